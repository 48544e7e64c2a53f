/*
 * Turns a press on a scene object into a request to the link panel, and shows the object's tooltip
 * while the visitor's avatar is near. Update measures the distance each frame, and the pointer
 * handlers read the result. ExternalLinkHandler.SetExternalLinks supplies the handler and link;
 * without them a press only plays the click sound.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

#pragma warning disable IDE1006 // names follow the scene's JSON keys

/// <summary>A clickable node of an object with a link: a press hands the link to the scene's link panel.</summary>
public sealed class ExternalLink : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public const float TooltipDistance = 4.0f;
    public ExternalLinkHandler? handler;
    public string link = "";
    /// <summary>
    /// Starts at the largest value, so the object counts as far away until Update has measured it.
    /// </summary>
    public float distance = float.MaxValue;
    public bool isShowToolTip;

    protected override void Update()
    {
        if (!ThirdPersonController.instance.IsAlive() || Session.WSClient.instance?.myAvatar is not { } own || !own.IsAlive()) return;
        distance = Vector3.Distance(own.Position, Node.Position);
        isShowToolTip = distance < TooltipDistance;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        SceneManagement.instance?.SetHandCursor();
        // Nearness is tested only as the pointer enters; walking closer while hovering brings up
        // no tooltip.
        if (isShowToolTip && Node.GetComponent<ModelLoader>()?.s is { isTooltip: true, tooltip: { Length: > 0 } tip })
            SceneManagement.instance?.ShowTooltip(tip);
    }

    public void OnPointerExit(PointerEventData e)
    {
        SceneManagement.instance?.SetDefaultCursor();
        SceneManagement.instance?.HideTooltip();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (e.IsOverUi || link.Length == 0 || handler == null) return;
        SceneManagement.instance?.HideTooltip();
        // False asks for a single picture, shown in the square panel without arrows.
        handler.SetCurrentLink(link, false);
    }
}
