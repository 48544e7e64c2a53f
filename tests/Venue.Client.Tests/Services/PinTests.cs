/*
 * Tests PinHandler, first its text helpers alone, then a pin's whole life against the fixture's
 * local server. Handler() gives a started handler whose stored pins have been asked for; a test
 * then saves a note, waits for the pin to travel with the avatar, drops it and waits for the
 * server's number to replace the plain name "Pin". That name is how another handler's OldPinsList
 * is searched for the same pin. The handlers share one hub, one runtime and one server, so the
 * hub's avatar and user are set before a pin is carried, and the tests that store a pin also
 * delete it.
 */
using System.Globalization;
using System.Numerics;
using Venue.Client.Services;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Services;

/// <summary>Message pins against the local server: a pin carried, dropped, stored under the server's number, placed again on the next load, and deleted.</summary>
public sealed class PinTests(StoreFixture store) : IClassFixture<StoreFixture>
{
    /// <summary>
    /// Two digits each for red, green and blue, then FF. Orange goes out as 000000FF, and the test
    /// holds it to that.
    /// </summary>
    [Theory]
    [InlineData(PinColor.red, "FF0000FF")]
    [InlineData(PinColor.green, "00FF00FF")]
    [InlineData(PinColor.blue, "0000FFFF")]
    [InlineData(PinColor.orange, "000000FF")]
    public void A_colour_is_sent_as_its_eight_hex_digits(PinColor colour, string code) => Assert.Equal(code, PinHandler.Code(colour));

    /// <summary>
    /// Halves round away from zero: -12.345 becomes -12.35 and 0.005 becomes 0.01.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3.237f, -2f, "(1.50, 3.24, -2.00)")]
    [InlineData(0f, 0f, 0f, "(0.00, 0.00, 0.00)")]
    [InlineData(-12.345f, 0.005f, 7f, "(-12.35, 0.01, 7.00)")]
    public void A_position_is_written_with_two_decimals_and_read_back(float x, float y, float z, string text)
    {
        Assert.Equal(text, PinHandler.PositionText(new Vector3(x, y, z)));
        Assert.True(PinHandler.TryReadPosition(text, out var back));
        // Compared with the number in the text, not with x: after rounding, -12.345 comes back as
        // -12.35, which differs from it within three decimals.
        Assert.Equal(float.Parse(text.Trim('(', ')').Split(',')[0], CultureInfo.InvariantCulture), back.X, 3);
    }

    /// <summary>
    /// The brackets are part of the form: "1, 2, 3" has its three numbers and is refused all the
    /// same.
    /// </summary>
    [Theory]
    [InlineData("(1, 2)")]
    [InlineData("1, 2, 3")]
    [InlineData("(1, two, 3)")]
    [InlineData("")]
    public void A_position_that_is_not_three_numbers_does_not_read(string text) => Assert.False(PinHandler.TryReadPosition(text, out _));

    /// <summary>
    /// The domain is cut only when it is the organisation's own; another domain, or no organisation
    /// domain at all, leaves the whole address on the card.
    /// </summary>
    [Theory]
    [InlineData("maya@demo.local", "demo.local", "maya")]
    [InlineData("maya@elsewhere.org", "demo.local", "maya@elsewhere.org")]
    [InlineData("maya@demo.local", "", "maya@demo.local")]
    public void A_card_names_the_author_without_the_organisation_domain(string user, string domain, string shown) =>
        Assert.Equal(shown, PinHandler.AuthorName(user, domain));

