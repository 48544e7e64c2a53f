/*
 * Runs scene loading from request to teardown against an in-process server: fetch, passcode,
 * spawning, model cache, arrival, welcome, sound and leaving. A test creates its own client world,
 * asks for a scene by id, and steps the runtime until a condition holds or a limit is reached;
 * StepUntil reports which, so its result is asserted. The three test classes differ in their
 * world: a plain one, one with a session hub and fixed spawn draws, and one with the HUD. The
 * server belongs to the class fixture and is shared by the tests of a class, so its counters are
 * compared with a value read beforehand. Tests that expect nothing to happen step on for a while
 * before they check.
 */
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.Tests.Scenes;

/// <summary>Scene fetch, passcode, build and teardown against the in-process server.</summary>
public sealed class SceneLoadingTests : IClassFixture<SceneServerFixture>
{
    readonly SceneServerFixture _server;
    public SceneLoadingTests(SceneServerFixture server) => _server = server;

    /// <summary>
    /// Build, Object, Scene and Client, used throughout this class, are inherited from SceneWorld.
    /// Build asks for a scene and reports whether it was completed; loadSceneEx is called directly
    /// where a test has to act before the build ends.
    /// </summary>
    sealed class World(SceneServerFixture server) : SceneWorld(server);

    [Fact]
    public void A_scene_without_objects_runs_every_step_and_places_the_visitor()
    {
        using var w = new World(_server);
        Assert.True(w.Build("t-empty"));
        Assert.Empty(w.Scene.sceneObjects!);
        Assert.Equal("t-empty", w.Scene.sceneResponse.sceneID);
        Assert.Contains(SceneManagement.VisitorLoggedIn, w.Client.LogText());
        // Spawn point (2, 1, "not a number" = 0): two draws of -2..1 on x and z, 0.2 below its height.
        var a = w.Scene.arrivalPoint;
        // The smallest sum of two draws is -2 + -2 = -4 and the largest 1 + 1 = 2, so x lies
        // between -2 and 4.
        Assert.InRange(a.X, 2 - 4, 2 + 2);
        Assert.InRange(a.Z, -4, 2);
        Assert.Equal(0.8f, a.Y, 3);
        Assert.True(w.Scene.isSceneLoadedCompletely);
        var plane = Assert.Single(w.Scene.externalItem, n => n.Name == "SpawnPlane");
        Assert.False(plane.GetComponent<MeshRenderer>()!.Enabled);
        // The hidden plane lies another 0.2 below the arrival point: with an arrival height of 0.8
        // it stands at 0.6.
        Assert.Equal(a.Y - 0.2f, plane.Position.Y, 3);
    }

    [Fact]
    public void The_owner_arrives_at_the_admin_spawn_point()
    {
        using var w = new World(_server);
        // The identity is set before the build because the role is decided while the scene loads.
        SessionIdentity.UserID = "owner@test.local";
        Assert.True(w.Build("t-empty"));
        Assert.Contains("Admin Logged In", w.Client.LogText());
        // The owner's x lies between 5 and 11 and a visitor's between -2 and 4. The ranges do not
        // overlap, so the position alone tells which spawn point was used.
        Assert.InRange(w.Scene.arrivalPoint.X, 9 - 4, 9 + 2);
    }

    [Fact]
    public void A_private_room_waits_for_its_passcode_and_a_wrong_one_keeps_it_shut()
    {
        using var w = new World(_server);
        // Build would wait for a finished scene, which cannot come before the passcode is given,
        // so the load is only started here.
        w.Scene.loadSceneEx("t-private");
        Assert.True(w.Client.StepUntil(() => w.Scene.passCodeScreen is { ActiveSelf: true }));
        Assert.Equal("Test t-private is a private room please enter the passcode", w.Scene.passcodeText!.Text);
        // The local server keeps the passcode's digest: a typed code goes to it on submit.
        w.Scene.passCodeField!.Text = "1111";
        // A code that is typed but not submitted must have no effect, however long it stands
        // there; sceneObjects stays null until a build begins.
        w.Client.Runtime.Step(400);
        Assert.Null(w.Scene.sceneObjects);
        w.Scene.passcodeSubmit!.Press();
        Assert.True(w.Client.StepUntil(() => w.Scene.passcodeError!.Text == SceneManagement.WrongPasscode, 10), "the server's refusal is not shown");
        Assert.Null(w.Scene.sceneObjects);
        // The host's passcode without a link sign-in changes nothing.
        w.Scene.SetPassCodeFromPlugin(SceneServerFixture.Passcode);
        // The code handed over is the right one, so the scene staying shut shows that this route
        // was ignored and not that the code was refused.
        w.Client.Runtime.Step(5);
        Assert.Null(w.Scene.sceneObjects);

        w.Scene.passCodeField.Text = SceneServerFixture.Passcode;
        w.Scene.passcodeSubmit.Press();
        Assert.True(w.Client.StepUntil(() => w.Scene.builtScenes == 1, 20));
        Assert.False(w.Scene.passCodeScreen!.ActiveSelf);
        // After entry the passcode must be left neither in the field nor in the log.
        Assert.Equal("", w.Scene.passCodeField.Text);
        Assert.DoesNotContain(SceneServerFixture.Passcode, w.Client.LogText());
    }

