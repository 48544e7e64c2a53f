using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Scene;

namespace Venue.Client.Commerce;

/// <summary>
/// What the payment module's verdict does in the shop: the payment canvas shows it and hides 10 s later,
/// the paying widget plays its "Success" or "Failure" reactions, and a payment at the cart's board
/// creates the order from the cart.
/// </summary>
public static class PaymentResults
{
    public static void Succeeded(WSClient hub, paymentStatusResponse status)
    {
        var canvas = PaymentCanvasHandler.Find(hub.Runtime);
        if (canvas == null || canvas.startedFromCart)
        {
            // Only the reference goes on: the card fields stay behind.
            var record = new paymentStatusResponse { type = status.type, transactionID = status.transactionID };
            hub.Runtime.FindObjectOfType<CartSystem>(includeInactive: true)?.CreateNewOrderNow(record);
        }
        canvas?.ShowResult(PaymentCanvasHandler.SuccessText + status.transactionID, hub);
        // A widget's payment is its own amount: the panel says so, so it does not read as the cart bought.
        if (canvas is { startedFromCart: false, source: { } widget } && widget.IsAlive())
            PaymentCanvasHandler.ShowOrderOutcome(hub.Runtime, "Paid " + ProductDetails.PriceText(widget.Amount) + " at "
                + (widget.s?.name is { Length: > 0 } name ? name : "this pay point") + ". This payment is not a cart order; the cart is unchanged.");
        PlayWidgetReactions(hub, canvas, "Success");
    }

    public static void Failed(WSClient hub, string message)
    {
        var canvas = PaymentCanvasHandler.Find(hub.Runtime);
        canvas?.ShowResult(PaymentCanvasHandler.ErrorText + message, hub);
        PlayWidgetReactions(hub, canvas, "Failure");
    }

    /// <summary>The reactions of the widget that took the payment (the first amount of the scene when no terminal was pressed).</summary>
    static void PlayWidgetReactions(WSClient hub, PaymentCanvasHandler? canvas, string type)
    {
        var amount = canvas?.source.IsAlive() == true ? canvas.source : hub.Runtime.FindObjectOfType<TotalAmount>();
        if (amount?.s is not { } widget) return;
        var nodes = SceneManagement.instance?.sceneObjects;
        if (nodes == null) return;
        foreach (var reaction in widget.reaction.Where(r => r.type == type))
        {
            foreach (var node in nodes)
            {
                if (!node.IsAlive()) continue;
                if (reaction.activate.Any(a => a.name == node!.Name)) node!.SetActive(true);
                if (reaction.deActivate.Any(a => a.name == node!.Name)) node!.SetActive(false);
            }
        }
    }
}
