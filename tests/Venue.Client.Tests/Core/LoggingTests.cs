/*
 * Checks what DebugController lets through to the log file and how LogOutput writes it. xUnit
 * makes a new instance of the class for each test, so the constructor installs the log in a fresh
 * temp folder and Dispose closes it and removes the folder. LogText reads the file back while the
 * log is still open. The output and the controller instance are static, so the tests end by
 * destroying their controller or quitting the runtime.
 */
using Venue.Client.Core;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Core;

public sealed class LoggingTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "venue-log-" + Guid.NewGuid().ToString("N"));

    public LoggingTests()
    {
        LogOutput.ToConsole = false;
        LogOutput.Install(_dir);
    }

    public void Dispose()
    {
        LogOutput.Close();
        LogOutput.ClearSecrets();
        LogOutput.ToConsole = true;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string LogText()
    {
        var path = Path.Combine(_dir, LogOutput.FileName);
        if (!File.Exists(path)) return "";
        // The log still holds the file open for writing, so the reader has to share write access
        // or the open can fail on Windows.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void Nothing_is_written_without_an_instance_or_with_the_switch_off()
    {
        using var rt = new Runtime();
        DebugController.Log("before any controller");
        var d = new Node("Debug").AddComponent<DebugController>();
        DebugController.Log("while on");
        d.enableDebugLogs = false;
        DebugController.LogWarning("while off");
        DebugController.LogErrorFormat("{0} off", "still");
        var text = LogText();
        Assert.DoesNotContain("before any controller", text);
        Assert.Contains("while on", text);
        // Both later messages contain "off" ("while off" and "still off"), so one check covers the
        // plain and the formatted call.
        Assert.DoesNotContain("off", text);
        rt.DestroyImmediate(d.Node);
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_the_first_switch_stays()
    {
        using var rt = new Runtime();
        var first = new Node("Debug").AddComponent<DebugController>();
        first.enableDebugLogs = false;
        var second = new Node("Debug2").AddComponent<DebugController>();
        // The second controller's removal is looked for only after a full frame has run.
        rt.Step(1);
        Assert.Same(first, DebugController.Instance);
        Assert.False(second.Node.IsAlive());
        Assert.True(first.Node.KeepAcrossScenes);
        DebugController.Log("hidden");
        Assert.DoesNotContain("hidden", LogText());
        rt.DestroyImmediate(first.Node);
    }

    [Fact]
    public void Levels_formats_and_invariant_numbers()
    {
        using var rt = new Runtime();
        var d = new Node("Debug").AddComponent<DebugController>();
        // 0.75 must keep its point even where the machine's culture would write 0,75.
        DebugController.LogFormat("Matched GPU: {0} with score {1}", "x", 0.75);
        DebugController.LogWarning("careful");
        DebugController.LogError("broken", d.Node);
        DebugController.LogException(new InvalidOperationException("boom"));
        var text = LogText();
        Assert.Contains("Matched GPU: x with score 0.75", text);
        Assert.Contains("Warning: careful", text);
        Assert.Contains("Error: broken (Debug)", text);
        Assert.Contains("boom", text);
        rt.DestroyImmediate(d.Node);
    }

    [Fact]
    public void Registered_secrets_never_reach_the_file_and_any_thread_may_write()
    {
        using var rt = new Runtime();
        var d = new Node("Debug").AddComponent<DebugController>();
        LogOutput.AddSecret("s3cr3t-session-token");
        Parallel.For(0, 200, i => DebugController.Log("line " + i + " token s3cr3t-session-token"));
        var text = LogText();
        Assert.DoesNotContain("s3cr3t-session-token", text);
        // Counts whole lines: a lost line, or two writers' text run together on one line, would
        // bring the count below 200.
        Assert.Equal(200, text.Split('\n').Count(l => l.Contains("token ***")));
        rt.DestroyImmediate(d.Node);
    }

    [Fact]
    public void Quitting_stops_logging()
    {
        using var rt = new Runtime();
        new Node("Debug").AddComponent<DebugController>();
        rt.Step(1);
        rt.Quit();
        // The instance is checked one frame after the quit request, not straight after the call.
        rt.Step(1);
        Assert.Null(DebugController.Instance);
    }
}
