/*
 * Builds progress bars, grids, bar charts and clocks on a bare Runtime, and checks the clock, pie
 * and line graph arithmetic through plain static calls. The constructor puts SceneManagement, the
 * reaction dispatcher and the widget controllers on one Ground node and takes a step; the tests
 * then reach the controllers through their static instance fields. Time passes only when a test
 * steps the runtime, so growing and easing can be checked at chosen moments.
 * SceneManagement.instance is static and outlives a test, so it is cleared both before and after
 * each one.
 */
using System.Numerics;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Assets;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.LiveWidgets;

/// <summary>The live widgets, built headless on a scene root that carries the scene-resident controllers.</summary>
public sealed class WidgetTests : IDisposable
{
    readonly Runtime _runtime = new();
    readonly Node _ground;
    readonly SceneManagement _scene;

    public WidgetTests()
    {
        SceneManagement.instance = null;
        _ground = new Node("Ground");
        _scene = _ground.AddComponent<SceneManagement>();
        SceneReactionDispatcher.AddTo(_ground);
        SceneWidgets.AddTo(_ground);
        // The list must exist before a test runs: a finished chart is looked for at its end, and
        // the grid test replaces it with the node its reaction binds to.
        _scene.sceneObjects = [];
        _runtime.Step(1);
    }

    public void Dispose()
    {
        SceneManagement.instance = null;
        _runtime.Dispose();
    }

    /// <summary>
    /// Spawns a bar from its raw strings, so that parsing is tested too. It carries two Click
    /// reactions to show which of them is kept.
    /// </summary>
    ProgrssBarController Bar(string? achieved, string? target, string color = "#2FA36B")
    {
        var node = new Node("Bar");
        var step = new SpawnStep { Scene = _scene, Definition = new sceneResponse(), Object = new sceneObject
        {
            name = "Bar", type = "progress", progress = new Progress { achievedValue = achieved, targetValue = target, color = color },
            reaction = [new Reaction { type = "Click" }, new Reaction { type = "Click", name = "second" }],
        }, Index = 0 };
        SceneWidgets.ProgressBar(step);
        node = step.Node!;
        return node.GetComponentInChildren<ProgrssBarController>()!;
    }

    /// <summary>
    /// The fraction is achieved over target, so 750 of 1000 gives 0.75. A target of zero gives a
    /// full bar instead of a division by zero, and 1200 of 1000 stays at 1.2. Labels shorten
    /// thousands to K and millions to M.
    /// </summary>
    [Theory]
    [InlineData("750", "1000", "750", "1K", 0.75f)]
    [InlineData("2500000", "5000000", "2.5M", "5M", 0.5f)]
    [InlineData("40", "40", "40", "40", 1f)]
    [InlineData("0", "0", "0", "0", 1f)]
    [InlineData("300", "0", "300", "0", 1f)]
    [InlineData("1200", "1000", "1.2K", "1K", 1.2f)]
    public void A_bar_labels_its_values_and_eases_to_its_fraction(string achieved, string target, string achievedLabel, string targetLabel, float fraction)
    {
        var bar = Bar(achieved, target);
        Assert.Equal(achievedLabel, bar.achived!.Text);
        Assert.Equal(targetLabel, bar.right!.GetComponentInChildren<TextMesh>()!.Text);
        // tempValue is the goal, known as soon as the bar is built; value is what is shown, and it
        // stays at 0 until DoLerp runs.
        Assert.Equal(fraction, bar.tempValue, 3);
        Assert.Equal(0f, bar.value);

        // The test starts the easing itself. After 51 seconds the value has to match the goal to
        // two decimals, not exactly.
        bar.StartRoutine(bar.DoLerp());
        _runtime.StepSecondsOf(51f);
        Assert.Equal(fraction, bar.value, 2);
        // The marker stops at the right end however far the fill goes.
        var t = Math.Clamp(fraction, 0f, 1f);
        Assert.True(Vector3.Distance(bar.cube!.Position, Vector3.Lerp(bar.left!.Position, bar.right!.Position, t)) < 1e-3f);
        // The fill is drawn from a material float that follows value without a clamp, so the last
        // case reads about 1.2 here while the marker stands at the right end.
        var fill = bar.progressBarFill!.GetComponent<Renderer>()!.SharedMaterial!;
        Assert.Equal(bar.value, fill.GetFloat(ProgrssBarController.FillAmount), 3);
    }

