using System.Numerics;
using Venue.Engine.Animation;
using Venue.Engine.CameraRig;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// The own player: jump and gravity, the ground probe, speed smoothing, turning toward the
/// camera-relative input and the move, then the camera orbit of <see cref="OrbitTarget"/> from look
/// input and the editor's top, right and projection views.
/// </summary>
public sealed partial class ThirdPersonController : Component
{
    /// <summary>The newest player.</summary>
    public static ThirdPersonController? instance;

    public const float StandingHeight = 1.8f;
    public static readonly Vector3 ParkingPoint = new(50000, 50000, 50000);

    public float MoveSpeed = 2.0f;
    public float SprintSpeed = 5.335f;
    public float RotationSmoothTime = 0.12f;
    public float SpeedChangeRate = 10f;
    public float JumpHeight = 1.2f;
    public float Gravity = -15f;
    public float JumpTimeout = 0.5f;
    public float FallTimeout = 0.15f;
    public bool Grounded = true;
    public float GroundedOffset = -0.14f;
    public float GroundedRadius = 0.28f;
    public int GroundLayers = Layers.DefaultRaycastMask;
    public float TopClamp = 70f;
    public float BottomClamp = -30f;
    public float CameraAngleOverride;
    public bool LockCameraPosition;
    /// <summary>The fastest fall or rise, units per second.</summary>
    public float TerminalVelocity = 53f;

    public Node? OrbitTarget;
    public float orbitYaw, orbitPitch;

    // Camera views.
    public Node? TopViewCamTarget, RightViewLookPos;
    public VirtualCamera? FollowCineCam, TopViewCineCam, RightViewCineCam;
    public bool isTopView, isRightView, isOrthographic, FrontView;
    /// <summary>The HUD's right-view button, found by its <see cref="Widgets.RightView"/> marker when the controller starts.</summary>
    public Venue.Engine.UI.Button? RightViewBtn;
    public float projectionTransitionSpeed = 2.0f;
    public float speed = 0.9f;
    public const int SideViewPriority = 30;

    public float Speed, AnimationBlend, TargetRotation, RotationVelocity, VerticalVelocity;
    float _jumpTimeout, _fallTimeout;
    bool _hasAnimator;
    Node? _cameraTarget;
    public Animator? _animator;
    CharacterController? _controller;
    StarterAssetsInputs? _input;
    ClickToMovePlayer? _seats;
    Venue.Engine.Routines.Routine? _projection;

    public CharacterController? GetController() => _controller;

    /// <summary>Features that place the player switch the controller off, move it, and call this by name a little later.</summary>
    public void Wait()
    {
        if (_controller != null) _controller.Enabled = true;
    }
    public StarterAssetsInputs? Inputs => _input;

    protected override void Awake()
    {
        instance = this;
        _controller = GetComponent<CharacterController>();
        _input = GetComponent<StarterAssetsInputs>();
        _seats = GetComponent<ClickToMovePlayer>();
        _animator = Node.GetComponentInChildren<Animator>();
        OrbitTarget ??= Node.Find("CameraTarget");
        _cameraTarget = OrbitTarget;
    }

    protected override void Start()
    {
        if (OrbitTarget != null) orbitYaw = Coordinates.ToEuler(OrbitTarget.Rotation).Y;
        _jumpTimeout = JumpTimeout;
        _fallTimeout = FallTimeout;
        // The HUD outlives the places: each place's player binds the button to itself and lets go of it when destroyed.
        RightViewBtn = Runtime.FindObjectOfType<Widgets.RightView>(includeInactive: true)?.GetComponent<Venue.Engine.UI.Button>();
        RightViewBtn?.OnClick.AddListener(ToggleRightView);
    }

