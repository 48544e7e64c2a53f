using System.Numerics;
using Venue.Client.Services;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Services;

/// <summary>A placed pin's View and Delete buttons under a real pointer: shown on the pin, reachable, and gone once it is elsewhere.</summary>
public sealed class PinHoverTests : IDisposable
{
    readonly ClientWorld _w = new("http://127.0.0.1:9");
    readonly Camera _cam;
    readonly PinOptions _pin;
    readonly Venue.Engine.UI.EventSystem _ui;

    public PinHoverTests()
    {
        // The window's UI system is there before any panel, as in the client.
        _ui = Venue.Engine.UI.UISystem.Of(_w.Runtime).Events;
        PinTemplates.Register(_w.Runtime);
        var eye = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 1.6f, -3) };
        _cam = eye.AddComponent<Camera>();
        // A placed pin: its template 0.63 over the pin's foot, its view button on.
        var pin = _w.Runtime.Templates.Instantiate(PinTemplates.Pins[0])!;
        pin.Position = new Vector3(0, 1.4f, 0);
        _pin = pin.GetComponent<PinOptions>()!;
        _pin.DropBtn!.SetActive(false);
        _w.Runtime.Step(2);
    }

    public void Dispose() => _w.Dispose();

    Vector2 Pixel(Vector3 world)
    {
        var p = _cam.WorldToScreenPoint(world);
        return new Vector2(p.X, _cam.TargetSize.Y - p.Y);
    }

    void PointAt(Vector2 pixel, int frames = 1)
    {
        InputState.Current.ReportMousePosition(pixel);
        _w.Runtime.Step(frames);
    }

    bool Shown => _pin.Container!.ActiveInHierarchy;

    [Fact]
    public void The_buttons_stay_while_the_pointer_moves_from_the_pin_up_to_view_and_go_once_it_rests_elsewhere()
    {
        var onPin = Pixel(_pin.Node.Position + new Vector3(0, -0.38f, 0));
        var away = Pixel(new Vector3(1.5f, 0.3f, 0));

        PointAt(onPin, 2);
        Assert.True(Shown, "the pin's buttons did not show under the pointer");
        // Laid out once shown.
        var corners = _pin.ViewBtn!.GetComponent<Venue.Engine.UI.RectTransform>()!.GetWorldCorners();
        var onView = Pixel((corners[0] + corners[2]) / 2);
        // A slow hand's move up to View (half a second), across the air between the pin's head and its buttons.
        int frames = (int)(0.5f / _w.Runtime.StepSeconds);
        for (int i = 1; i <= frames; i++) PointAt(Vector2.Lerp(onPin, onView, i / (float)frames));
        Assert.True(Shown, "the buttons went while the pointer crossed to View");
        Assert.True(_ui.HoveredNodes().Any(n => n.IsChildOf(_pin.ViewBtn)), "the pointer is not over View");
        _w.Runtime.StepSecondsOf(1f);
        Assert.True(Shown, "the buttons went while the pointer rested on View");

        // Left from the buttons (no pin collider exit then), and from the pin itself.
        foreach (var from in new[] { onView, onPin })
        {
            PointAt(onPin, 2);
            PointAt(from, 2);
            PointAt(away);
            _w.Runtime.StepSecondsOf(PinOptions.HideDelay + 0.5f);
            Assert.False(Shown, $"the buttons stayed after the pointer left from {(from == onView ? "View" : "the pin")}");
        }
    }
}
