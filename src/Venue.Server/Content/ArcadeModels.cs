using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The arcade ("demo-arcade"): a dark game room with neon trim, a row of cabinets by the entrance, a
/// prize counter, and marked spots for the games that come later.
/// A feature puts its objects into Scenes/demo-arcade.json (scene space, at the spots below) and its models
/// into <see cref="All"/>, served as "content/models/&lt;key&gt;.glb".
/// </summary>
internal static class ArcadeModels
{
    public const float HalfWidth = 13f, HalfDepth = 11f, Height = 5f;

    /// <summary>The spots kept for the games, in scene space (x, z), with the label marked on the floor.</summary>
    public static readonly IReadOnlyList<(string Name, Vector2 At, float Size, string Label)> Spots =
    [
        ("Basketball", new(-9.5f, 6.5f), 3.5f, "BASKETBALL"),
        ("PunchMachine", new(-10f, 0.5f), 2.5f, "PUNCH"),
        ("Darts", new(-10.5f, -5f), 2.5f, "DARTS"),
        ("SnakeAndLadder", new(0f, 6.5f), 5f, "SNAKES AND LADDERS"),
        ("TreasureHunt", new(-4.5f, 1f), 2.5f, "TREASURE HUNT"),
        ("MatchingBoard", new(10f, 0.5f), 2.5f, "MATCHING"),
        ("SpinWheel", new(9.5f, 6.5f), 3f, "SPIN WHEEL"),
        ("Instruments", new(9f, -5f), 3.5f, "MUSIC"),
    ];

    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> All = new Dictionary<string, Func<ModelNode>>
    {
        ["arcade_room"] = Room,
        ["arcade_cabinet"] = Cabinet,
        ["prize_counter"] = PrizeCounter,
        ["arcade_sign"] = () => VenueModels.WallSign("ArcadeSign", "ARCADE", M.NeonPink, 0.7f, M.Black, M.NeonBlue),
        ["sign_play"] = () => VenueModels.WallSign("PlaySign", "PLAY", M.NeonYellow, 0.6f, M.Black, M.NeonPink),
        ["sign_high_score"] = () => VenueModels.WallSign("HighScoreSign", "HIGH SCORE", M.NeonGreen, 0.45f, M.Black, M.NeonBlue),
        ["dart_board_wall"] = DartBoardWall,
        ["piano_stage"] = PianoStage,
        ["piano_lift"] = PianoLift,
    };

    /// <summary>
    /// The piano stage, high above the arcade: a round floor with a glass rail (it keeps a visitor on it), the
    /// stand the scene's piano keyboard is placed over (0.9 m ahead, +Z) and a sign behind it. Origin at the floor's top.
    /// </summary>
    private static ModelNode PianoStage()
    {
        var root = new ModelNode("PianoStage");
        root.Child("Floor").Mesh(M.Marble).Cylinder(new Vector3(0, -0.3f, 0), 3.5f, 0.3f, 40);
        root.Child("Underside").Mesh(M.Black).Cylinder(new Vector3(0, -0.9f, 0), 3.2f, 0.6f, 40, topRadius: 3.5f);
        var rail = root.Child("Rail").Mesh(M.Glass);
        var posts = root.Child("RailPosts").Mesh(M.Steel);
        const int sides = 24;
        for (var i = 0; i < sides; i++)
        {
            var a = i * 2 * MathF.PI / sides;
            var length = 2 * 3.4f * MathF.Tan(MathF.PI / sides) + 0.02f;
            rail.Box(Vector3.Zero, new Vector3(length, 1.1f, 0.04f), Matrix4x4.CreateTranslation(0, 0.55f, 3.4f) * Matrix4x4.CreateRotationY(a));
            posts.Cylinder(new Vector3(3.4f * MathF.Sin(a + MathF.PI / sides), 0, 3.4f * MathF.Cos(a + MathF.PI / sides)), 0.03f, 1.15f, 8);
        }
        root.Child("PianoStand").Mesh(M.DarkMetal).Box(new Vector3(0, 0.38f, 0.95f), new Vector3(1.0f, 0.76f, 0.34f));
        root.Child("SignPanel").Mesh(M.Black).RoundedBox(new Vector3(0, 2.1f, 2.6f), new Vector3(2.6f, 0.8f, 0.06f), 0.05f);
        var letters = root.Child("SignLetters").Mesh(M.NeonYellow);
        // The letters face the visitor at the stage's centre (-Z from the sign).
        VenueModels.AddText(letters, "PIANO STAGE", new Vector3(0, 2.25f, -2.565f), 0.24f, Matrix4x4.CreateRotationY(MathF.PI));
        VenueModels.AddText(letters, "PRESS E TO GO DOWN", new Vector3(0, 1.88f, -2.565f), 0.12f, Matrix4x4.CreateRotationY(MathF.PI));
        return root;
    }

