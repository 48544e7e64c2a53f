/*
 * Checks the assistant's chat panel as the simulated headset meets it. The constructor clears the
 * static singletons, then builds the room, player, HUD chat, VR rig and bot in turn, stepping
 * frames in between. Tests aim with PointAt, press with Trigger and read the outcome from the
 * panel and the HeadsetSimulator. VR mode decides the panel's parent: a world canvas while it is
 * on, the chat node while it is off. Dispose clears the singletons again.
 */
using System.Numerics;
using Venue.Client.Conversation;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Client.VR;
using Venue.Engine.Headset;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.VR;

/// <summary>The AI assistant's chat panel in VR mode: on a world canvas ahead, met by the controller ray and pressed with its trigger.</summary>
public sealed class AssistantPanelHeadsetTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly VRManager _vr;
    readonly ChatHandler _chat;
    readonly BotHandler _bot;
    /// <summary>
    /// Looked up at each use, so it is first read after the constructor has made the runtime
    /// current.
    /// </summary>
    InputState Input => InputState.Current;

    public AssistantPanelHeadsetTests()
    {
        _rt.MakeCurrent();
        // These statics outlive a test, so whatever an earlier one left is cleared before anything
        // is built.
        WSClient.instance = null;
        VRManager._instance = null;
        BotHandler.instance = null;
        HandleButtons.Instance = null;
        StarterAssetsInputs.lookLocked = false;
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.LocalScale = new Vector3(5, 1, 5);
        // A wall behind where the panel stands: the ray would meet it without the panel.
        var wall = Primitives.Create(PrimitiveType.Cube);
        wall.Name = "Wall";
        wall.Position = new Vector3(0, 1.5f, 8);
        wall.LocalScale = new Vector3(20, 3, 0.2f);
        PlayerTemplate.Register(_rt);
        var driver = PlayerTemplate.BuildCameraRig();
        var hub = new Node("Ground").AddComponent<WSClient>();
        var hudCanvas = new Node("HUD");
        hudCanvas.AddComponent<Canvas>();
        hudCanvas.AddComponent<RectTransform>();
        var hud = hudCanvas.AddComponent<HandleButtons>();
        _chat = ChatPanels.Build(hudCanvas, hud);
        hub.chat = _chat;
        _rt.Step(1);
        SpawnPositionController.Arrive(new Vector3(0, 0.05f, 0), Vector3.Zero, false, false, false);
        driver.SetCameraFollow();
        // The rig starts in VR mode, so a test that needs the screen panel first has to switch it
        // off.
        _vr = VRRig.Build(_rt, hub, null, vrMode: true);
        _rt.Step(2);
        _vr.SceneLoaded();
        _vr.tutorialGO!.SetActive(false);
        _bot = AssistantBot.Build(hudCanvas);
        // The order matters: the record is set before the node is switched on, and the model
        // before InitializeIntegratedBot, so each step finds what it works with.
        _bot.sceneObject = new sceneObject { _id = "bot-ai", name = "Bot", type = "bot", dialogueType = "integrated" };
        _bot.Node.SetActive(true);
        _bot.botWithAnimations = new Node("BotModel") { Position = new Vector3(-3, 0, 4) };
        _bot.InitializeIntegratedBot();
        _rt.Step(30);
    }

    public void Dispose()
    {
        // The simulator is looked up through the runtime, so it is switched off before the runtime
        // is disposed.
        HeadsetSimulator.Of(_rt).Active = false;
        WSClient.instance = null;
        VRManager._instance = null;
        BotHandler.instance = null;
        HandleButtons.Instance = null;
        _rt.Dispose();
    }

    /// <summary>
    /// Moves the mouse over a world point, and the simulator's controller ray follows it. Mouse y
    /// counts from the top, so the projected y is flipped. The point must lie in front of the
    /// camera to project usefully.
    /// </summary>
    void PointAt(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        Input.ReportMousePosition(new Vector2(p.X, Screen.Height - p.Y));
        _rt.Step(2);
    }

    /// <summary>
    /// Press and release fall in separate frames so that both are noticed. It aims at nothing
    /// itself, so PointAt has to come first.
    /// </summary>
    void Trigger()
    {
        Input.ReportKey(HeadsetSimulator.KeyOf(ControllerButton.IndexTrigger), true);
        _rt.Step(1);
        Input.ReportKey(HeadsetSimulator.KeyOf(ControllerButton.IndexTrigger), false);
        _rt.Step(1);
    }

    /// <summary>
    /// Skips hidden children, and OfType drops the nulls from children that have no message box.
    /// </summary>
    static List<string> Bubbles(ChatPanelRefrences panel) =>
        panel.contentPanel!.Children.Where(n => n.ActiveSelf).Select(n => n.GetComponent<ChatInternalComponents>()?.messageBox?.Text).OfType<string>().ToList();

    [Fact]
    public void In_vr_mode_the_panel_stands_ahead_on_a_pointable_world_canvas_whose_buttons_the_trigger_presses()
    {
        _bot.SetBotChatPanelActive();
        _rt.Step(5);
        var panel = _bot.botChatPanel!;
        var refs = panel.GetComponent<ChatPanelRefrences>()!;
        var canvas = panel.Parent!.GetComponent<Canvas>();
        Assert.Equal(RenderMode.WorldSpace, canvas?.RenderMode);
        var head = Camera.Main!.Node;
        // The dot product with the head's forward direction is the distance straight ahead,
        // without any sideways part. It has to be 1 to 3 units, well short of the wall at 8.
        Assert.InRange(Vector3.Dot(canvas!.Node.Position - head.Position, head.Forward), 1f, 3f);

        // The canvas's plane and the canvas pointer under the panel, bound to them, with the panel's clipping box.
        var plane = panel.Parent.GetComponent<PlaneSurface>();
        Assert.NotNull(plane);
        var pointer = Assert.Single(panel.GetComponentsInChildren<PointableCanvas>(includeInactive: true));
        Assert.Same(canvas, pointer.Canvas);
        var clipped = pointer.Node.GetChild(0).GetComponent<ClippedPlaneSurface>()!;
        Assert.Same(plane, clipped.Surface);
        Assert.Equal((new Vector3(-0.21f, 0.09f, 0), new Vector3(0.5f, 0.21f, 0.05f)), (clipped.ClipCenter, clipped.ClipSize));

        // The ray ends on the panel where its box is: the wall behind is not pointed at.
        var headset = HeadsetSimulator.Of(_rt);
        // Steps from the surface's node along the canvas's own axes by the clip centre (-0.21,
        // 0.09), and so aims at the middle of the box.
        PointAt(clipped.Node.Position + canvas.Node.Right * -0.21f + canvas.Node.Up * 0.09f);
        Assert.Same(clipped, headset.PanelSurface);
        // Without the panel in the way the ray would report the wall here.
        Assert.Null(headset.RayHit);

        // The trigger focuses the field without typing its own letter there.
        PointAt(refs.inputField!.Node.Position);
        var key = HeadsetSimulator.KeyOf(ControllerButton.IndexTrigger);
        Input.ReportKey(key, true);
        // Reports the key's character in the same frame as the key itself, as a keyboard does. The
        // field must gain focus and still stay empty.
        Input.ReportText(key.ToString().ToLowerInvariant());
        _rt.Step(1);
        Input.ReportKey(key, false);
        _rt.Step(1);
        Assert.True(refs.inputField.IsFocused);
        Assert.Equal("", refs.inputField.Text);
        // Focus and selection are dropped so that the next presses start with no control selected.
        refs.inputField.DeactivateInputField();
        Venue.Engine.UI.UISystem.Of(_rt).Events.SetSelected(null);

        // The trigger presses Send (the typed question is sent) and then Back (the panel goes).
        refs.inputField.Text = "When do you open?";
        PointAt(refs.sendButton!.Node.Position);
        Trigger();
        // Comparing the whole list also shows that the question appears once and that no other
        // bubble is visible.
        Assert.Equal(["When do you open?"], Bubbles(refs));
        PointAt(refs.backButton!.Node.Position);
        Trigger();
        Assert.False(panel.ActiveSelf);

        // Each opening adds a pointer; with VR mode off the panel is a screen panel again.
        _bot.SetBotChatPanelActive();
        Assert.Equal(2, panel.GetComponentsInChildren<PointableCanvas>(includeInactive: true).Count());
        // The panel is still open at this point, so the switch itself must move it back under the
        // chat node and take its surface away from the ray.
        _vr.SetVRMode(false);
        _rt.Step(2);
        Assert.Same(_chat.Node, panel.Parent);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, panel.GetComponentInParent<Canvas>()!.RenderMode);
        Assert.Null(headset.PanelSurface);
    }

    [Fact]
    public void A_panel_open_when_vr_mode_comes_on_moves_onto_the_world_canvas_and_off_it_with_vr_off()
    {
        // The set-up leaves VR mode on, so it is switched off first to open the panel as a plain
        // screen panel without a pointer. Switching VR on then moves the open panel and adds one
        // pointer, with no second opening.
        _vr.SetVRMode(false);
        _bot.SetBotChatPanelActive();
        var panel = _bot.botChatPanel!;
        Assert.Same(_chat.Node, panel.Parent);
        Assert.Empty(panel.GetComponentsInChildren<PointableCanvas>(includeInactive: true));
        _vr.SetVRMode(true);
        _rt.Step(2);
        Assert.Same(_vr.assistantPanelCanvas!.Node, panel.Parent);
        Assert.Single(panel.GetComponentsInChildren<PointableCanvas>(includeInactive: true));
    }
}
