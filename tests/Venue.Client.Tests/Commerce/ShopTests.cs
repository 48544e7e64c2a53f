/*
 * Exercises the shop through one client world and one server that all tests of the class share:
 * tables, search, details, variations, PDF sheet, cart, checkout, address and card payment. Most
 * tests begin with FreshCart, open a product with Click, call the cart's or the details' methods
 * directly, and step the runtime until the effect shows. CheckoutWithTwoLamps, SayAddress and Pay
 * build on one another for the payment tests. Because state carries over, tests close the views
 * they opened and compare order counts with a count taken beforehand.
 */
using System.Numerics;
using Venue.Client.Commerce;
using Venue.Client.Session;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Commerce;

/// <summary>The shop server and one client world in its shop scene, shared by the tests of a class.</summary>
public sealed class ShopWorldFixture : IAsyncLifetime
{
    public ShopServerFixture Server { get; } = new();
    public ShopWorld World { get; private set; } = null!;

    /// <summary>
    /// The server has to be running before the world is made, since the world is built on it. World
    /// stays null until this has finished.
    /// </summary>
    public async Task InitializeAsync()
    {
        await Server.InitializeAsync();
        World = new ShopWorld(Server);
    }

    /// <summary>
    /// Takes things down in reverse order, so the client is gone before the server it talks to.
    /// </summary>
    public async Task DisposeAsync()
    {
        World.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>The shop in one signed-in scene: catalogue tables and search, details, cart, checkout, address and payment.</summary>
public sealed class ShopTests(ShopWorldFixture fixture) : IClassFixture<ShopWorldFixture>
{
    readonly ShopWorld _w = fixture.World;

    /// <summary>
    /// Clears what an earlier test left in the shared world: the cart's entries, and any keyword
    /// that hides products. A blank search brings back all the products the tables show.
    /// </summary>
    void FreshCart()
    {
        _w.Cart.ResetInCartItems();
        _w.Search("");
    }

    /// <summary>Clicks a product as the pointer would and steps a frame.</summary>
    void Click(string product)
    {
        // Calls the handler directly, so neither the camera nor anything standing in front of the
        // product matters.
        _w.Product(product).GetComponent<ProductProximityControls>()!.OnMouseDown();
        _w.Client.Runtime.Step(1);
    }

    [Fact]
    public void Each_table_shows_the_products_it_selected_in_a_row_of_its_capacity()
    {
        Assert.True(_w.Built, _w.Describe());
        // The capacities add up to 12, the value the catalogue's iterator is expected to reach
        // below, although only eight products end up shown.
        Assert.Equal(new[] { 3, 3, 6 }, _w.Catalogue.tables.Select(t => t.capacity));
        Assert.True(_w.Hud.CartEnable!.ActiveSelf);
        var home = _w.Catalogue.tables[0].tableObject!.Children.Single(c => c.Name == "Grid");
        Assert.Equal(new[] { "Table Lamp", "Ceramic Vase", "Wall Clock" }, home.Children.Where(c => c.GetComponent<ProductProximityControls>() != null).Select(c => c.Name));
        Assert.Equal(new Vector3(0, ProductCatalogueHandler.GridHeight, 0), home.LocalPosition);
        // Laid out along x and centred on the holder.
        var xs = home.Children.Where(c => c.GetComponent<ProductProximityControls>() != null).Select(c => c.LocalPosition.X).ToArray();
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2]);
        // In a centred row of three the outer two mirror each other, so their x values cancel out.
        // The last argument is the number of decimals compared.
        Assert.Equal(0, xs[0] + xs[2], 3);
        Assert.Equal(12, _w.Catalogue.iterator);
        // Dealt to the third table but selected by none: it stays hidden, in no holder.
        Assert.False(_w.Product("Speaker").ActiveSelf);
        Assert.Null(_w.Product("Speaker").Parent);
        Assert.NotNull(_w.Client.Runtime.FindObjectsOfType<CartObject>().SingleOrDefault(c => c.Node.Name == "Cart"));
    }

    /// <summary>
    /// The rows cover a single word, two words in mixed case that find two products, and a blank
    /// keyword that brings back all eight shown products. The Speaker is missing from the blank row
    /// because no table selected it.
    /// </summary>
    [Theory]
    [InlineData("mug", new[] { "Coffee Mug" })]
    [InlineData("MORNING goods", new[] { "Coffee Mug", "Teapot" })]
    [InlineData("", new[] { "Ceramic Vase", "Coffee Mug", "Cutting Board", "Headphones", "Smart Watch", "Table Lamp", "Teapot", "Wall Clock" })]
    public void A_keyword_search_shows_only_the_products_the_reply_lists(string keyword, string[] shown)
    {
        Assert.True(_w.Built);
        _w.Search(keyword);
        // The expected names are sorted here, so a row may list them in any order as long as Shown
        // returns its own names sorted.
        Assert.Equal(shown.Order().ToArray(), _w.Shown());
    }

