/*
 * Keeps one product on show at a time, with its data in product and its scene node in
 * currentSelected, whose children are the original model, the variation models and the boards. The
 * click handler on a product node sets both fields in its Open method and then has the variation
 * buttons built. A variation button switches the holder's children and calls the chosen child's
 * own handler, which puts that child's product on the canvas. The spec button fills the sheet,
 * starts a review request and enters the holder among the rotating items. CrossButton undoes the
 * sheet and the rotation and restores the camera.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Commerce;

/// <summary>
/// The product details canvas: the product sheet, the product's video on the nearest screen, its PDF
/// pages on a board beside it, its colour and custom variations (buttons that swap the shown model
/// for the variation's own model or picture board), and the cart controls.
/// </summary>
public sealed class ProductDetails : Component
{
    public const int SheetRows = 4;
    /// <summary>
    /// The name is the lookup key by which SetPdf finds a board it made earlier under the same
    /// holder.
    /// </summary>
    public const string PdfBoardName = "Selected Product Pdf";

    public Button? specButton;
    public Node? videoButton, pdfButton, addToCartButton, plusButton, minusButton;
    public Label? quantityText;
    public ProductSpecSheet? specSheet;
    public Product product = new();
    /// <summary>
    /// The parent of the clicked node, not the node itself. Open sets it together with product, and
    /// code that touches its children first checks that it is still alive.
    /// </summary>
    public Node? currentSelected;
    /// <summary>
    /// This offset, the damping and the layer mask below are what CrossButton writes back to the
    /// follow camera when the canvas closes.
    /// </summary>
    public Vector3 currentShoulderOffset = new(0.5f, 0.1f, 0);
    public Vector3 currentDamping = Vector3.Zero;
    public int currentLayerMask = Layers.DefaultRaycastMask;
    /// <summary>Template of a document board (with a <see cref="Widgets.DocumentHandler"/>).</summary>
    public string PdfPrefab = "";
    public bool InstantiatePdfPrefab;
    public Node? colorsPanel, colorsObject, customTypesPanel, customTypesObject;
    /// <summary>
    /// The buttons of the last build, kept so that the next BuildVariations can destroy them before
    /// it makes new ones.
    /// </summary>
    public List<Node> colorVariationsList = new();
    public List<Node> customVariationsList = new();
    public List<Node> specItemPrefabList = new();
    public List<Node> specItemPrefabViewMoreList = new();
    /// <summary>
    /// While this is true, SetVideoIcon leaves the video button as it is, even when another product
    /// is opened. DisableVideo clears it.
    /// </summary>
    public bool setVideoClicked;
    /// <summary>
    /// The screen chosen in SetVideo. DisableVideo uses the stored value, so it stops that same
    /// screen even if another one is nearest by then.
    /// </summary>
    public string videoPlayer = "";
    /// <summary>The canvas's heading: the product's name and price, whatever panel is open.</summary>
    public Label? headerText;

    CartSystem? Cart => Runtime.FindObjectOfType<CartSystem>(includeInactive: true);

    protected override void Start()
    {
        specButton?.OnClick.AddListener(SetSpecSheet);
    }

    protected override void Update()
    {
        // The heading is rewritten on each update, so code that assigns product needs no call to
        // refresh it.
        if (headerText != null) headerText.Text = (product.name ?? "") + "   " + PriceText(product.price);
    }

    /// <summary>The amount as the shop writes it: thousands with ",", two decimals, then " AED" (1234 is "1,234.00 AED").</summary>
    public static string PriceText(double amount) => amount.ToString("#,##0.00", System.Globalization.CultureInfo.InvariantCulture) + " AED";

    public void SetQuantityText(int quantity)
    {
        if (quantityText != null) quantityText.Text = quantity.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Fills the sheet from product. Attribute rows are appended to what is there, so
    /// RemoveItemFromList has to run before the sheet is filled again; CrossButton does that.
    /// </summary>
    public void SetSpecSheet()
    {
        if (specSheet == null) return;
        // RemoveItemFromList takes the holder out of this list again and sets its local rotation
        // back to zero.
        if (currentSelected.IsAlive()) SceneManagement.instance?.rotatingItems.Add(currentSelected!);
        // The request runs as a routine beside this method, so the sheet appears without waiting
        // for the reply.
        StartRoutine(GetProductReview(product._id ?? "", product.catalogueId ?? ""));
        var cart = Cart;
        if (cart != null)
        {
            if (addToCartButton?.GetComponent<Button>() is { } add)
            {
                // The sheet can be opened many times. Without clearing first, one press of the
                // button would call SetAddToCart2 once for each earlier opening.
                add.OnClick.RemoveAllListeners();
                add.OnClick.AddListener(cart.SetAddToCart2);
            }
            // The cart gets the holder and the product before SetSpecSheetCount is called further
            // down, so that call runs with the current selection in place.
            cart.current_gameObject = currentSelected;
            cart.currentSelectedProduct = product;
        }
        specSheet.Node.SetActive(true);
        specSheet.currentProduct = product;
        specSheet.Set(specSheet.productName, product.name);
        specSheet.Set(specSheet.productPrice, PriceText(product.price));
        specSheet.Set(specSheet.productDescription, product.description);
        specSheet.Set(specSheet.productSupplier, product.supplier);
        specSheet.Set(specSheet.productCategory, product.category);
        cart?.SetSpecSheetCount();
        if (product.attributes == null || product.attributes.Count == 0) return;
        foreach (var attribute in product.attributes.Take(SheetRows))
            if (specSheet.Row(specSheet.specItemPrefab, specSheet.specContent, attribute) is { } row) specItemPrefabList.Add(row);
        var more = specSheet.specViewMoreButton;
        // The button is offered only when rows are left over: with 4 attributes 4 < 5 holds and it
        // is hidden, with 5 attributes the sheet shows 4 rows and the button appears.
        if (product.attributes.Count < SheetRows + 1) more?.Node.SetActive(false);
        else if (more != null)
        {
            more.Node.SetActive(true);
            more.OnClick.RemoveAllListeners();
            more.OnClick.AddListener(SpecItemViewMore);
        }
    }

    public void SpecItemViewMore()
    {
        if (specSheet == null) return;
        specSheet.specViewMorePanel?.SetActive(true);
        // The button loses its listener while the panel is open, so a second press cannot append
        // the same rows again. SpecItemViewMoreCrossButton attaches it once more. The panel lists
        // all the attributes, including those already on the sheet.
        specSheet.specViewMoreButton?.OnClick.RemoveAllListeners();
        foreach (var attribute in product.attributes)
            if (specSheet.Row(specSheet.specItemPrefabViewMore, specSheet.specViewMoreContentParent, attribute) is { } row) specItemPrefabViewMoreList.Add(row);
    }

    public void SpecItemViewMoreCrossButton()
    {
        try
        {
            // Rows may already be gone with their parent, so each is checked before it is
            // destroyed. The list is then cleared so that the next opening starts empty.
            foreach (var row in specItemPrefabViewMoreList) if (row.IsAlive()) Runtime.Destroy(row);
            specItemPrefabViewMoreList.Clear();
            specSheet?.specViewMorePanel?.SetActive(false);
            specSheet?.specViewMoreButton?.OnClick.AddListener(SpecItemViewMore);
        }
        catch (Exception) { }
    }

    public void SetVideoIcon()
    {
        if (setVideoClicked) return;
        videoButton?.SetActive(!string.IsNullOrEmpty(product.videoURL));
    }

    public void SetVideo()
    {
        var url = Configurations.resolveURL(product.videoURL) ?? "";
        setVideoClicked = true;
        // The nearest screen is looked up at the press and remembered for DisableVideo.
        videoPlayer = SceneManagement.instance?.GetClosestVideo() ?? "";
        WSClient.instance?.StartVideo(url, videoPlayer, null);
    }

    public void DisableVideo()
    {
        setVideoClicked = false;
        WSClient.instance?.StopVideo(videoPlayer);
        // After the stop, the same screen is given the address that SceneManagement holds in
        // lastvideoURL, so the product video gives way to that one.
        WSClient.instance?.StartVideo(SceneManagement.instance?.lastvideoURL ?? "", videoPlayer, null);
    }

    /// <summary>The PDF button is offered for every product with pages; its board stays under the holder and opens again until its close button ends it.</summary>
    public void SetPdfIcon()
    {
        // If reading the pages throws, for instance because pdf is null, the exception is
        // swallowed and the button keeps its present state.
        try { pdfButton?.SetActive(product.pdf.images.Count > 0); }
        catch (Exception) { }
    }

    public void SetPdf()
    {
        if (!currentSelected.IsAlive() || product.pdf.images.Count == 0) return;
        InstantiatePdfPrefab = true;
        pdfButton?.SetActive(false);
        // A live board from an earlier press is reused and keeps its placement; only its pages are
        // handed over again. Position, rotation and scale are set just once, when the board is
        // created.
        var board = currentSelected!.Children.FirstOrDefault(c => c.Name == PdfBoardName && c.IsAlive());
        if (board == null)
        {
            board = Runtime.Templates.Instantiate(PdfPrefab);
            if (board == null) return;
            board.Name = PdfBoardName;
            board.SetParent(currentSelected, keepWorldPose: false);
            // The board was attached without keeping its world pose, so these values are relative
            // to the holder and the board moves and turns with it.
            board.LocalPosition = new Vector3(0.7f, 0, 0);
            board.LocalEulerAngles = new Vector3(0, -90, 0);
            board.LocalScale = new Vector3(0.0022f);
        }
        board.SetActive(true);
        ShowDocument(board, "Product Pdf", "storePdf", product.pdf.images);
    }

    /// <summary>Hands a built scene object with the pages to the board's document handler, which picks the layout.</summary>
    void ShowDocument(Node board, string name, string orientation, List<string> images)
    {
        // Callers must have checked that currentSelected is alive, as it is used below without a
        // test. A board without a document handler is left unfilled.
        var handler = board.GetComponentInChildren<Widgets.DocumentHandler>(includeInactive: true);
        if (handler == null) return;
        var holder = currentSelected!;
        var e = holder.EulerAngles;
        // Position and rotation are the holder's world values, not the board's. The image list is
        // copied, so the handler's list is separate from the product's.
        handler.sceneObject = new sceneObject
        {
            name = name,
            position = new objectXYZ { x = holder.Position.X, y = holder.Position.Y, z = holder.Position.Z },
            rotate = new objectRotate { x = e.X, y = e.Y, z = e.Z },
            size = new objectXYZ { x = 0.5f, y = 0.5f, z = 0.5f },
            isDraggable = false,
            isActive = true,
            isVisible = true,
            document = new Document { orientation = orientation, images = images.ToList() },
        };
        handler.SetSlideShow();
    }

    public void SetVariations()
    {
        SetColorVariations();
        SetCustomVariations();
    }

    public void SetColorVariations() => BuildVariations("color", colorsPanel, colorsObject, colorVariationsList);

    public void SetCustomVariations() => BuildVariations("custom", customTypesPanel, customTypesObject, customVariationsList);

    /// <summary>
    /// Builds one panel: first a button for the original, then one for each variation of the type.
    /// Buttons are rebuilt on each call, but the models and boards under the holder are kept and
    /// only missing ones are made.
    /// </summary>
    void BuildVariations(string type, Node? panel, Node? template, List<Node> buttons)
    {
        bool colour = type == "color";
        // A panel without a variation of its kind is not offered (with none at all, neither is).
        if (!product.variationList.Any(v => v.type == type)) panel?.SetActive(false);
        foreach (var b in buttons) if (b.IsAlive()) Runtime.Destroy(b);
        buttons.Clear();
        if (panel == null || template == null) return;
        var origin = Runtime.Instantiate(template, panel);
        origin.SetActive(true);
        if (colour) Tint(origin, product.color);
        else Caption(origin, "Original");
        Bind(origin, () => OnClickOrigin(origin));
        buttons.Add(origin);
        foreach (var variation in product.variationList.Where(v => v.type == type))
        {
            // Activated inside the loop, so the panel opens only when there is at least one
            // variation of its type.
            panel.SetActive(true);
            var button = Runtime.Instantiate(template, panel);
            button.SetActive(true);
            if (colour) Tint(button, variation.color);
            else Caption(button, variation.name ?? "");
            var v = variation;
            Bind(button, () =>
            {
                if (colour) OnClickColorVariation(v, button);
                else OnClickCustomVariation(v, button);
            });
            buttons.Add(button);
            // The button exists by now; only the model or board is skipped. The child's name
            // serves as the key, so rebuilding the panel after another click does not load the
            // same model twice.
            if (!currentSelected.IsAlive() || currentSelected!.Children.Any(c => c.Name == (variation.name ?? ""))) continue;
            // A variation with a model address gets a model, any other a picture board.
            if (!string.IsNullOrEmpty(variation.glb)) VariationModel(variation);
            else SetImages(variation);
        }
        ResetCanvasLayout();
    }

    /// <summary>A hidden node under the holder that loads the variation's own model straight from its address.</summary>
    void VariationModel(VariationList variation)
    {
        var node = new Node(variation.name ?? "", currentSelected);
        // Must be set before the click handler is added, because the handler takes the node's
        // scale at its first OnEnable as the base for its hover effect.
        node.LocalScale = new Vector3(product.scale.x, product.scale.y, product.scale.z);
        var url = Configurations.resolveURL(variation.glb) ?? "";
        node.AddComponent<GltfImport>().Begin(url);
        node.AddComponent<Venue.Engine.Scene.LayoutElement3D>().Size = node.LocalScale;
        var handler = node.AddComponent<ProductProximityControls>();
        node.AddComponent<BoxCollider>().Size = Vector3.One;
        handler.detailsCanvas = Node;
        // Choosing this node later makes its handler's Open put this product on the canvas in
        // place of the original.
        handler.ThisProduct = product.VariationOf(variation);
        // OnClickOrigin and ResetVariations use this flag to tell what to hide from what to show.
        handler.isVariation = true;
        handler.variationList = variation;
        // The import needs its node's frame callback: hide the node once the model is in.
        StartRoutine(HideWhenLoaded(node));
    }

    static IEnumerator HideWhenLoaded(Node node)
    {
        var import = node.GetComponent<GltfImport>();
        while (node.IsAlive() && import is { IsDone: false }) yield return null;
        // A variation chosen while its model was still loading has shownByChoice set and stays
        // visible. The node may also have been destroyed during the wait.
        if (node.IsAlive() && !node.GetComponent<ProductProximityControls>()!.shownByChoice) node.SetActive(false);
    }

    public void SetImages(VariationList variation)
    {
        if (!currentSelected.IsAlive() || currentSelected!.Children.Any(c => c.Name == (variation.name ?? "") && c.IsAlive())) return;
        var board = Runtime.Templates.Instantiate(PdfPrefab);
        if (board == null) return;
        board.Name = variation.name ?? "";
        board.SetParent(currentSelected, keepWorldPose: false);
        board.LocalPosition = new Vector3(0.16f, 2.5f, 0);
        board.LocalEulerAngles = new Vector3(0, -90, 0);
        board.AddComponent<Venue.Engine.Scene.LayoutElement3D>();
        board.LocalScale = new Vector3(0.0022f);
        var handler = board.AddComponent<ProductProximityControls>();
        // The size is in the board's own units. With the scale of 0.0022 the click box comes to
        // about 0.94 by 1.79 in the holder's space.
        board.AddComponent<BoxCollider>().Size = new Vector3(425.43f, 813.91f, 1);
        handler.detailsCanvas = Node;
        handler.ThisProduct = product.VariationOf(variation);
        handler.variationList = variation;
        handler.isVariation = true;
        ShowDocument(board, "Product Pdf", "PictureCarosel", variation.images);
        // The board already has its pages and stays hidden until ChooseVariation finds it by name.
        board.SetActive(false);
    }

    public void OnClickColorVariation(VariationList variation, Node selectedButton) => ChooseVariation(variation, selectedButton);

    public void OnClickCustomVariation(VariationList variation, Node selectedButton) => ChooseVariation(variation, selectedButton);

    /// <summary>
    /// Shows the holder's children named like the variation and hides all others, the original
    /// model and the PDF board included.
    /// </summary>
    void ChooseVariation(VariationList variation, Node selectedButton)
    {
        Mark(selectedButton);
        if (!currentSelected.IsAlive()) return;
        // Runs over a copy of the child list, so changes to the children made by a handler cannot
        // break the loop.
        foreach (var child in currentSelected!.Children.ToList())
        {
            if (child.Name == (variation.name ?? ""))
            {
                if (child.GetComponent<ProductProximityControls>() is { } handler)
                {
                    // Tells a HideWhenLoaded routine that is still waiting to leave this node
                    // visible.
                    handler.shownByChoice = true;
                    // Opens the canvas with the variation's product. As the child's parent is this
                    // same holder, currentSelected does not change during the loop.
                    handler.OnMouseDownOverride();
                }
                child.SetActive(true);
            }
            else child.SetActive(false);
        }
        currentSelected.GetComponent<Venue.Engine.Scene.GridLayout3D>()?.Relayout();
    }

    public void OnClickOrigin(Node selectedButton)
    {
        Mark(selectedButton);
        if (!currentSelected.IsAlive()) return;
        foreach (var child in currentSelected!.Children.ToList())
        {
            // Children without a click handler are left as they are, unlike in ChooseVariation,
            // which hides whatever does not match.
            if (child.GetComponent<ProductProximityControls>() is not { } handler) continue;
            if (handler.isVariation) child.SetActive(false);
            else
            {
                handler.OnMouseDownOverride();
                child.SetActive(true);
            }
        }
        currentSelected.GetComponent<Venue.Engine.Scene.GridLayout3D>()?.Relayout();
    }

    void Mark(Node selected)
    {
        // Both panels are cleared, so a colour and a custom choice are not marked at the same
        // time. The mark is child 1 of a button; a button with fewer than two children has none.
        foreach (var panel in new[] { colorsPanel, customTypesPanel })
        {
            if (panel == null) continue;
            foreach (var b in panel.Children)
                if (b.ChildCount > 1) b.GetChild(1).SetActive(false);
        }
        if (selected.ChildCount > 1) selected.GetChild(1).SetActive(true);
    }

    /// <summary>
    /// A click on an original product calls this before Open replaces currentSelected, so it acts
    /// on the holder selected until then and returns that one to its original model.
    /// </summary>
    public void ResetVariations()
    {
        if (!currentSelected.IsAlive()) return;
        foreach (var child in currentSelected!.Children)
            if (child.GetComponent<ProductProximityControls>() is { } handler) child.SetActive(!handler.isVariation);
    }

    /// <summary>Hides the canvas, lays out its groups again and shows it.</summary>
    public void ResetCanvasLayout()
    {
        try
        {
            Node.SetActive(false);
            // The canvas has just been hidden, so the search has to include inactive nodes.
            if (Node.GetComponentInChildren<RectTransform>(includeInactive: true) is { } rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            Node.SetActive(true);
        }
        catch (Exception e)
        {
            DebugController.LogError("ResetCanvasLayout: " + e.Message);
        }
    }

    public void RemoveItemFromList()
    {
        try
        {
            foreach (var row in specItemPrefabList) if (row.IsAlive()) Runtime.Destroy(row);
            if (currentSelected.IsAlive())
            {
                currentSelected!.LocalEulerAngles = Vector3.Zero;
                // Removes all entries for this holder, however often SetSpecSheet has added it.
                SceneManagement.instance?.rotatingItems.RemoveAll(n => ReferenceEquals(n, currentSelected));
            }
            specItemPrefabList.Clear();
        }
        catch (Exception) { }
    }

    /// <summary>The close control: the sheet's rows go, the player moves again and the follow camera is put back on the avatar.</summary>
    public void CrossButton()
    {
        RemoveItemFromList();
        specSheet?.Node.SetActive(false);
        Node.SetActive(false);
        if (Runtime.FindObjectOfType<StarterAssetsInputs>() is { } inputs) inputs.cartEnabled = false;
        var follow = CameraStateDriver.instance?.followCamera;
        var avatar = WSClient.instance?.myAvatar;
        // The camera target is child 2 of the avatar, so at least three children are needed. When
        // this returns early the canvas is closed and cartEnabled is cleared already; only the
        // camera stays untouched.
        if (follow == null || !avatar.IsAlive() || avatar!.ChildCount < 3) return;
        follow.Follow = follow.LookAt = avatar.GetChild(2);
        follow.ShoulderOffset = currentShoulderOffset;
        follow.Damping = currentDamping.X;
        follow.IgnoreTag = avatar.Tag;
        follow.CameraCollisionFilter = currentLayerMask;
    }

    public void AddToCart(int quantity) => Cart?.UpdateInCart(product, quantity);

    public IEnumerator GetProductReview(string productID, string catalogID)
    {
        var request = new ProductReviewRequest { catalogId = catalogID ?? "", productId = productID ?? "" };
        yield return ProcessRequestProdcutReview(ApiCall.Platform("getReviewByProduct"), request);
    }

    /// <summary>The reviews are read and kept; the canvas shows none of them.</summary>
    public ProductReviewResponse? lastReviews;

    public IEnumerator ProcessRequestProdcutReview(string uri, ProductReviewRequest request)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(uri, request, r => reply = r);
        // Reviews are replaced only by a reply that decodes; otherwise lastReviews keeps its
        // former value.
        if (reply != null && ApiCall.TryDecode<ProductReviewResponse>(reply, "getReviewByProduct", out var reviews)) lastReviews = reviews;
    }

    static void Tint(Node button, string? colour)
    {
        // A colour that does not parse, or that parses to zero alpha, becomes mid grey, so the
        // button stays visible.
        if (button.GetComponent<Image>() is { } image) image.Color = Widgets.WidgetColor.Parse(colour) is { A: > 0 } c ? c : new Color(0.6f, 0.6f, 0.6f, 1);
    }

    static void Caption(Node button, string text)
    {
        if (button.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = text;
    }

    static void Bind(Node button, System.Action action)
    {
        var b = button.GetComponent<Button>();
        if (b == null) return;
        // Whatever listeners the button carries are dropped, so a press runs just the one action.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => action());
    }
}

/// <summary>The product sheet panel of the details canvas.</summary>
public sealed class ProductSpecSheet : Component
{
    public Label? productName, productPrice, productDescription, productSupplier, productCategory;
    public Node? specItemPrefab, specContent;
    public Product currentProduct = new();
    public Button? specViewMoreButton;
    public Node? specViewMorePanel, specViewMoreContentParent, specItemPrefabViewMore;

    public void Set(Label? label, string? text)
    {
        // A null text empties the label, so nothing of the product shown before remains.
        if (label != null) label.Text = text ?? "";
    }

    /// <summary>A row of an attribute: its name in child 0, its value in child 1's child 0.</summary>
    public Node? Row(Node? template, Node? parent, Scenes.Attribute attribute)
    {
        // Null tells the caller that no row was made, and both callers then add nothing to their
        // lists.
        if (template == null || parent == null) return null;
        var row = Runtime.Instantiate(template, parent);
        if (row.ChildCount > 0 && row.GetChild(0).GetComponent<Label>() is { } name) name.Text = attribute.name ?? "";
        if (row.ChildCount > 1 && row.GetChild(1).ChildCount > 0 && row.GetChild(1).GetChild(0).GetComponent<Label>() is { } value) value.Text = attribute.value ?? "";
        // Activated explicitly, so an inactive template still gives a visible row.
        row.SetActive(true);
        return row;
    }
}