    [Fact]
    public void The_passcode_prompt_refuses_a_submitted_wrong_code_in_words_and_keeps_the_keyboard()
    {
        using var w = new World(_server);
        w.Scene.loadSceneEx("t-private");
        Assert.True(w.Client.StepUntil(() => w.Scene.passCodeScreen is { ActiveSelf: true }));
        var field = w.Scene.passCodeField!;
        Assert.True(w.Client.StepUntil(() => field.IsFocused, 2), "the field takes the keyboard when the prompt opens");
        Assert.Equal("", w.Scene.passcodeError!.Text);

        // Enter on a wrong code: the field's own submit, then the button.
        field.Insert("1357");
        // Enter is played by hand as submit followed by loss of focus. The focus asserted further
        // down must therefore have been given back by the refusal.
        field.OnSubmit.Invoke(field.Text);
        field.DeactivateInputField();
        Assert.True(w.Client.StepUntil(() => w.Scene.passcodeError.Text.Length > 0, 10), "the server's answer never came");
        // A few frames after the message appears let the prompt empty the field and take the
        // keyboard again.
        w.Client.Runtime.Step(3);
        Assert.Equal(SceneManagement.WrongPasscode, w.Scene.passcodeError.Text);
        Assert.Equal("", field.Text);
        Assert.True(field.IsFocused, "typing goes on without a click");
        field.Insert("99");
        // The same wrong-code path through the button; here only the emptied field and the
        // unopened scene are checked, not the server's message.
        w.Scene.passcodeSubmit!.Press();
        w.Client.Runtime.Step(3);
        Assert.Equal("", field.Text);
        Assert.Null(w.Scene.sceneObjects);

        field.Insert(SceneServerFixture.Passcode);
        w.Scene.passcodeSubmit.Press();
        Assert.True(w.Client.StepUntil(() => w.Scene.builtScenes == 1, 20));
        // The message from the earlier refusals must be gone once the right code is accepted, and
        // both buttons hidden with the prompt.
        Assert.Equal("", w.Scene.passcodeError.Text);
        Assert.False(w.Scene.passcodeSubmit.Node.ActiveSelf || w.Scene.passcodeCancel!.Node.ActiveSelf);
    }

    [Fact]
    public void Cancelling_the_passcode_closes_the_prompt_and_opens_nothing()
    {
        using var w = new World(_server);
        var login = w.Client.Ground.AddComponent<HandleLogin>();
        // Gives the login component a frame of its own before the private scene is requested.
        w.Client.Runtime.Step(1);
        w.Scene.loadSceneEx("t-private");
        Assert.True(w.Client.StepUntil(() => w.Scene.passCodeScreen is { ActiveSelf: true }));
        w.Scene.passcodeCancel!.Press();
        w.Client.Runtime.Step(3);
        Assert.False(w.Scene.passCodeScreen!.ActiveSelf);
        // Two hundred further frames would reveal a build that had merely been delayed by the
        // cancel.
        w.Client.Runtime.Step(200);
        Assert.Equal(0, w.Scene.builtScenes);
        Assert.Null(w.Scene.sceneObjects);
    }

    [Fact]
    public void Only_the_exact_type_Private_asks_for_a_passcode()
    {
        using var w = new World(_server);
        // The build completes without anyone typing a code, and the prompt was not even created,
        // so the comparison of the type heeds upper and lower case.
        Assert.True(w.Build("t-lowercase-private"));
        Assert.Null(w.Scene.passCodeScreen);
    }

    [Fact]
    public void A_scene_loaded_while_the_last_welcome_is_typed_types_only_its_own()
    {
        using var w = new World(_server);
        // The banner lives on the HUD, which outlasts scene changes.
        var banner = new Node("WelcomeBanner") { KeepAcrossScenes = true };
        var typing = banner.AddComponent<Venue.Client.Player.TypingEffect>();
        typing.uiText = banner.AddComponent<Venue.Engine.UI.Label>();
        // Returns the part of the label the reader can see. The label's own text is not enough, as
        // it may hold the whole message while the typing is still uncovering it.
        string Shown() => Venue.Client.Tests.Player.TextHelperTests.Shown(typing.uiText);
        w.Scene.loadSceneEx("t-welcome-a");
        // More than three visible characters mean that the first welcome is being typed when the
        // second scene is requested, which is the overlap under test.
        Assert.True(w.Client.StepUntil(() => Shown().Length > 3, 20));
        w.Scene.loadSceneEx("t-welcome-b");
        Assert.True(w.Client.StepUntil(() => Shown().Contains('B', StringComparison.Ordinal), 20));
        // A's typing, still running, would set its own count over B's: the shown part only grows.
        int last = Shown().Length;
        // The check sits inside the condition so that it runs while the frames are stepped; a
        // single step backwards would be missed by comparing only start and end.
        Assert.True(w.Client.StepUntil(() =>
        {
            int now = Shown().Length;
            Assert.True(now >= last, $"the shown part went back from {last} to {now}");
            last = now;
            return now > 20;
        }, 20));
        // Works because the second welcome itself contains no capital A; keep that in mind when
        // changing the server's test scenes.
        Assert.DoesNotContain("A", typing.uiText.Text);
    }

