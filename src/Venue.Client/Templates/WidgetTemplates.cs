using System.Numerics;
using Venue.Client.Widgets;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>
/// The widget templates the scene holds: the data grid and its cell, the progress bar, the bar chart,
/// the QR board and the author-placed line graph and pie chart. Their fronts face -z, as text does.
/// </summary>
public static class WidgetTemplates
{
    public const string DataGrid = "DataGridPrefab", GridCell = "TemplateTextBox", ProgressBar = "progressBarObject",
        BarChart = "barChartPrefab", QrBoard = "qrCodeObjectPrefab", LineGraph = "LineGraph3D", PieChart = "PieChart";

    public static void Register(Runtime runtime)
    {
        if (runtime.Templates.Has(DataGrid)) return;
        runtime.Templates.Register(DataGrid, BuildDataGrid);
        runtime.Templates.Register(GridCell, BuildGridCell);
        runtime.Templates.Register(ProgressBar, BuildProgressBar);
        runtime.Templates.Register(BarChart, BuildBarChart);
        runtime.Templates.Register(QrBoard, BuildQrBoard);
        runtime.Templates.Register(LineGraph, BuildLineGraph);
        runtime.Templates.Register(PieChart, BuildPieChart);
    }

    // Shared by every part of one colour that the code never tints, so those parts draw together.
    static readonly Dictionary<Color, Material> Plain = new();

    static Material PlainMaterial(Color c)
    {
        lock (Plain)
        {
            if (!Plain.TryGetValue(c, out var m)) Plain[c] = m = new Material(Shader.Standard, "Widget " + c) { Color = c };
            return m;
        }
    }

    // Boxes of one size share one mesh.
    static readonly Dictionary<Vector3, Mesh> Boxes = new();

    /// <summary>A mesh of a box of the given size, centred on the node, so the node itself keeps unit scale.</summary>
    public static Mesh BoxMesh(Vector3 size)
    {
        lock (Boxes)
        {
            if (Boxes.TryGetValue(size, out var mesh)) return mesh;
            var unit = Primitives.GetMesh(PrimitiveType.Cube);
            mesh = new Mesh("Box " + size)
            {
                Vertices = unit.Vertices.Select(v => v * size).ToArray(),
                Normals = unit.Normals?.ToArray(),
                UV = unit.UV?.ToArray(),
            };
            mesh.SetTriangles(unit.GetTriangles(0).ToArray(), 0);
            return Boxes[size] = mesh;
        }
    }

    internal static Node Box(Node parent, string name, Vector3 position, Vector3 size, Color colour)
    {
        var n = new Node(name, parent) { LocalPosition = position };
        n.AddComponent<MeshFilter>().SharedMesh = BoxMesh(size);
        n.AddComponent<MeshRenderer>().SharedMaterial = PlainMaterial(colour);
        return n;
    }

    internal static TextMesh Text(Node parent, string name, string text, float height, Vector3 position, Color colour, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var n = new Node(name, parent) { LocalPosition = position };
        var t = n.AddComponent<TextMesh>();
        t.Text = text;
        t.FontSize = 40;
        t.CharacterSize = height / 0.4f;
        t.Color = colour;
        t.Anchor = anchor;
        return t;
    }

    static Node BuildDataGrid()
    {
        var root = new Node("DataGrid");
        root.AddComponent<Widgets.DataGrid>();
        Text(root, "Heading", "", 0.32f, new Vector3(-0.5f, 0.55f, -0.05f), Color.White, TextAnchor.LowerLeft);
        var container = new Node("Cells", root);
        container.AddComponent<GridLayout3D>().Spacing = new Vector3(0.04f, 0.04f, 0);
        return root;
    }

    static Node BuildGridCell()
    {
        var cell = new Node("Cell");
        cell.AddComponent<LayoutElement3D>().Size = new Vector3(1f, 0.5f, 0);
        var face = Box(cell, "Header", Vector3.Zero, new Vector3(1f, 0.5f, 1f), Color.White);
        // The caption sits in front of the face, whose depth the build thins to 0.15.
        Text(face, "Caption", "", 0.2f, new Vector3(0, 0, -0.6f), Color.White);
        new Node("Unused", cell);
        // Scaled x to match the y that the build sets, so values keep their shape.
        var value = Text(cell, "Value", "", 0.2f / 0.15f, new Vector3(0, 0, -0.06f), Color.Black);
        value.Node.LocalScale = new Vector3(0.15f, 1f, 1f);
        Box(cell, "Frame", new Vector3(0, 0, 0.02f), new Vector3(1f, 0.5f, 0.04f), Color.White);
        return cell;
    }

