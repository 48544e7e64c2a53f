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
        var target = cam.Node.Position + cam.Node.Forward * 7 + cam.Node.Right * 1.5f - cam.Node.Up * 0.8f;
        var screen = cam.WorldToScreenPoint(target);
        Assert.Equal(7f, screen.Z, 3);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toTarget = target - ray.Origin;
        var miss = toTarget - ray.Direction * Vector3.Dot(toTarget, ray.Direction);
        Assert.True(miss.Length() < 1e-3f, $"ray misses by {miss.Length()}");
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, target) < 1e-3f);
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
        Assert.Equal(600f, top.Y, 1);
    }

    [Fact]
    public void ViewportAndTargetTextureSetThePixelRect()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(400, 0, 400, 600), cam.PixelRect);
        Assert.Equal(400f / 600f, cam.Aspect, 4);
        cam.TargetTexture = new RenderTexture(256, 128);
        cam.Viewport = new Rect(0, 0, 1, 1);
        Assert.Equal(2f, cam.Aspect, 4);
        Assert.Equal(128f, cam.WorldToScreenPoint(new Vector3(0, 0, 3)).X, 2);
    }

    [Fact]
    public void MainIsTheFirstLiveCameraTaggedMainCamera()
    {
        var other = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Assert.Null(Camera.Main);
        var main = MakeCamera(false, Vector3.One, Vector3.Zero);
        main.Node.Tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.Main);
        main.Node.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Single(Camera.AllCameras);
        Assert.Same(other, Camera.AllCameras[0]);
    }
}
