using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Venue.Engine.Physics;

// Static meshes stand in the tree as one shape each. For contacts, a moving body near one gets the
// triangles it can reach before each step as ordinary triangle shapes of the mesh's body, so the
// library's own contacts, edge smoothing and continuous detection apply to them as to any shape; a
// triangle no body came near for a while leaves again.
public sealed partial class PhysicsWorld
{
    readonly List<IDynamicTreeProxy> _nearby = new();
    readonly HashSet<MeshShape> _nearMeshes = new();
    readonly List<int> _nearTriangles = new();
    readonly List<MeshShape> _leftMeshes = new();
    readonly List<int> _leftTriangles = new();
    long _meshStep;

    /// <summary>Steps a made triangle stays after the last body came near it.</summary>
    const int KeepNearSteps = 30;

    /// <summary>A mesh's triangle made for contacts: queries see the mesh shape instead.</summary>
    static bool ForContactsOnly(IDynamicTreeProxy proxy) => proxy is TriangleShape or TransformedShape { OriginalShape: TriangleShape };

    void MakeTrianglesNearBodies(float dt)
    {
        _meshStep++;
        float fall = Gravity.Length() * dt * dt;
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null || rb.IsKinematic || body.Shapes.Count == 0) continue;
            var box = body.Shapes[0].WorldBoundingBox;
            for (int i = 1; i < body.Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, body.Shapes[i].WorldBoundingBox);
            // Far enough for this step's travel, whatever the body does in it.
            var reach = new JVector(body.Velocity.Length() * dt * 2f + fall + 0.1f);
            box = new JBoundingBox(box.Min - reach, box.Max + reach);
            _nearby.Clear();
            _world.DynamicTree.Query(_nearby, box);
            foreach (var proxy in _nearby)
            {
                if (proxy is not MeshShape mesh || mesh.RigidBody is not { } meshBody || !_owners.TryGetValue(mesh.ShapeId, out var owner) || owner.IsTrigger) continue;
                _nearTriangles.Clear();
                mesh.Query(box, _nearTriangles);
                foreach (int index in _nearTriangles)
                {
                    if (mesh.Made.TryGetValue(index, out var made))
                    {
                        mesh.Made[index] = (made.Shape, _meshStep);
                        continue;
                    }
                    var triangle = new TriangleShape(mesh.Tree.ContactMesh, index);
                    RigidBodyShape shape = mesh.Offset.LengthSquared() > 1e-12f ? new TransformedShape(triangle, mesh.Offset) : triangle;
                    meshBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    _world.DynamicTree.DeactivateProxy(shape);
                    _owners[shape.ShapeId] = owner;
                    mesh.Made[index] = (shape, _meshStep);
                }
                if (mesh.Made.Count > 0) _nearMeshes.Add(mesh);
            }
        }
        if (_nearMeshes.Count == 0) return;
        _leftMeshes.Clear();
        foreach (var mesh in _nearMeshes)
        {
            _leftTriangles.Clear();
            foreach (var (index, made) in mesh.Made)
                if (_meshStep - made.Near > KeepNearSteps) _leftTriangles.Add(index);
            foreach (int index in _leftTriangles)
            {
                var shape = mesh.Made[index].Shape;
                mesh.Made.Remove(index);
                _owners.Remove(shape.ShapeId);
                if (mesh.RigidBody is { IsValid: true } meshBody) meshBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            if (mesh.Made.Count == 0) _leftMeshes.Add(mesh);
        }
        foreach (var mesh in _leftMeshes) _nearMeshes.Remove(mesh);
    }

    /// <summary>A mesh leaving the world: its made triangles have no owner from now on (they go with its body).</summary>
    void ForgetNear(MeshShape mesh)
    {
        foreach (var made in mesh.Made.Values) _owners.Remove(made.Shape.ShapeId);
        mesh.Made.Clear();
        _nearMeshes.Remove(mesh);
    }
}
