using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Venue.Server.Api;

/// <summary>The live widgets' operations: the advert each billboard shows next.</summary>
internal static class WidgetOperations
{
    /// <summary>The demo adverts, shown in turn on every billboard: two pictures, a 3D model and the branch video.</summary>
    internal static readonly (string Id, string Type, string Name, string Path)[] Adverts =
    [
        ("ad-savings", "image", "Savings", "content/textures/advert_savings.png"),
        ("ad-piggy", "3D", "Piggy bank", "content/models/advert_piggy_bank.glb"),
        ("ad-cards", "image", "Cards", "content/textures/advert_cards.png"),
        ("ad-video", "video", "Branch video", "content/videos/branch_loop.y4m"),
    ];

    // The next advert of each billboard; a bounded number of billboards is remembered.
    private static readonly ConcurrentDictionary<string, int> Next = new(StringComparer.Ordinal);
    private const int RememberedBillboards = 1024;

    public static async Task<IResult> FetchAds(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var objectId = Body.Text(body, "objectID");
        if (objectId.Length == 0) return Reply.Refused("No billboard named.");
        if (Next.Count >= RememberedBillboards && !Next.ContainsKey(objectId)) Next.Clear();
        var index = Next.AddOrUpdate(objectId, 0, (_, i) => i + 1) % Adverts.Length;
        var ad = Adverts[index];
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS",
            ["responseDescription"] = "",
            ["timestamp"] = Reply.Now(),
            ["Ads"] = new JsonObject
            {
                ["_id"] = ad.Id, ["type"] = ad.Type, ["name"] = ad.Name, ["description"] = "",
                ["assetURL"] = ServerContext.BaseUrl(request) + ad.Path,
            },
            ["responseCode"] = 200,
        });
    }

    /// <summary>A side of an information cube: what to open or show for it.</summary>
    public static async Task<IResult> GetLinkContent(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        // The cube asks for a side; any other object for its tabs in a language.
        var side = Body.Text(body, "side");
        var data = side.Length > 0
            ? Content.WidgetContent.CubeSide(Body.Text(body, "objectID"), side, ServerContext.BaseUrl(request))
            : Content.LinkContent.For(Body.Text(body, "objectID"), Body.Text(body, "lang"), ServerContext.BaseUrl(request));
        if (data is null) return Reply.Refused("No content for this object.");
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS", ["responseDescription"] = "", ["timestamp"] = Reply.Now(), ["data"] = data, ["responseCode"] = 200,
        });
    }
}
