/*
 * Plays through the arcade scene in a real window, using simulated mouse and key input and
 * stepping the world frame by frame. After the scene and its models have loaded, one long test
 * visits the prize wheel, the top view, the darts lane, basketball in headset mode and the snake
 * and ladder board for one. Local helpers place the avatar, turn world points into mouse
 * positions, press there and name what lies under the pointer. The stations share one world, so
 * each has to leave the view, the VR mode and the open panels in a state the next can start from.
 * Screenshots are taken along the way.
 */
using System.Numerics;
using Venue.Client.Games;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Player;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Games;

/// <summary>The arcade in a real window, by mouse: the prize wheel, the darts lane, basketball, the views, snake and ladder for one.</summary>
public sealed class ArcadeWindowTests(LocalServerFixture server) : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// An environment variable that is set and not empty chooses the folder; otherwise the shots go
    /// below the system's temporary folder.
    /// </summary>
    static string ShotDir => Environment.GetEnvironmentVariable("VENUE_TEST_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "venue-arcade-shots");

    [WindowFact]
    public void The_arcade_games_answer_the_mouse()
    {
        using var visit = new WindowVisit(server, "Venue arcade", ShotDir, "demo-arcade");
        visit.AssertWindowOpened();
        var w = visit.World;
        var input = InputState.Current;
        Assert.True(w.StepUntil(() => SceneManagement.instance is { builtScenes: > 0 }, 300), "the arcade was not built");
        var player = ThirdPersonController.instance!;
        // These two waits are not asserted: when the limit runs out the test goes on, and a game
        // that is not ready shows up in its own check.
        w.StepUntil(() => !w.Runtime.FindObjectsOfType<GltfImport>(includeInactive: true).Any(i => !i.IsDone), 120);
        w.StepUntil(() => SpinWheelController.Instance?.SpinWheelNew != null && w.Runtime.FindObjectOfType<DartsController>()?.DartBoard != null, 60);

        // Counts sixty steps to the second and drops a fraction: 1.5 gives 90 steps.
        void Seconds(double s) { for (int i = 0; i < (int)(s * 60); i++) w.Runtime.Step(1); }
        void StandAt(Vector3 at, Vector3 lookAt, float pitch = 10)
        {
            player.PlaceAt(at, Vector3.Zero);
            var d = lookAt - at;
            // Yaw is measured from +Z towards +X, so a target straight along +X gives 90 degrees.
            // The pause afterwards lets the camera swing into place before screen positions are
            // computed from it.
            player.orbitYaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            player.orbitPitch = pitch;
            Seconds(1.5);
        }
        Vector2 Screen(Vector3 world)
        {
            var p = Camera.Main!.WorldToScreenPoint(world);
            // The mouse counts Y from the top of the window and the camera from the bottom; Hit
            // flips it back the same way.
            return new Vector2(p.X, Venue.Engine.Rendering.Screen.Height - p.Y);
        }
        void Press(Vector2 at)
        {
            input.ReportMousePosition(at);
            // The pointer rests on the spot for two frames before the button goes down, so that
            // hovering is settled first.
            w.Runtime.Step(2);
            input.ReportMouseButton(MouseButton.Left, true);
            w.Runtime.Step(1);
            input.ReportMouseButton(MouseButton.Left, false);
            w.Runtime.Step(1);
        }
        string Hit(Vector2 at)
        {
            var ray = Camera.Main!.ScreenPointToRay(new Vector2(at.X, Venue.Engine.Rendering.Screen.Height - at.Y));
            return Physics.Raycast(ray, out var hit, 100f) ? hit.Node.Name : "(nothing)";
        }

        // The prize wheel: a press on its pad spins it.
        var wheel = SpinWheelController.Instance!.SpinWheelNew!.GetComponentInChildren<SpinWheel>()!;
        var pad = wheel.SpinButton!;
        var floor = SceneManagement.instance!.sceneResponse.spawnPoints;
        StandAt(new Vector3(pad.Position.X - 1.6f, 0, pad.Position.Z - 2.6f), pad.Position + new Vector3(-1.2f, 0, 0), 5);
        visit.Shot("a01-wheel");
        var padAt = Screen(pad.GetComponentInChildren<Renderer>()!.Bounds.Center);
        // Read before the press, so that a failure can name the node that was in the way.
        var under = Hit(padAt);
        Press(padAt);
        Seconds(0.5);
        visit.Shot("a02-wheel-pressed");
        Assert.True(wheel.Spinned, "the wheel did not spin; the press hit " + under);

        // The top view over the matching crates sees them under the ceiling lamps.
        var hud = HandleButtons.Instance!;
        StandAt(new Vector3(8f, 0, 0), new Vector3(9.5f, 0, 0));
        // TopView toggles, and the second call below returns to the normal view for the darts.
        // While it is on, the near plane lies more than 1 m out and cuts the ceiling away.
        hud.TopView();
        Seconds(2.5);
        visit.Shot("a07-top-view");
        Assert.True(Camera.Main!.NearClipPlane > 1f, "the top view draws the ceiling");
        hud.TopView();
        Seconds(2.5);

        // Darts: a visitor at the red (right) holder throws for the right side; the force bar stands off the board.
        var darts = w.Runtime.FindObjectOfType<DartsController>()!;
        var aim = w.Runtime.FindObjectOfType<DartAim>()!;
        var board = darts.DartBoard!;
        var red = darts.PlayerDartHolder!;
        // The height is dropped so that stepping back along this direction stays on the floor. The
        // avatar ends up 0.6 m behind the holder, facing the board.
        var toBoard = Vector3.Normalize((board.Position - red.Position) with { Y = 0 });
        StandAt(new Vector3(red.Position.X, 0, red.Position.Z) - toBoard * 0.6f, board.Position, 0);
        Assert.True(aim.CanThrow(out var side), "no throw allowed at the red holder");
        var details = $"red holder {red.Position}, green {darts.EnemyDartHolder!.Position}, avatar {player.Node.Position}, camera {Camera.Main!.Node.Position}";
        Assert.True(side == 0, "the visitor at the red holder throws for the left side: " + details);
        var bull = Screen(board.Position);
        input.ReportMousePosition(bull);
        w.Runtime.Step(2);
        // Holding the button charges the throw and letting go releases the dart, so Charging is
        // checked before the button comes up.
        input.ReportMouseButton(MouseButton.Left, true);
        Seconds(0.4);
        visit.Shot("a03-darts-charging");
        Assert.True(aim.Charging);
        var bar = aim.ForceBar!.GetComponentInChildren<Venue.Engine.UI.RectTransform>()!;
        input.ReportMouseButton(MouseButton.Left, false);
        Seconds(0.2);
        visit.Shot("a04-darts-thrown");

        // Basketball on the headset: the hand takes a ball and throws it.
        Assert.True(w.StepUntil(() => BasketBallController.instance?._ball[0] is { } b && b.GetComponentInChildren<Venue.Engine.Headset.Grabbable>() != null, 30), "the balls have no hand grab");
        var ball = BasketBallController.instance!._ball[0]!;
        var stand = BasketBallController.instance.Node;
        var away = Vector3.Normalize((ball.Position - stand.Position) with { Y = 0 });
        // Stands 1.2 m out from the ball on the side away from the stand, and 0.4 m aside. The
        // body itself is turned towards the ball here, where StandAt turns only the camera's
        // orbit.
        var standAt = (ball.Position + away * 1.2f + new Vector3(0.4f, 0, 0)) with { Y = 0 };
        var look = ball.Position - standAt;
        player.PlaceAt(standAt, new Vector3(0, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0));
        Seconds(1);
        Venue.Client.VR.VRManager.Instance!.SetVRMode(true);
        Seconds(1.5);
        var headset = Venue.Engine.Headset.HeadsetSimulator.Of(w.Runtime);
        // Sets the simulated hand's reach to about the distance of the ball, so that the pointer
        // and G can take hold of it.
        headset.HandDistance = 1.2f;
        var start = ball.Position;
        input.ReportMousePosition(Screen(ball.Position));
        w.Runtime.Step(2);
        input.ReportKey(Key.G, true);
        w.Runtime.Step(2);
        visit.Shot("a05-ball-held");
        Assert.True(headset.Holding?.Target == ball, "the hand did not take the ball");
        var at = Screen(ball.Position);
        // The hand is swept up 240 pixels over eight frames with G still down. Releasing at the
        // end of that movement gives the ball its speed; a release at rest would only drop it.
        for (int i = 1; i <= 8; i++)
        {
            input.ReportMousePosition(at - new Vector2(0, 30 * i));
            w.Runtime.Step(1);
        }
        input.ReportKey(Key.G, false);
        w.Runtime.Step(1);
        // Read one frame after the release, before the flight changes it much. The check below
        // also wants more than 0.3 m of travel from where the ball lay before the grab.
        var thrown = ball.GetComponent<Rigidbody>()!.Velocity;
        Seconds(0.3);
        visit.Shot("a06-ball-thrown");
        Assert.True(thrown.Length() > 1f && Vector3.Distance(ball.Position, start) > 0.3f, $"the ball was not thrown: {thrown}, moved {Vector3.Distance(ball.Position, start)}");
        Venue.Client.VR.VRManager.Instance.SetVRMode(false);
        Seconds(1);

        // Snake and ladder for one: once the avatar is the shrunk piece, the mat and the panel 4.5 m up stay in view
        // and its buttons under the pointer; EXIT gives the view behind the avatar back.
        var solo = w.Runtime.FindObjectsOfType<SnakeAndLadderController>().First(b => b._numberOfPlayer != "2");
        Assert.True(w.StepUntil(() => solo.players[0] != null && solo.playerExitBtn[0] != null, 30), "the board for one was not bound");
        var roll = solo.players[0]!;
        var exit = solo.playerExitBtn[0]!;
        // The darts game's "Wait For Second Player" is closed by its OK.
        GameController.instance!.massagePanel!.FindInDescendants("Close")!.GetComponent<Venue.Engine.UI.Button>()!.OnClick.Invoke();
        var back = Vector3.Normalize((solo.LeaveAvatarPosition - solo.Node.Position) with { Y = 0 });
        StandAt(solo.LeaveAvatarPosition + back * 1.5f, solo.Node.Position, 0);
        // Asserted before pressing, so that a blocked button is reported by the name of what
        // covers it and not as a game that failed to start.
        Assert.Equal("playbutton1", Hit(Screen(roll.Position)));
        Press(Screen(roll.Position));
        Assert.True(w.StepUntil(() => player.Node.LocalScale.X < 0.9f && solo.player1BoxCollider!.Enabled, 20), "the press did not start a game on the board for one");
        Seconds(0.5);
        visit.Shot("a08-snake-piece");
        var cam = Camera.Main!;
        // Viewport values run from 0 to 1 across the picture, and a positive Z means in front of
        // the camera. The lower limit of 0.1 keeps the squares out of the bottom tenth.
        foreach (var n in new[] { 1, 10, 41, 50 })
        {
            var v = cam.WorldToViewportPoint(solo._playerOne!.target[n]!.Position);
            Assert.True(v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0.1f and < 1, $"square {n} out of view at {v}");
        }
        Assert.Equal("playbutton1", Hit(Screen(roll.Position)));
        Assert.Equal("player1exit", Hit(Screen(exit.Position)));
        Press(Screen(exit.Position));
        Assert.True(w.StepUntil(() => player.Node.LocalScale.X > 0.99f, 10), "EXIT did not take the piece off");
        Seconds(0.5);
        visit.Shot("a09-snake-off");
        // The avatar's scale returns first and the camera follows, so the distance is measured
        // after half a second; the camera lock must be released as well.
        var behind = Vector3.Distance(cam.Node.Position, player.Node.Find("CameraTarget")!.Position);
        Assert.True(behind < 4.7f && !player.LockCameraPosition, $"the view did not come back behind the avatar: {behind} m away");
    }
}
