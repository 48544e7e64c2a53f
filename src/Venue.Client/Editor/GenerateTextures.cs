using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Host;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Editor;

/// <summary>Asks the server for a picture made from a prompt and opens it in the browser.</summary>
public sealed class GenerateTextures : Component
{
    public const string Operation = "generateTexture";

    public RequestGenerateTexture RequestGenerateTexture = new() { numberOfImages = 1, size = "512x512" };
    public ResponseGenerateTexture? ResponseGenerateTexture;
    /// <summary>The prompt field the editor offers (the request's prompt comes from it when it has text).</summary>
    public InputField? promptField;
    public Button? generateButton;

    protected override void Start() => generateButton?.OnClick.AddListener(GetTexture);

    public void GetTexture()
    {
        if (promptField != null && promptField.Text.Trim().Length > 0) RequestGenerateTexture.prompt = promptField.Text.Trim();
        StartRoutine(GetTextureProcessRequest(ApiCall.Platform(Operation), Venue.Engine.Serialization.Json.ToUtf8(RequestGenerateTexture)));
    }

    public IEnumerator GetTextureProcessRequest(string url, byte[] body)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(url, body, r => reply = r);
        if (reply == null || !ApiCall.TryDecode(reply, Operation, out ResponseGenerateTexture)) yield break;
        // The page opener takes only http and https addresses.
        if (ResponseGenerateTexture?.responseCode == 200 && ResponseGenerateTexture.data?.image_url is { Length: > 0 } image)
            HostPage.Current.OpenPage(image);
    }
}

public sealed class RequestGenerateTexture
{
    public string prompt = "";
    public int numberOfImages;
    public string size = "";
}

public sealed class ResponseGenerateTexture
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    public ImageDetails data = new();
    public int responseCode;
}

public sealed class ImageDetails
{
    public string? TimeStamp;
    public string? image_url;
}
