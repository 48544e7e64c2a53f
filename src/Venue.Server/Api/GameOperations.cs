using System.Globalization;
using System.Text.Json.Nodes;
using Venue.Server.Files;

namespace Venue.Server.Api;

/// <summary>
/// What a game can score, read from its scene object: the lowest and highest score it can give and
/// whether fewer is better (attempts).
/// </summary>
internal sealed record GameRule(string Title, int Min, int Max, bool LowerIsBetter, bool WonInSession = false, bool PairInSession = false)
{
    /// <summary>The most one dart scores (the inner bull).</summary>
    public const int BestDart = 19;

    /// <summary>The rule of a "games" object by its <c>game.type</c>; null for a game that keeps no scores here.</summary>
    public static GameRule? Of(JsonObject sceneObject)
    {
        var game = sceneObject["game"] as JsonObject;
        switch (Body.Text(game, "type"))
        {
            case "basketBall": return new("Basket Ball", 0, 3, false);
            case "punch": return new("Punch Game", 1, 998, false);
            case "itemMatching":
                // Every pair takes at least one attempt.
                if (!int.TryParse(Body.Text(game, "row"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var rows)
                    || !int.TryParse(Body.Text(game, "column"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var columns)
                    || rows <= 0 || columns <= 0 || rows * columns < 2) return null;
                return new("Item Matching", rows * columns / 2, 100_000, true);
            case "sankeAndLadder":
                // Two on one board race to the last square, and the first to reach it wins that game;
                // one player counts rolls, which can be no fewer than the shortest road through the jumps.
                return Body.Text(game, "players") == "2"
                    ? new("Snake And Ladder", 0, SnakeBoard.LastSquare, false, WonInSession: true)
                    : new("Snake And Ladder", SnakeBoard.FewestRolls, 100_000, true);
            case "darts":
                // Three darts a side; the side that opens a game for two also lands the dart that asked for it.
                return Body.Text(game, "players") == "2"
                    ? new("Darts Game", 0, 4 * BestDart, false, PairInSession: true)
                    : new("Darts Game", 0, 3 * BestDart, false);
            default: return null;
        }
    }
}

/// <summary>The snake-and-ladder board's jumps, as the client plays them.</summary>
internal static class SnakeBoard
{
    public const int LastSquare = 50;

    public static readonly IReadOnlyDictionary<int, int> Jumps = new Dictionary<int, int>
    {
        [7] = 14, [11] = 31, [17] = 37, [34] = 47, [19] = 2, [33] = 12, [36] = 25, [42] = 23,
    };

    /// <summary>The fewest rolls of a die that end exactly on the last square (a roll past it is lost).</summary>
    public static readonly int FewestRolls = Search();

    private static int Search()
    {
        var rolls = new Dictionary<int, int> { [0] = 0 };
        var queue = new Queue<int>([0]);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            for (var face = 1; face <= 6; face++)
            {
                var to = at + face;
                if (to > LastSquare) continue;
                to = Jumps.GetValueOrDefault(to, to);
                if (rolls.TryAdd(to, rolls[at] + 1)) queue.Enqueue(to);
            }
        }
        return rolls[LastSquare];
    }
}

/// <summary>
/// Game sessions, scores and leaderboards. Who plays is the signed-in user; the score is checked against
/// what the game can give, and the win is decided here from the stored scores, never taken from the client.
/// </summary>
internal static class GameOperations
{
    public const string SlotTaken = "Sorry, the slot is taken already";
    public const string TooManySessions = "Too many games started; please wait a minute.";
    public const string WheelType = "spinningwheel";
    /// <summary>A round stays open this long; a later request opens a new one.</summary>
    public static readonly TimeSpan RoundLifetime = TimeSpan.FromMinutes(30);
    private const int LeaderboardRows = 50;

