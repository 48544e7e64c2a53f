using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones (nodes) and blend-shape weights. Bone i moves the vertices with
/// <c>mesh.BindPoses[i] * bones[i].LocalToWorldMatrix</c>, so the result is in world space.
/// Blend-shape weights run 0..100 as in the usual tools; 100 applies a shape in full.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    Mesh? _mesh;
    float[] _blendWeights = Array.Empty<float>();

    public Node?[] Bones = Array.Empty<Node?>();
    public Node? RootBone;
    /// <summary>Box around the mesh in the root bone's space; computed from the mesh when left empty.</summary>
    public Bounds? LocalBounds;
    /// <summary>Bumped whenever a blend-shape weight changes.</summary>
    public int BlendWeightsVersion { get; private set; }

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _blendWeights = new float[value?.BlendShapeCount ?? 0];
            BlendWeightsVersion++;
        }
    }

    public override Mesh? DrawnMesh => _mesh;

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_blendWeights.Length ? _blendWeights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (_mesh != null && _blendWeights.Length != _mesh.BlendShapeCount)
            Array.Resize(ref _blendWeights, _mesh.BlendShapeCount);
        if ((uint)index >= (uint)_blendWeights.Length || _blendWeights[index] == weight) return;
        _blendWeights[index] = weight;
        BlendWeightsVersion++;
    }

    public ReadOnlySpan<float> BlendShapeWeights => _blendWeights;

    /// <summary>True when the mesh has bone weights and bind poses that match the bones.</summary>
    public bool IsSkinned => _mesh?.BoneWeights != null && _mesh.BindPoses != null && Bones.Length > 0;

    /// <summary>Fills one matrix per bone (mesh space to world space). A missing bone keeps the renderer's own pose.</summary>
    public void ComputeSkinMatrices(Span<Matrix4x4> into)
    {
        var binds = _mesh?.BindPoses;
        var own = Node.LocalToWorldMatrix;
        for (int i = 0; i < into.Length; i++)
        {
            var bone = i < Bones.Length ? Bones[i] : null;
            if (binds == null || i >= binds.Length || bone == null || bone.IsDestroyed) { into[i] = own; continue; }
            into[i] = binds[i] * bone.LocalToWorldMatrix;
        }
    }

    /// <summary>Drawn in world space when skinned (the bones place it); otherwise at the node.</summary>
    public override Matrix4x4 DrawMatrix => IsSkinned ? Matrix4x4.Identity : Node.LocalToWorldMatrix;

    public override Bounds Bounds
    {
        get
        {
            if (_mesh == null) return new Bounds(Node.Position, Vector3.Zero);
            var anchor = RootBone != null && !RootBone.IsDestroyed ? RootBone : Node;
            if (LocalBounds is { } lb) return lb.Transformed(anchor.LocalToWorldMatrix);
            if (!IsSkinned) return _mesh.Bounds.Transformed(Node.LocalToWorldMatrix);
            // Bones may carry the mesh anywhere: bound the mesh under every bone's pose. Cheap enough for tens of bones.
            Span<Matrix4x4> skin = Bones.Length <= 128 ? stackalloc Matrix4x4[Bones.Length] : new Matrix4x4[Bones.Length];
            ComputeSkinMatrices(skin);
            var b = _mesh.Bounds.Transformed(skin[0]);
            for (int i = 1; i < skin.Length; i++) b.Encapsulate(_mesh.Bounds.Transformed(skin[i]));
            return b;
        }
    }

    /// <summary>
    /// Writes the deformed mesh (blend shapes, then bones) into <paramref name="target"/>, in this
    /// node's space, as a snapshot for colliders or CPU drawing.
    /// </summary>
    public void BakeMesh(Mesh target)
    {
        if (_mesh == null) { target.Clear(); return; }
        var src = _mesh;
        var verts = (Vector3[])src.Vertices.Clone();
        var normals = (Vector3[]?)src.Normals?.Clone();
        Skinning.ApplyBlendShapes(src, _blendWeights, verts, normals);
        if (IsSkinned)
        {
            var skin = new Matrix4x4[Bones.Length];
            ComputeSkinMatrices(skin);
            Matrix4x4.Invert(Node.LocalToWorldMatrix, out var toLocal);
            for (int i = 0; i < skin.Length; i++) skin[i] *= toLocal;
            Skinning.ApplyBones(src.BoneWeights!, skin, verts, normals);
        }
        target.Clear();
        target.Vertices = verts;
        target.Normals = normals;
        target.UV = src.UV;
        target.Colors = src.Colors;
        target.SubMeshCount = src.SubMeshCount;
        for (int s = 0; s < src.SubMeshCount; s++) target.SetTriangles(src.GetTriangles(s), s, calculateBounds: false);
        target.RecalculateBounds();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _blendWeights = (float[])_blendWeights.Clone();
    }
}

/// <summary>CPU deformation shared by the backends and <see cref="SkinnedMeshRenderer.BakeMesh"/>.</summary>
public static class Skinning
{
    /// <summary>Adds each blend shape's offsets scaled by weight/100.</summary>
    public static void ApplyBlendShapes(Mesh mesh, ReadOnlySpan<float> weights, Span<Vector3> vertices, Span<Vector3> normals)
    {
        for (int s = 0; s < mesh.BlendShapeCount && s < weights.Length; s++)
        {
            float w = weights[s] / 100f;
            if (w == 0f) continue;
            var shape = mesh.BlendShapes[s];
            var dv = shape.DeltaVertices;
            for (int i = 0; i < vertices.Length && i < dv.Length; i++) vertices[i] += dv[i] * w;
            if (shape.DeltaNormals is { } dn && !normals.IsEmpty)
                for (int i = 0; i < normals.Length && i < dn.Length; i++) normals[i] += dn[i] * w;
        }
        for (int i = 0; i < normals.Length; i++)
            if (normals[i].LengthSquared() > 1e-20f) normals[i] = Vector3.Normalize(normals[i]);
    }

    public static void ApplyBones(BoneWeight[] weights, ReadOnlySpan<Matrix4x4> skin, Span<Vector3> vertices, Span<Vector3> normals)
    {
        for (int i = 0; i < vertices.Length && i < weights.Length; i++)
        {
            var w = weights[i];
            var m = Blend(skin, w);
            vertices[i] = Vector3.Transform(vertices[i], m);
            if (!normals.IsEmpty)
            {
                var n = Vector3.TransformNormal(normals[i], m);
                normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : n;
            }
        }
    }

    static Matrix4x4 Blend(ReadOnlySpan<Matrix4x4> skin, BoneWeight w)
    {
        float total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (total <= 0f) return Bone(skin, w.Bone0);
        return (Bone(skin, w.Bone0) * w.Weight0 + Bone(skin, w.Bone1) * w.Weight1 + Bone(skin, w.Bone2) * w.Weight2 + Bone(skin, w.Bone3) * w.Weight3) * (1f / total);
    }

    static Matrix4x4 Bone(ReadOnlySpan<Matrix4x4> skin, int b) => (uint)b < (uint)skin.Length ? skin[b] : Matrix4x4.Identity;
}
