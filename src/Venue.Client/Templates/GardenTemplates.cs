/*
 * Registers factories for the water, sparkle and mirror nodes under fixed names, and builds the
 * grass blades and the arrival sounds directly. AssignTo makes sure the templates are registered,
 * then gives the scene the names of the fountain and waterfall, while the blades go to it as
 * nodes. The helpers Effect and Falling set a common look first, so values special to one effect
 * must be set after it. Blade meshes and sounds are computed from formulas.
 */
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>
/// The decorative templates of the scene: the fountain's two water effects, the waterfall with its
/// falling water and splash, the grass blades (wind-swaying, named by their kind) and the mirror.
/// </summary>
public static class GardenTemplates
{
    public const string FountainJet = "FountainParticle/Jet", FountainRipple = "FountainParticle/Ripple",
        WaterFall = "WaterFallPrefab", Mirror = "MirrorPrefab",
        ArrivalParticles = "TeleportParticles", LeaveParticles = "LeaveTeleportParticles";

    /// <summary>The grass blade kinds a "grass" vegetation object names in its <c>subtype</c>.</summary>
    public static readonly string[] GrassKinds = ["GrassBlade", "GrassTuft"];

    static readonly Color Water = new(0.85f, 0.94f, 1f, 0.95f);

    public static void Register(Runtime runtime)
    {
        // The mirror is registered last, so finding it means an earlier call got through the whole
        // list.
        if (runtime.Templates.Has(Mirror)) return;
        runtime.Templates.Register(FountainJet, () => Effect("FountainJet", p =>
        {
            // A column that rises about 1.3 m and falls back into the basin.
            p.ShapeAngle = 7f;
            p.ShapeRadius = 0.04f;
            p.StartSpeed = 4.6f;
            p.StartSpeedMax = 5.2f;
            p.GravityModifier = 1f;
            p.RateOverTime = 120f;
            // Matches the flight: under normal gravity a drop leaving at 4.6 to 5.2 m/s is back at
            // its start after 0.94 to 1.06 s, so it vanishes as it reaches the basin. Change speed
            // and lifetime together.
            p.StartLifetime = 0.95f;
            p.StartLifetimeMax = 1.05f;
            p.StartSize = 0.14f;
            p.StartSizeMax = 0.22f;
        }));
        runtime.Templates.Register(FountainRipple, () => Effect("FountainRipple", p =>
        {
            p.ShapeAngle = 70f;
            p.ShapeRadius = 0.5f;
            p.StartSpeed = 0.6f;
            p.GravityModifier = 0.4f;
            p.RateOverTime = 40f;
            p.StartLifetime = 0.6f;
            p.StartSize = 0.12f;
        }));
        runtime.Templates.Register(WaterFall, BuildWaterFall);
        runtime.Templates.Register(ArrivalParticles, () => Sparkle("TeleportParticles", new Color(0.5f, 0.9f, 1f, 1f), rising: true));
        runtime.Templates.Register(LeaveParticles, () => Sparkle("LeaveTeleportParticles", new Color(1f, 0.8f, 0.4f, 1f), rising: false));
        runtime.Templates.Register(Mirror, BuildMirror);
    }

    /// <summary>Gives the scene its fountain effects, its waterfall template and the grass blade templates.</summary>
    public static void AssignTo(SceneManagement scene, Node holder)
    {
        Register(scene.Runtime);
        // Appends, as do the grass lines below, so call this once for a scene or the entries
        // double.
        scene.FountainParticle.AddRange([FountainJet, FountainRipple]);
        scene.WaterFallPrefab = WaterFall;
        var blades = new Node("GrassTemplates", holder);
        // Switches off only the holder: the blades under it are not seen here, yet keep their own
        // active flag.
        blades.SetActive(false);
        scene.grassList.Add(Blade(GrassKinds[0], blades, 0.3f, 0.5f));
        scene.grassList.Add(Blade(GrassKinds[1], blades, 0.45f, 0.3f));
    }

    /// <summary>
    /// Runs look last, over the shared settings, so the callback can replace any of them. The
    /// system does not start by itself.
    /// </summary>
    static Node Effect(string name, Action<ParticleSystem> look)
    {
        var root = new Node(name);
        // The system's cone opens along +z: turned to point up.
        var p = new Node("Particles", root) { LocalRotation = Coordinates.Euler(-90, 0, 0) }.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = true;
        p.Duration = 1f;
        p.StartColor = Water;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.MaxParticles = 300;
        p.ColorOverLifetimeEnabled = true;
        p.ColorAtStart = Color.White;
        p.ColorAtEnd = new Color(1, 1, 1, 0.3f);
        look(p);
        return root;
    }

