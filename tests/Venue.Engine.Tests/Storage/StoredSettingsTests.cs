/*
 * Checks that settings keep their values and types across a save and a reload, and that a damaged
 * file never blocks a start. Setters change the values in memory; the file follows on Save or when
 * a running Runtime finishes a step. Every test works on its own temporary directory, since xUnit
 * builds a new instance for each case and disposes it afterwards.
 */
using Venue.Engine.Storage;

namespace Venue.Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("settings-test").FullName;
    string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_reload_with_their_types()
    {
        // No file exists yet, and loading gives empty settings rather than an error.
        var s = StoredSettings.Load(FilePath);
        s.SetString("Username", "visitor ü");
        s.SetInt("IsFirstTime", 1);
        s.SetFloat("Volume", 0.25f);
        s.SetString("Gone", "x");
        s.DeleteKey("Gone");
        s.Save();

        var back = StoredSettings.Load(FilePath);
        Assert.Equal("visitor ü", back.GetString("Username"));
        Assert.Equal(1, back.GetInt("IsFirstTime"));
        Assert.Equal(0.25f, back.GetFloat("Volume"));
        Assert.False(back.HasKey("Gone"));
        // Asking for another type gives the default, as for a missing key.
        Assert.Equal(7, back.GetInt("Username", 7));
        Assert.Equal("d", back.GetString("Missing", "d"));
        back.DeleteAll();
        back.Save();
        Assert.Empty(StoredSettings.Load(FilePath).Keys);
    }

    /// <summary>
    /// Covers broken syntax, a root that is not an object, empty text, a key given twice and a lone
    /// surrogate.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"k\":{\"t\":\"s\",\"v\":\"a\"},\"k\":{\"t\":\"s\",\"v\":\"b\"}}")]
    [InlineData("{\"k\":{\"t\":\"s\",\"v\":\"\\ud800\"}}")]
    public void A_corrupt_file_is_set_aside_and_the_settings_start_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        string? warning = null;
        // The sink is static and outlives the test, so the finally block clears it.
        Venue.Engine.Diagnostics.EngineLog.Sink = (_, m) => warning = m;
        try
        {
            var s = StoredSettings.Load(FilePath);
            Assert.Empty(s.Keys);
            Assert.NotNull(warning);
            // The bad file is moved, not copied: its path is free for the next save and its
            // content stays under the corrupt name.
            Assert.False(File.Exists(FilePath));
            Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
            s.SetString("k", "v");
            s.Save();
            Assert.Equal("v", StoredSettings.Load(FilePath).GetString("k"));
        }
        finally { Venue.Engine.Diagnostics.EngineLog.Sink = null; }
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_files()
    {
        var s = StoredSettings.Load(FilePath);
        for (int i = 0; i < 50; i++)
        {
            s.SetInt("n", i);
            s.Save();
            Assert.Equal(i, StoredSettings.Load(FilePath).GetInt("n"));
        }
        // After fifty saves a single leftover temporary file would show up in this listing.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame()
    {
        using var rt = new Runtime();
        var s = StoredSettings.Load(FilePath);
        // Save is not called here; the step alone has to write the change.
        s.SetString("LastModified_x", "Tue");
        Assert.False(File.Exists(FilePath));
        rt.Step();
        Assert.Equal("Tue", StoredSettings.Load(FilePath).GetString("LastModified_x"));
    }
}
