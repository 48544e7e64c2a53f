using HarfBuzzSharp;
using StbTrueTypeSharp;
using Venue.Engine.Diagnostics;
using HbFont = HarfBuzzSharp.Font;

namespace Venue.Engine.Text;

/// <summary>
/// A TrueType font: HarfBuzz shapes with it, StbTrueType rasterises its glyphs by id. Metrics are in
/// font units; multiply by size / <see cref="UnitsPerEm"/> for canvas units.
/// </summary>
public sealed class Font : IDisposable
{
    readonly Blob _blob;
    readonly Face _face;
    internal readonly HbFont Shaper;
    internal readonly StbTrueType.stbtt_fontinfo Raster;
    readonly byte[] _data;
    readonly Dictionary<int, bool> _coverage = new();
    readonly List<Font> _fallbacks = new();

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    /// <summary>The heavier face of the same family, used for &lt;b&gt;; null draws bold with this font.</summary>
    public Font? Bold { get; set; }
    /// <summary>Fonts tried in order for characters this one lacks.</summary>
    public IReadOnlyList<Font> Fallbacks => _fallbacks;

    public Font(string name, byte[] data)
    {
        Name = name;
        _data = data;
        // HarfBuzz reads the font in place for the blob's whole life: give it memory of its own.
        var memory = System.Runtime.InteropServices.Marshal.AllocHGlobal(data.Length);
        System.Runtime.InteropServices.Marshal.Copy(data, 0, memory, data.Length);
        _blob = new Blob(memory, data.Length, MemoryMode.ReadOnly, () => System.Runtime.InteropServices.Marshal.FreeHGlobal(memory));
        _face = new Face(_blob, 0);
        UnitsPerEm = _face.UnitsPerEm;
        Shaper = new HbFont(_face);
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
        Shaper.SetFunctionsOpenType();
        Raster = StbTrueType.CreateFont(_data, 0) ?? throw new InvalidDataException($"Font {name}: not a TrueType font.");
        if (Shaper.TryGetHorizontalFontExtents(out var extents))
        {
            Ascent = extents.Ascender;
            Descent = extents.Descender;
            LineGap = extents.LineGap;
        }
        else
        {
            Ascent = UnitsPerEm * 8 / 10;
            Descent = -UnitsPerEm * 2 / 10;
        }
    }

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public void AddFallback(Font font)
    {
        if (font != this && !_fallbacks.Contains(font)) _fallbacks.Add(font);
    }

    public bool HasCharacter(int codepoint)
    {
        lock (_coverage)
        {
            if (_coverage.TryGetValue(codepoint, out bool has)) return has;
            has = Shaper.TryGetNominalGlyph((uint)codepoint, out uint gid) && gid != 0;
            _coverage[codepoint] = has;
            return has;
        }
    }

    /// <summary>Height from one baseline to the next at <paramref name="size"/>.</summary>
    public float LineHeight(float size) => (Ascent - Descent + LineGap) * size / UnitsPerEm;

    public void Dispose()
    {
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }

    public override string ToString() => Name;
}

/// <summary>The fonts that ship with the engine (Noto Sans, Noto Naskh Arabic and Noto Sans Symbols 2, under the OFL).</summary>
public static class Fonts
{
    static readonly object Gate = new();
    static Font? _default;

    /// <summary>Folder the shipped fonts are copied to beside the program.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>
    /// Noto Sans with its bold face, falling back to Noto Naskh Arabic (with bold) for Arabic and Urdu, and to
    /// Noto Sans Symbols 2 for signs neither has (stars, shapes, arrows of the symbol blocks).
    /// </summary>
    public static Font Default
    {
        get
        {
            // Asked for by every text each frame: no lock once loaded.
            if (Volatile.Read(ref _default) is { } loaded) return loaded;
            lock (Gate)
            {
                if (_default != null) return _default;
                var sans = Load("NotoSans-Regular.ttf");
                var arabic = Load("NotoNaskhArabic-Regular.ttf");
                sans.Bold = Load("NotoSans-Bold.ttf");
                arabic.Bold = Load("NotoNaskhArabic-Bold.ttf");
                sans.AddFallback(arabic);
                sans.Bold.AddFallback(arabic.Bold);
                arabic.AddFallback(sans);
                arabic.Bold.AddFallback(sans.Bold);
                // The symbols have no bold face: bold text draws them regular.
                var symbols = Load("NotoSansSymbols2-Regular.ttf");
                foreach (var font in new[] { sans, sans.Bold, arabic, arabic.Bold }) font.AddFallback(symbols);
                Volatile.Write(ref _default, sans);
                return sans;
            }
        }
    }

    /// <summary>
    /// Lets a font from elsewhere (a downloaded one) draw what it lacks, and its bold face when it has one,
    /// with the shipped set, so Arabic and symbols keep their glyphs.
    /// </summary>
    public static void FallBackOnDefault(Font font)
    {
        var set = Default;
        font.AddFallback(set);
        foreach (var f in set.Fallbacks) font.AddFallback(f);
        if (font.Bold is not { } bold || bold == font) return;
        bold.AddFallback(set.Bold ?? set);
        foreach (var f in (set.Bold ?? set).Fallbacks) bold.AddFallback(f);
    }

    /// <summary>The Arabic face of the default set, for text that should prefer it.</summary>
    public static Font Arabic => Default.Fallbacks[0];

    static Font Load(string file)
    {
        var path = Path.Combine(Folder, file);
        try
        {
            return Font.FromFile(path);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Fonts: cannot load {file}: {e.Message}");
            throw;
        }
    }
}
