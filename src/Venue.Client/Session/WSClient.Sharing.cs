using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

// The scene side of the host's media call: the "Connect" handshake, camera panels above avatars,
// the agent's panel in the view's corner, the own camera and screen state.
public sealed partial class WSClient
{
    /// <summary>Call ids of the peers seen, with the camera panel made for each.</summary>
    public readonly Dictionary<string, WebCam.RemoteWebCam?> connectedWebRTC = new(StringComparer.Ordinal);
    /// <summary>Templates: a remote user's panel, an agent's panel, the own panel (with its camera child).</summary>
    public Node? remotePeer, remotePeerCanvas, myPeer;
    public Node? myLocalPeer;
    public Node? sharedScreenObj, sharedVideoObj;
    public bool WebCamOnStatus, ScreenShareOnStatus, isCallConnected;

    static readonly Vector3 PanelAboveAvatar = new(0, 2.5f, 0);
    static readonly Vector3 OwnPanelAboveAvatar = new(0, 2.2f, 0);

    public CommRequest? getWebRTCJSONMessage(string subtype) => Build(nameof(getWebRTCJSONMessage), () =>
    {
        var c = new CommRequest
        {
            type = "WebRTC", from = UserID, userID = UserID, to = "AGENT", subtype = subtype,
            sessionID = sessionID, sceneID = sceneID, WebRTCID = WebRTCID, RefID = RefID, source = source, timestamp = Now(),
        };
        return c;
    });

    /// <summary>Announces the own camera or screen state; the first argument is not used.</summary>
    public void SendWebRTCMessage(string webRtcId, string subtype)
    {
        DebugController.Log("Sending an WebRTC " + subtype + " Message");
        Send(getWebRTCJSONMessage(subtype));
    }

    /// <summary>Host call: places the own camera panel over the own avatar and makes the shared screen.</summary>
    public void RegisterWebRTCPeer(string userId)
    {
        try
        {
            DebugController.Log("WebRTC: Sending Message to Connect Peer");
            if (myPeer == null) throw new InvalidOperationException("no own camera panel template");
            // Each registration replaces the panel of the previous one.
            if (myLocalPeer.IsAlive()) Runtime.Destroy(myLocalPeer!);
            myLocalPeer = Runtime.Instantiate(myPeer, myAvatar.IsAlive() ? myAvatar : null);
            // The panel over the own head shows the own camera: hidden while the camera is off.
            myLocalPeer.SetActive(WebCamOnStatus);
            myLocalPeer.LocalPosition = OwnPanelAboveAvatar;
            var cam = myLocalPeer.GetComponentInChildren<WebCam.MyWebCam>(includeInactive: true);
            if (cam != null) cam.Node.Name = "myAvatarWebCam";
            if (!sharedScreenObj.IsAlive()) sharedScreenObj = Scenes.SceneManagement.instance?.GetScreenSharingObject();
            DebugController.Log("WebRTC: Screen Share object is below: " + (sharedScreenObj?.Name ?? "none"));
        }
        catch (Exception e)
        {
            DebugController.LogError("RegisterWebRTCPeer: " + e.Message);
        }
    }

    /// <summary>Host call: the own call id; announced with "Connect".</summary>
    public void SendConnectWebRTCMessage(string webRtcId)
    {
        WebRTCID = webRtcId ?? "";
        DebugController.Log("Sending an WebRTC Connect Message from browser ");
        SendWebRTCMessage(WebRTCID, "Connect");
    }

    public void handleWebRTCMessage(CommRequest c)
    {
        try
        {
            if (c.userID == UserID || c.WebRTCID == WebRTCID) return;
            var avatar = Runtime.Find(getNameFromUserID(c.userID));
            bool agent = c.IsAgent;
            switch (c.subtype)
            {
                case "Connect":
                    // A panel of an earlier scene died with it: the peer then counts as new.
                    bool known = connectedWebRTC.TryGetValue(c.WebRTCID, out var existing) && (existing == null || existing.IsAlive());
                    if (known)
                    {
                        var peer = Runtime.Find(c.WebRTCID);
                        if (avatar != null && peer != null) Attach(peer, avatar);
                        if (agent && peer != null) RemotePeerPlacementAgent(peer);
                        return;
                    }
                    WebCam.RemoteWebCam? panel = null;
                    if (!agent && remotePeer != null)
                    {
                        var node = NewPanel(remotePeer, c.WebRTCID);
                        if (avatar != null) Attach(node, avatar);
                        panel = node.GetComponentInChildren<WebCam.RemoteWebCam>(includeInactive: true);
                    }
                    else if (agent && avatar == null && remotePeerCanvas != null)
                    {
                        var node = NewPanel(remotePeerCanvas, c.WebRTCID);
                        RemotePeerPlacementAgent(node);
                        panel = node.GetComponentInChildren<WebCam.RemoteWebCam>(includeInactive: true);
                    }
                    connectedWebRTC[c.WebRTCID] = panel;
                    SendWebRTCMessage(WebRTCID, "Connect");
                    break;
                case "WebCamOn":
                    var on = Runtime.Find(c.WebRTCID);
                    if (avatar != null && on != null) Attach(on, avatar);
                    break;
                case "ScreenShareOn":
                    handleScreenShareShow();
                    break;
            }
        }
        catch (Exception)
        {
            // A malformed call record changes nothing.
        }
    }

    Node NewPanel(Node template, string name)
    {
        var node = Runtime.Instantiate(template);
        node.Name = name;
        node.SetActive(true);
        return node;
    }

    static void Attach(Node panel, Node avatar)
    {
        panel.SetParent(avatar, false);
        panel.LocalPosition = PanelAboveAvatar;
    }

