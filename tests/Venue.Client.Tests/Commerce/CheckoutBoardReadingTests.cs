using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Commerce;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Commerce;

/// <summary>The demo store's total board, read from where its checkout view places the visitor.</summary>
public sealed class CheckoutBoardReadingTests
{
    static float F(JsonNode? n) => n == null ? 0 : float.Parse(n.ToString(), CultureInfo.InvariantCulture);
    static Vector3 V(JsonNode n) => new(F(n["x"]), F(n["y"]), F(n["z"]));

    /// <summary>The demo store's checkout record, and the cart and its board as the checkout view stands them.</summary>
    static (ClientWorld World, Node Cart, Node Board, Vector3 Spawn) Checkout(string address)
    {
        using var stream = typeof(Venue.Server.LocalServer).Assembly.GetManifestResourceStream("Venue.Server.Content.Scenes.demo-store.json")!;
        var checkout = JsonNode.Parse(stream)!["productCatalogueCheckout"]!;
        var w = new ClientWorld("http://127.0.0.1:9/");
        ShopPanels.Register(w.Runtime);
        var cart = new Node("Cart") { Position = V(checkout["position"]!), EulerAngles = V(checkout["rotate"]!), LocalScale = V(checkout["size"]!) };
        var board = w.Runtime.Templates.Instantiate(ShopPanels.TotalTemplate)!;
        board.SetParent(cart, keepWorldPose: false);
        board.LocalPosition = new Vector3(1.15f, -1.6f, 9.77333f);
        board.LocalEulerAngles = new Vector3(19.400003f, 270.2f, 0);
        board.LocalScale = new Vector3(4.1f);
        board.GetComponentInChildren<TotalAmount>()!.text!.Text = "1,239.00 AED";
        board.FindInDescendants("Address")!.GetComponent<Label>()!.Text = address;
        w.Runtime.Step(2);
        return (w, cart, board, V(checkout["spawn"]!));
    }

    /// <summary>A saved address, and the notice a visitor without one sees (the longest text the board shows).</summary>
    [Theory]
    [InlineData("4 Marina Walk, Dubai")]
    [InlineData("You do not have a shipment address registered please register first!!")]
    public void The_total_board_reads_from_the_checkout_place(string address)
    {
        var (w, _, board, spawn) = Checkout(address);
        using var _w = w;
        var face = board.FindInDescendants("Canvas")!;
        // The visitor's eyes at the checkout place, the follow camera 4 m behind them.
        var eyes = spawn + new Vector3(0, 1.6f, 0);
        float distance = Vector3.Distance(eyes, face.Position) + 4f;
        Assert.True(distance <= 8.75f, $"the checkout places the visitor {distance - 4f:F1} m from the board at {face.Position}");
        Reading.AssertReadable(board, distance);
    }

    /// <summary>
    /// On the desktop the checkout view turns the own avatar to the cart, and the follow camera looks over its shoulder
    /// (4 m behind, 0.5 m to the right, at the avatar's eye height): no text or button of the board may stand behind the
    /// avatar (an upright body 0.3 m round and 1.8 m high), the card terminals shown as after Buy now.
    /// </summary>
    [Fact]
    public void From_the_desktop_follow_camera_the_own_avatar_hides_nothing_of_the_board()
    {
        var (w, cart, board, spawn) = Checkout("4 Marina Walk, Dubai");
        using var _w = w;
        board.GetComponentInChildren<BuyNow>()!.Payment!.SetActive(true);
        w.Runtime.Step(1);
        var camera = Reading.FollowCamera(spawn, cart.Position - spawn);
        var parts = Reading.TextCorners(board).ToList();
        foreach (var button in board.GetComponentsInChildren<TextMesh>().Select(t => t.Node.Parent!).Where(n => n.GetComponent<MeshRenderer>() != null))
        {
            var b = button.GetComponent<MeshRenderer>()!.Bounds;
            foreach (var x in new[] { b.Min.X, b.Max.X })
                foreach (var y in new[] { b.Min.Y, b.Max.Y })
                    parts.Add((button.Name, new Vector3(x, y, b.Center.Z)));
        }
        Assert.Contains(parts, p => p.Name == "BuyNow");
        Assert.Contains(parts, p => p.Name == "CryptoTerminal");
        var hidden = parts.Where(p => Reading.BehindAvatar(camera, p.Point, spawn)).Select(p => $"{p.Name} at {p.Point}").Distinct().ToList();
        Assert.True(hidden.Count == 0, "behind the own avatar: " + string.Join("; ", hidden));
    }
}
