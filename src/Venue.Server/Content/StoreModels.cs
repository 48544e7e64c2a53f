using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The store ("demo-store"): a shop floor with display tables down the middle, shelves on the walls,
/// the cart bay on the left and the checkouts on the right.
/// A feature puts its objects into Scenes/demo-store.json (scene space, at the spots below) and its models
/// into <see cref="All"/>, served as "content/models/&lt;key&gt;.glb".
/// </summary>
internal static class StoreModels
{
    public const float HalfWidth = 12f, HalfDepth = 10f, Height = 4.5f;

    /// <summary>Spots kept free for features, in scene space (x, z): the marked cart area and the checkout queue.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> Spots = new Dictionary<string, Vector2>
    {
        ["CartArea"] = new(-7.5f, 1f),
        ["CheckoutQueue"] = new(7f, -2f),
    };

    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> All = new Dictionary<string, Func<ModelNode>>
    {
        ["store_room"] = Room,
        ["display_table_goods"] = () => DisplayTable("DisplayTableGoods", produce: false),
        ["display_table_produce"] = () => DisplayTable("DisplayTableProduce", produce: true),
        ["wall_shelf"] = WallShelf,
        ["cart_bay"] = CartBay,
        ["checkout_counter"] = CheckoutCounter,
        ["store_sign"] = () => VenueModels.WallSign("StoreSign", "MARKET", M.SignWhite, 0.55f, M.ShopRed, M.ShopYellow),
        ["sign_checkout"] = () => VenueModels.HangingSign("CheckoutSign", "CHECKOUT", M.ShopRed),
        ["sign_carts"] = () => VenueModels.HangingSign("CartsSign", "CARTS", M.ShopRed),
        ["sign_fresh"] = () => VenueModels.HangingSign("FreshSign", "FRESH", M.ShopGreen),
        ["services_board"] = ServicesBoard,
        ["smart_atm"] = SmartAtm,
        ["mailbox"] = Mailbox,
        ["mail_info"] = () => MailCategory("MailInfo", "INFO", M.ShopBlue),
        ["mail_urgent"] = () => MailCategory("MailUrgent", "URGENT", M.ShopRed),
        ["mail_offer"] = () => MailCategory("MailOffer", "OFFER", M.ShopGreen),
        ["sign_offer_starter"] = () => VenueModels.HangingSign("OfferStarterSign", "STARTER DEAL", M.ShopOrange),
        ["sign_offer_loyal"] = () => VenueModels.HangingSign("OfferLoyalSign", "LOYAL DEAL", M.ShopPurple),
        ["counter_home"] = () => StoreCatalogue.Counter("HOME", M.ShopOrange),
        ["counter_kitchen"] = () => StoreCatalogue.Counter("KITCHEN", M.ShopBlue),
        ["counter_pantry"] = () => StoreCatalogue.Counter("PANTRY", M.ShopGreen),
        ["counter_tech"] = () => StoreCatalogue.Counter("TECH", M.ShopPurple),
        ["checkout_cart"] = StoreCatalogue.CheckoutCart,
    };

    private static readonly Surface[] Goods = [M.ShopRed, M.ShopOrange, M.ShopYellow, M.ShopGreen, M.ShopBlue, M.ShopPurple, M.WhiteSolid, M.Cardboard];

    private static ModelNode Room()
    {
        var root = new ModelNode("StoreRoom");
        PlaceKit.AddRoom(root, new PlaceKit.Room(HalfWidth, HalfDepth, Height, M.ShopFloor, M.Plaster, M.Ceiling) { Skirting = M.ShopRed, LightSpacing = 4f });
        // A red band round the walls under the ceiling.
        var band = root.Child("Band").Mesh(M.ShopRed);
        band.Box(new Vector3(0, 3.6f, HalfDepth - 0.03f), new Vector3(2 * HalfWidth, 0.5f, 0.06f));
        band.Box(new Vector3(-HalfWidth + 0.03f, 3.6f, 0), new Vector3(0.06f, 0.5f, 2 * HalfDepth));
        band.Box(new Vector3(HalfWidth - 0.03f, 3.6f, 0), new Vector3(0.06f, 0.5f, 2 * HalfDepth));
        foreach (var (name, at) in Spots)
            PlaceKit.MarkSpot(root, name, at, name == "CartArea" ? 4f : 3f, M.ShopYellow, "");
        return root;
    }

