using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Scenes;

/// <summary>The scene build: ground, objects one by one, the load wait, spawn placement and the hand-over.</summary>
public sealed partial class SceneManagement
{
    public const int ForcedLoadChecks = 1500;
    public const float EmissiveFactor = 100f;

    /// <summary>Log lines once the player stands at the spawn point.</summary>
    public const string AdminLoggedIn = "Admin Logged In", VisitorLoggedIn = "Visitor Logged In";

    /// <summary>The build finished its last step (also counts builds, for tests and the benchmark).</summary>
    public int builtScenes;
    /// <summary>Where the last spawn placement put the player.</summary>
    public Vector3 arrivalPoint;
    /// <summary>Random offsets of the spawn placement; tests may set a seeded one.</summary>
    public Random spawnRandom = Random.Shared;

    // Emissive materials already brightened: shared materials must not be multiplied again.
    static readonly ConditionalWeakTable<Material, object> Brightened = new();
    static readonly ConditionalWeakTable<Button, object> ClickSounded = new();

    public IEnumerator loadScene(string sceneID, sceneResponse s)
    {
        _ = sceneID;
        var hub = Session.WSClient.instance;
        if (hub != null && !hub.EnableLoadingAvatar) Step("own avatar", hub.StartLoadingMainAvatar);
        // The source of the scene before goes with that scene; a muted one stays quiet.
        if (ambientAudioSource.IsAlive() && ambientAudioSource!.IsActiveAndEnabled) ambientAudioSource.Play();
        Step("profile", () => Runtime.FindObjectOfType<ProfileController>(includeInactive: true)?.SetProfile(s));
        sceneObjects = new Node?[s.objects.Count];
        var objects = sceneObjects;

        // The sign-in hides the ground; a place shows it again, except over water (switched off below).
        if (Node.GetComponent<MeshRenderer>() is { } groundRenderer) groundRenderer.Enabled = !s.isWaterEffect;
        if (!s.isWaterEffect && !string.IsNullOrEmpty(s.groundTexture))
        {
            var holder = new Node("GroundTexture");
            externalItem.Add(holder);
            var loader = holder.AddComponent<ModelLoader>();
            yield return loader.StartRoutine(loader.DownloadTextureForGround(s.groundTexture));
        }

        if (!string.IsNullOrEmpty(s.sound) && Runtime.FindObjectOfType<Widgets.ObjectAudioHandler>(includeInactive: true) is { } audio)
        {
            var holder = new Node(s.sound);
            externalItem.Add(holder);
            yield return audio.StartRoutine(audio.SetSceneLevelSound(holder, s));
        }

        for (int i = 0; i < s.objects.Count; i++)
            yield return CoroutineUtils.Try(SetSceneNow(s, false, i));

        yield return LoadWait(objects);
        Step("editor", () => Runtime.FindObjectOfType<Editor.EditorModeController>(includeInactive: true)?.SetTagToSelectable());
        Player.CameraStateDriver.instance?.SetCameraOverheadPosition(s.cameraSpawnPoints);
        yield return Wait.Seconds(3);
        if (Node.GetComponent<Session.WSClient>() is { } ground) ground.sendMovementMessages = true;
        CloseSignInScreens();
        yield return null;

        HandOver(s, objects);
        yield return Welcome(s);
        GltfImport.ReleaseUnused();
        Player.StarterAssetsInputs.lookLocked = false;
        if (WelcomeTyping() is { uiText: { } welcomeText }) welcomeText.Text = "";
        foreach (var o in s.objects)
            if (o.type == "bot" && o.isActive && o.isVisible) EnableBot = true;
        for (int i = 0; i < s.objects.Count; i++) if (s.objects[i].type == "npc") yield return Player.NPCMovementController.Spawn(objects, i, s.objects[i]);
        for (int i = 0; i < s.objects.Count; i++)
            if (objects[i].IsAlive() && s.objects[i] is { video.type: "File" } video)
                Step("shared video", () => Session.WSClient.instance?.StartVideo(video.video.url ?? "", video._id, video));
        if (Conversation.BotHandler.instance is { } bot && s.objects.Any(o => o.type == "bot" && o.isActive && o.greet)) bot.StartRoutine(bot.BotGreetUser());
        Step("object sounds", () => Runtime.FindObjectOfType<Widgets.ObjectAudioHandler>(includeInactive: true)?.StartPlayingAudio());

        yield return Wait.Seconds(1);
        foreach (var button in Runtime.FindObjectsOfType<Button>(includeInactive: true))
        {
            // One click sound per button, however many scenes are built.
            if (ClickSounded.TryGetValue(button, out _)) continue;
            ClickSounded.Add(button, this);
            button.OnClick.AddListener(() => PlayClickSound(ObjectClickSound));
        }
        yield return LoadWait(objects);
        Step("VR scene ready", () => VR.VRManager.Instance?.SceneLoaded());
        _lastBuiltSceneId = s.sceneID ?? "";
        builtScenes++;
    }

    TypingEffect? WelcomeTyping() => Runtime.FindObjectOfType<TypingEffect>(includeInactive: true);

