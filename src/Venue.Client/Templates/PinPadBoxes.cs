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

    static Node BuildInputBox()
    {
        var box = new Node("PinPadInputBox");
        // 1 canvas unit = 1 mm: the panel floats 0.3 m above the keypad, a little in front of it.
        // A canvas reads from its -Z side: turned round, it faces the same way as the keys (the pad's +Z).
        var canvasNode = new Node("Canvas", box)
        {
            LocalPosition = new Vector3(0, 0.3f, 0.12f) / BoxScale,
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
            LocalScale = new Vector3(0.001f / BoxScale),
        };
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<Player.GetCameraForWorldspaceCanvas>();
        canvasNode.AddComponent<RectTransform>().SizeDelta = new Vector2(420, 240);

        var statics = Ui.Fill(canvasNode, "StaticContainer");
        Ui.Panel(statics, Ui.Shade);
        var pinRow = Ui.Rect(statics, "PinInput", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(360, 64));
        Field(pinRow, "Enter PIN");
        Ui.Text(statics, "Title", "Enter the PIN", 30, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(400, 50), Ui.Paper);
        Ui.Text(statics, "Hint", "Press Enter to unlock", 22, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(400, 40), Ui.Paper);
        statics.SetActive(false);

        var mfa = Ui.Fill(canvasNode, "MFAContainer");
        Ui.Panel(mfa, Ui.Shade);
        var expiry = Ui.Rect(mfa, "ExpiryCodeContainer", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(400, 100));
        Ui.Text(expiry, "SentTo", "", 20, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(400, 36), Ui.Paper);
        Ui.Text(expiry, "Countdown", "", 28, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 44), Ui.Paper).Node.SetActive(false);
        Ui.Button(expiry, "Resend", "Resend code", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(220, 48)).Node.SetActive(false);
        var codeRow = Ui.Rect(mfa, "CodeInput", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(360, 64));
        Field(codeRow, "Enter code");
        Ui.Text(mfa, "WrongCode", "Wrong code, try again", 22, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(400, 40), new Color(1f, 0.55f, 0.5f, 1f)).Node.SetActive(false);
        mfa.SetActive(false);
        return box;
    }

    static void Field(Node row, string placeholder)
    {
        var field = Ui.Input(row, "Field", placeholder, ContentType.Pin, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 64));
        field.CharacterLimit = 12;
    }

    static Node BuildVerifyBox()
    {
        var root = new Node("VerificatioBox");
        var undo = new Vector3(1 / OutcomeScale.X, 1 / OutcomeScale.Y, 1 / OutcomeScale.Z) / BoxScale;
        // In metres once the squash is undone: a plate over the entry panel.
        var plate = Primitives.Create(PrimitiveType.Cube, root);
        plate.Name = PlateName;
        plate.LocalPosition = new Vector3(0, 0.3f, 0.14f) * undo;
        plate.LocalScale = new Vector3(0.5f, 0.16f, 0.01f) * undo;
        if (plate.GetComponent<Venue.Engine.Physics.Collider>() is { } c) c.Enabled = false;
        var text = new Node("Text", root) { LocalPosition = new Vector3(0, 0.3f, 0.15f) * undo, LocalScale = undo * 0.01f };
        text.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        text.AddComponent<TextMesh>().FontSize = 60;
        return root;
    }

    public static Vector3 OutcomeLocalScale => OutcomeScale;
}
