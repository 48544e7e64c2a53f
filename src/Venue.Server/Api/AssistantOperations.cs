using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Venue.Server.Content;

namespace Venue.Server.Api;

/// <summary>
/// The assistant: questions answered from the place's knowledge by word retrieval, within a thread that
/// belongs to the asking user, with the answer spoken; and the visitor's call for help, for the agent side.
/// </summary>
internal static class AssistantOperations
{
    public const string NotFound = "I could not find that in what I know about this place. I can call an agent for you: press the agent button under this answer.";
    private const int MaxQuestion = 1000;
    private const int MaxThreads = 10_000;
    private const string AssistantVoice = "en-us+f3";

    private sealed class Thread(string owner)
    {
        public string Owner { get; } = owner;
        public string LastQuestion { get; set; } = "";
    }

    private static readonly ConcurrentDictionary<string, Thread> Threads = new(StringComparer.Ordinal);

    private static readonly HashSet<string> StopWords =
    [
        "a", "an", "the", "is", "are", "was", "be", "do", "does", "did", "i", "you", "we", "me", "my", "your", "it", "its", "of", "to", "in",
        "on", "at", "for", "and", "or", "what", "where", "which", "who", "how", "can", "could", "would", "will", "there", "here", "this",
        "that", "with", "about", "please", "tell", "any", "have", "has", "get", "like", "want", "need", "some", "much", "many", "from",
    ];

    public static async Task<IResult> AskQuestion(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var question = Body.Text(body, "questionText").Trim();
        if (question.Length == 0 || question.Length > MaxQuestion) return Reply.Refused("No question.");
        // A thread is the asker's own: another user's id or an unknown one starts a new thread.
        var threadId = Body.Text(body, "thread_id");
        if (!Threads.TryGetValue(threadId, out var thread) || thread.Owner != session.UserId)
        {
            if (Threads.Count >= MaxThreads) Threads.Clear();
            threadId = "thread_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
            thread = Threads.GetOrAdd(threadId, _ => new Thread(session.UserId));
        }
        var scene = Body.Text(body, "sceneID") is { Length: > 0 } asked && server.Scenes.Find(asked) is not null ? asked : session.SceneId;
        var facts = VenueKnowledge.For(scene);
        // A short follow-up ("and after that?") leans on the thread's last question when it finds nothing by itself.
        var fact = Best(facts, question)
            ?? (thread.LastQuestion.Length > 0 && Words(question).Count() <= 1 ? Best(facts, thread.LastQuestion + " " + question) : null);
        thread.LastQuestion = question;
        var answer = fact?.Answer ?? NotFound;
        var context = fact?.Context ?? VenueKnowledge.AgentContext;
        var audio = Body.Flag(body, "audio") ? await VoiceOperations.SpeakAsync(server, request, answer, AssistantVoice, 50) ?? "" : "";
        return Reply.Done("data", new JsonObject
        {
            ["Answer"] = answer, ["TimeStamp"] = Reply.Now(), ["audioFilePath"] = audio, ["context"] = context, ["thread_id"] = threadId,
        });
    }

    /// <summary>The fact whose words weigh most in the question (rarer words weigh more), or none.</summary>
    internal static KnowledgeFact? Best(IReadOnlyList<KnowledgeFact> facts, string question)
    {
        var asked = Words(question).ToHashSet(StringComparer.Ordinal);
        if (asked.Count == 0) return null;
        var bags = facts.Select(f => Words(f.Keywords + " " + f.Topic + " " + f.Answer).ToHashSet(StringComparer.Ordinal)).ToList();
        KnowledgeFact? best = null;
        double bestScore = 0;
        for (var i = 0; i < facts.Count; i++)
        {
            double score = 0;
            foreach (var word in asked)
            {
                if (!bags[i].Contains(word)) continue;
                var holders = bags.Count(b => b.Contains(word));
                score += Math.Log(1 + facts.Count / (double)holders);
            }
            if (score > bestScore) (best, bestScore) = (facts[i], score);
        }
        return best;
    }

    private static IEnumerable<string> Words(string text) =>
        SpeechTools.Normalise(text).Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => !StopWords.Contains(w)).Select(Stem);

    /// <summary>A crude stem, so that "hours" meets "hour" and "opening" meets "open".</summary>
    private static string Stem(string word)
    {
        foreach (var suffix in (string[])["ing", "ed", "es", "s"])
            if (word.Length > suffix.Length + 2 && word.EndsWith(suffix, StringComparison.Ordinal)) return word[..^suffix.Length];
        return word;
    }

    /// <summary>The visitor asks for a person: the agent side gets it with the user and session the token names.</summary>
    public static async Task<IResult> HelpMe(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.", codeAsText: true);
        _ = await Body.ReadAsync(request);
        var scene = server.Relay.SceneOf(session.UserId) is { Length: > 0 } current ? current : session.SceneId;
        var record = new JsonObject { ["type"] = "helpMe", ["userId"] = session.UserId, ["sessionId"] = session.SessionId, ["sceneID"] = scene };
        server.ToAgentSide("helpMe", session.UserId, scene, record);
        return Reply.Json(Reply.Envelope("SUCCESS",
            new JsonObject { ["text"] = "An agent has been asked to help.", ["data"] = "", ["userId"] = session.UserId, ["sessionId"] = session.SessionId },
            null, null, "200"));
    }
}
