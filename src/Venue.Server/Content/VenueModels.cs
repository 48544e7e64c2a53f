/*
 * Builds the hall, its furniture, signs and small props as trees of nodes with geometry. The table
 * All maps a file name to a factory; a factory call makes a new root node, adds named children and
 * draws boxes, cylinders and similar shapes into the geometry that Mesh gives for a surface.
 * Chairs, plant levels and two-sided lettering come from AddChair, AddPlantLevels and AddText,
 * which add to a node or geometry handed in by the caller. The factories keep no state between
 * calls and can run in any order. Sizes are plain numbers, so parts that rest on one another agree
 * only while their offsets match.
 */
using System.Numerics;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The bank-branch hall and its furniture. Each model is authored in glTF's own space (metres, Y up,
/// front facing +Z); the names the client looks for are part of the models: "..._collider" for
/// invisible collision, "Hotspot..." for seats, "LODGROUP..." with "_L9"/"_L8"/"_L7" levels,
/// "_emissive" materials for glowing signs and screens, "1" and "2" for image faces of boards.
/// </summary>
internal static class VenueModels
{
    /// <summary>
    /// Distance from the centre to the inner face of a side wall, so the clear width is 28 m. Hall
    /// derives its walls, floor and ceiling from these three sizes, but the window bays, columns
    /// and light grid sit at fixed positions. The outermost lights reach x = 11.4 and z = 9.2,
    /// which a smaller hall would have to leave room for.
    /// </summary>
    public const float HallHalfWidth = 14f;
    /// <summary>
    /// Distance from the centre to the inner face of the back wall (+Z) and of the entrance wall
    /// (-Z).
    /// </summary>
    public const float HallHalfDepth = 12f;
    /// <summary>
    /// Height of the ceiling above the marble, which lies at y = 0.
    /// </summary>
    public const float HallHeight = 5.5f;

    /// <summary>File name (without ".glb") to model.</summary>
    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> All = new Dictionary<string, Func<ModelNode>>
    {
        ["hall"] = Hall,
        ["reception_desk"] = ReceptionDesk,
        ["service_desk_1"] = () => ServiceDesk("1"),
        ["service_desk_2"] = () => ServiceDesk("2"),
        ["service_desk_3"] = () => ServiceDesk("3"),
        ["sofa"] = Sofa,
        ["armchair"] = Armchair,
        ["coffee_table"] = CoffeeTable,
        ["waiting_bench"] = WaitingBench,
        ["planter"] = Planter,
        ["info_board"] = InfoBoard,
        ["poster_growth"] = () => Poster("poster_growth"),
        ["poster_home"] = () => Poster("poster_home"),
        ["welcome_sign"] = () => WallSign("WelcomeSign", "WELCOME", M.SignGold, 0.5f),
        ["sign_services"] = () => HangingSign("ServicesSign", "SERVICES"),
        ["sign_lounge"] = () => HangingSign("LoungeSign", "LOUNGE"),
        ["greeting"] = Greeting,
        ["queue_display"] = QueueDisplay,
        ["kiosk"] = Kiosk,
        ["day_sign"] = DaySign,
        ["statue"] = Statue,
        ["atm"] = Atm,
        ["queue_posts"] = QueuePosts,
        ["meeting_room"] = MeetingRoom,
        ["display_stand"] = DisplayStand,
        ["garment_tshirt"] = Garment,
        ["swatch_teal"] = () => Swatch("SwatchTeal", M.FabricTeal),
        ["swatch_sand"] = () => Swatch("SwatchSand", M.FabricSand),
        ["swatch_navy"] = () => Swatch("SwatchNavy", M.FabricNavy),
        ["voting_stand"] = VotingStand,
        ["poll_option_savings"] = PollCoins,
        ["poll_option_home"] = PollHouse,
        ["poll_option_card"] = PollCard,
        ["pin_red"] = () => Pin(M.PinRed),
        ["pin_green"] = () => Pin(M.PinGreen),
        ["pin_blue"] = () => Pin(M.PinBlue),
        ["pin_black"] = () => Pin(M.PinBlack),
    };

