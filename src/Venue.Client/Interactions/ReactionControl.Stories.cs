using System.Collections;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Audio;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Interactions;

/// <summary>
/// Stories started by a reaction: the controls placed at the object, and the walk over the story's steps, each
/// showing its text and playing its spoken sound. The walk and its step sound are routines of their own, so the
/// controls stop them without touching the component's other effects.
/// </summary>
public sealed partial class ReactionControl
{
    /// <summary>A walk runs somewhere in the scene.</summary>
    public static bool storiesRunning;

    public Node? storyControls;
    public List<Step> storySteps = new();
    public int indexForSteps;
    public bool playingStoriesSound;
    public AudioSource? audioSourceMain;

    /// <summary>Waits of a step before its text: the walk's start and the pause before the step.</summary>
    public const float WalkStartSeconds = 0.3f, StepPauseSeconds = 2f;

    Routine? _walk, _stepSound, _storyLeg;

    /// <summary>The story effect: the controls at this object, and the walk when the story is the assistant's.</summary>
    public void PlayStories(Reaction r)
    {
        var name = r.story.storyName;
        if (!HasText(name)) return;
        var controller = Runtime.FindObjectOfType<StoriesController>(includeInactive: true);
        if (controller?.stories == null) return;
        foreach (var story in controller.stories.Stories.ToList())
        {
            if (story == null || story.name != name) continue;
            if (story.playedBy == "bot" && !storiesRunning)
            {
                storiesRunning = true;
                storySteps = story.steps.ToList();
                indexForSteps = 0;
                StartWalk();
            }
            if (!storyControls.IsAlive()) NoteHiddenRenderers();
            PlaceControls(controller);
            indexForSteps = 0;
        }
    }

    void PlaceControls(StoriesController controller)
    {
        Templates.StoryControlsTemplate.Register(Runtime);
        var root = Root;
        var controls = Runtime.Templates.Instantiate(controller.storyControlsTemplate, root.Position, root.Rotation, null);
        if (controls == null) return;
        storyControls = controls;
        StoriesControls.reactionControl = this;
        Scenes.SceneManagement.instance?.externalItem.Add(controls);
    }

    void StartWalk()
    {
        StopWalk();
        _walk = StartRoutine(Walk());
    }

    void StopWalk()
    {
        StopRoutine(_walk);
        StopRoutine(_stepSound);
        StopRoutine(_storyLeg);
        if (_storyLeg != null) isFollowing = false;
        _walk = _stepSound = _storyLeg = null;
    }

    /// <summary>The pace of the assistant's walk between steps (a 4 s leg).</summary>
    public const int StoryFollowSpeed = 6;

    IEnumerator Walk()
    {
        yield return Venue.Engine.Routines.Wait.Seconds(WalkStartSeconds);
        // Without an assistant the steps still show on the controls; nobody walks.
        var bot = Conversation.BotHandler.instance is { } b && ReferenceEquals(b.Runtime, Runtime) ? b : null;
        for (int i = indexForSteps; i >= 0 && i < storySteps.Count; i = indexForSteps + 1)
        {
            indexForSteps = i;
            var step = storySteps[i];
            var leg = new Reaction { follow = [new Follow { x = step.x, y = step.y, z = step.z }], speed = new Speed { followSpeed = StoryFollowSpeed } };
            yield return Venue.Engine.Routines.Wait.Seconds(StepPauseSeconds);
            var model = bot.IsAlive() ? bot!.botWithAnimations : null;
            bool placed = TryNumber(step.x, out var x) & TryNumber(step.y, out var y) & TryNumber(step.z, out var z);
            if (model.IsAlive() && placed)
            {
                if (i == 0)
                {
                    model!.LocalPosition = new System.Numerics.Vector3(x, y, z);
                    // Off and on again: the swirl plays at each arrival.
                    bot!.BotTeleportEffect?.SetActive(false);
                    bot.BotTeleportEffect?.SetActive(true);
                }
                else
                {
                    isFollowing = false;
                    // A leg cut short by next or previous must not pull against the new one.
                    Venue.Engine.Tweens.Tween.Kill(model!);
                    _storyLeg = StartRoutine(Follow(leg, model!));
                    while (_storyLeg is { IsDone: false }) yield return null;
                    _storyLeg = null;
                }
            }
            ShowStepText(step.text ?? "");
            if (HasText(step.sound))
            {
                _stepSound = StartRoutine(StepSound(step.sound!));
                while (_stepSound is { IsDone: false }) yield return null;
            }
            ShowStepText("");
            playingStoriesSound = false;
        }
        FinishStory();
    }

