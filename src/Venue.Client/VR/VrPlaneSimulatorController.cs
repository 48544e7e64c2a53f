using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Interactions;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.VR;

/// <summary>The kinds of the tyre-change training's task targets (a task target's 3D button carries one).</summary>
public enum VRSimulatorTaskButton
{
    spareWheelCap = 0, NoselAirPressure = 1, jack = 2, AirPressureCover = 3, nut = 4, ConnectWheelTrolly = 5, oldTire = 6, SelectNewTire = 7,
}

/// <summary>One task of the training: its target node, label and place in the sequence.</summary>
public sealed class TaskItem
{
    public Node? targetObject;
    public string label = "";
    public int taskIndex;
}

/// <summary>
/// The tyre-change training's scene side: marks the training scene (the <c>AircraftSimulator</c> preset),
/// prepares it before the build, starts the steps once the scene is built and shows each phase's dialogue.
/// </summary>
public sealed class VrPlaneSimulatorController : Component
{
    public static VrPlaneSimulatorController? Instance;

    public bool isSimulatorScene;
    public bool isSceneHaveBot;
    public Node? bot;
    public bool updateDialogueUIWithBot;
    public Material? AircraftSimulatorSkyBox;
    public Node? XRManager;
    public DialogueTextController? dialogueTextController;
    /// <summary>The dialogue box's canvas node: it rides on the bot's head while the scene has a bot.</summary>
    public Node? dialogueCanvas;
    public Node? DialogueSystemAvatar;
    public Node? DefaultOptionCommandPanel, vrOptionCommandPanel;
    public string worldCanvasForAirPressure = "";
    public Node? newWheel;
    /// <summary>The jack's target node, found while building the task list.</summary>
    public Node? jack;

    protected override void Awake()
    {
        if (ClaimRuntimeSingleton(ref Instance)) Node.KeepAcrossScenes = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    static bool IsTrainingPreset => Configurations.Instance is { selectedScene: Configurations.SceneName.AircraftSimulator };

    /// <summary>Before the build of a scene of the training preset: the hangar's sky and the rig's start point.</summary>
    public void SetupSimulatorScene(bool isSimulatorScene)
    {
        this.isSimulatorScene = isSimulatorScene;
        if (!IsTrainingPreset) return;
        if (AircraftSimulatorSkyBox != null) RenderSettings.Skybox = AircraftSimulatorSkyBox;
        if (XRManager != null) XRManager.Position = new Vector3(0, 0, -15);
    }

    /// <summary>Starts the training (once a run, from <see cref="VRManager.SceneLoaded"/>).</summary>
    public void SceneLoaded()
    {
        if (!IsTrainingPreset) return;
        var handler = GetComponent<VRPlaneTaskHandler>() ?? Node.AddComponent<VRPlaneTaskHandler>();
        handler.Begin();
    }

    /// <summary>Shows the dialogue canvas with the lines stored under <paramref name="dialogueTitle"/>.</summary>
    public void ActiveDialogueSystemAndShowCommand(string dialogueTitle)
    {
        var dialogue = dialogueTextController;
        if (dialogue == null) return;
        dialogue.Node.SetActive(true);
        var loader = dialogue.dialogueTextLoaderFromTextFile;
        if (loader != null)
        {
            loader.LoadDialogueFromTextFile(dialogueTitle);
            dialogue.dialogueDatabase = loader.dialogueDatabase;
        }
        dialogue.StarDialogue(dialogueTitle);
    }

    /// <summary>Raises the jack under the axle (also for a control).</summary>
    public void MoveJack()
    {
        if (GetComponent<VRPlaneTaskHandler>() is { } handler && jack.IsAlive()) handler.TeleportAndSnapJack(jack!);
    }
}
