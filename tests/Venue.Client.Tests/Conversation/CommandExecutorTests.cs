/*
 * Feeds transcripts to the hub and checks what the command executor makes of them on the avatar or
 * a HUD button. The constructor builds a fresh world for each test, with hub, scene data and
 * executor on one node, and fills in the wake word and the allowed commands. Tests then pass a
 * transcript, let simulated time run and read the avatar's pose.
 */
using System.Numerics;
using Venue.Client.Conversation;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Conversation;

/// <summary>Spoken commands from the transcript to the avatar: turns, steps, walks that stop, and the HUD's buttons.</summary>
public sealed class CommandExecutorTests : IDisposable
{
    readonly ClientWorld _w = new("http://127.0.0.1:9");
    readonly WSClient _hub;
    readonly Node _me = new("Me");

    public CommandExecutorTests()
    {
        _hub = _w.Ground.AddComponent<WSClient>();
        var scenes = _w.Ground.AddComponent<SceneManagement>();
        _w.Ground.AddComponent<CommandExecutor>();
        _w.Runtime.Step(1);
        var p = scenes.sceneResponse.permissions;
        p.wakeWord = "computer";
        p.commandsConfig.Add(new CommandsConfig
        {
            commands =
            {
                new Command { keywords = "move forward", type = "moveForward", allowed = true },
                new Command { keywords = "move backward", type = "moveBackward", allowed = true },
                new Command { keywords = "turn left", type = "moveLeft", allowed = true },
                new Command { keywords = "turn right", type = "moveRight", allowed = true },
                new Command { keywords = "stop", type = "stop", allowed = true },
                new Command { keywords = "open map", type = "map", allowed = true },
            },
        });
        _hub.myAvatar = _me;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Converts seconds to frames at 60 a second. The extra frame makes up for the cast cutting off
    /// fractions: 1 s becomes 61 frames.
    /// </summary>
    void Seconds(float s) => _w.Runtime.Step((int)(s * 60) + 1);

    /// <summary>
    /// Wrapped into one turn, so a left turn of 90 degrees reads 270 and not -90.
    /// </summary>
    float Heading => Coordinates.Wrap360(Coordinates.ToEuler(_me.Rotation).Y);

    /// <summary>
    /// A turn is 45 degrees, so two left turns in one transcript give 0 - 45 - 45 = -90, read as
    /// 270. Without the wake word the same phrase does nothing.
    /// </summary>
    [Theory]
    [InlineData("Computer, turn left and turn left", 270f, 0f)]
    [InlineData("computer turn right", 45f, 0f)]
    [InlineData("computer move backward", 0f, -2f)]
    [InlineData("turn left", 0f, 0f)]
    public void A_command_after_the_wake_word_turns_or_steps_the_own_avatar(string transcript, float heading, float z)
    {
        _hub.TranscriptToSend(transcript);
        Seconds(1.3f);
        Assert.Equal(heading, Heading, 2);
        Assert.Equal(z, _me.LocalPosition.Z, 3);
    }

    [Fact]
    public void The_hubs_transcript_runs_through_the_command_road()
    {
        _hub.transcript = "computer turn right";
        _hub.TestCommandRecognition();
        Seconds(1.3f);
        Assert.Equal(45f, Heading, 2);
    }

    /// <summary>
    /// About 2.2 seconds pass, time for four steps of one unit; the range also accepts three, in
    /// case the walk begins late.
    /// </summary>
    [Fact]
    public void A_walk_goes_a_unit_every_half_second_until_stop()
    {
        _hub.TranscriptToSend("computer move forward");
        Seconds(1f);
        Seconds(1.2f);
        var walked = _me.Position.Z;
        Assert.InRange(walked, 2.9f, 4.1f);
        _hub.TranscriptToSend("computer stop");
        // A step under way may still finish after "stop", so the resting place is read after this
        // pause and then compared exactly.
        Seconds(1.2f);
        var stopped = _me.Position.Z;
        Seconds(3f);
        Assert.Equal(stopped, _me.Position.Z);
    }

    /// <summary>
    /// The button is found by its node name. The second command meets a hidden button, so the count
    /// stays at one.
    /// </summary>
    [Fact]
    public void Open_map_presses_the_map_button_only_while_it_is_shown()
    {
        int pressed = 0;
        var map = new Node("OpenMap").AddComponent<Button>();
        map.OnClick.AddListener(() => pressed++);
        _hub.TranscriptToSend("computer open map");
        Seconds(1.3f);
        map.Node.SetActive(false);
        _hub.TranscriptToSend("computer open map");
        Seconds(1.3f);
        Assert.Equal(1, pressed);
    }
}
