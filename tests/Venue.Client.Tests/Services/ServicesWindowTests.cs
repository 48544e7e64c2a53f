/*
 * Plays visits to the demo hall and store in a real window, where a press has to travel from a
 * screen position through the pointer handling to its target. A test opens a WindowVisit, waits
 * until the scene is built, places the visitor with StandBefore or LookAt, clicks and then waits
 * for the visible effect, saving screenshots on the way. World points go through ClickWorld and
 * screen canvas elements through Centre; both end in Click, which feeds the mouse state and steps
 * the runtime. Time advances only as the tests step it, so waiting is done with Seconds or
 * StepUntil.
 */
using System.Numerics;
using Venue.Client.Commerce;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Services;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Player;
using Venue.Client.Widgets;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Services;

/// <summary>The demo places' kiosks and boards in a real window, pressed with the mouse, with a screenshot of each.</summary>
public sealed class ServicesWindowTests(LocalServerFixture server) : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// An unset or empty variable falls back to a folder under the system's temp path.
    /// </summary>
    static string ShotDir => Environment.GetEnvironmentVariable("VENUE_TEST_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "venue-services-shots");

    [WindowFact]
    public void The_calculators_open_list_covers_the_list_below_it_and_its_entry_takes_the_click()
    {
        using var visit = new WindowVisit(server, "Venue forms", ShotDir);
        visit.AssertWindowOpened();
        var w = visit.World;
        Assert.True(w.StepUntil(() => SceneManagement.instance is { builtScenes: > 0 }, 300), "the hall was not built");
        var kiosk = w.Runtime.FindObjectsOfType<EditabaleEform>(includeInactive: true).First(k => k.so?.eform == "ef-loan-calc");
        StandBefore(w, kiosk.Node, 2.5f);
        kiosk.OpenEform();
        var panel = w.Runtime.FindObjectsOfType<EformInternalComponents>().Single(p => p.Node.Name == "ef-loan-calc_Calculated" && p.Node.ActiveInHierarchy);
        // A local function, so the panel is searched again at each call: the dropdowns appear only
        // after the form has opened, and the wait below needs a current count.
        EformSearchableDropdown[] Lists() => panel.contentPanel!.GetComponentsInChildren<EformSearchableDropdown>().ToArray();
        Assert.True(w.StepUntil(() => Lists().Length == 2, 20), "the value lists did not come");
        var (loan, branch) = (Lists()[0], Lists()[1]);
        Seconds(w, 0.5);
        Click(w, Centre(loan.ShowPanelBtn!));
        Assert.True(loan._itemscrollbarObj!.ActiveInHierarchy);
        Seconds(w, 0.3);
        visit.Shot("f01-loan-type-list-open");

        // The first entry lies over the branch row: the open list is drawn over it and takes the click.
        var first = loan.itemObjects[0].GetComponent<Button>()!;
        // Measured with the list open, as this point serves for the overlap check, the raycast and
        // the click.
        var at = Centre(first);
        // Without this check the raycast below could pass for the wrong reason: if the list did
        // not reach the branch row, nothing would compete for the pointer.
        Assert.True(Contains(branch.Node, at), "the open list does not reach over the row below it");
        Assert.True(EventSystem.Current.Raycast(at)?.Graphic.Node.IsChildOf(first.Node) ?? false,
            $"the pointer finds {EventSystem.Current.Raycast(at)?.Graphic.Node.Name} over the open list's first entry");
        Click(w, at);
        // The stored option is the value "personal", while the input field further down shows its
        // label "Personal loan". The branch list staying null proves the click did not fall
        // through to the row underneath.
        Assert.Equal("personal", loan._SelectedOption);
        Assert.Null(branch._SelectedOption);
        Assert.False(loan._itemscrollbarObj.ActiveInHierarchy);
        Assert.Equal("Personal loan", loan.searchInputField!.Text);
        visit.Shot("f02-loan-type-chosen");
        panel.CrossButtonDestroy(panel.Node);
        Seconds(w, 0.5);
    }

    [WindowFact]
    public void The_store_calendar_shows_a_month_the_visitor_can_read_and_its_picker_keys_set_the_time()
    {
        using var visit = new WindowVisit(server, "Venue calendar", ShotDir, "demo-store");
        visit.AssertWindowOpened();
        var w = visit.World;
        w.Ground.Name = "TestWorldGround";
        Assert.True(w.StepUntil(() => SceneManagement.instance is { builtScenes: > 0 }, 300), "the store was not built");
        var holder = SceneManagement.instance!.sceneObjects!.First(n => n.IsAlive() && n!.Name == "StoreCalendar")!;
        var parts = holder.GetComponentInChildren<CalendarComponents>()!;
        // The calendar's pages are children in a fixed order: 0 the months, 1 the days, 2 the
        // time. A press on one page activates the next.
        var months = parts.Node.GetChild(0);
        // The pages face -z: the visitor stands on that side, looking at the months page.
        LookAt(w, months.Position + new Vector3(0.2f, -0.2f, 0), 1.1f);
        visit.Shot("c01-calendar-months");
        // This month: the days before today are closed.
        var month = parts.MonthsBoxes[DateTime.Now.Month - 1];
        ClickWorld(w, month.Position);
        Assert.True(w.StepUntil(() => parts.Node.GetChild(1).ActiveSelf, 5), "a month press showed no days");
        Seconds(w, 1);
        visit.Shot("c02-calendar-days");
        var calendar = w.Runtime.FindObjectOfType<CalendarController>(includeInactive: true)!;
        // Blue text marks a day that cannot be chosen, so none of the active days may have it.
        Assert.All(calendar.ActiveDays, d => Assert.NotEqual(new Color(0, 0, 1, 1), d.GetComponentInChildren<TextMesh>()!.Color));

        // Today (open) shows the time page; its picker's own keys, on its screen canvas, set the time.
        var today = calendar.ActiveDays.First(d => d.GetComponentInChildren<TextMesh>()!.Text == DateTime.Now.Day.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ClickWorld(w, today.Position);
        var time = parts.Node.GetChild(2);
        Assert.True(w.StepUntil(() => time.ActiveSelf, 5), "a day press showed no time page");
        Assert.Equal(DateTime.Now.Day, calendar.DayNo);
        LookAt(w, time.Position + new Vector3(0, -0.2f, 0), 1.1f);
        var clock = time.GetComponent<Clock>()!;
        // A known start makes the result independent of the hour at which the test runs: one press
        // on the add key turns 9 into 10. The fields pad the minutes to "00", whereas the
        // calendar's own time text does not and reads "10:0".
        clock.Hour = 9;
        ClickWorldButton(w, clock.AddBtn_hour!);
        Assert.Equal(("10", "00", "10:0"), (clock.HourTextField!.Text, clock.MinuteTextField!.Text, calendar.Time));
        Seconds(w, 1.5);
        visit.Shot("c03-calendar-time");
    }

    /// <summary>
    /// The visitor a step aside of a point on a -z facing board, <paramref name="away"/> in front of it, with the
    /// follow camera drawn in close behind (the own avatar stays beside what is looked at) and zoomed in.
    /// </summary>
    static void LookAt(ClientWorld w, Vector3 point, float away) => LookAt(w, point, -Vector3.UnitZ, away);

    /// <summary>As above for a board whose front faces <paramref name="toViewer"/>.</summary>
    static void LookAt(ClientWorld w, Vector3 point, Vector3 toViewer, float away, float aside = 0.75f)
    {
        // For a board facing -z, front is (0, 0, -1) and side is (-1, 0, 0), so the visitor stands
        // away towards -z and aside towards -x. The yaw becomes atan2(0, 1) = 0 degrees, a view
        // along +z. The direction is flattened first, so a tilted board changes neither the
        // distance nor the height, which is set to 0.05.
        var player = ThirdPersonController.instance!;
        var front = Vector3.Normalize(toViewer with { Y = 0 });
        var side = new Vector3(front.Z, 0, -front.X);
        var stand = point + front * away + side * aside;
        player.PlaceAt(stand with { Y = 0.05f }, Vector3.Zero);
        // Straight at the board, not at the point: the camera over the shoulder then sees past the avatar.
        player.orbitYaw = MathF.Atan2(-front.X, -front.Z) * 180f / MathF.PI;
        player.orbitPitch = 8;
        player.FollowCineCam!.CameraDistance = 1.6f;
        player.SetZoom(35);
        // Clicks are projected through the main camera, so it needs time to settle behind the
        // visitor before a target's screen position is worked out.
        Seconds(w, 2);
    }

    /// <summary>
    /// The centre of the first active renderer found, not of the whole node; a node without one
    /// gives its own position.
    /// </summary>
    static Vector3 CentreOf(Node n) => n.GetComponentsInChildren<Renderer>().Where(r => r.Node.ActiveInHierarchy).Select(r => r.Bounds.Center).DefaultIfEmpty(n.Position).First();

    /// <summary>A press on a button of a world canvas, at its centre.</summary>
    static void ClickWorldButton(ClientWorld w, Button button)
    {
        // The rectangle's centre is used because the node's position is its pivot. A rectangle
        // running from (0, 0) to (40, 20) has its centre at (20, 10), well away from a pivot in
        // the corner.
        var r = button.RectTransform.Rect;
        ClickWorld(w, button.Node.TransformPoint(new Vector3(r.Center.X, r.Center.Y, 0)));
    }

    [WindowFact]
    public void The_product_pdf_board_closed_and_opened_again_shows_its_pages()
    {
        using var visit = new WindowVisit(server, "Venue product pdf", ShotDir, "demo-store");
        visit.AssertWindowOpened();
        var w = visit.World;
        w.Ground.Name = "TestWorldGround";
        Assert.True(w.StepUntil(() => SceneManagement.instance is { builtScenes: > 0 }, 300), "the store was not built");
        var catalogue = w.Runtime.FindObjectOfType<ProductCatalogueHandler>(includeInactive: true)!;
        Assert.True(w.StepUntil(() => catalogue.Products.Any(p => p.Name == "Smart Watch" && p.ActiveInHierarchy), 60), "the watch is not on its table");
        // Single also checks that the catalogue holds one product of this name.
        var watch = catalogue.Products.Single(p => p.Name == "Smart Watch");
        var details = w.Runtime.FindObjectOfType<ProductDetails>(includeInactive: true)!;
        LookAt(w, CentreOf(watch), watch.Forward, 1.8f, aside: 0.6f);
        ClickWorld(w, CentreOf(watch));
        Assert.True(w.StepUntil(() => details.Node.ActiveSelf, 5), $"a click on the watch opened no details (it stands at {CentreOf(watch)}, facing {watch.Forward}; the visitor at {ThirdPersonController.instance!.Node.Position}; the pointer finds {Venue.Engine.Physics.Physics.RaycastAll(Camera.Main!.ScreenPointToRay(new Vector2(Camera.Main.WorldToScreenPoint(CentreOf(watch)).X, Camera.Main.WorldToScreenPoint(CentreOf(watch)).Y)), 50f).OrderBy(h => h.Distance).FirstOrDefault().Node?.Name})");
        Seconds(w, 0.5);
        // The board hangs beside the watch under the same parent and is a new node after
        // reopening, so it and its pages are looked up at each use. Dead nodes are skipped, and
        // Single throws unless exactly one live board exists.
        Node Board() => watch.Parent!.Children.Single(c => c.Name == ProductDetails.PdfBoardName && c.IsAlive());
        SlideshowInternalComponents Pages() => Board().GetComponentInChildren<DocumentHandler>(includeInactive: true)!.storePdfPanel!.GetComponent<SlideshowInternalComponents>()!;
        ClickWorldButton(w, details.pdfButton!.GetComponent<Button>()!);
        // Has to come before the first use of Pages, which would throw instead of waiting while
        // there is no board yet.
        Assert.True(w.StepUntil(() => watch.Parent!.Children.Any(c => c.Name == ProductDetails.PdfBoardName && c.IsAlive()), 5), "the PDF button opened no board");
        // Three loaded textures are not enough; the slide must also have been given a sprite to
        // draw.
        Assert.True(w.StepUntil(() => Pages().texture2Ds.Count == 3 && Pages().slide!.Sprite != null, 20), "the pages did not load");
        var canvas = Board().GetComponentInChildren<Canvas>()!;
        LookAt(w, canvas.Node.Position, -canvas.Node.Forward, 0.9f, aside: 0.45f);
        visit.Shot("p01-pdf-open");
        ClickWorldButton(w, Pages().crossButton!);
        Assert.True(w.StepUntil(() => details.pdfButton.ActiveSelf, 5), "closing the board did not bring the PDF button back");

        // Opened again from the details: the pages show.
        LookAt(w, CentreOf(watch), watch.Forward, 1.8f, aside: 0.6f);
        ClickWorldButton(w, details.pdfButton.GetComponent<Button>()!);
        // The order of the conditions matters: the test for a live board comes first and keeps
        // Pages from being called too early.
        Assert.True(w.StepUntil(() => watch.Parent!.Children.Any(c => c.Name == ProductDetails.PdfBoardName && c.IsAlive()) && Pages().texture2Ds.Count == 3 && Pages().slide!.Sprite != null, 20),
            "the board opened again without its pages");
        // The earlier canvas belonged to the closed board, so it is fetched again.
        canvas = Board().GetComponentInChildren<Canvas>()!;
        LookAt(w, canvas.Node.Position, -canvas.Node.Forward, 1.3f, aside: 0.7f);
        Assert.True(Pages().slide!.Node.ActiveInHierarchy);
        visit.Shot("p02-pdf-reopened");
    }

    [WindowFact]
    public void The_mailbox_panels_refresh_key_brings_in_mail_sent_while_it_is_open()
    {
        using var visit = new WindowVisit(server, "Venue mailbox", ShotDir, "demo-store");
        visit.AssertWindowOpened();
        var w = visit.World;
        w.Ground.Name = "TestWorldGround";
        using var http = new HttpClient { BaseAddress = new Uri(server.Server.BaseUrl) };
        // Set as a default header, so both notifications carry it. Trim removes a line end, which
        // a header value may not contain.
        http.DefaultRequestHeaders.Add("X-Admin-Key", File.ReadAllText(Path.Combine(server.Server.DataDir, "admin.key")).Trim());
        // Waited for here: the window's drawing belongs to this thread.
        void Notify(string subject)
        {
            var body = new System.Text.Json.Nodes.JsonObject { ["action"] = "notify", ["to"] = server.Visitor.UserId, ["subject"] = subject, ["text"] = "About " + subject, ["category"] = "Info" };
            var reply = http.PostAsync("admin/agent", new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
            Assert.True(reply.IsSuccessStatusCode, reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }
        // Sent before the store is ready, so that the badge has a count to show and the box a
        // message to open.
        Notify("Your card is ready");
        Assert.True(w.StepUntil(() => SceneManagement.instance is { builtScenes: > 0 }, 300), "the store was not built");
        var mail = w.Runtime.FindObjectOfType<NotificationController>(includeInactive: true)!;
        // Gives an empty text while the badge is missing, which fails to parse as a number and so
        // keeps the wait below going.
        string Badge() => mail.MailCountsTxt?.GetComponentInChildren<TextMesh>()?.Text ?? "";
        Assert.True(w.StepUntil(() => int.TryParse(Badge(), out var n) && n > 0, 60), "the badge shows no mail: " + Badge());
        var box = w.Runtime.Find(NotificationController.Box)!;
        LookAt(w, CentreOf(box), mail.MailBox!.Forward, 2.2f);
        ClickWorld(w, CentreOf(box));
        // The panel being active is not sufficient: the wait lasts until a message has filled in
        // its subject.
        Assert.True(w.StepUntil(() => mail.MailBoxMessageContainer is { ActiveSelf: true } p && p.GetComponent<FormComponents>()!.SubjectTxt!.Text.Length > 0, 15),
            "a click on the mailbox showed no message");
        var panel = mail.MailBoxMessageContainer!;
        var form = panel.GetComponent<FormComponents>()!;
        LookAt(w, panel.Position, -panel.Forward, 1.6f, aside: 0.6f);
        visit.Shot("m01-mailbox-open");

        // Read before the second message is sent. With 1 on the badge, the refresh has to bring it
        // to "2" and the form's counter to a text ending in "/ 2".
        var before = int.Parse(Badge(), System.Globalization.CultureInfo.InvariantCulture);
        Notify("Sent while the box was open");
        var key = panel.GetComponentInChildren<RefreshButton>()!;
        ClickWorld(w, CentreOf(key.Node));
        var expected = (before + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(w.StepUntil(() => Badge() == expected && form.NotificationTxt!.Text.EndsWith("/ " + expected, StringComparison.Ordinal), 20),
            $"the refresh key did not bring the new mail in (badge {Badge()}, counter {form.NotificationTxt!.Text})");
        // The refresh fills the open panel again; it does not replace it with a new one.
        Assert.Same(panel, mail.MailBoxMessageContainer);
        Seconds(w, 1);
        visit.Shot("m02-mailbox-refreshed");
    }

    /// <summary>A press and release of the left button where a world point shows on the screen.</summary>
    static void ClickWorld(ClientWorld w, Vector3 at)
    {
        // The camera measures height from the bottom of the screen and the mouse from the top, so
        // y is turned over: in a window 720 high, 700 becomes 20. The point must be in view of the
        // main camera.
        var p = Venue.Engine.Rendering.Camera.Main!.WorldToScreenPoint(at);
        Click(w, new Vector2(p.X, Screen.Height - p.Y));
    }

    static void Seconds(ClientWorld w, double seconds)
    {
        // Sixty steps count as one second, so 0.5 runs 30 steps and 1.5 runs 90.
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) w.Runtime.Step(1);
    }

    /// <summary>The visitor stands <paramref name="distance"/> in front of a node (its +Z side), facing it.</summary>
    static void StandBefore(ClientWorld w, Node target, float distance)
    {
        var player = ThirdPersonController.instance!;
        // Only the horizontal part of the direction counts, so the distance holds for a tilted
        // node too. For one facing +z the visitor stands on its +z side and d points to -z, which
        // gives a yaw of 180 degrees.
        var ahead = Vector3.Normalize(target.Forward with { Y = 0 });
        var at = (target.Position + ahead * distance) with { Y = target.Position.Y + 0.05f };
        player.PlaceAt(at, Vector3.Zero);
        var d = target.Position - at;
        player.orbitYaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        player.orbitPitch = 10;
        Seconds(w, 1.5);
    }

    static Canvas RootCanvas(Node n)
    {
        // Canvases can be nested, and the mapping to the screen is taken from the outermost one,
        // so the search climbs until it gets there.
        var canvas = n.GetComponentInParent<Canvas>()!;
        while (!canvas.IsRootCanvas) canvas = canvas.Node.Parent!.GetComponentInParent<Canvas>()!;
        return canvas;
    }

    /// <summary>The window point (origin top left) of an element's centre on a screen canvas.</summary>
    static Vector2 Centre(Selectable element)
    {
        var r = element.RectTransform.Rect;
        var world = element.Node.TransformPoint(new Vector3(r.Center.X, r.Center.Y, 0));
        return Vector2.Transform(new Vector2(world.X, world.Y), RootCanvas(element.Node).CanvasToScreen);
    }

    static bool Contains(Node element, Vector2 pixel)
    {
        // The way of Centre in reverse: from the window to the canvas, then into the element's own
        // space, where its rectangle can be tested even if it is moved or scaled. It looks at
        // geometry alone and says nothing of what is drawn on top.
        var rt = element.GetComponent<RectTransform>()!;
        Matrix3x2.Invert(RootCanvas(element).CanvasToScreen, out var toCanvas);
        var p = Vector2.Transform(pixel, toCanvas);
        var local = Vector3.Transform(new Vector3(p, 0), element.WorldToLocalMatrix);
        return rt.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A press and release of the left button at a window point, as the mouse would.</summary>
    static void Click(ClientWorld w, Vector2 pixel)
    {
        // The pointer moves a step before the button goes down, so the element under it is known
        // by then. Press and release fall in separate steps, because both within one step would
        // leave no frame in which the button is held. The last two steps let the click's effects
        // run before the caller looks.
        var input = InputState.Current;
        input.ReportMousePosition(pixel);
        w.Runtime.Step(1);
        input.ReportMouseButton(MouseButton.Left, true);
        w.Runtime.Step(1);
        input.ReportMouseButton(MouseButton.Left, false);
        w.Runtime.Step(2);
    }
}
