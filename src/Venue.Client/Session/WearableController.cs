using System.Collections;
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Animation;
using Venue.Engine.Models;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>
/// The scene's garments: loads each wearable object's model, splits it into its pieces and builds beside
/// it a grid of colour swatches (one swatch model per colour, plus a magnify button); garments are
/// grouped under "Female" and "Male" by gender.
/// </summary>
public sealed class WearableController : Component
{
    static readonly Vector3 SwatchSize = new(0.22f, 0.15f, 0.1f);
    static readonly Vector3 DefaultSpacing = new(0, 0.22f, 0);
    static readonly Vector3 DefaultCenter = new(-0.5f, 0.5f, 0);

    public Node? FemaleClothes, MaleClothes;
    public List<sceneObject> WearableSceneObject = new();
    public List<Node> SingleClothes = new();
    public List<Node> DoubleCothes = new();
    public List<Node> SingleTexturePalette = new();
    public List<Node> DoubleTexturePalette = new();
    /// <summary>The template put under each colour grid once per loaded swatch model.</summary>
    public string MagnifyButton = Templates.MagnifyButtonTemplate.Name;

    protected override void Start()
    {
        // The controller lives on the scene node, which outlasts every scene: so do its groups. Each scene's
        // garments still go with that scene (they are its objects, wherever they hang).
        FemaleClothes = new Node("Female") { KeepAcrossScenes = true };
        MaleClothes = new Node("Male") { KeepAcrossScenes = true };
    }

    /// <summary>The scene's one controller, on the scene's own node.</summary>
    public static WearableController Of(SceneManagement scene) =>
        scene.Node.GetComponent<WearableController>() ?? scene.Node.AddComponent<WearableController>();

    /// <summary>The spawner's row: a new node named after the object, handed to the scene's controller.</summary>
    public static void Spawn(SpawnStep step)
    {
        var n = step.NewNode();
        Templates.MagnifyButtonTemplate.Register(n.Runtime);
        Of(step.Scene).CreateWearable(step.Object.wearable?.subCategoryMesh ?? "", step.Object, n);
    }

    public void CreateWearable(string url, sceneObject record, Node n)
    {
        if (record.position == null || record.size == null || record.rotate == null || record.wearable == null)
            throw new ArgumentException("A wearable needs position, size, rotate and wearable: " + record.name);
        WearableSceneObject.Add(record);
        var p = record.position.ToVector();
        var s = record.size.ToVector();
        var e = new Vector3(record.rotate.x, record.rotate.y, record.rotate.z);
        StartRoutine(LoadWearable(record.wearable.gender, url, n, record, p, s, e));
    }

    public IEnumerator LoadWearable(string? gender, string url, Node n, sceneObject record, Vector3 position, Vector3 size, Vector3 euler)
    {
        yield return Wait.Seconds(1);
        var loader = n.IsAlive() ? n.GetComponent<ModelLoader>() : null;
        if (loader == null) yield break;
        yield return Wait.Seconds(1);
        loader.StartRoutine(loader.DownloadFile(url, position, size, record.wearable.subCategoryName ?? ""));
        n.Rotation = Coordinates.Euler(euler.X, euler.Y, euler.Z);
        yield return Wait.Seconds(1.5f);
        n.Name = record.name ?? "";
        yield return Wait.Until(() => !loader.IsAlive() || loader._loaded);
        yield return Wait.Until(() => !loader.IsAlive() || !n.IsAlive() || n.ChildCount > 0);
        if (!n.IsAlive() || n.ChildCount == 0) yield break;
        // A download slower than the wait above let the loader name the node after the model when its load began.
        n.Name = record.name ?? "";
        var root = ModelRoot(n);
        if (root.ChildCount < 2)
        {
            var pieces = new List<Node>();
            SingleClothes.Add(n);
            SwitchOffAnimation(n);
            yield return Wait.Seconds(3);
            // The loader has already put N where the record says, so the model's own offset is added to that
            // place (where N stands at the origin, as the record's position is the model's, this is the same).
            if (root.IsAlive()) n.Position = root.Position;
            yield return Wait.Seconds(3);
            if (!root.IsAlive()) yield break;
            root.LocalPosition = Vector3.Zero;
            pieces.Add(root);
            var grid = new Node("ColorGrid Of " + n.Name);
            StartRoutine(CreateColorGrid(grid, n, "(Single)", record, pieces));
            grid.SetParent(root, keepWorldPose: false);
            grid.LocalPosition = Vector3.Zero;
            grid.GetComponent<GridLayout3D>()?.Relayout();
        }
        else
        {
            SwitchOffAnimation(root);
            var pieces = new List<Node>();
            DoubleCothes.Add(n);
            yield return Wait.Seconds(1);
            // Where each piece stood before N moves (moving N moves them all).
            var placed = root.Children.ToDictionary(piece => piece, piece => piece.Position);
            foreach (var piece in root.Children.ToList())
            {
                yield return Wait.Seconds(1);
                if (!piece.IsAlive()) continue;
                n.Position = placed.TryGetValue(piece, out var at) ? at : piece.Position;
                yield return Wait.Seconds(0.5f);
                piece.LocalPosition = Vector3.Zero;
                SwitchOffAnimation(piece);
                pieces.Add(piece);
            }
            var grid = new Node("ColorGrid Of " + n.Name);
            StartRoutine(CreateColorGrid(grid, n, "(Double)", record, pieces));
            grid.GetComponent<GridLayout3D>()?.Relayout();
        }
        if (gender == "Female") n.SetParent(FemaleClothes, keepWorldPose: true);
        else if (gender == "Male") n.SetParent(MaleClothes, keepWorldPose: true);
    }

