using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The hall's pin pad and its "open" sign, and the pages of the demo document board (pictures painted
/// in code). The keypad is centred on its model's origin, facing +Z; its post reaches down to the floor.
/// </summary>
internal static class BoardContent
{
    public const float PadHeight = 1.25f;

    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> Models = new Dictionary<string, Func<ModelNode>>
    {
        ["pin_pad"] = PinPad,
        ["pad_open_sign"] = OpenSign,
    };

    /// <summary>The board's own pages and the page an agent pushes onto it.</summary>
    public static readonly IReadOnlyDictionary<string, Func<Canvas>> Pictures = new Dictionary<string, Func<Canvas>>
    {
        ["doc_page_1"] = () => Page("SAVINGS", 1, 0x0F7C80, 4),
        ["doc_page_2"] = () => Page("LOANS", 2, 0x5E3A8C, 6),
        ["doc_page_3"] = () => Page("CARDS", 3, 0x8A4B12, 3),
        ["doc_pushed"] = () => Page("OFFER", 0, 0xB3261E, 2),
    };

    private static ModelNode PinPad()
    {
        var root = new ModelNode("PinPad");
        var body = root.Child("Body").Mesh(new Surface("PinPadBody", Vector4.One, 0.5f, 0.4f));
        body.RoundedBox(Vector3.Zero, new Vector3(0.34f, 0.44f, 0.1f), 0.02f).Paint(Canvas.Rgb(0x2E3440));
        body.Box(new Vector3(0, -PadHeight / 2, -0.02f), new Vector3(0.06f, PadHeight - 0.2f, 0.06f)).Paint(Canvas.Rgb(0x4C566A));
        body.Box(new Vector3(0, -PadHeight + 0.02f, -0.02f), new Vector3(0.4f, 0.04f, 0.3f)).Paint(Canvas.Rgb(0x4C566A));
        // Twelve keys and the display strip.
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 3; col++)
                body.RoundedBox(new Vector3((col - 1) * 0.09f, 0.06f - row * 0.075f, 0.055f), new Vector3(0.07f, 0.055f, 0.02f), 0.008f).Paint(Canvas.Rgb(0xD8DEE9));
        body.Box(new Vector3(0, 0.16f, 0.052f), new Vector3(0.26f, 0.06f, 0.01f)).Paint(Canvas.Rgb(0x3FA34D));
        body.Paint(Vector4.One);
        return root;
    }

    private static ModelNode OpenSign()
    {
        var root = new ModelNode("OpenSign");
        var sign = root.Child("Sign").Mesh(new Surface("PadOpenSign", Vector4.One, 0f, 0.5f));
        sign.RoundedBox(new Vector3(0, 0, 0), new Vector3(1.3f, 0.32f, 0.05f), 0.03f).Paint(Canvas.Rgb(0x24A148));
        BlockLetters.Add(sign, "UNLOCKED", new Vector3(0, 0, 0.03f), 0.18f, 0.02f);
        sign.Paint(Vector4.One);
        return root;
    }

    /// <summary>A page of a visitor's document: its name over grey lines, the page number below.</summary>
    public static Canvas DocumentPage(string title, int number, int colour) =>
        Page(title, number, colour, 5, MathF.Min(70, 720 / BlockLetters.Width(title, 1)));

    private static Canvas Page(string title, int number, int colour, int lines, float titleHeight = 70)
    {
        const int width = 800, height = 600;
        var canvas = new Canvas(width, height, Canvas.Rgb(0xFAFAF7));
        canvas.FillRoundedRect(0, 0, width, 130, 0, Canvas.Rgb(colour));
        BlockLetters.Paint(canvas, title, width / 2f, 65, titleHeight, Canvas.Rgb(0xFFFFFF));
        for (var i = 0; i < lines; i++)
        {
            var y = 180 + i * 55;
            canvas.FillRoundedRect(70, y, 70 + 620 - (i % 3) * 120, y + 24, 10, Canvas.Rgb(0x9AA3AD));
        }
        if (number > 0) BlockLetters.Paint(canvas, number.ToString(System.Globalization.CultureInfo.InvariantCulture), width - 70, height - 50, 50, Canvas.Rgb(colour));
        return canvas;
    }
}
