/*
 * Starts the built client as a separate dotnet process and judges it by its exit code and printed
 * output alone. RunClient gives each run its own data folder, and the tests vary the environment
 * and arguments that decide how start-up goes.
 */
using System.Diagnostics;
using Venue.Client.Tests.Core;

namespace Venue.Client.Tests;

/// <summary>The built client run as a user runs it, for what only its start-up decides.</summary>
public sealed class ClientProcessTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public ClientProcessTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// A null value in the environment stands for a variable the client must find unset, whatever
    /// the test run itself has. The output returned is stdout followed by stderr, not in the order
    /// printed.
    /// </summary>
    static (int Exit, string Output) RunClient(IDictionary<string, string?> environment, params string[] args)
    {
        var dataDir = Directory.CreateTempSubdirectory("client-process").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Venue.Client.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataDir);
            foreach (var (name, value) in environment) start.Environment[name] = value;
            using var process = Process.Start(start)!;
            // Both streams are read while the client runs; a full pipe would block it and the wait
            // below would time out.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(60_000)) { process.Kill(true); Assert.Fail("the client did not end"); }
            return (process.ExitCode, stdout.Result + stderr.Result);
        }
        finally { try { Directory.Delete(dataDir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Covers a missing DISPLAY and one that nothing answers.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":31999", "the display :31999 does not answer")]
    public void Without_a_display_the_client_says_how_to_run_and_exits_2(string? display, string reason)
    {
        var (exit, output) = RunClient(new Dictionary<string, string?> { ["DISPLAY"] = display }, "--quit-after", "5");
        Assert.Equal(2, exit);
        Assert.Contains($"no display found ({reason})", output);
        Assert.Contains("--headless", output);
        Assert.Contains("xvfb-run", output);
    }

    /// <summary>
    /// The address is passed with a trailing slash, but the message must name it without one.
    /// Having no token is not an error: the exit code stays 0.
    /// </summary>
    [Fact]
    public void Without_a_link_token_for_its_server_the_client_says_why_it_shows_the_sign_in_form()
    {
        var (exit, output) = RunClient(new Dictionary<string, string?> { ["VENUE_LINK_TOKEN"] = null }, "--headless", "--quit-after", "4", "--server", _server.Server.BaseUrl + "/");
        Assert.Equal(0, exit);
        Assert.Contains($"This client has no link token for the server at {_server.Server.BaseUrl}.", output);
        Assert.Contains("--token", output);
    }
}
