using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// A 3D button: a collider on a model part that shows the hand cursor on hover and, on press, plays
/// the click sound and hands its kind to <see cref="UserInterfaceController.OpenUIElements"/>.
/// </summary>
public sealed class UIEvents3d : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public Buttons3D buttonType;

    protected override void Awake()
    {
        if (GetComponent<Collider>() != null) { FitBoxCollider(); return; }
        // The panel-opening kinds are clickable only where their template gave them a collider.
        if (buttonType is >= Buttons3D.DocVault and <= Buttons3D.ScreenShot or Buttons3D.Emotes) return;
        var mc = Node.AddComponent<MeshCollider>();
        mc.Convex = true;
    }

    void FitBoxCollider()
    {
        if (GetComponent<BoxCollider>() is not { } box) return;
        Bounds? all = null;
        foreach (var r in Node.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (all is { } b) { b.Encapsulate(r.Bounds); all = b; } else all = r.Bounds;
        if (all is not { } u) return;
        var inverse = System.Numerics.Matrix4x4.Invert(Node.LocalToWorldMatrix, out var m) ? m : System.Numerics.Matrix4x4.Identity;
        box.Center = System.Numerics.Vector3.Transform(u.Center, inverse);
        var size = System.Numerics.Vector3.TransformNormal(u.Size, inverse);
        box.Size = System.Numerics.Vector3.Abs(size);
    }

    public void OnPointerEnter(PointerEventData e) => InputState.Current.Cursor.Shape = CursorShape.Hand;
    public void OnPointerExit(PointerEventData e) => InputState.Current.Cursor.Shape = CursorShape.Default;

    public void OnPointerDown(PointerEventData e)
    {
        // A press on a HUD panel over the button belongs to the panel.
        if (e.IsOverUi) return;
        Click();
    }

    /// <summary>The one click operation every source (pointer, spoken command, controller) calls.</summary>
    public void Click()
    {
        InputState.Current.Cursor.Shape = CursorShape.Default;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        UserInterfaceController.instance?.OpenUIElements(buttonType, Node);
    }
}