    /// <summary>How many service buttons the services board has room for.</summary>
    public const int ServiceAnchors = 3;

    /// <summary>
    /// The services board: a tall panel facing +z with a heading and one slot per service ("Service1"...),
    /// each an anchor turned so that the buttons the client stacks on it run down the panel.
    /// </summary>
    private static ModelNode ServicesBoard()
    {
        var root = new ModelNode("ServicesBoard");
        var panel = root.Child("Panel");
        panel.Mesh(M.Navy).RoundedBox(new Vector3(0, 1.55f, -0.05f), new Vector3(3.3f, 2.5f, 0.1f), 0.05f);
        panel.Mesh(M.ShopRed).Box(new Vector3(0, 2.62f, 0.005f), new Vector3(3.3f, 0.03f, 0.02f));
        foreach (var x in new[] { -1.4f, 1.4f })
            panel.Mesh(M.DarkMetal).Box(new Vector3(x, 0.15f, -0.05f), new Vector3(0.12f, 0.3f, 0.5f));
        BlockLetters.Add(root.Child("Heading").Mesh(M.SignWhite), "SERVICES", new Vector3(0, 2.78f - 0.1f, 0.01f), 0.16f, 0.02f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        for (var k = 0; k < ServiceAnchors; k++)
        {
            // Anchor space: x across, y out of the panel, z down it.
            var anchor = root.Child("Service" + (k + 1), PlaceKit.At((1 - k) * 1.05f, 2.3f, 0.04f));
            anchor.Rotation = turn;
            anchor.Mesh(M.Steel).Box(Vector3.Zero, new Vector3(0.9f, 0.02f, 0.26f));
        }
        root.Child("Board_collider").Mesh(M.Collider).Box(new Vector3(0, 1.4f, -0.05f), new Vector3(3.3f, 2.8f, 0.12f));
        return root;
    }

    /// <summary>
    /// The smart cash kiosk, front at +z: its screen "ATMScreem" and six side keys beside it (hidden by the
    /// client, which stands its own keys there once the PIN is accepted).
    /// </summary>
    private static ModelNode SmartAtm()
    {
        var root = new ModelNode("SmartATM");
        var body = root.Child("Body");
        body.Mesh(M.DarkMetal).Box(new Vector3(0, 0.85f, -0.1f), new Vector3(0.9f, 1.7f, 0.55f));
        body.Mesh(M.ShopGreen).Box(new Vector3(0, 1.85f, -0.1f), new Vector3(1f, 0.3f, 0.6f));
        body.Mesh(M.Steel).Box(new Vector3(0, 1.05f, 0.2f), new Vector3(0.7f, 0.06f, 0.12f));
        BlockLetters.Add(root.Child("Heading").Mesh(M.SignWhite), "CASH", new Vector3(0, 1.85f, 0.21f), 0.14f, 0.02f);
        root.Child(ATMScreenName).Mesh(M.Screen).AddQuad(new(-0.3f, 1.2f, 0.181f), new(0.3f, 1.2f, 0.181f), new(0.3f, 1.62f, 0.181f), new(-0.3f, 1.62f, 0.181f), new Vector2(0, 1), new Vector2(1, 0));
        string[] keys = ["LeftTop", "LeftMiddle", "LeftBottom", "RightTop", "RightMiddle", "RightBottom"];
        for (var i = 0; i < keys.Length; i++)
        {
            var side = i < 3 ? -1 : 1;
            root.Child(keys[i], PlaceKit.At(side * 0.38f, 1.55f - (i % 3) * 0.13f, 0.19f)).Mesh(M.Steel).Box(Vector3.Zero, new Vector3(0.06f, 0.05f, 0.02f));
        }
        return root;
    }

    public const string ATMScreenName = "ATMScreem";

    /// <summary>
    /// A post box on a post, front at +z: the box body "mailbox", its front flap "mailboxcap" (hinged at its right
    /// edge; shut when the client turns it 34 degrees about its vertical axis, open at 0), the badge anchor
    /// "notificationcounttext.001" on the front above the flap (its y axis out of the front) and the refresh key
    /// "refreshbutton.001" on the right side.
    /// </summary>
    private static ModelNode Mailbox()
    {
        var root = new ModelNode("Mailbox");
        root.Child("Post").Mesh(M.DarkMetal).Box(new Vector3(0, 0.5f, 0), new Vector3(0.1f, 1f, 0.1f));
        root.Child("mailbox").Mesh(M.ShopBlue).Box(new Vector3(0, 1.2f, 0), new Vector3(0.46f, 0.4f, 0.46f));
        root.Child("Roof").Mesh(M.ShopRed).Box(new Vector3(0, 1.42f, 0), new Vector3(0.5f, 0.04f, 0.5f));
        // Hinged at its right edge. The client turns it to 34 degrees about its vertical axis in its own
        // (left-handed) angles, which is -34 here: built turned the other way, it then lies flat on the front.
        var flap = root.Child("mailboxcap", PlaceKit.At(0.22f, 1.16f, 0.235f));
        flap.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Shut);
        flap.Mesh(M.SignWhite).Box(new Vector3(-0.22f, 0, 0.01f), new Vector3(0.44f, 0.26f, 0.02f), Matrix4x4.CreateRotationY(Shut));
        var anchor = root.Child("notificationcounttext.001", PlaceKit.At(0.15f, 1.345f, 0.235f));
        anchor.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        root.Child("refreshbutton.001", PlaceKit.At(0.245f, 1.2f, 0)).Mesh(M.ShopGreen).Box(Vector3.Zero, new Vector3(0.03f, 0.1f, 0.1f));
        return root;
    }

