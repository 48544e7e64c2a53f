using Venue.Engine.Diagnostics;
using Venue.Engine.Serialization;

namespace Venue.Client.Core;

/// <summary>
/// What one deployment of the client is configured with: the server presets, the scene presets,
/// the default link token, the message key and vector, the face-check defaults and the outside
/// avatar-service hosts. Read from "deployment.json" beside the program; the command line can
/// replace the base URL and the link token.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "deployment.json";

    /// <summary>Base URLs by <see cref="Configurations.BaseURL"/> value; an empty entry is an unset preset.</summary>
    public List<string> baseURLs = new();
    public int selectedBaseURL;
    /// <summary>The development server's base URL, ending with "/".</summary>
    public string devBaseURL = "";
    public bool isDevMode;
    /// <summary>Prefix put in front of host-given base URLs in development mode; empty puts none.</summary>
    public string noCorsURL = "";
    /// <summary>Scene ids by <see cref="Configurations.SceneName"/> value.</summary>
    public List<string> sceneIDs = new();
    public int selectedScene;
    public string defaultLinkToken = "";
    public string encryptionKey = "";
    public string encryptionIV = "";
    public string faceHash = "";
    public string facePictureURL = "";
    public List<string> avatarServiceHosts = new();
    /// <summary>The product web server, which hosts the web sign-up page; empty when the deployment has none.</summary>
    public string productWebServerURL = "";
    public string orgType = "";
    /// <summary>Session server websocket URLs by <see cref="Venue.Client.Session.SetWSClientUrl"/> value.</summary>
    public List<string> sessionURLs = new();
    public int selectedSessionURL;
    /// <summary>Display name sent before the sign-in gives one.</summary>
    public string placeholderAvatarName = "Guest";
    /// <summary>Avatar id (24 hexadecimal digits) used for the portrait before the sign-in gives one.</summary>
    public string defaultAvatarGUID = "";
    /// <summary>The avatar service's avatar-API base: portrait and model URLs are this, the avatar id and ".png" or ".glb". Empty: the base URL's "sceneAssets/".</summary>
    public string avatarApiURL = "";
    /// <summary>The avatar service's API base (scheme and host, no "/" at the end). Empty: the base URL's "avatarservice" (the local stand-in).</summary>
    public string avatarServiceApiBase = "";
    /// <summary>The avatar service's model-host prefix, ending with "/". Empty: the base URL's "avatarservice/models/".</summary>
    public string avatarServiceModelHost = "";
    /// <summary>The avatar service's guest-user endpoint of this app. Empty: the base URL's "avatarservice/api/users".</summary>
    public string avatarServiceGuestUserURL = "";
    /// <summary>
    /// The second avatar service's API host prefix (scheme and host, ending with "/"): its avatars arrive as model URLs
    /// under it and load as the platform's own. Empty: the base URL's "avaturnservice/" (the local stand-in).
    /// </summary>
    public string avaturnApiPrefix = "";
    /// <summary>This app's partner id at the avatar service, sent when an avatar is made from a template.</summary>
    public string avatarServicePartnerId = "venue-demo";
    /// <summary>The platform server whose asset store records users' avatars, ending with "/". Empty: the base URL.</summary>
    public string platformProductionBaseURL = "";
    /// <summary>The poll stands' model (a GLB on the content server), the same for every stand.</summary>
    public string votingStandModelURL = "";
    /// <summary>The organisation's e-mail domain: a pin author at it is shown by the name before the "@".</summary>
    public string pinAuthorEmailDomain = "";

    static DeploymentSettings? _current;

    /// <summary>The settings of this run: the shipped file unless replaced.</summary>
    public static DeploymentSettings Current
    {
        get => _current ??= LoadShipped();
        set => _current = value;
    }

    public static DeploymentSettings LoadShipped() => Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>Reads a settings file; a missing or unreadable one gives the local-server defaults.</summary>
    public static DeploymentSettings Load(string path)
    {
        try
        {
            if (File.Exists(path)) return Parse(File.ReadAllText(path));
            EngineLog.Warning($"{FileName} not found; using the local server defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            EngineLog.Warning($"{FileName} could not be read ({e.Message}); using the local server defaults");
        }
        return LocalDefaults();
    }

    public static DeploymentSettings Parse(string json) => Json.FromJson<DeploymentSettings>(json);

    public static DeploymentSettings LocalDefaults() => new()
    {
        baseURLs = new() { "http://127.0.0.1:8060", "http://localhost:8060", "", "", "" },
        devBaseURL = "http://127.0.0.1:8060/",
        sceneIDs = new() { "demo-hall", "demo-hangar", "demo-store", "demo-arcade", "demo-garden", "private-room", "empty-room" },
        sessionURLs = new() { "ws://127.0.0.1:8060/session" },
    };

    /// <summary>A copy with the command line's choices: a server URL replaces the selected preset's base URL.</summary>
    public DeploymentSettings WithOverrides(string? serverUrl, string? linkToken)
    {
        var copy = (DeploymentSettings)MemberwiseClone();
        copy.baseURLs = new List<string>(baseURLs);
        copy.sceneIDs = new List<string>(sceneIDs);
        copy.avatarServiceHosts = new List<string>(avatarServiceHosts);
        copy.sessionURLs = new List<string>(sessionURLs);
        if (!string.IsNullOrEmpty(serverUrl))
        {
            while (copy.baseURLs.Count <= copy.selectedBaseURL) copy.baseURLs.Add("");
            if (copy.selectedBaseURL >= 0) copy.baseURLs[copy.selectedBaseURL] = serverUrl;
            // The session server of a given platform server is its "/session".
            if (Uri.TryCreate(serverUrl, UriKind.Absolute, out var server) && (server.Scheme == "http" || server.Scheme == "https"))
            {
                while (copy.sessionURLs.Count <= copy.selectedSessionURL) copy.sessionURLs.Add("");
                if (copy.selectedSessionURL >= 0)
                    copy.sessionURLs[copy.selectedSessionURL] = (server.Scheme == "https" ? "wss://" : "ws://") + server.Authority + server.AbsolutePath.TrimEnd('/') + "/session";
            }
        }
        if (!string.IsNullOrEmpty(linkToken)) copy.defaultLinkToken = linkToken;
        return copy;
    }
}
