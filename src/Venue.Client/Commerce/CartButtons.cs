using System.Globalization;
using Venue.Client.Scenes;
using Venue.Engine.Animation;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Commerce;

/// <summary>
/// A 3D button of the checkout view: ignored while editor mode is open or the pointer is over a panel, and it clicks. Several on one node
/// answer one press together: the node's first one takes the press (one sound, one headset proxy).
/// </summary>
public abstract class CartButton : Component, IPointerDownHandler
{
    protected CartSystem? Cart => Runtime.FindObjectOfType<CartSystem>(includeInactive: true);

    bool Leads => ReferenceEquals(GetComponent<CartButton>(), this);

    // A press on a panel in front (the card dialog over the checkout view) is that panel's, as for buy-now and the terminals.
    public void OnPointerDown(PointerEventData e)
    {
        if (Leads && !e.IsOverUi) OnMouseDown();
    }

    // The headset's ray presses the button through a proxy on its collider.
    protected override void Start()
    {
        if (Leads) VR.VRSelectProxy.Attach(Node, VR.VRSelectProxy.ColliderOf(Node), p => p.cartButton = this);
    }

    public void OnMouseDown()
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        foreach (var button in Node.GetComponents<CartButton>()) button.Click();
    }

    protected abstract void Click();

    protected static void Show(TextMesh? text, int quantity)
    {
        if (text != null) text.Text = quantity.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Plays the cart's clip of an item going in or coming out, once, on the nearest ancestor with a clip player.</summary>
public sealed class AddRemoveFromCart : CartButton
{
    public bool Add, Remove;
    public AnimationClip? AddClip, RemoveClip;

    protected override void Click()
    {
        if (AddClip != null) AddClip.Loop = false;
        if (RemoveClip != null) RemoveClip.Loop = false;
        ClipPlayer? player = null;
        for (var n = Node.Parent; n != null && player == null; n = n.Parent) player = n.GetComponent<ClipPlayer>();
        if (player == null) return;
        player.PlayAutomatically = false;
        player.Loop = false;
        if (Add) Play(player, AddClip);
        if (Remove) Play(player, RemoveClip);
    }

    static void Play(ClipPlayer player, AnimationClip? clip)
    {
        if (clip == null) return;
        if (!player.Clips.Contains(clip)) player.AddClip(clip);
        player.Play(clip.Name);
    }
}

public sealed class PlusButton : CartButton
{
    public InCart? inCart;
    public TextMesh? text;

    protected override void Start()
    {
        base.Start();
        Show(text, Cart?.GetProductQuantityInSpecSheet() ?? 0);
    }

    protected override void Click()
    {
        if (inCart == null) return;
        Cart?.UpdateInCart(inCart.product, 1);
        Show(text, inCart.quantity);
    }
}

public sealed class MinusButton : CartButton
{
    public InCart? inCart;
    public TextMesh? text;
    public Node? thisObject;

    protected override void Start()
    {
        base.Start();
        Show(text, Cart?.GetProductQuantityInSpecSheet() ?? 0);
    }

    protected override void Click()
    {
        if (inCart == null) return;
        var cart = Cart;
        cart?.UpdateInCart(inCart.product, -1);
        Show(text, inCart.quantity);
        if (inCart.quantity > 0) return;
        Runtime.FindObjectOfType<ProductDetails>()?.Node.SetActive(false);
        cart?.RemoveFromList(inCart.product);
        if (thisObject.IsAlive()) Runtime.Destroy(thisObject!);
    }
}

/// <summary>Takes its item out of the cart: the entry of the item's plus button, and the item's node.</summary>
public sealed class CrossButton : CartButton
{
    public Node? thisObject;

    protected override void Click()
    {
        var plus = thisObject?.GetComponentInChildren<PlusButton>(includeInactive: true);
        if (plus?.inCart != null) Cart?.RemoveFromList(plus.inCart.product);
        if (thisObject.IsAlive()) Runtime.Destroy(thisObject!);
    }
}

/// <summary>Closes the checkout view and gives the HUD its open-cart button back.</summary>
public sealed class ShopMore : CartButton
{
    protected override void Click()
    {
        Cart?.CommandBarCartClicked(false);
        var hud = Player.HandleButtons.Instance;
        hud?.CartEnable?.SetActive(true);
        hud?.CartDisable?.SetActive(false);
    }
}

/// <summary>The caption of a cart item frame: the product's name, price and quantity, kept current.</summary>
public sealed class CartItemLabel : Component
{
    public InCart? entry;
    public TextMesh? text;

    protected override void Update()
    {
        if (entry == null || text == null) return;
        text.Text = (entry.product.name ?? "") + "\n" + entry.quantity.ToString(CultureInfo.InvariantCulture) + " x " + ProductDetails.PriceText(entry.product.price);
    }
}
