/*
 * Plays one whole purchase in a real window through the headset's ray, from the built store to the
 * order listed over HTTP. The single test works through local functions: Face places the visitor,
 * PointAt moves the mouse to aim the ray, and Trigger presses the key that selects what is
 * hovered. All of them act on the same world, which moves on only when it is stepped, so each
 * action is followed by steps or a bounded wait. The stages must stay in order, since each starts
 * from the state the one before it left. Screenshots are saved along the way.
 */
using System.Numerics;
using Venue.Client.Commerce;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Player;
using Venue.Client.VR;
using Venue.Engine.Headset;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Commerce;

/// <summary>The store in VR mode in a real window: the ray opens a product, adds it, and the visitor pays by card.</summary>
public sealed class ShopHeadsetWindowTests(LocalServerFixture server) : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// An unset or empty VENUE_TEST_SHOTS falls back to a folder under the system's temporary path.
    /// </summary>
    static string ShotDir => Environment.GetEnvironmentVariable("VENUE_TEST_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "venue-shop-vr-shots");

    [WindowFact]
    public void A_headset_visitor_buys_a_product_with_the_ray_and_the_order_is_listed()
    {
        using var visit = new WindowVisit(server, "Venue store VR", ShotDir, "demo-store");
        visit.AssertWindowOpened();
        var w = visit.World;
        // The test world's own "Ground" would stand in for the client's (which holds the settings the catalogue reads).
        w.Ground.Name = "TestWorldGround";
        var input = InputState.Current;
        // The pattern is false while the instance is still null, so the wait also covers the time
        // before the scene manager exists.
        Assert.True(w.StepUntil(() => SceneManagement.instance is { builtScenes: > 0 }, 300), "the store was not built");
        var catalogue = w.Runtime.FindObjectOfType<ProductCatalogueHandler>(includeInactive: true)!;
        static bool HasProxy(Node p) => p.GetComponentsInChildren<InteractableEventVR>().Any(r => r.productProximityControls != null);
        Assert.True(w.StepUntil(() => catalogue.Products.Count(p => p.ActiveInHierarchy) > 0, 60),
            $"no product shown ({catalogue.Products.Count} loaded, {catalogue.tables.Count} tables, {w.Runtime.FindObjectsOfType<ProductProximityControls>(includeInactive: true).Count} handlers)\n"
            + string.Join("\n", w.LogText().Split('\n').Where(l => l.Contains("atalog", StringComparison.OrdinalIgnoreCase) || l.Contains("roduct", StringComparison.Ordinal) || l.Contains("rror", StringComparison.Ordinal)).TakeLast(25)));
        // All is true for an empty sequence, so the wait above for a first active product keeps
        // this one from passing with nothing shown.
        Assert.True(w.StepUntil(() => catalogue.Products.Where(p => p.ActiveInHierarchy).All(HasProxy), 60),
            "products without proxies: " + string.Join("; ", catalogue.Products.Where(p => p.ActiveInHierarchy && !HasProxy(p))
                .Select(p => string.Join(",", p.SelfAndDescendants().Take(6).Select(n => n.Name + "[" + string.Join("/", n.Components.Select(c => c.GetType().Name)) + "]")))));
        // A product's video plays on the store's own screen by the tables, not on one spawned out of sight.
        Assert.False(string.IsNullOrEmpty(SceneManagement.instance!.GetClosestVideo()), "the store has no video screen");
        VRManager.Instance!.SetVRMode(true);
        var headset = HeadsetSimulator.Of(w.Runtime);
        Assert.True(headset.Active);
        var player = ThirdPersonController.instance!;
        // Counts 60 steps to a second and cuts off any fraction: Seconds(0.5) runs 30 steps,
        // Seconds(1.5) runs 90.
        void Seconds(double s) { for (int i = 0; i < (int)(s * 60); i++) w.Runtime.Step(1); }
        void Trigger()
        {
            // The key stays down across one step so that a frame sees it pressed. The two steps
            // after the release let the world react before the caller asserts.
            input.ReportKey(Key.T, true);
            w.Runtime.Step(1);
            input.ReportKey(Key.T, false);
            w.Runtime.Step(2);
        }
        // Points the ray at the node's parts until a surface of one of its proxies is hovered.
        bool PointAt(Node target, Func<RayInteractable, bool>? which = null)
        {
            var cam = Camera.Main!;
            // Tries each visible part in turn, because the centre of one may be hidden behind
            // something else or lie off the screen.
            foreach (var r in target.GetComponentsInChildren<Renderer>().Where(r => r.Node.ActiveInHierarchy))
            {
                var p = cam.WorldToScreenPoint(r.Bounds.Center);
                // A Z of zero or less lies at or behind the camera, where the projected X and Y
                // are no use for aiming.
                if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > Screen.Width || p.Y > Screen.Height) continue;
                // Screen points count Y from the bottom and the mouse from the top: at a height of
                // 720, a point at Y 200 needs the mouse at 520.
                input.ReportMousePosition(new Vector2(p.X, Screen.Height - p.Y));
                w.Runtime.Step(2);
                // Without a predicate, a hit counts when the hovered surface sits under the
                // target; a predicate replaces that test entirely.
                if (headset.Hovered is { } h && (which?.Invoke(h) ?? h.Node.IsChildOf(target))) return true;
            }
            return false;
        }
        void Face(Vector3 at, Vector3 target)
        {
            // The yaw is measured from +Z towards +X, so a target straight along +X gives 90
            // degrees. A difference in height does not tilt the visitor.
            var d = target - at;
            player.PlaceAt(at, new Vector3(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0));
            Seconds(1.5);
        }

        var product = catalogue.Products.First(p => p.ActiveInHierarchy);
        var details = w.Runtime.FindObjectOfType<ProductDetails>(includeInactive: true)!;
        // The forward axis is flattened and normalised again, so the 2.2 in the next line is a
        // distance along the floor even for a tilted product.
        var ahead = Vector3.Normalize(product.Forward with { Y = 0 });
        Face((product.Position + ahead * 2.2f) with { Y = 0 }, product.Position);
        visit.Shot("v01-store-vr");
        Assert.True(PointAt(product), $"the ray found no proxy of {product.Name}");
        visit.Shot("v02-ray-on-product");
        Trigger();
        Assert.True(details.Node.ActiveSelf, "the select did not open the details");
        Seconds(0.5);
        // The canvas's "Add to cart": the ray presses a world panel's button.
        var add = details.addToCartButton!.GetComponent<Button>()!;
        var rect = add.RectTransform;
        // The rect's centre is taken in the button's own space, since the node's origin follows
        // the pivot and need not be the middle.
        var centre = add.Node.TransformPoint(new Vector3(rect.Rect.Center.X, rect.Rect.Center.Y, 0));
        var sp = Camera.Main!.WorldToScreenPoint(centre);
        input.ReportMousePosition(new Vector2(sp.X, Screen.Height - sp.Y));
        w.Runtime.Step(2);
        visit.Shot("v03-details");
        Trigger();
        var cart = w.Runtime.FindObjectOfType<CartSystem>(includeInactive: true)!;
        Assert.True(w.StepUntil(() => cart.InCartItems.Count == 1, 10), "Add to cart was not pressed");
        Assert.Equal(1, cart.InCartItems[0].quantity);
        Seconds(0.3);
        visit.Shot("v03b-steppers");

        // The HUD's Cart: the checkout view.
        var hud = HandleButtons.Instance!;
        // The HUD button is invoked directly; the ray takes over again on the checkout board.
        hud.CartEnable!.GetComponent<Button>()!.OnClick.Invoke();
        Seconds(2);
        var board = cart.TotalGOInternal!;
        board.GetComponentInChildren<ShippingAddressAudioControls>(includeInactive: true)!.OnAudioResponse("4 Marina Walk");
        Seconds(1);
        visit.Shot("v04-checkout");
        var buy = board.GetComponentInChildren<BuyNow>()!;
        Assert.True(PointAt(buy.Node), "the ray found no proxy on Buy now");
        Trigger();
        // Selected by node name; Single fails the test when the board has no such terminal or more
        // than one.
        var terminal = board.GetComponentsInChildren<PaymentUIControls>().Single(t => t.Node.Name == "CardTerminal");
        Seconds(0.3);
        Assert.True(PointAt(terminal.Node), "the ray found no proxy on the card terminal");
        Trigger();
        var dialog = w.Runtime.FindObjectOfType<DesktopPaymentModule>(includeInactive: true)!;
        Assert.True(dialog.panel!.ActiveSelf, "the card terminal did not open the card dialog");
        dialog.holderField!.Text = "Maya Haddad";
        dialog.numberField!.Text = "4242 4242 4242 4242";
        // Typed without a slash on purpose: the dialog reads 1239 as 12/39.
        dialog.expiryField!.Text = "1239";
        dialog.securityField!.Text = "123";
        visit.Shot("v05-card-dialog");
        dialog.payButton!.OnClick.Invoke();
        // Waits for any outcome, not for success, so that a failed order shows its own text in the
        // comparison below.
        Assert.True(w.StepUntil(() => cart.lastOrderResult.Length > 0, 20), "no order outcome");
        Assert.Equal("SUCCESS", cart.lastOrderResult);
        Seconds(0.5);
        visit.Shot("v06-paid");
        // The order as the agent tool lists it.
        using var http = new HttpClient();
        // The key is trimmed because a header value must not carry a line break from the end of
        // the file.
        http.DefaultRequestHeaders.Add("X-Admin-Key", File.ReadAllText(Path.Combine(server.Server.DataDir, "admin.key")).Trim());
        // The test method is synchronous, so the request is waited for in place. Trimming the base
        // address avoids a double slash before the path.
        var reply = http.PostAsync(server.Server.BaseUrl.TrimEnd('/') + "/admin/agent", new StringContent("{\"action\":\"orders\"}", System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        var orders = System.Text.Json.Nodes.JsonNode.Parse(reply.Content.ReadAsStringAsync().Result)!.AsArray();
        // Looks for the product's name in any listed order and expects no count, so further orders
        // on the shared server do no harm.
        Assert.Contains(orders, o => o!["items"]!.AsArray().Any(i => (string?)i!["name"] == product.Name));
    }
}
