/*
 * Builds the shop's nodes in code and wires their buttons. Build registers the checkout templates,
 * then makes one Shop node that outlives scene changes, with the catalogue and the cart on it and
 * the details canvas, search bar and payment panels below it. The cart is the hub: the details
 * canvas and the HUD buttons call its methods directly, and it holds the names of the templates it
 * needs. The panels start hidden and wait for other code to show them. ItemFrame, TotalBoard and
 * PaymentWidget are factories run through the runtime's templates.
 */
using System.Numerics;
using Venue.Client.Commerce;
using Venue.Client.Player;
using Venue.Engine.Audio;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;
using TextAnchor3D = Venue.Engine.Rendering.TextAnchor;

namespace Venue.Client.Templates;

/// <summary>
/// The shop as the start scene holds it: the catalogue and the cart, the product details canvas, the
/// search bar, the payment canvas and the desktop payment dialog, the HUD's cart buttons, and the
/// templates of the checkout view (an item frame, the total board) and of the payment widget.
/// </summary>
public static class ShopPanels
{
    /// <summary>
    /// Build gives the first two names to the cart as its prefabs. The payment widget is only
    /// registered here, so its name is public for whoever places one.
    /// </summary>
    public const string ItemTemplate = "CartItemFrame";
    public const string TotalTemplate = "CartTotalBoard";
    public const string PaymentWidgetTemplate = "PaymentWidget";

    static readonly Color Board = new(0.98f, 0.97f, 0.94f, 0.97f);
    static readonly Color Brand = new(0.78f, 0.16f, 0.18f, 1f);
    static readonly Color Good = new(0.16f, 0.55f, 0.3f, 1f);

    /// <summary>
    /// The order matters in two places: the cart must exist before DetailsCanvas and HudButtons,
    /// which bind clicks to its methods, and the HUD must already stand, since HudButtons looks it
    /// up once and does not wait for it.
    /// </summary>
    public static CartSystem Build(Runtime runtime)
    {
        Register(runtime);
        // The whole shop hangs under this node, so cart, canvases and their wiring are carried
        // from scene to scene together and Build need not run again for each one.
        var root = new Node("Shop") { KeepAcrossScenes = true };
        var catalogue = root.AddComponent<ProductCatalogueHandler>();
        catalogue.warningAudioClip = GameHub.Tones("SearchWarning", [330f, 262f], 0.18f);
        var cart = root.AddComponent<CartSystem>();
        cart.ItemPrefab = ItemTemplate;
        cart.TotalPrefab = TotalTemplate;
        // This label hangs under the plain Shop node with no canvas above it, so it holds a text
        // rather than showing one. What the visitor reads is the quantity on the details canvas
        // and the count on the HUD button.
        cart.quantityText = new Node("CartQuantity", root).AddComponent<Venue.Engine.UI.Label>();
        cart.productDetailsComponent = DetailsCanvas(root, cart);
        SearchBar(root);
        PaymentCanvas(root);
        PaymentDialog(root);
        HudButtons(cart);
        return cart;
    }

