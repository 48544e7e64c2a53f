/*
 * Checks the kiosks' electronic forms from scene data to submission, for the simple, calculated
 * and tabbed kinds. Make signs a new client in to the shared local server, registers the forms of
 * the Scene text with an EformsHandler and returns them as a Forms that the test disposes. Tests
 * open a panel by its registered name, such as "f1_Editable" or "c1_Calculated", fill its rows,
 * and read back what Collect returns or what the status line says. Submissions go to the address
 * in Configurations.baseURL, which some tests change to make the server unreachable.
 */
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Services;
using Venue.Client.Tests.Core;
using Venue.Client.Widgets;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Services;

public sealed class EformTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public EformTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// Holds one form of each kind along with the odd cases the tests rely on: a field with options
    /// but no type, one with an empty options list, tabs listed out of order, a tab without fields,
    /// and a form of a type that is not registered.
    /// </summary>
    const string Scene = """
        {"eforms":[
          {"_id":"f1","name":"Open an account","description":"d","type":"simple","fields":[
            {"label":"Name","type":"text"},{"label":"Mail","type":"email"},{"label":"Kind","options":[{"value":"a","label":"Current"},{"value":"b","label":"Saver"}]},
            {"label":"Paperless","type":"radio"},{"label":"Count","type":"number"},{"label":"Gone","type":"text","options":[]}]},
          {"_id":"c1","name":"Loan","type":"calculated","fields":[{"label":"Amount","type":"currency"},{"label":"Rate","type":"currency"},{"label":"Months","type":"number"},
            {"label":"Branch","type":"lov","typeData":"branches"},{"label":"Loan","type":"lov","typeData":"loanTypes"}]},
          {"_id":"t1","name":"Loan application","type":"complex","tabs":[{"id":"b","order":10,"tabName":"Last"},{"id":"a","order":1,"tabName":"First"},{"id":"m","order":2,"tabName":"Empty"}],
           "fields":[{"label":"Name","tabID":"a"},{"label":"Amount","type":"currency","tabID":"b"},{"label":"Term","type":"number","tabID":"b"}]},
          {"_id":"x1","name":"Other","type":"survey","fields":[{"label":"A"}]}
        ]}
        """;

    /// <summary>
    /// Keeps a test's client world with the handler and kiosk made in it. It owns the world, so
    /// disposing it ends that client; the server belongs to the fixture and goes on.
    /// </summary>
    sealed class Forms : IDisposable
    {
        public required ClientWorld World;
        public required EformsHandler Handler;
        public required sceneObject Kiosk;
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Builds a signed-in client with the forms registered for one kiosk. It registers all three
    /// kinds whatever formId is, so the caller must open the name that fits the form's kind.
    /// </summary>
    Forms Make(string formId)
    {
        var w = new ClientWorld(_server.Server.BaseUrl);
        var link = w.Ground.AddComponent<LoginTokenController>();
        LoginTokenController.loginToken = _server.Server.CreateLinkToken(_server.Visitor.UserId, _server.Visitor.SceneId);
        link.RequestLoginDetails();
        // Signing in trades the link token for a session token over several frames. Nothing below
        // runs until it has arrived.
        Assert.True(w.StepUntil(() => LoginTokenController.sessionToken.Length > 0));
        // The grid is made before any form is opened, because a calculated form writes its results
        // to GridController.instance.
        new Node("GridController", w.Ground).AddComponent<GridController>();
        var handler = new Node("EformsHandler", w.Ground).AddComponent<EformsHandler>();
        w.Runtime.Step(1);
        var scene = Json.FromJson<sceneResponse>(Scene);
        // The ID is joined into the JSON as it is, so it must not contain quotes or backslashes.
        var so = Json.FromJson<sceneObject>("{\"_id\":\"k\",\"name\":\"Kiosk\",\"type\":\"eform\",\"eform\":\"" + formId + "\"}");
        var node = new Node("Kiosk");
        handler.SetEforms(scene);
        handler.SetEditableEform(node, scene, so, formId);
        handler.SetEditableEformCalculated(node, scene, so, formId);
        handler.SetComplexEforms(scene);
        handler.SetEditableEformComplex(node, scene, so, formId);
        return new Forms { World = w, Handler = handler, Kiosk = so };
    }

    /// <summary>
    /// A row's control is its second child. This works only for rows with a text input; on a choice
    /// or a dropdown the component would be missing and the next access would throw.
    /// </summary>
    static InputField Input(EformInternalComponents panel, string row) => panel.contentPanel!.Find(row)!.GetChild(1).GetComponent<InputField>()!;

    [Fact]
    public void Rows_follow_the_field_kinds_and_the_kiosk_panel_submits_every_value()
    {
        using var f = Make("f1");
        // A simple form is registered twice, under its own ID and as the kiosk's "_Editable" copy.
        // The survey form is left out altogether.
        Assert.True(f.Handler.Has("f1"));
        Assert.True(f.Handler.Has("f1_Editable"));
        Assert.False(f.Handler.Has("x1"));
        var panel = f.Handler.Open("f1_Editable")!;
        // An empty options list builds no row; an absent one builds a row of the field's type.
        Assert.Equal(["Name", "Mail", "Kind", "Paperless", "Count"], Enumerable.Range(0, panel.contentPanel!.ChildCount).Select(i => panel.contentPanel.GetChild(i).Name));
        // A "number" field accepts whole numbers only.
        Assert.Equal(Venue.Engine.UI.ContentType.IntegerNumber, Input(panel, "Count").ContentType);
        Input(panel, "Name").Text = "<b>Ann</b>";
        // Collect returns the rows in order, untouched ones included: an unset choice gives an
        // empty value and an unset dropdown gives its prompt. Markup typed into a field comes back
        // unchanged.
        Assert.Equal(["Name", "<b>Ann</b>", "Mail", "", "Kind", EformInternalComponents.SelectOption, "Paperless", "", "Count", ""],
            panel.Collect().SelectMany(kv => new[] { kv.Key, kv.Value }));
        panel.contentPanel.Find("Paperless")!.GetChild(1).Find("No")!.GetComponent<Toggle>()!.IsOn = true;
        // The prompt takes position 0, so 2 is the second option. What gets submitted is its
        // label, "Saver", not its value "b".
        panel.contentPanel.Find("Kind")!.GetChild(1).GetComponent<Dropdown>()!.Value = 2;
        Assert.Equal(["<b>Ann</b>", "", "Saver", "No", ""], panel.Collect().Select(kv => kv.Value));
        // The ID sent is that of the form in the scene data, without the suffix the panel was
        // opened by.
        Assert.Equal("f1", panel.DocumentId());
    }

    /// <summary>
    /// The domain needs a dot, so "a@localhost" is not accepted, while dots and a plus sign before
    /// the @ are.
    /// </summary>
    [Theory]
    [InlineData("a@b.co", true)]
    [InlineData("first.last+tag@sub.example.org", true)]
    [InlineData("a@localhost", false)]
    [InlineData("not an address", false)]
    public void The_email_mark_is_advisory(string text, bool valid) => Assert.Equal(valid, EformInternalComponents.IsEmail(text));

    /// <summary>
    /// The country code 971 may stand before the ten digits, with or without a hyphen, but a
    /// leading plus is not accepted. Nine digits are too few, and a number made only of zeros fails
    /// at any length tried here.
    /// </summary>
    [Theory]
    [InlineData("0501234567", true)]
    [InlineData("9710501234567", true)]
    [InlineData("971-0501234567", true)]
    [InlineData("+9710501234567", false)]
    [InlineData("050123456", false)]
    [InlineData("00000000000000", false)]
    [InlineData("0000000000", false)]
    public void The_phone_mark_takes_ten_digits_after_an_optional_country_code(string text, bool valid) => Assert.Equal(valid, EformInternalComponents.IsPhone(text));

    [Fact]
    public void A_reaction_naming_a_form_opens_the_kiosk_copy_of_it()
    {
        using var f = Make("f1");
        var reactions = new Node("Reactions").AddComponent<Venue.Client.Interactions.ReactionControl>();
        f.World.Runtime.Step(1);
        // Counts only kiosk copies that are showing, so the plain "f1" form opening by mistake
        // would not pass.
        int Open() => f.World.Runtime.FindObjectsOfType<EformInternalComponents>().Count(p => p.Node.Name == "f1_Editable" && p.Node.ActiveInHierarchy);
        reactions.PlayEformReaction(new Reaction { eform = "" });
        reactions.PlayEformReaction(new Reaction { eform = "no-such-form" });
        f.World.Runtime.Step(1);
        // An empty name and an unknown one are both passed over without an error, and neither
        // opens a panel.
        Assert.Equal(0, Open());
        reactions.PlayEformReaction(new Reaction { eform = "f1" });
        f.World.Runtime.Step(1);
        Assert.Equal(1, Open());
    }

    [Fact]
    public void A_submission_that_does_not_go_through_keeps_the_panel_and_its_values()
    {
        using var f = Make("f1");
        var panel = f.Handler.Open("f1_Editable")!;
        f.World.Runtime.Step(1);
        Input(panel, "Name").Text = "Ann";
        // Nothing is expected to answer at this address, so the submission fails. The setting is
        // static, which is why the panel uses it although it was opened before the change.
        Configurations.baseURL = "http://127.0.0.1:1/";
        panel.Submit();
        Assert.True(f.World.StepUntil(() => !panel.sending));
        f.World.Runtime.Step(2);
        Assert.True(panel.Node.IsAlive());
        Assert.Equal("Ann", Input(panel, "Name").Text);
        Assert.Contains("kept", panel.status!.Text, StringComparison.Ordinal);

        // With the server back, the same panel is submitted again without retyping, which is what
        // keeping the values is for.
        Configurations.baseURL = _server.Server.BaseUrl;
        panel.Submit();
        // A sent form says so in its own panel, in place of its rows, before it closes.
        Assert.True(f.World.StepUntil(() => panel.status.Text == "Thank you, your form was sent.", seconds: 15), panel.status.Text);
        Assert.True(panel.Node.ActiveSelf && panel.status.Node.ActiveSelf);
        Assert.False(panel.contentPanel!.ActiveSelf);
        Assert.False(panel.submitBtn!.Node.ActiveSelf);
        // The thanks must still be there after 60 frames and gone after 240 more, so the closing
        // delay may change only within those limits.
        f.World.Runtime.Step(60);
        Assert.True(panel.Node.IsAlive(), "the thanks went before it could be read");
        f.World.Runtime.Step(240);
        Assert.False(panel.Node.IsAlive());
    }

    [Fact]
    public void A_calculated_form_fills_the_grid_table_and_a_refusal_keeps_the_panel()
    {
        using var f = Make("c1");
        Assert.True(f.Handler.Has("c1_Calculated"));
        var panel = f.Handler.Open("c1_Calculated")!;
        // The value-list field waits for its list; it is not a row of its own.
        Assert.Equal(3, panel.contentPanel!.ChildCount);
        // Amount, Rate and Months make the three rows. The branch and loan lists are only noted by
        // their typeData names, to be asked for later.
        Assert.Equal(["branches", "loanTypes"], panel._typeData);
        f.World.Runtime.Step(1);
        Assert.True(panel.submitBtn!.Interactable);
        Input(panel, "Amount").Text = "25000";
        Input(panel, "Rate").Text = "6.5";
        // Months is still blank, so the server refuses the calculation and the panel stays open
        // with its reason.
        panel.Submit();
        Assert.True(f.World.StepUntil(() => !panel.sending));
        Assert.True(panel.Node.IsAlive());
        Assert.Contains("Not accepted", panel.status!.Text, StringComparison.Ordinal);

        Input(panel, "Months").Text = "48";
        panel.Submit();
        Assert.True(f.World.StepUntil(() => !panel.sending));
        Assert.Equal(["Term", "Monthly", "Total", "Interest"], GridController.instance!.columns);
        // 592.87 is the level monthly payment on 25000 at 6.5% a year over 48 months. With r =
        // 0.065 / 12, it is 25000 × r / (1 − (1 + r)^−48).
        Assert.Contains(GridController.instance.CustomValues, v => v.row[0] == "48 months" && v.row[1] == "592.87");
        // The result is also said at the kiosk, and the panel stays for another calculation.
        f.World.Runtime.Step(30);
        Assert.True(panel.Node.ActiveSelf && panel.Node.IsAlive());
        Assert.Contains("48 months: Monthly 592.87", panel.status.Text, StringComparison.Ordinal);
        Assert.Contains("The whole table is on the rates board.", panel.status.Text, StringComparison.Ordinal);
        Assert.True(panel.submitBtn.Interactable);
    }

    [Fact]
    public void A_calculated_kiosk_lists_its_values_searchably_and_asks_the_server_once()
    {
        using var f = Make("c1");
        var kiosk = new Node("KioskStand").AddComponent<EditabaleEform>();
        kiosk.so = f.Kiosk;
        var panel = kiosk.Open()!;
        // The two value lists come from the server, so the count goes from 3 rows to 5 only after
        // its reply.
        Assert.True(f.World.StepUntil(() => panel.contentPanel!.ChildCount == 5));
        var branch = panel.contentPanel!.GetChild(3).GetComponent<EformSearchableDropdown>()!;
        Assert.Equal("Branch", branch.label!.Text);
        Assert.Equal("Loan", panel.contentPanel.GetChild(4).GetComponent<EformSearchableDropdown>()!.label!.Text);
        // The first list draws over the second, so its open list covers the row below it.
        int[] Orders(EformInternalComponents p) => [.. Enumerable.Range(3, 2).Select(i => p.contentPanel!.GetChild(i).GetComponent<Canvas>()!.SortingOrder)];
        Assert.Equal([3200, 3199], Orders(panel));
        f.World.Runtime.Step(1);
        // Opening, closing and searching a list each play the click sound.
        var scenes = f.World.Ground.AddComponent<SceneManagement>();
        var sound = f.World.Ground.AddComponent<Venue.Engine.Audio.AudioSource>();
        scenes.GroundAudioSource = sound;
        scenes.ObjectClickSound = Venue.Engine.Audio.AudioClip.Create("click", 100, 1, 8000);
        // Stops the sound before the press, so a click still playing from an earlier press cannot
        // count for this one.
        bool Clicks(System.Action press) { sound.Stop(); press(); return sound.IsPlaying; }
        Assert.Equal([true, true, true], new[] { Clicks(branch.ShowPAnel), Clicks(branch.HidePAnel), Clicks(() => branch.searchInputField!.Text = "x") });
        // The search ignores case and matches inside the name. Items that do not match are hidden
        // and stay in itemObjects, so the check filters by ActiveSelf.
        branch.searchInputField!.Text = "BRANCH";
        Assert.Equal(["Marina branch", "Airport branch", "Old town branch"], branch.itemObjects.Where(n => n.ActiveSelf).Select(n => n.Name));
        // Text typed in the search box is not a choice: the value stays empty until an item is
        // selected, and is then the item's value, "airport", not the name shown.
        Assert.Equal("", EformInternalComponents.ValueOf(branch.Node, editable: true));
        branch.OnItemSelected("Airport branch");
        Assert.Equal("airport", EformInternalComponents.ValueOf(branch.Node, editable: true));
        Assert.True(kiosk.GetDataFromApi);

        f.World.Runtime.Destroy(panel.Node);
        f.World.Runtime.Step(1);
        // No server this time: the kept lists build the rows at once.
        Configurations.baseURL = "http://127.0.0.1:1/";
        var again = kiosk.Open()!;
        // The rows are counted without stepping a frame, so they can only have come from the lists
        // the kiosk kept from the first opening.
        Assert.Equal(5, again.contentPanel!.ChildCount);
        Assert.Equal([3200, 3199], Orders(again));
    }

    [Fact]
    public void A_tabbed_form_shows_one_tab_at_a_time_and_submits_every_tab()
    {
        using var f = Make("t1");
        var c = f.Handler.OpenNode("t1_Editable")!.GetComponent<ComplexEformsInternalComponents>()!;
        f.World.Runtime.Step(1);
        // Tabs are named by their order and sorted as numbers. Sorted as text, 10 would come
        // before 2.
        Assert.Equal(["1", "2", "10"], Enumerable.Range(0, c.tabContentPanel!.ChildCount).Select(i => c.tabContentPanel.GetChild(i).Name));
        bool Shown(string row) => c.contentPanel!.Find(row)!.ActiveSelf;
        Assert.Equal("First", c.headerText!.Text);
        Assert.True(Shown("Name"));
        Assert.False(Shown("Amount"));
        // Submit is offered only on the last tab, "b", together with the accept toggle.
        Assert.False(c.submitBtn!.Node.ActiveSelf);
        // A tab without fields changes the header but leaves the rows.
        c.SetTabFromFillingSection("m");
        Assert.Equal("Empty", c.headerText.Text);
        Assert.True(Shown("Name"));
        c.SetTabFromFillingSection("b");
        Assert.True(Shown("Amount"));
        Assert.False(Shown("Name"));
        Assert.True(c.submitBtn.Node.ActiveSelf && c.acceptTgl!.Node.ActiveSelf);
        c.contentPanel!.Find("Name")!.GetChild(1).GetComponent<InputField>()!.Text = "Ann";
        // Hidden rows are collected too, each with the ID of its tab, so the name typed on the
        // first tab is sent although the last one is showing.
        Assert.Equal(["Name=Ann@a", "Amount=@b", "Term=@b"], c.Collect().Select(kv => kv.key + "=" + kv.value + "@" + kv.id));
        c.Submit();
        Assert.True(f.World.StepUntil(() => c.status!.Text == "Thank you, your form was sent.", seconds: 15), c.status!.Text);
        Assert.False(c.contentPanel.ActiveSelf || c.tabContentPanel!.ActiveSelf || c.submitBtn.Node.ActiveSelf);
        f.World.Runtime.Step(300);
        Assert.False(c.Node.IsAlive());
    }

    [Fact]
    public void An_agents_tab_change_turns_the_tab_then_fills_its_fields_up_to_a_field_the_form_lacks()
    {
        using var f = Make("t1");
        var hub = f.World.Ground.AddComponent<Venue.Client.Session.WSClient>();
        hub.UserID = "visitor@demo.local";
        f.World.Runtime.Step(1);
        // The message opens the form under the name "t1_Instance", apart from the kiosk's own
        // copy. It is addressed to this visitor's user ID.
        hub.SetForms(new Venue.Client.Session.CommRequest { type = "Form", to = hub.UserID, subtype = "create", formType = "t1" });
        f.World.Runtime.Step(1);
        var c = f.World.Runtime.FindObjectsOfType<ComplexEformsInternalComponents>().Single(p => p.Node.Name == "t1_Instance");
        Assert.Equal("First", c.headerText!.Text);
        InputField Row(string name) => c.contentPanel!.Find(name)!.GetChild(1).GetComponent<InputField>()!;

        // The fields are worked through in order, and the order here is the test: Amount is
        // filled, Colour is skipped for its kind before its row is looked for, Missing ends the
        // run, and Term is never reached.
        hub.SetForms(new Venue.Client.Session.CommRequest
        {
            type = "Form", to = hub.UserID, subtype = "filling", formType = "t1", formMode = "tabChange", currentTab = "b",
            formFields =
            {
                new() { name = "Amount", value = "25000", type = "text" },
                new() { name = "Colour", value = "red", type = "radio" },
                new() { name = "Missing", value = "x", type = "text" },
                new() { name = "Term", value = "36", type = "text" },
            },
        });
        // The tab turns before the filling starts, so it stays turned although the filling stops
        // partway.
        Assert.Equal("Last", c.headerText.Text);
        Assert.True(c.contentPanel!.Find("Amount")!.ActiveSelf);
        Assert.False(c.contentPanel.Find("Name")!.ActiveSelf);
        Assert.Equal("25000", Row("Amount").Text);
        // A kind other than text or options is passed over; a field the form lacks ends the filling.
        Assert.Equal("", Row("Term").Text);
        // The early stop leaves a line in the client's log and does not throw out of SetForms.
        Assert.Contains("SetForms: ", f.World.LogText());
    }
}
