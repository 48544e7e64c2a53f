using System.Numerics;
using Venue.Client.Player;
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

    [Fact]
    public void The_emote_panel_opens_from_the_bar_and_closes_from_its_button()
    {
        Click(_hud.btnEmote!);
        Assert.True(_hud.emotePanel!.ActiveSelf);
        Click(Named(_hud.emotePanel, "Close"));
        Assert.False(_hud.emotePanel.ActiveSelf);
    }
}
