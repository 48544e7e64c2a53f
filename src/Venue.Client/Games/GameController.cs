/*
 * Drives a game turn from the server's grant to its ranking. A request for a session ends in
 * ProcessGameSession, which resets the board that held the previous session, stores the new ids
 * and starts the matching controller. SaveScore posts against the stored session, and ProcessScore
 * turns the reply into a winner message, a relay to other clients and, for some games, the
 * leaderboard. Filling the leaderboard clears the session ids, so scores must be saved before it.
 * The server calls are routines that wait for a reply, so shared fields can change between sending
 * and handling.
 */
using System.Collections;
using System.Globalization;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Audio;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Games;

/// <summary>
/// The game hub: hands the scene's games to their controllers, holds this client's one game session,
/// makes the four game server calls, shows the game message panel and opens the leaderboard.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>
    /// The operation names serve twice: they pick the platform endpoint, and they label decoding
    /// and logged failures of the same call.
    /// </summary>
    public const string GenerateOperation = "generateGameSession";
    public const string UpdateOperation = "updateGameResult";
    public const string DeleteOperation = "deleteGameSession";
    public const string LeaderboardOperation = "getLeaderBoard";
    /// <summary>The refusal that tells a two-player board its side is held by another visitor.</summary>
    public const string SlotTaken = "Sorry, the slot is taken already";

    public static GameController? instance;

    /// <summary>
    /// _gameName and _ObjectID are written when a session is requested, _sessionID only when one is
    /// granted. After a refusal the first two therefore describe the refused request while
    /// _sessionID still holds its earlier value.
    /// </summary>
    public string _sessionID = "", _gameName = "", _ObjectID = "", _playerSide = "";
    public string serverMsg = "", serverErrorMsg = "";
    public bool isPlaying;
    /// <summary>
    /// One flag per game, raised on a grant after CheckIsGameNotComplete has lowered them all. That
    /// method reads them to decide which board to reset. A saved score lowers only the basketball
    /// flag here, so the other games are still reset at the next grant.
    /// </summary>
    public bool isPlayingPunchGame, isPlayingBasketBallGame, isPlayingDartsGame, isPlayingItemMatchingGame, isPlayingSnakeAndLadderGame;
    public bool isDartGamePlayed, GameWinnerAnnounce, isLasetSessionLeaderBoard;
    public string LastGameName = "", LastGameObjId = "";
    /// <summary>
    /// Copies taken at each grant. They outlast _sessionID, which is emptied once the leaderboard
    /// is filled, so a winner message relayed later can still be matched to the finished turn.
    /// </summary>
    public string lastPunchGameSessionID = "", lastBasketBallGameSessionID = "";
    public List<Datum> playerData = new();
    public WSClient? wsClient;

    public Node? massagePanel, canvasInteractable;
    public Label? massageTitle, massageBox;
    public AudioSource? audioSource;
    public AudioClip? WinGameAudioClip, SuccessAudioClip, FieldAudioClip, ObjectClickedAudioClip;
    /// <summary>Template names: the power slider canvas, the win and box effects, the loader.</summary>
    public string PunchGameSliderCanvas = "", WinGameParticleEffect = "", ItemMatchingBoxParticle = "", ItemMatchingBoxBlast = "", LoaderCanvas = "";
    public string ClickedObjName = "";
    /// <summary>The darts board's push zone (template name) and the darts controller of the last darts grant.</summary>
    public string dartSpeedBooster = "";
    public DartsController? dartController;
    /// <summary>The scene object whose game holds the current session: a place may have several boards of one game.</summary>
    public string _playingObjectID = "";

    /// <summary>Message panel titles by game key.</summary>
    public static readonly IReadOnlyDictionary<string, string> Titles = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["PunchGame"] = "Punch Game", ["BasketBall"] = "Basket Ball Game", ["SnakeAndLadder"] = "Snake And Ladder",
        ["DartsGame"] = "Darts Game", ["DartsGameLeft"] = "Darts Game", ["DartsGameRight"] = "Darts Game",
        ["ItemMatching"] = "Item Matching Game",
    };

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    /// <summary>
    /// Stays null on a node without an audio source; DisplayGameWinner then shows its message
    /// without the sound.
    /// </summary>
    protected override void Start() => audioSource = GetComponent<AudioSource>();

    protected override void OnDestroy()
    {
        // The identity check keeps a destroyed duplicate from clearing the reference to the
        // instance that is still registered.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---------------- set-up ----------------

    /// <summary>Hands a punch, snake-and-ladder, basketball or darts object to a controller of its own, on its node.</summary>
    public void SetGamesValues(string key, sceneObject s, Node node, string? NumOfPlayer)
    {
        _ = NumOfPlayer;
        Runtime.FindObjectOfType<LeaderboardManager>()?.LeaderBoradCrossBtn();
        StopAllRoutines();
        switch (key)
        {
            case "PunchGame":
                node.AddComponent<PunchMachineController>().loadPunchMachine(s.glbURL ?? "", s, node);
                break;
            case "BasketBall":
                node.AddComponent<BasketBallController>().loadBasketBallGame(s.glbURL ?? "", s, node);
                break;
            case "SankeAndLadder":
                node.AddComponent<SnakeAndLadderController>().loadSnakeGame(s.glbURL ?? "", s, node, NumOfPlayer);
                break;
            // A node that already carries a darts controller keeps it, so setting up the same node
            // again reuses that board instead of adding a second controller to it.
            case DartsController.GameKey:
                // Each darts object is a board of its own, with its own controller on its node; its set-up runs
                // there, so the next object's set-up (which stops the hub's routines) does not end it.
                var darts = node.GetComponent<DartsController>() ?? node.AddComponent<DartsController>();
                darts.StartRoutine(darts.CreateDartBoard(s, node, NumOfPlayer));
                break;
            default:
                DebugController.LogWarning("GameController: no game for " + key + ": " + s.name);
                break;
        }
    }

    /// <summary>Hands an item-matching object to its controller.</summary>
    public void SetGamesValues(string key, sceneObject s, Node node, string? NumOfPlayer, string? rows, string? columns, int itemCount)
    {
        // Other keys are dropped silently here, unlike the shorter overload, which logs a warning
        // for a key it does not know.
        if (key != "ItemMatching") return;
        node.AddComponent<ItemMatchingController>().loadItemMatching(s.glbURL ?? "", s, node, NumOfPlayer, rows, columns, itemCount);
    }

    // ---------------- session ----------------

    public IEnumerator GetGameSession(string key, string objID, string preference)
    {
        // The object id and game key are stored before the request goes out because
        // ProcessGameSession reads them when the reply arrives. _playingObjectID is left alone
        // until the grant, so the board of the running session can still be found.
        wsClient = WSClient.instance;
        _ObjectID = objID;
        _gameName = key;
        var request = new GetGameSessionRequest { objectID = objID, sceneID = wsClient?.sceneID ?? "", preference = preference };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(GenerateOperation), request, r => reply = r);
        // The reply is filled in by the callback during the wait. If it is still null or cannot be
        // decoded, the routine ends and the current session and its flags stay as they were.
        if (reply == null || !ApiCall.TryDecode<GetGameSessionResponse>(reply, GenerateOperation, out var response)) yield break;
        Handle(GenerateOperation, () => ProcessGameSession(key, response));
    }

    void ProcessGameSession(string key, GetGameSessionResponse r)
    {
        // A grant needs both code 200 and a session id. A 200 with an empty id matches neither
        // branch, so nothing is reset, started or shown.
        if (r.responseCode == 200 && !string.IsNullOrEmpty(r.sessionID))
        {
            // Must come before the new ids and flags are stored: it finds the previous board
            // through the old flags and _playingObjectID, and it lowers the flags that the switch
            // below raises.
            CheckIsGameNotComplete();
            isPlaying = true;
            _sessionID = r.sessionID;
            _playingObjectID = _ObjectID;
            HandleButtons.Instance?.ShowLeaderBoardBtn();
            switch (key)
            {
                case "PunchGame":
                    lastPunchGameSessionID = _sessionID;
                    isPlayingPunchGame = true;
                    if (Runtime.FindObjectOfType<PunchMachineController>() is { } punch)
                    {
                        // Both routines run on this hub, not on the machine, so the
                        // StopAllRoutines call after a successful score also ends the slide loop.
                        if (punch.StartSlider)
                        {
                            punch.isLooping = true;
                            StartRoutine(punch.SlideLoop());
                        }
                        else StartRoutine(punch.ReadyMachineForPunch());
                    }
                    break;
                case "BasketBall":
                    lastBasketBallGameSessionID = _sessionID;
                    isPlayingBasketBallGame = true;
                    if (BasketBallController.instance is { } ball) ball.isAllowedMultipleTime = true;
                    break;
                case "SnakeAndLadder":
                    isPlayingSnakeAndLadderGame = true;
                    if (Board<SnakeAndLadderController>(_ObjectID) is { } snake)
                    {
                        // The player count is text and only exactly "2" selects two-player play.
                        // Any other value takes the single-player path.
                        if (snake._numberOfPlayer == "2")
                        {
                            snake.CheckGameSessionIsStartORNot();
                            snake.isSessionDelete = true;
                        }
                        else
                        {
                            snake.playerCount = "singlePlayer";
                            snake.checkGameSession();
                        }
                    }
                    break;
                case "DartsGameLeft":
                case "DartsGameRight":
                    isPlayingDartsGame = true;
                    // Both sides share one game name from here on, and the side is kept apart in
                    // _playerSide. For example, the key "DartsGameRight" gives "DartsGame" and
                    // "PlayerRightSide". DeleteSession and the score handling compare against the
                    // shared name.
                    _gameName = "DartsGame";
                    _playerSide = key == "DartsGameLeft" ? "PlayerLeftSide" : "PlayerRightSide";
                    dartController = Board<DartsController>(_ObjectID);
                    if (dartController != null)
                    {
                        // A right-side grant on a board that is not for two makes this client
                        // player1 of a single-player game. A left-side grant leaves the
                        // controller's player fields unchanged.
                        if (key == "DartsGameRight" && dartController._numberOfPlayer != "2")
                        {
                            dartController.playerCount = "singlePlayer";
                            dartController.playerNum = "player1";
                        }
                        dartController.DartThrow(false);
                    }
                    break;
                case "ItemMatching":
                    isPlayingItemMatchingGame = true;
                    // Matches only when the clicked object still exists by name, has an
                    // item-matching controller, and that controller remembers a box. The session
                    // id is set before the box is passed on, so the click is handled with the
                    // granted session in place.
                    if (Runtime.Find(ClickedObjName)?.GetComponent<ItemMatchingController>() is { TmpClickedGameObj: { } box } board)
                    {
                        board.sessionId = _sessionID;
                        board.OnObjectClicked(box);
                    }
                    break;
            }
        }
        else if (r.responseCode == 201 && r.messageStatus == "ERROR")
        {
            serverErrorMsg = r.responseDescription ?? "";
            switch (key)
            {
                case "SnakeAndLadder":
                    // The exit buttons are hidden only when the refusal text contains the
                    // slot-taken sentence; other refusals leave them as they are. The comparison
                    // is case-sensitive.
                    if (serverErrorMsg.Contains(SlotTaken, StringComparison.Ordinal) && Board<SnakeAndLadderController>(_ObjectID) is { } refused)
                        foreach (var exit in refused.playerExitBtn) exit?.SetActive(false);
                    break;
                case "BasketBall":
                    if (BasketBallController.instance is { } ball)
                    {
                        ball.isAllowedMultipleTime = false;
                        StartRoutine(ball.ResetBallPosition());
                    }
                    break;
                case "DartsGameLeft":
                case "DartsGameRight":
                    _gameName = "DartsGame";
                    break;
            }
            // Runs last because it shows serverErrorMsg, set above, and the panel title is looked
            // up from _gameName.
            NotPlayGameMultipleTime();
        }
    }

    void NotPlayGameMultipleTime()
    {
        HandleButtons.Instance?.HideLeaderBoardBtn();
        // A refusal without a description opens no panel, though the leaderboard button is hidden
        // all the same.
        if (serverErrorMsg.Length > 0) DisplayMassage(serverErrorMsg);
    }

    /// <summary>Resets whichever game holds the session, before a newly granted one is stored.</summary>
    public void CheckIsGameNotComplete()
    {
        if (isPlayingPunchGame) Runtime.FindObjectOfType<PunchMachineController>()?.PunchGameReset();
        // Prefers the controller remembered from the last darts grant. The fallback searches by
        // _playingObjectID, since _ObjectID may already name the board being requested. The
        // snake-and-ladder reset below uses the same id for the same reason.
        if (isPlayingDartsGame) (dartController ?? Board<DartsController>(_playingObjectID))?.ResetGameBtn();
        if (isPlayingBasketBallGame && BasketBallController.instance is { } ball) StartRoutine(ball.ResetBallPosition());
        if (isPlayingItemMatchingGame) Runtime.FindObjectOfType<ItemMatchingController>()?.ClickOnResetBtn(Buttons3D.ItemMatchingResetBtn, null);
        if (isPlayingSnakeAndLadderGame) Board<SnakeAndLadderController>(_playingObjectID)?.ResetNow();
        isPlayingPunchGame = isPlayingDartsGame = isPlayingBasketBallGame = isPlayingItemMatchingGame = isPlayingSnakeAndLadderGame = false;
    }

    // ---------------- score ----------------

    public IEnumerator SaveScore(string key, int score)
    {
        // The score travels as text. The invariant culture keeps its form independent of the
        // client's locale, matching how leaderboard scores are parsed.
        var request = new updateGameResult { gameSessionId = _sessionID, score = score.ToString(CultureInfo.InvariantCulture) };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(UpdateOperation), request, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<updateGameResponse>(reply, UpdateOperation, out var response)) yield break;
        Handle(UpdateOperation, () => ProcessScore(key, response));
    }

    void ProcessScore(string key, updateGameResponse r)
    {
        if (r.responseCode == 200 && r.messageStatus == "SUCCESS")
        {
            // Ends earlier hub routines, such as the punch slide loop. It has to stand before the
            // StartRoutine calls below, or the delayed leaderboard they schedule would be stopped
            // as well.
            StopAllRoutines();
            isPlaying = false;
            // A scored basketball turn leaves the playing state: the next ball button asks for the next turn's
            // session. Left set, that click picked a ball on the scored session, and the grant its first basket
            // asked for reset the balls mid-turn.
            if (key == "BasketBall") isPlayingBasketBallGame = false;
            serverMsg = r.responseDescription ?? "";
            // When the turn did not win, the ranking opens after 4 seconds for the punch machine
            // and 1 second for basketball, and at once for item matching and for single-player
            // darts or snake-and-ladder. Boards for two get no ranking from this method on such a
            // turn.
            if (r.isWin)
            {
                DisplayGameWinner(r.playerID ?? "", serverMsg);
                WSClient.instance?.RelayGameMsg(_gameName, _sessionID, r.playerID ?? "", serverMsg, "", "GameWinner", false);
                HandleButtons.Instance?.HideLeaderBoardBtn();
                // A winning turn shows its ranking too, after the winner's message (as the punch machine does).
                // A game for one (the punch machine, basketball, a snake-and-ladder or darts board for one) shows it as well.
                if (key is "PunchGame" or "BasketBall") StartRoutine(wait(4));
                else if (key == SnakeAndLadderController.GameKey && Board<SnakeAndLadderController>(_ObjectID) is { SinglePlayer: true }) StartRoutine(wait(4));
                else if (key == DartsController.GameKey && (dartController ?? Board<DartsController>(_ObjectID)) is { } darts)
                {
                    // The reset forgets the session, so the ranking opens first.
                    if (darts.playerCount == "singlePlayer") HandleButtons.Instance?.ShowGameLeaderBoard();
                    StartRoutine(darts.ResetGame());
                }
                else if (key == "ItemMatching") HandleButtons.Instance?.ShowGameLeaderBoard();
            }
            else if (key == "PunchGame") StartRoutine(wait(4));
            else if (key == DartsController.GameKey && (dartController ?? Board<DartsController>(_ObjectID)) is { playerCount: "singlePlayer" })
                HandleButtons.Instance?.ShowGameLeaderBoard();
            else if (key == "BasketBall") StartRoutine(wait(1));
            else if (key == "ItemMatching") HandleButtons.Instance?.ShowGameLeaderBoard();
            else if (key == SnakeAndLadderController.GameKey && Board<SnakeAndLadderController>(_ObjectID) is { playerCount: "singlePlayer" })
                HandleButtons.Instance?.ShowGameLeaderBoard();
        }
        else if (r.responseCode == 201 && r.messageStatus == "ERROR")
        {
            // An error reply only shows its text: isPlaying, the session id and the running
            // routines keep their state.
            serverErrorMsg = r.responseDescription ?? "";
            DisplayMassage(serverErrorMsg);
        }
    }

    /// <summary>The board of a game whose scene object has this id; the scene's first when no board has it.</summary>
    public T? Board<T>(string objectId) where T : Component, IGameBoard
    {
        // Empty ids never count as a match, so an empty objectId falls through to the first board
        // found. The result is null only when the scene has no board of that type, which is why
        // callers test it.
        var boards = Runtime.FindObjectsOfType<T>();
        return boards.FirstOrDefault(b => b.ObjectId.Length > 0 && b.ObjectId == objectId) ?? boards.FirstOrDefault();
    }

    /// <summary>
    /// The delay leaves the winner or score message readable before the ranking opens. Started on
    /// this hub, it is cancelled by the next StopAllRoutines, for instance when another object is
    /// set up.
    /// </summary>
    public IEnumerator wait(float seconds)
    {
        yield return Wait.Seconds(seconds);
        HandleButtons.Instance?.ShowGameLeaderBoard();
    }

    public IEnumerator DeleteSession(string id)
    {
        // The name is copied before the wait because _gameName may be changed by another request
        // while this one is pending; the check after the reply must concern the game whose session
        // was deleted.
        var key = _gameName;
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(DeleteOperation), new deleteGameSession { gameSessionId = id }, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<deleteGameSessionResponse>(reply, DeleteOperation, out var response)) yield break;
        // Only darts clears its name and side and closes the message panel. For other games a
        // successful deletion changes nothing here, and _sessionID is not emptied for any of them.
        if (response.responseCode == 200 && key == "DartsGame")
        {
            CloseMsgPanel();
            _gameName = "";
            _playerSide = "";
        }
    }

    // ---------------- leaderboard ----------------

    public IEnumerator getLeaderBoard(string key, string objID)
    {
        // The caller's key counts only while isLasetSessionLeaderBoard is set. Otherwise the name
        // stored with the session replaces it, so a caller passing "DartsGameLeft" after a darts
        // grant still gets "DartsGame".
        if (!isLasetSessionLeaderBoard) key = _gameName;
        var request = new LeaderBoaderRequest
        {
            sceneID = WSClient.instance?.sceneID ?? "",
            gameSessionId = isLasetSessionLeaderBoard
                ? key switch { "PunchGame" => lastPunchGameSessionID, "BasketBall" => lastBasketBallGameSessionID, _ => "" }
                : _sessionID,
            objectID = objID,
        };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(LeaderboardOperation), request, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<leaderBoardResponse>(reply, LeaderboardOperation, out var response)) yield break;
        // Leaving here skips PopulateInLeaderBoard, so the session ids survive a refused request
        // and the leaderboard can be asked for again.
        if (response.responseCode != 200 || response.messageStatus != "SUCCESS") yield break;
        Handle(LeaderboardOperation, () =>
        {
            // If the reply carries no description object, this throws before the panel is filled.
            // Handle logs it, and the session ids are kept.
            playerData = response.responseDescription.data;
            SceneManagement.instance?.SetDefaultCursor();
            PopulateInLeaderBoard();
        });
    }

    /// <summary>Hands the rows to the open panel, in the server's order, and forgets the session.</summary>
    public void PopulateInLeaderBoard()
    {
        // A score that is missing or not a whole number becomes 0 and the row is still listed:
        // "42" gives 42, "12.5" gives 0.
        var list = playerData.Select(d => new LeaderboardEntry
        {
            playerName = d.name ?? "",
            score = int.TryParse(d.score, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0,
            picture = d.pic ?? "",
        }).ToList();
        LeaderboardManager.instance?.PopulateLeaderboard(list, isLasetSessionLeaderBoard ? LastGameName : _gameName);
        // Cleared only after the panel has received the game name. _playingObjectID and the game
        // flags are kept, because the next grant needs them to reset this board.
        _gameName = _ObjectID = _sessionID = LastGameName = LastGameObjId = "";
        isLasetSessionLeaderBoard = false;
    }

    // ---------------- winner and messages ----------------

    public void DisplayGameWinner(string id, string message)
    {
        _ = id;
        GameWinnerAnnounce = true;
        if (audioSource != null && WinGameAudioClip != null) audioSource.PlayOneShot(WinGameAudioClip);
        DisplayMassage(message);
    }

    /// <summary>
    /// A relayed winner of a one-player game (basketball, punch machine): shown when it names this
    /// client's current session, or the game's last one (then the next leaderboard shows that session).
    /// </summary>
    public void ReceiveGameWinner(CommRequest message, string gameKey, string objectId)
    {
        if (message.documenttype != "GameWinner") return;
        // The length test matters once the leaderboard has emptied _sessionID: without it, a
        // message with no session id would equal the empty field and be shown as this client's
        // win.
        if (message.ExtraData.Length > 0 && message.ExtraData == _sessionID)
        {
            DisplayGameWinner(message.formType, message.videoURL);
            HandleButtons.Instance?.ShowGameLeaderBoard();
            return;
        }
        var last = gameKey == "PunchGame" ? lastPunchGameSessionID : gameKey == "BasketBall" ? lastBasketBallGameSessionID : "";
        // The message must name both the remembered session and the same game. A key other than
        // punch or basketball has no remembered session, so it leaves here.
        if (last.Length == 0 || message.ExtraData != last || message.subtype != gameKey) return;
        isLasetSessionLeaderBoard = true;
        LastGameName = gameKey;
        LastGameObjId = objectId;
        DisplayGameWinner(message.formType, message.videoURL);
        // Emptying the remembered id means a repeat of the same winner message no longer matches
        // and is not announced twice.
        if (gameKey == "PunchGame") lastPunchGameSessionID = "";
        else lastBasketBallGameSessionID = "";
    }

    public void DisplayMassage(string text)
    {
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        massagePanel?.SetActive(true);
        canvasInteractable?.SetActive(true);
        // An unknown or already cleared game name leaves the previous title in place; only the
        // text below it changes.
        if (massageTitle != null && Titles.TryGetValue(_gameName, out var title)) massageTitle.Text = title;
        if (massageBox != null) massageBox.Text = text;
    }

    public void CloseMsgPanel()
    {
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        massagePanel?.SetActive(false);
        canvasInteractable?.SetActive(false);
    }

    /// <summary>A reply step that fails ends its handling; what was done stays done.</summary>
    static void Handle(string operation, System.Action step)
    {
        // C# does not allow a yield return inside a try block that has a catch, so the routines
        // pass their work after the wait to this helper. An exception is logged under the
        // operation's name instead of escaping into the routine.
        try { step(); }
        catch (Exception e) { DebugController.LogError(operation + ": " + e.Message); }
    }
}
