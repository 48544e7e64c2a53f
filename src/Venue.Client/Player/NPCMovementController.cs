/*
 * Loads a character model and walks it round a closed path. Spawn creates the walker node and
 * calls LoadNPC, which takes over the player's animator controller, builds the path nodes and
 * starts Load; once a model arrives, Loaded prepares it and StartMovingOnWaypoints puts it on the
 * first point. From then on FixedUpdate moves it. The model in avatar is a node of its own, not a
 * child of the walker, so it is avatar that moves while the walker's node stays put.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Animation;
using Venue.Engine.Models;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// A non-player character that walks its scene object's path points in a loop, forever, with the own
/// player's animator controller.
/// </summary>
public sealed class NPCMovementController : Component
{
    public const float LoadTimeout = 60f;
    public const int MaxRetries = 2;
    public const int AvatarLayer = 10;

    public float moveSpeed = 2.3f;
    public float animMoveSpeed = 10f;
    public float distanceThreshold = 0.1f;
    public Node? currentWaypoint;
    public Node? waypoints;
    public Node? avatar;
    public int count;
    public AnimatorController? r;

    /// <summary>The scene build's hand-over of an "npc" object: its walker node, then the load.</summary>
    public static IEnumerator Spawn(Node?[] sceneObjects, int i, sceneObject o)
    {
        var walker = new Node("Controller " + o.name).AddComponent<NPCMovementController>();
        if (i < sceneObjects.Length) sceneObjects[i] = walker.Node;
        yield return Wait.Seconds(1);
        // The walker may have been destroyed during the one-second wait.
        if (walker.IsAlive()) walker.LoadNPC(o);
        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// Needs a live player2, whose animator controller is reused; without one, neither path nor
    /// avatar is made.
    /// </summary>
    public void LoadNPC(sceneObject o)
    {
        var player2 = WSClient.instance?.player2;
        if (!player2.IsAlive())
        {
            DebugController.Log("Player2 is null, waiting for WSClient to initialize player2.");
            return;
        }
        r = player2!.GetComponentInChildren<Animator>(includeInactive: true)?.Controller;
        waypoints = new Node("Waypoints for " + o.avatarName);
        // Listed for the teardown at once: a walker whose avatar never loads must not leave its path behind.
        SceneManagement.instance?.externalItem.Add(waypoints);
        var path = o.trajectory ?? new List<Trajectory>();
        for (int i = 0; i < path.Count; i++)
        {
            var p = new Node(i.ToString(CultureInfo.InvariantCulture), waypoints);
            // Sibling order is the walking order, so a null entry still makes a point, at the
            // origin, rather than being left out.
            p.Position = new Vector3(Number(path[i]?.positionX), Number(path[i]?.positionY), Number(path[i]?.positionZ));
        }
        StartRoutine(Load(RewriteUrl(o.glbURL ?? "")));
    }

    /// <summary>
    /// Reads a coordinate independently of the machine's culture: "1.5" gives 1.5, while null,
    /// "1,5" and "NaN" give 0, which keeps non-finite values out of positions.
    /// </summary>
    static float Number(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;

    /// <summary>Model-file links of the avatar service are read through its avatar API.</summary>
    public static string RewriteUrl(string url)
    {
        string model = WSClient.ServiceModelForm();
        // The length test is needed because Replace throws when the text to search for is empty.
        return model.Length == 0 ? url : url.Replace(model, WSClient.ServiceApiForm(), StringComparison.Ordinal);
    }

    IEnumerator Load(string url)
    {
        while (true)
        {
            // Each attempt gets a fresh node and importer, so nothing of a failed load carries
            // over.
            var model = new Node("NPC " + Node.Name);
            var loader = model.AddComponent<GltfImport>();
            loader.Begin(url);
            float waited = 0;
            while (loader.IsAlive() && !loader.IsDone && waited < LoadTimeout)
            {
                waited += Venue.Engine.Loop.Time.DeltaTime;
                yield return null;
            }
            // A child is required as well as an error-free finish, because Loaded takes the
            // model's first child as its root.
            if (loader.IsAlive() && loader.IsDone && loader.Error.Length == 0 && model.ChildCount > 0)
            {
                Loaded(model);
                yield break;
            }
            if (model.IsAlive()) Runtime.Destroy(model);
            DebugController.LogError("NPC avatar loading failed: " + url + (loader.IsAlive() && loader.Error.Length > 0 ? ": " + loader.Error : ""));
            // Tested before count is raised: starting from 0, failures one to three raise it to 3,
            // and the fourth ends the routine.
            if (count > MaxRetries) yield break;
            count++;
        }
    }

    void Loaded(Node model)
    {
        // The avatar and its Animator must be in place before StartMovingOnWaypoints, which uses
        // both.
        avatar = model;
        var root = model.GetChild(0);
        var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
        if (root.GetComponent<ModelInstance>()?.Asset is { } asset)
            foreach (var clip in asset.Clips) animator.AddClip(clip);
        if (SceneManagement.instance is { } scene)
        {
            // The model has no parent that would take it along, so it is listed for the scene's
            // teardown itself.
            scene.externalItem.Add(model);
        }
        animator.Controller = r;
        StartMovingOnWaypoints();
        // Reached only after a successful load; if all attempts fail, this node stays.
        if (Runtime.Find("VFX_" + Node.Name) is { } vfx) Runtime.Destroy(vfx);
        foreach (var child in model.Children) child.Layer = AvatarLayer;
        AvatarDetailLevels.Apply(model);
    }

    /// <summary>
    /// Gives the point after current, wrapping at the end: with three points, index 2 leads to 3,
    /// which is out of range, so the first is returned. A null current, or one from another parent,
    /// also gives the first; an empty path gives null.
    /// </summary>
    public Node? GetNextWaypoint(Node? current)
    {
        if (waypoints == null || waypoints.ChildCount == 0) return null;
        if (current == null) return waypoints.GetChild(0);
        int next = current.Parent == waypoints ? current.GetSiblingIndex() + 1 : 0;
        return next < waypoints.ChildCount ? waypoints.GetChild(next) : waypoints.GetChild(0);
    }

    public void StartMovingOnWaypoints()
    {
        try
        {
            // With no path points the exception skips the rest: currentWaypoint stays null, the
            // avatar stays where it was loaded, and FixedUpdate does not move it.
            currentWaypoint = GetNextWaypoint(null) ?? throw new InvalidOperationException("no path points");
            avatar!.Position = currentWaypoint.Position;
            Animate(avatar.GetComponentInChildren<Animator>()!);
            currentWaypoint = GetNextWaypoint(currentWaypoint);
            Face(currentWaypoint!);
        }
        catch (Exception) { }
    }

    void Animate(Animator animator)
    {
        animator.Controller = r;
        animator.SetFloat("Speed", 2f);
        animator.SetFloat("MotionSpeed", 1.35f);
    }

    void Face(Node target)
    {
        var d = target.Position - avatar!.Position;
        // Turning is skipped when the target is practically at the avatar's position, as on a
        // one-point path, since normalizing a zero vector gives NaN.
        if (d.LengthSquared() > 1e-8f) avatar.Rotation = Coordinates.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    protected override void FixedUpdate()
    {
        // Until a model has loaded there is nothing to move.
        if (!avatar.IsAlive()) return;
        try
        {
            var animator = avatar!.GetComponentInChildren<Animator>();
            if (animator != null && animator.Controller == null && r != null) Animate(animator);
            if (currentWaypoint == null) return;
            // The step scales with the fixed time step: at 0.02 seconds and speed 2.3 it is 0.046,
            // below the 0.1 arrival threshold. Raise moveSpeed with that threshold in mind.
            avatar.Position = ClickToMovePlayer.MoveTowards(avatar.Position, currentWaypoint.Position, moveSpeed * Venue.Engine.Loop.Time.FixedDeltaTime);
            if (Vector3.Distance(avatar.Position, currentWaypoint.Position) < distanceThreshold)
            {
                // The target advances before Face, so the avatar turns towards the next point and
                // not the one just reached.
                currentWaypoint = GetNextWaypoint(currentWaypoint);
                Face(currentWaypoint!);
                if (animator != null) Animate(animator);
            }
        }
        catch (Exception) { }
    }
}
