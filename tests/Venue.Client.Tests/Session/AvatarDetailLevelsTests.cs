/*
 * Writes demo avatars to temporary model files, loads them and lets the hub finish them on a
 * player entity, then checks which meshes are drawn and animated. AvatarFile, Load and Finish form
 * that chain, and DrawnFrom looks at the result through a camera at a given distance. The same
 * avatar can be written with or without its lighter meshes, which covers both kinds of model.
 * RenderQuality.LodBias is static, so a test that changes it has to put it back.
 */
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Server.Content;

namespace Venue.Client.Tests.Session;

/// <summary>Distant avatars draw their lighter meshes: the finishing carries every level onto the entity.</summary>
public sealed class AvatarDetailLevelsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, and the GUID keeps their folders
    /// apart.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "venue-lod-" + Guid.NewGuid().ToString("N"));
    readonly ClientWorld _w;

    public AvatarDetailLevelsTests()
    {
        Directory.CreateDirectory(_dir);
        // No server is started for this address: the models are read from local files.
        _w = new ClientWorld("http://127.0.0.1:9");
        Templates.PlayerTemplate.Register(_w.Runtime);
    }

    public void Dispose()
    {
        _w.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A demo avatar's file; without lighter levels it stands for an outside service's model.</summary>
    string AvatarFile(string name, bool withLevels)
    {
        var (root, skeleton) = AvatarBuilder.Build(DemoAvatars.All[0], vr: false);
        // Drops the root's children whose names carry the level suffix, which leaves the full
        // body, face and hair.
        if (!withLevels) root.Children.RemoveAll(c => c.Name.Contains(AvatarBuilder.LevelSuffix, StringComparison.Ordinal));
        var path = Path.Combine(_dir, name + ".glb");
        File.WriteAllBytes(path, GlbWriter.Write(root, AvatarClips.Build(skeleton)));
        return path;
    }

    Node Load(string path)
    {
        var model = new Node("Model");
        var loader = model.AddComponent<GltfImport>();
        loader.Begin(path);
        Assert.True(_w.StepUntil(() => loader.IsDone));
        // A model that failed to load also counts as done, so the error text is checked before the
        // node is handed on.
        Assert.Equal("", loader.Error);
        return model;
    }

    Node Finish(WSClient hub, string path, Node? entity = null)
    {
        // Without an entity a new twin is made; passing one that is already finished runs an
        // avatar change on it.
        entity ??= _w.Runtime.Templates.Instantiate(Templates.PlayerTemplate.TwinName)!;
        hub.isExternalAvatar = true;
        // The request names twin@x while the hub's user is me@x, so the avatar is finished as
        // another visitor's.
        hub.OnAvatarLoaded(Load(path), new CommRequest { type = "Enter", userID = "twin@x", username = "Twin" }, entity, Vector3.Zero);
        _w.Runtime.Step(1);
        return entity;
    }

    WSClient Hub()
    {
        WSClient.instance = null;
        var hub = new Node("Hub").AddComponent<WSClient>();
        hub.UserID = "me@x";
        _w.Runtime.Step(1);
        return hub;
    }

    /// <summary>Names of the avatar meshes one camera draws from the given distance in front of the entity.</summary>
    List<string> DrawnFrom(Node entity, float distance)
    {
        // Camera and target both sit one unit above the entity's origin, so the distance is purely
        // horizontal. The far plane of 500 keeps the 400-unit case in view.
        var cam = new Node("Eye") { Position = entity.Position + new Vector3(0, 1, distance) };
        cam.LookAt(entity.Position + new Vector3(0, 1, 0));
        var camera = cam.AddComponent<Camera>();
        camera.FarClipPlane = 500;
        var list = new DrawList();
        list.Build(RenderWorld.Of(_w.Runtime), camera);
        _w.Runtime.DestroyImmediate(cam);
        // Keeps the skinned meshes below this entity and sorts them ordinally, so the result can
        // be compared with a fixed list of names.
        return list.Visible.Where(r => r is SkinnedMeshRenderer && r.Node.IsChildOf(entity)).Select(r => r.Node.Name).Order(StringComparer.Ordinal).ToList();
    }

    static string M(string part) => WSClient.MergedPrefix + part;

    [Fact]
    public void A_finished_avatar_draws_one_level_chosen_by_its_size_on_screen()
    {
        var entity = Finish(Hub(), AvatarFile("levels", withLevels: true));
        var group = entity.GetComponent<LodGroup>();
        Assert.NotNull(group);
        Assert.Equal(3, group!.LodCount);
        // The levels hold the entity's own copies, bound to its rig, never the rig's switched-off sources.
        Assert.All(group.Renderers, r => Assert.StartsWith(WSClient.MergedPrefix, r.Node.Name));
        var rig = entity.Find(WSClient.RigHolderName)!;
        Assert.All(group.Renderers.Cast<SkinnedMeshRenderer>(), r => Assert.All(r.Bones, b => Assert.True(b!.IsChildOf(rig))));

        // The lightest level is a single figure mesh, whereas the other two keep body, face and
        // hair apart.
        string[] full = [M("Body"), M("Face"), M("Hair")], middle = [M("Body_LOD1"), M("Face_LOD1"), M("Hair_LOD1")], lightest = [M("Figure_LOD2")];
        RenderQuality.LodBias = 1f;
        // At normal bias 2 and 4 units draw the full meshes, 9 the middle ones and 40 the figure.
        // The 400 case shows that a far avatar is still drawn and not dropped.
        foreach (var (distance, drawn) in new[] { (2f, full), (4f, full), (9f, middle), (40f, lightest), (400f, lightest) })
            Assert.Equal(drawn, DrawnFrom(entity, distance));
        // A low quality level draws the lighter meshes from nearer.
        try
        {
            RenderQuality.LodBias = 0.4f;
            // With the bias at 0.4, 4 units falls from full to middle and 9 from middle to
            // lightest, while 1 unit stays full.
            foreach (var (distance, drawn) in new[] { (1f, full), (4f, middle), (9f, lightest) })
                Assert.Equal(drawn, DrawnFrom(entity, distance));
        }
        finally { RenderQuality.LodBias = 1f; }
    }

    [Fact]
    public void A_model_without_lighter_levels_draws_as_before_and_a_change_to_it_drops_the_levels()
    {
        var hub = Hub();
        var entity = Finish(hub, AvatarFile("levels", withLevels: true));
        Assert.NotNull(entity.GetComponent<LodGroup>());
        // The same entity is finished again with a model that has no levels, so a group left from
        // the first model would show here.
        Finish(hub, AvatarFile("plain", withLevels: false), entity);
        Assert.Null(entity.GetComponent<LodGroup>());
        var all = new[] { M("Body"), M("Face"), M("Hair") }.Order(StringComparer.Ordinal).ToList();
        Assert.Equal(all, DrawnFrom(entity, 3f));
        // At 60 units a levelled avatar would draw its single figure mesh; this one must still
        // draw all three full meshes.
        Assert.Equal(all, DrawnFrom(entity, 60f));
    }

    [Fact]
    public void A_twins_pose_is_paced_by_distance_and_shown_by_every_level_it_draws()
    {
        var entity = Finish(Hub(), AvatarFile("levels", withLevels: true));
        var animator = entity.GetComponentInChildren<Venue.Engine.Animation.Animator>()!;
        Assert.Equal(AvatarDetailLevels.SampleIntervals, animator.SampleIntervals);
        // Its own copies at every level show the pose, never the rig's switched-off sources.
        Assert.Equal(entity.GetComponent<LodGroup>()!.Renderers.Select(r => r.Node.Name).Order(StringComparer.Ordinal),
            animator.ShownBy.Select(r => r.Node.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_lip_sync_moves_the_mouth_of_the_lighter_face_with_the_full_one()
    {
        var entity = Finish(Hub(), AvatarFile("levels", withLevels: true));
        var lip = entity.GetComponent<LipSyncManager>()!;
        const int rate = 16000;
        // Half a second of mono sound: 8000 samples at 16000 a second, a sine with a peak of 0.6.
        lip.SalsaAudioClip = AudioClip.FromSamples("voice", Enumerable.Range(0, rate / 2).Select(i => 0.6f * MathF.Sin(i * 0.2f)).ToArray(), 1, rate);
        lip.StartSpeaking();
        var face = entity.Find(M("Face"))!.GetComponent<SkinnedMeshRenderer>()!;
        var lighter = entity.Find(M("Face_LOD1"))!.GetComponent<SkinnedMeshRenderer>()!;
        // Waiting for a weight above zero matters, because two faces at rest would be equal
        // without any lip sync.
        Assert.True(_w.StepUntil(() => face.BlendShapeWeights.ToArray().Any(v => v > 0)));
        Assert.Equal(face.BlendShapeWeights.ToArray(), lighter.BlendShapeWeights.ToArray());
    }

    /// <summary>
    /// The level is the number after the suffix at the end of the name, whatever stands before it.
    /// A missing, non-numeric or negative number counts as level 0.
    /// </summary>
    [Theory]
    [InlineData("Merged Geometry: Face_LOD1", 1)]
    [InlineData("Body_LOD2", 2)]
    [InlineData("Face", 0)]
    [InlineData("Hair_LOD", 0)]
    [InlineData("Hair_LODx", 0)]
    [InlineData("Hair_LOD-1", 0)]
    public void The_level_is_read_from_the_end_of_the_mesh_name(string name, int level) =>
        Assert.Equal(level, AvatarDetailLevels.LevelOf(name));
}