    /// <summary>How long the typed welcome stands whole before the banner goes.</summary>
    public const float WelcomeReadSeconds = 3f;

    /// <summary>With a camera point the overhead view holds while the welcome is typed and read; then the follow camera takes over.</summary>
    IEnumerator Welcome(sceneResponse s)
    {
        var c = s.cameraSpawnPoints;
        var typing = WelcomeTyping();
        if (string.IsNullOrEmpty(c.x) || string.IsNullOrEmpty(c.y) || string.IsNullOrEmpty(c.z) || typing == null)
        {
            Player.CameraStateDriver.instance?.SetCameraFollow();
            yield break;
        }
        typing.message = s.welcomeMessage ?? "";
        // The banner holds the text; the routine is the build's, so it runs whatever the banner does.
        typing.Node.SetActive(true);
        yield return _welcome = StartRoutine(typing.StartTyping());
        // The whole message stands a while: gone with its last letter, it was only ever seen part typed.
        yield return Wait.Seconds(WelcomeReadSeconds);
        Player.CameraStateDriver.instance?.SetCameraFollow();
        if (typing.uiText != null) typing.uiText.Text = "";
        typing.Node.SetActive(false);
        yield return Wait.Seconds(5);
    }

    IEnumerator LoadWait(Node?[] objects)
    {
        foreach (var node in objects)
        {
            if (!node.IsAlive() || !node!.ActiveInHierarchy) continue;
            loadCount = 0;
            while (!checkIfFinallyLoad(node)) yield return null;
        }
    }

    /// <summary>One check of the load wait; a node still not loaded on its 1,501st check is forced.</summary>
    public bool checkIfFinallyLoad(Node o)
    {
        loadCount++;
        if (!o.IsAlive()) return true;
        var loader = o.GetComponent<ModelLoader>();
        if (loadCount > ForcedLoadChecks && loader != null)
        {
            o.SetActive(false);
            o.SetActive(true);
            loader._loaded = true;
            loadCount = 0;
        }
        return loader == null || loader._loaded;
    }

    /// <summary>Each step of the hand-over stands alone: one failing step is logged and the others still run.</summary>
    void HandOver(sceneResponse s, Node?[] objects)
    {
        Step("CommandBar", () =>
        {
            _commandBar = Runtime.Find("CommandBar");
            if (_commandBar?.GetComponent<Canvas>() is { } canvas) canvas.Enabled = true;
        });
        Step("passcode", () =>
        {
            if (passCodeScreen is { ActiveSelf: true }) passCodeScreen.SetActive(false);
            if (loadingModal.IsAlive()) Runtime.Destroy(loadingModal!);
            loadingModal = null;
        });
        Step("water", () =>
        {
            if (!s.isWaterEffect) return;
            if (Node.GetComponent<MeshRenderer>() is { } ground) ground.Enabled = false;
            if (waterPrefab.Length > 0 && Runtime.Templates.Has(waterPrefab))
                externalItem.Add(Runtime.Templates.Instantiate(waterPrefab, Vector3.Zero, Quaternion.Identity, null)!);
        });
        Step("materials", () => BrightenEmissives(objects));
        Step("spawn", () => SpawnPlacement(s));
        Step("catalogue", () => Commerce.CatalogueSetUp.Run(this, s));
        Step("VR scene ready", () => VR.VRManager.Instance?.SceneLoaded());
        Step("teleport arrival", () =>
        {
            if (!sentByTeleport) return;
            sentByTeleport = false;
            Runtime.FindObjectOfType<Player.ThirdPersonController>(includeInactive: true)?.PlaceAt(teleportSceneObject.teleport.scene.position.ToVector(), Vector3.Zero);
        });
        Step("link room", () =>
        {
            if (!sentByGetLinkData) return;
            sentByGetLinkData = false;
            var room = getLinkDataRoom;
            var at = new Vector3(Strict(room.x), Strict(room.y), Strict(room.z));
            Runtime.FindObjectOfType<Player.ThirdPersonController>(includeInactive: true)?.PlaceAt(at, Vector3.Zero);
        });
        Step("analytics", () => { if (Session.WSClient.instance?.myAvatar is { } own) Session.PlayerMovementAnayticsData.instance?.Arm(own); });
        Step("walkers", () => Player.TakeScreenShot.instance?.GetAllNpcs());
        Step("joystick", () => Session.WSClient.instance?.ShowJoystickNow());
        Step("quality", () =>
        {
            if (Runtime.FindObjectOfType<QualityWrapper>(includeInactive: true) is not { } quality) return;
            quality.SetQualityFormMobileDevices();
            // The new scene's models follow the quality the visitor chose, not only the first scene's.
            quality.CheckGlbQuality(quality.renderQualityValue);
        });
        Step("permissions", () => Player.PermissionsController.instance?.SetPermissions(s));
        // The bar sits on the emote panel, which stays closed (and its controller unwoken) until first opened.
        Step("emotes", () => Runtime.FindObjectOfType<Session.EmoteUIController>(includeInactive: true)?.SetScene(s));
        Step("widgets", () => Widgets.SceneWidgets.SceneReady(this));
        Step("forms", () =>
        {
            Services.EformsHandler.Instance?.SetEforms(s);
            Services.EformsHandler.Instance?.SetComplexEforms(s);
        });
        Step("pins", () => Runtime.FindObjectOfType<Services.PinHandler>(includeInactive: true)?.InstantiateOldPinsAndSetLocation());
        Step("avatar creator", () => externalItem.AddRange(Templates.AvatarCreatorStudio.Build()));
        Step("stories", () => Runtime.FindObjectOfType<Interactions.StoriesController>(includeInactive: true)?.GetStories());
        Step("between hours", () =>
        {
            isSceneLoadedCompletely = true;
            foreach (var loader in Runtime.FindObjectsOfType<BetweenHoursModelLoader>(includeInactive: true)) loader.SetRendering();
        });
        // The models marked static when they loaded (distance culling) draw from meshes combined by material.
        Step("static batching", () => StaticBatching.Combine(objects.Where(o => o.IsAlive()).Select(o => o!), onlyMarkedStatic: true, s.sceneID ?? "scene"));
    }

