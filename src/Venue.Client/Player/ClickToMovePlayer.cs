/*
 * Update handles the pointer, standing up and the seat snap each frame, while WalkTo moves the
 * player as a routine. OnClick stores the hit in _hit, reserves the seat and starts WalkTo. On
 * arrival, or when PlayerStuckCounter passes its limit, SitDown raises SitPlayerOnChair for
 * Update's snap and schedules SetPlayerSitPos, which sets the pose, the controller height and the
 * isSitting flag. StandUp reverses pose and flag and leaves the height to Update, which raises it
 * frame by frame while PlayerStand is set.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Animation;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// A click on a seat (a "Hotspot" node with a mesh collider at most 1.5 tall) walks the player there in
/// a straight line and sits it down; a flat marker shows the seat under the pointer. A move key or a
/// click on another seat stands the player up.
/// </summary>
public sealed class ClickToMovePlayer : Component
{
    public const string SeatMark = "Hotspot";
    public const float SeatMaxHeight = 1.5f;

    public float MovementSpeed = 5f;
    public float FarSpeed = 50f;
    public float FarDistance = 6f;
    public float MoveToTarget_Distance = 0.5f;
    public float HeightOffset = 1.03f;
    public int PlayerStuckLimit = 30;
    /// <summary>
    /// Counts the moving steps of a walk, whatever ground they gain; with the default limit, a
    /// count of 31 makes Update end the walk and seat the player.
    /// </summary>
    public int PlayerStuckCounter;
    public bool PlayerStand;
    public bool SitPlayerOnChair;
    public bool IsPlayerSitting;
    public float TempHeight;
    /// <summary>The seat being walked to or sat on.</summary>
    public MeshCollider? ReservedHotspot;
    /// <summary>The flat marker shown over the seat under the pointer.</summary>
    public Node? InstanceSitMarker;

    /// <summary>
    /// The last click's hit: it gates the hover marker and tells the end of a walk which seat to
    /// use.
    /// </summary>
    RaycastHit _hit;
    /// <summary>
    /// Update lets a move key stand the player up only while this is null, so the key does not
    /// interfere with a walk.
    /// </summary>
    Routine? _walk;
    float _blend;
    StarterAssetsInputs? _input;
    Animator? _animator;

    CharacterController? Controller => GetComponent<CharacterController>();

    protected override void Start()
    {
        _input = GetComponent<StarterAssetsInputs>();
    }

    protected override void Update()
    {
        _animator = _animator.IsAlive() ? _animator : Node.GetComponentInChildren<Animator>();
        var input = InputState.Current;
        HoverMarker(input);
        if (input.Actions.Click.WasPressedThisFrame) OnClick(input);
        // A move key stands a seated player up: walking off in the sitting pose is no state to be in.
        if (_input is { isSitting: true, movementLocked: false } && _input.move != Vector2.Zero && _walk == null)
        {
            // Undoes the disabling in SetPlayerSitPos; StandUp itself leaves the collider alone.
            if (ReservedHotspot.IsAlive()) ReservedHotspot!.Enabled = true;
            StandUp();
        }

        var cc = Controller;
        if (cc != null)
        {
            // Grows by 0.1 a frame, and Min keeps the last step from passing StandingHeight.
            if (PlayerStand && cc.Height <= ThirdPersonController.StandingHeight) cc.Height = MathF.Min(cc.Height + 0.1f, ThirdPersonController.StandingHeight);
            else PlayerStand = false;
        }
        if (PlayerStuckCounter > PlayerStuckLimit)
        {
            PlayerStuckCounter = 0;
            StopWalk();
            if (SeatOf(_hit) is { } seat) SitDown(seat);
        }
        if (SitPlayerOnChair && ReservedHotspot.IsAlive())
        {
            Node.Rotation = ReservedHotspot!.Node.Rotation;
            Node.Position = SeatPoint(ReservedHotspot);
            SitPlayerOnChair = false;
        }
    }

    /// <summary>
    /// The ray is usable only on a false return; without a camera it is still the default. A
    /// pointer over the UI and locked movement block too.
    /// </summary>
    bool Blocked(out Ray ray)
    {
        ray = default;
        if (Camera.Main is not { } cam) return true;
        var mouse = InputState.Current.MousePosition;
        // Flips the vertical axis for the camera ray: at height 1080, y = 100 becomes 980.
        ray = cam.ScreenPointToRay(new Vector2(mouse.X, Screen.Height - mouse.Y));
        return InputState.IsPointerOverUi || _input is { movementLocked: true };
    }

    void HoverMarker(InputState input)
    {
        // Until a click has landed somewhere the marker stays as it is: pointing alone shows nothing.
        if (InstanceSitMarker == null || _hit.Collider == null || Blocked(out var ray) || !input.MousePresent) return;
        if (!RaycastPastPlayer(ray, out var over))
        {
            InstanceSitMarker.SetActive(false);
            return;
        }
        // While sitting, the occupied seat gets no marker; otherwise the comparison is with null
        // and every seat passes.
        if (SeatOf(over) is { } seat && !ReferenceEquals(seat, ReservedHotspot is { } r && _input is { isSitting: true } ? r : null))
        {
            InstanceSitMarker.Position = seat.Bounds.Center + new Vector3(0, seat.Bounds.Extents.Y + 0.02f, 0);
            InstanceSitMarker.SetActive(true);
        }
        else InstanceSitMarker.SetActive(false);
    }

    void OnClick(InputState input)
    {
        if (Camera.Main == null)
        {
            DebugController.LogError("Camera.main is null. Make sure you have a camera tagged as 'MainCamera'.");
            return;
        }
        if (!input.MousePresent)
        {
            DebugController.LogError("No mouse is connected.");
            return;
        }
        if (Blocked(out var ray)) return;
        // The collider the press went to, as it stood before its handler hid or moved it.
        var pressed = Runtime.GetSystem<ColliderPointerEvents>()?.PressHit;
        RaycastHit hit;
        if (pressed is { } p && p.Collider.IsAlive() && !p.Collider.Node.IsChildOf(Node)) hit = p;
        else if (!RaycastPastPlayer(ray, out hit)) return;
        DebugController.Log("Clicked " + hit.Node.Name);
        _hit = hit;
        // A click that gets here ends the walk under way even when it hit no seat; one that hits
        // nothing returned earlier and lets the walk go on.
        StopWalk();
        if (SeatOf(hit) is not { } seat) return;
        // A click on the seat already sat on changes nothing.
        if (ReferenceEquals(seat, ReservedHotspot) && _input is { isSitting: true }) return;
        ReservedHotspot = seat;
        var distance = Vector3.Distance(Node.Position, hit.Point);
        // Straight-line distance to the clicked point: 5.9 walks at 5 units a second, 6 or more at
        // 50.
        _walk = StartRoutine(WalkTo(hit.Point, distance >= FarDistance ? FarSpeed : MovementSpeed));
    }

    /// <summary>The nearest hit that is not the player itself.</summary>
    bool RaycastPastPlayer(Ray ray, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        foreach (var h in Physics.RaycastAll(ray, 500f, Layers.DefaultRaycastMask, QueryTriggerInteraction.UseGlobal))
            if (!h.Collider.Node.IsChildOf(Node) && (!found || h.Distance < hit.Distance)) { hit = h; found = true; }
        return found;
    }

    /// <summary>A seat: "Hotspot" in the node's name, a mesh collider no taller than 1.5.</summary>
    public static MeshCollider? SeatOf(RaycastHit hit)
    {
        var node = hit.Collider?.Node;
        if (node == null || !node.Name.Contains(SeatMark, StringComparison.Ordinal)) return null;
        var mc = node.GetComponent<MeshCollider>();
        return mc != null && mc.Bounds.Size.Y <= SeatMaxHeight ? mc : null;
    }

    static Vector3 SeatPoint(MeshCollider seat) => seat.Bounds.Center;

    void StopWalk()
    {
        StopRoutine(_walk);
        _walk = null;
    }

    /// <summary>
    /// Steps once a frame until within MoveToTarget_Distance on the ground plane; height is
    /// ignored, so a raised seat still counts as reached.
    /// </summary>
    IEnumerator WalkTo(Vector3 target, float speed)
    {
        while (Flat(Node.Position, target) > MoveToTarget_Distance)
        {
            if (_input is { isSitting: true })
            {
                if (ReservedHotspot.IsAlive()) ReservedHotspot!.Enabled = true;
                var seatNow = ReservedHotspot;
                StandUp();
                yield return Wait.Seconds(0.5f);
                ReservedHotspot = seatNow;
            }
            Step(target, speed);
            yield return null;
        }
        _walk = null;
        PlayerStuckCounter = 0;
        SetFloat("Speed", _blend);
        SetFloat("MotionSpeed", 0);
        if (SeatOf(_hit) is { } seat) SitDown(seat);
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    void Step(Vector3 target, float speed)
    {
        var cc = Controller;
        // A controller at sitting height does not move yet: PlayerStand makes Update raise it, and
        // steps begin once it is above 1.5. These frames do not add to PlayerStuckCounter.
        if (cc != null && cc.Height <= SeatMaxHeight)
        {
            PlayerStand = true;
            return;
        }
        var p = Node.Position;
        var to = new Vector3(target.X, p.Y, target.Z);
        var next = MoveTowards(p, to, speed * Time.DeltaTime);
        // Skipped within 0.001 of the target, where normalizing a near-zero vector gives no usable
        // direction.
        if (Vector3.DistanceSquared(to, p) > 1e-6f) Node.Rotation = Coordinates.LookRotation(Vector3.Normalize(to - p));
        Node.Position = next;
        // Closes a share of the gap: at speed 5 and 0.02 s that is 10%, so 0, 0.5, 0.95. The clamp
        // caps the share at the whole gap, which speed 50 covers in one such frame.
        _blend += (speed - _blend) * Math.Clamp(Time.DeltaTime * speed, 0f, 1f);
        if (_blend < 0.01f) _blend = 0f;
        SetFloat("Speed", _blend);
        SetFloat("MotionSpeed", 1);
        PlayerStuckCounter++;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var length = d.Length();
        // The step cannot overshoot: from 0 towards 10 with maxDelta 0.5 gives 0.5, and from 9.8
        // gives exactly 10. The zero test guards the division.
        return length <= maxDelta || length == 0f ? target : current + d / length * maxDelta;
    }

    /// <summary>Snaps onto the seat next frame; the sit completes 0.1 s later.</summary>
    public void SitDown(MeshCollider seat)
    {
        ReservedHotspot = seat;
        SitPlayerOnChair = true;
        Invoke(nameof(SetPlayerSitPos), 0.1f);
    }

    public void SetPlayerSitPos()
    {
        // The seat can go away during the 0.1 s delay; then the sit is dropped.
        if (!ReservedHotspot.IsAlive()) return;
        var seat = ReservedHotspot!;
        SetBool("Sit", true);
        if (_input != null) _input.isSitting = true;
        var cc = Controller;
        var seatBounds = seat.Bounds;
        if (cc != null)
        {
            float body = BodyHeight(cc);
            TempHeight = body - seatBounds.Size.Y;
            // With controller 1.8, body 1.7 and seat 0.5, TempHeight is 1.2 and the height becomes
            // 1.8 - 1.2 + 1.03 = 1.63. The floor of 0.5 applies to tall bodies on low seats.
            cc.Height = Math.Max(0.5f, cc.Height - TempHeight + HeightOffset);
        }
        IsPlayerSitting = true;
        Node.Rotation = seat.Node.Rotation;
        Node.Position = SeatPoint(seat);
        seat.Enabled = false;
        // Repeats the relay half a second later; StandUp cancels it so that no sitting message
        // follows a stand.
        Invoke(nameof(RelaySitting), 0.5f);
        if (_input != null) _input.RelayMessages();
    }

    public void RelaySitting()
    {
        if (_input == null || !IsPlayerSitting) return;
        _input.isSitting = true;
        _input.RelayMessages();
    }

    public void StandUp()
    {
        SetBool("Sit", false);
        if (_input != null) _input.isSitting = false;
        IsPlayerSitting = false;
        PlayerStand = true;
        CancelInvoke(nameof(RelaySitting));
        _input?.RelayMessages();
    }

    /// <summary>
    /// Height of the box around all skinned meshes: spans 0 to 1.2 and 1 to 1.8 give 1.8. With no
    /// such mesh the controller's height stands in.
    /// </summary>
    float BodyHeight(CharacterController cc)
    {
        Bounds? all = null;
        foreach (var r in Node.GetComponentsInChildren<SkinnedMeshRenderer>())
            all = all is { } b ? Bounds.FromMinMax(Vector3.Min(b.Min, r.Bounds.Min), Vector3.Max(b.Max, r.Bounds.Max)) : r.Bounds;
        return all?.Size.Y ?? cc.Height;
    }

    /// <summary>
    /// Does nothing without an animator or when it lacks the parameter, so walking and sitting do
    /// not depend on either.
    /// </summary>
    void SetBool(string name, bool value) { if (_animator != null && _animator.HasParameter(name)) _animator.SetBool(name, value); }
    void SetFloat(string name, float value) { if (_animator != null && _animator.HasParameter(name)) _animator.SetFloat(name, value); }
}
