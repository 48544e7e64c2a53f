using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>Shows the object's tooltip in the screen tooltip box while the pointer is on it and the visitor stands close.</summary>
public sealed class ObjectToolTipControl : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The tooltip shows only nearer than this.</summary>
    public const float ShowDistance = 4f;

    public sceneObject? s;
    public float distance;
    public bool isShowToolTip;

    public void SceneObjeRef(sceneObject record) => s = record;

    protected override void Update()
    {
        var avatar = WSClient.instance?.myAvatar;
        if (ThirdPersonController.instance == null || !avatar.IsAlive()) return;
        distance = Vector3.Distance(avatar!.Position, Node.Position);
        isShowToolTip = distance < ShowDistance;
    }

    bool _showing;

    public void OnPointerEnter(PointerEventData e)
    {
        if (!isShowToolTip || s is not { isTooltip: true, tooltip.Length: > 0 }) return;
        SceneManagement.instance?.ShowTooltip(s.tooltip!);
        _showing = true;
    }

    public void OnPointerExit(PointerEventData e) => Hide();

    // An object hidden or unloaded under the pointer gets no exit: its tooltip goes with it.
    protected override void OnDisable() => Hide();

    void Hide()
    {
        if (!_showing) return;
        _showing = false;
        SceneManagement.instance?.HideTooltip();
    }
}
