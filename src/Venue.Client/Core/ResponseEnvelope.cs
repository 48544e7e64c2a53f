using System.Text.Json.Nodes;

namespace Venue.Client.Core;

/// <summary>
/// The reply shape most operations share. Each operation has its own record with these fields in
/// this order; this one serves replies whose payload is read as an object model.
/// </summary>
public class ResponseEnvelope
{
    public const string Success = "SUCCESS";
    public const string Error = "ERROR";
    public const int Done = 200;
    public const int Refused = 201;

    public string messageStatus = "";
    public string responseDescription = "";
    public string timestamp = "";
    public JsonNode? data;
    public int responseCode;
}
