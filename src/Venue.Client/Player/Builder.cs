using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// Lays copies of a template node out on a grid for static decoration; its children are drawn from combined
/// meshes (static batching), combined when it starts and again after each column it lays.
/// </summary>
public sealed class Builder : Component
{
    public Node? _prefab;
    /// <summary>Columns, rows.</summary>
    public Vector2 _grid;
    /// <summary>Spacing along x and z.</summary>
    public Vector2 _offset;

    protected override void Start() => StaticBatching.Combine(Node);

    public void Build()
    {
        if (_prefab == null) return;
        int made = 0;
        for (int column = 0; column < (int)_grid.X; column++)
        {
            for (int row = 0; row < (int)_grid.Y; row++)
            {
                var copy = Runtime.Instantiate(_prefab, Node);
                copy.Name = (made++).ToString(System.Globalization.CultureInfo.InvariantCulture);
                copy.LocalPosition = new Vector3(column * _offset.X, 0f, row * _offset.Y);
            }
            StaticBatching.Combine(Node);
        }
    }
}
