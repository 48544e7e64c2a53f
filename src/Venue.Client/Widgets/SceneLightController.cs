/*
 * LoadSceneLight starts the Load coroutine, which picks a model loader for the node, starts the
 * download and waits for the model before it adds the light and the coloured sphere. The parsed
 * values go to this component, to the Light and to the loader alike. Because Load spans many
 * frames, it checks again after its waits that the node or loader still exists.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// A "light" object: its marker model, a point light of the record's colour, intensity and range, and
/// a small sphere of that colour at 0.6 m under it; the editor's light tools read the values from the loader.
/// </summary>
public sealed class SceneLightController : Component
{
    /// <summary>
    /// A world height, not an offset from the node: a light at (4, 3, 2) gets its sphere at (4,
    /// 0.6, 2).
    /// </summary>
    public const float MarkerHeight = 0.6f;

    public Node? lightObj;
    public sceneObject? _lightSceneObj;
    public float LightIntensity;
    public string? LightColor;
    public float LightRange;

    public void LoadSceneLight(string url, sceneObject Lightsceneobject, Node Lightgameobject)
    {
        try { StartRoutine(Load(url, Lightsceneobject, Lightgameobject)); }
        catch (Exception e) { DebugController.LogWarning("LoadSceneLight: " + e.Message); }
    }

    IEnumerator Load(string url, sceneObject s, Node node)
    {
        yield return Wait.Seconds(1);
        if (!node.IsAlive()) yield break;
        // A record limited to certain hours gets the BetweenHoursModelLoader; either kind is
        // reused when the node already has one.
        ModelLoader loader = s.betweenHours
            ? node.GetComponent<BetweenHoursModelLoader>() ?? node.AddComponent<BetweenHoursModelLoader>()
            : node.GetComponent<ModelLoader>() ?? node.AddComponent<ModelLoader>();
        loader.s = s;
        loader.downloadFile = loader.StartRoutine(loader.DownloadFile(url, s.position.ToVector(), s.size.ToVector(), s.name ?? ""));
        if (node.GetComponent<MeshRenderer>() is { } own) own.Enabled = false;
        // Both waits also end when their object is destroyed, so the coroutine cannot hang on a
        // removed light. The second holds until the model hangs below the node as a child.
        yield return Wait.Until(() => !loader.IsAlive() || loader._loaded);
        yield return Wait.Until(() => !node.IsAlive() || node.ChildCount > 0);
        if (!loader.IsAlive()) yield break;
        (lightObj, _lightSceneObj) = (node, s);
        LightIntensity = float.Parse(s.sceneLight.intensity ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
        LightRange = float.Parse(s.sceneLight.range ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
        LightColor = s.sceneLight.color;
        var colour = HexToColor(LightColor);
        var light = node.AddComponent<Light>();
        light.Type = LightType.Point;
        (light.Intensity, light.Range, light.Color) = (LightIntensity, LightRange, colour);
        (loader._pointLightIntensity, loader._pointLightRange, loader._pointLightColor) = (LightIntensity, LightRange, colour);
        var sphere = Primitives.Create(PrimitiveType.Sphere);
        sphere.Name = "LightColour";
        sphere.Position = new Vector3(node.Position.X, MarkerHeight, node.Position.Z);
        sphere.LocalScale = new Vector3(0.1f);
        if (sphere.GetComponent<Venue.Engine.Physics.Collider>() is { } collider) Runtime.DestroyImmediate(collider);
        // Parenting comes after position and scale are set and keeps the world pose, so the node's
        // own scale does not resize the 0.1 sphere or move it.
        sphere.SetParent(node, keepWorldPose: true);
        if (sphere.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = new Material(Shader.Unlit, "Light colour") { Color = colour };
    }

    /// <summary>The colour of hex digits without the leading "#"; white when they do not parse.</summary>
    public static Color HexToColor(string? hex) => Color.TryParseHtml("#" + hex, out var c) ? c : Color.White;
}
