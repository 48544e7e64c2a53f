using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Engine.Animation;
using Venue.Engine.Models;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Scenes;

/// <summary>What a freshly loaded model gets: colliders, level of detail, culling, vegetation, help anchor, materials.</summary>
public partial class ModelLoader
{
    public const string CombinedMeshName = "CombinedMesh";

    /// <summary>Per-layer cull distances (layers 8 to 13) chosen by a distance-culled object's setting.</summary>
    public static readonly IReadOnlyDictionary<int, (int Layer, float Distance)> DistanceCullingTable = new Dictionary<int, (int, float)>
    {
        [30] = (8, 30), [40] = (9, 40), [50] = (10, 50), [100] = (11, 100), [250] = (12, 250), [500] = (13, 500),
    };

    internal IEnumerator TypeSteps()
    {
        if (!string.IsNullOrEmpty(s!.type) && s.isFloor) (Node.GetComponent<NavMeshBaker>() ?? Node.AddComponent<NavMeshBaker>()).BakeMeshRealtime();
        // The desk's board and the HUD's jump to it come a little later, beside the rest of the load.
        if (s.type == Services.ServicesController.SpawnType) StartRoutine(ServiceStep());
        if (s.type == "eform" && s.template == "2") yield return Wait.Seconds(5);
    }

    System.Action? _jumpHere;

    /// <summary>
    /// Three seconds after a service desk's model stands: the HUD's services button shows and takes one
    /// more jump (to this desk, so with several desks a press ends at the one loaded last), and the
    /// scene's services board dresses the desk.
    /// </summary>
    IEnumerator ServiceStep()
    {
        yield return Wait.Seconds(3);
        if (Runtime.FindObjectOfType<Services.ServicesController>(includeInactive: true) is not { } board) yield break;
        _jumpHere ??= () => { if (this.IsAlive()) TeleportAvatarHere(); };
        Player.HandleButtons.Instance?.AddServiceJump(_jumpHere);
        if (s!.services.Count > 0) board.CreateServices(s, Node);
    }

    /// <summary>A desk going with its scene takes its jump off the services button.</summary>
    void ReleaseServicesButton()
    {
        if (_jumpHere != null) Player.HandleButtons.Instance?.RemoveServiceJump(_jumpHere);
        _jumpHere = null;
    }

    internal void RunPostProcessing()
    {
        meshesPresent = ActiveMeshRenderers();
        if (UsesCombinedProxy())
        {
            BuildCombinedProxy();
            Widgets.SceneWidgets.ModelLoaded(this);
        }
        else FirstRendererPass();
        BindBoxCollider();
        if (SecondRendererPass() > 0 && s!.type == "object") SetUpLevelsOfDetail();
        ApplyVisibility();
        PlaceTrees();
        PlantGrass();
        ObjectDistanceCulling();
        ApplyRenderMode();
    }

    bool UsesCombinedProxy() =>
        (s!.type == "object" && s.linkContentType != null && s.linkContentType != "webContent" && !s.isTable)
        || s.type is "social" or "info board";

    /// <summary>One invisible mesh of the whole model carries the collider, so its parts get none.</summary>
    void BuildCombinedProxy()
    {
        var worldPosition = Node.Position;
        var worldRotation = Node.Rotation;
        var scale = Node.LocalScale;
        Node.Position = Vector3.Zero;
        Node.Rotation = Quaternion.Identity;
        Node.LocalScale = Vector3.One;
        try
        {
            Matrix4x4.Invert(Node.LocalToWorldMatrix, out var worldToLocal);
            var vertices = new List<Vector3>();
            var indices = new List<int>();
            foreach (var filter in Node.GetComponentsInChildren<MeshFilter>(includeInactive: false))
            {
                if (filter.SharedMesh is not { } mesh) continue;
                var m = filter.Node.LocalToWorldMatrix * worldToLocal;
                int start = vertices.Count;
                foreach (var v in mesh.Vertices) vertices.Add(Vector3.Transform(v, m));
                for (int sub = 0; sub < mesh.SubMeshCount; sub++)
                    foreach (var i in mesh.GetTriangles(sub)) indices.Add(start + i);
            }
            var proxy = new Node(CombinedMeshName, Node);
            var combined = new Mesh(CombinedMeshName) { Vertices = vertices.ToArray() };
            combined.SetTriangles(indices.ToArray(), 0);
            proxy.AddComponent<MeshFilter>().SharedMesh = combined;
            var renderer = proxy.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = Node.GetComponentInChildren<MeshRenderer>()?.SharedMaterial;
            renderer.Enabled = false;
            proxy.AddComponent<MeshCollider>();
            AddReactionControl(proxy, always: true);
            proxy.AddComponent<Interactions.ObjectToolTipControl>().s = s;
        }
        finally
        {
            Node.Position = worldPosition;
            Node.Rotation = worldRotation;
            Node.LocalScale = scale;
        }
    }

