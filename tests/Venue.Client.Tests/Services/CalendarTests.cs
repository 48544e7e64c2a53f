/*
 * Checks the store's calendar from laying out a month to booking an appointment by mail. The tests
 * work on one CalendarController in a shared store, so they pin its date through Calendar(), build
 * a calendar with CreateCalendar, and destroy it or put the board back when done. A built calendar
 * has three pages as children: months at 0, days at 1 and the time picker at 2. Choosing a month
 * or a day turns to the next page, the picker writes its time to the controller, and getFullDate
 * joins the parts into the date that is booked. The remaining tests cover static helpers that read
 * month labels and server replies.
 */
using System.Globalization;
using Venue.Client.Services;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Services;

/// <summary>The 3D calendar in one built store: laying out months, closing the past, the time picker, and booking from the services board.</summary>
public sealed class CalendarTests(StoreFixture store) : IClassFixture<StoreFixture>
{
    /// <summary>
    /// A fixed Friday in mid-month. The expected closed days (1 to 13), closed months (January and
    /// February) and starting year all follow from it, so changing it means changing them too.
    /// </summary>
    static readonly DateTime Today = new(2025, 3, 14);

    /// <summary>
    /// Finds the store's controller even while it is inactive and pins its date. Call it before
    /// CreateCalendar, which lays out the current month from Today.
    /// </summary>
    CalendarController Calendar()
    {
        var calendar = store.World.Client.Runtime.FindObjectOfType<CalendarController>(includeInactive: true)!;
        calendar.Today = () => Today;
        return calendar;
    }

    /// <summary>
    /// Reads a cell's label even when the cell or its page is hidden, since many checks look at
    /// pages that are not showing.
    /// </summary>
    static string Text(Node cell) => cell.GetComponentInChildren<TextMesh>(includeInactive: true)!.Text;
    /// <summary>
    /// A cell counts as open only when both its control and its collider are enabled, so one left
    /// on by itself reads as closed.
    /// </summary>
    static bool Open(Node cell) => cell.GetComponent<CalendarControls>()!.Enabled && cell.GetComponent<Collider>()!.Enabled;

    /// <summary>
    /// Returns the first match in the calendar's hierarchy, hidden ones included, and throws if
    /// there is none.
    /// </summary>
    static CalendarControls Key(Node calendar, Func<CalendarControls, bool> which) =>
        calendar.GetComponentsInChildren<CalendarControls>(includeInactive: true).First(which);

    /// <summary>
    /// Limits the search to keys now showing, because the three pages are all present at once. An
    /// empty label accepts any key of the type; otherwise the label must match exactly, as in
    /// "MAR".
    /// </summary>
    static CalendarControls Key(Node calendar, CalendarControls.ButtonInputType type, string label = "") =>
        Key(calendar, c => c.CalendarBtnType == type && (label.Length == 0 || Text(c.Node) == label) && c.Node.ActiveInHierarchy);

    [Theory]
    // January 2025 starts on a Wednesday, February on a Saturday (no day beyond the 28th), June on a Sunday.
    [InlineData(2025, 1, 3, 31)]
    [InlineData(2025, 2, 6, 28)]
    [InlineData(2025, 6, 0, 30)]
    [InlineData(2024, 2, 4, 29)]
    public void A_month_puts_its_first_day_under_its_weekday_and_hides_the_blanks(int year, int month, int weekday, int days)
    {
        // The controller and its current calendar belong to the shared store, so the lock keeps
        // other holders of it from changing them halfway through.
        lock (store)
        {
            var calendar = Calendar();
            var made = calendar.CreateCalendar(CalendarController.SideBySide, null)!;
            calendar.CalculateDaysWithDatesInAMonth(year, month);
            var cells = calendar.DayNumbers;
            // There are 42 cells, six weeks of seven, whatever the month. For February 2025 the
            // first 6 are hidden, cell 6 shows "1", cell 33 shows "28" and the last 8 are hidden.
            Assert.Equal(42, cells.Count);
            Assert.All(cells.Take(weekday), c => Assert.False(c.ActiveSelf));
            Assert.Equal("1", Text(cells[weekday]));
            var shown = cells.Where(c => c.ActiveSelf).Select(Text).ToList();
            // Comparing the whole sequence catches a gap, a repeat or a day past the month's end,
            // not just a wrong count.
            Assert.Equal(Enumerable.Range(1, days).Select(d => d.ToString(CultureInfo.InvariantCulture)), shown);
            Assert.Equal(days, calendar.maxNumberOfDays);
            store.World.Client.Runtime.Destroy(made);
        }
    }