    [Fact]
    public void Objects_are_spawned_by_type_and_the_others_are_skipped()
    {
        using var w = new World(_server);
        Assert.True(w.Build("t-mixed"));
        // The indexes here are those of the scene's object list. Skipped objects leave a null in
        // their place, so the later ones keep their numbers.
        var statue = w.Object(0)!;
        Assert.Equal("Statue", statue.Name);
        Assert.True(statue.GetComponent<ModelLoader>()!._loaded);
        Assert.True(statue.ChildCount > 0, "the model stands under the node");
        Assert.Equal(3f, statue.Position.X, 3);
        Assert.Equal(90f, Coordinates.ToEuler(statue.Rotation).Y, 1);
        Assert.Null(w.Object(1));   // inactive
        Assert.Null(w.Object(2));   // headset only
        Assert.Null(w.Object(3));   // "Object" is no type
        Assert.Null(w.Object(4));
        // The log is read once, right after the build, so the checks on it below speak of the
        // spawning and not of what the later steps add.
        var log = w.Client.LogText();
        Assert.Contains("Processing object 3: Name=Capitalised, Type=Object, IsActive=True, ShowInVr=False", log);
        Assert.Contains("No spawner for type \"hovercraft\"", log);
        Assert.NotNull(w.Object(5)!.GetComponent<MeshRenderer>());
        Assert.True(w.Object(6)!.GetComponent<ModelLoader>()!._loaded);
        var hidden = w.Object(7)!;
        // A hidden object gets its node but no model under it, and the build does not wait for
        // that model.
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(0, hidden.ChildCount);
        // Shown later, the hidden object loads its model then.
        hidden.SetActive(true);
        Assert.True(w.Client.StepUntil(() => hidden.ChildCount > 0));
        // The plain model types get their node and model without a controller, shown whatever "isVisible" says.
        foreach (var (i, name) in new[] { (8, "Board"), (9, "Desk") })
        {
            var plain = w.Object(i)!;
            Assert.Equal(name, plain.Name);
            Assert.True(plain.ActiveSelf);
            Assert.True(plain.GetComponent<ModelLoader>()!._loaded);
            // Nodes spawned without a controller must still be listed in externalItem, since
            // leaving the scene clears what is listed there.
            Assert.Contains(plain, w.Scene.externalItem);
            Assert.True(w.Client.StepUntil(() => plain.ChildCount > 0), name + " has its model");
        }
        Assert.DoesNotContain("No spawner for type \"info board\"", log);
        Assert.DoesNotContain("No spawner for type \"service\"", log);
    }

    [Fact]
    public void The_tail_lights_an_object_scales_the_widget_types_points_a_whiteboard_at_its_drawing_model_and_wires_the_service_desks()
    {
        using var w = new World(_server);
        var hud = new Node("Hud").AddComponent<Venue.Client.Player.HandleButtons>();
        // The HUD is put together by hand with just the button this test needs, switched off as
        // the build is expected to show it.
        hud.servicesBtn = new Node("servicesBtn", hud.Node);
        var services = hud.servicesBtn.AddComponent<Venue.Engine.UI.Button>();
        hud.servicesBtn.SetActive(false);
        // Counted before the button has ever been shown. Showing it adds one listener for the
        // click sound and two for the desks, hence before + 3 later on; leaving takes the two desk
        // jumps back, hence before + 1.
        int before = services.OnClick.ListenerCount;
        new Node("Board service").AddComponent<Venue.Client.Services.ServicesController>();
        Assert.True(w.Build("t-tail"));

        // The light is looked for among the external items, which is where it must be registered
        // to be removed with the scene.
        var lights = w.Scene.externalItem.Where(n => n.IsAlive() && n.GetComponent<Light>() != null).ToList();
        var light = Assert.Single(lights).GetComponent<Light>()!;
        Assert.Equal("Lit_Light", light.Node.Name);
        Assert.Equal((LightType.Point, 2f, 7f), (light.Type, light.Intensity, light.Range));
        Assert.Equal(new Color(1, 0, 0, 1), light.Color);
        Assert.Equal(new System.Numerics.Vector3(4, 2.5f, 3), light.Node.Position);
        // The object's own children stay its model's: the light is no child of it.
        Assert.Null(w.Object(0)!.Find("Lit_Light"));

        foreach (var i in new[] { 2, 3, 4, 5 })
            Assert.Equal(new System.Numerics.Vector3(0.5f, 2, 0.5f), w.Object(i)!.LocalScale);
        // The loader must hold the very object from the response and not a copy, so that a change
        // made to either is seen by both.
        Assert.Same(w.Object(4)!.GetComponent<ModelLoader>()!.s, w.Scene.sceneResponse.objects[4]);
        // The whiteboard's address in the response has itself been replaced during the build, so a
        // later reader of glbURL gets the drawing model.
        Assert.EndsWith("content/models/statue-vr.glb", w.Scene.sceneResponse.objects[6].glbURL);
        Assert.Contains("WhiteBoard GLB url : ", w.Client.LogText());

        // Three seconds after the desks' models stand, the services button shows with one jump per desk.
        Assert.True(w.Client.StepUntil(() => hud.servicesBtn.ActiveSelf, 10));
        // Every button has its click sound besides.
        Assert.Equal(before + 3, services.OnClick.ListenerCount);
        w.Scene.OnLeave();
        w.Client.Runtime.Step(1);
        // The removal is visible one frame after leaving; a jump left behind would point to a desk
        // that no longer exists.
        Assert.Equal(before + 1, services.OnClick.ListenerCount);
        Assert.False(hud.servicesBtn.ActiveSelf);
    }

