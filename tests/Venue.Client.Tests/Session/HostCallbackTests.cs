/*
 * Checks the hub methods that the host application calls with plain strings: speech transcripts,
 * payment results, keyboard characters and recording results. The constructor prepares one world
 * with a hub, a wake word and four commands, and collects recognised command types in a list.
 * Tests call a hub method, step the world where the work takes time, and read the list, the input
 * fields or the log.
 */
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Session;

public sealed class HostCallbackTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the world, the hub and the command list start
    /// fresh each time and Dispose ends that world.
    /// </summary>
    readonly ClientWorld _w = new("http://127.0.0.1:9");
    readonly WSClient _hub;
    readonly List<string> _commands = new();

    public HostCallbackTests()
    {
        _hub = _w.Ground.AddComponent<WSClient>();
        var scenes = _w.Ground.AddComponent<SceneManagement>();
        // The components get their first step before the permissions are filled in, so the tests
        // work on a hub that has already started.
        _w.Runtime.Step(1);
        var p = scenes.sceneResponse.permissions;
        // The outer spaces and capitals are deliberate: "hey VENUE" has to match this after
        // trimming and without regard to case.
        p.wakeWord = " Hey Venue ";
        p.commandsConfig.Add(new CommandsConfig
        {
            commands =
            {
                new Command { keywords = "forward", type = "moveForward", allowed = true, alternates = { "ahead" } },
                new Command { keywords = "wave", type = "wave", allowed = false },
                new Command { keywords = "", type = "empty", allowed = true, alternates = { "jump" } },
                new Command { keywords = "jump", type = "jump", allowed = true },
            },
        });
        _hub.CommandRecognised += _commands.Add;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Turns seconds into 1/60 s frames and adds one, so the wait is not cut short by rounding: 10
    /// seconds become 601 frames.
    /// </summary>
    void Seconds(float s) => _w.Runtime.Step((int)(s * 60) + 1);

    [Fact]
    public void The_wake_word_with_two_phrases_runs_each_command_once()
    {
        _hub.TranscriptToSend("hey VENUE go Forward and Jump, wave");
        Seconds(1.2f);
        // Sorting puts "jump" last, so the order in which the two ran does not matter, but a
        // repeated command would still fail. "wave" is missing because it is not allowed, and
        // "empty" because its keyword is blank, although its alternate "jump" was spoken.
        Assert.Equal(new[] { "moveForward", "jump" }, _commands.OrderBy(c => c == "jump"));
        Assert.False(_hub.startProcessingCommands);
    }

    [Fact]
    public void The_wake_word_alone_opens_fifteen_seconds_of_commands()
    {
        _hub.TranscriptToSend("hey venue");
        Seconds(10);
        // Matches through the alternate "ahead", about ten seconds after the wake word and so
        // still inside the window.
        _hub.TranscriptToSend("walk ahead please");
        Seconds(1.2f);
        Assert.Equal(new[] { "moveForward" }, _commands);
        _hub.TranscriptToSend("hey venue");
        // Twenty seconds outlast the window, so the "jump" that follows must be ignored.
        Seconds(20);
        _hub.TranscriptToSend("jump");
        Seconds(1.2f);
        Assert.Equal(new[] { "moveForward" }, _commands);
    }

    /// <summary>
    /// The rows fit a level held to 0..100 and then scaled as 0.5 + 0.008 * level: 50 gives 0.9,
    /// 150 counts as 100 and gives 1.3, and -5 counts as 0 and gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(150f, 1.3f)]
    [InlineData(-5f, 0.5f)]
    [InlineData(50f, 0.9f)]
    public void The_first_level_sizes_the_listening_panel(float level, float scale) =>
        Assert.Equal(scale, WSClient.SpectrumScale(level), 4);

    [Theory]
    [InlineData("{\"type\":\"success\",\"transactionID\":\"T1\",\"cardNumber\":\"4111111111111111\",\"cvv\":\"123\"}", "T1")]
    [InlineData("", null)]
    [InlineData("{\"type\":\"failed\",\"transactionID\":\"T2\"}", null)]
    [InlineData("{\"cardNumber\":\"4111111111111111\"}", null)]
    [InlineData("not json", null)]
    public void Only_a_result_with_a_transaction_completes_a_payment_and_card_fields_never_reach_the_log(string json, string? transaction)
    {
        string? done = null, failed = null;
        _hub.PaymentCompleted += t => done = t;
        _hub.PaymentFailed += e => failed = e;
        _hub.cryptoPaymentSuccess(json);
        Assert.Equal(transaction, done);
        // Exactly one of the two events is expected: each text that does not complete the payment,
        // the empty one included, has to raise PaymentFailed.
        Assert.Equal(transaction == null, failed != null);
        var log = _w.LogText();
        Assert.DoesNotContain("4111111111111111", log);
        Assert.DoesNotContain("\"cvv\"", log);
    }

    [Fact]
    public void The_native_keyboard_types_into_the_one_time_password_digits()
    {
        var otp = new Node("OTP").AddComponent<OTPHandler>();
        otp.input2 = new Node("d2").AddComponent<InputField>();
        _hub.SendChatCharacter("otp2|7");
        // A text addressed to another field leaves the digit alone, while one without a bar
        // throws, as the last assertion shows.
        _hub.SendChatCharacter("chat|hello");
        Assert.Equal("7", otp.input2.Text);
        Assert.Throws<FormatException>(() => _hub.SendChatCharacter("no bar"));
    }

    [Fact]
    public void The_native_keyboard_writes_a_pin_note_and_enter_saves_it()
    {
        var pins = new Node("Pins").AddComponent<Venue.Client.Services.PinHandler>();
        pins.PinInputField = new Node("Field").AddComponent<InputField>();
        pins.SendNotePanel = new Node("SendNote");
        _w.Runtime.Step(1);
        _hub.SendChatCharacter("pinHandler|Meet ");
        // Characters are appended to what the field holds, which is why the two pieces join into
        // one note.
        _hub.SendChatCharacter("pinHandler|at noon");
        _hub.SendChatCharacter("chat|elsewhere");
        Assert.Equal("Meet at noon", pins.PinInputField.Text);
        _hub.SendChatEnterCharacter("pinHandler|");
        Assert.Equal("Meet at noon", pins.message);
        Assert.False(pins.SendNotePanel.ActiveSelf);
    }

    [Fact]
    public void A_recording_result_without_its_hash_is_logged_as_an_error()
    {
        _hub.AudioRecordingComplete("BOT");
        Assert.Contains("WSClient AudioRecordingComplete: ", _w.LogText());
    }
}
