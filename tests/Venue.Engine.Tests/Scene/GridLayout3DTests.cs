using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Tests.Scene;

public class GridLayout3DTests : RuntimeTest
{
    public static TheoryData<Vector3, Vector3, Vector3[]> Layouts => new()
    {
        // One column, centred: cells step down by size + spacing around the node.
        { new(1, 0, 0), new(-0.5f, 0.5f, 0), [new(0, 0.5f, 0), new(0, 0, 0), new(0, -0.5f, 0)] },
        // No centring: the first cell sits on the node.
        { new(1, 0, 0), Vector3.Zero, [new(0, 0, 0), new(0, -0.5f, 0), new(0, -1f, 0)] },
        // Two per row, then the next row below.
        { new(2, 0, 0), Vector3.Zero, [new(0, 0, 0), new(0.3f, 0, 0), new(0, -0.5f, 0)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Children_take_their_cells_in_order(Vector3 cells, Vector3 center, Vector3[] expected)
    {
        var grid = new Node("Grid");
        var layout = grid.AddComponent<GridLayout3D>();
        layout.CellSize = cells;
        layout.Center = center;
        layout.Spacing = new Vector3(0.1f, 0.3f, 0);
        var children = Enumerable.Range(0, 3).Select(i => new Node("C" + i, grid)).ToList();
        foreach (var c in children) c.AddComponent<LayoutElement3D>().Size = new Vector3(0.2f, 0.2f, 0.1f);
        // An inactive child takes no cell.
        new Node("Off", grid).SetActive(false);
        layout.Relayout();
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], children[i].LocalPosition) < 1e-5f, $"{i}: {children[i].LocalPosition}");
    }
}