    [Fact]
    public void A_humanoid_bot_loads_as_an_avatar_and_its_loader_never_reports_loaded_itself()
    {
        using var w = new World(_server);
        var bot = new Node("BotHandler").AddComponent<Venue.Client.Conversation.BotHandler>();
        w.Scene.loadSceneEx("t-humanoid");
        // Waits for the avatar itself and not for a finished build, because this object's loaded
        // flag stays false after its avatar has come.
        Assert.True(w.Client.StepUntil(() => bot.botWithAnimations.IsAlive(), 60), "the humanoid bot never loaded");
        var avatar = bot.botWithAnimations!;
        Assert.Equal("Guide", avatar.Name);
        Assert.Contains(avatar, w.Scene.externalItem);
        Assert.NotNull(avatar.GetComponentInChildren<Venue.Engine.Animation.Animator>());
        var loader = w.Object(0)!.GetComponent<ModelLoader>()!;
        // The loader refers to the avatar through its model field, although the avatar is not a
        // child of the loader's node.
        Assert.Same(avatar, loader.model);
        Assert.Equal(new System.Numerics.Vector3(2, 0, -3), avatar.Position);
        // Nothing of the avatar stands under the object's own node, and the flag waits for the build's forced completion.
        Assert.Equal(0, w.Object(0)!.ChildCount);
        Assert.False(loader._loaded);
    }

    [Fact]
    public void A_humanoid_bot_whose_address_fails_is_tried_again_at_the_services_api_form_a_bounded_number_of_times()
    {
        using var w = new World(_server);
        // No scene is built: the loader is started directly, so the failure messages counted below
        // come from this one bot.
        var node = new Node("Guide");
        var loader = node.AddComponent<ModelLoader>();
        loader.s = new sceneObject { name = "Guide", type = "bot", botType = "Humanoid", glbURL = Venue.Client.Session.WSClient.ServiceModelForm() + "no-such-avatar.glb" };
        loader.StartRoutine(loader.LoadModel("", false));
        var api = Venue.Client.Session.WSClient.ServiceApiForm() + "no-such-avatar.glb";
        // One first attempt plus HumanoidRetries repeats, each leaving one message.
        Assert.True(w.Client.StepUntil(() => CountOf(w.Client.LogText(), "Humanoid bot load failed: ") == 1 + ModelLoader.HumanoidRetries, 20));
        // Two more seconds' worth of frames would show a further attempt; the count must stand
        // still after them.
        w.Client.Runtime.Step(120);
        var log = w.Client.LogText();
        Assert.Equal(1 + ModelLoader.HumanoidRetries, CountOf(log, "Humanoid bot load failed: "));
        // At least one failed attempt names the services API address, which proves that the
        // address was switched and not just asked for again.
        Assert.Contains("Humanoid bot load failed: " + api, log);
        Assert.False(loader._loaded);
        Assert.Null(loader.model);
    }

    /// <summary>
    /// Counts occurrences that do not overlap by continuing behind each hit: "X" in "aXbX" gives 2.
    /// A hit at the very end is fine, as IndexOf accepts the text's length as start and returns -1.
    /// The part must not be empty, or the search would not advance.
    /// </summary>
    static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void Leaving_destroys_every_node_of_the_scene()
    {
        using var w = new World(_server);
        Assert.True(w.Build("t-mixed"));
        // Collected before leaving, because OnLeave drops the object array and empties the item
        // list.
        var nodes = w.Scene.sceneObjects!.Where(n => n != null).Concat(w.Scene.externalItem).Cast<Node>().ToList();
        var models = nodes.SelectMany(n => n.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).Select(r => r.Node).ToList();
        // Without this guard the checks after leaving would pass on empty lists and prove nothing.
        Assert.True(nodes.Count >= 5 && models.Count > 0);
        w.Scene.OnLeave();
        w.Client.Runtime.Step(1);
        Assert.All(nodes.Concat(models), n => Assert.False(n.IsAlive(), n.Name + " survived"));
        Assert.Null(w.Scene.sceneObjects);
        Assert.Empty(w.Scene.externalItem);
        Assert.False(w.Scene.isSceneLoadedCompletely);
        // Leaving a second time, with nothing left to destroy, must neither throw nor touch the
        // client's own Ground node.
        w.Scene.OnLeave();
        Assert.True(w.Client.Ground.IsAlive());
    }

