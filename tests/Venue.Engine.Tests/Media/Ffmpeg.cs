using System.Diagnostics;

namespace Venue.Engine.Tests.Media;

/// <summary>Makes test media with the ffmpeg program; tests that need it skip where it is missing.</summary>
public static class Ffmpeg
{
    public static readonly string? Program = Find("ffmpeg");

    static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Runs ffmpeg quietly with <paramref name="args"/>; fails the test when it does not succeed.</summary>
    public static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Program ?? throw new InvalidOperationException("no ffmpeg"))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg {string.Join(' ', args)} failed: {err.Result}");
    }
}

public sealed class NeedsFfmpegFactAttribute : FactAttribute
{
    public NeedsFfmpegFactAttribute() { if (Ffmpeg.Program == null) Skip = "ffmpeg is not installed"; }
}

public sealed class NeedsFfmpegTheoryAttribute : TheoryAttribute
{
    public NeedsFfmpegTheoryAttribute() { if (Ffmpeg.Program == null) Skip = "ffmpeg is not installed"; }
}

/// <summary>A folder of its own per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("venue-test-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
