using Venue.Engine.Input;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>The tooltip of a HUD button while the pointer is over it.</summary>
public sealed class ButtonHoverDebug : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    static readonly Dictionary<string, string> Tooltips = new()
    {
        ["MenuButton"] = "Menu",
        ["BirthdayExit"] = "Birthday Exit",
        ["PointLight"] = "Point Light",
        ["3duibutton"] = "3D",
        ["CartD"] = "Return To Cart",
        ["OpenMap"] = "Map",
        ["Services"] = "Services",
        ["WhiteBoardD"] = "Close White Board",
        ["ChatButton"] = "Chat",
        ["UploadGLB"] = "Upload GLB",
    };

    /// <summary>The table's words for the button, else its own caption; never the node's internal name.</summary>
    public static string TooltipFor(string name, string? caption = null) =>
        Tooltips.TryGetValue(name, out var text) ? text : (caption ?? "").Replace('\n', ' ').Trim();

    bool _showing;

    public void OnPointerEnter(PointerEventData e)
    {
        if (Node.GetComponent<Button>() == null) return;
        var tip = TooltipFor(Node.Name, Node.GetComponentInChildren<Label>()?.Text);
        if (tip.Length == 0) return;
        Scenes.SceneManagement.instance?.ShowTooltip(tip);
        _showing = true;
    }

    public void OnPointerExit(PointerEventData e) => Hide();

    public void OnPointerClick(PointerEventData e) => Hide();

    // A button hidden under the pointer (its panel opened) gets no exit: its tooltip goes with it.
    protected override void OnDisable() => Hide();

    void Hide()
    {
        if (!_showing) return;
        _showing = false;
        Scenes.SceneManagement.instance?.HideTooltip();
    }
}
