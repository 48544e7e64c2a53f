/*
 * Draws the hall with an avatar in it through a real window and judges the pictures by their
 * pixels. PlaceHall fills the scene from the hall's JSON, the test adds avatar, sun and camera,
 * and Frame steps the runtime and captures the screen, once with the avatar and once without.
 * RenderSettings is static, so it is reset before the scene is built and again at the end. Without
 * a display WindowFactAttribute skips the test, and a window that fails to open skips it later.
 * The collection that keeps runtime tests apart is defined here too.
 */
using System.Numerics;
using System.Text.Json;
using Venue.Engine.Loop;
using Venue.Engine.Models;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Server.Content;
using Xunit.Abstractions;

namespace Venue.Server.Tests.Content;

/// <summary>Runs only where there is a display (./test.sh provides a virtual one).</summary>
public sealed class WindowFactAttribute : SkippableFactAttribute
{
    public WindowFactAttribute()
    {
        // Only the variable decides, so a desktop session that does not set DISPLAY is skipped as
        // well.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (run under xvfb-run, as ./test.sh does)";
    }
}

/// <summary>The hall drawn through the engine, as a visitor first sees it, with an avatar standing in it.</summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class HallScreenshotTests(DemoContentFixture content, ITestOutputHelper output) : IClassFixture<DemoContentFixture>
{
    private static readonly string[] StandingTypes = ["object", "vegetation"];

    [WindowFact]
    public void The_hall_renders_lit_and_textured_with_an_avatar_standing_in_it()
    {
        var window = new RaylibWindow("Demo hall", 960, 540, msaa: false, vsync: false);
        using var runtime = new Runtime(new ManualClock(), window);
        RenderSettings.Reset();
        try
        {
            PlaceHall();
            var look = DemoAvatars.All.First(a => a.Id == DemoContent.Users[0].AvatarId);
            var avatarAsset = Import(DemoAvatars.ModelPath(look.Id));
            var avatar = avatarAsset.Instantiate();
            avatar.Position = new Vector3(1.1f, 0, -6.4f);
            avatar.EulerAngles = new Vector3(0, 200, 0);
            avatarAsset.FindClip("Idle")!.Sample(avatar, 1f);

            var sun = new Node("Sun").AddComponent<Light>();
            sun.Node.EulerAngles = new Vector3(55, 30, 0);
            sun.Intensity = 0.6f;
            RenderSettings.Sun = sun;
            RenderSettings.AmbientLight = new Color(0.42f, 0.42f, 0.45f);
            var camera = new Node("Camera") { LocalPosition = new Vector3(0, 1.75f, -10.6f) };
            camera.LookAt(new Vector3(0, 1.3f, 0));
            // The tag is how Camera.Main finds this camera when the avatar's position is projected
            // below.
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>();

            var with = Frame(runtime, window);
            Skip.If(with is null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
            // Written before the checks, so a failing run still leaves its picture; the fixed name
            // means the next run replaces it.
            var path = Path.Combine(Path.GetTempPath(), "venue-demo-hall.png");
            File.WriteAllBytes(path, with.EncodeToPng());
            output.WriteLine("screenshot: " + path);

            avatar.SetActive(false);
            var without = Frame(runtime, window)!;

            // Textured and lit: many distinct colours, and the marble floor in front is bright.
            var colours = new HashSet<int>();
            // Every third pixel each way is sampled: 320 by 180 samples for a 960 by 540 picture.
            for (var y = 0; y < with.Height; y += 3)
                for (var x = 0; x < with.Width; x += 3)
                {
                    var c = with.GetPixel(x, y);
                    // Packs the colour into 15 bits, 5 a channel, so near-equal shades count as
                    // one. (1, 0.5, 0) becomes 31, 15, 0 and the key 32224.
                    colours.Add((int)(c.R * 31) << 10 | (int)(c.G * 31) << 5 | (int)(c.B * 31));
                }
            Assert.True(colours.Count > 300, $"only {colours.Count} colours");
            // Takes row 0 to be the bottom of the picture, so row 30 lies on the floor close to
            // the camera.
            var floor = with.GetPixel(with.Width / 2, 30);
            Assert.True((floor.R + floor.G + floor.B) / 3 > 0.55f, $"floor is {floor}");
            // The avatar stands where it was put: the picture changes around it when it is hidden.
            var at = Camera.Main!.WorldToScreenPoint(avatar.Position + new Vector3(0, 1.0f, 0));
            var changed = 0;
            // A grid of 21 by 7 samples, 147 in all, around a point 1 m above the avatar's origin;
            // at least 21 must differ. Samples off the picture are passed over and count as
            // unchanged.
            for (var dy = -40; dy <= 40; dy += 4)
                for (var dx = -12; dx <= 12; dx += 4)
                {
                    int x = (int)at.X + dx, y = (int)at.Y + dy;
                    if (x < 0 || y < 0 || x >= with.Width || y >= with.Height) continue;
                    var a = with.GetPixel(x, y);
                    var b = without.GetPixel(x, y);
                    // Sums the three channel differences: 0.04 on each gives 0.12 and counts, 0.03
                    // gives 0.09 and does not.
                    if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.1f) changed++;
                }
            Assert.True(changed > 20, $"only {changed} samples changed where the avatar stands");
        }
        finally
        {
            // Runs after a failed check or a skip too, as both leave by an exception; the sun and
            // ambient light would otherwise reach later tests.
            RenderSettings.Reset();
        }
    }

    /// <summary>Places the hall's standing models as the scene build does: position, world rotation, size.</summary>
    private void PlaceHall()
    {
        using var scene = JsonDocument.Parse(File.ReadAllBytes(content.PathOf(DemoContent.ScenesFolder + DemoContent.HallSceneId + ".json")));
        var assets = new Dictionary<string, ModelAsset>();
        foreach (var o in scene.RootElement.GetProperty("objects").EnumerateArray())
        {
            // A missing key reads as false: an object without isActive is left out, one without
            // showInVr stays.
            bool Flag(string key) => o.TryGetProperty(key, out var v) && v.GetBoolean();
            if (!StandingTypes.Contains(o.GetProperty("type").GetString()) || !Flag("isActive") || !Flag("isVisible") || Flag("showInVr") || Flag("timeBound"))
                continue;
            var url = o.GetProperty("glbURL").GetString()!;
            var path = url[DemoContent.BaseUrlToken.Length..];
            // Objects that share a model share one asset, so the brightening below runs once per
            // file; run per object, it would multiply by 100 again each time.
            if (!assets.TryGetValue(path, out var asset))
            {
                asset = assets[path] = Import(path);
                // The scene build brightens "_emissive" materials a hundredfold.
                foreach (var material in asset.Materials.Where(m => m.Name.Contains("_emissive", StringComparison.Ordinal)))
                {
                    var e = material.GetColor("emissiveFactor");
                    material.SetColor("emissiveFactor", new Color(e.R * 100, e.G * 100, e.B * 100, 1));
                }
            }
            var node = asset.Instantiate();
            node.Name = o.GetProperty("name").GetString()!;
            node.Position = Vector(o.GetProperty("position"));
            node.EulerAngles = Vector(o.GetProperty("rotate"));
            node.LocalScale = Vector(o.GetProperty("size"));
            // Invisible collision parts are not drawn; near by, level-of-detail groups show their finest level.
            foreach (var renderer in node.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                var name = renderer.Node.Name;
                if (name.Contains("collider", StringComparison.Ordinal) || name.EndsWith("_L8", StringComparison.Ordinal) || name.EndsWith("_L7", StringComparison.Ordinal))
                    renderer.Enabled = false;
            }
        }
    }

    private ModelAsset Import(string path) => ModelImporter.Import(File.ReadAllBytes(content.PathOf(path)), Path.GetFileNameWithoutExtension(path));

    private static Vector3 Vector(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("z").GetSingle());

    private static Texture? Frame(Runtime runtime, RaylibWindow window)
    {
        runtime.Step(2);
        return window.HasWindow ? window.CaptureScreen() : null;
    }
}

/// <summary>Test classes that need the engine's one current runtime run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class EngineRuntimeCollection
{
    public const string Name = "Engine runtime";
}
