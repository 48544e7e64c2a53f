using QRCoder;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>A QR board: the code's image on its "QR_Code" surface and the object's name beneath it.</summary>
public sealed class QRCodeController : Component
{
    public Node? QRCodeObject;
    public TextMesh? text;
    public sceneObject sceneObject = new();

    public void SetupQRCode(sceneObject s)
    {
        sceneObject = s;
        if (QRCodeObject == null) return;
        var loader = QRCodeObject.GetComponent<ModelLoader>() ?? QRCodeObject.AddComponent<ModelLoader>();
        loader.s = s;
        loader._loaded = true;
        if (!string.IsNullOrEmpty(s.qrCode.link)) loader.StartRoutine(loader.DownloadImage(s.qrCode.link, QRCodeObject));
        else if (!string.IsNullOrEmpty(s.qrCode.text) && Draw(s.qrCode.text) is { } code && QRCodeObject.GetComponent<MeshRenderer>()?.SharedMaterial is { } m)
            m.MainTexture = code;
        if (text != null) text.Text = s.name ?? "";
    }

    /// <summary>A QR code of <paramref name="content"/>, drawn here when the server sends no picture of it.</summary>
    public static Texture? Draw(string content)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(content, QRCodeGenerator.ECCLevel.M);
        var png = new PngByteQRCode(data).GetGraphic(8);
        return Texture.FromImage(png, "QRCode", out _);
    }
}
