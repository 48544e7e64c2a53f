using System.Collections;
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// The loading step of a model widget: after a pre-wait, the widget node's loader fetches the model,
/// then the step waits until the model stands in the node (and has a first child) and a post-wait has
/// passed; the widget then binds its named parts. Each widget sets the waits it needs. There is no
/// time-out: a model that never loads leaves the widget unbound and the rest of the scene goes on.
/// </summary>
public sealed class DownloadWidgetGlb(Node node, sceneObject record, string url, Vector3 position, Vector3 size, string name)
{
    public float PreWait;
    public bool WaitForRoutine;
    public bool WaitForLoaded = true;
    public bool WaitForChild = true;
    public float PostWait;

    public ModelLoader? Loader { get; private set; }
    /// <summary>The node that carries the loaded model (the one with the loader).</summary>
    public Node? ModelNode { get; private set; }
    public sceneObject Record => record;

    public IEnumerator Run()
    {
        if (PreWait > 0) yield return Wait.Seconds(PreWait);
        if (!node.IsAlive()) yield break;
        var loader = node.GetComponent<ModelLoader>() ?? node.AddComponent<ModelLoader>();
        loader.s = record;
        var download = loader.StartRoutine(loader.DownloadFile(url, position, size, name));
        if (WaitForRoutine) yield return download;
        if (WaitForLoaded) yield return Wait.Until(() => !loader.IsAlive() || loader._loaded);
        if (WaitForChild) yield return Wait.Until(() => !node.IsAlive() || node.ChildCount > 0);
        if (!loader.IsAlive() || !node.IsAlive()) yield break;
        if (PostWait > 0) yield return Wait.Seconds(PostWait);
        (Loader, ModelNode) = (loader, node);
    }
}
