using Venue.Engine.Navigation;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Navigation;

/// <summary>A floor model baked from its meshes before it has any collider.</summary>
public class RenderMeshBakeTests : RuntimeTest
{
    // A quad of the given size centred on the node, wound clockwise or anticlockwise seen from above.
    static Node Quad(string name, Node? parent, Vector3 at, float width, float depth, bool reversed = false, float tiltDegrees = 0)
    {
        var node = new Node(name, parent) { LocalPosition = at, LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * MathF.PI / 180f) };
        float w = width / 2, d = depth / 2;
        var mesh = new Mesh(name) { Vertices = [new(-w, 0, -d), new(-w, 0, d), new(w, 0, d), new(w, 0, -d)] };
        mesh.SetTriangles(reversed ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3], 0);
        node.AddComponent<MeshFilter>().SharedMesh = mesh;
        node.AddComponent<MeshRenderer>();
        return node;
    }

    [Fact]
    public void The_highest_flat_face_of_each_cell_is_walkable_and_steep_faces_are_not()
    {
        var floor = new Node("Floor") { LocalPosition = new Vector3(100, 0, 0) };
        // The floor's faces are wound the other way (a mirrored model): they still count.
        Quad("Ground", floor, Vector3.Zero, 10, 10, reversed: true);
        Quad("Stage", floor, new Vector3(3, 0.8f, 3), 2, 2);
        Quad("Ramp", floor, new Vector3(-3, 1, -3), 2, 2, tiltDegrees: 60);
        var surface = floor.AddComponent<NavMeshSurface>();
        surface.UseGeometry = NavMeshGeometry.RenderMeshes;
        surface.CellSize = 0.5f;
        Assert.True(surface.BuildNavMesh());

        Assert.True(NavMesh.SamplePosition(new Vector3(100, 0.5f, 0), out var ground, 0.5f));
        Assert.Equal(0f, ground.Y, 3);
        Assert.True(NavMesh.SamplePosition(new Vector3(103, 1, 3), out var stage, 0.3f));
        Assert.Equal(0.8f, stage.Y, 3);
        // Under the steep ramp the ground is still the floor: the ramp is no walkable face.
        Assert.True(NavMesh.SamplePosition(new Vector3(97, 0, -3), out var underRamp, 0.3f));
        Assert.Equal(0f, underRamp.Y, 3);
        Assert.False(NavMesh.SamplePosition(new Vector3(120, 0, 0), out _, 2f));
        Assert.NotNull(NavMesh.CalculatePath(new Vector3(96, 0, 4), new Vector3(104, 0, -4)));
    }

    [Fact]
    public void A_node_without_a_flat_face_bakes_nothing()
    {
        var wall = new Node("Wall");
        Quad("Face", wall, Vector3.Zero, 4, 4, tiltDegrees: 90);
        var surface = wall.AddComponent<NavMeshSurface>();
        surface.UseGeometry = NavMeshGeometry.RenderMeshes;
        Assert.False(surface.BuildNavMesh());
        Assert.False(surface.IsBuilt);
    }
}
