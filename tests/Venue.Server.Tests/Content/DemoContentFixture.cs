using Venue.Server.Content;

namespace Venue.Server.Tests.Content;

/// <summary>Builds the demo content once into a temporary folder for the content tests.</summary>
public sealed class DemoContentFixture : IDisposable
{
    public DemoContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "venue-content-" + Guid.NewGuid().ToString("N"));
        DemoContent.WriteTo(Root);
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Every file written, relative to the root with "/" separators, sorted.</summary>
    public IReadOnlyList<string> Files() =>
        Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
