using System.Numerics;

namespace Venue.Engine.Physics;

static class Shapes
{
    // A zero or negative extent breaks the narrow phase; the smallest shape is a millimetre.
    public const float Smallest = 0.001f;

    public static float Positive(float v) => float.IsFinite(v) && v > Smallest ? v : Smallest;

    public static Jitter2.LinearMath.JVector Positive(Vector3 v) => new(Positive(v.X), Positive(v.Y), Positive(v.Z));

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
