/*
 * Checks particle counts, bursts, motion, the particle cap and collisions. Make builds a system
 * that is fully set up before it starts; tests then either step the runtime, which plays it, or
 * call Emit and Simulate for exact control, and compare with counts or positions worked out by
 * hand.
 */
using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Tests.Rendering;

public class ParticleSystemTests : RuntimeTest
{
    ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var node = new Node("Fx");
        // The node stays inactive until setup has run, because settings such as PlayOnAwake must
        // be in place when the system wakes. The fixed seed makes runs repeatable.
        node.SetActive(false);
        var ps = node.AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        setup(ps);
        node.SetActive(true);
        return ps;
    }

    [Fact]
    public void RateAndLifetimeKeepASteadyCount()
    {
        var ps = Make(p => { p.RateOverTime = 30; p.StartLifetime = 1; p.StartSpeed = 0; });
        Rt.StepSecondsOf(0.5f);
        // 30 a second for half a second is 15; the range leaves room for how steps fall.
        Assert.InRange(ps.ParticleCount, 13, 16);
        Rt.StepSecondsOf(3f);
        // In the steady state, rate × lifetime are alive.
        Assert.InRange(ps.ParticleCount, 27, 31);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndStopClears()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0; p.Duration = 1; p.Looping = true; p.StartLifetime = 10; p.StartSpeed = 0;
            // Each one-second cycle gives 5 at 0.25 s, then 2 each at 0.5, 0.6 and 0.7 s, 11 in
            // all. The checks at 0.2, 0.8 and 1.8 s therefore expect 0, 11 and 22, and a lifetime
            // of 10 keeps all of them alive.
            p.Bursts = new[] { new ParticleBurst(0.25f, 5), new ParticleBurst(0.5f, 2, Cycles: 3, Interval: 0.1f) };
        });
        Rt.StepSecondsOf(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Rt.StepSecondsOf(0.6f);
        Assert.Equal(5 + 2 * 3, ps.ParticleCount);
        Rt.StepSecondsOf(1f);
        Assert.Equal(2 * (5 + 6), ps.ParticleCount);
        // A plain stop ends emission but leaves the living particles; another second would
        // otherwise have brought the third cycle's bursts.
        ps.Stop();
        Rt.StepSecondsOf(1f);
        Assert.Equal(22, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.Stop(clear: true);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void GravitySpeedSizeAndColourOverLife()
    {
        var ps = Make(p =>
        {
            // With no angle and no radius the cone is a single line along z, so a speed of 2 gives
            // z = 2 after one second. PlayOnAwake is off so that Emit makes the only particle.
            p.PlayOnAwake = false; p.StartSpeed = 2; p.Shape = ParticleShape.Cone; p.ShapeAngle = 0; p.ShapeRadius = 0;
            p.GravityModifier = 1; p.StartLifetime = 2; p.SimulationSpace = ParticleSimulationSpace.World;
            p.SizeOverLifetimeEnabled = true; p.SizeAtStart = 1; p.SizeAtEnd = 0;
            p.ColorOverLifetimeEnabled = true; p.ColorAtStart = Color.White; p.ColorAtEnd = Color.Clear;
        });
        ps.Node.LocalPosition = new Vector3(0, 10, 0);
        ps.Emit(1);
        ps.Simulate(1f);
        var particle = ps.Particles[0];
        Assert.Equal(2f, particle.Position.Z, 1);
        // Gravity takes about 4.9 units in the first second; asking for 4 leaves room for the
        // integration step.
        Assert.True(particle.Position.Y < 10f - 4f, $"gravity pulls it down: y={particle.Position.Y}");
        var (size, color) = ps.Appearance(particle);
        // One second is half of the two-second life, so size and alpha are halfway from 1 to 0.
        // The next 1.1 seconds take it past its end.
        Assert.Equal(0.5f, size, 2);
        Assert.Equal(0.5f, color.A, 2);
        ps.Simulate(1.1f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void MaxParticlesCaps()
    {
        var ps = Make(p => { p.MaxParticles = 10; p.StartLifetime = 100; });
        // The 40 beyond the cap are dropped, and Emit does not fail.
        ps.Emit(50);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void CollidingParticlesEndAtTheColliderAndReportWhereTheyMetIt()
    {
        var floor = Primitives.Create(PrimitiveType.Cube);
        floor.LocalScale = new Vector3(10, 1, 10);
        // The cube is one unit high, so its top lies at y = 0, where hits must be reported.
        floor.Position = new Vector3(0, -0.5f, 0);
        var hits = new List<(Venue.Engine.Physics.Collider Collider, Vector3 Point)>();
        var ps = Make(p =>
        {
            p.Node.Position = new Vector3(0, 3, 0);
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.StartSpeed = 0; p.GravityModifier = 1; p.StartLifetime = 10; p.RateOverTime = 20;
            p.CollisionEnabled = true;
        });
        ps.ParticleCollision += (_, collider, point) => hits.Add((collider, point));
        // A fall of 3 units takes about 0.8 seconds, so many particles have landed by then.
        Rt.StepSecondsOf(3f);
        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.Same(floor.GetComponent<Venue.Engine.Physics.Collider>(), h.Collider));
        Assert.All(hits, h => Assert.Equal(0f, h.Point.Y, 3));
        foreach (var p in ps.Particles) Assert.True(p.Position.Y > -0.01f);

        // With collision off, particles pass through the floor and no further hit is reported.
        ps.CollisionEnabled = false;
        int before = hits.Count;
        Rt.StepSecondsOf(2f);
        Assert.Equal(before, hits.Count);
        Assert.Contains(ps.Particles.ToArray(), p => p.Position.Y < -1f);
    }
}
