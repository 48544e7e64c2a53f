using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Venue.Server.Files;

namespace Venue.Server.Api;

/// <summary>
/// A local stand-in of the outside avatar service: guest users, avatars made from a template, saving, and
/// the model and picture files. Templates are the avatar models of the content folder; each is also known by
/// a stable template id of 24 hexadecimal digits, which the template list gives.
/// </summary>
internal sealed partial class AvatarServiceStandIn(string contentRoot, TimeProvider clock)
{
    public const string Prefix = "/avatarservice";

    /// <summary>
    /// Where the second avatar service's stand-in keeps its avatars: model and picture files by avatar id under its
    /// API host prefix ("/avaturnservice/avatars/&lt;id&gt;.glb"), which its users' avatar URLs name.
    /// </summary>
    public const string SecondServicePrefix = "/avaturnservice";
    public const string SecondServiceFolder = SecondServicePrefix + "/avatars/";

    /// <summary>Guest tokens and made avatars kept at most, and how long a guest token holds.</summary>
    public const int MaxGuests = 1000, MaxAvatars = 10_000;
    public static readonly TimeSpan GuestLifetime = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, DateTimeOffset> _guestTokens = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string Template, DateTimeOffset Made)> _avatars = new(StringComparer.Ordinal);

    [GeneratedRegex("^([A-Za-z0-9]{1,64})\\.(glb|png)$")]
    private static partial Regex AvatarFileName();

    public void Map(WebApplication app)
    {
        app.MapPost(Prefix + "/api/users", () =>
        {
            var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
            var now = clock.GetUtcNow();
            Bound(_guestTokens, MaxGuests, expires => expires <= now, expires => expires);
            _guestTokens[token] = now + GuestLifetime;
            return Results.Json(new JsonObject { ["data"] = new JsonObject { ["token"] = token } });
        });
        app.MapGet(Prefix + "/v2/avatars/templates", (HttpRequest request) =>
        {
            var api = $"{request.Scheme}://{request.Host}{Prefix}/v1/avatars/";
            var list = new JsonArray();
            foreach (var avatar in AvatarCatalogue.List(contentRoot))
            {
                if (AvatarCatalogue.FindFile(contentRoot, avatar.Id, "avatar-", ".glb") is null) continue;
                var id = TemplateId(avatar.Id);
                list.Add(new JsonObject
                {
                    ["id"] = id, ["imageUrl"] = api + id + ".png", ["gender"] = avatar.Category, ["name"] = avatar.Name,
                });
            }
            return Results.Json(new JsonObject { ["data"] = list });
        });
        app.MapPost(Prefix + "/v2/avatars/templates/{templateId}", (string templateId, HttpRequest request) =>
        {
            if (!Authorised(request)) return Results.Json(Error("unauthorised"), statusCode: StatusCodes.Status401Unauthorized);
            if (Template(templateId) is not { } template)
                return Results.Json(Error("template not found"), statusCode: StatusCodes.Status404NotFound);
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
            Bound(_avatars, MaxAvatars, _ => false, avatar => avatar.Made);
            _avatars[id] = (template, clock.GetUtcNow());
            return Results.Json(new JsonObject { ["data"] = new JsonObject { ["id"] = id } });
        });
        app.MapPut(Prefix + "/v2/avatars/{id}", (string id, HttpRequest request) =>
        {
            if (!Authorised(request)) return Results.Json(Error("unauthorised"), statusCode: StatusCodes.Status401Unauthorized);
            return Resolve(id) is null
                ? Results.Json(Error("avatar not found"), statusCode: StatusCodes.Status404NotFound)
                : Results.Json(new JsonObject { ["data"] = new JsonObject { ["id"] = id } });
        });
        app.MapGet(Prefix + "/v1/avatars/{file}", (string file) => Serve(file));
        app.MapGet(Prefix + "/models/{file}", (string file) => Serve(file));
        app.MapGet(SecondServiceFolder + "{file}", (string file) => Serve(file));
    }

    private static JsonObject Error(string message) => new() { ["error"] = message };

    private bool Authorised(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) && _guestTokens.TryGetValue(header[7..], out var expires) && expires > clock.GetUtcNow();
    }

    // Makes room for one more entry: the stale ones go, then the oldest.
    private static void Bound<T>(ConcurrentDictionary<string, T> entries, int capacity, Func<T, bool> stale, Func<T, DateTimeOffset> age)
    {
        if (entries.Count < capacity) return;
        foreach (var (key, value) in entries)
            if (stale(value)) entries.TryRemove(key, out _);
        while (entries.Count >= capacity && entries.MinBy(e => age(e.Value)) is { Key: { } oldest }) entries.TryRemove(oldest, out _);
    }

    private IResult Serve(string file)
    {
        var bytes = Read(file);
        if (bytes is null) return Results.NotFound();
        return Results.Bytes(bytes, file.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "model/gltf-binary");
    }

    /// <summary>The bytes of an avatar file named "&lt;id&gt;.glb" or "&lt;id&gt;.png", or none.</summary>
    public byte[]? Read(string file)
    {
        var match = AvatarFileName().Match(file);
        if (!match.Success || Resolve(match.Groups[1].Value) is not { } template) return null;
        var path = AvatarCatalogue.FindFile(contentRoot, template, "avatar-", "." + match.Groups[2].Value);
        return path is null ? null : File.ReadAllBytes(Path.Combine(contentRoot, path));
    }

    /// <summary>Reads a stand-in URL path ("/avatarservice/v1/avatars/x.glb", "/avatarservice/models/x.glb", "/avaturnservice/avatars/x.glb").</summary>
    public byte[]? ReadPath(string path)
    {
        foreach (var folder in new[] { Prefix + "/v1/avatars/", Prefix + "/models/", SecondServiceFolder })
            if (path.StartsWith(folder, StringComparison.Ordinal)) return Read(path[folder.Length..]);
        return null;
    }

    private string? Resolve(string id) =>
        _avatars.TryGetValue(id, out var avatar) ? avatar.Template : Template(id);

    /// <summary>The avatar a template names: by its avatar id or by its 24-digit template id.</summary>
    private string? Template(string id)
    {
        if (AvatarCatalogue.FindFile(contentRoot, id, "avatar-", ".glb") is not null) return id;
        if (id.Length != 24) return null;
        foreach (var avatar in AvatarCatalogue.List(contentRoot))
            if (TemplateId(avatar.Id) == id && AvatarCatalogue.FindFile(contentRoot, avatar.Id, "avatar-", ".glb") is not null) return avatar.Id;
        return null;
    }

    /// <summary>The template id of an avatar: 24 hexadecimal digits derived from its id, the same on every run.</summary>
    public static string TemplateId(string avatarId) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("template:" + avatarId)))[..24];
}
