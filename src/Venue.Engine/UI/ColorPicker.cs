/*
 * Keeps one colour in step with three channel sliders and a swatch. Code that sets CurrentColor
 * pushes the value out to the controls silently, while a slider move goes through FromSliders,
 * which rebuilds the colour and raises the event. Start subscribes to the sliders once, so they
 * must be assigned before it runs.
 */
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

/// <summary>
/// A colour picker: three sliders (red, green, blue) and a swatch. Setting <see cref="CurrentColor"/> moves the
/// sliders without telling anyone; moving a slider tells <see cref="OnColorChanged"/> the new colour.
/// </summary>
public sealed class ColorPicker : Component
{
    public Slider? Red, Green, Blue;
    public Image? Swatch;
    public UiEvent<Color> OnColorChanged { get; } = new();
    /// <summary>
    /// Also holds what the sliders cannot: the alpha, and the channel of any slider left null.
    /// </summary>
    Color _color = Color.White;
    bool _wired;

    public Color CurrentColor
    {
        get => _color;
        set
        {
            // With notifying setters, the red slider would call FromSliders while green and blue
            // still held their old values, announcing a mixed colour.
            _color = value;
            Red?.SetValueWithoutNotify(value.R);
            Green?.SetValueWithoutNotify(value.G);
            Blue?.SetValueWithoutNotify(value.B);
            if (Swatch != null) Swatch.Color = value;
        }
    }

    protected internal override void Start()
    {
        // A second subscription would raise OnColorChanged twice for each slider move.
        if (_wired) return;
        _wired = true;
        foreach (var s in new[] { Red, Green, Blue }) s?.OnValueChanged.AddListener(_ => FromSliders());
    }

    void FromSliders()
    {
        // A colour set with alpha 0.5 keeps that 0.5 however the sliders move.
        _color = new Color(Red?.Value ?? _color.R, Green?.Value ?? _color.G, Blue?.Value ?? _color.B, _color.A);
        if (Swatch != null) Swatch.Color = _color;
        OnColorChanged.Invoke(_color);
    }

    /// <summary>Builds a picker of three labelled sliders under <paramref name="parent"/>.</summary>
    public static ColorPicker Build(Node parent, string name, System.Numerics.Vector2 position)
    {
        var rt = UiBuilder.Element(name, parent, new System.Numerics.Vector2(0.5f), position, new System.Numerics.Vector2(360, 170));
        var picker = rt.Node.AddComponent<ColorPicker>();
        Slider Row(string label, float y, Color tint)
        {
            var text = UiBuilder.Label(rt.Node, label + "Label", label, 22f, tint);
            text.RectTransform.AnchoredPosition = new System.Numerics.Vector2(-150, y);
            text.RectTransform.SizeDelta = new System.Numerics.Vector2(50, 30);
            var slider = UiBuilder.Slider(rt.Node, label, new System.Numerics.Vector2(240, 20), new System.Numerics.Vector2(20, y));
            slider.MaxValue = 1;
            // Full on each row, to agree with the white that the colour and the swatch start with.
            slider.SetValueWithoutNotify(1);
            return slider;
        }
        picker.Red = Row("R", 55, new Color(0.9f, 0.2f, 0.2f, 1));
        picker.Green = Row("G", 10, new Color(0.2f, 0.75f, 0.2f, 1));
        picker.Blue = Row("B", -35, new Color(0.25f, 0.4f, 0.95f, 1));
        picker.Swatch = UiBuilder.Panel(rt.Node, "Swatch", new System.Numerics.Vector2(300, 24), Color.White, new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0, -72));
        return picker;
    }
}
