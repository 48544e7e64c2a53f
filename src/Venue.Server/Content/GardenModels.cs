using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The garden ("demo-garden"), outdoors under the sky: lawns cut by gravel paths, hedges round the edge,
/// a rock face at the back, trees, flower beds, benches and lamps, a pavilion, and paved spots for the
/// features that come later.
/// A feature puts its objects into Scenes/demo-garden.json (scene space, at the spots below) and its models
/// into <see cref="All"/>, served as "content/models/&lt;key&gt;.glb".
/// </summary>
internal static class GardenModels
{
    public const float HalfWidth = 22f, HalfDepth = 22f;

    /// <summary>The paved spots kept for features, in scene space (x, z), with their radius.</summary>
    public static readonly IReadOnlyList<(string Name, Vector2 At, float Radius)> Spots =
    [
        ("Fountain", new(0f, 6f), 3.6f),
        ("Waterfall", new(0f, 17f), 3f),
        ("Lift", new(14f, 14f), 2.5f),
        ("Map", new(-14f, 14f), 2.5f),
        ("Pavilion", new(13f, -2f), 3.5f),
        ("WeatherBoard", new(-6f, -9f), 1.5f),
        ("Grass", new(-12f, 0f), 4f),
    ];

    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> All = new Dictionary<string, Func<ModelNode>>
    {
        ["garden_grounds"] = Grounds,
        ["garden_tree"] = Tree,
        ["garden_bench"] = Bench,
        ["lamp_post"] = LampPost,
        ["flower_bed"] = FlowerBed,
        ["pavilion"] = Pavilion,
        ["garden_gate"] = Gate,
        ["rock_face"] = RockFace,
        ["garden_lawn"] = Lawn,
        ["mirror_frame"] = MirrorFrame,
        ["garden_mower"] = Mower,
        ["garden_ball"] = Ball,
        ["weather_station"] = WeatherStation,
        ["weather_sun"] = WeatherSun,
        ["garden_lantern"] = Lantern,
    };

    /// <summary>The marker of a garden light: a slim post with a glass lantern at 2.3 m.</summary>
    private static ModelNode Lantern()
    {
        var root = new ModelNode("GardenLantern");
        root.Child("Post").Mesh(M.DarkMetal).Cylinder(new Vector3(0, -2.5f, 0), 0.04f, 2.3f, 8);
        root.Child("Glass").Mesh(M.LampGlow).Box(new Vector3(0, -0.05f, 0), new Vector3(0.22f, 0.3f, 0.22f));
        root.Child("Cap").Mesh(M.DarkMetal).Cylinder(new Vector3(0, 0.1f, 0), 0.18f, 0.08f, 8, topRadius: 0.02f);
        return root;
    }

    /// <summary>A post with a "WEATHER" sign facing -Z and a sun on top; clicking it brings up the weather.</summary>
    private static ModelNode WeatherStation()
    {
        var root = new ModelNode("WeatherStation");
        root.Child("Post").Mesh(M.DarkMetal).Cylinder(Vector3.Zero, 0.06f, 2.1f, 10);
        root.Child("Sign").Mesh(M.Teal).Box(new Vector3(0, 1.7f, 0), new Vector3(1.3f, 0.36f, 0.06f));
        VenueModels.AddText(root.Child("Letters").Mesh(M.SignWhite), "WEATHER", new Vector3(0, 1.7f, 0.035f), 0.2f, Matrix4x4.CreateRotationY(MathF.PI));
        root.Child("Sun").Mesh(M.Gold).Sphere(new Vector3(0, 2.3f, 0), new Vector3(0.18f), 14, 8);
        root.Child("Station_collider").Mesh(M.Collider).Box(new Vector3(0, 1.1f, 0), new Vector3(1.3f, 2.2f, 0.3f));
        return root;
    }

