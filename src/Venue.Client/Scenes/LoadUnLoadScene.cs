using Venue.Engine.Scene;

namespace Venue.Client.Scenes;

/// <summary>
/// Clears what a scene left behind before the next one is built: switches to the empty scene, in which
/// only nodes kept across scenes remain. The start scene's own nodes are the client's shell (sign-in,
/// panels, "Ground"): they are marked to stay when this component starts.
/// </summary>
public sealed class LoadUnLoadScene : Component
{
    protected override void Start()
    {
        Node.KeepAcrossScenes = true;
        foreach (var root in Runtime.Roots) root.KeepAcrossScenes = true;
    }

    /// <summary>Starts the switch (at the end of this frame) and frees models nothing shows any more.</summary>
    public void LoadEmptyScene()
    {
        var load = Runtime.Scenes.Load(Venue.Engine.Scene.Scenes.Empty);
        GltfImport.ReleaseUnused();
        StartRoutine(ReleaseAfter(load));
    }

    // The scene's nodes go at the end of the frame: their models are freed once gone, before the next
    // scene's are read, rather than after its build.
    static System.Collections.IEnumerator ReleaseAfter(SceneLoad load)
    {
        yield return load;
        GltfImport.ReleaseUnused();
    }
}
