/*
 * Gives physics tests a world, quick ways to build bodies and a journal of physics callbacks.
 * Tests derive from the base class, build nodes with its helpers, let time run with Seconds, then
 * query World or read what the probes wrote. The probes write to static lists, so a test that
 * reads them has to start from empty ones.
 */
using Venue.Engine.Physics;

namespace Venue.Engine.Tests.Physics;

public abstract class PhysicsTest : RuntimeTest
{
    protected PhysicsWorld World => PhysicsWorld.Of(Rt);

    /// <summary>
    /// Adds no Rigidbody, unlike Ball, so the box stands where the test puts it.
    /// </summary>
    protected Node Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var n = new Node(name) { LocalPosition = position, Layer = layer };
        var c = n.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return n;
    }

    protected Node Ball(string name, Vector3 position, float radius = 0.5f, PhysicsMaterial? material = null)
    {
        var n = new Node(name) { LocalPosition = position };
        var c = n.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Material = material;
        n.AddComponent<Rigidbody>();
        return n;
    }

    /// <summary>Runs physics time (frames of 1/60 s; the physics step is 0.02 s).</summary>
    protected void Seconds(float s) => Rt.StepSecondsOf(s);
}

/// <summary>Writes every physics callback it gets into a shared journal, as "node:Event:other".</summary>
public sealed class PhysicsProbe : Component, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler,
    ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler
{
    public static List<string> Log = new();
    public static List<Collision> Collisions = new();
    /// <summary>
    /// Stay callbacks repeat for as long as two colliders touch, so they stay out of the log unless
    /// a test asks.
    /// </summary>
    public bool RecordStay;

    public void OnTriggerEnter(Collider other) => Log.Add($"{Name}:TriggerEnter:{other.Name}");
    public void OnTriggerStay(Collider other) { if (RecordStay) Log.Add($"{Name}:TriggerStay:{other.Name}"); }
    public void OnTriggerExit(Collider other) => Log.Add($"{Name}:TriggerExit:{other.Name}");
    /// <summary>
    /// The entry ends with the tag as a fourth part, which the other collision entries lack.
    /// </summary>
    public void OnCollisionEnter(Collision c) { Log.Add($"{Name}:CollisionEnter:{c.Node.Name}:{c.Tag}"); Collisions.Add(c); }
    public void OnCollisionStay(Collision c) { if (RecordStay) Log.Add($"{Name}:CollisionStay:{c.Node.Name}"); }
    public void OnCollisionExit(Collision c) => Log.Add($"{Name}:CollisionExit:{c.Node.Name}");
}
