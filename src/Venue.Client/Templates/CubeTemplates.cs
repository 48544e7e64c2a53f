/*
 * Registers two factories with the runtime, one for a six-sided captioned cube and one for its
 * arrow controls. Their structure is a contract: parts are found by child position or node name,
 * so the order in which nodes are created matters as much as their names. BuildCube takes its
 * geometry from the Faces table, while BuildArrows lays out flat UI on a world-space canvas.
 */
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The information cube's templates: the built-in cube ("sixFaceTemp2Prefab": child 0 holds the six
/// faces and the border, each face's child 0 its caption; child 1 the name plate) and the arrow panel
/// ("CubeUIBtnPrefab": "CubeButtonPanel" with the four arrows, and "loadingHolder"), a world canvas.
/// </summary>
public static class CubeTemplates
{
    public const string BuiltInCube = "sixFaceTemp2Prefab", ArrowPanel = "CubeUIBtnPrefab";

    public static void Register(Runtime runtime)
    {
        // The cube's name stands for both templates, since they are registered together.
        if (runtime.Templates.Has(BuiltInCube)) return;
        runtime.Templates.Register(BuiltInCube, BuildCube);
        runtime.Templates.Register(ArrowPanel, BuildArrows);
    }

    /// <summary>
    /// Each face sits half a unit from the centre and is turned so that its local -Z points
    /// outwards. For Back, at z = 0.5, a half turn about Y makes -Z point to +Z.
    /// </summary>
    static readonly (string Name, Vector3 At, Vector3 Turn)[] Faces =
    [
        ("Front", new(0, 0, -0.5f), new(0, 0, 0)), ("Back", new(0, 0, 0.5f), new(0, 180, 0)),
        ("Left", new(-0.5f, 0, 0), new(0, 90, 0)), ("Right", new(0.5f, 0, 0), new(0, -90, 0)),
        ("Top", new(0, 0.5f, 0), new(90, 0, 0)), ("Bottom", new(0, -0.5f, 0), new(-90, 0, 0)),
    ];

    static Node BuildCube()
    {
        var root = new Node("SixFaceCube");
        var holder = new Node("Faces", root);
        // All six plates of a cube share this material, so recolouring it through one face changes
        // the others too.
        var faceMaterial = new Material(Shader.Standard, "CubeFace") { Color = new Color(0.09f, 0.36f, 0.62f) };
        foreach (var (name, at, turn) in Faces)
        {
            var face = new Node(name, holder) { LocalPosition = at, LocalEulerAngles = turn };
            // Created before the plate so that it is the face's child 0. The small -Z offset lifts
            // the text just outside the plate, so the plate does not cover it.
            var caption = new Node("Caption", face) { LocalPosition = new Vector3(0, 0, -0.01f) };
            var text = caption.AddComponent<TextMesh>();
            text.FontSize = 40;
            text.CharacterSize = 0.35f;
            text.Color = Color.White;
            var plate = Primitives.Create(PrimitiveType.Quad, face);
            plate.Name = "Plate";
            plate.LocalScale = new Vector3(0.96f);
            // Drops the collider that comes with the quad, leaving the plate for drawing only.
            // Without a current runtime nothing is destroyed.
            if (plate.GetComponent<Venue.Engine.Physics.Collider>() is { } c) Runtime.Current?.Destroy(c);
            plate.GetComponent<MeshRenderer>()!.SharedMaterial = faceMaterial;
        }
        // Added after the loop, so it follows the six faces as child 6. The box reaches 0.49 from
        // the centre, just behind the plates at 0.5, and the plates reach only 0.48 sideways, so
        // the box shows as a thin edge around them.
        var border = new Node("Border", holder);
        border.AddComponent<MeshFilter>().SharedMesh = WidgetTemplates.BoxMesh(new Vector3(0.98f));
        border.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard, "CubeBorder") { Color = new Color(0.9f, 0.9f, 0.9f) };
        var plateNode = new Node("NamePlate", root) { LocalPosition = new Vector3(0, -0.75f, -0.3f) };
        var label = new Node("Name", plateNode).AddComponent<TextMesh>();
        label.FontSize = 40;
        label.CharacterSize = 0.4f;
        label.Color = Color.White;
        return root;
    }

    static Node BuildArrows()
    {
        var root = new Node("CubeUIBtn");
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(420, 420);
        var panel = Ui.Rect(root, "CubeButtonPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 420));
        // Arrows sit 150 from the centre and are 110 wide, so they reach 205 of the panel's 210
        // half-width and leave the middle free for the 90-wide loading sign.
        foreach (var (name, caption, at) in new[] { ("LeftArrow", "<", new Vector2(-150, 0)), ("RightArrow", ">", new Vector2(150, 0)), ("Up", "^", new Vector2(0, 150)), ("Down", "v", new Vector2(0, -150)) })
            Ui.Button(panel, name, caption, new Vector2(0.5f, 0.5f), at, new Vector2(110, 110));
        // A sibling of the button panel, so either can be hidden while the other shows.
        var loading = Ui.Rect(root, "loadingHolder", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        Ui.Panel(loading, Ui.Accent);
        loading.AddComponent<Spinner>();
        loading.SetActive(false);
        return root;
    }
}
