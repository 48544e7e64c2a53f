/*
 * Selecting a clickable object with the VR controller ray must do what a click on it does, and
 * these cases check that through the InteractableEventVR proxies hung under such objects. The
 * constructor builds a new client world with a whiteboard marker in it, and each case adds its own
 * objects and usually steps frames before looking for their proxies. Most cases call OnSelect
 * directly and read the marker's tip colour or the dart controller's flag. The last one goes the
 * whole way, from simulated headset and mouse to the tip colour.
 */
using System.Numerics;
using Venue.Client.Editor;
using Venue.Client.Interactions;
using Venue.Client.Player;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Client.VR;
using Venue.Engine.Headset;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.VR;

/// <summary>The controller ray's select reaching clickable components through their proxies.</summary>
public sealed class VRSelectRoutingTests : IDisposable
{
    readonly ClientWorld _w = new("http://127.0.0.1:9");
    readonly WhiteboardMarker _marker;

    public VRSelectRoutingTests()
    {
        // The flag is static and outlives a world, so it is cleared both here and in Dispose; left
        // open by one case, it would block the selects of the next.
        EditorModeController.editorModeOpen = false;
        VRRig.RegisterTemplates(_w.Runtime);
        new Node("UserInterfaceController").AddComponent<UserInterfaceController>();
        var board = new Node("Board").AddComponent<VRWhiteboard>();
        _marker = new Node("Nip", board.Node).AddComponent<WhiteboardMarker>();
        _w.Runtime.Step(1);
    }

    public void Dispose()
    {
        EditorModeController.editorModeOpen = false;
        _w.Dispose();
    }

    /// <summary>A colour swatch: a 3D button of the marker kind whose material is <paramref name="colour"/>.</summary>
    static Node Swatch(Color colour, Vector3 at = default)
    {
        var n = Primitives.Create(PrimitiveType.Cube);
        n.Position = at;
        // Each swatch gets a material of its own, because the tip colour the cases compare comes
        // from it.
        n.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard, "swatch") { Color = colour };
        n.AddComponent<UIEvents3d>().buttonType = Buttons3D.whiteboardMarker;
        return n;
    }

    [Fact]
    public void A_button_attaches_one_proxy_and_its_select_does_what_its_click_does()
    {
        var swatch = Swatch(Color.Red);
        _w.Runtime.Step(1);
        var proxies = swatch.GetComponentsInChildren<InteractableEventVR>();
        Assert.Single(proxies);
        // The ray must hit the button's own collider, whichever of the two kinds the cube carries,
        // so the same instance is asked for.
        Assert.Same(swatch.GetComponent<BoxCollider>() ?? (Collider?)swatch.GetComponent<MeshCollider>(), proxies[0].GetComponent<RayInteractable>()!.Surface);
        proxies[0].OnSelect();
        Assert.Equal(Color.Red, _marker._tipColor);
    }

    [Fact]
    public void The_dart_boards_throw_buttons_answer_the_ray_through_proxies_of_their_own_kind()
    {
        var darts = new Node("darts").AddComponent<Venue.Client.Games.DartsController>();
        var right = Primitives.Create(PrimitiveType.Cube);
        right.AddComponent<Venue.Client.Games.DartGameRightButton>();
        var left = Primitives.Create(PrimitiveType.Cube);
        left.Position = new Vector3(3, 0, 0);
        left.AddComponent<Venue.Client.Games.DartGameLeftButton>();
        _w.Runtime.Step(2);
        var rightProxy = Assert.Single(right.GetComponentsInChildren<InteractableEventVR>());
        var leftProxy = Assert.Single(left.GetComponentsInChildren<InteractableEventVR>());
        Assert.Same(right.GetComponent<Venue.Client.Games.DartGameRightButton>(), rightProxy.dartGameRightButton);
        Assert.Same(left.GetComponent<Venue.Client.Games.DartGameLeftButton>(), leftProxy.dartGameLeftButton);

        // Right goes first: the left button's effect is the flag going back to false, which can
        // only be seen once it is true.
        rightProxy.OnSelect();
        Assert.True(darts.IsRightButtonPressed);
        leftProxy.OnSelect();
        Assert.False(darts.IsRightButtonPressed);
    }

    [Fact]
    public void The_reaction_goes_first_and_a_destroyed_one_lets_the_select_fall_through()
    {
        var swatch = Swatch(Color.Blue);
        var reaction = swatch.AddComponent<ReactionControl>();
        _w.Runtime.Step(3);
        var router = swatch.GetComponentInChildren<InteractableEventVR>()!;
        router.reactionControl = reaction;
        router.OnSelect();
        // The tip keeps its black, so the select ended at the reaction and did not reach the blue
        // swatch.
        Assert.Equal(Color.Black, _marker._tipColor);
        // The router's field is not cleared here; the destroyed reaction must count as absent, and
        // the same proxy then colours the tip blue.
        _w.Runtime.Destroy(reaction);
        _w.Runtime.Step(1);
        router.OnSelect();
        Assert.Equal(Color.Blue, _marker._tipColor);
    }

    [Fact]
    public void The_marker_fallback_takes_the_proxys_parent_and_the_editor_gate_holds()
    {
        // This cube has no UIEvents3d, so the marker set in the Attach callback is the only route,
        // and the green can only come from the cube the proxy hangs under.
        var swatch = Primitives.Create(PrimitiveType.Cube);
        swatch.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard, "swatch") { Color = Color.Green };
        var router = VRSelectProxy.Attach(swatch, swatch.GetComponent<Collider>(), p => p._whiteboardMarker = _marker)!;
        router.OnSelect();
        Assert.Equal(Color.Green, _marker._tipColor);

        var red = Swatch(Color.Red);
        _w.Runtime.Step(1);
        EditorModeController.editorModeOpen = true;
        red.GetComponentInChildren<InteractableEventVR>()!.OnSelect();
        // Still green from the first half: with the editor open, the red swatch's select changes
        // nothing.
        Assert.Equal(Color.Green, _marker._tipColor);
    }

    [Fact]
    public void Pointing_the_simulated_controller_at_a_swatch_and_pulling_the_trigger_selects_it()
    {
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 0, -4) };
        cam.AddComponent<Camera>();
        Swatch(Color.Red);
        _w.Runtime.Step(1);
        var input = InputState.Current;
        HeadsetSimulator.Of(_w.Runtime).Active = true;
        // The middle of the screen aims the ray along the camera's axis, at the swatch four units
        // ahead at the origin.
        input.ReportMousePosition(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        // One frame with the ray resting on the swatch comes before the trigger goes down.
        _w.Runtime.Step(1);
        input.ReportMouseButton(MouseButton.Left, true);
        _w.Runtime.Step(1);
        Assert.Equal(Color.Red, _marker._tipColor);
        HeadsetSimulator.Of(_w.Runtime).Active = false;
    }
}
