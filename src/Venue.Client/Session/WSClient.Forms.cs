using Venue.Client.Core;
using Venue.Client.Services;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Session;

// An attending agent's form messages: open a copy of a scene form on this visitor's screen, fill its rows.
public sealed partial class WSClient
{
    /// <summary>
    /// "create" opens the first scene-level panel whose name contains the form key as name + "_Instance"
    /// (hiding other open panels); "filling" writes the agent's values into that open copy. The dispatch
    /// has already checked that an agent sent it to this user.
    /// </summary>
    public void SetForms(CommRequest c)
    {
        try
        {
            if (c.to != UserID) return;
            if (EformsHandler.Instance is not { } forms) return;
            if (c.subtype == "create")
            {
                foreach (var open in Runtime.FindObjectsOfType<EformInternalComponents>()) open.Node.SetActive(false);
                foreach (var open in Runtime.FindObjectsOfType<ComplexEformsInternalComponents>()) open.Node.SetActive(false);
                var name = forms.PanelNames.FirstOrDefault(n => n.Contains(c.formType, StringComparison.Ordinal)
                    && !n.Contains(EformsHandler.InstanceSuffix, StringComparison.Ordinal)
                    && !n.EndsWith(EformsHandler.EditableSuffix, StringComparison.Ordinal) && !n.EndsWith(EformsHandler.CalculatedSuffix, StringComparison.Ordinal));
                if (name != null) forms.OpenNode(name, name + EformsHandler.InstanceSuffix);
                return;
            }
            if (c.subtype != "filling") return;
            // The tab is switched first, so the values of the record land on the tab the agent turned to.
            if (c.formMode == "tabChange")
                Runtime.FindObjectOfType<ComplexEformsInternalComponents>()?.SetTabFromFillingSection(c.currentTab);
            var wanted = c.formType + EformsHandler.InstanceSuffix;
            var panel = Runtime.FindObjectsOfType<EformInternalComponents>().Select(p => p.Node)
                .Concat(Runtime.FindObjectsOfType<ComplexEformsInternalComponents>().Select(p => p.Node)).FirstOrDefault(n => n.Name == wanted);
            if (panel == null) return;
            foreach (var f in c.formFields)
            {
                DebugController.Log("Item fields name: " + f.name);
                FillRow(panel, f);
            }
        }
        catch (Exception e)
        {
            DebugController.LogError("SetForms: " + e.Message);
        }
    }

    /// <summary>
    /// Writes one agent value: an option row selects the first option starting with it (and keeps it as the row's
    /// value), a text row takes the text. An option or text value for a row the panel lacks ends the filling there
    /// (the rows before it stay filled); other kinds change nothing.
    /// </summary>
    public static void FillRow(Node panel, FormFieldsData f)
    {
        if (f.type is not ("options" or "text")) return;
        var row = panel.GetComponentsInChildren<Venue.Engine.UI.RectTransform>(includeInactive: true).Select(r => r.Node).FirstOrDefault(n => n.Name == f.name);
        if (row == null || row.ChildCount < 2) throw new InvalidOperationException("the form has no field " + f.name);
        var widget = row.GetChild(1);
        if (f.type == "options" && widget.GetComponent<Dropdown>() is { } d)
        {
            var i = d.Options.FindIndex(o => o.Text.StartsWith(f.value, StringComparison.Ordinal));
            d.Value = i < 0 ? 0 : i;
            widget.Name = f.value;
        }
        else if (f.type == "text" && widget.GetComponent<InputField>() is { } input) input.Text = f.value;
    }
}
