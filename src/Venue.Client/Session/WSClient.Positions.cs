using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Loop;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;

namespace Venue.Client.Session;

// Position lines, the presence beat, the inbound queues and the physics-step pump.
public sealed partial class WSClient
{
    public CommRequest? cRequestPosition;
    public string positionString = "";
    public readonly List<CommRequest> _c = new(20);
    public readonly List<CommRequest> _cEnter = new(20);
    public List<CommRequest> cMove = new();
    bool _isMainProcessStartedField, _isProcessStartedField;
    public float time;
    public float interpolationPeriod = 900f;
    /// <summary>The own player's sitting flag as its inputs last reported it.</summary>
    public bool ownSitting;

    /// <summary>Guards the three queues and both flags; held only to append, take or read, never while handling.</summary>
    readonly object _queueLock = new();

    public bool _isMainProcessStarted
    {
        get { lock (_queueLock) return _isMainProcessStartedField; }
        set { lock (_queueLock) _isMainProcessStartedField = value; }
    }

    public bool _isProcessStarted
    {
        get { lock (_queueLock) return _isProcessStartedField; }
        set { lock (_queueLock) _isProcessStartedField = value; }
    }

    /// <summary>Records waiting in the JSON and the movement queue.</summary>
    public (int Json, int Move, int Early) QueueLengths() { lock (_queueLock) return (_c.Count, cMove.Count, _cEnter.Count); }

    /// <summary>The own input state changed: keep the newest line for the once-a-second send.</summary>
    public void RelayPosition(Vector2 look, Vector2 move, bool jump, bool sprint, bool isSitting, float height, bool isMovementPressed)
    {
        var record = relayPositionMessage(move, jump, sprint, isSitting, height, isMovementPressed);
        if (record == null) return;
        ownSitting = isSitting;
        cRequestPosition = record;
        var avatar = myAvatar!;
        positionString = PositionLine.Build(sceneID, UserID, move.X, move.Y, avatar.Position, Coordinates.ToEuler(avatar.LocalRotation),
            jump, sprint, isSitting, isMovementPressed, myAvatarName, myAvatarPath, WebRTCID, height);
    }

    CommRequest? relayPositionMessage(Vector2 move, bool jump, bool sprint, bool isSitting, float height, bool isMovementPressed)
    {
        try
        {
            var avatar = myAvatar ?? throw new InvalidOperationException("the own avatar does not exist");
            var world = avatar.Position;
            var euler = Coordinates.ToEuler(avatar.LocalRotation);
            var c = new CommRequest
            {
                type = "Avatar", subtype = "Move", from = UserID, userID = UserID, to = "AGENT", userType = "",
                username = myAvatarName, userpic = Portrait(), avatarURL = myAvatarPath, room = "Meeting",
                sessionID = sessionID, timestamp = Now(), sceneID = sceneID, RefID = RefID, WebRTCID = WebRTCID, source = source,
            };
            var p = c.position;
            p.x = PositionLine.Number(move.X); p.y = PositionLine.Number(move.Y);
            p.sync_X = PositionLine.Number(world.X); p.sync_Y = PositionLine.Number(world.Y); p.sync_Z = PositionLine.Number(world.Z);
            p.x_rot = PositionLine.Number(euler.X); p.y_rot = PositionLine.Number(euler.Y); p.z_rot = PositionLine.Number(euler.Z);
            p.jump = jump; p.sprint = sprint; p.isSitting = isSitting;
            p.isMovementPressed = PositionLine.Flag(isMovementPressed);
            p.height = height;
            return c;
        }
        catch (Exception e)
        {
            DebugController.LogError("relayPositionMessage:" + e.Message);
            return null;
        }
    }

    /// <summary>Once a second: sends the newest pending line when movement sending is on.</summary>
    public void SendMessageRepeated()
    {
        try
        {
            if (cRequestPosition == null || !sendMovementMessages) return;
            SendMessage(positionString);
            cRequestPosition = null;
        }
        catch (Exception e)
        {
            DebugController.LogError("SendMessageRepeated:" + e.Message);
        }
    }

    // Socket thread: parse outside the lock, append under it. Only frames of the current connection arrive.
    internal void ReceivedText(Venue.Engine.Net.WebSocketClient? socket, string text)
    {
        try
        {
            if (!ReferenceEquals(socket, ws)) return;
            DebugController.Log("Sender >>>" + text);
            // Only a frame that starts with the mark is a batch: a JSON record may hold "MOVE" in any text.
            if (text.StartsWith("MOVE", StringComparison.Ordinal))
            {
                ParallelMove(text);
                return;
            }
            var c = Json.FromJson<CommRequest>(text);
            if (c == null) return;
            // The own avatar record is made by this client only; one from the session could replace the avatar.
            if (c.type == "Avatar" && c.subtype == "Main_Avatar")
            {
                DebugController.LogWarning("Ignoring message Avatar/Main_Avatar from the session");
                return;
            }
            bool queued;
            lock (_queueLock)
            {
                queued = _isMainProcessStartedField;
                if (queued) { _c.Add(c); _isProcessStartedField = true; }
            }
            if (!queued)
            {
                DebugController.Log("Storing an Enter Message whose per");
                StoreOtherEntering(c);
            }
            DebugController.Log("Message Received from Server!");
        }
        catch (Exception e)
        {
            DebugController.LogError("Message Received from Server: " + e.Message);
        }
    }

