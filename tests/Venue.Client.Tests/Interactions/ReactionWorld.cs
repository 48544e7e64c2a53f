using System.Numerics;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Interactions;

/// <summary>
/// A headless scene for reaction tests: "Ground" with the scene singleton and the dispatcher, and scene objects
/// whose models are cubes, post-processed by their loaders as a loaded model is.
/// </summary>
public sealed class ReactionWorld : IDisposable
{
    public Runtime Runtime { get; } = new();
    public Node Ground { get; }
    public SceneManagement Scene { get; }
    public ReactionControl Dispatcher { get; }
    public SphericalRaycastProximity Scanner { get; }
    readonly List<Node?> _objects = new();

    public ReactionWorld()
    {
        SceneManagement.instance = null;
        ReactionControl.storiesRunning = false;
        Ground = new Node("Ground");
        Scene = Ground.AddComponent<SceneManagement>();
        Dispatcher = SceneReactionDispatcher.AddTo(Ground);
        // The scanner plays proximity reactions by itself; tests that want it switch it on.
        Scanner = Ground.GetComponent<SphericalRaycastProximity>()!;
        Scanner.Enabled = false;
        Scene.sceneObjects = [];
        Runtime.Step(1);
    }

    /// <summary>A scene object with one cube part per name, listed in the scene's nodes.</summary>
    public Node Object(string name, List<Reaction>? reactions = null, string type = "object", Vector3 at = default, params string[] parts)
    {
        var node = new Node(name) { Position = at };
        var model = new Node(name + "-model", node);
        foreach (var part in parts.Length == 0 ? ["Body"] : parts)
        {
            var p = Primitives.Create(PrimitiveType.Cube, model);
            p.Name = part;
            Runtime.DestroyImmediate(p.GetComponent<BoxCollider>()!);
        }
        var loader = node.AddComponent<ModelLoader>();
        loader.s = new sceneObject { name = name, _id = "id-" + name, type = type, reaction = reactions ?? [], isActive = true, isVisible = true };
        loader.RunPostProcessing();
        _objects.Add(node);
        Scene.sceneObjects = _objects.ToArray();
        return node;
    }

    /// <summary>A plain named scene node (what reactions switch, show and hide).</summary>
    public Node Target(string name, bool active = true)
    {
        var node = new Node(name);
        node.SetActive(active);
        _objects.Add(node);
        Scene.sceneObjects = _objects.ToArray();
        return node;
    }

    public static ReactionControl Control(Node node) => node.GetComponentInChildren<ReactionControl>(includeInactive: true)!;

    public static Reaction React(string type, Action<Reaction>? set = null)
    {
        var r = new Reaction { type = type };
        set?.Invoke(r);
        return r;
    }

    public static List<Activate> Names(params string[] names) => names.Select(n => new Activate { name = n }).ToList();

    public void Dispose()
    {
        ReactionControl.storiesRunning = false;
        Venue.Client.Session.WSClient.instance = null;
        SceneManagement.instance = null;
        Runtime.Dispose();
    }
}
