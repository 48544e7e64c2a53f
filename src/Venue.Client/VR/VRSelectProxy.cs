using Venue.Client.Session;
using Venue.Engine.Headset;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.VR;

/// <summary>
/// The child node through which the controller ray reaches a clickable component: a copy of the session
/// hub's proxy template, its ray surface pointed at the clickable's collider, its router's reference of
/// the component's kind set.
/// </summary>
public static class VRSelectProxy
{
    /// <summary>
    /// Attaches a proxy under <paramref name="clickable"/> for <paramref name="collider"/> and lets
    /// <paramref name="set"/> fill the router's reference; null without a collider or a template.
    /// </summary>
    public static InteractableEventVR? Attach(Node clickable, Collider? collider, Action<InteractableEventVR> set)
    {
        if (!clickable.IsAlive() || collider == null) return null;
        // One proxy serves one collider: a second clickable on it fills its own reference there.
        foreach (var child in clickable.Children)
            if (child.GetComponent<RayInteractable>() is { } existing && ReferenceEquals(existing.Surface, collider) && child.GetComponent<InteractableEventVR>() is { } shared)
            {
                set(shared);
                return shared;
            }
        var template = WSClient.instance?.InteractableEventVRPref ?? WSClient.InteractableEventVRTemplate;
        var proxy = clickable.Runtime.Templates.Instantiate(template, clickable);
        if (proxy == null) return null;
        if (proxy.GetComponent<RayInteractable>() is { } surface) surface.Surface = collider;
        var router = proxy.GetComponent<InteractableEventVR>();
        if (router != null) set(router);
        return router;
    }

    /// <summary>The collider a proxy points at: the box collider, else the mesh collider, else any.</summary>
    public static Collider? ColliderOf(Node node) =>
        (Collider?)node.GetComponent<BoxCollider>() ?? (Collider?)node.GetComponent<MeshCollider>() ?? node.GetComponent<Collider>();

    /// <summary>Whether a proxy already sits among the node's children.</summary>
    public static bool HasProxy(Node node) => node.GetComponentInChildren<InteractableEventVR>(includeInactive: true) != null;
}
