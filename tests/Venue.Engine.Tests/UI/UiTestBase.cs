using Venue.Engine.Input;
using Venue.Engine.UI;

namespace Venue.Engine.Tests.UI;

/// <summary>A screen canvas of 1000 x 500 units on a 1000 x 500 window, and helpers to build under it and to point at things.</summary>
public abstract class UiTestBase : RuntimeTest
{
    protected readonly InputState Input;
    protected readonly Canvas Canvas;

    protected UiTestBase()
    {
        Input = InputState.Current;
        Input.ReportScreenSize(new Vector2(1000, 500));
        var node = new Node("Canvas");
        Canvas = node.AddComponent<Canvas>();
        var scaler = node.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        Rt.Step();
    }

    /// <summary>An element with a box of <paramref name="size"/> centred at <paramref name="position"/> from the parent's centre.</summary>
    protected static RectTransform Element(string name, Node parent, Vector2 position, Vector2 size)
    {
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A window point (origin top left) for a canvas point given from the canvas centre, y up.</summary>
    protected static Vector2 Pixel(float x, float y) => new(500 + x, 250 - y);

    protected void MoveMouse(Vector2 pixel)
    {
        Input.ReportMousePosition(pixel);
        Rt.Step();
    }

    protected void Click(Vector2 pixel)
    {
        Input.ReportMousePosition(pixel);
        Input.ReportMouseButton(MouseButton.Left, true);
        Rt.Step();
        Input.ReportMouseButton(MouseButton.Left, false);
        Rt.Step();
    }
}
