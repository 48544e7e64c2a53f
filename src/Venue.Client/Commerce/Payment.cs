using System.Collections;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Commerce;

/// <summary>An amount in AED: the cart's total every frame on the cart's board, or a widget's fixed amount.</summary>
public sealed class TotalAmount : Component
{
    public const int WidgetAmount = 200;

    public CartSystem? cartSystem;
    public bool isCart = true;
    public sceneObject? s;
    public Label? text;

    protected override void Awake() => text ??= Node.GetComponent<Label>();

    protected override void Start() => cartSystem = Runtime.FindObjectOfType<CartSystem>(includeInactive: true);

    public void SetTotalAmout(int amount) => Show(amount);

    protected override void Update()
    {
        if (cartSystem != null && isCart) Show(cartSystem.TotalProductPrice());
    }

    void Show(double amount)
    {
        if (text != null) text.Text = ProductDetails.PriceText(amount);
    }

    /// <summary>The amount this text stands for: the cart's total, or the widget's amount.</summary>
    public double Amount => isCart && cartSystem != null ? cartSystem.TotalProductPrice() : WidgetAmount;
}

/// <summary>The buy-now button: the terminals appear in its place.</summary>
public sealed class BuyNow : Component, IPointerDownHandler
{
    public Node? BuyNowParent;
    public Node? Payment;

    protected override void Start() =>
        VR.VRSelectProxy.Attach(Node, (Collider?)GetComponent<BoxCollider>() ?? GetComponent<MeshCollider>(), p => p.buyNow = this);

    public void OnPointerDown(PointerEventData e) => OnMouseDown(e.IsOverUi);

    public void OnMouseDown(bool overUi = false)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (overUi) return;
        BuyNowParent?.SetActive(false);
        Payment?.SetActive(true);
    }
}

/// <summary>A payment terminal (card or crypto): shows the payment canvas; the payment module takes the payment.</summary>
public sealed class PaymentUIControls : Component, IPointerDownHandler
{
    // The terminal's proxy is placed with its reference set, so the headset visitor pays as the desktop one does.
    protected override void Start() => VR.VRSelectProxy.Attach(Node, VR.VRSelectProxy.ColliderOf(Node), p => p.paymentUIControls = this);

    public void OnPointerDown(PointerEventData e) => OnMouseDown(e.IsOverUi);

    public void OnMouseDown(bool overUi = false)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (overUi) return;
        var canvas = Runtime.FindObjectOfType<PaymentCanvasHandler>(includeInactive: true);
        if (canvas == null) return;
        canvas.Node.SetActive(true);
        // The amount is the one on this terminal's own board or widget.
        var amount = Node.Root.GetComponentInChildren<TotalAmount>(includeInactive: true);
        canvas.startedFromCart = amount is { isCart: true };
        canvas.source = amount;
        Runtime.FindObjectOfType<DesktopPaymentModule>(includeInactive: true)?.Open(amount?.Amount ?? 0, canvas.startedFromCart);
    }
}

/// <summary>The payment status panel: the module's result, then hidden 10 s later.</summary>
public sealed class PaymentCanvasHandler : Component
{
    public const float HideAfter = 10f;
    public const string SuccessText = "Payment Successful with the TransactionID: ";
    public const string ErrorText = "Payment Error: ";

    public Label? _Text;
    public Node? Loader, crossButton, Success, Declined;
    /// <summary>The open payment was started at the cart's board (not at a payment widget).</summary>
    public bool startedFromCart;
    /// <summary>The amount of the board or widget whose terminal opened the payment.</summary>
    public TotalAmount? source;
    /// <summary>The order's outcome, under the payment result.</summary>
    public Label? orderText;

    public IEnumerator SetStateOFF()
    {
        yield return Wait.Seconds(HideAfter);
        Node.SetActive(false);
    }

    public static PaymentCanvasHandler? Find(Venue.Engine.Loop.Runtime runtime) => runtime.FindObjectOfType<PaymentCanvasHandler>(includeInactive: true);

    /// <summary>The order's outcome after a payment; the panel shows it and keeps it for its 10 s.</summary>
    public static void ShowOrderOutcome(Venue.Engine.Loop.Runtime runtime, string text)
    {
        if (Find(runtime)?.orderText is { } label) label.Text = text ?? "";
    }

    /// <summary>The payment module's verdict: the text, the loader gone, the close control back, hidden in 10 s.</summary>
    public void ShowResult(string text, Component owner)
    {
        if (_Text != null) _Text.Text = text;
        if (orderText != null) orderText.Text = "";
        Loader?.SetActive(false);
        crossButton?.SetActive(true);
        owner.StartRoutine(SetStateOFF());
    }

    public void Close() => Node.SetActive(false);
}
