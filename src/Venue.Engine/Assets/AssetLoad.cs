using Venue.Engine.Routines;

namespace Venue.Engine.Assets;

/// <summary>A named asset being loaded from a package; a routine can yield on it. Completes on the main thread.</summary>
public sealed class AssetLoad : IAsyncOperation
{
    internal AssetLoad(string name) => Name = name;

    public string Name { get; }
    public bool IsDone { get; private set; }
    /// <summary>The loaded asset, or null when the package has no such asset or it failed to decode.</summary>
    public object? Asset { get; private set; }
    public string Error { get; private set; } = "";

    public NodeTemplate? Template => Asset as NodeTemplate;
    public T? AssetAs<T>() where T : class => Asset as T;

    internal void Complete(object? asset, string error)
    {
        Asset = asset;
        Error = error;
        IsDone = true;
    }
}
