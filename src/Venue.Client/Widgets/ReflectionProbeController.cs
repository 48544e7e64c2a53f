/*
 * StartProcess first places the node from the record, then copies the probe settings onto the
 * ReflectionProbe already on that node; without one, only the placing happens. The numbers arrive
 * as text and are parsed with the invariant culture, so "2.5" reads the same on every machine.
 */
using System.Globalization;
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>A "reflection probe" object: the probe on its node placed and set from the object's record.</summary>
public sealed class ReflectionProbeController : Component
{
    public sceneObject? sceneObject;

    public void StartProcess(Node g, sceneObject s)
    {
        sceneObject = s;
        g.Position = s.position.ToVector();
        // A record without a rotation leaves the node's own as it is.
        if (s.rotate != null) g.Rotation = Coordinates.Euler(s.rotate.x, s.rotate.y, s.rotate.z);
        g.LocalScale = s.size.ToVector();
        if (g.GetComponent<ReflectionProbe>() is not { } probe) return;
        var r = s.reflectionProbe;
        probe.Intensity = F(r.intensity);
        probe.BoxProjection = r.boxProjection;
        probe.Size = new Vector3(F(r.boxSize.x), F(r.boxSize.y), F(r.boxSize.z));
        probe.Center = new Vector3(F(r.boxOffset.x), F(r.boxOffset.y), F(r.boxOffset.z));
        probe.ShadowDistance = F(r.shadowDistance);
        probe.Resolution = int.Parse(r.resolution ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null is parsed as empty text, which throws a FormatException just as other non-numeric text
    /// does.
    /// </summary>
    static float F(string? text) => float.Parse(text ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
}
