using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Venue.Server.Session;

/// <summary>A record a visitor sent for the agent side (or for the server alone).</summary>
public sealed record AgentInboxItem(string Type, string UserId, string SceneId, string Json);

/// <summary>
/// The agent side of the session, for tests and people: sends what an attending agent sends (entering,
/// forms, identity prompts, permissions, terminate) and collects what visitors send to the agent.
/// </summary>
public sealed class AgentTool
{
    public const string DefaultAgentId = "agent@venue.local";
    private const int InboxLimit = 10_000;
    private readonly SessionRelay _relay;
    private readonly IdentityChecks _identity;
    private readonly ConcurrentQueue<AgentInboxItem> _inbox = new();
    private readonly List<(Func<AgentInboxItem, bool> Match, TaskCompletionSource<AgentInboxItem> Done)> _waiters = [];
    private readonly Lock _lock = new();

    internal AgentTool(SessionRelay relay, IdentityChecks identity)
    {
        _relay = relay;
        _identity = identity;
    }

    public IReadOnlyList<AgentInboxItem> Inbox => [.. _inbox];

    /// <summary>Who the attending agent is: the demo venue's agent when it has one.</summary>
    public string AgentId { get; internal set; } = DefaultAgentId;
    public string AgentName { get; internal set; } = "Agent";
    public string AgentAvatarUrl { get; internal set; } = "";

