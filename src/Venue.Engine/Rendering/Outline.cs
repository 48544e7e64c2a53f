using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

/// <summary>
/// A highlight around a node's meshes: the edges of the box that holds every mesh renderer below the node,
/// drawn as lines in the outline colour. It follows the node while it moves and goes with the component.
/// </summary>
public sealed class Outline : Component
{
    public Color OutlineColor = new(1f, 0.6f, 0f, 1f);
    /// <summary>Line width in pixels at a distance of 100 units; the lines keep a readable thickness.</summary>
    public float OutlineWidth = 2f;

    LineRenderer? _lines;

    protected internal override void OnEnable()
    {
        if (_lines.IsAlive()) { _lines!.Node.SetActive(true); return; }
        var node = new Node("Outline") { Layer = Node.Layer };
        _lines = node.AddComponent<LineRenderer>();
        _lines.UseWorldSpace = true;
    }

    protected internal override void OnDisable()
    {
        if (_lines.IsAlive()) _lines!.Node.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        if (_lines.IsAlive()) Runtime.Destroy(_lines!.Node);
        _lines = null;
    }

    /// <summary>The box the outline traces, or none when the node has no mesh.</summary>
    public Bounds? MeshBounds()
    {
        Bounds? box = null;
        foreach (var r in Node.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (!r.Enabled || r.DrawnMesh == null) continue;
            var b = r.Bounds;
            if (box is { } sum) { sum.Encapsulate(b); box = sum; }
            else box = b;
        }
        return box;
    }

    protected internal override void LateUpdate()
    {
        if (!_lines.IsAlive()) return;
        if (MeshBounds() is not { } b) { _lines!.PositionCount = 0; return; }
        var (lo, hi) = (b.Min, b.Max);
        Vector3 P(int x, int y, int z) => new(x == 0 ? lo.X : hi.X, y == 0 ? lo.Y : hi.Y, z == 0 ? lo.Z : hi.Z);
        // One strip over all twelve edges: the bottom ring, up, the top ring, and the three other uprights.
        _lines!.SetPositions([
            P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1), P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1), P(0, 1, 0),
            P(1, 1, 0), P(1, 0, 0), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), P(0, 0, 1)]);
        _lines.StartColor = _lines.EndColor = OutlineColor;
        _lines.StartWidth = _lines.EndWidth = MathF.Max(0.01f, OutlineWidth * 0.01f);
        _lines.Loop = false;
    }
}
