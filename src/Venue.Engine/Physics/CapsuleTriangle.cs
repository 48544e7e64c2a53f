using System.Numerics;

namespace Venue.Engine.Physics;

/// <summary>
/// How far and which way an upright capsule must move to clear one triangle of a mesh. A triangle has
/// no inside, so the general convex solver's answer for it can point along the surface and run to a
/// far edge; here a capsule that crosses the triangle always leaves on its centre's side of the face,
/// and one that only touches it leaves straight away from the nearest point.
/// </summary>
static class CapsuleTriangle
{
    /// <summary>
    /// False when they do not overlap (or, with <paramref name="crossingOnly"/>, when they meet at the
    /// triangle's rim rather than on its face); else the push (direction times distance) that clears them.
    /// </summary>
    public static bool TryPush(Vector3 center, float halfSegment, float radius, Vector3 a, Vector3 b, Vector3 c, bool crossingOnly, out Vector3 push)
    {
        push = Vector3.Zero;
        var normal = Vector3.Cross(b - a, c - a);
        if (normal.LengthSquared() < 1e-12f) return false;
        normal = Vector3.Normalize(normal);
        var p0 = center - new Vector3(0, halfSegment, 0);
        var p1 = center + new Vector3(0, halfSegment, 0);
        float d0 = Vector3.Dot(p0 - a, normal), d1 = Vector3.Dot(p1 - a, normal);
        if (d0 * d1 <= 0 && d0 != d1)
        {
            var cross = p0 + (p1 - p0) * (d0 / (d0 - d1));
            if (Inside(cross, a, b, c, normal))
            {
                float side = Vector3.Dot(center - a, normal);
                var n = side >= 0 ? normal : -normal;
                float deepest = MathF.Min(Vector3.Dot(p0 - a, n), Vector3.Dot(p1 - a, n));
                push = n * (radius - deepest);
                return true;
            }
        }
        var (onSegment, onTriangle, onFace) = Closest(p0, p1, a, b, c, normal);
        if (crossingOnly && !onFace) return false;
        var away = onSegment - onTriangle;
        float dist = away.Length();
        if (dist >= radius) return false;
        if (dist < 1e-6f)
        {
            // Touching the rim exactly: leave on the centre's side of the face.
            away = Vector3.Dot(center - a, normal) >= 0 ? normal : -normal;
            dist = 0;
        }
        else away /= dist;
        push = away * (radius - dist);
        return true;
    }

    static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0 && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0 && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0;

    // The segment does not cross the face here: its nearest pair is an end against the face or the
    // segment against an edge.
    static (Vector3 OnSegment, Vector3 OnTriangle, bool OnFace) Closest(Vector3 p0, Vector3 p1, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        var best = (p0, p0, false);
        float bestDist = float.MaxValue;
        Edge(p0, p1, a, b, ref best, ref bestDist);
        Edge(p0, p1, b, c, ref best, ref bestDist);
        Edge(p0, p1, c, a, ref best, ref bestDist);
        End(p0, a, b, c, n, ref best, ref bestDist);
        End(p1, a, b, c, n, ref best, ref bestDist);
        return best;
    }

    static void Edge(Vector3 p0, Vector3 p1, Vector3 e0, Vector3 e1, ref (Vector3, Vector3, bool) best, ref float bestDist)
    {
        var (s, t) = ClosestOnSegments(p0, p1, e0, e1);
        float d = Vector3.DistanceSquared(s, t);
        if (d < bestDist - 1e-9f) { bestDist = d; best = (s, t, false); }
    }

    static void End(Vector3 end, Vector3 a, Vector3 b, Vector3 c, Vector3 n, ref (Vector3, Vector3, bool) best, ref float bestDist)
    {
        var projected = end - Vector3.Dot(end - a, n) * n;
        if (!Inside(projected, a, b, c, n)) return;
        float d = Vector3.DistanceSquared(end, projected);
        // On a tie (an end right above the rim) the face wins.
        if (d <= bestDist + 1e-9f) { bestDist = d; best = (end, projected, true); }
    }

    static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
    }

    static (Vector3, Vector3) ClosestOnSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-12f && e < 1e-12f) return (p1, p2);
        if (a < 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return (p1 + d1 * s, p2 + d2 * t);
    }
}
