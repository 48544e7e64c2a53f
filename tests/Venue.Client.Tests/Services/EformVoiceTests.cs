/*
 * Checks how form kiosks take voice input, by opening their panels in a client world and reading
 * the rows back. Make parses the demo-hall scene and builds a Hall, which each test disposes when
 * it is done. Some tests pass recognised fields straight to EformVoiceFilling.Fill, others raise
 * the hub's recording callbacks or press the microphone, and then step the client until the panel
 * reacts. Row, Text, Chosen and On turn the rows' controls into plain strings for comparing. The
 * editor-mode flag is static, so the test that sets it must also put it back.
 */
using System.Numerics;
using Venue.Client.Conversation;
using Venue.Client.Editor;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Services;
using Venue.Client.Session;
using Venue.Client.Tests.Scenes;
using Venue.Engine.Audio;
using Venue.Engine.Input;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;
using Venue.Server.Api;

namespace Venue.Client.Tests.Services;

/// <summary>The hall's form kiosks: filling their panels by voice, the recording routes, the kiosk's tooltip and editor gate.</summary>
public sealed class EformVoiceTests(SceneServerFixture server) : IClassFixture<SceneServerFixture>
{
    /// <summary>
    /// Owns the client world and disposes only that; the other fields are references into it.
    /// Kiosks are looked up by object id, not by node name, and an unknown id throws.
    /// </summary>
    sealed class Hall : IDisposable
    {
        public required SceneWorld World;
        public required WSClient Hub;
        public required EformsHandler Forms;
        public required sceneResponse Scene;
        public required Dictionary<string, Node> Kiosks;
        public Node Kiosk(string objectId) => Kiosks[objectId];
        public void Dispose() => World.Dispose();
    }

    /// <summary>The hall's three kiosks with their hidden panels, a session hub and the hall's permissions; no scene build.</summary>
    Hall Make(bool genAI = true)
    {
        var world = new SceneWorld(server);
        var hub = world.Client.Ground.AddComponent<WSClient>();
        var scene = Json.FromJson<sceneResponse>(server.Server.Context.Scenes.Find("demo-hall")!.TextFor(server.BaseUrl + "/"));
        // The permission is changed on this test's own parsed copy, before the world and the
        // permissions controller receive that same object, so both see one answer.
        scene.permissions.settings.genAI.allowed = genAI;
        world.Scene.sceneResponse = scene;
        new Node("Services").AddComponent<PermissionsController>().sceneResponse = scene;
        // The hub, scene and permissions are in place before this step, and the handler's static
        // Instance is read only after it.
        world.Client.Runtime.Step(1);
        var forms = EformsHandler.Instance!;
        var kiosks = new Dictionary<string, Node>();
        // Each eform object goes through all three setters whatever its kind, so this loop need
        // not know which forms are simple, calculated or tabbed.
        foreach (var o in scene.objects.Where(o => o.type == "eform"))
        {
            var kiosk = new Node(o.name!) { Position = o.position.ToVector() };
            forms.SetEditableEform(kiosk, scene, o, o.eform!);
            forms.SetEditableEformCalculated(kiosk, scene, o, o.eform!);
            forms.SetEditableEformComplex(kiosk, scene, o, o.eform!);
            kiosk.AddComponent<EditabaleEform>().so = o;
            kiosks[o._id!] = kiosk;
        }
        return new Hall { World = world, Hub = hub, Forms = forms, Scene = scene, Kiosks = kiosks };
    }

    static Node Row(Node content, string name) => content.Find(name)!;
    /// <summary>
    /// A row's control is its second child, so the helpers depend on that child order; a row
    /// without an input field there throws.
    /// </summary>
    static string Text(Node content, string row) => Row(content, row).GetChild(1).GetComponent<InputField>()!.Text;
    /// <summary>
    /// Gives an empty string when the control is not a dropdown, so a wrong row shows up as a
    /// failed comparison and not as an exception.
    /// </summary>
    static string Chosen(Node content, string row) => Row(content, row).GetChild(1).GetComponent<Dropdown>() is { } d ? d.Options[d.Value].Text : "";
    /// <summary>
    /// Inactive toggles are included so that rows on hidden tabs can be read. All names that are on
    /// are joined, so a pair left both on would read "Yes,No" and fail a check for "Yes".
    /// </summary>
    static string On(Node content, string row) => string.Join(",", Row(content, row).GetComponentsInChildren<Toggle>(includeInactive: true).Where(t => t.IsOn).Select(t => t.Node.Name));
    static RecognizedField Heard(string field, string value) => new() { fieldName = field, value = value };

