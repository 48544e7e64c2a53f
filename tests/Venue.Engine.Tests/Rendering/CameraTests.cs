/*
 * Checks that a camera's mappings between world, screen and ray agree with each other, and how its
 * pixel rectangle and the main camera are chosen. MakeCamera fixes the screen at 800 by 600, on
 * which the expected pixel numbers rest. The ray tests send a known world point to the screen,
 * shoot a ray back through that screen point and measure how far it passes from the start. SetLens
 * repeats this for viewports, fixed aspects and projections set from outside.
 */
using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Tests.Rendering;

public class CameraTests : RuntimeTest
{
    Camera MakeCamera(bool ortho, Vector3 pos, Vector3 euler)
    {
        Screen.Width = 800; Screen.Height = 600;
        var node = new Node("Cam") { LocalPosition = pos, LocalRotation = Coordinates.Euler(euler) };
        var cam = node.AddComponent<Camera>();
        cam.Orthographic = ortho;
        return cam;
    }

    public static TheoryData<bool, Vector3, Vector3> Poses => new()
    {
        { false, Vector3.Zero, Vector3.Zero },
        { false, new Vector3(3, 2, -5), new Vector3(20, 45, 0) },
        { true, new Vector3(-1, 4, 2), new Vector3(60, 200, 10) },
    };

    [Theory, MemberData(nameof(Poses))]
    public void ScreenPointRayPassesThroughTheWorldPoint(bool ortho, Vector3 pos, Vector3 euler)
    {
        var cam = MakeCamera(ortho, pos, euler);
        // The target is off the view axis, because a point straight ahead would hide errors in
        // scale or in the side directions.
        var target = cam.Node.Position + cam.Node.Forward * 7 + cam.Node.Right * 1.5f - cam.Node.Up * 0.8f;
        var screen = cam.WorldToScreenPoint(target);
        // Z is the depth along the camera's forward axis, 7, and not the straight distance, which
        // is about 7.2.
        Assert.Equal(7f, screen.Z, 3);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toTarget = target - ray.Origin;
        // Taking away the part along the ray leaves the sideways gap. This holds only if the
        // direction has length 1.
        var miss = toTarget - ray.Direction * Vector3.Dot(toTarget, ray.Direction);
        Assert.True(miss.Length() < 1e-3f, $"ray misses by {miss.Length()}");
        // The way back needs the depth in Z, since X and Y alone stand for a whole ray.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, target) < 1e-3f);
    }

    /// <summary>What shapes the picture besides the pose: the part of the target, a fixed aspect, a projection set from outside.</summary>
    public static TheoryData<string> Lenses => new() { "viewport", "aspect", "wide override", "half-way to orthographic", "orthographic override" };

    /// <summary>
    /// Changes only what the name calls for; a name without a case leaves the camera as made, so
    /// each entry of Lenses needs one here.
    /// </summary>
    static void SetLens(Camera cam, string lens)
    {
        switch (lens)
        {
            case "viewport": cam.Viewport = new Rect(0.25f, 0.1f, 0.5f, 0.8f); break;
            case "aspect": cam.AspectOverride = 1f; break;
            // A view three times as wide as the lens settings say (120 against 60 degrees).
            case "wide override": cam.ProjectionOverride = cam.Projection(false, 120f, cam.OrthographicSize); break;
            case "half-way to orthographic":
                var from = cam.Projection(false, cam.FieldOfView, cam.OrthographicSize);
                // A blend of the two matrices is neither perspective nor orthographic, so a ray
                // worked out from the field of view alone would miss.
                cam.ProjectionOverride = Matrix4x4.Lerp(from, cam.Projection(true, cam.FieldOfView, 3f), 0.5f);
                break;
            case "orthographic override": cam.ProjectionOverride = cam.Projection(true, cam.FieldOfView, 3f); break;
        }
    }

    // The pointer picks along the ray through its screen point: it must meet what is drawn at that point.
    [Theory, MemberData(nameof(Lenses))]
    public void The_ray_through_a_screen_point_meets_what_the_projection_draws_there(string lens)
    {
        var cam = MakeCamera(false, new Vector3(3, 2, -5), new Vector3(20, 45, 0));
        SetLens(cam, lens);
        // The centre would map correctly even at a wrong field of view; the two points off the
        // axis, on opposite sides, show such an error.
        foreach (var offset in new[] { new Vector3(0, 0, 0), new Vector3(2.5f, -1.2f, 0), new Vector3(-3f, 2f, 0) })
        {
            var target = cam.Node.Position + cam.Node.Forward * 6 + cam.Node.Right * offset.X + cam.Node.Up * offset.Y;
            var screen = cam.WorldToScreenPoint(target);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var toTarget = target - ray.Origin;
            var miss = toTarget - ray.Direction * Vector3.Dot(toTarget, ray.Direction);
            Assert.True(miss.Length() < 1e-3f, $"{lens}: the ray misses {offset} by {miss.Length()}");
            Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), target) < 1e-3f, $"{lens}: the screen point of {offset} maps back elsewhere");
        }
    }

    [Fact]
    public void ScreenPointsCountFromTheBottomLeftAndRightIsPlusX()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(400f, centre.X, 2);
        Assert.Equal(300f, centre.Y, 2);
        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 1, 5));
        Assert.True(rightUp.X > 400 && rightUp.Y > 300);
        // A 90-degree view shows, at distance 5, half a height of 5 * tan(30°) above the centre.
        var top = cam.WorldToScreenPoint(new Vector3(0, 5 * MathF.Tan(MathF.PI / 6), 5));
        // The field of view is 60 degrees, half of it 30, so at distance 5 the top edge is 2.89
        // above the axis and lands on the screen's full height.
        Assert.Equal(600f, top.Y, 1);
    }

    [Fact]
    public void ViewportAndTargetTextureSetThePixelRect()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        // The viewport is in fractions of the target: the right half of 800 by 600 starts at 400
        // and is 400 wide.
        Assert.Equal(new Rect(400, 0, 400, 600), cam.PixelRect);
        Assert.Equal(400f / 600f, cam.Aspect, 4);
        cam.TargetTexture = new RenderTexture(256, 128);
        cam.Viewport = new Rect(0, 0, 1, 1);
        // With a target texture its size counts instead of the screen's: 256 / 128 is 2, and the
        // middle is at x = 128.
        Assert.Equal(2f, cam.Aspect, 4);
        Assert.Equal(128f, cam.WorldToScreenPoint(new Vector3(0, 0, 3)).X, 2);
    }

    [Fact]
    public void MainIsTheFirstLiveCameraTaggedMainCamera()
    {
        var other = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // An untagged camera is not taken as main, even when it is the only one.
        Assert.Null(Camera.Main);
        var main = MakeCamera(false, Vector3.One, Vector3.Zero);
        main.Node.Tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.Main);
        main.Node.SetActive(false);
        // An inactive node takes its camera out of both Main and AllCameras, though the tag is
        // still there.
        Assert.Null(Camera.Main);
        Assert.Single(Camera.AllCameras);
        Assert.Same(other, Camera.AllCameras[0]);
    }
}
