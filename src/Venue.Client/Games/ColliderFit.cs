using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Games;

/// <summary>Colliders added to a model part take the size of the part's mesh, as they would in an editor.</summary>
public static class ColliderFit
{
    public static BoxCollider Box(Node part)
    {
        var box = part.AddComponent<BoxCollider>();
        if (part.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
        {
            box.Center = mesh.Bounds.Center;
            box.Size = mesh.Bounds.Size;
        }
        return box;
    }

    public static SphereCollider Sphere(Node part)
    {
        var sphere = part.AddComponent<SphereCollider>();
        if (part.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
        {
            sphere.Center = mesh.Bounds.Center;
            var e = mesh.Bounds.Extents;
            sphere.Radius = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        }
        return sphere;
    }
}
