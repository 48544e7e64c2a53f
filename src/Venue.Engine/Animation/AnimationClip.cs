using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Animation;

public enum AnimatedProperty { Position, Rotation, Scale, BlendShapeWeights }
public enum KeyInterpolation { Linear, Step, CubicSpline }

/// <summary>
/// Keys of one property of one node. <see cref="Path"/> names the node from the clip's root
/// ("" is the root itself, "Armature/Hips" a descendant). Each key holds <see cref="Stride"/> floats
/// (3 for position and scale, 4 for a rotation quaternion x y z w, one per blend shape for weights);
/// cubic-spline keys hold three groups: in-tangent, value, out-tangent.
/// </summary>
public sealed class AnimationChannel
{
    public string Path { get; }
    public AnimatedProperty Property { get; }
    public KeyInterpolation Interpolation { get; }
    public float[] Times { get; }
    public float[] Values { get; }
    public int Stride { get; }

    public AnimationChannel(string path, AnimatedProperty property, KeyInterpolation interpolation, float[] times, float[] values, int stride)
    {
        int per = interpolation == KeyInterpolation.CubicSpline ? stride * 3 : stride;
        if (stride <= 0 || times.Length == 0 || values.Length != times.Length * per)
            throw new ArgumentException($"Channel {path} {property}: {values.Length} values for {times.Length} keys of {per}.");
        Path = path;
        Property = property;
        Interpolation = interpolation;
        Times = times;
        Values = values;
        Stride = stride;
    }

    public float StartTime => Times[0];
    public float EndTime => Times[^1];

    /// <summary>The value at a time (clamped to the keys); rotations come out normalised.</summary>
    public void Evaluate(float time, Span<float> result)
    {
        int n = Times.Length;
        int per = Interpolation == KeyInterpolation.CubicSpline ? Stride * 3 : Stride;
        int valueOffset = Interpolation == KeyInterpolation.CubicSpline ? Stride : 0;
        if (n == 1 || time <= Times[0]) { Copy(0, per, valueOffset, result); return; }
        if (time >= Times[n - 1]) { Copy(n - 1, per, valueOffset, result); return; }
        int hi = Array.BinarySearch(Times, time);
        if (hi >= 0) { Copy(hi, per, valueOffset, result); return; }
        hi = ~hi;
        int lo = hi - 1;
        float t0 = Times[lo], t1 = Times[hi], dt = t1 - t0;
        float u = dt > 0 ? (time - t0) / dt : 0f;
        switch (Interpolation)
        {
            case KeyInterpolation.Step:
                Copy(lo, per, 0, result);
                return;
            case KeyInterpolation.CubicSpline:
            {
                float u2 = u * u, u3 = u2 * u;
                float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
                for (int i = 0; i < Stride; i++)
                {
                    float p0 = Values[lo * per + Stride + i], m0 = Values[lo * per + 2 * Stride + i] * dt;
                    float p1 = Values[hi * per + Stride + i], m1 = Values[hi * per + i] * dt;
                    result[i] = h00 * p0 + h10 * m0 + h01 * p1 + h11 * m1;
                }
                if (Property == AnimatedProperty.Rotation) Normalize(result);
                return;
            }
            default:
                if (Property == AnimatedProperty.Rotation)
                {
                    var a = new Quaternion(Values[lo * 4], Values[lo * 4 + 1], Values[lo * 4 + 2], Values[lo * 4 + 3]);
                    var b = new Quaternion(Values[hi * 4], Values[hi * 4 + 1], Values[hi * 4 + 2], Values[hi * 4 + 3]);
                    var q = Quaternion.Slerp(a, b, u);
                    result[0] = q.X; result[1] = q.Y; result[2] = q.Z; result[3] = q.W;
                    return;
                }
                for (int i = 0; i < Stride; i++)
                    result[i] = Values[lo * per + i] + (Values[hi * per + i] - Values[lo * per + i]) * u;
                return;
        }
    }

    void Copy(int key, int per, int offset, Span<float> result)
    {
        for (int i = 0; i < Stride; i++) result[i] = Values[key * per + offset + i];
    }

    static void Normalize(Span<float> q)
    {
        float len = MathF.Sqrt(q[0] * q[0] + q[1] * q[1] + q[2] * q[2] + q[3] * q[3]);
        if (len <= 1e-12f) { q[0] = q[1] = q[2] = 0; q[3] = 1; return; }
        for (int i = 0; i < 4; i++) q[i] /= len;
    }
}

/// <summary>A named animation: channels over node paths, as imported from a model. Sampling poses the nodes directly.</summary>
public sealed class AnimationClip
{
    public string Name { get; set; }
    public IReadOnlyList<AnimationChannel> Channels { get; }
    /// <summary>Seconds from 0 to the last key.</summary>
    public float Length { get; }
    public bool Loop { get; set; } = true;

    public AnimationClip(string name, IReadOnlyList<AnimationChannel> channels)
    {
        Name = name;
        Channels = channels;
        Length = channels.Count == 0 ? 0f : channels.Max(c => c.EndTime);
    }

    /// <summary>Resolves the channels' nodes under a root once, for repeated sampling.</summary>
    public ClipBinding Bind(Node root) => new(this, root);

    /// <summary>Poses the nodes under <paramref name="root"/> as the clip has them at <paramref name="time"/>.</summary>
    public void Sample(Node root, float time) => Bind(root).Sample(time);

    public override string ToString() => $"AnimationClip {Name} ({Length:0.###} s)";
}

/// <summary>A clip tied to the nodes of one tree. Channels whose node is missing are skipped.</summary>
public sealed class ClipBinding
{
    readonly AnimationClip _clip;
    readonly Node?[] _targets;
    readonly SkinnedMeshRenderer?[] _renderers;

    internal ClipBinding(AnimationClip clip, Node root)
    {
        _clip = clip;
        _targets = new Node?[clip.Channels.Count];
        _renderers = new SkinnedMeshRenderer?[clip.Channels.Count];
        for (int i = 0; i < _targets.Length; i++)
        {
            var ch = clip.Channels[i];
            var node = ch.Path.Length == 0 ? root : root.Find(ch.Path);
            _targets[i] = node;
            if (ch.Property == AnimatedProperty.BlendShapeWeights && node != null)
                _renderers[i] = node.GetComponent<SkinnedMeshRenderer>();
        }
    }

    public AnimationClip Clip => _clip;

    /// <summary>How many channels found their node.</summary>
    public int BoundChannels => _targets.Count(t => t != null);

    public void Sample(float time)
    {
        Span<float> v = stackalloc float[64];
        for (int i = 0; i < _targets.Length; i++)
        {
            var node = _targets[i];
            if (node == null || node.IsDestroyed) continue;
            var ch = _clip.Channels[i];
            var buf = ch.Stride <= v.Length ? v[..ch.Stride] : new float[ch.Stride];
            ch.Evaluate(time, buf);
            switch (ch.Property)
            {
                case AnimatedProperty.Position: node.LocalPosition = new Vector3(buf[0], buf[1], buf[2]); break;
                case AnimatedProperty.Scale: node.LocalScale = new Vector3(buf[0], buf[1], buf[2]); break;
                case AnimatedProperty.Rotation: node.LocalRotation = new Quaternion(buf[0], buf[1], buf[2], buf[3]); break;
                case AnimatedProperty.BlendShapeWeights:
                    if (_renderers[i] is { } r)
                        for (int s = 0; s < buf.Length; s++) r.SetBlendShapeWeight(s, buf[s] * 100f);
                    break;
            }
        }
    }
}
