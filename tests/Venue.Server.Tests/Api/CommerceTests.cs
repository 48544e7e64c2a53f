/*
 * Tests the store end to end: catalogue search, product models, shipping addresses, card charges
 * and orders. CommerceServerFixture wraps the general server fixture, writes a catalogue and two
 * models into its data folder and restarts the server on them. The tests in the class share that
 * server, its database and a clock moved by hand. A purchase takes two calls: Charge returns a
 * transaction ID, and createOrder then claims that payment for an order whose prices, currency and
 * payer must agree with it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Venue.Server.Content;

namespace Venue.Server.Tests.Api;

/// <summary>The server with the store's catalogue under a test scene of its own.</summary>
public sealed class CommerceServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The catalogue file is named after this ID, and the tests' requests and orders name the same
    /// scene.
    /// </summary>
    public const string Scene = "t-store";
    public ManualClock Clock { get; } = new();
    public ServerFixture Inner { get; }

    /// <summary>
    /// The clock is handed over before the server starts, so payment times and the time limit on
    /// unclaimed payments follow it and a test can pass minutes without waiting.
    /// </summary>
    public CommerceServerFixture() => Inner = new ServerFixture { Clock = Clock };

    public async Task InitializeAsync()
    {
        await Inner.InitializeAsync();
        // The first start sets up the fixture; that server is stopped before the files are
        // written, and RestartAsync below brings up one that has them from its start.
        await Inner.Server.DisposeAsync();
        var catalogue = Path.Combine(Inner.DataDir, "content", "catalogue");
        Directory.CreateDirectory(catalogue);
        File.WriteAllBytes(Path.Combine(catalogue, Scene + ".json"), StoreCatalogue.Json());
        // The folder name "content" stands twice in this path on purpose: the product models lie
        // one level deeper than the catalogue.
        var products = Path.Combine(Inner.DataDir, "content", "content", "products");
        Directory.CreateDirectory(products);
        // Only these two models are written, and they are the two names that the model test
        // expects to be served.
        foreach (var name in new[] { "lamp", "headphones_wireless" })
            File.WriteAllBytes(Path.Combine(products, name + ".glb"), GlbWriter.Write(StoreCatalogue.Models[name]()));
        await Inner.RestartAsync();
    }

    public Task DisposeAsync() => Inner.DisposeAsync();
}

public sealed class CommerceTests(CommerceServerFixture shop) : IClassFixture<CommerceServerFixture>
{
    private const string Visitor = "visitor@venue.local", Guest = "guest@venue.local";
    private const string Op = "API/RAZOZOZOD_ARIZIZO/";
    private ServerFixture Server => shop.Inner;

    private async Task<string> TokenAsync(string user) => (string)(await Server.SignInAsync(Server.Link(user)))["sessiontoken"]!;

    private Task<JsonObject> Post(string operation, string token, JsonObject body) => Server.PostAsync(Op + operation, body, token);

    /// <summary>
    /// Asks for one page of the catalogue. The defaults of zero for size and page bring the whole
    /// list, and the record and page totals are sent as zero.
    /// </summary>
    private Task<JsonObject> Catalogue(string token, string keyword, int size = 0, int page = 0, string scene = CommerceServerFixture.Scene) =>
        Post("getProductByScene", token, new JsonObject
        {
            ["sceneID"] = scene, ["keyword"] = keyword, ["userID"] = "",
            ["pageData"] = new JsonObject { ["totalRecords"] = 0, ["pageSize"] = size, ["currentPageNo"] = page, ["totalPages"] = 0 },
        });

    private static string[] Names(JsonObject reply) => ((JsonArray)reply["products"]!).Select(p => (string)p!["name"]!).ToArray();

    [Fact]
    public async Task The_catalogue_lists_every_product_with_absolute_addresses_and_pages_a_search()
    {
        var token = await TokenAsync(Visitor);
        var all = await Catalogue(token, "");
        Assert.Equal(200, (int)all["responseCode"]!);
        // With no keyword and no page size all 12 products come back in one reply.
        Assert.Equal(12, Names(all).Length);
        // Single also proves that the product is listed exactly once. Its image must start with
        // the server's own base address, so a client can load it without adding anything.
        var watch = ((JsonArray)all["products"]!).Single(p => (string)p!["_id"]! == "p-watch")!;
        Assert.StartsWith(Server.Server.BaseUrl + "/content/textures/", (string)watch["pdf"]!["images"]![0]!);
        // Pages count from 1: page 2 of size 2 skips two products and returns the third and
        // fourth.
        Assert.Equal(new[] { "Wall Clock", "Coffee Mug" }, Names(await Catalogue(token, "", size: 2, page: 2)));
        // The search ignores case. The next one finds two products by words that are not in their
        // names, so it looks at more than the name.
        Assert.Equal(new[] { "Coffee Mug" }, Names(await Catalogue(token, "MUG", size: 6, page: 1)));
        Assert.Equal(new[] { "Coffee Mug", "Teapot" }, Names(await Catalogue(token, "morning goods", size: 6, page: 1)));
        // A search without a match is answered with ERROR and an empty product array, so Names can
        // still read it.
        var none = await Catalogue(token, "unicorn", size: 6, page: 1);
        Assert.Equal("ERROR", (string)none["messageStatus"]!);
        Assert.Empty(Names(none));
        // A scene ID shaped like a path gets an ERROR reply, although the file it points towards
        // has the name of a known scene.
        Assert.Equal("ERROR", (string)(await Catalogue(token, "", scene: "../scenes/demo-hall"))["messageStatus"]!);
        Assert.Equal(201, (int)(await Catalogue("", ""))["responseCode"]!);
    }

    /// <summary>
    /// A model is asked for by its bare name: a path, a name that already has its extension and an
    /// unknown name all fail.
    /// </summary>
    [Theory]
    [InlineData("lamp", true)]
    [InlineData("headphones_wireless", true)]
    [InlineData("../../scenes/t-store", false)]
    [InlineData("lamp.glb", false)]
    [InlineData("nothing", false)]
    public async Task Product_models_are_served_by_plain_name_only(string file, bool served)
    {
        using var reply = await Server.Http.GetAsync("API/VIVADUZIV/getGlb?file=" + Uri.EscapeDataString(file) + "&productGlb=true");
        Assert.Equal(served, reply.IsSuccessStatusCode);
        // Binary glTF files begin with the four ASCII letters glTF, which tells a real model from
        // an error page sent with a success status.
        if (served) Assert.Equal("glTF", Encoding.ASCII.GetString((await reply.Content.ReadAsByteArrayAsync())[..4]));
    }

    [Fact]
    public async Task A_shipping_address_belongs_to_its_user_and_needs_a_first_line()
    {
        var guest = await TokenAsync(Guest);
        // A user who has saved nothing gets a successful reply with empty fields, not an error.
        var empty = await Post("getShippingAddress", guest, []);
        Assert.Equal(200, (int)empty["responseCode"]!);
        Assert.Equal("", (string)empty["data"]!["addressLine1"]!);
        Assert.Equal(201, (int)(await Post("createNewShippingAddress", guest, new JsonObject { ["addressLine1"] = "  " }))["responseCode"]!);
        // The notice shown in place of a missing address is refused as a first line, so it can't
        // be saved as though it were an address.
        Assert.Equal(201, (int)(await Post("createNewShippingAddress", guest,
            new JsonObject { ["addressLine1"] = Venue.Server.Api.CommerceOperations.NoAddressNotice }))["responseCode"]!);
        Assert.Equal(200, (int)(await Post("createNewShippingAddress", guest,
            new JsonObject { ["addressLine1"] = "7 Creek Road", ["addressLine2"] = "", ["city"] = "" }))["responseCode"]!);
        Assert.Equal("7 Creek Road", (string)(await Post("getShippingAddress", guest, []))["data"]!["addressLine1"]!);
        // The visitor still sees an empty address after the guest has saved one: addresses are
        // kept by the token's user.
        Assert.Equal("", (string)(await Post("getShippingAddress", await TokenAsync(Visitor), []))["data"]!["addressLine1"]!);
    }

    /// <summary>
    /// Posts a charge to its own address outside Op, with the session token in a header. The status
    /// code is not checked, since approved and declined charges are both told apart by the JSON
    /// body.
    /// </summary>
    private async Task<JsonObject> Charge(string token, string number, double amount, string expiry = "12/39", string cvv = "123", string currency = "AED")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "payment/charge")
        {
            Content = new StringContent(new JsonObject
            {
                ["cardHolderName"] = "Vik Visitor", ["cardNumber"] = number, ["cardExpiry"] = expiry, ["cvv"] = cvv, ["amount"] = amount, ["currency"] = currency,
            }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("token", token);
        using var reply = await Server.Http.SendAsync(request);
        return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Each refused row differs from the approved first row in one value, so the expected message
    /// can only come from that value.
    /// </summary>
    [Theory]
    [InlineData("4242424242424242", "12/39", "123", "approved")]
    [InlineData("4000000000000002", "12/39", "123", "Your card was declined.")]
    [InlineData("4111111111111111", "12/39", "123", "Only the test cards are taken here.")]
    [InlineData("4242424242424242", "01/20", "123", "The card has expired or its expiry date is not MM/YY.")]
    [InlineData("4242424242424242", "12/39", "12", "The security code has 3 or 4 digits.")]
    public async Task The_payment_stand_in_takes_only_valid_test_cards(string number, string expiry, string cvv, string verdict)
    {
        var reply = await Charge(await TokenAsync(Visitor), number, 149, expiry, cvv);
        if (verdict == "approved")
        {
            Assert.Equal("approved", (string)reply["status"]!);
            Assert.StartsWith("TX-", (string)reply["transactionID"]!);
        }
        else
        {
            // A declined charge carries the reason and an empty transaction ID, which leaves the
            // buyer nothing to place an order with.
            Assert.Equal("declined", (string)reply["status"]!);
            Assert.Equal(verdict, (string)reply["responseDescription"]!);
            Assert.Equal("", (string)reply["transactionID"]!);
        }
    }

    /// <summary>
    /// Builds a createOrder body. The card number and security code in it are there to be ignored
    /// and must not reach the database; the payment is found by the transaction ID alone. With no
    /// items given, the list is empty.
    /// </summary>
    private static JsonObject Order(string transaction, string total, string line1 = "4 Marina Walk", params (string Code, string Variation, string Quantity)[] items) => new()
    {
        ["sceneID"] = CommerceServerFixture.Scene, ["sessionID"] = "s1", ["paymentMethod"] = "card", ["totalPrice"] = total, ["offerCode"] = "", ["currency"] = "AED",
        ["items"] = new JsonArray(items.Select(i => (JsonNode)new JsonObject
            { ["name"] = "x", ["quantity"] = i.Quantity, ["productCode"] = i.Code, ["variationId"] = i.Variation, ["promoCode"] = null }).ToArray()),
        ["cardPayment"] = new JsonObject { ["cardHolderName"] = null, ["cardNumber"] = "4242424242424242", ["CVV"] = "999", ["cardExpiry"] = null, ["transactionID"] = transaction },
        ["cryptoPayment"] = null, ["accountPayment"] = null,
        ["address"] = new JsonObject { ["line1"] = line1, ["line2"] = "", ["city"] = "", ["country"] = "", ["lat"] = 0, ["long"] = 0 },
    };

    /// <summary>
    /// Each order is wrong in one respect against a payment of 298, the price of two lamps at 149.
    /// For example, 100 lamps carry the correct total of 14900, so only the quantity can be
    /// refused, and one red lamp at 149 is a valid order that the payment does not fit. The text
    /// {tx} is replaced by a real transaction ID when the test runs.
    /// </summary>
    public static readonly TheoryData<string, JsonObject> Refusals = new()
    {
        { "The total does not match the catalogue's prices.", Order("{tx}", "1", "4 Marina Walk", ("p-lamp", "p-lamp", "2")) },
        { "A quantity must be between 1 and 99.", Order("{tx}", "0", "4 Marina Walk", ("p-lamp", "p-lamp", "0")) },
        { "A quantity must be between 1 and 99.", Order("{tx}", "14900", "4 Marina Walk", ("p-lamp", "p-lamp", "100")) },
        { "The order names a product that is not for sale here.", Order("{tx}", "298", "4 Marina Walk", ("p-nothing", "p-nothing", "2")) },
        { "The order names a variation the product does not have.", Order("{tx}", "298", "4 Marina Walk", ("p-lamp", "v-mug-red", "2")) },
        { "The order needs a shipping address.", Order("{tx}", "298", Venue.Server.Api.CommerceOperations.NoAddressNotice, ("p-lamp", "p-lamp", "2")) },
        { "The order has no items.", Order("{tx}", "0") },
        { "The payment's amount does not match the order's total.", Order("{tx}", "149", "4 Marina Walk", ("p-lamp", "v-lamp-red", "1")) },
        { "There is no approved payment for this order.", Order("TX-not-a-payment", "298", "4 Marina Walk", ("p-lamp", "p-lamp", "2")) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task An_order_the_catalogue_or_the_payment_does_not_bear_out_is_refused(string reason, JsonObject order)
    {
        var token = await TokenAsync(Visitor);
        var tx = (string)(await Charge(token, "4242424242424242", 298))["transactionID"]!;
        // The table is static and shared, so the order is copied through its JSON text and the ID
        // is put into the copy.
        var body = JsonNode.Parse(order.ToJsonString().Replace("{tx}", tx, StringComparison.Ordinal))!.AsObject();
        var reply = await Post("createOrder", token, body);
        Assert.Equal(201, (int)reply["responseCode"]!);
        Assert.Equal(reason, (string)reply["responseDescription"]!);
    }

    [Fact]
    public async Task A_paid_order_is_stored_once_for_its_payer_without_the_card()
    {
        var token = await TokenAsync(Visitor);
        // Two lamps at 149 and one mug at 35 make 333, the total the order states. The card number
        // is typed with spaces and must still be accepted.
        var tx = (string)(await Charge(token, "5555 5555 5555 4444", 2 * 149 + 35))["transactionID"]!;
        var order = Order(tx, "333", "4 Marina Walk", ("p-lamp", "v-lamp-red", "2"), ("p-mug", "p-mug", "1"));
        // The guest can't use the visitor's payment, and this failed attempt must not use it up:
        // the visitor's own order with the same body succeeds next.
        Assert.Equal(201, (int)(await Post("createOrder", await TokenAsync(Guest), order))["responseCode"]!);
        var placed = await Post("createOrder", token, order);
        Assert.Equal(200, (int)placed["responseCode"]!);
        // Sending the same order twice, as after a lost reply, must not create a second one; a
        // payment pays for one order.
        var again = await Post("createOrder", token, order);
        Assert.Equal("This payment has already paid an order.", (string)again["responseDescription"]!);
        var stored = Venue.Server.Api.CommerceOperations.ListOrders(Server.Server.Context).Single(o => (string)o!["transactionID"]! == tx)!;
        Assert.Equal("333.00 AED", (string)stored["total"]!);
        Assert.Equal(Visitor, (string)stored["userID"]!);
        // The store keeps the last four digits of a card and never its number or security code.
        foreach (var file in Directory.EnumerateFiles(Server.DataDir, "*", SearchOption.AllDirectories).Where(f => f.Contains(".db", StringComparison.Ordinal)))
        {
            // Reads the database files, and others with .db in their path, as plain text. The
            // first number was used for the charge and the second was sent inside the order, so
            // both ways into the store are covered.
            var bytes = Encoding.ASCII.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain("5555555555554444", bytes);
            Assert.DoesNotContain("4242424242424242", bytes);
        }
    }

    /// <summary>
    /// An amount of 0.004 is above zero but comes to 0.00 at two decimals, so it is refused like a
    /// negative one. The currency row has a good amount, so only its code can be the reason.
    /// </summary>
    [Theory]
    [InlineData(0.004, "AED", "The amount cannot be charged.")]
    [InlineData(-1, "AED", "The amount cannot be charged.")]
    [InlineData(149, "aed'); DROP", "The currency is not a currency code.")]
    public async Task A_charge_of_nothing_or_in_no_currency_is_declined(double amount, string currency, string verdict)
    {
        var reply = await Charge(await TokenAsync(Visitor), "4242424242424242", amount, currency: currency);
        Assert.Equal(("declined", verdict, ""), ((string)reply["status"]!, (string)reply["responseDescription"]!, (string)reply["transactionID"]!));
    }

    /// <summary>
    /// The amount is 298 on both sides, leaving only the currency to differ. In the first row the
    /// order suits the place but not the payment; in the second the order itself is in a currency
    /// the place does not sell in.
    /// </summary>
    [Theory]
    [InlineData("USD", "AED", "The payment's currency does not match the order's.")]
    [InlineData("AED", "USD", "This place sells in AED.")]
    public async Task A_payment_pays_only_an_order_in_its_own_currency(string paid, string ordered, string reason)
    {
        var token = await TokenAsync(Visitor);
        var tx = (string)(await Charge(token, "4242424242424242", 298, currency: paid))["transactionID"]!;
        var order = Order(tx, "298", "4 Marina Walk", ("p-lamp", "p-lamp", "2"));
        order["currency"] = ordered;
        var reply = await Post("createOrder", token, order);
        Assert.Equal((201, reason), ((int)reply["responseCode"]!, (string)reply["responseDescription"]!));
    }

    [Fact]
    public async Task A_payment_no_order_claims_in_time_is_voided_at_the_next_call_and_at_start()
    {
        var token = await TokenAsync(Visitor);
        // Two payments are left unclaimed: one is named by a late order, the other by no call at
        // all.
        var late = (string)(await Charge(token, "4242424242424242", 298))["transactionID"]!;
        var lost = (string)(await Charge(token, "4242424242424242", 298))["transactionID"]!;
        // Eleven minutes is past the time allowed for claiming a payment. The clock is shared and
        // is not set back afterwards.
        shop.Clock.Advance(TimeSpan.FromMinutes(11));
        var reply = await Post("createOrder", token, Order(late, "298", "4 Marina Walk", ("p-lamp", "p-lamp", "2")));
        Assert.Equal("This payment was refunded: no order claimed it in time. Please pay again.", (string)reply["responseDescription"]!);
        // The late order's call also voids the payment it did not mention, so one call clears
        // every overdue payment checked here.
        Assert.True(Server.Server.Context.Store.Payment(lost)!.Voided);

        // A payment the server died on is voided when it starts again after the window.
        var died = (string)(await Charge(token, "4242424242424242", 298))["transactionID"]!;
        shop.Clock.Advance(TimeSpan.FromMinutes(11));
        // No request is made between the restart and the check, so the voiding must happen while
        // the server starts, from what the store had kept.
        await Server.Server.DisposeAsync();
        await Server.RestartAsync();
        Assert.True(Server.Server.Context.Store.Payment(died)!.Voided);
        // One paid in time still orders.
        token = await TokenAsync(Visitor);
        // This payment is made and claimed without moving the clock, which shows that the limit
        // does not block ordinary orders after a restart.
        var fresh = (string)(await Charge(token, "4242424242424242", 298))["transactionID"]!;
        Assert.Equal(200, (int)(await Post("createOrder", token, Order(fresh, "298", "4 Marina Walk", ("p-lamp", "p-lamp", "2"))))["responseCode"]!);
    }
}
