/*
 * Builds two separate root canvases, each returned as its controlling component with its
 * references filled in. They use the same reference resolution as the sign-in canvas, so their
 * sizes scale alike, and the debug canvas has the higher sorting order, 40 against 30. Their
 * background panels ignore clicks.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>The offline warning pop-up and the debug canvas.</summary>
public static class DiagnosticsCanvas
{
    public static NetworkChecker BuildNetworkChecker()
    {
        var root = new Node("NetworkChecker");
        // Kept inactive while it is assembled, so the checker only goes live, at the end, once its
        // text and popup are set.
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = 30;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var checker = root.AddComponent<NetworkChecker>();
        var popup = Ui.Rect(root, "Popup", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(900, 90));
        Ui.Panel(popup, new Color(0.55f, 0.1f, 0.1f, 0.95f)).RaycastTarget = false;
        checker.txt = Ui.Text(popup, "Message", "", 32, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 80), Ui.Paper);
        checker.popup = popup;
        root.SetActive(true);
        return checker;
    }

    public static FPSDebugger BuildDebugCanvas()
    {
        var root = new Node("DebugCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 40;
        // Only the canvas is switched off; the node and its debugger stay active. Showing the
        // readout means enabling this canvas, which the debugger holds.
        canvas.Enabled = false;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var debugger = root.AddComponent<FPSDebugger>();
        debugger.debugCanvas = canvas;
        var box = Ui.Rect(root, "Box", new Vector2(0f, 1f), new Vector2(170, -50), new Vector2(320, 80));
        Ui.Panel(box, new Color(0f, 0f, 0f, 0.6f)).RaycastTarget = false;
        debugger.fpsText = Ui.Text(box, "Fps", "", 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 70), Ui.Paper);
        return debugger;
    }
}
