using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;
using Venue.Engine.Assets;
using Venue.Engine.Audio;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;

namespace Venue.Engine.Net;

/// <summary>
/// One HTTP request over the process's shared client. Build it, set headers and a timeout, then
/// <see cref="Send"/> and yield on it from a routine: the transfer runs off the main thread and its
/// outcome (result kind, status, headers, body) becomes visible on the main thread, at the start of
/// a frame, together with <see cref="IsDone"/>. Certificates get the platform's normal validation.
/// Dispose releases the buffers.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    enum Download { Buffer, File, Package, Texture, Audio }

    /// <summary>Largest answer held in memory; a bigger one fails rather than exhaust the memory (files have no limit).</summary>
    public const long MaxBodyBytes = 512L * 1024 * 1024;

    static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        MaxAutomaticRedirections = 32,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly List<(string Name, string Value)> _headers = new();
    readonly Download _download;
    readonly string? _filePath;
    HttpContent? _body;
    byte[]? _ownedBody;
    long _bodyLength;
    CancellationTokenSource? _cancel;
    volatile bool _aborted;
    bool _disposed;
    long _sent, _received, _expected = -1;
    bool _started;

    public string Url { get; }
    public string Method { get; }
    /// <summary>Seconds before the request gives up with a connection error; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    /// <summary>HTTP status of the answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>Why it failed, empty on success.</summary>
    public string Error { get; private set; } = "";
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();
    /// <summary>The answer's body (not kept for downloads to a file); null once disposed.</summary>
    public byte[]? Bytes { get; private set; }
    /// <summary>The package of <see cref="GetAssetPackage"/>; null when none could be loaded.</summary>
    public AssetPackage? AssetPackage { get; private set; }
    /// <summary>The image of <see cref="GetTexture"/>; null when the answer is not a readable image.</summary>
    public Texture? Texture { get; private set; }
    /// <summary>The sound of <see cref="GetAudioClip"/>; null when the answer is not a WAV, OGG or MP3 file.</summary>
    public AudioClip? AudioClip { get; private set; }

    WebRequest(string method, string url, Download download = Download.Buffer, string? filePath = null)
    {
        Method = method;
        Url = url;
        _download = download;
        _filePath = filePath;
    }

    public static WebRequest Get(string url) => new("GET", url);

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new WebRequest("POST", url).WithBody(Encoding.UTF8.GetBytes(body), contentType, owned: true);

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new WebRequest("POST", url).WithBody(body, contentType, owned: false);

    public static WebRequest Post(string url, MultipartForm form)
    {
        var r = new WebRequest("POST", url);
        r._body = form.ToContent();
        return r;
    }

    public static WebRequest Put(string url, string body, string contentType = "application/json") =>
        new WebRequest("PUT", url).WithBody(Encoding.UTF8.GetBytes(body), contentType, owned: true);

    public static WebRequest Put(string url, byte[]? body, string contentType = "application/octet-stream") =>
        body == null ? new WebRequest("PUT", url) : new WebRequest("PUT", url).WithBody(body, contentType, owned: false);

    /// <summary>Downloads straight into <paramref name="path"/>; the file is replaced atomically and only on success.</summary>
    public static WebRequest GetFile(string url, string path) => new("GET", url, Download.File, Path.GetFullPath(path));

    /// <summary>Downloads and loads an asset package; a package of that name still loaded is refused.</summary>
    public static WebRequest GetAssetPackage(string url) => new("GET", url, Download.Package);

    /// <summary>Downloads and decodes an image (PNG, JPEG and the like) into a texture; decoding runs off the main thread.</summary>
    public static WebRequest GetTexture(string url) => new("GET", url, Download.Texture);

    /// <summary>Downloads and decodes a sound; its format is told by its bytes.</summary>
    public static WebRequest GetAudioClip(string url) => new("GET", url, Download.Audio);

    WebRequest WithBody(byte[] data, string contentType, bool owned)
    {
        var content = new ByteArrayContent(data);
        if (MediaTypeHeaderValue.TryParse(contentType, out var type)) content.Headers.ContentType = type;
        _body = content;
        if (owned) _ownedBody = data;
        _bodyLength = data.Length;
        return this;
    }

    /// <summary>Sets a request header ("Content-Type" replaces the body's type). Set headers before sending.</summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        if (_started) throw new InvalidOperationException("Headers are set before the request is sent.");
        _headers.Add((name, value));
        return this;
    }

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The answer's Last-Modified date; null when absent or unreadable.</summary>
    public DateTimeOffset? LastModified =>
        GetResponseHeader("Last-Modified") is { } text
        && DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var when)
            ? when : null;

    /// <summary>The body as text, decoded by the answer's charset (UTF-8 when none is given).</summary>
    public string Text
    {
        get
        {
            if (Bytes == null) return "";
            var encoding = Encoding.UTF8;
            var charset = GetResponseHeader("Content-Type") is { } ct && MediaTypeHeaderValue.TryParse(ct, out var mt) ? mt.CharSet?.Trim('"') : null;
            if (!string.IsNullOrEmpty(charset))
            {
                try { encoding = Encoding.GetEncoding(charset); }
                catch (ArgumentException) { }
            }
            return encoding.GetString(Bytes);
        }
    }

    /// <summary>0 to 1; 1 once the body is out (also for a request without one).</summary>
    public float UploadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = _bodyLength;
            return total <= 0 ? 0f : Math.Clamp((float)Interlocked.Read(ref _sent) / total, 0f, 1f);
        }
    }

    /// <summary>0 to 1 while the answer's length is known; 0 until it is; 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Interlocked.Read(ref _expected);
            return expected <= 0 ? 0f : Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 1f);
        }
    }

    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Starts the transfer and returns this request, for a routine to yield on.</summary>
    public WebRequest Send()
    {
        if (_started) return this;
        _started = true;
        var runtime = Runtime.Current;
        _cancel = new CancellationTokenSource();
        if (Timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var token = _cancel.Token;
        Task.Run(async () =>
        {
            var outcome = await Transfer(token).ConfigureAwait(false);
            if (runtime != null) runtime.Post(() => Publish(outcome));
            else Publish(outcome);
        });
        return this;
    }

    /// <summary>Stops a running request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (!_started || IsDone) return;
        _aborted = true;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _disposed = true;
        Abort();
        if (_ownedBody != null) Array.Clear(_ownedBody);
        _ownedBody = null;
        _body?.Dispose();
        _body = null;
        Bytes = null;
        if (IsDone) _cancel?.Dispose();
    }

    sealed class Outcome
    {
        public WebResult Result;
        public long Code;
        public string Error = "";
        public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
        public byte[]? Bytes;
        public (byte[] Rgba, int Width, int Height)? Image;
        public AudioClip? Clip;
    }

    void Publish(Outcome o)
    {
        // Disposed while running: the outcome is kept, the buffers are not.
        if (_disposed) { o.Bytes = null; o.Image = null; o.Clip = null; }
        ResponseCode = o.Code;
        ResponseHeaders = o.Headers;
        Bytes = o.Bytes;
        Result = o.Result;
        Error = o.Error;
        if (_download == Download.Package && o.Result == WebResult.Success && !_disposed)
        {
            // Opened on the main thread, so of two loads of one package the later is the one refused.
            if (AssetPackage.TryLoad(o.Bytes ?? Array.Empty<byte>(), out var package, out var error)) AssetPackage = package;
            else { Result = WebResult.DataProcessingError; Error = error; }
            Bytes = null;
        }
        if (o.Image is { } image)
        {
            var texture = new Texture(image.Width, image.Height, TextureName());
            texture.SetPixels(image.Rgba, image.Width, image.Height);
            Texture = texture;
        }
        AudioClip = o.Clip;
        IsDone = true;
    }

    async Task<Outcome> Transfer(CancellationToken token)
    {
        var o = new Outcome();
        string? tempFile = null;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                o.Result = WebResult.ConnectionError;
                o.Error = "Cannot connect to destination host: unsupported or malformed URL";
                return o;
            }
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (_body != null) message.Content = new ProgressContent(_body, n => Interlocked.Exchange(ref _sent, n));
            foreach (var (name, value) in _headers) ApplyHeader(message, name, value);

            using var response = await Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Interlocked.Exchange(ref _sent, _bodyLength);
            o.Code = (int)response.StatusCode;
            foreach (var h in response.Headers) o.Headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) o.Headers[h.Key] = string.Join(", ", h.Value);
            if (response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref _expected, length);

            bool ok = o.Code < 400;
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (_download == Download.File && ok)
            {
                tempFile = _filePath + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
                Directory.CreateDirectory(Path.GetDirectoryName(_filePath!)!);
                await using (var file = new FileStream(tempFile, FileMode.CreateNew, FileAccess.Write, FileShare.None, 65536, useAsync: true))
                {
                    await Copy(body, file, token, long.MaxValue).ConfigureAwait(false);
                    await file.FlushAsync(token).ConfigureAwait(false);
                }
                File.Move(tempFile, _filePath!, overwrite: true);
                tempFile = null;
            }
            else
            {
                using var memory = new MemoryStream(o.Headers.ContainsKey("Content-Length") ? (int)Math.Min(Interlocked.Read(ref _expected), 64 << 20) : 0);
                await Copy(body, memory, token, MaxBodyBytes).ConfigureAwait(false);
                o.Bytes = memory.ToArray();
            }
            o.Result = ok ? WebResult.Success : WebResult.ProtocolError;
            o.Error = ok ? "" : $"HTTP/1.1 {o.Code} {response.ReasonPhrase}".TrimEnd();
            if (ok) Decode(o);
        }
        catch (OperationCanceledException)
        {
            o.Result = WebResult.ConnectionError;
            o.Error = _aborted ? "Request aborted" : "Request timeout";
            o.Bytes = null;
        }
        catch (HttpRequestException e)
        {
            o.Result = WebResult.ConnectionError;
            o.Error = Describe(e);
            o.Bytes = null;
        }
        catch (InvalidDataException e)
        {
            o.Result = WebResult.DataProcessingError;
            o.Error = e.Message;
            o.Bytes = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException or AuthenticationException)
        {
            bool fileProblem = _download == Download.File && o.Code > 0;
            o.Result = fileProblem ? WebResult.DataProcessingError : WebResult.ConnectionError;
            o.Error = e.Message;
            o.Bytes = null;
        }
        finally
        {
            if (tempFile != null) try { File.Delete(tempFile); } catch (IOException) { }
        }
        return o;
    }

    // Decoding belongs to the transfer's thread, so the main thread only takes the result.
    void Decode(Outcome o)
    {
        if (_download == Download.Texture)
        {
            o.Image = Texture.Decode(o.Bytes ?? Array.Empty<byte>(), out var error);
            if (o.Image == null) { o.Result = WebResult.DataProcessingError; o.Error = error ?? "not a readable image"; }
        }
        else if (_download == Download.Audio)
        {
            if (AudioClipLoader.TryLoad(o.Bytes ?? Array.Empty<byte>(), TextureName(), out var clip, out var error)) o.Clip = clip;
            else { o.Result = WebResult.DataProcessingError; o.Error = error ?? "not a sound file"; }
        }
    }

    // Named after the URL's last segment, as a downloaded file would be.
    string TextureName() =>
        Uri.TryCreate(Url, UriKind.Absolute, out var u) && Path.GetFileNameWithoutExtension(u.AbsolutePath) is { Length: > 0 } n ? n : "download";

    async Task Copy(Stream from, Stream to, CancellationToken token, long limit)
    {
        var buffer = new byte[65536];
        int n;
        long total = 0;
        while ((n = await from.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if ((total += n) > limit) throw new InvalidDataException($"the answer is larger than {limit} bytes");
            await to.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            Interlocked.Add(ref _received, n);
        }
    }

    static void ApplyHeader(HttpRequestMessage message, string name, string value)
    {
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0) throw new FormatException($"Header '{name}' holds a line break.");
        if (message.Headers.TryAddWithoutValidation(name, value)) return;
        // Content headers ("Content-Type" and the like) belong to the body.
        message.Content ??= new ByteArrayContent(Array.Empty<byte>());
        message.Content.Headers.Remove(name);
        message.Content.Headers.TryAddWithoutValidation(name, value);
    }

    static string Describe(HttpRequestException e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException s)
                return s.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "Cannot connect to destination host: connection refused",
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                    _ => "Cannot connect to destination host: " + s.Message,
                };
            if (x is AuthenticationException) return "Unable to complete SSL connection: " + x.Message;
        }
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection: " + e.Message,
            HttpRequestError.ConnectionError => "Cannot connect to destination host: " + e.Message,
            _ => e.Message,
        };
    }
}
