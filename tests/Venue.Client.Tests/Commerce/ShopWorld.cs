/*
 * Starts a local server over a throwaway data folder and builds a client around its shop scene, so
 * that tests can work with catalogue, cart and payment without a network. The fixture must finish
 * InitializeAsync first, because ShopWorld takes the base URL, session token and user id from it.
 * ShopWorld then fills the client's static state, builds the shop panels, loads the scene and
 * waits for the products to be placed. Those statics belong to the process, so Dispose resets the
 * WSClient and HandleButtons instances before it releases the client.
 */
using System.Text;
using System.Text.Json.Nodes;
using Venue.Client.Commerce;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Server;

namespace Venue.Client.Tests.Commerce;

/// <summary>
/// The local server with a small shop scene ("t-shop": two counters of three places that select the
/// demo store's first six products, a third of six places that selects two of the next six, the checkout
/// cart, the search bar and a card payment widget) and a signed-in visitor.
/// </summary>
public sealed class ShopServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Names both the scene file and the catalogue file that InitializeAsync writes, and is the id
    /// ShopWorld passes to loadSceneEx; the three must agree.
    /// </summary>
    public const string Scene = "t-shop";
    public LocalServer Server { get; private set; } = null!;
    public string SessionToken { get; private set; } = "";
    public string UserId { get; private set; } = "";
    /// <summary>
    /// A new GUID gives each fixture its own folder, so two runs share no scenes, keys or orders.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "venue-shop-tests", Guid.NewGuid().ToString("N"));

    public string BaseUrl => Server.BaseUrl;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real address is known only from
    /// Server.BaseUrl once the server has started.
    /// </summary>
    static LocalServerOptions Options(string dir) => new() { Urls = "http://127.0.0.1:0", DataDir = dir, DemoPassword = "demo-pass-7", Log = _ => { } };

    /// <summary>
    /// Builds one counter as scene JSON. Each product name becomes an object of the form {"name":
    /// "Teapot"}, and capacity is text, as in "3". The number of products may be lower than the
    /// capacity: "tech" has six places and selects two.
    /// </summary>
    static JsonObject Table(string id, float x, string capacity, params string[] products) => new()
    {
        ["_id"] = id, ["name"] = id, ["type"] = "object", ["isActive"] = true, ["isVisible"] = true,
        ["glbURL"] = "{baseURL}content/models/counter_home.glb",
        ["position"] = new JsonObject { ["x"] = x, ["y"] = 0, ["z"] = 4 },
        ["size"] = new JsonObject { ["x"] = 0.4, ["y"] = 0.4, ["z"] = 0.4 },
        ["rotate"] = new JsonObject { ["x"] = 0, ["y"] = 180, ["z"] = 0 },
        ["isTable"] = true, ["capacity"] = capacity,
        ["selectedProducts"] = new JsonArray(products.Select(p => (JsonNode)new JsonObject { ["name"] = p }).ToArray()),
    };

    /// <summary>
    /// The server is started twice over the same folder. DataDir is new, so the first run has to
    /// lay down the content folders and demo-store.json that the steps below write into and copy
    /// from; the second run serves them with the shop scene already in place.
    /// </summary>
    public async Task InitializeAsync()
    {
        var first = await LocalServer.StartAsync(Options(DataDir));
        await first.DisposeAsync();
        var content = Path.Combine(DataDir, "content");
        var scene = new JsonObject
        {
            ["sceneID"] = Scene, ["sceneName"] = "Shop", ["type"] = "Public",
            ["spawnPoints"] = new JsonObject { ["x"] = "0", ["y"] = "0", ["z"] = "0" },
            ["productCatalogueCheckout"] = new JsonObject
            {
                ["glbURL"] = "{baseURL}content/models/checkout_cart.glb",
                ["rotate"] = new JsonObject { ["x"] = 0, ["y"] = 90, ["z"] = 0 },
                ["size"] = new JsonObject { ["x"] = "0.1", ["y"] = "0.1", ["z"] = "0.1" },
                ["position"] = new JsonObject { ["x"] = -6, ["y"] = 0, ["z"] = 2 },
            },
            ["productCatalogueSearch"] = new JsonObject
            {
                ["rotate"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 },
                ["size"] = new JsonObject { ["x"] = "0.7", ["y"] = "0.7", ["z"] = "0.7" },
                ["position"] = new JsonObject { ["x"] = 0, ["y"] = 1.9, ["z"] = 2 },
            },
            ["objects"] = new JsonArray(
                Table("home", -2, "3", "Table Lamp", "Ceramic Vase", "Wall Clock"),
                Table("kitchen", 2, "3", "Coffee Mug", "Teapot", "Cutting Board"),
                Table("tech", 6, "6", "Headphones", "Smart Watch"),
                new JsonObject
                {
                    ["_id"] = "pay", ["name"] = "PayPoint", ["type"] = "paymentwidget", ["isActive"] = true, ["isVisible"] = true,
                    ["position"] = new JsonObject { ["x"] = 5, ["y"] = 0, ["z"] = 0 },
                    ["size"] = new JsonObject { ["x"] = 1, ["y"] = 1, ["z"] = 1 },
                    ["paymentDetails"] = new JsonObject { ["crypto"] = false, ["card"] = true },
                }),
        };
        File.WriteAllText(Path.Combine(content, "scenes", Scene + ".json"), scene.ToJsonString());
        // Gives the scene a catalogue under its own name, with the same products as the demo
        // store.
        File.Copy(Path.Combine(content, "catalogue", "demo-store.json"), Path.Combine(content, "catalogue", Scene + ".json"), overwrite: true);
        Server = await LocalServer.StartAsync(Options(DataDir));
        var link = Server.DemoLinks.First();
        UserId = link.UserId;
        using var http = new HttpClient();
        // Trades the demo link's token for a session token, which is how the visitor becomes
        // signed in. A reply without linkData or sessiontoken throws here and fails the setup,
        // before any test runs.
        var reply = await http.PostAsync(BaseUrl.TrimEnd('/') + "/API/RAZOZOZOD_ARIZIZO/getLinkData",
            new StringContent("{\"tokenID\":\"" + link.LinkToken + "\"}", Encoding.UTF8, "application/json"));
        SessionToken = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!["sessiontoken"]!.GetValue<string>();
    }

    /// <summary>The orders the agent tool lists.</summary>
    public async Task<JsonArray> Orders()
    {
        // The admin key is read from the server's data folder on each call and trimmed, since a
        // line break at its end could not go into a header value.
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Add("X-Admin-Key", File.ReadAllText(Path.Combine(DataDir, "admin.key")).Trim());
        var reply = await http.PostAsync(BaseUrl.TrimEnd('/') + "/admin/agent", new StringContent("{\"action\":\"orders\"}", Encoding.UTF8, "application/json"));
        return (JsonArray)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// The server stops before its folder is deleted, so that it no longer holds files there. An
    /// IOException from a file still in use is swallowed, as a leftover temp folder should not fail
    /// the tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One signed-in client with the shop built into the shop scene, shared by a test class.</summary>
public sealed class ShopWorld : IDisposable
{
    public readonly ClientWorld Client;
    public readonly SceneManagement Scene;
    public readonly CartSystem Cart;
    public readonly ProductCatalogueHandler Catalogue;
    public readonly ProductDetails Details;
    public readonly HandleButtons Hud;
    /// <summary>
    /// Holds the outcome instead of throwing from the constructor, so a test can assert it and give
    /// Describe() as the message.
    /// </summary>
    public readonly bool Built;

    /// <summary>
    /// The order matters: data folder, session, user and base URL are set before the scene is
    /// added, and the panels are built before loadSceneEx, so that the catalogue and cart exist
    /// when the scene arrives.
    /// </summary>
    public ShopWorld(ShopServerFixture server)
    {
        Client = new ClientWorld(server.BaseUrl);
        AppPaths.UseDataFolder(Client.DataDir);
        LoginTokenController.SetSessionToken(server.SessionToken);
        SessionIdentity.UserID = server.UserId;
        Client.Ground.AddComponent<Configurations>();
        Configurations.baseURL = server.BaseUrl;
        Scene = SceneRoot.AddTo(Client.Ground);
        // A fixed seed makes the spawn choices the same on each run.
        Scene.spawnRandom = new Random(7);
        var session = new Node("Session");
        session.SetActive(false);
        WSClient.instance = session.AddComponent<WSClient>();
        WSClient.instance.sceneID = ShopServerFixture.Scene;
        HandleButtons.Instance = null;
        var hud = new Node("CommandBar");
        Hud = hud.AddComponent<HandleButtons>();
        Hud.CartEnable = new Node("CartEnable", hud);
        Hud.CartEnable.AddComponent<Venue.Engine.UI.Button>();
        Hud.CartDisable = new Node("CartDisable", hud);
        Hud.CartDisable.AddComponent<Venue.Engine.UI.Button>();
        Hud.CartEnable.SetActive(false);
        // The select proxies' template, as the client registers it before any scene.
        Venue.Client.Templates.VRRig.RegisterTemplates(Client.Runtime);
        Cart = Venue.Client.Templates.ShopPanels.Build(Client.Runtime);
        Catalogue = Client.Runtime.FindObjectOfType<ProductCatalogueHandler>(includeInactive: true)!;
        Details = Client.Runtime.FindObjectOfType<ProductDetails>(includeInactive: true)!;
        Client.Runtime.Step(1);
        // Read before the load, so the wait below sees the rise caused by this scene and not an
        // earlier one.
        int before = Scene.builtScenes;
        Scene.loadSceneEx(ShopServerFixture.Scene);
        // Twelve is the whole catalogue; eight is what the counters select, 3 + 3 + 2, each
        // product ending under a node named "Grid". The second wait runs only if the first
        // succeeded.
        Built = Client.StepUntil(() => Scene.builtScenes > before, 30)
            && Client.StepUntil(() => Catalogue.Products.Count == 12 && Catalogue.Products.Count(p => p.Parent?.Name == "Grid") == 8, 30);
    }

    /// <summary>What the build reached, for a failed assertion's message.</summary>
    public string Describe() =>
        $"built {Scene.builtScenes}, tables {Catalogue.tables.Count}, products {Catalogue.Products.Count}, placed {Catalogue.Products.Count(p => p.Parent?.Name == "Grid")}\n"
        + string.Join("\n", Client.LogText().Split('\n').Where(l => !l.Contains("Reaction is null", StringComparison.Ordinal)).TakeLast(30));

    /// <summary>
    /// Throws if the name is missing or occurs twice, so a test cannot go on with the wrong
    /// product.
    /// </summary>
    public Node Product(string name) => Catalogue.Products.Single(p => p.Name == name);

    /// <summary>
    /// Sorted by name, so expected lists do not depend on the catalogue's order.
    /// </summary>
    public string[] Shown() => Catalogue.Products.Where(p => p.ActiveSelf).Select(p => p.Name).Order().ToArray();

    /// <summary>A keyword search, stepped until the reply has been dealt with.</summary>
    public void Search(string keyword)
    {
        // Compares the response object by reference, so a reply with the same content as the last
        // one still counts as new. The two extra frames let the catalogue act on it.
        var before = Catalogue.catalogueResponse;
        Catalogue.SearchMethod(keyword);
        Client.StepUntil(() => !ReferenceEquals(Catalogue.catalogueResponse, before), 10);
        Client.Runtime.Step(2);
    }

    public void Dispose()
    {
        WSClient.instance = null;
        HandleButtons.Instance = null;
        Client.Dispose();
    }
}
