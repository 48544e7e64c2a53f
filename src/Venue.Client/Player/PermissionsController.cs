using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>The scene's button permissions and the session's permission tokens, applied to the HUD and the ring.</summary>
public sealed class PermissionsController : Component
{
    public static PermissionsController? instance;
    public sceneResponse? sceneResponse;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void SetPermissions(sceneResponse s)
    {
        sceneResponse = s;
        SetPermissions();
    }

    /// <summary>Each permission-bound HUD button is shown exactly when the scene allows it.</summary>
    public void SetPermissions()
    {
        var b = sceneResponse?.permissions?.buttons;
        var hud = HandleButtons.Instance;
        if (b == null || hud == null) return;
        try
        {
            Show(hud.screenshare, b.screenShare.allowed);
            // One screen-share permission: both buttons that start a share follow it.
            Show(hud.screenShareButton, b.screenShare.allowed);
            Show(hud.whiteBoardEnable, b.whiteBoard.allowed);
            Show(hud.webCamBtn, b.webCam.allowed);
            Show(hud.pinsEnable, b.pin.allowed);
            Show(hud.screenshotCamera, b.camera.allowed);
            Show(hud.vaultEnable, b.document.allowed);
        }
        catch (Exception e) { DebugController.LogWarning("SetPermissions: " + e.Message); }
    }

    /// <summary>The "allowed" flag of a ring button's permission; a name outside the five, or no record: null.</summary>
    public bool? Allowed(string ringButtonName)
    {
        var b = sceneResponse?.permissions?.buttons;
        if (b == null) return null;
        return ringButtonName switch
        {
            "screen share001" => b.screenShare.allowed,
            "camera001" => b.camera.allowed,
            "video share001" => b.webCam.allowed,
            "note pin001" => b.pin.allowed,
            "Documents001" => b.document.allowed,
            _ => null,
        };
    }

    /// <summary>The ring's side: the named ring button takes its permission's look and clickability.</summary>
    public void setNewUIButtonPermission(string BtnName)
    {
        if (Allowed(BtnName) is { } allowed) UserInterfaceController.instance?.SetButtonDisable(BtnName, allowed);
    }

    static void Show(Node? n, bool on)
    {
        if (n != null) n.SetActive(on);
    }
}
