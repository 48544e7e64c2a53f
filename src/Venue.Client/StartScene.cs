using Venue.Client.Core;
using Venue.Client.Templates;
using Venue.Engine.Loop;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client;

/// <summary>
/// The client's start scene: the scene root "Ground" with the environment and sign-in components,
/// the logging switch, the device tier and the first-run wipe, and the sign-in screen. When a
/// link token is known (command line, deployment, or the embedded server's demo visitor) the
/// link sign-in starts on the first frame, as a host page would start it.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    public sealed class Options
    {
        public DeploymentSettings Settings = DeploymentSettings.Current;
        /// <summary>A link token to sign in with at start; empty shows the sign-in form only.</summary>
        public string LinkToken = "";
        /// <summary>A scene to enter after sign-in in place of the one the sign-in names; empty for that one.</summary>
        public string SceneID = "";
        /// <summary>Start in VR mode.</summary>
        public bool VRMode;
        /// <summary>A line shown under the sign-in form saying why it is there; empty for none.</summary>
        public string SignInNotice = "";
        /// <summary>Folder of the log file; the persistent data folder when null.</summary>
        public string? LogFolder;
    }

    /// <summary>Registers the start scene under <see cref="Name"/>.</summary>
    public static void Register(Runtime runtime, Options options) => runtime.Scenes.Register(Name, rt => Build(rt, options));

    public static Node Build(Runtime runtime, Options options)
    {
        runtime.MakeCurrent();
        LogOutput.Install(options.LogFolder);
        DeploymentSettings.Current = options.Settings;

        var debug = new Node("DebugController");
        debug.AddComponent<DebugController>();

        var ground = new Node("Ground");
        ground.SetActive(false);
        var configurations = ground.AddComponent<Configurations>();
        configurations.settings = options.Settings;
        configurations.selectedBaseURL = (Configurations.BaseURL)options.Settings.selectedBaseURL;
        configurations.selectedScene = (Configurations.SceneName)options.Settings.selectedScene;
        configurations.isDevMode = options.Settings.isDevMode;
        configurations.enterSceneID = options.SceneID;
        ground.AddComponent<AvatarDetails>();
        var link = ground.AddComponent<LoginTokenController>();
        if (options.LinkToken.Length > 0) LoginTokenController.loginToken = options.LinkToken;
        var hub = ground.AddComponent<Session.WSClient>();
        ground.AddComponent<Session.PlayerMovementAnayticsData>();
        Templates.InvitePopup.Build();
        Templates.SpawnTestPanel.Build();
        SessionTemplates.AddTo(ground, hub);
        ground.AddComponent<Session.DesktopMediaHost>();
        IdentityCheckPanel.Build(ground);

        var device = new Node("DeviceSpecHandler", ground);
        var tier = device.AddComponent<DeviceSpecHandler>();
        tier.text = ReadResource("gpu-table.json");
        var quality = device.AddComponent<QualityWrapper>();
        new Node("ClearPlayerPrefs", ground).AddComponent<ClearPlayerPrefs>();

        var sceneRoot = Scenes.SceneRoot.AddTo(ground);
        SessionTemplates.AddScreenShare(ground, sceneRoot);
        SessionTemplates.AddVideoShare(ground, sceneRoot);
        ground.SetActive(true);
        var navigation = new Node("NavigateWithTab");
        navigation.AddComponent<NavigateWithTab>();
        ProfilePanel.Build();
        SignInCanvas.Build(ground, options.SignInNotice);
        OtpPanel.Build(navigation);
        DiagnosticsCanvas.BuildNetworkChecker();
        DiagnosticsCanvas.BuildDebugCanvas();
        PlayerHud.Build(runtime);
        // The settings panel's quality choice: touch devices start on its "Low".
        quality.lowToggle = runtime.Find("CommandBar")?.FindInDescendants("WeatherSettingsPanel")?.Find("Low")?.GetComponent<Venue.Engine.UI.Toggle>();
        EditorPanel.Build(runtime);
        if (runtime.Find("CommandBar") is { } hudRoot)
        {
            AssistantBot.Build(hudRoot);
            AssistantBot.BuildVoiceControls(hudRoot, hub);
        }
        ground.AddComponent<Conversation.CommandExecutor>();
        GameHub.Build(runtime);
        ShopPanels.Build(runtime);
        LoaderEffectTemplate.Register(runtime);
        var dialogue = DialogueBoxPanel.Build();
        VRRig.Build(runtime, hub, dialogue, options.VRMode);
        ExternalLinkPanel.Build();

        if (options.LinkToken.Length > 0)
            runtime.Scheduler.StartUnowned(SignInAtStart(link));
        return ground;
    }

    static System.Collections.IEnumerator SignInAtStart(LoginTokenController link)
    {
        yield return null;
        if (link.IsAlive()) link.RequestLoginDetails();
    }

    static string? ReadResource(string name)
    {
        var path = Path.Combine(AppPaths.ResourcesPath, name);
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException) { return null; }
    }
}
