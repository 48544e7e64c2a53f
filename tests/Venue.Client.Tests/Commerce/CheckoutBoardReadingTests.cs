using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Commerce;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Commerce;

/// <summary>The demo store's total board, read from where its checkout view places the visitor.</summary>
public sealed class CheckoutBoardReadingTests
{
    static float F(JsonNode? n) => n == null ? 0 : float.Parse(n.ToString(), CultureInfo.InvariantCulture);
    static Vector3 V(JsonNode n) => new(F(n["x"]), F(n["y"]), F(n["z"]));

    [Fact]
    public void The_total_board_reads_from_the_checkout_place()
    {
        using var stream = typeof(Venue.Server.LocalServer).Assembly.GetManifestResourceStream("Venue.Server.Content.Scenes.demo-store.json")!;
        var checkout = JsonNode.Parse(stream)!["productCatalogueCheckout"]!;
        using var w = new ClientWorld("http://127.0.0.1:9/");
        ShopPanels.Register(w.Runtime);
        // The cart and the board as the checkout view stands them.
        var cart = new Node("Cart") { Position = V(checkout["position"]!), EulerAngles = V(checkout["rotate"]!), LocalScale = V(checkout["size"]!) };
        var board = w.Runtime.Templates.Instantiate(ShopPanels.TotalTemplate)!;
        board.SetParent(cart, keepWorldPose: false);
        board.LocalPosition = new Vector3(1.15f, -1.6f, 9.77333f);
        board.LocalEulerAngles = new Vector3(19.400003f, 270.2f, 0);
        board.LocalScale = new Vector3(4.1f);
        board.GetComponentInChildren<TotalAmount>()!.text!.Text = "1,239.00 AED";
        board.FindInDescendants("Address")!.GetComponent<Label>()!.Text = "4 Marina Walk, Dubai";
        w.Runtime.Step(2);
        var face = board.FindInDescendants("Canvas")!;
        // The visitor's eyes at the checkout place, the follow camera 4 m behind them.
        var eyes = V(checkout["spawn"]!) + new Vector3(0, 1.6f, 0);
        float distance = Vector3.Distance(eyes, face.Position) + 4f;
        Assert.True(distance <= 8.5f, $"the checkout places the visitor {distance - 4f:F1} m from the board at {face.Position}");
        Reading.AssertReadable(board, distance);
    }
}