    /// <summary>Colliders per part; "Teleport" parts and face-check stands get none.</summary>
    void FirstRendererPass()
    {
        if (s == null || s.type == "biometric") return;
        foreach (var renderer in meshesPresent)
        {
            if (!renderer.IsAlive()) continue;
            var node = renderer.Node;
            if (node.GetComponent<MeshCollider>() != null || node.Name.StartsWith("Teleport", StringComparison.Ordinal)) continue;
            var collider = node.AddComponent<MeshCollider>();
            AddReactionControl(node, always: false);
            if (node.Name.Contains("collider", StringComparison.Ordinal)) renderer.Enabled = false;
            if (node.Name.Contains("Hotspot", StringComparison.Ordinal)) { collider.Convex = true; collider.IsTrigger = true; }
        }
    }

    /// <summary>
    /// A reaction component for one interactive node, bound to the object's reactions; a part of an object whose
    /// node is named like a pin stays unbound unless <paramref name="always"/>.
    /// </summary>
    Interactions.ReactionControl AddReactionControl(Node node, bool always)
    {
        var control = node.GetComponent<Interactions.ReactionControl>() ?? node.AddComponent<Interactions.ReactionControl>();
        control.modelLoader = this;
        if (always || !Node.Name.Contains("Pin", StringComparison.Ordinal)) control.BindReactions(s?.reaction);
        return control;
    }

    /// <summary>The object's own box collider (from its record) stands in front of its parts: it reacts as they do.</summary>
    void BindBoxCollider()
    {
        if (s == null || s.type == "biometric" || Node.GetComponent<BoxCollider>() == null || Node.GetComponent<Interactions.ReactionControl>() != null) return;
        AddReactionControl(Node, always: false);
    }

    int SecondRendererPass()
    {
        int handled = 0;
        foreach (var renderer in meshesPresent)
        {
            if (!renderer.IsAlive() || s!.type is "Vegetation" or "vegetation") continue;
            var node = renderer.Node;
            if (node.Name.Contains("collider", StringComparison.Ordinal)) renderer.Enabled = false;
            // Hotspots stay triggers: no second, solid collider beside the first.
            if (node.Name.Contains("Hotspot", StringComparison.Ordinal) && node.GetComponent<MeshCollider>() is { } first)
            {
                first.Convex = true;
                first.IsTrigger = true;
            }
            handled++;
        }
        return handled;
    }

    void SetUpLevelsOfDetail()
    {
        if (Node.ChildCount == 0) return;
        var root = Node.GetChild(0);
        for (int g = 0; g < root.ChildCount; g++)
        {
            var group = root.GetChild(g);
            if (!group.Name.Contains("LODGROUP", StringComparison.Ordinal)) continue;
            var lod = group.GetComponent<LodGroup>() ?? group.AddComponent<LodGroup>();
            var level0 = new List<Renderer>();
            Renderer[] level1 = [], level2 = [];
            for (int c = group.ChildCount - 1; c >= 0; c--)
            {
                var child = group.GetChild(c);
                if (child.GetComponent<Renderer>() is not { } r) continue;
                if (child.Name.Contains("_L7", StringComparison.Ordinal)) level2 = [r];
                else if (child.Name.Contains("_L8", StringComparison.Ordinal)) level1 = [r];
                else if (child.Name.Contains("_L9", StringComparison.Ordinal)) level0.Add(r);
            }
            lod.SetLods([(1f / 11, level0.ToArray()), (1f / 13, level1), (1f / 33, level2)]);
            lod.RecalculateSize();
        }
    }

    void ApplyVisibility()
    {
        var sm = SceneManagement.instance;
        if (sm?.sceneObjects is { Length: > 0 } && s!.name == Node.Name && _loaded) Node.SetActive(s.isVisible);
    }

    void PlaceTrees()
    {
        if (s!.type != "vegetation" || s.vegetation.type != "tree") return;
        foreach (var template in treeList)
        {
            if (template == null || template.Name != s.vegetation.subtype) continue;
            Node.LocalScale = Vector3.One;
            var tree = Runtime.Instantiate(template, Node);
            tree.LocalPosition = Vector3.Zero;
            tree.LocalRotation = Quaternion.Identity;
            Node.LocalScale = new Vector3(s.size.x, s.size.y, s.size.z);
            SceneManagement.instance?.externalItem.Add(tree);
        }
    }