    [Fact]
    public void This_month_closes_the_days_before_today_and_other_months_close_none()
    {
        lock (store)
        {
            var calendar = Calendar();
            var made = calendar.CreateCalendar(CalendarController.OverLap, null)!;
            var shown = calendar.ActiveDays;
            // No month is asked for here: CreateCalendar has already laid out the pinned March,
            // which has 31 days.
            Assert.Equal(31, shown.Count);
            Assert.All(shown.Where(c => int.Parse(Text(c), CultureInfo.InvariantCulture) < 14), c => Assert.False(Open(c)));
            // Today itself stays open, so the 14th belongs with the bookable days.
            Assert.All(shown.Where(c => int.Parse(Text(c), CultureInfo.InvariantCulture) >= 14), c => Assert.True(Open(c)));
            // The same cells are laid out again for April, so days 1 to 13, closed a moment ago,
            // have to be opened again.
            calendar.CalculateDaysWithDatesInAMonth(2025, 4);
            Assert.All(calendar.DayNumbers.Where(c => c.ActiveSelf), c => Assert.True(Open(c)));
            store.World.Client.Runtime.Destroy(made);
        }
    }

    /// <summary>
    /// Case does not matter, but the label has to be one of the known short names. "Sept" and the
    /// empty label match none and fall back to 1, January.
    /// </summary>
    [Theory]
    [InlineData("Jan", 1)]
    [InlineData("jan", 1)]
    [InlineData("DEC", 12)]
    [InlineData("Sep", 9)]
    [InlineData("Sept", 1)]
    [InlineData("", 1)]
    public void A_month_box_label_names_its_month(string label, int month) => Assert.Equal(month, CalendarController.MonthOf(label));

    /// <summary>
    /// A refused layout returns null and leaves CurrentCalendar pointing at the same object as
    /// before, so a bad name cannot lose a calendar already in use.
    /// </summary>
    [Theory]
    [InlineData("nowhere")]
    [InlineData("")]
    [InlineData("Overlap")]
    public void A_layout_outside_the_three_makes_no_calendar(string display)
    {
        var calendar = Calendar();
        var before = calendar.CurrentCalendar;
        Assert.Null(calendar.CreateCalendar(display, null));
        Assert.Same(before, calendar.CurrentCalendar);
    }

    [Fact]
    public void The_time_picker_wraps_its_hours_and_minutes_and_writes_the_time_the_booking_reads()
    {
        lock (store)
        {
            var calendar = Calendar();
            var made = calendar.CreateCalendar(CalendarController.OverLap, null)!;
            // The picker is on the third page, which starts hidden. It is shown and given one
            // frame to start up before its fields are used.
            made.GetChild(2).SetActive(true);
            store.World.Client.Runtime.Step(1);
            var clock = calendar.CCom!.ClockScript!;
            clock.Hour = 12;
            // The hours run from 1 to 12, so 12 plus one wraps to 1 and is shown with two digits.
            clock.AddHour();
            Assert.Equal("01", clock.HourTextField!.Text);
            clock.Hour = 1;
            clock.Minute = 30;
            // One hour back from 1 gives 12, and changing the hour also drops the 30 minutes to 0.
            // The field shows "00" while the controller's Time keeps the minute unpadded, as
            // "12:0".
            clock.SubtractHour();
            Assert.Equal(("12", "00"), (clock.HourTextField.Text, clock.MinuteTextField!.Text));
            Assert.Equal("12:0", calendar.Time);
            clock.Minute = 59;
            // 59 plus one wraps to 0 and does not carry, so the hour stays at 12.
            clock.AddMinute();
            Assert.Equal(("12", "00"), (clock.HourTextField.Text, clock.MinuteTextField.Text));

            clock.HourTextField.Text = "7";
            clock.MinuteTextField.Text = "5";
            // SetTime takes the time from the two text fields, not from the Hour and Minute set
            // earlier. "7" and "5" become "07:5": the hour is padded and the minute is not.
            clock.SetTime();
            Assert.Equal("07:5", calendar.Time);
            calendar.Year = 2025;
            calendar.CurrentMonth = 3;
            calendar.DayNo = 20;
            calendar.TimeZone = "AM";
            // getFullDate joins Year, CurrentMonth, DayNo, Time and the AM or PM mark. "07:5" on
            // 20 March is 7:05 in the morning, and PM adds twelve hours to make it 19:05.
            Assert.Equal(new DateTime(2025, 3, 20, 7, 5, 0), calendar.getFullDate());
            calendar.TimeZone = "PM";
            Assert.Equal(new DateTime(2025, 3, 20, 19, 5, 0), calendar.getFullDate());

            // A field that is no number changes nothing.
            clock.MinuteTextField.Text = "x";
            clock.SetTime();
            Assert.Equal("07:5", calendar.Time);

            // 3:30: the hour hand halfway between three and four, the minute hand on six.
            clock.HourTextField.Text = "3";
            clock.MinuteTextField.Text = "30";
            clock.SetTime();
            // The hands swing to the new time over several frames, so their angles are read only
            // after 80 frames.
            store.World.Client.Runtime.Step(80);
            // The hour hand turns 30 degrees an hour and half a degree a minute: 3 × 30 + 30 × 0.5
            // = 105. The minute hand turns 6 degrees a minute: 30 × 6 = 180.
            Assert.Equal(105f, CustomClock1.HourAngle(3, 30), 3);
            Assert.Equal(105f, Angle(clock.HourHand!), 1);
            Assert.Equal(180f, Angle(clock.MinuteHand!), 1);
            store.World.Client.Runtime.Destroy(made);
        }
    }

