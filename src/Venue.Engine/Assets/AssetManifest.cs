namespace Venue.Engine.Assets;

/// <summary>
/// "manifest.json" at the root of a package: the package name and its assets in order. Each
/// asset's bytes are the zip entry named by <c>entry</c>; entry names are made by the builder and
/// are never used as paths on disk.
/// </summary>
sealed class AssetManifest
{
    public const string EntryName = "manifest.json";
    public const int CurrentFormat = 1;

    public int format;
    public string name = "";
    public List<AssetManifestEntry> assets = new();
}

sealed class AssetManifestEntry
{
    public string name = "";
    public string kind = "";
    public string entry = "";
}

/// <summary>One asset of a package as the manifest lists it.</summary>
public readonly record struct AssetInfo(string Name, AssetKind Kind);
