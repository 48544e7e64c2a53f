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
            cardHolderName = (holderField?.Text ?? "").Trim(),
            cardNumber = new string((numberField?.Text ?? "").Where(c => c is not (' ' or '-')).ToArray()),
            cardExpiry = NormalExpiry(expiryField?.Text ?? ""),
            cvv = (securityField?.Text ?? "").Trim(),
            amount = amount,
        };
        // A typing mistake keeps the dialog open with what to mend; nothing is sent.
        if (Mistake(charge) is { } mistake)
        {
            if (messageText != null) messageText.Text = mistake;
            return;
        }
        Clear();
        StartRoutine(Charge(charge));
    }

    /// <summary>The expiry as MM/YY: "1228", "12-28", "12 / 28" and "12/2028" all read as 12/28; anything else is left as typed.</summary>
    public static string NormalExpiry(string typed)
    {
        var digits = new string(typed.Where(char.IsAsciiDigit).ToArray());
        bool separated = typed.Any(c => c is '/' or '-' or ' ' or '.');
        if (!separated && digits.Length == 4 && digits.Length == typed.Trim().Length) return digits[..2] + "/" + digits[2..];
        if (separated)
        {
            var parts = typed.Split(['/', '-', ' ', '.'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && parts[0].Length is 1 or 2 && parts[1].Length is 2 or 4 && parts.All(p => p.All(char.IsAsciiDigit)))
                return parts[0].PadLeft(2, '0') + "/" + parts[1][^2..];
        }
        return typed.Trim();
    }

    /// <summary>What the visitor must mend before the card can be sent; null when it can go.</summary>
    public static string? Mistake(TestCardCharge charge)
    {
        if (charge.cardHolderName.Length == 0) return "Type the card holder's name.";
        if (charge.cardNumber.Length is < 12 or > 19 || !charge.cardNumber.All(char.IsAsciiDigit)) return "Type the card number (digits only).";
        var e = charge.cardExpiry;
        if (e.Length != 5 || e[2] != '/' || !char.IsAsciiDigit(e[0]) || !char.IsAsciiDigit(e[1]) || !char.IsAsciiDigit(e[3]) || !char.IsAsciiDigit(e[4])
            || int.Parse(e[..2], System.Globalization.CultureInfo.InvariantCulture) is < 1 or > 12)
            return "Type the expiry as MM/YY (for example 12/28).";
        if (charge.cvv.Length is < 3 or > 4 || !charge.cvv.All(char.IsAsciiDigit)) return "The security code has 3 or 4 digits.";
        return null;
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
