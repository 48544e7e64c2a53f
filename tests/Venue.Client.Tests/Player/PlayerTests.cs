/*
 * Drives the own player and the camera views through reported keys, mouse moves and HUD calls in a
 * headless runtime, then checks positions, flags and the line kept for relay. Both fixtures make a
 * fresh runtime current, clear the static hub, let the spawn controller bring in the player and
 * step some frames before a test begins. Tests report input, step frames, then read the result,
 * because input reaches the player while frames run. Time passes through stepped frames, counted
 * at sixty to the second. The static hub outlives a runtime, so disposal clears it again.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Player;

/// <summary>The own player, its inputs and relay, seats and remote twins in a small headless world.</summary>
public sealed class PlayerTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly WSClient _hub;
    readonly ThirdPersonController _player;
    readonly StarterAssetsInputs _inputs;
    /// <summary>
    /// Looked up anew at each use instead of being kept in a field, so it is never read before the
    /// constructor has made the runtime current.
    /// </summary>
    InputState Input => InputState.Current;

    public PlayerTests()
    {
        // The nodes below are created without naming a runtime, so this one has to be current
        // before the first of them.
        _rt.MakeCurrent();
        // These statics survive from one test to the next; a leftover hub or look lock would
        // change how the new player behaves.
        WSClient.instance = null;
        StarterAssetsInputs.lookLocked = false;
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.LocalScale = new Vector3(5, 1, 5);
        PlayerTemplate.Register(_rt);
        var driver = PlayerTemplate.BuildCameraRig();
        _hub = new Node("Ground").AddComponent<WSClient>();
        _rt.Step(1);
        // Scene and user are set before the player arrives, since both head the relayed line: the
        // tests look for MOVE_s1|u1.
        _hub.sceneID = "s1";
        _hub.UserID = "u1";
        SpawnPositionController.Arrive(new Vector3(0, 0.05f, 0), Vector3.Zero, false, false, false);
        driver.SetCameraFollow();
        _player = ThirdPersonController.instance!;
        _inputs = _player.Inputs!;
        // Half a second lets the player come to rest from 0.05 above the floor before a test takes
        // its start position.
        _rt.Step(30);
    }

    public void Dispose()
    {
        WSClient.instance = null;
        _rt.Dispose();
    }

    /// <summary>
    /// Sixty frames make a second, so 0.3 becomes 18. Rounding keeps a float product just below a
    /// whole number from losing a frame, as a plain cast would.
    /// </summary>
    void Seconds(float s) => _rt.Step((int)MathF.Round(s * 60));

    /// <summary>
    /// Leaves the height out, so settling on the floor or jumping does not count as walking.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void A_held_key_walks_every_frame_and_the_release_stops_and_is_relayed()
    {
        Assert.Same(_player.Node, _hub.myAvatar);
        var start = _player.Node.Position;
        Input.ReportKey(Key.W, true);
        Seconds(1f);
        var walked = Flat(_player.Node.Position - start);
        // Two units a second once up to speed: a key held for a second is not a one-frame step.
        Assert.InRange(walked, 1.5f, 2.1f);
        Assert.Equal(new Vector2(0, 1), _inputs.move);
        // After the user id come move x and move y, so W alone reads 0,1 here and 0,0 once it is
        // released.
        Assert.True(_hub.positionString.StartsWith("MOVE_s1|u1,0,1,0,", StringComparison.Ordinal), _hub.positionString);
        Input.ReportKey(Key.W, false);
        // The speed eases down within about a quarter second.
        Seconds(0.4f);
        var after = _player.Node.Position;
        Seconds(0.5f);
        Assert.True(Flat(_player.Node.Position - after) < 0.01f);
        Assert.StartsWith("MOVE_s1|u1,0,0,0,", _hub.positionString);
    }

    [Fact]
    public void Keys_typed_into_a_focused_text_box_do_not_walk_or_jump()
    {
        var canvas = new Node("Panel");
        canvas.AddComponent<Venue.Engine.UI.Canvas>();
        canvas.AddComponent<Venue.Engine.UI.RectTransform>();
        var field = Templates.Ui.Input(canvas, "Note", "", Venue.Engine.UI.ContentType.Standard, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
        // The box gets one frame after it is built and another after activation before its focus
        // is read.
        _rt.Step(1);
        field.ActivateInputField();
        _rt.Step(1);
        Assert.True(field.IsFocused);
        var start = _player.Node.Position;
        Input.ReportKey(Key.W, true);
        Input.ReportKey(Key.Space, true);
        Seconds(0.5f);
        Input.ReportKey(Key.W, false);
        Input.ReportKey(Key.Space, false);
        // The two limits in this test tell still from walking: under 0.01 nothing moved, while
        // half a second at about two units a second goes well past 0.3.
        Assert.True(Flat(_player.Node.Position - start) < 0.01f, "typing walked the avatar");
        Assert.Equal(Vector2.Zero, _inputs.move);
        Assert.False(_inputs.jump);

        // No frame runs between letting go of the box and the next press, so the key must count
        // from the first frame without focus.
        field.DeactivateInputField();
        Input.ReportKey(Key.W, true);
        Seconds(0.5f);
        Assert.True(Flat(_player.Node.Position - start) > 0.3f, "the avatar did not walk after the box let go");
    }

    [Fact]
    public void Sprint_is_faster_and_a_jump_rises_about_the_jump_height_and_lands()
    {
        Input.ReportKey(Key.W, true);
        Input.ReportKey(Key.LeftShift, true);
        var start = _player.Node.Position;
        Seconds(1f);
        // Walking is held to at most 2.1 units in a second by the walk test, so 4 cannot be
        // reached without the sprint.
        Assert.True(Flat(_player.Node.Position - start) > 4f);
        // Of these flags the second is the sprint and the third the sitting flag; the seated tests
        // look for False,False,True in the same place.
        Assert.Contains(",False,True,False,True,", _hub.positionString);
        Input.ReportKey(Key.W, false);
        Input.ReportKey(Key.LeftShift, false);
        // Lets the sprint run out first, so the floor height is taken from a player standing
        // still.
        Seconds(0.7f);
        float floor = _player.Node.Position.Y, top = floor;
        Input.ReportKey(Key.Space, true);
        // The peak lies somewhere between take-off and landing, so the height is sampled after
        // each frame and the largest value kept.
        for (int i = 0; i < 60; i++) { _rt.Step(1); top = MathF.Max(top, _player.Node.Position.Y); }
        Input.ReportKey(Key.Space, false);
        Seconds(0.5f);
        Assert.InRange(top - floor, 1.0f, 1.4f);
        Assert.InRange(_player.Node.Position.Y - floor, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData("Services")]
    [InlineData("Menu")]
    public void The_keys_walk_and_sprint_while_the_pointer_rests_over_a_hud_panel_and_the_release_stops(string panelName)
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Venue.Engine.UI.Canvas>();
        var panel = new Node(panelName, canvas);
        var rt = panel.AddComponent<Venue.Engine.UI.RectTransform>();
        // Anchors from corner to corner with no extra size stretch the panel over the whole
        // canvas, so the pointer set below is bound to be over it.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        panel.AddComponent<Venue.Engine.UI.Image>();
        Input.ReportMousePosition(new Vector2(640, 360));
        Seconds(0.1f);
        // The precondition of the case: if the pointer were not over the panel, the walk below
        // would prove nothing.
        Assert.True(InputState.IsPointerOverUi);
        var start = _player.Node.Position;
        Input.ReportKey(Key.W, true);
        Input.ReportKey(Key.LeftShift, true);
        Seconds(0.5f);
        Assert.Equal(new Vector2(0, 1), _inputs.move);
        Assert.True(_inputs.sprint);
        Assert.True(Flat(_player.Node.Position - start) > 0.5f, "the avatar did not walk under the pointer over the HUD");
        Input.ReportKey(Key.W, false);
        Input.ReportKey(Key.LeftShift, false);
        Seconds(0.1f);
        Assert.Equal(Vector2.Zero, _inputs.move);
    }

    /// <summary>
    /// W is a letter, so it tells the two kinds of box apart: pin and integer boxes cannot use it
    /// and let it through, while standard and password boxes keep it.
    /// </summary>
    [Theory]
    [InlineData(Venue.Engine.UI.ContentType.Pin, true)]
    [InlineData(Venue.Engine.UI.ContentType.IntegerNumber, true)]
    [InlineData(Venue.Engine.UI.ContentType.Standard, false)]
    [InlineData(Venue.Engine.UI.ContentType.Password, false)]
    public void A_focused_box_that_takes_digits_only_leaves_the_letter_keys_to_the_walk(Venue.Engine.UI.ContentType kind, bool walks)
    {
        var canvas = new Node("Pad");
        canvas.AddComponent<Venue.Engine.UI.Canvas>();
        canvas.AddComponent<Venue.Engine.UI.RectTransform>();
        var field = Templates.Ui.Input(canvas, "Code", "", kind, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
        _rt.Step(1);
        field.ActivateInputField();
        _rt.Step(1);
        var start = _player.Node.Position;
        Input.ReportKey(Key.W, true);
        Seconds(0.5f);
        Input.ReportKey(Key.W, false);
        // Both outcomes share one limit: the walking rows must pass 0.3 in half a second, the
        // others must stay at or below it.
        Assert.Equal(walks, Flat(_player.Node.Position - start) > 0.3f);
        Seconds(0.3f);
    }

    [Fact]
    public void In_a_hollow_zone_one_still_line_goes_out_and_then_nothing_until_the_player_leaves()
    {
        var zone = Primitives.Create(PrimitiveType.Cube);
        zone.Position = new Vector3(0, 1, 6);
        // Scaled from a cube of side one, the zone reaches from -1.5 to 1.5 in x and from 4.5 to
        // 7.5 in z, with the player placed at its centre.
        zone.LocalScale = new Vector3(3, 2, 3);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.GetComponent<MeshRenderer>()!.Enabled = false;
        zone.AddComponent<HollowManController>();
        _rt.Step(2);
        // Emptied first, so that whatever it holds after the move was written since. The same is
        // done again below, once the still line has been seen.
        _hub.positionString = "";
        _player.PlaceAt(new Vector3(0, 0.05f, 6), Vector3.Zero);
        Seconds(0.3f);
        Assert.True(_inputs.InHollowMan);
        Assert.StartsWith("MOVE_s1|u1,0,0,0,", _hub.positionString);
        _hub.positionString = "";
        // Right and then left for 0.3 seconds each: at about two units a second that is 0.6 at
        // most, so the player stays inside the zone while its input changes.
        Input.ReportKey(Key.D, true);
        Seconds(0.3f);
        Input.ReportKey(Key.D, false);
        Input.ReportKey(Key.A, true);
        Seconds(0.3f);
        Input.ReportKey(Key.A, false);
        Assert.Equal("", _hub.positionString);
        // Being placed outside is enough to count as leaving; the player need not walk across the
        // border.
        _player.PlaceAt(new Vector3(0, 0.05f, 0), Vector3.Zero);
        Seconds(0.3f);
        Assert.False(_inputs.InHollowMan);
    }

    [Fact]
    public void The_services_jump_puts_the_player_at_the_kiosks_point_facing_it_and_gives_the_controller_back()
    {
        var kiosk = new Node("Kiosk");
        var loader = kiosk.AddComponent<Venue.Client.Scenes.ModelLoader>();
        // The jump point is where the player must stand, and the cube added below, two units
        // further along x, is what it must face.
        loader.s = new Venue.Client.Scenes.sceneObject { jumpPoints = new Venue.Client.Scenes.JumpPoints { x = 10, y = 0, z = 5 } };
        var body = Primitives.Create(PrimitiveType.Cube, kiosk);
        body.Position = new Vector3(12, 1, 5);
        _rt.Step(1);
        loader.TeleportAvatarHere();
        Assert.Equal(new Vector3(10, 0, 5), _player.Node.Position);
        var forward = Vector3.Transform(Vector3.UnitZ, _player.Node.Rotation);
        // The cube's centre is one unit higher than the jump point. A player tilted toward it
        // would face (2, 1, 0), whose share along x is about 0.894, so 0.999 also demands a level
        // heading.
        Assert.True(Vector3.Dot(forward, Vector3.UnitX) > 0.999f, $"faces {forward}");
        // The controller is off right after the jump and comes back by itself within the thirty
        // frames stepped next.
        Assert.False(_player.GetController()!.Enabled);
        Seconds(0.5f);
        Assert.True(_player.GetController()!.Enabled);
        Assert.True(_player.Node.Find("LookAtFromBack")!.ActiveSelf);
    }

    [Fact]
    public void A_parked_player_relays_nothing_until_it_is_placed()
    {
        _player.Park();
        // Lets two frames pass after parking before the line is emptied, so nothing still under
        // way can fill it afterwards.
        _rt.Step(2);
        _hub.positionString = "";
        // Answering a newcomer relays the own line at once, whatever the player is doing.
        _inputs.RelayMessages();
        Input.ReportKey(Key.W, true);
        _rt.Step(3);
        Input.ReportKey(Key.W, false);
        _rt.Step(3);
        Assert.Equal("", _hub.positionString);

        _player.PlaceAt(new Vector3(1, 0.05f, 1), Vector3.Zero);
        _rt.Step(2);
        // The place is read from the relayed line and not from the node. Height is left out, as
        // the point lies 0.05 up and the player may settle during the two frames.
        Assert.Equal(new Vector2(1, 1), new Vector2(LinePosition().X, LinePosition().Z));
    }

    /// <summary>Where the pending line puts this visitor, as others read it.</summary>
    Vector3 LinePosition()
    {
        // user, move x, move y, 0, then the world position.
        var f = _hub.positionString.Split('|')[1].Split(',');
        // For u1,0,1,0,3,0.05,2 the fields 4 to 6 give (3, 0.05, 2). Commas separate the fields,
        // so the numbers need the invariant culture's decimal point. An empty line has no part
        // after the bar and throws here, so call this once a line is pending.
        float At(int i) => float.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture);
        return new Vector3(At(4), At(5), At(6));
    }

    /// <summary>
    /// Both rows end with the player at the same target and no key pressed; they differ in who
    /// turns the controller off and who gives it back.
    /// </summary>
    [Theory]
    [InlineData("kiosk jump")]
    [InlineData("controller off, moved, Wait")]
    public void A_player_placed_while_its_controller_is_off_is_relayed_where_it_stands_once_it_is_back(string how)
    {
        // Placed without a key pressed: the others hear of it only through the pose check, which must not
        // forget a change made while the controller was off (their twin stayed at the old place until the
        // visitor walked again).
        // At the height it rests at, so nothing moves it once the controller is back.
        var target = new Vector3(3, _player.Node.Position.Y, 2);
        if (how == "kiosk jump")
        {
            var kiosk = new Node("Kiosk");
            kiosk.AddComponent<Venue.Client.Scenes.ModelLoader>().s = new Venue.Client.Scenes.sceneObject { jumpPoints = new Venue.Client.Scenes.JumpPoints { x = target.X, y = target.Y, z = target.Z } };
            // Gives the kiosk a body to face, two units beyond the target along x.
            Primitives.Create(PrimitiveType.Cube, kiosk).Position = new Vector3(5, 1, 2);
            _rt.Step(1);
            kiosk.GetComponent<Venue.Client.Scenes.ModelLoader>()!.TeleportAvatarHere();
        }
        else
        {
            _player.GetController()!.Enabled = false;
            _player.Node.Position = target;
            // Frames must pass while the controller is off: a check that took note of the new pose
            // now, without relaying it, would find no change later and stay silent.
            _rt.Step(2);
            _player.Wait();
        }
        Seconds(1f);
        Assert.True(_player.GetController()!.Enabled);
        Assert.True(Vector3.Distance(target, LinePosition()) < 0.1f, $"line at {LinePosition()}, player at {_player.Node.Position}");
    }

    [Fact]
    public void Wait_gives_a_placed_player_its_controller_back()
    {
        var controller = _player.GetController()!;
        controller.Enabled = false;
        _player.Node.Position = new Vector3(1, 0.05f, 1);
        _player.Wait();
        // Read without a step in between: Wait gives the controller back within the call when the
        // player has already been placed.
        Assert.True(controller.Enabled);
    }

    [Fact]
    public void Locked_movement_holds_still_and_keeps_the_sitting_flag_in_the_line()
    {
        _inputs.isSitting = true;
        // The lock has to hold against a key that is really down, so W is pressed after it and
        // stays down until the end.
        _inputs.movementLocked = true;
        Input.ReportKey(Key.W, true);
        var start = _player.Node.Position;
        Seconds(0.5f);
        Assert.Equal(Vector2.Zero, _inputs.move);
        Assert.True(Flat(_player.Node.Position - start) < 0.01f);
        // Asks for a line outright, since a player that neither moves nor turns gives no other
        // cause for one to be written at this point.
        _inputs.RelayMessages();
        Assert.Contains(",False,False,True,", _hub.positionString);
    }

    [Fact]
    public void Mouse_look_turns_only_while_the_right_button_is_held_and_pitch_is_clamped()
    {
        float yaw = _player.orbitYaw;
        // The same sideways movement as below, but with no button down, so the yaw must stay
        // exactly as it was.
        for (int i = 0; i < 5; i++) { Input.ReportMouseDelta(new Vector2(40, 0)); _rt.Step(1); }
        Assert.Equal(yaw, _player.orbitYaw);
        Input.ReportMouseButton(MouseButton.Right, true);
        // The upward movement adds up to 5000, far more than the pitch range allows, so the pitch
        // must end exactly on its clamp.
        for (int i = 0; i < 5; i++) { Input.ReportMouseDelta(new Vector2(40, 1000)); _rt.Step(1); }
        // Five moves of 40 make 200, and these turn the view by 50 degrees: a quarter of a degree
        // for each unit.
        Assert.Equal(yaw + 50f, _player.orbitYaw, 2);
        Assert.Equal(_player.TopClamp, _player.orbitPitch);
        Assert.Equal(_player.orbitYaw, Coordinates.ToEuler(_player.OrbitTarget!.Rotation).Y, 1);
    }

    /// <summary>
    /// Ten moves of 40 at a quarter degree make 100 degrees. A look that ended where the pointer
    /// crosses onto the panel would give 50, and one that began there would turn the second row by
    /// 50 instead of 0.
    /// </summary>
    [Theory]
    [InlineData(false, 100f)]
    [InlineData(true, 0f)]
    public void A_right_drag_is_the_look_or_the_panel_from_its_press_to_its_release(bool pressedOverPanel, float turned)
    {
        // A panel over the right half of the screen.
        var canvas = new Node("Canvas");
        canvas.AddComponent<Venue.Engine.UI.Canvas>();
        var panel = new Node("Board", canvas);
        var rt = panel.AddComponent<Venue.Engine.UI.RectTransform>();
        rt.AnchorMin = new Vector2(0.5f, 0);
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        panel.AddComponent<Venue.Engine.UI.Image>();
        var off = new Vector2(200, 360);
        var on = new Vector2(1000, 360);
        // The place of the press decides who owns the drag, so the pointer is put there and a
        // frame stepped before the button goes down.
        Input.ReportMousePosition(pressedOverPanel ? on : off);
        _rt.Step(1);
        float yaw = _player.orbitYaw;
        Input.ReportMouseButton(MouseButton.Right, true);
        // The pointer crosses onto the panel halfway through the drag.
        for (int i = 0; i < 10; i++)
        {
            // For the drag that began on the panel this repeats the position it already has, so
            // both rows run through the same steps.
            if (i == 5) Input.ReportMousePosition(on);
            Input.ReportMouseDelta(new Vector2(40, 0));
            _rt.Step(1);
        }
        Assert.Equal(yaw + turned, _player.orbitYaw, 2);
        // Released, the pointer over the panel: the next drag there is the panel's.
        Input.ReportMouseButton(MouseButton.Right, false);
        // A frame between release and press lets the first drag end; reported together, the two
        // might pass as one unbroken hold.
        _rt.Step(1);
        Input.ReportMouseButton(MouseButton.Right, true);
        for (int i = 0; i < 3; i++) { Input.ReportMouseDelta(new Vector2(40, 0)); _rt.Step(1); }
        // The look would have turned another 30 degrees for these three moves.
        Assert.Equal(yaw + turned, _player.orbitYaw, 2);
        Input.ReportMouseButton(MouseButton.Right, false);
    }

    [Fact]
    public void A_parked_player_gathers_no_fall_and_relays_nothing()
    {
        _player.Park();
        // Counted and not read from the line, since sending the same line again would leave the
        // text unchanged.
        int relayed = _inputs.relayCount;
        Seconds(2f);
        // Speed gathered while parked would throw the player downward as soon as it is placed.
        Assert.Equal(0f, _player.VerticalVelocity);
        Assert.Equal(ThirdPersonController.ParkingPoint, _player.Node.Position);
        Assert.Equal(relayed, _inputs.relayCount);
    }

    /// <summary>
    /// Builds what SeatOf accepts: a low cube with Hotspot in its name and a mesh collider. The box
    /// collider is removed at once, so that a ray can hit nothing but the mesh collider. At half a
    /// unit high, a centre at 0.25 sets it on the floor.
    /// </summary>
    MeshCollider Seat(Vector3 at, string name = "Hotspot_Seat1")
    {
        var seat = Primitives.Create(PrimitiveType.Cube);
        seat.Name = name;
        seat.Position = at;
        seat.LocalScale = new Vector3(0.6f, 0.5f, 0.6f);
        _rt.DestroyImmediate(seat.GetComponent<BoxCollider>()!);
        return seat.AddComponent<MeshCollider>();
    }

    /// <summary>
    /// Clicks on whatever the main camera shows at a world point, with a frame each for the hover,
    /// the press and the release. The point must be in view and not covered by something nearer.
    /// </summary>
    void ClickAt(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        // The projection counts y from the bottom and the mouse from the top: on a screen 720
        // high, 500 becomes 220.
        Input.ReportMousePosition(new Vector2(p.X, Screen.Height - p.Y));
        _rt.Step(1);
        Input.ReportMouseButton(MouseButton.Left, true);
        _rt.Step(1);
        Input.ReportMouseButton(MouseButton.Left, false);
        _rt.Step(1);
    }

    [Fact]
    public void The_seat_marker_shows_on_hover_only_once_a_click_has_landed()
    {
        var seat = Seat(new Vector3(2, 0.25f, 4));
        var marker = _player.GetComponent<ClickToMovePlayer>()!.InstanceSitMarker!;
        void PointAt(Vector3 world)
        {
            // Projected again on each call, because the camera may have moved since the last one.
            var p = Camera.Main!.WorldToScreenPoint(world);
            Input.ReportMousePosition(new Vector2(p.X, Screen.Height - p.Y));
            _rt.Step(2);
        }
        PointAt(seat.Bounds.Center);
        // The pointer is on the seat already, so a hidden marker here comes from the missing first
        // click and not from a miss.
        Assert.False(marker.ActiveSelf);
        // A click on the floor moves nobody but arms the marker.
        ClickAt(new Vector3(-1, 0, 3));
        PointAt(seat.Bounds.Center);
        Assert.True(marker.ActiveSelf);
    }

    [Fact]
    public void A_click_on_a_seat_walks_there_sits_and_a_move_key_stands_up()
    {
        var seat = Seat(new Vector3(0, 0.25f, 4));
        _rt.Step(2);
        ClickAt(seat.Bounds.Center);
        Assert.Same(seat, _player.GetComponent<ClickToMovePlayer>()!.ReservedHotspot);
        // Time enough to cover the four units to the seat and sit down.
        Seconds(2f);
        Assert.True(_inputs.isSitting);
        Assert.False(seat.Enabled);
        // Measured in all three axes, so the height of the seated player counts as well.
        Assert.True(Vector3.Distance(_player.Node.Position, seat.Bounds.Center) < 0.05f);
        // Seated: the seat stays off under the player and nothing pulls the player off it.
        var seated = _player.Node.Position;
        Seconds(1f);
        Assert.False(seat.Enabled);
        // Compared without tolerance: with the collider off, sixty frames must not shift the
        // player at all.
        Assert.Equal(seated, _player.Node.Position);
        Assert.Contains(",False,False,True,", _hub.positionString);

        Input.ReportKey(Key.S, true);
        Seconds(0.5f);
        Input.ReportKey(Key.S, false);
        Assert.False(_inputs.isSitting);
        // Standing up turns the collider on again, which is what lets a ray find the seat for
        // another click.
        Assert.True(seat.Enabled);
    }

    /// <summary>A 3D button that hides itself when pressed, as the basketball's THROW does.</summary>
    sealed class HidingButton : Component, IPointerDownHandler
    {
        public int Presses;
        public void OnPointerDown(PointerEventData e)
        {
            Presses++;
            // Gone while its own press is still being handled, so a ray cast later in the same
            // frame would pass through to the seat.
            Node.SetActive(false);
        }
    }

    [Fact]
    public void A_press_on_a_button_that_hides_itself_is_not_taken_for_a_click_on_the_seat_behind_it()
    {
        var seat = Seat(new Vector3(2.5f, 0.25f, 4));
        var button = Primitives.Create(PrimitiveType.Cube);
        button.Name = "ThrowButton";
        // On the camera's line to the seat, beside the player.
        var eye = Camera.Main!.Node.Position;
        // Four fifths of the way from the eye to the seat, so both centres fall on the same screen
        // point and a click on the button also aims at the seat.
        button.Position = Vector3.Lerp(eye, seat.Bounds.Center, 0.8f);
        button.LocalScale = new Vector3(0.4f, 0.4f, 0.1f);
        var handler = button.AddComponent<HidingButton>();
        _rt.Step(2);
        var start = _player.Node.Position;
        ClickAt(button.Position);
        // Shows that the press reached the button, so the missing reservation below is not due to
        // a click that hit nothing.
        Assert.Equal(1, handler.Presses);
        Assert.Null(_player.GetComponent<ClickToMovePlayer>()!.ReservedHotspot);
        Seconds(1f);
        Assert.False(_inputs.isSitting);
        Assert.True(Flat(_player.Node.Position - start) < 0.05f);
        // With the button gone, the seat takes the next click as before.
        ClickAt(seat.Bounds.Center);
        // Also proves that the seat can be reached on this line of sight, so the null above was a
        // refusal and not a miss.
        Assert.Same(seat, _player.GetComponent<ClickToMovePlayer>()!.ReservedHotspot);
    }

    /// <summary>
    /// The first row fails by its height and the second by its name; the third meets both rules.
    /// Where the height limit lies between 0.5 and 2 is left open.
    /// </summary>
    [Theory]
    [InlineData("Hotspot_Tall", 2.0f, false)]
    [InlineData("Bench", 0.5f, false)]
    [InlineData("Hotspot_Low", 0.5f, true)]
    public void Only_low_hotspots_with_a_mesh_collider_are_seats(string name, float height, bool seat)
    {
        var node = Primitives.Create(PrimitiveType.Cube);
        node.Name = name;
        node.LocalScale = new Vector3(0.6f, height, 0.6f);
        _rt.DestroyImmediate(node.GetComponent<BoxCollider>()!);
        var mc = node.AddComponent<MeshCollider>();
        _rt.Step(1);
        // The hit is put together by hand from collider, point, normal and distance, so the rule
        // is tested without camera or pointer.
        Assert.Equal(seat, ClickToMovePlayer.SeatOf(new RaycastHit(mc, mc.Bounds.Center, Vector3.UnitY, 1)) != null);
    }

    [Fact]
    public void A_twin_eases_toward_the_received_position_and_snaps_when_far()
    {
        var twin = _rt.Templates.Instantiate(PlayerTemplate.TwinName)!;
        var line = twin.GetComponent<StarterAssetInputsControlled>()!;
        // The first line sets the starting place, from which the next one measures its gap.
        line.Receive(Vector2.Zero, new Vector3(0, 0, 0), Vector3.Zero, false, false, false, 1.8f);
        _rt.Step(1);
        line.Receive(new Vector2(0, 1), new Vector3(4, 0, 0), new Vector3(0, 90, 0), false, false, false, 1.8f);
        _rt.Step(1);
        // One frame covers 1 of the 4 units, a quarter of the gap. At that rate thirty more frames
        // leave 3 times 0.75 to the power of 30, about 0.0005, hence the 3.99 below.
        Assert.Equal(1f, twin.Position.X, 2);
        _rt.Step(30);
        Assert.True(twin.Position.X > 3.99f);
        Assert.Equal(90f, Coordinates.ToEuler(twin.Rotation).Y, 1);
        line.Receive(Vector2.Zero, new Vector3(20, 0, 0), new Vector3(10, 45, 0), false, false, true, 1.2f);
        _rt.Step(1);
        // A gap of 16 is closed in a single frame, while the gap of 4 was eased: the snap distance
        // lies between them.
        Assert.Equal(20f, twin.Position.X);
        // Seated twins take the heading only.
        Assert.Equal(0f, Coordinates.ToEuler(twin.Rotation).X, 1);
        // The last value of a received line becomes the height of the twin's controller.
        Assert.Equal(1.2f, twin.GetComponent<CharacterController>()!.Height);
    }
}

/// <summary>The editor's camera views: the zoom slider's range and label per view, the projection switch, the side views' mouse orbit.</summary>
public sealed class CameraViewTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly ThirdPersonController _player;
    readonly HandleButtons _hud;
    InputState Input => InputState.Current;

    public CameraViewTests()
    {
        _rt.MakeCurrent();
        WSClient.instance = null;
        // The HUD comes before the player, which takes its right view button from it on arrival.
        Venue.Client.Templates.PlayerHud.Build(_rt);
        new Node("Ground").AddComponent<WSClient>();
        _rt.Step(1);
        SpawnPositionController.Arrive(Vector3.Zero, Vector3.Zero, false, false, false);
        CameraStateDriver.instance!.SetCameraFollow();
        _player = ThirdPersonController.instance!;
        _hud = HandleButtons.Instance!;
        _rt.Step(5);
    }

    public void Dispose()
    {
        WSClient.instance = null;
        _rt.Dispose();
    }

    void Seconds(float s) => _rt.Step((int)MathF.Round(s * 60));
    Venue.Engine.UI.Slider Zoom => _hud.editorSlider!;

    // The HUD's "Right" button, as a click on it.
    void PressRight() => _hud.cameraControls!.Find("RightView")!.GetComponent<Venue.Engine.UI.Button>()!.OnClick.Invoke();

    [Fact]
    public void The_right_button_switches_the_right_view_of_the_player_of_the_place_now()
    {
        // The player holds the very button of the HUD, so pressing it through the HUD is also what
        // the player listens to.
        Assert.Same(_hud.cameraControls!.Find("RightView")!.GetComponent<Venue.Engine.UI.Button>(), _player.RightViewBtn);
        PressRight();
        Assert.True(_player.isRightView);
        PressRight();
        Assert.False(_player.isRightView);

        // The next place has its own player; the HUD stays. One press is one switch, on the new player.
        _rt.Destroy(_player.Node);
        // Lets the destruction finish before the next arrival, which must bring in a new player
        // and not find the old one.
        _rt.Step(1);
        SpawnPositionController.Arrive(Vector3.Zero, Vector3.Zero, false, false, false);
        _rt.Step(5);
        var next = ThirdPersonController.instance!;
        Assert.NotSame(_player, next);
        // The destroyed player let go of the button (a kept HUD holding it would switch a dead view too).
        Assert.Equal(1, next.RightViewBtn!.OnClick.ListenerCount);
        PressRight();
        Assert.True(next.isRightView);
        Assert.Equal(next.RightViewLookPos, next.OrbitTarget);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_zoom_caption_shows_only_with_its_slider(bool editing)
    {
        if (editing) _hud.SetEditModeStateEnabled();
        else _hud.SetEditModeStateDisabled();
        // The parent is switched on in both rows, so what is visible depends on the edit mode
        // alone and not on a hidden parent.
        _hud.cameraControls!.SetActive(true);
        Assert.Equal(editing, Zoom.Node.ActiveInHierarchy);
        Assert.Equal(editing, _hud.zoomLabel!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void The_top_view_draws_nothing_hanging_over_the_visitors_head_and_leaving_it_gives_the_near_plane_back()
    {
        var cam = Camera.Main!;
        float near = cam.NearClipPlane;
        _hud.TopView();
        // The camera needs time to travel to its place over the visitor, both on the way in and on
        // the way back.
        Seconds(2.5f);
        // With the camera 10 over the visitor the near plane must lie between 7 and 8: that cuts
        // off a lamp 7 away and keeps a head that is at least 8 away.
        float above = cam.Node.Position.Y - _player.Node.Position.Y;
        Assert.True(above > 5f, $"the top camera is {above} m over the visitor");
        // A ceiling lamp 3 m up is nearer the camera than the near plane; the visitor's head is farther.
        Assert.InRange(cam.NearClipPlane, above - 3f, above - 2f);
        // The same call leaves the view again when it is already on.
        _hud.TopView();
        Seconds(2.5f);
        Assert.Equal(near, cam.NearClipPlane);
    }

    [Fact]
    public void The_top_view_zooms_over_2_to_150_and_leaving_it_gives_the_field_of_view_back()
    {
        // Here the slider stands for a field of view in degrees; in the top view it becomes the
        // camera's height, hence the other range.
        Assert.Equal((30f, 120f), (Zoom.MinValue, Zoom.MaxValue));
        _hud.TopView();
        Assert.Equal((2f, 150f), (Zoom.MinValue, Zoom.MaxValue));
        Assert.Equal(ThirdPersonController.PerspectiveZoom, _hud.zoomLabel!.Text);
        // Both ends of the range and a value between them, each passed on to the height unchanged.
        foreach (var v in new[] { 150f, 2f, 77f })
        {
            Zoom.Value = v;
            Assert.Equal(v, _player.TopViewCineCam!.FollowOffset.Y);
        }
        // Goes straight from the top view to the right view, where the slider sets the camera's
        // distance: the length of the offset, whatever its direction.
        PressRight();
        Zoom.Value = 40;
        Assert.Equal(40f, _player.RightViewCineCam!.FollowOffset.Length(), 3);
        PressRight();
        Assert.Equal((30f, 120f), (Zoom.MinValue, Zoom.MaxValue));
        // The slider stood at 40 for the right view; that number must not end up as the field of
        // view of the normal camera.
        Assert.Equal(60f, _player.FollowCineCam!.FieldOfView);
    }

    [Fact]
    public void A_second_front_press_during_the_switch_is_ignored_and_the_slider_drives_the_orthographic_size()
    {
        _hud.FrontView();
        Seconds(0.1f);
        // Six frames after the first press the switch is still running. If this press counted, it
        // would turn the view back and the orthographic checks below would fail.
        _hud.FrontView();
        Seconds(0.8f);
        Assert.True(_player.isOrthographic);
        Assert.True(Camera.Main!.Orthographic);
        Assert.Equal(ThirdPersonController.OrthographicZoom, _hud.zoomLabel!.Text);
        Assert.Equal((2f, 100f), (Zoom.MinValue, Zoom.MaxValue));
        Zoom.Value = 12;
        // The size takes the slider's value as it is, unlike the side view, where it is a
        // distance.
        Assert.Equal(12f, Camera.Main.OrthographicSize);
    }

    [Fact]
    public void The_right_mouse_button_orbits_a_side_view_while_held()
    {
        PressRight();
        // Holding the button puts the mouse axis into this heading and releasing takes it out, so
        // the name shows whether the mouse drives the orbit.
        var heading = _player.RightViewCineCam!.Heading;
        Input.ReportMouseButton(MouseButton.Right, true);
        _rt.Step(2);
        Assert.Equal("Mouse X", heading.InputAxisName);
        Input.ReportMouseButton(MouseButton.Right, false);
        _rt.Step(2);
        Assert.Equal("", heading.InputAxisName);
        // Outside the side views the button does nothing to them.
        PressRight();
        Input.ReportMouseButton(MouseButton.Right, true);
        _rt.Step(2);
        Assert.Equal("", heading.InputAxisName);
        Assert.Equal("", _player.TopViewCineCam!.Heading.InputAxisName);
    }
}