    /// <summary>The step's text, in the caption of the story controls.</summary>
    void ShowStepText(string text)
    {
        // The scene's assistant says the step too, in its speech bubble.
        if (Conversation.BotHandler.instance is { } bot && bot.Node.ActiveInHierarchy)
        {
            if (text.Length > 0) bot.SetBotDialogeMessage(text);
            else bot.SetBotDialogeMessageOff();
        }
        if (!storyControls.IsAlive()) return;
        var caption = storyControls!.FindInDescendants(Templates.StoryControlsTemplate.CaptionName);
        if (caption?.GetComponent<TextMesh>() is { } mesh) mesh.Text = text;
        caption?.SetActive(text.Length > 0);
    }

    IEnumerator StepSound(string url)
    {
        using var web = WebRequest.GetAudioClip(Configurations.resolveURL(url) ?? url);
        yield return web.Send();
        if (web.Result != WebResult.Success)
        {
            playingStoriesSound = false;
            yield break;
        }
        if (web.AudioClip is not { } clip) yield break;
        var source = AddComponent<AudioSource>();
        audioSourceMain = source;
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = 1;
        source.Loop = false;
        source.Mute = false;
        source.Play();
        playingStoriesSound = true;
        while (source.IsAlive() && (source.IsPlaying || source.IsPaused)) yield return null;
        playingStoriesSound = false;
    }

    void FinishStory()
    {
        if (storyControls.IsAlive()) Runtime.Destroy(storyControls!);
        storyControls = null;
        ShowRenderers();
        storiesRunning = false;
        indexForSteps = 0;
        _walk = null;
    }

    // Renderers hidden before the story began (collider proxies, hidden parts) stay hidden when it ends.
    readonly HashSet<Renderer> _hiddenBeforeStory = new();

    void NoteHiddenRenderers()
    {
        _hiddenBeforeStory.Clear();
        foreach (var renderer in Root.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (!renderer.Enabled) _hiddenBeforeStory.Add(renderer);
    }

    void ShowRenderers()
    {
        foreach (var renderer in Root.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (!_hiddenBeforeStory.Contains(renderer)) renderer.Enabled = true;
    }

    public void SetNextStoryStep() => StepBy(+1, dropSound: false);

    public void SetPreviousStoryStep() => StepBy(-1, dropSound: true);

    void StepBy(int delta, bool dropSound)
    {
        playingStoriesSound = false;
        StopWalk();
        if (audioSourceMain.IsAlive())
        {
            audioSourceMain!.Stop();
            if (dropSound) { Runtime.Destroy(audioSourceMain); audioSourceMain = null; }
        }
        indexForSteps += delta;
        ShowStepText("");
        _walk = StartRoutine(WalkFrom());
    }

    // Next or previous past either end finishes the story.
    IEnumerator WalkFrom()
    {
        if (indexForSteps < 0 || indexForSteps >= storySteps.Count)
        {
            yield return Venue.Engine.Routines.Wait.Seconds(WalkStartSeconds);
            FinishStory();
            yield break;
        }
        yield return Walk();
    }

    public void SetPauseStoryStep()
    {
        StopWalk();
        if (audioSourceMain.IsAlive()) audioSourceMain!.Pause();
    }

    /// <summary>Resume: the current step starts again from its beginning.</summary>
    public void SetPlayStoryStep()
    {
        if (audioSourceMain.IsAlive()) { audioSourceMain!.Stop(); }
        ShowStepText("");
        StartWalk();
    }

    public void SetStopStoryStep()
    {
        StopWalk();
        Conversation.BotHandler.instance?.SetBotDialogeMessageOff();
        if (storyControls.IsAlive()) Runtime.Destroy(storyControls!);
        storyControls = null;
        ShowRenderers();
        storiesRunning = false;
        indexForSteps = 0;
        if (audioSourceMain.IsAlive()) Runtime.Destroy(audioSourceMain);
        audioSourceMain = null;
        playingStoriesSound = false;
    }

    protected override void OnDestroy()
    {
        // A walk ends with its component's node; the scene-wide flag must not outlive it.
        if (_walk != null) storiesRunning = false;
    }
}
