using System.Runtime.CompilerServices;
using Venue.Engine.Loop;

namespace Venue.Engine.Rendering;

/// <summary>
/// What a runtime has to draw: the live cameras, lights, renderers and particle systems. Components
/// join on enable and leave on disable, so a backend never walks the scene graph to find them.
/// </summary>
public sealed class RenderWorld
{
    static readonly ConditionalWeakTable<Runtime, RenderWorld> Worlds = new();

    public static RenderWorld Of(Runtime runtime) => Worlds.GetValue(runtime, static _ => new RenderWorld());

    internal readonly List<Camera> CameraList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<Renderer> RendererList = new();
    internal readonly List<LodGroup> LodGroupList = new();
    internal readonly List<ReflectionProbe> ProbeList = new();

    public IReadOnlyList<Camera> Cameras => CameraList;
    public IReadOnlyList<Light> Lights => LightList;
    public IReadOnlyList<Renderer> Renderers => RendererList;
    public IReadOnlyList<LodGroup> LodGroups => LodGroupList;
    public IReadOnlyList<ReflectionProbe> ReflectionProbes => ProbeList;

    /// <summary>Live cameras in drawing order: lowest depth first, then in the order they were enabled.</summary>
    public List<Camera> CamerasInDrawOrder()
    {
        var list = new List<Camera>(CameraList);
        // List.Sort is not stable; the index keeps equal depths in enable order.
        var order = list.Select((c, i) => (c, i)).OrderBy(x => x.c.Depth).ThenBy(x => x.i).Select(x => x.c).ToList();
        return order;
    }

    internal static void Remove<T>(List<T> list, T item)
    {
        int i = list.IndexOf(item);
        if (i >= 0) list.RemoveAt(i);
    }
}
