using System.Numerics;
using System.Reflection;
using Venue.Engine.Diagnostics;
using Venue.Engine.Models;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Animation;

/// <summary>
/// Plays a controller's states on the node tree below it: parameters choose the transitions,
/// cross-fades blend two clips, events call methods by name. Clips bind to nodes by their path
/// names from this node, so one controller and its clips drive every model with the same skeleton
/// naming. Poses are written to the nodes and blend-shape weights to the skinned renderers, from
/// which the renderer takes its skinning matrices.
/// </summary>
public sealed class Animator : Component
{
    AnimatorController? _controller;
    CompiledController? _compiled;
    float[] _floats = Array.Empty<float>();
    int[] _ints = Array.Empty<int>();
    Binding? _binding;
    List<AnimationClip> _clips = new();

    int _current = -1, _next = -1;
    float _currentTime, _nextTime, _fadeDuration, _fadeElapsed;
    float _previousCurrentTime, _previousNextTime;
    bool _currentFresh, _nextFresh, _evaluating;
    float[] _motionWeights = Array.Empty<float>();

    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// Frames between samplings of the clips by distance from the main camera: from <c>Distance</c> on,
    /// the pose is sampled every <c>Frames</c> frames and held in between (the time in between counts
    /// at the next sampling). Empty: every frame. Ordered by distance, nearest first.
    /// </summary>
    public (float Distance, int Frames)[] SampleIntervals { get; set; } = Array.Empty<(float, int)>();

    /// <summary>
    /// The renderers that show this animator's pose. When some are given and none of them was drawn in
    /// the last frame, the clips are not sampled at all: the time keeps counting and the pose catches up
    /// on the first frame one of them is drawn again. Empty: sampled whether seen or not.
    /// </summary>
    public Renderer[] ShownBy { get; set; } = Array.Empty<Renderer>();

    /// <summary>Times the clips were sampled and the pose written since the animator was made.</summary>
    public long Samplings { get; private set; }

    float _heldTime;
    bool _sampledOnce, _wasUnseen, _catchingUp;
    int _spread = -1;
    static int _nextSpread;

    /// <summary>Raised for every animation event, after the methods it names were called.</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Clips this animator uses before the controller's and its model's own, by name.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    public void AddClip(AnimationClip clip)
    {
        _clips.RemoveAll(c => c.Name == clip.Name);
        _clips.Add(clip);
        _binding = null;
    }