    /// <summary>
    /// Lays out the shell around the origin: the inner wall faces lie at x = ±14 and z = ±12, and
    /// the wall thickness is added outside them. The entrance is in the -Z wall and the oak feature
    /// panel on the +Z wall.
    /// </summary>
    private static ModelNode Hall()
    {
        var root = new ModelNode("BranchHall");
        const float w = HallHalfWidth, d = HallHalfDepth, h = HallHeight;

        // Marble throughout, with carpeted islands for the lounge and the waiting area on either side.
        var floor = root.Child("Floor");
        var marble = floor.Mesh(M.Marble);
        marble.Floor(-w, -d, w, d, 0f);
        // The carpets lie 5 mm above the marble; at the same height the two surfaces would flicker
        // through each other.
        floor.Mesh(M.CarpetTeal).Floor(-w + 0.8f, -3.5f, -w + 7.5f, 7.5f, 0.005f);
        floor.Mesh(M.CarpetSand).Floor(w - 7.5f, -5.5f, w - 0.8f, 9.5f, 0.005f);
        // The entrance mat takes the same 4.4 m width as the glass entrance, so the two should
        // change together.
        floor.Mesh(M.CarpetSand).Floor(-2.2f, -d + 0.2f, 2.2f, -d + 2.4f, 0.005f);
        // The collision slab is 0.5 m thick and centred at y = -0.25, which puts its top exactly
        // at the visible floor, y = 0. It reaches 1 m past the inner wall faces on each side.
        root.Child("Floor_collider").Mesh(M.Collider).Box(new Vector3(0, -0.25f, 0), new Vector3(2 * w + 2, 0.5f, 2 * d + 2));

        var walls = root.Child("Walls");
        var plaster = walls.Mesh(M.Plaster);
        var oak = walls.Mesh(M.Oak);
        var teal = walls.Mesh(M.Teal);
        var glass = root.Child("Windows").Mesh(M.Glass);
        var frames = root.Child("WindowFrames").Mesh(M.DarkMetal);
        // Wall thickness. Walls are centred half of it beyond the inner face, so changing it grows
        // them outwards and leaves the room's size alone.
        const float t = 0.3f;
        // Back wall: plaster with an oak feature panel behind the reception counter.
        plaster.Box(new Vector3(0, h / 2, d + t / 2), new Vector3(2 * w + 2 * t, h, t));
        // The panel is 8 cm thick and centred 4 cm in front of the wall, so its back touches the
        // plaster at z = 12 and its front stands at z = 11.92.
        oak.Box(new Vector3(0, 2.4f, d - 0.04f), new Vector3(9f, 4.8f, 0.08f));
        // Front wall with the glass entrance in the middle.
        const float door = 2.2f;
        // The constant door is half the opening's width: the entrance runs from x = -2.2 to 2.2,
        // which is why the lintel, the glass and the collider below use 2 * door.
        plaster.Box(new Vector3(-(w + door) / 2, h / 2, -d - t / 2), new Vector3(w - door + t, h, t));
        plaster.Box(new Vector3((w + door) / 2, h / 2, -d - t / 2), new Vector3(w - door + t, h, t));
        // The lintel fills the wall above the 3 m opening: its height is 5.5 - 3 = 2.5 and its
        // centre (5.5 + 3) / 2 = 4.25, so it spans 3 to 5.5.
        plaster.Box(new Vector3(0, (h + 3f) / 2, -d - t / 2), new Vector3(2 * door, h - 3f, t));
        glass.Box(new Vector3(0, 1.5f, -d - t / 2), new Vector3(2 * door, 3f, 0.04f));
        frames.Box(new Vector3(0, 1.5f, -d - t / 2), new Vector3(0.08f, 3f, 0.1f));
        frames.Box(new Vector3(0, 3f, -d - t / 2), new Vector3(2 * door, 0.1f, 0.12f));
        // An invisible box just inside the glass, from z = -12 to -11.8, closes the entrance to
        // anyone walking at it.
        root.Child("Entrance_collider").Mesh(M.Collider).Box(new Vector3(0, 1.5f, -d + 0.1f), new Vector3(2 * door, 3f, 0.2f));
        // Side walls with three tall window bays each.
        foreach (var side in new[] { -1f, 1f })
        {
            // The sign in side mirrors the whole wall, so both sides are built by the same steps
            // and stay symmetrical.
            var x = side * (w + t / 2);
            float[] bays = [-6f, 0f, 6f];
            const float bay = 3.2f, sill = 0.9f, head = 4.2f;
            // Collects where solid wall starts and stops along z. The list opens with one end of
            // the wall, then takes both sides of each bay, then the other end, so its length stays
            // even. The bays must be in ascending order and must not overlap.
            var edges = new List<float> { -d - t };
            foreach (var z in bays) { edges.Add(z - bay / 2); edges.Add(z + bay / 2); }
            edges.Add(d + t);
            // Takes the edges in pairs, and each pair is one full-height pier. With the bays at
            // -6, 0 and 6 the piers run from -12.3 to -7.6, -4.4 to -1.6, 1.6 to 4.4 and 7.6 to
            // 12.3; the gaps between pairs are the windows.
            for (var i = 0; i < edges.Count; i += 2)
                plaster.Box(new Vector3(x, h / 2, (edges[i] + edges[i + 1]) / 2), new Vector3(t, h, edges[i + 1] - edges[i]));
            foreach (var z in bays)
            {
                // The window gaps are closed with plaster below the sill (0 to 0.9) and above the
                // head (4.2 to 5.5), with glass between. The three heights must meet, or a slit
                // shows in the wall.
                plaster.Box(new Vector3(x, sill / 2, z), new Vector3(t, sill, bay));
                plaster.Box(new Vector3(x, (head + h) / 2, z), new Vector3(t, h - head, bay));
                glass.Box(new Vector3(x, (sill + head) / 2, z), new Vector3(0.04f, head - sill, bay));
                frames.Box(new Vector3(x, (sill + head) / 2, z), new Vector3(0.1f, head - sill, 0.08f));
                // Subtracting side * 0.1 moves the sill board towards the room on both walls, so
                // it stands 7.5 cm proud of the inner face.
                frames.Box(new Vector3(x - side * 0.1f, sill, z), new Vector3(0.25f, 0.06f, bay));
            }
        }
        // A teal skirting band all round, kept clear of the door.
        teal.Box(new Vector3(0, 0.06f, d - 0.02f), new Vector3(2 * w, 0.12f, 0.04f));
        // Each front strip runs from the edge of the entrance to the corner: centre 8.1 and length
        // 11.8 give 2.2 to 14.
        teal.Box(new Vector3(-(w + door) / 2, 0.06f, -d + 0.02f), new Vector3(w - door, 0.12f, 0.04f));
        teal.Box(new Vector3((w + door) / 2, 0.06f, -d + 0.02f), new Vector3(w - door, 0.12f, 0.04f));
        teal.Box(new Vector3(-w + 0.02f, 0.06f, 0), new Vector3(0.04f, 0.12f, 2 * d));
        teal.Box(new Vector3(w - 0.02f, 0.06f, 0), new Vector3(0.04f, 0.12f, 2 * d));

        // Columns with gold collars.
        var columns = root.Child("Columns");
        // The four positions are fixed and do not follow the hall's size. The shafts run from the
        // floor to the full height h; the collars are 7 cm wider in radius, so they show around
        // the shaft.
        foreach (var (x, z) in new[] { (-6.5f, -4f), (6.5f, -4f), (-6.5f, 5f), (6.5f, 5f) })
        {
            columns.Mesh(M.WhiteSolid).Cylinder(new Vector3(x, 0, z), 0.35f, h, 24);
            columns.Mesh(M.Gold).Cylinder(new Vector3(x, 0.0f, z), 0.42f, 0.15f, 24);
            columns.Mesh(M.Gold).Cylinder(new Vector3(x, h - 0.25f, z), 0.42f, 0.12f, 24);
        }

        // Ceiling facing down, with rows of glowing light panels and a coffer over the centre.
        var ceiling = root.Child("Ceiling");
        // A floor drawn at ceiling height with up: false faces downwards, so that it is seen from
        // inside the room.
        ceiling.Mesh(M.Ceiling).Floor(-w, -d, w, d, h, up: false);
        // A grid of five by five panels, each 2 m by 0.8 m, spaced 5.2 m in x and 4.4 m in z
        // around the centre. They hang 2 cm below the ceiling so that the two surfaces do not
        // coincide.
        var lights = root.Child("CeilingLights").Mesh(M.CeilingLight);
        for (var ix = -2; ix <= 2; ix++)
            for (var iz = -2; iz <= 2; iz++)
                lights.Floor(ix * 5.2f - 1.0f, iz * 4.4f - 0.4f, ix * 5.2f + 1.0f, iz * 4.4f + 0.4f, h - 0.02f, up: false);
        return root;
    }

    /// <summary>Where the meeting room's chairs stand (glTF x, z); those at negative z face +Z, the others -Z.</summary>
    public static readonly (float X, float Z)[] MeetingRoomChairs = [(-1.1f, -1.05f), (-1.1f, 1.05f), (0f, -1.05f), (0f, 1.05f), (1.1f, -1.05f), (1.1f, 1.05f)];

