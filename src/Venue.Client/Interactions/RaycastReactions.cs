using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>
/// Each frame, plays the armed hover-in effects of the reaction component under the pointer, and the hover-out
/// effects of the one it leaves; resting on a reaction component with nothing armed resets every hovered node.
/// It reads the collider that the engine's pointer ray found this frame rather than casting a second ray.
/// </summary>
public sealed class RaycastReactions : Component
{
    public static RaycastReactions? instance;

    /// <summary>Set when hover effects are played; the hover effects' re-arm timers clear it.</summary>
    public bool IsRayCasted;
    public Node? hoveredNode;
    public Node? previousHoveredNode;
    /// <summary>Every node whose hover-in effects were played since the last reset, in first-played order.</summary>
    public readonly List<Node> PreviousObjects = new();

    ColliderPointerEvents? _pointer;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static void ClearRayCasted()
    {
        if (instance != null) instance.IsRayCasted = false;
    }

    protected override void Update()
    {
        if (Camera.Main == null) return;
        _pointer ??= ColliderPointerEvents.Of(Runtime);
        var over = _pointer.Over;
        if (over == null) return;
        var hit = over.Node;
        var control = hit.GetComponent<ReactionControl>();
        if (control == null) return;
        if (!control.IsHoverActive(IsRayCasted))
        {
            Reset();
            return;
        }
        IsRayCasted = true;
        hoveredNode = hit;
        if (previousHoveredNode.IsAlive() && !ReferenceEquals(previousHoveredNode, hit))
        {
            previousHoveredNode!.GetComponent<ReactionControl>()?.PlayHoverOut();
            previousHoveredNode = null;
        }
        control.PlayHoverIn();
        previousHoveredNode = hit;
        if (!PreviousObjects.Contains(hit)) PreviousObjects.Add(hit);
    }

    void Reset()
    {
        if (previousHoveredNode == null) return;
        foreach (var node in PreviousObjects)
            if (node.IsAlive()) node.GetComponent<ReactionControl>()?.PlayHoverOutOnReset();
        previousHoveredNode = null;
        PreviousObjects.Clear();
    }
}
