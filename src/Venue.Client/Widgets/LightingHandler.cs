using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>An object's own light: a point light the scene record places beside the object.</summary>
public static class LightingHandler
{
    /// <summary>
    /// Puts the object's light on <paramref name="parent"/>: a point light at the object's position plus
    /// the record's offset, with its intensity, range and colour (white when the colour is no colour text).
    /// </summary>
    public static Light SetObjectLevelLights(Node parent, sceneObject o)
    {
        var l = o.light;
        parent.Position = o.position.ToVector() + new Vector3(l.x, l.y, l.z);
        var light = parent.GetComponent<Light>() ?? parent.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Intensity = l.intensity;
        light.Range = l.range;
        light.Color = Color.TryParseHtml(l.color, out var c) ? c : Color.White;
        return light;
    }
}
