using System.Numerics;
using Venue.Client.Services;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using static Venue.Client.Templates.WidgetTemplates;

namespace Venue.Client.Templates;

/// <summary>
/// The services board's parts: the button (a root that scales and hides, with the pressable plate
/// "Button" carrying the <see cref="ServicesButton"/>, its frame "Glow" and its 3D text) and the queue's
/// hourglass (its countdown text first, "Background/Text" for the token, the glass, and "Success").
/// Fronts face -z.
/// </summary>
public static class ServicesTemplates
{
    public const string Button = "ServicesButtonPrefab", HourGlass = "HourGlassPrefab";
    public static readonly Vector3 PlateSize = new(0.9f, 0.26f, 0.04f);
    static readonly Color Plate = new(0.16f, 0.45f, 0.78f), Sand = new(0.93f, 0.76f, 0.36f), Frame = new(0.3f, 0.2f, 0.12f);

    public static void Register(Runtime runtime)
    {
        if (runtime.Templates.Has(Button)) return;
        WidgetTemplates.Register(runtime);
        runtime.Templates.Register(Button, BuildButton);
        runtime.Templates.Register(HourGlass, BuildHourGlass);
    }

    static Node BuildButton()
    {
        var root = new Node("ServicesButton");
        var plate = Box(root, "Button", Vector3.Zero, PlateSize, Plate);
        plate.AddComponent<BoxCollider>().Size = PlateSize;
        // The frame's own material takes the glow colour, so one button's red back button leaves the others be.
        var glow = new Node("Glow", plate) { LocalPosition = new Vector3(0, 0, 0.01f) };
        glow.AddComponent<MeshFilter>().SharedMesh = BoxMesh(PlateSize + new Vector3(0.04f, 0.04f, -0.01f));
        glow.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard, "ServicesGlow") { Color = new Color(0.85f, 0.68f, 0.2f) };
        Text(plate, "Text", "", 0.11f, new Vector3(0, 0, -0.03f), Color.White);
        plate.AddComponent<ServicesButton>();
        return root;
    }

    /// <summary>The board's message line, low on its face (the board's front is +z), hidden until there is news.</summary>
    public static Node Message(Node board)
    {
        var text = Text(board, "MessageTxt", "", 0.085f, new Vector3(0, 0.95f, 0.03f), Color.White);
        text.Node.LocalEulerAngles = new Vector3(0, 180, 0);
        text.Node.SetActive(false);
        return text.Node;
    }

    static Node BuildHourGlass()
    {
        var root = new Node("HourGlass");
        // First child: the countdown.
        Text(root, "Timer", "", 0.09f, new Vector3(0, -0.06f, -0.02f), Color.White);
        var background = Box(root, "Background", new Vector3(0, 0.34f, 0), new Vector3(0.3f, 0.12f, 0.02f), Plate);
        Text(background, "Text", "", 0.07f, new Vector3(0, 0, -0.02f), Color.White);
        var glass = new Node("Glass", root) { LocalPosition = new Vector3(0, 0.15f, 0) };
        Box(glass, "Top", new Vector3(0, 0.11f, 0), new Vector3(0.16f, 0.02f, 0.08f), Frame);
        Box(glass, "Bottom", new Vector3(0, -0.11f, 0), new Vector3(0.16f, 0.02f, 0.08f), Frame);
        Box(glass, "UpperSand", new Vector3(0, 0.055f, 0), new Vector3(0.09f, 0.09f, 0.05f), Sand);
        Box(glass, "Neck", Vector3.Zero, new Vector3(0.02f, 0.03f, 0.02f), Sand);
        Box(glass, "LowerSand", new Vector3(0, -0.07f, 0), new Vector3(0.11f, 0.06f, 0.06f), Sand);
        // Shown at scale 2 by the connected sequence: built at half its size.
        var success = new Node("Success", root) { LocalPosition = new Vector3(0, 0.15f, 0), LocalScale = Vector3.Zero };
        Box(success, "Badge", Vector3.Zero, new Vector3(0.2f, 0.07f, 0.01f), new Color(0.15f, 0.6f, 0.3f));
        Text(success, "Text", "Agent connected", 0.025f, new Vector3(0, 0, -0.01f), Color.White);
        return root;
    }
}
