/*
 * Start reads the file, has BehaviorTreeParser build the tree into root, and starts root's Execute
 * as a routine with this component's node as the agent. A missing, unreadable or malformed file is
 * logged and no routine starts.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Venue.Client.Core;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.Player.BehaviorTree;

/// <summary>Builds the agent's tree from the streaming-assets file at start and runs it once.</summary>
public sealed class BehaviorTreeRunner : Component
{
    public string jsonFileName = "bt.json";
    public BehaviorNode? root;

    protected override void Start()
    {
        string path = Path.Combine(AppPaths.StreamingAssetsPath, jsonFileName);
        if (!File.Exists(path))
        {
            DebugController.LogError("Behavior tree file not found: " + path);
            return;
        }
        try
        {
            // JsonNode.Parse returns null for the JSON literal null, so this test rejects that
            // along with arrays and plain values.
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject json)
                throw new InvalidDataException("The tree is not a JSON object");
            root = BehaviorTreeParser.Parse(json);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or UnauthorizedAccessException)
        {
            DebugController.LogError(e.Message);
            return;
        }
        StartRoutine(root.Execute(Node, ok => DebugController.Log("Behavior Tree Execution Completed: " + (ok ? "True" : "False"))));
    }
}
