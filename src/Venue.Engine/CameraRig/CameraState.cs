using System.Numerics;

namespace Venue.Engine.CameraRig;

/// <summary>Where a view is and what lens it has: what the brain puts on the real camera.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView, float OrthographicSize, bool Orthographic)
{
    /// <summary>Position and lens eased by <paramref name="t"/> (0..1); the projection kind switches at the end.</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t,
        t >= 1f ? b.Orthographic : a.Orthographic);
}

public enum BlendStyle
{
    Cut,
    Linear,
    EaseInOut,
    EaseIn,
    EaseOut,
}

/// <summary>How the view passes from one virtual camera to the next.</summary>
public readonly record struct CameraBlend(BlendStyle Style, float Seconds)
{
    public static readonly CameraBlend Cut = new(BlendStyle.Cut, 0f);

    public bool IsCut => Style == BlendStyle.Cut || Seconds <= 0f;

    public float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Style switch
        {
            BlendStyle.Linear => t,
            BlendStyle.EaseIn => t * t,
            BlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            BlendStyle.EaseInOut => t * t * (3f - 2f * t),
            _ => 1f,
        };
    }
}

/// <summary>A blend used between two named virtual cameras ("*" for any) instead of the default.</summary>
public sealed record CustomBlend(string From, string To, CameraBlend Blend);