    [Fact]
    public void A_bar_with_a_value_that_is_no_number_stays_empty_but_binds_its_reactions()
    {
        var bar = Bar("lots", "1000");
        // When the achieved text cannot be parsed, the goal stays at 0 and the label stays empty;
        // a valid target does not change that.
        Assert.Equal(0f, bar.tempValue);
        Assert.Equal("", bar.achived!.Text);
        var reactions = bar.progressBarFill!.GetComponent<ReactionControl>()!;
        // Of two reactions of the same type, the later one replaces the earlier.
        Assert.Equal("second", reactions.reactionClick!.name);
    }

    /// <summary>
    /// Each params array becomes one row of the grid. The heading is "Rates", which must survive
    /// the rebuild later on.
    /// </summary>
    static sceneObject GridObject(string name, List<string> columns, params string[][] rows) => new()
    {
        name = name, type = "datagrid",
        dataGrid = new DataGrids { columns = columns, values = rows.Select(r => new Value { row = r.ToList() }).ToList(), color = "#1F3A5F", fontColor = "#FFFFFF", heading = "Rates" },
    };

    /// <summary>
    /// Reads a grid back by its node layout: the first child of the object is the grid, and that
    /// child's second child holds the cells. A cell is a header when its first child is active and
    /// a value when its third child is. Destroyed cells are left out, so a rebuilt grid is not read
    /// together with its old cells.
    /// </summary>
    static (List<Node> Headers, List<string> Values) Cells(Node objectNode)
    {
        var cells = objectNode.GetChild(0).GetChild(1).Children.Where(c => !c.IsDestroyed).ToList();
        return (cells.Where(c => c.GetChild(0).ActiveSelf).ToList(), cells.Where(c => c.GetChild(2).ActiveSelf).Select(c => c.GetChild(2).GetComponent<TextMesh>()!.Text).ToList());
    }

    [Fact]
    public void A_grid_lays_a_header_line_then_one_line_per_row_and_a_bind_reaction_rebuilds_it_from_the_calculated_table()
    {
        var node = new Node("LoanGrid");
        GridController.instance!.CreateGridTemplate(GridObject("LoanGrid", ["A", "B", "C"], ["1", "2", "3"], ["4", "5", "6"]), node);
        var (headers, values) = Cells(node);
        Assert.Equal(["A", "B", "C"], headers.Select(h => h.GetComponentInChildren<TextMesh>()!.Text));
        Assert.Equal(["1", "2", "3", "4", "5", "6"], values);
        var cells = node.GetChild(0).GetChild(1).Children;
        // Three a line: the fourth cell starts the second line, below the first.
        Assert.Equal(cells[0].LocalPosition.X, cells[3].LocalPosition.X, 3);
        Assert.True(cells[3].LocalPosition.Y < cells[0].LocalPosition.Y);

        // Before any calculated form the table is the controller's default header with no rows.
        _scene.sceneObjects = [node];
        // The bind label has to equal the name of a node in sceneObjects, which is how the
        // reaction reaches the grid.
        var shown = new sceneObject { name = "Calc", reaction = [new Reaction { type = "Success", bind = new Bind { label = "LoanGrid", value = "1" } }] };
        SceneReactionDispatcher.PlayReactions(shown, "Success", null);
        // The cells are read only after a step, so that the rebuild has taken effect.
        _runtime.Step(1);
        (headers, values) = Cells(node);
        Assert.Equal(["Car Price", "Payment", "Bank", "Installment"], headers.Select(h => h.GetComponentInChildren<TextMesh>()!.Text));
        Assert.Empty(values);
        Assert.Equal("Rates", node.GetChild(0).GetChild(0).GetComponentInChildren<TextMesh>()!.Text);

        // Columns and values are kept on the shared controller, not on the grid, so the same
        // reaction played again now gives two headers and one row.
        GridController.instance.columns = ["Month", "Due"];
        GridController.instance.CustomValues = [new Value { row = ["1", "420"] }];
        SceneReactionDispatcher.PlayReactions(shown, "Success", null);
        _runtime.Step(1);
        (headers, values) = Cells(node);
        Assert.Equal(2, headers.Count);
        Assert.Equal(["1", "420"], values);
    }

    /// <summary>
    /// Makes one graph value per string, labelled L0, L1 and so on. The values stay text, so a test
    /// can pass one that is no number.
    /// </summary>
    static sceneObject Chart(params string[] values) => new()
    {
        name = "Chart", type = "visualize", position = new objectXYZ { x = 3 }, size = new objectXYZ { x = 1, y = 1, z = 1 }, isVisible = true,
        visualize = new Visualize { barColor = "#0F9B9F", baseColor = "#1F3A5F", textColor = "#000000", graphValue = values.Select((v, i) => new GraphValue { label = "L" + i, value = v }).ToList() },
    };

