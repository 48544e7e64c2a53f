using Venue.Client.Games;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

// The HUD's leaderboard button and the leaderboard panel it clones.
public sealed partial class HandleButtons
{
    /// <summary>Template name of the leaderboard panel.</summary>
    public string LeaderBoardPrefab = "";
    public Node? CheckLeaderBoardPrefab;
    Action? _leaderBoardBtn;

    /// <summary>Opens the leaderboard panel unless one is open or there is no game to rank.</summary>
    public void ShowGameLeaderBoard()
    {
        if (CheckLeaderBoardPrefab.IsAlive() || LeaderBoardPrefab.Length == 0) return;
        var hub = GameController.instance;
        if (hub == null) return;
        if (!hub.isLasetSessionLeaderBoard && (hub._sessionID.Length == 0 || hub._ObjectID.Length == 0)) return;
        CheckLeaderBoardPrefab = Runtime.Templates.Instantiate(LeaderBoardPrefab);
    }

    /// <summary>
    /// Wires the leaderboard button to the panel at a session grant, and shows it: a session's ranking
    /// can be opened from the HUD until it has been shown once.
    /// </summary>
    public void ShowLeaderBoardBtn()
    {
        if (LeaderBoradButton?.GetComponent<Button>() is not { } button) return;
        // Once: a grant per game would otherwise stack one more handler on the button each time.
        _leaderBoardBtn ??= ShowGameLeaderBoard;
        button.OnClick.RemoveListener(_leaderBoardBtn);
        button.OnClick.AddListener(_leaderBoardBtn);
        LeaderBoradButton.SetActive(true);
    }

    /// <summary>Hides the leaderboard button (a refused session, a winning score, a closed panel).</summary>
    public void HideLeaderBoardBtn()
    {
        if (LeaderBoradButton?.GetComponent<Button>() is { Enabled: true }) LeaderBoradButton.SetActive(false);
    }
}
