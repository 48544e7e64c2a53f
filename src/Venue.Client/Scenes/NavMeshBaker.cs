using Venue.Engine.Navigation;
using Venue.Engine.Scene;

namespace Venue.Client.Scenes;

/// <summary>The walkable area of a floor model, baked from its meshes as soon as the model stands (before it has colliders).</summary>
public sealed class NavMeshBaker : Component
{
    public NavMeshSurface? surface;

    public void BakeMeshRealtime()
    {
        surface ??= Node.GetComponent<NavMeshSurface>() ?? Node.AddComponent<NavMeshSurface>();
        surface.UseGeometry = NavMeshGeometry.RenderMeshes;
        surface.BuildNavMesh();
    }
}
