/*
 * Runs a snake-and-ladder board for one player or for two on separate clients. After download the
 * named model parts are bound, and missing squares are created from anchors. A first dice press
 * asks GameController for a session; once granted, StartGame spins the die and hands the number to
 * PlayerOne or PlayerTwo, which move the piece. With two players, SetGamePlayer answers relay
 * messages that pair the clients, mirror the opponent's square and end the game. Sides are 0 and 1
 * throughout, and the flags and session ids are shared by every step, so a finished or abandoned
 * game must pass through ResetNow.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Widgets;
using Venue.Engine.Animation;
using Venue.Engine.Audio;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Games;

/// <summary>
/// A snake-and-ladder board: fifty squares made from six anchors, a die that spins and lands on its face,
/// and the visitors' own avatars as the pieces. One player races the rolls; two players on two clients
/// meet through the game relay and the first piece on square 50 wins.
/// </summary>
public sealed class SnakeAndLadderController : Component, IGameBoard
{
    public const string GameKey = "SnakeAndLadder";
    static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);

    /// <summary>
    /// Dice buttons by side. A filled slot 0 is also the sign for CheckSnakeGameGlbRef that the
    /// board has been bound.
    /// </summary>
    public Node?[] players = new Node?[2];
    public Node?[] playerExitBtn = new Node?[2];
    public List<Node> newNumberObjectList = new();
    /// <summary>
    /// DiceRollCount counts the rolls of the current game and is the score saved for a single
    /// player.
    /// </summary>
    public int diceFaceNumber, DiceRollCount;
    public bool isSessionDelete, isLeaved, isPlaying;
    public AudioSource? diceClip;
    public Node? dice, SnakeAndLadderObj;
    public sceneObject? SnakeAndLadderSObject;
    public AudioSource? sgcAudioSource;
    /// <summary>
    /// SnakeGameCamera guards the reading of the avatar name in StartGame. LeaveAfterDiceRolling
    /// holds back an opponent's "GameEnd" until the own roll has landed.
    /// </summary>
    public bool SinglePlayer, SnakeGameCamera = true, isRolling, LeaveAfterDiceRolling;
    public BoxCollider? player1BoxCollider, player2BoxCollider;
    public PlayerOne? _playerOne;
    public PlayerTwo? _playerTwo;
    public Node? _player1Board, _player2Board;
    public Node? particleInstance;
    public Vector3 LeaveAvatarPosition;
    public string playerCount = "";
    /// <summary>
    /// Text slots: 0 and 1 are the player names, 2 and 3 the scores of the two sides, 4 the message
    /// over the board.
    /// </summary>
    public Label?[] newName = new Label?[5];
    public string AvatarName = "";
    public bool GameState;
    public string _numberOfPlayer = "";
    public bool foundSnakeGameGlb;
    public ModelLoader? modelLoader;
    public SceneManagement? sceneManagement;
    /// <summary>
    /// Spacing between neighbouring squares, and the height difference between the first row and
    /// the second, both measured on the model's anchors.
    /// </summary>
    public float distance, numberHeightValue;
    public Buttons3D _button;
    public Renderer? PlayBtnrenderer;
    /// <summary>
    /// _serverSessionID is the session heard of through the relay; a game for two is connected when
    /// it equals the hub's id. firstPlayerName is the opponent's name, not this client's. playerNum
    /// is "player1" or "player2" for the own side and empty outside a game.
    /// </summary>
    public string _serverSessionID = "", firstPlayerName = "", playerNum = "";
    public int MyPlayerScore;
    public string otherPlyerUserID = "", StartSesstionPlayerName = "";
    /// <summary>
    /// isReady means this client has announced its session and waits for an opponent. startNewGame
    /// makes the next dice press ask for a session.
    /// </summary>
    public bool otherplayerConnected, isReady, startNewGame = true, isWaiting;
    public Node? otherPlayerAvatar;
    public Random random = new();

    /// <summary>
    /// Empty until the scene object is known; BoardsFor checks for that, so an unbound board cannot
    /// match an empty id.
    /// </summary>
    public string ObjectId => SnakeAndLadderSObject?._id ?? "";

    GameController? Hub => GameController.instance;

    /// <summary>
    /// The boards a relayed message plays on: the one whose game the message's session is, else (a game
    /// announced before this client took part) every board for two.
    /// </summary>
    public static List<SnakeAndLadderController> BoardsFor(Venue.Engine.Loop.Runtime runtime, CommRequest c)
    {
        var boards = runtime.FindObjectsOfType<SnakeAndLadderController>();
        var hub = GameController.instance;
        // A board holds the session if it heard the id itself, or if the hub is in that session on
        // this very object. A message without an id goes straight to the fallback.
        var holder = c.ExtraData.Length == 0 ? null : boards.FirstOrDefault(b => b._serverSessionID == c.ExtraData
            || (hub != null && hub._sessionID == c.ExtraData && b.ObjectId.Length > 0 && b.ObjectId == hub._playingObjectID));
        return holder != null ? [holder] : boards.Where(b => b._numberOfPlayer == "2").ToList();
    }
    string HubSession => Hub?._sessionID ?? "";

    // ---------------- loading ----------------

    public void loadSnakeGame(string url, sceneObject s, Node node, string? players)
    {
        // Only "2" makes a board for two; null, empty or another number becomes a single-player
        // board when the parts are bound.
        _numberOfPlayer = players ?? "";
        SnakeAndLadderSObject = s;
        StartRoutine(CoroutineUtils.Try(DownloadSnakeGame(url, s, node)));
    }

    IEnumerator DownloadSnakeGame(string url, sceneObject s, Node node)
    {
        if (node.GetComponent<ModelLoader>() is { } existing) existing._loaded = true;
        var step = new DownloadWidgetGlb(node, s, url, s.position.ToVector(), s.size.ToVector(), s.name ?? "")
        {
            PreWait = 1, WaitForRoutine = true, WaitForLoaded = false, WaitForChild = false,
        };
        yield return step.Run();
        modelLoader = step.Loader;
        yield return Wait.Seconds(5);
        // Checks again every 5 seconds, so a model that arrives late is still bound.
        while (true)
        {
            if (CheckSnakeGameGlbRef()) yield break;
            yield return Wait.Seconds(5);
        }
    }

    /// <summary>One 5-second check; true once the board is bound.</summary>
    public bool CheckSnakeGameGlbRef()
    {
        // The first successful check binds the parts, the next one sets the flag, and the one
        // after that hides an invisible object and returns true. Binding therefore happens before
        // the board can be hidden.
        if (foundSnakeGameGlb)
        {
            if (SnakeAndLadderSObject is { isVisible: false }) SnakeAndLadderObj?.SetActive(false);
            return true;
        }
        SnakeAndLadderObj = modelLoader?.Node ?? Node;
        // The loader's scene object takes precedence over the one passed in at loading.
        if (modelLoader?.s != null) SnakeAndLadderSObject = modelLoader.s;
        if (SnakeAndLadderObj.IsAlive() && SnakeAndLadderObj.ChildCount > 0 && SnakeAndLadderSObject != null)
        {
            if (players[0] == null) SetSnakeAndLadderGame();
            else foundSnakeGameGlb = true;
        }
        return false;
    }

    /// <summary>Binds the board's named parts under its model root.</summary>
    public void SetSnakeAndLadderGame()
    {
        Node.LocalScale = Vector3.One;
        sgcAudioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        sgcAudioSource.PlayOnAwake = false;
        sceneManagement = SceneManagement.instance;
        var root = SnakeAndLadderObj!.GetChild(0);

        if (root.Find("player1board/playbutton1") is { } b1)
        {
            _playerOne = b1.GetComponent<PlayerOne>() ?? b1.AddComponent<PlayerOne>();
            _playerOne.sgc = this;
            players[0] = b1;
            player1BoxCollider = DiceButton(b1, Buttons3D.PlayerOneDice);
        }
        if (root.Find("player2board/playbutton2") is { } b2)
        {
            _playerTwo = b2.GetComponent<PlayerTwo>() ?? b2.AddComponent<PlayerTwo>();
            _playerTwo.sgc = this;
            players[1] = b2;
            player2BoxCollider = DiceButton(b2, Buttons3D.PlayerTwoDice);
        }
        // Without the first player's button the board counts as unbound, and the next check tries
        // again.
        if (players[0] == null) return;

        var one = root.Find("1");
        var two = root.Find("2");
        var a20 = root.Find("20");
        var a21 = root.Find("21");
        var a40 = root.Find("40");
        var a41 = root.Find("41");
        if (one != null && two != null)
        {
            // The list is cleared so that a repeated binding does not collect the anchors twice.
            newNumberObjectList.Clear();
            newNumberObjectList.Add(one);
            newNumberObjectList.Add(two);
            distance = Vector3.Distance(one.Position, two.Position);
            if (a20 != null) numberHeightValue = MathF.Abs(one.Position.Y - a20.Position.Y);
            // All four row anchors are needed to place the rows. If one is missing, only the
            // numbered parts already in the model become squares.
            if (a20 != null && a21 != null && a40 != null && a41 != null) GenerateSquares(root, one, two, a20, a21, a40, a41);
        }

        // The children are copied because components and nodes are added along the way, and read
        // only now so that the generated squares are among them.
        foreach (var child in root.Children.ToList())
        {
            // Plain digits from 0 to 50 name a square; signs and spaces are not accepted.
            if (int.TryParse(child.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 0 && n <= SnakePiece.LastSquare)
            {
                // Both pieces share the same square nodes. Where a number occurs twice, as with an
                // anchor and the square generated for it, the later child in the list wins.
                if (_playerOne != null && _playerTwo != null) _playerOne.target[n] = _playerTwo.target[n] = child;
                continue;
            }
            switch (child.Name)
            {
                case "Dice":
                    dice = child;
                    diceClip = child.AddComponent<AudioSource>();
                    diceClip.PlayOnAwake = false;
                    diceClip.Clip = sceneManagement?._DiceRollAudioClip;
                    if (child.GetComponent<MeshCollider>() is { } mc) mc.Enabled = false;
                    if (child.GetComponent<BoxCollider>() == null)
                    {
                        var box = child.AddComponent<BoxCollider>();
                        box.Size = Vector3.One;
                        box.Center = new Vector3(3.43f, 0.07612067f, 1.44f);
                    }
                    if (child.GetComponent<Rigidbody>() == null)
                    {
                        var body = child.AddComponent<Rigidbody>();
                        body.Mass = 3;
                        body.UseGravity = true;
                        // Being kinematic, the die is not pulled down by gravity; RotateCoroutine
                        // turns it by hand.
                        body.IsKinematic = true;
                        body.Constraints = RigidbodyConstraints.FreezeRotationX;
                    }
                    break;
                case "EndPoint":
                    LeaveAvatarPosition = child.Position;
                    break;
                case "player1board":
                    _player1Board = child;
                    SidePanel(child, "score1text", 2, "p1text", 0);
                    if (child.Find("player1exit") is { } exit1)
                    {
                        playerExitBtn[0] = exit1;
                        ExitButton(exit1, Buttons3D.Player1Exit);
                        if (exit1.ChildCount > 0) Runtime.Destroy(exit1.GetChild(0));
                        // The first exit stays hidden until a game is asked for or started.
                        exit1.SetActive(false);
                        PressBox(exit1);
                    }
                    break;
                case "player2board":
                    _player2Board = child;
                    SidePanel(child, "score2text", 3, "p2text", 1);
                    if (child.Find("player2exit") is { } exit2)
                    {
                        playerExitBtn[1] = exit2;
                        ExitButton(exit2, Buttons3D.Player2Exit);
                        PressBox(exit2);
                    }
                    break;
            }
        }

        // The player count decides the layout: one panel beside the die, or two panels with the
        // die between them.
        if (_numberOfPlayer != "2")
        {
            playerCount = "singlePlayer";
            SetupGameForOnePlayer();
        }
        else
        {
            if (_player2Board != null)
            {
                newName[3]?.Node.Parent?.SetActive(true);
                newName[1]?.Node.Parent?.SetActive(true);
                if (playerExitBtn[1]?.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
                _player2Board.LocalPosition = new Vector3(-2.5f, 4.5f, 0);
            }
            if (_player1Board != null) _player1Board.LocalPosition = new Vector3(2.5f, 4.5f, 0);
            if (dice != null) dice.LocalPosition = new Vector3(0, 4.5f, 0);
        }
    }

    /// <summary>
    /// Makes a dice button pressable: a handler of the given kind and one press box instead of the
    /// mesh collider.
    /// </summary>
    static BoxCollider DiceButton(Node button, Buttons3D kind)
    {
        button.AddComponent<UIEvents3d>().buttonType = kind;
        if (button.GetComponent<MeshCollider>() is { } mc) mc.Enabled = false;
        return PressBox(button);
    }

    /// <summary>
    /// The button's one press surface: a box round its own face and caption, no larger (a box of the default
    /// metre stood out in front of the panel and took the presses meant for the button beside it), and no
    /// collider of its caption's parts, which have no handler.
    /// </summary>
    static BoxCollider PressBox(Node button)
    {
        var box = button.GetComponent<BoxCollider>() ?? button.AddComponent<BoxCollider>();
        // A button whose matrix cannot be inverted, for instance with a zero scale, keeps the box
        // it has.
        if (Matrix4x4.Invert(button.LocalToWorldMatrix, out var toButton))
        {
            Bounds? all = null;
            foreach (var r in button.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.DrawnMesh is not { } mesh) continue;
                // Each mesh's bounds go from its own space to the world and then into the button's
                // space, where the collider's centre and size are measured.
                var b = mesh.Bounds.Transformed(r.Node.LocalToWorldMatrix * toButton);
                if (all is { } a) { a.Encapsulate(b); all = a; } else all = b;
            }
            if (all is { } u)
            {
                box.Center = u.Center;
                box.Size = u.Size;
            }
        }
        foreach (var c in button.GetComponentsInChildren<MeshCollider>(includeInactive: true))
            if (!ReferenceEquals(c.Node, button)) c.Enabled = false;
        return box;
    }

    /// <summary>
    /// Gives an exit its press handler. Unlike DiceButton it leaves the press box to the caller,
    /// which also decides whether the exit is visible.
    /// </summary>
    static void ExitButton(Node exit, Buttons3D kind)
    {
        if (exit.GetComponent<MeshCollider>() is { } mc) mc.Enabled = false;
        exit.AddComponent<UIEvents3d>().buttonType = kind;
        // The second look matters only if adding the handler brought a mesh collider or switched
        // one on.
        if (exit.GetComponent<MeshCollider>() is { } added) added.Enabled = false;
    }

    /// <summary>
    /// Replaces the model's score and name meshes with labels in the given slots; a panel part that
    /// is missing is skipped, and its slot stays empty.
    /// </summary>
    void SidePanel(Node panel, string scoreName, int scoreSlot, string labelName, int labelSlot)
    {
        if (panel.Find(scoreName) is { } score)
        {
            if (score.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
            CreateText(scoreSlot, scoreName, score, "Score");
        }
        if (panel.Find(labelName) is { } label)
        {
            if (label.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
            CreateText(labelSlot, labelName, label, "Play");
        }
    }

    /// <summary>
    /// Places squares 3 to 50 in rows of ten that turn at each end. With square 1 at X 0, square 2
    /// at X -1 and a distance of 1, square 10 lies at -9, square 11 above it at -9, and square 20
    /// back at 0. The X of each square builds on the one before, so the loop must run in order.
    /// </summary>
    void GenerateSquares(Node root, Node one, Node two, Node a20, Node a21, Node a40, Node a41)
    {
        var p1 = one.LocalPosition;
        var prev = Vector3.Zero;
        for (int i = 3; i <= SnakePiece.LastSquare; i++)
        {
            Vector3 at = i switch
            {
                <= 10 => new Vector3(two.LocalPosition.X - distance * (i - 2), p1.Y, p1.Z),
                11 => new Vector3(prev.X, p1.Y + numberHeightValue, a20.LocalPosition.Z),
                <= 20 => new Vector3(prev.X + distance, p1.Y + numberHeightValue, a20.LocalPosition.Z),
                21 => a21.LocalPosition,
                <= 30 => new Vector3(prev.X - distance, a21.LocalPosition.Y, a21.LocalPosition.Z),
                31 => new Vector3(prev.X, a40.LocalPosition.Y, a40.LocalPosition.Z),
                <= 40 => new Vector3(prev.X + distance, a40.LocalPosition.Y, a40.LocalPosition.Z),
                41 => new Vector3(prev.X, a41.LocalPosition.Y, a41.LocalPosition.Z),
                _ => new Vector3(prev.X - distance, a41.LocalPosition.Y, a41.LocalPosition.Z),
            };
            new Node(i.ToString(CultureInfo.InvariantCulture), root) { LocalPosition = at };
            prev = at;
        }
    }

    /// <summary>
    /// Lays the board out for one player: the first panel and the die move together and the second
    /// panel is hidden. The exit's mesh stays off until a game starts.
    /// </summary>
    void SetupGameForOnePlayer()
    {
        if (_player1Board != null) _player1Board.LocalPosition = new Vector3(1.4f, 4.55f, 0);
        if (dice != null) dice.LocalPosition = new Vector3(-1.6f, 4.5f, 0);
        _player2Board?.SetActive(false);
        if (playerExitBtn[0] is { } exit)
        {
            if (exit.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
            if (exit.GetComponent<BoxCollider>() is { } b) b.Enabled = true;
        }
        SinglePlayer = true;
    }

    /// <summary>Text slot <paramref name="index"/>: a small world canvas under <paramref name="parent"/>.</summary>
    public void CreateText(int index, string name, Node parent, string text)
    {
        // The index selects the slot and must be 0 to 4; the name selects the layout below. A
        // label already in the slot is replaced there, not removed from the scene.
        var canvasNode = new Node(name + "Canvas", parent) { LocalPosition = Vector3.Zero, LocalRotation = Quaternion.Identity, LocalScale = new Vector3(0.01f) };
        canvasNode.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
        canvasNode.AddComponent<RectTransform>();
        var textNode = new Node(name + "Text", canvasNode);
        var rect = textNode.AddComponent<RectTransform>();
        var label = textNode.AddComponent<Label>();
        var face = sceneManagement?.TextFont ?? SceneManagement.instance?.TextFont ?? Fonts.Default;
        label.Font = face.Bold ?? face;
        label.Text = text + " ";
        label.RichText = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        // Sizes in canvas units: the panel texts fill their plate, the win message spans the board.
        switch (name)
        {
            case "score1text" or "score2text" or "p1text" or "p2text":
                canvasNode.LocalPosition = new Vector3(0, 0.1f, 0);
                canvasNode.LocalRotation = Coordinates.Euler(90, 0, 180);
                // The score texts are a fifth smaller than the names: a box 150 wide spans 1.2
                // units of the panel at scale 0.008, against 1.5 at 0.01.
                canvasNode.LocalScale = new Vector3(0.01f * (name.StartsWith("score", StringComparison.Ordinal) ? 0.8f : 1f));
                rect.SizeDelta = new Vector2(150, 40);
                label.Color = Color.White;
                label.FontSize = 34;
                break;
            case "SnakeGameWinMsg":
                // Over the mat, read from the players' side of the board.
                canvasNode.LocalPosition = new Vector3(0, 3.5f, 0);
                canvasNode.LocalRotation = Quaternion.Identity;
                canvasNode.LocalScale = new Vector3(0.01f);
                // At scale 0.01 this box spans 4 units, wide enough for the message to run across
                // the board.
                rect.SizeDelta = new Vector2(400, 60);
                label.Color = Yellow;
                label.FontSize = 44;
                break;
            default:
                rect.SizeDelta = new Vector2(180, 50);
                label.Color = Yellow;
                label.FontSize = 20;
                break;
        }
        newName[index] = label;
    }

    public void SetText(int slot, string text)
    {
        // An unknown slot, an empty one or a destroyed label is ignored, so callers need not check
        // whether their label exists yet.
        if (slot >= 0 && slot < newName.Length && newName[slot] is { } label && label.IsAlive()) label.Text = text;
    }

    public void PlaySound(int slot)
    {
        var clips = SceneManagement.instance?.SnakeGameSoundClip;
        // A clip that is not set makes no sound. Winning plays slot 2 and leaving plays slot 3.
        if (sgcAudioSource != null && clips != null && slot < clips.Length && clips[slot] != null) sgcAudioSource.PlayOneShot(clips[slot]);
    }

    public BoxCollider? DiceBox(int side) => side == 0 ? player1BoxCollider : player2BoxCollider;

    /// <summary>How far down a piece's player looks at the board: little, as the panels stand close under a room's ceiling.</summary>
    public const float ViewPitch = 10f;

    /// <summary>
    /// The own avatar became a piece: the player's follow camera shows the mat and the shown panels with their
    /// buttons and the die, from the players' side of the board.
    /// </summary>
    public void ShowBoard(ThirdPersonController player)
    {
        // Both pieces hold the same squares, so either one will do.
        var target = (SnakePiece?)_playerOne ?? _playerTwo;
        var squares = new List<Vector3>();
        foreach (var square in target?.target ?? []) if (square.IsAlive()) squares.Add(square!.Position);
        var display = new List<Vector3>();
        foreach (var part in new[] { _player1Board, _player2Board, dice })
        {
            // Hidden parts are left out, so a single-player view is not widened by the second
            // panel.
            if (!part.IsAlive() || !part!.ActiveInHierarchy) continue;
            display.Add(part.Position);
            foreach (var r in part.GetComponentsInChildren<Renderer>())
            {
                // Opposite corners of the bounds are added, so the view takes in the full size of
                // each part and not just its origin.
                var b = r.Bounds;
                display.Add(b.Min);
                display.Add(b.Max);
                display.Add(new Vector3(b.Min.X, b.Max.Y, b.Min.Z));
                display.Add(new Vector3(b.Max.X, b.Min.Y, b.Max.Z));
            }
        }
        // Middle needs at least one point, and a non-empty square list also guarantees that target
        // is not null below.
        if (squares.Count == 0 || display.Count == 0) return;
        // Square on to the mat's rows, towards the display.
        var toward = (Middle(display) - Middle(squares)) with { Y = 0 };
        // Squares 1 and 10 are the ends of the first row. Removing the part of the direction that
        // runs along the row leaves a view at right angles to it: with the row along X, (2, 0, 5)
        // becomes (0, 0, 5) and the yaw is 0.
        if (target!.target[1] is { } first && target.target[10] is { } tenth)
        {
            var row = (tenth.Position - first.Position) with { Y = 0 };
            if (row.LengthSquared() > 1e-6f) toward -= Vector3.Dot(toward, Vector3.Normalize(row)) * Vector3.Normalize(row);
        }
        // When the display stands right over the squares no direction is left, and the board's own
        // forward is used.
        if (toward.LengthSquared() < 1e-6f) toward = Node.Forward with { Y = 0 };
        player.ShowGameView(this, [.. squares, .. display], MathF.Atan2(toward.X, toward.Z) * 180f / MathF.PI, ViewPitch);
    }

    /// <summary>
    /// Centre of the box round the points, not their average, so a part with many renderers does
    /// not pull it to one side. The list must not be empty.
    /// </summary>
    static Vector3 Middle(List<Vector3> points)
    {
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min + max) / 2;
    }

    // ---------------- one board, both modes ----------------

    /// <summary>A dice button was pressed: the first press of a game asks for a session, later ones roll.</summary>
    public void StartDiceRotate(Buttons3D kind)
    {
        // Remembered because the session is granted later, and StartGame then reads from it which
        // side rolls.
        _button = kind;
        if (startNewGame && Hub is { } hub)
        {
            // Cleared first, so the last game's id cannot pass for the new session while the
            // request is under way.
            hub._sessionID = "";
            if (kind == Buttons3D.PlayerTwoDice)
            {
                hub.StartRoutine(hub.GetGameSession(GameKey, SnakeAndLadderSObject?._id ?? "", "player2"));
                if (playerExitBtn[1] is { } exit)
                {
                    exit.SetActive(true);
                    if (exit.GetComponent<MeshRenderer>() is { } r) r.Enabled = true;
                }
                playerNum = "player2";
            }
            else
            {
                // A single player asks without a side; on a board for two the side goes along with
                // the request.
                hub.StartRoutine(hub.GetGameSession(GameKey, SnakeAndLadderSObject?._id ?? "", playerCount == "singlePlayer" ? "" : "player1"));
                playerExitBtn[0]?.SetActive(true);
                playerNum = "player1";
            }
        }
        // GameState becomes true only once a session is running, so the first press ends here and
        // the roll follows from checkGameSession.
        if (!GameState) return;
        SetText(4, "");
        startNewGame = false;
        StartGame();
    }

    /// <summary>A session of the board: start the game and its first roll.</summary>
    public void checkGameSession()
    {
        startNewGame = false;
        GameState = true;
        // The exit of the own side. Its mesh was switched off while the board was set up, so both
        // the node and the renderer are turned on.
        var exit = playerCount == "singlePlayer" || playerNum == "player1" ? playerExitBtn[0] : playerExitBtn[1];
        if (exit != null)
        {
            exit.SetActive(true);
            if (exit.GetComponent<MeshRenderer>() is { } r) r.Enabled = true;
        }
        // The first roll starts by itself; the player need not press the die button again.
        StartGame();
    }

    void StartGame()
    {
        // Counted at the start of a roll, so the winning roll is part of a single player's score.
        DiceRollCount++;
        isSessionDelete = false;
        if (SnakeGameCamera)
        {
            // Read at the first start and kept for later rolls.
            AvatarName = WSClient.instance?.myAvatarName ?? "";
            SnakeGameCamera = false;
        }
        int side;
        switch (_button)
        {
            case Buttons3D.PlayerTwoDice: side = 1; break;
            case Buttons3D.PlayerOneDice: side = 0; break;
            // A button that is not a die has no side, so nothing rolls.
            default: return;
        }
        isPlaying = true;
        SetText(side == 0 ? 0 : 1, AvatarName);
        // Die and exit stay locked during the roll and the move, so neither a second roll nor a
        // leave can cut in; Rearm unlocks them.
        if (DiceBox(side) is { } box) box.Enabled = false;
        if (playerExitBtn[side]?.GetComponent<BoxCollider>() is { } exitBox) exitBox.Enabled = false;
        Grey(players[side]);
        StartRoutine(RotateCoroutine(side));
    }

    /// <summary>
    /// Greys the button and remembers its renderer, which is how Rearmed knows which button to
    /// colour again.
    /// </summary>
    void Grey(Node? button)
    {
        PlayBtnrenderer = button?.GetComponent<MeshRenderer>();
        if (PlayBtnrenderer?.Material is not { } m) return;
        m.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        m.SetColor("_Color", new Color(5, 4, 3, 1));
    }

    void Rearmed()
    {
        if (PlayBtnrenderer?.Material is not { } m) return;
        m.Color = Yellow;
        m.SetColor("_Color", new Color(255, 255, 255, 1));
    }

    /// <summary>Euler angles that show each face of the die on top.</summary>
    public static readonly IReadOnlyDictionary<int, Vector3> Faces = new Dictionary<int, Vector3>
    {
        [1] = new(90, 0, 0), [2] = new(90, 0, 270), [3] = new(180, 0, 0),
        [4] = new(0, 0, 0), [5] = new(0, -90, 0), [6] = new(90, 180, 0),
    };

    IEnumerator RotateCoroutine(int side)
    {
        // On a board for two, the opponent's button loses its press box, mesh and piece on this
        // client, because the opponent plays from their own. RearmButton brings them back.
        if (!SinglePlayer)
        {
            var other = SnakeAndLadderObj?.GetChild(0).FindInDescendants(side == 1 ? "playbutton1" : "playbutton2");
            if (other != null)
            {
                if (other.GetComponent<BoxCollider>() is { } b) b.Enabled = false;
                if (other.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
                if (other.GetComponent<SnakePiece>() is { } piece) piece.Enabled = false;
            }
            if (side == 1 && player1BoxCollider != null) player1BoxCollider.Enabled = false;
        }
        if (side == 0) isRolling = true;
        diceClip?.Play();
        float elapsed = 0;
        while (elapsed < 2f && dice.IsAlive())
        {
            // The spin slows evenly from 1000 to 100 per second over two seconds, so it stands at
            // 550 after one second. Multiplying by the frame time makes it independent of the
            // frame rate.
            float speed = 1000 + (100 - 1000) * Math.Clamp(elapsed / 2f, 0, 1);
            float dt = Runtime.Time.DeltaTime;
            dice!.Rotate(dice.Up, speed * dt, worldSpace: true);
            dice.Rotate(dice.Forward, speed * dt, worldSpace: true);
            yield return null;
            elapsed += Runtime.Time.DeltaTime;
        }
        // Gives 1 to 6, as the upper bound is exclusive, which matches the keys of Faces. The
        // number is drawn after the spin, and the die is then turned to show it.
        diceFaceNumber = random.Next(1, 7);
        if (dice?.GetComponent<BoxCollider>() is { } dieBox) dieBox.Enabled = false;
        MovePlayerToken(diceFaceNumber, side);
        if (dice.IsAlive()) dice!.LocalRotation = Coordinates.Euler(Faces[diceFaceNumber]);
    }

    /// <summary>
    /// Side 0 moves the first piece and anything else the second; without a piece the roll has no
    /// effect.
    /// </summary>
    public void MovePlayerToken(int steps, int side)
    {
        if (side == 0) _playerOne?.UpdatePlayerOnePiece(steps);
        else _playerTwo?.UpdatePlayerTwoPiece(steps);
    }

    /// <summary>Gives a side its dice button and exit back after a move.</summary>
    public void Rearm(int side)
    {
        // Undoes the locks that StartGame set for this side, and the grey of the button used last.
        if (DiceBox(side) is { } box) box.Enabled = true;
        if (playerExitBtn[side]?.GetComponent<BoxCollider>() is { } exitBox) exitBox.Enabled = true;
        Rearmed();
    }

    /// <summary>A piece reached square 50.</summary>
    public void endGame()
    {
        startNewGame = true;
        if (Hub is { } hub)
        {
            // A single player's score is the number of rolls. With two players the winner saves 50
            // and tells the opponent, whose client then saves the square it reached.
            if (SinglePlayer) hub.StartRoutine(hub.SaveScore(GameKey, DiceRollCount));
            else
            {
                hub.StartRoutine(hub.SaveScore(GameKey, SnakePiece.LastSquare));
                Relay("GameEnd", HubSession, "");
            }
        }
        var own = playerNum == "player2" ? player2BoxCollider : player1BoxCollider;
        // Die and button stay out of use while the win message runs; ResetNow brings both back.
        if (own != null) own.Enabled = false;
        dice?.SetActive(false);
        StartRoutine(WinMSg());
        // The effect is created once and kept, so later wins replay it. An empty template name
        // means a win without the effect.
        if (!particleInstance.IsAlive() && SceneManagement.instance?.TreasureHuntWinEffect is { Length: > 0 } effect)
        {
            particleInstance = Runtime.Templates.Instantiate(effect, Node.Position, Quaternion.Identity, null);
            if (particleInstance != null)
            {
                particleInstance.SetParent(Node, keepWorldPose: false);
                particleInstance.LocalPosition = new Vector3(0, 3, 2.5f);
                particleInstance.LocalRotation = Coordinates.Euler(90, 0, 0);
            }
        }
        PlaySound(2);
        particleInstance?.GetComponent<ParticleSystem>()?.Play();
    }

    /// <summary>
    /// Writes the message letter by letter and then resets the board. The 15 letters take 1.5
    /// seconds after a lead of 1.2, and the reset follows 4 seconds later, about 6.7 seconds after
    /// the win.
    /// </summary>
    IEnumerator WinMSg()
    {
        yield return Wait.Seconds(1);
        if (newName[4] == null || !newName[4]!.IsAlive()) CreateText(4, "SnakeGameWinMsg", Node, "");
        yield return Wait.Seconds(0.2f);
        const string message = "Congratulations";
        for (int i = 1; i <= message.Length; i++)
        {
            SetText(4, message[..i]);
            yield return Wait.Seconds(0.1f);
        }
        yield return ResetValues(4);
    }

    /// <summary>An exit button was pressed.</summary>
    public void PressExitButton(Buttons3D kind)
    {
        var piece = kind == Buttons3D.Player2Exit ? (SnakePiece?)_playerTwo : _playerOne;
        if (playerCount == "singlePlayer")
        {
            // Before a game is running there is no piece to take off the board.
            if (!isPlaying) return;
            startNewGame = true;
            if (piece != null) StartRoutine(piece.ExitPLayer(0));
            return;
        }
        // Equal ids mean an opponent is connected, so they are told before this client drops the
        // session.
        if (HubSession.Length > 0 && HubSession == _serverSessionID)
        {
            if (!isPlaying) return;
            startNewGame = true;
            Relay("LeaveGame", _serverSessionID, "");
            if (Hub != null) Hub._sessionID = "";
            if (piece != null) StartRoutine(piece.ExitPLayer(0));
            return;
        }
        // No opponent is connected yet, for example while waiting. The routines are stopped first,
        // so the waiting message cannot write on the board after the reset.
        StopAllRoutines();
        startNewGame = true;
        ResetNow();
    }

    /// <summary>The piece left the board: reset it at once.</summary>
    public void LeavePlayer()
    {
        startNewGame = true;
        PlaySound(3);
        SceneManagement.instance?.HideTooltip();
        ResetNow();
    }

    /// <summary>Returns the board to its idle state after <paramref name="delay"/> seconds.</summary>
    public IEnumerator ResetValues(float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        ResetNow();
    }

    /// <summary>
    /// Clears one game so that the next can start. A single-player board resets its first side; a
    /// board for two also drops the session, the opponent and both sides. The pieces are cleared
    /// last in both modes.
    /// </summary>
    public void ResetNow()
    {
        if (Hub is { } hub) hub.isPlayingSnakeAndLadderGame = false;
        if (playerCount == "singlePlayer")
        {
            playerCount = "";
            GameState = false;
            playerExitBtn[0]?.SetActive(false);
            SetText(0, "Play");
            SetText(2, "Score");
            DiceRollCount = 0;
            SetText(4, "");
            dice?.SetActive(true);
            RearmButton(0, Buttons3D.PlayerOneDice);
            if (isLeaved && Hub != null) Hub._sessionID = "";
        }
        else
        {
            if (isSessionDelete && Hub is { } h)
            {
                StopAllRoutines();
                h.CloseMsgPanel();
                // The id is handed over here, before it is emptied further down. The request runs
                // on the hub, so it does not depend on this board's routines.
                h.StartRoutine(h.DeleteSession(h._sessionID));
            }
            isSessionDelete = LeaveAfterDiceRolling = false;
            SetText(0, "Play");
            SetText(1, "Play");
            SetText(2, "Score");
            SetText(3, "Score");
            DiceRollCount = 0;
            SetText(4, "");
            playerExitBtn[0]?.SetActive(false);
            playerExitBtn[1]?.SetActive(false);
            dice?.SetActive(true);
            RearmButton(0, Buttons3D.PlayerOneDice);
            RearmButton(1, Buttons3D.PlayerTwoDice);
            foreach (var exit in playerExitBtn)
                if (exit?.GetComponent<BoxCollider>() is { } b) b.Enabled = true;
            // Clears the game state in one go; a flag left set would let the next game start half
            // connected.
            isPlaying = GameState = isReady = isWaiting = SinglePlayer = otherplayerConnected = false;
            if (Hub is { } hub2)
            {
                hub2._sessionID = "";
                hub2.isPlaying = false;
            }
            firstPlayerName = playerNum = StartSesstionPlayerName = otherPlyerUserID = _serverSessionID = "";
            // The opponent's avatar gets its own movement and full size back, reversing
            // TakeOpponent.
            if (otherPlayerAvatar.IsAlive())
            {
                SetOtherPlayerComponent(otherPlayerAvatar!, true);
                otherPlayerAvatar!.LocalScale = Vector3.One;
            }
            otherPlayerAvatar = null;
        }
        _playerOne?.Clear();
        _playerTwo?.Clear();
    }

    /// <summary>
    /// Restores what a roll switched off on a button: mesh, handler, press box and piece. A side
    /// without a button is skipped.
    /// </summary>
    void RearmButton(int side, Buttons3D kind)
    {
        if (players[side] is not { } button) return;
        if (button.GetComponent<MeshRenderer>() is { } r) r.Enabled = true;
        if (button.GetComponent<UIEvents3d>() is { } e)
        {
            e.Enabled = true;
            e.buttonType = kind;
        }
        if (DiceBox(side) is { } box) box.Enabled = true;
        if (button.GetComponent<SnakePiece>() is { } piece) piece.Enabled = true;
    }

    // ---------------- two players ----------------

    int OwnSide => playerNum == "player2" ? 1 : 0;
    /// <summary>
    /// With an empty playerNum the own side counts as 0, so methods that must not act outside a
    /// game test playerNum or OwnPiece, which is null then.
    /// </summary>
    int OtherSide => 1 - OwnSide;
    SnakePiece? OwnPiece => playerNum == "player2" ? _playerTwo : playerNum == "player1" ? _playerOne : null;

    /// <summary>
    /// Sends one message of the game. The receiving board reads the session from ExtraData, the
    /// value from formType and the kind from documenttype.
    /// </summary>
    void Relay(string kind, string session, string value) =>
        WSClient.instance?.RelayGameMsg(GameKey, session, value, "", "", kind, false);

    public void RelayMove(int square) => Relay("playerScore", HubSession, square.ToString(CultureInfo.InvariantCulture));

    /// <summary>The hub granted a two-player session of this board.</summary>
    public void CheckGameSessionIsStartORNot()
    {
        // The grant opens the game in one of two ways. If no opponent has announced this session,
        // the client announces it and waits. If a "startSession" with the same id came earlier, it
        // takes the opponent's avatar, starts rolling and answers "connectSession".
        startNewGame = false;
        if (playerNum.Length == 0) return;
        // The opponent's buttons are locked on this client, so the visitor cannot play for the
        // other side.
        SetSideColliders(OtherSide, false);
        if (_serverSessionID != HubSession || otherplayerConnected)
        {
            // An opponent heard of in another session (an earlier game, another board) is not this game's.
            if (_serverSessionID != HubSession) firstPlayerName = otherPlyerUserID = "";
            _serverSessionID = "";
            isReady = true;
            StartSesstionPlayerName = WSClient.instance?.myAvatarName ?? "";
            SetText(OwnSide, StartSesstionPlayerName);
            if (newName[4] == null || !newName[4]!.IsAlive())
            {
                CreateText(4, "SnakeGameWinMsg", Node, "Waiting");
                isWaiting = true;
            }
            else SetText(4, "Waiting");
            StartRoutine(waitingMsg());
            // The value joins side and name, such as "player1" followed by the avatar's name.
            Relay("startSession", HubSession, playerNum + StartSesstionPlayerName);
            Hub?.DisplayMassage("Wait For Second Player");
            return;
        }
        SetText(OtherSide, firstPlayerName);
        // A failure with the avatar is logged and goes no further, so the answer below still
        // reaches the opponent.
        try
        {
            if (OpponentAvatar() is { } avatar)
            {
                TakeOpponent(avatar);
                _button = OwnSide == 0 ? Buttons3D.PlayerOneDice : Buttons3D.PlayerTwoDice;
                checkGameSession();
            }
        }
        catch (Exception e) { DebugController.LogWarning("CheckGameSessionIsStartORNot: " + e.Message); }
        SetText(4, "");
        Relay("connectSession", HubSession, playerNum);
    }

    /// <summary>
    /// Adds a dot each second for three seconds and ends with "Waiting..." standing until another
    /// step clears it. Without isWaiting it does nothing.
    /// </summary>
    IEnumerator waitingMsg()
    {
        if (!isWaiting) yield break;
        yield return Wait.Seconds(1);
        SetText(4, "Waiting.");
        yield return Wait.Seconds(1);
        SetText(4, "Waiting..");
        yield return Wait.Seconds(1);
        SetText(4, "Waiting...");
    }

    /// <summary>
    /// Finds the opponent's avatar in the scene by the name taken from their user id; null while no
    /// opponent or no client is known.
    /// </summary>
    Node? OpponentAvatar()
    {
        if (otherPlyerUserID.Length == 0 || WSClient.instance is not { } hub) return null;
        return hub.AvatarNode(WSClient.getNameFromUserID(otherPlyerUserID));
    }

    /// <summary>
    /// Makes the avatar a piece: half size, turned sideways, with its own movement off, because
    /// from now on the relayed squares decide where it stands.
    /// </summary>
    void TakeOpponent(Node avatar)
    {
        otherPlayerAvatar = avatar;
        avatar.LocalScale = new Vector3(0.5f);
        avatar.LocalRotation = Coordinates.Euler(0, 90, 0);
        SetOtherPlayerComponent(avatar, false);
    }

    /// <summary>Switches the opponent avatar's own movement, animation and lip sync on or off.</summary>
    public static void SetOtherPlayerComponent(Node avatar, bool on)
    {
        // Each component is looked up on its own, so an avatar lacking some of them is still
        // switched as far as it goes.
        if (avatar.GetComponent<CharacterController>() is { } cc) cc.Enabled = on;
        if (avatar.GetComponentInChildren<Animator>(includeInactive: true) is { } animator) animator.Enabled = on;
        if (avatar.GetComponent<StarterAssetInputsControlled>() is { } input) input.Enabled = on;
        if (avatar.GetComponent<ThirdPersonControlled>() is { } tpc) tpc.Enabled = on;
        if (avatar.GetComponent<EmoteControlled>() is { } emote) emote.Enabled = on;
        if (avatar.GetComponentInChildren<LipSyncManager>(includeInactive: true) is { } lips) lips.Enabled = on;
    }

    /// <summary>
    /// Locks or unlocks both press boxes of a side together, the die and the exit.
    /// </summary>
    void SetSideColliders(int side, bool on)
    {
        if (playerExitBtn[side]?.GetComponent<BoxCollider>() is { } exit) exit.Enabled = on;
        if (DiceBox(side) is { } dice) dice.Enabled = on;
    }

    /// <summary>An inbound snake-and-ladder relay message.</summary>
    public void SetGamePlayer(CommRequest c)
    {
        // Our own echo, and anyone but the opponent once the opponent is known, do not play on this board.
        if (c.userID.Length > 0 && c.userID == WSClient.instance?.UserID) return;
        // Once an opponent is known, messages from others are dropped. Until then the first sender
        // becomes the opponent, and the name and id are kept until a reset.
        if (otherPlyerUserID.Length > 0 && c.userID != otherPlyerUserID) return;
        if (firstPlayerName.Length == 0) firstPlayerName = c.username;
        if (otherPlyerUserID.Length == 0) otherPlyerUserID = c.userID;
        // The first message that arrives while this client waits shows that an opponent is there.
        // It is answered with "connectSession", and the buttons of the own side are unlocked.
        if (isReady)
        {
            Relay("connectSession", HubSession, playerNum);
            SetSideColliders(OtherSide, false);
            SetSideColliders(OwnSide, true);
            SetText(4, "");
            otherplayerConnected = true;
            isReady = false;
        }
        switch (c.documenttype)
        {
            case "startSession":
                _serverSessionID = c.ExtraData;
                break;
            case "connectSession":
                _serverSessionID = c.ExtraData;
                // The id is stored in any case, but the game starts only if this client is in the
                // same session and has a side.
                if (HubSession.Length == 0 || HubSession != c.ExtraData || playerNum.Length == 0) break;
                Hub?.CloseMsgPanel();
                SetText(OtherSide, c.username);
                if (players[OtherSide]?.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
                SetText(4, "");
                try
                {
                    if (OpponentAvatar() is { } avatar)
                    {
                        TakeOpponent(avatar);
                        _button = OwnSide == 0 ? Buttons3D.PlayerOneDice : Buttons3D.PlayerTwoDice;
                        checkGameSession();
                    }
                }
                catch (Exception e) { DebugController.LogWarning("SetGamePlayer: " + e.Message); }
                break;
            case "playerScore":
                if (HubSession.Length == 0 || HubSession != _serverSessionID || playerNum.Length == 0) break;
                SetText(4, "");
                // A square that is not a number or lies outside 0 to 50 is dropped, since it is
                // used as an index into the squares below.
                if (!int.TryParse(c.formType, NumberStyles.Integer, CultureInfo.InvariantCulture, out var square) || square < 0 || square > SnakePiece.LastSquare) break;
                SetText(OtherSide == 0 ? 2 : 3, square.ToString(CultureInfo.InvariantCulture));
                var otherPiece = OtherSide == 0 ? (SnakePiece?)_playerOne : _playerTwo;
                // The opponent's avatar is set straight onto the square it reported; no die is
                // rolled for it here.
                if (otherPlayerAvatar.IsAlive() && otherPiece?.target[square] is { } node) otherPlayerAvatar!.Position = node.Position;
                break;
            case "GameEnd":
                if (HubSession.Length == 0 || HubSession != _serverSessionID) break;
                // A roll in progress is allowed to finish. The flag stays set until
                // ExitPlayerAfterRolling submits the square, so the saved score includes that
                // roll.
                if (isRolling)
                {
                    LeaveAfterDiceRolling = true;
                    break;
                }
                if (DiceBox(OwnSide) is { } own) own.Enabled = false;
                SubmitOwnSquare();
                break;
            case "GameWinner":
                // A winner of another session is not shown on this client.
                if (c.ExtraData.Length > 0 && c.ExtraData == HubSession) Hub?.DisplayGameWinner("", c.videoURL);
                break;
            case "LeaveGame":
                if (HubSession.Length == 0 || HubSession != c.ExtraData) break;
                if (DiceBox(OwnSide) is { } mine) mine.Enabled = false;
                // The own piece leaves at once, as no game is left to play, and the session is
                // deleted at the hub.
                if (OwnPiece is { } piece) StartRoutine(piece.ExitPLayer(0));
                if (Hub is { } hub) hub.StartRoutine(hub.DeleteSession(hub._sessionID));
                startNewGame = true;
                break;
        }
    }

    /// <summary>The opponent's "GameEnd" waited for the own roll to land.</summary>
    public void ExitPlayerAfterRolling()
    {
        // Cleared before submitting, so the waiting end is handled once.
        LeaveAfterDiceRolling = false;
        SubmitOwnSquare();
    }

    void SubmitOwnSquare()
    {
        // A client without a side has no piece and so no score to save.
        if (OwnPiece is not { } piece) return;
        // A roll that would pass 50 does not count: from square 47 with target 53 the score is 47,
        // while a target of exactly 50 counts as 50.
        MyPlayerScore = piece._targetIndex > SnakePiece.LastSquare ? piece._currentIndex : piece._targetIndex;
        StartRoutine(piece.ExitPLayer(5));
        if (Hub is { } hub) hub.StartRoutine(hub.SaveScore(GameKey, MyPlayerScore));
        // SaveScore already holds its own copy of the number, so clearing the field does not
        // change what is saved.
        MyPlayerScore = 0;
        startNewGame = true;
    }
}
