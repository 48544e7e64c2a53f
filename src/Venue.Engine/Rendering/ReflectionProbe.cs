using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

public enum ReflectionProbeRefreshMode { OnAwake, EveryFrame, ViaScripting }

/// <summary>
/// Captures the surroundings into a cube map at its position; lit surfaces inside its box reflect
/// it, more so the more metallic and smooth they are. The box is axis-aligned, centred at the node
/// plus <see cref="Center"/>.
/// </summary>
public sealed class ReflectionProbe : Component
{
    public float Intensity = 1f;
    public bool BoxProjection;
    public Vector3 Size = new(10, 10, 10);
    public Vector3 Center;
    public float ShadowDistance = 100f;
    public int Resolution = 128;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public int CullingMask = ~0;
    public ReflectionProbeRefreshMode RefreshMode = ReflectionProbeRefreshMode.OnAwake;

    /// <summary>Set by the backend once the cube map holds a capture.</summary>
    public bool IsCaptured { get; internal set; }
    internal bool CaptureRequested = true;

    public Bounds Bounds => new(Node.Position + Center, Size);

    /// <summary>Captures again at the next frame (the way to refresh a <see cref="ReflectionProbeRefreshMode.ViaScripting"/> probe).</summary>
    public void RenderProbe() => CaptureRequested = true;

    /// <summary>Whether the backend should capture this frame; clears a pending request.</summary>
    public bool TakeCaptureRequest()
    {
        bool due = RefreshMode == ReflectionProbeRefreshMode.EveryFrame || CaptureRequested;
        CaptureRequested = false;
        return due;
    }

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).ProbeList.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(Runtime).ProbeList, this);

    protected internal override void OnCloned(Component source)
    {
        IsCaptured = false;
        CaptureRequested = true;
    }

    /// <summary>The probe whose box holds a point (the smallest box wins), or null.</summary>
    public static ReflectionProbe? For(RenderWorld world, Vector3 point)
    {
        ReflectionProbe? best = null;
        float bestVolume = float.MaxValue;
        foreach (var p in world.ProbeList)
        {
            if (!p.IsCaptured || !p.Bounds.Contains(point)) continue;
            float v = p.Size.X * p.Size.Y * p.Size.Z;
            if (v < bestVolume) { best = p; bestVolume = v; }
        }
        return best;
    }
}
