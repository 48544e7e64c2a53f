/*
 * Holds the scene JSON of the content build to the rules a visit depends on: known fields of the
 * right kind, links that resolve, ids that match, and places laid out so that a visitor arrives,
 * walks and sits well. Tests fetch a scene through Scene, which parses the file of that id. Check
 * and CheckValue call each other to walk a scene against the tables in SceneRecordFields, while
 * Strings flattens a scene to its text values. Several layout tests also load .glb models with
 * SharpGLTF and compare geometry in metres; those that match a model's x with scene positions
 * negate it first.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Venue.Server.Content;

namespace Venue.Server.Tests.Content;

public sealed class SceneDefinitionTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    public static TheoryData<string> Scenes() => [.. DemoContent.SceneIds];

    /// <summary>
    /// Parses the file afresh on each call. The document is left undisposed because the returned
    /// element reads from it and would throw after Dispose.
    /// </summary>
    private JsonElement Scene(string id) =>
        JsonDocument.Parse(File.ReadAllBytes(content.PathOf(DemoContent.ScenesFolder + id + ".json"))).RootElement;

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_key_is_a_field_of_its_record_with_the_right_kind(string id)
    {
        var problems = new List<string>();
        Check(Scene(id), "sceneResponse", id, problems);
        Assert.Empty(problems);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_url_points_at_a_file_the_build_wrote(string id)
    {
        // Two passes go over the scene's strings. Those that begin with the token must name a file
        // on disk once it is cut off; then the strings outside the skipped fields may hold no
        // "://", and no ".glb" unless they begin with the token.
        var urls = Strings(Scene(id)).Where(s => s.StartsWith(DemoContent.BaseUrlToken, StringComparison.Ordinal)).ToList();
        foreach (var url in urls)
            Assert.True(File.Exists(content.PathOf(url[DemoContent.BaseUrlToken.Length..])), url);
        // No URL is relative or points elsewhere, but the addresses a visitor opens in the browser (social
        // handles, what a QR code encodes, an object's link to a web page).
        Assert.DoesNotContain(Strings(Scene(id), skip: name => name.EndsWith("Handle", StringComparison.Ordinal) || name is "text" or "link"),
            s => s.Contains("://", StringComparison.Ordinal) || s.Contains(".glb", StringComparison.Ordinal) && !s.StartsWith(DemoContent.BaseUrlToken, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Ids_names_reactions_and_emotes_refer_to_what_is_there(string id)
    {
        var scene = Scene(id);
        Assert.Equal(id, scene.GetProperty("sceneID").GetString());
        var objects = scene.GetProperty("objects").EnumerateArray().ToList();
        // ToDictionary throws on a repeated _id, so this line also proves the ids unique; the next
        // check does the same for names.
        var byId = objects.ToDictionary(o => o.GetProperty("_id").GetString()!, o => o.GetProperty("name").GetString());
        Assert.Equal(objects.Count, objects.Select(o => o.GetProperty("name").GetString()).Distinct().Count());
        // A reaction target carries both id and name. The id has to exist in this scene, or the
        // lookup throws, and the name has to be that object's own, so renaming an object means
        // renaming it in the reactions too.
        foreach (var o in objects.Where(o => o.TryGetProperty("reaction", out _)))
            foreach (var reaction in o.GetProperty("reaction").EnumerateArray())
                foreach (var list in new[] { "activate", "deActivate" })
                    foreach (var target in reaction.GetProperty(list).EnumerateArray())
                        Assert.Equal(byId[target.GetProperty("id").GetString()!], target.GetProperty("name").GetString());
        var emoteIds = scene.GetProperty("emotesData").EnumerateArray().Select(e => e.GetProperty("_id").GetString()).ToList();
        Assert.All(scene.GetProperty("permissions").GetProperty("emotes").EnumerateArray(), e => Assert.Contains(e.GetString(), emoteIds));
        Assert.Equal(DemoContent.Users.Single(u => u.Role == "admin").UserId, scene.GetProperty("createdBy").GetString());
        // The key itself must be absent; an empty or null password would fail as well.
        Assert.False(scene.TryGetProperty("password", out _));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Value_list_fields_stand_only_in_calculated_forms_where_the_kiosk_lists_them(string id)
    {
        // Any other form shows a "lov" field as a free text row: the visitor gets no list to choose from.
        if (!Scene(id).TryGetProperty("eforms", out var forms)) return;
        // A scene without eforms has nothing to check. A "lov" field that brings its own options
        // is let through in other forms, and what remains is listed as form id and label for the
        // failure text.
        var misplaced = forms.EnumerateArray()
            .Where(f => f.GetProperty("type").GetString() != "calculated")
            .SelectMany(f => f.GetProperty("fields").EnumerateArray()
                .Where(x => !x.TryGetProperty("options", out _) && x.TryGetProperty("type", out var t) && t.GetString() == "lov")
                .Select(x => f.GetProperty("_id").GetString() + ": " + x.GetProperty("label").GetString()));
        Assert.Empty(misplaced);
    }

    [Fact]
    public void The_hall_holds_objects_of_every_kind_the_first_subsystems_build()
    {
        var objects = Scene(DemoContent.HallSceneId).GetProperty("objects").EnumerateArray().ToList();
        var types = objects.Select(o => o.GetProperty("type").GetString()).ToHashSet();
        foreach (var type in new[] { "object", "vegetation", "plane", "npc", "wearable", "biometric", "uaepass", "video" })
            Assert.Contains(type, types);
        // The flag must be present with the wanted value: an object that lacks isActive does not
        // count for Any("isActive", false), one has to state false.
        bool Any(string flag, bool value = true) => objects.Any(o => o.TryGetProperty(flag, out var f) && f.GetBoolean() == value);
        Assert.True(Any("isFloor") && Any("lazyLoad") && Any("proximityLoading") && Any("betweenHours"));
        Assert.True(Any("isActive", false) && Any("isVisible", false) && Any("showInVr") && Any("isTooltip"));
        Assert.True(Any("timeBound") && Any("lowQualityCheck") && Any("periodicRotation"));
        Assert.Contains(objects, o => o.TryGetProperty("light", out var l) && l.GetProperty("intensity").GetInt32() != 0);
        Assert.Contains(objects, o => o.TryGetProperty("objSound", out var s) && s.GetProperty("url").GetString()!.Length > 0);
        Assert.Contains(objects, o => o.TryGetProperty("collidor", out var c) && c.GetProperty("type").GetString() == "Box" && o.TryGetProperty("link", out _));
        var npc = objects.Single(o => o.GetProperty("type").GetString() == "npc");
        Assert.True(npc.GetProperty("trajectory").GetArrayLength() >= 2);
        Assert.Contains("sceneAssets/avatar-", npc.GetProperty("glbURL").GetString());
        // Single holds the hall to one object with proximityLoading. Loading nearer than unloading
        // leaves a band between the two distances in which the object can keep its state, so it
        // does not flip at one border.
        var proximity = objects.Single(o => o.TryGetProperty("proximityLoading", out _)).GetProperty("proximityLoadingConfig");
        Assert.True(proximity.GetProperty("loadingDistance").GetSingle() < proximity.GetProperty("unloadingDistance").GetSingle());
    }

    [Fact]
    public void A_walk_from_the_garden_maps_centre_to_a_pin_passes_no_other_pin_within_the_proximity_reach()
    {
        // The client's proximity sphere (5) and a pin's own size: entering it fires that pin's jump.
        const float reach = 6f;
        // Coordinates of pins are stored as text; the invariant culture reads 1.5 the same on a
        // machine whose decimal sign is a comma.
        static float F(JsonElement e, string key) => float.Parse(e.GetProperty(key).GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        var map = Scene("demo-garden").GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("type").GetString() == "map");
        var pins = map.GetProperty("mapPins").EnumerateArray().Select(p => (Name: p.GetProperty("name").GetString()!, At: new System.Numerics.Vector2(F(p, "x"), F(p, "z")))).ToList();
        Assert.Equal(3, pins.Count);
        foreach (var to in pins)
            foreach (var other in pins.Where(p => p.Name != to.Name))
            {
                // The avatar arrives at the map's centre (the model's origin) and walks straight to the pin.
                float t = Math.Clamp(System.Numerics.Vector2.Dot(other.At, to.At) / to.At.LengthSquared(), 0f, 1f);
                // t is the fraction of the walk at which the other pin is closest, held to 0..1 so
                // that a pin behind the start or past the goal is measured to that end. Walking to
                // (10, 0) past a pin at (5, 8), t is 50 / 100 = 0.5, the nearest point is (5, 0)
                // and the distance 8, which clears 6. A goal at the centre itself gives NaN, which
                // fails the check.
                float away = System.Numerics.Vector2.Distance(other.At, to.At * t);
                Assert.True(away > reach, $"walking to {to.Name} passes {other.Name} at {away}");
            }
    }

    [Theory]
    // In the hall arrivals keep well away from the walls: the glass entrance is only 2.2 m wide.
    [InlineData("demo-hall", true, 2.5f)]
    [InlineData("private-room", false, 0.4f)]
    [InlineData("demo-store", true, 1f)]
    [InlineData("demo-arcade", true, 1f)]
    [InlineData("demo-garden", true, 1f)]
    [InlineData("demo-hangar", true, 1f)]
    public void Arrivals_land_on_the_floor_and_in_the_hall_clear_of_furniture(string id, bool clearOfFurniture, float margin)
    {
        var scene = Scene(id);
        var objects = scene.GetProperty("objects").EnumerateArray().ToList();
        // Single demands exactly one floor object. Its place is not added to the bounds below, so
        // the comparison takes the floor to lie unturned at the scene's origin.
        var floor = objects.Single(o => o.TryGetProperty("isFloor", out var f) && f.GetBoolean());
        var model = SharpGLTF.Schema2.ModelRoot.Load(content.PathOf(floor.GetProperty("glbURL").GetString()![DemoContent.BaseUrlToken.Length..]));
        // Negating x swaps the ends, which is why the lowest x of the scene comes from max.X: a
        // floor from -8 to 12 with margin 1 allows -11 to 7.
        var (min, max) = VenueModelTests.WorldBounds(model.LogicalNodes.Single(n => n.Name == "Floor"));
        // The client mirrors x on import.
        (float X0, float X1, float Z0, float Z1) inside = (-max.X + margin, -min.X - margin, min.Z + margin, max.Z - margin);
        foreach (var point in new[] { "spawnPoints", "adminSpawnPoints" })
        {
            var p = scene.GetProperty(point);
            var x = float.Parse(p.GetProperty("x").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            var z = float.Parse(p.GetProperty("z").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            // The arrival is moved by two draws of -2..1 on each axis: -4..+2 from the spawn point.
            (float X0, float X1, float Z0, float Z1) area = (x - 4, x + 2, z - 4, z + 2);
            // The area is 6 m square, so with the hall's margin of 2.5 the floor must measure at
            // least 11 m each way.
            Assert.True(area.X0 >= inside.X0 && area.X1 <= inside.X1 && area.Z0 >= inside.Z0 && area.Z1 <= inside.Z1, $"{id} {point}: {area} leaves the floor {inside}");
            if (!clearOfFurniture) continue;
            bool Built(JsonElement o) => o.GetProperty("isActive").GetBoolean() && !(o.TryGetProperty("showInVr", out var vr) && vr.GetBoolean());
            foreach (var o in objects.Where(o => o.GetProperty("type").GetString() is "object" or "vegetation" && !o.TryGetProperty("isFloor", out _) && Built(o)))
            {
                var at = o.GetProperty("position");
                if (at.GetProperty("y").GetSingle() > 2f) continue;
                var ox = at.GetProperty("x").GetSingle();
                var oz = at.GetProperty("z").GetSingle();
                // Distance from the object's origin to the arrival rectangle, 0 inside it. With
                // the area's x from -1 to 5, an object at x 5.5 is 0.5 off; 0.5 on z as well makes
                // 0.71 and fails the 0.75 limit. The object's own extent is not measured.
                var dx = MathF.Max(0, MathF.Max(area.X0 - ox, ox - area.X1));
                var dz = MathF.Max(0, MathF.Max(area.Z0 - oz, oz - area.Z1));
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= 0.75f, $"{id} {point}: {o.GetProperty("name").GetString()} stands in the arrival area");
            }
        }
    }

    [Theory]
    [InlineData("demo-hall")]
    [InlineData("demo-store")]
    [InlineData("demo-arcade")]
    [InlineData("demo-garden")]
    [InlineData("demo-hangar")]
    public void No_board_stands_in_an_arrivals_view(string id)
    {
        // Boards and stands a visitor reads: standing in front of an arrival, or between it and the follow
        // camera 4 m behind, they fill the first view of the place.
        string[] boards = ["document", "info board", "service", "happinessmeter", "complain/feedback", "marketingbillboard", "scorecard",
            "calendar", "datagrid", "visualize", "progress", "smart atm", "eform", "qr code"];
        static float F(JsonElement e, string key) => float.Parse(e.GetProperty(key).GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        var scene = Scene(id);
        var spawn = scene.GetProperty("spawnPoints");
        // The yaw is in degrees and turns from +z to +x: 0 faces (0, 1), 90 faces (1, 0).
        var yaw = F(spawn, "rotateY") * MathF.PI / 180f;
        var forward = new System.Numerics.Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var found = new List<string>();
        foreach (var o in scene.GetProperty("objects").EnumerateArray().Where(o => boards.Contains(o.GetProperty("type").GetString()) && o.GetProperty("isActive").GetBoolean()))
        {
            var at = o.GetProperty("position");
            var board = new System.Numerics.Vector2(at.GetProperty("x").GetSingle(), at.GetProperty("z").GetSingle());
            // Every arrival the two draws of -2..1 on each axis give, a metre apart.
            for (int dx = -4; dx <= 2; dx++)
                for (int dz = -4; dz <= 2; dz++)
                {
                    var rel = board - new System.Numerics.Vector2(F(spawn, "x") + dx, F(spawn, "z") + dz);
                    // The first is the distance along the view, the second the distance across it,
                    // true in metres because forward has length 1. Facing +z, a board at (1, 2)
                    // from the arrival gives 2 and 1 and is reported; one at (1.5, 2) is clear.
                    // Height plays no part.
                    float ahead = System.Numerics.Vector2.Dot(rel, forward), aside = MathF.Abs(rel.X * forward.Y - rel.Y * forward.X);
                    // The range reaches 4.5 m back to take in the camera behind the visitor. One
                    // board can be listed for several of the 49 arrivals.
                    if (ahead is >= -4.5f and <= 2.5f && aside <= 1.2f) found.Add($"{o.GetProperty("name").GetString()} {ahead:F1} m ahead of the arrival at {dx},{dz}");
                }
        }
        Assert.Empty(found);
    }

    /// <summary>
    /// notGround is text the ground texture may not contain, and models are file names without
    /// extension, each of which at least one object has to use.
    /// </summary>
    [Theory]
    [InlineData("demo-store", "grass", "counter_home", "counter_tech", "cart_bay", "checkout_counter", "wall_shelf")]
    [InlineData("demo-arcade", "grass", "arcade_cabinet", "prize_counter", "dart_board_wall")]
    [InlineData("demo-garden", "paving", "garden_tree", "flower_bed", "pavilion", "rock_face", "lamp_post")]
    [InlineData("demo-hangar", "grass", "aircraft", "wheel_station", "whiteboard_wall", "tool_chest")]
    public void Each_place_beside_the_hall_is_lit_walkable_and_furnished_as_what_it_is(string id, string notGround, params string[] models)
    {
        var scene = Scene(id);
        Assert.Contains(id, DemoContent.SceneIds);
        var objects = scene.GetProperty("objects").EnumerateArray().ToList();
        var floor = Assert.Single(objects, o => o.TryGetProperty("isFloor", out var f) && f.GetBoolean());
        var floorModel = SharpGLTF.Schema2.ModelRoot.Load(content.PathOf(floor.GetProperty("glbURL").GetString()![DemoContent.BaseUrlToken.Length..]));
        Assert.Contains(floorModel.LogicalNodes, n => n.Name == "Floor_collider" && n.Mesh != null);
        Assert.Contains(objects, o => o.TryGetProperty("light", out var l) && l.GetProperty("intensity").GetInt32() > 0);
        // The overhead view during the build is set, so the visitor does not watch it from the origin.
        Assert.NotEqual("", scene.GetProperty("cameraSpawnPoints").GetProperty("y").GetString());
        var used = objects.Select(o => o.GetProperty("glbURL").GetString()!).ToList();
        foreach (var model in models) Assert.Contains(used, u => u.EndsWith("/" + model + ".glb", StringComparison.Ordinal));
        // The garden lies on grass under the sky; the indoor places stand on paving.
        Assert.DoesNotContain(notGround, scene.GetProperty("groundTexture").GetString());
        Assert.Equal(objects.Count, objects.Select(o => o.GetProperty("_id").GetString()).Distinct().Count());
    }

    [Fact]
    public void The_gardens_reflection_probe_holds_the_pavilion_from_its_floor_to_its_dome()
    {
        static float F(JsonElement e, string key) => e.GetProperty(key).ValueKind == JsonValueKind.String
            ? float.Parse(e.GetProperty(key).GetString()!, System.Globalization.CultureInfo.InvariantCulture)
            : e.GetProperty(key).GetSingle();
        static System.Numerics.Vector3 V(JsonElement e) => new(F(e, "x"), F(e, "y"), F(e, "z"));
        var objects = Scene("demo-garden").GetProperty("objects").EnumerateArray().ToList();
        var probe = objects.Single(o => o.GetProperty("type").GetString() == "reflection probe");
        var pavilion = V(objects.Single(o => o.GetProperty("name").GetString() == "Pavilion").GetProperty("position"));
        var record = probe.GetProperty("reflectionProbe");
        // The box is centred on the probe's position plus its offset and reaches half its size
        // each way. A centre at height 2.5 and a size of 5 cover 0 to 5, which holds both test
        // heights for a pavilion standing at 0.
        var centre = V(probe.GetProperty("position")) + V(record.GetProperty("boxOffset"));
        var half = V(record.GetProperty("boxSize")) / 2;
        // A surface reflects the probe when its bounds' centre is in the box: the floor (0.2 m) and the dome's (about 4.2 m).
        foreach (var point in new[] { pavilion + new System.Numerics.Vector3(0, 0.2f, 0), pavilion + new System.Numerics.Vector3(0, 4.2f, 0) })
            Assert.True(System.Numerics.Vector3.Abs(point - centre) is var d && d.X <= half.X && d.Y <= half.Y && d.Z <= half.Z, $"{point} is outside the probe's box");
        Assert.True(record.GetProperty("boxProjection").GetBoolean());
        Assert.InRange(int.Parse(record.GetProperty("resolution").GetString()!, System.Globalization.CultureInfo.InvariantCulture), 16, 2048);
    }

    [Fact]
    public void The_arcades_piano_stage_stands_under_the_piano_keyboards_place_and_the_lift_pad_leads_there_and_back()
    {
        static float F(JsonElement e, string key) => e.GetProperty(key).GetSingle();
        var objects = Scene("demo-arcade").GetProperty("objects").EnumerateArray().ToList();
        var stage = objects.Single(o => o.GetProperty("name").GetString() == "piano");
        var lift = objects.Single(o => o.GetProperty("name").GetString() == "PianoLift");
        var at = stage.GetProperty("position");
        // The keyboard's place (-11.3229, 7501.294, -37.74664): a step ahead of a visitor standing at the stage's
        // origin and facing its way, at the height of hands.
        var keyboard = new System.Numerics.Vector3(-11.3229f, 7501.294f, -37.74664f);
        // The keyboard's place is fixed, so the stage is what has to fit: its height must come to
        // between 7500.294 and 7500.544 for the height check below.
        var toKeyboard = keyboard - new System.Numerics.Vector3(F(at, "x"), F(at, "y"), F(at, "z"));
        var yaw = F(stage.GetProperty("rotate"), "y") * MathF.PI / 180f;
        var facing = new System.Numerics.Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var flat = new System.Numerics.Vector2(toKeyboard.X, toKeyboard.Z);
        Assert.InRange(flat.Length(), 0.6f, 1.2f);
        // Both vectors have length 1, so the dot product is the cosine of the angle between them:
        // over 0.99 allows about 8 degrees to either side.
        Assert.True(System.Numerics.Vector2.Dot(System.Numerics.Vector2.Normalize(flat), facing) > 0.99f, "the keyboard is not ahead");
        Assert.InRange(toKeyboard.Y, 0.75f, 1.0f);
        // Single throws unless the object has exactly one reaction of the type, so a second E-Key
        // reaction breaks the test too.
        string Target(JsonElement o, string type) => o.GetProperty("reaction").EnumerateArray()
            .Single(r => r.GetProperty("type").GetString() == type).GetProperty("teleport").GetProperty("id").GetString()!;
        Assert.Equal(stage.GetProperty("_id").GetString(), Target(lift, "E-Key"));
        Assert.Equal(stage.GetProperty("_id").GetString(), Target(lift, "Click"));
        Assert.Equal(lift.GetProperty("_id").GetString(), Target(stage, "E-Key"));
    }

    [Fact]
    public void The_hangars_wheel_trolley_stands_on_its_castors_where_the_training_drives_it_and_meets_the_old_tyre_from_below()
    {
        // The training drives the trolley's node at 0.74 m and carries the old wheel along from where they met:
        // a trolley placed at another height sinks into the floor or lifts the wheel into the air.
        const float driveHeight = 0.74f;
        var objects = Scene("demo-hangar").GetProperty("objects").EnumerateArray().ToList();
        (float Y, System.Numerics.Vector3[] Points) Placed(string name)
        {
            // Points are the mesh vertices moved by their nodes' world matrices into model space.
            // Only the object's height is returned with them, so the sums below hold for an object
            // at scale 1 that is not tilted.
            var o = objects.Single(o => o.GetProperty("name").GetString() == name);
            var model = SharpGLTF.Schema2.ModelRoot.Load(content.PathOf(o.GetProperty("glbURL").GetString()![DemoContent.BaseUrlToken.Length..]));
            var points = VenueModelTests.Descendants(model.DefaultScene.VisualChildren.Single()).Where(n => n.Mesh is not null)
                .SelectMany(n => n.Mesh.Primitives.SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).Select(p => System.Numerics.Vector3.Transform(p, n.WorldMatrix)))
                .ToArray();
            return (o.GetProperty("position").GetProperty("y").GetSingle(), points);
        }
        var trolley = Placed("wheel lifter Selectable");
        var tyre = Placed("old tire Selectable");
        Assert.Equal(driveHeight, trolley.Y, 2);
        // With the trolley's origin at 0.74, its lowest vertex has to lie at about -0.74 for the
        // castors to touch the floor. Both sides are rounded to two decimals.
        Assert.Equal(0f, trolley.Y + trolley.Points.Min(p => p.Y), 2);
        // The cradle (what stands within a tyre's radius of the middle) is at most 3 cm under the tyre's lowest point.
        var cradleTop = trolley.Y + trolley.Points.Where(p => MathF.Abs(p.Z) < 0.3f).Max(p => p.Y);
        var tyreBottom = tyre.Y + tyre.Points.Min(p => p.Y);
        // Below 0 the cradle would cut into the tyre. A tyre bottom at 0.50 over a cradle top at
        // 0.48 leaves 0.02 and passes.
        Assert.InRange(tyreBottom - cradleTop, 0f, 0.03f);
    }

    [Fact]
    public void The_private_room_asks_for_the_passcode_by_its_digest()
    {
        var scene = Scene(DemoContent.PrivateSceneId);
        Assert.Equal("Private", scene.GetProperty("type").GetString());
        // SHA-512 over the UTF-8 bytes, as 128 lower-case hex digits; the comparison minds case,
        // so upper-case digits in the scene would fail.
        var digest = Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(DemoContent.PrivateRoomPasscode)));
        Assert.Equal(digest, scene.GetProperty("hash").GetString());
        Assert.Equal("Public", Scene(DemoContent.HallSceneId).GetProperty("type").GetString());
    }

    [Fact]
    public void Visitors_arrive_seated_in_the_private_room_at_its_chairs_facing_the_table()
    {
        var scene = Scene(DemoContent.PrivateSceneId);
        Assert.True(scene.GetProperty("spawnPoints").GetProperty("sitOnSpawnPoint").GetBoolean());
        var model = SharpGLTF.Schema2.ModelRoot.Load(content.PathOf(DemoContent.ModelsFolder + "meeting_room.glb"));
        // The client mirrors x on import.
        var seats = model.LogicalNodes.Where(n => n.Name.StartsWith("Hotspot", StringComparison.Ordinal))
            .Select(n => VenueModelTests.WorldBounds(n)).Select(b => (b.Min + b.Max) / 2).Select(c => new System.Numerics.Vector2(-c.X, c.Z)).ToList();
        using var slots = JsonDocument.Parse(File.ReadAllBytes(content.PathOf(DemoContent.SlotsFolder + DemoContent.PrivateSceneId + ".json")));
        var all = slots.RootElement.EnumerateArray().ToList();
        Assert.Equal(seats.Count, all.Count);
        Assert.Contains(all, s => s.GetProperty("isAdmin").GetBoolean());
        Assert.Contains(all, s => !s.GetProperty("isAdmin").GetBoolean());
        foreach (var slot in all)
        {
            var p = slot.GetProperty("position");
            var at = new System.Numerics.Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("z").GetSingle());
            Assert.Contains(seats, seat => System.Numerics.Vector2.Distance(seat, at) < 0.2f);
            // Yaw 0 faces +z; the table stands at the middle of the room.
            var yaw = slot.GetProperty("rotate").GetProperty("y").GetSingle() * MathF.PI / 180;
            var facing = new System.Numerics.Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            // -at points from the seat to the room's middle, so a positive product means facing
            // within 90 degrees of it. At (2, 0) a yaw of 270 faces (-1, 0), and the product is 2.
            Assert.True(System.Numerics.Vector2.Dot(facing, -at) > 0, slot.GetProperty("slotName").GetString());
        }
    }

    [Fact]
    public void The_empty_room_has_no_objects()
    {
        // The objects key has to be there with an empty array; leaving it out would throw.
        Assert.Equal(0, Scene(DemoContent.EmptySceneId).GetProperty("objects").GetArrayLength());
    }

    [Fact]
    public void Stored_scene_files_equal_the_definitions_the_server_reads()
    {
        foreach (var id in DemoContent.SceneIds)
            Assert.Equal(DemoContent.SceneDefinition(id), File.ReadAllBytes(content.PathOf(DemoContent.ScenesFolder + id + ".json")));
        // An id that is a path is refused, and with exactly ArgumentException, as Throws does not
        // accept a derived type.
        Assert.Throws<ArgumentException>(() => DemoContent.SceneDefinition("../hall"));
    }

    /// <summary>
    /// Walks the keys that are present: an unknown key is a problem, an absent one is not. path
    /// grows on the way down, as in demo-hall.objects[3].name, so a message shows where it arose.
    /// </summary>
    private static void Check(JsonElement element, string record, string path, List<string> problems)
    {
        if (!SceneRecordFields.Records.TryGetValue(record, out var fields))
        {
            problems.Add(path + ": record " + record + " has no field table here");
            return;
        }
        if (element.ValueKind != JsonValueKind.Object)
        {
            problems.Add(path + ": not an object");
            return;
        }
        foreach (var property in element.EnumerateObject())
        {
            var at = path + "." + property.Name;
            if (!fields.TryGetValue(property.Name, out var kind))
            {
                problems.Add(at + ": no such field of " + record);
                continue;
            }
            CheckValue(property.Value, kind, at, problems);
        }
    }

    /// <summary>
    /// Checks one value against its kind and goes deeper into records and lists. A kind of
    /// "list:text" wants an array of strings; "list:" with a record's name wants an array of
    /// objects, each passed to Check for that record. 1.5 is a number but not an int. JSON null
    /// fails the kinds named in the switch, while another kind, such as "any", takes whatever
    /// comes.
    /// </summary>
    private static void CheckValue(JsonElement value, string kind, string at, List<string> problems)
    {
        var ok = kind switch
        {
            "text" => value.ValueKind == JsonValueKind.String,
            "bool" => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
            "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _),
            "number" => value.ValueKind == JsonValueKind.Number,
            _ when kind.StartsWith("list:", StringComparison.Ordinal) => value.ValueKind == JsonValueKind.Array,
            _ when kind.StartsWith("rec:", StringComparison.Ordinal) => value.ValueKind == JsonValueKind.Object,
            _ => true,
        };
        if (!ok)
        {
            problems.Add(at + ": expected " + kind + ", found " + value.ValueKind);
            // Stops before the descent, as EnumerateArray throws on a value that is no array.
            return;
        }
        if (kind.StartsWith("rec:", StringComparison.Ordinal)) Check(value, kind[4..], at, problems);
        if (kind.StartsWith("list:", StringComparison.Ordinal))
        {
            var itemKind = kind[5..];
            // Plain kinds are kept; another name gets the rec: prefix, so the next call looks it
            // up in the field tables.
            if (itemKind is not ("text" or "bool" or "int" or "number" or "any")) itemKind = "rec:" + itemKind;
            var i = 0;
            foreach (var item in value.EnumerateArray()) CheckValue(item, itemKind, at + "[" + i++ + "]", problems);
        }
    }

    /// <summary>
    /// Yields the text values at any depth; numbers, booleans and nulls give nothing, and neither
    /// do property names. skip is asked about property names and drops the whole value under a
    /// match; without it nothing is dropped.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement element, Func<string, bool>? skip = null) => element.ValueKind switch
    {
        JsonValueKind.String => [element.GetString()!],
        JsonValueKind.Object => element.EnumerateObject().Where(p => skip?.Invoke(p.Name) != true).SelectMany(p => Strings(p.Value, skip)),
        JsonValueKind.Array => element.EnumerateArray().SelectMany(e => Strings(e, skip)),
        _ => [],
    };
}
