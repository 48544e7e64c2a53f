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
        Relay = new SessionRelay(new RelayLimits(options.MaxFrameBytes, options.MessagesPerSecond, options.MessageBurst, options.BatchIntervalMs),
            id => scenes.Find(id) is not null, ToAgentSide, (user, scene) => store.FreeSlotsOf(user, scene));
        Agent = new AgentTool(Relay, Identity);
    }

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

    private void ToAgentSide(string type, string userId, string sceneId, JsonObject record)
    {
        var json = CommRecord.Serialize(record);
        Store.AddRecord("session." + type, userId, sceneId, json);
        Agent.Receive(new AgentInboxItem(type, userId, sceneId, json));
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
                    || Api.AvatarAddress.IdOf(url) is { } id && wearable.Contains(id);
            return Options.AvatarServiceHosts.Any(h => string.Equals(h, url.Authority, StringComparison.OrdinalIgnoreCase) || string.Equals(h, url.Host, StringComparison.OrdinalIgnoreCase));
        }
        return new SenderIdentity(user.Name, user.Designation, user.OrgName, own, MayWear);
    }

    /// <summary>The signed-in session named by the request's "token" header, or none.</summary>
    public SessionRecord? Session(HttpRequest request) =>
        request.Headers.TryGetValue("token", out var token) && token.Count == 1 ? Store.FindSessionByToken(token[0] ?? "") : null;

    /// <summary>This server's base URL as the caller reached it, ending with "/".</summary>
    public static string BaseUrl(HttpRequest request) => $"{request.Scheme}://{request.Host}/";

    public static string SocketUrl(HttpRequest request, string ticket) =>
        $"{(request.IsHttps ? "wss" : "ws")}://{request.Host}/session?ticket={ticket}";
}
