/*
 * Takes pictures and avatar files from signed-in users, stores them on disk and answers with their
 * address. The two picture entry points share one path: check the session and quota, read the JSON
 * body, decode it, test its first bytes, count it, write it, record it. The avatar path takes the
 * id from a URL and the bytes from a form part or a fetch, then claims the id before writing. In
 * both, `HasRoom` comes before the costly read and `TryTake` counts the real size before anything
 * is stored. Refusals are told by the status inside the JSON, so clients must read that.
 */
using Venue.Engine.Storage;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Venue.Server.Files;
using Venue.Server.Store;

namespace Venue.Server.Api;

/// <summary>
/// Uploads: snapshots, call frames and avatar models. Files get names the server makes, under the data folder;
/// sizes and content types are checked.
/// </summary>
internal static partial class UploadOperations
{
    /// <summary>
    /// Redirects stay off because `FetchAsync` checks only the host of the first address. A
    /// redirect answer then counts as a failed fetch instead of leading to an unchecked host.
    /// </summary>
    private static readonly HttpClient Fetcher = new(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(10) })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>
    /// The id becomes part of a file name, so only letters and digits pass, with no dots or
    /// separators. For example, "abc123.glb" gives the id "abc123" and the kind "glb".
    /// </summary>
    [GeneratedRegex("^([A-Za-z0-9]{1,64})\\.(glb|png)$")]
    private static partial Regex AvatarFileName();

    /// <summary>
    /// Without a sceneID in the query the scene id is empty, and the scene check is skipped.
    /// </summary>
    public static Task<IResult> UploadScreenshot(ServerContext server, HttpRequest request) =>
        StoreScreenshot(server, request, "screenshots", "screenshot", request.Query["sceneID"].ToString());

    public static Task<IResult> UploadCallScreenshot(ServerContext server, HttpRequest request) =>
        StoreScreenshot(server, request, "calls", "callScreenshot", "");

    private static async Task<IResult> StoreScreenshot(ServerContext server, HttpRequest request, string folder, string kind, string sceneId)
    {
        var session = server.Session(request);
        if (session is null) return Shot(201, "", "Not signed in.");
        if (sceneId.Length > 0 && server.Scenes.Find(sceneId) is null) return Shot(201, "", "Scene not found.");
        if (!server.Uploads.HasRoom(session.UserId)) return Shot(201, "", UploadQuota.Refusal);
        // Base64 spends four characters on three bytes, so the limit grows by a third, plus 4096
        // for the JSON around it. With a maximum of 3,000,000 bytes the body may hold 4,004,096.
        var body = await Body.ReadAsync(request, server.Options.MaxUploadBytes / 3 * 4 + 4096);
        if (body is null) return Shot(201, "", "The picture is too large or not readable.");
        byte[] picture;
        try
        {
            picture = Convert.FromBase64String(Body.Text(body, "base64String"));
        }
        catch (FormatException)
        {
            return Shot(201, "", "The picture is not readable.");
        }
        // The extension comes from the content, not from anything the client says. An empty
        // picture fails both tests and is refused below.
        var extension = IsJpeg(picture) ? ".jpg" : IsPng(picture) ? ".png" : null;
        // The size is tested again after decoding, because the extra room in the body limit lets a
        // slightly oversized picture through.
        if (extension is null || picture.Length > server.Options.MaxUploadBytes) return Shot(201, "", "Only JPEG or PNG pictures are taken.");
        // Uploads running side by side may all have passed `HasRoom`, so the answer that counts is
        // this one, which tests and records in one step.
        if (!server.Uploads.TryTake(session.UserId, picture.Length)) return Shot(201, "", UploadQuota.Refusal);
        var name = Guid.NewGuid().ToString("N") + extension;
        AtomicFile.WriteAllBytes(Path.Combine(server.UploadsRoot, folder, name), picture);
        var path = ServerContext.BaseUrl(request) + "uploads/" + folder + "/" + name;
        // Only the scene's owner may make a snapshot its background.
        var asBackground = Body.Flag(body, "isSetAsBg") && server.Scenes.Find(sceneId)?.CreatedBy == session.UserId;
        // Recorded after the file is written, so a failed write leaves no record pointing at
        // nothing.
        server.Store.AddRecord(kind, session.UserId, sceneId, new JsonObject
        {
            ["path"] = path, ["isSetAsBg"] = asBackground, ["webRTCId"] = request.Query["webRTCId"].ToString(),
        }.ToJsonString());
        return Shot(200, path, "");
    }

    private static IResult Shot(int status, string path, string description) =>
        Reply.Json(new JsonObject { ["status"] = status, ["data"] = new JsonObject { ["path"] = path }, ["responseDescription"] = description });

    /// <summary>
    /// Copies an avatar file into the asset store for a signed-in user: fetched from an avatar service URL (only the
    /// configured service hosts and this server), or taken from the uploaded "file" part. An avatar id belongs to
    /// the user whose file was first accepted under it (the content's avatars to their demo users); only that user
    /// replaces its files.
    /// </summary>
    public static async Task<IResult> UploadGlbPublic(ServerContext server, AvatarServiceStandIn standIn, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Detail(201, "", "Not signed in.");
        var source = request.Query["url"].ToString();
        var type = request.Query["type"].ToString();
        if (!Uri.TryCreate(source, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
            return Detail(201, "", "The avatar address is not valid.");
        // The last path segment excludes the query: "/models/abc123.glb?x=1" gives "abc123.glb".
        // An address with no path gives "/", which does not match.
        var match = AvatarFileName().Match(url.Segments[^1]);
        if (!match.Success) return Detail(201, "", "The avatar address names no avatar file.");
        var (avatarId, extension) = (match.Groups[1].Value, "." + match.Groups[2].Value);
        // The type matters only for models. For the id "abc123", a png is always
        // "avatar-abc123.png", while a glb is "avatar-vr-abc123.glb" for "fullBodyXR" and
        // "avatar-abc123.glb" otherwise.
        var fileName = extension == ".png" ? $"avatar-{avatarId}.png"
            : type == "fullBodyXR" ? $"avatar-vr-{avatarId}.glb"
            : $"avatar-{avatarId}.glb";

        var owner = server.Store.AvatarOwner(avatarId);
        // A model of the content with no owner on record is the content's own: no visitor replaces it.
        if (owner.Length > 0 ? owner != session.UserId : AvatarCatalogue.FindFile(server.ContentRoot, avatarId, "avatar-", ".glb") is not null)
            return Detail(201, "", "This avatar belongs to another user.");
        // Only an id without an owner counts as new, so a user at the limit can still replace the
        // files of avatars they own.
        if (owner.Length == 0 && server.Store.AvatarIdsOf(session.UserId).Count >= server.Options.MaxAvatarsPerUser)
            return Detail(201, "", "You have as many avatars as a user may keep.");
        if (!server.Uploads.HasRoom(session.UserId)) return Detail(201, "", UploadQuota.Refusal);

        byte[]? bytes;
        // The URL is needed even with a form, since it supplies the id and the extension; the form
        // supplies only the bytes.
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync();
            var file = form.Files.GetFile("file");
            if (file is null || file.Length > server.Options.MaxUploadBytes) return Detail(201, "", "No model, or the model is too large.");
            using var stream = new MemoryStream();
            await file.CopyToAsync(stream);
            bytes = stream.ToArray();
        }
        else
        {
            bytes = await FetchAsync(server, standIn, request, url);
            if (bytes is null) return Detail(201, "", "The avatar could not be fetched from that address.");
        }
        if (extension == ".glb" ? !IsGlb(bytes) : !IsPng(bytes)) return Detail(201, "", "The file is not a " + (extension == ".glb" ? "GLB model." : "PNG picture."));
        // Taken before the claim, so an upload refused by the quota does not leave the user owning
        // the id.
        if (!server.Uploads.TryTake(session.UserId, bytes.Length)) return Detail(201, "", UploadQuota.Refusal);
        // Claimed only now that the file is accepted; another user's claim meanwhile wins.
        if (!server.Store.ClaimAvatar(avatarId, session.UserId)) return Detail(201, "", "This avatar belongs to another user.");

        var folder = Path.Combine(server.ContentRoot, "sceneAssets");
        AtomicFile.WriteAllBytes(Path.Combine(folder, fileName), bytes);
        // The plain model is what every other visitor loads; a VR copy stands in until one comes.
        var plain = Path.Combine(folder, $"avatar-{avatarId}.glb");
        // If the VR model arrives first, its bytes are written under both names. A later plain
        // upload overwrites the copy through the write above.
        if (extension == ".glb" && !File.Exists(plain)) AtomicFile.WriteAllBytes(plain, bytes);
        return Detail(200, ServerContext.BaseUrl(request) + "sceneAssets/" + fileName, "");
    }

    private static async Task<byte[]?> FetchAsync(ServerContext server, AvatarServiceStandIn standIn, HttpRequest request, Uri url)
    {
        var authority = url.IsDefaultPort ? url.Host : url.Authority;
        // An address on this server is read directly by its path, without an HTTP request to
        // itself.
        if (string.Equals(authority, request.Host.Value, StringComparison.OrdinalIgnoreCase))
            return standIn.ReadPath(url.AbsolutePath);
        // An entry without a port admits that host on any port; an entry such as "host:8443"
        // admits only that port.
        if (!server.Options.AvatarServiceHosts.Any(h => string.Equals(h, authority, StringComparison.OrdinalIgnoreCase) || string.Equals(h, url.Host, StringComparison.OrdinalIgnoreCase)))
            return null;
        try
        {
            // Returning once the headers are in lets the declared length be tested before the body
            // is downloaded.
            using var reply = await Fetcher.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, request.HttpContext.RequestAborted);
            // A missing length compares as false and passes here; the loop below then enforces the
            // limit.
            if (!reply.IsSuccessStatusCode || reply.Content.Headers.ContentLength > server.Options.MaxUploadBytes) return null;
            await using var stream = await reply.Content.ReadAsStreamAsync(request.HttpContext.RequestAborted);
            using var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
            {
                // Tested before the write, so the buffer never grows past the limit.
                if (buffer.Length + read > server.Options.MaxUploadBytes) return null;
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // A timeout surfaces as `TaskCanceledException`, so it ends like a network failure and
            // the caller gives one message for both.
            return null;
        }
    }

    private static IResult Detail(int status, string path, string description) => Reply.Json(new JsonObject
    {
        ["status"] = status,
        ["messageStatus"] = status == 200 ? "SUCCESS" : "ERROR",
        ["responseDescription"] = description,
        ["data"] = new JsonObject { ["path"] = path },
    });

    /// <summary>Records the user's avatar. Only the signed-in user's own record changes.</summary>
    public static async Task<IResult> UpdateAvatar(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return AvatarReply(201, "Not signed in.");
        var body = await Body.ReadAsync(request);
        // The body's user id only has to agree with the session; the record is written under the
        // session's id.
        if (Body.Text(body, "userId") != session.UserId) return AvatarReply(201, "Not allowed.");
        var avatarUrl = Body.Text(body, "avatarUrl");
        if (avatarUrl.Length > 2048 || !Uri.TryCreate(avatarUrl, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
            return AvatarReply(201, "The avatar address is not valid.");
        // The relay gives others the recorded avatar as the user's own: it must be one the user may wear.
        if (!server.IdentityOf(session.UserId, ServerContext.BaseUrl(request)).MayWear(avatarUrl))
            return AvatarReply(201, "This avatar is not yours to wear.");
        server.Store.SetUserAvatar(session.UserId, avatarUrl);
        return Reply.Json(new JsonObject { ["status"] = 200, ["data"] = new JsonObject { ["avatarUrl"] = avatarUrl } });
    }

    private static IResult AvatarReply(int status, string description) =>
        Reply.Json(new JsonObject { ["status"] = status, ["data"] = null, ["responseDescription"] = description });

    internal static bool IsJpeg(byte[] b) => b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
    private static bool IsPng(byte[] b) => b.Length > 8 && b.AsSpan(0, 8).SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    /// <summary>
    /// A GLB header is 12 bytes long, so a file must hold more than that; only the four-byte mark
    /// at its start is compared.
    /// </summary>
    private static bool IsGlb(byte[] b) => b.Length > 12 && b.AsSpan(0, 4).SequenceEqual("glTF"u8);
}