    /// <summary>The private room: a panelled meeting room with a long table and six seats.</summary>
    private static ModelNode MeetingRoom()
    {
        // Built like the hall but on its own origin, with inner faces at x = ±5 and z = ±4. The
        // table stands at the centre, which the chair positions in MeetingRoomChairs rely on.
        var root = new ModelNode("MeetingRoom");
        const float w = 5f, d = 4f, h = 3.4f, t = 0.2f;
        var floor = root.Child("Floor");
        floor.Mesh(M.Oak).Floor(-w, -d, w, d, 0f);
        floor.Mesh(M.CarpetTeal).Floor(-3.2f, -2.2f, 3.2f, 2.2f, 0.005f);
        root.Child("Floor_collider").Mesh(M.Collider).Box(new Vector3(0, -0.25f, 0), new Vector3(2 * w + 1, 0.5f, 2 * d + 1));
        var walls = root.Child("Walls");
        // The walls at ±Z are longer by two wall thicknesses and close the corners, so the side
        // walls need only the inner depth 2 * d.
        walls.Mesh(M.Plaster).Box(new Vector3(0, h / 2, d + t / 2), new Vector3(2 * w + 2 * t, h, t));
        walls.Mesh(M.Plaster).Box(new Vector3(0, h / 2, -d - t / 2), new Vector3(2 * w + 2 * t, h, t));
        walls.Mesh(M.Oak).Box(new Vector3(-w - t / 2, h / 2, 0), new Vector3(t, h, 2 * d));
        walls.Mesh(M.Plaster).Box(new Vector3(w + t / 2, h / 2, 0), new Vector3(t, h, 2 * d));
        walls.Mesh(M.Teal).Box(new Vector3(0, 0.06f, d - 0.02f), new Vector3(2 * w, 0.12f, 0.04f));
        root.Child("Ceiling").Mesh(M.Ceiling).Floor(-w, -d, w, d, h, up: false);
        var lights = root.Child("CeilingLights").Mesh(M.CeilingLight);
        foreach (var x in new[] { -2.2f, 0f, 2.2f }) lights.Floor(x - 0.6f, -0.6f, x + 0.6f, 0.6f, h - 0.02f, up: false);

        var table = root.Child("Table");
        table.Mesh(M.WhiteSolid).RoundedBox(new Vector3(0, 0.74f, 0), new Vector3(3.6f, 0.05f, 1.3f), 0.5f);
        // The legs end at 0.72, just above the underside of the table top at 0.715, so no gap
        // shows between them.
        table.Mesh(M.Steel).Box(new Vector3(-1.2f, 0.36f, 0), new Vector3(0.08f, 0.72f, 0.8f));
        table.Mesh(M.Steel).Box(new Vector3(1.2f, 0.36f, 0), new Vector3(0.08f, 0.72f, 0.8f));
        root.Child("Table_collider").Mesh(M.Collider).Box(new Vector3(0, 0.4f, 0), new Vector3(3.6f, 0.8f, 1.3f));
        // Counts up before use, so the names run from Chair1 with Hotspot_Seat1 to Chair6 with
        // Hotspot_Seat6 in the order of MeetingRoomChairs. Reordering that array renumbers the
        // seats.
        var seat = 0;
        foreach (var (x, z) in MeetingRoomChairs)
        {
            var chair = root.Child("Chair" + (++seat), new Vector3(x, 0, z));
            // Chairs face the table.
            AddChair(chair, M.FabricNavy, "Hotspot_Seat" + seat, faceFront: z < 0);
        }
        // The screen hangs on the +Z wall and looks back into the room, so its picture lies on the
        // -Z side of the panel.
        var screen = root.Child("WallScreen", new Vector3(0, 1.7f, d - 0.05f));
        screen.Mesh(M.DarkMetal).Box(Vector3.Zero, new Vector3(2.2f, 1.3f, 0.06f));
        // Someone looking towards +Z has +X on the left, so the corners begin at x = +1.05 to
        // start at the viewer's bottom left. That corner gets texture coordinate (0, 1) and the
        // opposite one (1, 0), because v grows downwards in glTF. The picture lies 5 mm in front
        // of the panel's face at -0.03.
        screen.Child("Screen").Mesh(M.Screen).AddQuad(new(1.05f, -0.6f, -0.035f), new(-1.05f, -0.6f, -0.035f), new(-1.05f, 0.6f, -0.035f), new(1.05f, 0.6f, -0.035f), new Vector2(0, 1), new Vector2(1, 0));
        AddPlantLevels(root.Child("LODGROUP_Plant", new Vector3(-4.3f, 0, 3.3f)), "Plant", 1.1f);
        return root;
    }

    /// <summary>
    /// The desk has two levels: a counter with its top at 1.11 towards the visitor and a work
    /// surface with its top at 0.78 behind it. The objects on them are placed at exactly these
    /// heights, so moving a surface means moving them too.
    /// </summary>
    private static ModelNode ReceptionDesk()
    {
        var root = new ModelNode("ReceptionDesk");
        var desk = root.Child("Desk");
        // Front faces +Z (the visitor); the receptionist stands behind, at -Z.
        desk.Mesh(M.Oak).Box(new Vector3(0, 0.55f, 0.05f), new Vector3(4.6f, 1.0f, 0.7f));
        desk.Mesh(M.Teal).Box(new Vector3(0, 0.04f, 0.12f), new Vector3(4.5f, 0.08f, 0.55f));
        // Thickness 0.06 around y = 1.08 gives the top at 1.11, the height at which the bell and
        // the plant are placed.
        desk.Mesh(M.WhiteSolid).Box(new Vector3(0, 1.08f, 0.1f), new Vector3(4.8f, 0.06f, 0.85f));
        // Thickness 0.04 around y = 0.76 gives the top at 0.78, where the two monitors stand.
        desk.Mesh(M.WhiteSolid).Box(new Vector3(0, 0.76f, -0.45f), new Vector3(4.6f, 0.04f, 0.6f));
        desk.Mesh(M.Gold).Box(new Vector3(0, 0.85f, 0.41f), new Vector3(4.6f, 0.04f, 0.02f));
        // One box from the floor to 1.2 m replaces the detailed outline, reaching a little above
        // the counter.
        root.Child("Desk_collider").Mesh(M.Collider).Box(new Vector3(0, 0.6f, -0.1f), new Vector3(4.9f, 1.2f, 1.1f));

        foreach (var x in new[] { -1.2f, 1.2f })
        {
            // Left and right are the visitor's: MonitorLeft is at x = -1.2, which lies to the
            // right of a receptionist facing +Z.
            var monitor = root.Child(x < 0 ? "MonitorLeft" : "MonitorRight", new Vector3(x, 0.78f, -0.45f));
            monitor.Mesh(M.DarkMetal).Box(new Vector3(0, 0.12f, 0), new Vector3(0.08f, 0.24f, 0.08f));
            monitor.Mesh(M.DarkMetal).Box(new Vector3(0, 0.45f, 0), new Vector3(0.62f, 0.4f, 0.04f));
            var screen = monitor.Child("Screen").Mesh(M.Screen);
            // The screen faces the receptionist (-Z).
            screen.AddQuad(new(0.29f, 0.27f, -0.025f), new(-0.29f, 0.27f, -0.025f), new(-0.29f, 0.63f, -0.025f), new(0.29f, 0.63f, -0.025f), new Vector2(0, 1), new Vector2(1, 0));
        }
        var bell = root.Child("Bell", new Vector3(1.7f, 1.11f, 0.25f));
        // The sphere is centred 3 cm up with a vertical radius of 5 cm, so its lower part sinks
        // into the base plate and the counter and a dome remains.
        bell.Mesh(M.Gold).Sphere(new Vector3(0, 0.03f, 0), new Vector3(0.06f, 0.05f, 0.06f), 16, 8);
        bell.Mesh(M.DarkMetal).Cylinder(Vector3.Zero, 0.07f, 0.012f, 16);

        var stool = root.Child("Stool", new Vector3(-2.0f, 0, -0.9f));
        stool.Mesh(M.Steel).Cylinder(Vector3.Zero, 0.22f, 0.03f, 20);
        stool.Mesh(M.Steel).Cylinder(Vector3.Zero, 0.03f, 0.62f, 10);
        // The seat is the hotspot node itself, so the part that is seen is also the one the client
        // finds by name. It starts at 0.62, where the stool's post ends.
        stool.Child("Hotspot_Stool").Mesh(M.FabricNavy).Cylinder(new Vector3(0, 0.62f, 0), 0.2f, 0.08f, 20);

        // The pad lies on the visitor's side of the desk, 1.3 m in front of its origin and 1 cm
        // above the floor.
        root.Child("Teleport_Pad", new Vector3(0, 0.01f, 1.3f)).Mesh(M.PadGlow).Cylinder(Vector3.Zero, 0.45f, 0.02f, 32);

        var lod = root.Child("LODGROUP_Plant", new Vector3(-1.9f, 1.11f, 0.2f));
        // The scale of 0.35 turns the floor plant into a pot-sized one: its stem becomes 1.1 *
        // 0.35 = 0.385 m.
        AddPlantLevels(lod, "Plant", 0.35f);
        return root;
    }