    /// <summary>
    /// Can be called without Build, and more than once: the item template's name stands for all
    /// three, which are registered together. The document board is registered ahead of that check,
    /// so its own Register runs on each call.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        DocumentBoard.Register(runtime);
        var t = runtime.Templates;
        if (t.Has(ItemTemplate)) return;
        t.Register(ItemTemplate, ItemFrame);
        t.Register(TotalTemplate, TotalBoard);
        t.Register(PaymentWidgetTemplate, PaymentWidget);
    }

    // ---------------- HUD ----------------

    static void HudButtons(CartSystem cart)
    {
        var hud = HandleButtons.Instance;
        // Without a HUD, or with one of the two buttons missing, nothing is wired and the cart's
        // count text stays unset. The null-conditional covers the missing HUD, so the second test
        // can read it directly.
        if (hud?.CartEnable == null || hud.CartDisable == null) return;
        // The count of units in the cart, in the button's top right corner (empty while the cart is).
        cart.totalNumderOFproductsQuantityText = Ui.Text(hud.CartEnable, "Count", "", 22, new Vector2(1, 1), new Vector2(-16, -14), new Vector2(36, 30), new Color(1f, 0.85f, 0.3f, 1));
        // The two buttons share one place and act as a switch: each passes the new state to the
        // cart, hides itself and shows the other. The count is a child of CartEnable, so it goes
        // out of sight while the cart is open.
        hud.CartEnable.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            cart.CommandBarCartClicked(true);
            hud.CartEnable.SetActive(false);
            hud.CartDisable.SetActive(true);
        });
        // The exact reverse of the listener above. A change to one has to be made in the other, or
        // the buttons no longer match the cart's state.
        hud.CartDisable.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            cart.CommandBarCartClicked(false);
            hud.CartDisable.SetActive(false);
            hud.CartEnable.SetActive(true);
        });
    }

    // ---------------- world canvases ----------------

    /// <summary>A world-space canvas of <paramref name="pixels"/>, one pixel <paramref name="metresPerPixel"/> wide, facing -Z.</summary>
    static Node WorldCanvas(Node parent, string name, Vector2 pixels, float metresPerPixel)
    {
        // Size in metres is pixels times scale: the details canvas of 520 by 760 at 0.003 comes to
        // 1.56 by 2.28 m. Children are laid out in pixels and shrink with the node.
        var node = new Node(name, parent) { LocalScale = new Vector3(metresPerPixel) };
        var canvas = node.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        node.AddComponent<GetCameraForWorldspaceCanvas>();
        // The canvas gives its node a rect when it wakes; a second one would leave the stretched children without size.
        (node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>()).SizeDelta = pixels;
        return node;
    }

    /// <summary>
    /// Anchors as fractions of the parent. A position counts from the anchor to the child's centre,
    /// so offsets from Top go down with negative y and offsets from Bottom go up with positive y.
    /// </summary>
    static readonly Vector2 Top = new(0.5f, 1f), Middle = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    /// <summary>
    /// Sets the fields of three owners at once: ProductDetails gets the nodes it shows and hides,
    /// ProductSpecSheet the texts and rows, and the cart the add button. The component sits on the
    /// holder and the drawing on its child, so the holder can be moved to the clicked place while
    /// the canvas keeps its offset.
    /// </summary>
    static ProductDetails DetailsCanvas(Node root, CartSystem cart)
    {
        var holder = new Node("ProductDetailsCanvas", root);
        var details = holder.AddComponent<ProductDetails>();
        details.PdfPrefab = DocumentBoard.Template;
        // Half a metre up from the place the click gives it: the panel stands over the floor.
        var canvas = WorldCanvas(holder, "Canvas", new Vector2(520, 760), 0.003f);
        canvas.LocalPosition = new Vector3(0, 0.5f, 0);
        Ui.Panel(Ui.Fill(canvas, "Back"), Board).RaycastTarget = false;
        details.headerText = Ui.Text(canvas, "Header", "", 30, Top, new Vector2(-20, -40), new Vector2(420, 60), Ui.Ink, HorizontalAlignment.Left);
        var close = Ui.Button(canvas, "Close", "X", new Vector2(1, 1), new Vector2(-34, -34), new Vector2(48, 48), Ui.Danger);
        close.OnClick.AddListener(details.CrossButton);
        details.specButton = Ui.Button(canvas, "Details", "Details", Top, new Vector2(-165, -105), new Vector2(150, 50));
        var video = Ui.Button(canvas, "Video", "Video", Top, new Vector2(0, -105), new Vector2(150, 50));
        // One button does both jobs. The flag is read at the click and belongs to ProductDetails,
        // so the button follows the video even when something else has stopped it through that
        // class.
        video.OnClick.AddListener(() => { if (details.setVideoClicked) details.DisableVideo(); else details.SetVideo(); });
        details.videoButton = video.Node;
        var pdf = Ui.Button(canvas, "Pdf", "PDF sheet", Top, new Vector2(165, -105), new Vector2(150, 50));
        pdf.OnClick.AddListener(details.SetPdf);
        details.pdfButton = pdf.Node;

        var sheet = Ui.Rect(canvas, "SpecSheet", Top, new Vector2(0, -330), new Vector2(480, 380));
        Ui.Panel(sheet, new Color(1, 1, 1, 1)).RaycastTarget = false;
        var productSheet = sheet.AddComponent<ProductSpecSheet>();
        details.specSheet = productSheet;
        productSheet.productName = Ui.Text(sheet, "Name", "", 26, Top, new Vector2(0, -24), new Vector2(460, 40), Ui.Ink, HorizontalAlignment.Left);
        productSheet.productPrice = Ui.Text(sheet, "Price", "", 26, Top, new Vector2(0, -60), new Vector2(460, 36), Brand, HorizontalAlignment.Left);
        productSheet.productDescription = Ui.Text(sheet, "Description", "", 18, Top, new Vector2(0, -108), new Vector2(460, 60), Ui.Ink, HorizontalAlignment.Left);
        productSheet.productSupplier = Ui.Text(sheet, "Supplier", "", 17, Top, new Vector2(-115, -152), new Vector2(230, 28), Ui.Accent, HorizontalAlignment.Left);
        productSheet.productCategory = Ui.Text(sheet, "Category", "", 17, Top, new Vector2(115, -152), new Vector2(230, 28), Ui.Accent, HorizontalAlignment.Left);
        // A row is 34 high with 4 between, so the 160 here hold four rows (4 x 34 + 3 x 4 = 148);
        // a fifth would need 186. The longer list goes to the view-more panel.
        productSheet.specContent = Rows(sheet, "Rows", new Vector2(0, -255), new Vector2(460, 160));
        // The row to copy is a child of the sheet, not of Rows, so the layout does not count it
        // and emptying the list does not destroy it.
        productSheet.specItemPrefab = RowTemplate(sheet, "RowTemplate");
        productSheet.specViewMoreButton = Ui.Button(sheet, "ViewMore", "View more", Bottom, new Vector2(0, 24), new Vector2(160, 38));
        productSheet.specViewMoreButton.Node.SetActive(false);
        var more = Ui.Rect(canvas, "ViewMorePanel", Top, new Vector2(0, -330), new Vector2(480, 380));
        // This panel has the same place and size as the sheet and is made after it, so it covers
        // it. It takes raycasts to keep clicks from reaching the View more button beneath.
        Ui.Panel(more, new Color(0.94f, 0.95f, 0.98f, 1)).RaycastTarget = true;
        productSheet.specViewMorePanel = more;
        // The height of 300 holds exactly eight rows: 8 x 34 + 7 x 4 = 300.
        productSheet.specViewMoreContentParent = Rows(more, "Rows", new Vector2(0, -170), new Vector2(460, 300));
        productSheet.specItemPrefabViewMore = RowTemplate(more, "RowTemplate");
        Ui.Button(more, "Close", "Close", Bottom, new Vector2(0, 26), new Vector2(140, 40)).OnClick.AddListener(details.SpecItemViewMoreCrossButton);
        more.SetActive(false);
        sheet.SetActive(false);

        // A switched-off parent hides the two button templates while they stay active themselves.
        // A copy put under a visible strip therefore shows at once, unlike a copy of an attribute
        // row, which has to be switched on.
        var templates = new Node("Templates", canvas);
        templates.SetActive(false);
        // The caption needs room on the left, hence the shift of 40: the strip covers -150 to 230
        // and its caption -255 to -155, just inside the canvas edge at -260.
        details.colorsPanel = Strip(canvas, "ColorsPanel", "Colours", new Vector2(40, 230));
        details.colorsObject = Swatch(templates);
        details.customTypesPanel = Strip(canvas, "CustomPanel", "Options", new Vector2(40, 170));
        details.customTypesObject = OptionButton(templates);

        var add = Ui.Button(canvas, "AddToCart", "Add to cart", Bottom, new Vector2(0, 80), new Vector2(260, 64), Good);
        // Quantity changes go to the cart, not to the details component; the latter gets the nodes
        // only so that it can show or hide them.
        add.OnClick.AddListener(cart.SetAddToCart2);
        details.addToCartButton = add.Node;
        cart.addToCartButton = add;
        var minus = Stepper(canvas, "Minus", plus: false, new Vector2(-110, 80));
        minus.OnClick.AddListener(cart.Minus);
        details.minusButton = minus.Node;
        details.quantityText = Ui.Text(canvas, "Quantity", "0", 30, Bottom, new Vector2(0, 80), new Vector2(120, 64), Ui.Ink);
        var plus = Stepper(canvas, "Plus", plus: true, new Vector2(110, 80));
        plus.OnClick.AddListener(cart.Plus);
        details.plusButton = plus.Node;
        // The steppers and the quantity lie on the same line as Add to cart, and the quantity
        // right over it, so only one of the two sets may be visible. The canvas starts with Add to
        // cart.
        minus.Node.SetActive(false);
        plus.Node.SetActive(false);
        details.quantityText.Node.SetActive(false);
        // Hidden last, through the holder, so showing the holder brings back the states set above
        // for each part.
        holder.SetActive(false);
        return details;
    }

    static Node Rows(Node parent, string name, Vector2 at, Vector2 size)
    {
        var rows = Ui.Rect(parent, name, Top, at, size);
        var list = rows.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 4;
        list.ChildControlWidth = true;
        list.ChildControlHeight = false;
        // Without this a short list would spread its rows over the full height; with it they stay
        // packed at their own 34.
        list.ChildForceExpandHeight = false;
        return rows;
    }

    /// <summary>An attribute row: the name in child 0, the value in child 1's child 0.</summary>
    static Node RowTemplate(Node parent, string name)
    {
        // The position is left at zero because the vertical layout of the list places the copies,
        // and the 460 width matches both lists.
        var row = Ui.Rect(parent, name, Top, Vector2.Zero, new Vector2(460, 34));
        Ui.Panel(row, new Color(0.93f, 0.94f, 0.96f, 1)).RaycastTarget = false;
        Ui.Text(row, "Name", "", 18, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(190, 30), Ui.Ink, HorizontalAlignment.Left);
        var value = Ui.Rect(row, "Value", new Vector2(1, 0.5f), new Vector2(-125, 0), new Vector2(240, 30));
        Ui.Text(value, "Text", "", 18, Middle, Vector2.Zero, new Vector2(240, 30), Ui.Accent, HorizontalAlignment.Left);
        row.SetActive(false);
        return row;
    }

    /// <summary>A row of variation buttons with its caption on its left (outside the row's layout), hidden with it.</summary>
    static Node Strip(Node canvas, string name, string caption, Vector2 at)
    {
        var strip = Ui.Rect(canvas, name, Bottom, at, new Vector2(380, 50));
        var label = Ui.Text(strip, "Caption", caption, 18, new Vector2(0, 0.5f), new Vector2(-55, 0), new Vector2(100, 30), Ui.Ink, HorizontalAlignment.Left);
        // The caption is a child so that it hides with the strip, yet takes no place in the row.
        // It still counts as child 0, so the variation buttons start at index 1 and code that
        // clears the strip must spare it.
        label.Node.AddComponent<LayoutElement>().IgnoreLayout = true;
        var row = strip.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildAlignment = Venue.Engine.UI.TextAnchor.MiddleLeft;
        row.ChildControlWidth = row.ChildControlHeight = false;
        // Buttons keep their own size and stay at the left. With 8 between, 380 holds seven
        // swatches of 44 (356) or three options of 110 (346).
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        strip.SetActive(false);
        return strip;
    }

    /// <summary>A colour button: the tinted image, a shine (child 0) and the selection ring (child 1).</summary>
    static Node Swatch(Node parent)
    {
        var swatch = Ui.Rect(parent, "Swatch", Middle, Vector2.Zero, new Vector2(44, 44));
        var image = Ui.Panel(swatch, Color.White);
        swatch.AddComponent<Button>().TargetGraphic = image;
        Ui.Panel(Ui.Rect(swatch, "Shine", new Vector2(0.3f, 0.7f), Vector2.Zero, new Vector2(10, 10)), new Color(1, 1, 1, 0.6f)).RaycastTarget = false;
        // Lies just under the swatch, from 7 to 1 below its lower edge, so it does not cover the
        // colour. It must stay child 1, after the shine, and is off until the colour is chosen.
        var ring = Ui.Rect(swatch, "Selected", new Vector2(0.5f, 0f), new Vector2(0, -4), new Vector2(44, 6));
        Ui.Panel(ring, Ui.Ink).RaycastTarget = false;
        ring.SetActive(false);
        return swatch;
    }

    /// <summary>A custom-variation button: its text (child 0) and the selection bar (child 1).</summary>
    static Node OptionButton(Node parent)
    {
        var option = Ui.Rect(parent, "Option", Middle, Vector2.Zero, new Vector2(110, 44));
        var image = Ui.Panel(option, new Color(0.9f, 0.92f, 0.96f, 1));
        option.AddComponent<Button>().TargetGraphic = image;
        Ui.Text(option, "Text", "", 17, Middle, Vector2.Zero, new Vector2(106, 40), Ui.Ink);
        // Here the mark lies inside the button, along its lower edge, as child 1 after the text.
        // Swatch and option keep the mark at the same index.
        var bar = Ui.Rect(option, "Selected", new Vector2(0.5f, 0f), new Vector2(0, 3), new Vector2(100, 5));
        Ui.Panel(bar, Ui.Accent).RaycastTarget = false;
        bar.SetActive(false);
        return option;
    }

    static void SearchBar(Node root)
    {
        var node = new Node("SearchBarProductCatalog", root);
        var bar = node.AddComponent<SearchBarProductCatalog>();
        var canvas = WorldCanvas(node, "Canvas", new Vector2(620, 170), 0.004f);
        Ui.Panel(Ui.Fill(canvas, "Back"), Ui.Shade).RaycastTarget = false;
        Ui.Text(canvas, "Title", "Search the shop", 26, Top, new Vector2(0, -26), new Vector2(560, 36), Ui.Paper);
        bar.inputField = Ui.Input(canvas, "InputField", "Type a product and press Enter", ContentType.Standard, Middle, new Vector2(-60, -10), new Vector2(440, 56));
        var go = Ui.Button(canvas, "Search", "Search", Middle, new Vector2(230, -10), new Vector2(120, 56));
        // The text is read at the click and passed on as it is, empty included: an empty search is
        // a request for the whole catalogue, as the hint below tells the visitor.
        go.OnClick.AddListener(() => bar.Search(bar.inputField.Text));
        Ui.Text(canvas, "Hint", "Clear the field and search to see every product", 15, Bottom, new Vector2(0, 22), new Vector2(560, 24), new Color(0.8f, 0.84f, 0.9f, 1));
        // Hangs below the canvas, from 8 to 52 under its lower edge, so it covers neither the
        // field nor the hint.
        var warning = Ui.Rect(canvas, "Warning", Bottom, new Vector2(0, -30), new Vector2(560, 44));
        Ui.Panel(warning, Ui.Danger).RaycastTarget = false;
        Ui.Text(warning, "Text", "No products match that search.", 20, Middle, Vector2.Zero, new Vector2(540, 40), Ui.Paper);
        // The source must not sound by itself when the warning is switched on; the tone has to be
        // started by a call. Its clip is not set here: Build makes one and gives it to the
        // catalogue.
        warning.AddComponent<AudioSource>().PlayOnAwake = false;
        warning.SetActive(false);
        bar.warningTextAndSounds = warning;
        node.SetActive(false);
    }

    // ---------------- screen panels ----------------

    static Node ScreenCanvas(Node root, string name, int order)
    {
        var node = new Node(name, root);
        var canvas = node.AddComponent<Canvas>();
        // A higher order is drawn on top. The status canvas uses 40 and the card dialog 41, so the
        // dialog covers the status, and both lie above the profile canvas at 5.
        canvas.SortingOrder = order;
        node.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        // Same care as in WorldCanvas: the canvas may already have given the node a rect, and a
        // second one would upset the layout of the children.
        if (node.GetComponent<RectTransform>() == null) node.AddComponent<RectTransform>();
        return node;
    }

    static void PaymentCanvas(Node root)
    {
        var node = ScreenCanvas(root, "PaymentCanvas", 40);
        var handler = node.AddComponent<PaymentCanvasHandler>();
        var panel = Ui.Rect(node, "Panel", Top, new Vector2(0, -110), new Vector2(760, 150));
        Ui.Panel(panel, Ui.Shade).RaycastTarget = true;
        handler._Text = Ui.Text(panel, "Status", "Waiting for the payment...", 24, Top, new Vector2(-20, -45), new Vector2(680, 70), Ui.Paper);
        handler.orderText = Ui.Text(panel, "Order", "", 20, Bottom, new Vector2(-20, 30), new Vector2(680, 40), new Color(1f, 0.85f, 0.4f, 1));
        handler.Loader = Ui.Text(panel, "Loader", "...", 30, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(60, 60), Ui.Paper).Node;
        var close = Ui.Button(panel, "Close", "X", new Vector2(1, 1), new Vector2(-26, -26), new Vector2(40, 40), Ui.Danger);
        close.OnClick.AddListener(handler.Close);
        handler.crossButton = close.Node;
        // The visitor cannot dismiss the status at first; the handler holds this node and can show
        // it when closing is allowed.
        close.Node.SetActive(false);
        node.SetActive(false);
    }

    /// <summary>
    /// Fills the fields of DesktopPaymentModule, which reads the inputs and shows its messages
    /// through them. Nothing is checked or paid here.
    /// </summary>
    static void PaymentDialog(Node root)
    {
        var node = ScreenCanvas(root, "PaymentModule", 41);
        var module = node.AddComponent<DesktopPaymentModule>();
        var panel = Ui.Rect(node, "CardDialog", Middle, new Vector2(0, -40), new Vector2(560, 520));
        Ui.Panel(panel, Ui.Paper).RaycastTarget = true;
        module.panel = panel;
        Ui.Text(panel, "Title", "Card payment", 30, Top, new Vector2(0, -40), new Vector2(500, 44), Ui.Ink);
        module.amountText = Ui.Text(panel, "Amount", "", 24, Top, new Vector2(0, -84), new Vector2(500, 36), Brand);
        Ui.Text(panel, "TestNote", "Test cards only: 4242 4242 4242 4242 and 5555 5555 5555 4444 are approved, 4000 0000 0000 0002 is declined.", 15, Top, new Vector2(0, -118), new Vector2(500, 40), Ui.Accent);
        module.holderField = Ui.Input(panel, "CardHolder", "Card holder", ContentType.Standard, Top, new Vector2(0, -175), new Vector2(480, 52));
        module.numberField = Ui.Input(panel, "CardNumber", "Card number", ContentType.Standard, Top, new Vector2(0, -237), new Vector2(480, 52));
        module.expiryField = Ui.Input(panel, "Expiry", "MM/YY", ContentType.Standard, Top, new Vector2(-125, -299), new Vector2(230, 52));
        // The password type masks the code on screen; the other three fields show what is typed.
        module.securityField = Ui.Input(panel, "SecurityCode", "Security code", ContentType.Password, Top, new Vector2(125, -299), new Vector2(230, 52));
        module.messageText = Ui.Text(panel, "Message", "", 17, Top, new Vector2(0, -355), new Vector2(500, 50), Ui.Danger);
        // Pay and Cancel get no listener here, unlike the other buttons of the shop; the module
        // receives the buttons themselves to attach to.
        module.payButton = Ui.Button(panel, "Pay", "Pay", Bottom, new Vector2(-120, 55), new Vector2(200, 64), Good);
        module.cancelButton = Ui.Button(panel, "Cancel", "Cancel", Bottom, new Vector2(120, 55), new Vector2(200, 64), Ui.Danger);
        // Only the dialog is hidden, not the node above it as in PaymentCanvas, so
        // DesktopPaymentModule stays active and can open its own panel.
        panel.SetActive(false);
    }

    // ---------------- 3D parts ----------------

    static Material Solid(string name, Color colour) => new(Shader.Standard, name) { Color = colour };

    /// <summary>A box button in front of a board (its front is -Z): a collider, a renderer and a caption.</summary>
    /// <summary>
    /// A quantity step button of the details canvas. Its sign is drawn as bars: a hyphen in text is a thin
    /// stroke that vanishes at the distance the canvas is read from.
    /// </summary>
    static Button Stepper(Node canvas, string name, bool plus, Vector2 position)
    {
        var button = Ui.Button(canvas, name, "", Bottom, position, new Vector2(64, 64));
        // A plus is two bars, 34 by 9 and 9 by 34, crossing at the button's centre; a minus is the
        // first bar alone.
        foreach (var size in plus ? new[] { new Vector2(34, 9), new Vector2(9, 34) } : new[] { new Vector2(34, 9) })
        {
            var bar = Ui.Rect(button.Node, "Sign", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            // The bars lie over the button, so they must let clicks through to it.
            Ui.Panel(bar, Ui.Paper).RaycastTarget = false;
        }
        return button;
    }

    /// <summary>
    /// The size becomes the cube's scale and is inherited by whatever is put under it. Width and
    /// height must not be zero, because the caption divides by them. The caller adds the component
    /// that gives the box its behaviour.
    /// </summary>
    static Node Box3D(Node parent, string name, string caption, Vector3 at, Vector3 size, Color colour, float characterSize)
    {
        var box = Primitives.Create(PrimitiveType.Cube, parent);
        box.Name = name;
        box.LocalPosition = at;
        box.LocalScale = size;
        box.GetComponent<MeshRenderer>()!.SharedMaterial = Solid(name, colour);
        // The caption undoes the cube's stretch: on a button 0.18 wide it is scaled by 1 / 0.18,
        // about 5.56, and 5.56 x 0.18 is 1 again, so letters keep their shape. The front face is
        // at -0.5 in the cube's own units; -0.51 puts the text just before it, so the two do not
        // flicker.
        var label = new Node("Caption", box) { LocalPosition = new Vector3(0, 0, -0.51f), LocalScale = new Vector3(1 / size.X, 1 / size.Y, 1) };
        var text = label.AddComponent<TextMesh>();
        text.Text = caption;
        text.FontSize = 40;
        text.CharacterSize = characterSize;
        text.Color = Color.White;
        text.Anchor = TextAnchor3D.MiddleCenter;
        return box;
    }

    /// <summary>A cart item frame: a small plinth with the caption and its plus, minus and cross buttons; the product copy goes last.</summary>
    static Node ItemFrame()
    {
        var frame = new Node("CartItem");
        var plinth = Primitives.Create(PrimitiveType.Cylinder, frame);
        plinth.Name = "Plinth";
        plinth.LocalScale = new Vector3(0.9f, 0.05f, 0.9f);
        // The plinth is only decoration, so its collider goes and clicks meet the buttons instead.
        // It is removed at once rather than later, so that the finished frame leaves this factory
        // without it.
        if (plinth.GetComponent<Collider>() is { } c) Venue.Engine.Loop.Runtime.Current!.DestroyImmediate(c);
        plinth.GetComponent<MeshRenderer>()!.SharedMaterial = Solid("CartPlinth", new Color(0.95f, 0.93f, 0.88f));
        var caption = new Node("Caption", frame) { LocalPosition = new Vector3(0, 0.35f, -0.5f), LocalEulerAngles = new Vector3(0, -90, 0) };
        var text = caption.AddComponent<TextMesh>();
        text.FontSize = 40;
        text.CharacterSize = 0.09f;
        text.Color = new Color(0.1f, 0.1f, 0.12f);
        // The label component gets its text here, so code that fills a frame can look for the
        // component and need not know the node's name or place.
        caption.AddComponent<CartItemLabel>().text = text;
        var buttons = new Node("Buttons", frame) { LocalPosition = new Vector3(-0.5f, 0.12f, 0), LocalEulerAngles = new Vector3(0, 90, 0) };
        var minus = Box3D(buttons, "MinusButton", "-", new Vector3(-0.25f, 0, 0), new Vector3(0.18f, 0.18f, 0.06f), new Color(0.09f, 0.36f, 0.62f), 0.12f);
        minus.AddComponent<MinusButton>();
        // Two components share the work: AddRemoveFromCart tells the direction by its flags, and
        // MinusButton tells which control this is.
        minus.AddComponent<AddRemoveFromCart>().Remove = true;
        var plus = Box3D(buttons, "PlusButton", "+", new Vector3(0, 0, 0), new Vector3(0.18f, 0.18f, 0.06f), new Color(0.09f, 0.36f, 0.62f), 0.12f);
        plus.AddComponent<PlusButton>();
        plus.AddComponent<AddRemoveFromCart>().Add = true;
        // Cross sets the same Remove flag as minus; the CrossButton component is what tells the
        // two apart. Both components must stay together on the node.
        var cross = Box3D(buttons, "CrossButton", "x", new Vector3(0.25f, 0, 0), new Vector3(0.18f, 0.18f, 0.06f), Brand, 0.12f);
        cross.AddComponent<Commerce.CrossButton>();
        cross.AddComponent<AddRemoveFromCart>().Remove = true;
        return frame;
    }

    /// <summary>
    /// The total board: the shipping address with its microphone and a typed form, the total, the buy-now
    /// group with the terminals, and "shop more". Its unit is a cart's local unit times 4.1.
    /// </summary>
    static Node TotalBoard()
    {
        const float u = 2.44f; // board units per metre at the demo cart's scale
        var board = new Node("TotalBoard");
        // The face at 2.5 times its layout (about 3.1 x 2.1 m): with the texts' sizes below they read from where the
        // checkout places the visitor. Its buttons' row stands about 1.65 m up, over the products on the cart and in a
        // headset's view. The checkout view turns the avatar to the cart, whose origin lies under the board's left
        // part: the face stands 0.9 m to the right, so the follow camera, over the avatar's shoulder, sees it whole.
        var face = new Node("Face", board) { LocalPosition = new Vector3(0.9f * u, 3.15f * u, 0), LocalScale = new Vector3(2.5f) };
        // Lengths on the face are metres times u and are then enlarged by the face's 2.5. The
        // canvas is laid out as 1.24 by 0.84 m and so ends up 3.1 by 2.1 m.
        var canvas = WorldCanvas(face, "Canvas", new Vector2(620, 420), 0.002f * u);
        Ui.Panel(Ui.Fill(canvas, "Back"), Board).RaycastTarget = false;
        Ui.Text(canvas, "Title", "Checkout", 40, Top, new Vector2(0, -34), new Vector2(580, 48), Brand);
        Ui.Text(canvas, "AddressTitle", "Ship to", 32, Top, new Vector2(-210, -80), new Vector2(160, 36), Ui.Ink, HorizontalAlignment.Left);
        // On the face, so the microphone (a child of the face) finds its board among its parents.
        var address = face.AddComponent<ShipmentAddress>();
        address.shipmentTextField = Ui.Text(canvas, "Address", "", 32, Top, new Vector2(-20, -146), new Vector2(540, 92), Ui.Accent, HorizontalAlignment.Left);
        // The server's notice for a visitor without an address takes three lines at 32: a little smaller, it stays in its box.
        address.shipmentTextField.AutoSize = true;
        // The size may fall to 24 for a long text but no lower; a short address keeps the full 32.
        address.shipmentTextField.MinFontSize = 24;
        address.shipmentTextField.MaxFontSize = 32;
        var typed = Ui.Input(canvas, "TypedAddress", "Or type an address here", ContentType.Standard, Top, new Vector2(-70, -236), new Vector2(420, 76));
        // Its listener is attached further down, because it needs the microphone's control, which
        // does not exist yet.
        var save = Ui.Button(canvas, "SaveAddress", "Save", Top, new Vector2(225, -236), new Vector2(120, 76));
        Ui.Text(canvas, "TotalLabel", "Total", 32, Top, new Vector2(-200, -305), new Vector2(160, 50), Ui.Ink, HorizontalAlignment.Left);
        var total = Ui.Text(canvas, "Total", "", 40, Top, new Vector2(60, -305), new Vector2(380, 50), Ui.Ink, HorizontalAlignment.Right);
        // The component sits on the text's own node and points to it, so any total on a board or
        // widget can be found by type.
        total.Node.AddComponent<TotalAmount>().text = total;
        Ui.Text(canvas, "Hint", "Press the microphone to speak your address; press it again to stop.", 30, Top, new Vector2(0, -375), new Vector2(580, 72), Ui.Accent);

        // The microphone: a 3D control in front of the address line.
        var mic = Primitives.Create(PrimitiveType.Sphere, face);
        mic.Name = "Microphone";
        mic.LocalPosition = new Vector3(0.56f * u, 0.26f * u, -0.06f * u);
        mic.LocalScale = new Vector3(0.09f * u);
        mic.GetComponent<MeshRenderer>()!.SharedMaterial = Solid("Microphone", Color.White);
        var micControl = mic.AddComponent<ShippingAddressAudioControls>();
        var loader = new Node("Loader", face) { LocalPosition = new Vector3(0.56f * u, 0.26f * u, -0.07f * u) };
        var dots = loader.AddComponent<TextMesh>();
        dots.Text = "...";
        dots.FontSize = 40;
        dots.CharacterSize = 0.3f;
        dots.Color = Brand;
        micControl.loaderIcon = loader;
        save.OnClick.AddListener(() =>
        {
            var text = typed.Text.Trim();
            // A field of blanks trims to length 0 and ends here, so the address already shown is
            // not replaced by nothing and the field is left as it was.
            if (text.Length == 0) return;
            // A typed address takes the same way as the answer to a spoken one, so both have one
            // handler. The field is emptied only after the call: if it throws, the visitor's text
            // is still there.
            micControl.OnAudioResponse(text);
            typed.Text = "";
        });

        // The buy-now group and the terminals have the same position because one takes the place
        // of the other. At y -0.58 the row's top is at -0.50, clear of the canvas, whose lower
        // edge is at -0.42.
        var buyGroup = new Node("BuyNowGroup", face) { LocalPosition = new Vector3(0, -0.58f * u, -0.05f * u) };
        var buy = Box3D(buyGroup, "BuyNow", "Buy now", new Vector3(-0.3f * u, 0, 0), new Vector3(0.5f * u, 0.16f * u, 0.05f * u), Good, 0.4f);
        var buyNow = buy.AddComponent<BuyNow>();
        // BuyNow is given its own group here and the terminals below, the two nodes it needs for
        // the change from one to the other. It sits inside the group, so hiding the group hides
        // the button as well.
        buyNow.BuyNowParent = buyGroup;
        var terminals = new Node("Payment", face) { LocalPosition = new Vector3(0, -0.58f * u, -0.05f * u) };
        // Both terminals within the face's width, where Buy now stood.
        Box3D(terminals, "CryptoTerminal", "Crypto", new Vector3(-0.45f * u, 0, 0), new Vector3(0.28f * u, 0.16f * u, 0.05f * u), new Color(0.35f, 0.2f, 0.55f), 0.4f).AddComponent<PaymentUIControls>();
        Box3D(terminals, "CardTerminal", "Card", new Vector3(-0.13f * u, 0, 0), new Vector3(0.28f * u, 0.16f * u, 0.05f * u), new Color(0.1f, 0.1f, 0.12f), 0.4f).AddComponent<PaymentUIControls>();
        // Switched off only after both terminals are in place; the checkout first offers Buy now
        // alone.
        terminals.SetActive(false);
        buyNow.Payment = terminals;
        // A child of the face and of neither group, so it stays in reach during payment. It covers
        // 0.15 to 0.55 across, while the card terminal ends at 0.01, so the two never overlap.
        Box3D(face, "ShopMore", "Shop more", new Vector3(0.35f * u, -0.58f * u, -0.05f * u), new Vector3(0.4f * u, 0.16f * u, 0.05f * u), Ui.Accent, 0.4f).AddComponent<ShopMore>();
        return board;
    }

    /// <summary>A payment widget: the amount board (child 0) and the terminals (child 1: crypto, then card), with a buy-now button.</summary>
    static Node PaymentWidget()
    {
        // The order of creation fixes the child indices: amount 0, terminals 1, post 2. New parts
        // belong at the end. The terminals are active from the start here, with no step before
        // them as on the total board.
        var widget = new Node("PaymentWidget");
        var face = new Node("Amount", widget) { LocalPosition = new Vector3(0, 1.5f, 0) };
        // The canvas is 1.2 by 0.6 m, centred 1.5 m up, so it ends at 1.2; the terminals reach
        // 1.13, which leaves a small gap between.
        var canvas = WorldCanvas(face, "Canvas", new Vector2(400, 200), 0.003f);
        Ui.Panel(Ui.Fill(canvas, "Back"), Board).RaycastTarget = false;
        Ui.Text(canvas, "Title", "Pay here", 28, Top, new Vector2(0, -34), new Vector2(360, 40), Brand);
        var amount = Ui.Text(canvas, "Amount", "", 40, Middle, new Vector2(0, -20), new Vector2(360, 60), Ui.Ink);
        amount.Node.AddComponent<TotalAmount>().text = amount;
        var terminals = new Node("Terminals", widget) { LocalPosition = new Vector3(0, 1.05f, -0.05f) };
        Box3D(terminals, "CryptoTerminal", "Crypto", new Vector3(-0.2f, 0, 0), new Vector3(0.32f, 0.16f, 0.05f), new Color(0.35f, 0.2f, 0.55f), 0.12f).AddComponent<PaymentUIControls>();
        // Both terminals carry the same component with nothing set on it, so name and order are
        // what tell crypto from card; keep crypto first.
        Box3D(terminals, "CardTerminal", "Card", new Vector3(0.2f, 0, 0), new Vector3(0.32f, 0.16f, 0.05f), new Color(0.1f, 0.1f, 0.12f), 0.12f).AddComponent<PaymentUIControls>();
        var post = Primitives.Create(PrimitiveType.Cylinder, widget);
        post.Name = "Post";
        post.LocalPosition = new Vector3(0, 0.5f, 0.05f);
        post.LocalScale = new Vector3(0.08f, 0.5f, 0.08f);
        post.GetComponent<MeshRenderer>()!.SharedMaterial = Solid("WidgetPost", new Color(0.6f, 0.62f, 0.66f));
        return widget;
    }
}