    /// <summary>The way up to the piano stage: a glowing pad on the arcade floor with a sign on a post. Origin at the pad's centre.</summary>
    private static ModelNode PianoLift()
    {
        var root = new ModelNode("PianoLift");
        root.Child("PianoLiftPad").Mesh(M.NeonBlue).Cylinder(Vector3.Zero, 0.6f, 0.04f, 32);
        // The sign stands behind a visitor arriving on the pad (facing +Z), readable from both sides.
        root.Child("Post").Mesh(M.Steel).Cylinder(new Vector3(0, 0, -0.9f), 0.04f, 2.0f, 10);
        root.Child("Panel").Mesh(M.Black).RoundedBox(new Vector3(0, 2.2f, -0.9f), new Vector3(1.5f, 0.6f, 0.06f), 0.05f);
        var letters = root.Child("Letters").Mesh(M.NeonYellow);
        foreach (var (turn, z) in new[] { (0f, -0.865f), (MathF.PI, 0.935f) })
        {
            VenueModels.AddText(letters, "PIANO STAGE", new Vector3(0, 2.3f, z), 0.17f, Matrix4x4.CreateRotationY(turn));
            VenueModels.AddText(letters, "PRESS E", new Vector3(0, 2.07f, z), 0.12f, Matrix4x4.CreateRotationY(turn));
        }
        return root;
    }

    private static ModelNode Room()
    {
        var root = new ModelNode("ArcadeRoom");
        PlaceKit.AddRoom(root, new PlaceKit.Room(HalfWidth, HalfDepth, Height, M.ArcadeCarpet, M.ArcadeWall, M.ArcadeCeiling)
        {
            Skirting = M.NeonBlue,
            LightSpacing = 0f,
        });
        // Neon strips along the walls, pink over blue.
        var pink = root.Child("NeonPink").Mesh(M.NeonPink);
        var blue = root.Child("NeonBlue").Mesh(M.NeonBlue);
        foreach (var (strip, y) in new[] { (pink, 3.4f), (blue, 3.1f) })
        {
            strip.Box(new Vector3(0, y, HalfDepth - 0.04f), new Vector3(2 * HalfWidth, 0.06f, 0.04f));
            strip.Box(new Vector3(-HalfWidth + 0.04f, y, 0), new Vector3(0.04f, 0.06f, 2 * HalfDepth));
            strip.Box(new Vector3(HalfWidth - 0.04f, y, 0), new Vector3(0.04f, 0.06f, 2 * HalfDepth));
        }
        // Round ceiling lamps in three colours.
        var lamps = new[] { root.Child("LampsPink").Mesh(M.NeonPink), root.Child("LampsYellow").Mesh(M.NeonYellow), root.Child("LampsGreen").Mesh(M.NeonGreen), root.Child("LampsWhite").Mesh(M.CeilingLight) };
        var k = 0;
        for (var x = -10f; x <= 10f; x += 5f)
            for (var z = -8f; z <= 8f; z += 4f)
                lamps[k++ % lamps.Length].Cylinder(new Vector3(x, Height - 0.08f, z), 0.45f, 0.06f, 24);
        Surface[] lines = [M.NeonPink, M.NeonYellow, M.NeonGreen, M.NeonBlue];
        var i = 0;
        foreach (var (name, at, size, label) in Spots)
            PlaceKit.MarkSpot(root, name, at, size, lines[i++ % lines.Length], label);
        return root;
    }

    /// <summary>An upright game cabinet facing +Z: glowing marquee and screen, a control deck with a stick and buttons.</summary>
    private static ModelNode Cabinet()
    {
        var root = new ModelNode("ArcadeCabinet");
        var body = root.Child("Body");
        body.Mesh(M.Black).Box(new Vector3(0, 0.5f, 0), new Vector3(0.75f, 1f, 0.8f));
        body.Mesh(M.Black).Box(new Vector3(0, 1.45f, -0.15f), new Vector3(0.75f, 0.9f, 0.5f));
        body.Mesh(M.ShopPurple).Box(new Vector3(-0.385f, 0.95f, 0), new Vector3(0.02f, 1.9f, 0.82f));
        body.Mesh(M.ShopPurple).Box(new Vector3(0.385f, 0.95f, 0), new Vector3(0.02f, 1.9f, 0.82f));
        body.Mesh(M.DarkMetal).Box(Vector3.Zero, new Vector3(0.74f, 0.06f, 0.35f), Matrix4x4.CreateRotationX(0.25f) * Matrix4x4.CreateTranslation(0, 1.02f, 0.25f));
        root.Child("Marquee").Mesh(M.NeonYellow).Box(new Vector3(0, 2.0f, -0.05f), new Vector3(0.74f, 0.22f, 0.3f));
        root.Child("Screen").Mesh(M.ArcadeScreen).AddQuad(new(-0.3f, 1.15f, 0.105f), new(0.3f, 1.15f, 0.105f), new(0.3f, 1.75f, 0.105f), new(-0.3f, 1.75f, 0.105f), new Vector2(0, 1), new Vector2(1, 0));
        var controls = root.Child("Controls");
        controls.Mesh(M.DarkMetal).Cylinder(new Vector3(-0.18f, 1.07f, 0.28f), 0.012f, 0.1f, 8);
        controls.Mesh(M.ShopRed).Sphere(new Vector3(-0.18f, 1.18f, 0.28f), new Vector3(0.03f), 10, 6);
        for (var b = 0; b < 3; b++)
            controls.Mesh(b == 1 ? M.NeonBlue : M.NeonPink).Cylinder(new Vector3(0.05f + b * 0.09f, 1.06f, 0.27f - b * 0.01f), 0.025f, 0.03f, 12);
        root.Child("Body_collider").Mesh(M.Collider).Box(new Vector3(0, 1f, 0), new Vector3(0.8f, 2f, 0.85f));
        return root;
    }

