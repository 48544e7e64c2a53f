using System.Text.Json;
using System.Text.Json.Nodes;

namespace Venue.Server.Content;

/// <summary>
/// The avatars' animator controller as data, carried in the asset package
/// "CharacterAnimationController" under the same name, in the shape of the engine animator's
/// controller: "Name", "Parameters" ("Name", "Type", "DefaultFloat", "DefaultInt", "DefaultBool"),
/// "States" ("Name", "Clip", "Speed", "SpeedParameter", "Loop", "Transitions", "Events" at
/// normalised times), "DefaultState", "AnyStateTransitions". Transitions: "To", "Conditions"
/// ("Parameter", "Mode", "Threshold"), "HasExitTime", "ExitTime", "Duration" (seconds), "Offset",
/// "CanTransitionToSelf". Clips are the avatar models' animations by name; emotes go back by themselves.
/// </summary>
internal static class AvatarAnimatorController
{
    public const string Name = "CharacterAnimationController";

    /// <summary>Emote parameter names (as the scenes' emotes are named) and their standing and seated clips.</summary>
    public static readonly (string Parameter, string Clip, string SeatedClip)[] Emotes =
    [
        ("wave", "Wave", "SitWave"),
        ("clap", "Clap", "SitClap"),
        ("thumbsup", "ThumbsUp", "SitThumbsUp"),
        ("dance", "Dance", "SitDance"),
    ];

    // Walk and run speeds of the player (metres a second) split at these.
    private const float MovingSpeed = 0.1f;
    private const float RunningSpeed = 3.5f;

    public static string Json()
    {
        var parameters = new JsonArray
        {
            Parameter("Speed", "Float"),
            Parameter("MotionSpeed", "Float", 1f),
            Parameter("Grounded", "Bool", defaultBool: true),
            Parameter("Jump", "Bool"),
            Parameter("FreeFall", "Bool"),
            Parameter("Sit", "Bool"),
            Parameter("isWalking", "Bool"),
        };
        foreach (var (parameter, _, _) in Emotes)
        {
            parameters.Add(Parameter(parameter, "Bool"));
            parameters.Add(Parameter("Sitting " + parameter, "Bool"));
        }

        var idle = State("Idle", "Idle", loop: true);
        var walk = State("Walk", "Walk", loop: true, speedParameter: "MotionSpeed");
        var run = State("Run", "Run", loop: true, speedParameter: "MotionSpeed");
        var jump = State("JumpStart", "Jump", loop: false);
        var air = State("InAir", "InAir", loop: true);
        var land = State("Land", "Land", loop: false);
        var sitDown = State("SitDown", "Sit", loop: false);
        var seated = State("Seated", "SitIdle", loop: true);
        var standUp = State("StandUp", "StandUp", loop: false);

        // Walkers other than the player only say whether they walk.
        Add(idle, Transition("Walk", 0.2f, null, When("Speed", "Greater", MovingSpeed)));
        Add(idle, Transition("Walk", 0.2f, null, When("isWalking", "If")));
        Add(walk, Transition("Idle", 0.2f, null, When("Speed", "Less", MovingSpeed), When("isWalking", "IfNot")));
        Add(walk, Transition("Run", 0.2f, null, When("Speed", "Greater", RunningSpeed)));
        Add(run, Transition("Walk", 0.2f, null, When("Speed", "Less", RunningSpeed)));
        foreach (var moving in new[] { idle, walk, run })
        {
            Add(moving, Transition("JumpStart", 0.1f, null, When("Jump", "If"), When("Grounded", "If")));
            Add(moving, Transition("InAir", 0.2f, null, When("FreeFall", "If"), When("Grounded", "IfNot")));
        }
        Add(idle, Transition("SitDown", 0.2f, null, When("Sit", "If")));
        Add(walk, Transition("SitDown", 0.2f, null, When("Sit", "If")));
        Add(jump, Transition("InAir", 0.15f, 0.9f));
        Add(jump, Transition("Land", 0.1f, null, When("Grounded", "If"), When("Jump", "IfNot")));
        Add(air, Transition("Land", 0.1f, null, When("Grounded", "If")));
        Add(land, Transition("Idle", 0.2f, 0.8f));
        Add(sitDown, Transition("Seated", 0.1f, 1f));
        Add(sitDown, Transition("StandUp", 0.2f, null, When("Sit", "IfNot")));
        Add(seated, Transition("StandUp", 0.1f, null, When("Sit", "IfNot")));
        Add(standUp, Transition("Idle", 0.2f, 1f));

        var states = new JsonArray { idle, walk, run, jump, air, land, sitDown, seated, standUp };
        foreach (var (parameter, clip, seatedClip) in Emotes)
        {
            var emote = State(parameter, clip, loop: false);
            Add(emote, Transition("Idle", 0.25f, 0.95f));
            // Walking away ends an emote at once.
            Add(emote, Transition("Walk", 0.2f, null, When("Speed", "Greater", 0.5f)));
            foreach (var from in new[] { idle, walk, run }) Add(from, Transition(parameter, 0.2f, null, When(parameter, "If")));
            var seatedEmote = State("Sitting " + parameter, seatedClip, loop: false);
            Add(seatedEmote, Transition("Seated", 0.25f, 0.95f));
            Add(seatedEmote, Transition("StandUp", 0.2f, null, When("Sit", "IfNot")));
            Add(seated, Transition("Sitting " + parameter, 0.2f, null, When("Sitting " + parameter, "If")));
            states.Add(emote);
            states.Add(seatedEmote);
        }

        // Events at normalised times of the clip each state plays.
        var durations = AvatarClips.Durations();
        foreach (var (clip, events) in AvatarClips.Events())
            foreach (var state in states.OfType<JsonObject>().Where(s => (string?)s["Clip"] == clip))
                foreach (var (time, function) in events)
                    state["Events"]!.AsArray().Add(new JsonObject
                    {
                        ["Time"] = time / durations[clip], ["Function"] = function, ["StringParameter"] = "", ["FloatParameter"] = 0f, ["IntParameter"] = 0,
                    });

        var controller = new JsonObject
        {
            ["Name"] = Name,
            ["Parameters"] = parameters,
            ["States"] = states,
            ["DefaultState"] = "Idle",
            ["AnyStateTransitions"] = new JsonArray(),
        };
        return controller.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject Parameter(string name, string type, float defaultFloat = 0f, bool defaultBool = false) =>
        new() { ["Name"] = name, ["Type"] = type, ["DefaultFloat"] = defaultFloat, ["DefaultInt"] = 0, ["DefaultBool"] = defaultBool };

    private static JsonObject State(string name, string clip, bool loop, string speedParameter = "") => new()
    {
        ["Name"] = name, ["Clip"] = clip, ["Speed"] = 1f, ["SpeedParameter"] = speedParameter, ["Loop"] = loop,
        ["Transitions"] = new JsonArray(), ["Events"] = new JsonArray(),
    };

    private static void Add(JsonObject state, JsonObject transition) => state["Transitions"]!.AsArray().Add(transition);

    private static JsonObject When(string parameter, string mode, float threshold = 0f) =>
        new() { ["Parameter"] = parameter, ["Mode"] = mode, ["Threshold"] = threshold };

    private static JsonObject Transition(string to, float duration, float? exitTime, params JsonObject[] conditions) => new()
    {
        ["To"] = to, ["Conditions"] = new JsonArray(conditions), ["HasExitTime"] = exitTime is not null, ["ExitTime"] = exitTime ?? 1f,
        ["Duration"] = duration, ["Offset"] = 0f, ["CanTransitionToSelf"] = false,
    };
}
