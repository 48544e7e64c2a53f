using System.Collections;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Animation;
using Venue.Engine.Models;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>
/// An avatar model brought in as a figure that stands in the scene (the crowd, the celebration's guests): the
/// model under a new node within the avatars' time-out, its animator on the model's root holding the model's
/// clips. The figure's owner places it and gives the animator its controller.
/// </summary>
public sealed class AvatarFigure(string url, string name)
{
    /// <summary>The figure while it loads and once it has loaded; null after a failure.</summary>
    public Node? Model { get; private set; }
    public Animator? Animator { get; private set; }
    /// <summary>Why the load failed; empty while it loads and after a success.</summary>
    public string Error { get; private set; } = "";

    public IEnumerator Load()
    {
        var model = Model = new Node(name);
        var loader = model.AddComponent<GltfImport>();
        loader.Begin(url);
        float waited = 0;
        while (loader.IsAlive() && !loader.IsDone && waited < WSClient.AvatarLoadTimeout)
        {
            waited += Venue.Engine.Loop.Time.DeltaTime;
            yield return null;
        }
        if (!loader.IsAlive() || !loader.IsDone || loader.Error.Length > 0 || model.ChildCount == 0)
        {
            Error = !loader.IsAlive() ? "the loader is gone" : !loader.IsDone ? "time-out" : loader.Error.Length > 0 ? loader.Error : "no model";
            DebugController.LogError("Avatar figure loading failed: " + url + ": " + Error);
            if (model.IsAlive()) model.Runtime.Destroy(model);
            Model = null;
            yield break;
        }
        var root = model.GetChild(0);
        var animator = Animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
        if (root.GetComponent<ModelInstance>()?.Asset is { } asset)
            foreach (var clip in asset.Clips) animator.AddClip(clip);
        AvatarDetailLevels.Apply(model);
    }
}
