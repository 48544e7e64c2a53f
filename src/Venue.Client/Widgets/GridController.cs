using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// The scene's data grids: builds a 3D table for every "datagrid" object, and holds the latest
/// calculated table that a calculated form stores and a bind reaction copies into the grids it names.
/// Lives on the start scene's root, so the table outlives scenes.
/// </summary>
public sealed class GridController : Component
{
    public static GridController? instance;

    public string DataGridPrefab = Templates.WidgetTemplates.DataGrid;
    public List<string> columns = ["Car Price", "Payment", "Bank", "Installment"];
    public List<Value> CustomValues = new();

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void CreateGridTemplate(sceneObject gridobject, Node c_sceneobject)
    {
        Templates.WidgetTemplates.Register(Runtime);
        var grid = Runtime.Templates.Instantiate(DataGridPrefab);
        if (grid == null) return;
        grid.SetParent(c_sceneobject, keepWorldPose: true);
        grid.LocalPosition = Vector3.Zero;
        grid.LocalEulerAngles = Vector3.Zero;
        grid.LocalScale = Vector3.One;
        var cell = WidgetColor.Parse(gridobject.dataGrid.color);
        var text = WidgetColor.Parse(gridobject.dataGrid.fontColor);
        if (grid.GetComponent<DataGrid>() is not { } table) return;
        // A rebuilt grid keeps the heading its record gave it.
        table.gridName = gridobject.dataGrid.heading ?? "";
        table.CreateGrid(gridobject.dataGrid.columns, gridobject.dataGrid.values, table.gridName, cell, text);
    }
}

/// <summary>HTML colour texts of widget records; a text that does not parse gives a colour with all components zero.</summary>
public static class WidgetColor
{
    public static Color Parse(string? text) => Color.TryParseHtml(text, out var c) ? c : Color.Clear;
}