    /// <summary>
    /// The number goes both into the root's name and onto the plate, so "2" gives a node
    /// ServiceDesk2 that shows a 2. The agent sits at -Z and the visitor at +Z.
    /// </summary>
    private static ModelNode ServiceDesk(string number)
    {
        var root = new ModelNode("ServiceDesk" + number);
        var desk = root.Child("Desk");
        desk.Mesh(M.WhiteSolid).Box(new Vector3(0, 0.74f, 0), new Vector3(1.8f, 0.05f, 0.9f));
        desk.Mesh(M.Oak).Box(new Vector3(0, 0.37f, -0.05f), new Vector3(1.7f, 0.72f, 0.06f));
        desk.Mesh(M.Oak).Box(new Vector3(-0.85f, 0.37f, 0), new Vector3(0.06f, 0.72f, 0.85f));
        desk.Mesh(M.Oak).Box(new Vector3(0.85f, 0.37f, 0), new Vector3(0.06f, 0.72f, 0.85f));
        root.Child("Desk_collider").Mesh(M.Collider).Box(new Vector3(0, 0.5f, 0), new Vector3(1.9f, 1.0f, 1.0f));
        root.Child("Partition").Mesh(M.Glass).Box(new Vector3(0, 1.05f, 0.0f), new Vector3(1.6f, 0.55f, 0.02f));

        // The height 0.765 is the top of the desk, 0.74 plus half its thickness of 0.05.
        var monitor = root.Child("Monitor", new Vector3(0.35f, 0.765f, -0.25f));
        monitor.Mesh(M.DarkMetal).Box(new Vector3(0, 0.12f, 0), new Vector3(0.08f, 0.24f, 0.08f));
        monitor.Mesh(M.DarkMetal).Box(new Vector3(0, 0.42f, 0), new Vector3(0.56f, 0.36f, 0.04f));
        // The picture faces the agent at -Z, so its corners start at positive x, as a viewer on
        // that side sees +X on the left. It lies 5 mm in front of the monitor's face at -0.02.
        monitor.Child("Screen").Mesh(M.Screen).AddQuad(new(0.26f, 0.26f, -0.025f), new(-0.26f, 0.26f, -0.025f), new(-0.26f, 0.58f, -0.025f), new(0.26f, 0.58f, -0.025f), new Vector2(0, 1), new Vector2(1, 0));

        // Desk number on a small gold plate facing the visitor.
        var plate = root.Child("NumberPlate", new Vector3(-0.55f, 0.77f, 0.3f));
        plate.Mesh(M.Navy).Box(new Vector3(0, 0.11f, 0), new Vector3(0.26f, 0.22f, 0.04f));
        // The plate's front face is at z = 0.02, so the digit's centre at 0.025 brings it out in
        // front.
        BlockLetters.Add(plate.Mesh(M.SignGold), number, new Vector3(0, 0.11f, 0.025f), 0.14f, 0.015f);

        // The agent's seat is called "Cushion", without the "Hotspot" prefix, so the client does
        // not take it for a seat; the visitor's chair on the next line does offer one.
        AddChair(root.Child("AgentChair", new Vector3(0, 0, -0.85f)), M.FabricNavy, "Cushion", faceFront: true);
        AddChair(root.Child("VisitorChair", new Vector3(0, 0, 0.85f)), M.FabricTeal, "Hotspot_Visitor", faceFront: false);
        return root;
    }

