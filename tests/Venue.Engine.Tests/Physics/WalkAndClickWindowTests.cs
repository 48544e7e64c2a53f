/*
 * Runs input, character movement, camera, drawing and picking together in a real window. The test
 * builds a floor, a player, a box and a follow camera, holds W for a second of manual time, and
 * then checks the player's place, the camera's and the pixels of a screenshot. Last it turns the
 * box's place on screen into a mouse position and clicks there. Frames advance only when the test
 * steps the runtime, so the input for a frame has to be reported before its step.
 */
using Venue.Engine.CameraRig;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Tests.Rendering;

namespace Venue.Engine.Tests.Physics;

/// <summary>A player script in small: Move input walks the controller, gravity keeps it down.</summary>
public sealed class TestWalker : Component
{
    public float Speed = 3f;
    float _fall;

    protected internal override void Update()
    {
        var cc = GetComponent<CharacterController>()!;
        var move = InputState.Current.Actions.Move.ReadVector2();
        // On the ground a steady -2 presses the controller down so that it keeps contact; in the
        // air the speed grows by 9.81 per second.
        _fall = cc.IsGrounded ? -2f : _fall - 9.81f * Time.DeltaTime;
        // Move takes a distance, so the velocity is multiplied by the frame time: 3 units a second
        // at 1/60 s is 0.05 a frame. The stick's Y becomes world Z.
        cc.Move((new Vector3(move.X, 0, move.Y) * Speed + new Vector3(0, _fall, 0)) * Time.DeltaTime);
    }
}

public sealed class ClickReporter : Component, IPointerClickHandler
{
    /// <summary>
    /// Static and so shared between tests; the test class clears it before each one.
    /// </summary>
    public static readonly List<string> Clicks = new();
    public void OnPointerClick(PointerEventData e) => Clicks.Add(Name);
}

/// <summary>In a real window: a capsule walks over a floor on W under a following camera; a click on a box is reported.</summary>
public class WalkAndClickWindowTests : IDisposable
{
    readonly RaylibWindow _window = new("Venue walk test", 640, 360, msaa: false, vsync: false);
    readonly Runtime _rt;

    public WalkAndClickWindowTests()
    {
        _rt = new Runtime(new ManualClock(), _window);
        // Render settings outlive a runtime, so they are reset here and again in Dispose to keep
        // tests apart.
        RenderSettings.Reset();
        ClickReporter.Clicks.Clear();
    }

    public void Dispose()
    {
        _rt.Dispose();
        RenderSettings.Reset();
    }

    static Material Lit(Color c) => new(Shader.Standard) { Color = c };

    [WindowFact]
    public void A_capsule_walks_on_W_under_the_follow_camera_and_a_click_on_the_box_is_reported()
    {
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.LocalScale = new Vector3(3, 1, 3);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(new Color(0.3f, 0.6f, 0.3f));
        var sun = new Node("Sun").AddComponent<Light>();
        sun.Node.Rotation = Coordinates.Euler(50, 30, 0);

        var player = new Node("Player") { LocalPosition = new Vector3(0, 0.1f, 0), Tag = "Player" };
        var cc = player.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        player.AddComponent<TestWalker>();
        var body = Primitives.Create(PrimitiveType.Capsule, player);
        body.LocalPosition = new Vector3(0, 1, 0);
        // The capsule primitive brings its own collider, which would sit inside the controller and
        // could block it. It goes at once, before the first step.
        _rt.DestroyImmediate(body.GetComponent<CapsuleCollider>());
        body.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(new Color(0.9f, 0.8f, 0.2f));

        var box = Primitives.Create(PrimitiveType.Cube);
        box.Name = "Kiosk";
        box.LocalPosition = new Vector3(2.5f, 0.5f, 6);
        box.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(Color.Red);
        box.AddComponent<ClickReporter>();

        var camNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camNode.AddComponent<Camera>();
        camNode.AddComponent<CameraBrain>();
        var follow = new Node("PlayerFollowCamera").AddComponent<VirtualCamera>();
        follow.Body = FollowMode.Offset;
        follow.FollowOffset = new Vector3(0, 4, -7);
        follow.Aim = AimMode.LookAt;
        // Place and aim both follow the player: the camera stands 4 up and 7 back, and looks 1
        // above the feet, at the capsule's middle.
        follow.Follow = follow.LookAt = player;
        follow.TrackedObjectOffset = new Vector3(0, 1, 0);

        _rt.Step(3);
        // Without a display the test is skipped, not failed, before anything needs the picture.
        Skip.IfNot(_window.HasWindow, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        var input = InputState.Current;
        input.ReportKey(Key.W, true);
        _rt.StepSecondsOf(1f);
        input.ReportKey(Key.W, false);
        _rt.Step(3);
        var shot = _window.CaptureScreen()!;
        Save(shot, "walk.png");

        // One second at speed 3 is about 3 units; the bound leaves room for a slow start.
        Assert.True(player.Position.Z > 2.5f, $"player at {player.Position}");
        Assert.True(cc.IsGrounded);
        Assert.Equal(player.Position.Z - 7f, camNode.Position.Z, 2);
        // The capsule is drawn where the camera sees it, in its own colour over the floor.
        var onScreen = camera.WorldToScreenPoint(player.Position + new Vector3(0, 1, 0));
        var pixel = shot.GetPixel((int)onScreen.X, (int)onScreen.Y);
        // The yellow has far less blue than red (0.2 to 0.9), while the floor's green has equal
        // parts (0.3 and 0.3) and would fail the last condition.
        Assert.True(pixel.R > 0.4f && pixel.G > 0.3f && pixel.B < pixel.R * 0.7f, $"capsule pixel {pixel}");

        var boxOnScreen = camera.WorldToScreenPoint(box.Position);
        Assert.True(shot.GetPixel((int)boxOnScreen.X, (int)boxOnScreen.Y).R > 0.4f);
        // Mouse Y counts from the top, so it is flipped here, while the pixel reads above take the
        // screen point's Y as it is.
        input.ReportMousePosition(new Vector2(boxOnScreen.X, Screen.Height - boxOnScreen.Y));
        _rt.Step();
        // Press and release each get a step of their own, so that they are seen as two changes and
        // make a click.
        input.ReportMouseButton(MouseButton.Left, true);
        _rt.Step();
        input.ReportMouseButton(MouseButton.Left, false);
        _rt.Step();
        Assert.Equal(new[] { "Kiosk" }, ClickReporter.Clicks);
    }

    static void Save(Texture shot, string name)
    {
        // Pictures are written only when this variable names a folder, so ordinary runs leave no
        // files.
        var dir = Environment.GetEnvironmentVariable("VENUE_TEST_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), shot.EncodeToPng());
    }
}
