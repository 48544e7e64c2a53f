/*
 * Forwards physics queries and settings to the PhysicsWorld of whichever runtime is current when
 * the call is made, so callers need no reference to either. Nothing is stored here: gravity, the
 * trigger setting and the ignored layer pairs are read from and written to that world. The query
 * overloads differ in how the ray is given and in whether the hit is handed back. Left at their
 * defaults they use Layers.DefaultRaycastMask and the world's own trigger setting, and the casts
 * have no distance limit.
 */
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Engine.Physics;

/// <summary>The current runtime's physics queries and settings, for code that has no runtime at hand.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up again on every access, so once the current runtime changes the next call reaches
    /// the new one's world. Throws InvalidOperationException while Runtime.Current is null, and
    /// every other member here does the same because it goes through this property.
    /// </summary>
    public static PhysicsWorld World => PhysicsWorld.Of(Runtime.Current ?? throw new InvalidOperationException("No runtime is current."));

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }
    /// <summary>
    /// Decides for queries left at UseGlobal; a call that passes Ignore or Collide makes its own
    /// choice.
    /// </summary>
    public static bool QueriesHitTriggers { get => World.QueriesHitTriggers; set => World.QueriesHitTriggers = value; }
    /// <summary>
    /// The flag defaults to true, so IgnoreLayerCollision(3, 5) turns the pair off and an explicit
    /// false is needed to turn it on again.
    /// </summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => World.GetIgnoreLayerCollision(a, b);
    public static void SyncTransforms() => World.SyncTransforms();

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Runs the same query as the overload above and drops the hit, so it spares the caller an out
    /// variable but no work.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    public static List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// CheckSphere runs this same query and only looks at the count, so the two agree for equal
    /// arguments.
    /// </summary>
    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>Whether anything in the mask overlaps the sphere (a ground probe).</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, layerMask, triggers).Count > 0;

    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapBox(center, halfExtents, orientation, layerMask, triggers);
}
