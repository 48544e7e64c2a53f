using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// One teleporter: ready while the own avatar is within <see cref="Reach"/>; a click (or E while the
/// prompt shows) moves the player within the scene when the target is this scene with a room, or takes
/// the visitor into the target scene, which arrives at the target position.
/// </summary>
public sealed class TeleporterControls : Component, IPointerDownHandler, ITriggerEnterHandler, ITriggerExitHandler
{
    public const float Reach = 5f;

    public sceneObject sceneObject = new();
    public WSClient? wsClient;
    public SceneManagement? sceneManagement;
    public HandleLogin? handleLogin;
    public bool readyForTeleport;
    public float distance = float.PositiveInfinity;

    Node? Prompt => Node.Find(Templates.TeleporterPad.PromptName);

    protected override void Start()
    {
        wsClient = WSClient.instance;
        sceneManagement = SceneManagement.instance;
        handleLogin = HandleLogin.Instance ?? Runtime.FindObjectOfType<HandleLogin>(includeInactive: true);
        VR.VRSelectProxy.Attach(Node, GetComponent<Collider>(), p => p.teleporterControls = this);
    }

    protected override void Update()
    {
        // The prompt names E, so E works while it shows (a text being typed is no command).
        if (Prompt is { ActiveSelf: true } && InputState.Current.GetKeyDown(Key.E) && !Typing()) OnMouseDown();
        var own = (wsClient ?? WSClient.instance)?.myAvatar;
        distance = own.IsAlive() ? Vector3.Distance(own!.Position, Node.Position) : float.PositiveInfinity;
        readyForTeleport = distance < Reach;
        FacePrompt();
    }

    public void OnPointerDown(PointerEventData e) => OnMouseDown(e.IsOverUi);

    public void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != "Player") return;
        Prompt?.SetActive(true);
        readyForTeleport = true;
    }

    public void OnTriggerExit(Collider other)
    {
        Prompt?.SetActive(false);
        readyForTeleport = false;
    }

    /// <summary>The click on the pad: nothing over a panel or out of reach.</summary>
    public void OnMouseDown(bool overUi = false)
    {
        if (overUi || !readyForTeleport) return;
        Go();
    }

    /// <summary>The same without the panel test, for buttons that carry a teleport record.</summary>
    public void TeleportNow()
    {
        if (!readyForTeleport) return;
        Go();
    }

    void Go()
    {
        var hub = wsClient ?? WSClient.instance;
        var target = sceneObject.teleport.scene;
        var id = target.id ?? "";
        if (hub == null || id.Length == 0) return;
        if (id != hub.sceneID)
        {
            ChangeScene(hub, target);
            return;
        }
        if (string.IsNullOrEmpty(target.roomId)) return;
        // The player controller moves with its camera rig; moving the avatar node alone would leave them behind.
        var player = Runtime.FindObjectOfType<Player.ThirdPersonController>(includeInactive: true);
        if (player != null) player.PlaceAt(target.position.ToVector(), Vector3.Zero);
        else if (hub.myAvatar.IsAlive()) { hub.myAvatar!.Position = target.position.ToVector(); hub.myAvatar.Rotation = Quaternion.Identity; }
        readyForTeleport = false;
        hub.SendSceneChange(id);
    }

    void ChangeScene(WSClient hub, Scene target)
    {
        var id = target.id ?? "";
        if (hub.myAvatar.IsAlive()) ParticleSystemHandler.instance?.SetAudioAndPartilcesWithAvatarOnExit(hub.myAvatar!);
        hub.SendSceneChange(id);
        (handleLogin ?? HandleLogin.Instance)?.BackToStartScreenFromTeleporter(target.name ?? "", "", "Teleporter");
        var scenes = sceneManagement ?? SceneManagement.instance;
        // The load tears the current scene down before it fetches the next one.
        scenes?.loadSceneEx(id);
        Configurations.sceneID = id;
        hub.sceneID = id;
        if (scenes == null) return;
        scenes.sentByTeleport = true;
        scenes.teleportSceneObject = sceneObject;
    }

    bool Typing() =>
        Venue.Engine.UI.UISystem.Of(Runtime).Events.CurrentSelected?.GetComponent<Venue.Engine.UI.InputField>() is { IsFocused: true };

    // The prompt turns to the camera about the vertical, so it reads from wherever the visitor stands.
    void FacePrompt()
    {
        if (Prompt is not { ActiveSelf: true } prompt || Camera.Main is not { } camera) return;
        var away = prompt.Position - camera.Node.Position;
        away.Y = 0;
        if (away.LengthSquared() < 1e-6f) return;
        prompt.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(away.X, away.Z));
    }
}
