using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Venue.Engine.Physics;

/// <summary>
/// A static triangle mesh as one shape of the world's tree. Rays, sweeps, overlaps and nearest points
/// walk its shared <see cref="MeshTree"/>; bodies that come near get the few triangles they can touch
/// as shapes of their own for the library's contacts (see the world's near triangles), so the world
/// never holds a mesh triangle by triangle.
/// </summary>
sealed class MeshShape : RigidBodyShape, ISweepTestable
{
    // Boxes are as wide as the triangles' own in the library, so queries grazing an edge meet it alike.
    const float BoxMargin = 0.01f;

    public readonly MeshTree Tree;
    /// <summary>Where the tree's origin sits in the body (the collider's centre).</summary>
    public readonly JVector Offset;
    /// <summary>Triangles made into shapes for bodies near them, with the last step one was near.</summary>
    internal readonly Dictionary<int, (RigidBodyShape Shape, long Near)> Made = new();

    public MeshShape(MeshTree tree, JVector offset)
    {
        Tree = tree;
        Offset = offset;
        UpdateWorldBoundingBox();
    }

    JQuaternion Orientation => RigidBody?.Data.Orientation ?? JQuaternion.Identity;
    JVector Position => RigidBody?.Data.Position ?? JVector.Zero;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
        box = Tree.WorldBox(orientation, position + JVector.Transform(Offset, orientation), BoxMargin);

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass) =>
        throw new NotSupportedException("a static mesh has no mass");

    public override void SupportMap(in JVector direction, out JVector result) => result = Tree.Support(direction) + Offset;

    public override void GetCenter(out JVector point) => point = Tree.Center + Offset;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        Tree.RayCast(origin - Offset, direction, out normal, out lambda);

    // In the tree's own space: a world point p is at conj(q) (p - position) - offset.
    JVector ToLocal(in JVector point) => JVector.ConjugatedTransform(point - Position, Orientation) - Offset;
    JVector ToWorld(in JVector point) => JVector.Transform(point + Offset, Orientation) + Position;

    /// <summary>The first triangle a convex shape meets moving along <paramref name="sweep"/> (the world's tree asks).</summary>
    public new bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        var q = Orientation;
        var localTurn = JQuaternion.ConjugateMultiply(q, orientation);
        bool hit = Tree.Sweep(support, localTurn, ToLocal(position), JVector.ConjugatedTransform(sweep, q),
            out var a, out var b, out var n, out lambda);
        pointA = ToWorld(a);
        pointB = ToWorld(b);
        normal = JVector.Transform(n, q);
        return hit;
    }

    /// <summary>True when the convex shape, at its world pose, overlaps a triangle.</summary>
    public bool Overlaps<T>(in T support, in JQuaternion orientation, in JVector position, List<int> scratch) where T : ISupportMappable =>
        Tree.Overlaps(support, JQuaternion.ConjugateMultiply(Orientation, orientation), ToLocal(position), scratch);

    /// <summary>The point of the mesh nearest to a world point.</summary>
    public JVector ClosestPoint(in JVector point) => ToWorld(Tree.ClosestPoint(ToLocal(point)));

    /// <summary>The triangles whose boxes meet a world box, in index order.</summary>
    public void Query(in JBoundingBox world, List<int> found)
    {
        var q = Orientation;
        var center = ToLocal((world.Min + world.Max) * 0.5f);
        var half = (world.Max - world.Min) * 0.5f;
        // The world box turned into the tree's space, boxed again there.
        var extent = Abs(JVector.ConjugatedTransform(JVector.UnitX, q)) * half.X
            + Abs(JVector.ConjugatedTransform(JVector.UnitY, q)) * half.Y
            + Abs(JVector.ConjugatedTransform(JVector.UnitZ, q)) * half.Z;
        Tree.Query(center - extent, center + extent, found);
    }

    static JVector Abs(in JVector v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A triangle's corners in the world.</summary>
    public void WorldTriangle(int index, out JVector a, out JVector b, out JVector c)
    {
        var t = Tree.Triangle(index);
        a = ToWorld(t.V0);
        b = ToWorld(t.V1);
        c = ToWorld(t.V2);
    }
}
