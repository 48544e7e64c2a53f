/*
 * Checks lookup of assets by extensionless path against a throwaway folder tree. The constructor
 * points the static Resources.Root at that tree and fills it, the tests read through Resources,
 * and Dispose restores the old root before deleting the folder. As the root is process-wide state,
 * a test that left it changed would send later lookups to a deleted folder.
 */
using Venue.Engine.Assets;

namespace Venue.Engine.Tests.Assets;

public class ResourcesTests : RuntimeTest
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "venue-resources-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body replaces the root.
    /// </summary>
    readonly string _oldRoot = Resources.Root;

    public ResourcesTests()
    {
        Resources.Root = Path.Combine(_dir, "Resources");
        void Put(string path, byte[] data)
        {
            var full = Path.Combine(_dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, data);
        }
        Put("Resources/OnAwakeDialogue.txt", "Welcome|Hello"u8.ToArray());
        Put("Resources/CharacterAnimationController.json", "{\"parameters\":[]}"u8.ToArray());
        Put("Resources/Sprites/Icons/Spkr_on.png", Venue.Engine.Rendering.Texture.EncodeRgba(new byte[] { 9, 8, 7, 255 }, 1, 1, jpeg: false));
        Put("Resources/Sprites/Icons/broken.png", new byte[] { 1, 2 });
        Put("Resources/Sounds/click.wav", Venue.Engine.Audio.WavWriter.Encode(new float[10], 1, 8000));
        // Lies beside the Resources folder, not in it, so "../secret" names a real file and a null
        // result shows that the lookup stays inside the root.
        Put("secret.txt", "outside"u8.ToArray());
    }

    public override void Dispose()
    {
        Resources.Root = _oldRoot;
        Directory.Delete(_dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Files_load_by_path_without_extension_as_text_textures_and_sounds()
    {
        Assert.Equal("Welcome|Hello", Resources.LoadText("OnAwakeDialogue"));
        Assert.Equal("{\"parameters\":[]}", Resources.LoadAnimatorController("CharacterAnimationController"));
        var icon = Resources.LoadTexture("Sprites/Icons/Spkr_on")!;
        Assert.Equal("Spkr_on", icon.Name);
        Assert.Equal(new byte[] { 9, 8, 7, 255 }, icon.Pixels);
        Assert.Equal(10, Resources.LoadAudioClip("Sounds/click")!.Samples);
        Assert.NotNull(Resources.LoadBytes("Sounds/click"));
    }

    [Fact]
    public void Missing_broken_and_outside_paths_give_nothing()
    {
        foreach (var path in new[] { "Nothing", "../secret", "Sprites/../../secret", Path.Combine(_dir, "secret"), "" })
        {
            Assert.Null(Resources.LoadText(path));
            Assert.Null(Resources.LoadBytes(path));
            Assert.False(Resources.Exists(path));
        }
        // A damaged file still exists; just decoding it as a texture gives null.
        Assert.True(Resources.Exists("Sprites/Icons/broken"));
        Assert.Null(Resources.LoadTexture("Sprites/Icons/broken"));
    }
}