    /// <summary>A simple chair; the seat faces +Z unless turned to face the desk at -Z.</summary>
    internal static void AddChair(ModelNode chair, Surface fabric, string seatName, bool faceFront)
    {
        // The whole node is turned half round, so its legs, back and seat child turn together. The
        // back, built at z = -0.24, ends up at +0.24 from the chair's origin. The caller sets the
        // position; any rotation already on the node is replaced here.
        if (!faceFront) chair.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var (x, z) in new[] { (-0.2f, -0.2f), (0.2f, -0.2f), (-0.2f, 0.2f), (0.2f, 0.2f) })
            chair.Mesh(M.Steel).Cylinder(new Vector3(x, 0, z), 0.018f, 0.45f, 8);
        // The seat is a child with the caller's name, and that name decides whether the client can
        // use it. Its underside at 0.45 meets the tops of the legs.
        chair.Child(seatName).Mesh(fabric).RoundedBox(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.1f, 0.5f), 0.06f);
        chair.Mesh(fabric).RoundedBox(new Vector3(0, 0.8f, -0.24f), new Vector3(0.48f, 0.5f, 0.06f), 0.03f);
    }

    private static ModelNode Sofa()
    {
        var root = new ModelNode("Sofa");
        var frame = root.Child("Frame");
        frame.Mesh(M.FabricTeal).RoundedBox(new Vector3(0, 0.25f, 0), new Vector3(2.4f, 0.3f, 0.9f), 0.08f);
        frame.Mesh(M.FabricTeal).RoundedBox(new Vector3(0, 0.6f, -0.36f), new Vector3(2.4f, 0.7f, 0.2f), 0.08f);
        frame.Mesh(M.FabricTeal).RoundedBox(new Vector3(-1.12f, 0.5f, 0.02f), new Vector3(0.18f, 0.5f, 0.88f), 0.07f);
        frame.Mesh(M.FabricTeal).RoundedBox(new Vector3(1.12f, 0.5f, 0.02f), new Vector3(0.18f, 0.5f, 0.88f), 0.07f);
        // The feet are 10 cm high, which is where the underside of the frame begins (0.25 - 0.15),
        // and they widen towards the top.
        foreach (var (x, z) in new[] { (-1.1f, -0.38f), (1.1f, -0.38f), (-1.1f, 0.38f), (1.1f, 0.38f) })
            frame.Mesh(M.Oak).Cylinder(new Vector3(x, 0, z), 0.03f, 0.1f, 10, topRadius: 0.04f);
        for (var i = 0; i < 3; i++)
        {
            // Centres the three places at x = -0.68, 0 and 0.68. Cushions 0.66 wide leave 2 cm
            // between them, and the outer ones end at 1.01, just inside the arms at 1.03.
            var x = (i - 1) * 0.68f;
            // The names count from 1. The node gets no position of its own; the place along the
            // sofa is in the cushion's geometry.
            root.Child("Hotspot_Seat" + (i + 1)).Mesh(M.FabricSand).RoundedBox(new Vector3(x, 0.46f, 0.06f), new Vector3(0.66f, 0.12f, 0.66f), 0.06f);
            frame.Mesh(M.FabricSand).RoundedBox(new Vector3(x, 0.75f, -0.22f), new Vector3(0.62f, 0.42f, 0.12f), 0.05f);
        }
        return root;
    }

    private static ModelNode Armchair()
    {
        var root = new ModelNode("Armchair");
        var frame = root.Child("Frame");
        frame.Mesh(M.FabricNavy).RoundedBox(new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.3f, 0.85f), 0.08f);
        frame.Mesh(M.FabricNavy).RoundedBox(new Vector3(0, 0.62f, -0.34f), new Vector3(0.9f, 0.75f, 0.18f), 0.07f);
        frame.Mesh(M.FabricNavy).RoundedBox(new Vector3(-0.38f, 0.5f, 0.02f), new Vector3(0.14f, 0.45f, 0.8f), 0.06f);
        frame.Mesh(M.FabricNavy).RoundedBox(new Vector3(0.38f, 0.5f, 0.02f), new Vector3(0.14f, 0.45f, 0.8f), 0.06f);
        foreach (var (x, z) in new[] { (-0.38f, -0.35f), (0.38f, -0.35f), (-0.38f, 0.35f), (0.38f, 0.35f) })
            frame.Mesh(M.Oak).Cylinder(new Vector3(x, 0, z), 0.03f, 0.1f, 10, topRadius: 0.04f);
        // There is a single seat, so the name has no number. Its width of 0.62 exactly fills the
        // space between the arms, whose inner sides are at ±0.31.
        root.Child("Hotspot_Seat").Mesh(M.FabricSand).RoundedBox(new Vector3(0, 0.46f, 0.06f), new Vector3(0.62f, 0.12f, 0.64f), 0.06f);
        return root;
    }

    private static ModelNode CoffeeTable()
    {
        var root = new ModelNode("CoffeeTable");
        var table = root.Child("Table");
        // Cylinders are given by the centre of their base, so the top runs from 0.42 to 0.47, and
        // the vase is placed at 0.47 to stand on it.
        table.Mesh(M.Oak).Cylinder(new Vector3(0, 0.42f, 0), 0.6f, 0.05f, 40);
        table.Mesh(M.Steel).Cylinder(new Vector3(0, 0.02f, 0), 0.08f, 0.4f, 16);
        table.Mesh(M.Steel).Cylinder(Vector3.Zero, 0.35f, 0.03f, 32);
        var vase = root.Child("Vase", new Vector3(0.2f, 0.47f, 0.1f));
        // The profile lists radius and height from the bottom up and is turned around the Y axis.
        // The top stays open, with the rim at 0.24.
        vase.Mesh(M.Ceramic).Lathe([new(0.05f, 0), new(0.08f, 0.08f), new(0.06f, 0.18f), new(0.035f, 0.24f)], 20, capTop: false);
        // The sphere takes radii: centred at 0.3 with 0.08 vertically it starts at 0.22, below the
        // rim, so the green seems to grow out of the vase.
        vase.Mesh(M.Leaf).Sphere(new Vector3(0, 0.3f, 0), new Vector3(0.09f, 0.08f, 0.09f), 12, 6);
        return root;
    }

    private static ModelNode WaitingBench()
    {
        var root = new ModelNode("WaitingBench");
        var frame = root.Child("Frame");
        frame.Mesh(M.Steel).Box(new Vector3(0, 0.38f, -0.05f), new Vector3(2.5f, 0.05f, 0.1f));
        foreach (var x in new[] { -1.1f, 1.1f })
        {
            frame.Mesh(M.Steel).Box(new Vector3(x, 0.19f, 0), new Vector3(0.06f, 0.38f, 0.5f));
            frame.Mesh(M.Rubber).Box(new Vector3(x, 0.01f, 0), new Vector3(0.1f, 0.02f, 0.55f));
        }
        for (var i = 0; i < 4; i++)
        {
            // Subtracting 1.5 centres an even number of seats: x is -0.93, -0.31, 0.31 and 0.93. A
            // different count needs (count - 1) / 2 here, and a rail of another length.
            var x = (i - 1.5f) * 0.62f;
            root.Child("Hotspot_Seat" + (i + 1)).Mesh(M.FabricTeal).RoundedBox(new Vector3(x, 0.45f, 0.02f), new Vector3(0.56f, 0.08f, 0.5f), 0.05f);
            frame.Mesh(M.FabricTeal).RoundedBox(new Vector3(x, 0.78f, -0.24f), new Vector3(0.54f, 0.5f, 0.06f), 0.03f);
        }
        return root;
    }

    private static ModelNode Planter()
    {
        var root = new ModelNode("Planter");
        var pot = root.Child("Pot");
        // The last two points share the height 0.55 but go from radius 0.36 in to 0.32, which
        // gives the pot a flat rim around its open top.
        pot.Mesh(M.Ceramic).Lathe([new(0.26f, 0), new(0.34f, 0.5f), new(0.36f, 0.55f), new(0.32f, 0.55f)], 28, capTop: false);
        pot.Mesh(M.Soil).Cylinder(new Vector3(0, 0.5f, 0), 0.32f, 0.01f, 28);
        // The plant starts at the level of the soil, inside the pot, so the bottom of the stem
        // does not show.
        AddPlantLevels(root.Child("LODGROUP_Plant", new Vector3(0, 0.5f, 0)), "Plant", 1.0f);
        return root;
    }

    /// <summary>Three levels of one leafy plant: many leaves, fewer leaves, one rough crown.</summary>
    internal static void AddPlantLevels(ModelNode group, string name, float scale)
    {
        // The suffixes are how the client tells the levels apart, and the group's own name must
        // start with "LODGROUP", which the callers here take care of. Leaf triangles drop from 42
        // * 8 = 336 in the first level to 14 * 6 = 84 in the second; the third is a single coarse
        // sphere.
        var high = group.Child(name + "_L9");
        var middle = group.Child(name + "_L8");
        var low = group.Child(name + "_L7");
        high.Mesh(M.Oak).Cylinder(Vector3.Zero, 0.035f * scale, 1.1f * scale, 8, topRadius: 0.02f * scale);
        middle.Mesh(M.Oak).Cylinder(Vector3.Zero, 0.035f * scale, 1.1f * scale, 5, topRadius: 0.02f * scale);
        AddLeaves(high.Mesh(M.Leaf), 42, scale, 3);
        AddLeaves(middle.Mesh(M.Leaf), 14, scale, 2);
        // The crown spans 0.55 to 1.65 times the scale, roughly where the leaves are, so that
        // switching levels does not make the plant jump in size.
        low.Mesh(M.Leaf).Sphere(new Vector3(0, 1.1f * scale, 0), new Vector3(0.5f, 0.55f, 0.5f) * scale, 8, 5);
    }

    /// <summary>
    /// Adds count leaves around the Y axis, each a strip of detail + 1 segments. Nothing is random,
    /// so the same arguments give the same plant. A count of zero adds nothing.
    /// </summary>
    private static void AddLeaves(Geometry geometry, int count, float scale, int detail)
    {
        for (var i = 0; i < count; i++)
        {
            // Golden-angle spiral: long leaves arching out low down, short ones rising at the top.
            var t = (i + 0.5f) / count;
            // 2.39996 radians is about 137.5 degrees. Turning by this angle from one leaf to the
            // next keeps leaves from lining up above each other, whatever the count.
            var yaw = i * 2.39996f;
            // Here t runs from just above 0 for the lowest leaf to just below 1 for the highest,
            // so the leaves start between 0.45 and 1.15 times the scale.
            var height = (0.45f + 0.7f * t) * scale;
            // A leaf is built along +Z, and a negative turn about X lifts its tip. The angle grows
            // from about 14 degrees at the bottom to about 63 degrees at the top.
            var tilt = -(0.25f + 0.85f * t);
            var length = (0.6f - 0.3f * t) * scale;
            // System.Numerics applies these from left to right: tilt the leaf, turn it around the
            // stem, then raise it. With the turn before the tilt, the leaves would lean about one
            // common axis instead of each rising outwards.
            var m = Matrix4x4.CreateRotationX(tilt) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(0, height, 0);
            var width = length * 0.4f;
            var segments = detail + 1;
            // -1 means that there is no earlier cross-section to join to, so the first pass adds
            // only vertices. Four segments thus give five cross-sections, ten vertices and eight
            // triangles.
            var previous = -1;
            for (var s = 0; s <= segments; s++)
            {
                var f = s / (float)segments;
                // Half the leaf's width at this point. The sine is taken from 0.05 to 0.95 of a
                // half turn, so the leaf is widest in the middle and keeps about 16 percent of its
                // width at both ends, which avoids triangles without area. A leaf 0.6 long is 0.24
                // wide in the middle.
                var half = width * MathF.Sin(MathF.PI * MathF.Min(0.999f, f * 0.9f + 0.05f)) * 0.5f;
                // The droop grows with the square of f, so the leaf leaves the stem straight and
                // bends towards the tip, where it has sunk by 0.35 of its length.
                var along = new Vector3(0, -0.35f * f * f * length, f * length);
                var left = Vector3.Transform(along + new Vector3(-half, 0, 0), m);
                var right = Vector3.Transform(along + new Vector3(half, 0, 0), m);
                // One normal serves the whole leaf: its upward direction after tilt and turn,
                // without the droop. TransformNormal leaves out the translation, and as m only
                // rotates otherwise, the length stays 1.
                var normal = Vector3.TransformNormal(Vector3.UnitY, m);
                // The left vertex must be added directly before the right one, because the
                // triangles below find the earlier right vertex as previous + 1.
                var a = geometry.AddVertex(left, normal, new Vector2(0, f));
                var b = geometry.AddVertex(right, normal, new Vector2(1, f));
                if (previous >= 0)
                {
                    geometry.AddTriangle(previous, previous + 1, b);
                    geometry.AddTriangle(previous, b, a);
                }
                previous = a;
            }
        }
    }

    private static ModelNode InfoBoard()
    {
        var root = new ModelNode("InfoBoard");
        var frame = root.Child("Frame");
        frame.Mesh(M.Steel).Box(new Vector3(0, 0.01f, 0), new Vector3(0.8f, 0.02f, 0.5f));
        frame.Mesh(M.Steel).Box(new Vector3(-0.42f, 0.95f, 0), new Vector3(0.05f, 1.9f, 0.05f));
        frame.Mesh(M.Steel).Box(new Vector3(0.42f, 0.95f, 0), new Vector3(0.05f, 1.9f, 0.05f));
        // The panel is 4 cm thick, so its faces are at z = ±0.02; the images lie 1 mm outside them
        // to stay visible.
        frame.Mesh(M.Navy).Box(new Vector3(0, 1.25f, 0), new Vector3(0.8f, 1.15f, 0.04f));
        // Image faces: "1" on the front, "2" on the back, full texture each.
        root.Child("1").Mesh(M.BoardFace).AddQuad(new(-0.37f, 0.72f, 0.021f), new(0.37f, 0.72f, 0.021f), new(0.37f, 1.78f, 0.021f), new(-0.37f, 1.78f, 0.021f), new Vector2(0, 1), new Vector2(1, 0));
        // The x values are swapped against the front, so that the image reads the right way round
        // for someone standing behind the board.
        root.Child("2").Mesh(M.BoardFace).AddQuad(new(0.37f, 0.72f, -0.021f), new(-0.37f, 0.72f, -0.021f), new(-0.37f, 1.78f, -0.021f), new(0.37f, 1.78f, -0.021f), new Vector2(0, 1), new Vector2(1, 0));
        return root;
    }

    private static ModelNode Poster(string texture)
    {
        // The texture name picks both the material and the node's name. Anything other than
        // "poster_growth" is named HomePoster, so a further poster needs its own case here.
        var root = new ModelNode(texture == "poster_growth" ? "SavingsPoster" : "HomePoster");
        // The frame's front is at z = 0 and the picture lies 1 mm before it. At 1.3 against 1.2 m,
        // a gold border of 5 cm remains on each side.
        root.Child("Frame").Mesh(M.Gold).Box(new Vector3(0, 0, -0.02f), new Vector3(1.3f, 1.3f, 0.04f));
        root.Child("Poster").Mesh(M.Poster(texture)).AddQuad(new(-0.6f, -0.6f, 0.001f), new(0.6f, -0.6f, 0.001f), new(0.6f, 0.6f, 0.001f), new(-0.6f, 0.6f, 0.001f), new Vector2(0, 1), new Vector2(1, 0));
        return root;
    }

    /// <summary>A wall sign: a teal panel with glowing block letters; the model's origin is its centre.</summary>
    internal static ModelNode WallSign(string name, string text, Surface letters, float height, Surface? panelSurface = null, Surface? trimSurface = null)
    {
        var root = new ModelNode(name);
        // The panel follows the text: a margin of 0.6 letter heights is added at each end. For a
        // height of 0.5 the panel is the text's width plus 0.6 m, and 0.95 m tall.
        var width = BlockLetters.Width(text, height);
        // The panel runs from z = -0.08 to 0, so its front is at the origin and the model needs 8
        // cm behind it. A missing surface falls back to teal here and to gold for the trim.
        root.Child("Panel").Mesh(panelSurface ?? M.Teal).RoundedBox(new Vector3(0, 0, -0.04f), new Vector3(width + height * 1.2f, height * 1.9f, 0.08f), 0.05f);
        // 0.95 is half of the panel's 1.9 letter heights, so the strip is centred on its lower
        // edge.
        root.Child("Trim").Mesh(trimSurface ?? M.Gold).Box(new Vector3(0, -height * 0.95f, 0.005f), new Vector3(width + height * 1.2f, 0.03f, 0.02f));
        BlockLetters.Add(root.Child("Letters").Mesh(letters), text, new Vector3(0, 0.04f, 0.02f), height, 0.04f);
        return root;
    }

    /// <summary>A two-sided sign hanging from the ceiling on two rods; origin at the ceiling.</summary>
    internal static ModelNode HangingSign(string name, string text, Surface? panelSurface = null)
    {
        const float height = 0.28f;
        var root = new ModelNode(name);
        // The added 0.5 leaves 25 cm of panel beside the text at each end.
        var width = BlockLetters.Width(text, height) + 0.5f;
        var panel = root.Child("Panel");
        panel.Mesh(panelSurface ?? M.Navy).Box(new Vector3(0, -1.2f, 0), new Vector3(width, 0.5f, 0.06f));
        // The rods start at the panel's upper edge, -1.2 + 0.25 = -0.95, and are 0.95 long, so
        // they end at y = 0, the ceiling. They stand 20 cm in from the ends.
        panel.Mesh(M.Steel).Cylinder(new Vector3(-width / 2 + 0.2f, -0.95f, 0), 0.012f, 0.95f, 6);
        panel.Mesh(M.Steel).Cylinder(new Vector3(width / 2 - 0.2f, -0.95f, 0), 0.012f, 0.95f, 6);
        // Both sides go into one geometry. The text is set at z = 0.035, ahead of the panel's face
        // at 0.03; a half turn about Y changes the signs of x and z, which puts the second copy at
        // -0.035, readable from behind.
        var letters = root.Child("Letters").Mesh(M.SignWhite);
        // The back reads from behind: the same text turned half round.
        foreach (var turn in new[] { 0f, MathF.PI })
            AddText(letters, text, new Vector3(0, -1.2f, 0.035f), height, Matrix4x4.CreateRotationY(turn));
        return root;
    }

    /// <summary>A hanging queue display, two-sided: who is served next and at which desk. Origin at the ceiling.</summary>
    private static ModelNode QueueDisplay()
    {
        var root = new ModelNode("QueueDisplay");
        var panel = root.Child("Panel");
        panel.Mesh(M.DarkMetal).RoundedBox(new Vector3(0, -1.35f, 0), new Vector3(2.5f, 0.75f, 0.1f), 0.04f);
        // The rods end 5 mm inside the panel, whose upper edge is at -0.975, so its rounding
        // leaves no gap.
        panel.Mesh(M.Steel).Cylinder(new Vector3(-0.9f, -0.98f, 0), 0.012f, 0.98f, 6);
        panel.Mesh(M.Steel).Cylinder(new Vector3(0.9f, -0.98f, 0), 0.012f, 0.98f, 6);
        var white = root.Child("Heading").Mesh(M.SignWhite);
        var gold = root.Child("Ticket").Mesh(M.SignGold);
        foreach (var turn in new[] { 0f, MathF.PI })
        {
            // The same turn serves both lines of text, so the two sides show the same content in
            // the same layout.
            var side = Matrix4x4.CreateRotationY(turn);
            AddText(white, "NOW SERVING", new Vector3(0, -1.17f, 0.055f), 0.12f, side);
            // The ticket and the desk are letters in the mesh, fixed when the model is built. They
            // have their own node, apart from the heading.
            AddText(gold, "A012  DESK 2", new Vector3(0, -1.45f, 0.055f), 0.2f, side);
        }
        return root;
    }

    /// <summary>Block letters turned by a transform (for the back faces of two-sided signs).</summary>
    internal static void AddText(Geometry target, string text, Vector3 centre, float height, Matrix4x4 transform)
    {
        // The letters are first built alone at their front position, so that the transform also
        // moves their offset from the panel. Texture coordinates are copied as they are.
        var letters = new Geometry();
        BlockLetters.Add(letters, text, centre, height, 0.012f);
        // Must be read before any vertex is added, as it is the shift for the new indices: if the
        // target already holds 200 vertices, the letters' index 5 becomes 205. Without it the
        // triangles would use vertices of earlier text.
        var first = target.VertexCount;
        for (var i = 0; i < letters.VertexCount; i++)
            target.AddVertex(Vector3.Transform(letters.Positions[i], transform), Vector3.TransformNormal(letters.Normals[i], transform), letters.Uvs[i]);
        // The order of the corners is kept, so the transform has to be a rotation or a move; a
        // mirroring one would turn the triangles inside out.
        foreach (var index in letters.Indices) target.Indices.Add(first + index);
    }

    /// <summary>A glowing "HELLO" banner that the reception shows when clicked.</summary>
    private static ModelNode Greeting()
    {
        var root = new ModelNode("Greeting");
        BlockLetters.Add(root.Child("Letters").Mesh(M.SignGold), "HELLO", Vector3.Zero, 0.3f, 0.05f);
        // The lathe turns around Y and would give a ring lying flat; the quarter turn about X
        // stands it upright around the word. Without caps its middle stays open and the letters
        // can be seen.
        root.Child("Ring").Mesh(M.SignWhite).Lathe([new(0.95f, -0.02f), new(1f, 0f), new(0.95f, 0.02f)], 48, Matrix4x4.CreateRotationX(MathF.PI / 2), capBottom: false, capTop: false);
        return root;
    }

    private static ModelNode Kiosk()
    {
        var root = new ModelNode("Kiosk");
        var body = root.Child("Body");
        body.Mesh(M.WhiteSolid).RoundedBox(new Vector3(0, 0.55f, 0), new Vector3(0.6f, 1.1f, 0.45f), 0.08f);
        body.Mesh(M.Teal).Box(new Vector3(0, 0.03f, 0), new Vector3(0.62f, 0.06f, 0.47f));
        body.Mesh(M.DarkMetal).Box(new Vector3(0, 0.95f, 0.226f), new Vector3(0.3f, 0.02f, 0.01f));
        // The screen head leans back a little, over the top of the body.
        var head = Matrix4x4.CreateRotationX(-0.17f) * Matrix4x4.CreateTranslation(0, 1.5f, -0.03f);
        // Built around the origin and then placed by head, which turns it back by 0.17 radians,
        // nearly 10 degrees, before lifting it to 1.5 m. With the lift first, the head would swing
        // backwards about the floor.
        body.Mesh(M.Teal).RoundedBox(Vector3.Zero, new Vector3(0.62f, 0.82f, 0.12f), 0.04f, head);
        body.Mesh(M.DarkMetal).Box(new Vector3(0, 1.12f, -0.03f), new Vector3(0.2f, 0.08f, 0.1f));
        // Maps a point on the flat front of the head into the model with the same matrix, so the
        // screen follows any change of angle. 0.061 is half the head's thickness plus 1 mm; P(0,
        // 0) gives about (0, 1.510, 0.030).
        Vector3 P(float x, float y) => Vector3.Transform(new Vector3(x, y, 0.061f), head);
        root.Child("Screen").Mesh(M.Screen).AddQuad(P(-0.26f, -0.34f), P(0.26f, -0.34f), P(0.26f, 0.34f), P(-0.26f, 0.34f), new Vector2(0, 1), new Vector2(1, 0));
        // A single upright box to 1.9 m stands for both the body and the leaning head.
        root.Child("Body_collider").Mesh(M.Collider).Box(new Vector3(0, 0.95f, 0), new Vector3(0.7f, 1.9f, 0.55f));
        return root;
    }

    private static ModelNode VotingStand()
    {
        var root = new ModelNode("VotingStand");
        var stand = root.Child("Lectern");
        stand.Mesh(M.Steel).Cylinder(Vector3.Zero, 0.3f, 0.04f, 24);
        stand.Mesh(M.Navy).RoundedBox(new Vector3(0, 0.55f, 0), new Vector3(0.5f, 1.0f, 0.36f), 0.05f);
        stand.Mesh(M.Teal).Box(new Vector3(0, 1.08f, 0), new Vector3(0.6f, 0.06f, 0.44f), Matrix4x4.CreateRotationX(-0.2f));
        // The strip lies on the outside of the body's -Z face, from -0.18 to -0.19.
        stand.Mesh(M.Gold).Box(new Vector3(0, 0.7f, -0.185f), new Vector3(0.36f, 0.04f, 0.01f));
        return root;
    }

    // The option models stand about 0.2 units tall, to sit beside an option's text.
    private static ModelNode PollCoins()
    {
        var root = new ModelNode("Coins");
        // Each coin is 3 cm thick but starts 3.5 cm above the last, so a narrow gap keeps the
        // coins apart to the eye. The stack ends at 0.135.
        for (int i = 0; i < 4; i++) root.Child("Coin" + i).Mesh(M.Gold).Cylinder(new Vector3(0, i * 0.035f, 0), 0.07f, 0.03f, 20);
        return root;
    }

    private static ModelNode PollHouse()
    {
        var root = new ModelNode("House");
        root.Child("Walls").Mesh(M.WhiteSolid).Box(new Vector3(0, 0.05f, 0), new Vector3(0.14f, 0.1f, 0.12f));
        // The roof is turned first and then raised to 0.1, the top of the walls; the other way
        // round, the turn would swing the lift into z. Its base of 0.18 overhangs the 0.14 wide
        // walls by 2 cm on each side.
        root.Child("Roof").Mesh(M.Terracotta).Prism([new Vector2(-0.09f, 0), new Vector2(0.09f, 0), new Vector2(0, 0.08f)], -0.07f, 0.07f,
            Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.1f, 0));
        return root;
    }

    private static ModelNode PollCard()
    {
        var root = new ModelNode("Card");
        root.Child("Card").Mesh(M.Teal).RoundedBox(new Vector3(0, 0.08f, 0), new Vector3(0.16f, 0.1f, 0.01f), 0.01f);
        // The chip is on the card's -Z face, which is at -0.005: it sinks 1 mm into the card and
        // stands out 3 mm.
        root.Child("Chip").Mesh(M.Gold).Box(new Vector3(-0.04f, 0.09f, -0.006f), new Vector3(0.03f, 0.025f, 0.004f));
        return root;
    }

    // A push pin standing on its point, about 0.5 units tall.
    private static ModelNode Pin(Surface head)
    {
        var root = new ModelNode("Pin");
        root.Child("Needle").Mesh(M.Steel).Cylinder(Vector3.Zero, 0.012f, 0.3f, 8, topRadius: 0.02f);
        // The sphere has radius 0.1 and starts at 0.28, so it covers the last 2 cm of the needle.
        // Its surface is the one thing in which the pins differ.
        root.Child("Head").Mesh(head).Sphere(new Vector3(0, 0.38f, 0), new Vector3(0.1f), 16, 10);
        return root;
    }

    private static ModelNode DaySign()
    {
        var root = new ModelNode("DaySign");
        var stand = root.Child("Stand");
        stand.Mesh(M.Steel).Cylinder(Vector3.Zero, 0.22f, 0.03f, 24);
        stand.Mesh(M.Steel).Cylinder(Vector3.Zero, 0.025f, 1.2f, 10);
        // The panel's lower edge is at 1.45 - 0.25 = 1.2, exactly where the pole ends.
        stand.Mesh(M.Navy).RoundedBox(new Vector3(0, 1.45f, 0), new Vector3(0.9f, 0.5f, 0.05f), 0.05f);
        BlockLetters.Add(root.Child("Letters").Mesh(M.SignGreen), "OPEN", new Vector3(0, 1.45f, 0.03f), 0.22f, 0.02f);
        return root;
    }

    private static ModelNode Statue()
    {
        var root = new ModelNode("Statue");
        root.Child("Plinth").Mesh(M.WhiteSolid).RoundedBox(new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f), 0.04f);
        var sculpture = root.Child("Sculpture");
        // Three stacked gold coins, tilted like a falling stack.
        for (var i = 0; i < 3; i++)
        {
            // Each coin is turned about its own centre and moved afterwards. The first leans by
            // -0.25 radians at x = -0.05 and y = 1.05, the second leans by 0.15 about X only, at y
            // = 1.27, and the third leans by 0.25 and 0.3 at x = 0.05 and y = 1.49.
            var m = Matrix4x4.CreateRotationZ(0.25f * (i - 1)) * Matrix4x4.CreateRotationX(0.15f * i) * Matrix4x4.CreateTranslation(0.05f * (i - 1), 1.05f + i * 0.22f, 0);
            // The profile is narrower at both faces than at the middle, which gives the coin
            // bevelled edges.
            sculpture.Mesh(M.Gold).Lathe([new(0.3f, -0.06f), new(0.34f, -0.04f), new(0.34f, 0.04f), new(0.3f, 0.06f)], 36, m);
        }
        sculpture.Mesh(M.Teal).Sphere(new Vector3(0, 1.95f, 0), new Vector3(0.16f), 20, 12);
        return root;
    }

    private static ModelNode Atm()
    {
        var root = new ModelNode("ATM");
        var body = root.Child("Body");
        body.Mesh(M.Steel).Box(new Vector3(0, 0.9f, -0.1f), new Vector3(0.85f, 1.8f, 0.5f));
        body.Mesh(M.Teal).Box(new Vector3(0, 1.9f, -0.1f), new Vector3(0.95f, 0.25f, 0.55f));
        // The shelf is tilted at the origin and then moved into place. A positive turn about X
        // lowers its +Z edge, so it slopes down towards the customer.
        body.Mesh(M.DarkMetal).Box(Vector3.Zero, new Vector3(0.7f, 0.06f, 0.2f), Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(0, 1.05f, 0.2f));
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 3; c++)
                body.Mesh(M.WhiteSolid).Box(new Vector3(-0.08f + c * 0.08f, 1.08f + (r - 1.5f) * 0.0f, 0.2f + r * 0.035f), new Vector3(0.06f, 0.02f, 0.025f));
        body.Mesh(M.Gold).Box(new Vector3(0.25f, 1.12f, 0.16f), new Vector3(0.12f, 0.012f, 0.02f));
        // The cabinet's front is at -0.1 + 0.25 = 0.15, and the screen lies 1 mm before it. It
        // faces +Z, so its corners start at negative x.
        root.Child("Screen").Mesh(M.Screen).AddQuad(new(-0.22f, 1.25f, 0.151f), new(0.22f, 1.25f, 0.151f), new(0.22f, 1.6f, 0.151f), new(-0.22f, 1.6f, 0.151f), new Vector2(0, 1), new Vector2(1, 0));
        return root;
    }

    private static ModelNode QueuePosts()
    {
        var root = new ModelNode("QueuePosts");
        var posts = root.Child("Posts");
        var rope = root.Child("Ropes").Mesh(M.Navy);
        // The posts from left to right. The belts follow this list, but the collider at the end
        // has a fixed width and must be changed with it.
        float[] xs = [-1.5f, 0f, 1.5f];
        foreach (var x in xs)
        {
            posts.Mesh(M.Steel).Cylinder(new Vector3(x, 0, 0), 0.16f, 0.03f, 20);
            posts.Mesh(M.Steel).Cylinder(new Vector3(x, 0, 0), 0.025f, 0.95f, 10);
            posts.Mesh(M.Gold).Sphere(new Vector3(x, 0.97f, 0), new Vector3(0.04f), 12, 6);
        }
        // One belt for each neighbouring pair of posts, so three posts give two belts.
        for (var i = 0; i < xs.Length - 1; i++)
        {
            // A sagging belt between posts, as a chain of short boxes.
            const int links = 10;
            for (var k = 0; k < links; k++)
            {
                // The cast matters: dividing whole numbers would give 0 for each k below 10 and
                // collapse the belt. The end of one link is the start of the next, so the chain
                // has no breaks.
                var f0 = k / (float)links;
                var f1 = (k + 1) / (float)links;
                var x0 = float.Lerp(xs[i], xs[i + 1], f0);
                var x1 = float.Lerp(xs[i], xs[i + 1], f1);
                // The sine is 0 at both posts and 1 halfway, so the belt hangs from 0.88 down to
                // 0.76.
                var y0 = 0.88f - 0.12f * MathF.Sin(MathF.PI * f0);
                var y1 = 0.88f - 0.12f * MathF.Sin(MathF.PI * f1);
                // Turns the link to the slope between its two ends, then moves it to their
                // midpoint. For k = 4 in the first belt the ends are (-0.9, 0.766) and (-0.75,
                // 0.76), a turn of about -0.04 radians.
                var m = Matrix4x4.CreateRotationZ(MathF.Atan2(y1 - y0, x1 - x0)) * Matrix4x4.CreateTranslation((x0 + x1) / 2, (y0 + y1) / 2, 0);
                // The extra centimetre lets neighbouring links overlap by about 5 mm at each end,
                // which hides the cracks where the slope changes.
                rope.Box(Vector3.Zero, new Vector3(Vector2.Distance(new(x0, y0), new(x1, y1)) + 0.01f, 0.05f, 0.012f), m);
            }
        }
        // One wall 1 m high across all the posts, so the belts cannot be walked through either.
        root.Child("Queue_collider").Mesh(M.Collider).Box(new Vector3(0, 0.5f, 0), new Vector3(3.2f, 1f, 0.2f));
        return root;
    }

    /// <summary>A merchandise stand: a round base, a pole and a hanger bar at one metre.</summary>
    private static ModelNode DisplayStand()
    {
        var root = new ModelNode("DisplayStand");
        var stand = root.Child("Stand");
        stand.Mesh(M.WhiteSolid).Cylinder(Vector3.Zero, 0.3f, 0.05f, 28);
        stand.Mesh(M.Steel).Cylinder(new Vector3(0, 0.05f, -0.05f), 0.018f, 1.55f, 10);
        // The bar is at 1.6, where the pole ends: it starts on the base at 0.05 and is 1.55 long.
        stand.Mesh(M.Steel).Box(new Vector3(0, 1.6f, -0.05f), new Vector3(0.5f, 0.02f, 0.02f));
        stand.Mesh(M.Gold).Sphere(new Vector3(0, 1.62f, -0.05f), new Vector3(0.025f), 10, 6);
        return root;
    }

    /// <summary>A one-piece garment: the model root itself carries the mesh that swatches recolour.</summary>
    private static ModelNode Garment()
    {
        var root = new ModelNode("TShirt");
        // The body and both sleeves go into this one geometry with one surface. A part added as a
        // child or with another surface would not take the new colour with the rest.
        var shirt = root.Mesh(M.FabricSand);
        shirt.RoundedBox(new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.62f, 0.14f), 0.05f);
        // The sleeves mirror each other: the angle and the x position change sign together, so an
        // edit to one belongs in the other as well.
        shirt.RoundedBox(Vector3.Zero, new Vector3(0.3f, 0.14f, 0.12f), 0.04f, Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(0.32f, 0.56f, 0));
        shirt.RoundedBox(Vector3.Zero, new Vector3(0.3f, 0.14f, 0.12f), 0.04f, Matrix4x4.CreateRotationZ(-0.7f) * Matrix4x4.CreateTranslation(-0.32f, 0.56f, 0));
        return root;
    }

    /// <summary>A one-piece colour swatch: a folded cloth sample whose material holds the colour's texture.</summary>
    private static ModelNode Swatch(string name, Surface fabric)
    {
        var root = new ModelNode(name);
        // Like the garment, the swatch has its mesh on the root. Centred at half its thickness, it
        // rests on y = 0.
        root.Mesh(fabric).RoundedBox(new Vector3(0, 0.02f, 0), new Vector3(0.18f, 0.04f, 0.12f), 0.02f);
        return root;
    }
}
