using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Assets;
using Venue.Engine.Net;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Games;

/// <summary>
/// A dartboard, one controller per darts object (on its node): loads the darts package, builds the board
/// with a holder of three darts a side, counts the throws of a side, submits its total and
/// replays the other client's darts in a game for two.
/// </summary>
public sealed class DartsController : Component, IGameBoard
{
    public const string GameKey = "DartsGame", RightKey = "DartsGameRight", LeftKey = "DartsGameLeft";
    public const string RightSide = "PlayerRightSide", LeftSide = "PlayerLeftSide";
    public const string Package = "dartboardassetbundle";
    public static readonly string[] TemplateNames = ["dartboard", "playerdartsholder", "enemydartsholder", "reddart", "greendart", "dartspawnpoint"];
    public const string RedDartName = "RedDart(Clone)", GreenDartName = "GreenDart(Clone)";
    public const string PlayerDartHolderName = "PlayerDartHolder", EnemyDartHolderName = "EnemyDartHolder";
    public const string WaitMessage = "Wait For Second Player";

    /// <summary>Points of a zone: drawn from Low up to, not including, High.</summary>
    public static readonly IReadOnlyDictionary<string, (int Low, int High)> Zones = new Dictionary<string, (int, int)>(StringComparer.Ordinal)
    {
        ["DoubleRing"] = (0, 4), ["TripleRing"] = (0, 4),
        ["OuterWhite"] = (5, 9), ["OuterBlack"] = (5, 9),
        ["InnerDoubleRing"] = (10, 11), ["InnerTripleRing"] = (10, 11),
        ["InnerWhite"] = (12, 15), ["InnerBlack"] = (12, 15),
        ["OuterBullseye"] = (16, 17), ["InnerBullseye"] = (18, 19),
    };

    public sceneObject? sceneObject;
    public string _numberOfPlayer = "", playerCount = "", playerNum = "";
    public float[] DartsPosition = new float[3], DartsSize = [1, 1, 1], DartsRotation = new float[3];

    public NodeTemplate? DartBoardPrefab, DartSpawnPoint;
    public NodeTemplate?[] DartsHolder = new NodeTemplate?[2], DartPrefab = new NodeTemplate?[2];

    public Node? DartBoard, PlayerDartHolder, EnemyDartHolder, PlayerThrowBtn, RightSideThrowBtn, EnemyThrowBtn, LeftSideThrowBtn, Player;
    public DartBoardComponents? DBC;
    /// <summary>Where a replayed dart starts: made with each board, 2.8 m in front of it and level with the bull.</summary>
    public Node? DartSpawner;
    public static readonly Vector3 SpawnerOffset = new(0, 0.1f, -2.8f);
    public static readonly Vector3 RightHolderOffset = new(0.5f, 0.05f, -3f), LeftHolderOffset = new(-0.5f, 0.05f, -3f);
    public float ForwardX = 0.3f, ForwardY = 0.3f;
    public int TotalAttempts = 3;

    public int PlayerAttempt, EnemyAttempt, TotalScore, PlayerDartsCount = 3, EnemyDartsCount = 3;
    public bool IsRightButtonPressed, IsNameSet, isReady, isSessionDelete = true, foundGlb;
    /// <summary>The side's total is on its way to the server: it goes once a game.</summary>
    public bool isSubmitting;
    public string _ServerSessionID = "", _serverSessionID = "", otherPlayerName = "", checkPLyerSide = "", PlayerName = "";
    /// <summary>The opponent of this game: the first other user whose darts message came since the last reset.</summary>
    public string otherPlayerUserID = "";
    public GameController? gameController;
    /// <summary>The darts resting in each holder (0 right, 1 left), by slot.</summary>
    public readonly Node?[][] HolderDarts = [new Node?[3], new Node?[3]];
    public Random random = new();

    public string ObjectId => sceneObject?._id ?? "";

    protected override void Awake() => RegisterParts();

