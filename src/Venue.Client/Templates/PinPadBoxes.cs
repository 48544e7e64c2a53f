using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The pin pad's entry box and outcome box. The entry box is made at scale 0.015 under the pad; its
/// first child is a world-space canvas in front of the keypad holding the static container (PIN input,
/// title, hint) and the one-time-code container (expiry row, code input, wrong-code notice).
/// The outcome box gets a squashed scale from the pad, so its parts undo it.
/// </summary>
public static class PinPadBoxes
{
    public const string InputBox = "PinPadInputBox", VerifyBox = "VerificatioBox";
    public const string PlateName = "Plate";
    static readonly Vector3 OutcomeScale = new(0.06903964f, 0.1338f, 0.02303607f);
    const float BoxScale = 0.015f;

    public static void Register(Venue.Engine.Loop.Runtime runtime)
    {
        if (!runtime.Templates.Has(InputBox)) runtime.Templates.Register(InputBox, BuildInputBox);
        if (!runtime.Templates.Has(VerifyBox)) runtime.Templates.Register(VerifyBox, BuildVerifyBox);
    }

    /// <summary>Metres per canvas unit of the entry panel: its texts read from where a visitor stands to click the pad.</summary>
    public const float PanelUnit = 0.0032f;
    static readonly Vector2 PanelSize = new(420, 300);

    static Node BuildInputBox()
    {
        var box = new Node("PinPadInputBox");
        // The panel (1.34 x 0.96 m) stands just over the keypad's top, a little in front of it.
        // A canvas reads from its -Z side: turned round, it faces the same way as the keys (the pad's +Z).
        float lift = 0.27f + PanelSize.Y * PanelUnit / 2;
        var canvasNode = new Node("Canvas", box)
        {
            LocalPosition = new Vector3(0, lift, 0.12f) / BoxScale,
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
            LocalScale = new Vector3(PanelUnit / BoxScale),
        };
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<Player.GetCameraForWorldspaceCanvas>();
        canvasNode.AddComponent<RectTransform>().SizeDelta = PanelSize;

        var statics = Ui.Fill(canvasNode, "StaticContainer");
        Ui.Panel(statics, Ui.Shade);
        var pinRow = Ui.Rect(statics, "PinInput", new Vector2(0.5f, 0.5f), new Vector2(0, -5), new Vector2(360, 84));
        Field(pinRow, "Enter PIN");
        Ui.Text(statics, "Title", "Enter the PIN", 38, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(400, 60), Ui.Paper);
        Ui.Text(statics, "Hint", "Press Enter to unlock", 32, new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(400, 50), Ui.Paper);
        statics.SetActive(false);

        var mfa = Ui.Fill(canvasNode, "MFAContainer");
        Ui.Panel(mfa, Ui.Shade);
        var expiry = Ui.Rect(mfa, "ExpiryCodeContainer", new Vector2(0.5f, 1), new Vector2(0, -75), new Vector2(400, 150));
        Ui.Text(expiry, "SentTo", "", 31, new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(400, 80), Ui.Paper);
        Ui.Text(expiry, "Countdown", "", 34, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 52), Ui.Paper).Node.SetActive(false);
        var resend = Ui.Button(expiry, "Resend", "Resend code", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(260, 56));
        resend.Node.FindInDescendants("Text")!.GetComponent<Label>()!.FontSize = 32;
        resend.Node.SetActive(false);
        var codeRow = Ui.Rect(mfa, "CodeInput", new Vector2(0.5f, 0.5f), new Vector2(0, -45), new Vector2(360, 84));
        Field(codeRow, "Enter code");
        Ui.Text(mfa, "WrongCode", "Wrong code, try again", 32, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(400, 46), new Color(1f, 0.55f, 0.5f, 1f)).Node.SetActive(false);
        mfa.SetActive(false);
        return box;
    }

    static void Field(Node row, string placeholder)
    {
        var field = Ui.Input(row, "Field", placeholder, ContentType.Pin, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 84));
        field.CharacterLimit = 12;
    }

    static Node BuildVerifyBox()
    {
        var root = new Node("VerificatioBox");
        var undo = new Vector3(1 / OutcomeScale.X, 1 / OutcomeScale.Y, 1 / OutcomeScale.Z) / BoxScale;
        // In metres once the squash is undone: a plate over the middle of the entry panel, under its title. The word
        // shows for a few seconds, white on the verdict's colour: larger than the panel's texts, it reads at a glance.
        float middle = 0.27f + PanelSize.Y * PanelUnit / 2;
        var plate = Primitives.Create(PrimitiveType.Cube, root);
        plate.Name = PlateName;
        plate.LocalPosition = new Vector3(0, middle, 0.14f) * undo;
        plate.LocalScale = new Vector3(1.1f, 0.36f, 0.01f) * undo;
        if (plate.GetComponent<Venue.Engine.Physics.Collider>() is { } c) c.Enabled = false;
        var text = new Node("Text", root) { LocalPosition = new Vector3(0, middle, 0.15f) * undo, LocalScale = undo * 0.36f };
        text.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        text.AddComponent<TextMesh>().FontSize = 60;
        return root;
    }

    public static Vector3 OutcomeLocalScale => OutcomeScale;
}
