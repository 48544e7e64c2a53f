/*
 * Checks how a model loader rewrites content URLs, post-processes a loaded model, bakes a floor,
 * follows the hour of day, swaps materials, and loads or unloads by distance. No server takes
 * part: the tests build small node trees by hand, give the loader its scene object in `s`, call
 * one step directly or advance the runtime, and then read the components left on the nodes. The
 * scene object has to be set before the step runs, because the rules under test depend on its
 * fields. Base URLs and component instances are static, so the constructor sets the stage and
 * Dispose puts it back.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Loop;
using Venue.Engine.Navigation;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Scenes;

/// <summary>The loader's URL rewrite, its post-processing rules and the gated variants, without a server.</summary>
public sealed class ModelLoaderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists by the time the
    /// Ground node is created.
    /// </summary>
    readonly Runtime _runtime = new();
    readonly Node _ground;
    /// <summary>
    /// Saved per test case, before a case can overwrite the static URLs; Dispose writes these two
    /// values back.
    /// </summary>
    readonly string _base = Configurations.baseURL, _dev = Configurations.devBaseURL;

    public ModelLoaderTests()
    {
        _ground = new Node("Ground");
        _ground.AddComponent<Configurations>();
        // The between-hours test reads SceneManagement.instance with no null check, so this
        // component has to be in place before a test body runs.
        _ground.AddComponent<SceneManagement>();
    }

    public void Dispose()
    {
        Configurations.baseURL = _base;
        Configurations.devBaseURL = _dev;
        // Static references would outlive the test and point into a runtime that is gone, so they
        // are cleared before the runtime is disposed.
        Configurations.Instance = null;
        SceneManagement.instance = null;
        _runtime.Dispose();
    }

    [Theory]
    [InlineData("http://base:8060", "", "models/a.glb", "http://base:8060/models/a.glb")]
    [InlineData("http://base:8060/", "", "/models/a.glb", "http://base:8060/models/a.glb")]
    [InlineData("http://base:8060/", "http://dev:9000/", "http://dev:9000/img/x.png", "http://base:8060/img/x.png")]
    [InlineData("http://base:8060/", "", "http://other:1/img/x.png", "http://other:1/img/x.png")]
    [InlineData("http://base:8060/", "", "https://cdn/img/x.png", "https://cdn/img/x.png")]
    [InlineData("http://base:8060/", "", "http://base:8060/img/x.png", "http://base:8060/img/x.png")]
    [InlineData("http://base:8060/", "", "file:///etc/passwd", null)]
    [InlineData("http://base:8060/", "", "", null)]
    public void Content_urls_are_rewritten_onto_the_base_url(string baseUrl, string dev, string url, string? expected)
    {
        Configurations.baseURL = baseUrl;
        Configurations.devBaseURL = dev;
        var loader = new Node("L").AddComponent<ModelLoader>();
        Assert.Equal(expected, loader.replaceBasePath(url));
    }

    /// <summary>
    /// Makes a cube without its box collider, so a collider found later on the part was put there
    /// by the loader. The removal is immediate because the tests go on without stepping the
    /// runtime.
    /// </summary>
    static Node Part(string name, Node parent)
    {
        var n = Primitives.Create(PrimitiveType.Cube, parent);
        n.Name = name;
        Runtime.Current!.DestroyImmediate(n.GetComponent<BoxCollider>()!);
        return n;
    }

    [Fact]
    public void Named_parts_steer_colliders_and_levels_of_detail()
    {
        var node = new Node("Desk");
        // The loader sits on the outer node and the model one level below it, the same shape the
        // other post-processing tests use.
        var root = new Node("desk-model", node);
        Part("Top", root);
        Part("Teleport_Pad", root);
        Part("Desk_collider", root);
        Part("Hotspot_Bell", root);
        // Four parts on three levels: the two L9 parts share level 0, then L8, then L7. That is
        // why three screen heights are expected, in falling order, with two renderers at level 0
        // and four in total.
        var group = new Node("LODGROUP_Plant", root);
        Part("Plant_L9", group);
        Part("Leaf_L9", group);
        Part("Plant_L8", group);
        Part("Plant_L7", group);
        var loader = node.AddComponent<ModelLoader>();
        loader.s = new sceneObject { name = "Desk", type = "object" };
        loader.RunPostProcessing();

        Assert.NotNull(root.Find("Top")!.GetComponent<MeshCollider>());
        Assert.Null(root.Find("Teleport_Pad")!.GetComponent<MeshCollider>());
        // A part named as a collider stays in the tree but is no longer drawn; it is its renderer
        // that is switched off, not its node.
        Assert.False(root.Find("Desk_collider")!.GetComponent<MeshRenderer>()!.Enabled);
        var hotspot = root.Find("Hotspot_Bell")!.GetComponents<MeshCollider>();
        // Exactly one collider is allowed here: a solid one beside the trigger would mean the
        // hotspot had also been treated as an ordinary part.
        var bell = Assert.Single(hotspot);
        Assert.True(bell.IsTrigger && bell.Convex);
        var lod = group.GetComponent<LodGroup>()!;
        Assert.Equal([1f / 11, 1f / 13, 1f / 33], lod.ScreenRelativeHeights);
        Assert.Equal(2, lod.RendererLevels.Count(l => l == 0));
        Assert.Equal(4, lod.Renderers.Length);
    }

    [Fact]
    public void A_floor_bakes_its_walkable_area_from_its_meshes_as_soon_as_it_stands()
    {
        var node = new Node("Hall");
        var root = new Node("hall-model", node);
        var floor = Part("Floor", root);
        // A unit cube scaled to 12 by 0.2 by 8 around the origin has its top at y 0.1. The sample
        // point (4, 2, 3) lies within the half sizes 6 and 4 and 1.9 above that top, just inside
        // the search distance of 2.
        floor.LocalScale = new Vector3(12, 0.2f, 8);
        var loader = node.AddComponent<ModelLoader>();
        loader.s = new sceneObject { name = "Hall", type = "object", isFloor = true };
        // The routine has to be done on return, with no frame stepped: the floor must be walkable
        // at once, not some frames later.
        Assert.True(loader.StartRoutine(loader.TypeSteps()).IsDone);
        Assert.True(node.GetComponent<NavMeshBaker>()!.surface!.IsBuilt);
        Assert.True(NavMesh.SamplePosition(new Vector3(4, 2, 3), out var onFloor, 2f));
        Assert.Equal(0.1f, onFloor.Y, 3);

        // The same steps on an object without isFloor must leave no baker behind, so the flag
        // decides and not the presence of meshes.
        var table = new Node("Table").AddComponent<ModelLoader>();
        Part("Top", new Node("table-model", table.Node));
        table.s = new sceneObject { name = "Table", type = "object" };
        table.StartRoutine(table.TypeSteps());
        Assert.Null(table.Node.GetComponent<NavMeshBaker>());
    }

    [Theory]
    [InlineData(true, "", true)]
    [InlineData(true, "animator", false)]
    [InlineData(true, "player", false)]
    [InlineData(false, "", false)]
    public void A_distance_culled_model_without_animation_is_marked_static_throughout(bool culled, string animation, bool marked)
    {
        var node = new Node("Kiosk");
        var root = new Node("kiosk-model", node);
        var part = Part("Screen", root);
        // The animation component is added before post-processing, since the static marking is
        // decided during that call. Either kind is enough to keep the model unmarked.
        if (animation == "animator") node.AddComponent<Venue.Engine.Animation.Animator>();
        if (animation == "player") node.AddComponent<Venue.Engine.Animation.ClipPlayer>();
        var loader = node.AddComponent<ModelLoader>();
        loader.s = new sceneObject { name = "Kiosk", type = "object" };
        loader.s.distanceCullingConfig.distanceCulling = culled;
        loader.s.distanceCullingConfig.type = "40";
        loader.RunPostProcessing();
        // The mark is expected on the loader's own node, the model root and the part alike, or on
        // none of the three.
        Assert.All(new[] { node, root, part }, n => Assert.Equal(marked, n.IsStatic));
    }

    /// <summary>
    /// An empty string counts as a content type and gives the proxy; null means no linked content
    /// and gives none.
    /// </summary>
    [Theory]
    [InlineData("image", true)]
    [InlineData("", true)]
    [InlineData("webContent", false)]
    [InlineData(null, false)]
    public void A_link_content_type_other_than_web_content_gives_one_invisible_proxy(string? kind, bool proxy)
    {
        var node = new Node("Board");
        var root = new Node("board-model", node);
        Part("Face", root);
        Part("Frame", root);
        var loader = node.AddComponent<ModelLoader>();
        loader.s = new sceneObject { name = "Board", type = "object", linkContentType = kind };
        loader.RunPostProcessing();
        var combined = node.Find(ModelLoader.CombinedMeshName);
        Assert.Equal(proxy, combined != null);
        // With a proxy the parts carry no collider of their own, as the combined mesh takes the
        // hits. Without one, Face and Frame have one each, hence 2.
        Assert.Equal(proxy ? 0 : 2, root.GetComponentsInChildren<MeshCollider>(includeInactive: true).Count);
        if (combined == null) return;
        Assert.False(combined.GetComponent<MeshRenderer>()!.Enabled);
        // Two cubes of 24 vertices each, four for every one of the six faces, make 48, so both
        // parts went into the combined mesh.
        Assert.Equal(48, combined.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.NotNull(combined.GetComponent<MeshCollider>());
    }

    [Fact]
    public void A_face_check_stand_gets_no_collider()
    {
        var node = new Node("Stand");
        Part("Body", new Node("m", node));
        var loader = node.AddComponent<ModelLoader>();
        // Apart from its type, this object resembles the desk above, whose plain part does get a
        // collider; the type alone makes the difference.
        loader.s = new sceneObject { type = "biometric" };
        loader.RunPostProcessing();
        Assert.Empty(node.GetComponentsInChildren<MeshCollider>(includeInactive: true));
    }

    /// <summary>
    /// Both ends belong to the range: 9 and 17 show the sign for 9 to 17, and 18 hides it. When
    /// from is larger than to, the range runs over midnight: for 22 to 6, hour 23 is past the start
    /// and 5 is before the end, while 12 is neither.
    /// </summary>
    [Theory]
    [InlineData("9", "17", 17, true)]
    [InlineData("9", "17", 18, false)]
    [InlineData("9", "17", 9, true)]
    [InlineData("22", "6", 23, true)]
    [InlineData("22", "6", 5, true)]
    [InlineData("22", "6", 12, false)]
    public void Between_hours_shows_the_node_inside_the_range(string from, string to, int hour, bool shown)
    {
        // The hour comes from the scene response, so it is set before SetRendering makes its
        // decision.
        SceneManagement.instance!.sceneResponse.timeAndWeather.hour = hour;
        var node = new Node("Sign");
        var loader = node.AddComponent<BetweenHoursModelLoader>();
        loader.s = new sceneObject { type = "object", betweenHours = true, betweenHoursConfig = new BetweenHoursConfig { from = from, to = to } };
        loader.SetRendering();
        Assert.Equal(shown, node.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_material_pass_takes_first_materials_only_outside_training_and_swaps_the_apron_in_training(bool training)
    {
        var converter = new Node("Ground").AddComponent<NormalMapGPUConverter>();
        static Material M(string name) => new(Shader.Standard, name);
        var root = new Node("Apron");
        var apron = root.AddComponent<MeshRenderer>();
        // In training the second name must match despite its "(Instance)" suffix and becomes
        // Asphalt_Black, and Material.018 becomes Asphalt_Yellow. Plain has no replacement and
        // keeps its name in both runs.
        apron.SharedMaterials = [M("Plain"), M("asphalt_pit_lane (Instance)"), M("Material.018")];
        var kerb = new Node("Kerb", root).AddComponent<MeshRenderer>();
        kerb.SharedMaterial = M("Material.004");

        ModelLoader.MaterialPass(root, converter, training);

        Assert.Equal(2f, apron.SharedMaterials[0]!.GetFloat("_Cull"));
        var expected = training ? new[] { "Plain", "Asphalt_Black", "Asphalt_Yellow" } : new[] { "Plain", "asphalt_pit_lane (Instance)", "Material.018" };
        Assert.Equal(expected, apron.SharedMaterials.Select(m => m!.Name));
        // Outside training the visit of a rendered node ends at its first material: its children are not reached.
        Assert.Equal(training ? "Pavement" : "Material.004", kerb.SharedMaterial!.Name);
    }

    [Fact]
    public void An_unloaded_model_with_linked_content_gets_its_content_button_again_on_the_next_model()
    {
        var node = new Node("Kiosk");
        var o = new sceneObject { _id = "k", name = "Kiosk", type = "object", linkContentType = "webContent", collidor = new objectCollidor { type = "Box" } };
        Assert.True(Venue.Client.Interactions.ObjectLinkContentHandler.Attach(node, o, new sceneResponse()));
        var content = node.GetComponent<Venue.Client.Interactions.ObjectLinkContentHandler>()!;
        var loader = node.AddComponent<ProximityModelLoader>();
        loader.s = o;
        // The loaded flag and the child with a collider are set by hand in place of a real load,
        // so the content handler finds something to attach its button to.
        loader._loaded = true;
        new Node("Scene", node).AddComponent<BoxCollider>();
        _runtime.Step(6 * 60);
        Assert.True(content.isDone);

        // Unloading must also reset the handler's isDone; otherwise it would count its work as
        // finished and leave the next model without a button.
        loader.UnloadModel();
        Assert.False(content.isDone);
        var next = new Node("Scene", node);
        next.AddComponent<BoxCollider>();
        _runtime.Step(3 * 60);
        Assert.True(content.isDone);
        Assert.Equal(Venue.Client.Player.Buttons3D.linkWebContentBtn, next.GetComponent<Venue.Client.Player.UIEvents3d>()?.buttonType);
    }

    [Fact]
    public void Proximity_loading_loads_near_unloads_far_and_never_flaps()
    {
        var avatar = new Node("Avatar");
        // The hub stays inactive: only its avatar field is read here.
        var hubNode = new Node("Hub");
        hubNode.SetActive(false);
        var hub = hubNode.AddComponent<Venue.Client.Session.WSClient>();
        hub.myAvatar = avatar;
        // This static instance is not among those Dispose clears, so the finally block below has
        // to do it even when an assertion fails.
        Venue.Client.Session.WSClient.instance = hub;
        try
        {
            // The second pair is reversed on purpose: taken literally, a visitor at 12 would be
            // near enough to load (under 15) and far enough to unload (over 10) at the same time.
            foreach (var (load, unload) in new[] { (10f, 15f), (15f, 10f) })
            {
                var node = new Node("Kiosk");
                var loader = node.AddComponent<ProximityModelLoader>();
                loader.s = new sceneObject { type = "object", proximityLoading = true, glbURL = "",
                    proximityLoadingConfig = new ProximityLoadingConfig { loadingDistance = load, unloadingDistance = unload } };
                var states = new List<bool>();
                // With 10 and 15 the model loads at 9, stays at 12 because that lies between the
                // limits, and goes at 16. With 15 and 10 it loads at 12 already, must stay through
                // both later visits to 12, and also goes at 16.
                foreach (var d in new[] { 20f, 12f, 9f, 12f, 12f, 16f })
                {
                    avatar.Position = new Vector3(d, 0, 0);
                    _runtime.Step(1);
                    states.Add(loader.isModelLoaded);
                }
                var expected = load < unload ? new[] { false, false, true, true, true, false } : new[] { false, true, true, true, true, false };
                Assert.Equal(expected, states);
            }
        }
        finally { Venue.Client.Session.WSClient.instance = null; }
    }
}