    [Fact]
    public void The_arc_calendars_picker_finds_its_parts_by_name_starts_on_the_device_time_and_its_own_keys_set_the_time()
    {
        lock (store)
        {
            var calendar = Calendar();
            var made = calendar.CreateCalendar(CalendarController.Loop, null)!;
            var page = made.GetChild(2);
            page.SetActive(true);
            var runtime = store.World.Client.Runtime;
            runtime.Step(1);
            // The calendar's own add and subtract keys drive only the other picker.
            Assert.Null(calendar.CCom!.ClockScript);
            var clock = page.GetComponent<Clock>()!;
            // All three hands end in a node with the same name, so this shows that each was found,
            // not that they are told apart; the angles at the end of the test do that.
            Assert.Equal(["Blade", "Blade", "Blade"], new[] { clock.HourHand, clock.MinuteHand, clock.SecondHand }.Select(h => h?.Name));
            Assert.All(new[] { clock.AddBtn_hour, clock.SubtractBtn_hour, clock.AddBtn_minute, clock.SubtractBtn_minute }, Assert.NotNull);
            // At the start the fields mirror the picker's own numbers, with the hour padded to two
            // digits and the minute as it is.
            Assert.Equal((clock.hoursInt.ToString("D2", CultureInfo.InvariantCulture), clock.minutesInt.ToString(CultureInfo.InvariantCulture)),
                (clock.HourTextField!.Text, clock.MinuteTextField!.Text));
            Assert.InRange(clock.hoursInt, 1, 12);

            // The device time: the UTC minute and the local hour on the 12-hour clock.
            clock.UtcNow = () => new DateTime(2025, 3, 14, 12, 7, 20, DateTimeKind.Utc);
            clock.LocalNow = () => new DateTime(2025, 3, 14, 16, 37, 20, DateTimeKind.Local);
            // The two clocks are set 30 minutes apart so that the source of each part shows:
            // minute 7 comes from UTC, not 37 from local time, and local hour 16 becomes 4.
            clock.SetLocalTime();
            Assert.Equal((4, 7), (clock.hoursInt, clock.minutesInt));

            // Nothing swings: a new second moves no hand.
            runtime.Step(80);
            // 80 frames let any earlier movement finish, so that a change over the next two frames
            // would have to come from a new second.
            var second = Angle(clock.SecondHand!);
            runtime.Step(2);
            Assert.Equal(second, Angle(clock.SecondHand!), 1);

            // Its add-hour key sets the full hour; the minute keys keep their own count.
            clock.Hour = 12;
            clock.Minute = 30;
            // From 12:30 the key goes to 1 and writes a full hour: the minute field shows "00" and
            // the controller gets "01:0".
            clock.AddBtn_hour!.OnClick.Invoke();
            Assert.Equal(("01", "00", "01:0"), (clock.HourTextField.Text, clock.MinuteTextField.Text, calendar.Time));
            // The hour key cleared only the shown minute. The picker's Minute is still 30, so one
            // more gives 31 and not 1.
            clock.AddBtn_minute!.OnClick.Invoke();
            Assert.Equal(("31", "01:31"), (clock.MinuteTextField.Text, calendar.Time));
            clock.Hour = 1;
            clock.SubtractBtn_hour!.OnClick.Invoke();
            Assert.Equal(("12", "00"), (clock.HourTextField.Text, clock.MinuteTextField.Text));
            clock.Minute = 0;
            // Below 0 the minute wraps to 59.
            clock.SubtractBtn_minute!.OnClick.Invoke();
            Assert.Equal("59", clock.MinuteTextField.Text);
            // Set by the visitor, the picker no longer reads the device.
            clock.SetLocalTime();
            // A further device reading would have given 4 and 7, so 12 and 59 show that the
            // visitor's time is kept.
            Assert.Equal((12, 59), (clock.hoursInt, clock.minutesInt));

            // While a swing runs, each new second turns the second hand to it.
            clock.HourTextField.Text = "3";
            clock.MinuteTextField.Text = "30";
            clock.SetTime();
            // The second moves from 20 to 21 after SetTime has started a swing, so the second hand
            // has to turn to 21 × 6 = 126 degrees while the other two go to 3:30.
            clock.UtcNow = () => new DateTime(2025, 3, 14, 12, 7, 21, DateTimeKind.Utc);
            runtime.Step(80);
            Assert.Equal((105f, 180f, 126f), (Angle(clock.HourHand!), Angle(clock.MinuteHand!), Angle(clock.SecondHand!)), new AngleComparer());
            runtime.Destroy(made);
        }
    }

