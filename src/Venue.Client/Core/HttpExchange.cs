/*
 * Sends one HTTP POST in the background and lets a waiting routine poll IsDone for its end. Post
 * starts Run and returns at once; Run stores Status and Text, or TransportFailed and Error, and
 * sets _done last. Read the results only after IsDone turns true. An HTTP error status such as 404
 * is still a reply with its Status and Text, not a transport failure.
 */
using System.Net.Http.Headers;
using Venue.Engine.Routines;

namespace Venue.Client.Core;

/// <summary>One POST in flight, awaitable by a waiting routine.</summary>
internal sealed class HttpExchange : IAsyncOperation, IDisposable
{
    static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    Task? _task;
    /// <summary>
    /// Volatile because Run may finish on a pool thread: a reader that sees true also sees the
    /// results written before it.
    /// </summary>
    volatile bool _done;

    public bool IsDone => _done;
    public bool TransportFailed { get; private set; }
    public string Error { get; private set; } = "";
    public long Status { get; private set; }
    public string Text { get; private set; } = "";

    public static HttpExchange Post(string url, byte[] body, IEnumerable<(string Name, string Value)> headers)
    {
        var x = new HttpExchange();
        // ToList takes a snapshot, so later changes to the caller's sequence cannot reach the
        // request.
        x._task = x.Run(url, body, headers.ToList());
        return x;
    }

    async Task Run(string url, byte[] body, List<(string Name, string Value)> headers)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            var content = new ByteArrayContent(body);
            foreach (var (name, value) in headers)
            {
                // Content-Type belongs to the content's headers; the request's own collection
                // would refuse it.
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                else request.Headers.TryAddWithoutValidation(name, value);
            }
            request.Content = content;
            using var reply = await Client.SendAsync(request).ConfigureAwait(false);
            Status = (long)reply.StatusCode;
            Text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            // The client's 30-second timeout also lands here, as a TaskCanceledException.
            TransportFailed = true;
            Error = e.Message;
        }
        finally
        {
            _done = true;
        }
    }

    public void Dispose() { }
}
