using System.Numerics;
using Venue.Engine.Animation;
using Venue.Engine.Assets;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Models;

/// <summary>
/// An imported model: its meshes, materials, textures and clips, and the node tree to build.
/// Every instantiation builds fresh nodes that share the meshes, materials and textures. When the
/// last instance dies the GPU copies are freed; they come back if the model is instantiated again.
/// </summary>
public sealed class ModelAsset
{
    internal sealed class NodeSpec
    {
        public string Name = "";
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public int Mesh = -1;
        public int Skin = -1;
        public float[]? Weights;
        public int[] MaterialIndices = Array.Empty<int>();
        public readonly List<NodeSpec> Children = new();
        public int Index;
    }

    internal sealed class SkinSpec
    {
        public int[] Joints = Array.Empty<int>();
        public int Skeleton = -1;
    }

    internal readonly NodeSpec Root;
    internal readonly List<SkinSpec> Skins;
    internal readonly int NodeCount;
    int _liveInstances;

    public string Name { get; }
    public IReadOnlyList<Mesh> Meshes { get; }
    public IReadOnlyList<Material> Materials { get; }
    public IReadOnlyList<Texture> Textures { get; }
    public IReadOnlyList<AnimationClip> Clips { get; }
    /// <summary>Things the importer skipped (unsupported parts), for the log.</summary>
    public IReadOnlyList<string> Warnings { get; }
    public int LiveInstances => _liveInstances;

    internal ModelAsset(string name, NodeSpec root, int nodeCount, List<SkinSpec> skins, List<Mesh> meshes, List<Material> materials,
        List<Texture> textures, List<AnimationClip> clips, List<string> warnings)
    {
        Name = name;
        Root = root;
        NodeCount = nodeCount;
        Skins = skins;
        Meshes = meshes;
        Materials = materials;
        Textures = textures;
        Clips = clips;
        Warnings = warnings;
    }

    public Material? FindMaterial(string name) => Materials.FirstOrDefault(m => m.Name == name);
    public AnimationClip? FindClip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    /// <summary>A template for the engine's registry or a package: each call builds a new tree.</summary>
    public NodeTemplate Template => new(Name, () => Build());

    /// <summary>Builds the tree on the main thread, under <paramref name="parent"/> or as a root.</summary>
    public Node Instantiate(Node? parent = null)
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is current.");
        // Staged, so the components wake only once the whole tree and its references are in place.
        var node = runtime.Staged(BuildTree);
        runtime.PlaceStaged(node, parent, keepWorldPose: false);
        return node;
    }

    /// <summary>Builds a new parentless tree whose root is named after the model (the template factory).</summary>
    public Node Build()
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is current.");
        return runtime.IsStaging ? BuildTree() : Instantiate();
    }

    Node BuildTree()
    {
        var nodes = new Node[NodeCount];
        var root = Create(Root, null, nodes);
        Wire(Root, nodes);
        root.AddComponent<ModelInstance>().Asset = this;
        return root;
    }

    Node Create(NodeSpec nodeInfo, Node? parent, Node[] nodes)
    {
        var n = new Node(nodeInfo.Name, parent)
        {
            LocalPosition = nodeInfo.Position,
            LocalRotation = nodeInfo.Rotation,
            LocalScale = nodeInfo.Scale,
        };
        nodes[nodeInfo.Index] = n;
        foreach (var c in nodeInfo.Children) Create(c, n, nodes);
        return n;
    }

    void Wire(NodeSpec nodeInfo, Node[] nodes)
    {
        if (nodeInfo.Mesh >= 0)
        {
            var node = nodes[nodeInfo.Index];
            var mesh = Meshes[nodeInfo.Mesh];
            var mats = nodeInfo.MaterialIndices.Select(i => (Material?)Materials[i]).ToArray();
            if (nodeInfo.Skin >= 0 || mesh.BlendShapeCount > 0)
            {
                var r = node.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = mesh;
                r.SharedMaterials = mats;
                if (nodeInfo.Skin >= 0)
                {
                    var skin = Skins[nodeInfo.Skin];
                    r.Bones = skin.Joints.Select(j => (Node?)nodes[j]).ToArray();
                    r.RootBone = skin.Skeleton >= 0 ? nodes[skin.Skeleton] : r.Bones.FirstOrDefault();
                }
                if (nodeInfo.Weights != null)
                    for (int i = 0; i < nodeInfo.Weights.Length; i++) r.SetBlendShapeWeight(i, nodeInfo.Weights[i] * 100f);
            }
            else
            {
                node.AddComponent<MeshFilter>().SharedMesh = mesh;
                node.AddComponent<MeshRenderer>().SharedMaterials = mats;
            }
        }
        foreach (var c in nodeInfo.Children) Wire(c, nodes);
    }

    internal void InstanceAwake() => _liveInstances++;

    internal void InstanceGone()
    {
        if (--_liveInstances > 0) return;
        _liveInstances = 0;
        ReleaseGpuCopies();
    }

    /// <summary>Frees the GPU copies of the meshes and textures (the data stays).</summary>
    public void ReleaseGpuCopies()
    {
        foreach (var m in Meshes) m.ReleaseGpuCopy();
        foreach (var t in Textures) t.ReleaseGpuCopy();
    }

    /// <summary>Frees everything; instances still alive draw nothing afterwards.</summary>
    public void Destroy()
    {
        foreach (var m in Meshes) m.Destroy();
        foreach (var t in Textures) t.Destroy();
    }
}

/// <summary>Marks the root of an instantiated model, so the model knows when its last instance is gone.</summary>
public sealed class ModelInstance : Component
{
    public ModelAsset? Asset;
    bool _counted;

    protected internal override void Awake()
    {
        if (Asset == null) return;
        Asset.InstanceAwake();
        _counted = true;
    }

    protected internal override void OnDestroy()
    {
        if (_counted) Asset?.InstanceGone();
        _counted = false;
    }

    protected internal override void OnCloned(Component source) => _counted = false;
}