    /// <summary>The weather's model: a sun with eight rays, floating 2.6 m up.</summary>
    private static ModelNode WeatherSun()
    {
        var root = new ModelNode("WeatherSun");
        root.Child("Disc").Mesh(M.Gold).Sphere(new Vector3(0, 2.6f, 0), new Vector3(0.3f), 16, 10);
        var rays = root.Child("Rays").Mesh(M.SignGold);
        for (int i = 0; i < 8; i++)
            rays.Box(new Vector3(0, 0.5f, 0), new Vector3(0.06f, 0.25f, 0.06f), Matrix4x4.CreateRotationZ(i * MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 2.6f, 0));
        return root;
    }

    /// <summary>
    /// The garden's widget models, whose named parts the client looks for directly under the model's root:
    /// written with the root's children as the file's top nodes.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> Widgets = new Dictionary<string, Func<ModelNode>>
    {
        ["garden_fountain"] = Fountain,
        ["video360_icon"] = Video360Icon,
    };

    /// <summary>The 360 video's stand: a pedestal with a play sign, and an "Arrow" ring that turns over it.</summary>
    private static ModelNode Video360Icon()
    {
        var root = new ModelNode("Video360Icon");
        root.Child("Pedestal").Mesh(M.WhiteSolid).Cylinder(Vector3.Zero, 0.35f, 0.9f, 20, topRadius: 0.28f);
        root.Child("Globe").Mesh(M.Glass).Sphere(new Vector3(0, 1.35f, 0), new Vector3(0.42f), 20, 12);
        root.Child("Play").Mesh(M.ShopRed).Prism([new(-0.12f, -0.15f), new(0.18f, 0f), new(-0.12f, 0.15f)], -0.03f, 0.03f, Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 1.35f, 0));
        root.Child("Arrow").Mesh(M.Gold).Lathe([new(0.5f, -0.03f), new(0.56f, -0.03f), new(0.56f, 0.03f), new(0.5f, 0.03f)], 32, Matrix4x4.CreateTranslation(0, 1.35f, 0));
        return root;
    }

    /// <summary>A round stone basin with a pedestal; the effects stand on "_FOUNTAINPOSITION", at the top of the spout.</summary>
    private static ModelNode Fountain()
    {
        var root = new ModelNode("GardenFountain");
        root.Child("Basin").Mesh(M.Rock).Lathe([new(2.2f, 0), new(2.5f, 0), new(2.5f, 0.55f), new(2.25f, 0.55f), new(2.25f, 0.1f)], 48, capBottom: false, capTop: false);
        root.Child("Pool").Mesh(M.Water).Cylinder(new Vector3(0, 0.05f, 0), 2.25f, 0.38f, 48);
        root.Child("Pedestal").Mesh(M.WhiteSolid).Lathe([new(0.5f, 0), new(0.25f, 0.4f), new(0.18f, 1.2f), new(0.7f, 1.35f), new(0.7f, 1.45f), new(0.12f, 1.5f), new(0.08f, 1.9f)], 24, capTop: true);
        root.Child("UpperPool").Mesh(M.Water).Cylinder(new Vector3(0, 1.36f, 0), 0.62f, 0.08f, 24);
        root.Child("_FOUNTAINPOSITION", new Vector3(0, 1.9f, 0)).Mesh(M.Gold).Sphere(Vector3.Zero, new Vector3(0.06f), 8, 5);
        root.Child("Basin_collider").Mesh(M.Collider).Cylinder(Vector3.Zero, 2.5f, 0.6f, 16);
        return root;
    }

    /// <summary>A round lawn of evenly spread vertices: the grass plants a blade on each.</summary>
    private static ModelNode Lawn()
    {
        var root = new ModelNode("GardenLawn");
        var lawn = root.Child("Lawn").Mesh(M.Grass);
        const int rings = 7, perRing = 12;
        const float radius = 3.6f;
        int centre = lawn.AddVertex(new Vector3(0, 0.02f, 0), Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int r = 1; r <= rings; r++)
            for (int k = 0; k < perRing * r; k++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * (k + 0.5f * (r % 2)) / (perRing * r));
                float d = radius * r / rings;
                lawn.AddVertex(new Vector3(d * cos, 0.02f, d * sin), Vector3.UnitY, new Vector2(0.5f + cos * 0.5f * r / rings, 0.5f + sin * 0.5f * r / rings));
            }
        // Each ring joined to the one inside it by nearest vertices.
        int inner = centre, innerCount = 1;
        for (int r = 1; r <= rings; r++)
        {
            int outer = inner + innerCount, outerCount = perRing * r;
            for (int k = 0; k < outerCount; k++)
            {
                int a = outer + k, b = outer + (k + 1) % outerCount;
                int i = inner + (int)MathF.Round((float)k * innerCount / outerCount) % innerCount;
                int i2 = inner + (int)MathF.Round((float)(k + 1) * innerCount / outerCount) % innerCount;
                // Both windings: whichever faces up is drawn.
                lawn.AddTriangle(a, i, b);
                lawn.AddTriangle(b, i, a);
                if (i2 == i) continue;
                lawn.AddTriangle(b, i, i2);
                lawn.AddTriangle(i2, i, b);
            }
            inner = outer;
            innerCount = outerCount;
        }
        return root;
    }

    /// <summary>A standing frame for the mirror: 1.6 by 2.2 m of glass at 0.3 m above the ground, on two feet.</summary>
    private static ModelNode MirrorFrame()
    {
        var root = new ModelNode("MirrorFrame");
        var frame = root.Child("Frame").Mesh(M.Gold);
        frame.Box(new Vector3(0, 2.55f, 0.03f), new Vector3(1.8f, 0.1f, 0.06f));
        frame.Box(new Vector3(0, 0.35f, 0.03f), new Vector3(1.8f, 0.1f, 0.06f));
        frame.Box(new Vector3(-0.85f, 1.45f, 0.03f), new Vector3(0.1f, 2.3f, 0.06f));
        frame.Box(new Vector3(0.85f, 1.45f, 0.03f), new Vector3(0.1f, 2.3f, 0.06f));
        root.Child("Back").Mesh(M.DarkMetal).Box(new Vector3(0, 1.45f, 0.07f), new Vector3(1.7f, 2.2f, 0.02f));
        var feet = root.Child("Feet").Mesh(M.DarkMetal);
        feet.Box(new Vector3(-0.7f, 0.15f, 0.05f), new Vector3(0.08f, 0.3f, 0.6f));
        feet.Box(new Vector3(0.7f, 0.15f, 0.05f), new Vector3(0.08f, 0.3f, 0.6f));
        root.Child("Frame_collider").Mesh(M.Collider).Box(new Vector3(0, 1.3f, 0.05f), new Vector3(1.8f, 2.6f, 0.4f));
        return root;
    }

    /// <summary>A small robot mower that drives along its path: body, wheels and a warning light, front along +Z.</summary>
    private static ModelNode Mower()
    {
        var root = new ModelNode("GardenMower");
        root.Child("Body").Mesh(M.SafetyYellow).RoundedBox(new Vector3(0, 0.22f, 0), new Vector3(0.7f, 0.22f, 0.9f), 0.08f);
        root.Child("Top").Mesh(M.DarkMetal).RoundedBox(new Vector3(0, 0.36f, -0.05f), new Vector3(0.5f, 0.08f, 0.55f), 0.03f);
        var wheels = root.Child("Wheels").Mesh(M.Rubber);
        foreach (var (x, z) in new[] { (-0.38f, 0.3f), (0.38f, 0.3f), (-0.38f, -0.3f), (0.38f, -0.3f) })
            wheels.Cylinder(Vector3.Zero, 0.12f, 0.1f, 14, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x + 0.05f, 0.12f, z));
        root.Child("Light").Mesh(M.ToolRed).Sphere(new Vector3(0, 0.44f, 0.25f), new Vector3(0.05f), 8, 5);
        return root;
    }

    /// <summary>A 0.6 m beach ball with a white band, resting on the ground.</summary>
    private static ModelNode Ball()
    {
        var root = new ModelNode("GardenBall");
        root.Child("Ball").Mesh(M.ShopRed).Sphere(new Vector3(0, 0.3f, 0), new Vector3(0.3f), 18, 12);
        root.Child("Band").Mesh(M.WhiteSolid).Cylinder(new Vector3(0, 0.24f, 0), 0.302f, 0.12f, 24);
        root.Child("Pole").Mesh(M.ShopBlue).Sphere(new Vector3(0, 0.6f, 0), new Vector3(0.06f, 0.02f, 0.06f), 10, 4);
        return root;
    }

    private static ModelNode Grounds()
    {
        var root = new ModelNode("GardenGrounds");
        const float w = HalfWidth, d = HalfDepth;
        root.Child("Floor").Mesh(M.Grass).Floor(-w, -d, w, d, 0f);
        root.Child("Floor_collider").Mesh(M.Collider).Box(new Vector3(0, -0.25f, 0), new Vector3(2 * w + 2, 0.5f, 2 * d + 2));
        var paths = root.Child("Paths");
        var gravel = paths.Mesh(M.Gravel);
        // The main walk from the gate to the rock face, and a cross walk between the side spots.
        gravel.Floor(-1.5f, -d, 1.5f, d - 3f, 0.008f);
        gravel.Floor(-w + 3f, -3.5f, w - 3f, -0.5f, 0.008f);
        gravel.Floor(-w + 3f, 12.5f, w - 3f, 15.5f, 0.008f);
        var paving = paths.Mesh(M.Paving);
        foreach (var (name, at, radius) in Spots)
        {
            if (name == "Grass") continue;
            var centre = PlaceKit.At(at.X, 0.014f, at.Y);
            paving.Cylinder(centre - new Vector3(0, 0.01f, 0), radius, 0.01f, 40);
            root.Child("Spot_" + name, centre).Mesh(M.Rock).Lathe([new(radius, 0), new(radius + 0.25f, 0), new(radius + 0.25f, 0.06f), new(radius, 0.06f)], 48, capBottom: false, capTop: false);
        }
        // Hedges all round, open at the gate.
        var hedge = root.Child("Hedges").Mesh(M.Hedge);
        const float t = 0.9f, hh = 1.5f;
        hedge.RoundedBox(new Vector3(0, hh / 2, d - t / 2), new Vector3(2 * w, hh, t), 0.3f);
        hedge.RoundedBox(new Vector3(-w + t / 2, hh / 2, 0), new Vector3(t, hh, 2 * d), 0.3f);
        hedge.RoundedBox(new Vector3(w - t / 2, hh / 2, 0), new Vector3(t, hh, 2 * d), 0.3f);
        hedge.RoundedBox(new Vector3(-(w + 2.5f) / 2, hh / 2, -d + t / 2), new Vector3(w - 2.5f, hh, t), 0.3f);
        hedge.RoundedBox(new Vector3((w + 2.5f) / 2, hh / 2, -d + t / 2), new Vector3(w - 2.5f, hh, t), 0.3f);
        var walls = root.Child("Hedge_collider").Mesh(M.Collider);
        walls.Box(new Vector3(0, hh / 2, d - t / 2), new Vector3(2 * w, hh, t));
        walls.Box(new Vector3(-w + t / 2, hh / 2, 0), new Vector3(t, hh, 2 * d));
        walls.Box(new Vector3(w - t / 2, hh / 2, 0), new Vector3(t, hh, 2 * d));
        walls.Box(new Vector3(-(w + 2.5f) / 2, hh / 2, -d + t / 2), new Vector3(w - 2.5f, hh, t));
        walls.Box(new Vector3((w + 2.5f) / 2, hh / 2, -d + t / 2), new Vector3(w - 2.5f, hh, t));
        return root;
    }

    /// <summary>A broad tree: a tapering trunk and a crown of overlapping leafy balls.</summary>
    private static ModelNode Tree()
    {
        var root = new ModelNode("GardenTree");
        root.Child("Trunk").Mesh(M.Bark).Cylinder(Vector3.Zero, 0.22f, 2.6f, 12, topRadius: 0.12f);
        var crown = root.Child("Crown").Mesh(M.Leaf);
        (Vector3 At, float R)[] balls = [(new(0, 3.4f, 0), 1.5f), (new(0.9f, 3.0f, 0.3f), 1.0f), (new(-0.8f, 3.1f, -0.4f), 1.1f), (new(0.2f, 3.1f, -0.9f), 0.9f), (new(-0.3f, 4.3f, 0.3f), 0.9f)];
        foreach (var (at, r) in balls) crown.Sphere(at, new Vector3(r, r * 0.85f, r), 14, 9);
        root.Child("Trunk_collider").Mesh(M.Collider).Box(new Vector3(0, 1f, 0), new Vector3(0.5f, 2f, 0.5f));
        return root;
    }

    private static ModelNode Bench()
    {
        var root = new ModelNode("GardenBench");
        var frame = root.Child("Frame");
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            frame.Mesh(M.DarkMetal).Box(new Vector3(x, 0.22f, 0), new Vector3(0.06f, 0.44f, 0.5f));
            frame.Mesh(M.DarkMetal).Box(new Vector3(x, 0.62f, -0.24f), new Vector3(0.06f, 0.5f, 0.05f));
        }
        for (var i = 0; i < 3; i++)
            root.Child("Hotspot_Seat" + (i + 1)).Mesh(M.Oak).Box(new Vector3((i - 1) * 0.57f, 0.46f, 0.02f), new Vector3(0.56f, 0.05f, 0.48f));
        for (var i = 0; i < 3; i++)
            frame.Mesh(M.Oak).Box(new Vector3(0, 0.62f + i * 0.14f, -0.25f), new Vector3(1.75f, 0.08f, 0.03f));
        return root;
    }

    private static ModelNode LampPost()
    {
        var root = new ModelNode("LampPost");
        root.Child("Post").Mesh(M.DarkMetal).Cylinder(Vector3.Zero, 0.07f, 3.2f, 10, topRadius: 0.04f);
        root.Child("Base").Mesh(M.DarkMetal).Cylinder(Vector3.Zero, 0.16f, 0.3f, 12);
        root.Child("Lamp").Mesh(M.LampGlow).Sphere(new Vector3(0, 3.35f, 0), new Vector3(0.22f), 14, 8);
        root.Child("Cap").Mesh(M.DarkMetal).Cylinder(new Vector3(0, 3.5f, 0), 0.26f, 0.08f, 14, topRadius: 0.05f);
        return root;
    }

    /// <summary>A raised bed of flowers in four colours, 3 by 1.2 m.</summary>
    private static ModelNode FlowerBed()
    {
        var root = new ModelNode("FlowerBed");
        root.Child("Edge").Mesh(M.Rock).Box(new Vector3(0, 0.15f, 0), new Vector3(3.1f, 0.3f, 1.3f));
        root.Child("Soil").Mesh(M.Soil).Box(new Vector3(0, 0.31f, 0), new Vector3(2.9f, 0.02f, 1.1f));
        Surface[] petals = [M.ShopRed, M.ShopYellow, M.ShopPurple, M.WhiteSolid, M.ShopOrange];
        var stems = root.Child("Stems").Mesh(M.Leaf);
        for (var i = 0; i < 40; i++)
        {
            var x = -1.3f + (i % 10) * 0.29f + (Noise.Hash(i, 1, 141) - 0.5f) * 0.1f;
            var z = -0.4f + (i / 10) * 0.27f + (Noise.Hash(i, 2, 141) - 0.5f) * 0.1f;
            var h = 0.25f + Noise.Hash(i, 3, 141) * 0.2f;
            stems.Sphere(new Vector3(x, 0.32f + h * 0.5f, z), new Vector3(0.08f, h * 0.5f, 0.08f), 6, 4);
            root.Mesh(petals[(i / 3) % petals.Length]).Sphere(new Vector3(x, 0.34f + h, z), new Vector3(0.07f, 0.05f, 0.07f), 8, 5);
        }
        root.Child("Bed_collider").Mesh(M.Collider).Box(new Vector3(0, 0.3f, 0), new Vector3(3.1f, 0.6f, 1.3f));
        return root;
    }

    /// <summary>An open round pavilion: a stone platform with a polished floor, six white columns and a teal dome.</summary>
    private static ModelNode Pavilion()
    {
        var root = new ModelNode("Pavilion");
        root.Child("Platform").Mesh(M.WhiteSolid).Cylinder(Vector3.Zero, 3.2f, 0.2f, 36);
        root.Child("Floor").Mesh(M.PolishedGranite).Cylinder(new Vector3(0, 0.2f, 0), 3.0f, 0.01f, 36);
        root.Child("Steps").Mesh(M.WhiteSolid).Box(new Vector3(0, 0.05f, -3.3f), new Vector3(1.8f, 0.1f, 0.5f));
        var columns = root.Child("Columns").Mesh(M.WhiteSolid);
        for (var i = 0; i < 6; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI / 6 + i * MathF.PI / 3);
            columns.Cylinder(new Vector3(2.8f * sin, 0.2f, 2.8f * cos), 0.15f, 3f, 12);
        }
        root.Child("Ring").Mesh(M.WhiteSolid).Cylinder(new Vector3(0, 3.2f, 0), 3.2f, 0.25f, 36);
        var dome = new List<Vector2>();
        for (var i = 0; i <= 8; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI / 2 * i / 8);
            dome.Add(new Vector2(3.3f * cos + 0.001f, 1.4f * sin));
        }
        root.Child("Dome").Mesh(M.Teal).Lathe(dome, 36, Matrix4x4.CreateTranslation(0, 3.45f, 0), capBottom: true, capTop: false);
        root.Child("Finial").Mesh(M.Gold).Sphere(new Vector3(0, 4.95f, 0), new Vector3(0.15f), 10, 6);
        return root;
    }

    /// <summary>The garden gate: two stone piers and an arch with "GARDEN" over the path, facing -Z (the arriving visitor).</summary>
    private static ModelNode Gate()
    {
        var root = new ModelNode("GardenGate");
        foreach (var x in new[] { -1.9f, 1.9f })
        {
            root.Child(x < 0 ? "PierLeft" : "PierRight").Mesh(M.Rock).Box(new Vector3(x, 1.4f, 0), new Vector3(0.6f, 2.8f, 0.6f));
            root.Child(x < 0 ? "PierLeft_collider" : "PierRight_collider").Mesh(M.Collider).Box(new Vector3(x, 1.4f, 0), new Vector3(0.6f, 2.8f, 0.6f));
        }
        root.Child("Arch").Mesh(M.DarkMetal).Box(new Vector3(0, 3.0f, 0), new Vector3(4.4f, 0.6f, 0.2f));
        // The letters face the arriving visitor (-Z) and read from there.
        VenueModels.AddText(root.Child("Letters").Mesh(M.SignGold), "GARDEN", new Vector3(0, 3.0f, 0.11f), 0.36f, Matrix4x4.CreateRotationY(MathF.PI));
        return root;
    }

    /// <summary>A rock face at the back of the garden, the backdrop for a waterfall, 10 m wide and up to 5 m high.</summary>
    private static ModelNode RockFace()
    {
        var root = new ModelNode("RockFace");
        var rock = root.Child("Rocks").Mesh(M.Rock);
        for (var i = 0; i < 18; i++)
        {
            var x = -5f + (i % 6) * 2f + (Noise.Hash(i, 0, 151) - 0.5f);
            var y = 0.8f + (i / 6) * 1.4f + Noise.Hash(i, 1, 151) * 0.4f;
            var r = 1.1f + Noise.Hash(i, 2, 151) * 0.6f - (i / 6) * 0.15f;
            rock.Sphere(new Vector3(x, y, Noise.Hash(i, 3, 151) * 0.6f), new Vector3(r * 1.2f, r, r * 0.8f), 10, 7);
        }
        root.Child("Moss").Mesh(M.Hedge).Sphere(new Vector3(-3.5f, 3.6f, 0.5f), new Vector3(1.2f, 0.5f, 0.6f), 10, 6);
        root.Child("Rock_collider").Mesh(M.Collider).Box(new Vector3(0, 2f, 0), new Vector3(12f, 4f, 2f));
        return root;
    }
}
