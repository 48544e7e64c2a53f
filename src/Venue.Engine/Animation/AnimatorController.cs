using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Venue.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a condition compares its parameter: If/IfNot for bools and triggers, the rest for numbers.</summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}

public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    public float Threshold;
}

/// <summary>
/// A way from one state (or from any state, <see cref="AnyState"/>) to another. It is taken when all
/// its conditions hold and, with an exit time, once the state has played that far (normalised: 1 is
/// one run of its clip). A trigger that a taken transition tested is used up. Transitions from any
/// state are tried first, then the state's own, each in their order.
/// </summary>
public sealed class AnimatorTransition
{
    public const string AnyState = "any";

    public string From = "";
    public string To = "";
    public List<AnimatorCondition> Conditions = new();
    /// <summary>Normalised time the state must reach first, or null for none.</summary>
    public float? ExitTime;
    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration = 0.25f;
    /// <summary>Where the new state starts, normalised.</summary>
    public float Offset;
    /// <summary>For transitions from any state: whether one may restart the state already playing.</summary>
    public bool CanTransitionToSelf;
}

/// <summary>
/// A named moment raised once each time a playing state passes it: in seconds from the start of a
/// clip (the controller's events by clip), or normalised in a state's run (a state's own events).
/// </summary>
public sealed class AnimationEventSpec
{
    public float Time;
    public string Function = "";
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;
}

/// <summary>One clip of a blended state and the parameter value at which it plays alone.</summary>
public sealed class BlendMotion
{
    public string Clip = "";
    public float Threshold;
}

/// <summary>
/// A state plays one clip, or blends clips by one float parameter (each clip at full weight at its
/// threshold, two neighbours mixed in between, all kept in step by normalised time).
/// </summary>
public sealed class AnimatorState
{
    public string Name = "";
    public string Clip = "";
    public string BlendParameter = "";
    public List<BlendMotion> Motions = new();
    public float Speed = 1f;
    /// <summary>A float parameter that multiplies the speed, or empty.</summary>
    public string SpeedParameter = "";
    public bool Loop = true;
    /// <summary>Events of this state at normalised times (0 start, 1 end of a run).</summary>
    public List<AnimationEventSpec> Events = new();

    public bool IsBlend => Motions.Count > 0;
}

/// <summary>
/// States, transitions, parameters and clip events of an animator, as data: one controller drives
/// any number of animators, and asset packages carry controllers as JSON
/// (<see cref="FromJson"/>/<see cref="ToJson"/>). Clips are named, not held, so one controller
/// serves every model whose clips and skeleton share their names.
/// </summary>
public sealed class AnimatorController
{
    public string Name = "";
    /// <summary>The state an animator starts in; the first state when empty.</summary>
    public string DefaultState = "";
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorState> States = new();
    public List<AnimatorTransition> Transitions = new();
    /// <summary>Events by clip name.</summary>
    public Dictionary<string, List<AnimationEventSpec>> Events = new();