    /// <summary>
    /// Local midnight has to show as 12, not 0, so the local clock reads 0:29 while the minute, 59,
    /// comes from UTC.
    /// </summary>
    [Fact]
    public void The_board_pickers_device_time_is_the_utc_minute_and_the_local_hour_until_a_time_is_set()
    {
        lock (store)
        {
            var calendar = Calendar();
            var made = calendar.CreateCalendar(CalendarController.OverLap, null)!;
            made.GetChild(2).SetActive(true);
            store.World.Client.Runtime.Step(1);
            var clock = calendar.CCom!.ClockScript!;
            clock.UtcNow = () => new DateTime(2025, 3, 14, 23, 59, 0, DateTimeKind.Utc);
            clock.LocalNow = () => new DateTime(2025, 3, 15, 0, 29, 0, DateTimeKind.Local);
            clock.SetLocalTime();
            Assert.Equal((12, 59), (clock.hoursInt, clock.minutesInt));
            // Any change by key marks the time as set. The local hour then moves to 9, and
            // SetLocalTime must not take it over.
            clock.AddMinute();
            clock.LocalNow = () => new DateTime(2025, 3, 15, 9, 29, 0, DateTimeKind.Local);
            clock.SetLocalTime();
            Assert.NotEqual(9, clock.hoursInt);
            store.World.Client.Runtime.Destroy(made);
        }
    }