    public IEnumerator CreateColorGrid(Node grid, Node n, string suffix, sceneObject record, List<Node> pieces)
    {
        n.Name += suffix;
        var layout = grid.GetComponent<GridLayout3D>() ?? grid.AddComponent<GridLayout3D>();
        layout.CellSize = new Vector3(1, 0, 0);
        grid.SetParent(n, keepWorldPose: false);
        grid.LocalPosition = new Vector3(0.7f, 0, 0);
        grid.LocalRotation = Quaternion.Identity;
        layout.Relayout();
        var spacing = new Vector3(record.wearable.spacing.x, record.wearable.spacing.y, record.wearable.spacing.z);
        layout.Spacing = IsZero(spacing) ? DefaultSpacing : spacing;
        var center = new Vector3(record.wearable.center.x, record.wearable.center.y, record.wearable.center.z);
        layout.Center = IsZero(center) ? DefaultCenter : center;

        foreach (var entry in record.wearable.collection.ToList())
        {
            var swatch = new sceneObject
            {
                name = entry.name + " " + n.Name, isActive = true, isVisible = true, glbURL = entry.url,
                size = new objectXYZ { x = 1, y = 1, z = 1 },
            };
            var holder = new Node(swatch.name);
            var loader = holder.GetComponent<ModelLoader>() ?? holder.AddComponent<ModelLoader>();
            loader.s = swatch;
            loader.StartRoutine(loader.DownloadFile(entry.url ?? "", Vector3.Zero, Vector3.One, swatch.name));
            yield return Wait.Until(() => loader._loaded);
            yield return Wait.Until(() => holder.ChildCount > 0);
            if (!grid.IsAlive()) yield break;
            var model = ModelRoot(holder);
            if (model.ChildCount < 2)
            {
                if (holder.GetComponent<LayoutElement3D>() == null) holder.AddComponent<LayoutElement3D>().Size = SwatchSize;
                holder.SetParent(grid, keepWorldPose: true);
                SwitchOffAnimation(holder);
                SwitchOffAnimation(model);
                model.LocalPosition = Vector3.Zero;
                SingleTexturePalette.Add(model);
                var changer = model.AddComponent<WearableTextureChanger>();
                changer.isMultipleTexture = false;
                if (n.ChildCount > 0 && ModelRoot(n).GetComponent<MeshRenderer>() is { } target)
                    changer.TargetClothMeshRendererList.Add(target);
            }
            else
            {
                if (pieces.Count > 0)
                {
                    grid.SetParent(pieces[0], keepWorldPose: false);
                    grid.LocalPosition = Vector3.Zero;
                }
                if (holder.GetComponent<LayoutElement3D>() == null) holder.AddComponent<LayoutElement3D>().Size = SwatchSize;
                DoubleTexturePalette.Add(model);
                holder.SetParent(grid, keepWorldPose: true);
                SwitchOffAnimation(model);
                foreach (var x in model.Children.ToList())
                {
                    if (x.GetComponent<WearableTextureChanger>() != null) continue;
                    x.LocalPosition = Vector3.Zero;
                    var changer = x.AddComponent<WearableTextureChanger>();
                    foreach (var piece in pieces)
                    {
                        if (piece.GetComponent<MeshRenderer>() is { } r) changer.TargetClothMeshRendererList.Add(r);
                        changer.isMultipleTexture = true;
                        model.LocalPosition = Vector3.Zero;
                        if (x.Name.Contains("Top", StringComparison.Ordinal)) changer.TextureNo = 1;
                        if (x.Name.Contains("Bottom", StringComparison.Ordinal))
                        {
                            changer.TextureNo = 2;
                            x.LocalPosition = new Vector3(0, 0.073f, 0);
                        }
                    }
                }
            }
            Runtime.Templates.Instantiate(MagnifyButton, grid);
        }
        if (!grid.IsAlive()) yield break;
        layout.Relayout();
        if (n.IsAlive()) n.SetParent(null, keepWorldPose: true);
    }

    /// <summary>
    /// The model's root under the node that loaded it: the loader keeps a file's nodes under an instance
    /// node, so a file with one top node has that node as its root.
    /// </summary>
    public static Node ModelRoot(Node holder)
    {
        var root = holder.GetChild(0);
        while (root.GetComponent<ModelInstance>() != null && root.ChildCount == 1) root = root.GetChild(0);
        return root;
    }

    static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    static void SwitchOffAnimation(Node n)
    {
        if (n.GetComponent<Animator>() is { } a) a.Enabled = false;
    }
}