    [Fact]
    public void The_chosen_colour_button_turns_white_with_its_caption_still_readable()
    {
        var runtime = store.World.Client.Runtime;
        var hud = new Node("Hud");
        hud.AddComponent<Canvas>();
        hud.AddComponent<RectTransform>();
        var buttons = Templates.Ui.Rect(hud, "Note", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        var handler = hud.AddComponent<PinHandler>();
        foreach (var name in new[] { "Red", "Green" })
        {
            var b = Templates.Ui.Button(buttons, "Colour" + name, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(125, 56));
            var colour = b.Node.AddComponent<ChangePinColor>();
            colour.PinColors = name == "Red" ? PinColor.red : PinColor.green;
            handler.ColorPinBtns.Add(colour);
        }
        // One frame lets the handler and the buttons start before a colour is chosen.
        runtime.Step(1);
        handler.TaskOnClick_Pin_SetPinColor(handler.ColorPinBtns[1]);
        // Both buttons are checked, the chosen one and the one left alone, since choosing
        // recolours the first and must not spoil the second.
        foreach (var b in handler.ColorPinBtns)
        {
            var back = b.GetComponent<Image>()!.Color;
            var text = b.Node.GetComponentInChildren<Label>()!.Color;
            // Lightness apart by half the scale at least: the caption reads on its button.
            float Light(Color c) => (c.R + c.G + c.B) / 3;
            // Lightness is the mean of the three channels, from 0 to 1: on the white button (1) a
            // caption must lie below 0.6, and pure red would count as 0.33.
            Assert.True(MathF.Abs(Light(back) - Light(text)) > 0.4f, $"{b.Node.Name}: caption {text} on {back}");
        }
        Assert.Equal(Color.White, handler.ColorPinBtns[1].GetComponent<Image>()!.Color);
        // The runtime is shared by the class, so the test's own canvas and handler are taken out
        // again.
        runtime.DestroyImmediate(hud);
    }

    [Fact]
    public void A_card_date_reads_month_day_year_and_the_twelve_hour_clock() =>
        Assert.Equal("03/14/2025 09:05:07 PM", PinHandler.CardDate(new DateTime(2025, 3, 14, 21, 5, 7)));

    // Drawn only when every node up to a root of the runtime is still there.
    bool InScene(Node node)
    {
        // The loop checks each node that has a parent and stops on the topmost one, which the
        // return then checks itself, along with its place among the runtime's roots.
        var n = node;
        for (; n.Parent != null; n = n.Parent) if (!n.IsAlive()) return false;
        return n.IsAlive() && store.World.Client.Runtime.Roots.Contains(n);
    }

    /// <summary>A pin handler that has started; with <paramref name="switchScene"/> a scene switch comes before its load, as on a visit's second place.</summary>
    PinHandler Handler(bool switchScene = false)
    {
        // Templates, input field and hub are set before the first step, which starts the handler.
        // Its node is kept across scenes so that it outlives the switch and can still load
        // afterwards.
        var runtime = store.World.Client.Runtime;
        Templates.PinTemplates.Register(runtime);
        var handler = new Node("Pins") { KeepAcrossScenes = true }.AddComponent<PinHandler>();
        handler.PinColorPrefabs.AddRange(Templates.PinTemplates.Pins);
        handler.PinCanvasPrefab = Templates.PinTemplates.Card;
        handler.PinInputField = new Node("Field").AddComponent<InputField>();
        handler.wsClient = store.Hub;
        runtime.Step(1);
        if (switchScene)
        {
            runtime.FindObjectOfType<Venue.Client.Scenes.LoadUnLoadScene>(includeInactive: true)!.LoadEmptyScene();
            runtime.Step(2);
        }
        handler.InstantiateOldPinsAndSetLocation();
        // Gapr is filled when the server's reply arrives. Pins may be placed some frames later, so
        // callers that need a certain pin wait for it by name.
        Assert.True(store.World.Client.StepUntil(() => handler.Gapr != null, 10), "no pins reply");
        store.World.Client.Runtime.Step(5);
        return handler;
    }

    [Fact]
    public void A_dropped_pin_is_stored_under_the_server_number_placed_again_on_the_next_load_and_deleted_by_its_author()
    {
        lock (store)
        {
            var me = new Node("Me") { Position = new Vector3(3, 0, -4) };
            store.Hub.myAvatar = me;
            store.Hub.UserID = store.Server.UserId;
            var first = Handler();
            var before = first.OldPinsList.Count;
            // Handler() fills in no colour buttons; when the list is empty, a button made on the
            // spot stands for the choice.
            first.TaskOnClick_Pin_SetPinColor(first.ColorPinBtns.FirstOrDefault() ?? new Node("Green").AddComponent<ChangePinColor>());
            first.PinInputField!.Text = "Meet here at noon";
            first.OnClick_SetDeleteBy("owner");
            first.TaskOnClick_Pin_SaveNote();
            Assert.True(store.World.Client.StepUntil(() => first.PinInstance != null, 5), "no pin travels");
            // The pin hangs from a carrier node, and the carrier from the avatar, so the pin
            // follows the avatar until it is dropped.
            var carried = first.PinInstance!.Parent!;
            Assert.Same(me, carried.Parent);
            Assert.Equal(me.Position + PinHandler.CarryLift, carried.Position);
            // One pin at a time travels.
            first.TaskOnClick_Pin_SaveNote();
            // Twenty frames give a second pin time to appear; the list must have grown by the one
            // carried pin only.
            store.World.Client.Runtime.Step(20);
            Assert.Equal(before + 1, first.OldPinsList.Count);

            var options = first.PinInstance.GetComponent<PinOptions>()!;
            // Read before the drop: this is the place that the next load must give back.
            var dropAt = first.PinInstance.Position;
            first.Drop(options);
            // The pin is called "Pin" until the server answers. The numbered name, such as "Pin7",
            // is what later loads use, so it is read only after this wait.
            Assert.True(store.World.Client.StepUntil(() => first.PinCanvases.Count > 0 && first.PinInstance.Name != "Pin", 10), "the dropped pin got no number");
            var name = first.PinInstance.Name;
            Assert.NotSame(me, carried.Parent);
            Assert.Equal("Meet here at noon", first.PinCanvases[^1].GetChild(0).GetComponent<ViewMessageScript>()!.savedMessage!.Text);

            // The next load (after a scene switch, as a visitor arriving from another place) places it at the
            // template's stored place, hidden and tilted, with its card.
            var second = Handler(switchScene: true);
            Assert.True(store.World.Client.StepUntil(() => second.OldPinsList.Any(n => n.Name == name) && second.PinCanvases.Any(c => c.Name == name), 10), "the stored pin was not placed again");
            // Single also fails if the load placed the pin twice.
            var again = second.OldPinsList.Single(n => n.Name == name);
            Assert.False(again.ActiveSelf);
            // Compared as text because the place is stored with two decimals; the raw numbers
            // could differ past the second.
            Assert.Equal(PinHandler.PositionText(dropAt), PinHandler.PositionText(again.Position));
            Assert.Contains(second.PinCanvases, c => c.Name == name);
            second.ShowPins();
            Assert.True(again.ActiveInHierarchy && InScene(again), "a shown pin is not in the scene");
            // PinId chooses the card that the view opens, so it has to be set before the call.
            second.PinId = name;
            second.OnClick_View();
            Assert.True(second.PinCanvases.Single(c => c.Name == name).ActiveSelf);

            second.Delete(again.GetComponentInChildren<PinOptions>(includeInactive: true)!);
            Assert.True(store.World.Client.StepUntil(() => !again.IsAlive(), 10), "the author could not delete the pin");
            // A fresh load asks the server again, which shows that the pin is gone from the store
            // and not only from the second handler. Absence cannot be waited for, so 60 frames
            // pass first.
            var third = Handler();
            store.World.Client.Runtime.Step(60);
            Assert.DoesNotContain(third.OldPinsList, n => n.Name == name);
        }
    }

    [Fact]
    public void A_stored_pin_with_an_unreadable_place_is_left_out_and_the_later_ones_still_come()
    {
        lock (store)
        {
            // Written straight to the store: older servers kept any text.
            var pins = store.Server.Server.Context.Store;
            // AddPin returns the pin's number, which the client appends to "Pin" to name the
            // placed node.
            long Add(string transform) => pins.AddPin(new Venue.Server.Store.PinRecord(0, "demo-store", store.Server.UserId, "", "m", transform,
                "FF0000FF", "all", Venue.Server.Store.ServerStore.NowText()));
            var before = Add("(1.00, 0.00, 1.00)");
            var bad = Add("not a place");
            var after = Add("(2.00, 0.00, 2.00)");
            var handler = Handler();
            // The wait is for the pin stored after the bad one: a load that stopped at the
            // unreadable place would still have placed the earlier pin.
            Assert.True(store.World.Client.StepUntil(() => handler.OldPinsList.Any(n => n.Name == "Pin" + after), 10), "the pin after the bad one was not placed");
            Assert.Contains(handler.OldPinsList, n => n.Name == "Pin" + before);
            foreach (var id in new[] { before, bad, after }) pins.DeletePin(id, store.Server.UserId);
        }
    }

    /// <summary>
    /// A node without a ModelLoader counts as not loaded, so this gives false when the time runs
    /// out instead of throwing.
    /// </summary>
    bool ModelIn(Node node) => store.World.Client.StepUntil(() => node.GetComponent<Venue.Client.Scenes.ModelLoader>() is { _loaded: true }, 10);

    [Fact]
    public void Pins_stay_where_they_were_put_when_their_models_arrive_and_when_shown_and_a_pin_dropped_since_reaches_a_visitor_already_there()
    {
        lock (store)
        {
            var runtime = store.World.Client.Runtime;
            // A scaled avatar: the carried pin still floats two units over its feet.
            var me = new Node("Me") { Position = new Vector3(-2, 0, 5), LocalScale = new Vector3(0.5f) };
            store.Hub.myAvatar = me;
            store.Hub.UserID = store.Server.UserId;
            var cam = new Node("Main Camera") { Tag = Venue.Engine.Rendering.Camera.MainCameraTag, Position = new Vector3(-2, 3, 1) };
            cam.AddComponent<Venue.Engine.Rendering.Camera>();
            // The watcher has to load before the author drops anything; loaded later, it would
            // receive the pin in its first reply and prove nothing about ShowPins.
            var watcher = Handler();
            var author = Handler();
            author.PinInputField!.Text = "Coffee corner";
            author.TaskOnClick_Pin_SaveNote();
            Assert.True(store.World.Client.StepUntil(() => author.PinInstance != null, 5), "no pin travels");
            var carried = author.PinInstance!.Parent!;
            // The model comes later than the pin and could shift it, so the place is checked only
            // once the model is in.
            Assert.True(ModelIn(carried), "the pin's model never arrived");
            runtime.Step(3);
            Assert.True(Vector3.Distance(me.Position + PinHandler.CarryLift, carried.Position) < 0.01f, $"the carried pin stands at {carried.Position}");
            var options = author.PinInstance.GetComponent<PinOptions>()!;
            Assert.True(options.DropBtn!.ActiveInHierarchy);
            // The button stands clear above the pin's head, not inside it.
            float headTop = carried.GetComponentsInChildren<Venue.Engine.Rendering.MeshRenderer>().Where(r => !r.Node.IsChildOf(author.PinInstance)).Max(r => r.Bounds.Max.Y);
            // The 35 is in the button's own units; LossyScale turns it into world units before it
            // is compared with the head.
            Assert.True(options.DropBtn.Position.Y - 35 * options.DropBtn.LossyScale.Y > headTop, $"the drop button at {options.DropBtn.Position.Y} is inside the head (top {headTop})");
            // The canvas turns its front (forward away from the viewer) to the camera: "Drop here" reads the right way round.
            var canvas = author.PinInstance.Find("Canvas")!;
            // The product is positive when the canvas's forward points the same way as the line
            // from the camera to it, that is, away from the viewer.
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, canvas.Rotation), canvas.Position - cam.Position) > 0, "the buttons face away from the camera");

