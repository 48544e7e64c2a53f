using Venue.Client.Player;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>The permission tokens an agent sends ("webCam_on|pin_off"): each shows or hides one HUD button.</summary>
public static class ScenePermissionSet
{
    static readonly Dictionary<string, Func<HandleButtons, Node?>> Buttons = new(StringComparer.Ordinal)
    {
        ["webCam"] = h => h.webCamBtn,
        ["screenShare"] = h => h.screenShareButton,
        ["whiteBoard"] = h => h.whiteBoardEnable,
        ["pin"] = h => h.pinsEnable,
        ["document"] = h => h.vaultEnable,
        ["camera"] = h => h.screenshotCamera,
    };

    /// <summary>Applies one token; anything but a listed button with "_on" or "_off" changes nothing.</summary>
    public static void Apply(HandleButtons hud, string token)
    {
        bool on = token.EndsWith("_on", StringComparison.Ordinal);
        if (!on && !token.EndsWith("_off", StringComparison.Ordinal)) return;
        var name = token[..token.LastIndexOf('_')];
        if (Buttons.TryGetValue(name, out var button)) button(hud)?.SetActive(on);
    }
}
