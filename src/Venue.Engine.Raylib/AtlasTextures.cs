using Raylib_cs;
using Venue.Engine.Text;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// The glyph atlas pages on the GPU, shared by the UI and the 3D text: uploaded on first use and
/// updated when a page has gained glyphs. Bilinear, without mipmaps (text is rasterised near its drawn size).
/// </summary>
internal sealed class AtlasTextures : IDisposable
{
    readonly Dictionary<AtlasPage, (Texture2D Texture, int Version)> _pages = new(ReferenceEqualityComparer.Instance);

    public unsafe uint Id(AtlasPage page)
    {
        if (_pages.TryGetValue(page, out var entry) && entry.Version == page.Version) return entry.Texture.Id;
        var tex = entry.Texture;
        if (tex.Id == 0)
        {
            var image = Raylib.GenImageColor(page.Width, page.Height, new Color(255, 255, 255, 0));
            tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        fixed (byte* p = page.Pixels) Raylib.UpdateTexture(tex, p);
        _pages[page] = (tex, page.Version);
        return tex.Id;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _pages.Values) Raylib.UnloadTexture(tex);
        _pages.Clear();
    }
}