    public static async Task<IResult> GenerateGameSession(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var sceneId = Body.Text(body, "sceneID");
        var objectId = Body.Text(body, "objectID");
        if (FindGame(server, sceneId, objectId) is null && FindObject(server, sceneId, objectId, WheelType) is null) return Reply.Refused("This game is not in the scene.");
        if (!server.GameSessions.TryTake(session.UserId)) return Reply.Refused(TooManySessions);
        var preference = Body.Text(body, "preference");
        if (preference.Length > 64) return Reply.Refused("This game has no such place.");
        var id = server.Store.JoinGameSession(sceneId, objectId, session.UserId, preference, RoundLifetime, server.Options.Clock.GetUtcNow());
        if (id is null) return Reply.Refused(SlotTaken);
        var reply = Reply.Envelope("SUCCESS", "Game session started", "sessionID", id, 200);
        reply["scope"] = "object";
        return Reply.Json(reply);
    }

    public static async Task<IResult> UpdateGameResult(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var gameSessionId = Body.Text(body, "gameSessionId");
        if (server.Store.GameSessionOf(gameSessionId, session.UserId) is not { } game) return Reply.Refused("There is no game session of yours to score.");
        if (!game.Open) return Reply.Refused("This game session has ended.");
        if (FindGame(server, game.SceneId, game.ObjectId) is not { } sceneObject || GameRule.Of(sceneObject) is not { } rule)
            return Reply.Refused("This game keeps no scores.");
        if (!int.TryParse(Body.Text(body, "score"), NumberStyles.None, CultureInfo.InvariantCulture, out var score) || score < rule.Min || score > rule.Max)
            return Reply.Refused("That score is not one this game can give.");

        if (rule.PairInSession) return PairResult(server, session.UserId, gameSessionId, game.SceneId, game.ObjectId, rule, score);
        // A game of one scores once a session: the next turn asks for a session of its own.
        if (!rule.WonInSession && server.Store.SessionScores(gameSessionId).Any(s => s.UserId == session.UserId))
            return Reply.Refused("This game session has ended.");
        var best = rule.WonInSession
            ? server.Store.BestSessionScore(gameSessionId)
            : server.Store.BestGameScore(game.SceneId, game.ObjectId, rule.LowerIsBetter);
        var isWin = rule.WonInSession
            ? score == rule.Max && (best is not { } held || held.Score < rule.Max)
            : best is not { } b || (rule.LowerIsBetter ? score < b.Score : score > b.Score);
        var name = server.Store.FindUser(session.UserId)?.Name ?? session.UserId;
        var text = score.ToString(CultureInfo.InvariantCulture);
        var message = isWin
            ? rule.WonInSession ? $"{name} wins {rule.Title}!" : $"{name} takes the lead in {rule.Title} with {text}!"
            : best is { } top ? $"Your score is {text}. The best is {top.Score.ToString(CultureInfo.InvariantCulture)}." : $"Your score is {text}.";
        server.Store.AddGameScore(gameSessionId, game.SceneId, game.ObjectId, session.UserId, score, isWin, message);
        var reply = Reply.Envelope("SUCCESS", message, null, null, 200);
        reply["isWin"] = isWin;
        reply["playerID"] = isWin ? session.UserId : best?.UserId ?? "";
        reply["score"] = text;
        return Reply.Json(reply);
    }

    /// <summary>
    /// A game of two totals: the first total waits; the second decides the game, and its reply carries the
    /// winner for both (isWin tells the client a winner is decided, playerID who it is, empty for a draw).
    /// </summary>
    private static IResult PairResult(ServerContext server, string userId, string sessionId, string sceneId, string objectId, GameRule rule, int score)
    {
        var scores = server.Store.SessionScores(sessionId);
        if (scores.Any(s => s.UserId == userId)) return Reply.Refused("Your total of this game is in already.");
        var text = score.ToString(CultureInfo.InvariantCulture);
        var reply = Reply.Envelope("SUCCESS", "", null, null, 200);
        if (scores.FirstOrDefault() is not { UserId: { } otherId } other)
        {
            var waiting = $"Your total is {text}. Waiting for the other player.";
            server.Store.AddGameScore(sessionId, sceneId, objectId, userId, score, false, waiting);
            reply["responseDescription"] = waiting;
            reply["isWin"] = false;
            reply["playerID"] = "";
        }
        else
        {
            var winner = score > other.Score ? userId : score < other.Score ? otherId : "";
            var top = Math.Max(score, other.Score).ToString(CultureInfo.InvariantCulture);
            var message = winner.Length == 0
                ? $"{rule.Title} is a draw at {text}."
                : $"{server.Store.FindUser(winner)?.Name ?? winner} wins {rule.Title} with {top}!";
            server.Store.AddGameScore(sessionId, sceneId, objectId, userId, score, winner == userId, message);
            server.Store.CloseGameSession(sessionId, userId);
            reply["responseDescription"] = message;
            reply["isWin"] = true;
            reply["playerID"] = winner;
        }
        reply["score"] = text;
        return Reply.Json(reply);
    }

