/*
 * Checks the three outcomes of EmbeddedServer.EnsureAsync on a loopback port: an address other
 * than the local default is left alone, the default with nothing answering gets a server, and a
 * later call finds that server running.
 */
using System.Net;
using System.Net.Sockets;

namespace Venue.Client.Tests;

public class EmbeddedServerTests
{
    static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener stops before returning, so that
        // the server can bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task Starts_a_server_only_for_the_local_default_when_nothing_answers()
    {
        var dir = Directory.CreateTempSubdirectory("embedded").FullName;
        try
        {
            var url = $"http://127.0.0.1:{FreePort()}";
            await using (var other = await EmbeddedServer.EnsureAsync("http://127.0.0.1:1/", url, dir, _ => { }))
                Assert.False(other.Started || other.FoundRunning);

            // A new data folder hears how far its demo venue's files are (built or copied from the machine's copy).
            var heard = new List<(string What, int Done, int Total)>();
            // The trailing slash must not make the address differ from the default. Progress may
            // be reported from another thread, hence the lock around the list.
            await using var first = await EmbeddedServer.EnsureAsync(url + "/", url, dir, _ => { }, (what, done, total) => { lock (heard) heard.Add((what, done, total)); });
            Assert.True(first.Started);
            Assert.Contains(heard, h => h.What.Contains("demo venue") && h.Done == h.Total && h.Total > 100);
            Assert.False(first.FoundRunning);
            using var http = new HttpClient();
            var reply = await http.GetAsync(url + "/processing.html");
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);

            // A second client finds the first one's server and starts none.
            await using var second = await EmbeddedServer.EnsureAsync(url, url, dir, _ => { });
            Assert.False(second.Started);
            Assert.True(second.FoundRunning);
        }
        finally { Directory.Delete(dir, true); }
    }
}