    CompiledController? _compiled;
    readonly Dictionary<string, AnimationClip> _clips = new();

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        var p = new AnimatorParameter { Name = name, Type = type };
        Parameters.Add(p);
        return p;
    }

    public AnimatorState AddState(string name, string clip, bool loop = true)
    {
        var s = new AnimatorState { Name = name, Clip = clip, Loop = loop };
        States.Add(s);
        return s;
    }

    public AnimatorTransition AddTransition(string from, string to, float duration = 0.25f, float? exitTime = null, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { From = from, To = to, Duration = duration, ExitTime = exitTime, Conditions = conditions.ToList() };
        Transitions.Add(t);
        return t;
    }

    public void AddEvent(string clip, float seconds, string function)
    {
        if (!Events.TryGetValue(clip, out var list)) Events[clip] = list = new List<AnimationEventSpec>();
        list.Add(new AnimationEventSpec { Time = seconds, Function = function });
    }

    /// <summary>Gives every animator of this controller a clip, by its name (for clips kept apart from the models).</summary>
    public void SetClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public void SetClips(IEnumerable<AnimationClip> clips) { foreach (var c in clips) SetClip(c); }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>Call after changing a controller that animators already use; they pick the change up on their next frame.</summary>
    public void Invalidate() => _compiled = null;

    internal CompiledController Compiled => _compiled ??= new CompiledController(this);

    // ---------------- as data ----------------

    /// <summary>
    /// Reads the JSON form (names of fields in any case): { "name", "defaultState", "parameters":
    /// [{ "name", "type", "default" (or "defaultFloat", "defaultInt", "defaultBool") }], "states":
    /// [{ "name", "clip" | "blend": { "parameter", "motions": [{ "clip", "threshold" }] }, "loop",
    /// "speed", "speedParameter", "transitions" (from this state), "events" (normalised) }],
    /// "transitions": [{ "from" (a state or "any"), "to", "duration", "exitTime", "hasExitTime",
    /// "offset", "canTransitionToSelf", "conditions": [{ "parameter", "mode", "threshold" }] }],
    /// "anyStateTransitions": [...], "events": { clip: [{ "time" (seconds), "function", "string",
    /// "float", "int" }] } }. Entries it cannot use are skipped; only text that is not JSON fails.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static AnimatorController FromJson(string json)
    {
        var root = JsonNode.Parse(json, new JsonNodeOptions { PropertyNameCaseInsensitive = true },
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
            ?? throw new JsonException("an animator controller is a JSON object");
        var c = new AnimatorController { Name = Text(root["name"]), DefaultState = Text(root["defaultState"]) };
        foreach (var p in Objects(root["parameters"]))
        {
            var name = Text(p["name"]);
            if (name.Length == 0) continue;
            var type = Text(p["type"]).ToLowerInvariant() switch
            {
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                _ => AnimatorParameterType.Float,
            };
            var parameter = c.AddParameter(name, type);
            var d = p["default"];
            if (type == AnimatorParameterType.Bool) parameter.DefaultBool = Bool(d ?? p["defaultBool"]);
            else if (type == AnimatorParameterType.Int) parameter.DefaultInt = (int)Number(d ?? p["defaultInt"]);
            else if (type == AnimatorParameterType.Float) parameter.DefaultFloat = Number(d ?? p["defaultFloat"]);
        }
        foreach (var s in Objects(root["states"]))
        {
            var name = Text(s["name"]);
            if (name.Length == 0) continue;
            var state = c.AddState(name, Text(s["clip"]), s["loop"] == null || Bool(s["loop"]));
            if (s["speed"] != null) state.Speed = Number(s["speed"], 1f);
            state.SpeedParameter = Text(s["speedParameter"]);
            foreach (var e in Objects(s["events"])) state.Events.Add(Event(e));
            if (s["blend"] is JsonObject blend)
            {
                state.BlendParameter = Text(blend["parameter"]);
                foreach (var m in Objects(blend["motions"]))
                    state.Motions.Add(new BlendMotion { Clip = Text(m["clip"]), Threshold = Number(m["threshold"]) });
            }
        }
        var transitions = Objects(root["transitions"]).Select(t => (From: Text(t["from"]), t))
            .Concat(Objects(root["anyStateTransitions"]).Select(t => (From: AnimatorTransition.AnyState, t)))
            .Concat(Objects(root["states"]).SelectMany(s => Objects(s["transitions"]).Select(t => (From: Text(s["name"]), t))));
        foreach (var (from, t) in transitions)
        {
            bool exit = t["exitTime"] != null && (t["hasExitTime"] == null || Bool(t["hasExitTime"]));
            var transition = new AnimatorTransition
            {
                From = from,
                To = Text(t["to"]),
                Duration = t["duration"] == null ? 0.25f : Math.Max(0f, Number(t["duration"])),
                ExitTime = exit ? Number(t["exitTime"]) : null,
                Offset = Number(t["offset"]),
                CanTransitionToSelf = Bool(t["canTransitionToSelf"]),
            };
            foreach (var k in Objects(t["conditions"]))
            {
                var mode = Text(k["mode"]).ToLowerInvariant() switch
                {
                    "true" or "if" => AnimatorConditionMode.If,
                    "false" or "ifnot" => AnimatorConditionMode.IfNot,
                    "greater" => AnimatorConditionMode.Greater,
                    "less" => AnimatorConditionMode.Less,
                    "equals" => AnimatorConditionMode.Equals,
                    "notequal" => AnimatorConditionMode.NotEqual,
                    _ => (AnimatorConditionMode?)null,
                };
                if (mode != null) transition.Conditions.Add(new AnimatorCondition { Parameter = Text(k["parameter"]), Mode = mode.Value, Threshold = Number(k["threshold"]) });
            }
            c.Transitions.Add(transition);
        }
        if (root["events"] is JsonObject events)
            foreach (var (clip, list) in events)
                foreach (var e in Objects(list))
                {
                    if (!c.Events.TryGetValue(clip, out var specs)) c.Events[clip] = specs = new List<AnimationEventSpec>();
                    specs.Add(Event(e));
                }
        return c;
    }

    static AnimationEventSpec Event(JsonObject e) => new()
    {
        Time = Number(e["time"]),
        Function = Text(e["function"]),
        StringParameter = Text(e["string"] ?? e["stringParameter"]),
        FloatParameter = Number(e["float"] ?? e["floatParameter"]),
        IntParameter = (int)Number(e["int"] ?? e["intParameter"]),
    };

    static JsonObject EventJson(AnimationEventSpec e)
    {
        var o = new JsonObject { ["time"] = e.Time, ["function"] = e.Function };
        if (e.StringParameter.Length > 0) o["string"] = e.StringParameter;
        if (e.FloatParameter != 0) o["float"] = e.FloatParameter;
        if (e.IntParameter != 0) o["int"] = e.IntParameter;
        return o;
    }

    public string ToJson()
    {
        var parameters = new JsonArray();
        foreach (var p in Parameters)
            parameters.Add(new JsonObject
            {
                ["name"] = p.Name,
                ["type"] = p.Type.ToString().ToLowerInvariant(),
                ["default"] = p.Type switch
                {
                    AnimatorParameterType.Float => JsonValue.Create(p.DefaultFloat),
                    AnimatorParameterType.Int => JsonValue.Create(p.DefaultInt),
                    _ => JsonValue.Create(p.DefaultBool),
                },
            });
        var states = new JsonArray();
        foreach (var s in States)
        {
            var o = new JsonObject { ["name"] = s.Name };
            if (s.IsBlend)
            {
                var motions = new JsonArray();
                foreach (var m in s.Motions) motions.Add(new JsonObject { ["clip"] = m.Clip, ["threshold"] = m.Threshold });
                o["blend"] = new JsonObject { ["parameter"] = s.BlendParameter, ["motions"] = motions };
            }
            else o["clip"] = s.Clip;
            o["loop"] = s.Loop;
            o["speed"] = s.Speed;
            if (s.SpeedParameter.Length > 0) o["speedParameter"] = s.SpeedParameter;
            if (s.Events.Count > 0) o["events"] = new JsonArray(s.Events.Select(e => (JsonNode)EventJson(e)).ToArray());
            states.Add(o);
        }
        var transitions = new JsonArray();
        foreach (var t in Transitions)
        {
            var o = new JsonObject { ["from"] = t.From, ["to"] = t.To, ["duration"] = t.Duration };
            if (t.ExitTime is float exit) o["exitTime"] = exit;
            if (t.Offset != 0) o["offset"] = t.Offset;
            if (t.CanTransitionToSelf) o["canTransitionToSelf"] = true;
            var conditions = new JsonArray();
            foreach (var k in t.Conditions)
            {
                var mode = k.Mode switch
                {
                    AnimatorConditionMode.If => "true",
                    AnimatorConditionMode.IfNot => "false",
                    _ => k.Mode.ToString().ToLowerInvariant(),
                };
                var co = new JsonObject { ["parameter"] = k.Parameter, ["mode"] = mode };
                if (k.Mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot)) co["threshold"] = k.Threshold;
                conditions.Add(co);
            }
            o["conditions"] = conditions;
            transitions.Add(o);
        }
        var events = new JsonObject();
        foreach (var (clip, list) in Events)
        {
            var a = new JsonArray();
            foreach (var e in list) a.Add(EventJson(e));
            events[clip] = a;
        }
        var root = new JsonObject
        {
            ["name"] = Name,
            ["defaultState"] = DefaultState,
            ["parameters"] = parameters,
            ["states"] = states,
            ["transitions"] = transitions,
            ["events"] = events,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    static IEnumerable<JsonObject> Objects(JsonNode? node) =>
        node is JsonArray a ? a.OfType<JsonObject>() : Enumerable.Empty<JsonObject>();

    static string Text(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n is JsonValue ? n.ToJsonString() : "";

    static float Number(JsonNode? n, float fallback = 0f)
    {
        if (n is not JsonValue v) return fallback;
        if (v.TryGetValue<double>(out var d)) return (float)d;
        if (v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        if (v.TryGetValue<bool>(out var b)) return b ? 1f : 0f;
        return fallback;
    }

    static bool Bool(JsonNode? n)
    {
        if (n is not JsonValue v) return false;
        if (v.TryGetValue<bool>(out var b)) return b;
        if (v.TryGetValue<double>(out var d)) return d != 0;
        return v.TryGetValue<string>(out var s) && s.Trim().Equals("true", StringComparison.OrdinalIgnoreCase);
    }
}
