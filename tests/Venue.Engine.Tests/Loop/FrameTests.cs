/*
 * Drives a runtime frame by frame and checks what depends on a step's timing: how many fixed
 * updates run, when a scene load takes effect and when a delayed destroy falls due. The tests set
 * up nodes, call Rt.Step and then read counters, roots or the journal inherited from the base
 * class.
 */
namespace Venue.Engine.Tests.Loop;

public class FrameTests : RuntimeTest
{
    sealed class Counter : Component
    {
        public int Fixed, Frames;
        public float LastFixedDelta;
        /// <summary>
        /// Read inside the fixed update, the delta must be the fixed 0.02 whatever the frame's
        /// length.
        /// </summary>
        protected internal override void FixedUpdate() { Fixed++; LastFixedDelta = Venue.Engine.Loop.Time.DeltaTime; }
        protected internal override void Update() => Frames++;
    }

    /// <summary>
    /// A third of a second would still hold 16 steps of 0.02, so the cap of 8 decides the last row.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1)]      // one step per frame
    [InlineData(0.01f, 10, 5)]     // half a step per frame: every other frame
    [InlineData(0.1f, 1, 5)]       // a long frame catches up with five steps
    [InlineData(1f, 1, 8)]         // a stall: clipped to a third of a second, and at most 8 steps
    public void Fixed_steps_keep_pace_with_time_up_to_the_cap(float frameSeconds, int frames, int expectedSteps)
    {
        var c = new Node("C").AddComponent<Counter>();
        Rt.StepSeconds = frameSeconds;
        Rt.Step(frames);
        Assert.Equal(expectedSteps, c.Fixed);
        Assert.Equal(frames, c.Frames);
        Assert.Equal(0.02f, c.LastFixedDelta);
        Assert.Equal(expectedSteps == 8, Rt.Time.RunningSlowly);
    }

    [Fact]
    public void Loading_a_scene_replaces_every_root_but_those_kept()
    {
        Rt.Scenes.Register("Hall", rt => new Node("Reception"));
        var keep = new Node("Keep") { KeepAcrossScenes = true };
        var gone = new Node("Gone");
        gone.AddComponent<Probe>();
        // Load only queues the change: the old roots stay until the next step swaps them.
        var load = Rt.Scenes.Load("Hall");
        Assert.False(load.IsDone);
        Assert.Contains(gone, Rt.Roots);
        Rt.Step();
        Assert.True(load.IsDone);
        Assert.Equal(new[] { "Keep", "Reception" }, Rt.Roots.Select(r => r.Name));
        Assert.Contains("Gone.OnDestroy", Journal);
        Assert.Equal("Hall", Rt.Scenes.ActiveScene);

        Rt.Scenes.Load(Scenes.Empty);
        Rt.Step();
        Assert.Same(keep, Assert.Single(Rt.Roots));
        Assert.Throws<ArgumentException>(() => Rt.Scenes.Load("Nowhere"));
    }

    [Fact]
    public void Delayed_destroy_waits_its_time()
    {
        var n = new Node("N");
        // Three steps reach 0.3 s, short of 0.35; the fourth reaches 0.4.
        Rt.StepSeconds = 0.1f;
        Rt.Destroy(n, 0.35f);
        Rt.Step(3);
        Assert.False(n.IsDestroyed);
        Rt.Step(1);
        Assert.True(n.IsDestroyed);
    }
}