    /// <summary>The board's own parts (its holders, its darts) lead to its controller; a loose node to the scene's first.</summary>
    public static DartsController? Of(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<DartsController>() is { } own) return own;
            if (n.GetComponent<DartAim>()?.Controller is { } controller) return controller;
        }
        return node.Runtime.FindObjectOfType<DartsController>();
    }

    /// <summary>
    /// The boards a relayed message plays on: the one whose game the message's session is, else (a game
    /// announced before this client took part) every board for two.
    /// </summary>
    public static List<DartsController> BoardsFor(Venue.Engine.Loop.Runtime runtime, CommRequest c)
    {
        var boards = runtime.FindObjectsOfType<DartsController>();
        var hub = GameController.instance;
        var holder = c.ExtraData.Length == 0 ? null : boards.FirstOrDefault(b => b._serverSessionID == c.ExtraData
            || (hub != null && hub._sessionID == c.ExtraData && ReferenceEquals(hub.dartController, b)));
        return holder != null ? [holder] : boards.Where(b => b._numberOfPlayer == "2").ToList();
    }

    /// <summary>The component types the darts package may name.</summary>
    public static void RegisterParts()
    {
        ComponentTypes.Register<DartBoardComponents>();
        ComponentTypes.Register<Dart>();
        ComponentTypes.Register<DartSpeedBooster>();
        ComponentTypes.Register<DartGameButton>();
        ComponentTypes.Register<DartGameRightButton>();
        ComponentTypes.Register<DartGameLeftButton>();
        ComponentTypes.Register<Rigidbody>();
        ComponentTypes.Register<SphereCollider>();
        ComponentTypes.Register<BoxCollider>();
        ComponentTypes.Register<TextMesh>();
    }

    static GameController? Hub => GameController.instance;

    // ---------------- set-up ----------------

    /// <summary>Started on the hub when scene loading reaches the darts object.</summary>
    public IEnumerator CreateDartBoard(sceneObject s, Node node, string? NumOfPlayer)
    {
        _ = node;
        yield return Wait.EndOfFrame;
        _numberOfPlayer = NumOfPlayer ?? "";
        sceneObject = s;
        var p = s.position.ToVector();
        var size = s.size.ToVector();
        var r = s.rotate ?? new objectRotate();
        DartsPosition = [p.X, p.Y, p.Z];
        DartsSize = [size.X, size.Y, size.Z];
        DartsRotation = [r.x, r.y, r.z];
        Player = WSClient.instance?.myAvatar;
        StartRoutine(CoroutineUtils.Try(StartDownloading(Package)));
        CancelInvoke(nameof(CheckDartsGameObject));
        InvokeRepeating(nameof(CheckDartsGameObject), 2f, 2f);
    }

    public IEnumerator StartDownloading(string itemName) => GetAssetBundle(Configurations.Join(Configurations.baseURL, AssetBundleController.Folder), itemName);

    IEnumerator GetAssetBundle(string hostUrl, string itemName)
    {
        using var web = WebRequest.GetAssetPackage(Configurations.Join(hostUrl, itemName));
        yield return web.Send();
        if (web.Result != WebResult.Success || web.AssetPackage is not { } package) yield break;
        var loaded = new NodeTemplate?[TemplateNames.Length];
        for (int i = 0; i < TemplateNames.Length; i++)
        {
            var load = package.LoadAssetAsync(TemplateNames[i]);
            yield return load;
            loaded[i] = load.Template;
        }
        if (loaded[0] != null)
        {
            DartBoardPrefab = loaded[0];
            DartsHolder = [loaded[1], loaded[2]];
            DartPrefab = [loaded[3], loaded[4]];
            DartSpawnPoint = loaded[5];
        }
        package.Unload(false);
    }

    /// <summary>Every 2 s until the templates are there; the board is built on the tick after.</summary>
    public void CheckDartsGameObject()
    {
        if (foundGlb)
        {
            CancelInvoke(nameof(CheckDartsGameObject));
            InitlizeGame();
            return;
        }
        // The package is one for the place: a board whose own load found it taken by another board uses that board's templates.
        if (!HasTemplates(this) && Runtime.FindObjectsOfType<DartsController>().FirstOrDefault(HasTemplates) is { } loaded)
        {
            DartBoardPrefab = loaded.DartBoardPrefab;
            DartsHolder = [.. loaded.DartsHolder];
            DartPrefab = [.. loaded.DartPrefab];
            DartSpawnPoint = loaded.DartSpawnPoint;
        }
        if (HasTemplates(this)) foundGlb = true;
    }

    static bool HasTemplates(DartsController c) =>
        c.DartBoardPrefab != null && c.DartsHolder.Count(t => t != null) >= 2 && c.DartPrefab.Count(t => t != null) >= 2 && c.DartSpawnPoint != null;

    public void InitlizeGame()
    {
        if (DartBoardPrefab?.Instantiate() is not { } board || DartsHolder[0] is not { } right || DartsHolder[1] is not { } left) return;
        var scene = SceneManagement.instance;
        DartBoard = board;
        scene?.externalItem.Add(board);
        var tilt = Coordinates.Euler(-50, 0, 0);
        PlayerDartHolder = right.Instantiate(board.Position + RightHolderOffset, tilt, board);
        if (Hub is { dartSpeedBooster.Length: > 0 } hub && Runtime.Templates.Has(hub.dartSpeedBooster))
            Runtime.Templates.Instantiate(hub.dartSpeedBooster, Vector3.Zero, Quaternion.Identity, board);
        if (PlayerDartHolder != null)
        {
            scene?.externalItem.Add(PlayerDartHolder);
            PlayerThrowBtn = RightSideThrowBtn = PlayerDartHolder.ChildCount > 3 ? PlayerDartHolder.GetChild(3) : null;
            if (PlayerThrowBtn != null) MeshColliderOf(PlayerThrowBtn, PlayerThrowBtn);
            PlayerThrowBtn?.SetActive(false);
            PlayerDartHolder.Name = PlayerDartHolderName;
            PlayerDartHolder.Tag = PlayerDartHolderName;
            MeshColliderOf(PlayerDartHolder, PlayerDartHolder);
        }
        EnemyDartHolder = left.Instantiate(board.Position + LeftHolderOffset, tilt, board);
        if (EnemyDartHolder != null)
        {
            scene?.externalItem.Add(EnemyDartHolder);
            EnemyThrowBtn = LeftSideThrowBtn = EnemyDartHolder.ChildCount > 3 ? EnemyDartHolder.GetChild(3) : null;
            if (EnemyThrowBtn != null) MeshColliderOf(EnemyThrowBtn, EnemyThrowBtn);
            EnemyThrowBtn?.SetActive(false);
            EnemyDartHolder.Name = EnemyDartHolderName;
            MeshColliderOf(EnemyDartHolder, EnemyDartHolder);
        }
        // The spawner goes with the board, so every board of a later scene has its own.
        DartSpawner = new Node("DartSpawner", board) { LocalPosition = SpawnerOffset, LocalRotation = Quaternion.Identity };
        board.Position = new Vector3(DartsPosition[0], DartsPosition[1], DartsPosition[2]);
        board.LocalRotation = Coordinates.Euler(DartsRotation[0], DartsRotation[1], DartsRotation[2]);
        board.LocalScale = new Vector3(DartsSize[0], DartsSize[1], DartsSize[2]);
        ZoneColliders(board);
        board.AddComponent<DartAim>().Controller = this;
        if (_numberOfPlayer != "2")
        {
            playerCount = "singlePlayer";
            playerNum = "player1";
        }
        SetupGameForOnePlayer();
    }

    /// <summary>
    /// Each zone node gets two colliders over its pieces: a point that sticks in a zone touches it twice,
    /// and its second contact is the one that scores.
    /// </summary>
    static void ZoneColliders(Node board)
    {
        for (int c = 0; c < board.ChildCount; c++)
        {
            var part = board.GetChild(c);
            if (!Zones.ContainsKey(part.Tag)) continue;
            for (int i = 0; i < 2; i++) MeshColliderOf(part, part);
        }
    }

    /// <summary>A static collider on <paramref name="owner"/> made of every mesh under <paramref name="part"/>.</summary>
    public static MeshCollider? MeshColliderOf(Node owner, Node part)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        Matrix4x4.Invert(owner.LocalToWorldMatrix, out var toOwner);
        foreach (var filter in part.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.SharedMesh is not { Topology: MeshTopology.Triangles } mesh) continue;
            var m = filter.Node.LocalToWorldMatrix * toOwner;
            var first = vertices.Count;
            foreach (var v in mesh.Vertices) vertices.Add(Vector3.Transform(v, m));
            foreach (var t in mesh.Triangles) indices.Add(first + t);
        }
        if (indices.Count == 0) return null;
        var collider = owner.AddComponent<MeshCollider>();
        collider.SetTriangles(vertices, indices);
        return collider;
    }

    public void SetupGameForOnePlayer()
    {
        DBC = DartBoard?.GetComponent<DartBoardComponents>();
        if (DBC?.ResetBtn is { } reset && reset.GetComponent<Collider>() == null) MeshColliderOf(reset, reset);
        DBC?.ResetBtn?.SetActive(false);
        if (playerCount == "singlePlayer")
        {
            EnemyDartHolder?.SetActive(false);
            StartRoutine(ResetGame());
            DBC?.OpponentBoard?.SetActive(false);
        }
        else
        {
            StartRoutine(ResetGame());
            DBC?.ResetBtn?.SetActive(false);
        }
    }

    // ---------------- turns ----------------

    /// <summary>The turn step: opens or joins a game for two, then counts a throw or submits the total.</summary>
    public void DartThrow(bool check)
    {
        _ = check;
        if (Hub is not { } hub) return;
        DBC?.ResetBtn?.SetActive(true);
        hub.isDartGamePlayed = true;
        checkPLyerSide = hub._playerSide;
        if (_ServerSessionID.Length > 0 && _ServerSessionID == hub._sessionID)
        {
            if (checkPLyerSide == LeftSide) SetText(DBC?.PlayerName, otherPlayerName);
            else if (checkPLyerSide == RightSide) SetText(DBC?.OpponentName, otherPlayerName);
            Relay("connectSession", "");
            ResendFirstTotal();
        }
        else
        {
            isReady = true;
            if (playerNum == "player1")
            {
                PlayerName = WSClient.instance?.myAvatarName ?? "";
                SetText(DBC?.PlayerName, PlayerName);
                IsNameSet = true;
            }
            else if (playerNum == "player2")
            {
                PlayerName = WSClient.instance?.myAvatarName ?? "";
                SetText(DBC?.OpponentName, PlayerName);
                IsNameSet = true;
            }
            if (playerCount != "singlePlayer")
            {
                Relay("startSession", "");
                hub.DisplayMassage(WaitMessage);
                return;
            }
        }
        if (!IsNameSet)
        {
            PlayerName = WSClient.instance?.myAvatarName ?? "";
            SetText(IsRightButtonPressed ? DBC?.PlayerName : DBC?.OpponentName, PlayerName);
            IsNameSet = true;
        }
        Player = WSClient.instance?.myAvatar;
        if (Player == null) return;
        gameController ??= hub;
        if ((IsRightButtonPressed && PlayerAttempt < TotalAttempts) || (!IsRightButtonPressed && EnemyAttempt < TotalAttempts)) ThrowDart(false);
        else StartRoutine(SetSaveScoreNow());
    }

    /// <summary>Counts one throw of the current side; its last throw runs the turn step, which submits.</summary>
    public void ThrowDart(bool check)
    {
        _ = check;
        if (IsRightButtonPressed)
        {
            if (++PlayerAttempt == TotalAttempts) DartThrow(true);
        }
        else if (++EnemyAttempt == TotalAttempts) DartThrow(true);
    }

    /// <summary>
    /// A side's throw button or its dart's scoring contact without a hub session: asks the hub for this
    /// board's session on that side (the side is only a preference in a game for two).
    /// </summary>
    public void RequestSide(bool right)
    {
        if (Hub is not { } hub) return;
        hub._sessionID = "";
        playerNum = right ? "player1" : "player2";
        var side = right ? (_numberOfPlayer == "2" ? RightSide : "") : LeftSide;
        hub.StartRoutine(hub.GetGameSession(right ? RightKey : LeftKey, sceneObject?._id ?? "", side));
    }

    /// <summary>A throw button: the side's session is asked for, or, with one, the turn step runs a moment later.</summary>
    public void PressThrow(bool right)
    {
        IsRightButtonPressed = right;
        if (Hub is not { } hub) return;
        if (hub._sessionID.Length == 0) RequestSide(right);
        else Invoke(() => DartThrow(false), right ? 0.2f : 0.02f);
    }

    /// <summary>1.5 s after a score: when both sides have thrown equally often on this client, the turn step runs.</summary>
    public IEnumerator LastThrowCheck()
    {
        yield return Wait.Seconds(1.5f);
        if (EnemyAttempt > 0 && PlayerAttempt > 0 && EnemyAttempt == PlayerAttempt) DartThrow(true);
    }

    /// <summary>True while this client's side may still throw: a game of its own that has throws left.</summary>
    public bool SideHasThrows(bool right) => !isSubmitting && (right ? PlayerAttempt : EnemyAttempt) < TotalAttempts;

    /// <summary>Replays a dart of the other side: from the spawner, aimed at the board within the spread, a random push.</summary>
    public Node? SpawnDart(NodeTemplate? template, bool ignoreCollision)
    {
        if (template == null || !DartSpawner.IsAlive() || !DartBoard.IsAlive()) return null;
        var dart = template.Instantiate(DartSpawner!.Position, DartSpawner.Rotation);
        if (dart == null) return null;
        dart.Name = ReferenceEquals(template, DartPrefab[1]) ? GreenDartName : RedDartName;
        // The spread lies in the board's own plane, however the board is turned in the scene.
        var board = DartBoard!;
        var target = board.Position
            + board.TransformVector(Vector3.UnitX) * Spread(ForwardX)
            + board.TransformVector(Vector3.UnitY) * Spread(ForwardY);
        dart.Forward = target - dart.Position;
        if (dart.GetComponent<Dart>() is { } d)
        {
            d.IgnoreDart = ignoreCollision;
            d.DC = this;
        }
        SceneManagement.instance?.externalItem.Add(dart);
        var speed = random.Next(200, 1200);
        if (dart.GetComponent<Rigidbody>() is { } body)
        {
            body.AddForce(dart.Forward * speed);
            body.CollisionDetection = CollisionDetectionMode.Continuous;
        }
        return dart;
    }

    float Spread(float range) => (float)(random.NextDouble() * 2 - 1) * range;

    /// <summary>Submits the side's total 3 s after its last throw; a game for one then shows the leaderboard and resets.</summary>
    public IEnumerator SetSaveScoreNow()
    {
        if (isSubmitting) yield break;
        isSubmitting = true;
        DBC?.ResetBtn?.SetActive(false);
        yield return Wait.Seconds(3);
        if (Hub is { } hub) hub.StartRoutine(hub.SaveScore(GameKey, TotalScore));
        if (playerCount != "singlePlayer") yield break;
        yield return Wait.Seconds(1);
        HandleButtons.Instance?.ShowGameLeaderBoard();
        yield return Wait.Seconds(2);
        StartRoutine(ResetGame());
    }

    // ---------------- reset ----------------

    public void ResetGameBtn()
    {
        if (_numberOfPlayer == "2")
        {
            isSessionDelete = true;
            StartRoutine(ResetGame());
        }
        else if (playerCount == "singlePlayer") StartRoutine(ResetGame());
    }

    public IEnumerator ResetGame()
    {
        var hub = Hub;
        if (hub != null) hub.isPlayingDartsGame = false;
        isSubmitting = false;
        _firstTotalResent = false;
        otherPlayerUserID = "";
        if (playerCount == "singlePlayer")
        {
            TotalScore = 0;
            PlayerDartsCount = 3;
            playerCount = "";
            PlayerAttempt = 0;
            if (hub != null) hub._sessionID = "";
            SetText(DBC?.PlayerName, "");
            SetText(DBC?.PlayerScoreTxt, "0");
            FillHolder(0);
            DBC?.ResetBtn?.SetActive(false);
        }
        else
        {
            if (isSessionDelete && hub != null && hub._sessionID.Length > 0) hub.StartRoutine(hub.DeleteSession(hub._sessionID));
            isSessionDelete = false;
            PlayerDartHolder?.SetActive(true);
            EnemyDartHolder?.SetActive(true);
            if (hub != null) hub.isDartGamePlayed = false;
            SetText(DBC?.PlayerName, "");
            SetText(DBC?.OpponentName, "");
            TotalScore = 0;
            playerCount = "";
            IsNameSet = false;
            PlayerAttempt = EnemyAttempt = 0;
            IsRightButtonPressed = false;
            if (DartBoard.IsAlive())
                for (int i = 0; i < DartBoard!.ChildCount; i++) DartBoard.GetChild(i).SetActive(true);
            // A board for one keeps its single side.
            if (_numberOfPlayer != "2")
            {
                EnemyDartHolder?.SetActive(false);
                DBC?.OpponentBoard?.SetActive(false);
            }
            FillHolder(0);
            if (_numberOfPlayer == "2") FillHolder(1);
            DBC?.ResetBtn?.SetActive(false);
            if (hub != null) hub._sessionID = "";
            SetText(DBC?.PlayerScoreTxt2, "");
            SetText(DBC?.PlayerScoreTxt, "0");
            SetText(DBC?.OpponentScoreTxt, "0");
            _serverSessionID = "";
            playerNum = "";
            isReady = false;
            PlayerDartsCount = EnemyDartsCount = 3;
        }
        yield return Wait.Seconds(1);
    }

    /// <summary>Three half-size darts of the side on its holder's slots; the darts left from the last game go.</summary>
    void FillHolder(int side)
    {
        var holder = side == 0 ? PlayerDartHolder : EnemyDartHolder;
        if (!holder.IsAlive() || DartPrefab[side] is not { } template) return;
        for (int i = 0; i < 3; i++)
        {
            Runtime.Destroy(HolderDarts[side][i]);
            HolderDarts[side][i] = null;
            if (i >= holder!.ChildCount) continue;
            var slot = holder.GetChild(i);
            var dart = template.Instantiate(slot.Position, DartBoard.IsAlive() ? DartBoard!.Rotation : Quaternion.Identity, holder);
            if (dart == null) continue;
            dart.Name = side == 0 ? RedDartName : GreenDartName;
            dart.LocalScale *= 0.5f;
            if (dart.GetComponent<Dart>() is { } d) d.DC = this;
            // A dart waits on the tray until it is thrown.
            if (dart.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
            HolderDarts[side][i] = dart;
            slot.SetActive(false);
        }
    }

    /// <summary>Takes the next dart off a side's holder (the last slot first), or null when it is empty.</summary>
    public Node? TakeHolderDart(int side)
    {
        var darts = HolderDarts[side];
        for (int i = darts.Length - 1; i >= 0; i--)
        {
            if (!darts[i].IsAlive()) continue;
            var dart = darts[i]!;
            darts[i] = null;
            return dart;
        }
        return null;
    }

    // ---------------- relay ----------------

    void Relay(string kind, string score) =>
        WSClient.instance?.RelayGameMsg(GameKey, Hub?._sessionID ?? "", score, "", "", kind, false);

    public void RelayLeave() => Relay("LeaveGame", "");

    public void RelayScore(string kind) => Relay(kind, TotalScore.ToString(CultureInfo.InvariantCulture));

    bool _firstTotalResent;

    /// <summary>
    /// Each side's first total goes out before the other side shares the game (the opener's before anyone joined,
    /// the joiner's before its grant), so the other window drops it; it is sent once more when the game is shared.
    /// </summary>
    void ResendFirstTotal()
    {
        if (_firstTotalResent || TotalScore <= 0 || playerCount == "singlePlayer" || playerNum is not ("player1" or "player2")) return;
        _firstTotalResent = true;
        RelayScore(playerNum == "player1" ? "player1Score" : "player2Score");
    }

    /// <summary>A darts message from the other client of the board.</summary>
    public void SetDartSecondPlayrt(CommRequest c)
    {
        // Our own echo, and anyone but this game's opponent once known, do not play on this board.
        if (c.userID.Length > 0 && c.userID == WSClient.instance?.UserID) return;
        if (otherPlayerUserID.Length > 0 && c.userID != otherPlayerUserID) return;
        if (c.ExtraData.Length > 0 && otherPlayerUserID.Length == 0) otherPlayerUserID = c.userID;
        var hub = Hub;
        _ServerSessionID = c.ExtraData;
        if (otherPlayerName.Length == 0) otherPlayerName = c.username;
        if (_serverSessionID.Length == 0) _serverSessionID = c.ExtraData;
        if (isReady)
        {
            Relay("connectSession", playerNum);
            isReady = false;
        }
        switch (c.documenttype)
        {
            case "connectSession":
                hub?.CloseMsgPanel();
                if (playerNum == "player1") SetText(DBC?.OpponentName, c.username);
                else if (playerNum == "player2") SetText(DBC?.PlayerName, c.username);
                // The joiner's connect (the opener's answer names its side): the game is shared now.
                if (c.formType.Length == 0 && hub != null && hub._sessionID.Length > 0 && hub._sessionID == _serverSessionID) ResendFirstTotal();
                break;
            case "player1Score":
            case "player2Score":
                // Only a running game's scores replay: a dart of no session or of another one is ignored.
                if (hub == null || _serverSessionID.Length == 0 || hub._sessionID != _serverSessionID || c.ExtraData != _serverSessionID) break;
                if (!int.TryParse(c.formType, NumberStyles.Integer, CultureInfo.InvariantCulture, out var score)) break;
                if (playerNum == "player1")
                {
                    SetText(DBC?.OpponentScoreTxt, score.ToString(CultureInfo.InvariantCulture));
                    if (EnemyDartsCount > 0) ReplayFrom(1, EnemyDartsCount - 1);
                    EnemyDartsCount--;
                }
                else if (playerNum == "player2")
                {
                    SetText(DBC?.PlayerScoreTxt, score.ToString(CultureInfo.InvariantCulture));
                    if (PlayerDartsCount > 0) ReplayFrom(0, PlayerDartsCount - 1);
                    PlayerDartsCount--;
                }
                break;
            case "GameWinner":
                if (hub == null || c.ExtraData != hub._sessionID || c.ExtraData.Length == 0) break;
                hub.DisplayGameWinner("", c.videoURL);
                _serverSessionID = "";
                StartRoutine(ResetGame());
                break;
            case "LeaveGame":
                if (hub == null || c.ExtraData != hub._sessionID || c.ExtraData.Length == 0) break;
                StartRoutine(ResetGame());
                break;
        }
    }

    /// <summary>The other side's dart leaves its holder's slot and flies from the spawner.</summary>
    void ReplayFrom(int side, int slot)
    {
        var holder = side == 0 ? PlayerDartHolder : EnemyDartHolder;
        if (holder.IsAlive() && slot < holder!.ChildCount) holder.GetChild(slot).SetActive(false);
        Runtime.Destroy(HolderDarts[side][slot]);
        HolderDarts[side][slot] = null;
        SpawnDart(DartPrefab[side], true);
    }

    static void SetText(TextMesh? text, string value)
    {
        if (text != null) text.Text = value;
    }
}
