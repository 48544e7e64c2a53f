using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Physics;

/// <summary>The collider each primitive shape comes with.</summary>
public static class PrimitiveColliders
{
    public static Collider Add(Node node, PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => node.AddComponent<BoxCollider>(),
        PrimitiveType.Sphere => node.AddComponent<SphereCollider>(),
        // A cylinder collides as a capsule of its height.
        PrimitiveType.Capsule or PrimitiveType.Cylinder => node.AddComponent<CapsuleCollider>(),
        PrimitiveType.Plane => node.AddComponent<PlaneCollider>(),
        _ => AddMesh(node),
    };

    static Collider AddMesh(Node node)
    {
        var c = node.AddComponent<MeshCollider>();
        if (c.SharedMesh == null) c.SharedMesh = node.GetComponent<MeshFilter>()?.SharedMesh;
        return c;
    }
}
