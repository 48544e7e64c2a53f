using System.Numerics;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Interactions;

/// <summary>
/// The size, place and turn that the reactions of an object's parts give its root, shared by all its reaction
/// components: one tween per kind (a new one replaces the running one), and a rest pose that the hover effects
/// go out from and back to, so hovering in and out, across parts or quickly, always settles where it should.
/// Reaction effects (not hovers) move the rest pose itself.
/// </summary>
public sealed class ReactionPose : Component
{
    bool _captured;
    Vector3 _restScale, _restPosition;
    Quaternion _restRotation;
    Vector3 _scaleGoal, _moveGoal;
    Tween? _scale, _move, _turn;
    readonly List<Action> _onScaled = new();

    public static ReactionPose Of(Node root) => root.GetComponent<ReactionPose>() ?? root.AddComponent<ReactionPose>();

    void Capture()
    {
        if (_captured) return;
        _captured = true;
        _restScale = Node.LocalScale;
        _restPosition = Node.Position;
        _restRotation = Node.Rotation;
        _scaleGoal = _restScale;
        _moveGoal = _restPosition;
    }

    // Something else moved or sized the object (a follow, a move of another object, a widget): the rest pose goes with it.
    void Follow()
    {
        Capture();
        if (_move is not { IsActive: true })
        {
            var moved = Node.Position - _moveGoal;
            if (moved.LengthSquared() > 1e-8f) { _restPosition += moved; _moveGoal = Node.Position; }
        }
        if (_scale is not { IsActive: true })
        {
            var sized = Node.LocalScale - _scaleGoal;
            if (sized.LengthSquared() > 1e-8f) { _restScale += sized; _scaleGoal = Node.LocalScale; }
        }
    }

    public Vector3 RestScale { get { Follow(); return _restScale; } }
    public Vector3 RestPosition { get { Follow(); return _restPosition; } }
    public Quaternion RestRotation { get { Capture(); return _restRotation; } }

    /// <summary>Tweens the scale to <paramref name="goal"/>; <paramref name="keep"/> makes it the rest scale.</summary>
    public void ScaleTo(Vector3 goal, float seconds, bool keep, Action? done = null)
    {
        Follow();
        if (keep) _restScale = goal;
        _scaleGoal = goal;
        _scale?.Kill();
        if (done != null) _onScaled.Add(done);
        _scale = Tween.Scale(Node, goal, seconds).OnComplete(Scaled);
    }

    void Scaled()
    {
        foreach (var done in _onScaled.ToList()) done();
        _onScaled.Clear();
    }

    public void MoveTo(Vector3 goal, float seconds, bool keep)
    {
        Follow();
        if (keep) _restPosition = goal;
        _moveGoal = goal;
        _move?.Kill();
        _move = Tween.Move(Node, goal, seconds);
    }

    public void TurnTo(Quaternion goal, float seconds, bool keep)
    {
        Capture();
        if (keep) _restRotation = goal;
        _turn?.Kill();
        _turn = Tween.RotateWorld(Node, Coordinates.ToEuler(goal), seconds);
    }

    public static Quaternion Turned(Quaternion from, Vector3 degrees) => Coordinates.Euler(Coordinates.ToEuler(from) + degrees);
}
