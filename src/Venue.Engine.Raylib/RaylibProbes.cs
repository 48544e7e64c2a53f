/*
 * Renders the scene around each reflection probe into a cube map that the scene renderer reads.
 * CaptureDue frees the targets of probes that have left the world, then captures those that ask
 * for it. Capture points one shared, inactive camera along each face in turn and draws through the
 * renderer. CubemapOf gives out a probe's map once IsCaptured is set.
 */
using System.Numerics;
using Raylib_cs;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// Reflection probe captures: six 90° views into a cube map. OpenGL's cube faces are laid out
/// left-handed with Z flipped against our space, so each face's camera looks along the face axis
/// with Z mirrored, and the shader looks up (x, y, -z).
/// </summary>
internal sealed unsafe class ProbeCapture : IDisposable
{
    sealed class Target
    {
        public uint Cubemap, Framebuffer, Depth;
        public int Size;
    }

    /// <summary>
    /// The index is the cube face number that Capture passes to FramebufferAttach (+X, -X, +Y, -Y,
    /// +Z, -Z), so the order matters: entry 4, the +Z face, looks along -Z.
    /// </summary>
    static readonly (Vector3 Forward, Vector3 Up)[] Faces =
    {
        (new(1, 0, 0), new(0, -1, 0)),
        (new(-1, 0, 0), new(0, -1, 0)),
        (new(0, 1, 0), new(0, 0, -1)),
        (new(0, -1, 0), new(0, 0, 1)),
        (new(0, 0, -1), new(0, -1, 0)),
        (new(0, 0, 1), new(0, -1, 0)),
    };

    readonly Dictionary<ReflectionProbe, Target> _targets = new(ReferenceEqualityComparer.Instance);
    readonly DrawList _list = new();
    readonly uint _black;
    Node? _eyeNode;
    Camera? _eye;

    public ProbeCapture()
    {
        var data = new byte[6 * 4];
        // Sets the alpha byte of each of the six one-pixel faces (bytes 3, 7, up to 23), which
        // leaves opaque black.
        for (int i = 3; i < data.Length; i += 4) data[i] = 255;
        fixed (byte* p = data) _black = Rlgl.LoadTextureCubemap(p, 1, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    /// <summary>A cube map that is always bound, so the sampler never shares a unit with a 2D one.</summary>
    public uint Black => _black;

    public uint? CubemapOf(ReflectionProbe probe) => _targets.TryGetValue(probe, out var t) && probe.IsCaptured ? t.Cubemap : null;

    public void CaptureDue(Runtime runtime, RaylibSceneRenderer renderer, GpuCache gpu)
    {
        var world = RenderWorld.Of(runtime);
        // The keys are copied to a list because Free removes from the dictionary being read.
        foreach (var gone in _targets.Keys.Where(p => !world.ProbeList.Contains(p)).ToList()) Free(gone);
        foreach (var probe in world.ProbeList)
            if (probe.TakeCaptureRequest()) Capture(runtime, world, probe, renderer, gpu);
    }

    void Capture(Runtime runtime, RenderWorld world, ReflectionProbe probe, RaylibSceneRenderer renderer, GpuCache gpu)
    {
        int size = Math.Clamp(probe.Resolution, 16, 2048);
        // A target is kept between captures until the clamped size changes: asking for 8 and then
        // 16 reuses it, as both give 16.
        if (!_targets.TryGetValue(probe, out var t) || t.Size != size)
        {
            if (t != null) Free(probe);
            t = new Target { Size = size };
            t.Cubemap = Rlgl.LoadTextureCubemap(null, size, PixelFormat.UncompressedR8G8B8A8, 1);
            t.Framebuffer = Rlgl.LoadFramebuffer();
            t.Depth = Rlgl.LoadTextureDepth(size, size, true);
            Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            _targets[probe] = t;
        }
        var eye = Eye(runtime, size);
        eye.NearClipPlane = probe.NearClipPlane;
        eye.FarClipPlane = probe.FarClipPlane;
        eye.CullingMask = probe.CullingMask;
        _eyeNode!.Position = probe.Node.Position;
        // Anything still queued must go to the current target before the framebuffer changes.
        Rlgl.DrawRenderBatchActive();
        for (int f = 0; f < 6; f++)
        {
            _eyeNode.Rotation = Coordinates.LookRotation(Faces[f].Forward, Faces[f].Up);
            Rlgl.FramebufferAttach(t.Framebuffer, t.Cubemap, FramebufferAttachType.ColorChannel0, (FramebufferAttachTextureType)f, 0);
            // Leaves before IsCaptured is set, so a new target stays hidden from CubemapOf and the
            // renderer binds Black instead.
            if (!Rlgl.FramebufferComplete(t.Framebuffer)) return;
            Rlgl.EnableFramebuffer(t.Framebuffer);
            _list.Build(world, eye);
            renderer.DrawCamera(eye, _list, gpu, size, size, withProbes: false);
            Rlgl.DisableFramebuffer();
        }
        probe.IsCaptured = true;
    }

    Camera Eye(Runtime runtime, int size)
    {
        if (_eye == null || _eyeNode == null || _eyeNode.IsDestroyed)
        {
            runtime.MakeCurrent();
            // Never active, so never drawn as a camera of its own; kept across scene loads.
            _eyeNode = new Node("(reflection probe eye)") { KeepAcrossScenes = true };
            _eyeNode.SetActive(false);
            _eye = _eyeNode.AddComponent<Camera>();
        }
        // Six square views of 90° meet edge to edge and together cover the whole cube.
        _eye.FieldOfView = 90f;
        _eye.AspectOverride = 1f;
        // Matches the capture's size; the faces themselves are drawn into the probe's own
        // framebuffer.
        if (_eye.TargetTexture == null || _eye.TargetTexture.Width != size) _eye.TargetTexture = new RenderTexture(size, size);
        return _eye;
    }

    void Free(ReflectionProbe probe)
    {
        if (!_targets.Remove(probe, out var t)) return;
        // rlgl deletes the attached depth buffer together with the framebuffer; the cube map has
        // to be unloaded separately.
        Rlgl.UnloadFramebuffer(t.Framebuffer);
        Rlgl.UnloadTexture(t.Cubemap);
        probe.IsCaptured = false;
    }

    public void Dispose()
    {
        foreach (var p in _targets.Keys.ToList()) Free(p);
        Rlgl.UnloadTexture(_black);
    }
}
