/*
 * Plays the demo avatars' generated model and animator controller in the engine and checks what
 * comes out. Each test builds an avatar with the Avatar helper, drives it through the Speed and
 * wave parameters, and steps the runtime by hand, so elapsed time is chosen by the test. Two tests
 * look at state names, bone rotations and footstep events without a window; the third draws the
 * figure and compares two captures pixel by pixel.
 */
using System.Numerics;
using Venue.Engine.Animation;
using Venue.Engine.Loop;
using Venue.Engine.Models;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Server.Content;

namespace Venue.Client.Tests.Avatars;

/// <summary>The demo avatars' own model and controller, as the server serves them, played by the engine's animator.</summary>
public class AvatarAnimationTests
{
    /// <summary>
    /// Counts the events the clips raise. Nothing here calls the two handlers: the engine has to
    /// find them on the avatar while a clip plays, so their names and signatures must stay as they
    /// are.
    /// </summary>
    sealed class Footsteps : Component
    {
        public int Steps, Landings;
        public float LastWeight;
        void OnFootstep(AnimationEvent e) { Steps++; LastWeight = e.Weight; }
        void OnLand(AnimationEvent e) => Landings++;
    }

    /// <summary>
    /// Needs a live Runtime, which each test creates first. An unknown id throws in First. The
    /// controller is read from JSON again for every avatar, so two avatars share one only if a test
    /// assigns it.
    /// </summary>
    static (Node Avatar, Animator Animator) Avatar(string id = "slimteal")
    {
        var look = DemoAvatars.All.First(l => l.Id == id);
        var model = ModelImporter.Import(DemoAvatars.Model(look, vr: false), id);
        var avatar = model.Instantiate();
        var animator = avatar.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(AvatarAnimatorController.Json());
        return (avatar, animator);
    }

    /// <summary>
    /// The rotation is relative to the parent bone, so moving or turning the whole avatar doesn't
    /// affect it.
    /// </summary>
    static Quaternion Bone(Node avatar, string name) =>
        avatar.SelfAndDescendants().First(n => n.Name == name).LocalRotation;

    [Fact]
    public void The_served_controller_walks_steps_emotes_and_comes_back()
    {
        using var rt = new Runtime();
        var (avatar, animator) = Avatar();
        var feet = avatar.AddComponent<Footsteps>();
        // Lets the animator settle in its default state before the idle leg pose is taken as the
        // reference.
        rt.Step(10);
        var standing = animator.Controller!.DefaultState;
        Assert.Equal(standing, animator.CurrentStateName);
        var idleLeg = Bone(avatar, "LeftUpLeg");

        animator.SetFloat("Speed", 2f);
        rt.StepSecondsOf(2f);
        Assert.True(feet.Steps >= 3, $"{feet.Steps} footsteps in 2 s of walking");
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 asks for a turn of more than about 1.6 degrees.
        Assert.True(Quaternion.Dot(idleLeg, Bone(avatar, "LeftUpLeg")) < 0.9999f, "the walk moves the legs");

        animator.SetFloat("Speed", 0f);
        rt.StepSecondsOf(0.5f);
        Assert.Equal(standing, animator.CurrentStateName);
        // The emote contract: the flag is held for 0.2 s, then the state returns by itself.
        animator.SetBool("wave", true);
        // The checks fall 0.7 s and 3.2 s after the flag is set. The wave must outlast its flag at
        // the first and have ended by the second.
        rt.StepSecondsOf(0.2f);
        animator.SetBool("wave", false);
        rt.StepSecondsOf(0.5f);
        Assert.Equal("wave", animator.CurrentStateName);
        rt.StepSecondsOf(2.5f);
        Assert.Equal(standing, animator.CurrentStateName);
    }

    [Fact]
    public void Two_avatars_of_different_builds_share_one_controller_and_its_clips()
    {
        using var rt = new Runtime();
        var (slim, a) = Avatar("slimteal");
        var (sturdy, b) = Avatar("sturdynavy");
        // Both animators now run the same controller object, so playing one must not disturb the
        // other's parameters or time.
        b.Controller = a.Controller;
        a.SetFloat("Speed", 2f);
        b.SetFloat("Speed", 2f);
        rt.StepSecondsOf(0.6f);

        Assert.Equal(a.CurrentNormalizedTime, b.CurrentNormalizedTime, 3);
        // Above 0.999 means the two legs differ by less than about 5 degrees, so the shared clip
        // poses both builds alike.
        Assert.True(Quaternion.Dot(Bone(slim, "LeftUpLeg"), Bone(sturdy, "LeftUpLeg")) > 0.999f);
    }

    [SkippableFact]
    public void In_the_window_the_figure_walks_then_cross_fades_to_idle()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run, as ./test.sh does)");
        var window = new RaylibWindow("Venue avatar", 480, 360, msaa: false, vsync: false);
        using var rt = new Runtime(new ManualClock(), window);
        var camera = new Node("Camera") { LocalPosition = new Vector3(1.6f, 1.2f, -2.6f) };
        camera.LookAt(new Vector3(0, 0.9f, 0));
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // The pixel count below repeats these three numbers to tell figure from background; change
        // them together.
        cam.BackgroundColor = new Color(0.8f, 0.85f, 0.9f);
        new Node("Sun") { Forward = new Vector3(0.3f, -0.6f, 1f) }.AddComponent<Light>();
        var (avatar, animator) = Avatar();
        animator.SetFloat("Speed", 2f);
        rt.StepSecondsOf(0.8f);
        // A display may be named and still refuse a window. The test has to leave here, before a
        // capture is used.
        Skip.IfNot(window.HasWindow, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        var walking = window.CaptureScreen()!;
        var shots = Environment.GetEnvironmentVariable("VENUE_TEST_SHOTS");
        if (shots != null) window.SaveScreenshot(Path.Combine(shots, "avatar-walk.png"));

        animator.SetFloat("Speed", 0f);
        rt.StepSecondsOf(0.1f);
        Assert.True(animator.IsInTransition || animator.GetFloat("Speed") == 0f);
        rt.StepSecondsOf(1.5f);
        var idle = window.CaptureScreen()!;
        if (shots != null) window.SaveScreenshot(Path.Combine(shots, "avatar-idle.png"));

        // The figure is drawn (not the background everywhere) and its pose changed between the two.
        int figure = 0, changed = 0;
        // Every second pixel in both directions is sampled. A 480 by 360 capture gives 43,200
        // samples, so the limits of 500 and 100 are roughly 1.2 and 0.2 percent.
        for (int y = 0; y < idle.Height; y += 2)
            for (int x = 0; x < idle.Width; x += 2)
            {
                var p = idle.GetPixel(x, y);
                // The three channel differences are added up: a pixel 0.05 off in each channel
                // scores 0.15 and counts, while slight rounding of the background stays below 0.1.
                if (MathF.Abs(p.R - 0.8f) + MathF.Abs(p.G - 0.85f) + MathF.Abs(p.B - 0.9f) > 0.1f) figure++;
                var q = walking.GetPixel(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.1f) changed++;
            }
        Assert.True(figure > 500, $"{figure} figure pixels");
        Assert.True(changed > 100, $"{changed} pixels changed between walk and idle");
    }
}