    // What a scene change gives back: the models of the scene left, once its nodes are gone (not after
    // the next build), and its colliders; a model still shown by a node kept across scenes stays whole.
    [Fact]
    public void Leaving_frees_the_scenes_models_and_colliders_but_keeps_a_model_still_shown()
    {
        using var w = new World(_server);
        var physics = Venue.Engine.Physics.PhysicsWorld.Of(w.Client.Runtime);
        // The client may have colliders of its own, so the count after leaving is compared with
        // this value and not with zero.
        int collidersBefore = physics.ColliderCount;
        Assert.True(w.Build("t-mixed"));
        // Objects can share one model asset, so instances are reduced to their distinct assets.
        var assets = w.Scene.sceneObjects!.OfType<Node>()
            .SelectMany(n => n.GetComponentsInChildren<Venue.Engine.Models.ModelInstance>(includeInactive: true))
            .Select(i => i.Asset!).Distinct().ToList();
        var kept = w.Object(0)!.GetComponentInChildren<Venue.Engine.Models.ModelInstance>()!.Asset!;
        Assert.True(assets.Count >= 2, $"{assets.Count} models");
        Assert.True(physics.ColliderCount > collidersBefore);
        // A second instance of the first object's model under a node that outlasts the scene keeps
        // that asset in use when the scene's own instance goes.
        var keeper = new Node("Kept across scenes") { KeepAcrossScenes = true };
        kept.Instantiate(keeper);

        w.Scene.OnLeave();
        w.Client.Runtime.Step(3);
        foreach (var asset in assets)
        {
            // True for a model that was shown only in the scene and must be freed, false for the
            // kept one, whose meshes and textures must stay whole.
            bool gone = !ReferenceEquals(asset, kept);
            Assert.All(asset.Meshes, m => Assert.Equal(gone, m.IsDestroyed));
            Assert.All(asset.Textures, t => Assert.Equal(gone, t.IsDestroyed));
        }
        Assert.Equal(collidersBefore, physics.ColliderCount);
        Assert.True(keeper.GetComponentsInChildren<MeshRenderer>().Count > 0);

        w.Client.Runtime.DestroyImmediate(keeper);
        // No scene change follows, so the release is called by hand once the last instance is
        // destroyed; only then may the kept meshes go.
        GltfImport.ReleaseUnused();
        Assert.All(kept.Meshes, m => Assert.True(m.IsDestroyed));
    }

    [Fact]
    public void A_model_that_never_loads_is_forced_on_its_1501st_check()
    {
        using var w = new World(_server);
        w.Scene.loadSceneEx("t-never");
        // The array exists before its entries are filled, so both its length and the first entry
        // are awaited.
        Assert.True(w.Client.StepUntil(() => w.Scene.sceneObjects is { Length: 1 } o && o[0] != null));
        var node = w.Object(0)!;
        var loader = node.GetComponent<ModelLoader>()!;
        int frames = 0;
        // Steps frame by frame to count the checks. The bound of 2000 ends the loop if the model
        // is never forced, and the range below then fails.
        while (!loader._loaded && frames < 2000) { w.Client.Runtime.Step(1); frames++; }
        // A few frames of slack on either side, since counting starts when the node is seen and
        // not at the loader's first check.
        Assert.InRange(frames, SceneManagement.ForcedLoadChecks - 5, SceneManagement.ForcedLoadChecks + 5);
        Assert.True(node.ActiveSelf);
        // The forced object must also release the build, which then ends normally.
        Assert.True(w.Client.StepUntil(() => w.Scene.builtScenes == 1, 20));
    }

