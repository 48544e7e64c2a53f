using System.Numerics;
using Venue.Engine.Loop;

namespace Venue.Engine.Scene;

/// <summary>
/// Named factories for node trees: what a resources folder or an editor-made template provides
/// elsewhere. Instantiating builds a fresh tree whose components wake only once it is complete.
/// </summary>
public sealed class Templates
{
    readonly Runtime _runtime;
    readonly Dictionary<string, Func<Node>> _factories = new(StringComparer.Ordinal);

    internal Templates(Runtime runtime) => _runtime = runtime;

    public IEnumerable<string> Names => _factories.Keys;

    /// <summary>Registers (or replaces) a factory. It must return a new parentless node each call.</summary>
    public void Register(string name, Func<Node> factory) => _factories[name] = factory;

    public bool Has(string name) => _factories.ContainsKey(name);

    public bool Remove(string name) => _factories.Remove(name);

    /// <summary>Builds the template under <paramref name="parent"/> (or as a root), or returns null if unknown.</summary>
    public Node? Instantiate(string name, Node? parent = null)
    {
        if (!_factories.TryGetValue(name, out var factory)) return null;
        var node = _runtime.Staged(factory);
        _runtime.PlaceStaged(node, parent, keepWorldPose: false);
        return node;
    }

    /// <summary>Builds the template at a world position and rotation.</summary>
    public Node? Instantiate(string name, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        if (!_factories.TryGetValue(name, out var factory)) return null;
        var node = _runtime.Staged(factory);
        node.Position = position;
        node.Rotation = rotation;
        _runtime.PlaceStaged(node, parent, keepWorldPose: true);
        return node;
    }
}
