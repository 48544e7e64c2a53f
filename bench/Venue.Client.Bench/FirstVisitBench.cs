using System.Diagnostics;
using System.Globalization;
using Venue.Server;

namespace Venue.Client.Bench;

/// <summary>
/// The first visit timed from outside: the built client program (Release) is started against a server on a
/// free port, and the time from its process start to "Visitor Logged In" in the hall is taken, with a new
/// data folder and then with the one the first run left; before that, the server's own start with a new
/// data folder (its demo venue copied from the machine's built copy, or built when there is none).
/// Usage: Venue.Client.Bench --first-visit [--runs 3]
/// </summary>
public static class FirstVisitBench
{
    const string LoggedIn = "Visitor Logged In";

    public static async Task<int> Run(int runs)
    {
        var program = FindClient();
        if (program == null)
        {
            Console.Error.WriteLine("the built client was not found: build it first with dotnet build -c Release src/Venue.Client");
            return 2;
        }
        var root = Path.Combine(Path.GetTempPath(), "venue-first-visit-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clock = Stopwatch.StartNew();
            await using var server = await LocalServer.StartAsync(new LocalServerOptions { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(root, "server"), Log = _ => { } });
            Console.WriteLine(Line($"server start with a new data folder: {clock.ElapsedMilliseconds} ms"));
            var token = Path.Combine(root, "token");
            await File.WriteAllTextAsync(token, server.DemoLinks.First(l => l.UserId == "visitor@demo.local").LinkToken);
            var fresh = new List<double>();
            var kept = new List<double>();
            for (int run = 0; run < runs; run++)
            {
                var data = Path.Combine(root, "client" + run);
                foreach (var (label, times) in new[] { ("new data folder", fresh), ("the same data folder again", kept) })
                {
                    var (loggedIn, firstFrame) = await VisitRetried(program, server.BaseUrl, token, data);
                    times.Add(loggedIn);
                    Console.WriteLine(Line($"run {run + 1}, {label}: start to \"{LoggedIn}\" {loggedIn:0} ms (first frame {firstFrame})"));
                }
            }
            Console.WriteLine(Line($"new data folder: median {Median(fresh):0} ms; existing data folder: median {Median(kept):0} ms"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static double Median(List<double> times) => times.Order().ElementAt(times.Count / 2);

    static string Line(string text) => string.Create(CultureInfo.InvariantCulture, $"{text}; load average {HallBench.LoadAverage()}");

    // A loaded machine's virtual screen now and then refuses a window for a moment: such a start is made again.
    static async Task<(double LoggedIn, string FirstFrame)> VisitRetried(string program, string baseUrl, string tokenFile, string dataDir)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return await Visit(program, baseUrl, tokenFile, dataDir); }
            catch (DisplayRefused) when (attempt < 3)
            {
                Console.WriteLine("the display refused the client's window; starting it again");
                await Task.Delay(1000);
            }
        }
    }

    sealed class DisplayRefused(string message) : Exception(message);

    // Starts the client, waits for the hall's sign-in line, and ends the client (by its own process).
    static async Task<(double LoggedIn, string FirstFrame)> Visit(string program, string baseUrl, string tokenFile, string dataDir)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--server", baseUrl.TrimEnd('/') + "/", "--token-file", tokenFile, "--data-dir", dataDir, "--quit-after", "180" })
            start.ArgumentList.Add(arg);
        var loggedIn = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        string firstFrame = "not said";
        bool displayRefused = false;
        var clock = Stopwatch.StartNew();
        using var client = new Process { StartInfo = start };
        client.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.StartsWith("First frame drawn", StringComparison.Ordinal)) firstFrame = e.Data["First frame drawn ".Length..].Replace(" after start", "", StringComparison.Ordinal);
            if (e.Data.Contains(LoggedIn, StringComparison.Ordinal)) loggedIn.TrySetResult(clock.Elapsed.TotalMilliseconds);
            if (e.Data.Contains("Failed to open display", StringComparison.Ordinal)) displayRefused = true;
        };
        var errors = new Queue<string>();
        client.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) { errors.Enqueue(e.Data); if (errors.Count > 20) errors.Dequeue(); }
        };
        client.Start();
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        var ended = client.WaitForExitAsync();
        var first = await Task.WhenAny(loggedIn.Task, ended, Task.Delay(TimeSpan.FromMinutes(3)));
        await End(client);
        if (first != loggedIn.Task && displayRefused) throw new DisplayRefused("the display refused the window");
        if (first != loggedIn.Task)
            throw new InvalidOperationException($"the client never said \"{LoggedIn}\" (exit {client.ExitCode}): {string.Join(Environment.NewLine, errors)}");
        return (await loggedIn.Task, firstFrame);
    }

    // Asked to end as the desktop asks (it then writes what it stores), and made to when it does not.
    static async Task End(Process client)
    {
        if (client.HasExited) return;
        if (!OperatingSystem.IsWindows())
        {
            using var term = Process.Start("kill", ["-TERM", client.Id.ToString(CultureInfo.InvariantCulture)]);
            await term.WaitForExitAsync();
            if (await Task.WhenAny(client.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(15))) is var _ && client.HasExited) return;
        }
        client.Kill(entireProcessTree: true);
        await client.WaitForExitAsync();
    }

    static string? FindClient()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var release = Path.Combine(dir.FullName, "src", "Venue.Client", "bin", "Release");
            if (!Directory.Exists(release)) continue;
            var name = OperatingSystem.IsWindows() ? "Venue.Client.exe" : "Venue.Client";
            return Directory.GetFiles(release, name, SearchOption.AllDirectories).FirstOrDefault();
        }
        return null;
    }
}