    [Fact]
    public void Recognised_values_fill_text_dropdown_and_toggle_rows_and_leave_the_others()
    {
        using var h = Make();
        var panel = h.Kiosk("o-form-account").GetComponent<EditabaleEform>()!.Open()!;
        var rows = panel.contentPanel!;
        // This row is not among the heard fields below, so its text must survive the fill.
        Row(rows, "E-mail").GetChild(1).GetComponent<InputField>()!.Text = "typed@example.com";
        int filled = EformVoiceFilling.Fill(rows,
        [
            Heard("Full name", "Mary Jones"), Heard("Account type", "Junior"), Heard("Paperless statements", "yes"),
            Heard("Phone", "0551234567"), Heard("No such row", "x"),
        ]);
        // Five fields were heard but "No such row" matches nothing and is not counted, which
        // leaves four.
        Assert.Equal(4, filled);
        Assert.Equal(("Mary Jones", "0551234567", "typed@example.com"), (Text(rows, "Full name"), Text(rows, "Phone"), Text(rows, "E-mail")));
        // A dropdown takes the first option starting with the value; toggles match in any letter case.
        Assert.Equal("Junior saver", Chosen(rows, "Account type"));
        Assert.Equal("Yes", On(rows, "Paperless statements"));
        EformVoiceFilling.Fill(rows, [Heard("Account type", "Platinum"), Heard("Paperless statements", "NO")]);
        // "Platinum" starts no option, so the dropdown falls back to its prompt and does not keep
        // the earlier "Junior saver".
        Assert.Equal(EformInternalComponents.SelectOption, Chosen(rows, "Account type"));
        Assert.Equal("No", On(rows, "Paperless statements"));
    }

    [Fact]
    public void A_calculated_form_s_value_list_is_chosen_by_its_caption()
    {
        using var h = Make();
        var panel = h.Kiosk("o-form-loan").GetComponent<EditabaleEform>()!.Open()!;
        // The two value lists arrive after the panel opens. Children 3 and 4 may be read only once
        // the count reaches five.
        Assert.True(h.World.Client.StepUntil(() => panel.contentPanel!.ChildCount == 5), "the value lists came");
        var list = panel.contentPanel!.GetChild(3);
        Assert.Equal(["loanTypes", "branches"], new[] { list.Name, panel.contentPanel.GetChild(4).Name });
        // The rows are named loanTypes and branches, yet the heard names are the captions "Loan
        // type" and "Branch"; a count of three shows that captions match as well as the plain
        // "Months" row.
        Assert.Equal(3, EformVoiceFilling.Fill(panel.contentPanel, [Heard("Loan type", "Car loan"), Heard("Months", "36"), Heard("Branch", "Marina branch")]));
        // ValueOf returns the option's value and not its caption, so choosing "Car loan" reads
        // back as "car".
        Assert.Equal("car", EformInternalComponents.ValueOf(list, editable: true));
        Assert.Equal("marina", EformInternalComponents.ValueOf(panel.contentPanel.GetChild(4), editable: true));
        Assert.Equal("36", Text(panel.contentPanel, "Months"));
    }

