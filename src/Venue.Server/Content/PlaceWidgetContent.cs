using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Engine.Assets;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The widgets of the places beside the hall: the garden's platform lift and its view deck. Models face +Z;
/// each is written with its root's children as the file's scene, so the parts a widget looks for are the
/// direct children of the loaded model's root.
/// </summary>
internal static class PlaceWidgetContent
{
    /// <summary>The top of the lift's run above its foot: the deck's floor.</summary>
    public const float DeckHeight = 4f;

    const float CabinHalf = 1.1f, RailHeight = 1.0f;

    static readonly Surface ButtonUp = new("LiftUp_emissive", Canvas.Rgb(0x3FB950), 0f, 0.4f) { Emissive = new Vector3(0.25f, 0.72f, 0.31f) / 100f };
    static readonly Surface ButtonDown = new("LiftDown_emissive", Canvas.Rgb(0x2F81F7), 0f, 0.4f) { Emissive = new Vector3(0.18f, 0.5f, 0.97f) / 100f };
    static readonly Surface ButtonStop = new("LiftStop_emissive", Canvas.Rgb(0xDA3633), 0f, 0.4f) { Emissive = new Vector3(0.85f, 0.21f, 0.2f) / 100f };

    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> Models = new Dictionary<string, Func<ModelNode>>
    {
        ["lift_cabin"] = LiftCabin,
        ["lift_tower"] = LiftTower,
        ["garden_map"] = GardenMap,
        ["timeline_widget"] = TimelineWidget,
    };

    /// <summary>
    /// The map's size against the garden's. Full size: its pins then lie as far apart as the places, beyond one
    /// another's proximity reach (smaller, a walk to the lift's pin passed the pavilion's and jumped there).
    /// </summary>
    public const float MapScale = 1f;

    /// <summary>
    /// An open platform cabin with railings, a gate at the front that the visitor walks through ("door") and a
    /// control post inside with the Up, Down and Stop buttons as direct children of the root.
    /// </summary>
    private static ModelNode LiftCabin()
    {
        var root = new ModelNode("LiftCabin");
        const float h = CabinHalf;
        root.Child("Platform").Mesh(M.DarkMetal).Box(new Vector3(0, -0.06f, 0), new Vector3(2 * h, 0.12f, 2 * h));
        var rails = root.Child("Railings").Mesh(M.Steel);
        foreach (var x in new[] { -h, h })
        {
            rails.Box(new Vector3(x, RailHeight, 0), new Vector3(0.06f, 0.06f, 2 * h));
            rails.Box(new Vector3(x, RailHeight / 2, 0), new Vector3(0.03f, 0.03f, 2 * h));
        }
        rails.Box(new Vector3(0, RailHeight, -h), new Vector3(2 * h, 0.06f, 0.06f));
        rails.Box(new Vector3(0, RailHeight / 2, -h), new Vector3(2 * h, 0.03f, 0.03f));
        foreach (var (x, z) in new[] { (-h, -h), (h, -h), (-h, h), (h, h) })
            rails.Box(new Vector3(x, RailHeight / 2, z), new Vector3(0.06f, RailHeight, 0.06f));
        root.Child("door").Mesh(M.Glass).Box(new Vector3(0, RailHeight / 2, h), new Vector3(2 * h - 0.1f, RailHeight - 0.1f, 0.02f));
        // The control post stands in the back corner, its buttons facing the gate.
        var post = PlaceKit.At(0.8f, 0, -0.8f);
        root.Child("ControlPost").Mesh(M.Navy).Box(post + new Vector3(0, 0.6f, 0), new Vector3(0.16f, 1.2f, 0.16f));
        root.Child("ControlPanel").Mesh(M.WhiteSolid).Box(post + new Vector3(0, 1.32f, 0), new Vector3(0.3f, 0.48f, 0.2f));
        (string Name, Surface Look, float Y)[] buttons = [("Up", ButtonUp, 1.46f), ("Stop", ButtonStop, 1.32f), ("Down", ButtonDown, 1.18f)];
        foreach (var (name, look, y) in buttons)
            root.Child(name, post + new Vector3(0, y, 0.11f)).Mesh(look).RoundedBox(Vector3.Zero, new Vector3(0.2f, 0.1f, 0.05f), 0.02f);
        return root;
    }

