using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Scene;
using Venue.Engine.Video;

namespace Venue.Client.Session;

// A video played on a scene video object's shared-video screen (the node named after the object with "_VS").
public sealed partial class WSClient
{
    public void StartVideo(string url, string? uniqueID, sceneObject? sceneObject)
    {
        _ = sceneObject;
        if (string.IsNullOrEmpty(uniqueID)) return;
        var resolved = Configurations.resolveURL(url);
        if (string.IsNullOrEmpty(resolved)) return;
        var screen = Runtime.Find(uniqueID + "_VS") ?? SceneManagement.instance?.GetVideoSharingObject(uniqueID);
        var player = screen?.GetComponentInChildren<VideoPlayer>(includeInactive: true);
        if (player == null)
        {
            DebugController.LogWarning("StartVideo: the video object " + uniqueID + " has no screen");
            return;
        }
        screen!.SetActive(true);
        player.Url = resolved;
        player.Play();
    }

    public void StopVideo(string? uniqueID)
    {
        if (string.IsNullOrEmpty(uniqueID)) return;
        Runtime.Find(uniqueID + "_VS")?.GetComponentInChildren<VideoPlayer>(includeInactive: true)?.Stop();
    }
}