    [Fact]
    public void A_tabbed_form_is_filled_on_its_hidden_tabs_without_changing_the_current_one()
    {
        using var h = Make();
        var form = h.Forms.OpenNode("ef-loan_Editable")!.GetComponent<ComplexEformsInternalComponents>()!;
        h.World.Client.Runtime.Step(1);
        Assert.Equal("About you", form.headerText!.Text);
        // These rows belong to tabs other than the one showing. The header is compared before and
        // after, because filling must not turn the page.
        EformVoiceFilling.Fill(form.contentPanel!, [Heard("Term in months", "120"), Heard("Existing customer", "No"), Heard("Employment", "Part")]);
        Assert.Equal("About you", form.headerText.Text);
        Assert.False(Row(form.contentPanel!, "Term in months").ActiveSelf);
        Assert.Equal("120", Text(form.contentPanel!, "Term in months"));
        Assert.Equal("No", On(form.contentPanel!, "Existing customer"));
        // The heard "Part" is enough to pick "Part time", by the same match on the start of an
        // option.
        Assert.Equal("Part time", Chosen(form.contentPanel!, "Employment"));
    }

    [Fact]
    public void Each_tag_reaches_the_waiting_panel_of_its_kind_and_a_refusal_or_failed_upload_brings_the_microphone_back()
    {
        using var h = Make();
        var simple = h.Kiosk("o-form-account").GetComponent<EditabaleEform>()!.Open()!;
        var tabbed = h.Forms.OpenNode("ef-loan_Editable")!.GetComponent<ComplexEformsInternalComponents>()!;
        h.World.Client.Runtime.Step(1);
        Assert.True(simple.micButton!.Node.ActiveSelf && tabbed.micButton!.Node.ActiveSelf);
        // Both wait on a recording, as after the second press.
        foreach (var (mic, loader) in new[] { (simple.micButton, simple.loaderIcon!), (tabbed.micButton, tabbed.loaderIcon!) })
        {
            // The waiting look is set by hand, without recording anything, so the checks below can
            // tell which of the two panels a callback restores.
            mic.Node.SetActive(false);
            loader.SetActive(true);
        }
        // The message is a context tag, a bar and a 64-character file hash. No recording was
        // uploaded under this hash, so the server's refusal is what ends the wait.
        h.Hub.AudioRecordingComplete(RecordingContext.CEF + "|" + new string('b', 64));
        Assert.True(h.World.Client.StepUntil(() => !tabbed.loaderIcon!.ActiveSelf, 15), "the tabbed panel got no answer");
        Assert.True(tabbed.micButton.Node.ActiveSelf);
        Assert.Equal("No such recording.", tabbed.status!.Text);
        // The simple panel carries the other tag and must still be waiting after the tabbed one
        // was answered.
        Assert.True(simple.loaderIcon!.ActiveSelf);

        // A failed upload carries only the tag and asks the server nothing, so its effect is
        // checked at once, without stepping.
        h.Hub.AudioRecordingFailed(RecordingContext.EF);
        Assert.True(simple.micButton.Node.ActiveSelf);
        Assert.False(simple.loaderIcon.ActiveSelf);
        Assert.Equal(EformVoiceFilling.NotSent, simple.status!.Text);
    }

    [Fact]
    public void A_press_without_a_microphone_says_so_and_a_place_without_generative_services_has_no_microphone()
    {
        // The handler is reached through a static Instance, so the first world is disposed before
        // the second is made.
        using (var h = Make())
        {
            var panel = h.Kiosk("o-form-account").GetComponent<EditabaleEform>()!.Open()!;
            h.World.Client.Runtime.Step(1);
            // Nothing in this test writes none.wav, so the source has no sound to give and the
            // press must leave the panel unrecorded with its button showing.
            Microphone.Of(h.World.Client.Runtime).Source = new WavFileMicrophone(Path.Combine(h.World.Client.DataDir, "none.wav"));
            panel.StartRecording();
            Assert.False(panel.isVoiceClicked);
            Assert.Equal(Audio.NoMicrophone, panel.status!.Text);
            Assert.True(panel.micButton!.Node.ActiveSelf);
        }
        using (var h = Make(genAI: false))
        {
            Assert.False(h.Kiosk("o-form-account").GetComponent<EditabaleEform>()!.Open()!.micButton!.Node.ActiveSelf);
            Assert.False(h.Forms.OpenNode("ef-loan_Editable")!.GetComponent<ComplexEformsInternalComponents>()!.micButton!.Node.ActiveSelf);
        }
    }

