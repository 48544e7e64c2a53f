/*
 * Runs layout saves, model uploads and texture requests over HTTP against a live server. The
 * fixture stops a started server, writes a scene of two objects into its data directory and
 * restarts it, and the whole test class then shares that server and scene. Tests build request
 * entries with Update and Create, send them with Save and read the result back through getScene.
 * Because an accepted save stays in the shared scene, the refusal test compares against a snapshot
 * taken at its own start, not against fixed values.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Api;

/// <summary>The server with a place of two objects, owned by the built-in host.</summary>
public sealed class EditServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Names the scene in requests and also its file, content/scenes/t-edit.json, so the two cannot
    /// drift apart.
    /// </summary>
    public const string Scene = "t-edit";
    public ServerFixture Inner { get; } = new();

    /// <summary>
    /// The scene file is written while the server is stopped, so it is in place before the server
    /// the tests talk to starts.
    /// </summary>
    public async Task InitializeAsync()
    {
        await Inner.InitializeAsync();
        await Inner.Server.DisposeAsync();
        var scene = new JsonObject
        {
            ["sceneID"] = Scene, ["sceneName"] = "Edit", ["type"] = "Public", ["createdBy"] = "host@venue.local",
            ["objects"] = new JsonArray(
                Object("desk", "Desk", 1, 0, 2),
                Object("lamp", "Lamp", -3, 0, 4, type: "light")),
        };
        File.WriteAllText(Path.Combine(Inner.DataDir, "content", "scenes", Scene + ".json"), scene.ToJsonString());
        await Inner.RestartAsync();
    }

    /// <summary>
    /// Builds an object as a scene file holds it: vectors are numbers here, while edit requests
    /// send them as strings. The model address keeps a {baseURL} placeholder, which the server is
    /// expected to fill in when it serves the scene.
    /// </summary>
    static JsonObject Object(string id, string name, float x, float y, float z, string type = "object")
    {
        var o = new JsonObject
        {
            ["_id"] = id, ["name"] = name, ["type"] = type, ["glbURL"] = "{baseURL}content/models/" + id + ".glb",
            ["position"] = new JsonObject { ["x"] = x, ["y"] = y, ["z"] = z },
            ["rotate"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 },
            ["size"] = new JsonObject { ["x"] = 1, ["y"] = 1, ["z"] = 1 },
        };
        // Only a light gets this block, and its intensity and range are strings.
        if (type == "light") o["sceneLight"] = new JsonObject { ["color"] = "FFFFFF", ["intensity"] = "2", ["range"] = "5" };
        return o;
    }

    public Task DisposeAsync() => Inner.DisposeAsync();
}

public sealed class EditOperationTests(EditServerFixture edit) : IClassFixture<EditServerFixture>
{
    private const string Owner = "host@venue.local", Visitor = "visitor@venue.local";
    private const string Op = "API/RAZOZOZOD_ARIZIZO/";
    /// <summary>
    /// Begins with the letters glTF, the mark of a binary glTF file, which the text sent in the
    /// upload refusal test lacks.
    /// </summary>
    private static readonly byte[] Glb = [.. "glTF"u8, 2, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0];
    private ServerFixture Server => edit.Inner;

    /// <summary>
    /// Signs in afresh on each call, so a test can get a token from the server running after a
    /// restart.
    /// </summary>
    private async Task<string> TokenAsync(string user) => (string)(await Server.SignInAsync(Server.Link(user)))["sessiontoken"]!;

    /// <summary>
    /// Coordinates travel as strings, which is what lets a test send "NaN"; a JSON number could not
    /// carry it.
    /// </summary>
    private static JsonObject Vector(string x, string y, string z) => new() { ["x"] = x, ["y"] = y, ["z"] = z };

    /// <summary>
    /// Turn and size are fixed at 90 and 2, unlike the 0 and 1 in the scene file, so a test can
    /// tell that they were saved.
    /// </summary>
    private static JsonObject Update(string id, string x, string y = "0", string z = "0") => new()
    {
        ["mode"] = "update", ["type"] = "object", ["glbURL"] = "", ["name"] = id, ["id"] = id, ["sourceId"] = null,
        ["position"] = Vector(x, y, z), ["rotate"] = Vector("0", "90", "0"), ["size"] = Vector("2", "2", "2"), ["sceneLight"] = null,
    };

    /// <summary>
    /// A new object has a null id, because the server assigns one, and its sourceId names the scene
    /// it is meant for. Passing another sceneId gives the "other place" refusal.
    /// </summary>
    private static JsonObject Create(string name, string glbUrl, string sceneId = EditServerFixture.Scene) => new()
    {
        ["mode"] = "create", ["type"] = "object", ["glbURL"] = glbUrl, ["name"] = name, ["id"] = null, ["sourceId"] = sceneId,
        ["position"] = Vector("5", "0", "5"), ["rotate"] = Vector("0", "0", "0"), ["size"] = Vector("1", "1", "1"), ["sceneLight"] = null,
    };

    /// <summary>
    /// A JSON node can have only one parent, so build new objects for each call; passing one that
    /// was already sent throws.
    /// </summary>
    private Task<JsonObject> Save(string token, params JsonObject[] objects) =>
        Server.PostAsync(Op + "saveSceneObject", new JsonObject { ["sceneID"] = EditServerFixture.Scene, ["objects"] = new JsonArray(objects) }, token);

    private async Task<JsonArray> ObjectsAsync(string token)
    {
        var reply = await Server.PostAsync(Op + "getScene", new JsonObject { ["sceneID"] = EditServerFixture.Scene }, token);
        return (JsonArray)reply["sceneList"]!["objects"]!;
    }

    /// <summary>
    /// Single throws when the id is missing or occurs twice, so the lookup is a check in itself.
    /// </summary>
    private static JsonObject ById(JsonArray objects, string id) => objects.OfType<JsonObject>().Single(o => (string)o["_id"]! == id);

    /// <summary>
    /// Returns the address of the stored model, or an empty string when the reply's status is not
    /// 200. File name and content type stay the same for whatever bytes are sent, so only the
    /// content or the token can cause a refusal.
    /// </summary>
    private async Task<string> UploadAsync(string token, byte[] bytes)
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("model/gltf-binary");
        form.Add(file, "file", "chair.glb");
        using var request = new HttpRequestMessage(HttpMethod.Post, "API/VIVADUZIV/uploadGlb") { Content = form };
        request.Headers.Add("token", token);
        using var reply = await Server.Http.SendAsync(request);
        var body = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        return (int)body["status"]! == 200 ? (string)body["data"]!["path"]! : "";
    }

    /// <summary>
    /// One save mixes two updates with three creations. The same checks then run before and after a
    /// restart, which shows that the layout does not live in memory alone.
    /// </summary>
    [Fact]
    public async Task The_owners_save_is_served_to_every_visitor_and_survives_a_restart()
    {
        var owner = await TokenAsync(Owner);
        var model = await UploadAsync(owner, Glb);
        Assert.StartsWith(Server.Server.BaseUrl + "/uploads/models/", model, StringComparison.Ordinal);
        var light = Update("lamp", "-3");
        // Update makes a plain object entry, so type and light values are replaced to turn it into
        // a light.
        light["type"] = "light";
        light["sceneLight"] = new JsonObject { ["template"] = null, ["color"] = "FF8800FF", ["intensity"] = "40.5", ["range"] = "12" };

        var newLight = Create("Scene Point Light", Server.Server.BaseUrl + "/content/models/planter.glb");
        newLight["type"] = "light";
        newLight["sceneLight"] = new JsonObject { ["template"] = null, ["color"] = "00FF00FF", ["intensity"] = "3", ["range"] = "8" };

        // A copy of the desk shows the desk's own model, as this server serves it.
        var copy = Create("Desk 1", Server.Server.BaseUrl + "/content/models/desk.glb");

        var reply = await Save(owner, Update("desk", "1.5", "0.25", "-2"), light, Create("Lobby sofa", model), newLight, copy);
        Assert.Equal(200, (int)reply["responseCode"]!);
        Assert.Equal("SUCCESS", (string)reply["messageStatus"]!);

        foreach (var round in new[] { "before", "after restart" })
        {
            // Signs in as the visitor, not the owner, and again in each round because the server
            // has been restarted in between.
            var objects = await ObjectsAsync(await TokenAsync(Visitor));
            var desk = ById(objects, "desk");
            // The request held the string "1.5"; this cast works only if the scene is served with
            // a number.
            Assert.Equal(1.5, (double)desk["position"]!["x"]!, 3);
            Assert.Equal(-2, (double)desk["position"]!["z"]!, 3);
            Assert.Equal(90, (double)desk["rotate"]!["y"]!, 3);
            Assert.Equal(2, (double)desk["size"]!["x"]!, 3);
            Assert.Equal("FF8800FF", (string)ById(objects, "lamp")["sceneLight"]!["color"]!);
            // Found by name, since its id was assigned by the server.
            var sofa = objects.OfType<JsonObject>().Single(o => (string)o["name"]! == "Lobby sofa");
            // The place keeps the server's own files under its current address, also when the port changed.
            Assert.Equal(Server.Server.BaseUrl + new Uri(model).AbsolutePath, (string)sofa["glbURL"]!);
            Assert.StartsWith("obj-", (string)sofa["_id"]!, StringComparison.Ordinal);
            var added = objects.OfType<JsonObject>().Single(o => (string)o["name"]! == "Scene Point Light");
            Assert.Equal(("light", "00FF00FF", "8"), ((string)added["type"]!, (string)added["sceneLight"]!["color"]!, (string)added["sceneLight"]!["range"]!));
            Assert.Equal("{baseURL}content/models/desk.glb".Replace("{baseURL}", Server.Server.BaseUrl + "/"),
                (string)objects.OfType<JsonObject>().Single(o => (string)o["name"]! == "Desk 1")["glbURL"]!);
            // Two objects from the scene file plus three created ones; the two updates add none.
            Assert.Equal(5, objects.Count);
            if (round == "before") await Server.RestartAsync();
        }
        // This is the only accepted save in the class. Another one for this scene, in any test,
        // could change the count.
        Assert.Equal(1, Server.Server.Context.Store.LayoutCount(EditServerFixture.Scene));
    }

    /// <summary>
    /// The first value selects the user and the second object in the test below, the second is the
    /// exact refusal text. Objects are counted from 1 in these texts, so "Object 2" is the second
    /// entry sent.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "visitor", "Only the owner of this place may save its layout." },
        { "unknown object", "Object 2 of the layout is not in this place." },
        { "not a number", "Object 2 of the layout has a position, rotation or size that is not a number." },
        { "outside model", "The model of \"Sofa\" is not on this server: upload it first." },
        { "other place", "Object 2 of the layout is meant for another place." },
        { "no mode", "Object 2 of the layout is neither created nor updated." },
        { "bad light", "Object 2 of the layout has light values that do not read." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_save_changes_nothing(string kind, string reason)
    {
        // For "visitor" the second object falls to the default case, a valid update, so the user
        // is the only cause of refusal.
        var token = await TokenAsync(kind == "visitor" ? Visitor : Owner);
        var before = (await ObjectsAsync(token)).ToJsonString();
        var second = kind switch
        {
            "unknown object" => Update("statue", "3"),
            "not a number" => Update("desk", "NaN"),
            "outside model" => Create("Sofa", "https://elsewhere.example/sofa.glb"),
            "other place" => Create("Sofa", Server.Server.BaseUrl + "/uploads/models/x.glb", sceneId: "demo-lobby"),
            "no mode" => new JsonObject(Update("desk", "3").Select(p => KeyValuePair.Create(p.Key, p.Key == "mode" ? (JsonNode?)"" : p.Value?.DeepClone()))),
            "bad light" => BadLight(),
            _ => Update("desk", "9"),
        };
        // The first object alone would be accepted: a save applies whole or not at all.
        var reply = await Save(token, Update("desk", "7"), second);
        Assert.Equal(201, (int)reply["responseCode"]!);
        Assert.Equal(reason, (string)reply["responseDescription"]!);
        // If the first entry had been applied, desk would now have x = 7 and the texts would
        // differ.
        Assert.Equal(before, (await ObjectsAsync(token)).ToJsonString());
    }

    /// <summary>
    /// Intensity and range are readable numbers, which leaves the colour "red" as the value that
    /// does not read.
    /// </summary>
    private static JsonObject BadLight()
    {
        var light = Update("lamp", "1");
        light["sceneLight"] = new JsonObject { ["color"] = "red", ["intensity"] = "1", ["range"] = "1" };
        return light;
    }

    /// <summary>
    /// The first upload has a valid token but the wrong content, the second the right content but
    /// no token.
    /// </summary>
    [Fact]
    public async Task Only_glb_files_are_taken_for_the_editor()
    {
        var token = await TokenAsync(Owner);
        Assert.Equal("", await UploadAsync(token, "not a model"u8.ToArray()));
        Assert.Equal("", await UploadAsync("", Glb));
    }

    [Fact]
    public async Task A_generated_texture_is_a_picture_of_this_server()
    {
        var token = await TokenAsync(Visitor);
        var reply = await Server.PostAsync(Op + "generateTexture", new JsonObject { ["prompt"] = "marble floor", ["numberOfImages"] = 1, ["size"] = "256x256" }, token);
        Assert.Equal(200, (int)reply["responseCode"]!);
        var url = (string)reply["data"]!["image_url"]!;
        var png = await Server.Http.GetByteArrayAsync(url);
        // These four bytes open the PNG signature, so the address must lead to a real picture and
        // not to an error page.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        var empty = await Server.PostAsync(Op + "generateTexture", new JsonObject { ["prompt"] = " " }, token);
        Assert.Equal(201, (int)empty["responseCode"]!);
    }
}
