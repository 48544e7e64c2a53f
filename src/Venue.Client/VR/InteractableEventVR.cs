using Venue.Client.Commerce;
using Venue.Client.Interactions;
using Venue.Client.Player;
using Venue.Client.Services;
using Venue.Client.Widgets;
using Venue.Engine.Headset;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.VR;

/// <summary>
/// On a select proxy: hands the controller ray's hover, unhover and select to the clickable component's own
/// pointer handlers, so a select does what a click does (its gates included). A select tries the references
/// in a fixed order and runs the first one set; a destroyed component counts as not set.
/// </summary>
public sealed class InteractableEventVR : Component
{
    public ProductProximityControls? productProximityControls;
    public ReactionControl? reactionControl;
    public playVideo? playVideo;
    public UIEvents3d? uIEvents3D;
    public Games.DartGameRightButton? dartGameRightButton;
    public Games.DartGameLeftButton? dartGameLeftButton;
    public Games.DartGameButton? dartGameButton;
    public SocialControls? socialControls;
    public HappinessMeterAPICall? happinessMeterAPICall;
    public EditabaleEform? editabaleEform;
    public FeedbackOnClick? feedbackOnClick;
    public ServicesButton? servicesButton;
    public TeleporterControls? teleporterControls;
    public PinPadControls? pinPadControls;
    public PaymentUIControls? paymentUIControls;
    public BuyNow? buyNow;
    /// <summary>The checkout view's plus, minus, cross and shop-more buttons.</summary>
    public CartButton? cartButton;
    public WhiteboardMarker? _whiteboardMarker;

    /// <summary>The surface's hover, unhover and select reach this router.</summary>
    public void Bind(RayInteractable surface)
    {
        surface.WhenHover += OnHover;
        surface.WhenUnhover += OnUnhover;
        surface.WhenSelect += OnSelect;
    }

    // A copied proxy (a product copied into the checkout view) answers through its own router, not the original's.
    protected override void OnCloned(Component source)
    {
        if (GetComponent<RayInteractable>() is not { } surface) return;
        surface.ClearListeners();
        Bind(surface);
    }

    static PointerEventData Press(Node target) => new() { Target = target, PressTarget = target };

    public void OnHover()
    {
        if (productProximityControls.IsAlive()) { productProximityControls!.OnMouseOver(); return; }
        if (reactionControl.IsAlive()) reactionControl!.OnHover();
    }

    public void OnUnhover()
    {
        if (productProximityControls.IsAlive()) { productProximityControls!.OnMouseExit(); return; }
        if (reactionControl.IsAlive()) reactionControl!.OnPointerExit(Press(reactionControl.Node));
    }

    public void OnSelect()
    {
        if (productProximityControls.IsAlive()) { productProximityControls!.OnMouseDown(); return; }
        if (reactionControl.IsAlive()) { reactionControl!.OnPointerDown(Press(reactionControl.Node)); return; }
        if (playVideo.IsAlive()) { playVideo!.OnPointerDown(Press(playVideo.Node)); return; }
        if (uIEvents3D.IsAlive()) { uIEvents3D!.OnPointerDown(Press(uIEvents3D.Node)); return; }
        if (dartGameRightButton.IsAlive()) { dartGameRightButton!.OnPointerDown(Press(dartGameRightButton.Node)); return; }
        if (dartGameLeftButton.IsAlive()) { dartGameLeftButton!.OnPointerDown(Press(dartGameLeftButton.Node)); return; }
        if (dartGameButton.IsAlive()) { dartGameButton!.OnPointerDown(Press(dartGameButton.Node)); return; }
        if (socialControls.IsAlive()) { socialControls!.OnPointerDown(Press(socialControls.Node)); return; }
        if (happinessMeterAPICall.IsAlive()) { happinessMeterAPICall!.OnPointerDown(Press(happinessMeterAPICall.Node)); return; }
        if (editabaleEform.IsAlive()) { editabaleEform!.OnPointerDown(Press(editabaleEform.Node)); return; }
        if (feedbackOnClick.IsAlive()) { feedbackOnClick!.OnPointerDown(Press(feedbackOnClick.Node)); return; }
        if (servicesButton.IsAlive()) { servicesButton!.OnPointerDown(Press(servicesButton.Node)); return; }
        if (teleporterControls.IsAlive()) { teleporterControls!.OnPointerDown(Press(teleporterControls.Node)); return; }
        if (pinPadControls.IsAlive()) { pinPadControls!.OnPointerDown(Press(pinPadControls.Node)); return; }
        if (paymentUIControls.IsAlive()) { paymentUIControls!.OnMouseDown(); return; }
        if (buyNow.IsAlive()) { buyNow!.OnMouseDown(); return; }
        if (cartButton.IsAlive()) { cartButton!.OnMouseDown(); return; }
        if (_whiteboardMarker == null || Node.Parent == null) return;
        _whiteboardMarker = WhiteboardMarker.instace;
        if (_whiteboardMarker.IsAlive()) _whiteboardMarker!.ColorSelected(Node.Parent);
    }
}
