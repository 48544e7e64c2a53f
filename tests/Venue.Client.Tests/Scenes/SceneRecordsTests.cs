/*
 * Feeds literal input to the static helpers of the scene code and compares the results, with no
 * server or client world running. One class covers JSON records, time windows and spawn texts; the
 * other covers the file names and content checks of downloaded models. Expected values are written
 * out in the tests, except for the cache folder, which is asked from SaveLoad.
 */
using Venue.Client.Scenes;
using Venue.Engine.Serialization;

namespace Venue.Client.Tests.Scenes;

public sealed class SceneRecordsTests
{
    [Fact]
    public void Absent_records_and_lists_arrive_empty_and_absent_texts_as_null()
    {
        // Object A sends an empty linkContentType and B omits the key, so the two results can be
        // told apart below. Everything else asserted is absent from the JSON.
        var header = Json.FromJson<sceneResponseHeader>("""{"sceneList":{"objects":[{"name":"A","type":"object","linkContentType":""}, {"name":"B"}]}}""");
        var s = header.sceneList;
        Assert.Equal("0 0 0 0 0 0", string.Join(" ", new[] { s.spawnPoints.x, s.spawnPoints.y, s.spawnPoints.z, s.spawnPoints.rotateX, s.spawnPoints.rotateY, s.spawnPoints.rotateZ }));
        Assert.Empty(s.eforms);
        Assert.NotNull(s.permissions.buttons.webCam);
        var a = s.objects[0];
        var b = s.objects[1];
        Assert.NotNull(b.position);
        Assert.NotNull(b.rotate);
        Assert.Empty(b.reaction);
        Assert.Equal("", a.linkContentType);   // present but empty: the combined collision proxy
        Assert.Null(b.linkContentType);        // absent: colliders per part
        Assert.Null(b.glbURL);
    }

    [Fact]
    public void Keys_are_read_exactly_as_the_server_spells_them()
    {
        // The capitalised key comes last, so a reader that ignored case would end with type "no"
        // instead of "Box". The quoted "3" must still arrive as a number.
        var o = Json.FromJson<sceneObject>("""{"collidor":{"type":"Box","size":{"x":2,"y":"3","z":4}},"event":{},"_id":"x1","__v":3,"Collidor":{"type":"no"}}""");
        Assert.Equal("Box", o.collidor.type);
        Assert.Equal(3f, o.collidor.size.y);
        Assert.Equal("x1", o._id);
        Assert.Equal(3, o.__v);
        var request = Json.ToJson(new sceneRequest { sceneID = "demo-hall", caseID = "", segment = true });
        // Comparing the whole text also pins the key order and that an empty caseID is written,
        // not dropped.
        Assert.Equal("""{"sceneID":"demo-hall","caseID":"","segment":true}""", request);
    }

    /// <summary>
    /// The end minute counts in full: with end 10:00, 10:00:59 is inside and 10:01:00 is outside.
    /// Equal start and end still leave one minute open.
    /// </summary>
    [Theory]
    [InlineData("2025-01-01T10:00", "2025-01-01T10:00", "2025-01-01T10:00:30", true)]
    [InlineData("2025-01-01T09:00", "2025-01-01T10:00", "2025-01-01T10:00:59", true)]
    [InlineData("2025-01-01T09:00", "2025-01-01T10:00", "2025-01-01T10:01:00", false)]
    [InlineData("2025-01-01T11:00", "2025-01-01T12:00", "2025-01-01T10:59:59", false)]
    public void A_time_window_holds_both_ends_to_the_minute(string start, string end, string now, bool inside) =>
        Assert.Equal(inside, SceneManagement.InTimeWindow(new TimeBoundConfig { start = start, end = end },
            DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Each component falls back alone: in the second row the empty x gives 0 while "1e1" still
    /// gives 10. "3,5" is neither 3.5 nor 35.
    /// </summary>
    [Theory]
    [InlineData("2", "1", "x", 2f, 1f, 0f)]
    [InlineData("", "-1.5", "1e1", 0f, -1.5f, 10f)]
    [InlineData(null, "NaN", "3,5", 0f, 0f, 0f)]
    public void Spawn_point_texts_that_are_no_numbers_place_at_zero(string? x, string? y, string? z, float ex, float ey, float ez) =>
        Assert.Equal(new System.Numerics.Vector3(ex, ey, ez), SceneManagement.ParseVector3(x, y, z, System.Numerics.Vector3.Zero));
}

public sealed class GlbCacheTests
{
    [Fact]
    public void Two_models_of_one_file_name_in_different_folders_get_different_cache_files()
    {
        var a = GlbCache.FileName("http://host/models/a/chair.glb");
        var b = GlbCache.FileName("http://host/models/b/chair.glb");
        Assert.NotEqual(a, b);
        Assert.StartsWith("chair-", a);
        Assert.EndsWith(".glb", a);
        // The name must be repeatable for one address, or a stored model would not be found again.
        Assert.Equal(a, GlbCache.FileName("http://host/models/a/chair.glb"));
    }

    [Theory]
    [InlineData("http://host/x/..%2F..%2Fsettings")]
    [InlineData("http://host/getGlb?file=../../a.glb")]
    [InlineData("http://host/dir\\..\\..\\evil")]
    [InlineData("http://host/folder/")]
    [InlineData("")]
    public void A_cache_file_never_leaves_the_cache_folder(string url)
    {
        // GetFullPath resolves any ".." first, so the comparison sees the real folder. Equality
        // also rules out subfolders.
        var folder = Path.GetFullPath(SaveLoad.GetFilePath(GlbCache.Folder, ""));
        var path = Path.GetFullPath(GlbCache.PathOf(url));
        Assert.Equal(folder, Path.GetDirectoryName(path));
    }

    /// <summary>
    /// The binary row is padded to 12 bytes, the length of a GLB header. Latin1 turns each
    /// character into one byte. JSON passes with an asset entry, not merely by being JSON.
    /// </summary>
    [Theory]
    [InlineData("glTF\u0002\0\0\0", true)]
    [InlineData(" {\"asset\":{\"version\":\"2.0\"}}", true)]
    [InlineData("<html><body>Not found</body></html>", false)]
    [InlineData("{\"messageStatus\":\"ERROR\"}", false)]
    [InlineData("", false)]
    public void Only_model_files_are_taken_into_the_cache(string body, bool model) =>
        Assert.Equal(model, GlbCache.LooksLikeModel(System.Text.Encoding.Latin1.GetBytes(body.PadRight(body.StartsWith("glTF") ? 12 : 0, '\0'))));

    /// <summary>
    /// A file parameter in the query wins over the path's last segment, and its folders are
    /// dropped: "../../etc/passwd" becomes "passwd".
    /// </summary>
    [Theory]
    [InlineData("API/VIVADUZIV/getGlb?file=shoe.glb&productGlb=true", "shoe.glb")]
    [InlineData("http://host/products/bag.glb", "bag.glb")]
    [InlineData("http://host/getGlb?file=../../etc/passwd&productGlb=true", "passwd")]
    public void A_product_file_is_stored_under_its_plain_name(string url, string name) =>
        Assert.Equal(name, Path.GetFileName(ModelLoader.GetFilePath(url)));
}
