namespace Venue.Client.Games;

/// <summary>A game board of a scene object: a place may hold several boards of one game, told apart by the object.</summary>
public interface IGameBoard
{
    /// <summary>The board's scene object id; empty before the board has its record.</summary>
    string ObjectId { get; }
}

public sealed class GetGameSessionRequest
{
    public string objectID = "";
    public string sceneID = "";
    public string preference = "";
}

public sealed class GetGameSessionResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public string? sessionID;
    public string? scope;
    public string? timestamp;
    public int responseCode;
}

public sealed class updateGameResult
{
    public string gameSessionId = "";
    public string score = "";
}

public sealed class updateGameResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    public int responseCode;
    public bool isWin;
    public string? playerID;
    public string? score;
}

public sealed class deleteGameSession
{
    public string gameSessionId = "";
}

public sealed class deleteGameSessionResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public string? sessionID;
    public string? timestamp;
    public int responseCode;
}

public sealed class LeaderBoaderRequest
{
    public string sceneID = "";
    public string gameSessionId = "";
    public string objectID = "";
}

public sealed class leaderBoardResponse
{
    public string? messageStatus;
    public ResponseDescription_LeaderboardResponse responseDescription = new();
    public string? timestamp;
    public int responseCode;
}

public sealed class ResponseDescription_LeaderboardResponse
{
    public List<Datum> data = new();
}

/// <summary>One leaderboard row as the server sends it.</summary>
public sealed class Datum
{
    public string? userId;
    public string? score;
    public string? pic;
    public string? name;
}

/// <summary>One leaderboard row as the panel shows it.</summary>
public sealed class LeaderboardEntry
{
    public string playerName = "";
    public int score;
    public string picture = "";
}
