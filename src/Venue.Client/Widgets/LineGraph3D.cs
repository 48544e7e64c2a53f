/*
 * Turns the text coordinates of one record into a small chart built from child nodes. StartProcess
 * is the entry: it parses and checks the points, scales them, prepares colours and names, then
 * runs the Draw methods, which pass nothing to each other and read the shared fields instead. The
 * order therefore matters: dataPoints must be filled before CalculateAxisRanges, and its min, max
 * and interval fields must be set before labels, grid and walls are drawn. Input that fails the
 * checks ends the run with a log line before any part is made.
 */
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// A 3D line graph of a "visualize" record, normalised into a 2.5-unit cube: the line, a sphere with a
/// hover label per point, axis labels and names, grid lines on the floor and four walls. Every part is
/// placed in the graph node's own space, so the graph stands wherever its node does.
/// </summary>
public sealed class LineGraph3D : Component
{
    public const float Extent = 2.5f;

    public sceneObject s = new();
    /// <summary>
    /// Positions inside the cube, used for drawing; dataPointsOriginal keeps the values as read, in
    /// the same order, for the hover texts.
    /// </summary>
    public List<Vector3> dataPoints = new();
    public List<Vector3> dataPointsOriginal = new();
    public Material mainLineMaterial = new(Shader.Unlit, "GraphLine");
    public Material gridLineMaterial = new(Shader.Unlit, "GraphGrid");
    public Material wallMaterial = new(Shader.Standard, "GraphWall") { AlphaMode = AlphaMode.Transparent };
    public Color labelColor = Color.Black;
    public float lineWidth = 0.1f;
    public float mainAxisWidth = 0.2f;
    public float wallThickness = 0.1f;
    public float labelOffset = 0.5f;
    public string xAxisName = "X Axis", yAxisName = "Y Axis", zAxisName = "Z Axis";
    public float minX, maxX, minY, maxY, minZ, maxZ;
    public int axisLabelInterval = 1;
    public LineRenderer? lineRenderer;

    public void StartProcess()
    {
        var v = s.visualize;
        var read = new List<Vector3>();
        foreach (var p in v.datapoints)
        {
            // One unreadable coordinate rejects the whole graph; the points are still in a local
            // list here, so the fields and the node stay as they were.
            if (!TryParse(p.x, out var x) || !TryParse(p.y, out var y) || !TryParse(p.z, out var z))
            {
                DebugController.LogWarning("Line graph " + s.name + ": a coordinate is not a number");
                return;
            }
            read.Add(new Vector3(x, y, z));
        }
        // The Aggregate calls further on throw on an empty list, and graphValue is read at 0, 1
        // and 2 for the axis names, so both counts are checked first.
        if (read.Count == 0 || v.graphValue.Count < 3)
        {
            DebugController.LogError("No data points available for drawing.");
            return;
        }
        dataPointsOriginal = read;
        dataPoints = Normalise(read);

        // The colours go onto copies, so a material put into these fields from outside keeps its
        // own.
        mainLineMaterial = new Material(mainLineMaterial);
        gridLineMaterial = new Material(gridLineMaterial);
        wallMaterial = new Material(wallMaterial);
        wallMaterial.Color = WidgetColor.Parse(v.baseColor).WithAlpha(v.opacity);
        mainLineMaterial.Color = WidgetColor.Parse(v.lineColor);
        gridLineMaterial.Color = mainLineMaterial.Color;
        // Has to be set before the Draw calls, because hover and axis labels take the colour at
        // the moment they are made.
        labelColor = WidgetColor.Parse(v.textColor);
        xAxisName = v.graphValue[0].label ?? "";
        yAxisName = v.graphValue[1].label ?? "";
        zAxisName = v.graphValue[2].label ?? "";

        CalculateAxisRanges();
        DrawLineGraph();
        DrawDataPoints(WidgetColor.Parse(v.barColor).WithAlpha(1f));
        DrawAxesLabels();
        DrawAxisNames();
        DrawGridLines();
        DrawWalls();
        // Applied last and to the whole node: a hidden graph is still fully built and only needs
        // its node activated to show.
        Node.SetActive(s.isVisible);
    }

