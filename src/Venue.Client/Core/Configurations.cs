using Venue.Engine.Scene;

namespace Venue.Client.Core;

/// <summary>
/// The environment of the run, on the scene root "Ground": the server base URL and the fallback
/// scene chosen from presets, the endpoint URLs derived from them, the message key and vector,
/// and the making of absolute content URLs.
/// </summary>
public sealed class Configurations : Component
{
    public enum BaseURL
    {
        DevServerAddress = 0,
        DevServerHost = 1,
        Production = 2,
        DevServerThroughProxy = 3,
        ClientBank = 4,
    }

    public enum SceneName
    {
        DemoHall = 0,
        AircraftSimulator = 1,
        Preset2, Preset3, Preset4, Preset5, Preset6, Preset7, Preset8, Preset9,
        Preset10, Preset11, Preset12, Preset13, Preset14, Preset15, Preset16, Preset17, Preset18, Preset19,
        Preset20, Preset21, Preset22, Preset23, Preset24, Preset25, Preset26, Preset27, Preset28, Preset29,
        Preset30, Preset31, Preset32, Preset33, Preset34, Preset35,
    }

    public const string PlatformPath = "API/RAZOZOZOD_ARIZIZO/";

    public static Configurations? Instance;
    public static string baseURL = "";
    public static string sceneID = "";
    /// <summary>The scene chosen at start (the --scene option) that every sign-in enters; empty when none.</summary>
    public static string chosenSceneID = "";
    public static string devBaseURL = "";
    public static string noCorsURL = "";
    public static string encryptionKey = "";
    public static string IV = "";

    public BaseURL selectedBaseURL;
    public SceneName selectedScene;
    public bool isDevMode;
    /// <summary>A scene to enter after sign-in in place of the identity's; empty for the identity's own.</summary>
    public string enterSceneID = "";
    public string loginAPIURL = "";
    public string categoryURL = "";
    public string catalogueAPIURL = "";
    public string documentVaultAPIURL = "";

    /// <summary>The deployment this component reads its presets from; the shipped file unless set.</summary>
    public DeploymentSettings settings = DeploymentSettings.Current;

    protected override void Awake()
    {
        if (!ClaimSingleton(ref Instance)) return;
        baseURL = GetBaseURL(selectedBaseURL);
        sceneID = GetSceneID(selectedScene);
        chosenSceneID = enterSceneID ?? "";
        if (chosenSceneID.Length > 0)
        {
            sceneID = chosenSceneID;
            // A chosen scene that is a preset's is that preset: the hangar chosen is the training build.
            int preset = settings.sceneIDs.IndexOf(chosenSceneID);
            if (preset >= 0) selectedScene = (SceneName)preset;
        }
        noCorsURL = settings.noCorsURL;
        devBaseURL = settings.devBaseURL;
        loginAPIURL = Join(baseURL, "login");
        categoryURL = Join(baseURL, PlatformPath + "getAllAvatars");
        catalogueAPIURL = Join(baseURL, PlatformPath + "getProductByScene");
        documentVaultAPIURL = Join(baseURL, PlatformPath + "getUserDocument");
        encryptionKey = settings.encryptionKey;
        IV = settings.encryptionIV;
    }

    protected override void Start()
    {
        if (ReferenceEquals(Instance, this)) SetEncryptionIV();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        chosenSceneID = "";
    }

    /// <summary>The scene a sign-in enters: the one chosen at start, else the one the sign-in names, else the preset.</summary>
    public static string SceneAfterSignIn(string? named) =>
        chosenSceneID.Length > 0 ? chosenSceneID : string.IsNullOrEmpty(named) ? sceneID : named;

    /// <summary>Base and path with exactly one "/" between them.</summary>
    public static string Join(string baseUrl, string path)
    {
        baseUrl ??= "";
        path ??= "";
        if (baseUrl.Length == 0) return path;
        return baseUrl.TrimEnd('/') + "/" + path.TrimStart('/');
    }

    /// <summary>The absolute URL of a content reference; null stays null.</summary>
    public static string? resolveURL(string? url)
    {
        if (url == null) return null;
        // Only the scheme at the start makes a URL absolute; an https address inside a query does not.
        if (url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return url;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
            return devBaseURL.Length == 0 ? url : url.Replace(devBaseURL, baseURL.TrimEnd('/') + "/", StringComparison.Ordinal);
        return Join(baseURL, url);
    }

    /// <summary>The host's base URL. The derived endpoint URLs keep the preset's server.</summary>
    public void SetDynamicBaseURl(string url)
    {
        baseURL = isDevMode && noCorsURL.Length > 0 ? noCorsURL + url : url;
    }

    public static string getCatalogueURL() => Join(baseURL, PlatformPath + "getProductByScene");

    public string GetBaseURL(BaseURL url)
    {
        int i = (int)url;
        return i >= 0 && i < settings.baseURLs.Count ? settings.baseURLs[i] ?? "" : "";
    }

    public string GetSceneID(SceneName sceneName)
    {
        int i = (int)sceneName;
        return i >= 0 && i < settings.sceneIDs.Count ? settings.sceneIDs[i] ?? "" : "";
    }

    public void SetSelectedBaseURL() => baseURL = GetBaseURL(selectedBaseURL);
    public void SetSelectedSceneID() => sceneID = GetSceneID(selectedScene);

    /// <summary>Hands the vector text to the AES routines; a vector of the wrong form is refused and the previous one kept.</summary>
    public static bool SetEncryptionIV()
    {
        if (SimpleAESEncryption.IsValidIV(IV))
        {
            SimpleAESEncryption.IV = IV;
            return true;
        }
        if (IV.Length > 0) DebugController.LogWarning("SetEncryptionIV: the vector is not 16 ASCII characters; the previous one stays");
        return false;
    }
}
