using System.Numerics;
using Venue.Client.Services;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using static Venue.Client.Templates.WidgetTemplates;

namespace Venue.Client.Templates;

/// <summary>
/// The smart ATM's parts: the PIN panel (a world-space canvas over the kiosk's screen, its field
/// masked, with the wrong-PIN notice) and the side key (a plate with its 3D text, made at scale 0.1, front at +z
/// once turned round).
/// </summary>
public static class AtmTemplates
{
    public const string PinPanel = "ATMPinPanelPrefab", Key = "AtmButtonPrefab", WrongPin = "Wrong PIN, try again";

    public static void Register(Runtime runtime)
    {
        if (runtime.Templates.Has(PinPanel)) return;
        WidgetTemplates.Register(runtime);
        runtime.Templates.Register(PinPanel, BuildPinPanel);
        runtime.Templates.Register(Key, BuildKey);
    }

    /// <summary>Metres per canvas unit of the PIN panel: its texts read from where a visitor stands to click the kiosk.</summary>
    public const float PanelUnit = 0.0032f;

    static Node BuildPinPanel()
    {
        var root = new Node("ATMPinPanel");
        // 1.41 x 0.9 m, standing on the kiosk's top: a visitor who faces the kiosk to click it has the follow camera
        // behind them, and the screen itself behind their own avatar. A world canvas is drawn only from its -Z side:
        // turned round, it reads from the kiosk's front (+Z), where the visitor stands.
        var canvasNode = new Node("Canvas", root)
        {
            LocalPosition = new Vector3(0, 2.5f, 0.2f),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
            LocalScale = new Vector3(PanelUnit),
        };
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<Player.GetCameraForWorldspaceCanvas>();
        canvasNode.AddComponent<RectTransform>().SizeDelta = new Vector2(440, 280);
        var panel = Ui.Fill(canvasNode, "Panel");
        Ui.Panel(panel, Ui.Shade);
        Ui.Text(panel, "Title", "Enter your PIN", 40, new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(420, 60), Ui.Paper);
        var field = Ui.Input(panel, "PinInputField", "PIN", ContentType.Pin, new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(320, 96));
        field.CharacterLimit = 12;
        var hint = Ui.Text(panel, "Pintext", " ", 38, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(420, 52), Ui.Paper);
        hint.Text = " ";
        var wrong = Ui.Text(panel, "InvalidPin", WrongPin, 38, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(420, 52), new Color(1f, 0.55f, 0.5f, 1f));
        wrong.Node.SetActive(false);
        var check = root.AddComponent<CheckAtmPin>();
        check.PinInputField = field;
        check.inputField = field;
        check.Pintext = hint;
        check.invalidPasswordMasg = wrong.Node;
        return root;
    }

    static Node BuildKey()
    {
        var root = new Node("AtmKey");
        Box(root, "Plate", Vector3.Zero, new Vector3(5.5f, 2.2f, 0.4f), new Color(0.12f, 0.5f, 0.45f));
        Text(root, "Text", "", 0.9f, new Vector3(0, 0, -0.3f), Color.White);
        return root;
    }
}
