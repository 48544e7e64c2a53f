using System.Collections;
using Venue.Client.Core;
using Venue.Client.Session;
using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>Holds the scene's stories, fetched once the scene is built, and the template of the story controls.</summary>
public sealed class StoriesController : Component
{
    public const string Operation = "getStories";

    /// <summary>The last parsed reply; null until the first one arrives.</summary>
    public StoriesResponse? stories;
    public string storyControlsTemplate = Templates.StoryControlsTemplate.Name;

    public void GetStories() => StartRoutine(FetchStories());

    IEnumerator FetchStories()
    {
        var request = new StoriesRequest { sceneID = WSClient.instance?.sceneID ?? "" };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(Operation), request, r => reply = r);
        // A transport failure or a reply that is no record keeps the list there was.
        if (reply == null || !ApiCall.TryDecode<StoriesResponse>(reply, Operation, out var parsed)) yield break;
        stories = parsed;
    }
}