    static float Strict(string? text) => float.Parse(text ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);

    static void Step(string name, System.Action step)
    {
        try { step(); }
        catch (Exception e) { DebugController.LogWarning("Scene hand-over (" + name + "): " + e.Message); }
    }

    void BrightenEmissives(Node?[] objects)
    {
        foreach (var node in objects)
        {
            if (!node.IsAlive() || node!.GetComponent<ModelLoader>() is not { } loader) continue;
            if (loader.s?.type is "Vegetation" or "vegetation") continue;
            try
            {
                foreach (var renderer in node.GetComponentsInChildren<Renderer>(includeInactive: false))
                {
                    if (!renderer.Enabled) continue;
                    if (renderer.SharedMaterial is { } m && m.Name.Contains("_emissive", StringComparison.Ordinal) && !Brightened.TryGetValue(m, out _))
                    {
                        Brightened.Add(m, this);
                        var e = m.GetColor("emissiveFactor");
                        m.SetColor("emissiveFactor", new Color(e.R * EmissiveFactor, e.G * EmissiveFactor, e.B * EmissiveFactor, e.A * EmissiveFactor));
                    }
                    if (renderer.Node.Name.Contains("collider", StringComparison.Ordinal)) renderer.Enabled = false;
                }
            }
            catch (Exception e) { DebugController.LogWarning("Scene materials of " + node.Name + ": " + e.Message); }
        }
    }

    void SpawnPlacement(sceneResponse s)
    {
        var isAdmin = SessionIdentity.UserID.Length > 0 && SessionIdentity.UserID == s.createdBy;
        var p = isAdmin ? s.adminSpawnPoints : s.spawnPoints;
        var position = ParseVector3(p.x, p.y, p.z, Vector3.Zero);
        var rotation = ParseVector3(p.rotateX, p.rotateY, p.rotateZ, Vector3.Zero);
        int a = spawnRandom.Next(-2, 2), b = spawnRandom.Next(-2, 2);
        var plane = CreateInvisiblePlaneAt(new Vector3(position.X + a, position.Y - 0.2f, position.Z + b));
        int c = spawnRandom.Next(-2, 2), d = spawnRandom.Next(-2, 2);
        plane.Position = new Vector3(position.X + a + c, position.Y - 0.4f, position.Z + b + d);
        if (plane.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        externalItem.Add(plane);
        arrivalPoint = new Vector3(position.X + a + c, position.Y - 0.2f, position.Z + b + d);
        Player.SpawnPositionController.Arrive(arrivalPoint, rotation, isAdmin, p.sitOnSpawnPoint, p.lockMovement);
        DebugController.Log(isAdmin ? AdminLoggedIn : VisitorLoggedIn);
    }

    /// <summary>Three decimal texts; an axis that does not parse takes its default.</summary>
    public static Vector3 ParseVector3(string? x, string? y, string? z, Vector3 fallback)
    {
        static float Read(string? t, float d) => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : d;
        return new Vector3(Read(x, fallback.X), Read(y, fallback.Y), Read(z, fallback.Z));
    }

    /// <summary>A plane the player stands on: its collider stays, its renderer is off.</summary>
    public Node CreateInvisiblePlaneAt(Vector3 position)
    {
        var plane = Primitives.Create(PrimitiveType.Plane);
        plane.Name = "SpawnPlane";
        plane.Position = position;
        if (plane.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        return plane;
    }

    static void CloseSignInScreens()
    {
        try
        {
            var login = HandleLogin.Instance;
            if (login == null) return;
            if (login.popUpWindow is { ActiveSelf: true } pop) pop.SetActive(false);
            if (login.handleLoginTween is { ActiveSelf: true } tween) tween.SetActive(false);
            if (login.sceneLoading is { ActiveSelf: true } loading) loading.SetActive(false);
            foreach (var cover in new[] { "Background", "Title" }) login.Node.Find(cover)?.SetActive(false);
        }
        catch (Exception) { }
    }
}
