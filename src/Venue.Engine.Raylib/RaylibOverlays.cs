/*
 * Draws lines, 3D texts and particles as quads over a view that is already set up, and holds two
 * direct GL calls. Draw takes the camera's remaining renderers, draws lines and then texts with
 * depth writes on, and particle systems last with them off. The quads go through rlgl's batch,
 * which is drawn later under whatever state is set then, so Draw flushes before it changes depth
 * or culling state. After drawing it leaves culling and depth writes off, and its caller sets them
 * again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Venue.Engine.Rendering;
using Venue.Engine.Text;
using EColor = Venue.Engine.Rendering.Color;

namespace Venue.Engine.RaylibBackend;

/// <summary>Lines, particles and 3D text: camera-facing or flat quads drawn through rlgl's batch.</summary>
internal sealed class OverlayDrawer : IDisposable
{
    readonly AtlasTextures _atlas;
    readonly Texture2D _dot;
    readonly List<TextMesh> _texts = new();
    readonly Dictionary<AtlasPage, List<PlacedQuad>> _byPage = new(ReferenceEqualityComparer.Instance);

    public OverlayDrawer(AtlasTextures atlas)
    {
        _atlas = atlas;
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
            if (r is LineRenderer line) DrawLine(line, eye, gpu);
        DrawTexts(camera, renderers, eye);
        // Lines and texts must reach the GPU while depth writes are still on; flushed after the
        // next line, they would write none.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Whole systems are sorted far to near by their node's position, so nearer ones blend over
        // farther ones.
        foreach (var r in renderers.OfType<ParticleSystem>().OrderByDescending(p => Vector3.DistanceSquared(p.Node.Position, eye)))
            DrawParticles(r, right, up, gpu);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The fallback serves a renderer with no material, a material with no texture, and a texture
    /// for which the cache gives no GpuTexture.
    /// </summary>
    static uint TextureOf(Renderer r, GpuCache gpu, uint fallback) =>
        r.SharedMaterial?.MainTexture is { } t && gpu.Use(t) is GpuTexture g ? g.Texture.Id : fallback;

    static void Color(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    /// <summary>
    /// Vertex3f records the vertex with the current colour and texture coordinate, so both must be
    /// set before it.
    /// </summary>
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
        // A loop has one segment more, from the last point back to the first through the modulo
        // below: 4 points give 3 segments open and 4 closed.
        int segments = line.Loop ? pts.Length : pts.Length - 1;
        uint tex = TextureOf(line, gpu, 0);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < segments; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            // Width and colour are spread by segment index, not by length. With 4 segments, widths
            // 0.2 to 0 and multiplier 1, segment 1 runs from t 0.25 to 0.5 and its half widths go
            // from 0.075 to 0.05.
            float t0 = i / (float)segments, t1 = (i + 1) / (float)segments;
            float w0 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t0) * line.WidthMultiplier * 0.5f;
            float w1 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t1) * line.WidthMultiplier * 0.5f;
            var dir = b - a;
            // Perpendicular to both the segment and the direction from its midpoint to the eye, so
            // the quad faces the viewer. It is near zero when the two points coincide or the
            // segment points at the eye, and has no direction to normalise, so that segment is
            // skipped.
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

    // Glyph quads of all texts in view, far texts first, then drawn one atlas page at a time.
    void DrawTexts(Camera camera, List<Renderer> renderers, Vector3 eye)
    {
        _texts.Clear();
        foreach (var r in renderers)
            if (r is TextMesh t && !string.IsNullOrEmpty(t.Text) && !t.SeenFromBehind(eye)) _texts.Add(t);
        if (_texts.Count == 0) return;
        _texts.Sort((a, b) => Vector3.DistanceSquared(b.Node.Position, eye).CompareTo(Vector3.DistanceSquared(a.Node.Position, eye)));
        // Clearing keeps the pages as keys and the lists' storage for reuse; a page that no text
        // uses now has an empty list and is skipped below.
        foreach (var list in _byPage.Values) list.Clear();
        foreach (var text in _texts)
        {
            var m = text.Node.LocalToWorldMatrix;
            var (r, g, b, a) = text.Color.ToBytes();
            foreach (var q in text.GlyphQuads(PixelsPerUnit(camera, text)))
            {
                if (!_byPage.TryGetValue(q.Page, out var list)) _byPage[q.Page] = list = new List<PlacedQuad>();
                list.Add(new PlacedQuad(
                    Vector3.Transform(new Vector3(q.Min.X, q.Min.Y, 0), m), Vector3.Transform(new Vector3(q.Max.X, q.Min.Y, 0), m),
                    Vector3.Transform(new Vector3(q.Max.X, q.Max.Y, 0), m), Vector3.Transform(new Vector3(q.Min.X, q.Max.Y, 0), m),
                    q.UvTopLeft, q.UvBottomRight, r, g, b, a));
            }
        }
        foreach (var (page, list) in _byPage)
        {
            if (list.Count == 0) continue;
            // The texture goes after Begin: starting a new kind of primitive resets the batch to the default texture.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(_atlas.Id(page));
            foreach (var q in list)
            {
                // Draws what is queued if four more vertices would not fit, so that a quad is not
                // split between two batches.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(q.R, q.G, q.B, q.A);
                // Read from the node's -Z side: +X to the right, +Y up; the bitmap's top row at the top.
                Vertex(q.BottomLeft, q.UvMin.X, q.UvMax.Y);
                Vertex(q.BottomRight, q.UvMax.X, q.UvMax.Y);
                Vertex(q.TopRight, q.UvMax.X, q.UvMin.Y);
                Vertex(q.TopLeft, q.UvMin.X, q.UvMin.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    readonly record struct PlacedQuad(Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, Vector3 TopLeft,
        Vector2 UvMin, Vector2 UvMax, byte R, byte G, byte B, byte A);

    /// <summary>Screen pixels per node unit of the text's plane, at the text's depth in this camera.</summary>
    static float PixelsPerUnit(Camera camera, TextMesh text)
    {
        var view = Vector3.Transform(text.Node.Position, camera.WorldToCameraMatrix);
        var projection = camera.ProjectionMatrix;
        var clip = Vector4.Transform(new Vector4(view, 1f), projection);
        float w = MathF.Max(MathF.Abs(clip.W), 1e-3f);
        var s = text.Node.LossyScale;
        // Half the view's height times M22 over w gives pixels per world unit at that depth, and
        // the larger axis scale sets the detail. With M22 1, height 1080, w 5 and scale 2 the
        // result is 216. The floor on w avoids dividing by zero.
        return MathF.Abs(projection.M22) * camera.PixelRect.Height * 0.5f / w * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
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
            // Half-size steps along the camera's axes keep the quad parallel to the screen: size 2
            // reaches 1 unit either way from the centre.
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

/// <summary>The GL calls rlgl does not offer: clearing depth alone, and waiting for the GL to finish.</summary>
internal static class GlDirect
{
    const uint DepthBufferBit = 0x00000100;
    /// <summary>
    /// Set by the first failed load in either method, so later calls in both skip the library
    /// instead of throwing again.
    /// </summary>
    static bool _unavailable;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    public static void Finish()
    {
        if (_unavailable) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    public static void ClearDepth()
    {
        // Queued geometry must be drawn against the depth it was meant for, before that depth is
        // cleared. glClear obeys the scissor box and the depth mask, so depth writes must be on
        // for it to clear.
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
