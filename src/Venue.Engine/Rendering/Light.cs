using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light: directional along its node's +Z, or a point or spot light with a range.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle = 30f;
    public int CullingMask = ~0;

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).LightList.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(Runtime).LightList, this);
}
