/*
 * Shows the ranking of one game in a world-space panel. On start it has GameController fetch the
 * rows, and PopulateLeaderboard turns the list it is given into nodes: the first three go under
 * Top3Player, later ones under leaderboardContainer. Each row carries a LeaderboardItemScript that
 * writes its own texts and loads its picture in a routine, so rows appear before their pictures
 * do. The static instance field points at the live panel and is released when that panel is
 * destroyed. LeaderBoradCrossBtn hands the screen back to a running game before it removes the
 * panel.
 */
using System.Globalization;
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Games;

/// <summary>
/// The leaderboard panel of one game object: asks the hub for the rows when it opens, shows the first
/// three with medals and the rest with their rank, in the server's order; closing destroys it.
/// </summary>
public sealed class LeaderboardManager : Component
{
    /// <summary>Scale of the panel's world-space canvas.</summary>
    public const float WorldScale = 0.0015f;

    public static LeaderboardManager? instance;

    public Node? LeaderBoardParenCanvas;
    /// <summary>Row templates: [0] the first three, [1] rank 4 and below.</summary>
    public Node?[] leaderboardItemPrefab = new Node?[2];
    public Node? Top3Player, leaderboardContainer;
    public Label? GameNameText;
    public Image? GameIconImg;
    public Sprite?[] RankIcon = new Sprite?[3];
    public Sprite?[] GameIcon = new Sprite?[5];
    public int playerIndex;
    Sprite? _rankImg;
    LeaderboardItemScript? itemScript;
    Node? leaderboardItem;

    /// <summary>
    /// Maps a game key to its title and its index in GameIcon. The three darts keys share one title
    /// and icon, and lookups are case-sensitive.
    /// </summary>
    static readonly Dictionary<string, (string Title, int Icon)> TitleTable = new(StringComparer.Ordinal)
    {
        ["SnakeAndLadder"] = ("Snake And Ladder", 0), ["BasketBall"] = ("Basket Ball", 1), ["PunchGame"] = ("Punch Game", 2),
        ["DartsGame"] = ("Darts Game", 3), ["DartsGameLeft"] = ("Darts Game", 3), ["DartsGameRight"] = ("Darts Game", 3),
        ["ItemMatching"] = ("Item Matching", 4),
    };

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        // The check keeps a dying panel from clearing the reference when another panel has already
        // taken its place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        // The flag picks whose rows are fetched: those of the last finished session, or those of
        // the game and object the hub holds now. Without a hub nothing is requested and the panel
        // stays as it was built.
        if (GameController.instance is { } hub)
            StartRoutine(hub.isLasetSessionLeaderBoard
                ? hub.getLeaderBoard(hub.LastGameName, hub.LastGameObjId)
                : hub.getLeaderBoard(hub._gameName, hub._ObjectID));
        InitializeVR();
    }

    /// <summary>The panel lives in the world, small, following the view.</summary>
    public void InitializeVR()
    {
        var root = LeaderBoardParenCanvas ?? Node;
        if (root.GetComponent<Canvas>() is { } canvas) canvas.RenderMode = RenderMode.WorldSpace;
        root.LocalScale = new Vector3(WorldScale);
        if (root.GetComponent<LazyFollow>() is { } follow) follow.Enabled = true;
    }

    public void PopulateLeaderboard(List<LeaderboardEntry> leaderboardData, string gameName)
    {
        // An unknown game name leaves the title and icon untouched, while the rows are still
        // built.
        if (TitleTable.TryGetValue(gameName, out var t))
        {
            if (GameNameText != null) GameNameText.Text = t.Title;
            if (GameIconImg != null && GameIcon[t.Icon] is { } icon) GameIconImg.Sprite = icon;
        }
        // The children are copied to an array first, because destroying them may change the list
        // being walked.
        if (leaderboardContainer != null)
            foreach (var child in leaderboardContainer.Children.ToArray()) Runtime.Destroy(child);
        foreach (var entry in leaderboardData)
        {
            // The rank advances before the template check, so an entry that cannot be shown still
            // uses up its place and later entries keep their true rank.
            playerIndex++;
            var rank = playerIndex;
            var template = leaderboardItemPrefab[rank <= 3 ? 0 : 1];
            if (template == null || leaderboardContainer == null) continue;
            leaderboardItem = Runtime.Instantiate(template, leaderboardContainer);
            leaderboardItem.SetActive(true);
            itemScript = leaderboardItem.GetComponent<LeaderboardItemScript>();
            if (rank <= 3)
            {
                // The row is created under the container and then moved; dropping the world pose
                // lets it take its place relative to Top3Player.
                if (Top3Player != null) leaderboardItem.SetParent(Top3Player, keepWorldPose: false);
                _rankImg = RankIcon[rank - 1];
                itemScript?.SetData(entry.playerName, entry.score, _rankImg, entry.picture);
            }
            else itemScript?.SetData(entry.playerName, entry.score, null, entry.picture, rank);
        }
    }

    /// <summary>
    /// Closes the panel. During a running game it first clears the button state, resets the darts
    /// if they were played, and shows the waiting server message again unless a winner has been
    /// announced.
    /// </summary>
    public void LeaderBoradCrossBtn()
    {
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (GameController.instance is { isPlaying: true } hub)
        {
            if (HandleButtons.Instance is { } hud)
            {
                hud.CheckLeaderBoardPrefab = null;
                hud.HideLeaderBoardBtn();
            }
            // The panel goes in this step: the darts reset runs on its controller (all it does comes before its wait).
            if (hub.isDartGamePlayed && (hub.dartController ?? Runtime.FindObjectOfType<DartsController>()) is { } darts) darts.StartRoutine(darts.ResetGame());
            if (!hub.GameWinnerAnnounce && hub.serverMsg.Length > 0) hub.DisplayMassage(hub.serverMsg);
        }
        Runtime.Destroy(LeaderBoardParenCanvas ?? Node);
    }
}