    /// <summary>A two-second swirl of sparkles round the avatar: rising on arrival, falling on leaving.</summary>
    static Node Sparkle(string name, Color colour, bool rising)
    {
        var root = new Node(name);
        // Two mirrored cases: rising starts at 0.1 and points up, falling starts at 2.2 and points
        // down. A speed of 1.4 over 1.2 s carries a spark about 1.7, so either way it passes along
        // the avatar's height.
        var p = new Node("Sparkles", root) { LocalRotation = Coordinates.Euler(rising ? -90 : 90, 0, 0), LocalPosition = new Vector3(0, rising ? 0.1f : 2.2f, 0) }.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = 1.2f;
        p.Shape = ParticleShape.Cone;
        p.ShapeAngle = 5f;
        p.ShapeRadius = 0.5f;
        p.StartSpeed = 1.4f;
        p.StartLifetime = 1.2f;
        p.RateOverTime = 70f;
        p.StartSize = 0.05f;
        p.StartSizeMax = 0.1f;
        p.StartColor = colour;
        p.ColorOverLifetimeEnabled = true;
        p.ColorAtStart = Color.White;
        p.ColorAtEnd = new Color(1, 1, 1, 0);
        p.SimulationSpace = ParticleSimulationSpace.World;
        return root;
    }

    /// <summary>The arrival's sounds on the handler's node: a rising chime and a soft rush that fades out.</summary>
    public static ParticleSystemHandler AddArrival(Node holder)
    {
        var handler = new Node("ParticleSystemHandler", holder).AddComponent<ParticleSystemHandler>();
        handler.teleportSound = Source(handler.Node, Tone(0.5f, 660f, 990f, 0.25f));
        // A pitch of 0 selects the noise in Tone; the loop set below repeats its 3 s until
        // stopped.
        handler.ambientSound = Source(handler.Node, Tone(3f, 0f, 0f, 0.12f));
        handler.ambientSound.Loop = true;
        return handler;
    }

    static Venue.Engine.Audio.AudioSource Source(Node node, Venue.Engine.Audio.AudioClip clip)
    {
        var source = node.AddComponent<Venue.Engine.Audio.AudioSource>();
        source.PlayOnAwake = false;
        // Zero blend plays the sound flat, equally loud wherever the listener stands.
        source.SpatialBlend = 0f;
        source.Clip = clip;
        return source;
    }

