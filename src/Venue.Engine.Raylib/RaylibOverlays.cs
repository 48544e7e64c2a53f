using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Venue.Engine.Rendering;
using EColor = Venue.Engine.Rendering.Color;

namespace Venue.Engine.RaylibBackend;

/// <summary>Lines, particles and 3D text: camera-facing or flat quads drawn through rlgl's batch.</summary>
internal sealed class OverlayDrawer : IDisposable
{
    readonly TextCache _text;
    readonly Texture2D _dot;

    public OverlayDrawer(TextCache text)
    {
        _text = text;
        // A soft round dot for particles without a texture of their own.
        var img = Raylib.GenImageGradientRadial(32, 32, 0.3f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public void Draw(Camera camera, List<Renderer> renderers, GpuCache gpu)
    {
        if (renderers.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var eye = camera.Node.Position;
        var right = camera.Node.Right;
        var up = camera.Node.Up;
        // Texts and lines first (they write depth like solid things); particles after, without depth writes.
        Rlgl.EnableDepthMask();
        foreach (var r in renderers)
        {
            switch (r)
            {
                case LineRenderer line: DrawLine(line, eye, gpu); break;
                case TextMesh text: DrawText(text); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var r in renderers.OfType<ParticleSystem>().OrderByDescending(p => Vector3.DistanceSquared(p.Node.Position, eye)))
            DrawParticles(r, right, up, gpu);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    static uint TextureOf(Renderer r, GpuCache gpu, uint fallback) =>
        r.SharedMaterial?.MainTexture is { } t && gpu.Use(t) is GpuTexture g ? g.Texture.Id : fallback;

    static void Color(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    static void Vertex(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    static void DrawLine(LineRenderer line, Vector3 eye, GpuCache gpu)
    {
        var pts = line.WorldPositions();
        if (pts.Length < 2) return;
        var tint = line.SharedMaterial?.Color ?? EColor.White;
        int segments = line.Loop ? pts.Length : pts.Length - 1;
        uint tex = TextureOf(line, gpu, 0);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < segments; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            float t0 = i / (float)segments, t1 = (i + 1) / (float)segments;
            float w0 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t0) * line.WidthMultiplier * 0.5f;
            float w1 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t1) * line.WidthMultiplier * 0.5f;
            var dir = b - a;
            var side = Vector3.Cross(dir, eye - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            var c0 = EColor.Lerp(line.StartColor, line.EndColor, t0) * tint;
            var c1 = EColor.Lerp(line.StartColor, line.EndColor, t1) * tint;
            Color(c0); Vertex(a - side * w0, t0, 0);
            Color(c0); Vertex(a + side * w0, t0, 1);
            Color(c1); Vertex(b + side * w1, t1, 1);
            Color(c1); Vertex(b - side * w1, t1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawText(TextMesh text)
    {
        if (string.IsNullOrEmpty(text.Text)) return;
        var entry = _text.Get(text.Text, Math.Clamp(text.FontSize, 8, 200), text.Alignment);
        if (entry == null) return;
        float perPixel = text.LineHeight / entry.LinePixels;
        float w = entry.Width * perPixel, h = entry.Height * perPixel;
        float ax = text.Anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => -w,
            _ => -w / 2,
        };
        float ay = text.Anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => -h,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 0f,
            _ => -h / 2,
        };
        var m = text.Node.LocalToWorldMatrix;
        Vector3 P(float x, float y) => Vector3.Transform(new Vector3(x, y, 0), m);
        Rlgl.SetTexture(entry.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Read from the node's -Z side: +X to the right, +Y up; the image's top row at the top.
        Color(text.Color); Vertex(P(ax, ay), 0, 1);
        Color(text.Color); Vertex(P(ax + w, ay), 1, 1);
        Color(text.Color); Vertex(P(ax + w, ay + h), 1, 0);
        Color(text.Color); Vertex(P(ax, ay + h), 0, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up, GpuCache gpu)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        var tint = ps.SharedMaterial?.Color ?? EColor.White;
        Rlgl.SetTexture(TextureOf(ps, gpu, _dot.Id));
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in particles)
        {
            var (size, color) = ps.Appearance(p);
            var c = ps.WorldPosition(p);
            var r = right * size * 0.5f;
            var u = up * size * 0.5f;
            var col = color * tint;
            Color(col); Vertex(c - r - u, 0, 0);
            Color(col); Vertex(c + r - u, 1, 0);
            Color(col); Vertex(c + r + u, 1, 1);
            Color(col); Vertex(c - r + u, 0, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}

/// <summary>Textures of 3D texts, made with raylib's built-in font and kept while in use.</summary>
internal sealed class TextCache : IDisposable
{
    internal sealed class Entry
    {
        public Texture2D Texture;
        public int Width, Height, LinePixels;
        public long LastUsed;
    }

    readonly Dictionary<(string, int, TextAlignment), Entry> _entries = new();
    long _frame;

    public void BeginFrame() => _frame++;

    public Entry? Get(string text, int fontSize, TextAlignment alignment)
    {
        var key = (text, fontSize, alignment);
        if (_entries.TryGetValue(key, out var e)) { e.LastUsed = _frame; return e; }
        var lines = text.Replace("\r", "").Split('\n');
        var font = Raylib.GetFontDefault();
        float spacing = MathF.Max(1f, fontSize / 10f);
        // Each line rendered on its own gives its true size (the built-in font scales spacing too).
        var images = lines.Select(l => l.Length == 0 ? Raylib.GenImageColor(1, fontSize, new Raylib_cs.Color(255, 255, 255, 0)) : Raylib.ImageTextEx(font, l, fontSize, spacing, Raylib_cs.Color.White)).ToArray();
        int width = Math.Max(1, images.Max(i => i.Width));
        int lineHeight = fontSize + fontSize / 4;
        int height = Math.Max(1, lineHeight * lines.Length);
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(255, 255, 255, 0));
        for (int i = 0; i < images.Length; i++)
        {
            var li = images[i];
            float x = alignment switch { TextAlignment.Right => width - li.Width, TextAlignment.Center => (width - li.Width) / 2f, _ => 0 };
            Raylib.ImageDraw(ref image, li, new Rectangle(0, 0, li.Width, li.Height), new Rectangle(x, i * lineHeight, li.Width, li.Height), Raylib_cs.Color.White);
            Raylib.UnloadImage(li);
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        e = new Entry { Texture = tex, Width = width, Height = height, LinePixels = lineHeight, LastUsed = _frame };
        _entries[key] = e;
        return e;
    }

    /// <summary>Drops textures of texts not drawn for a few seconds.</summary>
    public void Prune()
    {
        if (_frame % 120 != 0) return;
        foreach (var (key, e) in _entries.ToList())
        {
            if (_frame - e.LastUsed < 300) continue;
            Raylib.UnloadTexture(e.Texture);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}

/// <summary>The one GL call rlgl does not offer: clearing depth alone.</summary>
internal static class GlDirect
{
    const uint DepthBufferBit = 0x00000100;
    static bool _unavailable;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_unavailable)
        {
            try { GlClear(DepthBufferBit); return; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
        }
        // Without a GL library of our own, clear colour too rather than draw over a stale depth buffer.
        Rlgl.ClearScreenBuffers();
    }
}