    [Fact]
    public void A_search_nothing_matches_hides_every_product_and_shows_the_warning_until_the_next_success()
    {
        Assert.True(_w.Built);
        var bar = _w.Client.Runtime.FindObjectOfType<SearchBarProductCatalog>(includeInactive: true)!;
        _w.Search("unicorn saddle");
        Assert.Empty(_w.Shown());
        Assert.True(bar.warningTextAndSounds!.ActiveSelf);
        // Besides checking the recovery, the blank search leaves every table product visible for
        // the tests that follow.
        _w.Search("");
        Assert.Equal(8, _w.Shown().Length);
    }

    [Fact]
    public void The_host_keyboard_types_into_the_search_field_and_enter_keeps_the_text_and_searches_it()
    {
        FreshCart();
        var bar = _w.Client.Runtime.FindObjectOfType<SearchBarProductCatalog>(includeInactive: true)!;
        bar.inputField!.Text = "";
        // Each reply is held as a new object, so comparing references tells whether a search has
        // run, even if two replies had the same content.
        var before = _w.Catalogue.catalogueResponse;
        // Every message carries its text after the bar. The letters m and u arrive alone and must
        // not search; the last message brings g with a line break, which completes "mug" and
        // starts the search.
        WSClient.instance!.SendChatCharacter("sbpc|m");
        WSClient.instance.SendChatCharacter("sbpc|u");
        _w.Client.Runtime.Step(3);
        Assert.Same(before, _w.Catalogue.catalogueResponse);
        WSClient.instance.SendChatEnterCharacter("sbpc|g\n");
        Assert.True(_w.Client.StepUntil(() => !ReferenceEquals(before, _w.Catalogue.catalogueResponse), 10));
        _w.Client.Runtime.Step(2);
        Assert.Equal("mug", bar.inputField.Text);
        Assert.Equal(["Coffee Mug"], _w.Shown());
        // Removes the keyword again; otherwise only the mug would stay visible in the shared
        // world.
        FreshCart();
    }

    [Fact]
    public void A_product_click_opens_its_details_beside_it_and_the_sheet_lists_four_rows_then_all_on_view_more()
    {
        FreshCart();
        Click("Table Lamp");
        Assert.True(_w.Details.Node.ActiveSelf);
        Assert.Equal("Table Lamp", _w.Details.product.name);
        // With nothing in the cart yet, the canvas offers "Add to cart" and keeps the plus button
        // hidden.
        Assert.True(_w.Details.addToCartButton!.ActiveSelf);
        Assert.False(_w.Details.plusButton!.ActiveSelf);
        var lamp = _w.Product("Table Lamp");
        // Ahead of the node along its forward axis, by half its width and 0.8.
        var offset = _w.Details.Node.Position - lamp.Position;
        // A dot product above 0.99 allows about 8 degrees off the forward axis. It checks the
        // direction only, not the distance.
        Assert.True(Vector3.Dot(Vector3.Normalize(offset), lamp.Forward) > 0.99f);
        _w.Details.SetSpecSheet();
        var sheet = _w.Details.specSheet!;
        Assert.Equal("149.00 AED", sheet.productPrice!.Text);
        // The lamp has five specification rows. The sheet stops at four, which is why the "view
        // more" button is on, and the longer list then holds all five.
        Assert.Equal(4, _w.Details.specItemPrefabList.Count);
        Assert.True(sheet.specViewMoreButton!.Node.ActiveSelf);
        _w.Details.SpecItemViewMore();
        Assert.Equal(5, _w.Details.specItemPrefabViewMoreList.Count);
        _w.Details.SpecItemViewMoreCrossButton();
        _w.Details.CrossButton();
        // Closing has to empty the row list as well, or the rows would still be there when the
        // next sheet is filled.
        Assert.Empty(_w.Details.specItemPrefabList);
        Assert.False(_w.Details.Node.ActiveSelf);
    }