    /// <summary>A grass model gets a blade of its kind on every vertex, with the record's sizes, wind and colours.</summary>
    void PlantGrass()
    {
        var v = s!.vegetation;
        if (v.type != "grass" || Node.GetComponent<Widgets.AddGrassOnVertex>() != null) return;
        var grass = Node.AddComponent<Widgets.AddGrassOnVertex>();
        grass.grassPrefab = grassList.FirstOrDefault(t => t != null && t.Name == v.subtype);
        grass.minScale = v.sizeMin;
        grass.maxScale = v.sizeMax;
        grass.windSpeed = v.windSpeed;
        grass.windScale = v.windScale;
        if (Color.TryParseHtml(v.color, out var albedo)) { grass.albedo = albedo; grass.setColorProbability = false; }
        if (Color.TryParseHtml(v.color1, out var c1)) { grass.color1 = c1; grass.percentage1 = Fraction(v.color1Percentage); grass.setColorProbability = true; }
        if (Color.TryParseHtml(v.color2, out var c2)) { grass.color2 = c2; grass.percentage2 = Fraction(v.color2Percentage); }
        if (Color.TryParseHtml(v.color3, out var c3)) { grass.color3 = c3; grass.percentage3 = Fraction(v.color3Percentage); }
        grass.SpawnGrassOnMeshVertex();
    }

    static float Fraction(string? percent) =>
        float.TryParse(percent, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p / 100f : 0f;

    /// <summary>Moves the model's renderers to the layer of their configured distance; the main camera culls each layer at its distance.</summary>
    public void ObjectDistanceCulling()
    {
        var config = s!.distanceCullingConfig;
        if (!config.distanceCulling || s.type is not ("object" or "timeline")) return;
        if (!Animated(Node)) foreach (var n in Node.SelfAndDescendants()) n.IsStatic = true;
        if (!int.TryParse(config.type, NumberStyles.Integer, CultureInfo.InvariantCulture, out var distance)) return;
        if (Camera.Main is { } camera)
            foreach (var (layer, cull) in DistanceCullingTable.Values) camera.LayerCullDistances[layer] = cull;
        if (!DistanceCullingTable.TryGetValue(distance, out var entry)) return;
        foreach (var r in Node.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Node.Layer = entry.Layer;
    }

    // An imported model brings its clips on its scene root; a feature plays them through an animator or a clip player.
    static bool Animated(Node model) =>
        model.GetComponent<Animator>() != null || model.GetComponent<ClipPlayer>() != null
        || model.Children.Any(c => c.GetComponent<ModelInstance>()?.Asset?.Clips.Count > 0);

    void ApplyRenderMode()
    {
        var config = s!.renderModeConfig;
        if (!config.renderMode || s.type != "object") return;
        switch (config.type)
        {
            case "high":
                ObjQuality = "high";
                foreach (var r in Node.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) if (r.Enabled) r.Enabled = false;
                break;
            case "medium" or "low":
                ObjQuality = config.type;
                break;
        }
    }

    void HelpAnchor()
    {
        if (!s!.help.showHelp) return;
        var p = s.help.transform.position;
        var anchor = new Node((s.name ?? "") + "_Help", Node);
        anchor.LocalPosition = new Vector3(Strict(p.x), Strict(p.y), Strict(p.z));
        Interactions.ObjectHelpController.AttachTo(anchor);
    }

    static float Strict(string? text) => float.Parse(text ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Two seconds after the load: instancing and back-face culling on the first material of each rendered
    /// node; in the training scene on every material, with the apron's materials swapped for the scene's.
    /// </summary>
    IEnumerator DelayedProcess()
    {
        yield return Wait.Seconds(2);
        var training = Core.Configurations.Instance is { selectedScene: Core.Configurations.SceneName.AircraftSimulator };
        MaterialPass(Node, training ? Runtime.FindObjectOfType<NormalMapGPUConverter>(includeInactive: true) : null, training);
    }

    internal static void MaterialPass(Node node, NormalMapGPUConverter? converter, bool training)
    {
        if (node.GetComponent<Renderer>() is { } renderer && renderer.SharedMaterials.Any(m => m != null))
        {
            var materials = renderer.SharedMaterials.ToArray();
            bool replaced = false;
            for (int i = 0; i < materials.Length; i++)
            {
                if (materials[i] is not { } material) continue;
                material.EnableInstancing = true;
                material.SetFloat("_Cull", 2);
                if (!training) return;
                if (converter?.ReplacementFor(material.Name) is { } swap)
                {
                    materials[i] = swap;
                    replaced = true;
                }
            }
            if (replaced) renderer.SharedMaterials = materials;
        }
        for (int i = 0; i < node.ChildCount; i++) MaterialPass(node.GetChild(i), converter, training);
    }
}