    [Fact]
    public void The_kiosk_names_itself_only_near_and_opens_nothing_in_editor_mode()
    {
        using var h = Make();
        Templates.ObjectPointerAssets.AssignTo(h.World.Scene);
        var node = h.Kiosk("o-form-account");
        var kiosk = node.GetComponent<EditabaleEform>()!;
        // The avatar stands six units away for the first hover and four for the second, so the
        // range for showing the name must lie between the two.
        var me = h.Hub.myAvatar = new Node("Me") { Position = node.Position + new Vector3(0, 0, -6) };
        h.World.Client.Runtime.Step(1);
        kiosk.OnPointerEnter(new PointerEventData());
        Assert.False(h.World.Scene.CheckIfObjectToolTipBoxPrefabInstantiated.IsAlive());
        me.Position = node.Position + new Vector3(0, 0, -4);
        h.World.Client.Runtime.Step(1);
        kiosk.OnPointerEnter(new PointerEventData());
        var tip = h.World.Scene.CheckIfObjectToolTipBoxPrefabInstantiated!;
        Assert.Equal(("Account opening kiosk", true), (tip.GetComponentInChildren<Label>()!.Text, tip.ActiveSelf));
        kiosk.OnPointerExit(new PointerEventData());
        Assert.False(tip.ActiveSelf);

        // Looks for an active child, because a form that exists but is hidden does not count as
        // opened.
        bool Opened() => h.Forms.eForm!.Children.Any(c => c.Name == "ef-account_Editable" && c.ActiveSelf);
        try
        {
            EditorModeController.editorModeOpen = true;
            kiosk.OnPointerDown(new PointerEventData());
            Assert.False(Opened());
        }
        finally
        {
            // The flag is static and would outlast this test. It is cleared even when the
            // assertion fails, and the press below needs it off to open the form.
            EditorModeController.editorModeOpen = false;
        }
        kiosk.OnPointerDown(new PointerEventData());
        Assert.True(Opened());
    }

    /// <summary>The whole road, where this machine has the speech programs: microphone, upload, the hub's route, the server's hearing, the rows.</summary>
    [SkippableFact]
    public async Task Speaking_into_the_kiosk_form_fills_the_fields_named()
    {
        Skip.IfNot(SpeechTools.CanTranscribe && SpeechTools.CanSpeak, "the speech programs (pocketsphinx, espeak-ng) are not installed");
        using var h = Make();
        var spoken = Path.Combine(h.World.Client.DataDir, "said.wav");
        // The phrase has to be written to the file before the microphone is pointed at it.
        Assert.True(await SpeechTools.SpeakAsync("full name mary jones, account type saver, paperless yes", "en-us+f3", 50, spoken, CancellationToken.None));
        Microphone.Of(h.World.Client.Runtime).Source = new WavFileMicrophone(spoken);
        var panel = h.Kiosk("o-form-account").GetComponent<EditabaleEform>()!.Open()!;
        h.World.Client.Runtime.Step(1);
        panel.micButton!.OnClick.Invoke();
        Assert.True(panel.isVoiceClicked);
        Assert.Equal("Listening: say a field's name, then its value. Press Stop when done.", panel.status!.Text);
        // At sixty steps a second this is five seconds of listening between the press that starts
        // and the press that stops.
        h.World.Client.Runtime.Step(300);
        panel.micButton.OnClick.Invoke();
        Assert.True(panel.loaderIcon!.ActiveSelf);
        Assert.False(panel.micButton.Node.ActiveSelf);
        // The button comes back on failure as well as success, so the status is checked next. The
        // message is built after the wait and therefore shows the final status.
        Assert.True(h.World.Client.StepUntil(() => panel.micButton.Node.ActiveSelf, 60), "no answer: " + panel.status.Text);
        Assert.Equal("Filled by voice. Please check the values before you submit.", panel.status.Text);
        var rows = panel.contentPanel!;
        Assert.Equal(("Mary Jones", "Saver", "Yes"), (Text(rows, "Full name"), Chosen(rows, "Account type"), On(rows, "Paperless statements")));
    }
}
