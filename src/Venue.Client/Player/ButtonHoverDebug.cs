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

    public static string TooltipFor(string name) => Tooltips.TryGetValue(name, out var text) ? text : name;

    public void OnPointerEnter(PointerEventData e)
    {
        if (Node.GetComponent<Button>() == null) return;
        Scenes.SceneManagement.instance?.ShowTooltip(TooltipFor(Node.Name));
    }

    public void OnPointerExit(PointerEventData e) => Scenes.SceneManagement.instance?.HideTooltip();

    public void OnPointerClick(PointerEventData e) => Scenes.SceneManagement.instance?.HideTooltip();
}
