/*
 * Covers avatar editing from the template buttons to the address a user gets at the next sign-in.
 * RecordingService plays the avatar service, and in some tests the platform too: it notes each
 * request and replies through the Answer function a test sets. World points the static deployment
 * settings at it, builds a client with hub and profile panel, and restores the settings on
 * disposal. Other tests run against the fixture's local server, so that the stored copy and the
 * avatar record are real. Replies come in real time while the client advances in steps, hence the
 * waits and short sleeps.
 */
using System.Net;
using System.Net.Http.Json;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Session;

/// <summary>A web service that records every request and answers from a table; stands in for the avatar service or the platform.</summary>
sealed class RecordingService : IDisposable
{
    /// <summary>
    /// Holds copies of the headers and the body bytes, so a test can read a request after its
    /// connection is closed.
    /// </summary>
    public sealed record Request(string Method, string Path, string Query, Dictionary<string, string> Headers, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    readonly HttpListener _listener;
    /// <summary>
    /// Guarded by a lock on the list itself, because Serve adds from a background task while the
    /// test thread reads.
    /// </summary>
    readonly List<Request> _requests = new();
    /// <summary>
    /// Runs on the serving task, not on the test thread, and is looked up anew for each request.
    /// Until a test sets it, requests get a 404 with an empty body.
    /// </summary>
    public Func<Request, (int Status, string Body)> Answer = _ => (404, "");
    public string BaseUrl { get; }

    public RecordingService()
    {
        // A listener that failed to start on a taken port is closed: each try takes a new one.
        for (int attempt = 0; ; attempt++)
        {
            // Picks a port from 20000 to 39999. Failures of attempts 0 to 19 are caught and tried
            // again; the failure of the 21st try leaves the constructor.
            var port = 20000 + Random.Shared.Next(20000);
            BaseUrl = $"http://127.0.0.1:{port}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(BaseUrl);
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 20) { listener.Close(); }
        }
        // The task is not awaited; it ends by itself once the listener stops.
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Returns a copy taken under the lock, so a test can enumerate it while more requests come in.
    /// </summary>
    public IReadOnlyList<Request> Requests { get { lock (_requests) return _requests.ToList(); } }

    async Task Serve()
    {
        // Takes one request at a time and finishes it before the next, so the recorded order is
        // the order in which they were served.
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending call throw; that is the normal end of the
            // loop, so these exceptions are swallowed.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            // Header names compare without regard to case, so a test finds a header however the
            // client spelled it.
            var headers = context.Request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => context.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            var request = new Request(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.Url.Query, headers, body.ToArray());
            // Recorded before the answer goes out: a client that has its reply can rely on the
            // entry being there. The reverse does not hold, since a recorded request may still be
            // waiting for its reply.
            lock (_requests) _requests.Add(request);
            var (status, text) = Answer(request);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            var bytes = Encoding.UTF8.GetBytes(text);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        // Stopping also releases Serve from its wait for the next request. A listener that is
        // already disposed is ignored.
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>Avatar editing: the creator, saving at the avatar service, the copies into the asset store and the avatar record.</summary>
public sealed class AvatarEditingTests : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// Has 24 characters, the length a button's name needs before it is taken as a template.
    /// </summary>
    const string EditedId = "0123456789abcdef01234567";
    readonly LocalServerFixture _server;
    public AvatarEditingTests(LocalServerFixture server) => _server = server;

    /// <summary>A client world whose avatar service (and, when asked, production platform) is <paramref name="service"/>.</summary>
    sealed class World : IDisposable
    {
        public readonly ClientWorld Client;
        public readonly WSClient Hub;
        public readonly ContactInternalComponents Panel;
        /// <summary>
        /// Field initialisers run before the constructor body, so this keeps the settings that were
        /// current before the constructor replaces them.
        /// </summary>
        readonly DeploymentSettings _before = DeploymentSettings.Current;

        /// <summary>
        /// With no service the local defaults stay in force. With serviceIsProduction the
        /// platform's production address leads to the recording service as well, so record updates
        /// can be seen there.
        /// </summary>
        public World(string baseUrl, RecordingService? service, bool serviceIsProduction = false, bool withScene = false)
        {
            var settings = DeploymentSettings.LocalDefaults();
            if (service != null)
            {
                settings.avatarServiceApiBase = service.BaseUrl + "svc";
                // Models get a different path from the API, so an address shows which of the two
                // settings it was built from.
                settings.avatarServiceModelHost = service.BaseUrl + "models/";
                settings.avatarServiceGuestUserURL = service.BaseUrl + "svc/api/users";
                if (serviceIsProduction) settings.platformProductionBaseURL = service.BaseUrl;
            }
            // Set before the client and its components exist, so nothing in this world starts
            // under the earlier settings.
            DeploymentSettings.Current = settings;
            Client = new ClientWorld(baseUrl);
            PlayerTemplate.Register(Client.Runtime);
            if (withScene)
            {
                // The scene singleton and the loading effect of an avatar change.
                LoaderEffectTemplate.Register(Client.Runtime);
                Client.Ground.AddComponent<Venue.Client.Scenes.SceneManagement>();
            }
            Hub = Client.Ground.AddComponent<WSClient>();
            Client.Runtime.Step(1);
            Panel = new Node("ProfileWebCanvas").AddComponent<ContactInternalComponents>();
        }

        public void Dispose()
        {
            // The world goes down while its own settings are still current; after that the earlier
            // ones return for later tests.
            Client.Dispose();
            DeploymentSettings.Current = _before;
        }
    }

    static string Log(World w) => w.Client.LogText();

    /// <summary>
    /// The second and third cases show that neither an error status nor a 200 without a data object
    /// may change the avatar: the reply's content decides along with its status.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"data\":{\"id\":\"" + EditedId + "\"}}", true)]
    [InlineData(401, "{\"error\":\"unauthorised\"}", false)]
    [InlineData(200, "{\"saved\":true}", false)]
    public void Saving_puts_once_after_a_second_and_only_a_data_reply_changes_the_own_avatar(int status, string reply, bool changes)
    {
        using var service = new RecordingService();
        service.Answer = r => r.Method == "PUT" ? (status, reply) : (404, "");
        using var w = new World(_server.Server.BaseUrl, service);
        AvatarCreatorStudio.Build();
        // Build has to come first, because it provides the Instance and the creator rig that hold
        // the avatar's id.
        AvatarComponentReferences.Instance!.CreatorRig!.GetComponent<AvatarData>()!.AvatarId = EditedId;
        w.Panel.BearerToken = "guest-token";
        // A marker that no real address equals, so any change by the save can be noticed.
        w.Hub.newAvatarURL = "unchanged";

        w.Panel.SaveProfile();
        Assert.Equal(service.BaseUrl + "svc/v2/avatars/" + EditedId + ".glb", w.Panel.fullUrl);
        // Fifty steps still lie within the delay before saving. The real pause gives a request
        // sent too early time to reach the service, so the empty list means something.
        w.Client.Runtime.Step(50);
        Thread.Sleep(100);
        Assert.Empty(service.Requests);
        Assert.True(w.Client.StepUntil(() => service.Requests.Count >= 1, 10));
        // The reply takes real time to come back: wait for its effect, either one.
        w.Client.StepUntil(() => w.Hub.newAvatarURL != "unchanged" || Log(w).Contains("[HTTP Response]"), 20);
        // A few more steps give a second PUT the chance to go out before the requests are counted.
        w.Client.Runtime.Step(10);

        var put = Assert.Single(service.Requests, r => r.Method == "PUT");
        Assert.Equal("PUT", put.Method);
        Assert.Equal("/svc/v2/avatars/" + EditedId, put.Path);
        Assert.Equal("Bearer guest-token", put.Headers["Authorization"]);
        Assert.StartsWith("application/json", put.Headers["Content-Type"]);
        Assert.Empty(put.Body);
        if (changes)
        {
            // The model host's form, which the own avatar road may already have turned into the API form.
            Assert.Contains(EditedId + ".glb", w.Hub.newAvatarURL);
            Assert.StartsWith(service.BaseUrl, w.Hub.newAvatarURL);
            Assert.DoesNotContain("[HTTP Response]", Log(w));
        }
        else
        {
            Assert.Equal("unchanged", w.Hub.newAvatarURL);
            Assert.Contains("[HTTP Response] My Body: " + reply, Log(w));
        }
    }

    [Fact]
    public void A_cached_avatar_is_not_saved_again_and_changes_at_once_to_the_service_file()
    {
        using var service = new RecordingService();
        using var w = new World(_server.Server.BaseUrl, service);
        AvatarCreatorStudio.Build();
        AvatarComponentReferences.Instance!.CreatorRig!.GetComponent<AvatarData>()!.AvatarId = EditedId;
        // SaveProfile uses up this flag: it is false again right after the call, and the avatar's
        // address is set without waiting for a reply.
        w.Panel.LoadingCashAvatarBool = true;
        w.Panel.SaveProfile();
        Assert.False(w.Panel.LoadingCashAvatarBool);
        Assert.Equal(service.BaseUrl + "svc/v1/avatars/" + EditedId + ".glb", w.Hub.newAvatarURL);
        // Many more steps than the fifty that fall within the save delay, so a PUT that was merely
        // postponed would appear.
        w.Client.Runtime.Step(120);
        Assert.DoesNotContain(service.Requests, r => r.Method == "PUT");
    }

    /// <summary>
    /// The record is updated when three things hold together: the format is .glb, the stored path
    /// has the asset prefix, and the avatar is not for the web. The last three cases each break one
    /// of them.
    /// </summary>
    [Theory]
    [InlineData(".glb", "sceneAssets/avatar-vr-{id}.glb", false, true)]
    [InlineData(".png", "sceneAssets/avatar-{id}.png", false, false)]
    [InlineData(".glb", "elsewhere/avatar-vr-{id}.glb", false, false)]
    [InlineData(".glb", "sceneAssets/avatar-vr-{id}.glb", true, false)]
    public void Only_a_glb_copy_under_the_asset_prefix_updates_the_record_once_as_male(string format, string stored, bool forWeb, bool updates)
    {
        using var service = new RecordingService();
        // The copy request is answered with the stored path of the case, with {id} filled in; the
        // request that may follow gets a plain success.
        service.Answer = r => r.Path.EndsWith("/uploadGlbPublic", StringComparison.Ordinal)
            ? (200, new JsonObject { ["status"] = 200, ["messageStatus"] = "SUCCESS", ["data"] = new JsonObject { ["path"] = service.BaseUrl + stored.Replace("{id}", EditedId) } }.ToJsonString())
            : (200, "{\"status\":200,\"data\":{}}");
        // One service plays platform, production platform and avatar service, so the copy and the
        // update land in the same list.
        using var w = new World(service.BaseUrl, service, serviceIsProduction: true);
        LoginTokenController.sessionToken = "session-token";
        w.Hub.UserID = "visitor@venue.local";
        w.Panel.avatarId = EditedId;
        w.Panel.avatarForWeb = forWeb;
        Assert.True(w.Client.Run(w.Panel.AvatarSaveOnZarel(format, format == ".glb" ? "fullBodyXR" : "")));

        var copy = Assert.Single(service.Requests, r => r.Path.EndsWith("/uploadGlbPublic", StringComparison.Ordinal));
        Assert.Equal("POST", copy.Method);
        var query = System.Web.HttpUtility.ParseQueryString(copy.Query);
        Assert.Equal("true", query["vr"]);
        Assert.Equal(service.BaseUrl + "svc/v1/avatars/" + EditedId + format, query["url"]);
        var updatesSent = service.Requests.Where(r => r.Path == "/API/RAZOZOZOD_ARIZIZO/updateAvatar").ToList();
        if (!updates)
        {
            Assert.Empty(updatesSent);
            return;
        }
        var update = Assert.Single(updatesSent);
        var body = JsonNode.Parse(update.Text)!;
        // The vr- part is gone from the recorded address: the copy was stored as
        // avatar-vr-<id>.glb, and the record gets avatar-<id>.glb.
        Assert.Equal(service.BaseUrl + "sceneAssets/avatar-" + EditedId + ".glb", (string)body["avatarUrl"]!);
        // Nothing in this test sets a gender; the update sends male by itself.
        Assert.Equal("male", (string)body["gender"]!);
        Assert.Equal("visitor@venue.local", (string)body["userId"]!);
        Assert.Equal("session-token", update.Headers["token"]);
    }

    [Fact]
    public void An_address_with_an_ampersand_stays_one_parameter_of_the_copy()
    {
        using var service = new RecordingService();
        // The reply carries an empty path, so no record update follows and exactly one request is
        // left to inspect.
        service.Answer = _ => (200, "{\"status\":201,\"data\":{\"path\":\"\"}}");
        using var w = new World(service.BaseUrl, service);
        // Unescaped, the ampersand would end the url parameter and add a second type. The parser
        // joins repeated values with a comma, so the check on type would then fail.
        w.Panel.avatarId = "abc&type=evil";
        Assert.True(w.Client.Run(w.Panel.AvatarSaveOnZarel(".glb", "fullBodyXR")));
        var query = System.Web.HttpUtility.ParseQueryString(Assert.Single(service.Requests).Query);
        Assert.Equal("fullBodyXR", query["type"]);
        Assert.EndsWith("/v1/avatars/abc&type=evil.glb", query["url"]);
    }

    [Fact]
    public void A_template_request_without_a_chosen_template_goes_out_a_frame_later_with_an_empty_id_then_the_avatar_is_saved()
    {
        using var service = new RecordingService();
        // Each reply feeds the next request: the token authorises the template request, and the id
        // made1 it returns appears in the path of the PUT.
        service.Answer = r => (r.Method, r.Path) switch
        {
            ("POST", "/svc/api/users") => (200, "{\"data\":{\"token\":\"guest-1\"}}"),
            ("POST", "/svc/v2/avatars/templates/") => (200, "{\"data\":{\"id\":\"made1\"}}"),
            ("PUT", "/svc/v2/avatars/made1") => (200, "{\"data\":{\"id\":\"made1\"}}"),
            _ => (404, ""),
        };
        using var w = new World(_server.Server.BaseUrl, service);
        var rpm = new Node("RPM").AddComponent<ReadyPlayerMeController>();
        // The instance is already set when AddComponent returns, without a step.
        Assert.Same(rpm, ReadyPlayerMeController.instance);
        rpm.FetchTokenAndCreateAvatar();
        // The PUT is the last request of the chain, so once it is recorded the two before it are
        // in the list as well.
        Assert.True(w.Client.StepUntil(() => service.Requests.Any(r => r.Method == "PUT"), 10));

        var requests = service.Requests;
        Assert.Equal(["POST /svc/api/users", "POST /svc/v2/avatars/templates/", "PUT /svc/v2/avatars/made1"], requests.Select(r => r.Method + " " + r.Path));
        // The first request asks for the guest token, so it has none to send yet; the two after it
        // must carry it.
        Assert.False(requests[0].Headers.ContainsKey("Authorization"));
        var template = requests[1];
        Assert.Equal("Bearer guest-1", template.Headers["Authorization"]);
        var payload = JsonNode.Parse(template.Text)!["data"]!;
        Assert.Equal("venue-demo", (string)payload["partner"]!);
        Assert.Equal("fullbody", (string)payload["bodyType"]!);
        Assert.Equal("Bearer guest-1", requests[2].Headers["Authorization"]);
        Assert.Equal("made1", rpm.avatarId);

        // A second controller gives way to the first.
        var second = new Node("RPM 2").AddComponent<ReadyPlayerMeController>();
        // The surplus controller is looked at after one step, by which time it must be gone and
        // the first still be the instance.
        w.Client.Runtime.Step(1);
        Assert.False(second.IsAlive());
        Assert.Same(rpm, ReadyPlayerMeController.instance);
    }

    [Fact]
    public void A_template_button_chooses_only_a_24_character_name()
    {
        using var w = new World(_server.Server.BaseUrl, null);
        var rpm = new Node("RPM").AddComponent<ReadyPlayerMeController>();
        Button Make(string name)
        {
            var n = new Node(name);
            var b = n.AddComponent<Button>();
            n.AddComponent<GetClickObjectName>();
            return b;
        }
        var shortName = Make("slimteal");
        var template = Make(EditedId);
        // One step lets the new components start before their buttons are pressed.
        w.Client.Runtime.Step(1);
        shortName.Press();
        // The name slimteal has 8 characters, so the chosen id stays empty; the 24-character name
        // below is taken.
        Assert.Equal("", rpm.tamplateId);
        template.Press();
        Assert.Equal(EditedId, rpm.tamplateId);
    }

    [Fact]
    public void The_hub_copy_with_an_empty_address_logs_only_the_error()
    {
        using var service = new RecordingService();
        using var w = new World(service.BaseUrl, service);
        w.Hub.AvatarSaveOnZarel("");
        w.Client.Runtime.Step(30);
        // The pause and the extra steps give an unwanted request time to arrive, so that the empty
        // list is proof.
        Thread.Sleep(100);
        w.Client.Runtime.Step(2);
        Assert.Empty(service.Requests);
        var log = Log(w);
        // The message still shows the upload address as it would have been, with nothing after
        // url=. No download was tried, so no download failure may follow it.
        Assert.Contains("Avatar GLB Upload Or Download Url is null .. Download URL :  >> Upload RRL : " + service.BaseUrl + "API/VIVADUZIV/uploadGlbPublic?vr=false&url=&type=fullBody", log);
        Assert.DoesNotContain("Download failed", log);
    }

    /// <summary>
    /// Exchanges a link token for the user's session data. The session token is looked for in
    /// linkData first, then at the root of the reply, and is empty when neither has it.
    /// </summary>
    async Task<(string User, string Scene, string Socket, string Avatar, string Name, string Token)> SignInAsync(string linkToken)
    {
        using var http = new HttpClient();
        var reply = await http.PostAsJsonAsync(_server.Server.BaseUrl + "/API/RAZOZOZOD_ARIZIZO/getLinkData", new { tokenID = linkToken });
        var root = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        var data = root["linkData"]!;
        var token = (string?)data["sessiontoken"] ?? (string?)root["sessiontoken"] ?? "";
        return ((string)data["userid"]!, (string)data["sceneid"]!, (string)data["webSocket"]!, (string)data["avatarurl"]!, (string)data["username"]!, token);
    }

    [Fact]
    public async Task The_hub_copies_a_model_for_the_signed_in_user()
    {
        var me = await SignInAsync(_server.Server.DemoLinks[2].LinkToken);
        using var w = new World(_server.Server.BaseUrl, null);
        LoginTokenController.sessionToken = me.Token;
        // The id is worked out from the template's name by the server's own function, so the
        // address leads to a model the local service knows.
        var template = Venue.Server.Api.AvatarServiceStandIn.TemplateId("slimplum");
        w.Hub.AvatarSaveOnZarel(ReadyPlayerMeController.ApiBase() + "/v1/avatars/" + template + ".glb");
        // The log line is the sign that the copy is finished; on a timeout the whole log becomes
        // the failure message.
        Assert.True(w.Client.StepUntil(() => Log(w).Contains("Avatar saved successfully! Path: "), 10), Log(w));
        Assert.Contains("Download successful, file size: ", Log(w));
        using var http = new HttpClient();
        // A separate client fetches the copy, which shows that the server really holds it and the
        // hub did not merely log a success.
        using var stored = await http.GetAsync(_server.Server.BaseUrl + "/sceneAssets/avatar-" + template + ".glb");
        Assert.True(stored.IsSuccessStatusCode);
    }

    [Fact]
    public async Task Picking_a_template_and_saving_changes_the_own_avatar_and_the_next_sign_in_gets_it()
    {
        var link = _server.Server.DemoLinks[0];
        var me = await SignInAsync(link.LinkToken);
        // The scene singleton and the loading effect are needed here, because saving replaces the
        // avatar of a player who already stands.
        using var w = new World(_server.Server.BaseUrl, null, withScene: true);
        LoginTokenController.sessionToken = me.Token;
        var hub = w.Hub;
        hub.StartProcessingSockets(me.Socket);
        hub.setGlobalParams(me.Scene, me.Avatar, me.User, me.Name, "", "", "Org", "Job");
        Assert.True(w.Client.StepUntil(() => hub.ws!.IsAlive));
        hub.StartLoadingMainAvatar();
        Assert.True(w.Client.StepUntil(() => hub.myAvatar.IsAlive() && hub._isMainProcessStarted, 30), "the own avatar loads");
        var player = hub.myAvatar!;
        // The player is put at a known place, so that the return after editing can be compared
        // with it.
        player.GetComponent<ThirdPersonController>()!.PlaceAt(new Vector3(1, 0, -6), Vector3.Zero);
        var before = player.Position;

        // The profile canvas and the studio, as the client has them.
        Runtime(w).DestroyImmediate(w.Panel.Node);
        // The panel that World made is destroyed just before, which leaves the one on this canvas
        // as the panel that editing works with.
        var profile = ProfilePanel.Build();
        AvatarCreatorStudio.Build();
        var canvas = profile.profileWebCanvas!;
        canvas.SetActive(true);
        // Opening the creator hides the canvas by scaling it to zero, so the scale noted here is
        // what its return is measured by.
        var shown = canvas.LocalScale;
        canvas.Find("AvatarButton")!.GetComponent<Button>()!.Press();

        var rig = AvatarComponentReferences.Instance!.CreatorRig!;
        Assert.True(rig.ActiveSelf);
        Assert.Equal(Vector3.Zero, canvas.LocalScale);
        var anchor = Runtime(w).Find("ReadyPlayerMe")!.GetChild(0).Find("Teleport Anchor")!;
        // The studio's anchor takes over the player's position on opening.
        Assert.True(Vector3.Distance(anchor.Position, player.Position) < 0.01f);
        Assert.True(Runtime(w).Find(AvatarCreatorStudio.PanelName)!.ActiveSelf);

        var creator = rig.GetComponent<SimpleAvatarCreator>()!;
        Assert.True(w.Client.StepUntil(() => creator.templateList!.ChildCount > 0, 10), "the template buttons come");
        w.Client.Runtime.Step(1);
        var button = creator.templateList!.GetChild(0);
        // Button names are template ids, and a press is ignored unless the name has 24 characters.
        Assert.Equal(24, button.Name.Length);
        // Nothing has been chosen yet, so saving is not possible.
        Assert.False(creator.saveButton!.Interactable);
        button.GetComponent<Button>()!.Press();
        Assert.Equal(button.Name, ReadyPlayerMeController.instance!.tamplateId);
        var data = rig.GetComponent<AvatarData>()!;
        // Two things finish separately: the service returns the new avatar's id, and the preview
        // imports its model. Saving waits for both.
        Assert.True(w.Client.StepUntil(() => data.AvatarId.Length > 0 && creator.preview?.GetComponent<Venue.Client.Scenes.GltfImport>() is { IsDone: true }, 20), "the template's avatar is made and shown");
        Assert.True(creator.preview!.ChildCount > 0);
        var edited = data.AvatarId;
        // The guest token the creator obtained must also reach the profile panel, since the panel
        // sends it as the bearer of the save.
        Assert.Equal(creator.token, canvas.GetComponent<ContactInternalComponents>()!.BearerToken);
        Assert.NotEqual("", creator.token);

        creator.saveButton.Press();
        // Saved and left: back where it stood, the rig and the creator's panel off, the profile canvas shown again.
        Assert.False(rig.ActiveSelf);
        // A panel that can no longer be found counts as switched off, just like one that is found
        // inactive.
        Assert.False(Runtime(w).Find(AvatarCreatorStudio.PanelName)?.ActiveSelf ?? false);
        Assert.Equal(shown, canvas.LocalScale);
        Assert.True(Vector3.Distance(before, player.Position) < 0.01f);

        // The own avatar reloads the saved model and the server records it as the user's avatar.
        Assert.True(w.Client.StepUntil(() => hub.myAvatarPath.Contains(edited, StringComparison.Ordinal), 10), "the own avatar changes");
        // The path changes as soon as the new model is asked for; the stored copy and the finished
        // avatar come later, so each gets its own wait.
        Assert.True(w.Client.StepUntil(() => Log(w).Contains("Avatar saved successfully! Path: ") && hub._isMainProcessStarted, 20), Log(w));
        Assert.Same(player, hub.myAvatar);
        // Once the new model is finished, the profile shows the avatar now worn.
        Assert.True(w.Client.StepUntil(() => SessionIdentity.myAvatarPath.Contains(edited, StringComparison.Ordinal), 20), SessionIdentity.myAvatarPath);
        // Signs the same user in again with a fresh link, because the sign-in reply shows which
        // avatar the server has on record.
        var next = await SignInAsync(_server.Server.CreateLinkToken(me.User, me.Scene));
        // The server records the avatar in its own time, so the sign-in is repeated up to 100
        // times until the new id appears. If it never does, the assertion after the loop fails.
        for (int i = 0; i < 100 && !next.Avatar.Contains(edited, StringComparison.Ordinal); i++)
        {
            // The condition is never met, so this simply keeps the client running for the short
            // limit between two tries.
            w.Client.StepUntil(() => false, 0.1);
            next = await SignInAsync(_server.Server.CreateLinkToken(me.User, me.Scene));
        }
        Assert.EndsWith("/sceneAssets/avatar-" + edited + ".glb", next.Avatar);
        Assert.DoesNotContain("UpdateAvatarRequest", Log(w));
    }

    static Venue.Engine.Loop.Runtime Runtime(World w) => w.Client.Runtime;
}
