using System.Numerics;
using Venue.Engine.Animation;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// A remote visitor's twin: eases toward the received position (a quarter of the gap per 60th of a
/// second, snapping beyond 5.8 units), takes the received turn (only the heading while seated) and
/// plays the animations its input state implies.
/// </summary>
public sealed class ThirdPersonControlled : Component
{
    public const float SnapDistance = 5.8f;
    public const float EaseFraction = 0.25f;

    public float MoveSpeed = 2.0f;
    public float SprintSpeed = 5.335f;
    public float SpeedChangeRate = 10f;
    public bool Grounded = true;
    public float AnimationBlend;

    StarterAssetInputsControlled? _input;
    Animator? _animator;
    CharacterController? _controller;

    protected override void Awake()
    {
        _input = GetComponent<StarterAssetInputsControlled>();
        _controller = GetComponent<CharacterController>();
        _animator = Node.GetComponentInChildren<Animator>();
    }

    protected override void Update()
    {
        if (_input == null || !_input.hasPosition) return;
        if (!_animator.IsAlive()) _animator = Node.GetComponentInChildren<Animator>();
        // The own player's controller drives a twin whose model came without one.
        if (_animator != null && _animator.Controller == null && ThirdPersonController.instance?.Node.GetComponentInChildren<Animator>()?.Controller is { } shared)
            _animator.Controller = shared;

        float dt = Time.DeltaTime;
        var p = Node.Position;
        var gap = _input.realPosition - p;
        if (gap.LengthSquared() > SnapDistance * SnapDistance) Node.Position = _input.realPosition;
        else if (gap.LengthSquared() > 1e-8f)
        {
            // The same easing at any frame rate as at 60 frames a second.
            float f = 1f - MathF.Pow(1f - EaseFraction, dt * 60f);
            Node.Position = p + gap * f;
        }
        var e = _input.realRotation;
        Node.LocalRotation = _input.isSitting ? Coordinates.Euler(0, e.Y, 0) : Coordinates.Euler(e.X, e.Y, e.Z);
        if (_controller != null) _controller.Height = _input.height;

        Grounded = Node.Position.Y - _input.realPosition.Y < 0.05f;
        float target = _input.move.LengthSquared() < 1e-10f ? 0f : _input.sprint ? SprintSpeed : MoveSpeed;
        AnimationBlend += (target - AnimationBlend) * Math.Clamp(dt * SpeedChangeRate, 0f, 1f);
        if (AnimationBlend < 0.01f) AnimationBlend = 0f;
        if (_animator == null) return;
        _animator.SetFloat("Speed", AnimationBlend);
        _animator.SetFloat("MotionSpeed", _input.analogMovement ? _input.move.Length() : 1f);
        _animator.SetBool("Grounded", Grounded);
        _animator.SetBool("Jump", _input.jump && !_input.isSitting);
        _animator.SetBool("Sit", _input.isSitting);
    }
}