    /// <summary>
    /// The lift's shaft frame and the view deck in front of it at <see cref="DeckHeight"/>: the cabin stops with
    /// its floor level with the deck, and the visitor walks out through the gate. Origin at the shaft's foot.
    /// </summary>
    private static ModelNode LiftTower()
    {
        var root = new ModelNode("LiftTower");
        const float h = CabinHalf + 0.15f, top = DeckHeight + 2.4f, deckDepth = 3f, deckHalf = 2f;
        var frame = root.Child("Frame").Mesh(M.Steel);
        foreach (var (x, z) in new[] { (-h, -h), (h, -h), (-h, h), (h, h) })
            frame.Box(new Vector3(x, top / 2, z), new Vector3(0.14f, top, 0.14f));
        foreach (var z in new[] { -h, h })
            frame.Box(new Vector3(0, top, z), new Vector3(2 * h + 0.14f, 0.14f, 0.14f));
        foreach (var x in new[] { -h, h })
            frame.Box(new Vector3(x, top, 0), new Vector3(0.14f, 0.14f, 2 * h));
        // The deck, on two posts at its far corners.
        const float deckNear = h, deckFar = h + deckDepth;
        root.Child("Deck").Mesh(M.Oak).Box(new Vector3(0, DeckHeight - 0.1f, (deckNear + deckFar) / 2), new Vector3(2 * deckHalf, 0.2f, deckDepth));
        var supports = root.Child("DeckPosts").Mesh(M.DarkMetal);
        foreach (var x in new[] { -deckHalf + 0.1f, deckHalf - 0.1f })
            supports.Box(new Vector3(x, (DeckHeight - 0.2f) / 2, deckFar - 0.1f), new Vector3(0.16f, DeckHeight - 0.2f, 0.16f));
        var rail = root.Child("DeckRailing").Mesh(M.Steel);
        rail.Box(new Vector3(0, DeckHeight + RailHeight, deckFar), new Vector3(2 * deckHalf, 0.06f, 0.06f));
        foreach (var x in new[] { -deckHalf, deckHalf })
            rail.Box(new Vector3(x, DeckHeight + RailHeight, (deckNear + deckFar) / 2), new Vector3(0.06f, 0.06f, deckDepth));
        foreach (var (x, z) in new[] { (-deckHalf, deckFar), (deckHalf, deckFar), (-deckHalf, deckNear), (deckHalf, deckNear) })
            rail.Box(new Vector3(x, DeckHeight + RailHeight / 2, z), new Vector3(0.06f, RailHeight, 0.06f));
        // Between the deck's side rails and the shaft the deck is closed off, so the gap is only at the cabin.
        foreach (var x in new[] { -deckHalf + (deckHalf - h) / 2, deckHalf - (deckHalf - h) / 2 })
            rail.Box(new Vector3(x, DeckHeight + RailHeight, deckNear), new Vector3(deckHalf - h, 0.06f, 0.06f));
        var sign = root.Child("Sign").Mesh(M.Teal);
        sign.RoundedBox(new Vector3(0, top + 0.35f, h), new Vector3(1.4f, 0.45f, 0.06f), 0.05f);
        VenueModels.AddText(root.Child("SignLetters").Mesh(M.SignWhite), "LIFT", new Vector3(0, top + 0.35f, h + 0.035f), 0.24f, Matrix4x4.Identity);
        return root;
    }

