using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.CameraRig;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.Tweens;

namespace Venue.Client.Session;

// The own avatar road ("Main_Avatar" through the own queue) and the other users' twins.
public sealed partial class WSClient
{
    /// <summary>Seconds a model download may take before the avatar counts as failed.</summary>
    public const float AvatarLoadTimeout = 60f;
    /// <summary>Failed loads of one record that are tried again before the user is given up.</summary>
    public const int AvatarRetries = 2;
    public static readonly Vector3 ParkingPoint = new(5000, 5000, 5000);

    public string avtarImageUrl = "";
    public string newAvatarURL = "";
    /// <summary>True while the latest started load is a glTF load (own product avatar), false for the avatar service.</summary>
    public bool isExternalAvatar;
    public Vector3 myAvatarOldPosition = ParkingPoint;
    /// <summary>The loading effect of an avatar change, until the new avatar has finished.</summary>
    public Node? vfxObject;
    public Camera? m_MainCamera;
    public bool agentLoggedIn;
    /// <summary>Templates of the own player and of the twins.</summary>
    public string playerPrefab = Templates.PlayerTemplate.PlayerName, otherPlayerPrefab = Templates.PlayerTemplate.TwinName;
    /// <summary>Users whose twin is being loaded (a copy: the set itself is guarded, the socket thread reads it).</summary>
    public IReadOnlyCollection<string> loadingUsers { get { lock (_loadingUsers) return _loadingUsers.ToArray(); } }
    readonly HashSet<string> _loadingUsers = new(StringComparer.Ordinal);

    /// <summary>The twin each loading user's load works on (main thread only).</summary>
    readonly Dictionary<string, Node> _loadingTwins = new(StringComparer.Ordinal);

    bool IsLoading(string key) { lock (_loadingUsers) return _loadingUsers.Contains(key); }
    void MarkLoading(string key) { lock (_loadingUsers) _loadingUsers.Add(key); }

    void DoneLoading(string key)
    {
        _loadingTwins.Remove(key);
        lock (_loadingUsers) _loadingUsers.Remove(key);
    }

    /// <summary>The end of one load: the mark goes unless a newer load of the same user holds it.</summary>
    void DoneLoading(string key, Node entity)
    {
        if (_loadingTwins.TryGetValue(key, out var current) && !ReferenceEquals(current, entity)) return;
        DoneLoading(key);
    }

    /// <summary>A user who leaves while its twin loads: the twin goes, so the load ends without showing it.</summary>
    void DropLoadingTwin(string key)
    {
        if (_loadingTwins.TryGetValue(key, out var twin) && twin.IsAlive()) Runtime.Destroy(twin);
        DoneLoading(key);
    }

    /// <summary>The own avatar's model URL as given, before the view-variant rewrite.</summary>
    string _ownAvatarSource = "";

    static readonly Regex ViewVariant = new(@"(avatar-)([\w\d]+)", RegexOptions.CultureInvariant);

    /// <summary>Queues the own "Main_Avatar" record; the pump hands it to the avatar road.</summary>
    partial void loadMainAvatarNow(string name, string avatarUrl, string orgName, string jobTitle)
    {
        if (avatarUrl == null) throw new ArgumentNullException(nameof(avatarUrl));
        // The scene build passes the view variant it finds in the path: the model is still the one first
        // given, else every scene change would add another "vr-" to the address.
        if (_ownAvatarSource.Length > 0 && avatarUrl == UpdateAvatarUrl(_ownAvatarSource)) avatarUrl = _ownAvatarSource;
        _ownAvatarSource = avatarUrl;
        myAvatarPath = UpdateAvatarUrl(avatarUrl);
        myAvatarName = name ?? "";
        myAvatarGUID = getAvatarIDFromURL(avatarUrl);
        var c = getMainAvatarJSON(myAvatarName, myAvatarGUID, avatarUrl, orgName ?? "", jobTitle ?? "")
            ?? throw new InvalidOperationException("the own avatar record could not be made");
        avtarImageUrl = c.userpic;
        if (isExternalAvatar)
        {
            c.position.sync_X = PositionLine.Number(myAvatarOldPosition.X);
            c.position.sync_Y = PositionLine.Number(myAvatarOldPosition.Y);
            c.position.sync_Z = PositionLine.Number(myAvatarOldPosition.Z);
        }
        Enqueue(c);
    }

