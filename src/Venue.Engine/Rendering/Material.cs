/*
 * Stores a shader's property values and decides how a material is queued and whether two materials
 * draw alike. The named property methods pass the name through Key first, so aliases read and
 * write one entry in the dictionaries. The setters for properties, keywords and the queue raise
 * Version, which a cache can compare with the value it last saw. The queue follows AlphaMode until
 * one is set explicitly.
 */
using System.Numerics;

namespace Venue.Engine.Rendering;

public enum AlphaMode { Opaque, Cutout, Transparent }

public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    /// <summary>
    /// Also a threshold: a material whose queue is at or above this counts as transparent, whatever
    /// its AlphaMode.
    /// </summary>
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// A shader and its named properties. Names that mean the same thing in different shader families
/// share one value: "_BaseColor"/"_Color"/"baseColorFactor", "_BaseMap"/"_MainTex"/"baseColorTexture",
/// "_EmissionColor"/"emissiveFactor", "_EmissionMap"/"emissiveTexture", "_BumpMap"/"normalTexture",
/// "_Cutoff"/"alphaCutoff", "_Metallic"/"metallicFactor".
/// "_Cull" is 0 (off: both sides), 1 (front faces culled) or 2 (back faces culled, the default).
/// </summary>
public sealed class Material
{
    /// <summary>
    /// Maps each alias straight to the name used for storage. Key looks up only once, so a value
    /// here must not itself be an alias; a chain would leave two entries for one property.
    /// </summary>
    static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["_Color"] = "_BaseColor", ["baseColorFactor"] = "_BaseColor",
        ["_MainTex"] = "_BaseMap", ["baseColorTexture"] = "_BaseMap",
        ["emissiveFactor"] = "_EmissionColor",
        ["emissiveTexture"] = "_EmissionMap",
        ["normalTexture"] = "_BumpMap",
        ["alphaCutoff"] = "_Cutoff",
        ["metallicFactor"] = "_Metallic",
        ["roughnessFactor"] = "_Roughness",
        ["metallicRoughnessTexture"] = "_MetallicGlossMap",
        ["occlusionTexture"] = "_OcclusionMap",
    };

    /// <summary>
    /// Names without an alias are kept as they are, so custom shader properties need no
    /// registration. The match is case-sensitive.
    /// </summary>
    static string Key(string name) => Aliases.TryGetValue(name, out var k) ? k : name;

    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value is a stored entry: the property exists but has no texture.
    /// </summary>
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// One vector per texture property: X and Y hold the scale, Z and W the offset.
    /// </summary>
    readonly Dictionary<string, Vector4> _textureTransforms = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means no explicit queue, so the getter derives it from AlphaMode.
    /// </summary>
    int? _renderQueue;

    public string Name { get; set; }
    public Shader Shader { get; set; }
    public AlphaMode AlphaMode { get; set; } = AlphaMode.Opaque;
    /// <summary>Drawn on instanced paths when the backend can (identical mesh and material).</summary>
    public bool EnableInstancing { get; set; } = true;
    /// <summary>Bumped on every change; lets the backend cache per-material state.</summary>
    public int Version { get; private set; }

    public Material(Shader shader, string name = "Material")
    {
        Shader = shader;
        Name = name;
        // Written straight to the dictionaries under their storage names, which leaves Version at
        // 0 for a new material.
        _colors["_BaseColor"] = Color.White;
        _colors["_EmissionColor"] = Color.Black;
        _floats["_Cull"] = 2;
        _floats["_Cutoff"] = 0.5f;
        _floats["_Metallic"] = 0;
        _floats["_Roughness"] = 1;
    }

    /// <summary>A copy with the same shader, properties and keywords.</summary>
    public Material(Material source) : this(source.Shader, source.Name)
    {
        // The chained constructor has already filled in defaults, which these loops overwrite with
        // the source's values. The dictionaries are separate afterwards, but both materials refer
        // to the same shader and texture objects.
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureTransforms) _textureTransforms[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
        AlphaMode = source.AlphaMode;
        EnableInstancing = source.EnableInstancing;
    }

    /// <summary>The main colour ("_BaseColor").</summary>
    public Color Color { get => GetColor("_BaseColor"); set => SetColor("_BaseColor", value); }

    /// <summary>The main texture ("_BaseMap").</summary>
    public Texture? MainTexture { get => GetTexture("_BaseMap"); set => SetTexture("_BaseMap", value); }

    public Vector2 MainTextureScale { get => GetTextureScale("_BaseMap"); set => SetTextureScale("_BaseMap", value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset("_BaseMap"); set => SetTextureOffset("_BaseMap", value); }

    /// <summary>Draw order: opaque 2000, cut-out 2450, transparent 3000 unless set.</summary>
    public int RenderQueue
    {
        // The switch binds tighter than ??, so it runs only when no queue was set. With AlphaMode
        // Cutout and no queue the result is 2450; after setting 3100 it is 3100 and later
        // AlphaMode changes no longer affect it.
        get => _renderQueue ?? AlphaMode switch
        {
            AlphaMode.Cutout => Rendering.RenderQueue.AlphaTest,
            AlphaMode.Transparent => Rendering.RenderQueue.Transparent,
            _ => Rendering.RenderQueue.Geometry,
        };
        set { _renderQueue = value; Version++; }
    }

    /// <summary>Blended, drawn after opaque objects, back to front.</summary>
    public bool IsTransparent => AlphaMode == AlphaMode.Transparent || RenderQueue >= Rendering.RenderQueue.Transparent;

    public bool HasProperty(string name)
    {
        var k = Key(name);
        // A texture stored as null still counts as present; a property that has only a scale or
        // offset does not.
        return _colors.ContainsKey(k) || _floats.ContainsKey(k) || _textures.ContainsKey(k);
    }

    /// <summary>
    /// A missing colour reads as Color.Clear, which could also be a stored value; HasColor tells
    /// the two apart.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(Key(name), out var c) ? c : Color.Clear;
    public void SetColor(string name, Color value) { _colors[Key(name)] = value; Version++; }
    public bool HasColor(string name) => _colors.ContainsKey(Key(name));

    public float GetFloat(string name) => _floats.TryGetValue(Key(name), out var f) ? f : 0f;
    public void SetFloat(string name, float value) { _floats[Key(name)] = value; Version++; }
    public bool HasFloat(string name) => _floats.ContainsKey(Key(name));
    /// <summary>
    /// Integers are stored as floats, so they are rounded rather than truncated: 1.9999 gives 2.
    /// Exact halves go to the even neighbour, so 2.5 also gives 2.
    /// </summary>
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));
    public void SetInt(string name, int value) => SetFloat(name, value);

    public Texture? GetTexture(string name) => _textures.TryGetValue(Key(name), out var t) ? t : null;
    public void SetTexture(string name, Texture? value) { _textures[Key(name)] = value; Version++; }
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;
    /// <summary>
    /// A texture assigned to two properties is listed twice.
    /// </summary>
    public IEnumerable<Texture> Textures => _textures.Values.Where(t => t != null)!;

    /// <summary>
    /// Without a stored transform the scale is one and the offset below is zero, which leaves the
    /// uvs unchanged.
    /// </summary>
    public Vector2 GetTextureScale(string name) =>
        _textureTransforms.TryGetValue(Key(name), out var v) ? new Vector2(v.X, v.Y) : Vector2.One;
    public Vector2 GetTextureOffset(string name) =>
        _textureTransforms.TryGetValue(Key(name), out var v) ? new Vector2(v.Z, v.W) : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        // Scale and offset share one vector, so the current offset is read first and written back.
        // With offset (0.5, 0), setting scale (2, 2) stores (2, 2, 0.5, 0).
        var o = GetTextureOffset(name);
        _textureTransforms[Key(name)] = new Vector4(scale.X, scale.Y, o.X, o.Y);
        Version++;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var s = GetTextureScale(name);
        _textureTransforms[Key(name)] = new Vector4(s.X, s.Y, offset.X, offset.Y);
        Version++;
    }

    /// <summary>
    /// Add returns false for a keyword that is already on, so repeating the call does not raise
    /// Version and invalidate cached state.
    /// </summary>
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>Faces culled: 0 none, 1 front, 2 back.</summary>
    public int CullMode => Math.Clamp(GetInt("_Cull"), 0, 2);

    /// <summary>Whether the two draw alike: the same shader, mode, queue, properties, textures and keywords (names aside).</summary>
    public bool DrawsLike(Material other) =>
        ReferenceEquals(this, other)
        || ReferenceEquals(Shader, other.Shader) && AlphaMode == other.AlphaMode && _renderQueue == other._renderQueue
        && Same(_colors, other._colors) && Same(_floats, other._floats) && Same(_textureTransforms, other._textureTransforms)
        && _textures.Count == other._textures.Count && _textures.All(kv => other._textures.TryGetValue(kv.Key, out var t) && ReferenceEquals(t, kv.Value))
        && _keywords.SetEquals(other._keywords);

    /// <summary>
    /// With equal counts, finding each key of a in b proves that the key sets match, so b needs no
    /// second pass. Only stored entries are compared: a scale of one set explicitly differs from
    /// one never set, although both read the same.
    /// </summary>
    static bool Same<T>(Dictionary<string, T> a, Dictionary<string, T> b) where T : IEquatable<T> =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v.Equals(kv.Value));

    public override string ToString() => $"Material {Name} ({Shader.Name})";
}