    /// <summary>
    /// Relative luminance: each channel is turned from its sRGB value to linear light, then
    /// weighted, green most and blue least. Black gives 0, white 1 and pure blue 0.0722. Alpha is
    /// not taken into account.
    /// </summary>
    static float Luminance(Color c)
    {
        static float L(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * L(c.R) + 0.7152f * L(c.G) + 0.0722f * L(c.B);
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of the arguments does not matter. Equal colours
    /// give 1 and black on white gives 1.05 / 0.05 = 21; white on pure blue gives 1.05 / 0.1222,
    /// about 8.6.
    /// </summary>
    static float Contrast(Color a, Color b)
    {
        var (x, y) = (Luminance(a), Luminance(b));
        return (MathF.Max(x, y) + 0.05f) / (MathF.Min(x, y) + 0.05f);
    }

    /// <summary>
    /// Runs the same checks with two calendar colours, because label colours that read well on one
    /// may not on the other.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_day_number_and_heading_reads_against_what_it_stands_on_open_or_closed(bool boardColour)
    {
        lock (store)
        {
            var calendar = Calendar();
            // The board's appointment calendar is blue; the store's own takes its scene colour.
            var colour = boardColour ? new Color(0, 0, 1, 1) : calendar.CalendarColor;
            var made = calendar.CreateCalendar(CalendarController.OverLap, null)!;
            calendar.ChangeCalendarColor(colour);
            var days = made.GetChild(1);
            static TextMesh Label(Node cell) => cell.GetComponentInChildren<TextMesh>(includeInactive: true)!;
            Color Face(Node n) => n.GetComponent<MeshRenderer>()!.Material!.Color;
            // Measures each shown day against its own cell's face, and the month, year and weekday
            // headings against the page's backing. The limit is a contrast of 4.5, and the message
            // names the stage, the text and its ratio.
            void AllRead(string when)
            {
                foreach (var cell in calendar.ActiveDays)
                    Assert.True(Contrast(Label(cell).Color, Face(cell)) >= 4.5f,
                        $"{when}: day {Text(cell)} ({(Open(cell) ? "open" : "closed")}) reads {Contrast(Label(cell).Color, Face(cell)):0.0}:1");
                foreach (var heading in new[] { calendar.MonthHeading!, calendar.YearHeading! }.Concat(days.Children.Where(c => c.Name.StartsWith("Weekday", StringComparison.Ordinal)).Select(c => c.GetComponent<TextMesh>()!)))
                    Assert.True(Contrast(heading.Color, Face(days.Find("Backing")!)) >= 4.5f, $"{when}: {heading.Node.Name} reads {Contrast(heading.Color, Face(days.Find("Backing")!)):0.0}:1");
            }
            // Makes sure at least one day is closed; without one, the closed colours would go
            // unchecked and the test would still pass.
            Assert.Contains(calendar.ActiveDays, c => !Open(c));
            AllRead("March, before the 14th closed");
            // Opened again, a day takes back the calendar's colour.
            calendar.CalculateDaysWithDatesInAMonth(2025, 4);
            AllRead("April");
            Assert.All(calendar.ActiveDays, c => Assert.Equal(colour, Label(c).Color));
            // Going back to March closes days that April had opened, so the change of colour is
            // checked in both directions.
            calendar.CalculateDaysWithDatesInAMonth(2025, 3);
            AllRead("March again");
            store.World.Client.Runtime.Destroy(made);
        }
    }

    /// <summary>
    /// Lets a tuple of three angles match within 1 degree on each hand. The differences are taken
    /// directly, without wrapping at 360, which suits expected angles well away from 0.
    /// </summary>
    sealed class AngleComparer : IEqualityComparer<(float, float, float)>
    {
        static bool Near(float a, float b) => MathF.Abs(a - b) < 1f;
        public bool Equals((float, float, float) a, (float, float, float) b) => Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3);
        /// <summary>
        /// Angles that match may differ slightly, so a hash of their values could split them. One
        /// constant keeps equal tuples on equal hashes and leaves the decision to Equals.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }

    // The turn about z alone, whatever Euler split the engine would give for it.
    static float Angle(Node hand) => (2 * MathF.Atan2(hand.LocalRotation.Z, hand.LocalRotation.W) * 180 / MathF.PI % 360 + 360) % 360;

    [Fact]
    public void Next_and_previous_turn_the_year_and_start_again_at_January()
    {
        lock (store)
        {
            var calendar = Calendar();
            calendar.withtime = false;
            var made = calendar.CreateCalendar(CalendarController.Loop, null)!;
            store.World.Client.Runtime.Step(1);
            // Calendar() pinned the year to 2025, so next gives 2026. The month is set to January
            // whatever it was before.
            Key(made, CalendarControls.ButtonInputType.NextBtn).Press();
            Assert.Equal((2026, 1, "January"), (calendar.Year, calendar.CurrentMonth, calendar.MonthName));
            Assert.Equal("2026", made.GetChild(0).Find("Year")!.GetComponent<TextMesh>()!.Text);
            Key(made, CalendarControls.ButtonInputType.PrevBtn).Press();
            // Two presses are needed to pass the starting year: 2026 to 2025, then to 2024.
            Key(made, CalendarControls.ButtonInputType.PrevBtn).Press();
            Assert.Equal((2024, 1), (calendar.Year, calendar.CurrentMonth));

            // A calendar the board did not open only hides on submit.
            Key(made, CalendarControls.ButtonInputType.Month, "MAR").Press();
            Key(made, c => c.CalendarBtnType == CalendarControls.ButtonInputType.SubmitBtn && c.Node.ActiveInHierarchy).Press();
            Assert.False(made.ActiveSelf);
            store.World.Client.Runtime.Destroy(made);
        }
    }

    /// <summary>
    /// Walks the whole way from the services board to a mail on the server's disk. The order
    /// matters: the service, sub-service and task open the calendar, and the month, day and time
    /// keys appear only as each page is turned.
    /// </summary>
    [Fact]
    public void The_board_appointment_calendar_books_the_chosen_day_and_time_and_the_board_returns_to_its_sub_services()
    {
        lock (store)
        {
            var calendar = Calendar();
            var runtime = store.World.Client.Runtime;
            var board = runtime.FindObjectOfType<ServicesController>()!;
            // The booking is made for the hub's user, whose ID must later be found in the mail.
            store.Hub.UserID = store.Server.UserId;
            void Press(string label, ServicesButton.ButtonInputType type)
            {
                // Picks the button by label and type among those now showing, since the board
                // keeps hidden ones too. The 40 frames in the next step give the board time to
                // change before another press.
                ServicesBoardTests.Buttons(store.Board).First(b => b.Label == label && b.ServicesButtontype == type && b.Node.ActiveInHierarchy).OnPointerDown(new PointerEventData());
                runtime.Step(40);
            }
            Press("Loans", ServicesButton.ButtonInputType.Service);
            Press("Home loan", ServicesButton.ButtonInputType.SubService);
            Press("Appointment", ServicesButton.ButtonInputType.SubServiceTask);
            var made = board.AppointmentCalendar!;
            Assert.True(made.ActiveInHierarchy);
            Assert.Equal(3.5f * 1f, made.LocalScale.X, 2);
            Assert.DoesNotContain(ServicesBoardTests.Buttons(store.Board), b => b.ServicesButtontype == ServicesButton.ButtonInputType.SubServiceTask && b.Node.ActiveInHierarchy);
            // In this year the months before this one are closed.
            Assert.False(Open(calendar.CCom!.MonthsBoxes[1]));
            // The boxes count from zero, so 1 is February and 2 is March. March stays open as a
            // whole although part of it has passed.
            Assert.True(Open(calendar.CCom.MonthsBoxes[2]));

            // Submit before a day is chosen sends nothing.
            Key(made, CalendarControls.ButtonInputType.Month, "MAR").Press();
            // Choosing a month swaps the months page for the days page; choosing a day does the
            // same for the time page.
            Assert.False(made.GetChild(0).ActiveSelf);
            Assert.True(made.GetChild(1).ActiveSelf);
            var folder = Path.Combine(store.Server.Server.DataDir, "invitations");
            // The folder may not exist before a first invitation, and may already hold mail from
            // earlier bookings. Counting first lets the test ask for exactly one more.
            var before = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.eml").Length : 0;
            Key(made, CalendarControls.ButtonInputType.Day, "20").Press();
            Assert.True(made.GetChild(2).ActiveSelf);
            Key(made, CalendarControls.ButtonInputType.PM).Press();
            // Changing the hour also sets the minutes to 0. The picker starts on the device time,
            // so without this press the mail's start time could not be expected to end in "0000".
            Key(made, CalendarControls.ButtonInputType.SubtractHour).Press();
            Key(made, c => c.CalendarBtnType == CalendarControls.ButtonInputType.SubmitBtn && c.Node.ActiveInHierarchy).Press();
            Assert.True(store.World.Client.StepUntil(() => !made.ActiveSelf, 10), "the calendar stayed after booking");

            // Ordered by last write, so the newest mail is last and is the one read below.
            var written = Directory.GetFiles(folder, "*.eml").OrderBy(File.GetLastWriteTimeUtc).ToList();
            Assert.Equal(before + 1, written.Count);
            var mail = File.ReadAllText(written[^1]);
            Assert.Contains("To: ", mail);
            Assert.Contains(store.Server.UserId, mail);
            // The hour depends on when the test runs, so it is read back from the controller
            // instead of being written out. With 3 PM, for example, the mail must hold
            // 20250320T150000.
            var hour = calendar.getFullDate().Hour;
            Assert.Contains("DTSTART:20250320T" + hour.ToString("D2", CultureInfo.InvariantCulture) + "0000", mail);
            Assert.True(board.IsAppointmentBooked);
            Assert.StartsWith("Your Appointment With Agent Is Scheduled On ", board.MessageTxt!.GetComponent<TextMesh>()!.Text);
            runtime.Step(40);
            Assert.Contains(ServicesBoardTests.Buttons(store.Board), b => b.Label == "Home loan" && b.Node.ActiveInHierarchy);
            // Returns the shared board to its list of services, from where the other board test
            // starts.
            Press("Back", ServicesButton.ButtonInputType.SubServiceBack);
        }
    }

    [Fact]
    public void A_booking_the_server_refuses_says_its_reason_and_leaves_the_calendar_open()
    {
        lock (store)
        {
            var calendar = Calendar();
            var runtime = store.World.Client.Runtime;
            var board = runtime.FindObjectOfType<ServicesController>()!;
            store.Hub.UserID = store.Server.UserId;
            // Kept so that the finally block can restore it; the hub is shared, and later bookings
            // need the real scene.
            var scene = store.Hub.sceneID;
            void Press(string label, ServicesButton.ButtonInputType type)
            {
                ServicesBoardTests.Buttons(store.Board).First(b => b.Label == label && b.ServicesButtontype == type && b.Node.ActiveInHierarchy).OnPointerDown(new PointerEventData());
                runtime.Step(40);
            }
            try
            {
                // A booking made earlier in the same store leaves this true, which would spoil the
                // check that a refusal does not set it.
                board.IsAppointmentBooked = false;
                Press("Loans", ServicesButton.ButtonInputType.Service);
                Press("Home loan", ServicesButton.ButtonInputType.SubService);
                Press("Appointment", ServicesButton.ButtonInputType.SubServiceTask);
                var made = board.AppointmentCalendar!;
                Key(made, CalendarControls.ButtonInputType.Month, "MAR").Press();
                Key(made, CalendarControls.ButtonInputType.Day, "21").Press();
                // The server knows no such place and refuses.
                store.Hub.sceneID = "no-such-place";
                var message = board.MessageTxt!.GetComponent<TextMesh>()!;
                Key(made, c => c.CalendarBtnType == CalendarControls.ButtonInputType.SubmitBtn && c.Node.ActiveInHierarchy).Press();
                // The reply comes over several frames. If the text never changes, the failure
                // shows what the board said instead.
                Assert.True(store.World.Client.StepUntil(() => message.Text.Contains("could not be booked", StringComparison.Ordinal), 10), message.Text);
                Assert.Equal("Your appointment could not be booked: No such scene.", message.Text);
                Assert.True(board.MessageTxt.ActiveInHierarchy);
                Assert.DoesNotContain("Scheduled", message.Text, StringComparison.Ordinal);
                Assert.False(board.IsAppointmentBooked);
                Assert.True(made.ActiveSelf, "a refused booking closed the calendar");
            }
            finally
            {
                // Runs even when an assertion fails, so the shared store is left usable. The null
                // checks cover a failure before the calendar or the message existed, and the board
                // is then led back step by step to its services.
                store.Hub.sceneID = scene;
                board.AppointmentCalendar?.SetActive(false);
                board.MessageTxt?.SetActive(false);
                board.servicesButton?.BackToSubServices();
                runtime.Step(40);
                Press("Back", ServicesButton.ButtonInputType.SubServiceBack);
            }
        }
    }

    /// <summary>
    /// A reply counts as booked only if its messageStatus says so; status 200 alone is not enough,
    /// as the second row shows. The reason is the description when it is text, or its "message"
    /// when it is an object. With neither, as for an empty body or a bare ERROR, the HTTP status is
    /// named. Null means not refused.
    /// </summary>
    [Theory]
    [InlineData(200, """{"messageStatus":"SUCCESS","responseDescription":"Invitation sent."}""", null)]
    [InlineData(200, """{"messageStatus":"ERROR","responseDescription":"No date and time."}""", "No date and time.")]
    [InlineData(200, """{"messageStatus":"ERROR","responseDescription":{"message":"Slot taken"}}""", "Slot taken")]
    [InlineData(500, "", "the server answered 500")]
    [InlineData(401, """{"messageStatus":"ERROR"}""", "the server answered 401")]
    public void A_reply_refuses_a_booking_by_its_status_and_gives_the_reason(long http, string body, string? reason)
    {
        Assert.Equal(reason, CalendarControls.Refusal(new Venue.Client.Core.ApiReply { httpStatus = http, text = body }));
    }
}