    public static async Task<IResult> DeleteGameSession(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var gameSessionId = Body.Text(body, "gameSessionId");
        return server.Store.CloseGameSession(gameSessionId, session.UserId)
            ? Reply.Json(Reply.Envelope("SUCCESS", "Game session ended", "sessionID", gameSessionId, 200))
            : Reply.Refused("There is no game session of yours to end.");
    }

    public static async Task<IResult> GetLeaderBoard(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var sceneId = Body.Text(body, "sceneID");
        var objectId = Body.Text(body, "objectID");
        if (FindGame(server, sceneId, objectId) is not { } sceneObject || GameRule.Of(sceneObject) is not { } rule)
            return Reply.Refused("This game keeps no scores.");
        var baseUrl = ServerContext.BaseUrl(request);
        var rows = new JsonArray();
        foreach (var (userId, score) in server.Store.GameLeaderboard(sceneId, objectId, rule.LowerIsBetter, LeaderboardRows))
        {
            var user = server.Store.FindUser(userId);
            rows.Add(new JsonObject
            {
                ["userId"] = userId,
                ["score"] = score.ToString(CultureInfo.InvariantCulture),
                ["pic"] = user is null ? "" : SignInOperations.Absolute(user.AvatarUrl, baseUrl).Replace(".glb", ".png", StringComparison.Ordinal),
                ["name"] = user?.Name ?? "",
            });
        }
        return Reply.Json(Reply.Envelope("SUCCESS", new JsonObject { ["data"] = rows }, null, null, 200));
    }

    /// <summary>
    /// A prize won at a wheel, for the signed-in user. Only a winning prize of that wheel is kept, and once per game
    /// session the server issued the user for that wheel ("gameSessionId"): the client decides the spin, so the
    /// server takes no prize the wheel does not hold and no more prizes than spins it started (at a bounded rate).
    /// </summary>
    public static async Task<IResult> RegisterSpinningWheelResult(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var sceneId = Body.Text(body, "sceneID");
        var objectId = Body.Text(body, "objectID");
        var name = Body.Text(body, "name");
        if (!Body.Flag(body, "isWin") || FindObject(server, sceneId, objectId, WheelType) is not { } wheel) return Reply.Refused("This wheel has no such prize.");
        var entry = (wheel["wheel"] as JsonArray ?? []).OfType<JsonObject>().FirstOrDefault(e => SceneEntry.Text(e, "name") == name);
        if (entry is null || !Body.Flag(entry, "isWin")) return Reply.Refused("This wheel has no such prize.");
        var gameSessionId = Body.Text(body, "gameSessionId");
        if (server.Store.GameSessionOf(gameSessionId, session.UserId) is not { Open: true } spin || spin.SceneId != sceneId || spin.ObjectId != objectId)
            return Reply.Refused("There is no spin of yours at this wheel.");
        if (!server.Store.AddWheelPrize(gameSessionId, sceneId, objectId, session.UserId, name, server.Options.Clock.GetUtcNow()))
            return Reply.Refused("This spin's prize is registered already.");
        return Reply.Json(Reply.Envelope("SUCCESS", "Prize registered", null, null, 200));
    }

    /// <summary>The "games" object of the scene with that id, or null.</summary>
    private static JsonObject? FindGame(ServerContext server, string sceneId, string objectId) => FindObject(server, sceneId, objectId, "games");

    private static JsonObject? FindObject(ServerContext server, string sceneId, string objectId, string type)
    {
        if (objectId.Length == 0 || server.Scenes.Find(sceneId) is not SceneEntry scene) return null;
        foreach (var o in (scene.Root["objects"] as JsonArray ?? []).OfType<JsonObject>())
            if (SceneEntry.Text(o, "_id") == objectId && SceneEntry.Text(o, "type") == type) return o;
        return null;
    }
}
