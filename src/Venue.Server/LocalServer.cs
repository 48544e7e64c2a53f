using Venue.Engine.Storage;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Venue.Server.Api;
using Venue.Server.Files;
using Venue.Server.Session;
using Venue.Server.Store;

namespace Venue.Server;

/// <summary>A demo user's sign-in link.</summary>
public sealed record DemoLink(string UserId, string SceneId, string LinkToken);

/// <summary>
/// The local platform server, in-process: REST operations, content files, the session relay and the store.
/// The client starts one when its server is the local default and nothing answers there.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerContext _server;
    private bool _stopped;

    private LocalServer(WebApplication app, ServerContext server, string baseUrl)
    {
        _app = app;
        _server = server;
        BaseUrl = baseUrl;
    }

    /// <summary>The first address listened on, without a trailing "/" (for example "http://127.0.0.1:8060").</summary>
    public string BaseUrl { get; }

    /// <summary>The socket address of the session relay (a socket needs the ticket of a sign-in to be let in).</summary>
    public string SessionUrl => "ws" + BaseUrl[4..] + "/session";

    /// <summary>The agent side: sends agents' messages, collects what visitors send to the agent.</summary>
    public AgentTool Agent => _server.Agent;

    /// <summary>The API base of the local avatar service stand-in (also its model host with "/models/").</summary>
    public string AvatarServiceUrl => BaseUrl + Api.AvatarServiceStandIn.Prefix;

    public string DataDir => _server.Options.DataDir;

    /// <summary>The demo users' link tokens (made at first start, kept across restarts).</summary>
    public IReadOnlyList<DemoLink> DemoLinks => _server.Store.DemoLinks().Select(l => new DemoLink(l.UserId, l.SceneId, l.DemoToken)).ToList();

    /// <summary>Lists the demo users with their link tokens, for people who start further clients by hand.</summary>
    public void WriteDemoLinks(TextWriter output)
    {
        output.WriteLine("Demo users and their link tokens:");
        foreach (var link in DemoLinks)
            output.WriteLine($"  {link.UserId,-28} scene {link.SceneId,-24} {link.LinkToken}");
    }

    /// <summary>A fresh link token for a known user and scene (tests and tools).</summary>
    public string CreateLinkToken(string userId, string sceneId, string mode = "") => DemoSeeder.CreateLink(_server.Store, userId, sceneId, mode);

    /// <summary>The records users posted of one kind ("analytics", "screenshot", "session.Form"...), oldest first.</summary>
    public IReadOnlyList<(string UserId, string SceneId, string Body)> Records(string kind) => _server.Store.Records(kind);

    internal ServerContext Context => _server;

    public static async Task<LocalServer> StartAsync(LocalServerOptions options, CancellationToken cancel = default)
    {
        var dataDir = Path.GetFullPath(options.DataDir);
        options.DataDir = dataDir;
        if (options.Reset) ResetDataDir(dataDir);
        Directory.CreateDirectory(dataDir);
        AtomicFile.RemoveStale(dataDir);
        var contentRoot = Path.Combine(dataDir, "content");
        var uploadsRoot = Path.Combine(dataDir, "uploads");

        // Content built by an earlier build (or before the stamp existed) is built again: a stale copy
        // would keep serving what the source no longer says.
        bool rebuilt = !DemoSeeder.ContentIsCurrent(contentRoot, options.BuiltInVenue);
        if (rebuilt) DemoSeeder.WriteContent(contentRoot, options.BuiltInVenue, options.Progress, options.Log);
        var store = new ServerStore(Path.Combine(dataDir, "venue.db"));
        // The store keeps the seats it first read from the content: rebuilt content may place them elsewhere
        // (seats of an older build stood outside the private room).
        if (rebuilt) store.ClearSlots();
        if (store.DemoLinks().Count == 0) DemoSeeder.SeedUsers(store, DemoSeeder.Users(options.BuiltInVenue), options.DemoPassword, contentRoot);
        else if (options.DemoPassword.Length > 0) DemoSeeder.SetDemoPassword(store, DemoSeeder.Users(options.BuiltInVenue), options.DemoPassword);
        // Each demo avatar is its user's from the start (also in a store seeded before owners were kept).
        foreach (var user in DemoSeeder.Users(options.BuiltInVenue))
            if (user.AvatarId.Length > 0) store.ClaimAvatar(user.AvatarId, user.UserId);
        var scenes = new SceneLibrary(contentRoot, options.Log);
        // A place its owner saved is served as saved, also after the content was built again.
        foreach (var (sceneId, body) in store.LatestLayouts())
        {
            try
            {
                if (System.Text.Json.Nodes.JsonNode.Parse(body) is System.Text.Json.Nodes.JsonObject saved) scenes.Replace(sceneId, saved);
            }
            catch (System.Text.Json.JsonException e) { options.Log($"saved layout of {sceneId} not read: {e.Message}"); }
        }
        var server = new ServerContext(options, store, scenes, contentRoot, uploadsRoot, AdminKey(dataDir));

        var builder = WebApplication.CreateSlimBuilder();
        // The host's errors only (unhandled exceptions above all), to the output and the data folder's log.
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ServerLog(Path.Combine(dataDir, ServerLog.FileName), options.Log, options.Clock));
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxUploadBytes * 2L + 1024 * 1024);
        var app = builder.Build();
        Endpoints.Map(app, server);
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            server.Media.Stop();
            await server.Relay.DisposeAsync();
            store.Dispose();
            await app.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var address = addresses.First().TrimEnd('/');
        server.OwnAddresses = addresses.Select(a => new Uri(a)).ToList();
        // The demo venue's agent (a user of its own) is who attends through the agent tool.
        if (DemoSeeder.Users(options.BuiltInVenue).FirstOrDefault(u => u.Role == "agent") is { } agent && store.FindUser(agent.UserId) is { } record)
        {
            server.Agent.AgentId = record.UserId;
            server.Agent.AgentName = record.Name;
            server.Agent.AgentAvatarUrl = SceneLibrary.Resolve(record.AvatarUrl, address + "/");
        }
        // Payments left without an order (a client or a server that died in between) are refunded at start and
        // every minute once their claim window has passed.
        Api.CommerceOperations.VoidUnclaimedPayments(server);
        server.PaymentSweep = options.Clock.CreateTimer(_ =>
        {
            try { Api.CommerceOperations.VoidUnclaimedPayments(server); }
            catch (Microsoft.Data.Sqlite.SqliteException e) { options.Log("payments: the sweep failed: " + e.Message); }
        }, null, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
        return new LocalServer(app, server, address);
    }

    /// <summary>Deletes what the server keeps in the data folder (and only that).</summary>
    private static void ResetDataDir(string dataDir)
    {
        foreach (var folder in new[] { "content", "uploads" })
        {
            var path = Path.Combine(dataDir, folder);
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        foreach (var file in new[] { "venue.db", "venue.db-wal", "venue.db-shm" })
        {
            var path = Path.Combine(dataDir, file);
            if (File.Exists(path)) File.Delete(path);
        }
    }

    private static string AdminKey(string dataDir)
    {
        var path = Path.Combine(dataDir, "admin.key");
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            if (existing.Length >= 32) return existing;
        }
        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        AtomicFile.WriteAllText(path, key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }

    public Task WaitForShutdownAsync(CancellationToken cancel = default) => _app.WaitForShutdownAsync(cancel);

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        _server.PaymentSweep?.Dispose();
        _server.Media.Stop();
        await _server.Relay.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _server.Store.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
