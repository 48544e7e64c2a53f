using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>The "setUserAnalytics" record.</summary>
public sealed class PushAnalytics
{
    public string sessionID = "";
    public string sceneID = "";
    public string data = "";
    public string meta = "";
}

public sealed class PushAnalyticsResponse
{
    public string? status;
    public int responseCode;
    public string? responseDescription;
    public string? timestamp;
}

/// <summary>
/// Reports how the visitor moves in a scene: a start line when the avatar is placed, the movement events
/// of every 5-second period (first and last), and once per scene the bounding boxes of its models.
/// </summary>
public sealed class PlayerMovementAnayticsData : Component
{
    public const string Operation = "setUserAnalytics";
    public const float Period = 5f;
    public static PlayerMovementAnayticsData? instance;

    public Node? CurrentAvatar;
    public bool IsPlayerSpawned, isTeleporting, IsPlayerMoving;
    public readonly List<string> MoveEventInformation = new();
    public readonly List<string> ObjectInformationEvent = new();
    public Vector3 PreviousPosition, PreviousRotation;
    public string StartData = "";
    public bool SendInfo;
    public PushAnalytics? PushAnalyticsData;
    public PushAnalyticsResponse? PushAnaylyticsDataReponse;

    // The latest one serves (a singleton claim would remove the node it sits on).
    protected override void Awake() => instance = this;

    protected override void Start() => InvokeRepeating(nameof(SendingPlayerMovementToServer), 0f, Period);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update() => SaveMovement();

    /// <summary>The scene build has placed the avatar: a start line and, once per scene, the model report.</summary>
    public void Arm(Node avatar)
    {
        CurrentAvatar = avatar;
        SendInfo = false;
        NotePlayerMovement("START");
        IsPlayerSpawned = true;
        GetSceneObjects();
        isTeleporting = false;
    }

    static string Vec(Vector3 v) => string.Join(", ", new[] { v.X, v.Y, v.Z }.Select(f => f.ToString(CultureInfo.InvariantCulture)));

    public void NotePlayerMovement(string Event)
    {
        var avatar = WSClient.instance?.myAvatar;
        if (!avatar.IsAlive()) return;
        var position = avatar!.Position;
        var rotation = Coordinates.ToEuler(avatar.Rotation);
        // The time is written in UTC, as its "Z" says.
        var line = Event + " | " + Vec(position) + " | " + Vec(rotation) + " | " + DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        if (!SendInfo)
        {
            StartData = line;
            SendInfo = true;
        }
        MoveEventInformation.Add(line);
        PreviousPosition = position;
        PreviousRotation = rotation;
    }

    /// <summary>Runs every frame while armed: forward input starts a move, a turn is noted, rest ends it.</summary>
    public void SaveMovement()
    {
        if (!CurrentAvatar.IsAlive() || !IsPlayerSpawned) return;
        var move = CurrentAvatar!.GetComponent<StarterAssetsInputs>()?.move ?? Vector2.Zero;
        if (move.Y > 0 && !IsPlayerMoving)
        {
            NotePlayerMovement("MOVE");
            IsPlayerMoving = true;
        }
        if (Vector3.DistanceSquared(Coordinates.ToEuler(CurrentAvatar.Rotation), PreviousRotation) >= 1e-10f)
        {
            NotePlayerMovement("MOVE ROTATE");
            IsPlayerMoving = true;
        }
        if (move == Vector2.Zero && IsPlayerMoving)
        {
            NotePlayerMovement("STOP");
            IsPlayerMoving = false;
        }
    }

    /// <summary>Every 5 s: the period's first and last lines (the only one when there is one).</summary>
    public void SendingPlayerMovementToServer()
    {
        if (!IsPlayerSpawned || isTeleporting || MoveEventInformation.Count == 0) return;
        var lines = MoveEventInformation.ToList();
        MoveEventInformation.Clear();
        var text = lines.Count == 1 ? lines[0] : lines[0] + " & " + lines[^1];
        StartRoutine(SendInformationData(text, "", lines));
    }

    public void GetSceneObjects()
    {
        var scenes = SceneManagement.instance;
        if (scenes == null || scenes.sceneResponse.metaData) return;
        ObjectInformationEvent.Clear();
        ObjectInformationEvent.AddRange(ThreeJsMeshBounds(scenes.sceneObjects ?? Array.Empty<Node?>()));
        StartRoutine(SendObjectMovementInformation());
    }

    /// <summary>One line per scene model with renderers: its id, the corners of what it draws, "0, 0, 0".</summary>
    public static List<string> ThreeJsMeshBounds(IEnumerable<Node?> nodes)
    {
        var lines = new List<string>();
        foreach (var node in nodes)
        {
            if (!node.IsAlive()) continue;
            var renderers = node!.GetComponentsInChildren<Renderer>().Where(r => r is MeshRenderer or SkinnedMeshRenderer).ToList();
            if (renderers.Count == 0) continue;
            // A node without a record of its own is left out rather than ending the report.
            var id = node.GetComponent<ModelLoader>()?.s?._id;
            if (string.IsNullOrEmpty(id)) continue;
            var b = renderers[0].Bounds;
            foreach (var r in renderers.Skip(1)) b.Encapsulate(r.Bounds);
            lines.Add(id + " | " + Vec(b.Max) + " | " + Vec(b.Min) + " | 0, 0, 0");
        }
        return lines;
    }

    IEnumerator SendObjectMovementInformation()
    {
        var meta = "META | " + string.Join(" & ", ObjectInformationEvent);
        yield return Wait.Seconds(0.5f);
        yield return SendInformationData(StartData, meta, null);
    }

    /// <summary>Posts one report; lines of a report that did not arrive go back to the front of the next one.</summary>
    public IEnumerator SendInformationData(string PlayerMovement, string ObjectInformation, List<string>? lines)
    {
        var hub = WSClient.instance;
        PushAnalyticsData = new PushAnalytics { sessionID = hub?.sessionID ?? "", sceneID = hub?.sceneID ?? "", data = PlayerMovement, meta = ObjectInformation };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(Operation), PushAnalyticsData, r => reply = r);
        if (reply != null && reply.httpStatus == 200 && ApiCall.TryDecode<PushAnalyticsResponse>(reply, Operation, out var response) && response.responseCode == 200)
        {
            PushAnaylyticsDataReponse = response;
            yield break;
        }
        if (lines != null) MoveEventInformation.InsertRange(0, lines);
    }
}
