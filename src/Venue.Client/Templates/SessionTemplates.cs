using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Video;

namespace Venue.Client.Templates;

/// <summary>
/// The camera panels of the media call, built in code: a remote user's panel over the avatar, an
/// agent's panel for the view's corner, and the own panel. The host renders the camera pictures;
/// until it does, a panel is a dark screen with a light frame.
/// </summary>
public static class SessionTemplates
{
    public static void AddTo(Node ground, WSClient hub)
    {
        var holder = new Node("SessionTemplates", ground);
        holder.SetActive(false);
        hub.remotePeer = Panel(holder, "RemotePeer", n => n.AddComponent<WebCam.RemoteWebCam>());
        hub.remotePeerCanvas = Panel(holder, "RemotePeerCanvas", n => n.AddComponent<WebCam.RemoteWebCam>());
        hub.myPeer = Panel(holder, "MyPeer", n => new Node("MyWebCam", n).AddComponent<WebCam.MyWebCam>());
    }

    /// <summary>The scene singleton's shared screen: a 16:9 surface, dark until a picture arrives, drawn without lighting.</summary>
    public static void AddScreenShare(Node ground, Scenes.SceneManagement scene)
    {
        var holder = ground.Find("SessionTemplates") ?? throw new InvalidOperationException("the session templates come first");
        var screen = new Node("SharedScreen", holder) { LocalScale = new Vector3(3.2f, 1.8f, 1) };
        screen.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        screen.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit, "Shared screen") { Color = new Color(0.08f, 0.1f, 0.14f, 1) };
        screen.AddComponent<ScreenShare>();
        scene.screenShareObject = screen;
    }

    /// <summary>
    /// The scene singleton's shared-video object: a plane like a video screen's, drawn just in front of the
    /// screen it is laid over and without a collider, so clicks still reach the screen. It plays with the
    /// screen's sound settings and only near the own avatar.
    /// </summary>
    public static void AddVideoShare(Node ground, Scenes.SceneManagement scene)
    {
        var holder = ground.Find("SessionTemplates") ?? throw new InvalidOperationException("the session templates come first");
        var share = new Node("SharedVideo", holder);
        share.AddComponent<VideoPlayer>();
        var sound = share.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.SpatialBlend = 1f;
        sound.RolloffMode = AudioRolloffMode.Linear;
        sound.MaxDistance = Widgets.playVideo.SoundDistance;
        share.AddComponent<Widgets.CheckVideoPlayerProximity>();
        share.AddComponent<WebGLVideo>();
        var surface = new Node("Screen", share) { LocalPosition = new Vector3(0, 0.01f, 0) };
        surface.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Plane);
        surface.AddComponent<MeshRenderer>().Enabled = false;
        scene.videoShareObject = share;
    }

    static Node Panel(Node holder, string name, Action<Node> bridge)
    {
        var panel = new Node(name, holder);
        var frame = new Node("Frame", panel) { LocalScale = new Vector3(0.64f, 0.48f, 1) };
        frame.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        frame.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard, name + " frame") { Color = new Color(0.85f, 0.88f, 0.92f, 1) };
        var screen = new Node("Screen", panel) { LocalScale = new Vector3(0.6f, 0.44f, 1), LocalPosition = new Vector3(0, 0, -0.005f) };
        screen.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        screen.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard, name + " screen") { Color = new Color(0.08f, 0.1f, 0.14f, 1) };
        bridge(panel);
        return panel;
    }
}
