using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

/// <summary>
/// Base of everything that draws a mesh with materials. Shared materials may be used by many
/// renderers; <see cref="Material"/> and <see cref="Materials"/> give this renderer its own copies
/// on first use, so a change there touches only this renderer.
/// </summary>
public abstract class Renderer : Component
{
    Material?[] _sharedMaterials = Array.Empty<Material?>();
    bool _ownsMaterials;

    /// <summary>Set by the backend: whether any camera drew this renderer in the last frame.</summary>
    public bool IsVisible { get; internal set; }
    public bool CastShadows { get; set; } = true;

    public Material?[] SharedMaterials
    {
        get => _sharedMaterials;
        set { _sharedMaterials = value ?? Array.Empty<Material?>(); _ownsMaterials = false; }
    }

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = new Material?[1];
            _sharedMaterials[0] = value;
            _ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own copy of the first material.</summary>
    public Material? Material
    {
        get { EnsureOwnMaterials(); return SharedMaterial; }
        set { SharedMaterial = value; _ownsMaterials = true; }
    }

    /// <summary>This renderer's own copies of its materials.</summary>
    public Material?[] Materials
    {
        get { EnsureOwnMaterials(); return _sharedMaterials; }
        set { SharedMaterials = value; _ownsMaterials = true; }
    }

    void EnsureOwnMaterials()
    {
        if (_ownsMaterials) return;
        var copies = new Material?[_sharedMaterials.Length];
        for (int i = 0; i < copies.Length; i++)
            copies[i] = _sharedMaterials[i] is { } m ? new Material(m) { Name = m.Name + " (Instance)" } : null;
        _sharedMaterials = copies;
        _ownsMaterials = true;
    }

    /// <summary>The mesh drawn, if any.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Matrix from mesh space to world space used for drawing.</summary>
    public virtual Matrix4x4 DrawMatrix => Node.LocalToWorldMatrix;

    /// <summary>Set by a <see cref="LodGroup"/>: false while another level is shown.</summary>
    internal bool LodHidden;

    // Per sub-mesh, where static batching copied it (see StaticBatching).
    StaticPart?[]? _staticParts;

    /// <summary>The static batch that holds this renderer's sub-mesh, if any.</summary>
    public StaticPart? StaticPartOf(int subMesh) => _staticParts != null && subMesh < _staticParts.Length ? _staticParts[subMesh] : null;

    internal void SetStaticPart(int subMesh, StaticPart part)
    {
        if (_staticParts == null || _staticParts.Length <= subMesh) Array.Resize(ref _staticParts, subMesh + 1);
        _staticParts[subMesh]?.Batch.Leave();
        _staticParts[subMesh] = part;
    }

    protected internal override void OnDestroy()
    {
        if (_staticParts == null) return;
        foreach (var p in _staticParts) p?.Batch.Leave();
        _staticParts = null;
    }

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).RendererList.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(Runtime).RendererList, this);

    protected internal override void OnCloned(Component source)
    {
        // A copy starts with the source's materials as shared ones; its own copies are made on demand.
        _ownsMaterials = false;
        IsVisible = false;
        // The source's batch holds the source where it stands, not the copy.
        _staticParts = null;
    }
}

/// <summary>Holds the mesh that the node's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
    /// <summary>The same mesh as <see cref="SharedMesh"/>: meshes are shared between copies unless copied explicitly.</summary>
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Draws the node's <see cref="MeshFilter"/> mesh, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    public MeshFilter? Filter
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed || !ReferenceEquals(_filter.Node, Node)) _filter = Node.GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public override Mesh? DrawnMesh => Filter?.SharedMesh;

    public override Bounds Bounds => DrawnMesh is { } m ? m.Bounds.Transformed(Node.LocalToWorldMatrix) : new Bounds(Node.Position, Vector3.Zero);

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _filter = null;
    }
}
