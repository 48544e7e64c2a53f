/*
 * Checks how often an Animator samples its pose, given its distance from the main camera and
 * whether the renderers it names are visible. Figure builds a skinned, animated figure and Eye a
 * main camera; the tests step frames through Rt and compare Samplings and the hips' position
 * before and after. Visibility is settled by drawing and reaches the animator a frame later, so at
 * least two frames are stepped after the camera turns. The expected numbers rest on 60 frames to
 * the second.
 */
using Venue.Engine.Animation;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Animation;

/// <summary>Distant animators sample their pose less often, unseen ones not at all, and a held pose catches up.</summary>
public class AnimatorPacingTests : RuntimeTest
{
    /// <summary>
    /// Pairs of a distance and the frames from one sampling to the next at that distance or beyond.
    /// At 7.9 no pair applies and 12 frames give 12 samplings, at 10 they give 12 / 2 = 6, at 40
    /// they give 12 / 4 = 3.
    /// </summary>
    static readonly (float, int)[] Intervals = [(8f, 2), (16f, 4)];

    /// <summary>A figure whose hips slide from x = 0 to 1 each second, drawn by one skinned mesh, standing at <paramref name="at"/>.</summary>
    static (Animator Animator, Node Hips, SkinnedMeshRenderer Renderer) Figure(Vector3 at, bool paced, string? halfWayEvent = null)
    {
        var root = new Node("Figure") { Position = at };
        var hips = new Node("Hips", new Node("Armature", root));
        var mesh = new Mesh("Body") { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX] };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.BoneWeights = [new BoneWeight { Bone0 = 0, Weight0 = 1 }, new BoneWeight { Bone0 = 0, Weight0 = 1 }, new BoneWeight { Bone0 = 0, Weight0 = 1 }];
        mesh.BindPoses = [Matrix4x4.Identity];
        var renderer = new Node("Body", root).AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [hips];
        var c = new AnimatorController { DefaultState = "Slide" };
        c.AddState("Slide", "Slide");
        if (halfWayEvent != null) c.AddEvent("Slide", 0.5f, halfWayEvent);
        c.SetClip(new AnimationClip("Slide", [new AnimationChannel("Armature/Hips", AnimatedProperty.Position, KeyInterpolation.Linear, [0f, 1f], [0, 0, 0, 1, 0, 0], 3)]));
        var animator = root.AddComponent<Animator>();
        animator.Controller = c;
        // An unpaced figure names no intervals and no renderers, so it samples each frame and can
        // serve as the reference pose.
        if (paced)
        {
            animator.SampleIntervals = Intervals;
            animator.ShownBy = [renderer];
        }
        return (animator, hips, renderer);
    }

    /// <summary>
    /// The camera stays at the origin, so a figure's z is its distance; the far plane of 500 keeps
    /// the farthest case, 40, in view.
    /// </summary>
    static Camera Eye(Vector3 lookAt)
    {
        var node = new Node("Eye") { Tag = Camera.MainCameraTag };
        node.LookAt(lookAt);
        var camera = node.AddComponent<Camera>();
        camera.FarClipPlane = 500;
        return camera;
    }

    [Theory]
    [InlineData(3f, 12)]
    [InlineData(7.9f, 12)]
    [InlineData(10f, 6)]
    [InlineData(40f, 3)]
    public void A_seen_figure_is_sampled_every_frame_near_and_less_often_further_away(float distance, int samplings)
    {
        var at = new Vector3(0, 0, distance);
        Eye(at);
        var (animator, hips, _) = Figure(at, paced: true);
        // Lets the first pose and the first drawing pass before counting. With the 12 frames below
        // the clip stays within its first second, so it does not wrap.
        Rt.Step(2);
        long before = animator.Samplings;
        float pose = hips.LocalPosition.X;
        int moves = 0;
        for (int i = 0; i < 12; i++)
        {
            Rt.Step();
            if (hips.LocalPosition.X != pose) moves++;
            pose = hips.LocalPosition.X;
        }
        Assert.Equal(samplings, animator.Samplings - before);
        // Between samplings the pose holds.
        Assert.Equal(samplings, moves);
    }

    [Fact]
    public void An_unseen_figure_is_not_sampled_and_catches_up_when_it_comes_into_view()
    {
        var at = new Vector3(0, 0, 4);
        var eye = Eye(at);
        var (paced, pacedHips, renderer) = Figure(at, paced: true);
        var (_, everyFrame, _) = Figure(at, paced: false);
        Rt.Step(5);
        Assert.True(renderer.IsVisible);
        Assert.Equal(everyFrame.LocalPosition, pacedHips.LocalPosition);

        eye.Node.LookAt(new Vector3(0, 0, -10));
        // Two frames, because the animator may still sample in the first one, before the figure is
        // drawn as unseen.
        Rt.Step(2);
        Assert.False(renderer.IsVisible);
        long held = paced.Samplings;
        var pose = pacedHips.LocalPosition;
        Rt.Step(20);
        Assert.Equal(held, paced.Samplings);
        Assert.Equal(pose, pacedHips.LocalPosition);

        // Drawn again in this frame; the next frame samples with the time it missed.
        eye.Node.LookAt(at);
        Rt.Step(2);
        Assert.True(renderer.IsVisible);
        Assert.Equal(held + 1, paced.Samplings);
        Assert.Equal(everyFrame.LocalPosition.X, pacedHips.LocalPosition.X, 4);
    }

    [Fact]
    public void Without_a_main_camera_or_renderers_named_it_samples_every_frame()
    {
        var (animator, _, _) = Figure(new Vector3(0, 0, 50), paced: false);
        animator.SampleIntervals = Intervals;
        Rt.Step(2);
        long before = animator.Samplings;
        Rt.Step(8);
        Assert.Equal(8, animator.Samplings - before);
    }

    [Fact]
    public void A_new_figure_writes_its_first_pose_at_once_even_unseen()
    {
        Eye(new Vector3(0, 0, -10));
        // No frame has shown the figure, yet one sampling is expected: without it the figure would
        // come into view in its rest pose.
        var (animator, _, _) = Figure(new Vector3(0, 0, 30), paced: true);
        Rt.Step(10);
        Assert.Equal(1, animator.Samplings);
    }

    [Fact]
    public void Catching_up_over_many_runs_of_a_clip_fires_each_event_once()
    {
        var at = new Vector3(0, 0, 4);
        var eye = Eye(at);
        var (animator, _, _) = Figure(at, paced: true, halfWayEvent: "Step");
        int fired = 0;
        animator.EventFired += (_, _) => fired++;
        Rt.Step(60);
        Assert.Equal(1, fired);
        eye.Node.LookAt(new Vector3(0, 0, -10));
        Rt.Step(60 * 5);
        eye.Node.LookAt(at);
        // Cleared only now, so that just the catch-up is counted. Its single sampling covers about
        // five runs of the one-second clip, which pass the half-way mark some five times, and
        // still raises one event.
        fired = 0;
        long held = animator.Samplings;
        Rt.Step(2);
        Assert.Equal(held + 1, animator.Samplings);
        Assert.Equal(1, fired);
    }
}