/// <summary>One row of the leaderboard: rank or medal, name, score and picture.</summary>
public sealed class LeaderboardItemScript : Component
{
    public Label? playerNameText, scoreText, RankText;
    public Image? RankIcon, UserImage;
    public Sprite? img;

    public void SetData(string playerName, int score, Sprite? rankIcon, string userImageUrl)
    {
        if (RankText != null) RankText.Text = "";
        img = rankIcon;
        if (RankIcon != null)
        {
            RankIcon.Enabled = true;
            // A null medal keeps the sprite that the row template brought along.
            if (rankIcon != null) RankIcon.Sprite = rankIcon;
        }
        Fill(playerName, score, userImageUrl);
    }

    /// <summary>
    /// Variant for rank 4 and below: the number replaces the medal, so rankIcon is ignored and the
    /// icon is switched off.
    /// </summary>
    public void SetData(string playerName, int score, Sprite? rankIcon, string userImageUrl, int playerRank)
    {
        _ = rankIcon;
        if (RankIcon != null) RankIcon.Enabled = false;
        if (RankText != null) RankText.Text = playerRank.ToString(CultureInfo.InvariantCulture);
        Fill(playerName, score, userImageUrl);
    }

    void Fill(string playerName, int score, string userImageUrl)
    {
        // An empty name keeps the template's text, and an empty picture address starts no request.
        if (playerNameText != null && playerName.Length > 0) playerNameText.Text = playerName;
        if (scoreText != null) scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        if (userImageUrl.Length > 0) StartRoutine(LoadPicture(userImageUrl));
    }

    System.Collections.IEnumerator LoadPicture(string url)
    {
        using var web = Venue.Engine.Net.WebRequest.GetTexture(url);
        yield return web.Send();
        // The image is checked after the wait, since the download takes time; a failed download
        // leaves the template's picture in place.
        if (web.Result == Venue.Engine.Net.WebResult.Success && web.Texture is { } texture && UserImage != null)
            UserImage.Sprite = new Sprite(texture);
    }
}
