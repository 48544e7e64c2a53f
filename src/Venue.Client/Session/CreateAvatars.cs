using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Animation;
using Venue.Engine.Models;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>
/// A demonstration crowd: a few avatars loaded one after another and stood at random inside a
/// circle of 1 unit around this node, idle. It lives where a scene places it (spawner row
/// "createavatars"); destroying it takes its avatars along.
/// </summary>
public sealed class CreateAvatars : Component
{
    public const string SpawnType = "createavatars";

    /// <summary>Avatar models, loaded once each; relative links are on the platform's server.</summary>
    public List<string> avatarUrls = new()
    {
        "sceneAssets/avatar-slimcoral.glb",
        "sceneAssets/avatar-sturdyolive.glb",
        "sceneAssets/avatar-slimplum.glb",
    };

    public readonly List<Node> avatars = new();

    readonly Random _random = new();
    AvatarFigure? _loading;

    public static void Spawn(SpawnStep step) => step.NewNode().AddComponent<CreateAvatars>();

    protected override void Start()
    {
        DebugController.Log("Avatar service: " + WSClient.ServiceApiForm());
        StartRoutine(LoadAll());
    }

    IEnumerator LoadAll()
    {
        foreach (var url in avatarUrls.Distinct(StringComparer.Ordinal).ToList())
            yield return Load(Configurations.resolveURL(url) ?? "");
    }

    IEnumerator Load(string url)
    {
        var figure = _loading = new AvatarFigure(url, "Crowd avatar");
        yield return figure.Load();
        _loading = null;
        if (figure.Model is not { } model || figure.Animator is not { } animator) yield break;
        avatars.Add(model);
        model.SetParent(Node, false);
        var spot = FreeSpot();
        _spots.Add(spot);
        model.LocalPosition = new Vector3(spot.X, 0, spot.Y);
        model.LocalScale += new Vector3(0.5f);
        // A body as slim as the avatar (in the model's own units, before its scale): the default capsule
        // reached well beside it and took clicks meant for the seats next to the crowd.
        var body = model.AddComponent<CharacterController>();
        body.Height = BodyHeight;
        body.Radius = BodyRadius;
        body.Center = new Vector3(0, BodyHeight / 2, 0);
        if (WSClient.instance is { } hub) yield return hub.DownloadAnimatorController(animator);
        if (animator.IsAlive()) animator.SetBool("isWalking", false);
    }

    /// <summary>Nearest that two crowd avatars stand, centre to centre, in units of the circle.</summary>
    public const float Spacing = 0.9f;
    const float BodyHeight = 1.8f, BodyRadius = 0.2f;
    readonly List<Vector2> _spots = new();

    /// <summary>A random point of the circle clear of the avatars already standing (the best of a few tries).</summary>
    Vector2 FreeSpot()
    {
        Vector2 best = InUnitCircle();
        float bestGap = Gap(best);
        for (int i = 0; i < 200 && bestGap < Spacing; i++)
        {
            var p = InUnitCircle();
            float gap = Gap(p);
            if (gap > bestGap) (best, bestGap) = (p, gap);
        }
        return best;
    }

    float Gap(Vector2 p) => _spots.Count == 0 ? float.MaxValue : _spots.Min(s => Vector2.Distance(s, p));

    Vector2 InUnitCircle()
    {
        while (true)
        {
            var p = new Vector2((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    // The routines end with the component; a model still loading would otherwise be left behind.
    protected override void OnDestroy()
    {
        if (_loading?.Model is { } loading && loading.IsAlive()) Runtime.Destroy(loading);
        foreach (var a in avatars) if (a.IsAlive()) Runtime.Destroy(a);
        avatars.Clear();
        _spots.Clear();
    }
}
