using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// One 3D table: child 0 carries the heading, child 1 lays the cells out (one line per row, as many
/// cells a line as there are columns). A cell's child 0 is the header face with its caption, child 2
/// the value text and child 3 the value frame.
/// </summary>
public sealed class DataGrid : Component
{
    /// <summary>What a rebuild writes into the heading before the rebuild writes <see cref="gridName"/>.</summary>
    public const string RebuildHeading = "New Heading";

    public string TemplateTextBox = Templates.WidgetTemplates.GridCell;
    public Color newColor;
    public Color textColor;
    public List<string> columns = ["Car Rent", "Loan", "Payment", "Installment"];
    public List<Value> CustomValues = new();
    public string gridName = "";

    // Every cell of a grid is one colour: one material for all of them, so a grid draws its cells together.
    Material? _cells;

    public void CreateGrid(List<string> columns, List<Value> values, string Heading, Color newColor, Color textColor)
    {
        this.newColor = newColor;
        this.textColor = textColor;
        if (_cells == null || _cells.Color != newColor) _cells = new Material(Shader.Standard, "GridCell") { Color = newColor };
        SetHeading(Heading);
        var container = Node.GetChild(1);
        var layout = container.GetComponent<GridLayout3D>()!;
        layout.CellSize = new Vector3(columns.Count, 0, 0);
        layout.Spacing = layout.Spacing with { Z = -0.639f };
        foreach (var column in columns)
        {
            var cell = NewCell(container);
            if (cell == null) continue;
            cell.GetChild(2).SetActive(false);
            var face = cell.GetChild(0);
            face.SetActive(true);
            face.LocalScale = face.LocalScale with { Z = 0.15f };
            if (face.GetComponentInChildren<TextMesh>(includeInactive: true) is { } caption) caption.Text = column;
            Tint(face);
            Tint(cell.GetChild(3));
        }
        foreach (var value in values)
            foreach (var entry in value.row)
            {
                var cell = NewCell(container);
                if (cell == null) continue;
                cell.GetChild(0).SetActive(false);
                Tint(cell.GetChild(3));
                var text = cell.GetChild(2);
                if (text.GetComponent<TextMesh>() is { } t)
                {
                    t.Text = entry ?? "";
                    t.Color = textColor;
                }
                text.LocalScale = text.LocalScale with { Y = 0.15f };
            }
        layout.Relayout();
        // The table stands like a board: the follow camera and walkers keep out of it.
        (GetComponent<BoxCollider>() ?? AddComponent<BoxCollider>()).FitToRenderers();
    }

    /// <summary>Rebuilds the grid from its own columns, rows, name and stored colours.</summary>
    public void RefreshGrid()
    {
        SetHeading(RebuildHeading);
        var container = Node.GetChild(1);
        if (container.GetComponent<GridLayout3D>() is { } layout) layout.CellSize = new Vector3(columns.Count, 0, 0);
        // Destroy is deferred: detach first so the rebuilt cells are laid out alone.
        foreach (var cell in container.Children.ToList())
        {
            cell.SetParent(null, keepWorldPose: false);
            Runtime.Destroy(cell);
        }
        CreateGrid(columns, CustomValues, gridName, newColor, textColor);
    }

    void SetHeading(string heading)
    {
        if (Node.GetChild(0).GetComponentInChildren<TextMesh>(includeInactive: true) is { } text) text.Text = heading;
    }

    Node? NewCell(Node container)
    {
        var cell = Runtime.Templates.Instantiate(TemplateTextBox, container);
        if (cell == null) return null;
        cell.LocalScale = new Vector3(1, 1, 0.5f);
        cell.LocalEulerAngles = Vector3.Zero;
        return cell;
    }

    void Tint(Node node)
    {
        if (node.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = _cells;
    }
}
