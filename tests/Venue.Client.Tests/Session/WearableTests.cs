/*
 * Checks how garments are loaded, sorted into one-piece and two-piece, given a grid of colour
 * swatches and recoloured by them. The fixture runs a local server over a throwaway folder and
 * writes two small models into it. A test describes a garment with Record and passes it to
 * World.Garment, which starts CreateWearable; the work goes on over later frames, so tests step
 * until the controller's lists or the node's name show that it has finished. The swatch theory
 * needs no model: it wires a changer to bare cubes.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Server;
using Venue.Server.Content;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Client.Tests.Session;

/// <summary>The local server with the demo garments plus a two-piece outfit and a two-piece swatch.</summary>
public sealed class WearableServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the class.
    /// </summary>
    public LocalServer Server { get; private set; } = null!;
    /// <summary>
    /// The new GUID gives each run a folder of its own, which DisposeAsync removes.
    /// </summary>
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "venue-wear-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Trimming first gives exactly one slash before content, whether or not BaseUrl ends in one.
    /// </summary>
    public string Model(string file) => Server.BaseUrl.TrimEnd('/') + "/content/models/" + file;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so the address is known only from BaseUrl
        // once the server has started.
        Server = await LocalServer.StartAsync(new LocalServerOptions { Urls = "http://127.0.0.1:0", DataDir = _dataDir, Log = _ => { } });
        // The second content folder matches the content segment in the URLs from Model.
        // WriteAllBytes creates no folders, so this one must already exist when the models are
        // written, after the server's start.
        var models = Path.Combine(_dataDir, "content", "content", "models");
        // Two separate meshes make this a two-piece garment. The shirt's height of 1 lets the test
        // see that the controller moves that piece to zero.
        var outfit = new ModelNode("Outfit");
        outfit.Child("Shirt", new Vector3(0, 1, 0)).Mesh(M.FabricSand).Box(Vector3.Zero, new Vector3(0.5f, 0.6f, 0.2f));
        outfit.Child("Trousers", new Vector3(0, 0.4f, 0)).Mesh(M.FabricSand).Box(Vector3.Zero, new Vector3(0.4f, 0.8f, 0.2f));
        File.WriteAllBytes(Path.Combine(models, "test_outfit.glb"), GlbWriter.Write(outfit));
        // The first two meshes serve as top and bottom colours; the belt is a third one, beyond
        // what a two-piece garment can use.
        var pair = new ModelNode("TealPair");
        pair.Child("TealTop").Mesh(M.FabricTeal).Box(Vector3.Zero, new Vector3(0.1f, 0.05f, 0.1f));
        pair.Child("TealBottom").Mesh(M.FabricNavy).Box(Vector3.Zero, new Vector3(0.1f, 0.05f, 0.1f));
        pair.Child("TealBelt").Mesh(M.FabricNavy).Box(Vector3.Zero, new Vector3(0.1f, 0.02f, 0.1f));
        File.WriteAllBytes(Path.Combine(models, "test_pair_swatch.glb"), GlbWriter.Write(pair));
    }

    public async Task DisposeAsync()
    {
        // The server stops first so that it lets go of its files. A folder that still cannot be
        // deleted does not fail the run.
        await Server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Garments loaded, split and given their colour grids; swatch clicks recolour them.</summary>
public sealed class WearableTests : IClassFixture<WearableServerFixture>
{
    readonly WearableServerFixture _server;
    public WearableTests(WearableServerFixture server) => _server = server;

    /// <summary>
    /// One client world with a WearableController on its ground node, disposed by the test that
    /// makes it.
    /// </summary>
    sealed class World : IDisposable
    {
        public readonly ClientWorld Client;
        public readonly WearableController Wear;

        public World(WearableServerFixture server)
        {
            Client = new ClientWorld(server.Server.BaseUrl);
            // The data folder is a static setting, so it is pointed at this world's folder before
            // the controller is added.
            AppPaths.UseDataFolder(Client.DataDir);
            Wear = Client.Ground.AddComponent<WearableController>();
            // The colour grids contain MagnifyButton nodes, so their template is registered before
            // any garment is made.
            Venue.Client.Templates.MagnifyButtonTemplate.Register(Client.Runtime);
            Client.Runtime.Step(1);
        }

        /// <summary>
        /// Returns while the swatches and the grid may still be loading; callers must step the
        /// world before they look at the result.
        /// </summary>
        public Node Garment(sceneObject record)
        {
            var n = new Node(record.name ?? "");
            // As the spawner's tail leaves it.
            var loader = n.AddComponent<ModelLoader>();
            // Marks the model as already loaded and ties it to its record, so the controller meets
            // a finished loader.
            loader._loaded = true;
            loader.s = record;
            Wear.CreateWearable(record.wearable.subCategoryMesh ?? "", record, n);
            return n;
        }

        public void Dispose() => Client.Dispose();
    }

    /// <summary>
    /// Each swatch is named after its file without the extension, so swatch_teal.glb becomes
    /// "swatch_teal", which later starts its holder's name. With no swatches given, the collection
    /// stays empty.
    /// </summary>
    sceneObject Record(string name, string gender, string garment, params string[] swatches)
    {
        var w = new Wearable { gender = gender, subCategoryName = "Cloth", subCategoryMesh = _server.Model(garment) };
        foreach (var s in swatches) w.collection.Add(new Collection { name = Path.GetFileNameWithoutExtension(s), url = _server.Model(s) });
        return new sceneObject
        {
            name = name, type = "wearable", isActive = true, isVisible = true,
            position = new objectXYZ { x = 2, y = 1, z = 3 }, size = new objectXYZ { x = 1, y = 1, z = 1 },
            rotate = new objectRotate { x = 0, y = 180, z = 0 }, wearable = w,
        };
    }

    /// <summary>
    /// Returns the texture object itself, so tests can tell by reference whether a garment wears a
    /// swatch's own texture.
    /// </summary>
    static Texture? MainTexture(Node n) => n.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture;

    [Fact]
    public void A_one_piece_garment_gets_a_centred_swatch_column_and_a_click_recolours_it()
    {
        using var w = new World(_server);
        var n = w.Garment(Record("Shirt", "Female", "garment_tshirt.glb", "swatch_teal.glb", "swatch_navy.glb"));
        // The garment has no parent once it is done, so both conditions are awaited before the two
        // extra frames and the layout checks.
        Assert.True(w.Client.StepUntil(() => w.Wear.SingleTexturePalette.Count == 2 && n.Parent == null, 20));
        w.Client.Runtime.Step(2);

        Assert.Equal("Shirt(Single)", n.Name);
        Assert.Same(n, Assert.Single(w.Wear.SingleClothes));
        // The garment stands where its record puts it, not at the world's origin.
        Assert.True(Vector3.Distance(new Vector3(2, 1, 3), n.Position) < 1e-3f, n.Position.ToString());
        var root = WearableController.ModelRoot(n);
        var grid = root.Find("ColorGrid Of Shirt")!;
        Assert.NotNull(grid);
        var layout = grid.GetComponent<GridLayout3D>()!;
        // A zero spacing and centre in the record take the defaults.
        Assert.Equal(new Vector3(0, 0.22f, 0), layout.Spacing);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0), layout.Center);
        Assert.Equal(2, grid.Children.Count(c => c.Name == "MagnifyButton"));
        // The magnify buttons are children of the grid too but carry no LayoutElement3D, so this
        // filter leaves just the swatch holders, in record order.
        var holders = grid.Children.Where(c => c.GetComponent<LayoutElement3D>() != null).ToList();
        Assert.Equal(["swatch_teal Shirt(Single)", "swatch_navy Shirt(Single)"], holders.Select(h => h.Name));
        // One column centred on the grid node: the first swatch above, later cells below it.
        Assert.True(holders[0].LocalPosition.Y > holders[1].LocalPosition.Y);
        // Offsets above and below the centre cancel out, so a centred column sums to zero, here to
        // three decimals and with the magnify buttons counted in.
        Assert.Equal(0f, grid.Children.Sum(c => c.LocalPosition.Y), 3);

        var teal = w.Wear.SingleTexturePalette[0];
        var changer = teal.GetComponent<WearableTextureChanger>()!;
        Assert.Same(root.GetComponent<MeshRenderer>(), Assert.Single(changer.TargetClothMeshRendererList));
        changer.GetClothTexture();
        Assert.NotNull(changer.albedoTexture);
        // The click hands over the swatch's texture object and not a copy, so the two must be the
        // same reference.
        Assert.Same(MainTexture(teal), MainTexture(root));
        w.Wear.SingleTexturePalette[1].GetComponent<WearableTextureChanger>()!.GetClothTexture();
        Assert.Same(MainTexture(w.Wear.SingleTexturePalette[1]), MainTexture(root));
        Assert.NotSame(MainTexture(teal), MainTexture(root));
    }

    /// <summary>
    /// The group is matched by exact spelling: "Female" finds its parent, while "female" and an
    /// empty gender leave the garment at the root.
    /// </summary>
    [Theory]
    [InlineData("Female", "Female")]
    [InlineData("Male", "Male")]
    [InlineData("female", null)]
    [InlineData("", null)]
    public void A_garment_without_colours_ends_under_its_exact_gender(string gender, string? parent)
    {
        using var w = new World(_server);
        var n = w.Garment(Record("Plain", gender, "garment_tshirt.glb"));
        // The grid node is made even when the record has no swatches, so together with the new
        // name it marks the end of the set-up.
        Assert.True(w.Client.StepUntil(() => n.Name == "Plain(Single)" && WearableController.ModelRoot(n).Find("ColorGrid Of Plain") != null, 60), n.Name);
        w.Client.Runtime.Step(5);
        Assert.Equal(parent, n.Parent?.Name);
    }

    [Fact]
    public void The_gender_groups_outlast_scene_changes_and_take_a_later_scenes_garment()
    {
        using var w = new World(_server);
        // Ground carries the controller and so has to outlive the loads. The gender groups are not
        // marked here; keeping them is up to the controller.
        w.Client.Ground.KeepAcrossScenes = true;
        for (var change = 0; change < 2; change++)
        {
            w.Client.Runtime.Scenes.Load(Venue.Engine.Scene.Scenes.Empty);
            w.Client.Runtime.Step(2);
        }
        var n = w.Garment(Record("Plain", "Female", "garment_tshirt.glb"));
        Assert.True(w.Client.StepUntil(() => w.Wear.SingleClothes.Contains(n) && n.Parent != null, 60), n.Name);
        w.Client.Runtime.Step(5);
        Assert.Same(w.Wear.FemaleClothes, n.Parent);
        // The reference check above would also pass for a destroyed group still held in the field,
        // so being alive, a scene root and active are checked separately.
        Assert.True(n.Parent.IsAlive(), "the garment hangs under a destroyed group");
        Assert.Contains(n.Parent!, w.Client.Runtime.Roots);
        Assert.True(n.ActiveInHierarchy);
    }

    [Fact]
    public void A_two_piece_outfit_gets_top_and_bottom_swatches()
    {
        using var w = new World(_server);
        var n = w.Garment(Record("Suit", "Male", "test_outfit.glb", "test_pair_swatch.glb"));
        // The swatch has three meshes but counts as one palette entry, because the whole model is
        // one node in the list.
        Assert.True(w.Client.StepUntil(() => w.Wear.DoubleTexturePalette.Count == 1 && n.Parent == null, 20));
        w.Client.Runtime.Step(2);

        Assert.Equal("Suit(Double)", n.Name);
        Assert.Same(n, Assert.Single(w.Wear.DoubleCothes));
        var shirt = WearableController.ModelRoot(n).Find("Shirt")!;
        var trousers = WearableController.ModelRoot(n).Find("Trousers")!;
        // The model puts the shirt at height 1, so zero shows that the controller moved it.
        Assert.Equal(Vector3.Zero, shirt.LocalPosition);
        // A two-piece swatch moves the grid onto the first piece.
        Assert.NotNull(shirt.Find("ColorGrid Of Suit"));
        var pair = w.Wear.DoubleTexturePalette[0];
        WearableTextureChanger Changer(string name) => pair.Find(name)!.GetComponent<WearableTextureChanger>()!;
        // TextureNo links a swatch piece to a garment piece: 1 recolours the first, 2 the second,
        // and 0, as on the belt below, none.
        Assert.Equal(1, Changer("TealTop").TextureNo);
        Assert.Equal(2, Changer("TealBottom").TextureNo);
        // The swatch file has this piece at the origin, so the shift is the controller's doing.
        Assert.Equal(new Vector3(0, 0.073f, 0), pair.Find("TealBottom")!.LocalPosition);
        Assert.Equal(0, Changer("TealBelt").TextureNo);

        var before = MainTexture(shirt);
        Changer("TealBelt").GetClothTexture();
        Assert.Same(before, MainTexture(shirt));
        Changer("TealTop").GetClothTexture();
        Assert.Same(MainTexture(pair.Find("TealTop")!), MainTexture(shirt));
        Changer("TealBottom").GetClothTexture();
        Assert.Same(MainTexture(pair.Find("TealBottom")!), MainTexture(trousers));
        Assert.NotSame(MainTexture(trousers), MainTexture(shirt));
    }

    /// <summary>
    /// The last value is the index of the piece that should change, or -1 for none. TextureNo 2
    /// with two renderers changes index 1; with one renderer there is no index 1, so nothing
    /// changes, and numbers other than 1 and 2 do nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 2, 1)]
    [InlineData(2, 1, -1)] // a bottom swatch with a single renderer does nothing
    [InlineData(0, 2, -1)]
    [InlineData(3, 2, -1)]
    public void A_two_piece_swatch_recolours_only_the_piece_it_names(int textureNo, int renderers, int recoloured)
    {
        using var w = new World(_server);
        var swatchTexture = new Texture(2, 2);
        var swatch = Primitives.Create(PrimitiveType.Cube);
        swatch.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard);
        // The texture is set by its shader property name and later looked for, by reference, as
        // the MainTexture of the pieces.
        swatch.GetComponent<MeshRenderer>()!.SharedMaterial!.SetTexture("baseColorTexture", swatchTexture);
        var changer = swatch.AddComponent<WearableTextureChanger>();
        changer.isMultipleTexture = true;
        changer.TextureNo = textureNo;
        var pieces = Enumerable.Range(0, renderers).Select(_ => Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!).ToList();
        changer.TargetClothMeshRendererList.AddRange(pieces);
        changer.GetClothTexture();
        // Looks at every piece, so a wrongly recoloured neighbour fails too. With -1 no index
        // matches, and none may carry the texture.
        for (int i = 0; i < pieces.Count; i++)
            Assert.Equal(i == recoloured, ReferenceEquals(swatchTexture, pieces[i].SharedMaterial!.MainTexture));
    }

    /// <summary>
    /// The record keeps its wearable but loses its rotation. CreateWearable throws at once, inside
    /// the call, and the record does not remain in WearableSceneObject.
    /// </summary>
    [Fact]
    public void A_record_without_a_wearable_part_fails_the_spawners_call()
    {
        using var w = new World(_server);
        var record = Record("Broken", "Female", "garment_tshirt.glb");
        record.rotate = null;
        Assert.Throws<ArgumentException>(() => w.Garment(record));
        Assert.Empty(w.Wear.WearableSceneObject);
    }
}
