/*
 * Clicks on kiosks in a fully built demo hall, using the real path from mouse input through the
 * camera to the object hit. The constructor builds the interface parent, the link panel and then
 * the hall from the fixture's server. Each test waits for a kiosk's handler to finish its setup,
 * has ClickFromFront aim and click, and steps the world until the expected panel appears.
 * InputState.Current is shared state, so the helper releases the button it pressed.
 */
using System.Numerics;
using Venue.Client.Interactions;
using Venue.Client.Player;
using Venue.Client.Tests.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Interactions;

/// <summary>The hall's linked-content kiosks take a pointer click on any part of their models.</summary>
public sealed class LinkContentClickTests : IClassFixture<SceneServerFixture>, IDisposable
{
    readonly SceneWorld _w;

    public LinkContentClickTests(SceneServerFixture server)
    {
        _w = new SceneWorld(server);
        new Node("UiParent").AddComponent<UserInterfaceController>();
        // The picture test looks this panel up in the world, so it has to exist before a kiosk is
        // clicked.
        Venue.Client.Templates.ExternalLinkPanel.Build();
        Assert.True(_w.Build("demo-hall", 60), "the hall was not built");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Points a camera at the spot from a metre and a half in front of it and clicks.</summary>
    void ClickFromFront(Node kiosk, Vector3 at)
    {
        // The kiosk's own Z axis turned into world space is taken as its front. For an unturned
        // kiosk the camera stands 1.5 along +Z from the spot and looks back along -Z.
        var forward = Vector3.Transform(Vector3.UnitZ, kiosk.Rotation);
        var cam = _w.Client.Runtime.Find("Main Camera") ?? new Node("Main Camera") { Tag = Camera.MainCameraTag };
        if (cam.GetComponent<Camera>() == null) cam.AddComponent<Camera>();
        cam.Position = at + forward * 1.5f;
        cam.Rotation = Coordinates.LookRotation(-forward, Vector3.UnitY);
        var input = InputState.Current;
        // With the pointer at the middle of the screen, its ray runs straight along the camera's
        // view and so through the given spot.
        input.ReportMousePosition(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        _w.Client.Runtime.Step(2);
        // Press and release are reported on separate steps, so that the world sees the button down
        // before it sees it up.
        input.ReportMouseButton(MouseButton.Left, true);
        _w.Client.Runtime.Step(1);
        input.ReportMouseButton(MouseButton.Left, false);
        _w.Client.Runtime.Step(1);
    }

    [Theory]
    [InlineData("AccountsKiosk", 0.6f)]
    [InlineData("AboutKiosk", 1.5f)]
    public void A_click_on_the_body_or_the_screen_opens_the_content_panel(string name, float height)
    {
        var kiosk = _w.Client.Runtime.Find(name)!;
        var h = kiosk.GetComponent<ObjectLinkContentHandler>()!;
        // A built hall is not enough: the handler sets up its button later and reports that
        // through isDone. A click before then could miss.
        Assert.True(_w.Client.StepUntil(() => h.isDone, 20), "the kiosk's button was never set up");
        ClickFromFront(kiosk, kiosk.Position + new Vector3(0, height, 0));
        Assert.True(_w.Client.StepUntil(() => h.ContentInstantiatedPrefab.IsAlive(), 10), "no content panel opened");
    }

    [Fact]
    public void A_click_on_a_picture_kiosk_opens_its_picture()
    {
        var kiosk = _w.Client.Runtime.Find("GalleryKiosk")!;
        var h = kiosk.GetComponent<ObjectLinkContentHandler>()!;
        Assert.True(_w.Client.StepUntil(() => h.isDone, 20), "the kiosk's button was never set up");
        // The panel is inactive until a picture is opened, so a plain search would not find it.
        var panel = _w.Client.Runtime.FindObjectOfType<ExternalLinkHandler>(includeInactive: true)!;
        ClickFromFront(kiosk, kiosk.Position + new Vector3(0, 0.8f, 0));
        Assert.True(_w.Client.StepUntil(() => panel.Node.ActiveSelf, 5), "the picture panel did not open");
        // Only the file name is compared, which leaves the server's address out of the check.
        Assert.EndsWith("board_hours.png", panel.currentLink);
    }
}
