/*
 * Turns one product table into the demo store's catalogue JSON and supplies the code-built models
 * and painted pictures that the table refers to by name. Json walks Items and hands each entry to
 * Product, which expands bare picture and variation model names into full addresses. Models and
 * Pictures hold functions under those same names, so a new name in Items needs a matching entry
 * there. Counter and CheckoutCart build store furniture and are listed in StoreModels.All.
 * CartClips must be given a tree made by CheckoutCart, because it looks up the moving parts by
 * node name.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The store's catalogue: twelve products on four counters (three each), their models (each centred on
/// its origin within a 0.8 m cube), colour and custom variations with their own models or pictures,
/// product sheets, PDF pages and a video. Written as "catalogue/demo-store.json" with <see cref="DemoContent.BaseUrlToken"/>
/// in its addresses; models under "content/products/", pictures under "content/textures/".
/// </summary>
internal static class StoreCatalogue
{
    public const string Folder = "catalogue/";
    /// <summary>
    /// Ends in a slash because Product appends the model name directly: "lamp_red" becomes the
    /// base-URL token, then "content/products/lamp_red.glb".
    /// </summary>
    public const string ProductsFolder = "content/products/";
    public const string CatalogueId = "cat-demo-store";

    /// <summary>The counters of the store, their caption and the products they show, in dealing order.</summary>
    public static readonly (string Key, string Caption, string[] Products)[] Counters =
    [
        ("counter_home", "HOME", ["Table Lamp", "Ceramic Vase", "Wall Clock"]),
        ("counter_kitchen", "KITCHEN", ["Coffee Mug", "Teapot", "Cutting Board"]),
        ("counter_pantry", "PANTRY", ["Fruit Basket", "Honey Jar", "Olive Oil"]),
        ("counter_tech", "TECH", ["Headphones", "Speaker", "Smart Watch"]),
    ];

    /// <summary>
    /// Model is a key of Models, or empty when the variation has no model of its own. Pictures
    /// holds keys of Pictures, without folder or extension. In Items a variation has one or the
    /// other: the red lamp has a model, the green lamp has two pictures.
    /// </summary>
    private sealed record Variation(string Id, string Name, string Type, string Colour, string Model, string[] Pictures);

    /// <summary>
    /// Model is written to the JSON as the bare key, unlike a variation's model, which becomes a
    /// full address. Video is copied as it stands, so it must already be a complete address, or
    /// empty for none. Scale is a single factor written to all three axes.
    /// </summary>
    private sealed record Item(string Id, string Name, string Category, string Supplier, string Description, string Model, int Price,
        string Colour, float Scale, (string Name, string Value)[] Attributes, string[] Pdf, string Video, Variation[] Variations);

    /// <summary>
    /// The order here is the order in the JSON. Counters refers to these products by their display
    /// names, so a renamed product has to be renamed there too.
    /// </summary>
    private static readonly Item[] Items =
    [
        new("p-lamp", "Table Lamp", "Home", "Lumen Works", "A linen-shade lamp with a brass stem and a warm LED bulb.", "lamp", 149, "#E8892B", 1f,
            [("Height", "42 cm"), ("Bulb", "LED 9 W"), ("Shade", "Linen"), ("Cable", "1.8 m"), ("Warranty", "2 years")], [], "",
            [new("v-lamp-red", "Red Lamp", "color", "#C8402E", "lamp_red", []), new("v-lamp-green", "Green Lamp", "color", "#4E9A3F", "", ["var_lamp_green_1", "var_lamp_green_2"])]),
        new("p-vase", "Ceramic Vase", "Home", "Clay & Co", "Hand-glazed stoneware vase for dried or fresh flowers.", "vase", 89, "#2F6DB5", 0.9f,
            [("Height", "30 cm"), ("Material", "Stoneware"), ("Finish", "Glazed")], [], "", []),
        new("p-clock", "Wall Clock", "Home", "Tick Tock", "A quiet sweep wall clock with a 30 cm face.", "clock", 120, "#F7F5F0", 0.9f,
            [("Diameter", "30 cm"), ("Movement", "Silent sweep"), ("Battery", "AA")], [], "", []),
        new("p-mug", "Coffee Mug", "Kitchen", "Morning Goods", "A 350 ml glazed mug that keeps its colour in the dishwasher.", "mug", 35, "#2F6DB5", 0.8f,
            [("Volume", "350 ml"), ("Material", "Porcelain"), ("Dishwasher", "Yes"), ("Microwave", "Yes")], [], "",
            [new("v-mug-red", "Red Mug", "color", "#C8402E", "mug_red", [])]),
        new("p-teapot", "Teapot", "Kitchen", "Morning Goods", "A round teapot with a steel infuser for loose leaves.", "teapot", 95, "#EDE7DC", 0.9f,
            [("Volume", "1 l"), ("Infuser", "Steel"), ("Material", "Porcelain")], [], "", []),
        new("p-board", "Cutting Board", "Kitchen", "Oak Yard", "A solid oak board with a juice groove.", "board", 60, "#B8905E", 1f,
            [("Size", "40 x 25 cm"), ("Wood", "Oak"), ("Care", "Oil monthly")], [], "", []),
        new("p-basket", "Fruit Basket", "Pantry", "Green Valley", "Seasonal fruit picked this week, about 3 kg.", "basket", 75, "#4E9A3F", 1f,
            [("Weight", "3 kg"), ("Origin", "Local farms"), ("Contents", "Seasonal")], [], "", []),
        new("p-honey", "Honey Jar", "Pantry", "Hive Hills", "Raw wildflower honey in a 500 g glass jar.", "honey", 45, "#F0C93A", 0.8f,
            [("Weight", "500 g"), ("Type", "Wildflower"), ("Raw", "Yes")], [], "", []),
        new("p-oil", "Olive Oil", "Pantry", "Grove Press", "Cold-pressed extra virgin olive oil, 750 ml.", "oil", 55, "#4E9A3F", 0.9f,
            [("Volume", "750 ml"), ("Grade", "Extra virgin"), ("Press", "Cold")], [], "", []),
        new("p-headphones", "Headphones", "Tech", "Sonic Lab", "Closed over-ear headphones with soft cushions.", "headphones", 299, "#1A1A1E", 1f,
            [("Type", "Over-ear"), ("Driver", "40 mm"), ("Cable", "1.5 m"), ("Weight", "250 g"), ("Colour", "Black"), ("Warranty", "1 year")],
            ["pdf_headphones_1", "pdf_headphones_2"], "",
            [new("v-hp-wireless", "Wireless", "custom", "#2F6DB5", "headphones_wireless", []), new("v-hp-studio", "Studio", "custom", "#7A3E9D", "", ["var_studio_1", "var_studio_2"])]),
        new("p-speaker", "Speaker", "Tech", "Sonic Lab", "A compact speaker with a full sound for its size.", "speaker", 249, "#2E3236", 0.9f,
            [("Power", "20 W"), ("Battery", "12 h"), ("Water", "Splash proof")], [], "{baseURL}content/videos/branch_loop.y4m", []),
        new("p-watch", "Smart Watch", "Tech", "Pulse", "A watch that counts steps, sleep and heart beats.", "watch", 899, "#1F3A5F", 0.9f,
            [("Screen", "1.4 in"), ("Battery", "7 days"), ("Water", "5 ATM"), ("Sensors", "Heart, steps"), ("Strap", "Silicone")],
            ["pdf_watch_1", "pdf_watch_2", "pdf_watch_3"], "", []),
    ];

    /// <summary>The catalogue file, with the base-URL token in its addresses.</summary>
    public static byte[] Json()
    {
        // The root of the file is a bare array of products, with no object around it.
        var products = new JsonArray();
        // Product builds new nodes on each call. That matters because a JsonNode can have only one
        // parent, and adding the same node to a second array throws.
        foreach (var item in Items) products.Add(Product(item));
        return Encoding.UTF8.GetBytes(products.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>
    /// Takes a key of Pictures, so "pdf_watch_1" becomes the token, the textures folder and
    /// "pdf_watch_1.png". A misspelt name is not noticed here; it just yields an address with no
    /// picture painted for it.
    /// </summary>
    private static string Picture(string name) => DemoContent.BaseUrlToken + DemoContent.TexturesFolder + name + ".png";

    /// <summary>
    /// Maps one item to the JSON fields, with fixed timestamps rather than the clock, so the same
    /// Items give the same content on each build. Items without PDF pages or variations get empty
    /// arrays, not missing fields.
    /// </summary>
    private static JsonObject Product(Item item) => new()
    {
        ["_id"] = item.Id,
        ["createdAt"] = "2026-12-01T09:00:00.000Z",
        ["updatedAt"] = "2026-12-01T09:00:00.000Z",
        ["name"] = item.Name,
        ["category"] = item.Category,
        ["supplier"] = item.Supplier,
        ["description"] = item.Description,
        ["model"] = item.Model,
        ["price"] = item.Price,
        ["videoURL"] = item.Video,
        ["catalogueId"] = CatalogueId,
        ["action"] = new JsonArray(),
        ["attributes"] = new JsonArray(item.Attributes.Select(a => (JsonNode)new JsonObject { ["name"] = a.Name, ["value"] = a.Value, ["icon"] = "" }).ToArray()),
        ["scale"] = new JsonObject { ["x"] = item.Scale, ["y"] = item.Scale, ["z"] = item.Scale },
        ["__v"] = 0,
        ["pdf"] = new JsonObject { ["images"] = new JsonArray(item.Pdf.Select(p => (JsonNode)Picture(p)).ToArray()), ["index"] = 0 },
        ["variationList"] = new JsonArray(item.Variations.Select(v => (JsonNode)new JsonObject
        {
            // The cast converts each string to a JsonNode, since a string array cannot be passed
            // as an array of nodes. A variation without pictures gets an empty array.
            ["images"] = new JsonArray(v.Pictures.Select(p => (JsonNode)Picture(p)).ToArray()),
            ["status"] = "active",
            ["glb"] = v.Model.Length == 0 ? "" : DemoContent.BaseUrlToken + ProductsFolder + v.Model + ".glb",
            ["color"] = v.Colour,
            ["name"] = v.Name,
            ["type"] = v.Type,
            ["id"] = v.Id,
        }).ToArray()),
        ["color"] = item.Colour,
    };

    // ---------------- models ----------------

    private static readonly Surface Painted = new("Product", Vector4.One, 0f, 0.45f);
    /// <summary>
    /// Used for the metal trim of the speaker; the other product parts are drawn with Painted.
    /// </summary>
    private static readonly Surface Shiny = new("ProductMetal", Vector4.One, 0.8f, 0.3f);

    /// <summary>
    /// The "#" has to go first because HexNumber parsing rejects it: "#E8892B" becomes 0xE8892B,
    /// the same form as the literals given to Canvas.Rgb elsewhere. Text that is not hexadecimal
    /// throws a FormatException.
    /// </summary>
    private static Vector4 Hex(string colour) => Canvas.Rgb(int.Parse(colour.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    /// <summary>
    /// The keys are the names used by Item.Model and Variation.Model. The values are functions, so
    /// nothing is built until one is called, and each call returns a new tree that the caller may
    /// change without affecting another.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> Models = new Dictionary<string, Func<ModelNode>>
    {
        ["lamp"] = () => Lamp("#E8892B"),
        ["lamp_red"] = () => Lamp("#C8402E"),
        ["vase"] = Vase,
        ["clock"] = Clock,
        ["mug"] = () => Mug("#2F6DB5"),
        ["mug_red"] = () => Mug("#C8402E"),
        ["teapot"] = Teapot,
        ["board"] = Board,
        ["basket"] = Basket,
        ["honey"] = Honey,
        ["oil"] = Oil,
        ["headphones"] = () => Headphones("#1A1A1E"),
        ["headphones_wireless"] = () => Headphones("#2F6DB5"),
        ["speaker"] = Speaker,
        ["watch"] = Watch,
    };

    /// <summary>
    /// Builds upwards from the foot at y = -0.4 to the top of the shade at 0.38. The colour applies
    /// to the shade alone, which is how lamp and lamp_red share one shape.
    /// </summary>
    private static ModelNode Lamp(string shade)
    {
        var root = new ModelNode("Lamp");
        var g = root.Mesh(Painted);
        g.Cylinder(new Vector3(0, -0.4f, 0), 0.16f, 0.04f, 24).Paint(Canvas.Rgb(0x3A3A3A));
        // The stem runs from -0.36, the top of the foot, to 0.06. That is 0.02 above the shade's
        // lower edge at 0.04, so the two parts overlap and leave no gap.
        g.Cylinder(new Vector3(0, -0.36f, 0), 0.025f, 0.42f, 12).Paint(Canvas.Rgb(0xC8A45A));
        g.Cylinder(new Vector3(0, 0.04f, 0), 0.3f, 0.34f, 28, topRadius: 0.17f).Paint(Hex(shade));
        return root;
    }

    private static ModelNode Vase()
    {
        var root = new ModelNode("Vase");
        // Each pair is a radius and a height, listed from the bottom up, from -0.4 to 0.4. Leaving
        // out the top cap keeps the mouth of the vase open.
        root.Mesh(Painted).Lathe([new(0.14f, -0.4f), new(0.26f, -0.15f), new(0.2f, 0.15f), new(0.11f, 0.32f), new(0.15f, 0.4f)], 28, capTop: false).Paint(Canvas.Rgb(0x2F6DB5));
        return root;
    }

    private static ModelNode Clock()
    {
        var root = new ModelNode("Clock");
        var g = root.Mesh(Painted);
        // A quarter turn about x carries +y to +z, so a cylinder that would stand upright faces
        // the front. Its bottom centre is given before the turn: y = -0.05 with height 0.1 becomes
        // a disc from z = -0.05 to 0.05.
        var face = Matrix4x4.CreateRotationX(MathF.PI / 2);
        g.Cylinder(new Vector3(0, -0.05f, 0), 0.38f, 0.1f, 36, face).Paint(Canvas.Rgb(0xF7F5F0));
        // The wider rim fills z = -0.07 to -0.05, directly behind the face, and shows as a ring
        // 0.02 wide around it.
        g.Cylinder(new Vector3(0, -0.07f, 0), 0.4f, 0.02f, 36, face).Paint(Canvas.Rgb(0x2E3236));
        // The hands and hour marks start at z = 0.055, just clear of the face at 0.05. This long
        // hand points up and the shorter one below points to +x, so the clock reads three o'clock.
        g.Box(new Vector3(0, 0.12f, 0.06f), new Vector3(0.03f, 0.26f, 0.01f)).Paint(Canvas.Rgb(0x1A1A1E));
        g.Box(new Vector3(0.1f, 0, 0.06f), new Vector3(0.22f, 0.03f, 0.01f)).Paint(Canvas.Rgb(0x1A1A1E));
        for (int i = 0; i < 12; i++)
        {
            // Steps of 30 degrees, with sine for x and cosine for y, so the marks start at twelve
            // and run clockwise seen from the front: i = 0 is at (0, 0.32) and i = 3 at (0.32, 0).
            float a = i * MathF.PI / 6;
            g.Box(new Vector3(0.32f * MathF.Sin(a), 0.32f * MathF.Cos(a), 0.06f), new Vector3(0.03f, 0.03f, 0.01f)).Paint(Canvas.Rgb(0xC8402E));
        }
        return root;
    }

    private static ModelNode Mug(string colour)
    {
        var root = new ModelNode("Mug");
        var g = root.Mesh(Painted);
        // The body is shifted by -0.05 to make room for the handle. It spans x = -0.31 to 0.21 and
        // the handle reaches 0.31, so the whole mug stays centred on the origin.
        g.Cylinder(new Vector3(-0.05f, -0.35f, 0), 0.26f, 0.66f, 28).Paint(Hex(colour));
        g.Box(new Vector3(0.27f, 0.0f, 0), new Vector3(0.08f, 0.36f, 0.06f)).Paint(Hex(colour));
        // The two bars span x = 0.16 to 0.28, running into both the body, which ends at 0.21, and
        // the upright, which begins at 0.23. Moving either part means checking this overlap.
        g.Box(new Vector3(0.22f, 0.16f, 0), new Vector3(0.12f, 0.06f, 0.06f)).Paint(Hex(colour));
        g.Box(new Vector3(0.22f, -0.16f, 0), new Vector3(0.12f, 0.06f, 0.06f)).Paint(Hex(colour));
        // The drink's surface ends at 0.32, just above the body's top at 0.31, or the body's own
        // top would hide it. Its smaller radius leaves a rim 0.03 wide in the mug's colour.
        g.Cylinder(new Vector3(-0.05f, 0.3f, 0), 0.23f, 0.02f, 28).Paint(Canvas.Rgb(0x4A3628));
        return root;
    }

    private static ModelNode Teapot()
    {
        var root = new ModelNode("Teapot");
        var g = root.Mesh(Painted);
        g.Sphere(new Vector3(0, -0.08f, 0), new Vector3(0.3f, 0.26f, 0.3f), 24, 14).Paint(Canvas.Rgb(0xEDE7DC));
        g.Cylinder(new Vector3(0, 0.15f, 0), 0.12f, 0.08f, 20).Paint(Canvas.Rgb(0xEDE7DC));
        g.Sphere(new Vector3(0, 0.25f, 0), new Vector3(0.04f), 10, 6).Paint(Canvas.Rgb(0x0F7C80));
        // The spout is turned about its own base first and then moved into place; in the other
        // order the offset would be turned as well. The angle of -0.9 radians, about 52 degrees,
        // leans it towards +x, and its base at (0.24, -0.1) lies inside the round body, which
        // hides the joint.
        g.Cylinder(Vector3.Zero, 0.04f, 0.3f, 12, Matrix4x4.CreateRotationZ(-0.9f) * Matrix4x4.CreateTranslation(0.24f, -0.1f, 0), topRadius: 0.025f).Paint(Canvas.Rgb(0xEDE7DC));
        g.Box(new Vector3(-0.33f, -0.05f, 0), new Vector3(0.06f, 0.24f, 0.05f)).Paint(Canvas.Rgb(0x0F7C80));
        return root;
    }

    private static ModelNode Board()
    {
        var root = new ModelNode("CuttingBoard");
        var g = root.Mesh(Painted);
        g.RoundedBox(new Vector3(0, 0, 0), new Vector3(0.8f, 0.5f, 0.06f), 0.04f).Paint(Canvas.Rgb(0xB8905E));
        // The darker panel stands 0.01 proud of the board's front at z = 0.03. Level with it, the
        // two colours would share one plane and flicker.
        g.Box(new Vector3(0, 0, 0.035f), new Vector3(0.68f, 0.38f, 0.01f)).Paint(Canvas.Rgb(0x9C7446));
        return root;
    }

    private static ModelNode Basket()
    {
        var root = new ModelNode("FruitBasket");
        var g = root.Mesh(Painted);
        g.Cylinder(new Vector3(0, -0.4f, 0), 0.3f, 0.3f, 24, topRadius: 0.4f).Paint(Canvas.Rgb(0xB8905E));
        Vector4[] fruit = [Canvas.Rgb(0xC8402E), Canvas.Rgb(0xE8892B), Canvas.Rgb(0x4E9A3F), Canvas.Rgb(0xF0C93A), Canvas.Rgb(0x7A3E9D)];
        for (int i = 0; i < 7; i++)
        {
            float a = i * 0.9f;
            // Fruits 0 to 5 lie on a ring of radius 0.22, spaced 0.9 radians apart, and the last
            // sits higher in the middle. The ring fruits reach down to -0.17, below the basket's
            // rim at -0.1, so they appear to rest inside it.
            var at = i == 6 ? new Vector3(0, 0.05f, 0) : new Vector3(0.22f * MathF.Cos(a), -0.05f, 0.22f * MathF.Sin(a));
            // With five colours for seven fruits the index wraps, so fruits 5 and 6 repeat the
            // first two colours.
            g.Sphere(at, new Vector3(0.12f), 14, 8).Paint(fruit[i % fruit.Length]);
        }
        return root;
    }

    private static ModelNode Honey()
    {
        var root = new ModelNode("HoneyJar");
        var g = root.Mesh(Painted);
        g.Cylinder(new Vector3(0, -0.38f, 0), 0.26f, 0.6f, 28).Paint(Canvas.Rgb(0xE8A92B));
        g.Cylinder(new Vector3(0, 0.22f, 0), 0.22f, 0.12f, 28).Paint(Canvas.Rgb(0xF0C93A));
        // The label is a band 0.005 wider in radius than the jar, enough to show over it. It must
        // stay wider if the jar's radius changes.
        g.Cylinder(new Vector3(0, -0.2f, 0), 0.265f, 0.22f, 28).Paint(Canvas.Rgb(0xF7F5F0));
        return root;
    }

    private static ModelNode Oil()
    {
        var root = new ModelNode("OliveOil");
        root.Mesh(Painted).Lathe([new(0.15f, -0.4f), new(0.16f, 0.05f), new(0.06f, 0.22f), new(0.05f, 0.32f), new(0.06f, 0.4f)], 24).Paint(Canvas.Rgb(0x4E7A2F));
        // The bottle widens from about 0.154 to 0.159 over the label's height, so a radius of
        // 0.165 keeps the label outside it all the way.
        root.Mesh(Painted).Cylinder(new Vector3(0, -0.2f, 0), 0.165f, 0.2f, 24).Paint(Canvas.Rgb(0xF0C93A));
        return root;
    }

    private static ModelNode Headphones(string colour)
    {
        var root = new ModelNode("Headphones");
        var g = root.Mesh(Painted);
        var c = Hex(colour);
        g.Box(new Vector3(0, 0.34f, 0), new Vector3(0.5f, 0.06f, 0.1f)).Paint(c);
        g.Box(new Vector3(-0.27f, 0.12f, 0), new Vector3(0.06f, 0.42f, 0.1f)).Paint(c);
        g.Box(new Vector3(0.27f, 0.12f, 0), new Vector3(0.06f, 0.42f, 0.1f)).Paint(c);
        // This turn carries +y to -x, so each cylinder grows towards -x from where it is placed.
        // That is why the cups start at -0.22 and 0.34: they fill -0.34 to -0.22 and 0.22 to 0.34,
        // mirror images of each other.
        var side = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        g.Cylinder(Vector3.Zero, 0.16f, 0.12f, 24, side * Matrix4x4.CreateTranslation(-0.22f, -0.15f, 0)).Paint(c);
        g.Cylinder(Vector3.Zero, 0.16f, 0.12f, 24, side * Matrix4x4.CreateTranslation(0.34f, -0.15f, 0)).Paint(c);
        // The grey disc fills x = -0.22 to -0.2, against the inner side of the left cup.
        g.Cylinder(Vector3.Zero, 0.12f, 0.02f, 24, side * Matrix4x4.CreateTranslation(-0.2f, -0.15f, 0)).Paint(Canvas.Rgb(0x888888));
        return root;
    }

    private static ModelNode Speaker()
    {
        var root = new ModelNode("Speaker");
        var g = root.Mesh(Painted);
        g.RoundedBox(Vector3.Zero, new Vector3(0.5f, 0.7f, 0.4f), 0.05f).Paint(Canvas.Rgb(0x2E3236));
        var face = Matrix4x4.CreateRotationX(MathF.PI / 2);
        // The rotation stands each cone on the front (+Z): a bottom centre (0, 0.2, -h) lands at height h on the front face.
        g.Cylinder(new Vector3(0, 0.2f, 0.1f), 0.16f, 0.02f, 28, face).Paint(Canvas.Rgb(0x555A60));
        // Here h is 0.2, so this small cone sits at y = 0.2, while the large one, given z = 0.1,
        // sits at y = -0.1. Both start at z = 0.2, the front of a cabinet 0.4 deep.
        g.Cylinder(new Vector3(0, 0.2f, -0.2f), 0.07f, 0.02f, 20, face).Paint(Canvas.Rgb(0x555A60));
        // The trim is 0.02 wider and deeper than the cabinet, so it sticks out 0.01 on each side
        // as a visible band.
        root.Mesh(Shiny).Box(new Vector3(0, -0.33f, 0), new Vector3(0.52f, 0.03f, 0.42f)).Paint(Canvas.Rgb(0xC0C4C8));
        return root;
    }

    private static ModelNode Watch()
    {
        var root = new ModelNode("SmartWatch");
        var g = root.Mesh(Painted);
        g.Box(new Vector3(0, 0, -0.02f), new Vector3(0.2f, 0.8f, 0.04f)).Paint(Canvas.Rgb(0x1F3A5F));
        // The case runs from z = -0.02 to 0.08, sinking into the strap, which ends at 0. The
        // screen below starts exactly at the case's front, 0.08.
        g.RoundedBox(new Vector3(0, 0, 0.03f), new Vector3(0.34f, 0.4f, 0.1f), 0.05f).Paint(Canvas.Rgb(0x2E3236));
        g.Box(new Vector3(0, 0, 0.085f), new Vector3(0.28f, 0.33f, 0.01f)).Paint(Canvas.Rgb(0x49C27A));
        return root;
    }

    // ---------------- pictures ----------------

    /// <summary>The PDF pages and the variation pictures, painted in code.</summary>
    public static readonly IReadOnlyDictionary<string, Func<Canvas>> Pictures = new Dictionary<string, Func<Canvas>>
    {
        ["pdf_headphones_1"] = () => Sheet("HEADPHONES", "SPEC SHEET", 1, 0x1A1A1E),
        ["pdf_headphones_2"] = () => Sheet("HEADPHONES", "CARE", 2, 0x1A1A1E),
        ["pdf_watch_1"] = () => Sheet("SMART WATCH", "SPEC SHEET", 1, 0x1F3A5F),
        ["pdf_watch_2"] = () => Sheet("SMART WATCH", "SENSORS", 2, 0x1F3A5F),
        ["pdf_watch_3"] = () => Sheet("SMART WATCH", "WARRANTY", 3, 0x1F3A5F),
        ["var_lamp_green_1"] = () => Photo("GREEN LAMP", 0x4E9A3F, 1),
        ["var_lamp_green_2"] = () => Photo("GREEN LAMP", 0x4E9A3F, 2),
        ["var_studio_1"] = () => Photo("STUDIO", 0x7A3E9D, 1),
        ["var_studio_2"] = () => Photo("STUDIO", 0x7A3E9D, 2),
    };

    /// <summary>A portrait page: a coloured head with the product, a subtitle and lines of text.</summary>
    private static Canvas Sheet(string product, string title, int page, int colour)
    {
        const int width = 600, height = 800;
        var canvas = new Canvas(width, height, Canvas.Rgb(0xFAFAF7));
        // Later calls paint over earlier ones, so the head band has to come before the white and
        // yellow lettering that lies on it.
        canvas.FillRoundedRect(0, 0, width, 150, 0, Canvas.Rgb(colour));
        BlockLetters.Paint(canvas, product, width / 2f, 60, 44, Canvas.Rgb(0xFFFFFF));
        BlockLetters.Paint(canvas, title, width / 2f, 118, 26, Canvas.Rgb(0xF0C93A));
        for (var i = 0; i < 8; i++)
        {
            // Eight bars stand in for text, from y = 210 down to 652, which leaves the foot free
            // for the page number. Their right ends cycle through 540, 450 and 360, giving a
            // ragged edge.
            var y = 210 + i * 60;
            canvas.FillRoundedRect(60, y, 60 + 480 - (i % 3) * 90, y + 22, 10, Canvas.Rgb(0x9AA3AD));
        }
        BlockLetters.Paint(canvas, page.ToString(CultureInfo.InvariantCulture), width - 60, height - 50, 40, Canvas.Rgb(colour));
        return canvas;
    }

    /// <summary>A product picture: the variation's colour as a backdrop with a lit round shape and its name.</summary>
    private static Canvas Photo(string name, int colour, int view)
    {
        const int width = 800, height = 600;
        var canvas = new Canvas(width, height, Canvas.Rgb(0xEEF0F2));
        // View 1 gives a wide shape with radii 200 by 170; any other number gives the tall one,
        // 150 by 210. This is what tells a variation's two pictures apart.
        canvas.FillEllipse(width / 2f, height / 2f + 20, view == 1 ? 200 : 150, view == 1 ? 170 : 210, Canvas.Rgb(colour));
        // The half-transparent highlight sits up and to the left of the shape's centre and has to
        // be painted after it to show.
        canvas.FillEllipse(width / 2f - 60, height / 2f - 40, 40, 30, Canvas.Rgb(0xFFFFFF, 0.5f));
        BlockLetters.Paint(canvas, name, width / 2f, 60, 50, Canvas.Rgb(0x1A1A1E));
        return canvas;
    }

    // ---------------- counters and the checkout cart ----------------

    /// <summary>
    /// A display counter in the units of a table object of size 0.4 (2.5 units a metre): its top at 2.05 units,
    /// so a product holder at 2.5 units up shows products just above it.
    /// </summary>
    public static ModelNode Counter(string caption, Surface front)
    {
        var root = new ModelNode("Counter");
        var body = root.Child("Body");
        // The slab is 0.1 thick around y = 2.0, so its top is at 2.05 and its underside at 1.95,
        // exactly where the cabinet below ends.
        body.Mesh(M.Oak).Box(new Vector3(0, 2.0f, 0), new Vector3(4.6f, 0.1f, 2.3f));
        body.Mesh(M.WhiteSolid).Box(new Vector3(0, 1.0f, 0), new Vector3(4.3f, 1.9f, 2.0f));
        // The layers step forward to avoid shared planes: the cabinet's front is at z = 1.0, this
        // panel's at 1.03 and the caption at 1.04.
        body.Mesh(front).Box(new Vector3(0, 1.0f, 1.01f), new Vector3(4.3f, 1.6f, 0.04f));
        VenueModels.AddText(body.Mesh(M.SignWhite), caption, new Vector3(0, 1.05f, 1.04f), 0.5f, Matrix4x4.Identity);
        // One box covers the slab's full footprint from the floor to 2.1, slightly above the
        // visible top.
        root.Child("Counter_collider").Mesh(M.Collider).Box(new Vector3(0, 1.05f, 0), new Vector3(4.6f, 2.1f, 2.3f));
        return root;
    }

    /// <summary>The names of the cart's two clips: the basket taking an item in, and giving one back.</summary>
    public const string AddToCartClip = "AddToCart", RemoveFromCartClip = "RemoveFromCart";

    /// <summary>
    /// The checkout cart, in the units of a cart of size 0.1: a long wire bed whose twelve item places lie at 6.74 units up,
    /// a front gate hinged at the bed and a push handle, the two parts its clips move.
    /// </summary>
    public static ModelNode CheckoutCart()
    {
        var root = new ModelNode("CheckoutCart");
        var frame = root.Child("Frame");
        var steel = frame.Mesh(M.Steel);
        // The bed spans x = -1 to 37 and z = -8 to 26. The side walls, gate and handle below are
        // placed from these edges, so a change of size here has to be carried over to them.
        steel.Box(new Vector3(18, 6.2f, 9), new Vector3(38, 0.6f, 34));
        frame.Mesh(M.ShopRed).Box(new Vector3(18, 6.6f, 9), new Vector3(37, 0.3f, 33));
        foreach (var z in new[] { -8f, 26f })
            steel.Box(new Vector3(18, 8.2f, z), new Vector3(38, 3.4f, 0.4f));
        foreach (var (x, z) in new[] { (1f, -6f), (35f, -6f), (1f, 24f), (35f, 24f) })
        {
            // Each leg runs from the wheel's axle at 1.2 up to 6.0, ending just inside the bed,
            // whose underside is at 5.9.
            steel.Cylinder(new Vector3(x, 1.2f, z), 0.4f, 4.8f, 10);
            // The turn lays the wheel on its side, growing towards -x, so a start of x + 0.4 with
            // a width of 0.8 centres it on the leg. The height of 1.2 equals the radius, so the
            // wheel touches y = 0.
            frame.Mesh(M.Rubber).Cylinder(Vector3.Zero, 1.2f, 0.8f, 16, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x + 0.4f, 1.2f, z));
        }
        // The gate's origin is its hinge on the bed's front edge, so a turn about z folds it outward and back.
        var gate = root.Child("Gate", new Vector3(37, 6.5f, 9));
        // The panel starts at the hinge and rises 3.4, so its top is level with the side walls at
        // 9.9. Centring it on the node instead would make it turn about its middle.
        gate.Mesh(M.Steel).Box(new Vector3(0, 1.7f, 0), new Vector3(0.4f, 3.4f, 34));
        gate.Mesh(M.ShopYellow).Box(new Vector3(0.25f, 3.2f, 0), new Vector3(0.1f, 0.4f, 33));
        var handle = root.Child("Handle", new Vector3(-1.5f, 11f, -8f));
        // The turn points the bar along +z, so from the node's z of -8 it reaches 26, the full
        // width of the bed.
        handle.Mesh(M.ShopRed).Cylinder(Vector3.Zero, 0.5f, 34f, 12, Matrix4x4.CreateRotationX(MathF.PI / 2));
        return root;
    }

    /// <summary>
    /// The cart's clips, played once each: an item going in opens the gate and pushes the handle; one going
    /// back tugs the handle and rattles the gate.
    /// </summary>
    public static IReadOnlyList<ClipKeys> CartClips(ModelNode cart)
    {
        // Single throws when there is no such child or more than one, so both names must stay
        // unique among the root's direct children.
        var gate = cart.Children.Single(c => c.Name == "Gate");
        var handle = cart.Children.Single(c => c.Name == "Handle");
        // Gives gate turns about z by time. A negative angle tips the upright panel towards +x,
        // away from the bed: at -70 degrees its top points along about (0.94, 0.34). A time given
        // twice keeps the later value.
        static SortedDictionary<float, Quaternion> Fold(params (float Time, float Degrees)[] keys)
        {
            var turns = new SortedDictionary<float, Quaternion>();
            foreach (var (time, degrees) in keys) turns[time] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
            return turns;
        }
        // The keys are whole positions, not offsets, so the rest position is added to each one.
        // With the handle resting at x = -1.5, an offset of 1.5 puts it at 0.
        static SortedDictionary<float, Vector3> Slide(Vector3 rest, params (float Time, float Along)[] keys)
        {
            var places = new SortedDictionary<float, Vector3>();
            foreach (var (time, along) in keys) places[time] = rest + new Vector3(along, 0, 0);
            return places;
        }
        var add = new ClipKeys(AddToCartClip, 0.9f, false);
        // The gate is open by 0.35, stays open until 0.6 and is shut at 0.9, the length given to
        // the clip. Both parts end where they began, so playing a clip again causes no jump.
        add.Rotations[gate] = Fold((0f, 0f), (0.35f, -70f), (0.6f, -70f), (0.9f, 0f));
        add.Translations[handle] = Slide(handle.Translation, (0f, 0f), (0.2f, 1.5f), (0.45f, 0f), (0.9f, 0f));
        var remove = new ClipKeys(RemoveFromCartClip, 0.8f, false);
        remove.Translations[handle] = Slide(handle.Translation, (0f, 0f), (0.25f, -2f), (0.5f, 0f), (0.8f, 0f));
        // Two small swings, of 15 and then 8 degrees, make the rattle, and the gate is shut in
        // between at 0.4. The last key matches the clip's length of 0.8.
        remove.Rotations[gate] = Fold((0f, 0f), (0.2f, -15f), (0.4f, 0f), (0.6f, -8f), (0.8f, 0f));
        return [add, remove];
    }
}
