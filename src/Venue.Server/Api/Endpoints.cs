/*
 * Wires the server's HTTP paths and sockets to the code that answers them, and holds the agent
 * tool's commands. Map builds the request pipeline, whose order matters: the path rewrite,
 * routing, WebSockets, the guards on content folders, the static files, then the endpoints. Most
 * client calls share one route and are told apart by their last segment, looked up in
 * PlatformOperations. The session and media sockets both pass through SocketSession, which spends
 * a ticket to find the visitor. The admin routes check a key header, then answer directly or hand
 * the action to AgentCommand.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.FileProviders;
using Microsoft.AspNetCore.StaticFiles;

namespace Venue.Server.Api;

/// <summary>Maps every path the client uses to its operation, the content folders and the session socket.</summary>
internal static class Endpoints
{
    /// <summary>
    /// Both prefixes end in a slash because the operation's name is appended directly, in the
    /// routes as in the client's addresses.
    /// </summary>
    private const string Platform = "/API/RAZOZOZOD_ARIZIZO/";
    private const string Assets = "/API/VIVADUZIV/";

    /// <summary>
    /// Names are compared case by case and letter by letter, so each key must be spelled just as
    /// the client sends it, "getFeildValueDetailsFromVoice" included. A key entered twice does not
    /// fail: the later entry replaces the earlier one. Handlers that answer without waiting are
    /// wrapped in Task.FromResult to fit the common signature.
    /// </summary>
    private static readonly Dictionary<string, Func<ServerContext, HttpRequest, Task<IResult>>> PlatformOperations = new(StringComparer.Ordinal)
    {
        ["getLinkData"] = SignInOperations.GetLinkData,
        ["getAllAvatars"] = SignInOperations.GetAllAvatars,
        ["verifyOTP"] = SignInOperations.VerifyOtp,
        ["verifyUAEPass"] = SignInOperations.VerifyUaePass,
        ["verifyFace"] = SignInOperations.VerifyFace,
        ["faceCapture"] = SignInOperations.FaceCapture,
        ["getCustomerDetails"] = SignInOperations.GetCustomerDetails,
        ["getUserRewards"] = (s, r) => Task.FromResult(SignInOperations.GetUserRewards(s, r)),
        ["getScene"] = SceneOperations.GetScene,
        ["getAvailablePosition"] = SceneOperations.GetAvailablePosition,
        ["setEmptyByID"] = SceneOperations.SetEmptyById,
        ["setUserAnalytics"] = SceneOperations.SetUserAnalytics,
        ["updateAvatar"] = UploadOperations.UpdateAvatar,
        ["getExternalLinkReactions"] = InteractionOperations.GetExternalLinkReactions,
        ["getStories"] = InteractionOperations.GetStories,
        ["checkScenePasscode"] = SignInOperations.CheckScenePasscode,
        ["generateGameSession"] = GameOperations.GenerateGameSession,
        ["updateGameResult"] = GameOperations.UpdateGameResult,
        ["deleteGameSession"] = GameOperations.DeleteGameSession,
        ["getLeaderBoard"] = GameOperations.GetLeaderBoard,
        ["registerSpinningWheelResult"] = GameOperations.RegisterSpinningWheelResult,
        ["fetchAds"] = WidgetOperations.FetchAds,
        ["getLinkContent"] = WidgetOperations.GetLinkContent,
        ["addUserEform"] = FormOperations.AddUserEform,
        ["getCalculation"] = FormOperations.GetCalculation,
        ["setUserFeedback"] = FeedbackOperations.SetUserFeedback,
        ["getVotingData"] = ServiceOperations.GetVotingData,
        ["updateVotes"] = ServiceOperations.UpdateVotes,
        ["translateAudio"] = VoiceOperations.TranslateAudio,
        ["getFeildValueDetailsFromVoice"] = VoiceOperations.GetFeildValueDetailsFromVoice,
        ["getClonedVoice"] = VoiceOperations.GetClonedVoice,
        ["textToSpeech"] = VoiceOperations.TextToSpeech,
        ["askQuestion"] = AssistantOperations.AskQuestion,
        ["helpMe"] = AssistantOperations.HelpMe,
        ["getAllPins"] = ServiceOperations.GetAllPins,
        ["createPin"] = ServiceOperations.CreatePin,
        ["deletePin"] = ServiceOperations.DeletePin,
        ["generateOTP"] = BoardOperations.GenerateOtp,
        ["checkPinPadCode"] = BoardOperations.CheckPinPadCode,
        ["getTileValue"] = BoardOperations.GetTileValue,
        ["getWeatherData"] = WeatherOperations.GetWeatherData,
        ["registerUserServiceRequest"] = DeskOperations.RegisterUserServiceRequest,
        ["getUserPersona"] = DeskOperations.GetUserPersona,
        ["checkAtmPin"] = DeskOperations.CheckAtmPin,
        ["sendEmailInviteToUsers"] = AppointmentOperations.SendEmailInviteToUsers,
        ["getMyNotificationCount"] = NotificationOperations.GetMyNotificationCount,
        ["getSceneNotification"] = NotificationOperations.GetSceneNotification,
        ["markNotificationReceived"] = NotificationOperations.MarkNotificationReceived,
        ["getUserDocument"] = (s, r) => Task.FromResult(VaultOperations.GetUserDocument(s, r)),
        ["saveSceneObject"] = EditOperations.SaveSceneObject,
        ["generateTexture"] = EditOperations.GenerateTexture,
        ["getProductByScene"] = CommerceOperations.GetProductByScene,
        ["getReviewByProduct"] = CommerceOperations.GetReviewByProduct,
        ["getShippingAddress"] = CommerceOperations.GetShippingAddress,
        ["createNewShippingAddress"] = CommerceOperations.CreateNewShippingAddress,
        ["createOrder"] = CommerceOperations.CreateOrder,
    };

    public static void Map(WebApplication app, ServerContext server)
    {
        // "base + /API/..." joins arrive with a doubled slash; both forms are the same operation.
        app.Use((context, next) =>
        {
            // "//API/x" becomes "/API/x", however many slashes lead. Doubled slashes further
            // inside the path are left alone.
            var path = context.Request.Path.Value ?? "";
            if (path.StartsWith("//", StringComparison.Ordinal)) context.Request.Path = "/" + path.TrimStart('/');
            return next(context);
        });
        // Routing runs after the rewrite, so the doubled form matches the same endpoints.
        app.UseRouting();
        // Must come before the socket endpoints run: without it no request counts as a WebSocket
        // request, and SocketSession would answer them all with 400. The interval keeps idle
        // connections from going silent for longer than 30 seconds.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        // Added after routing, so a request that already matched an endpoint is passed over by the
        // static file handler: a file of the same name does not hide the endpoint. The folder
        // guards still run for every request.
        MapContent(app, server);

        app.MapPost("/login", (HttpRequest request) => SignInOperations.Login(server, request));
        // One route for the whole table: a new operation needs an entry in PlatformOperations and
        // no mapping here. An unknown name is answered with a refusal body and HTTP status 404.
        app.MapPost(Platform + "{operation}", (string operation, HttpRequest request) =>
            PlatformOperations.TryGetValue(operation, out var handle)
                ? handle(server, request)
                : Task.FromResult(Reply.Refused("Unknown operation: " + operation, httpStatus: StatusCodes.Status404NotFound)));
        // One instance serves both its own routes and "uploadGlbPublic" below, so whatever it
        // holds is common to the two.
        var standIn = new AvatarServiceStandIn(server.ContentRoot, server.Options.Clock);
        standIn.Map(app);
        // These operations need different arguments, hence a switch and not a table. The fallback
        // puts 201 in the body, the number UploadGlb also uses for its refusals, while the HTTP
        // status is 404.
        app.MapPost(Assets + "{operation}", (string operation, HttpRequest request) => operation switch
        {
            "uploadScreenshot" => UploadOperations.UploadScreenshot(server, request),
            "uploadWebRTCScreenshot" => UploadOperations.UploadCallScreenshot(server, request),
            "uploadGlbPublic" => UploadOperations.UploadGlbPublic(server, standIn, request),
            "uploadGlb" => EditOperations.UploadGlb(server, request),
            _ => Task.FromResult(Reply.Json(new JsonObject { ["status"] = 201, ["responseDescription"] = "Unknown operation: " + operation }, StatusCodes.Status404NotFound)),
        });
        // A GET under the same prefix, so it does not compete with the POST route above.
        app.MapGet(Assets + "getGlb", (HttpRequest request) => CommerceOperations.GetGlb(server, request));
        // The desktop's stand-in for the host page's payment module.
        app.MapPost("/payment/charge", (HttpRequest request) => CommerceOperations.ChargeTestCard(server, request));
        app.MapPost("/API/UI/typeData", (HttpRequest request) => ValueLists.TypeData(server, request));
        app.MapPost("/API/core/upload", (HttpRequest request) => VoiceOperations.Upload(server, request));
        app.MapGet("/API/core/download", (HttpRequest request) => VoiceOperations.Download(server, request));
        app.MapGet(VaultOperations.PagePath, (HttpRequest request) => VaultOperations.Page(server, request));
        app.MapGet("/processing.html", () => Results.Text(ProcessingPage, "text/html; charset=utf-8"));
        // Mapped for any method, since a WebSocket handshake is a GET in HTTP/1.1 but a CONNECT in
        // HTTP/2. Requests that are no handshake are turned away in SocketSession.
        app.Map("/session", (HttpContext context) => Session(server, context));
        app.MapPost("/session/ticket", (HttpRequest request) => SignInOperations.SocketTicket(server, request));
        app.Map("/media", (HttpContext context) => Media(server, context));
        MapAgentTool(app, server);
    }

    private static void MapContent(WebApplication app, ServerContext server)
    {
        // Starts from the built-in table of extensions; the entries below add to it or replace
        // what it says. Both static folders share it.
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".glb"] = "model/gltf-binary";
        types.Mappings[".gltf"] = "model/gltf+json";
        types.Mappings[".wav"] = "audio/wav";
        types.Mappings[".ogg"] = "audio/ogg";
        types.Mappings[".mp3"] = "audio/mpeg";
        types.Mappings[".mp4"] = "video/mp4";
        types.Mappings[".bundle"] = "application/octet-stream";

        // Scene definitions and seed lists are read through the operations, never as files.
        app.Use((context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            // Case is ignored because some file systems ignore it too, and "/Scenes/" would then
            // reach the same files. The guard has to stand before the static files below, which
            // would otherwise send these.
            if (path.StartsWith("/scenes/", StringComparison.OrdinalIgnoreCase) || path.StartsWith("/slots/", StringComparison.OrdinalIgnoreCase)
                || path.StartsWith("/" + InteractionOperations.StoriesFolder + "/", StringComparison.OrdinalIgnoreCase)
                || path.Equals("/avatars.json", StringComparison.OrdinalIgnoreCase))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                // Returning without calling next ends the request here, so neither the static
                // files nor an endpoint sees it.
                return Task.CompletedTask;
            }
            // Visitors' recordings are theirs: read with a session only, as "API/core/download" reads them.
            if (path.StartsWith("/uploads/voice/", StringComparison.OrdinalIgnoreCase) && server.Session(context.Request) is null)
            {
                context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return Task.CompletedTask;
            }
            return next(context);
        });
        // PhysicalFileProvider throws when its folder does not exist, so both folders are created
        // before the providers are.
        Directory.CreateDirectory(server.ContentRoot);
        Directory.CreateDirectory(server.UploadsRoot);
        // Asset packages have no file extension; every file of the content folder is served.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(server.ContentRoot),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        // Unknown file types are not switched on here, unlike for the content folder: an upload
        // whose extension is missing from the table is not served.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(server.UploadsRoot),
            RequestPath = "/uploads",
            ContentTypeProvider = types,
        });
    }

    /// <summary>The signed-in session a socket request names, or none (and the refusal is written).</summary>
    private static Store.SessionRecord? SocketSession(ServerContext server, HttpContext context)
    {
        // The ticket is taken last because taking it spends it: a plain request or a refused
        // origin leaves it usable. On null the status is already set, so callers just return.
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return null;
        }
        if (!server.OriginAllowed(context.Request))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return null;
        }
        // A ticket (of the sign-in reply, or a new one for the session token) binds the socket, once.
        var session = server.Store.TakeTicket(context.Request.Query["ticket"].ToString(), server.Options.Clock.GetUtcNow());
        if (session is null) context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        return session;
    }

    /// <summary>The media socket: on a ticket of its own, like the session socket; pictures go to the visitors of the scene.</summary>
    private static async Task Media(ServerContext server, HttpContext context)
    {
        if (SocketSession(server, context) is not { } session) return;
        // Accepting completes the handshake, after which no HTTP status can be sent; refusals
        // therefore come first. The method has to wait for RunAsync, since the connection ends
        // with the request.
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        await server.Media.RunAsync(socket, session.UserId, context.RequestAborted);
    }

    private static async Task Session(ServerContext server, HttpContext context)
    {
        if (SocketSession(server, context) is not { } session) return;
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        // Read from the handshake request up front, so the callback below needs only the text. The
        // callback asks for the visitor's identity each time the relay calls it, so later changes
        // are seen during a long connection.
        var baseUrl = ServerContext.BaseUrl(context.Request);
        await server.Relay.RunAsync(socket, session.UserId, session.SessionId, session.SceneId, context.RequestAborted,
            () => server.IdentityOf(session.UserId, baseUrl));
    }

    private static void MapAgentTool(WebApplication app, ServerContext server)
    {
        // The header must be present exactly once. Both admin routes call this before they do
        // anything else, and a new admin route has to do the same.
        bool Allowed(HttpRequest request) =>
            request.Headers.TryGetValue("X-Admin-Key", out var key) && key.Count == 1 && key[0] is { } given
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(server.AdminKey));

        app.MapGet("/admin/agent/inbox", (HttpRequest request) =>
            Allowed(request) ? Results.Json(server.Agent.Inbox) : Results.StatusCode(StatusCodes.Status401Unauthorized));
        app.MapPost("/admin/agent", async (HttpRequest request) =>
        {
            if (!Allowed(request)) return Results.StatusCode(StatusCodes.Status401Unauthorized);
            var body = await Body.ReadAsync(request);
            if (body is null) return Results.BadRequest();
            var to = Body.Text(body, "to");
            // The actions answered here need the server's store or scenes, while AgentCommand.Run
            // is given only the agent. Whatever matches none of these tests falls through to Run
            // at the end.
            if (Body.Text(body, "action") == "forms") return Results.Text(FormOperations.List(server).ToJsonString(), "application/json");
            if (Body.Text(body, "action") == AgentCommand.NextInQueue) return Results.Text(AgentCommand.TakeNext(server, Body.Text(body, "service")).ToJsonString(), "application/json");
            if (Body.Text(body, "action") == "feedback") return Results.Text(FeedbackOperations.List(server).ToJsonString(), "application/json");
            // Uses the serializer's default options, while the GET route above goes through the
            // application's JSON options, so the case of property names can differ between the
            // two.
            if (Body.Text(body, "action") == "inbox") return Results.Text(System.Text.Json.JsonSerializer.Serialize(server.Agent.Inbox), "application/json");
            if (Body.Text(body, "action") == "notify")
            {
                // Without a "sceneID" the notification goes to the demo scene's mailbox. Send
                // answers the stored notification or an error text; a null notification turns into
                // a 400 with that text.
                var (stored, error) = NotificationOperations.Send(server, server.Agent.AgentId, to, Body.Text(body, "sceneID") is { Length: > 0 } scene ? scene : DemoMailboxScene,
                    Body.Text(body, "subject"), Body.Text(body, "text"), Body.Text(body, "category"), Body.Text(body, "goto"));
                return stored is null ? Results.BadRequest(new { error }) : Results.Text(new JsonObject { ["notification"] = stored.Id }.ToJsonString(), "application/json");
            }
            if (Body.Text(body, "action") == AgentCommand.Invite)
            {
                var target = Body.Text(body, "targetSceneID");
                // The scene is looked up before anything is sent, so an invitation cannot name a
                // place the server does not have.
                if (server.Scenes.Find(target) is not { } place) return Results.BadRequest(new { error = "no such scene: " + target });
                // Accepted in the visitor's own scene, the invitation puts the visitor at the place's arrival point.
                var spawn = place.Root["spawnPoints"] as JsonObject ?? [];
                // "spawnPoints" is read as one object with x, y and z, despite its plural name;
                // when it is absent an empty object stands in and the invitation is still sent.
                var delivered = server.Agent.Invite(to, place.Id, place.SceneName,
                    Files.SceneEntry.Text(spawn, "x"), Files.SceneEntry.Text(spawn, "y"), Files.SceneEntry.Text(spawn, "z"), Body.Text(body, "message"));
                return Results.Text(new JsonObject { ["delivered"] = delivered }.ToJsonString(), "application/json");
            }
            if (Body.Text(body, "action") == "appointments") return Results.Text(AppointmentOperations.List(server).ToJsonString(), "application/json");
            if (Body.Text(body, "action") == "orders") return Results.Text(CommerceOperations.ListOrders(server).ToJsonString(), "application/json");
            // Null means that Run knows no such action, and becomes a 400. A known action that
            // reached nobody is still a normal answer.
            var result = AgentCommand.Run(server.Agent, Body.Text(body, "action"), to, body);
            return result is null ? Results.BadRequest(new { error = "unknown action" }) : Results.Text(result.ToJsonString(), "application/json");
        });
    }

    /// <summary>Where the demo venue's mailbox stands: the agent's notifications go there unless told otherwise.</summary>
    private const string DemoMailboxScene = "demo-store";

    private const string ProcessingPage = """
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>Processing</title></head>
        <body><p>Processing your identity check. You may close this page and return to the venue.</p></body></html>
        """;
}

/// <summary>The agent tool's actions by name, for the admin endpoint and the command line.</summary>
internal static class AgentCommand
{
    /// <summary>
    /// Kept by hand: Run and the admin endpoint decide by their own comparisons, not by this list.
    /// A new action needs its name here and a branch in one of them.
    /// </summary>
    public static readonly string[] Actions =
        ["send", "scene", "forms", "orders", "appointments", "notify", "feedback", "inbox", "agentEnter", "agentLeave", "terminate", "permission", "capture", "chat", "reply", "form", "otp", "signature", "uaepass", "uaepassCode", "story", "video", "padCode", Invite, NextInQueue];

    public const string NextInQueue = "assignNextAvailableAgent";
    public const string Invite = "invite";

    /// <summary>
    /// Takes the oldest waiting visitor (of one service, or of any) for the agent and tells that visitor's
    /// client that an agent has them; answers who it was, or nobody.
    /// </summary>
    public static JsonObject TakeNext(ServerContext server, string serviceId)
    {
        var agent = server.Agent;
        // Nobody waiting is an ordinary answer, with "taken" null and no delivery, not an error.
        if (server.Store.TakeNextInQueue(agent.AgentId, serviceId) is not { } entry) return new JsonObject { ["taken"] = null, ["delivered"] = 0 };
        // Counted after the entry was taken, and for the entry's own service: serviceId may be
        // empty when the agent takes from any queue.
        var delivered = agent.AssignAgent(entry.UserId, server.Store.WaitingCount(entry.ServiceId));
        // "taken" names the visitor whatever "delivered" says, so a caller has to read both to
        // know whether the client was told.
        return new JsonObject
        {
            ["taken"] = entry.UserId, ["token"] = Store.ServerStore.Token(entry.TokenNumber), ["service"] = entry.ServiceId,
            ["subservice"] = entry.SubService, ["delivered"] = delivered,
        };
    }

    /// <summary>
    /// Works in two steps. The first switch covers actions that send something and give a count;
    /// the second covers those that give a code. An action in neither gives null, which the admin
    /// endpoint reports as unknown.
    /// </summary>
    public static JsonObject? Run(Session.AgentTool agent, string action, string to, JsonObject body)
    {
        // A missing "record" is sent as an empty object, and a form without a "subtype" counts as
        // "create". Entries of "fields" that are not objects are dropped.
        int? delivered = action switch
        {
            "send" => agent.SendToUser(to, body["record"] as JsonObject ?? []),
            "scene" => agent.SendToScene(Body.Text(body, "sceneID"), body["record"] as JsonObject ?? []),
            "agentEnter" => agent.AgentEnter(to),
            "agentLeave" => agent.AgentLeave(to),
            "terminate" => agent.Terminate(to),
            "permission" => agent.ScenePermission(to, Body.Text(body, "tokens")),
            "capture" => agent.ScreenCapture(to, Body.Flag(body, "start")),
            "chat" => agent.StartChat(to, Body.Text(body, "text")),
            "reply" => agent.Reply(to, Body.Text(body, "text")),
            "form" => agent.Form(to, Body.Text(body, "subtype") is { Length: > 0 } s ? s : "create", Body.Text(body, "formType"),
                (body["fields"] as JsonArray ?? []).OfType<JsonObject>().Select(f => (Body.Text(f, "name"), Body.Text(f, "value"), Body.Text(f, "type"))),
                Body.Text(body, "currentTab")),
            "signature" => agent.SignaturePrompt(to),
            "uaepass" => agent.UaePassPrompt(to),
            "story" => agent.StartStory(to, Body.Text(body, "story")),
            "video" => agent.NewVideo(to, Body.Text(body, "booth"), Body.Text(body, "url")),
            _ => null,
        };
        // Tests for null and not for zero: a count of 0 answers "delivered": 0, while null means
        // the action was not one of the above and goes on to the second switch.
        if (delivered is { } count) return new JsonObject { ["delivered"] = count };
        // These actions answer a code to the agent's side instead of a delivery count.
        return action switch
        {
            "otp" => new JsonObject { ["code"] = agent.RequestOtp(to) },
            "uaepassCode" => new JsonObject { ["code"] = agent.IssueUaePassCode(to) },
            "padCode" => new JsonObject { ["code"] = BoardOperations.PadCode(to) },
            _ => null,
        };
    }
}