    /// <summary>
    /// Finds the bars of a chart by name prefix and counts active ones only; Slices then counts the
    /// pieces stacked on one bar.
    /// </summary>
    static List<Node> Bases(Node chart) => chart.Children.Where(c => c.Name.StartsWith("Base", StringComparison.Ordinal) && c.ActiveSelf).ToList();
    static int Slices(Node b) => b.Children.Count(c => c.Name.StartsWith("Bar", StringComparison.Ordinal));

    [Fact]
    public void A_bar_chart_grows_a_bar_a_second_from_a_tenth_to_the_full_height_and_joins_the_scene_when_done()
    {
        _scene.StartRoutine(BarChartManager.instance!.StartProcess(Chart("10", "20", "30")));
        _runtime.StepSecondsOf(2.5f);
        // A chart is listed in externalItem while it is still growing, before it joins
        // sceneObjects.
        var chart = _scene.externalItem.Single();
        Assert.Single(Bases(chart));
        _runtime.StepSecondsOf(3f);
        var bases = Bases(chart);
        Assert.Equal(3, bases.Count);
        // Heights follow the place of a value between the least and the greatest, at 1000 slices
        // for the full height. 20 lies halfway between 10 and 30 and gets 500; 10 would get none
        // and is raised to a tenth, 100. The ranges allow one slice more.
        Assert.InRange(Slices(bases[0]), 100, 101);
        Assert.InRange(Slices(bases[1]), 500, 501);
        Assert.InRange(Slices(bases[2]), 1000, 1001);
        Assert.Equal(1.0f, chart.Find("Right cap")!.LocalPosition.X, 3);
        Assert.Equal(-0.2f, chart.Find("Left Cap")!.LocalPosition.X, 3);
        Assert.Equal("Chart", chart.Name);
        Assert.Same(chart, _scene.sceneObjects!.Last());
        // One material for every slice, so a chart's slices draw together.
        Assert.Single(bases.SelectMany(b => b.Children).Where(c => c.Name.StartsWith("Bar", StringComparison.Ordinal))
            .Select(c => c.GetComponent<MeshRenderer>()!.SharedMaterial).Distinct());
    }

    /// <summary>
    /// With equal values there is no span between least and greatest to scale by, so the bases
    /// stand without slices. One unreadable value keeps the whole chart from being built, even
    /// though "5" is valid.
    /// </summary>
    [Theory]
    [InlineData(new[] { "50" }, 1)]
    [InlineData(new[] { "7", "7" }, 2)]
    [InlineData(new[] { "5", "many" }, 0)]
    public void Equal_values_give_bars_without_slices_and_a_value_that_is_no_number_builds_nothing(string[] values, int bases)
    {
        _scene.StartRoutine(BarChartManager.instance!.StartProcess(Chart(values)));
        // Allows a second for each bar and two more, so 4 seconds for two values.
        _runtime.StepSecondsOf(2f + values.Length);
        // No chart at all is a valid outcome here and counts as zero bases.
        var chart = _scene.externalItem.SingleOrDefault();
        Assert.Equal(bases, chart == null ? 0 : Bases(chart).Count);
        if (chart != null) Assert.All(Bases(chart), b => Assert.Equal(0, Slices(b)));
    }

    [Fact]
    public void A_chart_still_growing_when_the_visitor_leaves_goes_with_the_scene()
    {
        _scene.StartRoutine(BarChartManager.instance!.StartProcess(Chart("1", "2", "3", "4")));
        // Four bars need longer than this, so the scene is left while the chart is still growing.
        _runtime.StepSecondsOf(2.5f);
        var chart = _scene.externalItem.Single();
        _scene.OnLeave();
        // Stepping on gives a routine that outlived the scene time to add to the chart or list it
        // again.
        _runtime.StepSecondsOf(5f);
        Assert.True(chart.IsDestroyed);
        Assert.Empty(_runtime.FindObjectsOfType<BarChartManager>().SelectMany(_ => _scene.externalItem));
    }