    [Fact]
    public async Task A_model_is_downloaded_once_and_then_read_from_the_cache()
    {
        using var w = new World(_server);
        // Makes sure the cache starts out empty; otherwise the first build could read a model
        // stored earlier and the download would go untested.
        Assert.False(Directory.Exists(SaveLoad.GetFilePath(GlbCache.Folder, "")));
        Assert.True(w.Build("t-mixed"));
        var url = w.Object(0)!.GetComponent<ModelLoader>()!.s!.glbURL!;
        Assert.True(GlbCache.Has(url));
        // The modification mark is stored under a key made of the prefix and the model's address,
        // beside the cached file.
        Assert.True(StoredSettings.Default.HasKey(GlbCache.LastModifiedPrefix + url));

        // A file in the cache is used as it is: put another model there and it is what the scene shows.
        using var http = new HttpClient();
        var kiosk = await http.GetByteArrayAsync(url.Replace("statue.glb", "kiosk.glb", StringComparison.Ordinal));
        // The kiosk's bytes now lie under the statue's cache entry. If the second build downloaded
        // the address again, the statue's parts would appear.
        File.WriteAllBytes(GlbCache.PathOf(url), kiosk);
        Assert.True(w.Build("t-mixed"));
        // Joins the names of the drawn parts in tree order, which is enough to tell the two models
        // apart.
        static string Parts(Node n) => string.Join(",", n.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Node.Name));
        // Imports the same bytes without loader or cache, as the measure for what the scene must
        // show.
        var expected = Venue.Engine.Models.ModelImporter.Import(kiosk, "kiosk").Instantiate();
        Assert.Equal(Parts(expected), Parts(w.Object(0)!));
    }

    // Three objects of one model that never comes: one fetch, the other two wait for it.
    [Fact]
    public void Objects_of_one_model_fetch_it_once()
    {
        using var w = new World(_server);
        // The fixture's server also serves the other tests of this class, so only the increase
        // counts.
        int before = _server.SilentConnections;
        w.Scene.loadSceneEx("t-never-thrice");
        Assert.True(w.Client.StepUntil(() => w.Scene.sceneObjects is { Length: 3 } o && o.All(n => n != null)));
        w.Client.Runtime.Step(60);
        // Connections arrive in real time, not in stepped frames, so the thread waits a little for
        // a second or third one to reach the server.
        Thread.Sleep(300);
        Assert.Equal(1, _server.SilentConnections - before);
    }

    [Fact]
    public void An_error_page_is_neither_cached_nor_waited_for()
    {
        using var w = new World(_server);
        Assert.True(w.Build("t-error-page"));
        var url = w.Object(0)!.GetComponent<ModelLoader>()!.s!.glbURL!;
        Assert.EndsWith("/content/models/error_page.glb", url);
        Assert.False(GlbCache.Has(url));
        // The flag means that loading has ended, not that a model stands there: a refused file
        // sets it too, which is why the build could complete.
        Assert.True(w.Object(0)!.GetComponent<ModelLoader>()!._loaded);
        Assert.Contains("not a model file", w.Client.LogText());
    }

    [Fact]
    public void A_second_scene_change_during_the_fetch_builds_only_the_last_scene()
    {
        using var w = new World(_server);
        // Three requests with no frame between them, so the first two are overtaken while they are
        // still being fetched.
        w.Scene.loadSceneEx("t-mixed");
        w.Scene.loadSceneEx("t-never");
        w.Scene.loadSceneEx("t-empty");
        Assert.True(w.Client.StepUntil(() => w.Scene.builtScenes == 1, 20));
        // Leaves time for an overtaken request to arrive late and start a build of its own.
        w.Client.Runtime.Step(300);
        Assert.Equal(1, w.Scene.builtScenes);
        Assert.Equal("t-empty", w.Scene.sceneResponse.sceneID);
        Assert.Empty(w.Scene.sceneObjects!);
        Assert.True(w.Client.Ground.IsAlive());
    }

    [Fact]
    public void A_second_load_during_a_build_stops_the_first_one()
    {
        using var w = new World(_server);
        w.Scene.loadSceneEx("t-never");
        // The node is there but its model never arrives, so the first build is certain to be still
        // waiting when the next scene is requested.
        Assert.True(w.Client.StepUntil(() => w.Scene.sceneObjects is { Length: 1 } o && o[0] != null));
        var old = w.Object(0)!;
        w.Client.Runtime.Step(10);
        Assert.True(w.Build("t-empty"));
        // Runs longer than the limit after which a missing model is forced. A first build still
        // alive would finish in that time and raise builtScenes to 2.
        w.Client.Runtime.Step(1700);
        Assert.Equal(1, w.Scene.builtScenes);
        Assert.False(old.IsAlive());
        Assert.Empty(w.Scene.sceneObjects!);
    }

    [Fact]
    public void From_the_second_teardown_on_the_empty_scene_clears_what_a_scene_left_but_keeps_the_client()
    {
        using var w = new World(_server);
        // This node belongs to neither of the scene's lists, so it does not go with the scene's
        // own objects and only the clearing of the empty scene can remove it.
        var stray = new Node("Left by a scene");
        w.Scene.OnLeave();
        w.Client.Runtime.Step(2);
        Assert.True(stray.IsAlive());
        w.Scene.OnLeave();
        w.Client.Runtime.Step(2);
        Assert.False(stray.IsAlive());
        // The Ground node and the sun belong to the client; if they went as well, the build that
        // ends this test would have nothing to stand on.
        Assert.True(w.Client.Ground.IsAlive());
        Assert.True(RenderSettings.Sun.IsAlive());
        Assert.True(w.Build("t-empty"));
    }
}

