using Venue.Client.Scenes;
using Venue.Client.Widgets;

namespace Venue.Client.Interactions;

public sealed partial class ReactionControl
{
    /// <summary>
    /// The bind reaction: every data grid (hidden ones too) whose parent is named by the label takes the
    /// scene's latest calculated table and is rebuilt. Needs both the label and the value.
    /// </summary>
    void PlayBindReaction(Reaction r)
    {
        if (!HasText(r.bind.label) || !HasText(r.bind.value)) return;
        if (GridController.instance is not { } table) return;
        foreach (var grid in Runtime.FindObjectsOfType<DataGrid>(includeInactive: true))
        {
            if (grid.Node.Parent?.Name != r.bind.label) continue;
            grid.CustomValues = table.CustomValues.ToList();
            grid.columns = table.columns.ToList();
            grid.RefreshGrid();
        }
    }
}