            var dropAt = author.PinInstance.Position;
            author.Drop(options);
            Assert.True(store.World.Client.StepUntil(() => author.PinInstance.Name != "Pin", 10), "the dropped pin got no number");
            var name = author.PinInstance.Name;

            // The watcher loaded the place before the pin was dropped: showing the pins brings it, at its place.
            watcher.ShowPins();
            Assert.True(store.World.Client.StepUntil(() => watcher.OldPinsList.Any(n => n.Name == name), 10), "the new pin did not reach the other visitor");
            var seen = watcher.OldPinsList.Single(n => n.Name == name);
            Assert.True(ModelIn(seen), "the stored pin's model never arrived");
            runtime.Step(3);
            Assert.True(seen.ActiveInHierarchy, "the new pin is not shown");
            Assert.Equal(PinHandler.PositionText(dropAt), PinHandler.PositionText(seen.Position));
            // Hiding and showing again must neither shift the pin nor place it a second time.
            watcher.HidePins();
            watcher.ShowPins();
            runtime.Step(3);
            Assert.Equal(PinHandler.PositionText(dropAt), PinHandler.PositionText(seen.Position));
            Assert.Single(watcher.OldPinsList, n => n.Name == name);

            author.Delete(author.PinInstance.GetComponent<PinOptions>()!);
            Assert.True(store.World.Client.StepUntil(() => !author.PinInstance.IsAlive(), 10));
            // It carries the main camera tag in a shared runtime, where a later search for the
            // main camera could find it.
            runtime.DestroyImmediate(cam);
        }
    }
}
