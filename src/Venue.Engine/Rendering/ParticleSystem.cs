/*
 * Simulates a pool of particles and reports where they are and how they look. Update passes the
 * scaled frame time to Simulate, which ages and moves the living particles, then advances the
 * clock and emits by rate and by bursts through Spawn. Live particles fill the first _count slots
 * of _particles, and a removed one is replaced by the last, so their order changes. Play, Pause
 * and Stop only set flags and the clock; particles left after a plain Stop live out their time.
 */
using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

public enum ParticleShape { Cone, Sphere, Box }
public enum ParticleSimulationSpace { Local, World }

/// <summary>A timed burst of particles within one cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>
/// Emits, moves and draws camera-facing particles: emission rate and bursts, lifetime, speed, size
/// and colour over life, gravity; play, pause, stop and clear. Simulated on the CPU in Update.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        /// <summary>
        /// Position and Velocity are in the simulation space: world, or the node's own.
        /// </summary>
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float StartSize;
        public Color StartColor;
        public float Rotation;
    }

    // Main
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public float StartLifetime = 5f;
    /// <summary>
    /// A maximum that is not above its minimum, such as -1 here, turns the random spread off and
    /// the minimum is used. The speed and size maxima work the same way.
    /// </summary>
    public float StartLifetimeMax = -1f;
    public float StartSpeed = 5f;
    public float StartSpeedMax = -1f;
    public float StartSize = 1f;
    public float StartSizeMax = -1f;
    public Color StartColor = Color.White;
    public float GravityModifier;
    public int MaxParticles = 1000;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public float SimulationSpeed = 1f;
    public bool UseUnscaledTime;

    // Emission
    public bool EmissionEnabled = true;
    public float RateOverTime = 10f;
    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();

    // Shape
    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle = 25f;
    public float ShapeRadius = 1f;
    public Vector3 ShapeBoxSize = Vector3.One;

    // Over lifetime
    public bool SizeOverLifetimeEnabled;
    public float SizeAtStart = 1f;
    public float SizeAtEnd = 0f;
    public bool ColorOverLifetimeEnabled;
    public Color ColorAtStart = Color.White;
    public Color ColorAtEnd = Color.Clear;

    /// <summary>
    /// 0 means a different sequence on each run. The seed is read in Awake and when cloned, so
    /// changing it later has no effect on a running system.
    /// </summary>
    public int RandomSeed;

    /// <summary>Particles that meet a collider on their way end there and raise <see cref="ParticleCollision"/>.</summary>
    public bool CollisionEnabled;
    public int CollisionMask = Layers.DefaultRaycastMask;
    /// <summary>A particle of this system met a collider: the collider and the point where it met it (world).</summary>
    public event Action<ParticleSystem, Physics.Collider, Vector3>? ParticleCollision;

    /// <summary>
    /// Slots from _count on hold stale particles and must not be read.
    /// </summary>
    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    /// <summary>
    /// Position in the current cycle, in seconds; negative while the start delay runs.
    /// </summary>
    float _time;
    /// <summary>
    /// The fraction of a particle owed by RateOverTime, carried from step to step.
    /// </summary>
    float _emitDebt;
    bool _playing, _paused;
    Random _random = new();

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    /// <summary>
    /// Stays false after Stop until the last living particle is gone.
    /// </summary>
    public bool IsStopped => !_playing && _count == 0;
    /// <summary>
    /// Already true during the start delay, when the clock is still below zero.
    /// </summary>
    public bool IsEmitting => _playing && !_paused && (Looping || _time < Duration);
    public int ParticleCount => _count;
    public float Time => _time;

    /// <summary>Live particles; positions are in world space for World simulation, else in node space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        // The seed must be applied before Play, so that the first particle already draws from the
        // seeded sequence.
        if (RandomSeed != 0) _random = new Random(RandomSeed);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A clone starts empty and stopped, with an array of its own so that the two systems never
        // write to each other's particles. With a seed it repeats the sequence from the start.
        _particles = Array.Empty<Particle>();
        _count = 0;
        _playing = _paused = false;
        _random = RandomSeed != 0 ? new Random(RandomSeed) : new Random();
        Bursts = (ParticleBurst[])Bursts.Clone();
    }

    public void Play()
    {
        // Resuming leaves the clock and the owed fraction alone; only a fresh start resets them.
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        _playing = true;
        // With a StartDelay of 2 the clock starts at -2, and Simulate emits nothing until it
        // reaches 0.
        _time = -StartDelay;
        _emitDebt = 0;
    }

    public void Pause() { if (_playing) _paused = true; }

    /// <summary>Stops emitting; with <paramref name="clear"/> also removes the live particles.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _paused = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    protected internal override void Update()
    {
        float dt = (UseUnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime) * SimulationSpeed;
        Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || _paused) return;
        // Runs before emission, so new particles are not aged in the step that creates them, and
        // also when not playing, so that particles from Emit or before a Stop still move and
        // expire.
        Age(dt);
        if (!_playing) return;
        float before = _time;
        _time += dt;
        if (_time < 0f) return;
        // A one-shot system past its duration emits no more, but keeps playing until its last
        // particle has died.
        if (!Looping && before >= Duration)
        {
            if (_count == 0) _playing = false;
            return;
        }
        if (EmissionEnabled)
        {
            // Only the part of the step inside the emitting time counts. From -0.1 to 0.3 that is
            // 0.3 s; for a one-shot of 5 s, going from 4.9 to 5.2 gives 0.1 s.
            float active = MathF.Min(_time, Looping ? float.MaxValue : Duration) - MathF.Max(before, 0f);
            _emitDebt += MathF.Max(0f, active) * RateOverTime;
            // At a rate of 10, a step of 0.25 s owes 2.5 particles: 2 are spawned and 0.5 is
            // carried over. Without the carry, short steps would round down to nothing.
            int n = (int)_emitDebt;
            _emitDebt -= n;
            for (int i = 0; i < n; i++) Spawn();
            EmitBursts(before, _time);
        }
        if (Looping && _time >= Duration && Duration > 0f)
        {
            _time -= Duration;
                // Covers the part of the step that lies in the new cycle. The window opens just
                // below zero because its start is exclusive, and a burst at time 0 would otherwise
                // be missed.
                if (EmissionEnabled) EmitBursts(-1e-6f, _time);
        }
    }

    void EmitBursts(float from, float to)
    {
        for (int b = 0; b < Bursts.Length; b++)
        {
            var burst = Bursts[b];
            for (int c = 0; c < Math.Max(1, burst.Cycles); c++)
            {
                // Time 1 with 3 cycles and an interval of 0.5 fires at 1, 1.5 and 2. The window
                // excludes its start and includes its end, so a burst on the border of two steps
                // fires once.
                float at = burst.Time + c * burst.Interval;
                if (at > from && at <= to) Emit(burst.Count);
            }
        }
    }

    void Age(float dt)
    {
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, and i steps back so that it is processed
                // in this pass too.
                _particles[i] = _particles[_count - 1];
                _count--;
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            var step = p.Velocity * dt;
            // The whole step is tested before moving, so a fast particle cannot jump through a
            // thin collider.
            if (CollisionEnabled && Collides(p.Position, step, out var collider, out var point))
            {
                _particles[i] = _particles[_count - 1];
                _count--;
                i--;
                // Raised after the removal, so a handler no longer finds this particle among the
                // live ones.
                ParticleCollision?.Invoke(this, collider, point);
                continue;
            }
            p.Position += step;
        }
    }

    bool Collides(Vector3 from, Vector3 step, out Physics.Collider collider, out Vector3 point)
    {
        collider = null!;
        point = default;
        float length = step.Length();
        // A particle that hardly moves has no usable direction, and the division below needs a
        // length above zero.
        if (length < 1e-6f) return false;
        var origin = SimulationSpace == ParticleSimulationSpace.World ? from : Node.TransformPoint(from);
        var direction = SimulationSpace == ParticleSimulationSpace.World ? step : Node.TransformDirection(step);
        float distance = direction.Length();
        // The ray is as long as this step, so colliders further along the path are left for later
        // steps. Triggers are ignored.
        if (!Physics.PhysicsWorld.Of(Runtime).Raycast(origin, direction / distance, out var hit, distance, CollisionMask, Physics.QueryTriggerInteraction.Ignore)) return false;
        collider = hit.Collider;
        point = hit.Point;
        return true;
    }

    /// <summary>
    /// Draws no random number when the range is empty, so enabling a maximum shifts the rest of a
    /// seeded sequence.
    /// </summary>
    float Range(float min, float max) => max > min ? min + (float)_random.NextDouble() * (max - min) : min;

    void Spawn()
    {
        // At the limit the request is dropped, not queued.
        if (_count >= MaxParticles) return;
        // Capacity starts at 16 and doubles up to the limit; with 1000 allowed it goes from 512 to
        // 1000.
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(16, _particles.Length * 2)));
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomDirection();
                // The distance is uniform along the radius, so particles are denser near the
                // centre.
                pos = dir * ShapeRadius * (float)_random.NextDouble();
                break;
            case ParticleShape.Box:
                pos = new Vector3(Range(-0.5f, 0.5f) * ShapeBoxSize.X, Range(-0.5f, 0.5f) * ShapeBoxSize.Y, Range(-0.5f, 0.5f) * ShapeBoxSize.Z);
                dir = Vector3.UnitZ;
                break;
            default:
                float a = (float)(_random.NextDouble() * Math.PI * 2);
                // The square root spreads points evenly over the disc; a plain random radius would
                // crowd the middle.
                float r = MathF.Sqrt((float)_random.NextDouble()) * ShapeRadius;
                pos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathF.PI / 180f);
                // The tilt grows with distance from the axis: the centre goes straight along +Z
                // and the rim leans by the full ShapeAngle. At 25 degrees the rim gets a sideways
                // part of about 0.466 to 1 forward. The angle is capped at 89 because the tangent
                // has no bound near 90.
                dir = Vector3.Normalize(new Vector3(pos.X / MathF.Max(ShapeRadius, 1e-4f) * spread, pos.Y / MathF.Max(ShapeRadius, 1e-4f) * spread, 1f));
                break;
        }
        var velocity = dir * Range(StartSpeed, StartSpeedMax);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            // Converted once at birth, so later movement of the node does not carry the particle
            // along.
            pos = Node.TransformPoint(pos);
            velocity = Node.TransformDirection(velocity);
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = velocity,
            Lifetime = MathF.Max(1e-3f, Range(StartLifetime, StartLifetimeMax)),
            StartSize = Range(StartSize, StartSizeMax),
            StartColor = StartColor,
            Rotation = (float)_random.NextDouble() * 360f,
        };
    }

    Vector3 RandomDirection()
    {
        // A uniform height and a uniform angle around the axis give directions spread evenly over
        // the sphere, without crowding at the poles.
        float z = Range(-1f, 1f), a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Size and colour of a particle now, after the over-lifetime modules.</summary>
    public (float Size, Color Color) Appearance(in Particle p)
    {
        // Goes from 0 at birth to 1 at death. At age 1 of 4, with sizes from 1 to 0, t is 0.25 and
        // the particle has 0.75 of its start size.
        float t = p.Lifetime > 0 ? p.Age / p.Lifetime : 1f;
        float size = p.StartSize * (SizeOverLifetimeEnabled ? SizeAtStart + (SizeAtEnd - SizeAtStart) * t : 1f);
        var color = ColorOverLifetimeEnabled ? p.StartColor * Color.Lerp(ColorAtStart, ColorAtEnd, t) : p.StartColor;
        return (size, color);
    }

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.World ? p.Position : Node.TransformPoint(p.Position);

    public override Mesh? DrawnMesh => null;

    public override Bounds Bounds
    {
        get
        {
            // Starts from the node's position, so the box contains the node even when the
            // particles have drifted away.
            var b = new Bounds(Node.Position, Vector3.Zero);
            for (int i = 0; i < _count; i++) b.Encapsulate(WorldPosition(_particles[i]));
            b.Expand(MathF.Max(StartSize, StartSizeMax) * 2f);
            return b;
        }
    }
}
