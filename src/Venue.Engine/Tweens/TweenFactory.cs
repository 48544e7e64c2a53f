using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Tweens;

public abstract partial class Tween
{
    static Vector3 Lerp3(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    static float Dist3(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary>World position to <paramref name="to"/>.</summary>
    public static Tween Move(Node node, Vector3 to, float duration) =>
        Run(new ValueTween<Vector3>(node, () => node.Position, v => node.Position = v, to, duration, Lerp3, Dist3));

    public static Tween LocalMove(Node node, Vector3 to, float duration) =>
        Run(new ValueTween<Vector3>(node, () => node.LocalPosition, v => node.LocalPosition = v, to, duration, Lerp3, Dist3));

    /// <summary>Local position moved by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public static Tween MoveBy(Node node, Vector3 offset, float duration) =>
        Run(new ValueTween<Vector3>(node, () => node.LocalPosition, v => node.LocalPosition = v, default, duration, Lerp3, Dist3,
            endFromStart: from => from + offset));

    public static Tween Scale(Node node, Vector3 to, float duration) =>
        Run(new ValueTween<Vector3>(node, () => node.LocalScale, v => node.LocalScale = v, to, duration, Lerp3, Dist3));

    public static Tween Scale(Node node, float to, float duration) => Scale(node, new Vector3(to), duration);

    /// <summary>Local rotation to the Euler angles <paramref name="eulerTo"/> (degrees) by the shortest way.</summary>
    public static Tween Rotate(Node node, Vector3 eulerTo, float duration)
    {
        var to = Coordinates.Euler(eulerTo);
        return Run(new ValueTween<Quaternion>(node, () => node.LocalRotation, q => node.LocalRotation = q, to, duration,
            static (a, b, t) => Quaternion.Slerp(a, b, t), static (a, b) => AngleBetween(a, b)));
    }

    /// <summary>World rotation to <paramref name="eulerTo"/> by the shortest way.</summary>
    public static Tween RotateWorld(Node node, Vector3 eulerTo, float duration)
    {
        var to = Coordinates.Euler(eulerTo);
        return Run(new ValueTween<Quaternion>(node, () => node.Rotation, q => node.Rotation = q, to, duration,
            static (a, b, t) => Quaternion.Slerp(a, b, t), static (a, b) => AngleBetween(a, b)));
    }

    /// <summary>
    /// Local Euler angles turned by <paramref name="eulerDelta"/> degrees, the whole way round when asked
    /// (a turn of 360 makes a full turn, unlike <see cref="Rotate"/>).
    /// </summary>
    public static Tween RotateBy(Node node, Vector3 eulerDelta, float duration)
    {
        Quaternion start = Quaternion.Identity;
        return Run(new ValueTween<float>(node, () => { start = node.LocalRotation; return 0f; },
            t => node.LocalRotation = Quaternion.Concatenate(Coordinates.Euler(eulerDelta * t), start), 1f, duration,
            static (a, b, t) => a + (b - a) * t, (_, _) => eulerDelta.Length()));
    }

    /// <summary>Turns about one local axis by <paramref name="degrees"/>.</summary>
    public static Tween RotateAround(Node node, Vector3 axis, float degrees, float duration)
    {
        Quaternion start = Quaternion.Identity;
        var unit = Vector3.Normalize(axis);
        return Run(new ValueTween<float>(node, () => { start = node.LocalRotation; return 0f; },
            a => node.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(unit, a * MathF.PI / 180f), start),
            degrees, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => MathF.Abs(b - a)));
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> each frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue, object? target = null) =>
        Run(new ValueTween<float>(target, () => from, onValue, to, duration, static (a, b, t) => a + (b - a) * t,
            static (a, b) => MathF.Abs(b - a), from: from, hasFrom: true));

    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue, object? target = null) =>
        Run(new ValueTween<Vector3>(target, () => from, onValue, to, duration, Lerp3, Dist3, from: from, hasFrom: true));

    public static Tween Value(Color from, Color to, float duration, Action<Color> onValue, object? target = null) =>
        Run(new ValueTween<Color>(target, () => from, onValue, to, duration, Color.Lerp, from: from, hasFrom: true));

    /// <summary>Any float property: read when the tween starts, written every frame.</summary>
    public static Tween To(object target, Func<float> get, Action<float> set, float to, float duration) =>
        Run(new ValueTween<float>(target, get, set, to, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => MathF.Abs(b - a)));

    public static Tween To(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Run(new ValueTween<Vector3>(target, get, set, to, duration, Lerp3, Dist3));

    /// <summary>Any colour property, such as a material's colour.</summary>
    public static Tween Colour(object target, Func<Color> get, Action<Color> set, Color to, float duration) =>
        Run(new ValueTween<Color>(target, get, set, to, duration, Color.Lerp));

    /// <summary>Only the alpha of a colour property.</summary>
    public static Tween Fade(object target, Func<Color> get, Action<Color> set, float alpha, float duration) =>
        Run(new ValueTween<float>(target, () => get().A, a => set(get().WithAlpha(a)), alpha, duration,
            static (a, b, t) => a + (b - a) * t, static (a, b) => MathF.Abs(b - a)));

    /// <summary>An empty timeline to append tweens, intervals and callbacks to.</summary>
    public static Sequence Sequence(object? target = null) => Run(new Sequence(target));

    /// <summary>Waits <paramref name="seconds"/>, then calls <paramref name="action"/>.</summary>
    public static Tween DelayedCall(float seconds, Action action, object? target = null) =>
        Value(0f, 1f, 0f, static _ => { }, target).SetDelay(seconds).OnComplete(action);

    public static int Kill(object target, bool complete = false) => TweenSystem.Current.Kill(target, complete);
    public static bool IsTweening(object target) => TweenSystem.Current.IsTweening(target);

    static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}
