using System.Numerics;
using Venue.Engine.Diagnostics;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Engine.Assets;

/// <summary>
/// A loaded template: builds a fresh node tree on every instantiation, whose components wake only
/// once the tree is complete. Once its package is unloaded with its assets, it builds nothing.
/// </summary>
public sealed class NodeTemplate
{
    readonly Func<Node> _build;

    public string Name { get; }
    public bool IsUnloaded { get; private set; }

    public NodeTemplate(string name, Func<Node> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>A new tree under <paramref name="parent"/> (or a root), or null once unloaded.</summary>
    public Node? Instantiate(Node? parent = null)
    {
        var runtime = RuntimeOrNull();
        if (runtime == null) return null;
        var node = runtime.Staged(_build);
        runtime.PlaceStaged(node, parent, keepWorldPose: false);
        return node;
    }

    public Node? Instantiate(Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var runtime = RuntimeOrNull();
        if (runtime == null) return null;
        var node = runtime.Staged(_build);
        node.Position = position;
        node.Rotation = rotation;
        runtime.PlaceStaged(node, parent, keepWorldPose: true);
        return node;
    }

    /// <summary>Builds the tree; the caller stages it (the template registry does).</summary>
    internal Node Build() => _build();

    /// <summary>Builds the tree without staging, for a template that includes another one.</summary>
    internal Node BuildInto(Node parent)
    {
        var node = _build();
        node.SetParent(parent, keepWorldPose: false);
        return node;
    }

    internal void MarkUnloaded() => IsUnloaded = true;

    Runtime? RuntimeOrNull()
    {
        if (IsUnloaded)
        {
            EngineLog.Warning($"Template '{Name}' was unloaded with its package");
            return null;
        }
        return Runtime.Current ?? throw new InvalidOperationException("No runtime to instantiate into.");
    }

    /// <summary>A template built from a description; <paramref name="model"/> resolves the model assets it names.</summary>
    internal static NodeTemplate FromDescription(string name, NodeDescription root, Func<string, NodeTemplate?> model) =>
        new(name, () =>
        {
            var references = new List<Action<Node>>();
            var node = Build(root, null, model, name, references);
            foreach (var resolve in references) resolve(node);
            return node;
        });

    static Node Build(NodeDescription d, Node? parent, Func<string, NodeTemplate?> model, string where, List<Action<Node>> references)
    {
        var node = parent == null ? new Node(d.Name) : new Node(d.Name, parent);
        node.LocalPosition = d.Position;
        node.LocalRotation = Coordinates.Euler(d.Rotation.X, d.Rotation.Y, d.Rotation.Z);
        node.LocalScale = d.Scale;
        node.Layer = d.Layer;
        if (d.Tag.Length > 0) node.Tag = d.Tag;
        if (d.Model.Length > 0)
        {
            if (model(d.Model) is { } m) m.BuildInto(node);
            else EngineLog.Warning($"Template '{where}': model '{d.Model}' cannot be built");
        }
        foreach (var c in d.Components)
        {
            var type = ComponentTypes.Find(c.Type);
            if (type == null) { EngineLog.Warning($"Template '{where}': unknown component type '{c.Type}'"); continue; }
            var component = node.AddComponent(type);
            ComponentTypes.SetFields(component, c.Fields, $"Template '{where}'", references);
        }
        foreach (var child in d.Children) Build(child, node, model, where, references);
        if (!d.Active) node.SetActive(false);
        return node;
    }
}
