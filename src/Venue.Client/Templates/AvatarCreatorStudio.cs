using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The avatar creator's place in the scene: "ReadyPlayerMe", a small lit studio well away from the hall, whose
/// first child holds the "Teleport Anchor" where the own avatar stands while editing, and the creator rig
/// (inactive until editing) with its screen panel.
/// </summary>
public static class AvatarCreatorStudio
{
    /// <summary>Off to the side of the hall, so that nothing of the scene stands in the studio.</summary>
    public static readonly Vector3 Position = new(60f, 0f, 0f);
    public const string RootName = "ReadyPlayerMe", AnchorName = "Teleport Anchor", RigName = "AvatarCreatorRig", PanelName = "AvatarCreatorPanel";

    /// <summary>Builds the studio and the creator's panel; both belong to the scene.</summary>
    public static Node[] Build()
    {
        var root = new Node(RootName) { Position = Position };
        var references = root.AddComponent<AvatarComponentReferences>();
        root.AddComponent<ReadyPlayerMeController>();

        var stage = new Node("Studio", root);
        var floor = Primitives.Create(PrimitiveType.Cube, stage);
        floor.Name = "Floor";
        floor.LocalPosition = new Vector3(0, -0.1f, 0);
        floor.LocalScale = new Vector3(8f, 0.2f, 8f);
        Paint(floor, new Color(0.45f, 0.47f, 0.52f, 1f));
        var backdrop = Primitives.Create(PrimitiveType.Cube, stage);
        backdrop.Name = "Backdrop";
        backdrop.LocalPosition = new Vector3(0, 2f, 2.5f);
        backdrop.LocalScale = new Vector3(8f, 4f, 0.2f);
        Paint(backdrop, new Color(0.24f, 0.36f, 0.52f, 1f));
        var lamp = new Node("Studio Light", stage) { LocalPosition = new Vector3(0, 3.5f, -2f) };
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Intensity = 1.2f;
        light.Range = 12f;
        // The own avatar stands to the left, facing the rig.
        new Node(AnchorName, stage) { LocalPosition = new Vector3(-1.1f, 0f, -1.6f) };

        var rig = new Node(RigName, root) { LocalPosition = new Vector3(0.5f, 0f, 0.8f), LocalRotation = Coordinates.Euler(0, 180, 0) };
        rig.SetActive(false);
        rig.AddComponent<AvatarData>();
        var creator = rig.AddComponent<SimpleAvatarCreator>();
        references.CreatorRig = rig;

        var panel = BuildPanel(creator);
        return [root, panel];
    }

    static void Paint(Node n, Color color)
    {
        if (n.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = new Material(Shader.Standard, n.Name) { Color = color };
    }

    static Node BuildPanel(SimpleAvatarCreator creator)
    {
        var root = new Node(PanelName);
        root.AddComponent<Canvas>().SortingOrder = 6;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        // Clear of the HUD bar along the bottom edge.
        var panel = Ui.Rect(root, "Creator", new Vector2(0f, 0.5f), new Vector2(370, 10), new Vector2(700, 820));
        Ui.Panel(panel, Ui.Shade);
        var top = new Vector2(0.5f, 1f);
        Ui.Text(panel, "Heading", "<b>Change avatar</b>", 36, top, new Vector2(0, -50), new Vector2(640, 56), Ui.Paper);
        creator.status = Ui.Text(panel, "Status", "", 24, top, new Vector2(0, -105), new Vector2(640, 40), Ui.Paper);
        var list = Ui.Rect(panel, "Templates", top, new Vector2(0, -400), new Vector2(640, 540));
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(150, 180);
        grid.Spacing = new Vector2(12, 12);
        creator.templateList = list;
        var bottom = new Vector2(0.5f, 0f);
        var save = Ui.Button(panel, "Save", "Save", bottom, new Vector2(-150, 70), new Vector2(260, 70));
        save.OnClick.AddListener(creator.Save);
        creator.saveButton = save;
        Ui.Button(panel, "Back", "Back", bottom, new Vector2(150, 70), new Vector2(260, 70), new Color(0.45f, 0.5f, 0.58f, 1f)).OnClick.AddListener(creator.Back);
        creator.creatorPanel = root;
        root.SetActive(false);
        return root;
    }
}
