using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.CameraRig;

/// <summary>
/// Sits beside a <see cref="Camera"/> and hands it the view of the live virtual camera of highest
/// priority, late in every frame. When that camera changes, the view passes over by the blend set for
/// the pair (or <see cref="DefaultBlend"/>): position, turn, field of view and orthographic size ease
/// over the time, and a change between perspective and orthographic eases the projection itself.
/// </summary>
public sealed class CameraBrain : Component
{
    public CameraBlend DefaultBlend = new(BlendStyle.EaseInOut, 2f);
    public List<CustomBlend> CustomBlends = new();
    /// <summary>Blends run on unscaled time (they go on while the game is paused).</summary>
    public bool IgnoreTimeScale;

    VirtualCamera? _active;
    CameraState _from;
    CameraBlend _blend;
    float _elapsed;
    bool _blending;
    bool _cutNext;
    bool _ownsOverride;

    public VirtualCamera? ActiveVirtualCamera => _active.IsAlive() ? _active : null;
    public bool IsBlending => _blending;
    /// <summary>0..1 through the running blend (1 when none runs).</summary>
    public float BlendProgress => _blending && _blend.Seconds > 0 ? Math.Clamp(_elapsed / _blend.Seconds, 0f, 1f) : 1f;

    /// <summary>The next change of camera is a cut, and a running blend ends now.</summary>
    public void Cut()
    {
        _cutNext = true;
        _blending = false;
    }

    protected internal override void OnCloned(Component source)
    {
        _active = null;
        _blending = _cutNext = _ownsOverride = false;
    }

    protected internal override void LateUpdate()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        float dt = IgnoreTimeScale ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.FrameDeltaTime;

        var best = Choose();
        if (!ReferenceEquals(best, _active))
        {
            var before = _active.IsAlive() ? _active : null;
            _active = best;
            var blend = before != null && best != null && !_cutNext ? BlendFor(before, best) : CameraBlend.Cut;
            _cutNext = false;
            if (!blend.IsCut)
            {
                _from = Current(camera);
                _blend = blend;
                _elapsed = 0;
                _blending = true;
            }
            else _blending = false;
        }
        if (_active == null) return;

        var target = _active.Compute(dt, camera);
        if (_blending)
        {
            _elapsed += dt;
            float t = _blend.Ease(_elapsed / _blend.Seconds);
            if (_elapsed >= _blend.Seconds - 1e-4f)
            {
                _blending = false;
                Apply(camera, target, null);
            }
            else Apply(camera, CameraState.Lerp(_from, target, t), _from.Orthographic != target.Orthographic ? (_from, target, t) : null);
        }
        else Apply(camera, target, null);
    }

    VirtualCamera? Choose()
    {
        VirtualCamera? best = null;
        foreach (var v in VirtualCamera.AllOf(Runtime))
        {
            if (!v.IsActiveAndEnabled) continue;
            if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivationOrder > best.ActivationOrder)) best = v;
        }
        return best;
    }

    CameraBlend BlendFor(VirtualCamera from, VirtualCamera to)
    {
        CustomBlend? match = null;
        foreach (var b in CustomBlends)
        {
            bool f = b.From == from.Name, t = b.To == to.Name;
            if (f && t) return b.Blend;
            if (match == null && (f && b.To == "*" || b.From == "*" && t)) match = b;
        }
        return match?.Blend ?? DefaultBlend;
    }

    CameraState Current(Camera camera) => new(Node.Position, Node.Rotation, camera.FieldOfView, camera.OrthographicSize, camera.Orthographic);

    void Apply(Camera camera, in CameraState s, (CameraState From, CameraState To, float T)? projection)
    {
        Node.SetPositionAndRotation(s.Position, s.Rotation);
        camera.FieldOfView = s.FieldOfView;
        camera.OrthographicSize = s.OrthographicSize;
        if (projection is { } p)
        {
            var a = camera.Projection(p.From.Orthographic, p.From.FieldOfView, p.From.OrthographicSize);
            var b = camera.Projection(p.To.Orthographic, p.To.FieldOfView, p.To.OrthographicSize);
            camera.ProjectionOverride = a + (b - a) * p.T;
            _ownsOverride = true;
            return;
        }
        camera.Orthographic = s.Orthographic;
        // A projection set by someone else (a feature's own transition) is theirs to clear.
        if (_ownsOverride) camera.ProjectionOverride = null;
        _ownsOverride = false;
    }
}
