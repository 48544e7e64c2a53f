using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>
/// Watches which reaction components lie within a sphere around the local player: every half second it plays
/// the "Proximity" reactions of those that came within range and the "Away" reactions of those that left; the
/// E key plays the "E-Key" reactions of those in range, at most once per object every few seconds.
/// </summary>
public sealed class SphericalRaycastProximity : Component
{
    public float detectionDistance = 5f;
    public int targetLayer = Layers.DefaultRaycastMask;
    /// <summary>The sphere's centre; the local player when empty, else this node.</summary>
    public Node? castOrigin;
    public float eKeyCooldown = 3f;
    public float scanInterval = 0.5f;
    public double nextScanTime;
    public HashSet<Node> currentlyNearby = new();
    public Dictionary<Node, double> eKeyCooldownTracker = new();

    // Kept between scans so a scan makes no garbage.
    readonly List<Collider> _found = new();
    HashSet<Node> _next = new();
    readonly List<Node> _gone = new();

    double Now => Runtime.Time.TimeSinceStart;

    protected override void Update()
    {
        try
        {
            if (Now >= nextScanTime)
            {
                Scan();
                nextScanTime = Now + scanInterval;
            }
            HandleEKey();
        }
        catch (Exception e) { DebugController.LogException(e); }
    }

    Node Centre()
    {
        if (castOrigin.IsAlive()) return castOrigin!;
        var player = ThirdPersonController.instance;
        return player.IsAlive() ? player!.Node : Node;
    }

    public void Scan()
    {
        try
        {
            var centre = Centre().Position;
            PhysicsWorld.Of(Runtime).OverlapSphere(centre, detectionDistance, _found, targetLayer);
            _next.Clear();
            foreach (var collider in _found)
            {
                var node = collider.Node;
                _next.Add(node);
                if (!currentlyNearby.Contains(node)) node.GetComponent<ReactionControl>()?.HandleRaycastReactionEnter();
            }
            foreach (var node in currentlyNearby)
            {
                if (_next.Contains(node) || !node.IsAlive()) continue;
                node.GetComponent<ReactionControl>()?.HandleRaycastReactionAway();
                eKeyCooldownTracker.Remove(node);
            }
            (currentlyNearby, _next) = (_next, currentlyNearby);
            _gone.Clear();
            foreach (var node in eKeyCooldownTracker.Keys) if (!node.IsAlive()) _gone.Add(node);
            foreach (var node in _gone) eKeyCooldownTracker.Remove(node);
        }
        catch (Exception e) { DebugController.LogError("SphericalRaycastProximity scan: " + e.Message); }
    }

    void HandleEKey()
    {
        if (!InputState.Current.GetKeyDown(Key.E)) return;
        // The keys typed into a text field are no command.
        if (Venue.Engine.UI.UISystem.Of(Runtime).Events.CurrentSelected?.GetComponent<Venue.Engine.UI.InputField>() is { IsFocused: true }) return;
        foreach (var node in currentlyNearby.ToList())
        {
            if (!node.IsAlive()) continue;
            // An object never fired before counts as fired long ago, so E works from the first second.
            var last = eKeyCooldownTracker.TryGetValue(node, out var t) ? t : double.NegativeInfinity;
            // Only an object with an E-key reaction takes the key (and its cool-down).
            if (Now - last < eKeyCooldown || node.GetComponent<ReactionControl>() is not { reactionE_Key: not null } control) continue;
            control.HandleEKeyReaction();
            eKeyCooldownTracker[node] = Now;
            DebugController.Log("E-key triggered: " + node.Name);
        }
    }
}
