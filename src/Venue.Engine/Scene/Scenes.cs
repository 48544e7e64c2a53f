using Venue.Engine.Loop;
using Venue.Engine.Routines;

namespace Venue.Engine.Scene;

/// <summary>A scene load in progress; done once the new scene's nodes exist.</summary>
public sealed class SceneLoad : IAsyncOperation
{
    public string Name { get; }
    public bool IsDone { get; internal set; }
    internal SceneLoad(string name) => Name = name;
}

/// <summary>
/// Named scenes. Loading one (at the end of the frame) destroys every root not kept across scenes
/// and runs the scene's builder. "Empty" builds nothing.
/// </summary>
public sealed class Scenes
{
    public const string Empty = "Empty";

    readonly Runtime _runtime;
    readonly Dictionary<string, Action<Runtime>> _builders = new(StringComparer.Ordinal);

    public string ActiveScene { get; private set; } = "";
    public event Action<string>? Loaded;

    internal Scenes(Runtime runtime)
    {
        _runtime = runtime;
        _builders[Empty] = static _ => { };
    }

    public void Register(string name, Action<Runtime> build) => _builders[name] = build;
    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Queues a load for the end of this frame.</summary>
    public SceneLoad Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'.");
        var load = new SceneLoad(name);
        _runtime.RequestScene(load);
        return load;
    }

    /// <summary>Loads at once; for start-up, outside any frame.</summary>
    public void LoadNow(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'.");
        _runtime.LoadSceneNow(new SceneLoad(name));
    }

    internal void Build(SceneLoad load)
    {
        ActiveScene = load.Name;
        _builders[load.Name](_runtime);
        load.IsDone = true;
        Loaded?.Invoke(load.Name);
    }
}
