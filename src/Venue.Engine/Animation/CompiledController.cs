/*
 * Resolves an AnimatorController into arrays that refer to each other by index, so that parameter
 * and state names need not be looked up again. The constructor does the work in a fixed order: the
 * name and hash tables first, then the states, then the transitions, because each step looks up
 * indexes in what came before. Transitions that cannot be resolved are dropped, while an
 * unresolved parameter of a state becomes -1. One instance serves several animators, so anything
 * that changes during playback must be kept outside it.
 */
namespace Venue.Engine.Animation;

/// <summary>A controller with names turned into indexes once, shared by every animator that uses it.</summary>
internal sealed class CompiledController
{
    internal readonly struct Condition(int parameter, AnimatorConditionMode mode, float threshold, bool isTrigger)
    {
        public readonly int Parameter = parameter;
        public readonly AnimatorConditionMode Mode = mode;
        public readonly float Threshold = threshold;
        public readonly bool IsTrigger = isTrigger;
    }

    internal sealed class Transition
    {
        /// <summary>
        /// Index into States; Compile rejects a target that does not resolve, so it is never -1.
        /// </summary>
        public int To;
        public Condition[] Conditions = Array.Empty<Condition>();
        /// <summary>
        /// Null when the transition has no exit time; it then has at least one condition.
        /// </summary>
        public float? ExitTime;
        public float Duration;
        public float Offset;
        public bool CanTransitionToSelf;
    }

    internal sealed class State
    {
        public string Name = "";
        /// <summary>Clip names; one for a plain state.</summary>
        public string[] Clips = Array.Empty<string>();
        /// <summary>Ascending thresholds of a blend, one per clip.</summary>
        public float[] Thresholds = Array.Empty<float>();
        /// <summary>
        /// -1 for a plain state, and also for a blend whose parameter name is unknown, so check it
        /// before indexing Parameters.
        /// </summary>
        public int BlendParameter = -1;
        public float Speed;
        public int SpeedParameter = -1;
        public bool Loop;
        public Transition[] Transitions = Array.Empty<Transition>();
        /// <summary>The state's own events, at normalised times.</summary>
        public AnimationEventSpec[] Events = Array.Empty<AnimationEventSpec>();
    }

    public readonly AnimatorParameter[] Parameters;
    public readonly State[] States;
    public readonly Transition[] AnyState;
    public readonly int DefaultState;
    readonly Dictionary<string, AnimationEventSpec[]> _events;
    readonly Dictionary<string, int> _parameterByName = new();
    readonly Dictionary<int, int> _parameterByHash = new();
    readonly Dictionary<string, int> _stateByName = new();
    readonly Dictionary<int, int> _stateByHash = new();

    public CompiledController(AnimatorController c)
    {
        Parameters = c.Parameters.ToArray();
        for (int i = 0; i < Parameters.Length; i++)
        {
            // TryAdd keeps the first of two equal names or hashes; the later parameter keeps its
            // slot in Parameters but lookups do not reach it.
            _parameterByName.TryAdd(Parameters[i].Name, i);
            _parameterByHash.TryAdd(Animator.StringToHash(Parameters[i].Name), i);
        }
        for (int i = 0; i < c.States.Count; i++)
        {
            _stateByName.TryAdd(c.States[i].Name, i);
            _stateByHash.TryAdd(Animator.StringToHash(c.States[i].Name), i);
        }
        States = c.States.Select(s =>
        {
            // Clips and Thresholds both come from this one sorted list, so index i means the same
            // motion in each: motions at 5, 0 and 2 give thresholds 0, 2, 5 with their clips in
            // that order.
            var motions = s.IsBlend ? s.Motions.OrderBy(m => m.Threshold).ToList() : null;
            return new State
            {
                Name = s.Name,
                Clips = motions?.Select(m => m.Clip).ToArray() ?? [s.Clip],
                Thresholds = motions?.Select(m => m.Threshold).ToArray() ?? [0f],
                BlendParameter = motions == null ? -1 : ParameterIndex(s.BlendParameter),
                Speed = s.Speed,
                SpeedParameter = string.IsNullOrEmpty(s.SpeedParameter) ? -1 : ParameterIndex(s.SpeedParameter),
                Loop = s.Loop,
                Events = s.Events.OrderBy(e => e.Time).ToArray(),
            };
        }).ToArray();
        var any = new List<Transition>();
        // One list per state, at the state's own index; transitions keep the controller's order
        // within each list.
        var own = States.Select(_ => new List<Transition>()).ToArray();
        foreach (var t in c.Transitions)
        {
            var compiled = Compile(t);
            if (compiled == null) continue;
            if (t.From == AnimatorTransition.AnyState) any.Add(compiled);
            else if (StateIndex(t.From) is var from and >= 0) own[from].Add(compiled);
        }
        AnyState = any.ToArray();
        for (int i = 0; i < States.Length; i++) States[i].Transitions = own[i].ToArray();
        // An unknown default name gives -1, which Max raises to 0, the first state; the result is
        // -1 only when there are no states.
        DefaultState = States.Length == 0 ? -1 : Math.Max(0, StateIndex(c.DefaultState));
        _events = c.Events.ToDictionary(e => e.Key, e => e.Value.OrderBy(x => x.Time).ToArray());
    }

    public int ParameterIndex(string name) => _parameterByName.TryGetValue(name, out var i) ? i : -1;
    public int ParameterIndex(int hash) => _parameterByHash.TryGetValue(hash, out var i) ? i : -1;
    public int StateIndex(string name) => _stateByName.TryGetValue(name, out var i) ? i : -1;
    public int StateIndex(int hash) => _stateByHash.TryGetValue(hash, out var i) ? i : -1;

    public AnimationEventSpec[] EventsOf(string clip) => _events.TryGetValue(clip, out var e) ? e : Array.Empty<AnimationEventSpec>();

    // A transition to a state that does not exist, or testing a parameter that does not, can never
    // be taken: it is left out rather than failing the whole controller.
    Transition? Compile(AnimatorTransition t)
    {
        int to = StateIndex(t.To);
        if (to < 0) return null;
        var conditions = new List<Condition>();
        foreach (var c in t.Conditions)
        {
            int p = ParameterIndex(c.Parameter);
            if (p < 0) return null;
            conditions.Add(new Condition(p, c.Mode, c.Threshold, Parameters[p].Type == AnimatorParameterType.Trigger));
        }
        // With neither a condition nor an exit time nothing would decide when to take it, so it is
        // dropped as well.
        if (conditions.Count == 0 && t.ExitTime == null) return null;
        // Negative exit times and durations become 0, so -0.5 is stored as 0, while Offset passes
        // through unchanged.
        return new Transition
        {
            To = to,
            Conditions = conditions.ToArray(),
            ExitTime = t.ExitTime is float e ? Math.Max(0f, e) : null,
            Duration = Math.Max(0f, t.Duration),
            Offset = t.Offset,
            CanTransitionToSelf = t.CanTransitionToSelf,
        };
    }
}
