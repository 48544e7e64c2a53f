using System.Numerics;
using System.Runtime.CompilerServices;
using Venue.Engine.Loop;

namespace Venue.Engine.Navigation;

/// <summary>Path queries over the baked surfaces of the current runtime.</summary>
public static class NavMesh
{
    static readonly ConditionalWeakTable<Runtime, List<NavMeshSurface>> Surfaces = new();

    internal static void Register(Runtime runtime, NavMeshSurface s)
    {
        var list = Surfaces.GetOrCreateValue(runtime);
        if (!list.Contains(s)) list.Add(s);
    }

    internal static void Unregister(Runtime runtime, NavMeshSurface s) => Surfaces.GetOrCreateValue(runtime).Remove(s);

    static IEnumerable<NavGrid> Grids(Runtime runtime) =>
        Surfaces.GetOrCreateValue(runtime).Where(s => s.Grid != null && !s.IsDestroyed).Select(s => s.Grid!);

    /// <summary>
    /// Corners of a walkable path from near <paramref name="from"/> to near <paramref name="to"/> (each
    /// within <paramref name="snap"/> of the area), around obstacles; null when there is none.
    /// </summary>
    public static List<Vector3>? CalculatePath(Vector3 from, Vector3 to, float snap = 2f)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return null;
        foreach (var grid in Grids(runtime))
        {
            if (!grid.Contains(from) && grid.Nearest(from, snap) == null) continue;
            var path = grid.FindPath(from, to, snap);
            if (path != null) return path;
        }
        return null;
    }

    /// <summary>The walkable point nearest to <paramref name="point"/> within the distance.</summary>
    public static bool SamplePosition(Vector3 point, out Vector3 nearest, float maxDistance)
    {
        nearest = point;
        var runtime = Runtime.Current;
        if (runtime == null) return false;
        float best = float.MaxValue;
        bool found = false;
        foreach (var grid in Grids(runtime))
        {
            if (grid.Nearest(point, maxDistance) is not { } c) continue;
            var p = grid.Point(c.X, c.Z);
            float d = Vector3.Distance(p, point);
            if (d < best) { best = d; nearest = p; found = true; }
        }
        return found;
    }
}
