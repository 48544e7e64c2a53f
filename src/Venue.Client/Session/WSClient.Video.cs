using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Audio;
using Venue.Engine.Scene;
using Venue.Engine.Video;

namespace Venue.Client.Session;

// A video played on a scene video object's shared-video screen (the node named after the object with "_VS"),
// and a new video an agent puts on a booth's screen for everyone in the scene.
public sealed partial class WSClient
{
    public void StartVideo(string url, string? uniqueID, sceneObject? s)
    {
        try
        {
            var resolved = Configurations.resolveURL(url) ?? "";
            if (ScreenShareOnStatus) StopMainAvatarScreenShare();
            var share = Runtime.Find(uniqueID + "_VS");
            if (share == null)
            {
                share = SceneManagement.instance?.GetVideoSharingObject(uniqueID ?? "");
                sharedVideoObj = share;
                DebugController.Log("WebRTC: Shared Video object is below: " + (share?.Name ?? "none"));
            }
            StopVideo(uniqueID);
            if (share == null) return;
            if (share.GetComponent<CheckVideoPlayerProximity>() is { } proximity)
            {
                proximity.s = s;
                proximity.SetVideoMute();
            }
            DebugController.Log("c " + resolved);
            var bridge = share.GetComponent<WebGLVideo>();
            DebugController.Log("WebRTC: Video object is like this" + (bridge != null ? " WebGLVideo" : " none"));
            DebugController.Log("WebRTC: Done with Video Object button click");
            handleVideoShareShow(uniqueID);
            DebugController.Log("WebRTC: Locate the shared Video on the video control");
            bridge?.Play(resolved);
        }
        catch (Exception e)
        {
            DebugController.LogError("StartVideo: " + e.Message);
        }
    }

    /// <summary>
    /// Lays the shared video over the video screen of that id and pauses the screen's own player. Its sound
    /// comes from the screen's own source, so the screen's mute click and sound buttons act on what is heard.
    /// </summary>
    public void handleVideoShareShow(string? uniqueID)
    {
        try
        {
            var screen = Runtime.Find(uniqueID ?? "");
            var share = Runtime.Find(uniqueID + "_VS");
            if (screen == null || share == null || screen.GetComponent<playVideo>() == null) return;
            share.LocalPosition = screen.Position;
            share.LocalRotation = screen.Rotation;
            share.LocalScale = screen.LocalScale;
            var own = screen.GetComponent<VideoPlayer>();
            own?.Pause();
            if (share.GetComponent<WebGLVideo>() is not { } bridge) return;
            if (screen.GetComponent<AudioSource>() is { } sound)
            {
                bridge.SoundOutput = sound;
                if (share.GetComponent<CheckVideoPlayerProximity>() is { } proximity) proximity.audioSource = sound;
            }
            if (screen.GetComponent<CheckVideoPlayerProximity>() is { } under) under.coveredBy = bridge;
        }
        catch (Exception e)
        {
            DebugController.LogError("handleVideoShareShow: " + e.Message);
        }
    }

    /// <summary>Stops the shared video of that id; its node stays for the next start.</summary>
    public void StopVideo(string? uniqueID)
    {
        try
        {
            DebugController.Log("WebRTC: Inside stopping the Video playing");
            var share = Runtime.Find(uniqueID + "_VS");
            if (share == null) return;
            var bridge = share.GetComponent<WebGLVideo>();
            DebugController.Log("WebRTC: Video object is like this for stop" + (bridge != null ? " WebGLVideo" : " none"));
            DebugController.Log("WebRTC: Done with Video Object button click for stop");
            bridge?.Stop();
        }
        catch (Exception e)
        {
            DebugController.LogError("StopVideo: " + e.Message);
        }
    }

    /// <summary>An agent's new video for the screen named <c>booth</c>: it replaces what that screen shows.</summary>
    public void SetNewVideo(CommRequest c)
    {
        try
        {
            DebugController.Log("this is firing SetNEWVIdeos " + c.videoURL);
            var loader = Runtime.Find(c.booth)?.GetComponent<ModelLoader>();
            if (loader == null) return;
            // A shared video laid over the screen would hide the new one.
            StopVideo(c.booth);
            StartRoutine(loader.DownloadVideo(c.videoURL));
        }
        catch (Exception e)
        {
            DebugController.LogError("SetNewVideo: " + e.Message);
        }
    }
}
