using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Services;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Player;
using Venue.Engine.Input;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Services;

/// <summary>The services of the demo places in a real window, pressed with the mouse, with a screenshot of each.</summary>
public sealed class ServicesWindowTests(LocalServerFixture server) : IClassFixture<LocalServerFixture>
{
    static string ShotDir => Environment.GetEnvironmentVariable("VENUE_TEST_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "venue-services-shots");

    [WindowFact]
    public void The_calculators_open_list_covers_the_list_below_it_and_its_entry_takes_the_click()
    {
        using var visit = new WindowVisit(server, "Venue forms", ShotDir);
        visit.AssertWindowOpened();
        var w = visit.World;
        Assert.True(w.StepUntil(() => SceneManagement.instance is { builtScenes: > 0 }, 300), "the hall was not built");
        var kiosk = w.Runtime.FindObjectsOfType<EditabaleEform>(includeInactive: true).First(k => k.so?.eform == "ef-loan-calc");
        StandBefore(w, kiosk.Node, 2.5f);
        kiosk.OpenEform();
        var panel = w.Runtime.FindObjectsOfType<EformInternalComponents>().Single(p => p.Node.Name == "ef-loan-calc_Calculated" && p.Node.ActiveInHierarchy);
        EformSearchableDropdown[] Lists() => panel.contentPanel!.GetComponentsInChildren<EformSearchableDropdown>().ToArray();
        Assert.True(w.StepUntil(() => Lists().Length == 2, 20), "the value lists did not come");
        var (loan, branch) = (Lists()[0], Lists()[1]);
        Seconds(w, 0.5);
        Click(w, Centre(loan.ShowPanelBtn!));
        Assert.True(loan._itemscrollbarObj!.ActiveInHierarchy);
        Seconds(w, 0.3);
        visit.Shot("f01-loan-type-list-open");

        // The first entry lies over the branch row: the open list is drawn over it and takes the click.
        var first = loan.itemObjects[0].GetComponent<Button>()!;
        var at = Centre(first);
        Assert.True(Contains(branch.Node, at), "the open list does not reach over the row below it");
        Assert.True(EventSystem.Current.Raycast(at)?.Graphic.Node.IsChildOf(first.Node) ?? false,
            $"the pointer finds {EventSystem.Current.Raycast(at)?.Graphic.Node.Name} over the open list's first entry");
        Click(w, at);
        Assert.Equal("personal", loan._SelectedOption);
        Assert.Null(branch._SelectedOption);
        Assert.False(loan._itemscrollbarObj.ActiveInHierarchy);
        Assert.Equal("Personal loan", loan.searchInputField!.Text);
        visit.Shot("f02-loan-type-chosen");
        panel.CrossButtonDestroy(panel.Node);
        Seconds(w, 0.5);
    }

    static void Seconds(ClientWorld w, double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) w.Runtime.Step(1);
    }

    /// <summary>The visitor stands <paramref name="distance"/> in front of a node (its +Z side), facing it.</summary>
    static void StandBefore(ClientWorld w, Node target, float distance)
    {
        var player = ThirdPersonController.instance!;
        var ahead = Vector3.Normalize(target.Forward with { Y = 0 });
        var at = (target.Position + ahead * distance) with { Y = target.Position.Y + 0.05f };
        player.PlaceAt(at, Vector3.Zero);
        var d = target.Position - at;
        player.orbitYaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        player.orbitPitch = 10;
        Seconds(w, 1.5);
    }

    static Canvas RootCanvas(Node n)
    {
        var canvas = n.GetComponentInParent<Canvas>()!;
        while (!canvas.IsRootCanvas) canvas = canvas.Node.Parent!.GetComponentInParent<Canvas>()!;
        return canvas;
    }

    /// <summary>The window point (origin top left) of an element's centre on a screen canvas.</summary>
    static Vector2 Centre(Selectable element)
    {
        var r = element.RectTransform.Rect;
        var world = element.Node.TransformPoint(new Vector3(r.Center.X, r.Center.Y, 0));
        return Vector2.Transform(new Vector2(world.X, world.Y), RootCanvas(element.Node).CanvasToScreen);
    }

    static bool Contains(Node element, Vector2 pixel)
    {
        var rt = element.GetComponent<RectTransform>()!;
        Matrix3x2.Invert(RootCanvas(element).CanvasToScreen, out var toCanvas);
        var p = Vector2.Transform(pixel, toCanvas);
        var local = Vector3.Transform(new Vector3(p, 0), element.WorldToLocalMatrix);
        return rt.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A press and release of the left button at a window point, as the mouse would.</summary>
    static void Click(ClientWorld w, Vector2 pixel)
    {
        var input = InputState.Current;
        input.ReportMousePosition(pixel);
        w.Runtime.Step(1);
        input.ReportMouseButton(MouseButton.Left, true);
        w.Runtime.Step(1);
        input.ReportMouseButton(MouseButton.Left, false);
        w.Runtime.Step(2);
    }
}
