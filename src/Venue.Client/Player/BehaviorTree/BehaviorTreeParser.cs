/*
 * Recursion turns a JSON object into a tree of nodes: Parse picks the class from "type", and for
 * the two composite types Children calls Parse again on each entry. Text and Wait read the plain
 * fields and fall back to defaults when these are absent. Malformed input ends in an
 * InvalidDataException from the outermost Parse, so a caller gets a whole tree or none.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Venue.Client.Player.BehaviorTree;

/// <summary>Builds a behaviour tree from its JSON object form.</summary>
public static class BehaviorTreeParser
{
    /// <exception cref="InvalidDataException">An unknown node type or a malformed node.</exception>
    public static BehaviorNode Parse(JsonObject json)
    {
        // A missing or non-string type reads as "", which matches no case and ends in the default
        // throw.
        string type = Text(json, "type");
        string message = Text(json, "message");
        switch (type)
        {
            case "Sequence":
            {
                var s = new SequenceNode { message = message };
                s.children.AddRange(Children(json));
                s.waitTime = Wait(json, s.waitTime);
                return s;
            }
            case "Selector":
            {
                var s = new SelectorNode { message = message };
                s.children.AddRange(Children(json));
                s.waitTime = Wait(json, s.waitTime);
                return s;
            }
            case "CheckEnemyVisible": { var n = new CheckEnemyVisibleNode { message = message }; n.waitTime = Wait(json, n.waitTime); return n; }
            case "AttackEnemy": { var n = new AttackEnemyNode { message = message }; n.waitTime = Wait(json, n.waitTime); return n; }
            case "MoveToEnemy": { var n = new MoveToEnemyNode { message = message }; n.waitTime = Wait(json, n.waitTime); return n; }
            case "WaitForInteraction": return new WaitForInteractionNode { message = message };
            default: throw new InvalidDataException("Unknown node type: " + type);
        }
    }

    /// <summary>
    /// Lazy: a bad child throws while AddRange enumerates it, still inside the parent's Parse.
    /// </summary>
    static IEnumerable<BehaviorNode> Children(JsonObject json)
    {
        // Absent or non-array children give an empty list, with which a Sequence succeeds and a
        // Selector fails.
        if (json["children"] is not JsonArray list) yield break;
        foreach (var item in list)
            yield return item is JsonObject o ? Parse(o) : throw new InvalidDataException("A child node is not an object");
    }

    static string Text(JsonObject json, string key) =>
        json[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";

    static float Wait(JsonObject json, float initial)
    {
        if (json["wait"] is not JsonValue v) return initial;
        if (v.GetValueKind() != JsonValueKind.Number) throw new InvalidDataException("\"wait\" is not a number");
        float w = (float)v.GetValue<double>();
        // A finite double can overflow the cast: 1e300 becomes infinity as a float and is
        // rejected.
        return float.IsFinite(w) ? w : throw new InvalidDataException("\"wait\" is not a number");
    }
}