    /// <summary>
    /// Keeps an "Enter" that came before the own avatar was ready; a "Leave" takes its sender's stored
    /// enters away (else the one who left would be made again later); anything else is dropped.
    /// </summary>
    public void StoreOtherEntering(CommRequest c)
    {
        if (c.type == "Enter")
        {
            DebugController.LogFormat("<color=cyan> Enter CommRequest:  {0} </color>", c.userID);
            lock (_queueLock) _cEnter.Add(c);
        }
        else if (c.type == "Leave") ForgetStoredEnters(c.userID);
        else DebugController.Log("Ignoring message " + c.type);
    }

    /// <summary>Drops the stored enters of one user.</summary>
    void ForgetStoredEnters(string userID)
    {
        lock (_queueLock) _cEnter.RemoveAll(e => e.userID == userID);
    }

    /// <summary>Parses a position batch into the movement queue; the result is not used.</summary>
    public CommRequest ParallelMove(string text)
    {
        var parsed = new List<CommRequest>();
        try
        {
            var parts = text.Split('|');
            if (parts.Length < 2)
            {
                DebugController.LogWarning("Invalid data format: insufficient split parts");
                return new CommRequest();
            }
            if (parts[0].Split('_')[0] != "MOVE")
            {
                DebugController.Log("Skipping PARALLELMOVE");
                return new CommRequest();
            }
            var names = avatarList_Names;
            for (int i = 1; i < parts.Length; i++)
            {
                var f = parts[i].Split(',');
                if (f.Length < PositionLine.IncomingFields)
                {
                    DebugController.LogWarning("Data string is incomplete at index " + i.ToString(CultureInfo.InvariantCulture));
                    continue;
                }
                var name = getNameFromUserID(f[0]);
                if (name.Length == 0)
                {
                    DebugController.LogWarning("User ID is null or invalid for input: " + f[0]);
                    continue;
                }
                // A user whose twin is still loading is known too: its newest line places the twin when it stands
                // (the enter record's position may be from before its sender arrived).
                if (!names.Contains(name) && !IsLoading(name))
                {
                    DebugController.LogWarning("Avatar not found in the scene for user: " + name);
                    continue;
                }
                // A line that does not read is skipped; the others of the batch still move their avatars.
                try { parsed.Add(PositionLine.ParseRecord(f)); }
                catch (FormatException e) { DebugController.LogWarning("Position line skipped at index " + i.ToString(CultureInfo.InvariantCulture) + ": " + e.Message); }
            }
        }
        catch (Exception e)
        {
            DebugController.LogError("ParallelMove error: " + e.Message);
        }
        finally
        {
            if (parsed.Count > 0) lock (_queueLock) foreach (var c in parsed) QueueMove(c);
        }
        return new CommRequest();
    }

    // One waiting record per user: a newer line replaces the user's older one in its place, so the queue
    // holds at most one record per visitor present and the pump applies the newest of each every step.
    // Caller holds the queue lock.
    readonly Dictionary<string, int> _waitingMove = new(StringComparer.Ordinal);
    // The pump swaps this with cMove under the lock and applies it outside: no list is made a step.
    List<CommRequest> _movesTaken = new();

    void QueueMove(CommRequest c)
    {
        if (_waitingMove.TryGetValue(c.userID, out var i))
        {
            cMove[i] = c;
            return;
        }
        _waitingMove[c.userID] = cMove.Count;
        cMove.Add(c);
    }

    /// <summary>Moves the early "Enter" records of the current scene into the inbound queue; those of another scene go.</summary>
    public void ProcessStoredMessages() => ReleaseStoredEnters(announced: false);

    /// <summary>
    /// The own avatar is announced: from now on records are queued, and the enters stored while it loaded
    /// are released with it, in one step (left stored, they would come back in a later scene).
    /// </summary>
    void MainProcessStarted() => ReleaseStoredEnters(announced: true);

