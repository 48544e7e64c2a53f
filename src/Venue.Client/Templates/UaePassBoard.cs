/*
 * Builds the UAE PASS board as one node with two alternative world-space canvases, and hands their
 * buttons and messages to the UAEPassUIControls component on the root. No click handler is
 * attached here. The collider and both canvases start switched off, so a new board shows nothing
 * and takes no clicks until other code picks a layout.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The UAE PASS board ("UAEPassPrefab"): a collider, a billboard layout with buttons (first child)
/// and a clickable layout (second child), both world-space canvases.
/// </summary>
public static class UaePassBoard
{
    public const string Template = "UAEPassPrefab";
    /// <summary>
    /// World units per canvas unit. The collider and the canvases both use it, so they stay the
    /// same size when it changes.
    /// </summary>
    const float CanvasScale = 0.004f;

    public static void Register(Venue.Engine.Loop.Runtime runtime)
    {
        if (runtime.Templates.Has(Template)) return;
        runtime.Templates.Register(Template, Build);
    }

    /// <summary>
    /// The billboard has to be created before the clickable layout, since creation order decides
    /// which is the first child and which the second.
    /// </summary>
    static Node Build()
    {
        var board = new Node("UAEPassBoard");
        var controls = board.AddComponent<UAEPassUIControls>();
        var collider = board.AddComponent<BoxCollider>();
        // Matches the canvas: 500 × 0.004 = 2 wide and 360 × 0.004 = 1.44 high.
        collider.Size = new Vector3(500 * CanvasScale, 360 * CanvasScale, 0.05f);
        collider.Enabled = false;

        // Template "1": a billboard with buttons.
        var billboard = Canvas(board, "Billboard");
        Ui.Panel(Ui.Fill(billboard, "Back"), new Color(0.08f, 0.16f, 0.28f, 0.95f)).RaycastTarget = false;
        Ui.Text(billboard, "Title", "<b>UAE PASS</b>", 48, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(460, 70), Ui.Paper);
        // Verify, Success and Failed share one place and size, and the waiting texts overlap them.
        // They are states of one spot, and all are left active here, so which one shows is decided
        // through the controls component.
        controls.verifyButton = Ui.Button(billboard, "Verify", "Verify with UAE PASS", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(400, 80));
        controls.cancel = Ui.Button(billboard, "Cancel", "Cancel", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(260, 64), new Color(0.45f, 0.5f, 0.58f, 1f));
        controls.successButton = Ui.Button(billboard, "Success", "Verified", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(400, 80), new Color(0.1f, 0.6f, 0.3f, 1f));
        controls.failedButton = Ui.Button(billboard, "Failed", "Not verified", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(400, 80), Ui.Danger);
        controls.processing = Ui.Text(billboard, "Processing", "Waiting for UAE PASS…", 32, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(460, 50), Ui.Paper).Node;
        controls.loader = Ui.Text(billboard, "Loader", "…", 48, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(120, 60), Ui.Paper).Node;
        billboard.SetActive(false);

        // Template "2": the board itself is clicked; only result markers and a cancel show on it.
        var clickable = Canvas(board, "Clickable");
        Ui.Panel(Ui.Fill(clickable, "Back"), new Color(0.9f, 0.92f, 0.95f, 1f)).RaycastTarget = false;
        Ui.Text(clickable, "Title", "<b>UAE PASS</b>\nClick to verify", 40, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(460, 140));
        // Success, Failed and the loader again share one spot, 130 above the bottom edge. Cancel
        // reaches up to 78 and the result buttons start at 95, so it stays clear of them.
        controls.successButton_template2 = Ui.Button(clickable, "Success", "Verified", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(360, 70), new Color(0.1f, 0.6f, 0.3f, 1f));
        controls.failedButton_template2 = Ui.Button(clickable, "Failed", "Not verified", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(360, 70), Ui.Danger);
        controls.cancel2 = Ui.Button(clickable, "Cancel", "Cancel", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(240, 56), new Color(0.45f, 0.5f, 0.58f, 1f));
        controls.loader2 = Ui.Text(clickable, "Loader", "Waiting for UAE PASS…", 30, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(440, 60)).Node;
        clickable.SetActive(false);
        return board;
    }

    /// <summary>
    /// Makes one 500 by 360 face of the board. Callers lay out in canvas units, and the node's
    /// scale turns these into world size.
    /// </summary>
    static Node Canvas(Node board, string name)
    {
        var n = new Node(name, board);
        var canvas = n.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        n.AddComponent<Player.GetCameraForWorldspaceCanvas>();
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(500, 360);
        n.LocalScale = new Vector3(CanvasScale, CanvasScale, CanvasScale);
        return n;
    }
}
