/*
 * Exercises the feedback kiosk and the happiness meter against a local server, from a button press
 * to the stored record or the agent's inbox. In FeedbackTests, Kiosk builds a world, a kiosk and
 * its canvas, and the tests press buttons through FeedbackOnClick, submit, and step the client
 * until a notice or a record appears. HappinessMeterTests loads the meter's template from its
 * package, lets the handler build it under a node, and follows one mood press to the agent and
 * back through skip. Servers are shared by the tests of a class, so records are counted against a
 * starting value and agent messages are filtered by user.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Scenes;
using Venue.Client.Services;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Engine.Assets;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Server.Api;
using Venue.Server.Content;

namespace Venue.Client.Tests.Services;

/// <summary>The feedback kiosk against the local server: typed and spoken messages, refusals, the voice button's press.</summary>
public sealed class FeedbackTests(SceneServerFixture server) : IClassFixture<SceneServerFixture>
{
    (SceneWorld World, FeedbackAndComplain Kiosk, ComplaintAndFeedbackCanvas Canvas) Kiosk()
    {
        var world = new SceneWorld(server);
        // The templates must be registered before Instantiate can find the kiosk. The caller
        // disposes the returned world.
        Templates.FeedbackKiosk.Register(world.Client.Runtime);
        var node = world.Client.Runtime.Templates.Instantiate(Templates.FeedbackKiosk.Kiosk)!;
        var kiosk = node.GetComponent<FeedbackAndComplain>()!;
        // The kiosk is given its scene object by hand before the first step; this id is what the
        // stored record later carries as objectID.
        kiosk.s = new sceneObject { _id = "o-test-kiosk", name = "Kiosk", type = FeedbackAndComplain.SpawnType };
        var canvas = Templates.FeedbackKiosk.BuildCanvas(world.Client.Ground);
        world.Client.Runtime.Step(1);
        return (world, kiosk, canvas);
    }

    /// <summary>
    /// Calls the button's handler directly, with no pointer position or hit test, so it also works
    /// wherever the button stands.
    /// </summary>
    static void Press(FeedbackAndComplain kiosk, Node button) => button.GetComponent<FeedbackOnClick>()!.OnPointerDown(new PointerEventData());

    [Theory]
    [InlineData("")]
    [InlineData("The queue at the checkout was short, the staff were kind and the card reader at the second till took three tries before it read my card.")]
    public void The_hint_and_the_typed_text_stay_inside_the_text_box(string typed)
    {
        var (world, kiosk, canvas) = Kiosk();
        using (world)
        {
            Press(kiosk, kiosk.textButton!);
            var field = canvas.inputField!;
            field.Text = typed;
            world.Client.Runtime.Step(2);
            var box = field.RectTransform.Rect;
            // With nothing typed the placeholder is the visible label, otherwise the text
            // component is, so one check covers both the hint and the message.
            var shown = typed.Length == 0 ? (Venue.Engine.UI.Label)field.Placeholder! : field.TextComponent!;
            Assert.True(shown.Node.ActiveInHierarchy);
            var layout = shown.Layout;
            // Size alone is not enough: a label could fit the box by cutting its text or splitting
            // words, so both are ruled out first.
            Assert.False(layout.Truncated || layout.WordsBroken, $"'{shown.Text}' is cut");
            Assert.True(layout.Width <= box.Width && layout.Height <= box.Height,
                $"'{shown.Text}' takes {layout.Width} x {layout.Height} in a box of {box.Width} x {box.Height}");
        }
    }

    [Fact]
    public void A_text_taller_than_the_box_slides_up_inside_it_keeping_the_typed_line_in_view()
    {
        var (world, kiosk, canvas) = Kiosk();
        using (world)
        {
            Press(kiosk, kiosk.textButton!);
            var field = canvas.inputField!;
            // The text below goes through the input state and not through the field's Text, so the
            // field must be active to receive it.
            field.ActivateInputField();
            world.Client.Runtime.Step(1);
            InputState.Current.ReportText(string.Concat(Enumerable.Repeat("The queue at the checkout was long today, but the staff were kind and quick. ", 4)));
            world.Client.Runtime.Step(2);
            var label = field.TextComponent!;
            var layout = label.Layout;
            var box = label.RectTransform.Rect;
            // Guards the test itself: if four sentences fitted the box, nothing would need to
            // slide and the checks below would prove nothing.
            Assert.True(layout.Height > box.Height, "the text fits its box");
            // What shows at the box's top is a later line; at its bottom, the line being typed.
            float Line(float y) => layout.Caret(label.CharacterIndexAt(new Vector2(box.X + 4, y))).Top;
            // Heights in the box grow upwards, so YMax is its top edge, while a line's Top is zero
            // for the first line and grows downwards. A value above zero means the first line has
            // slid out.
            Assert.True(Line(box.YMax - 4) > 0, "the first line still stands at the top: the typed lines run out below the box");
            Assert.Equal(layout.Caret(field.CaretPosition).Top, Line(box.Y + 4));
            // The lines slid under the top edge are not drawn over the panel.
            Assert.NotNull(label.Node.GetComponentInParent<Venue.Engine.UI.Mask>());
        }
    }

    [Theory]
    [InlineData("The queue at the checkout was short.", 200, FeedbackOperations.Thanks)]
    [InlineData("   ", 201, FeedbackOperations.Empty)]
    public void Typed_feedback_is_kept_or_refused_with_the_servers_reason_and_the_buttons_come_back(string text, int code, string notice)
    {
        var (world, kiosk, canvas) = Kiosk();
        using (world)
        {
            // Other cases may already have stored feedback on the shared server, so only the
            // difference is meaningful.
            int before = server.Server.Records(FeedbackOperations.Kind).Count;
            Press(kiosk, kiosk.textButton!);
            Assert.True(canvas.textPanel!.ActiveSelf && canvas.canvasInteractable!.ActiveSelf);
            Assert.Equal("text", kiosk.msgType);
            canvas.inputField!.Text = text;
            canvas.Submit();
            // Submit closes the panel, shows the busy text and hides the button before any step is
            // run, so a second press cannot reach the visible button meanwhile.
            Assert.False(canvas.textPanel.ActiveSelf);
            Assert.True(kiosk.loadingCircleText!.ActiveSelf);
            Assert.False(kiosk.textButton!.ActiveSelf);

            Assert.True(world.Client.StepUntil(() => canvas.notificationPanel!.ActiveSelf, 10), "no notice");
            Assert.Equal(notice, canvas.notificationText!.Text);
            Assert.True(kiosk.textButton.ActiveSelf && kiosk.voiceButton!.ActiveSelf);
            Assert.False(kiosk.loadingCircleText.ActiveSelf);
            var records = server.Server.Records(FeedbackOperations.Kind);
            // The code is not compared with a response; it only says whether a record is expected.
            // 200 adds one, while 201, the blank message of three spaces, adds none.
            Assert.Equal(before + (code == 200 ? 1 : 0), records.Count);
            if (code == 200)
            {
                var row = JsonNode.Parse(records[^1].Body)!;
                Assert.Equal(("o-test-kiosk", "text", text), ((string)row["objectID"]!, (string)row["type"]!, (string)row["message"]!));
            }
            // The notice goes after its three seconds.
            Assert.True(world.Client.StepUntil(() => !canvas.notificationPanel!.ActiveSelf, 5));
        }
    }

    [Theory]
    [InlineData("demo-store", "demo-store")]
    [InlineData("private-room", "demo-hall")]
    [InlineData("no-such-place", "demo-hall")]
    public void Feedback_is_kept_under_the_place_the_visitor_is_in_when_they_may_be_there(string place, string kept)
    {
        var (world, kiosk, canvas) = Kiosk();
        using (world)
        {
            // A hub is added here because the visitor's current place is read from its sceneID.
            var hub = new Node("Hub").AddComponent<WSClient>();
            world.Client.Runtime.Step(1);
            hub.sceneID = place;
            int before = server.Server.Records(FeedbackOperations.Kind).Count;
            Press(kiosk, kiosk.textButton!);
            canvas.inputField!.Text = "Helpful staff in " + place;
            canvas.Submit();
            // Waits for the server's record and not for the notice, since the place it was kept
            // under is what is checked.
            Assert.True(world.Client.StepUntil(() => server.Server.Records(FeedbackOperations.Kind).Count > before, 10), "nothing kept");
            // An allowed place is kept as it is: demo-store stays demo-store. A private or unknown
            // one does not lose the message, which is kept under demo-hall.
            Assert.Equal(kept, server.Server.Records(FeedbackOperations.Kind)[^1].SceneId);
        }
    }

    [Fact]
    public void A_spoken_message_that_cannot_be_transcribed_says_so_and_brings_the_voice_button_back()
    {
        var (world, kiosk, canvas) = Kiosk();
        using (world)
        {
            var hub = world.Client.Ground.AddComponent<WSClient>();
            world.Client.Runtime.Step(1);
            var voice = kiosk.voiceButton!;
            var press = voice.GetComponent<FeedbackOnClick>()!;
            // First press records and pulses; the second stops, hides the button and shows the busy text.
            press.OnPointerDown(new PointerEventData());
            Assert.True(press.isVoiceClicked);
            Assert.Equal("audio", kiosk.msgType);
            press.OnPointerDown(new PointerEventData());
            Assert.False(voice.ActiveSelf);
            Assert.True(kiosk.loadingCircleVoice!.ActiveSelf);

            // The tag routes the message to feedback, and the part after the bar becomes the
            // kiosk's fileHash at once. Nothing was uploaded under it, so the transcription has to
            // fail.
            hub.AudioRecordingComplete(RecordingContext() + "|" + new string('a', 64));
            Assert.Equal(new string('a', 64), kiosk.fileHash);
            Assert.True(world.Client.StepUntil(() => canvas.notificationPanel!.ActiveSelf, 10), "no notice");
            Assert.Equal(FeedbackAndComplain.TranscriptionFailed, canvas.notificationText!.Text);
            Assert.True(voice.ActiveSelf);
            Assert.False(kiosk.loadingCircleVoice.ActiveSelf);
        }
    }

    /// <summary>
    /// The full name is needed because inside this class the bare name means this method and not
    /// the type.
    /// </summary>
    static string RecordingContext() => Venue.Client.Conversation.RecordingContext.Feedback;

    [Theory]
    [InlineData(0.3, false)]
    [InlineData(1.2, true)]
    public void Only_a_press_held_for_a_second_keeps_the_voice_button_pulsing(double held, bool pulsing)
    {
        var (world, kiosk, _) = Kiosk();
        using (world)
        {
            var voice = kiosk.voiceButton!;
            var press = voice.GetComponent<FeedbackOnClick>()!;
            var rest = voice.LocalScale;
            press.OnPointerDown(new PointerEventData());
            // Sixty steps make a second, so 0.3 gives 18 steps, short of the one-second hold, and
            // 1.2 gives 72, past it.
            for (int i = 0; i < (int)(held * 60); i++) world.Client.Runtime.Step(1);
            press.OnPointerUp(new PointerEventData());
            // The scale is compared some steps after the release, when a short press must have
            // returned to rest and a held one must still be moving.
            world.Client.Runtime.Step(10);
            Assert.Equal(pulsing, voice.LocalScale != rest);
        }
    }
}

/// <summary>The happiness meter from its package: built after the feedback template arrives, one mood a run to the agent.</summary>
public sealed class HappinessMeterTests(LocalServerFixture server) : IClassFixture<LocalServerFixture>
{
    [Fact]
    public async Task The_first_mood_reaches_the_agent_and_opens_the_feedback_group_later_presses_send_nothing()
    {
        var visitor = await server.LinkSignInAsync(0);
        using var w = new ClientWorld(server.Server.BaseUrl + "/");
        var hub = visitor.Hub(w, "Maya");
        hub.myAvatar = new Node("Me");
        // The mood is sent for a signed-in visitor, so the test stops here if the session does not
        // come up.
        Assert.True(w.StepUntil(() => hub.ws?.IsAlive == true, 10), "no session");
        var handler = new Node("HappinessMeterHandler").AddComponent<HappinessMeterHandler>();
        Assert.True(AssetPackage.TryLoad(HappinessMeterPackage.Bytes(), out var package, out var error), error);
        // Loading finishes over later steps. The package is then unloaded with false, which leaves
        // the loaded template usable for the handler below.
        var load = package!.LoadAssetAsync(HappinessMeterHandler.WithFeedback);
        Assert.True(w.StepUntil(() => load.IsDone, 5));
        package.Unload(false);

        var meterObject = new sceneObject { _id = "o-mood", name = "Mood", type = HappinessMeterHandler.SpawnType, template = "1" };
        meterObject.happinessMeter.fontColor = "#FFFFFF";
        meterObject.happinessMeter.backgroundColor = "#1F3A5F";
        // Text is on and audio off, which is why the built kiosk must show its text button and
        // hide its voice button.
        meterObject.happinessMeter.feedback = new Feedback { isFeedback = true, isTextFeedback = true, isAudioFeedback = false };
        var node = new Node("Mood");
        // The meter is requested before the template is handed over, so the handler has to hold
        // the request and build later.
        handler.GetHappinessMeterFromAssetsBundle(1, node, meterObject);
        handler.happinessMeterWithFeedback = load.Template;
        // The first tick sees the template, the next builds: not before six seconds.
        for (int i = 0; i < 5 * 60; i++) w.Runtime.Step(1);
        Assert.Equal(0, node.ChildCount);
        Assert.True(w.StepUntil(() => node.ChildCount == 1, 3), "the meter was not built");
        var meter = node.GetChild(0);
        // Only the first five children are compared, in order, so further children do not matter.
        Assert.Equal(["display", "Happy", "Normal", "Angry", "Happiness Meter & Feedback (2)"], meter.Children.Take(5).Select(c => c.Name));
        var kiosk = meter.GetComponentInChildren<FeedbackAndComplain>()!;
        // The kiosk nested in the meter takes the meter's own object id, so its feedback is filed
        // under the mood object.
        Assert.Equal("o-mood", kiosk.s._id);
        Assert.True(kiosk.textButton!.ActiveSelf);
        Assert.False(kiosk.voiceButton!.ActiveSelf);

        var normal = meter.Find("Normal")!;
        normal.GetComponent<HappinessMeterAPICall>()!.OnPointerDown(new PointerEventData());
        // Half a second of steps lets the movement finish: the chosen mood rises to 1.6, the rest
        // shrink to nothing and the feedback group opens to full size.
        for (int i = 0; i < 30; i++) w.Runtime.Step(1);
        Assert.Equal(1.6f, normal.LocalPosition.Y, 3);
        Assert.All(new[] { "display", "Happy", "Angry" }, n => Assert.Equal(Vector3.Zero, meter.Find(n)!.LocalScale));
        Assert.Equal(HappinessMeterAPICall.SkipScale, meter.Find("Happiness Meter & Feedback (2)/Skip display")!.LocalScale.X, 4);
        Assert.Equal(1f, meter.Find("Happiness Meter & Feedback (2)")!.LocalScale.X, 4);
        Assert.All(kiosk._IconObject, icon => Assert.Equal(new Color(1, 235f / 255f, 4f / 255f, 1), icon.GetComponentInChildren<MeshRenderer>()!.Material!.Color));

        var mood = await server.Server.Agent.WaitForAsync(i => i.Type == "Happiness" && i.UserId == visitor.User, TimeSpan.FromSeconds(20));
        // The Normal button sends a score of 2.
        Assert.Equal(2, (int)JsonNode.Parse(mood.Json)!["happinessScore"]!);
        // Happy is shrunk to nothing by now, but the handler is called directly, so this shows
        // that the press itself is ignored and not merely out of reach.
        meter.Find("Happy")!.GetComponent<HappinessMeterAPICall>()!.OnPointerDown(new PointerEventData());
        for (int i = 0; i < 30; i++) w.Runtime.Step(1);
        Assert.Equal(Vector3.Zero, meter.Find("Happy")!.LocalScale);

        // Skip folds the group and brings the moods back to their rows.
        kiosk.Node.Find("skip")!.GetComponent<FeedbackOnClick>()!.OnPointerDown(new PointerEventData());
        for (int i = 0; i < 30; i++) w.Runtime.Step(1);
        Assert.Equal(0f, meter.Find("Happiness Meter & Feedback (2)")!.LocalScale.X, 4);
        Assert.Equal(0f, normal.LocalPosition.Y, 3);
        Assert.Equal(1f, meter.Find("Happy")!.LocalScale.X, 3);
        // Waits in real time so that a wrongly sent second mood could still arrive; checking at
        // once could pass before it did.
        await Task.Delay(300);
        Assert.Single(server.Server.Agent.Inbox, i => i.Type == "Happiness" && i.UserId == visitor.User);
    }
}
