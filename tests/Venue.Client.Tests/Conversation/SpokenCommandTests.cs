/*
 * Follows one spoken sentence through the complete chain: synthesised speech serves as the
 * microphone, the recorder uploads it, the server transcribes it, and the command executor moves
 * the avatar and presses the map button. Hub, scene data, executor and recorder sit on one node,
 * and the commands come from the server's own hall definition.
 */
using Venue.Client.Conversation;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Audio;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using Venue.Server.Api;

namespace Venue.Client.Tests.Conversation;

/// <summary>A spoken command from the microphone to the avatar, through the upload and the server's recogniser (when this machine has the speech programs).</summary>
public sealed class SpokenCommandTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public SpokenCommandTests(LocalServerFixture server) => _server = server;

    [SkippableFact]
    public async Task The_hall_s_wake_word_and_two_commands_said_into_the_microphone_walk_the_avatar_and_open_the_map()
    {
        // Two programs are needed: one speaks the sentence for the test, the other transcribes it
        // on the server.
        Skip.IfNot(SpeechTools.CanTranscribe && SpeechTools.CanSpeak, "the speech programs (pocketsphinx, espeak-ng) are not installed");
        var v = await _server.LinkSignInAsync(0);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        Venue.Engine.Storage.AppPaths.UseDataFolder(w.DataDir);
        Venue.Client.Core.LoginTokenController.sessionToken = v.Token;
        var spoken = Path.Combine(w.DataDir, "said.wav");
        Assert.True(await SpeechTools.SpeakAsync("computer, move forward and open map", "en-us+m7", 50, spoken, CancellationToken.None));
        // The file takes the place of a device and must be in position before recording starts.
        Microphone.Of(w.Runtime).Source = new WavFileMicrophone(spoken);

        var services = new Node("Services").AddComponent<PermissionsController>();
        var hub = v.Hub(w, "Visitor");
        var scenes = hub.Node.AddComponent<SceneManagement>();
        hub.Node.AddComponent<CommandExecutor>();
        var recorder = hub.Node.AddComponent<Venue.Client.Conversation.Audio>();
        // The hall's commands, as its definition gives them.
        var hall = Venue.Engine.Serialization.Json.FromJson<sceneResponse>(_server.Server.Context.Scenes.Find("demo-hall")!.TextFor(_server.Server.BaseUrl + "/"));
        scenes.sceneResponse = hall;
        // Both components get the same object: the recorder's permission is read from this one,
        // the wake word and commands from the scene manager's.
        services.sceneResponse = hall;
        var me = hub.myAvatar = new Node("Me");
        int maps = 0;
        new Node("OpenMap").AddComponent<Button>().OnClick.AddListener(() => maps++);

        recorder.TestVoiceCommand();
        Assert.True(recorder.isRecording);
        // Transcription takes an unknown time, so the map press marks its end. On failure the
        // message carries up to 20 log lines about the chain, to show where it broke.
        Assert.True(w.StepUntil(() => maps == 1, 30), "the map opened: " + string.Join("\n", w.LogText().Split("\n").Where(l => l.Contains("Transcr") || l.Contains("Upload") || l.Contains("Audio") || l.Contains("ommand") || l.Contains("rror")).Take(20)));
        Assert.True(w.StepUntil(() => me.Position.Z >= 1, 5), "the avatar walks forward");
        // The transcript has no comma, unlike the spoken sentence, so the wake word must be
        // recognised without punctuation.
        Assert.Contains("Transcript Received: computer move forward and open map", w.LogText());
    }
}
