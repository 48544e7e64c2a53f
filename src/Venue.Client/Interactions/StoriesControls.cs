using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>
/// One button of the story controls: next, previous, pause, resume or stop the story of the component that
/// placed the controls. Every button stops the story when the visitor walks away from the controls.
/// </summary>
public sealed class StoriesControls : Component, IPointerDownHandler
{
    /// <summary>Beyond this distance from a button the story stops.</summary>
    public const float StopDistance = 18f;

    public bool next, previous, pause, resume, stop;
    public float distance;

    public static Node? pauseButton, resumeButton;
    /// <summary>The component whose story the latest controls drive.</summary>
    public static ReactionControl? reactionControl;

    protected override void Start()
    {
        if (pause) pauseButton = Node;
        if (resume)
        {
            resumeButton = Node;
            Node.SetActive(false);
        }
    }

    protected override void Update()
    {
        var avatar = WSClient.instance?.myAvatar;
        if (!avatar.IsAlive()) return;
        distance = System.Numerics.Vector3.Distance(avatar!.Position, Node.Position);
        if (distance <= StopDistance || !Node.ActiveInHierarchy) return;
        if (reactionControl.IsAlive()) reactionControl!.SetStopStoryStep();
        DebugController.Log("Stories: Stop Button clicked");
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (e.IsOverUi) return;
        Press();
    }

    /// <summary>What a click on the button does.</summary>
    public void Press()
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        var scene = SceneManagement.instance;
        scene?.PlayClickSound(scene.ObjectClickSound);
        var story = reactionControl.IsAlive() ? reactionControl : null;
        if (next) story?.SetNextStoryStep();
        else if (previous) story?.SetPreviousStoryStep();
        else if (pause)
        {
            story?.SetPauseStoryStep();
            pauseButton?.SetActive(false);
            resumeButton?.SetActive(true);
        }
        else if (stop) story?.SetStopStoryStep();
        else if (resume)
        {
            story?.SetPlayStoryStep();
            resumeButton?.SetActive(false);
            pauseButton?.SetActive(true);
        }
    }
}
