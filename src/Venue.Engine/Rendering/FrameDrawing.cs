using Venue.Engine.Loop;

namespace Venue.Engine.Rendering;

/// <summary>
/// The backend-independent half of a frame: for each live camera in depth order, the draw list and
/// the resources it needs. The headless backend stops there; the window backend then draws the lists.
/// </summary>
public static class FrameDrawing
{
    /// <summary>Builds every camera's list (in drawing order), uploads what they use through the cache and marks visibility.</summary>
    public static List<(Camera Camera, DrawList List)> Prepare(Runtime runtime, GpuCache gpu, List<DrawList> pool)
    {
        var world = RenderWorld.Of(runtime);
        foreach (var r in world.RendererList) r.IsVisible = false;
        var result = new List<(Camera, DrawList)>();
        var cameras = world.CamerasInDrawOrder();
        for (int i = 0; i < cameras.Count; i++)
        {
            if (pool.Count <= i) pool.Add(new DrawList());
            var list = pool[i];
            list.Build(world, cameras[i]);
            foreach (var r in list.Visible) r.IsVisible = true;
            UseResources(list, gpu);
            result.Add((cameras[i], list));
        }
        return result;
    }

    static void UseResources(DrawList list, GpuCache gpu)
    {
        foreach (var b in list.Opaque) { gpu.Use(b.Mesh); UseTextures(b.Material, gpu); }
        foreach (var t in list.Transparent) { gpu.Use(t.Mesh); UseTextures(t.Material, gpu); }
        foreach (var r in list.Others)
            foreach (var m in r.SharedMaterials)
                if (m != null) UseTextures(m, gpu);
    }

    static void UseTextures(Material m, GpuCache gpu)
    {
        foreach (var t in m.Textures)
            if (!t.IsDestroyed) gpu.Use(t);
    }
}
