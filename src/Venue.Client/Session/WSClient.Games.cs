using Venue.Client.Games;

namespace Venue.Client.Session;

// Game moves and winners from the other players of the scene.
public sealed partial class WSClient
{
    /// <summary>Hands a "Game" record to the first controller of its game; other games are ignored.</summary>
    public void SendGamesMessageToController(CommRequest message)
    {
        switch (message.subtype)
        {
            case "PunchGame": Runtime.FindObjectOfType<PunchMachineController>()?.SetGamePlayer(message); break;
            case "BasketBall": Runtime.FindObjectOfType<BasketBallController>()?.SetGamePlayer(message); break;
            case "SnakeAndLadder": Runtime.FindObjectOfType<SnakeAndLadderController>()?.SetGamePlayer(message); break;
        }
    }
}
