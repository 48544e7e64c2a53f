/*
 * Keeps the points and style of a line strip and works out where it lies in the world.
 * WorldPositions applies the node's matrix to local points, and Bounds encloses its result.
 * Neither is cached, so a moved node shows at the next read.
 */
using System.Numerics;

namespace Venue.Engine.Rendering;

/// <summary>A strip of camera-facing segments through its points, with widths and colours from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = Array.Empty<Vector3>();

    /// <summary>True: points are world positions; false: points are in this node's space.</summary>
    public bool UseWorldSpace = true;
    public bool Loop;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;

    public int PositionCount
    {
        get => _positions.Length;
        // Shrinking drops points from the end; growing keeps the old ones and adds zero vectors. A
        // negative count becomes 0.
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public Vector3 GetPosition(int index) => _positions[index];
    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public void SetPositions(ReadOnlySpan<Vector3> positions) => _positions = positions.ToArray();
    public ReadOnlySpan<Vector3> Positions => _positions;

    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        // Copied here too, so a caller can alter the result without moving the line.
        if (UseWorldSpace) return (Vector3[])_positions.Clone();
        var m = Node.LocalToWorldMatrix;
        var w = new Vector3[_positions.Length];
        for (int i = 0; i < w.Length; i++) w[i] = Vector3.Transform(_positions[i], m);
        return w;
    }

    public override Mesh? DrawnMesh => null;

    public override Bounds Bounds
    {
        get
        {
            var pts = WorldPositions();
            if (pts.Length == 0) return new Bounds(Node.Position, Vector3.Zero);
            var b = new Bounds(pts[0], Vector3.Zero);
            foreach (var p in pts) b.Encapsulate(p);
            // The points alone have no thickness, so the wider end sets the margin.
            b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }

    protected internal override void OnCloned(Scene.Component source)
    {
        base.OnCloned(source);
        // Gives the clone its own array, so SetPosition on one cannot move a point of the other.
        _positions = (Vector3[])_positions.Clone();
    }
}
