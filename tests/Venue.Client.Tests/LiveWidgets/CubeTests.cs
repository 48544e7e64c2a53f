/*
 * Spawns information cubes through SceneWidgets.Cube and checks what a press on a face brings up.
 * Cube() runs the spawn step, takes one runtime step and returns the SixFaceCubeController; the
 * tests then find faces under the first child of its CubeGameObj and hand them to Press. The
 * answer to a press comes later, so the tests keep stepping the client until the panel or the host
 * call shows up. Each test builds its own SignedInWorld on the server fixture the class shares.
 */
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Host;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.UI;

namespace Venue.Client.Tests.LiveWidgets;

/// <summary>The built-in information cube against the local server's demo cube content.</summary>
public sealed class CubeTests : IClassFixture<SceneServerFixture>, IDisposable
{
    readonly SignedInWorld _w;
    ClientWorld _client => _w.Client;
    SceneManagement _scene => _w.Scene;
    RecordingHostPage _host => _w.Host;

    public CubeTests(SceneServerFixture server) => _w = new SignedInWorld(server);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The id decides what a press finds: content opens for "o-cube", while "o-none" stands for a
    /// cube without any. Only the front face is given a caption.
    /// </summary>
    SixFaceCubeController Cube(string id = "o-cube")
    {
        var step = new SpawnStep
        {
            Scene = _scene, Definition = new sceneResponse(), Index = 0,
            Object = new sceneObject
            {
                _id = id, name = "InfoCube", type = "cube", template = "2", position = new objectXYZ { z = 3 }, size = new objectXYZ { x = 1, y = 1, z = 1 },
                cube = new Cube { front = new Front { caption = new Caption { text = "ACCOUNTS" } }, borderColor = "#C8A45A" },
            },
        };
        SceneWidgets.Cube(step);
        Assert.True(step.SkipTail);
        _client.Runtime.Step(1);
        return step.Node!.GetComponent<SixFaceCubeController>()!;
    }

    [Fact]
    public void A_built_in_cube_gets_clickable_captioned_faces_and_a_front_click_opens_its_tabs()
    {
        var cube = Cube();
        var faces = cube.CubeGameObj!.GetChild(0);
        foreach (var name in SixFaceCubeController.FaceNames)
        {
            var face = faces.Find(name)!;
            Assert.Equal(Buttons3D.cubeWebContent, face.GetComponent<UIEvents3d>()!.buttonType);
            Assert.NotNull(face.GetComponent<BoxCollider>());
        }
        Assert.Equal("ACCOUNTS", faces.Find("Front")!.GetChild(0).GetComponent<TextMesh>()!.Text);
        Assert.Equal("InfoCube", cube.CubeGameObj.GetChild(1).GetChild(0).GetComponent<TextMesh>()!.Text);

        SixFaceCubeController.Press(faces.Find("Front")!);
        // The tabs and the title are both awaited, because the title's text may still be empty
        // when the tabs exist.
        Assert.True(_client.StepUntil(() => cube.TabContentList.Count == 3 && cube.title?.Text.Length > 0, 10), "the panel did not open with three tabs");
        Assert.Equal(["TabItem0", "TabItem1", "TabItem2"], cube.TabContentList.Select(t => t.Name));
        Assert.Equal("Grow your savings", cube.title!.Text);
        // The scene holds the open panel in this field, and closing the panel has to clear it
        // again.
        Assert.Same(cube.CubeContentInstantiatedPrefab, _scene.checkInstantiatedWebContectPrefab);

        // The third tab has only a second description: it fills the whole page.
        cube.TabItemClicked("TabItem2");
        Assert.True(cube.description2FullPageScroll!.ActiveSelf);
        Assert.False(cube.description2Scroll!.ActiveSelf);
        // An index past the last tab and a name without the tab prefix must both be tolerated.
        // Nothing is asserted, since an exception here would fail the test.
        cube.TabItemClicked("TabItem9");
        cube.TabItemClicked("Other");

        cube.ClickOnCrossBtn();
        _client.Runtime.Step(1);
        Assert.Null(_scene.checkInstantiatedWebContectPrefab);
        Assert.Empty(cube.contentList);
    }

    [Fact]
    public void A_link_face_opens_its_address_and_an_unknown_cube_opens_nothing()
    {
        var cube = Cube();
        SixFaceCubeController.Press(cube.CubeGameObj!.GetChild(0).Find("Back")!);
        Assert.True(_client.StepUntil(() => _host.Calls.Count > 0, 10));
        // Single also proves that one press makes one call to the host page.
        Assert.Equal(("OpenPage", "https://example.com/venue-services"), _host.Calls.Single());

        var stranger = Cube("o-none");
        SixFaceCubeController.Press(stranger.CubeGameObj!.GetChild(0).Find("Front")!);
        // The condition is never true, so this runs its whole time and gives a late answer the
        // chance to open a panel.
        _client.StepUntil(() => false, 1.5);
        Assert.Null(stranger.CubeContentInstantiatedPrefab);
    }
}
