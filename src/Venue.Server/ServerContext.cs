using System.Text.Json.Nodes;
using Venue.Server.Files;
using Venue.Server.Session;
using Venue.Server.Store;

namespace Venue.Server;

/// <summary>What every operation of the server reaches: settings, store, scenes, relay, agent side.</summary>
internal sealed class ServerContext
{
    public ServerContext(LocalServerOptions options, ServerStore store, SceneLibrary scenes, string contentRoot, string uploadsRoot, string adminKey)
    {
        AdminKey = adminKey;
        Options = options;
        Store = store;
        Scenes = scenes;
        ContentRoot = contentRoot;
        UploadsRoot = uploadsRoot;
        Identity = new IdentityChecks(options.Clock);
        Relay = new SessionRelay(new RelayLimits(options.MaxFrameBytes, options.MessagesPerSecond, options.MessageBurst, options.BatchIntervalMs, Math.Max(1, options.MaxBatchRecords),
                options.MaxOutboxBytes, options.SendTimeout.TotalSeconds, options.MaxSocketsPerUser),
            MayEnter, ToAgentSide, (user, scene) => store.FreeSlotsOf(user, scene), VetGameRecord, scene => scenes.Find(scene)?.IsPrivate ?? false, options.Clock);
        Agent = new AgentTool(Relay, Identity);
        Uploads = new Api.UploadQuota(options.Clock, options.UploadsPerUserPerHour, options.UploadBytesPerUserPerHour);
        GameSessions = new Api.PerUserRate(options.Clock, options.GameSessionsPerUserPerMinute, TimeSpan.FromMinutes(1));
        AccountGuard = new Api.SignInGuard(options.Clock, freeFailures: 3, lockAfter: 10, lockFor: TimeSpan.FromMinutes(15));
        AddressGuard = new Api.SignInGuard(options.Clock, freeFailures: 20, lockAfter: 50, lockFor: TimeSpan.FromMinutes(15));
        Media = new MediaRelay(Relay.SceneOf);
    }

    /// <summary>How many game sessions (rounds, wheel spins) each user may still start this minute.</summary>
    public Api.PerUserRate GameSessions { get; }

    /// <summary>What each user may still upload or have fetched this hour.</summary>
    public Api.UploadQuota Uploads { get; }

    /// <summary>Failed password sign-ins and passcodes per account, and per caller address.</summary>
    public Api.SignInGuard AccountGuard { get; }
    public Api.SignInGuard AddressGuard { get; }

    public LocalServerOptions Options { get; }
    /// <summary>Key of the agent tool's admin endpoint; kept in the data folder, never printed.</summary>
    public string AdminKey { get; }
    public ServerStore Store { get; }
    public SceneLibrary Scenes { get; }
    public string ContentRoot { get; }
    public string UploadsRoot { get; }
    public IdentityChecks Identity { get; }
    public SessionRelay Relay { get; }
    public AgentTool Agent { get; }
    public MediaRelay Media { get; }
    /// <summary>The timer that voids payments no order claimed in time.</summary>
    public ITimer? PaymentSweep { get; set; }

    internal void ToAgentSide(string type, string userId, string sceneId, JsonObject record)
    {
        var json = CommRecord.Serialize(record);
        // A record past the user's quota still reaches the agent's inbox (which keeps the newest few), not the store.
        Keep("session." + type, userId, sceneId, json);
        Agent.Receive(new AgentInboxItem(type, userId, sceneId, json));
    }

    /// <summary>
    /// Stores a record a user sent, within the bounds of one record and of the user's quota of records and bytes;
    /// the refusal to tell the user, or none when it was stored.
    /// </summary>
    public string? Keep(string kind, string userId, string sceneId, string body)
    {
        if (StoreRefusal(userId, body) is { } refusal) return refusal;
        Store.AddRecord(kind, userId, sceneId, body);
        return null;
    }

    /// <summary>Why a record of this body would not be kept for the user, or none.</summary>
    public string? StoreRefusal(string userId, string body)
    {
        var bytes = System.Text.Encoding.UTF8.GetByteCount(body);
        if (bytes > Options.MaxRecordBytes) return $"This is too large to keep: {Options.MaxRecordBytes / 1024} kB at most.";
        var (records, used) = Store.UsageOf(userId);
        return records >= Options.MaxRecordsPerUser || used + bytes > Options.MaxRecordBytesPerUser
            ? $"The server keeps no more of your records: {Options.MaxRecordsPerUser} records or {Options.MaxRecordBytesPerUser / (1024 * 1024)} MB at most."
            : null;
    }

