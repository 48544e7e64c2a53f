/*
 * Puts a teapot in the cart, loads a scene without tables and checks that the shop's panels are
 * hidden while the cart entry survives. It has a fixture world of its own because the scene change
 * would spoil a shared one.
 */
using Venue.Client.Commerce;

namespace Venue.Client.Tests.Commerce;

/// <summary>Leaving the shop for a place without tables (its own world: the scene changes).</summary>
public sealed class ShopLeaveTests(ShopWorldFixture fixture) : IClassFixture<ShopWorldFixture>
{
    readonly ShopWorld _w = fixture.World;

    [Fact]
    public void The_search_panel_and_the_hud_cart_stay_behind_in_the_shop_and_the_cart_keeps_its_entries()
    {
        Assert.True(_w.Built, _w.Describe());
        var bar = _w.Client.Runtime.FindObjectOfType<SearchBarProductCatalog>(includeInactive: true)!;
        Assert.True(bar.Node.ActiveSelf);
        Assert.True(_w.Hud.CartEnable!.ActiveSelf);
        _w.Product("Teapot").GetComponent<ProductProximityControls>()!.OnMouseDown();
        _w.Cart.SetAddToCart2();

        // Read before the load starts, so that the wait below ends on the new scene and not on the
        // shop already built.
        int before = _w.Scene.builtScenes;
        _w.Scene.loadSceneEx("demo-hall");
        Assert.True(_w.Client.StepUntil(() => _w.Scene.builtScenes > before, 60), _w.Describe());
        Assert.False(bar.Node.ActiveSelf);
        Assert.False(_w.Hud.CartEnable.ActiveSelf);
        Assert.False(_w.Hud.CartDisable!.ActiveSelf);
        Assert.False(_w.Details.Node.ActiveSelf);
        Assert.Single(_w.Cart.InCartItems);
    }
}
