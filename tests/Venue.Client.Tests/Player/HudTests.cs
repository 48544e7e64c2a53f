using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Player;

/// <summary>The HUD bar, its panels, the command ring and the leave flow, clicked as a mouse would.</summary>
public sealed class HudTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly HandleButtons _hud;

    public HudTests()
    {
        _rt.MakeCurrent();
        Venue.Client.Session.WSClient.instance = null;
        PlayerHud.Build(_rt);
        _rt.Step(1);
        _hud = HandleButtons.Instance!;
        _hud.GetComponent<Canvas>()!.Enabled = true;
        _rt.Step(2);
    }

    public void Dispose() => _rt.Dispose();

    static Vector2 ScreenPoint(Button button)
    {
        var r = button.RectTransform.Rect;
        var world = button.Node.TransformPoint(new Vector3(r.Center.X, r.Center.Y, 0));
        return Vector2.Transform(new Vector2(world.X, world.Y), button.Node.GetComponentInParent<Canvas>()!.CanvasToScreen);
    }

    void Click(Button b)
    {
        var input = InputState.Current;
        input.ReportMousePosition(ScreenPoint(b));
        _rt.Step(1);
        input.ReportMouseButton(MouseButton.Left, true);
        _rt.Step(1);
        input.ReportMouseButton(MouseButton.Left, false);
        _rt.Step(2);
    }

    static Button Named(Node under, string name) => under.FindInDescendants(name)!.GetComponent<Button>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_emote_panel_opens_from_the_bar_and_closes_from_its_button(bool boundByOwnAvatar)
    {
        EmoteController? own = null;
        if (boundByOwnAvatar)
        {
            // In a visit the own avatar binds the bar's emote buttons to itself once it is loaded.
            var scene = new Venue.Client.Scenes.sceneResponse();
            scene.emotesData.Add(new Venue.Client.Scenes.EmotesDatum { _id = "e1", name = "wave" });
            scene.permissions.emotes.Add("e1");
            _hud.emotePanel!.GetComponentInChildren<EmoteUIController>(includeInactive: true)!.SetScene(scene);
            var avatar = new Node("Avatar");
            new Node("Body", avatar).AddComponent<Venue.Engine.Animation.Animator>();
            own = avatar.AddComponent<EmoteController>();
            _rt.Step(1);
        }
        Click(_hud.btnEmote!);
        Assert.True(_hud.emotePanel!.ActiveSelf);
        if (own != null)
        {
            Click(Named(_hud.emotePanel, "wave"));
            Assert.Equal("wave", own.animationName);
            Assert.True(_hud.emotePanel.ActiveSelf);
        }
        Click(Named(_hud.emotePanel, "Close"));
        Assert.False(_hud.emotePanel.ActiveSelf);
    }
}

/// <summary>Leave, permissions on the ring and the exclusive panels.</summary>
public sealed class HudFlowTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly HandleButtons _hud;
    readonly UserInterfaceController _ring;

    public HudFlowTests()
    {
        _rt.MakeCurrent();
        Venue.Client.Session.WSClient.instance = null;
        PlayerHud.Build(_rt);
        _rt.Step(1);
        _hud = HandleButtons.Instance!;
        _ring = UserInterfaceController.instance!;
        _hud.GetComponent<Canvas>()!.Enabled = true;
        _rt.Step(2);
    }

    public void Dispose() => _rt.Dispose();

    void Seconds(float s) => _rt.Step((int)MathF.Round(s * 60));

    [Fact]
    public void A_second_leave_press_or_a_terminate_during_the_wait_runs_no_second_leave()
    {
        _hud.TaskOnClick_Leave("");
        _hud.TaskOnClick_Leave("");
        _hud.TaskOnClick_Leave(HandleButtons.TerminatedMessage);
        Assert.True(_hud.leavePanel!.ActiveSelf);
        Assert.Equal("Leaving...", _hud.leavePanelText!.Text);
        Assert.True(_hud.IsInvoking(nameof(HandleButtons.OnLeave)));
        Seconds(1.1f);
        Assert.False(_hud.IsInvoking(nameof(HandleButtons.OnLeave)));
    }

    static Venue.Client.Scenes.sceneResponse Scene(bool camera)
    {
        var s = new Venue.Client.Scenes.sceneResponse();
        s.permissions.buttons.camera.allowed = camera;
        s.permissions.buttons.screenShare.allowed = true;
        return s;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scene_permission_switches_the_hud_button_and_the_ring_button_whichever_way_it_is_clicked(bool allowed)
    {
        PermissionsController.instance!.SetPermissions(Scene(allowed));
        Assert.Equal(allowed, _hud.screenshotCamera!.ActiveSelf);
        _hud.OnClick3dUIButton();
        Seconds(1.5f);
        Assert.True(_ring.openAvatarUI);
        var camera = _ring.objects.Single(o => o.Name == "camera001");
        Assert.Equal(allowed ? "ButtonEnabled" : "ButtonDisabled", camera.GetChild(0).GetComponent<Venue.Engine.Rendering.MeshRenderer>()!.SharedMaterial!.Name);
        // A forbidden button does nothing even when its click arrives another way (a spoken command).
        camera.GetComponent<UIEvents3d>()!.Click();
        Seconds(0.5f);
        Assert.Equal(!allowed, _ring.openAvatarUI);
    }

    [Fact]
    public void A_ring_button_that_closes_the_ring_leaves_the_next_hud_press_to_open_it()
    {
        _hud.OnClick3dUIButton();
        Seconds(1.5f);
        var emotes = _ring.objects.Single(o => o.Name == "Emoji001");
        emotes.GetComponent<UIEvents3d>()!.Click();
        Seconds(1f);
        Assert.False(_ring.openAvatarUI);
        Assert.True(_hud.emotePanel!.ActiveSelf);
        _hud.OnClick3dUIButton();
        Seconds(1.5f);
        Assert.True(_ring.openAvatarUI);
        Assert.All(_ring.objects, o => Assert.True(o.ActiveSelf));
    }
}
