using System.Numerics;

namespace Venue.Server.Content;

/// <summary>Surface of a generated model: a metallic-roughness material, optionally textured, glowing or see-through.</summary>
internal sealed record Surface(string Name, Vector4 BaseColour, float Metallic = 0f, float Roughness = 0.8f)
{
    /// <summary>Name of a texture of <see cref="VenueTextures"/>, or none.</summary>
    public string? Texture { get; init; }

    /// <summary>Emissive colour as written in the file (signs are authored low: the client brightens "_emissive" materials).</summary>
    public Vector3 Emissive { get; init; }

    public bool Blend { get; init; }
    public bool DoubleSided { get; init; }
}

/// <summary>One named node of a generated model: placement, mesh parts by material, children.</summary>
internal sealed class ModelNode(string name)
{
    public string Name { get; } = name;
    public Vector3 Translation { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public List<(Surface Material, Geometry Geometry)> Parts { get; } = [];
    public List<ModelNode> Children { get; } = [];

    /// <summary>Names of the morph targets of this node's mesh, in target order.</summary>
    public List<string> MorphTargetNames { get; } = [];

    /// <summary>Set on a skinned mesh node: the joints, in the order the geometry's joint indices use.</summary>
    public IReadOnlyList<ModelNode>? SkinJoints { get; set; }

    public ModelNode Child(string name, Vector3 translation = default)
    {
        var child = new ModelNode(name) { Translation = translation };
        Children.Add(child);
        return child;
    }

    /// <summary>The geometry of this node for a material, made on first use.</summary>
    public Geometry Mesh(Surface material)
    {
        foreach (var part in Parts)
            if (ReferenceEquals(part.Material, material)) return part.Geometry;
        var geometry = new Geometry { UvScale = material.Texture is null ? 1f : 1f / VenueTextures.MetresPerRepeat(material.Texture) };
        Parts.Add((material, geometry));
        return geometry;
    }

    public Matrix4x4 LocalMatrix => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Translation);

    public IEnumerable<ModelNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var node in child.SelfAndDescendants()) yield return node;
    }
}

/// <summary>A clip of a generated model: per-node rotation and translation keys, plus named events.</summary>
internal sealed class ClipKeys(string name, float duration, bool loop)
{
    public string Name { get; } = name;
    public float Duration { get; } = duration;
    public bool Loop { get; } = loop;
    public Dictionary<ModelNode, SortedDictionary<float, Quaternion>> Rotations { get; } = [];
    public Dictionary<ModelNode, SortedDictionary<float, Vector3>> Translations { get; } = [];
    public List<(float Time, string Function)> Events { get; } = [];
}
