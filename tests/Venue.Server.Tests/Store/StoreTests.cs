/*
 * Checks that the server's stored state outlives a restart, that secrets are not written in clear,
 * and that sessions, tickets and slots follow their limits. The restart test goes through HTTP
 * against real servers started one after another on one data folder. The other two tests drive
 * ServerStore directly on a database file in that folder. xUnit builds a new instance for each
 * test, so no test sees another's data, and Dispose removes the folder afterwards.
 */
using System.Text.Json.Nodes;
using Venue.Server.Store;

namespace Venue.Server.Tests.Store;

public sealed class StoreTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "venue-server-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also lands here, since DirectoryNotFoundException is an IOException, so
        // cleanup does not fail the test in that case.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Links_sessions_and_records_survive_a_restart_and_reset_starts_afresh()
    {
        // Declared outside the server blocks because the values issued by the first server are
        // tried against the later ones.
        string link, token;
        await using (var server = await LocalServer.StartAsync(ServerFixture.Options(_dataDir)))
        {
            // The trailing slash matters: relative request paths are resolved against it.
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
            link = server.DemoLinks.First().LinkToken;
            // No token is sent here because this call is what trades the link for a session token.
            token = (string)(await Post(http, "API/RAZOZOZOD_ARIZIZO/getLinkData", new JsonObject { ["tokenID"] = link }, null))["linkData"]!["sessiontoken"]!;
            await Post(http, "API/RAZOZOZOD_ARIZIZO/setUserAnalytics", new JsonObject { ["sessionID"] = "s", ["sceneID"] = "demo-lobby", ["data"] = "START", ["meta"] = "" }, token);
        }
        await using (var server = await LocalServer.StartAsync(ServerFixture.Options(_dataDir)))
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
            Assert.Equal(link, server.DemoLinks.First().LinkToken);
            // The token came from the first server, so a 200 here means the session was read back
            // from disk.
            var scene = await Post(http, "API/RAZOZOZOD_ARIZIZO/getScene", new JsonObject { ["sceneID"] = "demo-lobby" }, token);
            Assert.Equal(200, (int)scene["responseCode"]!);
            Assert.Contains(server.Records("analytics"), r => r.Body.Contains("START"));
        }
        var options = ServerFixture.Options(_dataDir);
        // Same folder as before, so the missing link and empty records come from the reset and not
        // from a new location.
        options.Reset = true;
        await using (var server = await LocalServer.StartAsync(options))
        {
            Assert.DoesNotContain(server.DemoLinks, l => l.LinkToken == link);
            Assert.Empty(server.Records("analytics"));
        }
    }

    [Fact]
    public void The_database_holds_no_session_token_or_password_in_clear()
    {
        Directory.CreateDirectory(_dataDir);
        var path = Path.Combine(_dataDir, "venue.db");
        using (var store = new ServerStore(path))
        {
            store.UpsertUser(new UserRecord("u@x", "U", "", "", "", "", "", PasswordHasher.Hash("the-digest-the-client-sends"), "", "{}", "{}"));
            store.AddSession(new SessionRecord("u@x", "s", "sess", "", DateTimeOffset.UtcNow.AddHours(1)), "session-token-secret", "ticket-secret", DateTimeOffset.UtcNow.AddMinutes(1));
            Assert.NotNull(store.FindSessionByToken("session-token-secret"));
            Assert.Null(store.TakeTicket("session-token-secret", DateTimeOffset.UtcNow));
            // A ticket opens one socket, and only before it expires.
            Assert.Null(store.TakeTicket("ticket-secret", DateTimeOffset.UtcNow.AddMinutes(2)));
            // Succeeding here also shows that the expired attempt above did not use the ticket up;
            // the next take returns null because this one did.
            Assert.Equal("u@x", store.TakeTicket("ticket-secret", DateTimeOffset.UtcNow)?.UserId);
            Assert.Null(store.TakeTicket("ticket-secret", DateTimeOffset.UtcNow));
            Assert.True(store.RenewTicket("session-token-secret", "ticket-2", DateTimeOffset.UtcNow.AddMinutes(1)));
            // Renewal is keyed by the session token, so passing a ticket in its place is refused.
            Assert.False(store.RenewTicket("ticket-2", "ticket-3", DateTimeOffset.UtcNow.AddMinutes(1)));
            Assert.Equal("sess", store.TakeTicket("ticket-2", DateTimeOffset.UtcNow)?.SessionId);
            Assert.Null(store.FindSessionByToken("ticket-secret"));
            Assert.True(PasswordHasher.Verify("THE-DIGEST-THE-CLIENT-SENDS".ToLowerInvariant(), store.FindUser("u@x")!.PasswordHash));
            Assert.False(PasswordHasher.Verify("another", store.FindUser("u@x")!.PasswordHash));
        }
        // Disposed SQLite connections stay open in the pool; clearing it releases the file before
        // it is read.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Recent writes may sit only in the write-ahead log, so it is searched too. Decoding
        // binary data as UTF-8 garbles some bytes but leaves ASCII text findable.
        var bytes = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path)) + ReadIfExists(path + "-wal");
        Assert.DoesNotContain("session-token-secret", bytes);
        Assert.DoesNotContain("ticket-secret", bytes);
        Assert.DoesNotContain("the-digest-the-client-sends", bytes);
    }

    private static string ReadIfExists(string path) => File.Exists(path) ? System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path)) : "";

    [Fact]
    public void Slots_run_out_and_expired_sessions_are_not_found()
    {
        Directory.CreateDirectory(_dataDir);
        using var store = new ServerStore(Path.Combine(_dataDir, "venue.db"));
        store.UpsertUser(new UserRecord("u@x", "U", "", "", "", "", "", "", "", "{}", "{}"));
        foreach (var id in new[] { "a", "b" })
            store.AddSlot(new SlotRecord(id, "s", "Seat " + id, false, "{}", "{}", "", "t", "t"));
        Assert.Equal("a", store.TakeSlot("s", false, "u1")!.SlotId);
        Assert.Equal("b", store.TakeSlot("s", false, "u2")!.SlotId);
        Assert.Null(store.TakeSlot("s", false, "u3"));
        // Both slots were added with false and both are taken, so asking with true finds nothing
        // either.
        Assert.Null(store.TakeSlot("s", true, "u3"));
        // Only u1's slot comes back; u2 still holds b, so u3 gets a.
        store.FreeSlotsOf("u1", "s");
        Assert.Equal("a", store.TakeSlot("s", false, "u3")!.SlotId);

        // The session ended a second ago while its ticket has a minute left, so the null ticket
        // below shows that session expiry overrides the ticket's own.
        store.AddSession(new SessionRecord("u@x", "s", "sess", "", DateTimeOffset.UtcNow.AddSeconds(-1)), "old-token", "old-ticket", DateTimeOffset.UtcNow.AddMinutes(1));
        Assert.Null(store.FindSessionByToken("old-token"));
        Assert.Null(store.TakeTicket("old-ticket", DateTimeOffset.UtcNow));
        Assert.False(store.RenewTicket("old-token", "old-ticket-2", DateTimeOffset.UtcNow.AddMinutes(1)));
    }

    /// <summary>
    /// Returns the parsed body without checking the HTTP status, so callers assert on responseCode
    /// inside it. A reply that is not a JSON object throws.
    /// </summary>
    private static async Task<JsonObject> Post(HttpClient http, string path, JsonObject body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Add("token", token);
        using var reply = await http.SendAsync(request);
        return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }
}
