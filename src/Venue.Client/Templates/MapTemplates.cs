/*
 * Registers five templates for the map and builds each from code: the options canvas, a map
 * button, a pin, a pin's label and the clouds. Register ties each name to its builder; the
 * builders do not call one another, but the options list and the map button share one size so that
 * buttons fit the column. The canvas starts inactive and the button and label start without text,
 * so the user of an instance must supply those.
 */
using System.Numerics;
using Venue.Client.Widgets;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The 3D map's pieces: the HUD's map options button (top right, its first child holding the buttons of
/// further maps), a map button, a pin, a pin's name label and the drifting clouds round a map.
/// </summary>
public static class MapTemplates
{
    public const string OptionsCanvas = "MapOptionsCanvas", MapButton = "MapBtnPrefab", Pin = "PinPrefab", PinName = "PinNamesPrefab", Clouds = "cloudParticles";
    public const string OptionsButtonName = "MapOptionsBtn", ListName = "MapList";
    /// <summary>
    /// Used for the options button, its list and each further map's button, so a change here
    /// resizes them together. It also sets the list's offset: 8 + 46 / 2 = 31 below the options
    /// button's lower edge.
    /// </summary>
    static readonly Vector2 ButtonSize = new(150, 46);

    public static void Register(Runtime runtime)
    {
        // One name stands for all five, since they are registered together.
        if (runtime.Templates.Has(OptionsCanvas)) return;
        runtime.Templates.Register(OptionsCanvas, BuildOptions);
        runtime.Templates.Register(MapButton, BuildMapButton);
        runtime.Templates.Register(Pin, BuildPin);
        runtime.Templates.Register(PinName, BuildPinName);
        runtime.Templates.Register(Clouds, BuildClouds);
    }

    static Node BuildOptions()
    {
        var root = new Node(OptionsCanvas);
        root.AddComponent<Canvas>().SortingOrder = 12;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var options = Ui.Button(root, OptionsButtonName, "Map", new Vector2(1f, 1f), new Vector2(-95, -40), ButtonSize);
        // The list is the button's first child: further maps' buttons stack under it.
        var list = Ui.Rect(options.Node, ListName, new Vector2(0.5f, 0f), new Vector2(0, -8 - ButtonSize.Y / 2), ButtonSize);
        // Code that reaches the list as child 0 depends on this, as the button may already have
        // children such as its label.
        list.SetAsFirstSibling();
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6;
        // Without forced expansion the buttons keep their own preferred height instead of
        // stretching to fill the column.
        column.ChildForceExpandHeight = false;
        root.SetActive(false);
        return root;
    }

    static Node BuildMapButton()
    {
        // A temporary parent, needed because Ui.Button creates its button under a node.
        var holder = new Node("MapButtonHolder");
        var button = Ui.Button(holder, "MapButton", "", new Vector2(0.5f, 0.5f), Vector2.Zero, ButtonSize).Node;
        // Gives the list's vertical layout a height to use for this button.
        button.AddComponent<LayoutElement>().PreferredHeight = ButtonSize.Y;
        // Detach first: destroying the holder while the button was still its child would destroy
        // the button too. The local placement is kept, not the world one.
        button.SetParent(null, keepWorldPose: false);
        Runtime.Current!.DestroyImmediate(holder);
        return button;
    }

    static Node BuildPin()
    {
        var pin = new Node("Pin");
        var head = Primitives.Create(PrimitiveType.Sphere, pin);
        head.Name = "Head";
        head.LocalPosition = new Vector3(0, 1.1f, 0);
        head.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var stick = Primitives.Create(PrimitiveType.Cylinder, pin);
        stick.Name = "Stick";
        stick.LocalPosition = new Vector3(0, 0.45f, 0);
        stick.LocalScale = new Vector3(0.08f, 0.45f, 0.08f);
        // Head and stick share this one material, so recolouring it through either part changes
        // both.
        var red = new Material(Shader.Standard, "MapPin") { Color = new Color(0.88f, 0.14f, 0.14f) };
        red.SetColor("_EmissionColor", new Color(0.35f, 0.04f, 0.04f));
        foreach (var part in new[] { head, stick })
        {
            part.GetComponent<MeshRenderer>()!.SharedMaterial = red;
            // The parts' own colliders go, so a hit lands on the pin node's box and not on a
            // child.
            if (part.GetComponent<Collider>() is { } c) Runtime.Current!.DestroyImmediate(c);
        }
        // The pin's own box: a walk-up or a pointer finds the whole pin.
        var box = pin.AddComponent<BoxCollider>();
        // With its centre at 0.75 and a height of 1.5, the box runs from the pin's foot at 0 up to
        // 1.5.
        box.Size = new Vector3(0.9f, 1.5f, 0.9f);
        box.Center = new Vector3(0, 0.75f, 0);
        return pin;
    }

    static Node BuildPinName()
    {
        var label = new Node("PinName");
        // At 1.75 the text is centred 0.25 above the top of the pin's box.
        var text = new Node("Text", label) { LocalPosition = new Vector3(0, 1.75f, 0) };
        var mesh = text.AddComponent<TextMesh>();
        mesh.FontSize = 64;
        mesh.CharacterSize = 1.2f;
        mesh.Color = Color.White;
        return label;
    }

    static Node BuildClouds()
    {
        var node = new Node("Clouds");
        // Below and round the plate, so the visitor on the map looks out over them.
        var layer = new Node("CloudLayer", node) { LocalPosition = new Vector3(0, -5f, 0) };
        var p = layer.AddComponent<ParticleSystem>();
        p.Looping = true;
        p.PlayOnAwake = true;
        p.Shape = ParticleShape.Box;
        // Centred 5 below the node and 4 high, the box emits between 3 and 7 below it.
        p.ShapeBoxSize = new Vector3(70f, 4f, 70f);
        // At 8 a second and 14 seconds of life, the layer settles at about 112 clouds, if the
        // particle limit allows.
        p.RateOverTime = 8f;
        p.StartLifetime = 14f;
        p.StartSpeed = 0.2f;
        p.StartSize = 5f;
        p.StartSizeMax = 9f;
        p.StartColor = new Color(1f, 1f, 1f, 0.35f);
        // Local simulation makes clouds already in the air follow the node when it moves.
        p.SimulationSpace = ParticleSimulationSpace.Local;
        return node;
    }
}
