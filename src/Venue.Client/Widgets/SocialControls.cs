using Venue.Client.Scenes;
using Venue.Engine.Host;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>A social icon: the hand cursor over it, and a press opens its address (web addresses only).</summary>
public sealed class SocialControls : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public string redirectUrl = "";

    protected override void Start() => VR.VRSelectProxy.Attach(Node, VR.VRSelectProxy.ColliderOf(Node), p => p.socialControls = this);

    public void OnPointerEnter(PointerEventData e) => SceneManagement.instance?.SetHandCursor();
    public void OnPointerExit(PointerEventData e) => SceneManagement.instance?.SetDefaultCursor();

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        if (e.IsOverUi) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        // The opener itself refuses anything but http and https.
        if (redirectUrl.Length > 0) HostPage.Current.OpenPage(redirectUrl);
    }
}
