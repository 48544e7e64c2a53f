using Venue.Engine.Input;
using Venue.Engine.Loop;

namespace Venue.Engine.CameraRig;

/// <summary>
/// An angle (or any value) a virtual camera turns by, optionally driven by a named input axis:
/// each frame it grows by the axis reading times <see cref="Speed"/>. An empty axis name stops it.
/// </summary>
public sealed class AxisState
{
    public float Value;
    /// <summary>The input axis ("Mouse X", "Horizontal"...); empty for none.</summary>
    public string InputAxisName = "";
    /// <summary>Units added per unit of axis reading, each frame.</summary>
    public float Speed = 3f;
    public bool InvertInput;
    public float MinValue = -180f, MaxValue = 180f;
    /// <summary>Past one end the value comes back at the other (headings); else it stops there.</summary>
    public bool Wrap = true;

    public AxisState() { }

    public AxisState(float min, float max, bool wrap, float value = 0f)
    {
        MinValue = min;
        MaxValue = max;
        Wrap = wrap;
        Value = value;
    }

    public AxisState Copy() => (AxisState)MemberwiseClone();

    internal void Update(Runtime runtime)
    {
        if (!string.IsNullOrEmpty(InputAxisName))
        {
            float reading = runtime.GetSystem<InputState>()?.GetAxis(InputAxisName) ?? 0f;
            Value += (InvertInput ? -reading : reading) * Speed;
        }
        Value = Clamp(Value);
    }

    internal float Clamp(float v)
    {
        if (!float.IsFinite(v)) return MinValue;
        float range = MaxValue - MinValue;
        if (range <= 0) return MinValue;
        if (Wrap)
        {
            while (v > MaxValue) v -= range;
            while (v < MinValue) v += range;
            return v;
        }
        return Math.Clamp(v, MinValue, MaxValue);
    }
}