    void ReleaseStoredEnters(bool announced)
    {
        try
        {
            List<CommRequest> early;
            int stale;
            lock (_queueLock)
            {
                early = _cEnter.Where(e => e.sceneID == sceneID).ToList();
                stale = _cEnter.Count - early.Count;
                _cEnter.Clear();
                _c.AddRange(early);
                if (early.Count > 0) _isProcessStartedField = true;
                if (announced) _isMainProcessStartedField = true;
            }
            foreach (var _ in early) DebugController.Log("Adding message");
            if (stale > 0) DebugController.Log("Dropping " + stale.ToString(CultureInfo.InvariantCulture) + " stored enter(s) of another scene");
        }
        catch (Exception e)
        {
            DebugController.LogError("ProcessStoredMessages:" + e.Message);
        }
    }

    /// <summary>Queues a record made on this client (main thread), turning the pump on.</summary>
    public void Enqueue(CommRequest c)
    {
        lock (_queueLock)
        {
            _c.Add(c);
            _isProcessStartedField = true;
        }
    }

    /// <summary>Queues a record that passes the scene filter.</summary>
    public void RelayM(CommRequest c)
    {
        if (CheckIfToBeProcessed(c)) Enqueue(c);
    }

    /// <summary>The scene filter: agent records and the own avatar record pass; others only from the own scene.</summary>
    public bool CheckIfToBeProcessed(CommRequest c)
    {
        if (c.IsAgent || (c.type == "Avatar" && c.subtype == "Main_Avatar")) return true;
        if (c.sceneID == sceneID) return true;
        DebugController.Log("Message Belongs to anothere scene current Scene=" + sceneID + " incoming scene =" + c.sceneID);
        return false;
    }

    protected override void FixedUpdate()
    {
        time += Time.FixedDeltaTime;
        if (time >= interpolationPeriod)
        {
            time = 0;
            if (sceneID.Length > 0) SendMessage(PositionLine.Presence(sceneID, UserID));
        }
        CommRequest? record = null;
        lock (_queueLock)
        {
            if (!_isProcessStartedField) return;
            if (_c.Count > 0) { record = _c[0]; _c.RemoveAt(0); }
        }
        if (record != null)
        {
            try { handleMessage(record); }
            catch (Exception e)
            {
                DebugController.LogError("handleMessage: " + e.Message);
                return;
            }
        }
        // Every visitor's newest waiting line, in the order the visitors' lines first arrived: with a line a
        // second from each, one record a step would leave a crowd of hundreds seconds behind.
        List<CommRequest> moves;
        lock (_queueLock)
        {
            if (cMove.Count == 0) return;
            moves = cMove;
            cMove = _movesTaken;
            _movesTaken = moves;
            _waitingMove.Clear();
        }
        try
        {
            IndexTwins();
            foreach (var move in moves)
            {
                try { handleAvatarMovement(move); }
                catch (Exception e) { DebugController.LogError("handleAvatarMovement: " + e.Message); }
            }
        }
        finally
        {
            moves.Clear();
            _twinIndexValid = false;
        }
    }

    // The twins by name while the pump applies a step's lines: each line finds its twin at once instead of
    // walking every twin twice (hundreds of lines a second over hundreds of twins). Nothing a line does
    // changes the twin list, so one index serves the step.
    readonly Dictionary<string, Node> _twinsThisStep = new(StringComparer.Ordinal);
    bool _twinIndexValid, _twinNamesRepeat;

    void IndexTwins()
    {
        _twinsThisStep.Clear();
        _twinNamesRepeat = false;
        foreach (var node in avatarList)
        {
            if (!node.IsAlive()) continue;
            if (!_twinsThisStep.TryAdd(node.Name, node)) _twinNamesRepeat = true;
        }
        _twinIndexValid = true;
    }

    /// <summary>The active twin of that name, as the avatar lookup finds it.</summary>
    Node? StepTwin(string key)
    {
        if (!_twinIndexValid || _twinNamesRepeat) return AvatarNode(key);
        return _twinsThisStep.TryGetValue(key, out var node) && node.ActiveInHierarchy ? node : null;
    }

    /// <summary>During the pump with no two twins of one name: the twin found is the only one to move.</summary>
    bool TwinIsOnlyOne => _twinIndexValid && !_twinNamesRepeat;

    /// <summary>Applies one movement record to its user's avatar (the avatars' own file gives the body).</summary>
    partial void handleAvatarMovement(CommRequest c);

    internal static string Now() => DateTime.Now.ToString(CultureInfo.InvariantCulture);

    internal static string ToJson(CommRequest c) => Json.ToJson(c);

    /// <summary>The own portrait URL: the avatar-API base, the avatar id and ".png".</summary>
    public string Portrait() => AvatarApiBase() + myAvatarGUID + ".png";

    public static string AvatarApiBase()
    {
        var configured = DeploymentSettings.Current.avatarApiURL;
        return configured.Length > 0 ? configured : Configurations.Join(Configurations.baseURL, "sceneAssets/");
    }
}