    /// <summary>
    /// A socket user's identity for the relay. Avatar addresses the user may wear: the stored avatar, this server's
    /// shared avatars (the sign-up list and the avatar service stand-in), files the user owns, and the outside
    /// avatar service hosts the server trusts.
    /// </summary>
    public SenderIdentity IdentityOf(string userId, string baseUrl)
    {
        if (Store.FindUser(userId) is not { } user) return SenderIdentity.Unknown;
        var own = Api.SignInOperations.Absolute(user.AvatarUrl, baseUrl);
        var wearable = new HashSet<string>(Store.AvatarIdsOf(userId), StringComparer.Ordinal);
        foreach (var avatar in AvatarCatalogue.List(ContentRoot)) wearable.Add(avatar.Id);
        var home = new Uri(baseUrl);
        bool MayWear(string address)
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https")) return false;
            if (own.Length > 0 && Api.AvatarAddress.SameFile(address, own)) return true;
            if (url.Scheme == home.Scheme && url.IdnHost.Equals(home.IdnHost, StringComparison.OrdinalIgnoreCase) && url.Port == home.Port)
                return url.AbsolutePath.StartsWith(Api.AvatarServiceStandIn.Prefix + "/", StringComparison.Ordinal)
                    || url.AbsolutePath.StartsWith(Api.AvatarServiceStandIn.SecondServiceFolder, StringComparison.Ordinal)
                    || Api.AvatarAddress.IdOf(url) is { } id && wearable.Contains(id);
            return Options.AvatarServiceHosts.Any(h => string.Equals(h, url.Authority, StringComparison.OrdinalIgnoreCase) || string.Equals(h, url.Host, StringComparison.OrdinalIgnoreCase));
        }
        return new SenderIdentity(user.Name, user.Designation, user.OrgName, own, MayWear);
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string User, string Scene), bool> _passcodeGrants = new();

    /// <summary>
    /// Whether the relay may put a user's socket into a scene: any public scene; a private one only after the
    /// server itself checked the user's passcode for it (the scene of the user's link the relay allows itself).
    /// </summary>
    public bool MayEnter(string userId, string sceneId) =>
        Scenes.Find(sceneId) is { } scene && (!scene.IsPrivate || _passcodeGrants.ContainsKey((userId, sceneId)));

    /// <summary>Records that the user gave a private scene's passcode to the server.</summary>
    public void GrantScene(string userId, string sceneId) => _passcodeGrants[(userId, sceneId)] = true;

    /// <summary>The addresses the server listens on (scheme, host, port), set once it has started.</summary>
    public IReadOnlyList<Uri> OwnAddresses { get; set; } = [];

    /// <summary>
    /// A socket's page origin: none (a desktop client) or one of the server's own addresses. A page elsewhere,
    /// or one whose name was pointed at this machine, may not open sockets in a visitor's name.
    /// </summary>
    public bool OriginAllowed(HttpRequest request)
    {
        var origin = request.Headers.Origin;
        if (origin.Count == 0) return true;
        if (origin.Count > 1 || !Uri.TryCreate(origin[0], UriKind.Absolute, out var url)) return false;
        foreach (var own in OwnAddresses)
        {
            if (url.Scheme != own.Scheme || url.Port != own.Port) continue;
            if (url.IdnHost.Equals(own.IdnHost, StringComparison.OrdinalIgnoreCase)) return true;
            // A loopback server is reached as "localhost" as well.
            if (System.Net.IPAddress.TryParse(own.IdnHost.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip)
                && url.IdnHost.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>
    /// A winner announcement goes on only for a session its sender won here, with the server's own
    /// message; other game records go on as the relay stamped them.
    /// </summary>
    private bool VetGameRecord(string userId, JsonObject record)
    {
        if (CommRecord.Text(record, "documenttype") != "GameWinner") return true;
        if (Store.GameWinMessage(CommRecord.Text(record, "ExtraData"), userId) is not { } message) return false;
        record["formType"] = userId;
        record["videoURL"] = message;
        return true;
    }

    /// <summary>The signed-in session named by the request's "token" header, or none.</summary>
    public SessionRecord? Session(HttpRequest request) =>
        request.Headers.TryGetValue("token", out var token) && token.Count == 1 ? Store.FindSessionByToken(token[0] ?? "") : null;

    /// <summary>This server's base URL as the caller reached it, ending with "/".</summary>
    public static string BaseUrl(HttpRequest request) => $"{request.Scheme}://{request.Host}/";

    public static string SocketUrl(HttpRequest request, string ticket) =>
        $"{(request.IsHttps ? "wss" : "ws")}://{request.Host}/session?ticket={ticket}";
}
