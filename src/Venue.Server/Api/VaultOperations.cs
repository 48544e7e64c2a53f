using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Server.Content;

namespace Venue.Server.Api;

/// <summary>
/// The personal document vault: each signed-in visitor gets their own demo documents (whoever the body
/// names), and each page's address carries a signature only this server can make, so a page is seen by
/// those the vault listed it to.
/// </summary>
internal static class VaultOperations
{
    public const string PagePath = "/API/vault/page";

    /// <summary>A demo document: its id, name, page count and colour.</summary>
    internal sealed record Document(string Id, string Name, int Pages, int Colour);

    static readonly Dictionary<string, Document[]> ByUser = new(StringComparer.Ordinal)
    {
        ["visitor@demo.local"] = [new("doc-passport", "Passport", 2, 0x1F3A93), new("doc-salary", "Salary certificate", 1, 0x0F7C80), new("doc-statement", "Bank statement", 3, 0x5E3A8C)],
        ["visitor2@demo.local"] = [new("doc-licence", "Driving licence", 1, 0x8A4B12), new("doc-bill", "Utility bill", 2, 0x2E7D32)],
    };

    // Painting a page takes a while: each is painted once per server.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Doc, int Page), Lazy<byte[]>> Rendered = new();

    static readonly Document[] Anyone = [new("doc-id-card", "Identity card", 1, 0x37474F)];

    /// <summary>The documents a user has (every visitor has at least an identity card).</summary>
    internal static Document[] Of(string userId) => ByUser.GetValueOrDefault(userId, Anyone);

    public static IResult GetUserDocument(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.", codeAsText: true);
        var baseUrl = ServerContext.BaseUrl(request);
        var list = new JsonArray();
        foreach (var doc in Of(session.UserId))
        {
            var pages = new JsonArray();
            for (var p = 1; p <= doc.Pages; p++)
                pages.Add(new JsonObject { ["uri"] = PageUrl(server, baseUrl, session.UserId, doc.Id, p), ["pageNo"] = p.ToString(CultureInfo.InvariantCulture) });
            list.Add(new JsonObject
            {
                ["_id"] = session.UserId + "/" + doc.Id, ["userid"] = session.UserId, ["__v"] = "0", ["createdAt"] = "2026-01-05T09:00:00Z",
                ["documentId"] = new JsonArray(new JsonObject { ["_id"] = doc.Id, ["documentName"] = doc.Name }),
                ["pageData"] = pages,
            });
        }
        var reply = Reply.Envelope("SUCCESS", "", null, null, "200");
        reply["userDocumentData"] = list;
        return Reply.Json(reply);
    }

    static string PageUrl(ServerContext server, string baseUrl, string user, string doc, int page) =>
        baseUrl + PagePath.TrimStart('/') + "?user=" + Uri.EscapeDataString(user) + "&doc=" + Uri.EscapeDataString(doc) + "&page="
        + page.ToString(CultureInfo.InvariantCulture) + "&sig=" + Signature(server, user, doc, page);

    static string Signature(ServerContext server, string user, string doc, int page) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(server.AdminKey), Encoding.UTF8.GetBytes(user + "\n" + doc + "\n" + page.ToString(CultureInfo.InvariantCulture))));

    /// <summary>A page picture, for a signed address only.</summary>
    public static IResult Page(ServerContext server, HttpRequest request)
    {
        var q = request.Query;
        var user = q["user"].ToString();
        var docId = q["doc"].ToString();
        if (!int.TryParse(q["page"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var page)) return Results.NotFound();
        var given = Encoding.UTF8.GetBytes(q["sig"].ToString());
        if (!CryptographicOperations.FixedTimeEquals(given, Encoding.UTF8.GetBytes(Signature(server, user, docId, page)))) return Results.NotFound();
        if (Of(user).FirstOrDefault(d => d.Id == docId) is not { } doc || page < 1 || page > doc.Pages) return Results.NotFound();
        var png = Rendered.GetOrAdd((doc.Id, page), key => new Lazy<byte[]>(() => BoardContent.DocumentPage(doc.Name.ToUpperInvariant(), key.Page, doc.Colour).ToPng())).Value;
        return Results.Bytes(png, "image/png");
    }
}
