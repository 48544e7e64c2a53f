using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// A lift cabin that runs straight up and down between its scene height and a top height: a "loop"
/// lift shuttles by itself with a stop at each end, a "stationary" one moves when its Up, Down and Stop
/// buttons are pressed, and comes back to the own avatar's level when left there empty. The own avatar
/// standing within 2 units of the cabin's origin rides along. Every visitor's client runs its own cabin.
/// </summary>
public sealed class LiftController : Component
{
    public const float RideDistance = 2.0f;

    public bool _moveUp;
    public float smoothnessFactor = 0.4f;
    public Node? liftPrefab;
    public float LiftHeight;
    public float LiftSpeed;
    public float LiftDelay = 10f;
    public string LiftStartPoint = "";
    public Vector3 LiftScenePosition;

    // Where the cabin stood at the last ride check: its move since then is what the rider moves.
    Vector3 _lastCabin;
    bool _buttons;
    // How long a stationary cabin has stood still, empty, away from the own avatar's level.
    float _leftFor;

    static readonly (string Name, Buttons3D Kind, Vector3 Centre)[] ButtonParts =
    [
        ("Up", Buttons3D.LiftUp, new(0.12f, 0, 0)),
        ("Down", Buttons3D.LiftDown, new(-0.1f, 0, -0.15f)),
        ("Stop", Buttons3D.LiftStop, new(0.03f, 0, 0.08f)),
    ];
    static readonly Vector3 ButtonSize = new(0.1732f, 0.09f, 0.17239f);

    public void LoadLift(string url, sceneObject liftsceneobject, Node liftgameobject)
    {
        try { StartRoutine(Loading(url, liftsceneobject, liftgameobject)); }
        catch (Exception) { }
    }

    IEnumerator Loading(string url, sceneObject o, Node node)
    {
        if (node.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        var step = new DownloadWidgetGlb(node, o, url, o.position.ToVector(), o.size.ToVector(), o.name ?? "") { PreWait = 1f };
        yield return step.Run();
        if (step.ModelNode == null) yield break;
        liftPrefab = node;
        // A height or speed that is no number leaves the cabin where it loaded.
        if (!TryParse(o.lift.height, out LiftHeight) || !TryParse(o.lift.speed, out LiftSpeed)) yield break;
        LiftStartPoint = o.lift.position ?? "";
        LiftDelay = 10f;
        LiftScenePosition = o.position.ToVector();
        if (LiftStartPoint == "up") node.Position = new Vector3(LiftScenePosition.X, LiftHeight, LiftScenePosition.Z);
        _lastCabin = node.Position;
        if (node.ChildCount > 0)
            foreach (var part in node.GetChild(0).Children)
                if (part.Name == "door" && part.GetComponent<MeshCollider>() is { } door) door.Enabled = false;
        if (o.lift.type == "loop") StartRoutine(LoopLift());
        else if (o.lift.type == "stationary") StartRoutine(SetButtons());
    }

    static bool TryParse(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    float CabinY => liftPrefab!.Position.Y;

    IEnumerator LoopLift()
    {
        while (liftPrefab.IsAlive())
        {
            if (CabinY <= LiftScenePosition.Y)
            {
                yield return Wait.Seconds(LiftDelay);
                _moveUp = true;
            }
            if (CabinY >= LiftHeight)
            {
                yield return Wait.Seconds(LiftDelay);
                _moveUp = false;
            }
            liftPrefab!.Position += new Vector3(0, (_moveUp ? 1 : -1) * LiftSpeed * Time.DeltaTime, 0);
            yield return Wait.EndOfFrame;
        }
    }

    IEnumerator SetButtons()
    {
        yield return Wait.Seconds(2f);
        if (!liftPrefab.IsAlive() || liftPrefab!.ChildCount == 0) yield break;
        foreach (var part in liftPrefab.GetChild(0).Children.ToList())
        {
            int which = Array.FindIndex(ButtonParts, b => b.Name == part.Name);
            if (which < 0) continue;
            var box = part.AddComponent<BoxCollider>();
            box.Size = ButtonSize;
            box.Center = ButtonParts[which].Centre;
            part.AddComponent<UIEvents3d>().buttonType = ButtonParts[which].Kind;
            if (part.GetComponent<MeshCollider>() is { } own) own.Enabled = false;
            foreach (var child in part.Children)
                if (child.GetComponent<MeshCollider>() is { } inner) inner.Enabled = false;
        }
        _buttons = true;
    }

    /// <summary>A lift button: Stop halts every movement; Up and Down set the shared direction and start one more movement.</summary>
    public void LiftMove(Buttons3D liftButton)
    {
        switch (liftButton)
        {
            case Buttons3D.LiftStop:
                StopAllRoutines();
                break;
            case Buttons3D.LiftUp or Buttons3D.LiftDown:
                _moveUp = liftButton == Buttons3D.LiftUp;
                StartRoutine(ButtonMove());
                break;
        }
    }

    IEnumerator ButtonMove()
    {
        while (liftPrefab.IsAlive())
        {
            if (_moveUp ? CabinY >= LiftHeight : CabinY <= LiftScenePosition.Y) yield break;
            var from = liftPrefab!.Position;
            var to = from + new Vector3(0, (_moveUp ? 1 : -1) * LiftSpeed * Time.DeltaTime, 0);
            liftPrefab.Position = Vector3.Lerp(from, to, Math.Clamp(smoothnessFactor, 0f, 1f));
            yield return null;
        }
    }

    /// <summary>
    /// Riding along: the own avatar near the cabin's origin moves with the cabin. The player is not made a
    /// child of the cabin: it lives across scenes and would go with the lift's node, and one lift's detach
    /// would undo another's.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!liftPrefab.IsAlive()) return;
        var cabin = liftPrefab!.Position;
        var moved = cabin - _lastCabin;
        var before = _lastCabin;
        _lastCabin = cabin;
        var avatar = WSClient.instance?.myAvatar;
        if (ThirdPersonController.instance == null || !avatar.IsAlive()) return;
        bool riding = Vector3.Distance(avatar!.Position, before) < RideDistance;
        if (moved != Vector3.Zero)
        {
            _leftFor = 0;
            if (riding) avatar.Position += moved;
            return;
        }
        CallBack(avatar, riding);
    }

    /// <summary>
    /// The buttons are on the cabin only: a stationary cabin sent off empty (Up pressed from outside, or the
    /// rider stepped off at the top) would strand the visitor for good. Standing still without its rider away
    /// from the own avatar's level, it comes back to that level after the lift's delay.
    /// </summary>
    void CallBack(Node avatar, bool riding)
    {
        if (!_buttons || riding || LiftHeight <= LiftScenePosition.Y)
        {
            _leftFor = 0;
            return;
        }
        bool visitorAbove = avatar.Position.Y > (LiftScenePosition.Y + LiftHeight) / 2;
        float level = visitorAbove ? LiftHeight : LiftScenePosition.Y;
        if (MathF.Abs(CabinY - level) < 0.05f)
        {
            _leftFor = 0;
            return;
        }
        _leftFor += Time.DeltaTime;
        if (_leftFor < LiftDelay) return;
        _leftFor = 0;
        LiftMove(visitorAbove ? Buttons3D.LiftUp : Buttons3D.LiftDown);
    }
}
