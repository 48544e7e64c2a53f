namespace Venue.Engine.Rendering;

/// <summary>How the backend shades a material.</summary>
public enum ShadingModel
{
    /// <summary>Lights, ambient, emission and fog.</summary>
    Lit,
    /// <summary>Colour times texture, no lighting.</summary>
    Unlit,
    /// <summary>A sky drawn behind everything (gradient, or a panorama in "_MainTex").</summary>
    Skybox,
    /// <summary>
    /// A picture blurred for an image effect: pass 0 shrinks it (each pixel the mean of four), pass 1 blurs
    /// across and pass 2 down, each by a nine-tap Gaussian spread by the material's "_BlurSize" in source pixels.
    /// </summary>
    ScreenBlur,
}

/// <summary>A named shader. The backend has one lit and one unlit program; names map onto them.</summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    public string Name { get; }
    public ShadingModel Model { get; }
    /// <summary>
    /// Vertices sway in the wind, the more the higher they stand above the mesh's origin: the material's
    /// "_Speed" sets how fast, "_Scale" how far (metres per metre of height).
    /// </summary>
    public bool Sways { get; }

    Shader(string name, ShadingModel model, bool sways = false) { Name = name; Model = model; Sways = sways; }

    /// <summary>The lit shader whose vertices sway (<see cref="Sways"/>).</summary>
    public const string WindSwayName = "Nature/Wind Sway";

    /// <summary>The image effects' blur (<see cref="ShadingModel.ScreenBlur"/>).</summary>
    public const string ScreenBlurName = "Hidden/ScreenBlur";

    static Shader()
    {
        // "Shader Graphs/Dissolve": lit, eaten away as its "_GraphVanisher" goes from 0 to 1.
        foreach (var n in new[] { "Standard", "Universal Render Pipeline/Lit", "Lit", "Shader Graphs/glTF-pbrMetallicRoughness", "Particles/Standard Surface", "Shader Graphs/Dissolve" })
            Register(n, ShadingModel.Lit);
        foreach (var n in new[] { "Unlit/Texture", "Unlit/Color", "Unlit/Transparent", "Unlit/Transparent Cutout", "Universal Render Pipeline/Unlit",
                     "Shader Graphs/glTF-unlit", "Sprites/Default", "UI/Default", "Particles/Standard Unlit", "Legacy Shaders/Particles/Alpha Blended" })
            Register(n, ShadingModel.Unlit);
        foreach (var n in new[] { "Skybox/Procedural", "Skybox/Panoramic" })
            Register(n, ShadingModel.Skybox);
        Known[WindSwayName] = new Shader(WindSwayName, ShadingModel.Lit, sways: true);
        Register(ScreenBlurName, ShadingModel.ScreenBlur);
    }

    public static Shader Standard => Find("Standard")!;
    public static Shader Unlit => Find("Unlit/Texture")!;

    /// <summary>The shader of that name, or null when the engine has none (callers fall back).</summary>
    public static Shader? Find(string name)
    {
        lock (Gate) return Known.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Makes a shader name known, drawn with the given model.</summary>
    public static Shader Register(string name, ShadingModel model)
    {
        lock (Gate)
        {
            if (Known.TryGetValue(name, out var s)) return s;
            s = new Shader(name, model);
            Known[name] = s;
            return s;
        }
    }

    public override string ToString() => Name;
}
