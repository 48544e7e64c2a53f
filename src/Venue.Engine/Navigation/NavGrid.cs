/*
 * Stores a floor-height map on a regular grid and answers nearest-cell and path queries over it.
 * Cells start unwalkable and become walkable as SetHeight gives them a height, so the heights must
 * be filled in before querying. FindPath snaps both ends to cells through Nearest, runs A* on flat
 * cell indices, then drops the intermediate cells that Clear can see past. Queries only read the
 * shared height array and keep their search state in locals.
 */
using System.Numerics;

namespace Venue.Engine.Navigation;

/// <summary>Walkable cells in the XZ plane, each with the floor height; NaN where not walkable.</summary>
internal sealed class NavGrid
{
    /// <summary>
    /// Row by row along X: cell (x, z) is at z * Width + x, so with Width 10, cell (3, 2) is
    /// element 23.
    /// </summary>
    readonly float[] _heights;

    public Vector2 Origin { get; }
    public float Cell { get; }
    public int Width { get; }
    public int Depth { get; }

    public NavGrid(Vector2 origin, float cell, int width, int depth)
    {
        Origin = origin;
        Cell = cell;
        Width = width;
        Depth = depth;
        _heights = new float[width * depth];
        Array.Fill(_heights, float.NaN);
    }

    /// <summary>
    /// The Y component of this Vector2, like that of Origin, holds world Z.
    /// </summary>
    public Vector2 CellCenter(int x, int z) => Origin + new Vector2((x + 0.5f) * Cell, (z + 0.5f) * Cell);
    public void SetHeight(int x, int z, float h) => _heights[z * Width + x] = h;
    /// <summary>
    /// The bounds tests come first so that neighbour and ring searches may pass indices off the
    /// grid; Height and SetHeight expect indices in range.
    /// </summary>
    public bool Walkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && !float.IsNaN(_heights[z * Width + x]);
    public float Height(int x, int z) => _heights[z * Width + x];
    public Vector3 Point(int x, int z) { var c = CellCenter(x, z); return new Vector3(c.X, Height(x, z), c.Y); }

    /// <summary>
    /// Floor keeps points below the origin out of cell 0: with Origin.X 0 and Cell 1, X = -0.5
    /// gives -1, where a plain cast would give 0.
    /// </summary>
    public (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - Origin.X) / Cell), (int)MathF.Floor((p.Z - Origin.Y) / Cell));

    public bool Contains(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return x >= 0 && z >= 0 && x < Width && z < Depth;
    }

    /// <summary>The walkable cell nearest to the point within <paramref name="maxDistance"/>, searching ring by ring.</summary>
    public (int X, int Z)? Nearest(Vector3 p, float maxDistance)
    {
        var (cx, cz) = CellOf(p);
        int rings = (int)MathF.Ceiling(maxDistance / Cell);
        (int, int)? best = null;
        float bestDistance = float.MaxValue;
        for (int r = 0; r <= rings; r++)
        {
            for (int z = cz - r; z <= cz + r; z++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                // Only the border of the square is examined, since smaller rings have covered its
                // inside.
                if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != r || !Walkable(x, z)) continue;
                float d = Vector3.Distance(Point(x, z), p);
                // Distance is 3D, so floor height counts, and it runs to the cell centre; one
                // extra cell of reach is allowed beyond maxDistance.
                if (d < bestDistance && d <= maxDistance + Cell) { bestDistance = d; best = (x, z); }
            }
            if (best != null) return best;
        }
        return null;
    }

    /// <summary>A* over the cells (diagonals only past two free sides), then straightened by line of sight.</summary>
    public List<Vector3>? FindPath(Vector3 from, Vector3 to, float snap)
    {
        var start = Nearest(from, snap);
        var goal = Nearest(to, snap);
        if (start == null || goal == null) return null;
        int s = Index(start.Value), g = Index(goal.Value);
        var cameFrom = new Dictionary<int, int>();
        var cost = new Dictionary<int, float> { [s] = 0 };
        var open = new PriorityQueue<int, float>();
        open.Enqueue(s, 0);
        var closed = new HashSet<int>();
        while (open.TryDequeue(out int current, out _))
        {
            if (current == g) break;
            // A cell is queued again whenever its cost drops, so later, outdated entries are
            // discarded here.
            if (!closed.Add(current)) continue;
            int cx = current % Width, cz = current / Width;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if (!Walkable(nx, nz)) continue;
                if (dx != 0 && dz != 0 && (!Walkable(cx + dx, cz) || !Walkable(cx, cz + dz))) continue;
                int n = nz * Width + nx;
                float step = dx != 0 && dz != 0 ? 1.41421356f : 1f;
                float next = cost[current] + step;
                if (cost.TryGetValue(n, out var known) && known <= next) continue;
                cost[n] = next;
                cameFrom[n] = current;
                // Straight-line distance in cells, the same unit as step, never exceeds the
                // remaining cost, so the goal's first dequeue has the lowest cost.
                float h = MathF.Sqrt((nx - goal.Value.X) * (nx - goal.Value.X) + (nz - goal.Value.Z) * (nz - goal.Value.Z));
                open.Enqueue(n, next + h);
            }
        }
        // When both ends share a cell, cameFrom has no entry for it, yet the path is valid.
        if (s != g && !cameFrom.ContainsKey(g)) return null;
        var cells = new List<int> { g };
        while (cells[^1] != s) cells.Add(cameFrom[cells[^1]]);
        cells.Reverse();

        var corners = new List<Vector3> { from };
        int anchor = 0;
        // Starts at 2 because adjacent cells need no sight test. When cell i is hidden from the
        // anchor, cell i - 1 becomes a corner and the next anchor.
        for (int i = 2; i < cells.Count; i++)
        {
            if (Clear(cells[anchor], cells[i])) continue;
            corners.Add(Point(cells[i - 1] % Width, cells[i - 1] / Width));
            anchor = i - 1;
        }
        var end = Point(goal.Value.X, goal.Value.Z);
        // The destination itself when it lies on the walkable cell, else the nearest walkable point.
        var (tx, tz) = CellOf(to);
        corners.Add(tx == goal.Value.X && tz == goal.Value.Z ? new Vector3(to.X, end.Y, to.Z) : end);
        return corners;
    }

    int Index((int X, int Z) c) => c.Z * Width + c.X;

    // Every cell the segment between two cell centres crosses is walkable (sampled at quarter cells).
    bool Clear(int a, int b)
    {
        var pa = CellCenter(a % Width, a / Width);
        var pb = CellCenter(b % Width, b / Width);
        float length = Vector2.Distance(pa, pb);
        // Centres one cell apart give 4 intervals, hence 5 sampled points; the minimum of 1 avoids
        // dividing by zero when both cells are the same.
        int samples = Math.Max(1, (int)MathF.Ceiling(length / (Cell * 0.25f)));
        for (int i = 0; i <= samples; i++)
        {
            var p = Vector2.Lerp(pa, pb, i / (float)samples);
            int x = (int)MathF.Floor((p.X - Origin.X) / Cell), z = (int)MathF.Floor((p.Y - Origin.Y) / Cell);
            if (!Walkable(x, z)) return false;
        }
        return true;
    }
}
