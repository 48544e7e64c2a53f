using System.Collections;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Venue.Client.Core;
using Venue.Engine.Loop;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Server;

namespace Venue.Client.Tests.Core;

/// <summary>
/// One in-process local server on a free loopback port for a test class, and a fresh client
/// world per test pointed at it.
/// </summary>
public sealed class LocalServerFixture : IAsyncLifetime
{
    public const string DemoPassword = "demo-pass-7";
    public LocalServer Server { get; private set; } = null!;
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "venue-client-tests", Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        Server = await LocalServer.StartAsync(new LocalServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(_dataDir, "server"),
            DemoPassword = DemoPassword,
            Log = _ => { },
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    public DemoLink Visitor => Server.DemoLinks.First();

    /// <summary>Signs demo visitor number <paramref name="visitor"/> in by its link, as the client's link sign-in does.</summary>
    public async Task<LinkedVisitor> LinkSignInAsync(int visitor)
    {
        var link = Server.DemoLinks[visitor];
        using var http = new HttpClient();
        var reply = await http.PostAsJsonAsync(Server.BaseUrl + "/API/RAZOZOZOD_ARIZIZO/getLinkData", new { tokenID = link.LinkToken });
        var data = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!;
        return new LinkedVisitor((string)data["userid"]!, (string)data["sceneid"]!, (string)data["webSocket"]!,
            (string)data["avatarurl"]!, (string)data["username"]!, (string)data["sessiontoken"]!);
    }
}

/// <summary>What a link sign-in gives a session hub: the user, the scene, the socket with its ticket, the avatar, the name and the session token.</summary>
public readonly record struct LinkedVisitor(string User, string Scene, string Socket, string Avatar, string Name, string Token)
{
    /// <summary>A session hub of this visitor in <paramref name="w"/>, connected and past its start.</summary>
    public Venue.Client.Session.WSClient Hub(ClientWorld w, string name)
    {
        // Two hubs share one test world: the second must not give way to the first.
        Venue.Client.Session.WSClient.instance = null;
        var hub = new Node("Hub " + name).AddComponent<Venue.Client.Session.WSClient>();
        w.Runtime.Step(1);
        hub.StartProcessingSockets(Socket);
        hub.setGlobalParams(Scene, "", User, name, "", "", "Org", "Job");
        hub._isMainProcessStarted = true;
        hub._isProcessStarted = true;
        return hub;
    }
}

/// <summary>A client world for one test: runtime, stored settings in a temp folder, statics reset.</summary>
public sealed class ClientWorld : IDisposable
{
    public Runtime Runtime { get; }
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "venue-client-world", Guid.NewGuid().ToString("N"));
    public Node Ground { get; }
    readonly Node _debug;
    readonly Venue.Engine.Video.IVideoDecoderFactory _decoders = Venue.Engine.Video.VideoPlayer.DefaultDecoders;

    /// <summary>The sign-in background video is not decoded in these tests.</summary>
    sealed class NoVideo : Venue.Engine.Video.IVideoDecoderFactory
    {
        public bool IsAvailable(out string reason) { reason = "no video in client tests"; return false; }
        public Venue.Engine.Video.IVideoDecoder Open(string input, string protocols, bool withSound) => throw new NotSupportedException();
    }

    /// <summary>A world on a manual clock; with <paramref name="backend"/> (a window) it is drawn too.</summary>
    public ClientWorld(string baseUrl, Venue.Engine.Loop.Backend? backend = null)
    {
        Runtime = backend == null ? new Runtime() : new Runtime(new Venue.Engine.Loop.ManualClock(), backend);
        Directory.CreateDirectory(DataDir);
        // Caches and the first-start wipe look in the data folder: an earlier world's (or the user's) is not this one's.
        AppPaths.UseDataFolder(DataDir);
        Venue.Engine.Video.VideoPlayer.DefaultDecoders = new NoVideo();
        StoredSettings.Default = StoredSettings.Load(Path.Combine(DataDir, "settings.json"));
        LogOutput.ToConsole = false;
        LogOutput.Install(DataDir);
        ResetStatics();
        Configurations.baseURL = baseUrl;
        _debug = new Node("DebugController");
        _debug.AddComponent<DebugController>();
        Ground = new Node("Ground");
    }

    public static void ResetStatics()
    {
        // A window test leaves the screen at its window's size; a world without a window lays out for the default.
        Venue.Engine.Rendering.Screen.Width = 1280;
        Venue.Engine.Rendering.Screen.Height = 720;
        LoginTokenController.loginToken = "";
        LoginTokenController.sessionToken = "";
        LoginTokenController.sessionID = "";
        LoginTokenController.caseID = "";
        LoginTokenController.encryption = false;
        LoginTokenController.lastLinkReply = null;
        Configurations.Instance = null;
        Configurations.baseURL = "";
        Configurations.sceneID = "";
        Configurations.chosenSceneID = "";
        Configurations.encryptionKey = "";
        Configurations.IV = "";
        HandleLogin.Instance = null;
        SessionIdentity.Clear();
        Venue.Client.Session.WSClient.instance = null;
        Venue.Client.Session.WSClient.showJoystick = false;
        Venue.Client.Session.AvatarComponentReferences.Instance = null;
        Venue.Client.Session.ReadyPlayerMeController.instance = null;
        Venue.Client.Services.HappinessMeterAPICall.calledTheResponse = false;
    }

    public string LogText()
    {
        var path = Path.Combine(DataDir, LogOutput.FileName);
        if (!File.Exists(path)) return "";
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// Steps frames (real waiting in between, for the server's answers) until the condition holds, for at least
    /// <paramref name="seconds"/> of real time and of the world's own time: on a loaded machine a window's frames
    /// come slowly, and what waits on the world's clock (a leave's pause, a fade) must still get its frames.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var frames = (int)Math.Ceiling(seconds / Runtime.StepSeconds);
        for (var stepped = 0; DateTime.UtcNow < until || stepped < frames; stepped++)
        {
            Runtime.Step(1);
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Runs a routine to its end on a component of the world.</summary>
    public bool Run(IEnumerator routine, double seconds = 10)
    {
        var host = Ground.GetComponent<Host>() ?? Ground.AddComponent<Host>();
        var r = host.StartRoutine(routine);
        return StepUntil(() => r.IsDone, seconds);
    }

    sealed class Host : Component { }

    public void Dispose()
    {
        Runtime.DestroyImmediate(_debug);
        Venue.Engine.Video.VideoPlayer.DefaultDecoders = _decoders;
        LogOutput.Close();
        LogOutput.ClearSecrets();
        ResetStatics();
        Runtime.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
