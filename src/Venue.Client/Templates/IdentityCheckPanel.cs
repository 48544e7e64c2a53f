/*
 * Builds the code-entry dialog on its own canvas under the given node and returns the host
 * component placed on that canvas. Build lays out the dialog and stores its input, both buttons
 * and the panel in the host's fields, so the host needs no lookup by name. Only the panel is
 * switched off at the end; the canvas node carrying the host is left active.
 */
using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>The desktop's identity sign-in panel: the identity service's code, Verify and Cancel, over the visit.</summary>
public static class IdentityCheckPanel
{
    public static DesktopIdentityHost Build(Node ground)
    {
        var node = new Node("IdentityCheck", ground);
        var canvas = node.AddComponent<Canvas>();
        canvas.SortingOrder = 42;
        node.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        // Adds a rect only if the node has none by now, which avoids a second one.
        if (node.GetComponent<RectTransform>() == null) node.AddComponent<RectTransform>();
        var host = node.AddComponent<DesktopIdentityHost>();
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        var panel = Ui.Rect(node, "IdentityDialog", centre, Vector2.Zero, new Vector2(600, 360));
        Ui.Panel(panel, Ui.Paper).RaycastTarget = true;
        Ui.Text(panel, "Title", "Identity check", 32, top, new Vector2(0, -45), new Vector2(540, 50), Ui.Ink);
        Ui.Text(panel, "Hint", "Enter the one-time code the identity service gave you.", 20, top, new Vector2(0, -100), new Vector2(540, 60), Ui.Ink);
        host.codeField = Ui.Input(panel, "Code", "Code", ContentType.Standard, top, new Vector2(0, -175), new Vector2(420, 60));
        // The centres are 240 apart and each button is 200 wide, so a gap of 40 remains between
        // them.
        host.verifyButton = Ui.Button(panel, "Verify", "Verify", new Vector2(0.5f, 0f), new Vector2(-120, 60), new Vector2(200, 64), Ui.Accent);
        host.cancelButton = Ui.Button(panel, "Cancel", "Cancel", new Vector2(0.5f, 0f), new Vector2(120, 60), new Vector2(200, 64), Ui.Danger);
        host.panel = panel;
        panel.SetActive(false);
        return host;
    }
}
