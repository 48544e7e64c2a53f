/*
 * Carries the getLinkContent exchange: GetLinkContentRequest is the posted body, and the reply
 * decodes into getLinkResponse, whose WebData holds one Content per tab.
 * ObjectLinkContentHandler.Accept checks responseCode, lang and content before a panel opens.
 */
namespace Venue.Client.Interactions;

#pragma warning disable IDE1006, CS8981 // names follow the server's JSON keys

public sealed class GetLinkContentRequest
{
    public string objectID = "";
    public string lang = "";
}

public sealed class getLinkResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    public WebData data = new();
    public int responseCode;
}

public sealed class WebData
{
    public List<Content> content = new();
    public string? lang;
    public bool tabDisable;
}

public sealed class Content
{
    public string? tabName;
    public string? name;
    public string? heading;
    public string? image;
    public string? description1;
    public string? description2;
}
