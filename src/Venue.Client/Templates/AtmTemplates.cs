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

    static Node BuildPinPanel()
    {
        var root = new Node("ATMPinPanel");
        // 1 canvas unit = 1 mm, just in front of the kiosk's screen.
        var canvasNode = new Node("Canvas", root) { LocalPosition = new Vector3(0, 1.42f, 0.2f), LocalScale = new Vector3(0.001f) };
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<Player.GetCameraForWorldspaceCanvas>();
        canvasNode.AddComponent<RectTransform>().SizeDelta = new Vector2(460, 300);
        var panel = Ui.Fill(canvasNode, "Panel");
        Ui.Panel(panel, Ui.Shade);
        Ui.Text(panel, "Title", "Enter your PIN", 34, new Vector2(0.5f, 1), new Vector2(0, -45), new Vector2(440, 50), Ui.Paper);
        var field = Ui.Input(panel, "PinInputField", "PIN", ContentType.Pin, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(300, 64));
        field.CharacterLimit = 12;
        var hint = Ui.Text(panel, "Pintext", " ", 22, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(440, 36), Ui.Paper);
        hint.Text = " ";
        var wrong = Ui.Text(panel, "InvalidPin", WrongPin, 24, new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(440, 40), new Color(1f, 0.55f, 0.5f, 1f));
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
