/*
 * Measures how long a visitor waits on two voice paths, with the server and a windowless client in
 * one process. Run trades a demo link for a session token, builds by hand the nodes the voice
 * features use, then plays two loops of rounds, commands first and questions second. After the
 * set-up, frames run only inside Until, which calls Frame to move the stepped clock by the wall
 * time passed and run one frame. The result is 0 only when every round of both loops got its
 * answer in time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Conversation;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Audio;
using Venue.Engine.Loop;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using Venue.Server;
using Venue.Server.Api;

namespace Venue.Client.Bench;

/// <summary>
/// The voice paths against an in-process demo server with the machine's speech programs, in real time: a spoken
/// command (the hall's wake word and "move forward", said by the speech synthesiser into the file microphone)
/// from the end of its recording to the avatar's first step, upload and recognition included; and an AI
/// question from its asking to the first sound of the spoken answer (the answer's speech made afresh each round).
/// </summary>
public static class VoiceBench
{
    public static async Task<int> Run(int rounds)
    {
        if (!SpeechTools.CanTranscribe || !SpeechTools.CanSpeak)
        {
            Console.WriteLine("voice: the speech programs (sox, pocketsphinx, pocketsphinx-en-us, espeak-ng) are not installed");
            return 1;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "venue-voice-bench", Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so later addresses are built from
        // server.BaseUrl and not from this setting.
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(dataDir, "server"), Log = _ => { } });
        var link = server.DemoLinks.First(l => l.SceneId == "demo-hall");
        using var http = new HttpClient();
        var reply = await http.PostAsJsonAsync(server.BaseUrl + "/API/RAZOZOZOD_ARIZIZO/getLinkData", new { tokenID = link.LinkToken });
        var token = (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!["sessiontoken"]!;

        // This clock moves only when told to, which Frame does from the wall clock, so the
        // client's timers keep pace with the real work of the server and the speech programs.
        var clock = new ManualClock();
        using var runtime = new Runtime(clock, new HeadlessBackend());
        runtime.MakeCurrent();
        Venue.Engine.Storage.AppPaths.UseDataFolder(Path.Combine(dataDir, "client"));
        // The address and token are static settings, filled in before the client's nodes are built
        // and before any frame runs.
        Venue.Client.Core.Configurations.baseURL = server.BaseUrl + "/";
        Venue.Client.Core.LoginTokenController.sessionToken = token;
        var spoken = Path.Combine(dataDir, "said.wav");
        Directory.CreateDirectory(dataDir);
        // Awaited so that the recording is complete before the file microphone is given its path.
        await SpeechTools.SpeakAsync("computer, move forward", "en-us+m7", 50, spoken, CancellationToken.None);
        Microphone.Of(runtime).Source = new WavFileMicrophone(spoken);

        var hall = Venue.Engine.Serialization.Json.FromJson<sceneResponse>(server.Context.Scenes.Find("demo-hall")!.TextFor(server.BaseUrl + "/"));
        new Node("Services").AddComponent<PermissionsController>().sceneResponse = hall;
        var ground = new Node("Ground");
        var hub = ground.AddComponent<WSClient>();
        ground.AddComponent<SceneManagement>().sceneResponse = hall;
        ground.AddComponent<CommandExecutor>();
        var recorder = ground.AddComponent<Venue.Client.Conversation.Audio>();
        var me = hub.myAvatar = new Node("Me");
        var canvas = new Node("CommandBar");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var chat = Venue.Client.Templates.ChatPanels.Build(canvas, canvas.AddComponent<HandleButtons>());
        var bot = Venue.Client.Templates.AssistantBot.Build(canvas);
        bot.sceneObject = hall.objects.First(o => o.type == "bot");
        bot.Node.SetActive(true);
        runtime.Step(2);
        bot.InitializeIntegratedBot();

        var wall = Stopwatch.StartNew();
        var last = wall.Elapsed.TotalSeconds;
        // Runs one frame and moves the clock by the real time since the last one: a frame begun 40
        // ms after the previous advances it by 0.04 s. The short sleep leaves processor time to
        // the server, which shares this process.
        void Frame()
        {
            var now = wall.Elapsed.TotalSeconds;
            clock.Advance(now - last);
            last = now;
            runtime.RunFrame();
            Thread.Sleep(1);
        }
        // Runs frames until the condition holds or the time is up, testing after each frame, so a
        // measured time is late by up to one frame. The last test covers a limit that ran out
        // before any frame.
        bool Until(Func<bool> done, double seconds)
        {
            var end = wall.Elapsed.TotalSeconds + seconds;
            while (wall.Elapsed.TotalSeconds < end) { Frame(); if (done()) return true; }
            return done();
        }

        var commands = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            // Back to the origin, because arrival is judged by Z passing 0.5; a position left from
            // the last round would end the wait at once.
            me.Position = Vector3.Zero;
            recorder.StartRecording(RecordingContext.Command);
            var started = wall.Elapsed.TotalSeconds;
            // The condition is never true, so this simply runs three seconds of frames while the
            // recorder listens.
            Until(() => false, 3.0);
            // Started before the recording is stopped, so the work done inside StopRecording
            // counts too.
            var stop = Stopwatch.StartNew();
            recorder.StopRecording(RecordingContext.Command);
            if (Until(() => me.Position.Z > 0.5f, 15)) commands.Add(stop.Elapsed.TotalSeconds);
            else Console.WriteLine("voice: round " + round + ": the command did not arrive");
            _ = started;
            // Ends the walk, or it could carry the avatar forward again after the next round's
            // reset.
            ground.GetComponent<CommandExecutor>()!.Stop();
        }

        var answers = new List<double>();
        var source = bot.GetComponent<AudioSource>()!;
        string[] questions = ["When are you open?", "How do I get a new card?", "Where are the cash machines?", "What does a savings account pay?", "Where is the lounge?"];
        for (int round = 0; round < rounds; round++)
        {
            // Each answer is spoken afresh: the server's speech folder is emptied first.
            var speech = Path.Combine(server.Context.UploadsRoot, VoiceOperations.SpeechFolder);
            if (Directory.Exists(speech)) Directory.Delete(speech, recursive: true);
            // Silences the previous answer; otherwise IsPlaying could already be true and the
            // round would measure nothing.
            source.Stop();
            // The five questions recur from the sixth round on: round 5 asks the first again.
            bot.questionText = questions[round % questions.Length];
            var ask = Stopwatch.StartNew();
            bot.SendBotMessage(true);
            if (Until(() => source.IsPlaying, 15)) answers.Add(ask.Elapsed.TotalSeconds);
            else Console.WriteLine("voice: round " + round + ": no spoken answer");
        }

        // The median is the element at half the count of the sorted times, so of four times it is
        // the third.
        static string Figures(List<double> s) => s.Count == 0 ? "none" : string.Format(CultureInfo.InvariantCulture,
            "median {0:F2} s, best {1:F2} s, worst {2:F2} s", s.Order().ElementAt(s.Count / 2), s.Min(), s.Max());
        Console.WriteLine("voice: spoken command, end of recording to the first step (upload, recognition and the 1-s indication included), " + rounds + " rounds: " + Figures(commands));
        Console.WriteLine("voice: AI question to the first sound of its spoken answer (speech made afresh), " + rounds + " rounds: " + Figures(answers));
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        // A round that timed out added no time to its list, so comparing the counts finds it.
        return commands.Count == rounds && answers.Count == rounds ? 0 : 1;
    }
}
