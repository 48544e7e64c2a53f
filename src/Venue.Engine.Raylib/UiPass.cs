using System.Numerics;
using Raylib_cs;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Text;
using Venue.Engine.UI;
using Camera = Venue.Engine.Rendering.Camera;
using ETexture = Venue.Engine.Rendering.Texture;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// Draws the UI after the 3D views: world-space canvases inside each screen camera's view (depth
/// tested, not written, far ones first), then screen canvases over everything in sorting order.
/// The canvases' meshes are already clipped and in canvas units; this only copies them out.
/// </summary>
public sealed class UiPass : EngineSystem, IRaylibPass
{
    bool _clipboardHooked;

    int IRaylibPass.Order => 100;

    /// <summary>Adds the pass (once) to a runtime drawn by a window.</summary>
    public static UiPass Install(Runtime runtime) => runtime.GetSystem<UiPass>() ?? runtime.AddSystem(new UiPass());

    public void DrawPass(RaylibWindow window)
    {
        var ui = Runtime.GetSystem<UISystem>();
        if (ui == null) return;
        HookClipboard();
        var canvases = ui.Canvases;
        if (canvases.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        // Quads face either way: mirrored elements and the flip to window rows must not be culled.
        Rlgl.DisableBackfaceCulling();
        if (_worldDrawnFrame != Runtime.Time.FrameCount)
            foreach (var camera in Camera.AllCameras) DrawWorldCanvases(window, canvases, camera, Screen.Width, Screen.Height, 1f);

        Rlgl.DisableDepthTest();
        foreach (var canvas in canvases)
        {
            if (canvas.RenderMode != RenderMode.ScreenSpaceOverlay) continue;
            var m = canvas.CanvasToScreen;
            DrawMesh(window, canvas.Mesh, p => { var s = Vector2.Transform(p, m); return new Vector3(s.X, s.Y, 0); });
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    long _worldDrawnFrame = -1;

    /// <summary>
    /// The world-space canvases of a screen camera, into the target bound now (the window, or its scene target
    /// at <paramref name="pixelScale"/> of its pixels a window pixel) right after the camera drew, while its
    /// depth is there (a camera drawn over it may clear it); the frame's UI pass then leaves them out.
    /// </summary>
    internal void DrawWorldCanvases(RaylibWindow window, Camera camera, int targetWidth, int targetHeight, float pixelScale)
    {
        _worldDrawnFrame = Runtime.Time.FrameCount;
        var ui = Runtime.GetSystem<UISystem>();
        if (ui == null || ui.Canvases.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawWorldCanvases(window, ui.Canvases, camera, targetWidth, targetHeight, pixelScale);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Whether the camera would draw any world-space canvas.</summary>
    internal bool HasWorldCanvases(Camera camera) =>
        Runtime.GetSystem<UISystem>() is { } ui && ui.Canvases.Any(c => c.RenderMode == RenderMode.WorldSpace && (camera.CullingMask & (1 << c.Node.Layer)) != 0);

    void DrawWorldCanvases(RaylibWindow window, IReadOnlyList<Canvas> canvases, Camera camera, int targetWidth, int targetHeight, float pixelScale)
    {
        if (camera.TargetTexture != null || !camera.IsActiveAndEnabled) return;
        // A world canvas is one-sided, as a printed board is: from behind its text would read mirrored.
        var eye = camera.Node.Position;
        var world = canvases.Where(c => c.RenderMode == RenderMode.WorldSpace && (camera.CullingMask & (1 << c.Node.Layer)) != 0 && !c.SeenFromBehind(eye))
            .OrderByDescending(c => Vector3.DistanceSquared(c.Node.Position, camera.Node.Position)).ToList();
        if (world.Count > 0) DrawWorld(window, camera, world, targetWidth, targetHeight, pixelScale);
    }

    void DrawWorld(RaylibWindow window, Camera camera, List<Canvas> canvases, int targetWidth, int targetHeight, float pixelScale)
    {
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        var r = camera.PixelRect;
        r = new Rect(r.X * pixelScale, r.Y * pixelScale, r.Width * pixelScale, r.Height * pixelScale);
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = Math.Max(1, (int)MathF.Round(r.Width)), h = Math.Max(1, (int)MathF.Round(r.Height));
        Rlgl.Viewport(x, y, w, h);
        // The 3D views draw with z mirrored into OpenGL's right-handed space; the UI does the same so depths agree.
        var view = camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(RaylibSceneRenderer.GlProjection(camera)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        foreach (var canvas in canvases)
        {
            var toWorld = canvas.Node.LocalToWorldMatrix;
            DrawMesh(window, canvas.Mesh, p => Vector3.Transform(new Vector3(p, 0), toWorld));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    void DrawMesh(RaylibWindow window, UiMesh mesh, Func<Vector2, Vector3> place)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        foreach (var batch in mesh.Batches)
        {
            var (id, flipV) = TextureOf(window, batch.Texture);
            // The texture goes after Begin: starting a new kind of primitive resets the batch to the default texture.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(id);
            // Each quad is indexed as two triangles (a, b, c) and (a, c, d); rlgl takes it as a, b, c, d.
            for (int i = batch.IndexStart; i + 6 <= batch.IndexStart + batch.IndexCount; i += 6)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Corner(vertices[indices[i]], flipV, place);
                Corner(vertices[indices[i + 1]], flipV, place);
                Corner(vertices[indices[i + 2]], flipV, place);
                Corner(vertices[indices[i + 5]], flipV, place);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    static void Corner(in UiVertex v, bool flipV, Func<Vector2, Vector3> place)
    {
        uint c = v.Color;
        Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
        var p = place(v.Position);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    (uint Id, bool FlipV) TextureOf(RaylibWindow window, object? texture)
    {
        switch (texture)
        {
            case AtlasPage page:
                return (window.Atlas?.Id(page) ?? Rlgl.GetTextureIdDefault(), false);
            case ETexture t when !t.IsDestroyed:
                // Uploaded textures go up bottom row first, like render targets: both are read v-up.
                if (window.Gpu.Use(t) is GpuTexture gpu) return (gpu.Texture.Id, true);
                break;
        }
        return (Rlgl.GetTextureIdDefault(), false);
    }

    void HookClipboard()
    {
        if (_clipboardHooked) return;
        _clipboardHooked = true;
        Clipboard.GetSystem = () => Raylib.GetClipboardText_() ?? "";
        Clipboard.SetSystem = text => Raylib.SetClipboardText(text);
    }

    public override void Shutdown()
    {
        if (_clipboardHooked) { Clipboard.GetSystem = null; Clipboard.SetSystem = null; }
    }
}