    /// <summary>
    /// Each axis scaled to 0..2.5; an axis on which every point shares one value (no range) stays at 0
    /// instead of dividing by zero.
    /// </summary>
    public static List<Vector3> Normalise(IReadOnlyList<Vector3> points)
    {
        // Needs at least one point, as Aggregate without a seed throws on an empty list. Min and
        // Max work per component, so lo and hi are corners of the bounding box and need not be
        // points of the data.
        var lo = points.Aggregate(Vector3.Min);
        var hi = points.Aggregate(Vector3.Max);
        var range = hi - lo;
        // For x values 10, 20 and 30, low is 10 and span is 20, so they land on 0, 1.25 and 2.5.
        // Each axis uses its own span, so proportions between axes are not kept.
        static float Scale(float value, float low, float span) => span == 0f ? 0f : (value - low) / span * Extent;
        return points.Select(p => new Vector3(Scale(p.X, lo.X, range.X), Scale(p.Y, lo.Y, range.Y), Scale(p.Z, lo.Z, range.Z))).ToList();
    }

    /// <summary>
    /// Invariant culture makes the dot the decimal sign on every machine. The finite check is
    /// needed because float.TryParse accepts "NaN" and "Infinity", which would spoil the ranges of
    /// all points.
    /// </summary>
    static bool TryParse(string? text, out float v) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    public void CalculateAxisRanges()
    {
        var lo = dataPoints.Aggregate(Vector3.Min);
        var hi = dataPoints.Aggregate(Vector3.Max);
        (minX, minY, minZ) = (lo.X, lo.Y, lo.Z);
        (maxX, maxY, maxZ) = (hi.X, hi.Y, hi.Z);
        // The X range alone sets the step for all three axes: 2.5 / 10 = 0.25, rounded up to 1.
        // The lower bound of 1 matters when X has no range, since a step of 0 would keep the label
        // and grid loops from ever ending.
        axisLabelInterval = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / 10f));
    }

    public void DrawLineGraph()
    {
        lineRenderer = Node.GetComponent<LineRenderer>() ?? Node.AddComponent<LineRenderer>();
        lineRenderer.SharedMaterial = mainLineMaterial;
        lineRenderer.StartWidth = lineRenderer.EndWidth = lineWidth;
        lineRenderer.StartColor = lineRenderer.EndColor = mainLineMaterial.Color;
        // Positions are read in the node's own space, which lets the line move with the node like
        // the child parts do.
        lineRenderer.UseWorldSpace = false;
        // A single point makes no line, so any earlier positions are cleared; StartProcess carries
        // on and still draws the sphere, labels and walls.
        if (dataPoints.Count < 2)
        {
            DebugController.LogError("At least two points are needed to draw a line.");
            lineRenderer.PositionCount = 0;
            return;
        }
        lineRenderer.SetPositions(dataPoints.ToArray());
    }

    public void DrawDataPoints(Color pointColor)
    {
        // Starts from the wall material to keep its shader, then overrides transparency and colour
        // so the spheres stay solid whatever the wall opacity is.
        var pointMaterial = new Material(wallMaterial) { AlphaMode = AlphaMode.Opaque, Color = pointColor };
        for (int i = 0; i < dataPoints.Count; i++)
        {
            var sphere = Primitives.Create(PrimitiveType.Sphere, Node);
            sphere.Name = "DataPoint" + i.ToString(CultureInfo.InvariantCulture);
            sphere.LocalPosition = dataPoints[i];
            sphere.LocalScale = new Vector3(0.2f);
            sphere.GetComponent<MeshRenderer>()!.SharedMaterial = pointMaterial;
            var hover = sphere.AddComponent<HoverLabel>();
            hover.labelColor = labelColor;
            hover.labelOffset = labelOffset;
            // Index i fits both lists because Normalise keeps the order. The text is the vector as
            // read, for example "<10, 4, 7>".
            hover.labelText = string.Format(CultureInfo.InvariantCulture, "{0}", dataPointsOriginal[i]);
        }
    }

    public void DrawAxesLabels()
    {
        // An axis running from 0 to 2.5 with step 1 gets labels at 0, 1 and 2; one without range
        // has equal ends and gets the single label at 0.
        for (float x = minX; x <= maxX; x += axisLabelInterval)
            CreateLabel(string.Format(CultureInfo.InvariantCulture, "X: {0}", x), new Vector3(x, minY - labelOffset, minZ));
        for (float y = minY; y <= maxY; y += axisLabelInterval)
            CreateLabel(string.Format(CultureInfo.InvariantCulture, "Y: {0}", y), new Vector3(minX - labelOffset, y, minZ));
        for (float z = minZ; z <= maxZ; z += axisLabelInterval)
            CreateLabel(string.Format(CultureInfo.InvariantCulture, "Z: {0}", z), new Vector3(minX - labelOffset, minY, z));
    }

    public void DrawAxisNames()
    {
        CreateLabel(xAxisName, new Vector3(maxX + labelOffset, minY, minZ));
        CreateLabel(yAxisName, new Vector3(minX, maxY + labelOffset, minZ));
        CreateLabel(zAxisName, new Vector3(minX, minY, maxZ + labelOffset));
    }

    public void DrawGridLines()
    {
        // Uses the same start and step as the axis labels, so each floor line begins level with a
        // label.
        for (float x = minX; x <= maxX; x += axisLabelInterval)
            DrawGridLine(new Vector3(x, minY, minZ), new Vector3(x, minY, maxZ));
        for (float z = minZ; z <= maxZ; z += axisLabelInterval)
            DrawGridLine(new Vector3(minX, minY, z), new Vector3(maxX, minY, z));
    }

    public void DrawWalls()
    {
        float t = wallThickness;
        // Each box is placed by its centre, hence the halved sums. With full ranges Wall_XZ sits
        // at (1.25, 0, 1.25) and is scaled to (2.5, 0.1, 2.5).
        CreateWall("Wall_XY", new Vector3((minX + maxX) / 2, minY, minZ), new Vector3(maxX - minX, t, t));
        CreateWall("Wall_XZ", new Vector3((minX + maxX) / 2, minY, (minZ + maxZ) / 2), new Vector3(maxX - minX, t, maxZ - minZ));
        CreateWall("Wall_YZ", new Vector3(minX, (minY + maxY) / 2, (minZ + maxZ) / 2), new Vector3(t, maxY - minY, maxZ - minZ));
        CreateWall("Wall_XMax", new Vector3((minX + maxX) / 2, (minY + maxY) / 2, maxZ), new Vector3(maxX - minX, maxY - minY, t));
    }

    public void CreateLabel(string text, Vector3 position)
    {
        var n = new Node("AxisLabel", Node) { LocalPosition = position };
        var t = n.AddComponent<TextMesh>();
        t.Text = text;
        t.FontSize = 2;
        // Font size 2 in text units: a line about 0.2 units tall.
        t.CharacterSize = 10f;
        t.Color = labelColor;
        t.Anchor = TextAnchor.MiddleCenter;
        t.Alignment = TextAlignment.Center;
    }

    public void DrawGridLine(Vector3 from, Vector3 to)
    {
        // Each grid line gets its own node, since the graph node's LineRenderer already holds the
        // data line.
        var n = new Node("GridLine", Node);
        var line = n.AddComponent<LineRenderer>();
        line.SharedMaterial = gridLineMaterial;
        line.StartWidth = line.EndWidth = lineWidth * 0.5f;
        line.StartColor = line.EndColor = gridLineMaterial.Color;
        line.UseWorldSpace = false;
        line.SetPositions([from, to]);
    }

    public void CreateWall(string name, Vector3 position, Vector3 scale)
    {
        var wall = Primitives.Create(PrimitiveType.Cube, Node);
        wall.Name = name;
        wall.LocalPosition = position;
        wall.LocalScale = scale;
        wall.GetComponent<MeshRenderer>()!.SharedMaterial = wallMaterial;
    }
}
