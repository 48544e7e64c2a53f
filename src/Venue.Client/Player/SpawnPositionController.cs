using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Session;
using Venue.Engine.Animation;
using Venue.Engine.Physics;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

public sealed class Request_SpawnPoint
{
    public string sceneID = "";
    public bool isAdmin;
    public string userID = "";
}

public sealed class Position
{
    public double z, y, x;
}

public sealed class Rotate
{
    public float z, y, x;
}

public sealed class Slot
{
    public string? _id;
    public string? updatedAt, createdAt;
    public int __v;
    public string? sceneID, slotName;
    public Position? position;
    public Rotate? rotate;
    public bool isOccupied, isAdmin;
}

public sealed class Response_SpawnPoint
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    public Slot? slot;
    public int responseCode;
}

public sealed class SlotError
{
    public string? messageStatus, responseDescription, timestamp;
    public int responseCode;
}

public sealed class LeaveRequest
{
    public string slotID = "";
}

public sealed class LeaveResponse
{
    public string? messageStatus, responseDescription, timestamp;
    public int responseCode;
}

/// <summary>Spawn slots: a seat asked of the server for the arriving visitor, freed again on leave.</summary>
public sealed class SpawnPositionController : Component
{
    public const string TakeOperation = "getAvailablePosition", FreeOperation = "setEmptyByID";
    public const float SlotHeight = 0.99f;

    public static SpawnPositionController? instance;

    public Response_SpawnPoint? header;
    public bool isAdmin;
    public bool isSitting;
    public bool movementLocked;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// The scene build's spawn placement: the own player stands at the arrival point with the spawn
    /// point's turn, takes a slot when the point asks for a seat, is locked when it says so, and relays once.
    /// Until the visitor's avatar model arrives, the player template stands in as the own avatar.
    /// </summary>
    public static void Arrive(Vector3 arrival, Vector3 euler, bool admin, bool sitOnSpawnPoint, bool lockMovement)
    {
        var hub = WSClient.instance;
        if (hub != null)
        {
            hub.SyncPositionStart = arrival;
            if (!hub.myAvatar.IsAlive() && hub.Runtime.Templates.Instantiate(Templates.PlayerTemplate.PlayerName) is { } made)
            {
                made.KeepAcrossScenes = true;
                hub.myAvatar = hub.player2 = made;
            }
        }
        var player = hub?.myAvatar?.GetComponent<ThirdPersonController>() ?? ThirdPersonController.instance;
        // A seat of the scene before stays there: the player arrives standing, and sits again only when this
        // scene's spawn point asks for a seat.
        if (player != null)
        {
            player.GetComponent<ClickToMovePlayer>()?.StandUp();
            if (player.Inputs is { } inputs) inputs.isSitting = inputs.movementLocked = false;
            if (player.GetController() is { } cc) cc.Height = ThirdPersonController.StandingHeight;
        }
        player?.PlaceAt(arrival, euler);
        var spawn = instance;
        if (spawn != null)
        {
            spawn.isAdmin = admin;
            spawn.isSitting = false;
            spawn.movementLocked = false;
            if (sitOnSpawnPoint)
            {
                spawn.isSitting = true;
                spawn.movementLocked = lockMovement;
                spawn.StartRoutine(spawn.SendRequest());
            }
            if (lockMovement)
            {
                spawn.movementLocked = true;
                spawn.LockMovement();
            }
        }
        player?.Inputs?.RelayMessages();
    }

    static string Url(string operation) => Configurations.Join(Configurations.baseURL, Configurations.PlatformPath + operation);

    public IEnumerator SendRequest()
    {
        var hub = WSClient.instance;
        var request = new Request_SpawnPoint { sceneID = hub?.sceneID ?? "", isAdmin = isAdmin, userID = hub?.UserID ?? "" };
        ApiReply? reply = null;
        yield return ApiCall.Post(Url(TakeOperation), request, r => reply = r);
        if (reply == null) yield break;
        if (!ApiCall.TryDecode<Response_SpawnPoint>(reply, TakeOperation, out var response)) yield break;
        if (response.responseCode != 200)
        {
            HandleLogin.Instance?.SetErrorScreen(response.responseDescription ?? "");
            yield break;
        }
        header = response;
        // The player may still be loading: wait for it rather than lose a seat the server now holds for us.
        while (!ThirdPersonController.instance.IsAlive()) yield return null;
        var player = ThirdPersonController.instance!;
        var p = response.slot?.position;
        var r = response.slot?.rotate;
        if (p == null || !double.IsFinite(p.x) || !double.IsFinite(p.y) || !double.IsFinite(p.z))
        {
            DebugController.LogWarning(TakeOperation + ": the slot has no position");
            yield break;
        }
        var cc = player.GetController();
        if (cc != null) cc.Enabled = false;
        player.Node.LocalPosition = new Vector3((float)p.x, (float)p.y, (float)p.z);
        player.Node.LocalRotation = Coordinates.Euler(Finite(r?.x), Finite(r?.y), Finite(r?.z));
        var inputs = player.Inputs;
        if (isSitting) player.Node.GetComponentInChildren<Animator>()?.SetBool("Sit", true);
        if (movementLocked && inputs != null) inputs.movementLocked = true;
        yield return Wait.EndOfFrame;
        if (!player.IsAlive()) yield break;
        if (cc != null)
        {
            cc.Enabled = true;
            cc.Height = SlotHeight;
        }
        if (inputs == null) yield break;
        inputs.isSitting = isSitting;
        if (isSitting) inputs.RelayMessages();
    }

    static float Finite(float? v) => v is { } f && float.IsFinite(f) ? f : 0f;

    public void LockMovement()
    {
        if (movementLocked && ThirdPersonController.instance?.Inputs is { } inputs) inputs.movementLocked = true;
    }

    /// <summary>Frees the granted slot, once; nothing is sent without one.</summary>
    public IEnumerator SendRequestEmptySlot()
    {
        var id = header?.slot?._id;
        header = null;
        if (string.IsNullOrEmpty(id)) yield break;
        yield return ApiCall.Post(Url(FreeOperation), new LeaveRequest { slotID = id }, _ => { });
    }
}
