/*
 * Assembles the 360-degree video room with its player, camera and loading screen switched off, and
 * returns the controller that holds them. One texture links the parts: the controller keeps it as
 * renderTexture, and the sky material samples the same object. The root itself stays active, so
 * the parts can be enabled one by one.
 */
using System.Numerics;
using Venue.Client.Widgets;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using Venue.Engine.Video;

namespace Venue.Client.Templates;

/// <summary>
/// The 360-video room of the scene template: the root "360VideoController" with its player, the sky
/// material that shows the video, the camera that looks at it (dragged to look around) and the loading screen.
/// </summary>
public static class PanoramaRoom
{
    public static PanoramaVideoController Build()
    {
        var root = new Node(PanoramaVideoController.NodeName);
        var room = root.AddComponent<PanoramaVideoController>();
        var sound = root.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        // Zero blend keeps the sound flat, the same wherever the listener stands.
        sound.SpatialBlend = 0f;
        var player = root.AddComponent<VideoPlayer>();
        player.AudioOutput = sound;
        player.Enabled = false;
        room.videoPlayer = player;
        // Two to one, the shape of a full panorama. Replacing this texture later means setting the
        // material's MainTexture too, or the sky keeps showing the old one.
        room.renderTexture = new Texture(16, 8, "360 video") { MipMaps = false, WrapMode = TextureWrapMode.Clamp };
        room.videoSkybox = new Material(Shader.Find("Skybox/Panoramic")!, "360 video sky") { MainTexture = room.renderTexture };

        var eye = new Node("360Camera", root) { LocalPosition = new Vector3(0, 1.6f, 0) };
        var camera = eye.AddComponent<Camera>();
        camera.Depth = 10;
        camera.FieldOfView = 70;
        camera.Enabled = false;
        // Starts off together with the camera, so both have to be enabled before a visitor can
        // look around.
        eye.AddComponent<Camera360DragRotate>().Enabled = false;
        room.roomCamera = camera;

        // A canvas of its own rather than a child of the camera node; the opaque shade covers the
        // view while it is active.
        var screen = new Node("360LoadingScreen", root);
        screen.AddComponent<Canvas>().SortingOrder = 20;
        screen.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        screen.AddComponent<RectTransform>();
        var shade = Ui.Fill(screen, "Shade");
        Ui.Panel(shade, new Color(0.03f, 0.05f, 0.1f, 1f));
        Ui.Text(shade, "Text", "Loading the 360° video…", 44, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 80), Ui.Paper);
        screen.SetActive(false);
        room._360videoLoadingScreen = screen;
        return room;
    }
}
