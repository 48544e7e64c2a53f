using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>
/// The loading effect of an avatar change: a glowing disc above the head from which sparkles rain
/// down over the body, plus a slow swirl of motes around it. Its origin is 2 m above the feet.
/// </summary>
public static class LoaderEffectTemplate
{
    public const string Name = "VFXLoader";

    public static void Register(Runtime runtime)
    {
        if (runtime.Templates.Has(Name)) return;
        runtime.Templates.Register(Name, Build);
    }

    static Node Build()
    {
        var root = new Node(Name);
        var disc = Primitives.Create(PrimitiveType.Cylinder, root);
        disc.Name = "Halo";
        disc.LocalScale = new Vector3(1.1f, 0.01f, 1.1f);
        Runtime.Current!.DestroyImmediate(disc.GetComponent<Venue.Engine.Physics.Collider>()!);
        disc.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit, "VFXHalo") { Color = new Color(0.45f, 0.85f, 1f, 0.55f) };

        var rain = new Node("Sparkles", root).AddComponent<ParticleSystem>();
        rain.Shape = ParticleShape.Box;
        rain.ShapeBoxSize = new Vector3(0.9f, 0.05f, 0.9f);
        rain.StartSpeed = 0.1f;
        // About 2 m of fall in a particle's life: from the disc to the feet.
        rain.GravityModifier = 0.18f;
        rain.StartLifetime = 1.4f;
        rain.StartLifetimeMax = 1.6f;
        rain.StartSize = 0.05f;
        rain.StartSizeMax = 0.11f;
        rain.RateOverTime = 90f;
        rain.MaxParticles = 300;
        rain.StartColor = new Color(0.6f, 0.95f, 1f, 1f);
        rain.ColorOverLifetimeEnabled = true;
        rain.ColorAtStart = Color.White;
        rain.ColorAtEnd = new Color(0.3f, 0.6f, 1f, 0f);
        rain.SimulationSpace = ParticleSimulationSpace.Local;

        var motes = new Node("Motes", root) { LocalPosition = new Vector3(0, -1f, 0) }.AddComponent<ParticleSystem>();
        motes.Shape = ParticleShape.Sphere;
        motes.ShapeRadius = 0.7f;
        motes.StartSpeed = 0.25f;
        motes.StartLifetime = 1.2f;
        motes.StartSize = 0.08f;
        motes.RateOverTime = 30f;
        motes.MaxParticles = 80;
        motes.StartColor = new Color(1f, 0.9f, 0.55f, 1f);
        motes.SizeOverLifetimeEnabled = true;
        motes.SizeAtStart = 1f;
        motes.SizeAtEnd = 0f;
        return root;
    }
}