    /// <summary>A stable id for a parameter or state name, for callers that look names up once.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: the same id on every run and machine.
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return unchecked((int)h);
    }

    // ---------------- parameters ----------------

    public void SetFloat(string name, float value) => SetFloatAt(Param(name), value);
    public void SetFloat(int id, float value) => SetFloatAt(Param(id), value);
    public float GetFloat(string name) => GetFloatAt(Param(name));
    public float GetFloat(int id) => GetFloatAt(Param(id));
    public void SetInt(string name, int value) => SetIntAt(Param(name), value);
    public void SetInt(int id, int value) => SetIntAt(Param(id), value);
    public int GetInt(string name) => GetIntAt(Param(name));
    public int GetInt(int id) => GetIntAt(Param(id));
    public void SetBool(string name, bool value) => SetIntAt(Param(name), value ? 1 : 0);
    public void SetBool(int id, bool value) => SetIntAt(Param(id), value ? 1 : 0);
    public bool GetBool(string name) => GetIntAt(Param(name)) != 0;
    public bool GetBool(int id) => GetIntAt(Param(id)) != 0;
    /// <summary>Sets a trigger: it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => SetIntAt(Param(name), 1);
    public void SetTrigger(int id) => SetIntAt(Param(id), 1);
    public void ResetTrigger(string name) => SetIntAt(Param(name), 0);
    public void ResetTrigger(int id) => SetIntAt(Param(id), 0);

    public bool HasParameter(string name) => Param(name) >= 0;

    int Param(string name) { Compile(); return _compiled?.ParameterIndex(name) ?? -1; }
    int Param(int id) { Compile(); return _compiled?.ParameterIndex(id) ?? -1; }

    void SetFloatAt(int i, float v) { if (i >= 0) _floats[i] = v; }
    float GetFloatAt(int i) => i >= 0 ? _floats[i] : 0f;
    void SetIntAt(int i, int v)
    {
        if (i < 0) return;
        if (_compiled!.Parameters[i].Type == AnimatorParameterType.Float) _floats[i] = v;
        else _ints[i] = v;
    }
    int GetIntAt(int i) => i < 0 ? 0 : _compiled!.Parameters[i].Type == AnimatorParameterType.Float ? (int)_floats[i] : _ints[i];

    // ---------------- states ----------------

    /// <summary>The state playing (the one faded from during a cross-fade); empty without a controller.</summary>
    public string CurrentStateName => _current >= 0 ? _compiled!.States[_current].Name : "";
    /// <summary>The state being faded to, or empty.</summary>
    public string NextStateName => _next >= 0 ? _compiled!.States[_next].Name : "";
    public bool IsInTransition => _next >= 0;
    /// <summary>Runs of the current state's clip so far: 0.5 half way through the first, 2.25 a quarter into the third.</summary>
    public float CurrentNormalizedTime => _current >= 0 ? _currentTime : 0f;
    /// <summary>How far the cross-fade has got, 0..1; 0 when there is none.</summary>
    public float TransitionWeight => _next >= 0 && _fadeDuration > 0 ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 0f;

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Jumps to a state at once, at a normalised time; any cross-fade ends.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        Compile();
        int s = _compiled?.StateIndex(stateName) ?? -1;
        if (s < 0) { EngineLog.Warning($"Animator.Play: {Name} has no state {stateName}"); return; }
        _next = -1;
        Enter(ref _current, ref _currentTime, ref _previousCurrentTime, ref _currentFresh, s, normalizedTime);
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, float normalizedTime = 0f)
    {
        Compile();
        int s = _compiled?.StateIndex(stateName) ?? -1;
        if (s < 0) { EngineLog.Warning($"Animator.CrossFade: {Name} has no state {stateName}"); return; }
        StartTransition(s, seconds, normalizedTime);
    }

    /// <summary>Cross-fades to a state over a part of the current state's clip (0.25 = a quarter of it).</summary>
    public void CrossFade(string stateName, float normalizedDuration, float normalizedTime = 0f) =>
        CrossFadeInFixedTime(stateName, normalizedDuration * StateLength(_current), normalizedTime);

    /// <summary>Forgets clip bindings and starts the controller again from its default state with default parameters.</summary>
    public void Rebind()
    {
        _compiled = null;
        _binding = null;
        _current = _next = -1;
        _sampledOnce = false;
        Compile();
    }

    void Compile()
    {
        if (_controller == null) { _compiled = null; return; }
        var compiled = _controller.Compiled;
        if (ReferenceEquals(compiled, _compiled)) return;
        _compiled = compiled;
        _binding = null;
        _floats = new float[compiled.Parameters.Length];
        _ints = new int[compiled.Parameters.Length];
        for (int i = 0; i < compiled.Parameters.Length; i++)
        {
            var p = compiled.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.Type == AnimatorParameterType.Int ? p.DefaultInt : p.DefaultBool ? 1 : 0;
        }
        _next = -1;
        _current = -1;
        if (compiled.DefaultState >= 0)
            Enter(ref _current, ref _currentTime, ref _previousCurrentTime, ref _currentFresh, compiled.DefaultState, 0f);
    }

    // A state entered from outside the animation step holds still until the next step, so it shows
    // its first pose in the frame it was asked for; one entered by the step itself moves on next frame.
    void Enter(ref int slot, ref float time, ref float previous, ref bool fresh, int state, float normalizedTime)
    {
        slot = state;
        time = normalizedTime;
        previous = time;
        fresh = !_evaluating;
    }

    void StartTransition(int to, float seconds, float normalizedTime)
    {
        if (_current < 0 || seconds <= 0f)
        {
            _next = -1;
            Enter(ref _current, ref _currentTime, ref _previousCurrentTime, ref _currentFresh, to, normalizedTime);
            return;
        }
        // A fade started during another fade goes on from the state faded to.
        if (_next >= 0)
        {
            _current = _next;
            _currentTime = _nextTime;
            _previousCurrentTime = _previousNextTime;
        }
        Enter(ref _next, ref _nextTime, ref _previousNextTime, ref _nextFresh, to, normalizedTime);
        _fadeDuration = seconds;
        _fadeElapsed = 0f;
    }

    /// <summary>The weights of a state's clips now: one clip alone, or the two around the blend parameter.</summary>
    ReadOnlySpan<float> MotionWeights(int state)
    {
        var s = _compiled!.States[state];
        int n = s.Clips.Length;
        if (_motionWeights.Length < n) _motionWeights = new float[n];
        var w = _motionWeights.AsSpan(0, n);
        w.Clear();
        if (n == 1) { w[0] = 1f; return w; }
        float v = s.BlendParameter >= 0 ? _floats[s.BlendParameter] : 0f;
        var th = s.Thresholds;
        if (v <= th[0]) { w[0] = 1f; return w; }
        if (v >= th[n - 1]) { w[n - 1] = 1f; return w; }
        for (int i = 0; i < n - 1; i++)
        {
            if (v > th[i + 1]) continue;
            float span = th[i + 1] - th[i];
            float u = span > 0 ? (v - th[i]) / span : 1f;
            w[i] = 1f - u;
            w[i + 1] = u;
            break;
        }
        return w;
    }

    /// <summary>Seconds one run of a state takes at speed 1: its clip's length, or the blend of its clips' lengths.</summary>
    float StateLength(int state)
    {
        if (state < 0) return 0f;
        EnsureBinding();
        var clips = _binding!.StateClips[state];
        var w = MotionWeights(state);
        float length = 0f;
        for (int i = 0; i < clips.Length; i++) length += w[i] * (clips[i]?.Length ?? 0f);
        return length;
    }

    float StateSpeed(int state)
    {
        var s = _compiled!.States[state];
        float speed = s.Speed;
        if (s.SpeedParameter >= 0) speed *= _floats[s.SpeedParameter];
        return speed;
    }

    /// <summary>Runs of the state's clip that <paramref name="dt"/> seconds add.</summary>
    float Progress(int state, float dt)
    {
        float length = StateLength(state);
        return length > 0f ? dt * StateSpeed(state) / length : 0f;
    }

    // ---------------- the frame ----------------

    /// <summary>
    /// The frame's step from the animation system: samples now or holds the pose, as
    /// <see cref="ShownBy"/> and <see cref="SampleIntervals"/> say, given where the main camera is.
    /// </summary>
    internal void Tick(float deltaTime, Vector3? eye, long frame)
    {
        _heldTime += deltaTime;
        // The first pose is always written, so nothing shows in its bind pose.
        if (_sampledOnce)
        {
            if (ShownBy.Length > 0 && !AnyShown()) { _wasUnseen = true; return; }
            int every = eye is { } e ? IntervalAt(Vector3.Distance(e, Node.Position)) : 1;
            if (every > 1)
            {
                // Animators with the same interval take turns, so the work spreads over the frames.
                if (_spread < 0) _spread = _nextSpread++ & 0xFFFF;
                if ((frame + _spread) % every != 0) return;
            }
        }
        _sampledOnce = true;
        float dt = _heldTime;
        _heldTime = 0f;
        _catchingUp = _wasUnseen;
        _wasUnseen = false;
        try { Evaluate(dt); }
        finally { _catchingUp = false; }
    }

    /// <summary>Samples the pose now, with the time held since it was last sampled (a picture of the model is about to be taken).</summary>
    public void SampleNow()
    {
        float dt = _heldTime;
        _heldTime = 0f;
        _sampledOnce = true;
        _catchingUp = _wasUnseen;
        _wasUnseen = false;
        try { Evaluate(dt); }
        finally { _catchingUp = false; }
    }

    bool AnyShown()
    {
        foreach (var r in ShownBy)
            if (r != null && !r.IsDestroyed && r.IsVisible) return true;
        return false;
    }

    int IntervalAt(float distance)
    {
        int every = 1;
        foreach (var (from, frames) in SampleIntervals)
            if (distance >= from) every = Math.Max(1, frames);
        return every;
    }

    protected internal override void OnEnable() => AnimationSystem.Of(Runtime).Add(this);
    protected internal override void OnDisable() => Runtime.GetSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        _binding = null;
        _clips = new List<AnimationClip>(_clips);
        _floats = (float[])_floats.Clone();
        _ints = (int[])_ints.Clone();
        _motionWeights = Array.Empty<float>();
        EventFired = null;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds: transitions, then the pose, then events.</summary>
    public void Evaluate(float deltaTime)
    {
        Compile();
        if (_compiled == null || _current < 0) return;
        EnsureBinding();
        Samplings++;
        float dt = deltaTime * Speed;

        _previousCurrentTime = _currentTime;
        if (!_currentFresh) _currentTime += Progress(_current, dt);
        _currentFresh = false;
        if (_next >= 0)
        {
            _previousNextTime = _nextTime;
            if (!_nextFresh) { _nextTime += Progress(_next, dt); _fadeElapsed += dt; }
            _nextFresh = false;
            if (_fadeElapsed >= _fadeDuration)
            {
                _current = _next;
                _currentTime = _nextTime;
                _previousCurrentTime = _previousNextTime;
                _next = -1;
            }
        }
        _evaluating = true;
        try { if (_next < 0) CheckTransitions(); }
        finally { _evaluating = false; }

        float weight = TransitionWeight;
        var b = _binding!;
        b.Begin();
        AddState(b, _current, _currentTime, 1f - weight);
        if (_next >= 0) AddState(b, _next, _nextTime, weight);
        b.Write();

        FireEvents(_current, _previousCurrentTime, _currentTime, 1f - weight);
        if (_next >= 0) FireEvents(_next, _previousNextTime, _nextTime, weight);
    }

    void AddState(Binding b, int state, float normalized, float weight)
    {
        if (weight <= 0f) return;
        bool loop = _compiled!.States[state].Loop;
        float phase = loop ? normalized - MathF.Floor(normalized) : Math.Clamp(normalized, 0f, 1f);
        var clips = b.StateClips[state];
        var w = MotionWeights(state);
        for (int i = 0; i < clips.Length; i++)
            if (w[i] > 0f && clips[i] is { } clip) b.Add(state, i, phase * clip.Length, weight * w[i]);
    }

    void CheckTransitions()
    {
        var c = _compiled!;
        foreach (var t in c.AnyState)
        {
            if (t.To == _current && !t.CanTransitionToSelf) continue;
            if (Take(t)) return;
        }
        foreach (var t in c.States[_current].Transitions)
            if (Take(t)) return;
    }

    bool Take(CompiledController.Transition t)
    {
        if (t.ExitTime is float exit && !ReachedExitTime(exit)) return false;
        foreach (var cond in t.Conditions)
            if (!Holds(cond)) return false;
        foreach (var cond in t.Conditions)
            if (cond.IsTrigger) _ints[cond.Parameter] = 0;
        StartTransition(t.To, t.Duration, t.Offset);
        return true;
    }

    bool ReachedExitTime(float exitTime)
    {
        float now = _currentTime, before = _previousCurrentTime;
        // In a looping state an exit time under 1 comes round on every run.
        if (_compiled!.States[_current].Loop && exitTime < 1f)
            return MathF.Floor(now - exitTime) > MathF.Floor(before - exitTime);
        return now >= exitTime;
    }

    bool Holds(CompiledController.Condition c)
    {
        var type = _compiled!.Parameters[c.Parameter].Type;
        float v = type == AnimatorParameterType.Float ? _floats[c.Parameter] : _ints[c.Parameter];
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0,
            AnimatorConditionMode.IfNot => v == 0,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    // ---------------- events ----------------

    void FireEvents(int state, float from, float to, float weight)
    {
        if (to <= from || weight <= 0f) return;
        // A pose held while unseen catches up over what may be many runs of the clip: each event fires once.
        if (_catchingUp) from = MathF.Max(from, to - 1f);
        var st = _compiled!.States[state];
        foreach (var e in st.Events) FireAt(state, e, e.Time, from, to, st.Loop, weight);
        var clips = _binding!.StateClips[state];
        Span<float> w = stackalloc float[clips.Length];
        MotionWeights(state).CopyTo(w);
        for (int i = 0; i < clips.Length; i++)
        {
            var clip = clips[i];
            if (clip == null || w[i] <= 0f || clip.Length <= 0f) continue;
            foreach (var e in _compiled.EventsOf(st.Clips[i]))
                FireAt(state, e, e.Time / clip.Length, from, to, st.Loop, weight * w[i]);
        }
    }

    /// <summary>Each run of a state passes an event once: at k + <paramref name="at"/> for whole k (only k = 0 without looping).</summary>
    void FireAt(int state, AnimationEventSpec e, float at, float from, float to, bool loop, float weight)
    {
        for (float k = MathF.Ceiling(from - at); k + at < to; k++)
        {
            if (!loop && k != 0) break;
            if (k + at < from) continue;
            Dispatch(state, e, at, weight);
        }
    }

    void Dispatch(int state, AnimationEventSpec eventInfo, float normalizedTime, float weight)
    {
        var e = new AnimationEvent
        {
            FunctionName = eventInfo.Function,
            StringParameter = eventInfo.StringParameter,
            FloatParameter = eventInfo.FloatParameter,
            IntParameter = eventInfo.IntParameter,
            Time = normalizedTime,
            StateName = _compiled!.States[state].Name,
            Weight = weight,
        };
        foreach (var c in Node.Components.ToArray())
        {
            if (ReferenceEquals(c, this) || !c.IsActiveAndEnabled) continue;
            var receiver = Receiver(c.GetType(), eventInfo.Function);
            if (receiver == null) continue;
            try { receiver(c, e); }
            catch (Exception ex) { EngineLog.Error($"{c.GetType().Name}.{eventInfo.Function}: {ex.InnerException?.Message ?? ex.Message}"); }
        }
        EventFired?.Invoke(this, e);
    }

    static readonly Dictionary<(Type, string), Action<Component, AnimationEvent>?> Receivers = new();

    static Action<Component, AnimationEvent>? Receiver(Type type, string name)
    {
        lock (Receivers)
        {
            if (Receivers.TryGetValue((type, name), out var cached)) return cached;
            Action<Component, AnimationEvent>? found = null;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = type; t != null && found == null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) found = (c, _) => m.Invoke(c, null);
                    else if (ps.Length == 1 && ps[0].ParameterType == typeof(AnimationEvent)) found = (c, e) => m.Invoke(c, [e]);
                    else if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) found = (c, e) => m.Invoke(c, [e.StringParameter]);
                    else if (ps.Length == 1 && ps[0].ParameterType == typeof(float)) found = (c, e) => m.Invoke(c, [e.FloatParameter]);
                    else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) found = (c, e) => m.Invoke(c, [e.IntParameter]);
                    if (found != null) break;
                }
            }
            Receivers[(type, name)] = found;
            return found;
        }
    }

    // ---------------- clips and poses ----------------

    void EnsureBinding()
    {
        if (_binding != null || _compiled == null) return;
        _binding = new Binding(Node, _compiled.States.Select(s => s.Clips.Select(FindClip).ToArray()).ToArray());
    }

    AnimationClip? FindClip(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var clip = _clips.Find(c => c.Name == name) ?? _controller?.GetClip(name);
        if (clip != null) return clip;
        for (var n = Node; n != null && clip == null; n = n.Parent)
            clip = n.GetComponent<ModelInstance>()?.Asset?.FindClip(name);
        if (clip == null)
            foreach (var m in Node.GetComponentsInChildren<ModelInstance>(true))
                if ((clip = m.Asset?.FindClip(name)) != null) break;
        if (clip == null) EngineLog.Warning($"Animator: {Name} has no clip {name}");
        return clip;
    }

    /// <summary>
    /// The union of what the controller's clips animate under the root, with a value buffer per
    /// target. Clips add their weighted values; targets that the playing clips leave partly
    /// unweighted get the rest of the weight from the pose they had when bound.
    /// </summary>
    sealed class Binding
    {
        struct Target
        {
            public Node Node;
            public AnimatedProperty Property;
            public SkinnedMeshRenderer? Renderer;
            public int Offset, Stride;
        }

        /// <summary>Per state, its clips (one per blend motion); a clip not found is null.</summary>
        public readonly AnimationClip?[][] StateClips;
        readonly int[][][] _channelTargets;
        readonly Target[] _targets;
        readonly float[] _rest, _values, _weights;
        float[] _scratch = new float[16];

        public Binding(Node root, AnimationClip?[][] clips)
        {
            StateClips = clips;
            var targets = new List<Target>();
            var index = new Dictionary<(string, AnimatedProperty), int>();
            int offset = 0;
            _channelTargets = new int[clips.Length][][];
            for (int s = 0; s < clips.Length; s++)
            {
                _channelTargets[s] = new int[clips[s].Length][];
                for (int m = 0; m < clips[s].Length; m++)
                {
                    var clip = clips[s][m];
                    if (clip == null) { _channelTargets[s][m] = Array.Empty<int>(); continue; }
                    var map = new int[clip.Channels.Count];
                    for (int c = 0; c < map.Length; c++)
                    {
                        var ch = clip.Channels[c];
                        if (!index.TryGetValue((ch.Path, ch.Property), out int t))
                        {
                            t = -1;
                            var node = ch.Path.Length == 0 ? root : root.Find(ch.Path);
                            var renderer = ch.Property == AnimatedProperty.BlendShapeWeights ? node?.GetComponent<SkinnedMeshRenderer>() : null;
                            if (node != null && (ch.Property != AnimatedProperty.BlendShapeWeights || renderer != null))
                            {
                                int stride = ch.Property switch { AnimatedProperty.Rotation => 4, AnimatedProperty.BlendShapeWeights => ch.Stride, _ => 3 };
                                t = targets.Count;
                                targets.Add(new Target { Node = node, Property = ch.Property, Renderer = renderer, Offset = offset, Stride = stride });
                                offset += stride;
                            }
                            index[(ch.Path, ch.Property)] = t;
                        }
                        // A weights channel with another count of shapes than the first one seen cannot share its buffer.
                        map[c] = t >= 0 && targets[t].Property == AnimatedProperty.BlendShapeWeights && targets[t].Stride != ch.Stride ? -1 : t;
                    }
                    _channelTargets[s][m] = map;
                }
            }
            _targets = targets.ToArray();
            _rest = new float[offset];
            _values = new float[offset];
            _weights = new float[_targets.Length];
            for (int i = 0; i < _targets.Length; i++) Read(_targets[i], _rest.AsSpan(_targets[i].Offset, _targets[i].Stride));
        }

        static void Read(in Target t, Span<float> into)
        {
            switch (t.Property)
            {
                case AnimatedProperty.Position: Put(into, t.Node.LocalPosition); break;
                case AnimatedProperty.Scale: Put(into, t.Node.LocalScale); break;
                case AnimatedProperty.Rotation:
                    var q = t.Node.LocalRotation;
                    into[0] = q.X; into[1] = q.Y; into[2] = q.Z; into[3] = q.W;
                    break;
                default:
                    for (int i = 0; i < into.Length; i++) into[i] = t.Renderer!.GetBlendShapeWeight(i) / 100f;
                    break;
            }
        }

        static void Put(Span<float> into, Vector3 v) { into[0] = v.X; into[1] = v.Y; into[2] = v.Z; }

        public void Begin()
        {
            Array.Clear(_values);
            Array.Clear(_weights);
        }

        public void Add(int state, int motion, float time, float weight)
        {
            var clip = StateClips[state][motion];
            if (clip == null || weight <= 0f) return;
            var map = _channelTargets[state][motion];
            for (int c = 0; c < map.Length; c++)
            {
                int ti = map[c];
                if (ti < 0) continue;
                ref readonly var t = ref _targets[ti];
                var ch = clip.Channels[c];
                if (_scratch.Length < ch.Stride) _scratch = new float[ch.Stride];
                var v = _scratch.AsSpan(0, ch.Stride);
                ch.Evaluate(time, v);
                var acc = _values.AsSpan(t.Offset, t.Stride);
                float sign = 1f;
                // Quaternions q and -q are one rotation: blend on the same side.
                if (t.Property == AnimatedProperty.Rotation && _weights[ti] > 0f
                    && acc[0] * v[0] + acc[1] * v[1] + acc[2] * v[2] + acc[3] * v[3] < 0f) sign = -1f;
                for (int i = 0; i < t.Stride; i++) acc[i] += sign * weight * v[i];
                _weights[ti] += weight;
            }
        }

        public void Write()
        {
            for (int ti = 0; ti < _targets.Length; ti++)
            {
                float w = _weights[ti];
                if (w <= 0f) continue;
                ref readonly var t = ref _targets[ti];
                if (t.Node.IsDestroyed) continue;
                var acc = _values.AsSpan(t.Offset, t.Stride);
                var rest = _rest.AsSpan(t.Offset, t.Stride);
                if (w < 0.9999f)
                {
                    float r = 1f - w, sign = 1f;
                    if (t.Property == AnimatedProperty.Rotation && acc[0] * rest[0] + acc[1] * rest[1] + acc[2] * rest[2] + acc[3] * rest[3] < 0f) sign = -1f;
                    for (int i = 0; i < t.Stride; i++) acc[i] += sign * r * rest[i];
                }
                else if (w > 1.0001f)
                    for (int i = 0; i < t.Stride; i++) acc[i] /= w;
                switch (t.Property)
                {
                    case AnimatedProperty.Position: t.Node.LocalPosition = new Vector3(acc[0], acc[1], acc[2]); break;
                    case AnimatedProperty.Scale: t.Node.LocalScale = new Vector3(acc[0], acc[1], acc[2]); break;
                    case AnimatedProperty.Rotation:
                        var q = new Quaternion(acc[0], acc[1], acc[2], acc[3]);
                        float len = q.Length();
                        t.Node.LocalRotation = len > 1e-8f ? q * (1f / len) : Quaternion.Identity;
                        break;
                    default:
                        for (int i = 0; i < t.Stride; i++) t.Renderer!.SetBlendShapeWeight(i, acc[i] * 100f);
                        break;
                }
            }
        }
    }
}
