/*
 * Runs WebRequest against a live TestWebServer and checks results, bodies, headers, files,
 * cancellation and decoded assets. One server is shared by all tests in the class through the
 * xUnit fixture, so each test puts the files it needs into it first. A request finishes only when
 * frames run: Run sends it and pumps the runtime until it reports done, while some tests send by
 * hand to act before that. Failures are expected as a Result and an Error text on the request, not
 * as exceptions.
 */
using System.Collections;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Venue.Engine.Assets;
using Venue.Engine.Audio;
using Venue.Engine.Net;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Net;

public class WebRequestTests : RuntimeTest, IClassFixture<TestWebServer>
{
    readonly TestWebServer _server;
    public WebRequestTests(TestWebServer server) => _server = server;

    string Url(string path) => _server.BaseUrl + path;
    /// <summary>
    /// Send returns the request itself and Until passes it through, so a call can be built, run and
    /// put in a using in one expression. Until fails the test after 10 seconds.
    /// </summary>
    WebRequest Run(WebRequest r) => Pump.Until(Rt, r.Send());

    /// <summary>
    /// Logs once before and once after the wait, so the number of entries tells how far the routine
    /// has come.
    /// </summary>
    sealed class Caller : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Managed id of the thread that resumed the routine after the yield, compared with the
        /// test's own thread.
        /// </summary>
        public int Thread;
        public IEnumerator Fetch(string url)
        {
            using var r = WebRequest.Get(url);
            Log.Add("sent");
            yield return r.Send();
            Thread = Environment.CurrentManagedThreadId;
            Log.Add($"{r.Result} {r.ResponseCode} {r.Text}");
        }
    }

    [Fact]
    public void A_routine_waits_on_a_request_and_resumes_on_the_main_thread()
    {
        _server.Files["a.txt"] = "alpha"u8.ToArray();
        var caller = new Node("caller").AddComponent<Caller>();
        caller.StartRoutine(caller.Fetch(Url("/files/a.txt")));
        // StartRoutine runs the routine up to its first yield at once, so "sent" is there before
        // any frame.
        Assert.Equal(new[] { "sent" }, caller.Log);
        Thread.Sleep(300); // the answer is in long before, but only a frame hands it over
        Assert.Single(caller.Log);
        Pump.Until(Rt, () => caller.Log.Count == 2);
        Assert.Equal("Success 200 alpha", caller.Log[1]);
        Assert.Equal(Environment.CurrentManagedThreadId, caller.Thread);
    }

    [Fact]
    public void Result_kinds_tell_success_protocol_errors_and_connection_errors_apart()
    {
        int closedPort;
        // Listening on port 0 and stopping again yields a port that was free a moment ago, so a
        // connection to it should be refused.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); closedPort = ((IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
        // Code 0 means no HTTP answer was received. Error is a fragment the message must contain,
        // except that an empty one demands an empty message.
        var cases = new (string Url, WebResult Result, long Code, string Error)[]
        {
            (Url("/status/200"), WebResult.Success, 200, ""),
            (Url("/status/201"), WebResult.Success, 201, ""),
            (Url("/files/none.glb"), WebResult.ProtocolError, 404, "404"),
            (Url("/status/500"), WebResult.ProtocolError, 500, "500"),
            (Url("/status/400"), WebResult.ProtocolError, 400, "400"),
            ($"http://127.0.0.1:{closedPort}/", WebResult.ConnectionError, 0, "refused"),
            (_server.HttpsUrl + "/text", WebResult.ConnectionError, 0, "SSL"),
            ("ftp://127.0.0.1/x", WebResult.ConnectionError, 0, "unsupported"),
            ("not a url", WebResult.ConnectionError, 0, "malformed"),
        };
        foreach (var c in cases)
        {
            using var r = Run(WebRequest.Get(c.Url));
            // Compared as one pair inside Assert.True so that a failure names the URL and the
            // error, which the loop would otherwise hide.
            Assert.True((c.Result, c.Code) == (r.Result, r.ResponseCode), $"{c.Url}: {r.Result} {r.ResponseCode} {r.Error}");
            if (c.Error.Length == 0) Assert.Equal("", r.Error);
            else Assert.Contains(c.Error, r.Error);
        }
        // A protocol error still carries the server's body.
        using var notFound = Run(WebRequest.Get(Url("/status/500")));
        Assert.Equal("status 500", notFound.Text);
    }

    [Fact]
    public void Bodies_and_headers_go_both_ways()
    {
        using var post = Run(WebRequest.Post(Url("/echo"), "{\"a\":\"é\"}").SetRequestHeader("token", "t-1"));
        Assert.Equal("{\"a\":\"é\"}", post.Text);
        // The server sets X-Token and the test asks for x-token, so this also proves that header
        // lookup ignores case.
        Assert.Equal(("POST", "t-1"), (post.GetResponseHeader("X-Method"), post.GetResponseHeader("x-token")));
        // No content type was given, so a posted string defaults to JSON. Only the start is
        // compared, which allows a charset after it.
        Assert.StartsWith("application/json", post.GetResponseHeader("X-Content-Type"));

        var raw = new byte[] { 0, 1, 2, 255 };
        using var put = Run(WebRequest.Put(Url("/echo"), raw, "model/gltf-binary"));
        Assert.Equal(raw, put.Bytes);
        Assert.Equal(("PUT", "model/gltf-binary"), (put.GetResponseHeader("X-Method"), put.GetResponseHeader("X-Content-Type")));

        // A null body still goes out as a PUT, and the empty answer reads as an empty array rather
        // than null.
        using var empty = Run(WebRequest.Put(Url("/echo"), (byte[]?)null).SetRequestHeader("Authorization", "Bearer x"));
        Assert.Equal(WebResult.Success, empty.Result);
        Assert.Empty(empty.Bytes!);

        // A Content-Type set as a header wins over the one passed to Post.
        using var typed = Run(WebRequest.Post(Url("/echo"), "x", "text/plain").SetRequestHeader("Content-Type", "application/json"));
        Assert.Equal("application/json", typed.GetResponseHeader("X-Content-Type"));

        using var headers = Run(WebRequest.Get(Url("/headers")).SetRequestHeader("token", "abc").SetRequestHeader("X-Probe", "p"));
        Assert.Equal("abc|p", headers.Text);

        _server.Files["m.glb"] = new byte[] { 7 };
        using var file = Run(WebRequest.Get(Url("/files/m.glb")));
        // The property holds the parsed time, the header lookup below it the raw text.
        Assert.Equal(TestWebServer.FileTime, file.LastModified);
        Assert.Equal(TestWebServer.FileTime.ToString("R"), file.GetResponseHeader("last-modified"));

        using var text = Run(WebRequest.Get(Url("/text")));
        Assert.Equal("grüße", text.Text);
    }

    [Fact]
    public void A_header_with_a_line_break_fails_the_request_instead_of_splitting_it()
    {
        // Sent as it stands, the value would become two headers. The request must end with an
        // error result, and setting the header must not throw.
        using var r = Run(WebRequest.Get(Url("/headers")).SetRequestHeader("token", "a\r\nX-Probe: injected"));
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Contains("line break", r.Error);
    }

    [Fact]
    public void A_multipart_form_arrives_whole()
    {
        // Random bytes contain line breaks and zeros, so wrong part boundaries or text conversion
        // would change the hash.
        var glb = RandomNumberGenerator.GetBytes(300_000);
        var form = new MultipartForm().AddField("type", "FILE").AddField("name", "Ann ü").AddFile("file", glb, "model.glb", "model/gltf-binary");
        using var r = Run(WebRequest.Post(Url("/form"), form));
        Assert.Equal(WebResult.Success, r.Result);
        // The server lists fields before files, and the fields in the order they were added.
        Assert.Equal(new[] { "type=FILE", "name=Ann ü", $"file:model.glb:model/gltf-binary:{Convert.ToHexString(SHA256.HashData(glb))}" }, r.Text.Split('\n'));
        Assert.Equal(1f, r.UploadProgress);
    }

    [Fact]
    public void A_download_to_file_replaces_the_file_only_on_success()
    {
        // A fresh directory name per run. It does not exist yet, nor do the folders below it, so
        // the download has to create them.
        var dir = Path.Combine(Path.GetTempPath(), "venue-web-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "data", "GLBS", "hall.glb");
            var content = RandomNumberGenerator.GetBytes(200_000);
            _server.Files["hall.glb"] = content;
            using (var r = Run(WebRequest.GetFile(Url("/files/hall.glb"), path)))
            {
                Assert.Equal(WebResult.Success, r.Result);
                // The body went to disk, so none is kept in memory; DownloadedBytes still counts
                // it.
                Assert.Null(r.Bytes);
                Assert.Equal(content.Length, r.DownloadedBytes);
                Assert.NotNull(r.GetResponseHeader("Last-Modified"));
            }
            Assert.Equal(content, File.ReadAllBytes(path));

            // The target already holds the first download, so a 404 here shows that neither the
            // old content is lost nor the error body written over it.
            using (var missing = Run(WebRequest.GetFile(Url("/files/gone.glb"), path)))
                Assert.Equal(WebResult.ProtocolError, missing.Result);
            Assert.Equal(content, File.ReadAllBytes(path));
            // A single file in the folder means no partial download was left beside it.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_timeout_and_an_abort_end_as_connection_errors()
    {
        using var slow = WebRequest.Get(Url("/slow"));
        // In seconds, against a route that takes 30 to answer. Timeout and abort share one result
        // kind and differ only in the error text.
        slow.Timeout = 1;
        Pump.Until(Rt, slow.Send());
        Assert.Equal((WebResult.ConnectionError, "Request timeout"), (slow.Result, slow.Error));

        using var aborted = WebRequest.Get(Url("/slow"));
        aborted.Send();
        // Aborted before any frame has run; the request still has to be pumped to reach its
        // finished state.
        aborted.Abort();
        Pump.Until(Rt, aborted);
        Assert.Equal((WebResult.ConnectionError, "Request aborted"), (aborted.Result, aborted.Error));
    }

    [Fact]
    public void Download_progress_runs_to_one_and_dispose_releases_the_body()
    {
        var r = WebRequest.Get(Url("/big"));
        Assert.Equal(0f, r.DownloadProgress);
        Run(r);
        // 1 << 20 is 1,048,576, the exact size that /big returns.
        Assert.Equal((1f, 1 << 20), (r.DownloadProgress, r.Bytes!.Length));
        r.Dispose();
        // After Dispose the body reads as null and the text as empty; neither property throws.
        Assert.Null(r.Bytes);
        Assert.Equal("", r.Text);

        // Disposed while still running: it ends, aborted, holding nothing.
        var early = WebRequest.Get(Url("/big")).Send();
        early.Dispose();
        Pump.Until(Rt, early);
        Assert.Null(early.Bytes);
    }

    [Fact]
    public void An_asset_package_download_loads_the_package_and_a_second_one_is_refused_while_loaded()
    {
        _server.Files["simpleclock"] = new AssetPackageBuilder("simpleclock").AddText("simpleclock", "face").Build();
        using var first = Run(WebRequest.GetAssetPackage(Url("/files/simpleclock")));
        Assert.Equal(WebResult.Success, first.Result);
        var package = first.AssetPackage!;
        // Stored as "simpleclock" and loaded as "SimpleClock", so asset names match regardless of
        // case.
        Assert.Equal("face", Pump.Until(Rt, package.LoadAssetAsync("SimpleClock")).Asset);

        // The HTTP transfer succeeds this time too. The refusal comes from loading the bytes,
        // hence a data error and not a protocol error.
        using var second = Run(WebRequest.GetAssetPackage(Url("/files/simpleclock")));
        Assert.Null(second.AssetPackage);
        Assert.Equal(WebResult.DataProcessingError, second.Result);
        Assert.Contains("already loaded", second.Error);

        package.Unload(unloadLoadedAssets: false);
        // Unloading frees the name even though the loaded assets were kept, so the same bytes load
        // again.
        using var third = Run(WebRequest.GetAssetPackage(Url("/files/simpleclock")));
        Assert.NotNull(third.AssetPackage);
        third.AssetPackage!.Unload(true);

        using var notPackage = Run(WebRequest.GetAssetPackage(Url("/text")));
        Assert.Equal(WebResult.DataProcessingError, notPackage.Result);
        // With a 404 the status decides the result, and the error body is not reported as a bad
        // package.
        using var missing = Run(WebRequest.GetAssetPackage(Url("/files/nothing")));
        Assert.Equal(WebResult.ProtocolError, missing.Result);
        Assert.Null(missing.AssetPackage);
    }

    [Fact]
    public void Textures_and_audio_clips_are_decoded_or_reported_as_data_errors()
    {
        // Two opaque pixels, red then blue, at four bytes each. They are stored as PNG, which is
        // lossless, so the decoded pixels can be compared exactly.
        var rgba = new byte[2 * 1 * 4] { 255, 0, 0, 255, 0, 0, 255, 255 };
        _server.Files["two.png"] = Texture.EncodeRgba(rgba, 2, 1, jpeg: false);
        // 800 silent samples at 8000 a second, a tenth of a second of sound.
        _server.Files["beep.wav"] = WavWriter.Encode(new float[800], 1, 8000);
        using var image = Run(WebRequest.GetTexture(Url("/files/two.png")));
        Assert.Equal(WebResult.Success, image.Result);
        // The texture takes its name from the last part of the URL without the extension.
        Assert.Equal((2, 1, "two"), (image.Texture!.Width, image.Texture.Height, image.Texture.Name));
        Assert.Equal(rgba, image.Texture.Pixels);

        using var sound = Run(WebRequest.GetAudioClip(Url("/files/beep.wav")));
        Assert.Equal((800, 8000), (sound.AudioClip!.Samples, sound.AudioClip.Frequency));

        // This route answers 200 with plain text, so only the decoding can fail.
        using var notImage = Run(WebRequest.GetTexture(Url("/text")));
        Assert.Equal(WebResult.DataProcessingError, notImage.Result);
        Assert.Null(notImage.Texture);
        using var notSound = Run(WebRequest.GetAudioClip(Url("/text")));
        Assert.Equal(WebResult.DataProcessingError, notSound.Result);
        using var missing = Run(WebRequest.GetTexture(Url("/files/none.png")));
        Assert.Equal(WebResult.ProtocolError, missing.Result);
    }
}