    /// <summary>An agent's panel rides in the lower left of the view.</summary>
    public void RemotePeerPlacementAgent(Node obj)
    {
        var camera = Camera.Main;
        if (camera != null) obj.SetParent(camera.Node, false);
        obj.LocalPosition = new Vector3(-1.46f, -0.78f, 0.5f);
        obj.LocalRotation = Quaternion.Identity;
        obj.LocalScale = new Vector3(0.539133f, 0.385095f, 0.0077019f);
    }

    public void StartMainAvatarCamFeed()
    {
        try
        {
            WebCamOnStatus = true;
            if (WebRTCID.Length == 0)
            {
                DebugController.Log("Cannot find the Web RTC Id thus cannot share the Cam");
                return;
            }
            var own = Runtime.Find(getNameFromUserID(UserID));
            if (own != null && myLocalPeer != null) myLocalPeer.SetParent(own, false);
            if (myLocalPeer != null)
            {
                myLocalPeer.LocalPosition = OwnPanelAboveAvatar;
                myLocalPeer.SetActive(true);
            }
            SendWebRTCMessage(WebRTCID, "WebCamOn");
            isCallConnected = true;
        }
        catch (Exception e)
        {
            DebugController.LogError("StartMainAvatarCamFeed: " + e.Message);
        }
    }

    public void StopMainAvatarCamFeed()
    {
        try
        {
            isCallConnected = false;
            WebCamOnStatus = false;
            DebugController.Log("WebRTC: Stopping the Web Cam Feed");
            if (myLocalPeer == null) throw new InvalidOperationException("no own camera panel");
            myLocalPeer.SetActive(false);
            SendWebRTCMessage(WebRTCID, "WebCamOff");
        }
        catch (Exception e)
        {
            DebugController.LogError("StopMainAvatarCamFeed: " + e.Message);
        }
    }

    public void StartMainAvatarAudioFeed() => DebugController.Log("WebRTC: Starting the Web Audio Feed");

    public void StopMainAvatarAudioFeed() => DebugController.Log("WebRTC: Stopping the Web Audio Feed");

    public void StartMainAvatarScreenShare()
    {
        ScreenShareOnStatus = true;
        DebugController.Log("WebRTC: Inside sharing the Web Cam");
        DebugController.Log("WebRTC: Screen share object is like this" + (sharedScreenObj?.GetComponent<ScreenShare>() != null ? " ScreenShare" : " none"));
        DebugController.Log("WebRTC: Done with Screen share button click");
    }

    /// <summary>Host call: the own screen share has started.</summary>
    public void ConnectScreenSharePartnersNow(string text)
    {
        try
        {
            SendWebRTCMessage(WebRTCID, "ScreenShareOn");
            DebugController.Log("WebRTC: Pass to the script Screen Share Component");
            foreach (var id in connectedWebRTC.Keys)
                if (id.Length > 0) DebugController.Log("Finding the keys within the collection" + id);
            handleScreenShareShow();
        }
        catch (Exception e)
        {
            DebugController.LogError("ConnectScreenSharePartnersNow: " + e.Message);
        }
    }

    public void StopMainAvatarScreenShare()
    {
        ScreenShareOnStatus = false;
        DebugController.Log("WebRTC: Stopping the Screen Share");
        SendWebRTCMessage(WebRTCID, "ScreenShareOff");
    }

    /// <summary>Host call: another user's share reached this client.</summary>
    public void RemoteScreenSharingStarted(string webRtcId)
    {
        DebugController.Log("WebRTC: Inside receiving the share screen button");
        try
        {
            if (ScreenShareOnStatus)
            {
                if (webRtcId != WebRTCID) DebugController.Log("WebRTC: Somebody else opened the share screen so this should toggle");
                return;
            }
            handleScreenShareShow();
        }
        catch (Exception e)
        {
            DebugController.LogError("RemoteScreenSharingStarted: " + e.Message);
        }
    }

    /// <summary>
    /// Lays the shared screen over the scene's first video screen. A scene without one gets the shared screen
    /// 3 m in front of the own avatar, facing it, so the picture is seen at all.
    /// </summary>
    public void handleScreenShareShow()
    {
        try
        {
            if (!sharedScreenObj.IsAlive()) return;
            var screen = sharedScreenObj!;
            if (FirstVideoScreen() is { } video)
            {
                screen.LocalPosition = video.Position;
                screen.LocalRotation = video.LocalRotation;
                screen.LocalScale = video.LocalScale;
                video.GetComponent<Venue.Engine.Video.VideoPlayer>()?.Pause();
                return;
            }
            if (!myAvatar.IsAlive()) return;
            var ahead = myAvatar!.Forward with { Y = 0 };
            ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
            screen.LocalPosition = myAvatar.Position + ahead * 3f + new Vector3(0, 1.6f, 0);
            screen.LocalRotation = Coordinates.LookRotation(ahead);
        }
        catch (Exception e)
        {
            DebugController.LogError("handleScreenShareShow: " + e.Message);
        }
    }

    Node? FirstVideoScreen()
    {
        // Another runtime's scene (a world that ended without tearing down) holds no screen of ours.
        if (Scenes.SceneManagement.instance is not { } scene || !ReferenceEquals(scene.Runtime, Runtime)) return null;
        foreach (var node in scene.sceneObjects ?? [])
            if (node.IsAlive() && node!.ActiveInHierarchy && node.GetComponent<Scenes.ModelLoader>()?.s is { type: "video" }) return node;
        return null;
    }

    public void ConnectPartnersNow(string text)
    {
        foreach (var _ in connectedWebRTC.Keys) DebugController.Log("Finding the keys within the collection");
    }
}
