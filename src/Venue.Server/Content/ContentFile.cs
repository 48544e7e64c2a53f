using Venue.Engine.Storage;

namespace Venue.Server.Content;

/// <summary>Writes one generated file atomically under the content root.</summary>
internal static class ContentFile
{
    public static void Write(string root, string relativePath, ReadOnlySpan<byte> bytes) =>
        AtomicFile.WriteAllBytes(Path.Combine(root, relativePath.Replace('/', Path.DirectorySeparatorChar)), bytes);
}
