using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>
/// The scene's outcome dispatcher: the <see cref="ReactionControl"/> on the scene root "Ground", through which
/// pin pads, forms, the face check stand and the assistant play named outcomes ("Success", "Failure"...).
/// </summary>
public static class SceneReactionDispatcher
{
    public const string NodeName = "Ground";

    /// <summary>Gives the scene root its dispatcher, the hover raycaster and the proximity scanner.</summary>
    public static ReactionControl AddTo(Node ground)
    {
        var dispatcher = ground.GetComponent<ReactionControl>() ?? ground.AddComponent<ReactionControl>();
        if (ground.GetComponent<RaycastReactions>() == null) ground.AddComponent<RaycastReactions>();
        if (ground.GetComponent<SphericalRaycastProximity>() == null) ground.AddComponent<SphericalRaycastProximity>();
        if (ground.GetComponent<StoriesController>() == null) ground.AddComponent<StoriesController>();
        return dispatcher;
    }

    /// <summary>The dispatcher of the running scene: on "Ground", or on the node of the scene singleton or the session hub.</summary>
    public static ReactionControl? Find(Runtime? runtime = null)
    {
        var rt = runtime ?? Runtime.Current;
        return rt?.Find(NodeName)?.GetComponent<ReactionControl>()
            ?? (SceneManagement.instance.IsAlive() ? SceneManagement.instance!.GetComponent<ReactionControl>() : null)
            ?? (WSClient.instance.IsAlive() ? WSClient.instance!.GetComponent<ReactionControl>() : null);
    }

    /// <summary>Plays the outcome <paramref name="reactionType"/> of <paramref name="s"/>; nothing without a dispatcher.</summary>
    public static void PlayReactions(sceneObject? s, string reactionType, Node? followNode) =>
        Find()?.PlayReactions(s, reactionType, followNode);
}
