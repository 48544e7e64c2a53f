/*
 * Builds a canvas of its own for the avatar load test and wires its inputs and buttons straight to
 * a SpawnTest component on the root. The two number fields pass their text on at each change, and
 * the buttons start and stop the run. Only the inner panel is hidden at the end, so the root and
 * its SpawnTest stay active without it.
 */
using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>The hidden avatar load-test panel: count, interval, start and stop.</summary>
public static class SpawnTestPanel
{
    public static SpawnTest Build()
    {
        var root = new Node("SpawnTest") { KeepAcrossScenes = true };
        // Higher than the sign-in canvas's 10, so the panel lies above it.
        root.AddComponent<Canvas>().SortingOrder = 30;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var test = root.AddComponent<SpawnTest>();
        // Anchored to the top right corner: centred on this position, the panel keeps 20 units
        // from the right edge and 35 from the top.
        var panel = Ui.Rect(root, "SpawnTestPanel", new Vector2(1f, 1f), new Vector2(-230, -200), new Vector2(420, 330));
        Ui.Panel(panel, Ui.Shade);
        var top = new Vector2(0.5f, 1f);
        Ui.Text(panel, "Heading", "<b>Avatar load test</b>", 30, top, new Vector2(0, -35), new Vector2(380, 44), Ui.Paper);
        var count = Ui.Input(panel, "Count", "Visitors", ContentType.IntegerNumber, top, new Vector2(-95, -100), new Vector2(170, 56));
        count.OnValueChanged.AddListener(test.SetMsgCount);
        var interval = Ui.Input(panel, "Interval", "Seconds", ContentType.IntegerNumber, top, new Vector2(95, -100), new Vector2(170, 56));
        interval.OnValueChanged.AddListener(test.SetTimeInterval);
        Ui.Button(panel, "Start", "Start", top, new Vector2(-95, -180), new Vector2(170, 60)).OnClick.AddListener(test.StartSpawnTest);
        Ui.Button(panel, "Stop", "Stop", top, new Vector2(95, -180), new Vector2(170, 60), Ui.Danger).OnClick.AddListener(test.Stop);
        test.spawnedAvatarCount = Ui.Text(panel, "Count shown", "0", 30, top, new Vector2(0, -260), new Vector2(380, 44), Ui.Paper);
        panel.SetActive(false);
        // Gives SpawnTest the node to switch on, since the panel starts hidden.
        test.SpawnTestPanel = panel;
        return test;
    }
}
