using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Animation;
using Venue.Engine.Scene;

namespace Venue.Client.Scenes;

/// <summary>A humanoid bot comes by the avatar road: its own avatar node, animated like the player.</summary>
public partial class ModelLoader
{
    public const float HumanoidTimeout = 60f;
    /// <summary>Loads after the first that fail before the bot is given up.</summary>
    public const int HumanoidRetries = 2;

    /// <summary>
    /// Loads the bot's avatar from <paramref name="url"/>. A failed load tries again from the avatar
    /// service's API form of the address, a bounded number of times. The loader's completion flag is left
    /// to the scene build's forced completion.
    /// </summary>
    public void HumanoidBotLoader(string url) => StartRoutine(LoadHumanoid(url, 0));

    IEnumerator LoadHumanoid(string url, int attempt)
    {
        var avatar = new Node("HumanoidBot " + (s?.name ?? Node.Name));
        var import = avatar.AddComponent<GltfImport>();
        import.Begin(url);
        float waited = 0;
        while (Node.IsAlive() && import.IsAlive() && !import.IsDone && waited < HumanoidTimeout)
        {
            waited += Venue.Engine.Loop.Time.DeltaTime;
            yield return null;
        }
        if (!Node.IsAlive())
        {
            if (avatar.IsAlive()) Runtime.Destroy(avatar);
            yield break;
        }
        if (!import.IsDone || import.Error.Length > 0 || avatar.ChildCount == 0)
        {
            DebugController.LogWarning("Humanoid bot load failed: " + url + ": " + (import.IsDone ? import.Error : "time-out"));
            Runtime.Destroy(avatar);
            if (attempt >= HumanoidRetries) yield break;
            var model = Session.WSClient.ServiceModelForm();
            var next = url.Contains(model, StringComparison.Ordinal) ? url.Replace(model, Session.WSClient.ServiceApiForm(), StringComparison.Ordinal) : url;
            yield return LoadHumanoid(next, attempt + 1);
            yield break;
        }
        this.model = avatar;
        avatar.Position = Node.Position;
        avatar.Rotation = Node.Rotation;
        SceneManagement.instance?.externalItem.Add(avatar);
        var animator = avatar.GetComponentInChildren<Animator>(includeInactive: true) ?? WearableRoot(avatar).AddComponent<Animator>();
        if (Player.ThirdPersonController.instance?._animator?.Controller is { } controller) animator.Controller = controller;
        if (s?.type != "bot" || Conversation.BotHandler.instance is not { } bot) yield break;
        bot.botWithAnimations = avatar;
        bot.SetBotLayer();
        var look = avatar.GetComponent<Player.LookAtTargetObject>() ?? avatar.AddComponent<Player.LookAtTargetObject>();
        look.tpc = Session.WSClient.instance?.playerPrefabVR ?? Session.WSClient.instance?.myAvatar;
        avatar.Name = s.name ?? avatar.Name;
    }

    static Node WearableRoot(Node avatar) => avatar.ChildCount > 0 ? avatar.GetChild(0) : avatar;
}
