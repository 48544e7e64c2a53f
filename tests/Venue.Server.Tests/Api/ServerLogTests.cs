/*
 * Starts a server of its own on a fresh temporary folder, because the test damages the store and
 * would spoil a shared one. Log lines are gathered from two places: the queue that receives the
 * server's output and the log file in the data folder. The test signs in, drops a table that the
 * next operation reads, and then searches both logs for the exception and for the values that must
 * be absent.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Venue.Server.Tests.Api;

/// <summary>An operation that throws leaves a line on the server's output and in its data folder, without what was sent.</summary>
public sealed class ServerLogTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "venue-server-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Log lines may arrive on the server's request threads while the test reads them, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _output = new();
    private LocalServer _server = null!;

    public async Task InitializeAsync()
    {
        var options = ServerFixture.Options(_dataDir);
        options.Log = _output.Enqueue;
        _server = await LocalServer.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // Pooled connections can keep the database file open after the server has stopped, and on
        // Windows that would block the delete below.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_failing_operation_is_logged_without_its_body_or_token()
    {
        using var http = new HttpClient { BaseAddress = new Uri(_server.BaseUrl + "/") };
        var link = await http.PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData", new StringContent(
            new JsonObject { ["tokenID"] = _server.DemoLinks.First(l => l.UserId == "visitor@venue.local").LinkToken }.ToJsonString(), Encoding.UTF8, "application/json"));
        var token = (string)JsonNode.Parse(await link.Content.ReadAsStringAsync())!["linkData"]!["sessiontoken"]!;
        // A store broken under the server: the pins' table is gone.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(_dataDir, "venue.db")}"))
        {
            db.Open();
            using var drop = db.CreateCommand();
            drop.CommandText = "DROP TABLE pins;";
            drop.ExecuteNonQuery();
        }
        // The marker goes into both the query string and the body, so logging either one would be
        // caught.
        const string Secret = "body-secret-7d1f";
        using var request = new HttpRequestMessage(HttpMethod.Post, "API/RAZOZOZOD_ARIZIZO/getAllPins?sceneId=" + Secret)
        {
            Content = new StringContent(new JsonObject { ["sceneId"] = "demo-lobby", ["note"] = Secret }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("token", token);
        using var reply = await http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, reply.StatusCode);

        var file = Path.Combine(_dataDir, "server.log");
        // The reply may arrive before the file exists, so this polls up to 200 times 10 ms, about
        // two seconds. If the file never appears, the read below throws and the test fails.
        for (var i = 0; i < 200 && !File.Exists(file); i++) await Task.Delay(10);
        var logged = await File.ReadAllTextAsync(file);
        Assert.Contains("ERROR", logged);
        Assert.Contains("SqliteException", logged);
        Assert.Contains(_output, line => line.Contains("SqliteException", StringComparison.Ordinal));
        foreach (var text in new[] { logged, string.Join("\n", _output) })
        {
            Assert.DoesNotContain(Secret, text);
            Assert.DoesNotContain(token, text);
        }
    }
}
