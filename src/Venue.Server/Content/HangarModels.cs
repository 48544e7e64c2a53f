using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The training hangar ("demo-hangar"): a tall clad shed with roof trusses and a hangar door, a small
/// aircraft on jacks, the wheel station beside its main gear, and the whiteboard wall for briefings on the
/// west side; the tyre-change training's parts (<see cref="HangarTraining"/>) stand at the aircraft's left main wheel.
/// A feature puts its objects into Scenes/demo-hangar.json (scene space, at the spots below) and its models
/// into <see cref="All"/>, served as "content/models/&lt;key&gt;.glb".
/// </summary>
internal static class HangarModels
{
    public const float HalfWidth = 16f, HalfDepth = 13f, Height = 9f;

    /// <summary>Spots kept for the training, in scene space (x, z).</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> Spots = new Dictionary<string, Vector2>
    {
        ["WheelStation"] = new(-2.5f, -1f),
        ["Whiteboards"] = new(-12.5f, 1f),
    };

    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> All = new Dictionary<string, Func<ModelNode>>
    {
        ["hangar_room"] = Room,
        ["aircraft"] = Aircraft,
        ["wheel_station"] = WheelStation,
        ["whiteboard_wall"] = WhiteboardWall,
        ["tool_chest"] = ToolChest,
        ["safety_cone"] = SafetyCone,
        ["hangar_sign"] = () => VenueModels.WallSign("HangarSign", "TRAINING HANGAR", M.SignWhite, 0.5f, M.Navy, M.SafetyYellow),
    };

    private static ModelNode Room()
    {
        var root = new ModelNode("HangarRoom");
        const float w = HalfWidth, d = HalfDepth, h = Height;
        PlaceKit.AddRoom(root, new PlaceKit.Room(w, d, h, M.Concrete, M.Cladding, M.DarkMetal) { Skirting = M.SafetyYellow, LightSpacing = 0f, DoorWidth = 2f });
        // The hangar door fills most of the back wall: tall panels with dark seams and a yellow sill.
        var door = root.Child("HangarDoor");
        for (var i = 0; i < 6; i++)
        {
            var x = -11f + i * 4.4f;
            door.Mesh(M.Steel).Box(new Vector3(x, 3.5f, d - 0.08f), new Vector3(4.3f, 7f, 0.1f));
            door.Mesh(M.DarkMetal).Box(new Vector3(x + 2.17f, 3.5f, d - 0.14f), new Vector3(0.06f, 7f, 0.02f));
        }
        door.Mesh(M.SafetyYellow).Box(new Vector3(0, 7.1f, d - 0.1f), new Vector3(26.6f, 0.2f, 0.14f));
        // Roof trusses across the width, with high-bay lamps under them.
        var trusses = root.Child("Trusses").Mesh(M.DarkMetal);
        var lamps = root.Child("HighBayLamps").Mesh(M.CeilingLight);
        var housings = root.Child("LampHousings").Mesh(M.Steel);
        for (var z = -9f; z <= 9f; z += 6f)
        {
            trusses.Box(new Vector3(0, h - 0.5f, z), new Vector3(2 * w, 0.3f, 0.25f));
            trusses.Box(new Vector3(0, h - 1.6f, z), new Vector3(2 * w, 0.2f, 0.2f));
            for (var x = -w + 2f; x < w; x += 4f)
                trusses.Box(Vector3.Zero, new Vector3(0.12f, 1.5f, 0.12f), Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateTranslation(x, h - 1.05f, z));
            for (var x = -10f; x <= 10f; x += 5f)
            {
                housings.Cylinder(new Vector3(x, h - 2.3f, z), 0.5f, 0.6f, 20, topRadius: 0.15f);
                lamps.Floor(x - 0.32f, z - 0.32f, x + 0.32f, z + 0.32f, h - 2.31f, up: false);
            }
        }
        // Floor markings: a yellow parking box for the aircraft and walkway lines.
        var paint = root.Child("FloorMarkings").Mesh(M.SafetyYellow);
        // Lines run between scene points.
        void Line(float x0, float z0, float x1, float z1) =>
            paint.Box(PlaceKit.At((x0 + x1) / 2, 0.006f, (z0 + z1) / 2), new Vector3(MathF.Max(0.15f, MathF.Abs(x1 - x0)), 0.01f, MathF.Max(0.15f, MathF.Abs(z1 - z0))));
        Line(-5f, -2f, 9f, -2f);
        Line(-5f, 10f, 9f, 10f);
        Line(-5f, -2f, -5f, 10f);
        Line(9f, -2f, 9f, 10f);
        Line(-1.5f, -d, -1.5f, -4f);
        Line(1.5f, -d, 1.5f, -4f);
        foreach (var (name, at) in Spots)
            PlaceKit.MarkSpot(root, name, at, name == "WheelStation" ? 4f : 3f, M.SafetyYellow, "");
        return root;
    }

