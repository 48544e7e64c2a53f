using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Editor;

/// <summary>
/// Ties the colour picker to a light: every colour the picker reports goes to the light, to the colour button's
/// image and, when the light's node has a renderer of its own, to its material.
/// </summary>
public sealed class LightColorBinding : Component
{
    public ColorPicker? colorPicker;
    public EditorModeController? editor;
    public Light? light;
    public Image? preview;
    /// <summary>Start from the colour button's colour instead of the light's.</summary>
    public bool getStartingColorFromMaterial;

    protected override void Start()
    {
        colorPicker ??= Runtime.FindObjectOfType<ColorPicker>(includeInactive: true);
        editor ??= EditorModeController.instance;
        light = editor?.ScenePointLightObj?.GetComponentInChildren<Light>();
        if (light != null)
        {
            preview = editor?.ColorPickerBtn?.TargetGraphic as Image;
            if (colorPicker != null) colorPicker.CurrentColor = light.Color;
        }
        if (getStartingColorFromMaterial && colorPicker != null && preview != null) colorPicker.CurrentColor = preview.Color;
        colorPicker?.OnColorChanged.AddListener(OnColor);
    }

    protected override void OnDestroy() => colorPicker?.OnColorChanged.RemoveListener(OnColor);

    void OnColor(Color c)
    {
        // The picker serves one light at a time: the panel's light.
        if (editor?.ScenePointLightObj != Node) return;
        if (light != null) light.Color = c;
        if (preview != null) preview.Color = c;
        if (Node.GetComponent<MeshRenderer>() is { SharedMaterial: { } material }) material.Color = c;
        if (editor?.colorPanelHexColorCode != null) editor.colorPanelHexColorCode.Text = " " + EditorModeController.ColorText(c);
    }
}
