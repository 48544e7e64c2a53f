/*
 * Covers what users send in to be stored and how it is read back: screenshots, avatar models and
 * pictures, the avatar record and voice recordings. Uploads answer with a status number in a JSON
 * body, 200 or 201, while downloads are judged by their real HTTP status. Some tests first write
 * files straight into the content folder of the running server, so that there is something to
 * copy, serve or protect. The server and its data folder are shared by the whole class, so stored
 * files and their owners carry over between tests.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Api;

public sealed class UploadTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Visitor = "visitor@venue.local", Guest = "guest@venue.local";
    /// <summary>
    /// Begins with the JPEG signature followed by filler. It is no real picture, so the upload
    /// under test can only be going by the leading bytes.
    /// </summary>
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4];
    /// <summary>
    /// Begins with the ASCII letters glTF, the mark of a binary model. The template test looks for
    /// the same four letters in a served one.
    /// </summary>
    private static readonly byte[] Glb = [.. "glTF"u8, 2, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0];

    private async Task<string> TokenAsync(string user) => (string)(await fixture.SignInAsync(fixture.Link(user)))["sessiontoken"]!;

    /// <summary>
    /// Sends any content, or none, where the fixture's post takes only a JsonObject. Disposing the
    /// request disposes its content too, so a form can be sent only once. The token header is left
    /// out when the token is null, which differs from sending it empty.
    /// </summary>
    private async Task<JsonObject> PostRawAsync(string path, HttpContent? content, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (token is not null) request.Headers.Add("token", token);
        using var reply = await fixture.Http.SendAsync(request);
        return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    [Fact]
    public async Task Screenshots_are_stored_under_server_made_names_and_bad_ones_refused()
    {
        var token = await TokenAsync(Visitor);
        var ok = await fixture.PostAsync("API/VIVADUZIV/uploadScreenshot?sceneID=demo-lobby",
            new JsonObject { ["base64String"] = Convert.ToBase64String(Jpeg), ["isSetAsBg"] = true }, token);
        Assert.Equal(200, (int)ok["status"]!);
        var path = (string)ok["data"]!["path"]!;
        // The name is 32 hex digits chosen by the server, and nothing the caller sent shows up in
        // it.
        Assert.Matches("/uploads/screenshots/[0-9a-f]{32}\\.jpg$", path);
        using (var stored = await fixture.Http.GetAsync(new Uri(path)))
            Assert.Equal(Jpeg, await stored.Content.ReadAsByteArrayAsync());
        // A visitor's picture does not become the scene's background.
        Assert.Contains(fixture.Server.Records("screenshot"), r => r.Body.Contains(path) && r.Body.Contains("\"isSetAsBg\":false"));

        // The leading-slash form of the call-frame upload reaches the same kind of operation.
        var call = await fixture.PostAsync("/API/VIVADUZIV/uploadWebRTCScreenshot?webRTCId=abc",
            new JsonObject { ["base64String"] = Convert.ToBase64String(Jpeg), ["isSetAsBg"] = false }, token);
        Assert.Equal(200, (int)call["status"]!);
        // The address is absolute because a relative one that starts with two slashes would be
        // read as a host name. The doubled slash must reach the same operation as the single one.
        var doubled = await PostRawAsync(fixture.Server.BaseUrl + "//API/VIVADUZIV/uploadWebRTCScreenshot?webRTCId=abc",
            new StringContent(new JsonObject { ["base64String"] = Convert.ToBase64String(Jpeg) }.ToJsonString(), Encoding.UTF8, "application/json"), token);
        Assert.Equal(200, (int)doubled["status"]!);

        // The last body is 8 + 102,400 = 102,408 bytes and starts with a valid signature, so its
        // size is the only ground for refusing it.
        foreach (var (body, why) in new[]
        {
            (Convert.ToBase64String("not a picture"u8.ToArray()), "content type"),
            ("%%%", "not base64"),
            (Convert.ToBase64String([.. Jpeg, .. new byte[100 * 1024]]), "too large"),
        })
        {
            var refused = await fixture.PostAsync("API/VIVADUZIV/uploadScreenshot?sceneID=demo-lobby", new JsonObject { ["base64String"] = body, ["isSetAsBg"] = false }, token);
            // Assert.True is used because it takes a message, which names the failing case.
            Assert.True((int)refused["status"]! == 201, why);
        }
        var noToken = await fixture.PostAsync("API/VIVADUZIV/uploadScreenshot?sceneID=demo-lobby", new JsonObject { ["base64String"] = Convert.ToBase64String(Jpeg) });
        Assert.Equal(201, (int)noToken["status"]!);
        // A scene id shaped like a path is refused even though the picture and the token are good.
        var badScene = await fixture.PostAsync("API/VIVADUZIV/uploadScreenshot?sceneID=../../x", new JsonObject { ["base64String"] = Convert.ToBase64String(Jpeg) }, token);
        Assert.Equal(201, (int)badScene["status"]!);
    }

    [Fact]
    public async Task Avatars_made_at_the_avatar_service_are_copied_into_the_asset_store()
    {
        const string template = "aaaaaaaaaaaaaaaaaaaaaaaa";
        // The template's model and picture are put in place while the server is running, so it has
        // to find them without a restart.
        var assets = Path.Combine(fixture.DataDir, "content", "sceneAssets");
        Directory.CreateDirectory(assets);
        await File.WriteAllBytesAsync(Path.Combine(assets, $"avatar-{template}.glb"), Glb);
        await File.WriteAllBytesAsync(Path.Combine(assets, $"avatar-{template}.png"), Png);
        var service = fixture.Server.AvatarServiceUrl;

        // The avatar service has users and bearer tokens of its own, separate from the session
        // token. A guest account is enough to make an avatar.
        using var guest = await fixture.Http.PostAsync(service + "/api/users", null);
        var bearer = (string)JsonNode.Parse(await guest.Content.ReadAsStringAsync())!["data"]!["token"]!;
        using var create = new HttpRequestMessage(HttpMethod.Post, service + "/v2/avatars/templates/" + template)
        {
            Content = new StringContent("""{"data":{"partner":"venue","bodyType":"fullbody"}}""", Encoding.UTF8, "application/json"),
        };
        create.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var created = await fixture.Http.SendAsync(create);
        var id = (string)JsonNode.Parse(await created.Content.ReadAsStringAsync())!["data"]!["id"]!;
        // Creating and saving are two steps: the POST above gives the new avatar's id, and this
        // PUT saves it under the same bearer token.
        using var save = new HttpRequestMessage(HttpMethod.Put, service + "/v2/avatars/" + id);
        save.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using (var saved = await fixture.Http.SendAsync(save))
            Assert.Contains("\"data\":", await saved.Content.ReadAsStringAsync());
        // The same PUT without the bearer token must fail, although the avatar exists by now.
        using (var unauthorised = await fixture.Http.PutAsync(service + "/v2/avatars/" + id, null))
            Assert.False(unauthorised.IsSuccessStatusCode);

        // The address to copy from is passed in the query and the post has no body, so the server
        // fetches the file itself.
        var path = $"API/VIVADUZIV/uploadGlbPublic?vr=true&url={service}/v1/avatars/{id}.glb&type=fullBodyXR";
        // Every write is a signed-in user's.
        Assert.Equal(201, (int)(await PostRawAsync(path, null))["status"]!);
        var visitor = await TokenAsync(Visitor);
        var copy = await PostRawAsync(path, null, visitor);
        Assert.Equal(200, (int)copy["status"]!);
        Assert.EndsWith($"/sceneAssets/avatar-vr-{id}.glb", (string)copy["data"]!["path"]!);
        // The picture keeps the plain name although vr=true is sent here as well; only the model
        // gets the "vr-" part.
        var picture = await PostRawAsync($"API/VIVADUZIV/uploadGlbPublic?vr=true&url={service}/v1/avatars/{id}.png&type=", null, visitor);
        Assert.EndsWith($"/sceneAssets/avatar-{id}.png", (string)picture["data"]!["path"]!);
        // Two copies were requested but three files must be served: copying the VR model has to
        // provide the plain model as well.
        foreach (var file in new[] { $"avatar-vr-{id}.glb", $"avatar-{id}.glb", $"avatar-{id}.png" })
        {
            using var served = await fixture.Http.GetAsync("sceneAssets/" + file);
            Assert.True(served.IsSuccessStatusCode, file);
        }
    }

    [Fact]
    public async Task The_second_avatar_services_stand_in_serves_an_avatars_model_and_picture_by_its_id()
    {
        const string id = "bbbbbbbbbbbbbbbbbbbbbbbb";
        var assets = Path.Combine(fixture.DataDir, "content", "sceneAssets");
        Directory.CreateDirectory(assets);
        await File.WriteAllBytesAsync(Path.Combine(assets, $"avatar-{id}.glb"), Glb);
        await File.WriteAllBytesAsync(Path.Combine(assets, $"avatar-{id}.png"), Png);
        var folder = fixture.Server.BaseUrl + "/avaturnservice/avatars/";
        Assert.Equal(Glb, await fixture.Http.GetByteArrayAsync(folder + id + ".glb"));
        using (var picture = await fixture.Http.GetAsync(folder + id + ".png"))
        {
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            Assert.Equal(Png, await picture.Content.ReadAsByteArrayAsync());
        }
        // The cases are an unknown id, a file type that is not offered, and a climb out of the
        // folder. The slash in the last is escaped so that the client does not resolve the two
        // dots before sending.
        foreach (var missing in new[] { "dddd0000dddd0000dddd0000.glb", id + ".txt", "..%2Fadmin.key" })
            using (var reply = await fixture.Http.GetAsync(folder + missing))
                Assert.Equal(System.Net.HttpStatusCode.NotFound, reply.StatusCode);
    }

    [Fact]
    public async Task The_template_list_names_every_avatar_by_a_stable_24_digit_id_that_makes_avatars()
    {
        var service = fixture.Server.AvatarServiceUrl;
        var list = JsonNode.Parse(await fixture.Http.GetStringAsync(service + "/v2/avatars/templates"))!["data"]!.AsArray();
        Assert.NotEmpty(list);
        Assert.All(list, t => Assert.Matches("^[0-9a-f]{24}$", (string)t!["id"]!));
        // Equal counts before and after Distinct mean that no two templates share an id.
        Assert.Equal(list.Count, list.Select(t => (string)t!["id"]!).Distinct().Count());
        var again = JsonNode.Parse(await fixture.Http.GetStringAsync(service + "/v2/avatars/templates"))!["data"]!.AsArray();
        // Compares the ids in sequence, so the order of the list has to be stable as well.
        Assert.Equal(list.Select(t => (string)t!["id"]!), again.Select(t => (string)t!["id"]!));

        var template = (string)list[0]!["id"]!;
        using (var picture = await fixture.Http.GetAsync((string)list[0]!["imageUrl"]!))
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        using var guest = await fixture.Http.PostAsync(service + "/api/users", null);
        var bearer = (string)JsonNode.Parse(await guest.Content.ReadAsStringAsync())!["data"]!["token"]!;
        // The second id has the right form of 24 hex digits but belongs to no template, so its
        // format alone must not be enough to make an avatar.
        foreach (var (id, made) in new[] { (template, true), ("0123456789abcdef01234567", false) })
        {
            using var create = new HttpRequestMessage(HttpMethod.Post, service + "/v2/avatars/templates/" + id);
            create.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var created = await fixture.Http.SendAsync(create);
            Assert.Equal(made, created.IsSuccessStatusCode);
            if (!made) continue;
            var avatar = (string)JsonNode.Parse(await created.Content.ReadAsStringAsync())!["data"]!["id"]!;
            using var model = await fixture.Http.GetAsync(service + "/v1/avatars/" + avatar + ".glb");
            // Only the first four bytes are compared, as the size and content of the model depend
            // on the template.
            Assert.Equal("glTF", Encoding.ASCII.GetString((await model.Content.ReadAsByteArrayAsync())[..4]));
        }
    }

    /// <summary>
    /// The addresses try a foreign host, a local file, an escaped climb to the database, an unknown
    /// avatar, and a file of this server that is no avatar. The last three use the server's own
    /// address, so being on an allowed host is not enough.
    /// </summary>
    [Theory]
    [InlineData("http://169.254.169.254/latest/avatar.glb")]
    [InlineData("file:///etc/passwd.glb")]
    [InlineData("{self}/avatarservice/v1/avatars/..%2F..%2Fvenue.db")]
    [InlineData("{self}/avatarservice/v1/avatars/unknownavatar.glb")]
    [InlineData("{self}/admin.key")]
    public async Task Fetching_is_limited_to_avatar_files_of_allowed_hosts(string source)
    {
        // Attribute arguments must be constants, while the server's address is known only once it
        // runs, so it is filled in here.
        var url = source.Replace("{self}", fixture.Server.BaseUrl);
        var reply = await PostRawAsync($"API/VIVADUZIV/uploadGlbPublic?vr=true&url={url}&type=fullBodyXR", null, await TokenAsync(Visitor));
        Assert.Equal(201, (int)reply["status"]!);
    }

    [Fact]
    public async Task Uploaded_models_need_a_session_and_belong_to_the_first_whose_file_was_accepted()
    {
        // Builds a fresh form for each post, because sending one disposes it.
        MultipartFormDataContent Form(byte[] bytes)
        {
            var form = new MultipartFormDataContent();
            var part = new ByteArrayContent(bytes);
            part.Headers.ContentType = new MediaTypeHeaderValue("model/gltf-binary");
            form.Add(part, "file", "model.glb");
            return form;
        }
        // The address is not fetched here: the bytes come from the form, and the address only
        // supplies the id under which the model is stored.
        const string path = "API/VIVADUZIV/uploadGlbPublic?vr=false&url=https://models.example/bbbbbbbbbbbbbbbbbbbbbbbb.glb&type=fullBody";
        Assert.Equal(201, (int)(await PostRawAsync(path, Form(Glb)))["status"]!);
        var (visitor, guest) = (await TokenAsync(Visitor), await TokenAsync(Guest));
        // A refused file claims nothing.
        Assert.Equal(201, (int)(await PostRawAsync(path, Form("not a model at all"u8.ToArray()), guest))["status"]!);
        // The visitor's is the first accepted file, so the visitor becomes the owner. The guest is
        // then refused with an equally good file, while the visitor may replace the model.
        Assert.Equal(200, (int)(await PostRawAsync(path, Form(Glb), visitor))["status"]!);
        Assert.Equal(201, (int)(await PostRawAsync(path, Form(Glb), guest))["status"]!);
        Assert.Equal(200, (int)(await PostRawAsync(path, Form(Glb), visitor))["status"]!);
        // A model of the content that no one owns is no visitor's to replace.
        await File.WriteAllBytesAsync(Path.Combine(fixture.DataDir, "content", "sceneAssets", "avatar-contentmodel.glb"), Glb);
        // Swapping the id points the upload at the file just written, for which no upload was ever
        // recorded.
        Assert.Equal(201, (int)(await PostRawAsync(path.Replace("bbbbbbbbbbbbbbbbbbbbbbbb", "contentmodel"), Form(Glb), visitor))["status"]!);
    }

    [Fact]
    public async Task Avatar_record_changes_only_for_the_signed_in_user()
    {
        // Names a model that is not uploaded until later in the test. The guest's accepted update
        // must come after that upload, which makes the model the guest's own.
        var url = fixture.Server.BaseUrl + "/sceneAssets/avatar-cccccccccccccccccccccccc.glb";
        var body = new JsonObject { ["avatarUrl"] = url, ["gender"] = "male", ["userId"] = Guest };
        var guest = await TokenAsync(Guest);
        Assert.Equal(201, (int)(await fixture.PostAsync("API/RAZOZOZOD_ARIZIZO/updateAvatar", body, token: null))["status"]!);
        // The token is valid but the body names the guest, so the visitor would be changing
        // someone else's record.
        Assert.Equal(201, (int)(await fixture.PostAsync("API/RAZOZOZOD_ARIZIZO/updateAvatar", body, await TokenAsync(Visitor)))["status"]!);
        // Only an avatar the user may wear is recorded: the relay hands it to others as the user's own.
        var elsewhere = new JsonObject { ["avatarUrl"] = "http://elsewhere.example/sceneAssets/avatar-x.glb", ["gender"] = "male", ["userId"] = Guest };
        Assert.Equal(201, (int)(await fixture.PostAsync("API/RAZOZOZOD_ARIZIZO/updateAvatar", elsewhere, guest))["status"]!);
        using (var form = new MultipartFormDataContent())
        {
            form.Add(new ByteArrayContent(Glb), "file", "model.glb");
            Assert.Equal(200, (int)(await PostRawAsync("API/VIVADUZIV/uploadGlbPublic?vr=false&url=https://models.example/cccccccccccccccccccccccc.glb&type=fullBody", form, guest))["status"]!);
        }
        Assert.Equal(200, (int)(await fixture.PostAsync("API/RAZOZOZOD_ARIZIZO/updateAvatar", body, guest))["status"]!);
        // A fresh sign-in reads the avatar back from the stored record, which shows that the
        // update was kept and not just acknowledged.
        Assert.Equal(url, (string)(await fixture.SignInAsync(fixture.Link(Guest)))["avatarurl"]!);
    }

    [Fact]
    public async Task A_voice_recording_is_read_back_only_with_a_session_by_either_address()
    {
        var token = await TokenAsync(Visitor);
        // Only the RIFF and WAVE marks are filled in, at bytes 0 and 8, and the rest stays zero.
        // The 7 in the last byte, index 63, makes a lost or altered tail show up in the final
        // comparison.
        var wav = new byte[64];
        "RIFF"u8.CopyTo(wav);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        wav[63] = 7;
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(wav);
        file.Headers.ContentType = new MediaTypeHeaderValue("audio/wav");
        form.Add(file, "file", "recording.wav");
        // The reply gives a hash, and both read addresses below are built from it.
        var hash = (string)(await PostRawAsync("API/core/upload", form, token))["hash"]!;

        foreach (var path in new[] { "API/core/download?type=FILE&path=" + hash, "uploads/voice/" + hash + ".wav" })
        {
            // A missing token and an empty one must both be turned away with a real 401, not with
            // a refusal in a JSON body.
            foreach (var (with, status) in new[] { ((string?)null, System.Net.HttpStatusCode.Unauthorized), ("", System.Net.HttpStatusCode.Unauthorized), (token, System.Net.HttpStatusCode.OK) })
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, path);
                if (with is not null) request.Headers.Add("token", with);
                using var reply = await fixture.Http.SendAsync(request);
                // The path is part of both tuples, so a failure message shows which of the two
                // addresses gave the wrong status.
                Assert.Equal((path, status), (path, reply.StatusCode));
                if (status == System.Net.HttpStatusCode.OK) Assert.Equal(wav, await reply.Content.ReadAsByteArrayAsync());
            }
        }
    }
}
