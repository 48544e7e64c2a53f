using Venue.Engine.Host;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

// The small components through which the host page renders media and runs its own steps. The host
// does that work; on this build the components only mark where it happens.

/// <summary>Marks the node where the host runs its signature step.</summary>
public sealed class Signature : Component { }

/// <summary>Marks the node where the host opens its UAE PASS page.</summary>
public sealed class UAEPass : Component { }

/// <summary>Marks that the host hid its whiteboard.</summary>
public sealed class WhiteBoard : Component { }

/// <summary>The shared screen the host renders into.</summary>
public sealed class ScreenShare : Component { }

public static class WebCam
{
    /// <summary>The own camera panel the host renders into.</summary>
    public sealed class MyWebCam : Component { }

    /// <summary>A remote user's camera panel the host renders into.</summary>
    public sealed class RemoteWebCam : Component { }
}

/// <summary>A surface the host plays a video on; its own mesh stays hidden until then.</summary>
public sealed class WebGLVideo : Component
{
    public string WebRTCID = "";
    public bool isJoined;
    public string uniqueID = "";

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
    }
}

public static class Preview
{
    /// <summary>The host's preview page: closing the guest loading screen and full screen are the host's.</summary>
    public sealed class PreviewScene : Component
    {
        public void CloseLoadingScreenAfterGuestNow() => HostPage.Current.Call("CloseLoadingScreenAfterGuest", "");
    }
}
