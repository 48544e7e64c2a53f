using System.Numerics;
using Venue.Client.Interactions;
using Venue.Engine.Audio;
using Venue.Engine.CameraRig;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The scene's birthday event: its controller with an audio source and the celebration's fixed camera, the screen
/// panel ("BirthdayPanel" greeting, "EventButton", "BirthdayExit") and the world panel placed by the cake
/// ("CakeCutCanvas" with "CakeCutButton"). All hidden until a birthday is found.
/// </summary>
public static class BirthdayEvent
{
    public const int CameraPriority = 50;

    public static EventsController AddTo(Node ground)
    {
        var root = new Node("EventsController", ground);
        var events = root.AddComponent<EventsController>();
        var audio = new Node("EventAudio", root).AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        events.audioSource = audio;
        var view = new Node("BirthdayEventCamera", root).AddComponent<VirtualCamera>();
        view.Priority = CameraPriority;
        view.Enabled = false;
        events.eventCamera = view;

        var screen = new Node("BirthdayEventCanvas", root);
        screen.AddComponent<Canvas>().SortingOrder = 15;
        screen.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        screen.AddComponent<RectTransform>();
        var panel = Ui.Rect(screen, "BirthdayPanel", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(560, 120));
        Ui.Panel(panel, Ui.Shade);
        Ui.Text(panel, "Title", "Happy Birthday!", 40, new Vector2(0.5f, 1f), new Vector2(0, -38), new Vector2(520, 56), new Color(0.97f, 0.84f, 0.45f, 1f));
        Ui.Text(panel, "Message", "The branch is celebrating you today.", 24, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(520, 40), Ui.Paper);
        panel.SetActive(false);
        events.birthdayEventCanvas = panel;
        events.eventUIButton = Ui.Button(screen, "EventButton", "Celebrate", new Vector2(0.5f, 1f), new Vector2(-110, -190), new Vector2(200, 56));
        var exit = Ui.Button(screen, "BirthdayExit", "Exit", new Vector2(0.5f, 1f), new Vector2(110, -190), new Vector2(200, 56), Ui.Danger);
        exit.Node.AddComponent<Player.ButtonHoverDebug>();
        events.exitButton = exit;
        events.eventUIButton.Node.SetActive(false);
        exit.Node.SetActive(false);

        // Turned like the celebration's camera, so the panel faces it.
        var world = new Node("CakeCutCanvas", root) { LocalScale = new Vector3(0.004f), Rotation = Coordinates.Euler(0, EventsController.CameraEuler.Y, 0) };
        world.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        world.AddComponent<RectTransform>().SizeDelta = new Vector2(320, 90);
        events.cakeCutButton = Ui.Button(world, "CakeCutButton", "Cut the cake", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80), new Color(0.89f, 0.23f, 0.31f, 1f));
        // Off until the cake stands, so its button is no stop of the Tab key's round.
        world.SetActive(false);
        events.cakeCutCanvas = world;
        return events;
    }
}