    /// <summary>
    /// A small high-wing propeller aircraft, nose to +Z, 8 m long and 10 m across the wings, on jacks
    /// with its left main wheel off (that wheel is at the wheel station).
    /// </summary>
    private static ModelNode Aircraft()
    {
        var root = new ModelNode("Aircraft");
        var body = root.Child("Fuselage");
        // Fuselage turned along Z: a lathe profile from tail (z -4.5) to nose (z 3.5).
        var profile = new Vector2[] { new(0.05f, -4.5f), new(0.35f, -3.6f), new(0.7f, -1.5f), new(0.8f, 0f), new(0.75f, 2f), new(0.55f, 3.1f), new(0.25f, 3.5f) };
        var along = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 1.9f, 0);
        body.Mesh(M.AircraftWhite).Lathe(profile, 28, along);
        body.Mesh(M.Navy).Box(Vector3.Zero, new Vector3(1.62f, 0.18f, 5.5f), Matrix4x4.CreateTranslation(0, 1.75f, -0.5f));
        body.Mesh(M.Glass).Sphere(new Vector3(0, 2.35f, 1.7f), new Vector3(0.62f, 0.45f, 0.9f), 16, 8);
        // High wing over the cabin, tailplane and fin.
        var wing = root.Child("Wings");
        wing.Mesh(M.AircraftWhite).RoundedBox(new Vector3(0, 2.75f, 0.9f), new Vector3(10f, 0.14f, 1.5f), 0.3f);
        wing.Mesh(M.ToolRed).Box(new Vector3(-4.95f, 2.75f, 0.9f), new Vector3(0.1f, 0.15f, 1.4f));
        wing.Mesh(M.ToolRed).Box(new Vector3(4.95f, 2.75f, 0.9f), new Vector3(0.1f, 0.15f, 1.4f));
        foreach (var x in new[] { -1.6f, 1.6f })
            wing.Mesh(M.Steel).Box(Vector3.Zero, new Vector3(0.06f, 1.4f, 0.12f), Matrix4x4.CreateRotationZ(x < 0 ? -0.9f : 0.9f) * Matrix4x4.CreateTranslation(x, 2.1f, 0.9f));
        var tail = root.Child("Tail");
        tail.Mesh(M.AircraftWhite).RoundedBox(new Vector3(0, 2.0f, -4.0f), new Vector3(3.4f, 0.1f, 0.9f), 0.2f);
        tail.Mesh(M.Navy).Box(Vector3.Zero, new Vector3(0.1f, 1.4f, 1.1f), Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0, 2.6f, -4.0f));
        // Propeller and spinner at the nose.
        var nose = root.Child("Propeller", new Vector3(0, 1.9f, 3.55f));
        nose.Mesh(M.DarkMetal).Sphere(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.3f), 14, 8);
        nose.Mesh(M.Black).Box(new Vector3(0, 0, 0.1f), new Vector3(0.16f, 2.0f, 0.04f), Matrix4x4.CreateRotationZ(0.3f));
        // Landing gear: nose wheel, right main wheel; the left main leg ends in a bare hub on a jack.
        var gear = root.Child("LandingGear");
        gear.Mesh(M.Steel).Cylinder(new Vector3(0, 0.35f, 2.6f), 0.05f, 0.9f, 10);
        AddWheel(gear, new Vector3(0, 0.3f, 2.6f), 0.3f, 0.14f);
        foreach (var side in new[] { -1f, 1f })
            gear.Mesh(M.Steel).Box(Vector3.Zero, new Vector3(0.08f, 1.4f, 0.12f), Matrix4x4.CreateRotationZ(side * 0.75f) * Matrix4x4.CreateTranslation(side * 0.95f, 0.95f, 0f));
        AddWheel(gear, new Vector3(-1.45f, 0.38f, 0f), 0.38f, 0.18f);
        gear.Mesh(M.DarkMetal).Cylinder(Vector3.Zero, 0.12f, 0.2f, 14, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(1.55f, 0.5f, 0f));
        var jack = root.Child("Jack", new Vector3(1.3f, 0, 0));
        jack.Mesh(M.ToolRed).Box(new Vector3(0, 0.08f, 0), new Vector3(0.5f, 0.16f, 0.7f));
        jack.Mesh(M.Steel).Cylinder(new Vector3(0, 0.16f, 0), 0.06f, 0.3f, 10);
        root.Child("Fuselage_collider").Mesh(M.Collider).Box(new Vector3(0, 1.6f, -0.5f), new Vector3(1.8f, 2f, 8f));
        return root;
    }

    /// <summary>A tyre on its hub, axle along X.</summary>
    private static void AddWheel(ModelNode parent, Vector3 centre, float radius, float width)
    {
        var axle = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(centre + new Vector3(width / 2, 0, 0));
        parent.Mesh(M.Rubber).Lathe([new(radius * 0.55f, 0), new(radius * 0.9f, 0), new(radius, width * 0.25f), new(radius, width * 0.75f), new(radius * 0.9f, width), new(radius * 0.55f, width)], 28, axle, capBottom: false, capTop: false);
        parent.Mesh(M.Steel).Cylinder(Vector3.Zero, radius * 0.56f, width * 0.9f, 20, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(centre + new Vector3(width * 0.45f, 0, 0)));
    }

    /// <summary>
    /// The wheel station: a rubber mat with a wheel on a stand, a spare tyre rack, a torque wrench and
    /// an inflation cage, with a "WHEEL STATION" board facing +Z.
    /// </summary>
    private static ModelNode WheelStation()
    {
        var root = new ModelNode("WheelStation");
        root.Child("Mat").Mesh(M.Rubber).Box(new Vector3(0, 0.01f, 0), new Vector3(3.6f, 0.02f, 3.6f));
        var stand = root.Child("WheelStand", new Vector3(0.3f, 0, 0.4f));
        stand.Mesh(M.SafetyYellow).Box(new Vector3(0, 0.35f, 0), new Vector3(0.12f, 0.7f, 0.5f));
        stand.Mesh(M.SafetyYellow).Box(new Vector3(0, 0.03f, 0), new Vector3(0.8f, 0.06f, 0.8f));
        AddWheel(stand, new Vector3(0.1f, 0.8f, 0), 0.38f, 0.18f);
        var rack = root.Child("TyreRack", new Vector3(-1.2f, 0, -1.1f));
        rack.Mesh(M.Steel).Box(new Vector3(0, 0.5f, -0.3f), new Vector3(1.4f, 0.04f, 0.04f));
        rack.Mesh(M.Steel).Box(new Vector3(-0.7f, 0.5f, 0), new Vector3(0.04f, 1f, 0.7f));
        rack.Mesh(M.Steel).Box(new Vector3(0.7f, 0.5f, 0), new Vector3(0.04f, 1f, 0.7f));
        for (var i = 0; i < 3; i++) AddWheel(rack, new Vector3(-0.45f + i * 0.4f, 0.4f, 0), 0.38f, 0.18f);
        var cage = root.Child("InflationCage", new Vector3(1.2f, 0, -1.0f));
        for (var i = 0; i < 5; i++)
            cage.Mesh(M.ToolRed).Box(new Vector3(0, 0.55f, -0.3f + i * 0.15f), new Vector3(0.5f, 1.1f, 0.03f));
        cage.Mesh(M.ToolRed).Box(new Vector3(0, 1.1f, 0), new Vector3(0.55f, 0.04f, 0.7f));
        var wrench = root.Child("TorqueWrench", new Vector3(-0.6f, 0.03f, 1.1f));
        wrench.Mesh(M.Steel).Box(new Vector3(0, 0.02f, 0), new Vector3(0.9f, 0.03f, 0.04f));
        wrench.Mesh(M.ToolRed).Box(new Vector3(-0.35f, 0.02f, 0), new Vector3(0.2f, 0.05f, 0.06f));
        var board = root.Child("Board", new Vector3(0, 0, -1.7f));
        board.Mesh(M.Steel).Box(new Vector3(-1.2f, 1.1f, 0), new Vector3(0.06f, 2.2f, 0.06f));
        board.Mesh(M.Steel).Box(new Vector3(1.2f, 1.1f, 0), new Vector3(0.06f, 2.2f, 0.06f));
        board.Mesh(M.Navy).Box(new Vector3(0, 2.0f, 0), new Vector3(2.6f, 0.5f, 0.05f));
        BlockLetters.Add(board.Mesh(M.SignWhite), "WHEEL STATION", new Vector3(0, 2.0f, 0.03f), 0.22f, 0.02f);
        root.Child("Station_collider").Mesh(M.Collider).Box(new Vector3(-0.45f, 0.55f, -1.05f), new Vector3(2.7f, 1.1f, 0.8f));
        return root;
    }

    /// <summary>The briefing wall: three framed whiteboards with marker trays on a navy panel, facing +Z.</summary>
    private static ModelNode WhiteboardWall()
    {
        var root = new ModelNode("WhiteboardWall");
        root.Child("Panel").Mesh(M.Navy).Box(new Vector3(0, 2f, -0.05f), new Vector3(8.4f, 4f, 0.1f));
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * 2.7f;
            var board = root.Child("Whiteboard" + (i + 1), new Vector3(x, 0, 0));
            board.Mesh(M.Steel).Box(new Vector3(0, 1.9f, 0), new Vector3(2.5f, 1.5f, 0.04f));
            board.Child("Surface").Mesh(M.Whiteboard).AddQuad(new(-1.2f, 1.2f, 0.021f), new(1.2f, 1.2f, 0.021f), new(1.2f, 2.6f, 0.021f), new(-1.2f, 2.6f, 0.021f), new Vector2(0, 1), new Vector2(1, 0));
            board.Mesh(M.Steel).Box(new Vector3(0, 1.12f, 0.06f), new Vector3(2.3f, 0.03f, 0.1f));
            board.Mesh(i == 1 ? M.ToolRed : M.ShopBlue).Cylinder(Vector3.Zero, 0.012f, 0.12f, 8, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.3f, 1.15f, 0.06f));
        }
        root.Child("Heading").Mesh(M.SafetyYellow).Box(new Vector3(0, 3.35f, 0.01f), new Vector3(3.2f, 0.4f, 0.02f));
        BlockLetters.Add(root.Child("Letters").Mesh(M.Navy), "BRIEFING", new Vector3(0, 3.35f, 0.025f), 0.26f, 0.01f);
        root.Child("Wall_collider").Mesh(M.Collider).Box(new Vector3(0, 2f, 0), new Vector3(8.4f, 4f, 0.3f));
        return root;
    }

    private static ModelNode ToolChest()
    {
        var root = new ModelNode("ToolChest");
        var body = root.Child("Body");
        body.Mesh(M.ToolRed).Box(new Vector3(0, 0.55f, 0), new Vector3(1.2f, 1f, 0.5f));
        for (var i = 0; i < 5; i++)
            body.Mesh(M.Steel).Box(new Vector3(0, 0.2f + i * 0.18f, 0.26f), new Vector3(1f, 0.02f, 0.02f));
        foreach (var x in new[] { -0.5f, 0.5f })
            body.Mesh(M.Rubber).Cylinder(Vector3.Zero, 0.05f, 0.04f, 12, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x + 0.02f, 0.05f, 0.15f));
        root.Child("Chest_collider").Mesh(M.Collider).Box(new Vector3(0, 0.55f, 0), new Vector3(1.2f, 1.1f, 0.5f));
        return root;
    }

    private static ModelNode SafetyCone()
    {
        var root = new ModelNode("SafetyCone");
        root.Child("Base").Mesh(M.Black).Box(new Vector3(0, 0.015f, 0), new Vector3(0.4f, 0.03f, 0.4f));
        root.Child("Cone").Mesh(M.ShopOrange).Cylinder(new Vector3(0, 0.03f, 0), 0.16f, 0.6f, 16, topRadius: 0.03f);
        root.Child("Band").Mesh(M.WhiteSolid).Cylinder(new Vector3(0, 0.33f, 0), 0.095f, 0.1f, 16, topRadius: 0.08f);
        return root;
    }
}
