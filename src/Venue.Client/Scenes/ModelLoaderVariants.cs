using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Scenes;

/// <summary>Loads its model once, in the first frame after the scene build has finished.</summary>
public sealed class LazyModelLoader : ModelLoader
{
    protected override void Update()
    {
        if (s is { lazyLoad: true } && SceneManagement.instance is { isSceneLoadedCompletely: true } && !isModelLoaded) LoadModel();
    }
}

/// <summary>Loads its model while the own avatar is near and unloads it when it goes far.</summary>
public sealed class ProximityModelLoader : ModelLoader
{
    protected override void Update()
    {
        var myAvatar = Session.WSClient.instance?.myAvatar;
        if (s == null || !myAvatar.IsAlive() || isProcessing) return;
        isProcessing = true;
        var config = s.proximityLoadingConfig;
        var reference = string.IsNullOrEmpty(config.x) && string.IsNullOrEmpty(config.y) && string.IsNullOrEmpty(config.z)
            ? Node.Position
            : new Vector3(Parse(config.x), Parse(config.y), Parse(config.z));
        var d = Vector3.Distance(myAvatar!.Position, reference);
        // A load distance beyond the unload distance would load and unload on alternate frames: the larger one unloads.
        var unload = MathF.Max(config.unloadingDistance, config.loadingDistance);
        if (d < config.loadingDistance && !isModelLoaded) LoadModel();
        else if (d >= unload && isModelLoaded) UnloadModel();
        isProcessing = false;
    }

    static float Parse(string? text) => float.Parse(text ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>Shown only between two hours of the scene's day.</summary>
public sealed class BetweenHoursModelLoader : ModelLoader
{
    /// <summary>Shows the node when the scene's hour lies in the range, both ends included; a range across midnight wraps.</summary>
    public void SetRendering()
    {
        if (s == null || SceneManagement.instance is not { } sm) return;
        try { Apply(sm.sceneResponse.timeAndWeather.hour); }
        catch (FormatException) { }
    }

    /// <summary>The same test with the time-of-day slider's value.</summary>
    public void SetRendering(float sliderValue)
    {
        try { Apply(sliderValue); }
        catch (FormatException) { }
    }

    void Apply(float hour)
    {
        if (s == null) return;
        var from = float.Parse(s.betweenHoursConfig.from ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
        var to = float.Parse(s.betweenHoursConfig.to ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
        var inside = from <= to ? from <= hour && hour <= to : hour >= from || hour <= to;
        if (inside) EnableRendering(); else DisableRendering();
    }

    public void EnableRendering() { try { Node.SetActive(true); } catch (Exception) { } }
    public void DisableRendering() { try { Node.SetActive(false); } catch (Exception) { } }
}

public partial class ModelLoader
{
    /// <summary>Removes the loaded model again; a later trigger loads it anew.</summary>
    public void UnloadModel()
    {
        try
        {
            isModelLoaded = false;
            _loadGeneration++;
            DestroyMeshesAndTextures(Node);
            Node.GetComponent<Interactions.ObjectLinkContentHandler>()?.ClearDone();
            foreach (var import in Node.Components.OfType<GltfImport>().ToList()) import.Release();
            foreach (var child in new[] { "Scene", "InfoBoard", CombinedMeshName })
                if (Node.Find(child) is { } c) Runtime.DestroyImmediate(c);
            meshesPresent.Clear();
            GltfImport.ReleaseUnused();
        }
        catch (Exception e)
        {
            DebugController.LogError("ModelLoader: " + e.Message);
        }
    }

    /// <summary>Destroys the renderers, meshes and colliders under the node at once (shared model data stays with its import).</summary>
    public void DestroyMeshesAndTextures(Node node)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            DestroyMeshesAndTextures(child);
            foreach (var c in child.Components.Where(c => c is MeshRenderer or MeshFilter or Collider).ToList()) Runtime.DestroyImmediate(c);
        }
    }
}