    /// <summary>
    /// The garden's map, at <see cref="MapScale"/>: a lawn plate with its paths, hedges, the fountain, the
    /// pavilion, the lift tower and the gate, and a low rim that keeps a visitor on it. Its centre is the centre
    /// of the garden, the plate's top at the origin.
    /// </summary>
    private static ModelNode GardenMap()
    {
        const float s = MapScale, w = GardenModels.HalfWidth * s, d = GardenModels.HalfDepth * s;
        var root = new ModelNode("GardenMap");
        root.Child("Plate").Mesh(M.Grass).Box(new Vector3(0, -0.3f, 0), new Vector3(2 * w, 0.6f, 2 * d));
        root.Child("Underside").Mesh(M.Rock).Cylinder(new Vector3(0, -3.3f, 0), w * 0.9f, 3f, 24, topRadius: w * 1.2f);
        var paths = root.Child("Paths").Mesh(M.Gravel);
        paths.Floor(-0.75f, -d, 0.75f, d - 1.5f, 0.01f);
        paths.Floor(-w + 1.5f, -1.75f, w - 1.5f, -0.25f, 0.01f);
        paths.Floor(-w + 1.5f, 6.25f, w - 1.5f, 7.75f, 0.01f);
        var hedge = root.Child("Hedges").Mesh(M.Hedge);
        hedge.Box(new Vector3(0, 0.4f, d - 0.25f), new Vector3(2 * w, 0.8f, 0.5f));
        hedge.Box(new Vector3(-w + 0.25f, 0.4f, 0), new Vector3(0.5f, 0.8f, 2 * d));
        hedge.Box(new Vector3(w - 0.25f, 0.4f, 0), new Vector3(0.5f, 0.8f, 2 * d));
        foreach (var side in new[] { -1f, 1f })
            hedge.Box(new Vector3(side * (w + 1.25f) / 2, 0.4f, -d + 0.25f), new Vector3(w - 1.25f, 0.8f, 0.5f));
        // The rim across the gap at the gate: the way out of the map is a pin, not the edge.
        root.Child("Rim").Mesh(M.Rock).Box(new Vector3(0, 0.3f, -d + 0.1f), new Vector3(2.5f, 0.6f, 0.2f));
        var fountain = PlaceKit.At(0, 0, 6f * s);
        root.Child("Fountain").Mesh(M.Rock).Cylinder(fountain, 1.6f, 0.35f, 24);
        root.Child("FountainWater").Mesh(M.Water).Cylinder(fountain + new Vector3(0, 0.35f, 0), 1.4f, 0.02f, 24);
        var pavilion = PlaceKit.At(13f * s, 0, -2f * s);
        root.Child("Pavilion").Mesh(M.WhiteSolid).Cylinder(pavilion, 1.6f, 0.15f, 20);
        var columns = root.Child("PavilionColumns").Mesh(M.WhiteSolid);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            columns.Cylinder(pavilion + new Vector3(MathF.Cos(a) * 1.3f, 0.15f, MathF.Sin(a) * 1.3f), 0.08f, 1.3f, 8);
        }
        root.Child("PavilionRoof").Mesh(M.Teal).Cylinder(pavilion + new Vector3(0, 1.45f, 0), 1.8f, 0.5f, 20, topRadius: 0.2f);
        var lift = PlaceKit.At(14f * s, 0, 15.5f * s);
        var tower = root.Child("LiftTower").Mesh(M.Steel);
        foreach (var (x, z) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (-0.6f, 0.6f), (0.6f, 0.6f) })
            tower.Box(lift + new Vector3(x, 1.6f, z), new Vector3(0.08f, 3.2f, 0.08f));
        root.Child("LiftDeck").Mesh(M.Oak).Box(lift + new Vector3(0, 2f, -1.4f), new Vector3(2f, 0.1f, 1.5f));
        var gate = PlaceKit.At(0, 0, -13.5f * s);
        var arch = root.Child("Gate").Mesh(M.DarkMetal);
        foreach (var x in new[] { -1.2f, 1.2f })
            arch.Box(gate + new Vector3(x, 1.2f, 0), new Vector3(0.35f, 2.4f, 0.35f));
        arch.Box(gate + new Vector3(0, 2.5f, 0), new Vector3(2.8f, 0.3f, 0.35f));
        return root;
    }

    public const string TilePackage = "tile1final";

    /// <summary>Folder of the value tiles' package under the base URL.</summary>
    public const string TileFolder = "Bundles/WebGL/";

    /// <summary>
    /// The value tiles' package: one template, "tile1final", facing +Z. Child 0 is the label and child 1 the value
    /// (3D texts, in the package's own gold and teal), child 2 a glowing bar that tiles without a variant drop,
    /// then the panel behind them.
    /// </summary>
    public static byte[] TilePackageBytes()
    {
        // Turned to face the front, a text's right is the tile's -X: the label starts at the viewer's left
        // edge (+X), the value ends at the right edge (-X). Anchor and alignment: 3/0 middle left, 5/2 middle right.
        static NodeDescription Text(string name, string text, float x, float y, bool left, int colour, int size) =>
            new NodeDescription(name) { Position = new Vector3(x, y, 0.04f), Rotation = new Vector3(0, 180, 0) }
                .With("TextMesh", new JsonObject
                {
                    ["Text"] = text, ["FontSize"] = size, ["CharacterSize"] = 0.4f, ["Anchor"] = left ? 3 : 5, ["Alignment"] = left ? 0 : 2,
                    ["Color"] = new JsonObject { ["R"] = ((colour >> 16) & 0xFF) / 255f, ["G"] = ((colour >> 8) & 0xFF) / 255f, ["B"] = (colour & 0xFF) / 255f, ["A"] = 1f },
                });
        var root = new NodeDescription(TilePackage);
        root.Child(Text("Label", "Label", 0.58f, 0.1f, left: true, 0xE8C66E, 34));
        root.Child(Text("Value", "--", -0.58f, -0.08f, left: false, 0x7FE3E0, 42));
        root.Child(new NodeDescription("Badge") { Model = "tile_badge" });
        root.Child(new NodeDescription("Panel") { Model = "tile_panel" });
        return new AssetPackageBuilder(TilePackage)
            .AddModel("tile_panel", GlbWriter.Write(TilePanel()))
            .AddModel("tile_badge", GlbWriter.Write(TileBadge()))
            .AddTemplate(TilePackage, root)
            .Build();
    }

    private static ModelNode TilePanel()
    {
        var root = new ModelNode("TilePanel");
        root.Child("Back").Mesh(M.Navy).RoundedBox(Vector3.Zero, new Vector3(1.3f, 0.5f, 0.05f), 0.04f);
        root.Child("Frame").Mesh(M.Gold).RoundedBox(new Vector3(0, 0, -0.01f), new Vector3(1.36f, 0.56f, 0.04f), 0.05f);
        return root;
    }

    private static ModelNode TileBadge()
    {
        var root = new ModelNode("TileBadge");
        root.Child("Bar").Mesh(M.SignGold).Box(new Vector3(0, -0.19f, 0.03f), new Vector3(1.1f, 0.03f, 0.01f));
        return root;
    }

    /// <summary>
    /// The 3D timeline's parts: a tall and a medium pole, the tile that is copied once per event (its first child
    /// the caption's place on its face) and the year board (its first child the year's place). The widget stacks
    /// the tiles a unit apart from its foot.
    /// </summary>
    private static ModelNode TimelineWidget()
    {
        var root = new ModelNode("TimelineWidget");
        root.Child("poll").Mesh(M.Steel).Cylinder(Vector3.Zero, 0.06f, 6f, 12);
        root.Child("MediumPoll").Mesh(M.Steel).Cylinder(Vector3.Zero, 0.06f, 4.5f, 12);
        var tile = root.Child("Tile");
        tile.Mesh(M.Teal).RoundedBox(new Vector3(0, 0, 0), new Vector3(1.2f, 0.6f, 0.3f), 0.05f);
        tile.Child("Caption", new Vector3(0, 0, 0.16f)).Mesh(M.WhiteSolid).Box(Vector3.Zero, new Vector3(1f, 0.4f, 0.005f));
        var board = root.Child("yearboard");
        board.Mesh(new Surface("YearBoard", Vector4.One, 0f, 0.5f)).RoundedBox(Vector3.Zero, new Vector3(1.6f, 0.8f, 0.12f), 0.06f);
        board.Child("YearText", new Vector3(0, 0, 0.07f)).Mesh(M.WhiteSolid).Box(Vector3.Zero, new Vector3(1.4f, 0.6f, 0.005f));
        return root;
    }
}
