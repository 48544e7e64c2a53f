using Venue.Client.Commerce;
using Venue.Client.VR;
using Venue.Engine.Headset;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Commerce;

/// <summary>The shop reached only through select proxies, as the headset's controller ray reaches it.</summary>
public sealed class ShopHeadsetTests : IClassFixture<ShopWorldFixture>
{
    readonly ShopWorldFixture _fixture;
    readonly ShopWorld _w;

    public ShopHeadsetTests(ShopWorldFixture fixture)
    {
        _fixture = fixture;
        _w = fixture.World;
    }

    /// <summary>The proxies under a node whose router holds a reference of the given kind.</summary>
    static List<InteractableEventVR> Proxies(Node node, Func<InteractableEventVR, bool> kind) =>
        node.GetComponentsInChildren<InteractableEventVR>(includeInactive: true).Where(kind).ToList();

    List<InteractableEventVR> ProductProxies(string name)
    {
        var product = _w.Product(name);
        _w.Client.StepUntil(() => Proxies(product, p => p.productProximityControls != null).Count > 0, 10);
        return Proxies(product, p => p.productProximityControls != null);
    }

    [Fact]
    public void Every_mesh_of_a_product_gets_a_mesh_collider_and_a_proxy_whose_hover_and_select_are_the_products()
    {
        var lamp = _w.Product("Table Lamp");
        var handler = lamp.GetComponent<ProductProximityControls>()!;
        var proxies = ProductProxies("Table Lamp");
        var meshes = lamp.GetComponentsInChildren<Venue.Engine.Rendering.MeshFilter>(includeInactive: true);
        Assert.NotEmpty(meshes);
        // One per mesh, and one on the click box round the model (the first thing a ray meets).
        Assert.Equal(meshes.Count + 1, proxies.Count);
        Assert.Contains(proxies, p => ReferenceEquals(p.GetComponent<RayInteractable>()!.Surface, lamp.GetComponent<BoxCollider>()));
        foreach (var proxy in proxies.Where(p => p.Node.Parent != lamp))
        {
            Assert.Same(handler, proxy.productProximityControls);
            Assert.Same(proxy.Node.Parent!.GetComponent<MeshCollider>(), proxy.GetComponent<RayInteractable>()!.Surface);
        }
        // Enabled again (hidden and shown by a search), the product keeps one proxy per mesh.
        _w.Search("Teapot");
        _w.Search("");
        Assert.Equal(proxies.Count, Proxies(lamp, p => p.productProximityControls != null).Count);

        _w.Cart.ResetInCartItems();
        proxies[0].OnSelect();
        _w.Client.Runtime.Step(1);
        Assert.True(_w.Details.Node.ActiveSelf);
        Assert.Equal("Table Lamp", _w.Details.product.name);
        _w.Details.CrossButton();
    }

    [Fact]
    public async Task A_headset_visitor_adds_a_product_steps_it_on_the_cart_pays_by_card_and_the_order_is_listed()
    {
        _w.Cart.ResetInCartItems();
        ProductProxies("Teapot")[0].OnSelect();
        _w.Client.Runtime.Step(1);
        _w.Cart.SetAddToCart2();
        _w.Cart.CommandBarCartClicked(true);
        _w.Client.Runtime.Step(2);
        var frame = _w.Cart.SelectedItem.Single();

        // The frame's plus button, then its copy of the product, answer the ray.
        var plus = Proxies(frame, p => p.cartButton is PlusButton).Single();
        int before = _w.Cart.InCartItems[0].quantity;
        plus.OnSelect();
        Assert.Equal(before + 1, _w.Cart.InCartItems[0].quantity);
        var copy = frame.GetChild(frame.ChildCount - 1);
        var copied = Proxies(copy, p => p.productProximityControls != null && p.Node.ActiveInHierarchy);
        Assert.NotEmpty(copied);
        Assert.All(copied, p => Assert.True(p.productProximityControls!.inCartNow));
        copied[0].OnSelect();
        Assert.True(_w.Details.Node.ActiveSelf);
        Assert.False(_w.Details.colorsPanel!.ActiveSelf);
        _w.Details.CrossButton();

        var board = _w.Cart.TotalGOInternal!;
        // The board asks the server for the registered address when it opens; its answer (none) must not come after
        // the spoken one and put the notice back.
        var registered = board.GetComponentInChildren<ShipmentAddress>(includeInactive: true)!;
        Assert.True(_w.Client.StepUntil(() => (registered.shipmentTextField?.Text ?? "").Length > 0, 30), "the board never got its address");
        board.GetComponentInChildren<ShippingAddressAudioControls>(includeInactive: true)!.OnAudioResponse("4 Marina Walk");
        _w.Client.Runtime.Step(1);
        Proxies(board, p => p.buyNow != null).Single().OnSelect();
        var card = board.GetComponentsInChildren<PaymentUIControls>(includeInactive: true).Single(t => t.Node.Name == "CardTerminal");
        Assert.True(card.Node.ActiveInHierarchy);
        _w.Client.Runtime.Step(1);
        Proxies(card.Node, p => p.paymentUIControls == card).Single().OnSelect();
        var dialog = _w.Client.Runtime.FindObjectOfType<DesktopPaymentModule>(includeInactive: true)!;
        Assert.True(dialog.panel!.ActiveSelf);
        int orders = (await _fixture.Server.Orders()).Count;
        _w.Cart.lastOrderResult = "";
        dialog.holderField!.Text = "Maya Haddad";
        dialog.numberField!.Text = "4242 4242 4242 4242";
        dialog.expiryField!.Text = "12/39";
        dialog.securityField!.Text = "123";
        dialog.Pay();
        Assert.True(_w.Client.StepUntil(() => _w.Cart.lastOrderResult.Length > 0, 60), _w.Describe());
        Assert.Equal("SUCCESS", _w.Cart.lastOrderResult);
        var listed = (await _fixture.Server.Orders());
        Assert.Equal(orders + 1, listed.Count);
        Assert.Equal("Teapot", (string)listed[^1]!["items"]![0]!["name"]!);

        // Shop more closes the view through its proxy too.
        var shopMore = Proxies(board, p => p.cartButton is ShopMore).Single();
        shopMore.OnSelect();
        Assert.True(_w.Hud.CartEnable!.ActiveSelf);
    }
}
