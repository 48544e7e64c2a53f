using System.Collections;
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Games;

/// <summary>
/// A snake-and-ladder piece on a dice button: the own avatar, shrunk, walked square by square. The two
/// sides differ only in which avatar they take, their square text and how long they wait.
/// </summary>
public abstract class SnakePiece : Component
{
    /// <summary>Ladders and snakes: the square reached, where the piece goes, and the sound slot.</summary>
    public static readonly IReadOnlyDictionary<int, (int To, int Sound)> Jumps = new Dictionary<int, (int, int)>
    {
        [7] = (14, 0), [11] = (31, 0), [17] = (37, 0), [34] = (47, 0),
        [19] = (2, 1), [33] = (12, 1), [36] = (25, 1), [42] = (23, 1),
    };

    public const int LastSquare = 50;

    public Node?[] target = new Node?[LastSquare + 1];
    public int _newIndex, _currentIndex, _targetIndex;
    public Node? avatar;
    public SnakeAndLadderController? sgc;
    protected Node? current;
    protected bool takeOver = true;

    /// <summary>0 for player one, 1 for player two.</summary>
    protected readonly int Side;

    protected SnakePiece(int side) => Side = side;

    int SquareSlot => Side == 0 ? 2 : 3;
    float JumpDelay => Side == 0 ? 0.5f : 1f;
    float PutDownDelay => Side == 0 ? 3f : 4f;

    /// <summary>The square the piece stands on, or -1 before its first move.</summary>
    public int CurrentSquare => current == null ? -1 : Array.IndexOf(target, current);

    SnakePiece? Other => sgc == null ? null : Side == 0 ? sgc._playerTwo : sgc._playerOne;

    protected void MoveBy(int steps)
    {
        if (takeOver) TakeOwnAvatar();
        if (steps < 0 || steps > LastSquare || target[steps] == null)
        {
            // A face without a square spends the turn; the button must not stay inert.
            if (sgc?.DiceBox(Side) is { Enabled: false }) StartRoutine(waitting(sgc.SinglePlayer ? 0f : 1f));
            return;
        }
        _newIndex = steps;
        _currentIndex = current == null ? 0 : Math.Max(0, Array.IndexOf(target, current));
        _targetIndex = _newIndex + _currentIndex;
        if (_targetIndex <= LastSquare && target[_targetIndex] is { } square)
        {
            Put(square);
            current = square;
            if (sgc?.dice?.GetComponent<BoxCollider>() is { } dieBox) dieBox.Enabled = true;
            sgc?.SetText(SquareSlot, _targetIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var twoPlayer = sgc is { SinglePlayer: false };
            if (Jumps.TryGetValue(_targetIndex, out var jump))
            {
                sgc?.PlaySound(jump.Sound);
                StartRoutine(MovePlayer(jump.To));
                if (twoPlayer) SendPositionMessageToServer(_targetIndex);
            }
            else if (_targetIndex == LastSquare)
            {
                _targetIndex = 0;
                if (sgc?.players[Side] is { } button)
                {
                    if (button.GetComponent<UIEvents3d>() is { } e) e.buttonType = Buttons3D.GameEnd;
                    if (button.GetComponent<BoxCollider>() is { } b) b.Enabled = false;
                }
                // The other window shows the winner on the last square (the index is cleared for the next game).
                if (twoPlayer) SendPositionMessageToServer(LastSquare);
                StartRoutine(endGame());
            }
            else if (twoPlayer) SendPositionMessageToServer(_targetIndex);
        }
        if (sgc?.DiceBox(Side) is { Enabled: false }) StartRoutine(waitting(sgc.SinglePlayer ? 0f : 1f));
    }

    void TakeOwnAvatar()
    {
        avatar = Side == 0
            ? (ThirdPersonController.instance is { } tpc ? Runtime.Find(tpc.Node.Name) ?? tpc.Node : null)
            : WSClient.instance?.myAvatar;
        if (avatar.IsAlive())
        {
            avatar!.LocalScale = new Vector3(0.5f);
            avatar.LocalRotation = Coordinates.Euler(0, 90, 0);
            if (avatar.GetComponent<CharacterController>() is { } cc) cc.Enabled = false;
            if (Side == 1 && avatar.GetComponent<StarterAssetsInputs>() is { } input) input.Enabled = false;
            // Shrunk on the mat, the avatar would take the camera down with it, below the panels.
            if (avatar.GetComponent<ThirdPersonController>() is { } player) sgc?.ShowBoard(player);
        }
        if (Other is { } other) other.takeOver = false;
        takeOver = false;
    }

    void Put(Node square)
    {
        if (avatar.IsAlive()) avatar!.Position = square.Position;
    }

    public IEnumerator MovePlayer(int square)
    {
        yield return Wait.Seconds(JumpDelay);
        if (sgc is { SinglePlayer: false }) SendPositionMessageToServer(square);
        if (target[square] is not { } node) yield break;
        Put(node);
        current = node;
        sgc?.SetText(SquareSlot, square.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Re-arms the dice button after a move.</summary>
    public IEnumerator waitting(float seconds)
    {
        if (sgc == null) yield break;
        sgc.isRolling = false;
        yield return Wait.Seconds(seconds);
        if (sgc.LeaveAfterDiceRolling) sgc.ExitPlayerAfterRolling();
        sgc.Rearm(Side);
    }

    public IEnumerator endGame()
    {
        _currentIndex = _targetIndex = _newIndex = 0;
        current = target[0];
        sgc?.endGame();
        yield return Wait.Seconds(PutDownDelay);
        PutDown();
    }

    /// <summary>Takes the piece off the board after <paramref name="delay"/> seconds and resets it.</summary>
    public IEnumerator ExitPLayer(float delay)
    {
        yield return Wait.Seconds(delay);
        _currentIndex = _targetIndex = _newIndex = 0;
        current = target[0];
        PutDown();
        if (Side == 0 && sgc != null) sgc.isLeaved = true;
        sgc?.LeavePlayer();
    }

    void PutDown()
    {
        if (avatar.IsAlive())
        {
            if (sgc != null) avatar!.Position = sgc.LeaveAvatarPosition;
            avatar!.LocalScale = Vector3.One;
            if (avatar.GetComponent<CharacterController>() is { } cc) cc.Enabled = true;
            if (Side == 1 && avatar.GetComponent<StarterAssetsInputs>() is { } input) input.Enabled = true;
            avatar.GetComponent<ThirdPersonController>()?.EndGameView();
        }
        takeOver = true;
        if (Other is { } other) other.takeOver = true;
    }

    public void SendPositionMessageToServer(int square) => sgc?.RelayMove(square);

    /// <summary>Forgets the piece's square (a reset of the board).</summary>
    public void Clear()
    {
        _currentIndex = _targetIndex = _newIndex = 0;
        current = null;
    }
}

/// <summary>Player one's piece (the right-hand panel's dice button).</summary>
public sealed class PlayerOne : SnakePiece
{
    public PlayerOne() : base(0) { }
    public bool SetPlayerOneAvatar { get => takeOver; set => takeOver = value; }
    public Node? PlayerOneTransform => current;
    public void UpdatePlayerOnePiece(int steps) => MoveBy(steps);
}

/// <summary>Player two's piece (the left-hand panel's dice button).</summary>
public sealed class PlayerTwo : SnakePiece
{
    public PlayerTwo() : base(1) { }
    public bool SetPlayerTwoAvatar { get => takeOver; set => takeOver = value; }
    public Node? PlayerTwoCurrentPosition => current;
    public void UpdatePlayerTwoPiece(int steps) => MoveBy(steps);
}
