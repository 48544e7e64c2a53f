/*
 * Prepares one running server for scene tests and removes its data afterwards. InitializeAsync
 * opens the silent listener, starts the server once to fill a temporary data folder, writes the
 * scenes from Scenes into it, and starts the server again on the same folder. It then trades a
 * demo link for the session token. The static builders only assemble JSON: Obj gives an object its
 * defaults, callers overwrite single keys, and Scene wraps the objects. SceneWorld reads the
 * address, token and user id, so it can be created only after InitializeAsync has finished.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Server;

namespace Venue.Client.Tests.Scenes;

/// <summary>
/// The local server with the demo content plus test scenes of its own, a signed-in visitor's session
/// token, and an address that accepts connections and never answers (a model that never loads).
/// </summary>
public sealed class SceneServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Scenes carry it only as the lowercase hex of its SHA-512 digest: in the hash of t-private
    /// and in the pin of the PIN pad.
    /// </summary>
    public const string Passcode = "2468";
    /// <summary>
    /// Null until InitializeAsync has made its second start; BaseUrl depends on it.
    /// </summary>
    public LocalServer Server { get; private set; } = null!;
    public string SessionToken { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public string NeverAnswersUrl { get; private set; } = "";
    /// <summary>
    /// A new GUID per fixture keeps concurrent or repeated runs out of each other's files.
    /// </summary>
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "venue-scene-tests", Guid.NewGuid().ToString("N"));
    TcpListener? _silent;
    /// <summary>
    /// Keeps accepted sockets referenced and open until DisposeAsync. The accept loop adds from a
    /// pool thread while tests read the count, so access goes through the lock.
    /// </summary>
    readonly List<Socket> _held = new();

    public string BaseUrl => Server.BaseUrl;

    /// <summary>Connections the never-answering address has taken so far.</summary>
    public int SilentConnections { get { lock (_held) return _held.Count; } }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address may differ between the two starts
    /// and is taken from the second.
    /// </summary>
    static LocalServerOptions Options(string dataDir) => new() { Urls = "http://127.0.0.1:0", DataDir = dataDir, DemoPassword = "demo-pass-7", Log = _ => { } };

    public async Task InitializeAsync()
    {
        _silent = new TcpListener(IPAddress.Loopback, 0);
        _silent.Start();
        // Deliberately not awaited: the loop runs for the fixture's lifetime. It accepts and then
        // neither reads nor writes, so a client connects and goes on waiting. Stopping the
        // listener makes the pending accept throw, which ends the loop through the catch.
        _ = Task.Run(async () =>
        {
            try { while (true) { var s = await _silent.AcceptSocketAsync(); lock (_held) _held.Add(s); } }
            catch (Exception) { }
        });
        // The real port is known only after Start, since 0 was asked for.
        NeverAnswersUrl = "http://127.0.0.1:" + ((IPEndPoint)_silent.LocalEndpoint).Port + "/models/never.glb";

        // This first run creates the folders written to below; WriteAllText would fail without
        // them. It is disposed before the files are added, and the second start then serves the
        // completed folder.
        var first = await LocalServer.StartAsync(Options(_dataDir));
        await first.DisposeAsync();
        var content = Path.Combine(_dataDir, "content");
        foreach (var (id, scene) in Scenes(NeverAnswersUrl))
            File.WriteAllText(Path.Combine(content, "scenes", id + ".json"), scene.ToJsonString());
        // An HTML body under a model's name, for t-error-page. It has the form
        // GlbCache.LooksLikeModel is tested to refuse. The inner content folder corresponds to the
        // path in the addresses Model builds.
        File.WriteAllText(Path.Combine(content, "content", "models", "error_page.glb"), "<html><body>Something went wrong</body></html>");
        new Venue.Engine.Assets.AssetPackageBuilder("simpleclock")
            .AddTemplate("SimpleClock", new Venue.Engine.Assets.NodeDescription { Name = "SimpleClock" })
            .Build(Path.Combine(content, "Bundles", "VR", "simpleclock"));
        Server = await LocalServer.StartAsync(Options(_dataDir));

        var link = Server.DemoLinks.First();
        UserId = link.UserId;
        using var http = new HttpClient();
        // The link token is exchanged for a session token. A reply without linkData throws in the
        // lines below, so the failure appears in the setup and not in a later test.
        var reply = await http.PostAsync(BaseUrl.TrimEnd('/') + "/API/RAZOZOZOD_ARIZIZO/getLinkData",
            new StringContent("{\"tokenID\":\"" + link.LinkToken + "\"}", Encoding.UTF8, "application/json"));
        var json = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        SessionToken = json["linkData"]!["sessiontoken"]!.GetValue<string>();
    }

    public async Task DisposeAsync()
    {
        // The server goes first so that it no longer uses the folder deleted at the end. A file
        // still held open raises IOException, which is swallowed so that leftovers in the temp
        // folder don't fail the run.
        await Server.DisposeAsync();
        _silent?.Stop();
        lock (_held) foreach (var s in _held) s.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Not an interpolated string: the marker {baseURL} goes into the scene file literally, since
    /// the port is not known when the scenes are written.
    /// </summary>
    public static string Model(string file) => "{baseURL}content/models/" + file;

    /// <summary>
    /// Ids derive from names, so names must differ within a scene to keep ids distinct. Without a
    /// model the key is still written, as an empty text. Objects stand at height 0, turned 90
    /// degrees about y, unless the caller replaces those records.
    /// </summary>
    static JsonObject Obj(string name, string type, string? glb = null, bool active = true, bool vr = false, bool visible = true, float x = 0, float z = 0) => new()
    {
        ["_id"] = "id-" + name, ["name"] = name, ["type"] = type, ["isActive"] = active, ["isVisible"] = visible, ["showInVr"] = vr,
        ["glbURL"] = glb ?? "",
        ["position"] = new JsonObject { ["x"] = x, ["y"] = 0, ["z"] = z },
        ["size"] = new JsonObject { ["x"] = 1, ["y"] = 1, ["z"] = 1 },
        ["rotate"] = new JsonObject { ["x"] = 0, ["y"] = 90, ["z"] = 0 },
    };

    /// <summary>
    /// x and z place the teleporter itself, while toX and toZ are the arrival point in the target
    /// scene. The quarter turn from Obj is replaced by no rotation.
    /// </summary>
    static JsonObject Teleporter(string name, string target, string room, float toX, float toZ, float x = 0, float z = 0, bool visible = true)
    {
        var o = Obj(name, "teleporter", visible: visible, x: x, z: z);
        o["rotate"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 };
        o["teleport"] = new JsonObject
        {
            ["name"] = name, ["id"] = "tp-" + name, ["message"] = "Off you go",
            ["scene"] = new JsonObject
            {
                ["name"] = "Test " + target, ["id"] = target, ["roomId"] = room,
                ["position"] = new JsonObject { ["x"] = toX, ["y"] = 0, ["z"] = toZ },
            },
        };
        return o;
    }

    /// <summary>The decorative and moving objects: fountain, waterfall, lawn, mirror, a mower on a path and a draggable ball.</summary>
    static JsonObject GardenScene()
    {
        var fountain = Obj("Fountain", "fountain", Model("garden_fountain.glb"), z: 6);
        fountain["template"] = "1";
        var fall = Obj("Fall", "water fall", x: 5);
        fall["template"] = "Water Fall 1";
        // Obj takes no height, so the whole position is replaced to lift it to 3; x has to be
        // repeated.
        fall["position"] = new JsonObject { ["x"] = 5, ["y"] = 3, ["z"] = 0 };
        var lawn = Obj("Lawn", "vegetation", Model("garden_lawn.glb"), x: -12);
        // The shares are texts and add up to 100 (50, 30 and 20), while sizes and wind are plain
        // numbers, so both spellings get read.
        lawn["vegetation"] = new JsonObject
        {
            ["type"] = "grass", ["subtype"] = "GrassBlade", ["sizeMin"] = 0.5, ["sizeMax"] = 1, ["windSpeed"] = 2, ["windScale"] = 0.3,
            ["color1"] = "#FF0000", ["color1Percentage"] = "50", ["color2"] = "#00FF00", ["color2Percentage"] = "30", ["color3"] = "#0000FF", ["color3Percentage"] = "20",
        };
        var mirror = Obj("Mirror", "mirror", z: -6);
        mirror["size"] = new JsonObject { ["x"] = 2, ["y"] = 3, ["z"] = 1 };
        var mower = Obj("Mower", "object", Model("garden_mower.glb"), z: -10);
        // The first point equals the mower's own position (0, 0, -10), so the path starts without
        // a jump and runs 4 units along x.
        mower["trajectories"] = new JsonObject
        {
            ["speed"] = "2",
            ["coordinates"] = new JsonArray(
                new JsonObject { ["x"] = "0", ["y"] = "0", ["z"] = "-10" },
                new JsonObject { ["x"] = "4", ["y"] = "0", ["z"] = "-10" }),
        };
        var ball = Obj("Ball", "object", Model("garden_ball.glb"), x: 2, z: 2);
        ball["isDraggable"] = true;
        var screen = Obj("Screen", "video", x: -4);
        screen["video"] = new JsonObject { ["type"] = "File", ["url"] = "{baseURL}content/videos/branch_loop.y4m" };
        var light = Obj("Lamp", "light", Model("garden_lantern.glb"), x: 3, z: 3);
        light["position"] = new JsonObject { ["x"] = 3, ["y"] = 5, ["z"] = 3 };
        // The colour has no leading # and the numbers are texts, unlike the light record in
        // TailScene, which has both the # and real numbers.
        light["sceneLight"] = new JsonObject { ["color"] = "FF0000", ["intensity"] = "2.5", ["range"] = "6" };
        var probe = Obj("Probe", "reflection probe", x: 1, z: 1);
        // A height of 3 with an offset of 1.5 puts a centred box from 0 to 3, standing on the
        // ground.
        probe["reflectionProbe"] = new JsonObject
        {
            ["intensity"] = "0.8", ["boxProjection"] = true, ["resolution"] = "64", ["shadowDistance"] = "20",
            ["boxSize"] = new JsonObject { ["x"] = "6", ["y"] = "3", ["z"] = "6" },
            ["boxOffset"] = new JsonObject { ["x"] = "0", ["y"] = "1.5", ["z"] = "0" },
        };
        // The two sound objects are 40 apart with a proximity of 12 each, so their ranges don't
        // meet. Both are also more than 12 from the spawn point.
        var water = Obj("Water", "object", x: 20, z: 20);
        water["objSound"] = new JsonObject { ["url"] = "{baseURL}content/sounds/fountain_water.wav", ["proximity"] = 12, ["loop"] = true, ["spatialBlend"] = 1 };
        var silent = Obj("Silent", "object", x: -20, z: 20);
        silent["objSound"] = new JsonObject { ["url"] = "{baseURL}content/sounds/no_such.wav", ["proximity"] = 12, ["loop"] = true, ["spatialBlend"] = 1 };
        return Scene("t-garden", "Public", fountain, fall, lawn, mirror, mower, ball, screen, light, probe, water, silent);
    }

    /// <summary>An object with its own light, the widget types the tail scales, a whiteboard and two service desks.</summary>
    static JsonObject TailScene()
    {
        var lit = Obj("Lit", "object", Model("statue.glb"), x: 4, z: 2);
        lit["light"] = new JsonObject { ["x"] = 0, ["y"] = 2.5, ["z"] = 1, ["intensity"] = 2, ["range"] = 7, ["color"] = "#FF0000" };
        var dark = Obj("Dark", "object", Model("statue.glb"), x: -4);
        // The light record is present but its intensity is 0, the counterpart to Lit.
        dark["light"] = new JsonObject { ["x"] = 0, ["y"] = 2, ["z"] = 0, ["intensity"] = 0, ["range"] = 7, ["color"] = "#FFFFFF" };
        // Uneven sides (0.5, 2, 0.5) make it visible whether each axis is scaled by its own value.
        // The object passed in is changed and returned, so calls can be nested.
        JsonObject Sized(JsonObject o)
        {
            o["size"] = new JsonObject { ["x"] = 0.5, ["y"] = 2, ["z"] = 0.5 };
            return o;
        }
        // The jump point shares the desk's z and lies nearer the centre: 2 units from Desk A (8 to
        // 6) and 1.5 from Desk B (8 to 6.5). The differing values show whose point was used.
        JsonObject Desk(string name, float z, float jumpX)
        {
            var o = Obj(name, "service", Model("service_desk_1.glb"), x: 8, z: z);
            o["jumpPoints"] = new JsonObject { ["x"] = jumpX, ["y"] = 0, ["z"] = z };
            return o;
        }
        return Scene("t-tail", "Public", lit, dark,
            Sized(Obj("Grid", "datagrid", z: 6)), Sized(Obj("Map", "map", z: -6)), Sized(Obj("Advert", "marketingbillboard", z: 8)),
            Sized(Obj("Keys", "musicalinstrument", z: -8)), Obj("Board", "whiteboard", Model("statue.glb"), x: -8),
            Desk("Desk A", 0, 6), Desk("Desk B", 3, 6.5f));
    }

    /// <summary>
    /// The id must equal the name the scene is yielded under, which becomes its file name. The z
    /// text is no number and, by the ParseVector3 tests, reads as 0, giving a spawn at (2, 1, 0).
    /// The admin point lies far from it, so a test can tell which was used.
    /// </summary>
    static JsonObject Scene(string id, string type, params JsonObject[] objects) => new()
    {
        ["sceneID"] = id, ["sceneName"] = "Test " + id, ["type"] = type, ["createdBy"] = "owner@test.local",
        ["spawnPoints"] = new JsonObject { ["x"] = "2", ["y"] = "1", ["z"] = "not a number" },
        ["adminSpawnPoints"] = new JsonObject { ["x"] = "9", ["y"] = "0", ["z"] = "9" },
        ["objects"] = new JsonArray(objects.Select(o => (JsonNode)o).ToArray()),
    };

    /// <summary>
    /// Each pair becomes one file, id plus .json. The silent address is a parameter because its
    /// port is chosen at run time. Objects are built anew for each scene, as a JsonNode can have
    /// only one parent.
    /// </summary>
    static IEnumerable<(string, JsonObject)> Scenes(string never)
    {
        yield return ("t-empty", Scene("t-empty", "Public"));
        // A place the signed-in demo visitor owns: its layout may be saved.
        var owned = Scene("t-owned", "Public", Obj("Desk", "object", Model("statue.glb")));
        owned["createdBy"] = "visitor@demo.local";
        yield return ("t-owned", owned);
        var locked = Scene("t-private", "Private", Obj("Statue", "object", Model("statue.glb")));
        locked["hash"] = Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(Passcode)));
        yield return ("t-private", locked);
        // Differs from t-private in the letter case of its type, and has neither hash nor objects.
        yield return ("t-lowercase-private", Scene("t-lowercase-private", "private"));
        // Pads whose PIN and codes the server checks (it serves neither digest).
        var pin = Obj("PIN pad", "pinpad");
        pin["pinPad"] = new JsonObject { ["type"] = "static", ["pin"] = Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(Passcode))) };
        // Unlike the static pad, this one carries no pin, and its expiry is the text "true", not a
        // boolean.
        var code = Obj("Code pad", "pinpad", x: 2);
        code["pinPad"] = new JsonObject { ["type"] = "MFA", ["expiry"] = "true" };
        yield return ("t-pads", Scene("t-pads", "Public", pin, code));
        // The entries vary one property or a few: active, headset only, letter case, unknown type,
        // missing model, hidden. SceneWorld.Object looks objects up by index, so append new ones
        // at the end.
        yield return ("t-mixed", Scene("t-mixed", "Public",
            Obj("Statue", "object", Model("statue.glb"), x: 3),
            Obj("Switched off", "object", Model("statue.glb"), active: false),
            Obj("Headset only", "object", Model("statue.glb"), vr: true),
            Obj("Capitalised", "Object", Model("statue.glb")),
            Obj("No such type", "hovercraft"),
            Obj("Mat", "plane", x: -3),
            Obj("No model", "object"),
            Obj("Hidden", "object", Model("kiosk.glb"), visible: false),
            Obj("Board", "info board", Model("info_board.glb"), visible: false, x: 5),
            Obj("Desk", "service", Model("service_desk_1.glb"), visible: false, z: 5)));
        yield return ("t-tail", TailScene());
        var humanoid = Obj("Guide", "bot", "{baseURL}sceneAssets/assistant-bot.glb", x: 2, z: -3);
        humanoid["botType"] = "Humanoid";
        yield return ("t-humanoid", Scene("t-humanoid", "Public", humanoid));
        // The pads stand 10 units from the centre on separate sides, and the spawn at x 2 is 8
        // from the nearest. ToRoom and Nowhere both target their own scene and differ in whether a
        // room is named.
        yield return ("t-teleport", Scene("t-teleport", "Public",
            Teleporter("ToEmpty", "t-empty", "", 4, 20, x: 10),
            Teleporter("ToRoom", "t-teleport", "room", 7, 7, x: -10),
            Teleporter("Nowhere", "t-teleport", "", 1, 1, z: 10),
            Teleporter("Hidden", "t-empty", "", 0, 0, z: -10, visible: false)));
        // Two scenes alike except for id, name and letter. 2000 copies of one letter make a long
        // message whose source is plain from any single character.
        foreach (var (id, letter) in new[] { ("t-welcome-a", "A"), ("t-welcome-b", "B") })
        {
            var welcoming = Scene(id, "Public");
            welcoming["welcomeMessage"] = new string(letter[0], 2000);
            welcoming["cameraSpawnPoints"] = new JsonObject { ["x"] = "0", ["y"] = "4", ["z"] = "-8", ["rotateX"] = "15", ["rotateY"] = "0", ["rotateZ"] = "0" };
            yield return (id, welcoming);
        }
        yield return ("t-never", Scene("t-never", "Public", Obj("Never", "object", never)));
        // A separate file name keeps this address distinct from the one in t-never. Three objects
        // share it, so the growth of SilentConnections shows how many connections they open. That
        // count is a running total, so compare it with its value before the build.
        var again = never.Replace("never.glb", "never-again.glb", StringComparison.Ordinal);
        yield return ("t-never-thrice", Scene("t-never-thrice", "Public", Obj("One", "object", again), Obj("Two", "object", again, x: 3), Obj("Three", "object", again, x: 6)));
        yield return ("t-garden", GardenScene());
        var weather = Scene("t-weather", "Public", Obj("Weather", "weather"));
        weather["timeAndWeather"] = new JsonObject
        {
            ["hour"] = 10, ["calculated"] = false, ["season"] = new JsonObject { ["label"] = "Summer" },
            ["weather"] = new JsonObject { ["label"] = "Cloudy" },
        };
        yield return ("t-weather", weather);
        var welcome = Scene("t-welcome", "Public");
        welcome["sound"] = "{baseURL}content/sounds/ambient_hall.wav";
        welcome["welcomeMessage"] = "Hello there";
        // Gives no rotation keys, unlike t-welcome-a and t-welcome-b, so this also covers a camera
        // point with position only.
        welcome["cameraSpawnPoints"] = new JsonObject { ["x"] = "0", ["y"] = "5", ["z"] = "-9" };
        yield return ("t-welcome", welcome);
        // Has a message but no cameraSpawnPoints, and names a sound that this fixture doesn't
        // write.
        var silent = Scene("t-silent", "Public");
        silent["sound"] = "{baseURL}content/sounds/no_such_sound.wav";
        silent["welcomeMessage"] = "Never typed: there is no camera point";
        yield return ("t-silent", silent);
        yield return ("t-error-page", Scene("t-error-page", "Public", Obj("Broken", "object", Model("error_page.glb"))));
    }
}
