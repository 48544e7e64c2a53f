using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Venue.Server.Files;
using Venue.Server.Store;

namespace Venue.Server.Api;

/// <summary>
/// The shop: the scene's catalogue with keyword search, product models, reviews, the user's shipping
/// address, orders, and the desktop's test-card payment stand-in. An order is priced here from the
/// catalogue and needs an approved payment of the same user and amount; no card number (beyond its
/// last four digits) or security code is stored or logged.
/// </summary>
internal static partial class CommerceOperations
{
    public const int MaxQuantity = 99;
    public const int MaxAddress = 300;
    public const string NoMatch = "No products match your search.";
    /// <summary>The address board's notice: an order never goes out with it as its address.</summary>
    public const string NoAddressNotice = "You do not have a shipment address registered please register first!!";

    /// <summary>Test cards: the first two are approved, the third declined; any other number is refused.</summary>
    public static readonly IReadOnlyDictionary<string, bool> TestCards = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["4242424242424242"] = true,
        ["5555555555554444"] = true,
        ["4000000000000002"] = false,
    };

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ModelName();

    [GeneratedRegex("^(0[1-9]|1[0-2])/([0-9]{2})$")]
    private static partial Regex Expiry();

    [GeneratedRegex("^[0-9]{3,4}$")]
    private static partial Regex SecurityCode();

    /// <summary>The scene's products as stored, with the base URL in their addresses; null when the scene sells nothing.</summary>
    public static JsonArray? Catalogue(ServerContext server, string sceneId, string baseUrl)
    {
        if (!SceneLibrary.IsSceneId(sceneId)) return null;
        var file = Path.Combine(server.ContentRoot, "catalogue", sceneId + ".json");
        if (!File.Exists(file)) return null;
        try { return JsonNode.Parse(SceneLibrary.Resolve(File.ReadAllText(file), baseUrl)) as JsonArray; }
        catch (JsonException) { return null; }
    }

    static IEnumerable<JsonObject> Products(JsonArray catalogue) => catalogue.OfType<JsonObject>();

    /// <summary>Whether every word of the keyword occurs in the product's name, category, supplier, description or attribute values.</summary>
    public static bool Matches(JsonObject product, string keyword)
    {
        var words = keyword.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0) return true;
        var text = string.Join(' ', new[] { "name", "category", "supplier", "description" }.Select(f => Body.Text(product, f))
            .Concat((product["attributes"] as JsonArray ?? []).OfType<JsonObject>().Select(a => Body.Text(a, "value"))));
        return words.All(w => text.Contains(w, StringComparison.OrdinalIgnoreCase));
    }

    public static async Task<IResult> GetProductByScene(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var catalogue = Catalogue(server, Body.Text(body, "sceneID"), ServerContext.BaseUrl(request));
        if (catalogue is null) return Products("ERROR", "This place sells nothing.", [], 201);
        var keyword = Body.Text(body, "keyword").Trim();
        if (keyword.Length > 200) return Products("ERROR", NoMatch, [], 201);
        var found = Products(catalogue).Where(p => Matches(p, keyword)).ToList();
        var page = body?["pageData"] as JsonObject;
        int size = Number(page, "pageSize"), number = Number(page, "currentPageNo");
        if (size > 0) found = found.Skip(Math.Max(0, number - 1) * size).Take(size).ToList();
        if (found.Count == 0) return Products("ERROR", NoMatch, [], 201);
        return Products("SUCCESS", "", found.Select(p => (JsonNode)p.DeepClone()).ToArray(), 200);
    }

    static int Number(JsonObject? body, string name) =>
        int.TryParse(Body.Text(body, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    static IResult Products(string status, string description, JsonNode[] products, int code) => Reply.Json(new JsonObject
    {
        ["messageStatus"] = status,
        ["responseDescription"] = description,
        ["timestamp"] = Reply.Now(),
        ["products"] = new JsonArray(products),
        ["responseCode"] = code,
    });

    /// <summary>A product model: only a plain model name of the store's own models.</summary>
    public static IResult GetGlb(ServerContext server, HttpRequest request)
    {
        var file = request.Query["file"].ToString();
        if (!ModelName().IsMatch(file)) return Results.NotFound();
        var path = Path.Combine(server.ContentRoot, "content", "products", file + ".glb");
        if (!File.Exists(path)) return Results.NotFound();
        return Results.File(path, "model/gltf-binary", lastModified: File.GetLastWriteTimeUtc(path));
    }

    /// <summary>The demo catalogue has no reviews yet: every product answers an empty list.</summary>
    public static Task<IResult> GetReviewByProduct(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Task.FromResult(Reply.Refused("Not signed in."));
        return Task.FromResult(Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS",
            ["responseDescription"] = "",
            ["timestamp"] = Reply.Now(),
            ["data"] = new JsonObject
            {
                ["reviews"] = new JsonArray(),
                ["avgRating"] = 0,
                ["pageData"] = new JsonObject { ["totalRecords"] = 0, ["pageSize"] = 100, ["currentPageNo"] = 1, ["totalPages"] = 0 },
            },
            ["avgRating"] = "0",
            ["responseCode"] = 200,
        }));
    }

    public static Task<IResult> GetShippingAddress(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Task.FromResult(Reply.Refused("Not signed in."));
        var address = server.Store.ShippingAddress(session.UserId);
        var data = new JsonObject
        {
            ["addressLine1"] = address?.Line1 ?? "",
            ["addressLine2"] = address?.Line2 ?? "",
            ["city"] = address?.City ?? "",
        };
        return Task.FromResult(Reply.Done("data", data));
    }

    public static async Task<IResult> CreateNewShippingAddress(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        string line1 = Body.Text(body, "addressLine1").Trim(), line2 = Body.Text(body, "addressLine2").Trim(), city = Body.Text(body, "city").Trim();
        if (line1.Length == 0 || line1 == NoAddressNotice) return Reply.Refused("An address needs its first line.");
        if (line1.Length + line2.Length + city.Length > MaxAddress) return Reply.Refused("The address is too long.");
        server.Store.SetShippingAddress(session.UserId, line1, line2, city);
        return Reply.Json(Reply.Envelope("SUCCESS", "Shipping address saved", null, null, 200));
    }

    /// <summary>
    /// The payment module's stand-in: a test card is charged (approved or declined) and a transaction id
    /// returned; the number is kept as its last four digits only, the security code not at all.
    /// </summary>
    public static async Task<IResult> ChargeTestCard(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Charge("declined", "", "Not signed in.");
        var body = await Body.ReadAsync(request);
        var number = new string(Body.Text(body, "cardNumber").Where(c => c != ' ').ToArray());
        var holder = Body.Text(body, "cardHolderName").Trim();
        var expiry = Expiry().Match(Body.Text(body, "cardExpiry").Trim());
        var amount = double.TryParse(Body.Text(body, "amount"), NumberStyles.Float, CultureInfo.InvariantCulture, out var a) ? a : 0;
        if (holder.Length == 0 || holder.Length > 100) return Charge("declined", "", "The card holder's name is missing.");
        if (!TestCards.TryGetValue(number, out var approved)) return Charge("declined", "", "Only the test cards are taken here.");
        if (!expiry.Success || Expired(expiry, server.Options.Clock.GetUtcNow())) return Charge("declined", "", "The card has expired or its expiry date is not MM/YY.");
        if (!SecurityCode().IsMatch(Body.Text(body, "cvv"))) return Charge("declined", "", "The security code has 3 or 4 digits.");
        // An amount that rounds to no fils charges nothing and is no payment.
        if (!(amount > 0) || amount > 1_000_000 || Math.Round(amount * 100) < 1) return Charge("declined", "", "The amount cannot be charged.");
        var currency = Body.Text(body, "currency") is { Length: > 0 } c ? c : Currency;
        if (!CurrencyCode().IsMatch(currency)) return Charge("declined", "", "The currency is not a currency code.");
        var id = "TX-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10));
        var now = server.Options.Clock.GetUtcNow();
        VoidUnclaimedPayments(server);
        server.Store.AddPayment(new PaymentRecord(id, session.UserId, (long)Math.Round(amount * 100), currency, number[^4..], approved, ""), now);
        return approved ? Charge("approved", id, "Approved") : Charge("declined", "", "Your card was declined.");
    }

    /// <summary>The currency of the catalogue's prices and of every order.</summary>
    public const string Currency = "AED";

    [GeneratedRegex("^[A-Z]{3}$")]
    private static partial Regex CurrencyCode();

    /// <summary>
    /// The stand-in's refunds: an approved payment that no order claimed within the claim window is voided (a client
    /// that died between paying and ordering, or a server killed in between); the log says how many.
    /// </summary>
    public static int VoidUnclaimedPayments(ServerContext server)
    {
        var now = server.Options.Clock.GetUtcNow();
        var voided = server.Store.VoidUnclaimedPayments(now - server.Options.PaymentClaimWindow, now);
        if (voided > 0) server.Options.Log($"payments: {voided} approved payment(s) with no order within {server.Options.PaymentClaimWindow.TotalMinutes} minutes voided");
        return voided;
    }

    static bool Expired(Match expiry, DateTimeOffset now)
    {
        int month = int.Parse(expiry.Groups[1].Value, CultureInfo.InvariantCulture), year = 2000 + int.Parse(expiry.Groups[2].Value, CultureInfo.InvariantCulture);
        return year < now.Year || (year == now.Year && month < now.Month);
    }

    static IResult Charge(string status, string transactionId, string description) => Reply.Json(new JsonObject
    {
        ["status"] = status,
        ["transactionID"] = transactionId,
        ["responseDescription"] = description,
    });

    /// <summary>
    /// An order: every item a catalogue product (or one of its variations) with 1 to 99 units, the total
    /// recomputed from the catalogue and equal to the one sent and to the payment's amount, the payment an
    /// approved one of this user not used before, and an address. Card fields of the body are ignored.
    /// </summary>
    public static async Task<IResult> CreateOrder(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (body is null) return Reply.Refused("The order could not be read.");
        var sceneId = Body.Text(body, "sceneID");
        var catalogue = Catalogue(server, sceneId, ServerContext.BaseUrl(request));
        if (catalogue is null) return Reply.Refused("This place sells nothing.");
        var items = (body["items"] as JsonArray ?? []).OfType<JsonObject>().ToList();
        if (items.Count == 0) return Reply.Refused("The order has no items.");
        long totalFils = 0;
        var stored = new JsonArray();
        foreach (var item in items)
        {
            var code = Body.Text(item, "productCode");
            var product = Products(catalogue).FirstOrDefault(p => Body.Text(p, "_id") == code);
            if (product is null) return Reply.Refused("The order names a product that is not for sale here.");
            var variation = Body.Text(item, "variationId");
            if (variation != code && !(product["variationList"] as JsonArray ?? []).OfType<JsonObject>().Any(v => Body.Text(v, "id") == variation))
                return Reply.Refused("The order names a variation the product does not have.");
            if (!int.TryParse(Body.Text(item, "quantity"), NumberStyles.None, CultureInfo.InvariantCulture, out var quantity) || quantity < 1 || quantity > MaxQuantity)
                return Reply.Refused("A quantity must be between 1 and 99.");
            int price = int.TryParse(Body.Text(product, "price"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
            totalFils += (long)price * 100 * quantity;
            stored.Add(new JsonObject { ["productCode"] = code, ["variationId"] = variation, ["name"] = Body.Text(product, "name"), ["quantity"] = quantity, ["price"] = price });
        }
        if (!double.TryParse(Body.Text(body, "totalPrice"), NumberStyles.Float, CultureInfo.InvariantCulture, out var sent) || Math.Round(sent * 100) != totalFils)
            return Reply.Refused("The total does not match the catalogue's prices.");
        var address = body["address"] as JsonObject;
        var line1 = Body.Text(address, "line1").Trim();
        if (line1.Length == 0 || line1 == NoAddressNotice || line1.Length > MaxAddress) return Reply.Refused("The order needs a shipping address.");
        var transactionId = Body.Text(body["cardPayment"] as JsonObject, "transactionID");
        VoidUnclaimedPayments(server);
        if (server.Store.Payment(transactionId) is not { } payment || payment.UserId != session.UserId || !payment.Approved)
            return Reply.Refused("There is no approved payment for this order.");
        if (payment.OrderId.Length > 0) return Reply.Refused("This payment has already paid an order.");
        if (payment.Voided)
            return Reply.Refused("This payment was refunded: no order claimed it in time. Please pay again.");
        if (payment.AmountFils != totalFils) return Reply.Refused("The payment's amount does not match the order's total.");
        // The catalogue's prices are in its one currency; a charge in another pays nothing here, whatever its figure.
        var orderCurrency = Body.Text(body, "currency") is { Length: > 0 } sentCurrency ? sentCurrency : Currency;
        if (orderCurrency != Currency) return Reply.Refused("This place sells in " + Currency + ".");
        if (payment.Currency != Currency) return Reply.Refused("The payment's currency does not match the order's.");
        var orderId = "ORD-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var order = new OrderRecord(orderId, session.UserId, sceneId, Body.Text(body, "sessionID"), totalFils, Currency, transactionId,
            stored.ToJsonString(), new JsonObject { ["line1"] = line1, ["line2"] = Body.Text(address, "line2"), ["city"] = Body.Text(address, "city") }.ToJsonString(), "");
        if (!server.Store.AddOrder(order)) return server.Store.Payment(transactionId) is { Voided: true }
            ? Reply.Refused("This payment was refunded: no order claimed it in time. Please pay again.")
            : Reply.Refused("This payment has already paid an order.");
        var reply = Reply.Envelope("SUCCESS", "Order placed: " + orderId, null, null, 200);
        return Reply.Json(reply);
    }

    /// <summary>The agent tool's list of orders.</summary>
    public static JsonArray ListOrders(ServerContext server) =>
        new(server.Store.Orders().Select(o => (JsonNode)new JsonObject
        {
            ["orderID"] = o.OrderId,
            ["userID"] = o.UserId,
            ["sceneID"] = o.SceneId,
            ["total"] = (o.TotalFils / 100m).ToString("0.00", CultureInfo.InvariantCulture) + " " + o.Currency,
            ["transactionID"] = o.TransactionId,
            ["items"] = JsonNode.Parse(o.ItemsJson),
            ["address"] = JsonNode.Parse(o.AddressJson),
            ["createdAt"] = o.CreatedAt,
        }).ToArray());
}