    [Fact]
    public void Variations_get_buttons_and_nodes_and_choosing_one_shows_it_alone_in_the_holder()
    {
        FreshCart();
        Click("Table Lamp");
        // One button for the original and one for each of the two variations: index 0 is the
        // original, so index 1 belongs to variationList[0], the red lamp.
        Assert.Equal(3, _w.Details.colorVariationsList.Count);
        Assert.False(_w.Details.customTypesPanel!.ActiveSelf);
        var holder = _w.Product("Table Lamp").Parent!;
        var red = holder.Children.Single(c => c.Name == "Red Lamp");
        var green = holder.Children.Single(c => c.Name == "Green Lamp");
        Assert.True(red.GetComponent<ProductProximityControls>()!.isVariation);
        Assert.NotNull(green.GetComponentInChildren<Venue.Client.Widgets.DocumentHandler>(includeInactive: true));
        // The red lamp's model gets up to ten seconds to import before it is chosen.
        _w.Client.StepUntil(() => red.GetComponent<Venue.Client.Scenes.GltfImport>()!.IsDone, 10);
        _w.Details.OnClickColorVariation(_w.Product("Table Lamp").GetComponent<ProductProximityControls>()!.ThisProduct.variationList[0], _w.Details.colorVariationsList[1]);
        _w.Client.Runtime.Step(2);
        Assert.Equal(new[] { "Red Lamp" }, holder.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        // With a variation chosen, _id holds the variation's own id and _idVariation the id of the
        // product it belongs to, which is easy to read the wrong way round.
        Assert.Equal("v-lamp-red", _w.Details.product._id);
        Assert.Equal("p-lamp", _w.Details.product._idVariation);
        Assert.True(_w.Details.colorVariationsList[1].GetChild(1).ActiveSelf);
        // Going back to the original takes the button at index 0 and needs no variation argument.
        _w.Details.OnClickOrigin(_w.Details.colorVariationsList[0]);
        Assert.Contains(holder.Children, c => c.Name == "Table Lamp" && c.ActiveSelf);
        Assert.DoesNotContain(holder.Children, c => c.Name == "Red Lamp" && c.ActiveSelf);
        // A second click on a product rebuilds its buttons and reuses its variation nodes.
        Click("Table Lamp");
        // Single fails on a duplicate, so this catches a second click that creates the variation
        // nodes anew.
        Assert.Single(holder.Children, c => c.Name == "Red Lamp");
        _w.Details.CrossButton();
    }

    [Fact]
    public void The_pdf_sheet_opens_on_a_storePdf_board_under_the_holder_and_opens_again_for_every_product()
    {
        FreshCart();
        Click("Table Lamp");
        // The lamp has no PDF pages, so its button stays hidden; the watch has three and shows it.
        Assert.False(_w.Details.pdfButton!.ActiveSelf);
        Click("Smart Watch");
        Assert.True(_w.Details.pdfButton.ActiveSelf);
        _w.Details.SetPdf();
        var holder = _w.Product("Smart Watch").Parent!;
        var board = holder.Children.Single(c => c.Name == ProductDetails.PdfBoardName);
        var pdf = board.GetComponentInChildren<Venue.Client.Widgets.DocumentHandler>(includeInactive: true)!;
        Assert.Equal("storePdf", pdf.sceneObject.document.orientation);
        Assert.Equal(3, pdf.sceneObject.document.images.Count);
        Assert.True(pdf.storePdfPanel!.ActiveSelf);
        // Another product with pages still offers its sheet, and the same product opens its board again.
        Click("Headphones");
        Assert.True(_w.Details.pdfButton.ActiveSelf);
        Click("Smart Watch");
        _w.Details.SetPdf();
        // The board is opened a second time for the same product, and exactly one may be left
        // under the holder.
        Assert.Single(holder.Children, c => c.Name == ProductDetails.PdfBoardName);
        _w.Details.CrossButton();
    }

    [Fact]
    public void Closing_the_pdf_board_brings_the_button_back_and_the_next_open_shows_the_pages_again()
    {
        FreshCart();
        Click("Smart Watch");
        var holder = _w.Product("Smart Watch").Parent!;
        // The second round is the point of the test: it passes only if closing the board puts back
        // everything that opening it needs.
        for (int round = 0; round < 2; round++)
        {
            _w.Details.SetPdf();
            Assert.False(_w.Details.pdfButton!.ActiveSelf);
            // The IsAlive check keeps a board destroyed in the first round from being counted,
            // should it still be listed among the children.
            var board = holder.Children.Single(c => c.Name == ProductDetails.PdfBoardName && c.IsAlive());
            var panel = board.GetComponentInChildren<Venue.Client.Widgets.DocumentHandler>(includeInactive: true)!.storePdfPanel!;
            var slides = panel.GetComponent<Venue.Client.Widgets.SlideshowInternalComponents>()!;
            Assert.True(panel.ActiveInHierarchy, $"round {round}: the pdf layout is not shown");
            // The pages arrive over several frames, so both the three textures and the sprite on
            // the slide are waited for.
            Assert.True(_w.Client.StepUntil(() => slides.texture2Ds.Count == 3 && slides.slide!.Sprite != null, 20), $"round {round}: {slides.texture2Ds.Count} pages");
            Assert.True(slides.crossButton!.Node.ActiveInHierarchy);
            // Beside the product, big enough to read: a few tenths of a metre, not millimetres.
            var width = slides.canvas!.RectTransform.Rect.Width * slides.canvas.Node.LossyScale.X;
            // The width in canvas units times the world scale gives metres: 800 units at a scale
            // of 0.001 would be 0.8, inside the range.
            Assert.InRange(width, 0.25f, 1.2f);
            slides.crossButton.OnClick.Invoke();
            _w.Client.Runtime.Step(1);
            Assert.False(board.IsAlive());
            Assert.True(_w.Details.pdfButton.ActiveSelf, $"round {round}: the pdf button did not come back");
            // The flag must be false again together with the button's return, so that the next
            // round starts from the same state as the first.
            Assert.False(_w.Details.InstantiatePdfPrefab);
        }
        _w.Details.CrossButton();
    }

    [Fact]
    public void Plus_and_minus_step_the_entry_and_the_hud_count_and_the_totals_follow()
    {
        FreshCart();
        Click("Table Lamp");
        // "Add to cart" puts one unit in at once, shown on the canvas and the HUD; a second press adds no entry.
        _w.Cart.SetAddToCart2();
        Assert.Equal("1", _w.Details.quantityText!.Text);
        Assert.Equal("1", _w.Cart.totalNumderOFproductsQuantityText!.Text);
        // The second press must leave both the number of entries and the quantity alone; raising
        // the quantity is the job of Plus.
        _w.Cart.SetAddToCart2();
        Assert.Single(_w.Cart.InCartItems);
        Assert.Equal(1, _w.Cart.InCartItems[0].quantity);
        for (int i = 0; i < 3; i++) _w.Cart.Plus();
        _w.Cart.Minus();
        // One unit from "Add to cart", three added and one taken away leave 3.
        Assert.Equal(3, _w.Cart.InCartItems[0].quantity);
        Assert.Equal("3", _w.Cart.totalNumderOFproductsQuantityText!.Text);
        Click("Coffee Mug");
        _w.Cart.SetAddToCart2();
        Assert.Equal(4, _w.Cart.TotalProductCount());
        // Three lamps at 149 and one mug at 35 make 482, over four units in all.
        Assert.Equal(3 * 149 + 35, _w.Cart.TotalProductPrice());
        // Plus works on the product clicked last, so all these presses go to the mug, the second
        // entry. There are more of them than the limit allows, and the quantity has to stop at
        // MaxQuantity.
        for (int i = 0; i < 120; i++) _w.Cart.Plus();
        Assert.Equal(CartSystem.MaxQuantity, _w.Cart.InCartItems[1].quantity);
        _w.Details.CrossButton();
    }

    [Fact]
    public void The_canvas_steppers_draw_their_sign_as_bars_a_hyphen_stroke_vanishes_at_reading_distance()
    {
        FreshCart();
        Click("Table Lamp");
        _w.Cart.SetAddToCart2();
        // Minus is drawn with one bar and plus with two, and both buttons must be visible once a
        // unit is in the cart.
        foreach (var (button, bars) in new[] { (_w.Details.minusButton!, 1), (_w.Details.plusButton!, 2) })
        {
            Assert.True(button.ActiveInHierarchy);
            // The button's own background is an Image too, so it is left out before the bars are
            // counted.
            var signs = button.GetComponentsInChildren<Image>(includeInactive: false).Where(i => !ReferenceEquals(i.Node, button))
                .Select(i => i.Node.GetComponent<RectTransform>()!.SizeDelta).ToList();
            Assert.Equal(bars, signs.Count);
            // A third of the button wide and thick enough to stay a few pixels at the canvas's scale.
            Assert.Contains(signs, s => s.X >= 30 && s.Y >= 8);
        }
        _w.Details.CrossButton();
    }

    [Fact]
    public void The_checkout_view_lays_the_cart_out_on_the_cart_places_with_the_total_board()
    {
        FreshCart();
        Click("Table Lamp");
        _w.Cart.SetAddToCart2();
        Click("Teapot");
        _w.Cart.SetAddToCart2();
        // Plus follows the teapot, which was clicked last, so the cart holds one lamp and two
        // teapots.
        _w.Cart.Plus();
        _w.Cart.CommandBarCartClicked(true);
        _w.Client.Runtime.Step(2);
        var cart = _w.Client.Runtime.FindObjectsOfType<CartObject>().Single(c => c.Node.Name == "Cart").Node;
        Assert.Equal(2, _w.Cart.SelectedItem.Count);
        // Frames take the slots in the order of the cart's entries: the lamp was added first and
        // gets slot 0.
        Assert.Equal(CartSystem.Slots[0], _w.Cart.SelectedItem[0].LocalPosition);
        Assert.Equal(CartSystem.Slots[1], _w.Cart.SelectedItem[1].LocalPosition);
        Assert.Same(cart, _w.Cart.SelectedItem[0].Parent);
        Assert.Equal("Table Lamp", _w.Cart.SelectedItem[0].Name);
        // The copy in the frame shows the entry's product alone; the table keeps its three.
        var copy = _w.Cart.SelectedItem[0].GetChild(_w.Cart.SelectedItem[0].ChildCount - 1);
        Assert.Equal(new[] { "Table Lamp" }, copy.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.True(copy.Children.Single(c => c.Name == "Table Lamp").GetComponent<ProductProximityControls>()!.inCartNow);
        // Laying out the cart must not disturb the table, so its three products are still on. The
        // pattern also skips children without the component, such as the PDF board.
        Assert.Equal(3, _w.Product("Wall Clock").Parent!.Children.Count(c => c.ActiveSelf && c.GetComponent<ProductProximityControls>() is { isVariation: false }));
        var total = _w.Cart.TotalGOInternal!.GetComponentInChildren<TotalAmount>(includeInactive: true)!;
        // One lamp at 149 and two teapots at 95 make 339.
        Assert.Equal("339.00 AED", total.text!.Text);
        Assert.True(_w.Cart.TotalGOInternal.GetComponentInChildren<BuyNow>(includeInactive: true)!.Node.Parent!.ActiveSelf);
        // Closes the checkout view again, since the next test uses the same world.
        _w.Cart.CommandBarCartClicked(false);
    }

    [Fact]
    public void The_frame_buttons_play_the_cart_clips_once_plus_puts_in_minus_and_cross_take_out()
    {
        FreshCart();
        Click("Table Lamp");
        _w.Cart.SetAddToCart2();
        Click("Teapot");
        _w.Cart.SetAddToCart2();
        _w.Details.CrossButton();
        _w.Cart.CommandBarCartClicked(true);
        _w.Client.Runtime.Step(2);
        var cart = _w.Client.Runtime.FindObjectsOfType<CartObject>().Single(c => c.Node.Name == "Cart").Node;
        var player = cart.GetComponent<Venue.Engine.Animation.ClipPlayer>();
        Assert.NotNull(player);
        var gate = cart.GetComponentsInChildren<Venue.Engine.Rendering.MeshRenderer>(includeInactive: true).Select(r => r.Node).First(n => n.Name == "Gate");
        // Kept as the reference that the gate's rotation is compared with, both during the clip
        // and after it.
        var rest = gate.LocalRotation;
        // The frame index matches the cart entry: 0 is the lamp, 1 the teapot.
        Node Button(int frame, string name) => _w.Cart.SelectedItem[frame].GetComponentsInChildren<CartButton>(includeInactive: true).First(b => b.Node.Name == name).Node;

        // "+": one more lamp, and the basket takes it in: the gate folds out while the clip runs, and is back once it is over.
        Button(0, "PlusButton").GetComponent<PlusButton>()!.OnMouseDown();
        Assert.Equal(2, _w.Cart.InCartItems[0].quantity);
        Assert.Equal("AddToCart", player!.Current?.Name);
        // Divides seconds by the length of a step to get whole frames. This stops 0.35 seconds
        // into the clip, while the gate is still turned.
        _w.Client.Runtime.Step((int)(0.35f / _w.Client.Runtime.StepSeconds));
        Assert.True(player.IsPlaying);
        // A quaternion and its negative are the same rotation, so both ends of the range mean "at
        // rest". Within 0.99 the gate has turned by more than about 16 degrees.
        Assert.True(Quaternion.Dot(rest, gate.LocalRotation) is > -0.99f and < 0.99f);
        _w.Client.Runtime.Step((int)(1f / _w.Client.Runtime.StepSeconds));
        Assert.False(player.IsPlaying);
        // The absolute value accepts either sign of the quaternion, for the same reason.
        Assert.True(MathF.Abs(Quaternion.Dot(rest, gate.LocalRotation)) > 0.9999f);

        // "-" and "x" play the clip of an item going back (the press of the frame's first button runs them all).
        foreach (var (frame, name) in new[] { (0, "MinusButton"), (1, "CrossButton") })
        {
            Button(frame, name).GetComponent<CartButton>()!.OnMouseDown();
            Assert.Equal("RemoveFromCart", player.Current?.Name);
            Assert.True(player.IsPlaying);
            // Lets the clip run out, so that IsPlaying after the next press can only come from
            // that press.
            _w.Client.StepUntil(() => !player.IsPlaying, 3);
        }
        // Minus took the lamps from two to one and the cross removed the teapot, which leaves one
        // entry with one unit.
        Assert.Equal(1, _w.Cart.InCartItems.Single().quantity);
        _w.Cart.CommandBarCartClicked(false);
    }

    [Fact]
    public void A_press_through_a_panel_in_front_leaves_the_checkout_buttons_behind_it_alone()
    {
        // The card dialog stands over the checkout view: a click into its fields reaches the buttons behind it too.
        FreshCart();
        Click("Table Lamp");
        _w.Cart.SetAddToCart2();
        _w.Details.CrossButton();
        _w.Cart.CommandBarCartClicked(true);
        _w.Client.Runtime.Step(2);
        var buttons = _w.Cart.SelectedItem[0].GetComponentsInChildren<CartButton>(includeInactive: true);
        // Goes through OnPointerDown and not OnMouseDown, because the event data tells the button
        // whether a panel lies under the pointer.
        void Press(string name, bool overPanel) =>
            buttons.First(b => b.Node.Name == name).OnPointerDown(new Venue.Engine.Input.PointerEventData { IsOverUi = overPanel });

        // Any of the three presses getting through would show: plus would raise the quantity,
        // minus would lower it and the cross would remove the entry.
        foreach (var name in new[] { "PlusButton", "MinusButton", "CrossButton" }) Press(name, overPanel: true);
        Assert.Equal(1, _w.Cart.InCartItems.Single().quantity);
        Assert.True(_w.Cart.SelectedItem[0].IsAlive());

        // The same button pressed with no panel in front must work, which proves that the presses
        // above were ignored and not merely dead.
        Press("PlusButton", overPanel: false);
        Assert.Equal(2, _w.Cart.InCartItems.Single().quantity);
        _w.Cart.CommandBarCartClicked(false);
    }

    /// <summary>Fills a cart of two lamps and opens the checkout view.</summary>
    void CheckoutWithTwoLamps()
    {
        // Plus has to come before the details are closed, as it acts on the product opened there.
        // The wait at the end is for the address line, which fills in after the view opens.
        FreshCart();
        Click("Table Lamp");
        _w.Cart.SetAddToCart2();
        _w.Cart.Plus();
        _w.Details.CrossButton();
        _w.Cart.CommandBarCartClicked(true);
        _w.Client.StepUntil(() => Board.shipmentTextField!.Text.Length > 0, 10);
    }

    /// <summary>
    /// Looked up on each use and not kept, so it follows TotalGOInternal when the checkout view is
    /// opened again.
    /// </summary>
    ShipmentAddress Board => _w.Cart.TotalGOInternal!.GetComponentInChildren<ShipmentAddress>(includeInactive: true)!;

    void SayAddress(string text)
    {
        var mic = _w.Cart.TotalGOInternal!.GetComponentInChildren<ShippingAddressAudioControls>(includeInactive: true)!;
        mic.OnAudioResponse(text);
        // The condition is never true, so this simply runs the world for its full 0.3 seconds.
        _w.Client.StepUntil(() => false, 0.3);
    }

    /// <summary>Presses the board's card terminal and pays with a card in the desktop dialog.</summary>
    PaymentCanvasHandler Pay(string number, string expiry = "12/39")
    {
        var board = _w.Cart.TotalGOInternal!;
        var canvas = PaymentCanvasHandler.Find(_w.Client.Runtime)!;
        // Both outcomes outlive a payment in the shared world. They are cleared first, or the wait
        // at the end could stop at once on an earlier result.
        canvas._Text!.Text = "";
        _w.Cart.lastOrderResult = "";
        // "Buy now" comes before the terminal, which must be active in the hierarchy by the time
        // it is pressed.
        board.GetComponentInChildren<BuyNow>(includeInactive: true)!.OnMouseDown();
        var card = board.GetComponentsInChildren<PaymentUIControls>(includeInactive: true).Single(t => t.Node.Name == "CardTerminal");
        Assert.True(card.Node.ActiveInHierarchy);
        card.OnMouseDown();
        var dialog = _w.Client.Runtime.FindObjectOfType<DesktopPaymentModule>(includeInactive: true)!;
        Assert.True(dialog.panel!.ActiveSelf);
        dialog.holderField!.Text = "Maya Haddad";
        dialog.numberField!.Text = number;
        dialog.expiryField!.Text = expiry;
        dialog.securityField!.Text = "123";
        dialog.Pay();
        // The dialog empties the number once it has accepted the card. It keeps the number after a
        // mistake, so this helper suits only details that the dialog lets through.
        Assert.Equal("", dialog.numberField.Text);
        // Ends on either outcome, an error on the canvas or a result for the order, and in both
        // cases only once the cross button is showing. The caller checks which of the two it was.
        _w.Client.StepUntil(() => canvas.crossButton!.ActiveSelf && (canvas._Text.Text.StartsWith(PaymentCanvasHandler.ErrorText, StringComparison.Ordinal)
            || _w.Cart.lastOrderResult.Length > 0), 15);
        return canvas;
    }

    [Fact]
    public void The_board_shows_the_registered_address_or_the_notice_and_a_spoken_address_is_registered()
    {
        CheckoutWithTwoLamps();
        var first = Board.shipmentTextField!.Text;
        // Both texts are allowed because the tests share a server: the notice shows if no address
        // is registered yet, otherwise the one an earlier test left.
        Assert.True(first == ShipmentAddress.NoAddress || first.EndsWith(",,", StringComparison.Ordinal), first);
        SayAddress("12 Palm Street Dubai");
        // Right after speaking, the field shows the bare words. Opening the view again shows the
        // registered address, where two commas follow the first line.
        Assert.Equal("12 Palm Street Dubai", Board.shipmentTextField.Text);
        _w.Cart.CommandBarCartClicked(true);
        _w.Client.StepUntil(() => Board.shipmentTextField!.Text.Length > 0, 10);
        Assert.Equal("12 Palm Street Dubai,,", Board.shipmentTextField!.Text);
        _w.Cart.CommandBarCartClicked(false);
    }

    [Fact]
    public async Task A_test_card_pays_and_the_order_is_created_priced_by_the_server_and_the_cart_empties()
    {
        CheckoutWithTwoLamps();
        SayAddress("4 Marina Walk");
        // Other tests create orders on the same server, so only the difference from this count is
        // meaningful.
        int before = (await fixture.Server.Orders()).Count;
        var canvas = Pay("4242 4242 4242 4242");
        Assert.StartsWith("Payment Successful with the TransactionID: TX-", canvas._Text!.Text);
        Assert.Equal("SUCCESS", _w.Cart.lastOrderResult);
        Assert.Empty(_w.Cart.InCartItems);
        Assert.Equal("", _w.Cart.totalNumderOFproductsQuantityText!.Text);
        var orders = await fixture.Server.Orders();
        Assert.Equal(before + 1, orders.Count);
        // The newest order is the last in the list.
        var order = orders[^1]!;
        // Two lamps at 149 make 298.
        Assert.Equal("298.00 AED", (string)order["total"]!);
        Assert.Equal("4 Marina Walk", (string)order["address"]!["line1"]!);
        Assert.Equal(2, (int)order["items"]![0]!["quantity"]!);
        // The card number must not reach the log, neither run together nor in the spaced form in
        // which it was typed.
        Assert.DoesNotContain("4242424242424242", _w.Client.LogText());
        Assert.DoesNotContain("4242 4242", _w.Client.LogText());
        // The canvas hides itself 10 s after the result.
        _w.Client.Runtime.Step(30);
        // Thirty steps after the payment the result must still be readable.
        Assert.True(canvas.Node.ActiveSelf);
        _w.Client.StepUntil(() => !canvas.Node.ActiveSelf, 1);
        _w.Cart.CommandBarCartClicked(false);
    }

    [Fact]
    public async Task A_declined_card_shows_the_error_and_creates_no_order()
    {
        CheckoutWithTwoLamps();
        SayAddress("4 Marina Walk");
        int before = (await fixture.Server.Orders()).Count;
        var canvas = Pay("4000 0000 0000 0002");
        Assert.Equal("Payment Error: Your card was declined.", canvas._Text!.Text);
        Assert.False(canvas.Loader!.ActiveSelf);
        // A declined card leaves the lamp entry in the cart, so the visitor can try again with
        // another card.
        Assert.Single(_w.Cart.InCartItems);
        Assert.Equal(before, (await fixture.Server.Orders()).Count);
        _w.Cart.CommandBarCartClicked(false);
    }

    /// <summary>
    /// A missing, different or spaced separator becomes a slash, a one-digit month gets a leading
    /// zero and a four-digit year keeps its last two digits. Five digits without a separator fit no
    /// such form and come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("1239", "12/39")]
    [InlineData("12/39", "12/39")]
    [InlineData("12-39", "12/39")]
    [InlineData("3/2039", "03/39")]
    [InlineData("12 / 39", "12/39")]
    [InlineData("12345", "12345")]
    public void The_card_dialog_reads_an_expiry_typed_without_its_slash(string typed, string sent) =>
        Assert.Equal(sent, DesktopPaymentModule.NormalExpiry(typed));

    [Fact]
    public async Task A_mistake_in_the_card_dialog_keeps_it_open_with_the_card_and_the_expiry_typed_as_digits_pays()
    {
        CheckoutWithTwoLamps();
        SayAddress("4 Marina Walk");
        var board = _w.Cart.TotalGOInternal!;
        board.GetComponentInChildren<BuyNow>(includeInactive: true)!.OnMouseDown();
        board.GetComponentsInChildren<PaymentUIControls>(includeInactive: true).Single(t => t.Node.Name == "CardTerminal").OnMouseDown();
        var dialog = _w.Client.Runtime.FindObjectOfType<DesktopPaymentModule>(includeInactive: true)!;
        // The dialog names every approved test card.
        var note = dialog.panel!.GetComponentsInChildren<Label>(includeInactive: true).Single(l => l.Node.Name == "TestNote").Text;
        Assert.Contains("5555 5555 5555 4444", note);
        // Each row has one mistake and is otherwise valid: a month of 13, a year of one digit, a
        // security code of two digits.
        foreach (var (expiry, cvv) in new[] { ("13/39", "123"), ("12/3", "123"), ("12/39", "12") })
        {
            dialog.holderField!.Text = "Maya Haddad";
            dialog.numberField!.Text = "5555 5555 5555 4444";
            dialog.expiryField!.Text = expiry;
            dialog.securityField!.Text = cvv;
            dialog.Pay();
            _w.Client.Runtime.Step(2);
            Assert.True(dialog.panel.ActiveSelf, expiry);
            // Unlike an accepted payment, a mistake keeps the card number, so the visitor need
            // only correct the wrong field.
            Assert.Equal("5555 5555 5555 4444", dialog.numberField.Text);
            Assert.NotEqual("", dialog.messageText!.Text);
        }
        // Leaves the failed attempts behind before Pay presses the terminal and fills the dialog
        // from the start.
        dialog.Cancel();
        int before = (await fixture.Server.Orders()).Count;
        // The expiry goes in as plain digits this time and must be accepted as 12/39.
        var canvas = Pay("5555 5555 5555 4444", "1239");
        Assert.StartsWith("Payment Successful with the TransactionID: TX-", canvas._Text!.Text);
        Assert.Equal(before + 1, (await fixture.Server.Orders()).Count);
        _w.Cart.CommandBarCartClicked(false);
    }

    [Fact]
    public async Task A_payment_at_the_pay_point_says_what_was_paid_for_and_makes_no_order()
    {
        FreshCart();
        Click("Teapot");
        // The teapot is there only to show at the end that a payment at the pay point leaves the
        // cart untouched.
        _w.Cart.SetAddToCart2();
        _w.Details.CrossButton();
        // The pay point is found by its total, the single one not tied to the cart; its root then
        // holds the terminal to press.
        var widget = _w.Client.Runtime.FindObjectsOfType<TotalAmount>().Single(t => !t.isCart).Node.Root;
        var card = widget.GetComponentsInChildren<PaymentUIControls>(includeInactive: true).Single(t => t.Node.Name == "CardTerminal");
        var canvas = PaymentCanvasHandler.Find(_w.Client.Runtime)!;
        int before = (await fixture.Server.Orders()).Count;
        card.OnMouseDown();
        var dialog = _w.Client.Runtime.FindObjectOfType<DesktopPaymentModule>(includeInactive: true)!;
        Assert.Equal("Pay 200.00 AED", dialog.amountText!.Text);
        dialog.holderField!.Text = "Maya Haddad";
        dialog.numberField!.Text = "4242 4242 4242 4242";
        dialog.expiryField!.Text = "12/39";
        dialog.securityField!.Text = "123";
        dialog.Pay();
        // Waits for the canvas text and not for an order result, since this payment creates no
        // order.
        Assert.True(_w.Client.StepUntil(() => canvas._Text!.Text.StartsWith("Payment Successful with the TransactionID: TX-", StringComparison.Ordinal), 15), canvas._Text!.Text);
        Assert.StartsWith("Paid 200.00 AED at PayPoint.", canvas.orderText!.Text);
        Assert.Single(_w.Cart.InCartItems);
        Assert.Equal(before, (await fixture.Server.Orders()).Count);
        // Closes the result at once, so it does not stand in the shared world for the next test.
        canvas.Close();
    }
}