    /// <summary>The view variant of an avatar file: "avatar-" followed by letters and digits gains "vr-".</summary>
    public static string UpdateAvatarUrl(string url) => ViewVariant.Replace(url ?? "", "$1vr-$2");

    /// <summary>The last path segment without ".glb".</summary>
    public static string getAvatarIDFromURL(string url)
    {
        try { return (url ?? "").Split('/')[^1].Replace(".glb", "", StringComparison.Ordinal); }
        catch (Exception e)
        {
            DebugController.LogError("getAvatarIDFromURL:" + e.Message);
            return "";
        }
    }

    public CommRequest? getMainAvatarJSON(string name, string id, string avatarUrl, string orgName, string jobTitle) => Build(nameof(getMainAvatarJSON), () => new CommRequest
    {
        type = "Avatar", subtype = "Main_Avatar", from = "AGENT", to = id, userID = UserID, userType = "",
        username = name, orgName = orgName, designation = jobTitle,
        avatarURL = avatarUrl, userpic = avatarUrl.Replace(".glb", ".png", StringComparison.Ordinal),
        room = "Meeting", sessionID = sessionID, sceneID = sceneID, RefID = RefID, source = source, timestamp = Now(),
    });

    /// <summary>The answer to a newcomer's "Enter": the own avatar and where it stands.</summary>
    public CommRequest? getNewAvatarReplyMessage(string to, string name, string id, string avatarUrl, position p) => Build(nameof(getNewAvatarReplyMessage), () => new CommRequest
    {
        type = "Enter_Reply", from = UserID, to = to, userID = UserID, userType = "",
        username = myAvatarName, orgName = OrgName, designation = designation,
        userpic = AvatarApiBase() + myAvatarGUID + ".png", avatarURL = AvatarApiBase() + myAvatarGUID + ".glb",
        room = "Meeting", position = p, sessionID = sessionID, sceneID = sceneID, RefID = RefID, source = source, timestamp = Now(),
    });

    /// <summary>An "Enter" made from a movement record of a user without a twin (queued, never sent).</summary>
    public CommRequest getNewAvatarMessageMovingButNotAvailable(CommRequest c)
    {
        var e = new CommRequest
        {
            type = "Enter", from = c.from, to = c.to, username = c.username, userID = c.userID, userpic = c.userpic,
            userType = c.userType, avatarURL = c.avatarURL, room = c.room, WebRTCID = c.WebRTCID,
            sessionID = sessionID, sceneID = sceneID, RefID = RefID, source = source, timestamp = Now(),
        };
        e.position.x = c.position.x;
        e.position.y = c.position.y;
        e.position.z = c.position.z;
        return e;
    }

    // ---- URL kinds ----

    public static bool IsZarelURL(string url)
    {
        if (string.IsNullOrEmpty(url)) { DebugController.LogWarning("Avatar URL is null or empty."); return false; }
        return IsUnder(url, Configurations.Join(Configurations.baseURL, "sceneAssets/"));
    }