    static Node BuildProgressBar()
    {
        var root = new Node("ProgressBar");
        var bar = root.AddComponent<ProgrssBarController>();
        const float half = 2f;
        Box(root, "Track", Vector3.Zero, new Vector3(2 * half + 0.1f, 0.32f, 0.12f), new Color(0.16f, 0.18f, 0.22f));
        bar.left = new Node("Left", root) { LocalPosition = new Vector3(-half, 0, 0) };
        bar.right = new Node("Right", root) { LocalPosition = new Vector3(half, 0, 0) };
        Text(bar.right, "Target", "", 0.22f, new Vector3(0, 0.36f, -0.08f), Color.White);
        var fill = new Node("Fill", root) { LocalPosition = new Vector3(-half, 0, -0.07f) };
        fill.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit, "ProgressFill");
        var level = Box(fill, "Level", Vector3.Zero, new Vector3(1f, 0.24f, 0.04f), Color.White);
        level.LocalScale = new Vector3(0, 1, 1);
        level.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit, "ProgressLevel");
        fill.AddComponent<ProgressFill>().Length = 2 * half;
        // The bar answers its reactions through the fill.
        var box = fill.AddComponent<Venue.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(2 * half, 0.32f, 0.12f);
        box.Center = new Vector3(half, 0, 0.07f);
        bar.progressBarFill = fill;
        bar.cube = Box(root, "Marker", new Vector3(-half, 0, -0.1f), new Vector3(0.08f, 0.5f, 0.08f), Color.White);
        bar.achived = Text(bar.cube, "Achieved", "", 0.22f, new Vector3(0, -0.4f, 0), Color.White);
        return root;
    }

    static Node BuildBarChart()
    {
        var root = new Node("BarChart");
        var plate = Box(root, "Base", Vector3.Zero, new Vector3(0.4f, 0.06f, 0.4f), Color.White);
        Text(plate, "Label", "", 0.12f, new Vector3(0, -0.12f, -0.21f), Color.White);
        Box(root, "Left Cap", Vector3.Zero, new Vector3(0.02f, 0.08f, 0.42f), Color.White);
        Box(root, "Right cap", Vector3.Zero, new Vector3(0.02f, 0.08f, 0.42f), Color.White);
        // One slice is a hundredth of a unit tall once the chart gives the template its scale of two.
        var slice = Box(root, "Bar", Vector3.Zero, new Vector3(0.15f, 0.005f, 0.15f), Color.White);
        Text(slice, "Value", "", 0.1f, Vector3.Zero, Color.White).Node.SetActive(false);
        return root;
    }

    static Node BuildQrBoard()
    {
        var root = new Node("QRBoard");
        var qr = root.AddComponent<QRCodeController>();
        Box(root, "Post", new Vector3(0, 0.75f, 0.05f), new Vector3(0.08f, 1.5f, 0.08f), new Color(0.2f, 0.22f, 0.26f));
        Box(root, "Panel", new Vector3(0, 1.55f, 0.02f), new Vector3(0.9f, 1.15f, 0.04f), Color.White);
        var image = Primitives.Create(PrimitiveType.Quad, root);
        image.Name = "QR_Code";
        image.LocalPosition = new Vector3(0, 1.68f, -0.005f);
        image.LocalScale = new Vector3(0.78f, 0.78f, 1f);
        image.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(Scenes.ModelLoader.UnlitShader) ?? Shader.Unlit, "QRCode");
        qr.QRCodeObject = image;
        qr.text = Text(root, "Name", "", 0.09f, new Vector3(0, 1.12f, -0.01f), new Color(0.1f, 0.12f, 0.16f));
        return root;
    }

    static Node BuildLineGraph()
    {
        var root = new Node("LineGraph");
        root.AddComponent<LineGraph3D>();
        return root;
    }

    static Node BuildPieChart()
    {
        var root = new Node("PieChart");
        // Built when first shown: whoever places it sets the values first.
        root.SetActive(false);
        root.AddComponent<PieChartGenerator>();
        return root;
    }
}

/// <summary>
/// Draws a progress fill: the level stretches from the bar's left end by the fill fraction that the
/// fill material carries, in the fill colour.
/// </summary>
public sealed class ProgressFill : Component
{
    public float Length = 1f;
    Node? _level;
    Material? _source, _levelMaterial;

    protected override void Start()
    {
        _source = GetComponent<Renderer>()?.SharedMaterial;
        _level = Node.ChildCount > 0 ? Node.GetChild(0) : null;
        _levelMaterial = _level?.GetComponent<MeshRenderer>()?.SharedMaterial;
    }

    protected override void LateUpdate()
    {
        if (_source == null || _level == null) return;
        var t = Math.Clamp(_source.GetFloat(ProgrssBarController.FillAmount), 0f, 1f);
        var width = t * Length;
        _level.LocalScale = _level.LocalScale with { X = width };
        _level.LocalPosition = new Vector3(width / 2, 0, 0);
        if (_levelMaterial == null) return;
        // The material carries the bar colour three times over (a glow); the level shows the colour itself.
        var c = _source.GetColor(ProgrssBarController.FillColor) * (1f / 3f);
        var shown = new Color(Math.Min(c.R, 1f), Math.Min(c.G, 1f), Math.Min(c.B, 1f), 1f);
        if (_levelMaterial.Color != shown) _levelMaterial.Color = shown;
    }
}