    /// <summary>A glass prize counter with shelves of prizes behind it and a "PRIZES" sign, facing +Z.</summary>
    private static ModelNode PrizeCounter()
    {
        var root = new ModelNode("PrizeCounter");
        var counter = root.Child("Counter");
        counter.Mesh(M.Black).Box(new Vector3(0, 0.25f, 0), new Vector3(3.2f, 0.5f, 0.7f));
        counter.Mesh(M.Glass).Box(new Vector3(0, 0.75f, 0), new Vector3(3.2f, 0.5f, 0.7f));
        counter.Mesh(M.NeonPink).Box(new Vector3(0, 1.01f, 0.34f), new Vector3(3.2f, 0.03f, 0.03f));
        root.Child("Counter_collider").Mesh(M.Collider).Box(new Vector3(0, 0.5f, 0), new Vector3(3.3f, 1f, 0.8f));
        var prizes = root.Child("Prizes");
        Surface[] colours = [M.ShopRed, M.ShopYellow, M.ShopBlue, M.ShopGreen, M.ShopPurple, M.ShopOrange];
        for (var i = 0; i < 8; i++)
        {
            // Plush balls with little ears inside the counter.
            var x = -1.4f + i * 0.4f;
            prizes.Mesh(colours[i % colours.Length]).Sphere(new Vector3(x, 0.66f, 0), new Vector3(0.14f), 12, 8);
            prizes.Mesh(colours[i % colours.Length]).Sphere(new Vector3(x - 0.08f, 0.8f, 0), new Vector3(0.045f), 8, 4);
            prizes.Mesh(colours[i % colours.Length]).Sphere(new Vector3(x + 0.08f, 0.8f, 0), new Vector3(0.045f), 8, 4);
        }
        var shelf = root.Child("Shelf", new Vector3(0, 0, -1.1f));
        shelf.Mesh(M.Black).Box(new Vector3(0, 1.2f, -0.15f), new Vector3(3.4f, 2.4f, 0.1f));
        for (var level = 0; level < 3; level++)
        {
            shelf.Mesh(M.DarkMetal).Box(new Vector3(0, 0.7f + level * 0.6f, 0), new Vector3(3.4f, 0.03f, 0.35f));
            for (var i = 0; i < 7; i++)
                shelf.Mesh(colours[(i + level * 2) % colours.Length]).Sphere(new Vector3(-1.4f + i * 0.47f, 0.88f + level * 0.6f, 0), new Vector3(0.15f, 0.17f, 0.13f), 12, 8);
        }
        var sign = root.Child("Sign", new Vector3(0, 2.9f, -1.2f));
        sign.Mesh(M.Black).Box(new Vector3(0, 0, -0.03f), new Vector3(2.4f, 0.6f, 0.06f));
        BlockLetters.Add(sign.Mesh(M.NeonYellow), "PRIZES", new Vector3(0, 0, 0.01f), 0.36f, 0.03f);
        return root;
    }

    /// <summary>The darts lane's wall: a cork panel with a neon frame and the throw line two metres off, facing +Z.</summary>
    private static ModelNode DartBoardWall()
    {
        var root = new ModelNode("DartBoardWall");
        var panel = root.Child("Panel");
        panel.Mesh(M.Cardboard).Box(new Vector3(0, 1.7f, 0), new Vector3(1.6f, 1.6f, 0.05f));
        var frame = root.Child("Frame").Mesh(M.NeonGreen);
        frame.Box(new Vector3(0, 2.52f, 0.02f), new Vector3(1.7f, 0.05f, 0.05f));
        frame.Box(new Vector3(0, 0.88f, 0.02f), new Vector3(1.7f, 0.05f, 0.05f));
        frame.Box(new Vector3(-0.83f, 1.7f, 0.02f), new Vector3(0.05f, 1.7f, 0.05f));
        frame.Box(new Vector3(0.83f, 1.7f, 0.02f), new Vector3(0.05f, 1.7f, 0.05f));
        root.Child("ThrowLine").Mesh(M.NeonGreen).Box(new Vector3(0, 0.012f, 2.4f), new Vector3(1.2f, 0.01f, 0.06f));
        return root;
    }
}