    protected override void OnDestroy()
    {
        RightViewBtn?.OnClick.RemoveListener(ToggleRightView);
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Out of sight and out of play until a spawn point or slot places the player.</summary>
    public void Park()
    {
        if (_controller != null) _controller.Enabled = false;
        if (_animator != null) _animator.Enabled = false;
        Node.Position = ParkingPoint;
        VerticalVelocity = 0;
    }

    /// <summary>Stands the player at a point: pose first, then controller and animator back on.</summary>
    public void PlaceAt(Vector3 position, Vector3 euler)
    {
        if (_controller != null) _controller.Enabled = false;
        Node.Position = position;
        Node.LocalRotation = Coordinates.Euler(euler.X, euler.Y, euler.Z);
        // The view turns with the player: an arrival facing a wall shows the wall.
        orbitYaw = euler.Y;
        VerticalVelocity = 0;
        if (_controller != null) _controller.Enabled = true;
        if (_animator != null) _animator.Enabled = true;
    }

    public bool IsParked => _controller is { Enabled: false };

    protected override void Update()
    {
        _animator = _animator.IsAlive() ? _animator : Node.GetComponentInChildren<Animator>();
        _hasAnimator = _animator != null;
        KeepStepRelay();
        // Parked or placed by hand: no gravity builds up and nothing is relayed from the parking point.
        if (_controller == null || !_controller.Enabled || _input == null) return;
        JumpAndGravity();
        GroundedCheck();
        Move();
    }

    void JumpAndGravity()
    {
        float dt = Time.DeltaTime;
        if (Grounded)
        {
            _fallTimeout = FallTimeout;
            SetBool("Jump", false);
            SetBool("FreeFall", false);
            if (VerticalVelocity < 0f) VerticalVelocity = -2f;
            if (_input!.jump && _jumpTimeout <= 0f)
            {
                VerticalVelocity = MathF.Sqrt(JumpHeight * -2f * Gravity);
                SetBool("Jump", true);
            }
            if (_jumpTimeout >= 0f) _jumpTimeout -= dt;
        }
        else
        {
            _jumpTimeout = JumpTimeout;
            if (_fallTimeout >= 0f) _fallTimeout -= dt;
            else SetBool("FreeFall", true);
            _input!.jump = false;
        }
        VerticalVelocity = Math.Clamp(VerticalVelocity + Gravity * dt, -TerminalVelocity, TerminalVelocity);
    }

    void GroundedCheck()
    {
        var p = Node.Position;
        var centre = new Vector3(p.X, p.Y - GroundedOffset, p.Z);
        Grounded = false;
        foreach (var c in Physics.OverlapSphere(centre, GroundedRadius, GroundLayers, QueryTriggerInteraction.Ignore))
            if (!c.Node.IsChildOf(Node) && c.Node != Node) { Grounded = true; break; }
        Grounded |= _controller!.IsGrounded;
        SetBool("Grounded", Grounded);
    }

    void Move()
    {
        float dt = Time.DeltaTime;
        var input = _input!;
        // A seated player keeps the seat's collider off; it comes back when the seat is left.
        if (!input.isSitting && _seats?.ReservedHotspot is { } seat && seat.IsAlive() && !seat.Enabled) seat.Enabled = true;

        float targetSpeed = input.sprint ? SprintSpeed : MoveSpeed;
        if (input.move.LengthSquared() < 1e-10f) targetSpeed = 0f;
        var v = _controller!.Velocity;
        float current = new Vector2(v.X, v.Z).Length();
        float magnitude = input.analogMovement ? input.move.Length() : 1f;
        float fraction = Math.Clamp(dt * SpeedChangeRate, 0f, 1f);
        if (MathF.Abs(current - targetSpeed) > 0.1f)
            Speed = MathF.Round(Lerp(current, targetSpeed * magnitude, fraction), 3, MidpointRounding.ToEven);
        else Speed = targetSpeed;
        AnimationBlend = Lerp(AnimationBlend, targetSpeed, fraction);
        if (AnimationBlend < 0.01f) AnimationBlend = 0f;

        if (input.move != Vector2.Zero && !input.isSitting)
        {
            var cameraYaw = Camera.Main is { } cam ? Coordinates.ToEuler(cam.Node.Rotation).Y : 0f;
            TargetRotation = MathF.Atan2(input.move.X, input.move.Y) * (180f / MathF.PI) + cameraYaw;
            var yaw = SmoothDampAngle(Coordinates.ToEuler(Node.Rotation).Y, TargetRotation, ref RotationVelocity, RotationSmoothTime, dt);
            Node.Rotation = Coordinates.Euler(0, yaw, 0);
        }
        var direction = Vector3.Transform(Coordinates.Forward, Coordinates.Euler(0, TargetRotation, 0));
        // Seated, the seat holds the player: neither the walk nor gravity moves it.
        if (!input.isSitting) _controller.Move(direction * (Speed * dt) + new Vector3(0, VerticalVelocity * dt, 0));

        SetFloat("Speed", AnimationBlend);
        SetFloat("MotionSpeed", magnitude);

        if (input.sendMessages && (input.move != Vector2.Zero || input.jump || input.sprint))
        {
            input.RelayMessages();
            input.sendMessages = false;
        }
    }

    /// <summary>From above, what hangs higher than this over the visitor (ceilings, their lamps) is not drawn.</summary>
    public const float TopViewHeadroom = 2.6f;
    float? _nearBeforeTop;

    // The top view looks down through a room's ceiling: the near plane starts just over the visitor's head.
    void TopViewNearPlane()
    {
        if (Camera.Main is not { } cam) return;
        if (isTopView)
        {
            _nearBeforeTop ??= cam.NearClipPlane;
            cam.NearClipPlane = MathF.Max(_nearBeforeTop.Value, cam.Node.Position.Y - Node.Position.Y - TopViewHeadroom);
        }
        else if (_nearBeforeTop is { } near)
        {
            cam.NearClipPlane = near;
            _nearBeforeTop = null;
        }
    }

    protected override void LateUpdate()
    {
        TopViewNearPlane();
        SideViewOrbit();
        KeepGameView();
        if (_input == null || OrbitTarget == null) return;
        var look = _input.look;
        if (look.LengthSquared() >= 0.01f && !LockCameraPosition)
        {
            orbitYaw += look.X;
            orbitPitch += look.Y;
            CameraAngleOverride = 0;
        }
        orbitYaw = ClampAngle(orbitYaw, float.MinValue, float.MaxValue);
        orbitPitch = ClampAngle(orbitPitch, BottomClamp, TopClamp);
        OrbitTarget.Rotation = Coordinates.Euler(orbitPitch + CameraAngleOverride, orbitYaw, 0);
    }

    // ---- Camera views -------------------------------------------------------------------------

    /// <summary>The editor's view from above: on, the orbit locks on "TopCameraParent" and the top camera is live.</summary>
    public void ToggleTopView()
    {
        if (isRightView) SetRightView(false);
        SetTopView(!isTopView);
        RefreshZoomSlider(isOrthographic);
    }

    public void ToggleRightView()
    {
        if (isTopView) SetTopView(false);
        SetRightView(!isRightView);
        RefreshZoomSlider(isOrthographic);
    }

    void SetTopView(bool on)
    {
        isTopView = on;
        if (TopViewCineCam != null) TopViewCineCam.Priority = on ? SideViewPriority : 0;
        if (on) { OrbitTarget = TopViewCamTarget ?? OrbitTarget; TopClamp = 0; LockCameraPosition = true; }
        else DefaultView();
    }

    void SetRightView(bool on)
    {
        isRightView = on;
        if (RightViewCineCam != null) RightViewCineCam.Priority = on ? SideViewPriority : 0;
        if (on) { OrbitTarget = RightViewLookPos ?? OrbitTarget; LockCameraPosition = true; }
        else DefaultView();
    }

    void DefaultView()
    {
        if (FollowCineCam != null) FollowCineCam.FieldOfView = 60f;
        OrbitTarget = _cameraTarget;
        TopClamp = 70f;
        LockCameraPosition = _gameView != null;
    }

    // ---- Game view ----------------------------------------------------------------------------

    /// <summary>Of the view's height above and below its middle, the share a framed game may fill (the HUD's rows take the rest).</summary>
    public const float GameViewTop = 0.75f, GameViewBottom = 0.7f, GameViewSide = 0.9f;

    (Component Owner, Vector3 Target, float Yaw, float Pitch)? _gameView;
    (float Yaw, float Pitch, Vector3 TargetAt, int CollisionFilter) _beforeGameView;

    /// <summary>
    /// The own avatar became a game's piece (shrunk, walked by the game): the follow camera stops following it
    /// and stands, looking along <paramref name="yaw"/> pitched down by <paramref name="pitch"/>, where the whole
    /// of <paramref name="points"/> is in view clear of the HUD, until <see cref="EndGameView"/> or until
    /// <paramref name="owner"/> is gone.
    /// </summary>
    public void ShowGameView(Component owner, IReadOnlyCollection<Vector3> points, float yaw, float pitch)
    {
        var follow = FollowCineCam;
        if (points.Count == 0 || _cameraTarget == null || follow == null) return;
        var turn = Coordinates.Euler(pitch, yaw, 0);
        var right = Vector3.Transform(Coordinates.Right, turn);
        var up = Vector3.Transform(Coordinates.Up, turn);
        var forward = Vector3.Transform(Coordinates.Forward, turn);
        float tan = MathF.Tan(follow.FieldOfView * MathF.PI / 360f);
        float top = tan * GameViewTop, bottom = tan * GameViewBottom, side = tan * (Camera.Main?.Aspect ?? 16f / 9f) * GameViewSide;
        // In the view's axes a point is seen when its height off the middle is within top (or bottom) times its
        // depth, and likewise sideways: the least distance back that holds every point, and where the middle lies then.
        float above = float.MinValue, below = float.MaxValue, leftmost = float.MinValue, rightmost = float.MaxValue;
        foreach (var p in points)
        {
            float f = Vector3.Dot(p, forward), u = Vector3.Dot(p, up), r = Vector3.Dot(p, right);
            above = MathF.Max(above, u - top * f);
            below = MathF.Min(below, u + bottom * f);
            leftmost = MathF.Max(leftmost, r - side * f);
            rightmost = MathF.Min(rightmost, r + side * f);
        }
        float back = MathF.Max((above - below) / (top + bottom), (leftmost - rightmost) / (2 * side));
        float middle = (above + below + (bottom - top) * back) / 2, across = (leftmost + rightmost) / 2;
        var camera = right * across + up * middle - forward * back;
        // The follow camera stands behind the shoulder of its target: the target goes where that puts the camera here.
        var target = camera + forward * follow.CameraDistance - Vector3.Transform(follow.ShoulderOffset, turn);
        if (_gameView == null)
        {
            _beforeGameView = (orbitYaw, orbitPitch, _cameraTarget.LocalPosition, follow.CameraCollisionFilter);
            // The stand is worked out clear of the game; a sweep from the target, in mid-air over the board, would
            // meet the game's own parts (the die's box) and pull the camera down onto the target.
            follow.CameraCollisionFilter = 0;
        }
        _gameView = (owner, target, yaw, pitch);
        LockCameraPosition = true;
        KeepGameView();
    }

    /// <summary>The own avatar is no piece any more: the follow camera is behind it again, turned as before.</summary>
    public void EndGameView()
    {
        if (_gameView == null) return;
        _gameView = null;
        (orbitYaw, orbitPitch, var at, var filter) = _beforeGameView;
        if (_cameraTarget.IsAlive()) _cameraTarget!.LocalPosition = at;
        if (FollowCineCam.IsAlive()) FollowCineCam!.CameraCollisionFilter = filter;
        LockCameraPosition = isTopView || isRightView;
    }

    void KeepGameView()
    {
        if (_gameView is not { } view) return;
        if (!view.Owner.IsAlive() || !_cameraTarget.IsAlive())
        {
            EndGameView();
            return;
        }
        _cameraTarget!.Position = view.Target;
        (orbitYaw, orbitPitch, CameraAngleOverride) = (view.Yaw, view.Pitch, 0);
    }

    public const string PerspectiveZoom = "Perspective Zoom", OrthographicZoom = "Orthographic Zoom";

    /// <summary>The zoom slider's range, label and value for what it drives now (the projection given, the side view shown).</summary>
    public void RefreshZoomSlider(bool orthographic)
    {
        var hud = HandleButtons.Instance;
        if (hud?.editorSlider is not { } slider) return;
        float min, max, value;
        if (orthographic)
        {
            (min, max) = (2f, 100f);
            value = Camera.Main?.OrthographicSize ?? 5f;
        }
        else if (isTopView && TopViewCineCam != null) (min, max, value) = (2f, 150f, TopViewCineCam.FollowOffset.Y);
        else if (isRightView && RightViewCineCam != null) (min, max, value) = (2f, 150f, RightViewCineCam.FollowOffset.Length());
        else (min, max, value) = (30f, 120f, FollowCineCam?.FieldOfView ?? 60f);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(Math.Clamp(value, min, max));
        if (hud.zoomLabel != null) hud.zoomLabel.Text = orthographic ? OrthographicZoom : PerspectiveZoom;
    }

    /// <summary>
    /// The zoom slider: one handler that acts on the view shown now (the top height, the right distance,
    /// the orthographic size or the field of view).
    /// </summary>
    public void SetZoom(float value)
    {
        if (isOrthographic || _projectionToOrtho == true)
        {
            if (Camera.Main is { } cam) cam.OrthographicSize = Math.Clamp(value, 2f, 100f);
        }
        else if (isTopView && TopViewCineCam != null) TopViewCineCam.FollowOffset = TopViewCineCam.FollowOffset with { Y = Math.Clamp(value, 2f, 150f) };
        else if (isRightView && RightViewCineCam != null && RightViewCineCam.FollowOffset.LengthSquared() > 1e-6f)
            RightViewCineCam.FollowOffset = Vector3.Normalize(RightViewCineCam.FollowOffset) * Math.Clamp(value, 2f, 150f);
        else if (FollowCineCam != null) FollowCineCam.FieldOfView = Math.Clamp(value, 30f, 120f);
    }

    /// <summary>The front button: perspective and orthographic blend into each other over about half a second; a press during a blend is ignored.</summary>
    public void SwitchProjection()
    {
        if (!isTopView && !isRightView) FrontView = !FrontView;
        if (Camera.Main is not { } cam || _projection is { IsDone: false }) return;
        RefreshZoomSlider(!isOrthographic);
        _projectionToOrtho = !isOrthographic;
        _projection = StartRoutine(BlendProjection(cam, !isOrthographic));
    }

    bool? _projectionToOrtho;

    System.Collections.IEnumerator BlendProjection(Camera cam, bool toOrtho)
    {
        var from = cam.ProjectionMatrix;
        var to = cam.Projection(toOrtho, cam.FieldOfView, cam.OrthographicSize);
        for (float t = 0; t < 1f; t += Time.UnscaledDeltaTime * projectionTransitionSpeed)
        {
            float eased = toOrtho ? MathF.Pow(t, 0.2f) : t * t;
            cam.ProjectionOverride = Matrix4x4.Lerp(from, to, eased);
            yield return null;
        }
        cam.Orthographic = toOrtho;
        isOrthographic = toOrtho;
        _projectionToOrtho = null;
        cam.ResetProjectionMatrix();
    }

    /// <summary>While the right mouse button is held in a side view, mouse x turns that view about the player.</summary>
    void SideViewOrbit()
    {
        var input = InputState.Current;
        var axis = isTopView ? TopViewCineCam?.Heading : isRightView ? RightViewCineCam?.Heading : null;
        if (axis == null) return;
        if (input.GetMouseButtonDown(MouseButton.Right)) axis.InputAxisName = "Mouse X";
        if (input.GetMouseButtonUp(MouseButton.Right)) axis.InputAxisName = "";
    }

    // ---- Maths -------------------------------------------------------------------------------

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>A critically damped approach to an angle, the short way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        target = current + DeltaAngle(current, target);
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target)) { output = target; velocity = dt > 0 ? (output - target) / dt : 0; }
        return output;
    }

    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    void SetBool(string name, bool value) { if (_hasAnimator && _animator!.HasParameter(name)) _animator.SetBool(name, value); }
    void SetFloat(string name, float value) { if (_hasAnimator && _animator!.HasParameter(name)) _animator.SetFloat(name, value); }
}
