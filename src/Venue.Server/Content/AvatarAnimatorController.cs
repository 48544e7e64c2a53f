using System.Text.Json;
using System.Text.Json.Nodes;

namespace Venue.Server.Content;

/// <summary>
/// The avatars' animator controller as data (JSON), carried in the asset package
/// "CharacterAnimationController" under the same name. Shape:
/// <code>
/// { "name", "defaultState",
///   "parameters":  [ { "name", "type": "float"|"int"|"bool"|"trigger", "default" } ],
///   "states":      [ { "name", "clip" | "blend": { "parameter", "motions": [ { "clip", "threshold" } ] },
///                      "loop", "speed", "speedParameter"? } ],
///   "transitions": [ { "from" (a state or "any"), "to", "duration" (s), "exitTime"? (0..1 of the clip),
///                      "conditions": [ { "parameter", "mode": "true"|"false"|"greater"|"less", "threshold"? } ] } ],
///   "events":      { clip: [ { "time" (s), "function" } ] } }
/// </code>
/// Clips are the avatar models' animations by name. Emotes return to where they came from by themselves.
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

    public static string Json()
    {
        var parameters = new JsonArray
        {
            Parameter("Speed", "float", 0f),
            Parameter("MotionSpeed", "float", 1f),
            Parameter("Grounded", "bool", true),
            Parameter("Jump", "bool", false),
            Parameter("FreeFall", "bool", false),
            Parameter("Sit", "bool", false),
            Parameter("isWalking", "bool", false),
        };
        foreach (var (parameter, _, _) in Emotes)
        {
            parameters.Add(Parameter(parameter, "bool", false));
            parameters.Add(Parameter("Sitting " + parameter, "bool", false));
        }

        var states = new JsonArray
        {
            new JsonObject
            {
                ["name"] = "Locomotion",
                ["blend"] = new JsonObject
                {
                    ["parameter"] = "Speed",
                    ["motions"] = new JsonArray { Motion("Idle", 0f), Motion("Walk", 2f), Motion("Run", 5.3f) },
                },
                ["loop"] = true,
                ["speed"] = 1f,
                ["speedParameter"] = "MotionSpeed",
            },
            State("NpcWalk", "Walk", loop: true),
            State("JumpStart", "Jump", loop: false),
            State("InAir", "InAir", loop: true),
            State("Land", "Land", loop: false),
            State("SitDown", "Sit", loop: false),
            State("Seated", "SitIdle", loop: true),
            State("StandUp", "StandUp", loop: false),
        };
        foreach (var (parameter, clip, seated) in Emotes)
        {
            states.Add(State(parameter, clip, loop: false));
            states.Add(State("Sitting " + parameter, seated, loop: false));
        }

        var transitions = new JsonArray
        {
            Transition("Locomotion", "JumpStart", 0.1f, null, When("Jump", "true"), When("Grounded", "true")),
            Transition("JumpStart", "InAir", 0.15f, 0.9f),
            Transition("Locomotion", "InAir", 0.2f, null, When("FreeFall", "true"), When("Grounded", "false")),
            Transition("InAir", "Land", 0.1f, null, When("Grounded", "true")),
            Transition("Land", "Locomotion", 0.2f, 0.8f),
            Transition("Locomotion", "NpcWalk", 0.2f, null, When("isWalking", "true")),
            Transition("NpcWalk", "Locomotion", 0.2f, null, When("isWalking", "false")),
            Transition("Locomotion", "SitDown", 0.2f, null, When("Sit", "true")),
            Transition("SitDown", "Seated", 0.1f, 1f),
            Transition("Seated", "StandUp", 0.1f, null, When("Sit", "false")),
            Transition("SitDown", "StandUp", 0.2f, null, When("Sit", "false")),
            Transition("StandUp", "Locomotion", 0.2f, 1f),
        };
        foreach (var (parameter, _, _) in Emotes)
        {
            transitions.Add(Transition("Locomotion", parameter, 0.2f, null, When(parameter, "true")));
            transitions.Add(Transition(parameter, "Locomotion", 0.25f, 0.95f));
            // Walking away ends an emote at once.
            transitions.Add(Transition(parameter, "Locomotion", 0.2f, null, When("Speed", "greater", 0.5f)));
            transitions.Add(Transition("Seated", "Sitting " + parameter, 0.2f, null, When("Sitting " + parameter, "true")));
            transitions.Add(Transition("Sitting " + parameter, "Seated", 0.25f, 0.95f));
        }

        var events = new JsonObject();
        foreach (var (clip, clipEvents) in AvatarClips.Events())
        {
            var list = new JsonArray();
            foreach (var (time, function) in clipEvents) list.Add(new JsonObject { ["time"] = time, ["function"] = function });
            events[clip] = list;
        }

        var controller = new JsonObject
        {
            ["name"] = Name,
            ["defaultState"] = "Locomotion",
            ["parameters"] = parameters,
            ["states"] = states,
            ["transitions"] = transitions,
            ["events"] = events,
        };
        return controller.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject Parameter(string name, string type, JsonNode? value) =>
        new() { ["name"] = name, ["type"] = type, ["default"] = value };

    private static JsonObject Motion(string clip, float threshold) => new() { ["clip"] = clip, ["threshold"] = threshold };

    private static JsonObject State(string name, string clip, bool loop) =>
        new() { ["name"] = name, ["clip"] = clip, ["loop"] = loop, ["speed"] = 1f };

    private static JsonObject When(string parameter, string mode, float? threshold = null)
    {
        var condition = new JsonObject { ["parameter"] = parameter, ["mode"] = mode };
        if (threshold is not null) condition["threshold"] = threshold.Value;
        return condition;
    }

    private static JsonObject Transition(string from, string to, float duration, float? exitTime, params JsonObject[] conditions)
    {
        var transition = new JsonObject { ["from"] = from, ["to"] = to, ["duration"] = duration };
        if (exitTime is not null) transition["exitTime"] = exitTime.Value;
        transition["conditions"] = new JsonArray(conditions);
        return transition;
    }
}