/// <summary>
/// Checks where the player really stands after arriving, with the random spawn offsets replaced by
/// known draws.
/// </summary>
public sealed class SpawnArrivalTests : IClassFixture<SceneServerFixture>
{
    /// <summary>Hands out the given draws in turn.</summary>
    sealed class Draws(params int[] values) : Random
    {
        int _next;
        /// <summary>
        /// Ignores the requested range and starts over at the end of the list, so Draws(-2) yields
        /// -2 for good. At least one value is needed, and callers must keep the values within the
        /// range the scene would ask for.
        /// </summary>
        public override int Next(int minValue, int maxValue) => values[_next++ % values.Length];
    }

    readonly SceneServerFixture _server;
    public SpawnArrivalTests(SceneServerFixture server) => _server = server;

    /// <summary>Builds <paramref name="sceneId"/> with the given spawn draws in a signed-in client world with a session hub, then checks.</summary>
    void Arrive(string sceneId, Random draws, Action<SceneManagement>? before, int seconds, Action<ClientWorld, SceneManagement> check)
    {
        using var w = new ClientWorld(_server.BaseUrl);
        AppPaths.UseDataFolder(w.DataDir);
        LoginTokenController.SetSessionToken(_server.SessionToken);
        // The player template has to be registered before the scene loads, as arriving creates the
        // player whose position is checked.
        Venue.Client.Templates.PlayerTemplate.Register(w.Runtime);
        var hub = new Node("Hub");
        // Switched off before the session component is added, so that the component serves as a
        // holder for the avatar and does not run.
        hub.SetActive(false);
        Venue.Client.Session.WSClient.instance = hub.AddComponent<Venue.Client.Session.WSClient>();
        try
        {
            var scene = SceneRoot.AddTo(w.Ground);
            w.Runtime.Step(1);
            // The draws and the optional preparation are set before the load starts, because
            // loading reads them.
            scene.spawnRandom = draws;
            before?.Invoke(scene);
            scene.loadSceneEx(sceneId);
            Assert.True(w.StepUntil(() => scene.builtScenes == 1, seconds));
            check(w, scene);
        }
        finally { Venue.Client.Session.WSClient.instance = null; }
    }

    /// <summary>
    /// In the second row x and z are valid numbers, but the unreadable y discards the whole room
    /// and the player stays at the normal arrival point.
    /// </summary>
    [Theory]
    [InlineData("5", "0", "7", true)]
    [InlineData("5", "north", "7", false)]
    public void The_link_sign_ins_room_places_the_player_and_a_bad_one_skips_only_itself(string x, string y, string z, bool placed)
    {
        // The spawn plane lies at a random offset; at the largest ones its edge ran through (5, 7) and pushed the player off it.
        Arrive("t-empty", new Draws(-2), scene =>
        {
            scene.sentByGetLinkData = true;
            scene.getLinkDataRoom = new Room { x = x, y = y, z = z };
        }, 20, (w, scene) =>
        {
            var player = Venue.Client.Session.WSClient.instance!.myAvatar!;
            // The flag must be used up in both rows; left standing, it would apply the link's room
            // to the next scene too.
            Assert.False(scene.sentByGetLinkData);
            // No floor stands there: only where the player was put counts, not how far it fell since.
            if (placed) Assert.Equal((5f, 7f), (player.Position.X, player.Position.Z));
            else Assert.Equal(scene.arrivalPoint.X, player.Position.X, 3);
            Assert.True(scene.isSceneLoadedCompletely);
        });
    }

    // Draws a, b, c, d move the arrival by (a + c, b + d): the corners of the spawn area and one in front of the door.
    [Theory]
    [InlineData(-2, -2, -2, -2)]
    [InlineData(1, -2, 1, -2)]
    [InlineData(-2, 1, -2, 1)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(-1, -2, 0, -2)]
    public void In_the_demo_hall_a_visitor_stands_where_arrived_on_the_floor_inside_the_hall(int a, int b, int c, int d)
    {
        // The draws are taken in the order x, z, x, z. The row (-1, -2, 0, -2) gives -1 + 0 = -1
        // on x and -2 + -2 = -4 on z.
        Arrive("demo-hall", new Draws(a, b, c, d), null, 60, (w, scene) =>
        {
            // Sixty frames let gravity and collisions act, so a player who would be pushed aside
            // or fall through the floor has moved by now.
            w.Runtime.Step(60);
            var at = Venue.Client.Session.WSClient.instance!.myAvatar!.Position;
            var arrival = scene.arrivalPoint;
            // Only the player's position is rounded, so this holds for arrival points with no more
            // than three decimals, as whole-number draws leave them.
            Assert.Equal((arrival.X, arrival.Z), (MathF.Round(at.X, 3), MathF.Round(at.Z, 3)));
            Assert.InRange(at.Y, -0.03f, 0.03f);
            // Well inside the front wall, whose glass entrance stands at z -12.
            Assert.True(at.Z > -10f, $"arrived at {at}");
        });
    }
}

/// <summary>Arriving with the HUD: the scene's sound, the HUD's mute, the typed welcome under the overhead view.</summary>
public sealed class ArrivalSoundAndWelcomeTests : IClassFixture<SceneServerFixture>
{
    readonly SceneServerFixture _server;
    public ArrivalSoundAndWelcomeTests(SceneServerFixture server) => _server = server;

