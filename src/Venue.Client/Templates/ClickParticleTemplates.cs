/*
 * Registers three particle templates that share one base setup and differ only in shape, speed,
 * colour and gravity. Register passes a name and a small styling callback to Add, which stores a
 * factory with the runtime; the particle node is built when that factory runs.
 */
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>The three click effects a scene object may ask for: a short burst where the click landed.</summary>
public static class ClickParticleTemplates
{
    /// <summary>
    /// Register picks entries by index, so reordering this array would attach the looks to the
    /// wrong names.
    /// </summary>
    public static readonly string[] Names = ["ClickParticle/Sparks", "ClickParticle/Ring", "ClickParticle/Confetti"];

    public static void Register(Runtime runtime)
    {
        Add(runtime, Names[0], p =>
        {
            p.Shape = ParticleShape.Cone;
            p.ShapeAngle = 35f;
            p.StartSpeed = 1.6f;
            p.StartColor = new Color(1f, 0.85f, 0.35f, 1f);
            p.GravityModifier = 0.3f;
        });
        // Sets no gravity, so this effect keeps the particle system's own default.
        Add(runtime, Names[1], p =>
        {
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.05f;
            p.StartSpeed = 0.9f;
            p.StartColor = new Color(0.45f, 0.85f, 1f, 1f);
        });
        Add(runtime, Names[2], p =>
        {
            p.Shape = ParticleShape.Box;
            p.ShapeBoxSize = new Vector3(0.2f, 0.05f, 0.2f);
            p.StartSpeed = 1.2f;
            p.StartColor = new Color(0.95f, 0.4f, 0.7f, 1f);
            p.GravityModifier = 0.5f;
        });
    }

    static void Add(Runtime runtime, string name, Action<ParticleSystem> look)
    {
        // A name that is already registered is left as it is, so calling Register again is
        // harmless.
        if (runtime.Templates.Has(name)) return;
        runtime.Templates.Register(name, () =>
        {
            var node = new Node(name);
            var p = node.AddComponent<ParticleSystem>();
            p.Looping = false;
            p.PlayOnAwake = true;
            p.Duration = 0.6f;
            p.EmissionEnabled = true;
            // With no continuous rate and no looping, the single burst at time zero is the only
            // emission.
            p.RateOverTime = 0f;
            p.Bursts = [new ParticleBurst(0f, 24)];
            p.StartLifetime = 0.5f;
            // Particles live 0.5 to 0.8 seconds, so the last ones can outlast the 0.6 second
            // duration.
            p.StartLifetimeMax = 0.8f;
            p.StartSize = 0.04f;
            p.StartSizeMax = 0.08f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.SizeOverLifetimeEnabled = true;
            p.SizeAtStart = 1f;
            p.SizeAtEnd = 0f;
            // Runs last, so a look can override any shared setting above.
            look(p);
            return node;
        });
    }
}
