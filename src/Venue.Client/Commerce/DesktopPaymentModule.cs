using System.Collections;
using Venue.Client.Core;
using Venue.Client.Session;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;

namespace Venue.Client.Commerce;

/// <summary>What the desktop payment dialog sends to the local server's test-card stand-in.</summary>
public sealed class TestCardCharge
{
    public string cardHolderName = "";
    public string cardNumber = "";
    public string cardExpiry = "";
    public string cvv = "";
    public double amount;
    public string currency = "AED";
}

public sealed class TestCardChargeReply
{
    public string? status;
    public string? transactionID;
    public string? responseDescription;
}

/// <summary>
/// The desktop's stand-in for the host page's payment module: a card dialog that sends the card to the
/// local server's test-card stand-in (which takes only test numbers and keeps no more than the last four
/// digits), then reports the result to the session hub exactly as the host would. The card fields are
/// emptied as soon as the request has gone and never reach the log.
/// </summary>
public sealed class DesktopPaymentModule : Component
{
    public const string ChargePath = "payment/charge";
    public const string NoAddress = "Register a shipping address first: speak it at the board's microphone or type it on the board.";

    public Node? panel;
    public InputField? holderField, numberField, expiryField, securityField;
    public Label? amountText, messageText;
    public Button? payButton, cancelButton;
    public double amount;
    public bool forCart;
    bool _sending;

    protected override void Start()
    {
        payButton?.OnClick.AddListener(Pay);
        cancelButton?.OnClick.AddListener(Cancel);
    }

    public void Open(double total, bool fromCart)
    {
        amount = total;
        forCart = fromCart;
        Clear();
        if (amountText != null) amountText.Text = "Pay " + ProductDetails.PriceText(total);
        if (messageText != null) messageText.Text = "";
        panel?.SetActive(true);
    }

    public void Cancel()
    {
        Clear();
        panel?.SetActive(false);
        WSClient.instance?.cryptoPaymentError("the payment was cancelled");
    }

    void Clear()
    {
        foreach (var f in new[] { holderField, numberField, expiryField, securityField }) if (f != null) f.Text = "";
    }

    public void Pay()
    {
        if (_sending) return;
        if (forCart && ShipmentAddress.RegisteredLine(Runtime).Length == 0)
        {
            if (messageText != null) messageText.Text = NoAddress;
            return;
        }
        var charge = new TestCardCharge
        {
            cardHolderName = holderField?.Text ?? "",
            cardNumber = (numberField?.Text ?? "").Replace(" ", "", StringComparison.Ordinal),
            cardExpiry = expiryField?.Text ?? "",
            cvv = securityField?.Text ?? "",
            amount = amount,
        };
        Clear();
        StartRoutine(Charge(charge));
    }

    IEnumerator Charge(TestCardCharge charge)
    {
        _sending = true;
        if (messageText != null) messageText.Text = "Paying...";
        ApiReply? reply = null;
        yield return ApiCall.Post(Configurations.Join(Configurations.baseURL, ChargePath), charge, r => reply = r);
        charge.cardNumber = charge.cvv = charge.cardExpiry = charge.cardHolderName = "";
        _sending = false;
        panel?.SetActive(false);
        var hub = WSClient.instance;
        if (hub == null) yield break;
        if (reply == null) { hub.cryptoPaymentError("the payment service did not answer"); yield break; }
        if (!Json.TryFromJson<TestCardChargeReply>(reply.text, out var result) || result == null)
        {
            hub.cryptoPaymentError("the payment service gave no verdict");
            yield break;
        }
        if (result.status == "approved" && !string.IsNullOrEmpty(result.transactionID))
            hub.cryptoPaymentSuccess(Json.ToJson(new paymentStatusResponse { type = "success", transactionID = result.transactionID }));
        else hub.cryptoPaymentError(string.IsNullOrEmpty(result.responseDescription) ? "the card was declined" : result.responseDescription);
    }
}
