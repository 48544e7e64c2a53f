/*
 * Runs the client's NotificationController against the fixture's local server. Each test sends
 * notifications through the server's admin endpoint with Notify, presses the mailbox's buttons,
 * then steps the client until the badge and the panel agree with what was sent. Stepping is done
 * under lock (store); the sends are awaited between the locks, as C# allows no await inside one.
 * Server and client are shared by the class, so notifications stay from test to test: the badge
 * test expects to start at 0, while the other two read the count first and expect one more.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Editor;
using Venue.Client.Scenes;
using Venue.Client.Services;
using Venue.Client.Widgets;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Services;

/// <summary>The store's mailbox against the local server: the badge, the panel's notifications one at a time, the jump, marking as received.</summary>
public sealed class MailboxTests(StoreFixture store) : IClassFixture<StoreFixture>
{
    /// <summary>
    /// Spaces around a number are allowed, but there must be three parts and each must be a finite
    /// number: "NaN" would parse as a float and is still refused.
    /// </summary>
    [Theory]
    [InlineData("12.5,0,-3", true, 12.5f, 0f, -3f)]
    [InlineData(" 1 , 2.25 , 3 ", true, 1f, 2.25f, 3f)]
    [InlineData("1,2", false, 0f, 0f, 0f)]
    [InlineData("1,two,3", false, 0f, 0f, 0f)]
    [InlineData("1,NaN,3", false, 0f, 0f, 0f)]
    [InlineData("", false, 0f, 0f, 0f)]
    public void Coordinates_are_three_numbers_with_a_decimal_point(string text, bool reads, float x, float y, float z)
    {
        Assert.Equal(reads, NotificationController.TryReadCoordinates(text, out var at));
        // Checked for refused texts too: "1,two,3" must give the zero vector, not a half-read one
        // with 1 in X.
        Assert.Equal(new Vector3(x, y, z), at);
    }

    /// <summary>
    /// The width counts the spaces within a line and may be reached exactly: "Your card is" and
    /// "ready at the" are 12 characters each, and adding " desk" to the second would make 17, so
    /// the word moves down.
    /// </summary>
    [Fact]
    public void A_message_breaks_into_lines_at_spaces() =>
        Assert.Equal("Your card is\nready at the\ndesk", Templates.MailboxTemplates.Wrap("Your card is ready at the desk", 12));

    /// <summary>
    /// Sends one notification to one user. The tests recognise it by its subject on the panel; with
    /// goTo left empty the panel offers no jump.
    /// </summary>
    async Task Notify(string to, string subject, string goTo = "", string category = "Info")
    {
        using var http = new HttpClient { BaseAddress = new Uri(store.Server.BaseUrl) };
        // Trimmed because a line break at the end of the key file would make the header value
        // invalid.
        http.DefaultRequestHeaders.Add("X-Admin-Key", File.ReadAllText(Path.Combine(store.Server.Server.DataDir, "admin.key")).Trim());
        var reply = await http.PostAsJsonAsync("admin/agent", new JsonObject
        {
            ["action"] = "notify", ["to"] = to, ["text"] = "About " + subject, ["subject"] = subject, ["category"] = category, ["goto"] = goTo,
        });
        Assert.True(reply.IsSuccessStatusCode, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_badge_counts_the_visitors_own_notifications_and_the_panel_shows_them_one_at_a_time_with_the_jump_and_the_mark()
    {
        var client = store.World.Client;
        var mail = client.Runtime.FindObjectOfType<NotificationController>()!;
        // Gives an empty text while the badge is not built yet, so a waiting StepUntil goes on
        // instead of failing on null.
        string Badge() => mail.MailCountsTxt?.GetComponentInChildren<TextMesh>()?.Text ?? "";
        lock (store)
        {
            // The scene was built before the visitor's scene was known: nothing to read.
            Assert.True(client.StepUntil(() => Badge() == "0", 30), "no badge: " + Badge());
            Assert.Null(mail.MailBoxMessageContainer);
            // Inactive nodes must be searched as well: the marker is switched off while there is
            // no mail, and the plain search would not find it.
            Assert.False(client.Runtime.FindObjectOfType<TeleportToNotificationControl>(includeInactive: true)!.Node.ActiveSelf);
        }
        await Notify(store.Server.UserId, "Your card is ready");
        // The place is written scene:room:x,y,z. The jump button is expected to carry it as id
        // "demo-store", room "desk" and position (12.5, 0, -3).
        await Notify(store.Server.UserId, "Meet the advisor", "demo-store:desk:12.5,0,-3", "Urgent");
        // A third notification goes to some other user, so a badge that counted everybody's mail
        // would read 3 instead of 2.
        var other = store.Server.Server.DemoLinks.First(l => l.UserId != store.Server.UserId).UserId;
        await Notify(other, "Not yours");
        lock (store)
        {
            var refresh = client.Runtime.Find(NotificationController.RefreshNode)!.GetComponent<MailBoxButtons>()!;
            refresh.Press();
            Assert.True(client.StepUntil(() => Badge() == "2" && mail.MailBoxMessageContainer?.GetComponent<FormComponents>()?.SubjectTxt?.Text == "Your card is ready", 20),
                "the panel never showed the first notification");
            // Kept through the whole paging: the same form changes its texts from one notification
            // to the next, and it later serves to tell the rebuilt panel from this one.
            var form = mail.MailBoxMessageContainer!.GetComponent<FormComponents>()!;
            // The first panel waits, hidden, for the lid to open; the marker leads here while there is mail.
            Assert.False(mail.MailBoxMessageContainer.ActiveSelf);
            client.Runtime.Find(NotificationController.Box)!.GetComponent<MailBoxButtons>()!.Press();
            Assert.True(client.StepUntil(() => mail.MailBoxMessageContainer.ActiveSelf, 10), "the open lid showed no panel");
            Assert.True(client.Runtime.FindObjectOfType<TeleportToNotificationControl>(includeInactive: true)!.Node.ActiveSelf);
            Assert.Equal("1/ 2", form.NotificationTxt!.Text);
            // The first notification was sent without a place, so its jump button is off; the
            // second has one and switches it on.
            Assert.False(form.TakeMeThereBtn!.ActiveSelf);
            Assert.True(form.ReceivedBtn!.ActiveSelf);

            // Where the condition is simply true, the wait proves nothing; the 90 frames after it
            // are what give a wrong page change time to show before the counter is read.
            void Press(Node button, Func<bool> until)
            {
                button.GetComponent<MailBoxButtons>()!.Press();
                Assert.True(client.StepUntil(until, 10));
                client.Runtime.Step(90);
            }
            Press(form.ForwardBtn!, () => form.SubjectTxt!.Text == "Meet the advisor");
            Assert.Equal("2/ 2", form.NotificationTxt.Text);
            Assert.True(form.TakeMeThereBtn.ActiveSelf);
            var jump = form.TakeMeThereBtn.GetComponent<TeleporterControls>()!.sceneObject.teleport.scene;
            Assert.Equal(("demo-store", "desk"), (jump.id, jump.roomId));
            Assert.Equal(new Vector3(12.5f, 0, -3), jump.position.ToVector());
            // Next on the last one changes nothing; previous goes back.
            Press(form.ForwardBtn!, () => true);
            Assert.Equal("2/ 2", form.NotificationTxt.Text);
            Press(form.ReverseBtn!, () => form.SubjectTxt!.Text == "Your card is ready");
            Press(form.ReverseBtn!, () => true);
            Assert.Equal("1/ 2", form.NotificationTxt.Text);

            // Marked as received: the panel is built again and the first one offers no mark any more.
            form.ReceivedBtn.GetComponent<MailBoxButtons>()!.Press();
            // The old form already shows this subject, so the subject alone would not prove a
            // rebuild: the form must be another object, and its mark button off.
            Assert.True(client.StepUntil(() => mail.MailBoxMessageContainer?.GetComponent<FormComponents>() is { } again && !ReferenceEquals(again, form)
                && again.SubjectTxt?.Text == "Your card is ready" && again.ReceivedBtn?.ActiveSelf == false, 20), "the mark did not rebuild the panel");
        }
    }

    [Fact]
    public async Task Mail_sent_while_the_visitor_is_in_the_scene_shows_when_the_lid_opens()
    {
        var client = store.World.Client;
        var mail = client.Runtime.FindObjectOfType<NotificationController>()!;
        string Badge() => mail.MailCountsTxt?.GetComponentInChildren<TextMesh>()?.Text ?? "";
        int before;
        lock (store)
        {
            // Waits for any text rather than a given number, since the count depends on what was
            // sent before this test.
            Assert.True(client.StepUntil(() => Badge().Length > 0, 30), "no badge");
            before = int.Parse(Badge(), System.Globalization.CultureInfo.InvariantCulture);
        }
        await Notify(store.Server.UserId, "Sent while you were here");
        lock (store)
        {
            var box = client.Runtime.Find(NotificationController.Box)!.GetComponent<MailBoxButtons>()!;
            // A press toggles the lid. One left open is closed first, or the press below would
            // close it and show nothing.
            if (box.IsBoxOpened)
            {
                box.Press();
                client.Runtime.Step(90);
            }
            // No refresh: the lid alone.
            box.Press();
            var expected = (before + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The panel opens on the first notification, so the new one shows only in the total:
            // with 2 before, the counter must read "1/ 3".
            Assert.True(client.StepUntil(() => Badge() == expected
                && mail.MailBoxMessageContainer is { ActiveSelf: true } panel && panel.GetComponent<FormComponents>()?.NotificationTxt?.Text == "1/ " + expected, 20),
                $"badge {Badge()}, panel {mail.MailBoxMessageContainer?.ActiveSelf}, counter {mail.MailBoxMessageContainer?.GetComponent<FormComponents>()?.NotificationTxt?.Text}");
            box.Press();
            client.Runtime.Step(90);
            // Closing the lid hides the panel but keeps it; it is still there to be asked.
            Assert.False(mail.MailBoxMessageContainer!.ActiveSelf);
        }
    }

    [Fact]
    public async Task The_panels_refresh_key_refills_the_panel_it_is_on_and_is_inert_in_editor_mode()
    {
        var client = store.World.Client;
        var mail = client.Runtime.FindObjectOfType<NotificationController>()!;
        string Badge() => mail.MailCountsTxt?.GetComponentInChildren<TextMesh>()?.Text ?? "";
        await Notify(store.Server.UserId, "Before the refresh key");
        // Declared outside the locks because they are found before the second send and used after
        // it.
        Node panel;
        RefreshButton key;
        int before;
        lock (store)
        {
            client.Runtime.Find(NotificationController.RefreshNode)!.GetComponent<MailBoxButtons>()!.Press();
            // The key may sit on a hidden panel, hence the search among inactive nodes. TryParse
            // lets the wait pass over a badge that is still empty.
            Assert.True(client.StepUntil(() => mail.MailBoxMessageContainer?.GetComponentInChildren<RefreshButton>(includeInactive: true) != null
                && int.TryParse(Badge(), out var n) && n > 0, 20), "no panel with a refresh key");
            panel = mail.MailBoxMessageContainer!;
            key = panel.GetComponentInChildren<RefreshButton>(includeInactive: true)!;
            Assert.Same(mail.MailBox, key.MailBox);
            client.Runtime.Step(90);
            before = int.Parse(Badge(), System.Globalization.CultureInfo.InvariantCulture);
        }
        await Notify(store.Server.UserId, "After the refresh key");
        lock (store)
        {
            var expected = (before + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var counter = panel.GetComponent<FormComponents>()!.NotificationTxt!;
            // The editor flag is static, so it is put back even when the assertion fails;
            // otherwise the key would stay inert for whatever runs next.
            try
            {
                EditorModeController.editorModeOpen = true;
                key.OnPointerDown(new PointerEventData());
                // That nothing happens cannot be waited for, so a fixed 120 frames pass; the
                // server already holds one notification more, and the badge must still show the
                // old count.
                client.Runtime.Step(120);
                Assert.Equal(before.ToString(System.Globalization.CultureInfo.InvariantCulture), Badge());
            }
            finally
            {
                EditorModeController.editorModeOpen = false;
            }
            key.OnPointerDown(new PointerEventData());
            // The same panel, refilled: the key does not destroy it as the mailbox's refresh does.
            Assert.True(client.StepUntil(() => Badge() == expected && counter.Text.EndsWith("/ " + expected, StringComparison.Ordinal), 20),
                $"badge {Badge()}, counter {counter.Text}");
            // The reference alone would also match a destroyed node that the mailbox still holds,
            // so the panel is asked whether it is alive as well.
            Assert.Same(panel, mail.MailBoxMessageContainer);
            Assert.True(panel.IsAlive());
        }
    }
}
