/*
 * Keeps the list of cart entries that the spec sheet, the HUD, the 3D checkout view and the order
 * request all work from. The spec sheet's buttons add and step entries through SetAddToCart2, Plus
 * and Minus, while the buttons on the 3D frames call UpdateInCart and RemoveFromList, and these
 * paths end in RefreshTotals. CommandBarCartClicked(true) rebuilds the board and frames from the
 * list and moves the avatar, and with false it puts the avatar back. After a payment,
 * CreateNewOrder posts the entries, and only an accepted order empties the cart.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Animation;
using Venue.Engine.Models;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Commerce;

/// <summary>Marks the checkout cart model.</summary>
public sealed class CartObject : Component;

/// <summary>
/// The cart: entries with a quantity per product, the HUD count, the checkout view (the own avatar
/// before the 3D cart, a copy of every product on the cart's twelve places and the total board) and
/// the order once a payment has succeeded.
/// </summary>
public sealed class CartSystem : Component
{
    /// <summary>
    /// Upper bound kept by Plus, by UpdateInCart and for a count AddToCart reads from the HUD text.
    /// </summary>
    public const int MaxQuantity = 99;
    public const float FrameScale = 2.3f;
    /// <summary>The cart model's clips of an item going in and of one coming out.</summary>
    public const string AddClipName = "AddToCart", RemoveClipName = "RemoveFromCart";

    /// <summary>The item frames' places on the cart model, in its local space (frame i takes place i).</summary>
    public static readonly Vector3[] Slots =
    [
        new(3.44f, 6.74f, 9.03f), new(3.42f, 6.74f, -4.6f), new(3.45f, 6.74f, 22.32f),
        new(13.2f, 6.74f, 9.13f), new(13.18f, 6.74f, -4.5f), new(13.21f, 6.74f, 22.42f),
        new(22.23f, 6.74f, 9.22f), new(22.21f, 6.74f, -4.41f), new(22.24f, 6.74f, 22.51f),
        new(32.89f, 6.74f, 9.33f), new(32.87f, 6.74f, -4.3f), new(32.9f, 6.74f, 22.62f),
    ];

    /// <summary>
    /// Holds at most one entry per product _id, since AddToCart refuses a second. An entry may stay
    /// here with quantity 0, so code that sends or counts entries has to allow for that.
    /// </summary>
    public List<InCart> InCartItems = new();
    public Product currentSelectedProduct = new();
    /// <summary>
    /// The holder node of the selected product. AddToCart stores it in the entry, and Frame later
    /// copies it to show the product in the checkout view.
    /// </summary>
    public Node? current_gameObject;
    /// <summary>
    /// Input as well as display: Plus and AddToCart read the count back from this text.
    /// </summary>
    public Label? quantityText;
    public Label? totalNumderOFproductsQuantityText;
    public ProductDetails? productDetailsComponent;
    public Button? addToCartButton;
    /// <summary>
    /// Name by which UpdateInCart finds the frame to remove. Minus sets it from the spec sheet just
    /// before it calls UpdateInCart.
    /// </summary>
    public string Selected_item_Name = "";
    /// <summary>Templates of a cart item frame and of the total board.</summary>
    public string ItemPrefab = "", TotalPrefab = "";
    /// <summary>
    /// The total board of the latest opening. It hangs directly under the cart node, so its
    /// parent's children include the item frames too.
    /// </summary>
    public Node? TotalGOInternal;
    /// <summary>
    /// Item frames alone, in place order: index i here is index i in Slots. Cart3dItems holds the
    /// same frames plus the board, for clearing them at the next opening.
    /// </summary>
    public List<Node> SelectedItem = new();
    public List<Node> Cart3dItems = new();
    /// <summary>
    /// The avatar's pose from before the checkout view moved it, meaningful only once _poseSaved is
    /// true.
    /// </summary>
    public Vector3 _pos, _rot, _scl;
    bool _poseSaved;

    /// <summary>What the last order request came back with: empty while none, else the server's verdict.</summary>
    public string lastOrderResult = "";

    protected override void Start()
    {
        productDetailsComponent ??= Runtime.FindObjectOfType<ProductDetails>(includeInactive: true);
        addToCartButton?.OnClick.AddListener(SetAddToCart2);
    }

    /// <summary>
    /// Looks the sheet up again for as long as none was found. Inactive nodes count, because this
    /// class itself deactivates the sheet's node.
    /// </summary>
    ProductDetails? Details => productDetailsComponent ??= Runtime.FindObjectOfType<ProductDetails>(includeInactive: true);

    /// <summary>
    /// A missing label, blank text, text that is no whole number or one too large for an int gives
    /// 0.
    /// </summary>
    static int ReadInt(Label? label) =>
        label != null && int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public void SetQuantityText(int quantity)
    {
        if (quantityText != null) quantityText.Text = quantity.ToString(CultureInfo.InvariantCulture);
    }

    void BothTexts(int quantity)
    {
        SetQuantityText(quantity);
        Details?.SetQuantityText(quantity);
    }

    /// <summary>
    /// The steppers and the add button exclude each other: showing one hides the other.
    /// </summary>
    void ShowSteppers(bool show)
    {
        var d = Details;
        if (d == null) return;
        d.plusButton?.SetActive(show);
        d.minusButton?.SetActive(show);
        d.quantityText?.Node.SetActive(show);
        d.addToCartButton?.SetActive(!show);
    }

    /// <summary>"Add to cart" puts one unit in (a product in the cart with none would count for nothing); plus and minus step it.</summary>
    public void SetAddToCart2()
    {
        ShowSteppers(true);
        AddToCart(currentSelectedProduct, 1, current_gameObject);
        SetSpecSheetCount();
        RefreshTotals();
    }

    public void SetAddToCart() => SetAddToCart2();

    public void AddToCart(Product product, int quantity, Node? go)
    {
        // A count above 1 in the HUD text wins over the passed quantity: with text "3" and
        // quantity 1 the entry gets 3, with "150" it gets 99. Blank, 0 or 1 leaves the passed
        // quantity.
        if (quantity != 0) ShowSteppers(true);
        var entry = new InCart { _gameObject = go, product = product, quantity = quantity };
        int typed = ReadInt(quantityText);
        if (typed > 1) entry.quantity = Math.Min(typed, MaxQuantity);
        // A product already in the cart keeps its entry and quantity, so pressing add again does
        // not raise the count.
        if (InCartItems.Any(e => e.product._id == product._id)) return;
        InCartItems.Add(entry);
    }

    public void Plus()
    {
        // n goes to UpdateInCart only for its sign. With text "3", n is 4, the entry steps from 3
        // to 4, and the texts are then rewritten from the entry.
        int n = Math.Min(ReadInt(quantityText) + 1, MaxQuantity);
        BothTexts(n);
        UpdateInCart(currentSelectedProduct, n);
    }

    public void Minus()
    {
        var details = Details;
        int a = ReadInt(details?.quantityText);
        Selected_item_Name = details?.product.name ?? "";
        DebugController.Log(Selected_item_Name + " Selected_item_Name");
        if (a > 0) a--;
        SetQuantityText(a);
        // Zero and negative arguments mean different things to UpdateInCart. From 5, a becomes 4
        // and -4 steps the entry down by one to 4; from 1, a becomes 0 and the entry is cleared.
        if (a <= 0)
        {
            details?.SetQuantityText(0);
            UpdateInCart(currentSelectedProduct, 0);
        }
        else
        {
            details?.SetQuantityText(a);
            UpdateInCart(currentSelectedProduct, -a);
        }
    }

    /// <summary>Steps the product's entry by one (up for 1 or more, down otherwise), or clears it for 0; quantities stay within 0..99.</summary>
    public void UpdateInCart(Product product, int quantity)
    {
        try
        {
            // Only the sign counts, never the size: 4 and 1 both add one unit, -4 and -1 both take
            // one away.
            int step = quantity >= 1 ? 1 : -1;
            foreach (var entry in InCartItems.ToList())
            {
                if (entry.product._id != product._id) continue;
                if (quantity != 0)
                {
                    // Stepping down to 0 leaves the entry in the list. MinusButton relies on this:
                    // it reads the entry's quantity afterwards and removes entry and frame itself.
                    entry.quantity = Math.Clamp(entry.quantity + step, 0, MaxQuantity);
                    BothTexts(entry.quantity);
                    continue;
                }
                entry.quantity = 0;
                var frame = TotalGOInternal.IsAlive() && TotalGOInternal!.Parent != null
                    ? TotalGOInternal.Parent.Children.FirstOrDefault(c => c.Name == Selected_item_Name) : null;
                // With no frame to remove, the entry stays at quantity 0, so the spec sheet's plus
                // can step it up again.
                if (frame == null)
                {
                    BothTexts(0);
                    continue;
                }
                RemoveFrame(frame, product);
                break;
            }
        }
        catch (Exception e)
        {
            DebugController.LogError("Exception : " + e.Message);
        }
        // Runs after the catch, so count and buy-now group follow the list even when a step above
        // threw.
        RefreshTotals();
    }

    // Only the cleared product's entry goes: another product of the same name stays in the cart.
    void RemoveFrame(Node frame, Product product)
    {
        Cart3dItems.Remove(frame);
        SelectedItem.Remove(frame);
        try
        {
            // Walks backwards because RemoveAt shifts the later entries down by one.
            for (int i = InCartItems.Count - 1; i >= 0; i--)
            {
                if (InCartItems[i].product._id != product._id) continue;
                DebugController.Log("Removing " + frame.Name + " from InCartItems.");
                InCartItems.RemoveAt(i);
            }
        }
        catch (Exception e)
        {
            DebugController.LogError("Exception while removing item from InCartItems: " + e.Message + "\n" + e.StackTrace);
        }
        Runtime.Destroy(frame);
        Details?.Node.SetActive(false);
    }

    void RefreshTotals()
    {
        // The HUD shows blank rather than 0 for an empty cart, and the buy-now group is visible
        // only while there is something to pay.
        int count = TotalProductCount();
        if (totalNumderOFproductsQuantityText != null) totalNumderOFproductsQuantityText.Text = count == 0 ? "" : count.ToString(CultureInfo.InvariantCulture);
        BuyNowGroup()?.SetActive(TotalProductPrice() != 0);
    }

    /// <summary>
    /// Null until a board stands, so callers use ?. and change nothing before the first opening.
    /// The whole group around the button is switched, not the button alone.
    /// </summary>
    Node? BuyNowGroup() => TotalGOInternal.IsAlive() ? TotalGOInternal!.GetComponentInChildren<BuyNow>(includeInactive: true)?.Node.Parent : null;

    public int GetProductQuantityInSpecSheet() =>
        InCartItems.FirstOrDefault(e => e.product._id == currentSelectedProduct._id)?.quantity ?? 0;

    public void SetSpecSheetCount() => BothTexts(GetProductQuantityInSpecSheet());

    public int TotalProductCount() => InCartItems.Sum(e => e.quantity);

    /// <summary>
    /// Sums quantity times price: 2 units at 10 and 1 at 5 give 25. Entries at quantity 0 add
    /// nothing.
    /// </summary>
    public float TotalProductPrice() => InCartItems.Sum(e => (float)e.quantity * e.product.price);

    public void RemoveFromList(Product product)
    {
        // Matches the product object itself, not its _id as the other methods do. The cart buttons
        // pass the product taken from the entry, which is why this finds it.
        int i = InCartItems.FindLastIndex(e => ReferenceEquals(e.product, product));
        if (i >= 0) InCartItems.RemoveAt(i);
        RefreshTotals();
    }

    /// <summary>Does nothing: the cart's models come with the scene.</summary>
    public void SetBundleDownloadStart() { }

    /// <summary>The scene's checkout cart: the scene node "Cart" when it carries the marker, else the first marked model.</summary>
    Node? CartNode()
    {
        var carts = Runtime.FindObjectsOfType<CartObject>();
        return (carts.FirstOrDefault(c => c.Node.Name == "Cart") ?? carts.FirstOrDefault())?.Node;
    }

    public void CommandBarCartClicked(bool acitvateCart)
    {
        if (!acitvateCart)
        {
            // Closing before any opening has no pose to put back.
            var own = WSClient.instance?.myAvatar;
            if (!_poseSaved || !own.IsAlive()) return;
            PlaceAvatar(own!, _pos, _rot, _scl);
            return;
        }
        var cart = CartNode();
        if (cart == null) return;
        // Closing leaves the board and frames standing, so a new opening destroys them first;
        // otherwise they would pile up under the cart.
        foreach (var n in Cart3dItems.Concat(SelectedItem).ToList()) if (n.IsAlive()) Runtime.Destroy(n);
        Cart3dItems.Clear();
        Details?.Node.SetActive(false);
        var avatar = WSClient.instance?.myAvatar;
        if (avatar.IsAlive())
        {
            // Must be read before PlaceAvatar below moves the avatar, as closing restores exactly
            // these values.
            _pos = avatar!.Position;
            _rot = avatar.EulerAngles;
            _scl = avatar.LocalScale;
            _poseSaved = true;
            var c = cart.Position;
            var spawn = SceneManagement.instance?.sceneResponse.productCatalogueCheckout.spawn;
            // Without a spawn x the avatar stands beside the cart: for a cart at (10, 0, 5) that
            // is (4, 0, 4.5).
            var at = spawn != null && !string.IsNullOrEmpty(spawn.x)
                ? SceneManagement.ParseVector3(spawn.x, spawn.y, spawn.z, new Vector3(c.X - 6, c.Y, c.Z - 0.5f))
                : new Vector3(c.X - 6, c.Y, c.Z - 0.5f);
            var look = c - at;
            // Turns the avatar towards the cart about the vertical axis only. From the default
            // spot the look vector is (6, 0, 0.5), which gives about 85 degrees. Standing exactly
            // at the cart gives no direction, so the present heading is kept.
            float yaw = look.X == 0 && look.Z == 0 ? avatar.EulerAngles.Y : MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
            PlaceAvatar(avatar, at, new Vector3(0, yaw, 0), avatar.LocalScale);
        }
        var board = Runtime.Templates.Instantiate(TotalPrefab);
        if (board != null)
        {
            board.SetParent(cart, keepWorldPose: false);
            board.LocalPosition = new Vector3(1.15f, -1.6f, 9.77333f);
            board.LocalEulerAngles = new Vector3(19.400003f, 270.2f, 0);
            board.LocalScale = new Vector3(4.1f);
            TotalGOInternal = board;
            var address = board.GetComponentInChildren<ShipmentAddress>(includeInactive: true);
            if (address != null) address.StartRoutine(address.GetShipmentAddress());
            Cart3dItems.Add(board);
        }
        // Has to follow the board's creation, since the group is searched for in the new board.
        BuyNowGroup()?.SetActive(TotalProductPrice() != 0);
        SelectedItem.Clear();
        foreach (var entry in InCartItems)
        {
            // Twelve places: further entries stay in the cart without a frame.
            if (SelectedItem.Count == Slots.Length) break;
            // An entry without a frame takes no place: if the second of three yields null, the
            // third stands at Slots[1].
            if (Frame(entry) is { } frame)
            {
                SelectedItem.Add(frame);
                Cart3dItems.Add(frame);
            }
        }
        // The add and remove buttons search upwards from their own parent for a player, so it must
        // sit on the cart node, above the frames.
        var clips = CartClipPlayer(cart);
        for (int i = 0; i < SelectedItem.Count; i++)
        {
            var frame = SelectedItem[i];
            foreach (var button in frame.GetComponentsInChildren<AddRemoveFromCart>(includeInactive: true))
            {
                // Clips a frame template already carries are kept; only missing ones are filled in
                // by name.
                button.AddClip ??= clips?.Clips.FirstOrDefault(c => c.Name == AddClipName);
                button.RemoveClip ??= clips?.Clips.FirstOrDefault(c => c.Name == RemoveClipName);
            }
            // The local pose is set after parenting because the places are measured in the cart's
            // space.
            frame.SetParent(cart, keepWorldPose: false);
            frame.LocalPosition = Slots[i];
            frame.LocalRotation = Quaternion.Identity;
            frame.LocalScale = new Vector3(FrameScale);
            // The last child is the product copy, which Frame moves to the end for this. Adding
            // children to a frame after it would hand over the wrong node.
            if (frame.ChildCount > 0) SceneManagement.instance?.rotatingItems.Add(frame.GetChild(frame.ChildCount - 1));
        }
    }

    /// <summary>
    /// The cart node's clip player, holding the cart model's clips: the frames' buttons sit under the cart
    /// node beside the model, so its clips are rooted there (their paths go through the model's node).
    /// </summary>
    public static ClipPlayer? CartClipPlayer(Node cart)
    {
        // A later opening finds the player made by the first one, so clips are not added twice.
        if (cart.GetComponent<ClipPlayer>() is { } player) return player;
        var model = cart.GetComponentsInChildren<ModelInstance>(includeInactive: true).FirstOrDefault(m => m.Asset is { Clips.Count: > 0 });
        if (model?.Asset == null) return null;
        var path = new List<string>();
        // Collects node names from the model up to, but not including, the cart, in top-down
        // order.
        for (var n = model.Node; n != null && !ReferenceEquals(n, cart); n = n.Parent) path.Insert(0, n.Name);
        var prefix = string.Join("/", path);
        player = cart.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.Loop = false;
        foreach (var clip in model.Asset.Clips)
        {
            // Builds new channels and leaves the asset's own clips as they are. With prefix
            // "Model", a path "Lid/Hinge" becomes "Model/Lid/Hinge", and an empty path, the
            // model's root, becomes "Model". Clip names stay the same, as the lookup by
            // AddClipName and RemoveClipName needs.
            var channels = clip.Channels.Select(c => new AnimationChannel(c.Path.Length == 0 ? prefix : prefix + "/" + c.Path, c.Property, c.Interpolation, c.Times, c.Values, c.Stride)).ToList();
            player.AddClip(new AnimationClip(clip.Name, channels) { Loop = false });
        }
        return player;
    }

    static void PlaceAvatar(Node avatar, Vector3 position, Vector3 euler, Vector3 scale)
    {
        // PlaceAt receives no scale, so the scale is set below for both cases.
        if (avatar.GetComponent<Player.ThirdPersonController>() is { } controller) controller.PlaceAt(position, euler);
        else
        {
            avatar.Position = position;
            avatar.EulerAngles = euler;
        }
        avatar.LocalScale = scale;
    }

    /// <summary>An item frame: the entry's product shown in a copy of its holder, with the frame's steppers bound to the entry.</summary>
    Node? Frame(InCart entry)
    {
        var holder = entry._gameObject;
        // The holder may have been destroyed since the product was added; the entry then stays in
        // the cart but gets no frame.
        if (!holder.IsAlive()) return null;
        // The copy shows the entry's product alone; the table keeps showing its own products.
        var copy = Runtime.Instantiate(holder!);
        // Shows only the child named like the product. This comes before the next two steps: the
        // handler search skips inactive children, so only the shown product is marked as in the
        // cart, and the layout is redone after the others are hidden.
        foreach (var child in copy.Children) child.SetActive(child.Name == (entry.product.name ?? ""));
        foreach (var handler in copy.GetComponentsInChildren<ProductProximityControls>(includeInactive: false)) handler.inCartNow = true;
        copy.GetComponent<Venue.Engine.Scene.GridLayout3D>()?.Relayout();
        var frame = Runtime.Templates.Instantiate(ItemPrefab);
        if (frame == null)
        {
            // The copy has no frame to belong to, so it is destroyed here rather than left in the
            // scene.
            Runtime.Destroy(copy);
            return null;
        }
        // UpdateInCart finds the frame by this name when a product is cleared.
        frame.Name = entry.product.name ?? "";
        // Buttons and label share the entry object itself, so a step on the frame shows in the
        // caption, the totals and the order without copying.
        foreach (var plus in frame.GetComponentsInChildren<PlusButton>(includeInactive: true)) plus.inCart = entry;
        foreach (var minus in frame.GetComponentsInChildren<MinusButton>(includeInactive: true)) { minus.inCart = entry; minus.thisObject = frame; }
        foreach (var cross in frame.GetComponentsInChildren<CrossButton>(includeInactive: true)) cross.thisObject = frame;
        if (frame.GetComponentInChildren<CartItemLabel>(includeInactive: true) is { } label) label.entry = entry;
        copy.SetParent(frame, keepWorldPose: false);
        copy.SetAsLastSibling();
        return frame;
    }

    public void CreateNewOrderNow(paymentStatusResponse payment) => StartRoutine(CreateNewOrder(payment));

    public IEnumerator CreateNewOrder(paymentStatusResponse payment)
    {
        // An empty cart sends no request at all.
        if (InCartItems.Count == 0) yield break;
        var hub = WSClient.instance;
        // Numbers travel as invariant-culture text, so the decimal separator does not depend on
        // the machine. Entries left at quantity 0 are filtered out, and a variation is ordered
        // under its _idVariation while variationId carries _id.
        var order = new CreateOrderReq
        {
            sceneID = hub?.sceneID ?? "",
            sessionID = hub?.sessionID ?? "",
            totalPrice = TotalProductPrice().ToString(CultureInfo.InvariantCulture),
            items = InCartItems.Where(e => e.quantity != 0).Select(e => new Item
            {
                name = e.product.name,
                quantity = e.quantity.ToString(CultureInfo.InvariantCulture),
                productCode = e.product.isVariation ? e.product._idVariation : e.product._id,
                variationId = e.product._id,
                promoCode = e.promoCode,
            }).ToList(),
            cardPayment = new CardPayment { transactionID = payment.transactionID },
            address = new Address { line1 = ShipmentAddress.RegisteredLine(Runtime) },
        };
        yield return ProcessCreateNewOrder(ApiCall.Platform("createOrder"), order);
    }

    public IEnumerator ProcessCreateNewOrder(string uri, CreateOrderReq order)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(uri, order, r => reply = r);
        // Still null when the post ended without handing over a reply, which is told to the
        // visitor as no answer.
        if (reply == null)
        {
            lastOrderResult = "The order could not be sent: no answer from the server.";
            PaymentCanvasHandler.ShowOrderOutcome(Runtime, lastOrderResult);
            yield break;
        }
        if (!ApiCall.TryDecode<CreateNewShipmentAddressResponse>(reply, "createOrder", out var response)) yield break;
        if (response.responseCode == 200)
        {
            lastOrderResult = "SUCCESS";
            // Only a 200 empties the cart; after a refusal or no answer the entries are still
            // there.
            ResetInCartItems();
            PaymentCanvasHandler.ShowOrderOutcome(Runtime, "Your order is placed.");
        }
        else
        {
            // The payment went through but no order exists: the visitor must learn it.
            lastOrderResult = response.responseDescription ?? "The order was refused.";
            PaymentCanvasHandler.ShowOrderOutcome(Runtime, "The order was not created: " + lastOrderResult);
        }
    }

    public void ResetInCartItems()
    {
        // Cart3dItems is left filled on purpose of the next opening, which destroys the nodes
        // still listed there.
        InCartItems.Clear();
        SelectedItem.Clear();
        if (totalNumderOFproductsQuantityText != null) totalNumderOFproductsQuantityText.Text = "";
        BuyNowGroup()?.SetActive(false);
    }
}