    private static readonly float Shut = 34f * MathF.PI / 180f;

    /// <summary>A category tag for the mailbox's panel: a plate with its word, about 0.1 m wide, front at -z.</summary>
    private static ModelNode MailCategory(string name, string word, Surface colour)
    {
        var root = new ModelNode(name);
        root.Child("Plate").Mesh(colour).Box(Vector3.Zero, new Vector3(0.12f, 0.05f, 0.01f));
        var height = 0.028f * MathF.Min(1f, 0.1f / BlockLetters.Width(word, 0.028f));
        var letters = root.Child("Word", Vector3.Zero);
        letters.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        BlockLetters.Add(letters.Mesh(M.SignWhite), word, new Vector3(0, 0, 0.008f), height, 0.004f);
        return root;
    }

    /// <summary>A low oak table, 1.8 by 0.9 m, heaped with packed goods or crates of produce.</summary>
    private static ModelNode DisplayTable(string name, bool produce)
    {
        var root = new ModelNode(name);
        var table = root.Child("Table");
        table.Mesh(M.Oak).Box(new Vector3(0, 0.76f, 0), new Vector3(1.8f, 0.06f, 0.9f));
        table.Mesh(M.Oak).Box(new Vector3(0, 0.2f, 0), new Vector3(1.7f, 0.04f, 0.8f));
        foreach (var (x, z) in new[] { (-0.82f, -0.38f), (0.82f, -0.38f), (-0.82f, 0.38f), (0.82f, 0.38f) })
            table.Mesh(M.WhiteSolid).Box(new Vector3(x, 0.37f, z), new Vector3(0.06f, 0.74f, 0.06f));
        root.Child("Table_collider").Mesh(M.Collider).Box(new Vector3(0, 0.5f, 0), new Vector3(1.9f, 1f, 1f));
        var goods = root.Child("Goods");
        if (produce)
        {
            // Three crates of fruit on top, two below.
            Surface[] fruit = [M.ShopRed, M.ShopOrange, M.ShopGreen, M.ShopYellow, M.ShopPurple];
            for (var c = 0; c < 5; c++)
            {
                var top = c < 3;
                var x = top ? (c - 1) * 0.58f : (c - 3.5f) * 0.8f;
                var y = top ? 0.79f : 0.22f;
                goods.Mesh(M.Cardboard).Box(new Vector3(x, y + 0.06f, 0), new Vector3(0.52f, 0.12f, 0.7f));
                for (var i = 0; i < 12; i++)
                {
                    var fx = x + (i % 3 - 1) * 0.15f;
                    var fz = (i / 3 - 1.5f) * 0.16f;
                    goods.Mesh(fruit[c]).Sphere(new Vector3(fx, y + 0.17f, fz), new Vector3(0.075f), 10, 6);
                }
            }
        }
        else
        {
            // Packs in rows, two tiers on top and one on the shelf below.
            for (var i = 0; i < 10; i++)
            {
                var x = (i % 5 - 2) * 0.33f;
                var z = (i / 5 - 0.5f) * 0.4f;
                var h = 0.18f + 0.08f * (i % 3);
                goods.Mesh(Goods[i % Goods.Length]).Box(new Vector3(x, 0.79f + h / 2, z), new Vector3(0.26f, h, 0.3f));
                goods.Mesh(Goods[(i + 3) % Goods.Length]).Cylinder(new Vector3(x, 0.22f, z), 0.08f, 0.22f, 14);
            }
        }
        // A small price card facing the aisle.
        root.Child("PriceCard").Mesh(M.ShopYellow).Box(new Vector3(0.7f, 0.86f, 0.46f), new Vector3(0.22f, 0.12f, 0.01f));
        return root;
    }

