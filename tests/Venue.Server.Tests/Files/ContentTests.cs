/*
 * Checks over HTTP how files below the data folder's content directory are served, and directly on
 * SceneLibrary what a scene's text gives away. The HTTP tests share one running server and data
 * folder through the class fixture, so each writes its file under a path of its own before asking
 * for it. The scene test needs no server and works in a separate temporary folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Files;

public sealed class ContentTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Maps a URL path to its place on disk. The URL content/models/box-1.glb lies at
    /// content/content/models/box-1.glb in the data folder, because the first content is the served
    /// root.
    /// </summary>
    private string Content(string relative) => Path.Combine(fixture.DataDir, "content", relative);

    [Fact]
    public async Task Files_are_served_with_validators_and_ranges()
    {
        var path = Content("content/models/box-1.glb");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await File.WriteAllBytesAsync(path, [.. "glTF"u8, 2, 0, 0, 0, 9, 9, 9, 9]);

        using var full = await fixture.Http.GetAsync("content/models/box-1.glb");
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal("model/gltf-binary", full.Content.Headers.ContentType!.MediaType);
        Assert.NotNull(full.Content.Headers.LastModified);
        Assert.NotNull(full.Headers.ETag);

        using var conditional = new HttpRequestMessage(HttpMethod.Get, "content/models/box-1.glb");
        conditional.Headers.IfNoneMatch.Add(full.Headers.ETag!);
        using var notModified = await fixture.Http.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        using var ranged = new HttpRequestMessage(HttpMethod.Get, "content/models/box-1.glb");
        // Both ends are inclusive, so 0 to 3 asks for four bytes, just the "glTF" at the start.
        ranged.Headers.Range = new RangeHeaderValue(0, 3);
        using var part = await fixture.Http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("glTF"u8.ToArray(), await part.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Asset_packages_without_extension_are_served_and_missing_files_are_real_404s()
    {
        var package = Content("Bundles/VR/simpleclock");
        Directory.CreateDirectory(Path.GetDirectoryName(package)!);
        await File.WriteAllBytesAsync(package, [1, 2, 3]);
        using var found = await fixture.Http.GetAsync("Bundles/VR/simpleclock");
        Assert.Equal(HttpStatusCode.OK, found.StatusCode);

        // HttpClient resolves the dots before sending, so content/../venue.db reaches the server
        // as venue.db.
        foreach (var missing in new[] { "Bundles/VR/nothing", "sceneAssets/avatar-none.glb", "scenes/demo-lobby.json", "content/../venue.db", "admin.key" })
        {
            using var reply = await fixture.Http.GetAsync(missing);
            Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        }
    }

    [Fact]
    public async Task Scene_text_has_absolute_urls_and_no_passcode()
    {
        var scene = new JsonObject
        {
            ["sceneID"] = "x", ["sceneName"] = "X", ["type"] = "Private", ["password"] = "open sesame", ["hash"] = "abc",
            ["groundTexture"] = "{base}content/ground.png",
        };
        var dir = Path.Combine(Path.GetTempPath(), "venue-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        await File.WriteAllTextAsync(Path.Combine(dir, "scenes", "x.json"), scene.ToJsonString());
        // The scene file must be there before the library is created on the folder.
        var library = new Venue.Server.Files.SceneLibrary(dir, _ => { });
        var text = library.Find("x")!.TextFor("http://127.0.0.1:5/");
        // Looks for the value and not the key, so the passcode may not turn up under another name
        // either.
        Assert.DoesNotContain("open sesame", text);
        // The base ends in a slash and the placeholder has none after it, so the two join with
        // exactly one. The quotes in the expected text make sure that nothing else is left around
        // the URL.
        Assert.Contains("\"http://127.0.0.1:5/content/ground.png\"", text);
        // Nor its digest: the server checks a passcode itself.
        Assert.DoesNotContain("\"hash\"", text);
        Directory.Delete(dir, recursive: true);
    }
}
