/*
 * Turns command strings into actions. They arrive through the CommandRecognised event of the
 * WSClient on the same node, or from the Test methods, and meet in ExecuteCommand. Turns, jumps
 * and button presses happen at once, while walks and emotes run as routines on this component,
 * which is what lets Stop end them together. The avatar is looked up afresh for each movement, so
 * without a living one nothing moves, and unknown strings are ignored.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Interactions;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Conversation;

/// <summary>
/// Runs a spoken command's type: walks, turns and jumps of the own avatar, emotes, the help reach, the map and
/// profile buttons and the 3D buttons of a kind. Walks and emotes are its own routines, so "stop" ends them all.
/// </summary>
public sealed class CommandExecutor : Component
{
    /// <summary>
    /// ExecuteCommand compares these exactly, including case and spaces, and hands the same string
    /// to the EmoteController.
    /// </summary>
    public static readonly string[] Emotes =
        ["Angry", "Clapping", "Crying", "Thumbsup", "Excited", "Gangnam Style", "Headspin Start", "Laughing", "Shaking hand", "Shrugging", "Thankful", "Victory", "Wave Hip Hop", "Waving"];

    WSClient? _hub;

    protected override void Awake()
    {
        // Kept in a field so that OnDestroy unsubscribes from the very instance subscribed to
        // here.
        _hub = GetComponent<WSClient>();
        if (_hub != null) _hub.CommandRecognised += ExecuteCommandString;
    }

    protected override void OnDestroy()
    {
        if (_hub != null) _hub.CommandRecognised -= ExecuteCommandString;
    }

    public void ExecuteCommandString(string command) => ExecuteCommand(command);

    static Node? Avatar() => WSClient.instance?.myAvatar is { } me && me.IsAlive() ? me : null;

    public void ExecuteCommand(string command)
    {
        switch (command)
        {
            case "moveForward":
                StartRoutine(Walk());
                break;
            case "moveBackward":
                DebugController.Log("Moving backward");
                if (Avatar() is { } back) back.LocalPosition -= new Vector3(0, 0, 2);
                break;
            case "moveLeft":
                Turn(-45);
                break;
            case "moveRight":
                Turn(45);
                break;
            case "jump":
                if (Runtime.FindObjectOfType<StarterAssetsInputs>() is { } inputs) inputs.jump = true;
                break;
            case "stop":
                Stop();
                break;
            case "help":
                DebugController.Log("help Command Called");
                ObjectHelpController.HelpCommand(Runtime);
                break;
            case "map":
                // The scene's map widget names its button otherwise.
                if (!PressButton("OpenMap")) PressButton(Templates.MapTemplates.OptionsButtonName);
                break;
            case "profile":
                PressButton("ProfileButton");
                break;
            case "maximize" or "minimize":
                Click(Buttons3D.FullScreen);
                break;
            case "document":
                Click(Buttons3D.DocVault);
                break;
            case "selfie":
                Click(Buttons3D.WebCam);
                break;
            case "setting":
                Click(Buttons3D.WeatherSettings);
                break;
            case "bot":
                Click(Buttons3D.Bot);
                break;
            default:
                if (Emotes.Contains(command) && Runtime.FindObjectOfType<EmoteController>() is { } emotes)
                    StartRoutine(emotes.PlayEmoteAnimations(command));
                break;
        }
    }

    /// <summary>The command "stop": every walk and emote that commands started ends.</summary>
    public void Stop() => StopAllRoutines();

    /// <summary>
    /// Steps one forward vector at once and then every half second. Avatar and direction are read
    /// again at each step, so a turn during the walk changes its course; it ends when the avatar is
    /// gone or on "stop".
    /// </summary>
    IEnumerator Walk()
    {
        while (Avatar() is { } me)
        {
            me.Position += me.Forward;
            yield return Wait.Seconds(0.5f);
        }
    }

    static void Turn(float degrees)
    {
        if (Avatar() is not { } me) return;
        // Only the heading is carried over; the other two angles are set to zero. A heading of 30
        // with "moveLeft" becomes -15.
        var heading = Coordinates.ToEuler(me.Rotation).Y;
        me.Rotation = Coordinates.Euler(0, heading + degrees, 0);
    }

    /// <summary>Presses the shown button of that name; false when there is none.</summary>
    bool PressButton(string name)
    {
        // A hidden button, or a node of that name without a Button, counts as not found, which
        // lets the "map" command try its second name.
        if (Runtime.Find(name) is not { ActiveInHierarchy: true } node || node.GetComponent<Button>() is not { } button) return false;
        button.OnClick.Invoke();
        return true;
    }

    void Click(Buttons3D kind)
    {
        // Hidden buttons are included and every match is clicked, not just the first.
        foreach (var button in Runtime.FindObjectsOfType<UIEvents3d>(includeInactive: true))
            if (button.buttonType == kind) button.Click();
    }

    /// <summary>Demonstrations: one command every 2 s after 2 s.</summary>
    public void TestMovementNow() => StartRoutine(Sequence(["moveLeft", "moveForward", "moveRight", "moveBackward", "stop", "jump"]));

    public void TestEmotesNow() => StartRoutine(Sequence(Emotes));

    public void TestInteractionsNow() => StartRoutine(Sequence(["bot", "setting", "document", "selfie", "maximize", "minimize", "map", "profile"]));

    /// <summary>
    /// Does not wait for an action to finish: in the movement demonstration, "moveRight" turns the
    /// avatar while the walk from "moveForward" is still running.
    /// </summary>
    IEnumerator Sequence(string[] commands)
    {
        yield return Wait.Seconds(2f);
        foreach (var command in commands)
        {
            ExecuteCommand(command);
            yield return Wait.Seconds(2f);
        }
    }
}