    /// <summary>
    /// A world with the real HUD in it. The HUD is built before the scene root, and one frame
    /// passes before its Instance is read.
    /// </summary>
    sealed class World : IDisposable
    {
        public readonly ClientWorld Client;
        public readonly SceneManagement Scene;
        public readonly Venue.Client.Player.HandleButtons Hud;

        public World(SceneServerFixture server)
        {
            Client = new ClientWorld(server.BaseUrl);
            AppPaths.UseDataFolder(Client.DataDir);
            LoginTokenController.SetSessionToken(server.SessionToken);
            // Set explicitly because identity is static and may still hold what another test left
            // there.
            SessionIdentity.UserID = server.UserId;
            Venue.Client.Templates.PlayerHud.Build(Client.Runtime);
            Scene = SceneRoot.AddTo(Client.Ground);
            Client.Runtime.Step(1);
            Hud = Venue.Client.Player.HandleButtons.Instance!;
        }

        /// <summary>
        /// Looked up anew at each use, so it does not matter when the handler is added to the
        /// Ground node.
        /// </summary>
        public Widgets.ObjectAudioHandler Audio => Client.Ground.GetComponent<Widgets.ObjectAudioHandler>()!;
        public Node Banner => Hud.Node.Find("WelcomeMessage")!;
        public string Camera => Venue.Client.Player.CameraStateDriver.instance!.state;

        public void Dispose() => Client.Dispose();
    }

    [Fact]
    public void The_welcome_is_typed_under_the_overhead_view_and_the_scene_sound_loops_until_muted()
    {
        using var w = new World(_server);
        w.Scene.loadSceneEx("t-welcome");
        Assert.True(w.Client.StepUntil(() => w.Banner.ActiveSelf, 20));
        var text = w.Banner.Find("Text")!.GetComponent<Venue.Engine.UI.Label>()!;
        // Collects the visible text once per change, which turns many frames into the sequence of
        // typing steps.
        var seen = new List<string>();
        int wholeFor = 0;
        // Runs for as long as the banner is shown, so the overhead camera is checked on each of
        // those frames and not just at the start.
        while (w.Banner.ActiveSelf)
        {
            var shown = Venue.Client.Tests.Player.TextHelperTests.Shown(text);
            if (seen.Count == 0 || seen[^1] != shown) seen.Add(shown);
            // Counts the frames in which the complete message can be read, as distinct from those
            // in which it is still being typed.
            if (shown == "Hello there") wholeFor++;
            Assert.Equal("OverHeadCamera", w.Camera);
            w.Client.Runtime.Step(1);
        }
        // One more character at each step, from the first to the whole message, which then stands to be read.
        Assert.Equal(Enumerable.Range(1, "Hello there".Length).Select(n => "Hello there"[..n]), seen.Where(t => t.Length > 0));
        // At 60 frames a second the reading time becomes a number of frames; two are allowed for
        // the edges of the count.
        Assert.True(wholeFor >= SceneManagement.WelcomeReadSeconds * 60 - 2, $"the whole welcome stood {wholeFor} frames");
        // As soon as the banner closes, the camera must be back with the player and the label
        // emptied for the next welcome.
        Assert.Equal("PlayerFollow", w.Camera);
        Assert.Equal("", text.Text);
        Assert.True(w.Client.StepUntil(() => w.Scene.builtScenes == 1, 20));

        var ambient = w.Audio.SceneAudioSource!;
        // The scene and the audio handler must share one source, or muting through the HUD would
        // silence a different one from what the scene plays.
        Assert.Same(ambient, w.Scene.ambientAudioSource);
        Assert.NotNull(ambient.Clip);
        Assert.True(ambient.IsPlaying && ambient.Loop);
        Assert.True(w.Hud.AudioMuteButton!.Node.ActiveSelf);
        // The button toggles: the first click stops the sound and the second starts it again.
        w.Hud.AudioMuteButton.OnClick.Invoke();
        Assert.False(ambient.IsPlaying);
        w.Hud.AudioMuteButton.OnClick.Invoke();
        Assert.True(ambient.IsPlaying);
    }

    [Fact]
    public void A_sound_that_does_not_arrive_leaves_the_mute_hidden_and_no_camera_point_means_no_welcome()
    {
        using var w = new World(_server);
        w.Scene.loadSceneEx("t-silent");
        // Stops at whichever comes first. A banner that should not appear then fails on the next
        // line, instead of slipping by unseen before the build ends.
        Assert.True(w.Client.StepUntil(() => w.Scene.builtScenes == 1 || w.Banner.ActiveSelf, 20));
        Assert.False(w.Banner.ActiveSelf);
        Assert.Equal("PlayerFollow", w.Camera);
        // The source is created even when its sound does not arrive; the missing clip is what
        // keeps the mute button hidden.
        Assert.Null(w.Audio.SceneAudioSource!.Clip);
        Assert.False(w.Hud.AudioMuteButton!.Node.ActiveSelf);
    }
}
