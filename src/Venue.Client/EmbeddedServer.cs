using System.Net.Sockets;
using Venue.Server;

namespace Venue.Client;

/// <summary>
/// Starts the local platform server inside the client when the configured server is the local
/// default and nothing answers there, and stops it when the client quits.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    LocalServer? _server;

    public bool Started => _server != null;

    /// <summary>Something already answered at the configured address, so none was started here.</summary>
    public bool FoundRunning { get; private set; }
    public LocalServer? Server => _server;

    /// <summary>
    /// Makes sure something serves <paramref name="baseUrl"/>: a server already listening is used as
    /// it is; otherwise, when the address is the local default, one is started here.
    /// </summary>
    public static async Task<EmbeddedServer> EnsureAsync(string baseUrl, string localDefault, string? dataDir, Action<string> log,
        Action<string, int, int>? progress = null)
    {
        var embedded = new EmbeddedServer();
        if (!SameAddress(baseUrl, localDefault)) return embedded;
        var uri = new Uri(baseUrl);
        if (await AnswersAsync(uri.Host, uri.Port))
        {
            embedded.FoundRunning = true;
            return embedded;
        }
        var options = new LocalServerOptions { Urls = localDefault.TrimEnd('/'), Log = log, Progress = progress };
        if (dataDir != null) options.DataDir = Path.Combine(dataDir, "server");
        embedded._server = await LocalServer.StartAsync(options);
        return embedded;
    }

    /// <summary>What the sign-in form says when this client has no link token for the server it will talk to.</summary>
    public static string NoLinkTokenNotice(string baseUrl, bool foundRunning)
    {
        var address = baseUrl.TrimEnd('/');
        return foundRunning
            ? $"A local server is already running at {address} (another client's, or one started by hand), and this client has no link token for it. "
              + "Sign in above with an account's password, or start this client with --token and a link token of that server: the client or server that started it printed them."
            : $"This client has no link token for the server at {address}. Sign in above with an account's password, or start this client with --token and a link token that server printed.";
    }

    static bool SameAddress(string a, string b) =>
        Uri.TryCreate(a, UriKind.Absolute, out var x) && Uri.TryCreate(b, UriKind.Absolute, out var y)
        && x.Scheme == y.Scheme && string.Equals(x.Host, y.Host, StringComparison.OrdinalIgnoreCase) && x.Port == y.Port;

    static async Task<bool> AnswersAsync(string host, int port)
    {
        using var client = new TcpClient();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await client.ConnectAsync(host, port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server != null) await _server.StopAsync();
        _server = null;
    }
}