    [Theory]
    // 01:20 UTC at -5: the hour is -4 on the dial (the 8 o'clock place) plus the minute share.
    [InlineData(1, 20, 30, -5, -120f + 10f, 120f, 180f)]
    // 00:xx UTC reads 12 on the 12-hour dial: the 12 o'clock place.
    [InlineData(0, 30, 0, 0, 0f + 15f, 180f, 0f)]
    [InlineData(13, 0, 15, 4, 150f, 0f, 90f)]
    public void Clock_hands_stand_at_the_utc_time_plus_the_offset(int hour, int minute, int second, int offset, float hourAngle, float minuteAngle, float secondAngle)
    {
        // The hour hand stands at 30 degrees times (hour on the 12-hour dial plus offset), plus
        // half a degree a minute: 13:00 at +4 gives (1 + 4) * 30 = 150. Minutes and seconds count
        // 6 degrees each. Angles are not wrapped, so -110 stays negative.
        var (h, m, s) = RealTimeClock.Angles(new DateTime(2026, 12, 27, hour, minute, second, DateTimeKind.Utc), offset);
        Assert.Equal(hourAngle, h, 3);
        Assert.Equal(minuteAngle, m, 3);
        Assert.Equal(secondAngle, s, 3);
    }

    [Fact]
    public void Every_clock_handed_over_before_the_template_arrives_is_built_with_its_title_and_offset()
    {
        var clocks = ClockController.instance!;
        var (dubai, york) = (new Node("Dubai"), new Node("NewYork"));
        // Both clocks are handed over while there is no template, so the controller has to
        // remember more than one waiting clock. The second has a time zone that is no number and
        // falls back to an offset of 0.
        clocks.GetClockPrefabFromAssetsBundle(new sceneObject { name = "Dubai", clock = new clock { title = "DUBAI", timeZone = "4", color = "#0F7C80" } }, dubai);
        clocks.GetClockPrefabFromAssetsBundle(new sceneObject { name = "NewYork", clock = new clock { title = "NEW YORK", timeZone = "x", color = "#8A4B12" } }, york);
        // The template goes through a real package build and load, so its components are named as
        // text and resolved on loading.
        var package = new AssetPackageBuilder("simpleclock").AddTemplate("simpleclock", new NodeDescription("simpleclock").With("RealTimeClock")
            .Child(new NodeDescription("Title").With("TextMesh")).Child(new NodeDescription("Hands"))).Build();
        Assert.True(AssetPackage.TryLoad(package, out var loaded, out _));
        // Setting Clock stands for the arrival of the template; the waiting clocks are built
        // during the seconds stepped next.
        clocks.Clock = (NodeTemplate)loaded!.LoadAsset("simpleclock")!;
        _runtime.StepSecondsOf(6.5f);
        var built = new[] { dubai, york }.Select(n => n.GetComponentInChildren<RealTimeClock>()).ToList();
        Assert.All(built, Assert.NotNull);
        Assert.Equal(4, built[0]!.GMTAddition);
        Assert.Equal(0, built[1]!.GMTAddition);
        Assert.Equal("NEW YORK", york.GetComponentInChildren<TextMesh>()!.Text);
    }

    [Fact]
    public void Pie_slices_close_the_circle_one_after_the_other()
    {
        // The total of 4 makes the shares 90, 90 and 180 degrees. A slice turns by minus the
        // middle of its share, counted from the start of the circle: -45, then -(90 + 45) = -135,
        // then -(180 + 90) = -270.
        var turns = PieChartGenerator.SliceRotations([1, 1, 2]);
        Assert.Equal([-45f, -135f, -270f], turns);
        // Each slice spans its share on either side of its turn: the spans meet and the last ends where the first began.
        float[] shares = [90, 90, 180];
        // For the first pair both sides give -90: -45 - 45 and -135 + 45.
        for (int i = 1; i < turns.Count; i++) Assert.Equal(turns[i - 1] - shares[i - 1] / 2, turns[i] + shares[i] / 2, 3);
        Assert.Equal(turns[0] + shares[0] / 2 - 360f, turns[^1] - shares[^1] / 2, 3);
    }

    [Fact]
    public void A_line_graph_axis_on_which_every_point_agrees_stays_at_zero()
    {
        // Each axis is scaled by its own range onto 0 to 2.5, so 10 on X and 4 on Y both land on
        // 2.5. Z is 2 in both points; its range of zero must give 0, not the NaN of 0 / 0.
        var points = LineGraph3D.Normalise([new(0, 0, 2), new(10, 4, 2)]);
        Assert.Equal(new Vector3(0, 0, 0), points[0]);
        Assert.Equal(new Vector3(2.5f, 2.5f, 0), points[1]);
    }
}
