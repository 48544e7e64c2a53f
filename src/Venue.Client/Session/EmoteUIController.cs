using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Session;

/// <summary>
/// The emote bar: one button per emote of the scene, standing or seated ("Sitting " + name), of which
/// only those the scene permits are shown.
/// </summary>
public sealed class EmoteUIController : Component
{
    public static EmoteUIController? instance;

    public List<Node> gameObjects = new();
    public sceneResponse? sceneResponse;
    /// <summary>The HUD button that opens the bar.</summary>
    public Node? emoteUIbutton;
    public bool activateSitting;

    static readonly Vector2 ButtonSize = new(150, 48);

    // The latest one serves (a singleton claim would remove the node it sits on).
    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable() => FollowSitting();
    protected override void Update() => FollowSitting();

    /// <summary>Sitting down or standing up swaps the standing and the seated buttons.</summary>
    void FollowSitting()
    {
        var sitting = WSClient.instance?.myAvatar?.GetComponent<Player.StarterAssetsInputs>()?.isSitting ?? false;
        if (sitting == activateSitting) return;
        activateSitting = sitting;
        SetEmoteSittingState();
    }

    /// <summary>The scene build hands over its definition: the bar gets the scene's buttons and shows the permitted ones.</summary>
    public void SetScene(sceneResponse s)
    {
        sceneResponse = s;
        foreach (var n in gameObjects) if (n.IsAlive()) Runtime.Destroy(n);
        gameObjects.Clear();
        int i = 0;
        foreach (var d in s.emotesData)
        {
            if (string.IsNullOrEmpty(d.name)) continue;
            foreach (var name in new[] { d.name, "Sitting " + d.name })
            {
                var b = Templates.Ui.Button(Node, name, d.name, new Vector2(0, 1), new Vector2(90 + (i % 3) * 165, -40 - (i / 3) * 58), ButtonSize);
                Templates.EmotePreview.AddTo(b.Node, ButtonSize);
                b.Node.SetActive(false);
                gameObjects.Add(b.Node);
            }
            i++;
        }
        SetEmoteSittingState();
    }

    public void SetEmotes()
    {
        try
        {
            var s = sceneResponse!;
            if (s.permissions.emotes.Count == 0)
            {
                emoteUIbutton?.SetActive(false);
                return;
            }
            emoteUIbutton?.SetActive(true);
            foreach (var n in gameObjects) n.SetActive(false);
            foreach (var id in s.permissions.emotes)
                foreach (var n in gameObjects)
                    foreach (var d in s.emotesData)
                        if (id == d._id && n.Name == d.name) n.SetActive(true);
            WSClient.instance?.myAvatar?.GetComponent<EmoteController>()?.BindBar();
        }
        catch (Exception)
        {
            // A definition without emote data leaves the bar as it was.
        }
    }

    public void SetEmoteSittingState()
    {
        foreach (var n in gameObjects) n.SetActive(false);
        if (!activateSitting)
        {
            SetEmotes();
            return;
        }
        if (sceneResponse == null) return;
        foreach (var id in sceneResponse.permissions.emotes)
            foreach (var d in sceneResponse.emotesData)
                if (id == d._id)
                    foreach (var n in gameObjects)
                        if (n.Name.Contains("Sitting " + d.name, StringComparison.Ordinal)) n.SetActive(true);
        WSClient.instance?.myAvatar?.GetComponent<EmoteController>()?.BindBar();
    }
}
