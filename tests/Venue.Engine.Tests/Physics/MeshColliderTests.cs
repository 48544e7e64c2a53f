using Venue.Engine.Physics;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Physics;

// A static mesh stands in the world as one shape over a triangle tree shared by every collider of the
// same mesh and scale; these pin that its answers are the triangles' own wherever it is turned, scaled
// and centred, and that bodies still meet it triangle by triangle.
public class MeshColliderTests : PhysicsTest
{
    const int MeshLayer = 8, BoxLayer = 9;
    static readonly Vector3 At = new(3, 1, -2), Scale = new(2, 1, 3), Centre = new(0, 0.5f, 0.25f);
    static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)), 0.6f);

    // The cube mesh as a mesh collider and, on another layer, the same box as a box collider.
    (MeshCollider Mesh, BoxCollider Box) Twins()
    {
        var mesh = new Node("mesh") { LocalPosition = At, LocalRotation = Turn, LocalScale = Scale, Layer = MeshLayer };
        var collider = mesh.AddComponent<MeshCollider>();
        collider.SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        collider.Center = Centre;
        var box = new Node("box") { LocalPosition = At, LocalRotation = Turn, LocalScale = Scale, Layer = BoxLayer };
        var b = box.AddComponent<BoxCollider>();
        b.Center = Centre;
        return (collider, b);
    }

    public static TheoryData<Vector3, Vector3> Rays => new()
    {
        // direction towards the box's middle, and where the ray passes beside the middle
        { -Vector3.UnitY, new Vector3(0.2f, 0, -0.3f) },
        { Vector3.UnitY, new Vector3(-0.4f, 0, 0.5f) },
        { Vector3.UnitX, new Vector3(0, 0.1f, 0.2f) },
        { -Vector3.UnitX, new Vector3(0, -0.2f, -0.6f) },
        { -Vector3.UnitZ, new Vector3(0.3f, 0.15f, 0) },
        { Vector3.Normalize(new Vector3(7, -4.5f, 7.2f)), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_sphere_casts_and_nearest_points_meet_the_mesh_where_they_meet_the_same_box(Vector3 direction, Vector3 beside)
    {
        var (mesh, box) = Twins();
        var middle = At + Vector3.Transform(Centre * Scale, Turn);
        var origin = middle + beside - direction * 10f;
        Assert.True(World.Raycast(origin, direction, out var onBox, 100f, 1 << BoxLayer));
        Assert.True(World.Raycast(origin, direction, out var onMesh, 100f, 1 << MeshLayer));
        Assert.Same(mesh, onMesh.Collider);
        Assert.Equal(onBox.Distance, onMesh.Distance, 3);
        Assert.Equal(onBox.Normal, onMesh.Normal, new Vec3Comparer(1e-3f));
        Assert.True(mesh.Raycast(new Ray(origin, direction), out var own, 100f));
        Assert.Equal(onBox.Distance, own.Distance, 3);

        Assert.True(World.SphereCast(origin, 0.3f, direction, out var sweptBox, 100f, 1 << BoxLayer));
        Assert.True(World.SphereCast(origin, 0.3f, direction, out var sweptMesh, 100f, 1 << MeshLayer));
        Assert.Equal(sweptBox.Distance, sweptMesh.Distance, 2);

        Assert.Equal(box.ClosestPoint(origin), mesh.ClosestPoint(origin), new Vec3Comparer(1e-3f));
        var off = onBox.Point + onBox.Normal * 0.2f;
        Assert.Single(World.OverlapSphere(off, 0.25f, 1 << MeshLayer));
        Assert.Empty(World.OverlapSphere(off, 0.15f, 1 << MeshLayer));
        Assert.Equal(box.Bounds.Center, mesh.Bounds.Center, new Vec3Comparer(0.02f));
        Assert.Equal(box.Bounds.Size, mesh.Bounds.Size, new Vec3Comparer(0.05f));
    }

    [Fact]
    public void Colliders_of_one_mesh_and_scale_share_one_triangle_tree_and_the_world_counts_their_triangles()
    {
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        MeshCollider Put(Vector3 at, Vector3 scale)
        {
            var n = new Node("c") { LocalPosition = at, LocalScale = scale };
            var c = n.AddComponent<MeshCollider>();
            c.SharedMesh = cube;
            return c;
        }
        var a = Put(Vector3.Zero, Vector3.One);
        var b = Put(new Vector3(5, 0, 0), Vector3.One);
        var bigger = Put(new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        World.SyncTransforms();
        MeshTree TreeOf(MeshCollider c) => Assert.IsType<MeshShape>(Assert.Single(c.ShapeList)).Tree;
        Assert.Same(TreeOf(a), TreeOf(b));
        Assert.NotSame(TreeOf(a), TreeOf(bigger));
        Assert.Equal(36, World.ShapeCounts.Now);
    }

    // A ball rolled across a fine grid crosses hundreds of triangle edges: it keeps rolling on top as far
    // as a twin on a flat box, the world makes shapes only of the triangles near it, and drops them once
    // it has gone.
    [Fact]
    public void A_ball_rolls_across_a_fine_mesh_meeting_only_the_triangles_near_it()
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        const int cells = 60;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++) vertices.Add(new Vector3(x * 0.25f - 7.5f, 0, z * 0.25f - 7.5f));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                indices.AddRange([i, i + cells + 1, i + cells + 2, i, i + cells + 2, i + 1]);
            }
        var floor = new Node("floor");
        floor.AddComponent<MeshCollider>().SetTriangles(vertices, indices);
        Box("flat", new Vector3(0, -0.5f, 30), new Vector3(15, 1, 15));
        var ball = Ball("ball", new Vector3(-6, 0.5f, 0));
        var twin = Ball("twin", new Vector3(-6, 0.5f, 30));
        var rb = ball.GetComponent<Rigidbody>()!;
        Seconds(0.3f);
        rb.Velocity = new Vector3(4, 0, 0);
        twin.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);
        var mesh = Assert.IsType<MeshShape>(Assert.Single(floor.GetComponent<MeshCollider>()!.ShapeList));
        int most = 0;
        for (int i = 0; i < 40; i++)
        {
            Seconds(0.05f);
            most = Math.Max(most, mesh.Made.Count);
            Assert.True(ball.Position.Y is > 0.45f and < 0.56f, $"the ball at {ball.Position}");
        }
        // Within a tenth of the roll: the edges between the triangles take a little of the ball's speed, more or
        // less with the order the library meets the contacts in (shape ids are shared by every world of the process).
        Assert.True(MathF.Abs(ball.Position.X - twin.Position.X) < 0.1f * (twin.Position.X + 6f), $"the ball stopped at {ball.Position.X}, its twin at {twin.Position.X}");
        Assert.InRange(most, 1, 200);

        Rt.DestroyImmediate(ball);
        Seconds(1);
        Assert.Empty(mesh.Made);
    }
}