    internal void Receive(AgentInboxItem item)
    {
        _inbox.Enqueue(item);
        while (_inbox.Count > InboxLimit) _inbox.TryDequeue(out _);
        lock (_lock)
        {
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (!_waiters[i].Match(item)) continue;
                _waiters[i].Done.TrySetResult(item);
                _waiters.RemoveAt(i);
            }
        }
    }

    /// <summary>Waits for a record of the agent inbox (one already there counts).</summary>
    public async Task<AgentInboxItem> WaitForAsync(Func<AgentInboxItem, bool> match, TimeSpan timeout)
    {
        var done = new TaskCompletionSource<AgentInboxItem>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            if (_inbox.FirstOrDefault(match) is { } found) return found;
            _waiters.Add((match, done));
        }
        return await done.Task.WaitAsync(timeout);
    }

    /// <summary>
    /// Sends a record to every socket of a user. Fields not given keep the record's defaults; the scene is the
    /// user's current scene, the time is now. Returns how many sockets got it.
    /// </summary>
    public int SendToUser(string userId, JsonObject fields)
    {
        var record = CommRecord.From(fields);
        if (CommRecord.Text(record, "sceneID").Length == 0) record["sceneID"] = _relay.SceneOf(userId);
        if (CommRecord.Text(record, "timestamp").Length == 0) record["timestamp"] = Api.Reply.Now();
        return _relay.SendToUser(userId, record);
    }

    /// <summary>Sends a record to everyone in a scene.</summary>
    public int SendToScene(string sceneId, JsonObject fields)
    {
        var record = CommRecord.From(fields);
        record["sceneID"] = sceneId;
        if (CommRecord.Text(record, "timestamp").Length == 0) record["timestamp"] = Api.Reply.Now();
        return _relay.SendToScene(sceneId, record);
    }

    private int FromAgent(string userId, string type, string subtype = "", JsonObject? more = null, string? agentId = null, string? agentName = null)
    {
        agentId ??= AgentId;
        agentName ??= AgentName;
        var fields = more ?? [];
        fields["type"] = type;
        fields["subtype"] = subtype;
        fields["userType"] = "Agent";
        fields["from"] = agentId;
        fields["userID"] = agentId;
        fields["username"] = agentName;
        fields["to"] = userId;
        return SendToUser(userId, fields);
    }

    public int AgentEnter(string userId, string? agentId = null, string? agentName = null, string? avatarUrl = null) =>
        FromAgent(userId, "AgentEnter", more: new JsonObject { ["avatarURL"] = avatarUrl ?? AgentAvatarUrl }, agentId: agentId, agentName: agentName);

    public int AgentLeave(string userId, string? agentId = null, string? agentName = null) =>
        FromAgent(userId, "AgentLeave", agentId: agentId, agentName: agentName);

    public int Terminate(string userId) => FromAgent(userId, "Terminate");

    /// <summary>Permission tokens such as "webCam_on|screenShare_off".</summary>
    public int ScenePermission(string userId, string tokens) => FromAgent(userId, "Scene Permission", tokens);

    public int ScreenCapture(string userId, bool start) => FromAgent(userId, "meta_webrtc", start ? "start" : "stop");

    /// <summary>Tells the visitor an agent has taken them from the queue; <paramref name="stillWaiting"/> is who waits after them.</summary>
    public int AssignAgent(string userId, int stillWaiting) => FromAgent(userId, "assignNextAvailableAgent", "service",
        new JsonObject { ["count"] = "1", ["chatMessage"] = stillWaiting.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    public int StartChat(string userId, string text) => FromAgent(userId, "Chat", "Start", new JsonObject { ["chatMessage"] = text });

    /// <summary>A chat message from the agent, shown in the visitor's panel of the agent (after <see cref="StartChat"/>).</summary>
    public int Reply(string userId, string text) => FromAgent(userId, "Chat", "", new JsonObject { ["chatMessage"] = text });

    /// <summary>Opens a form on the visitor's screen ("create") or fills it ("filling").</summary>
    public int Form(string userId, string subtype, string formType, IEnumerable<(string Name, string Value, string Type)> fields, string currentTab = "") =>
        FromAgent(userId, "Form", subtype, new JsonObject
        {
            ["formType"] = formType,
            ["formMode"] = currentTab.Length > 0 ? "tabChange" : "",
            ["currentTab"] = currentTab,
            ["formFields"] = new JsonArray(fields.Select(f => (JsonNode)new JsonObject { ["name"] = f.Name, ["value"] = f.Value, ["type"] = f.Type, ["to"] = userId }).ToArray()),
        });

    public int UaePassPrompt(string userId) => FromAgent(userId, "UAEPass");

    /// <summary>
    /// Invites the user to a place: <paramref name="sceneId"/> named <paramref name="sceneName"/>, standing at
    /// (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>) when it is the user's own scene. The record names
    /// the invitee in userID, as an invitation between visitors does, and comes from the agent.
    /// </summary>
    public int Invite(string userId, string sceneId, string sceneName, string x, string y, string z, string message)
    {
        var record = new JsonObject
        {
            ["type"] = "Meeting", ["userID"] = userId, ["to"] = userId, ["from"] = AgentId, ["username"] = AgentName,
            ["userpic"] = AgentAvatarUrl.EndsWith(".glb", StringComparison.Ordinal) ? AgentAvatarUrl[..^4] + ".png" : "",
            ["targetSceneID"] = sceneId,
            ["invite"] = new JsonObject { ["name"] = AgentName, ["sceneName"] = sceneName, ["message"] = message },
            ["position"] = new JsonObject { ["x"] = x, ["y"] = y, ["z"] = z },
        };
        return SendToUser(userId, record);
    }

    /// <summary>Starts a story for the user: <paramref name="storyAndStep"/> is the story's id, "_" and the step to start at.</summary>
    public int StartStory(string userId, string storyAndStep) => FromAgent(userId, "story", storyAndStep);

    /// <summary>
    /// Puts a new video on the screen named <paramref name="booth"/> for everyone in the user's scene; answers
    /// how many sockets got it.
    /// </summary>
    public int NewVideo(string userId, string booth, string videoUrl) =>
        SendToScene(_relay.SceneOf(userId), new JsonObject
        {
            ["type"] = "Video", ["userType"] = "Agent", ["from"] = AgentId, ["userID"] = AgentId, ["username"] = AgentName,
            ["booth"] = booth, ["videoURL"] = videoUrl,
        });

    /// <summary>Asks the visitor for a one-time password and returns the code (which reaches the visitor outside the client).</summary>
    public string RequestOtp(string userId)
    {
        var code = RandomNumberGenerator.GetInt32(0, 10_000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
        _identity.IssueOtp(userId, _relay.SceneOf(userId), _relay.SessionOf(userId), code);
        // The prompt is about the visitor: its user id is the visitor's, so the client's own-user check passes.
        SendToUser(userId, new JsonObject { ["type"] = "OTP", ["userID"] = userId, ["to"] = userId, ["from"] = AgentId });
        return code;
    }

    public int SignaturePrompt(string userId) =>
        SendToUser(userId, new JsonObject { ["type"] = "Signature", ["userID"] = userId, ["to"] = userId, ["from"] = AgentId });

    /// <summary>Issues a one-time identity-provider code for the user, as the identity page would.</summary>
    public string IssueUaePassCode(string userId) => _identity.IssueUaePassCode(userId);
}