    // A sweep from one pitch to another, or with no pitch a soft rush of noise.
    static Venue.Engine.Audio.AudioClip Tone(float seconds, float from, float to, float level)
    {
        const int rate = 22050;
        var samples = new float[(int)(rate * seconds)];
        var random = new Random(5);
        float phase = 0, smooth = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)samples.Length;
            // Half a sine arch: silent at both ends and full in the middle, so the chime starts
            // and stops without a click. The noise does not use it and keeps an even level.
            float envelope = MathF.Sin(MathF.PI * t);
            if (from > 0)
            {
                // Adds the phase up step by step because the pitch keeps changing: between 660 and
                // 990 it is 825 Hz halfway. Multiplying the current pitch by the elapsed time
                // instead would make the sweep overshoot.
                phase += MathF.Tau * (from + (to - from) * t) / rate;
                samples[i] = MathF.Sin(phase) * envelope * level;
            }
            else
            {
                // Moves 5 percent of the way to a new random value each time, which dulls white
                // noise into a rush. That also makes it quiet, hence the factor 3; smooth stays
                // within 1, so at level 0.12 no sample passes 0.36.
                smooth += ((float)random.NextDouble() * 2 - 1 - smooth) * 0.05f;
                samples[i] = smooth * level * 3;
            }
        }
        return Venue.Engine.Audio.AudioClip.FromSamples(from > 0 ? "Arrival chime" : "Arrival rush", samples, 1, rate);
    }

    static Node BuildWaterFall()
    {
        var root = new Node("WaterFall");
        var fall = root.AddComponent<ParticleSystem>();
        Falling(fall, 1.6f);
        var veil = new Node("Veil").AddComponent<ParticleSystem>();
        // Falling goes first: the lines after it replace size, rate and colour to make a sparser,
        // paler veil.
        Falling(veil, 1.2f);
        veil.StartSize = 0.35f;
        veil.StartSizeMax = 0.5f;
        veil.RateOverTime = 30f;
        veil.StartColor = new Color(0.9f, 0.95f, 1f, 0.45f);
        veil.Node.SetParent(root, keepWorldPose: false);
        var splashes = new ParticleSystem[2];
        for (int i = 0; i < 2; i++)
        {
            var s = new Node("Splash" + (i + 1), root) { LocalRotation = Coordinates.Euler(-90, 0, 0) }.AddComponent<ParticleSystem>();
            s.PlayOnAwake = false;
            s.SimulationSpace = ParticleSimulationSpace.World;
            s.Shape = ParticleShape.Cone;
            s.ShapeAngle = i == 0 ? 45f : 70f;
            s.ShapeRadius = 0.6f;
            s.StartSpeed = i == 0 ? 1.6f : 0.8f;
            s.GravityModifier = 0.8f;
            s.RateOverTime = i == 0 ? 70f : 30f;
            s.StartLifetime = 0.5f;
            s.StartSize = i == 0 ? 0.14f : 0.35f;
            s.StartColor = i == 0 ? Water : new Color(1f, 1f, 1f, 0.35f);
            splashes[i] = s;
        }
        root.AddComponent<WaterParticle>().particleSystems = [fall, veil, splashes[0], splashes[1]];
        return root;
    }

    // Water leaves the lip forwards and falls.
    static void Falling(ParticleSystem p, float width)
    {
        p.PlayOnAwake = false;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Shape = ParticleShape.Box;
        p.ShapeBoxSize = new Vector3(width, 0.05f, 0.05f);
        p.StartSpeed = 1.4f;
        p.StartSpeedMax = 1.8f;
        p.GravityModifier = 1f;
        // For 1.6 s of life this means about 256 drops alive at once, which the limit of 400
        // leaves room for. In that time a drop falls some 12.5 m under normal gravity.
        p.RateOverTime = 160f;
        p.StartLifetime = 1.6f;
        p.StartSize = 0.2f;
        p.StartSizeMax = 0.3f;
        p.StartColor = Water;
        p.MaxParticles = 400;
    }

    static Node BuildMirror()
    {
        var surface = Primitives.Create(PrimitiveType.Quad);
        surface.Name = "MirrorSurface";
        // The camera stands on the glass and looks out of it, the way the surface faces (-z).
        var eye = new Node("MirrorCamera", surface) { LocalRotation = Coordinates.Euler(0, 180, 0) };
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 60f;
        // Cameras with a lower depth draw earlier, so this view is drawn before those of cameras
        // above -10.
        camera.Depth = -10;
        return surface;
    }

    static Node Blade(string name, Node parent, float width, float height)
    {
        var blade = new Node(name, parent);
        blade.AddComponent<MeshFilter>().SharedMesh = BladeMesh(name, width, height);
        var material = new Material(Shader.Find(Shader.WindSwayName)!, name) { Color = new Color(0.36f, 0.62f, 0.25f) };
        // Zero turns face culling off, so the flat blades are seen from behind too.
        material.SetFloat("_Cull", 0);
        blade.AddComponent<MeshRenderer>().SharedMaterial = material;
        return blade;
    }

    // Three crossed, tapering blades from the ground up, so a tuft reads from every side.
    static Mesh BladeMesh(string name, float width, float height)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Turns of 0, 60 and 120 degrees: a flat blade serves two opposite directions, so
            // three cover the full circle.
            float a = i * MathF.PI / 3f;
            var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * width / 2;
            var normal = Vector3.Normalize(new Vector3(-MathF.Sin(a), 0.3f, MathF.Cos(a)));
            var lean = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * height * 0.15f;
            int b = vertices.Count;
            // Two points at the ground, two at 60 percent of the height and 35 percent of the
            // width, and the tip. The 0.3 by 0.5 blade is thus 0.105 wide at 0.3 up, with its tip
            // pushed over by 0.075.
            vertices.AddRange([-side, side, side * 0.35f + new Vector3(0, height * 0.6f, 0) + lean * 0.5f, -side * 0.35f + new Vector3(0, height * 0.6f, 0) + lean * 0.5f, new Vector3(0, height, 0) + lean]);
            for (int k = 0; k < 5; k++) normals.Add(normal);
            // Indices count from b, where this blade's five points start: 0, 5 or 10. Two
            // triangles fill the lower part and the third makes the tip.
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3, b + 3, b + 2, b + 4]);
        }
        var mesh = new Mesh(name) { Vertices = vertices.ToArray(), Normals = normals.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }
}