    /// <summary>
    /// Whether <paramref name="url"/> lies under <paramref name="prefix"/>: the same scheme, host and port, and a path
    /// that starts with the prefix's. Text of the prefix elsewhere in the address (a query, another host) does not count.
    /// </summary>
    public static bool IsUnder(string url, string prefix)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !Uri.TryCreate(prefix, UriKind.Absolute, out var p)) return false;
        return u.Scheme == p.Scheme && string.Equals(u.IdnHost, p.IdnHost, StringComparison.OrdinalIgnoreCase) && u.Port == p.Port
            && u.AbsolutePath.StartsWith(p.AbsolutePath, StringComparison.Ordinal);
    }

    /// <summary>The outside avatar service's API form ("…/v1/avatars/"), from the service's API base setting.</summary>
    public static string ServiceApiForm() => ReadyPlayerMeController.ApiBase() + "/v1/avatars/";

    /// <summary>The outside avatar service's model-host form, the model-host prefix setting.</summary>
    public static string ServiceModelForm() => ReadyPlayerMeController.ModelHostPrefix();

    /// <summary>The second avatar service's API host prefix, a setting (the local stand-in by default).</summary>
    public static string AvaturnApiPrefix()
    {
        var setting = DeploymentSettings.Current.avaturnApiPrefix;
        return string.IsNullOrEmpty(setting) ? Configurations.Join(Configurations.baseURL, "avaturnservice/") : setting;
    }

    /// <summary>An avatar of the second avatar service: a model URL under its API host prefix.</summary>
    public static bool IsAvaturnURL(string url) => !string.IsNullOrEmpty(url) && IsUnder(url, AvaturnApiPrefix());

    public static bool IsReadyPlayerMeAPIURL(string url)
    {
        if (string.IsNullOrEmpty(url)) { DebugController.LogWarning("Avatar URL is null or empty."); return false; }
        return IsUnder(url, ServiceApiForm());
    }

    public static bool IsReadyPlayerMeModelURL(string url)
    {
        if (string.IsNullOrEmpty(url)) { DebugController.LogWarning("Avatar URL is null or empty."); return false; }
        return IsUnder(url, ServiceModelForm());
    }

    public static string TransformToReadyPlayerMeAPIURL(string url)
    {
        if (string.IsNullOrEmpty(url)) { DebugController.LogError("Avatar URL is null or empty. Cannot transform."); return ""; }
        if (url.Contains(ServiceModelForm(), StringComparison.Ordinal)) return url.Replace(ServiceModelForm(), ServiceApiForm(), StringComparison.Ordinal);
        if (url.Contains("avatar-", StringComparison.Ordinal)) return url.Replace("avatar-", "", StringComparison.Ordinal);
        DebugController.LogWarning("Avatar URL is not a Ready Player Me Model URL. Returning original URL.");
        return url;
    }

    // ---- Records ----

    /// <summary>"Avatar", "Enter" and "Enter_Reply" records by subtype.</summary>
    public void handleAvatar(CommRequest c)
    {
        try
        {
            switch (c.subtype)
            {
                case "New": handleNewAvatar(c); break;
                case null or "":
                    DebugController.Log("Empty String");
                    handleNewAvatar(c);
                    break;
                case "Move": handleAvatarMovement(c); break;
                case "Main_Avatar":
                    DropTwinsOfAnotherScene();
                    loadMainAvatarEx(c);
                    ProcessStoredMessages();
                    break;
            }
        }
        catch (Exception e)
        {
            DebugController.LogError("handleAvatar: " + e.Message);
        }
    }

    /// <summary>Chooses the own avatar's loader by the kind of its URL.</summary>
    public void loadMainAvatarEx(CommRequest c)
    {
        m_MainCamera = Camera.Main;
        try
        {
            if (string.IsNullOrEmpty(c.avatarURL)) throw new ArgumentException("Avatar URL is null or empty.");
            if (IsAvaturnURL(c.avatarURL)) LoadAvaturnAvatar(c, Vector3.Zero);
            else if (IsZarelURL(c.avatarURL)) HandleZRLAvatar(c, Vector3.Zero);
            else
            {
                DebugController.Log("Unknown avatar type, trying Ready Player Me...");
                LoadReadyPlayerMeAvatar(c, Vector3.Zero);
            }
        }
        catch (Exception e)
        {
            DebugController.LogErrorFormat("Primary avatar load failed for user {0}: {1}", c.userID, e.Message);
            try { LoadReadyPlayerMeAvatar(c, Vector3.Zero); }
            catch (Exception again)
            {
                DebugController.LogErrorFormat("Ready Player Me fallback also failed for user {0}: {1}", c.userID, again.Message);
            }
        }
    }

    /// <summary>
    /// The own player: the one standing (the scene build may already have placed it), else a new one from the
    /// template, parked until the spawn places it. It is the node every other part reads as the own avatar.
    /// </summary>
    Node OwnPlayer()
    {
        if (myAvatar.IsAlive() && myAvatar!.GetComponent<ThirdPersonController>() != null) return myAvatar;
        var player = Runtime.Templates.Instantiate(playerPrefab) ?? throw new InvalidOperationException("no player template '" + playerPrefab + "'");
        player.KeepAcrossScenes = true;
        player.GetComponent<ThirdPersonController>()?.Park();
        myAvatar = player2 = player;
        Widgets.ParticleSystemHandler.instance?.SetAudioAndPartilcesWithAvatar(player);
        return player;
    }

    /// <summary>Own product avatar: the glTF road onto the own player.</summary>
    public void HandleZRLAvatar(CommRequest c, Vector3 position)
    {
        var player = OwnPlayer();
        SetupPlayerCamera(player);
        isExternalAvatar = true;
        StartRoutine(LoadZARELAvatar(c.avatarURL, player, position, c));
    }

    /// <summary>
    /// An avatar of the second avatar service: its model URL is loaded as it is, by the glTF road of the own product
    /// avatars (the other service's rewrite would turn it into an address of that service). The own player is kept,
    /// with its camera-feed peer, as on every own load here.
    /// </summary>
    public void LoadAvaturnAvatar(CommRequest c, Vector3 position)
    {
        if (IsAvaturnURL(c.avatarURL)) HandleZRLAvatar(c, position);
    }

    /// <summary>Another user's product avatar: the glTF road onto the twin.</summary>
    public void HandleZRLAvatar(CommRequest c, Node twin)
    {
        isExternalAvatar = true;
        StartRoutine(LoadZARELAvatar(c.avatarURL, twin, Vector3.Zero, c));
    }

    /// <summary>Outside avatar service: the URL in the service's API form, loaded onto the own player.</summary>
    public void LoadReadyPlayerMeAvatar(CommRequest c, Vector3 position)
    {
        isExternalAvatar = false;
        string api = ServiceApiForm(), model = ServiceModelForm();
        var url = c.avatarURL ?? "";
        if (url.Contains(api, StringComparison.Ordinal) && !url.Contains(api + "avatar-", StringComparison.Ordinal)) { }
        else if (url.Contains(model, StringComparison.Ordinal))
        {
            url = url.Replace(model, api, StringComparison.Ordinal);
            if (url.Contains("avatar-", StringComparison.Ordinal)) url = api + url.Split('-')[^1];
        }
        else url = api + url.Split('-')[^1] + (guestLoadingNow ? ".glb" : "");
        c.avatarURL = url;
        LoadAvatarFromURL(c, position);
    }

    public void LoadAvatarFromURL(CommRequest c, Vector3 position)
    {
        try
        {
            newAvatarURL = c.avatarURL;
            var player = OwnPlayer();
            SetupPlayerCamera(player);
            StartRoutine(LoadModel(c.avatarURL, player, c, external: false));
        }
        catch (Exception e)
        {
            DebugController.LogErrorFormat("Error loading avatar from URL: {0}", e.Message);
        }
    }

    /// <summary>The glTF road: download, wait for the model, finish it; the own avatar is then announced.</summary>
    public IEnumerator LoadZARELAvatar(string avatarURL, Node player, Vector3 position, CommRequest c)
    {
        isExternalAvatar = true;
        if (string.IsNullOrEmpty(avatarURL))
        {
            DebugController.LogError("Avatar URL is null or empty!");
            LoadFailed(c, player, "no avatar URL");
            yield break;
        }
        yield return LoadModel(avatarURL, player, c, external: true);
    }

    /// <summary>Loads a model into a holder node, within the time-out, then runs the finishing step.</summary>
    IEnumerator LoadModel(string url, Node entity, CommRequest c, bool external)
    {
        var model = new Node("AvatarModel " + getNameFromUserID(c.userID));
        var loader = model.AddComponent<GltfImport>();
        loader.Begin(url);
        float waited = 0;
        while (entity.IsAlive() && loader.IsAlive() && !loader.IsDone && waited < AvatarLoadTimeout)
        {
            waited += Venue.Engine.Loop.Time.DeltaTime;
            yield return null;
        }
        if (entity.IsAlive() && (!loader.IsAlive() || !loader.IsDone || loader.Error.Length > 0 || model.ChildCount == 0))
        {
            var why = !loader.IsAlive() ? "the loader is gone" : !loader.IsDone ? "time-out after " + AvatarLoadTimeout.ToString(CultureInfo.InvariantCulture) + " s" : loader.Error;
            DebugController.LogError("Avatar loading failed: " + url + ": " + why);
            if (model.IsAlive()) Runtime.Destroy(model);
            LoadFailed(c, entity, why);
            yield break;
        }
        yield return Wait.Seconds(2);
        if (!entity.IsAlive() || !model.IsAlive())
        {
            DebugController.LogError("Avatar model or its player went away while loading: " + url);
            if (model.IsAlive()) Runtime.Destroy(model);
            DoneLoading(getNameFromUserID(c.userID), entity);
            yield break;
        }
        bool own = c.subtype == "Main_Avatar" && c.userID == UserID;
        isExternalAvatar = external;
        OnAvatarLoaded(model, c, entity, own ? entity.Position : ParsePosition(c.position));
        DoneLoading(getNameFromUserID(c.userID), entity);
        if (!own) yield break;
        // Only the own avatar is announced: a twin's load must not make this client enter again.
        ValidateSceneAndRefID(c);
        var enter = getNewAvatarMessage("", url, c.avatarURL, SyncPositionStart);
        if (enter != null) SendMessage(ToJson(enter));
        _announcedScene = sceneID;
        _enteredElsewhere = false;
        MainProcessStarted();
    }

    /// <summary>The scene the own avatar was last announced in.</summary>
    string _announcedScene = "";

    /// <summary>The connection was closed for an enter of the same visitor elsewhere; the next own announce clears it.</summary>
    bool _enteredElsewhere;

    /// <summary>
    /// A connection opened again during a visit. The server said "Leave" for the one that closed, so the others
    /// dropped this visitor's twin, and it took the new one in at the sign-in's scene, so this client heard that
    /// scene's lines and the others' twins stood still here: the own "Enter" again, from where the avatar stands
    /// now, takes the connection back into the visit's scene and has the others make the twin again and answer;
    /// the own line follows it.
    /// </summary>
    void EnterAgain()
    {
        // Closed because the same visitor entered from another client: entering again would close that one in turn.
        if (_enteredElsewhere) return;
        if (!_isMainProcessStarted || !myAvatar.IsAlive() || _announcedScene.Length == 0 || _announcedScene != sceneID) return;
        var enter = getNewAvatarMessage("", "", "", myAvatar!.Position);
        if (enter == null) return;
        var inputs = myAvatar.GetComponent<StarterAssetsInputs>();
        enter.position.isSitting = inputs?.isSitting ?? false;
        DebugController.Log("Entering the scene again on the new connection");
        SendMessage(ToJson(enter));
        var height = myAvatar.GetComponent<Venue.Engine.Physics.CharacterController>()?.Height ?? inputs?.height ?? ThirdPersonController.StandingHeight;
        RelayPosition(Vector2.Zero, inputs?.move ?? Vector2.Zero, inputs?.jump ?? false, inputs?.sprint ?? false, enter.position.isSitting, height, inputs?.isMovementPressed ?? false);
    }

    /// <summary>
    /// The own avatar enters another scene: the other users' twins are of the scene left (its visitors send
    /// no "Leave" to someone who is gone), so they go; the new scene's visitors answer the coming "Enter".
    /// </summary>
    void DropTwinsOfAnotherScene()
    {
        if (_announcedScene.Length == 0 || _announcedScene == sceneID) return;
        for (int i = avatarList.Count - 1; i >= 0; i--)
        {
            var node = avatarList[i];
            if (node.IsAlive() && ReferenceEquals(node, myAvatar)) continue;
            avatarList.RemoveAt(i);
            if (i < avatarList_Names.Count) avatarList_Names.RemoveAt(i);
            if (node.IsAlive()) Runtime.Destroy(node);
        }
        foreach (var key in _loadingTwins.Keys.ToList()) DropLoadingTwin(key);
        inLoading.Clear();
    }

    /// <summary>A failed load: the own avatar stays as it is; a twin is removed and its record tried again, at most twice.</summary>
    void LoadFailed(CommRequest c, Node entity, string why)
    {
        if (c.subtype == "Main_Avatar")
        {
            // The player keeps its old avatar: the effect goes and the camera comes back to it.
            if (vfxObject.IsAlive() && myAvatar.IsAlive()) HandleVFXObject(myAvatar!);
            return;
        }
        var key = getNameFromUserID(c.userID);
        DoneLoading(key);
        if (entity.IsAlive() && !avatarList.Contains(entity)) Runtime.Destroy(entity);
        c.retryCount++;
        if (c.retryCount <= AvatarRetries)
        {
            DebugController.Log("Retrying avatar loading...");
            Enqueue(c);
            return;
        }
        DebugController.LogWarningFormat("LoadAvatar failed after 3 attempts: {0}, {1}", why, c.avatarURL);
        inLoading.Remove(key);
    }

    public void ValidateSceneAndRefID(CommRequest c)
    {
        if (sceneID.Length == 0) sceneID = c.sceneID ?? "";
        if (RefID.Length == 0) RefID = c.RefID ?? "";
    }

    /// <summary>The follow camera watches the player's camera target.</summary>
    public void SetupPlayerCamera(Node player)
    {
        // During an avatar change the camera watches the loading effect until the new avatar stands.
        if (vfxObject.IsAlive()) return;
        var target = player.GetComponent<ThirdPersonController>()?.OrbitTarget;
        var follow = Runtime.Find("PlayerFollowCamera")?.GetComponent<VirtualCamera>();
        if (follow == null || target == null) return;
        follow.Follow = target;
        follow.LookAt = target;
    }

    /// <summary>Changes the own avatar to another model: "Leave" for the old one, then the own road again.</summary>
    public void NewProfileAvatar(string glbURL)
    {
        myAvatarOldPosition = ParkingPoint;
        newAvatarURL = glbURL ?? "";
        calledFromLoadAvatar = true;
        LeavePlease();
        Invoke(nameof(StartNewAvatarLoadingNow), 0f);
    }

    public void TestNewProfileAvatar() => NewProfileAvatar(newAvatarURL);

    /// <summary>Loads the new model onto the standing player, which keeps its place, camera and controls.</summary>
    public void StartNewAvatarLoadingNow()
    {
        vfxObject = LoaderEffect();
        if (ThirdPersonController.instance == null) return;
        loadMainAvatarNow(myAvatarName, newAvatarURL, OrgName, designation);
    }

    /// <summary>
    /// The loading effect 2 m above where the own player stands (it keeps its place through the change),
    /// growing in over 1 s while the camera watches it. It belongs to the scene, so a leave takes it too.
    /// </summary>
    Node? LoaderEffect()
    {
        var template = SceneManagement.instance?.VFXLoader ?? "";
        if (template.Length == 0 || !Runtime.Templates.Has(template)) return null;
        if (vfxObject.IsAlive()) Runtime.Destroy(vfxObject!);
        var at = (myAvatar.IsAlive() ? myAvatar!.Position : myAvatarOldPosition) + new Vector3(0, 2, 0);
        var effect = Runtime.Templates.Instantiate(template, at, Quaternion.Identity, null)!;
        effect.LocalScale = Vector3.Zero;
        Tween.Scale(effect, Vector3.One, 1f);
        SceneManagement.instance!.externalItem.Add(effect);
        if (FirstVirtualCamera() is { } camera) camera.Follow = camera.LookAt = effect;
        return effect;
    }

    VirtualCamera? FirstVirtualCamera() =>
        Runtime.Find("PlayerFollowCamera")?.GetComponent<VirtualCamera>() ?? Runtime.FindObjectOfType<VirtualCamera>();

    // ---- Other users ----

    /// <summary>The shown avatar of another user, by its node name (<see cref="getNameFromUserID"/>).</summary>
    public Node? AvatarNode(string key)
    {
        foreach (var n in avatarList)
            if (n.IsAlive() && n.Name == key && n.ActiveInHierarchy) return n;
        return null;
    }

    /// <summary>A newcomer or an answer: one twin per user, an answer to a newcomer's "Enter".</summary>
    public void handleNewAvatar(CommRequest c)
    {
        if (c.userID == UserID) return;
        var key = getNameFromUserID(c.userID);
        if (key.Length == 0) return;
        if (IsLoading(key) && c.type != "AgentEnter")
        {
            DebugController.Log("Avatar loading already in progress for user " + key + ". Skipping request.");
            return;
        }
        MarkLoading(key);
        try
        {
            var standing = AvatarNode(key);
            if (standing != null)
            {
                if (!string.IsNullOrEmpty(c.WebRTCID) && Runtime.Find(c.WebRTCID) is { } peer) peer.SetParent(standing, true);
                DoneLoading(key);
                return;
            }
            var twin = Runtime.Templates.Instantiate(otherPlayerPrefab) ?? throw new InvalidOperationException("no twin template '" + otherPlayerPrefab + "'");
            twin.KeepAcrossScenes = true;
            if (c.type == "AgentEnter") FaceOwnAvatar(twin);
            twin.Name = key;
            _loadingTwins[key] = twin;
            if (twin.GetComponent<StarterAssetInputsControlled>() is { } inputs) inputs.height = 1.8f;
            twin.SetActive(false);
            isExternalAvatar = false;
            if (string.IsNullOrEmpty(c.avatarURL)) DebugController.LogWarning("Unrecognized avatar URL format.");
            // The second service's avatars load as the platform's own, for the others as for their owner.
            else if (IsZarelURL(c.avatarURL) || IsAvaturnURL(c.avatarURL)) HandleZRLAvatar(c, twin);
            else if (IsReadyPlayerMeAPIURL(c.avatarURL) || IsReadyPlayerMeModelURL(c.avatarURL))
            {
                c.avatarURL = TransformToReadyPlayerMeAPIURL(c.avatarURL);
                StartRoutine(LoadModel(c.avatarURL, twin, c, external: false));
            }
            else
            {
                DebugController.LogWarning("Unrecognized avatar URL format.");
                // Nothing will load for this user: let a later record try again.
                Runtime.Destroy(twin);
                DoneLoading(key);
            }
            myAvatar?.GetComponent<StarterAssetsInputs>()?.RelayMessages();
            if (c.type == "Enter" && myAvatar.IsAlive())
            {
                var world = myAvatar!.Position;
                var p = new position
                {
                    sync_X = PositionLine.Number(world.X), sync_Y = PositionLine.Number(world.Y), sync_Z = PositionLine.Number(world.Z),
                    isSitting = myAvatar.GetComponent<StarterAssetsInputs>()?.isSitting ?? false,
                };
                DebugController.Log("Sending Enter Reply Message");
                var reply = getNewAvatarReplyMessage(c.userID, "", UserID, "", p);
                if (reply != null) SendMessage(ToJson(reply));
            }
        }
        catch (Exception e)
        {
            DebugController.LogError("Handle New Avatar : " + Json.ToJson(c, indented: true) + e.Message);
            DoneLoading(key);
        }
    }

    void FaceOwnAvatar(Node twin)
    {
        if (twin.GetComponent<ThirdPersonControlled>() is { } controlled) controlled.Enabled = false;
        if (!myAvatar.IsAlive()) return;
        twin.LookAt(myAvatar!.Position);
        var e = Coordinates.ToEuler(twin.LocalRotation);
        twin.LocalRotation = Coordinates.Euler(0, e.Y, 0);
    }

    static float F(string? text) => float.Parse(string.IsNullOrEmpty(text) ? "0" : text, NumberStyles.Float, CultureInfo.InvariantCulture);

    static Vector3 ParsePosition(position p)
    {
        try { return new Vector3(F(p.sync_X), F(p.sync_Y), F(p.sync_Z)); }
        catch (FormatException) { return Vector3.Zero; }
    }

    /// <summary>One movement record: every twin of the user takes it; a user without a twin is entered like a newcomer.</summary>
    partial void handleAvatarMovement(CommRequest c)
    {
        try
        {
            if (c.userID == UserID) return;
            var key = getNameFromUserID(c.userID);
            var twin = StepTwin(key);
            if (twin == null)
            {
                DebugController.Log("Message for Movement but no object available");
                // The newest line is kept: the twin still loading starts where the user stands now,
                // not where its enter record said (an enter can go out before its sender has arrived).
                bool known = inLoading.ContainsKey(key) || IsLoading(key);
                inLoading[key] = c;
                if (known)
                {
                    DebugController.Log("Key is already present for avatar.name");
                    return;
                }
                Enqueue(getNewAvatarMessageMovingButNotAvailable(c));
                return;
            }
            var p = c.position;
            var move = new Vector2(F(p.x), F(p.y));
            var at = new Vector3(F(p.sync_X), F(p.sync_Y), F(p.sync_Z));
            var euler = new Vector3(F(p.x_rot), F(p.y_rot), F(p.z_rot));
            if (TwinIsOnlyOne)
            {
                twin.GetComponent<StarterAssetInputsControlled>()?.Receive(move, at, euler, p.jump, p.sprint, p.isSitting, p.height);
                return;
            }
            foreach (var node in avatarList)
            {
                if (!node.IsAlive()) { DebugController.Log("It is a null value : OOPPPPPS"); continue; }
                if (node.Name != key) continue;
                node.GetComponent<StarterAssetInputsControlled>()?.Receive(move, at, euler, p.jump, p.sprint, p.isSitting, p.height);
            }
        }
        catch (Exception e)
        {
            DebugController.LogError("HandelMovement:" + e.Message);
        }
    }

    /// <summary>A user left: its twin and its name go, at the same place in both lists.</summary>
    public void handleAvatarLeave(CommRequest c)
    {
        try
        {
            if (c.userID == UserID) return;
            ForgetStoredEnters(c.userID);
            var key = getNameFromUserID(c.userID);
            DropLoadingTwin(key);
            DebugController.Log("Finding the user who is leaving its object");
            for (int i = 0; i < avatarList.Count; i++)
            {
                var node = avatarList[i];
                if (!node.IsAlive() || node.Name != key) continue;
                avatarList.RemoveAt(i);
                if (i < avatarList_Names.Count) avatarList_Names.RemoveAt(i);
                Runtime.Destroy(node);
                break;
            }
            inLoading.Remove(key);
        }
        catch (Exception e)
        {
            DebugController.LogError("handleAvatarLeave: " + e.Message);
        }
    }

    public bool AvatarExists(string name)
    {
        if (string.IsNullOrEmpty(name)) { DebugController.LogWarning("Avatar name is null or empty."); return false; }
        if (avatarList_Names.Contains(name)) return true;
        DebugController.LogWarning("Avatar with name " + name + " not found in the list.");
        return false;
    }

    /// <summary>An agent addressed to this user enters, 2 units in front of the user when it gives no place.</summary>
    public void AgentEnter(CommRequest c)
    {
        try
        {
            if (c.to != UserID)
            {
                DebugController.Log("Returning not finding the TO id " + c.to);
                return;
            }
            var p = c.position;
            if (p.x == "" && p.y == "" && p.z == "" && myAvatar.IsAlive())
            {
                var at = myAvatar!.Position + 2 * myAvatar.Forward;
                p.sync_X = PositionLine.Number(at.X); p.sync_Y = PositionLine.Number(at.Y); p.sync_Z = PositionLine.Number(at.Z);
            }
            else
            {
                p.sync_X = p.x; p.sync_Y = p.y; p.sync_Z = p.z;
            }
            ShowAgentTeleport(c.username, true);
            agentLoggedIn = true;
            // A second record of the same agent must not make a second twin.
            if (AvatarNode(getNameFromUserID(c.userID)) != null || IsLoading(getNameFromUserID(c.userID))) return;
            handleNewAvatar(c);
        }
        catch (Exception e)
        {
            DebugController.LogError("AgentEnter: " + e.Message);
        }
    }

    /// <summary>The contact cards of the attending agent offer "Go to" while it is here.</summary>
    void ShowAgentTeleport(string? username, bool on)
    {
        foreach (var card in Runtime.FindObjectsOfType<ContactInternalComponents>(includeInactive: true))
            if (card.userName?.Text == (username ?? "") && card.teleportButton != null) card.teleportButton.Node.SetActive(on);
    }

    /// <summary>The agent addressed to this user leaves with its splash.</summary>
    public IEnumerator AgentLeave(CommRequest c)
    {
        if (c.to != UserID)
        {
            DebugController.Log("Returning not finding the to id " + c.to);
            yield break;
        }
        try { ShowAgentTeleport(c.username, false); }
        catch (Exception e) { DebugController.LogError("AgentLeave: " + e.Message); }
        var key = getNameFromUserID(c.userID);
        var node = AvatarNode(key);
        if (node != null)
        {
            node.GetComponent<EmoteControlled>()?.splash?.SetActive(true);
            yield return Wait.Seconds(1);
            int i = avatarList.IndexOf(node);
            if (i >= 0)
            {
                avatarList.RemoveAt(i);
                if (i < avatarList_Names.Count) avatarList_Names.RemoveAt(i);
            }
            if (node.IsAlive()) Runtime.Destroy(node);
        }
        agentLoggedIn = false;
    }

    /// <summary>Another user's emote plays on that user's avatar.</summary>
    public void HandleGesture(CommRequest c)
    {
        try
        {
            // The own emote has played already; only the others' are replayed here.
            if (c.from == UserID) return;
            var node = AvatarNode(getNameFromUserID(c.userID)) ?? throw new InvalidOperationException("no avatar for the gesture of " + c.userID);
            var emote = node.GetComponent<EmoteControlled>() ?? throw new InvalidOperationException("the avatar of " + c.userID + " plays no emotes");
            emote.StartRoutine(emote.PlayEmoteAnimations(c.chatMessage ?? ""));
        }
        catch (Exception e)
        {
            DebugController.LogError("HandleGestures: " + e.Message);
        }
    }

    /// <summary>An invitation for this visitor opens the popup.</summary>
    public void handleAvatarMeeting(CommRequest c)
    {
        try
        {
            var popup = Runtime.FindObjectOfType<handleInviteMessage>(includeInactive: true) ?? throw new InvalidOperationException("no invitation popup");
            popup.c = c;
            popup.myAvatar = myAvatar;
            // Enabling again rebinds the buttons for the newer invitation.
            popup.Enabled = false;
            popup.Enabled = true;
        }
        catch (Exception e)
        {
            DebugController.LogError("handleAvatarMeeting: " + e.Message);
        }
    }
}