    /// <summary>Shelving against a wall, 3.6 m wide and 2.2 m tall, front to +Z, stocked with packs and tins.</summary>
    private static ModelNode WallShelf()
    {
        var root = new ModelNode("WallShelf");
        var frame = root.Child("Frame");
        const float w = 3.6f, d = 0.5f, h = 2.2f;
        frame.Mesh(M.WhiteSolid).Box(new Vector3(0, h / 2, -d / 2 + 0.02f), new Vector3(w, h, 0.04f));
        frame.Mesh(M.WhiteSolid).Box(new Vector3(-w / 2, h / 2, 0), new Vector3(0.04f, h, d));
        frame.Mesh(M.WhiteSolid).Box(new Vector3(w / 2, h / 2, 0), new Vector3(0.04f, h, d));
        frame.Mesh(M.ShopRed).Box(new Vector3(0, h + 0.12f, 0), new Vector3(w + 0.04f, 0.24f, d));
        root.Child("Shelf_collider").Mesh(M.Collider).Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d));
        var goods = root.Child("Goods");
        for (var level = 0; level < 4; level++)
        {
            var y = 0.12f + level * 0.52f;
            frame.Mesh(M.Steel).Box(new Vector3(0, y, 0), new Vector3(w - 0.04f, 0.03f, d));
            var count = 9;
            for (var i = 0; i < count; i++)
            {
                var x = -w / 2 + (i + 0.5f) * w / count;
                var pick = (i * 7 + level * 3) % Goods.Length;
                if ((i + level) % 3 == 0)
                    for (var k = 0; k < 3; k++)
                        goods.Mesh(Goods[pick]).Cylinder(new Vector3(x + (k - 1) * 0.11f, y + 0.015f, 0.05f), 0.05f, 0.14f, 12);
                else
                {
                    var hh = 0.25f + 0.08f * ((i + level) % 3);
                    goods.Mesh(Goods[pick]).Box(new Vector3(x, y + 0.015f + hh / 2, 0.02f), new Vector3(0.32f, hh, 0.36f));
                }
            }
        }
        return root;
    }

    /// <summary>A trolley: a wire basket on a frame with four wheels and a red handle, pointing to +Z.</summary>
    private static void AddCart(ModelNode cart)
    {
        var wire = cart.Mesh(M.Steel);
        // The basket: thin bars on each face.
        const float x0 = -0.26f, x1 = 0.26f, z0 = -0.4f, z1 = 0.45f, y0 = 0.45f, y1 = 0.95f;
        for (var i = 0; i <= 6; i++)
        {
            var z = float.Lerp(z0, z1, i / 6f);
            wire.Box(new Vector3(x0, (y0 + y1) / 2, z), new Vector3(0.012f, y1 - y0, 0.012f));
            wire.Box(new Vector3(x1, (y0 + y1) / 2, z), new Vector3(0.012f, y1 - y0, 0.012f));
        }
        for (var i = 0; i <= 4; i++)
        {
            var x = float.Lerp(x0, x1, i / 4f);
            wire.Box(new Vector3(x, (y0 + y1) / 2, z1), new Vector3(0.012f, y1 - y0, 0.012f));
            wire.Box(new Vector3(x, y0, 0.025f), new Vector3(0.012f, 0.012f, z1 - z0));
        }
        foreach (var y in new[] { y0, (y0 + y1) / 2, y1 })
        {
            wire.Box(new Vector3(x0, y, 0.025f), new Vector3(0.014f, 0.014f, z1 - z0));
            wire.Box(new Vector3(x1, y, 0.025f), new Vector3(0.014f, 0.014f, z1 - z0));
            wire.Box(new Vector3(0, y, z1), new Vector3(x1 - x0, 0.014f, 0.014f));
        }
        wire.Box(new Vector3(x0 + 0.04f, 0.25f, 0f), new Vector3(0.03f, 0.03f, 0.8f));
        wire.Box(new Vector3(x1 - 0.04f, 0.25f, 0f), new Vector3(0.03f, 0.03f, 0.8f));
        wire.Box(new Vector3(0, 0.7f, z0 - 0.05f), new Vector3(0.03f, 0.5f, 0.03f), Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(0, 0, 0));
        cart.Mesh(M.ShopRed).Cylinder(Vector3.Zero, 0.022f, 0.56f, 10, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.28f, 1.02f, z0 - 0.12f));
        foreach (var (x, z) in new[] { (x0 + 0.04f, z0 + 0.05f), (x1 - 0.04f, z0 + 0.05f), (x0 + 0.04f, z1 - 0.05f), (x1 - 0.04f, z1 - 0.05f) })
        {
            wire.Cylinder(new Vector3(x, 0.1f, z), 0.01f, 0.15f, 6);
            cart.Mesh(M.Rubber).Cylinder(Vector3.Zero, 0.06f, 0.035f, 14, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x + 0.017f, 0.06f, z));
        }
    }

    /// <summary>A cart bay: two guide rails with a row of nested trolleys and a red sign post.</summary>
    private static ModelNode CartBay()
    {
        var root = new ModelNode("CartBay");
        var rails = root.Child("Rails").Mesh(M.Steel);
        foreach (var x in new[] { -0.45f, 0.45f })
        {
            rails.Box(new Vector3(x, 0.8f, 0), new Vector3(0.04f, 0.04f, 3.2f));
            rails.Cylinder(new Vector3(x, 0, -1.6f), 0.025f, 0.8f, 8);
            rails.Cylinder(new Vector3(x, 0, 1.6f), 0.025f, 0.8f, 8);
        }
        root.Child("Bay_collider").Mesh(M.Collider).Box(new Vector3(0, 0.5f, 0), new Vector3(1.1f, 1f, 3.3f));
        for (var i = 0; i < 4; i++) AddCart(root.Child("Cart" + (i + 1), new Vector3(0, 0, -1.1f + i * 0.6f)));
        var post = root.Child("Post", new Vector3(0, 0, -1.9f));
        post.Mesh(M.Steel).Cylinder(Vector3.Zero, 0.04f, 1.7f, 10);
        post.Mesh(M.ShopRed).RoundedBox(new Vector3(0, 1.85f, 0), new Vector3(0.9f, 0.4f, 0.05f), 0.05f);
        VenueModels.AddText(post.Mesh(M.SignWhite), "CARTS", new Vector3(0, 1.85f, 0.03f), 0.16f, Matrix4x4.Identity);
        VenueModels.AddText(post.Mesh(M.SignWhite), "CARTS", new Vector3(0, 1.85f, 0.03f), 0.16f, Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0, 0, 0));
        return root;
    }

    /// <summary>A checkout lane along z: the conveyor counter with the till at its -Z end; the customer side is +X.</summary>
    private static ModelNode CheckoutCounter()
    {
        var root = new ModelNode("CheckoutCounter");
        var counter = root.Child("Counter");
        counter.Mesh(M.WhiteSolid).Box(new Vector3(0, 0.45f, 0), new Vector3(0.8f, 0.9f, 2.6f));
        counter.Mesh(M.ShopRed).Box(new Vector3(0.41f, 0.45f, 0), new Vector3(0.02f, 0.5f, 2.5f));
        counter.Mesh(M.Rubber).Box(new Vector3(0, 0.915f, 0.35f), new Vector3(0.6f, 0.03f, 1.7f));
        counter.Mesh(M.Steel).Box(new Vector3(0, 0.91f, -0.9f), new Vector3(0.78f, 0.02f, 0.7f));
        root.Child("Counter_collider").Mesh(M.Collider).Box(new Vector3(0, 0.5f, 0), new Vector3(0.9f, 1f, 2.7f));
        // Goods riding on the belt.
        for (var i = 0; i < 4; i++)
            counter.Mesh(Goods[(i * 3) % Goods.Length]).Box(new Vector3((i % 2 - 0.5f) * 0.2f, 1.0f, 0.9f - i * 0.3f), new Vector3(0.18f, 0.14f + 0.04f * (i % 2), 0.16f));
        var till = root.Child("Till", new Vector3(-0.15f, 0.92f, -0.95f));
        till.Mesh(M.DarkMetal).Box(new Vector3(0, 0.06f, 0), new Vector3(0.4f, 0.12f, 0.35f));
        till.Mesh(M.DarkMetal).Box(new Vector3(0, 0.3f, 0), new Vector3(0.05f, 0.3f, 0.05f));
        till.Mesh(M.DarkMetal).Box(new Vector3(0, 0.5f, 0), new Vector3(0.04f, 0.26f, 0.38f));
        // The screen turns to the cashier (-X).
        till.Child("Screen").Mesh(M.Screen).AddQuad(new(-0.021f, 0.39f, 0.17f), new(-0.021f, 0.39f, -0.17f), new(-0.021f, 0.61f, -0.17f), new(-0.021f, 0.61f, 0.17f), new Vector2(0, 1), new Vector2(1, 0));
        var terminal = root.Child("CardTerminal", new Vector3(0.3f, 0.92f, -0.7f));
        terminal.Mesh(M.Black).Box(new Vector3(0, 0.05f, 0), new Vector3(0.1f, 0.1f, 0.16f), Matrix4x4.CreateRotationZ(0.4f));
        // The light pole with the lane number.
        var pole = root.Child("LanePole", new Vector3(-0.3f, 0.9f, -1.2f));
        pole.Mesh(M.Steel).Cylinder(Vector3.Zero, 0.02f, 1.1f, 8);
        pole.Mesh(M.ShopRed).Cylinder(new Vector3(0, 1.1f, 0), 0.12f, 0.25f, 16);
        AddCashierStool(root.Child("Stool", new Vector3(-0.8f, 0, -0.8f)));
        return root;
    }

    private static void AddCashierStool(ModelNode stool)
    {
        stool.Mesh(M.Steel).Cylinder(Vector3.Zero, 0.22f, 0.03f, 20);
        stool.Mesh(M.Steel).Cylinder(Vector3.Zero, 0.03f, 0.62f, 10);
        stool.Mesh(M.FabricNavy).Cylinder(new Vector3(0, 0.62f, 0), 0.2f, 0.08f, 20);
    }
}
