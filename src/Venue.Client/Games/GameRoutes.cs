using Venue.Client.Player;
using Venue.Engine.Scene;

namespace Venue.Client.Games;

/// <summary>Where the games' 3D buttons lead: the controller of the clicked board (its root node), or the one stand.</summary>
public static class GameRoutes
{
    public static void Press(Buttons3D kind, Node clicked)
    {
        switch (kind)
        {
            case Buttons3D.StartPunch or Buttons3D.StartPunchSlider or Buttons3D.StopPunchSlider:
                clicked.Root.GetComponent<PunchMachineController>()?.StartPunchButton(kind, clicked.Name);
                break;
            case Buttons3D.BasketBall:
                BasketBallController.instance?.PickBasketBall(kind, clicked.Name);
                break;
            case Buttons3D.PlayerOneDice or Buttons3D.PlayerTwoDice:
                // Player one's piece is the own avatar: no roll before it stands.
                if (kind == Buttons3D.PlayerOneDice && !(Session.WSClient.instance?.myAvatar).IsAlive()) break;
                Board(clicked)?.StartDiceRotate(kind);
                break;
            case Buttons3D.Player1Exit or Buttons3D.Player2Exit:
                Board(clicked)?.PressExitButton(kind);
                break;
            case >= Buttons3D.THPieceZero and <= Buttons3D.THPieceNine:
                clicked.Runtime.FindObjectOfType<TreasureHuntController>()?.DownloadNextHint((int)kind, clicked.Name);
                break;
            case Buttons3D.pressPickBtn:
                clicked.Runtime.FindObjectOfType<TreasureHuntController>()?.PressPickButton((int)kind, clicked.Name);
                break;
            case Buttons3D.FramePutBtn:
                clicked.Runtime.FindObjectOfType<TreasureHuntController>()?.PressFramePutButton((int)kind, clicked.Name);
                break;
            case Buttons3D.ItemMatchingResetBtn or Buttons3D.ItemBoxSelected:
                clicked.Root.GetComponent<ItemMatchingController>()?.ClickOnResetBtn(kind, clicked);
                break;
        }
    }

    /// <summary>The clicked board, or the scene's one board when the press comes from the HUD's leave.</summary>
    static SnakeAndLadderController? Board(Node clicked) =>
        clicked.Root.GetComponent<SnakeAndLadderController>() ?? clicked.Runtime.FindObjectOfType<SnakeAndLadderController>();
}
