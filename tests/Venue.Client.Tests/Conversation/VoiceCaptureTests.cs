/*
 * Covers recordings from the sample to the chat panel. The first tests pin the bytes written by
 * `WavUtility`, and the later ones press the microphone button of a contact's panel and follow the
 * recording to the upload or to the message explaining why there is none. `Panel` prepares the
 * client for these, with voice recognition allowed or not. The microphone's source is replaced in
 * each of them, so no real device is used.
 */
using System.Buffers.Binary;
using Venue.Client.Conversation;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Audio;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Conversation;

/// <summary>The WAV format of recordings, and the recorder's way from the microphone to the consumer of its tag.</summary>
public sealed class VoiceCaptureTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public VoiceCaptureTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// Samples are multiplied by 32767 and cut towards zero, so 0.5 gives 16383.5 and is written as
    /// 16383. Values out of range are not clamped: 2.0 gives 65534, whose low 16 bits read as -2,
    /// and infinity is written as 0.
    /// </summary>
    [Theory]
    [InlineData(1.0f, (short)32767)]
    [InlineData(-1.0f, (short)-32767)]
    [InlineData(0.5f, (short)16383)]
    [InlineData(float.PositiveInfinity, (short)0)]
    [InlineData(2.0f, unchecked((short)65534))]
    public void Samples_are_scaled_truncated_and_kept_to_16_bits(float sample, short written)
    {
        var wav = WavUtility.ConvertAudioDataToWav(new[] { sample }, 1, 1, 44100);
        // The header takes 44 bytes, so the first sample starts at offset 44.
        Assert.Equal(written, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
    }

    [Fact]
    public void A_thirty_second_clip_makes_the_fixed_header_and_reads_back()
    {
        var clip = AudioClip.Create("Microphone", Audio.SampleRate * Audio.ClipSeconds, 1, Audio.SampleRate);
        // Sets one sample at full volume and leaves the rest silent, so a single value identifies
        // the start of the data.
        clip.SetData(new[] { 1.0f }, 0);
        using var stream = new MemoryStream();
        WavUtility.ConvertAndWrite(stream, clip);
        var wav = stream.ToArray();
        // 44100 samples a second for 30 seconds make 1,323,000 samples of two bytes, or 2,646,000
        // bytes, plus the 44 of the header.
        Assert.Equal(2_646_044, wav.Length);
        int Int(int at) => BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at));
        short Short(int at) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at));
        // The size at offset 4 leaves out the first eight bytes: 2,646,044 - 8 = 2,646,036. The
        // byte rate is 44100 samples of one channel at two bytes, 88200.
        Assert.Equal(("RIFF", 2_646_036, "WAVE", "fmt ", 16, (short)1, (short)1, 44100, 88200, (short)2, (short)16, "data", 2_646_000),
            (Ascii(0), Int(4), Ascii(8), Ascii(12), Int(16), Short(20), Short(22), Int(24), Int(28), Short(32), Short(34), Ascii(36), Int(40)));
        Assert.Equal(new byte[] { 0xFF, 0x7F }, wav[44..46]);
        var back = WavUtility.ToAudioClip(wav);
        var first = new float[1];
        back.GetData(first, 0);
        // Writing scales by 32767 but reading divides by 32768, so a full sample comes back
        // slightly below 1.
        Assert.Equal(("clip", 1_323_000, 32767f / 32768f), (back.Name, back.Samples, first[0]));
        string Ascii(int at) => System.Text.Encoding.ASCII.GetString(wav, at, 4);
    }

    /// <summary>
    /// Builds a client with one listed contact and returns that contact's open panel with the
    /// recorder sitting on it. The permission is set before any button can be pressed.
    /// </summary>
    static (ClientWorld World, WSClient Hub, ChatPanelRefrences Panel, Audio Recorder) Panel(string baseUrl, bool voiceAllowed)
    {
        var w = new ClientWorld(baseUrl);
        var services = new Node("Services");
        var permissions = services.AddComponent<PermissionsController>();
        permissions.sceneResponse = new sceneResponse();
        permissions.sceneResponse.permissions.settings.voiceRecognition.allowed = voiceAllowed;
        var hub = new Node("Hub").AddComponent<WSClient>();
        var canvas = new Node("Canvas");
        var hud = canvas.AddComponent<HandleButtons>();
        var chat = Templates.ChatPanels.Build(canvas, hud);
        hub.chat = chat;
        w.Runtime.Step(1);
        chat.AddRemoveForChat(new CommRequest { type = "Enter", userID = "peer@x", username = "Peer" }, true);
        var panel = chat.inLoading["peer@x"].Panel;
        panel.SetActive(true);
        w.Runtime.Step(1);
        return (w, hub, panel.GetComponent<ChatPanelRefrences>()!, panel.GetComponent<Audio>()!);
    }

    /// <summary>
    /// A child without a message box counts as an empty line, so the list is as long as the panel
    /// has children.
    /// </summary>
    static List<string> Lines(ChatPanelRefrences p) =>
        p.contentPanel!.Children.Select(n => n.GetComponent<ChatInternalComponents>()?.messageBox?.Text ?? "").ToList();

    [Fact]
    public async Task A_spoken_chat_message_is_recorded_uploaded_routed_and_transcribed_or_the_missing_recogniser_is_said()
    {
        var a = await _server.LinkSignInAsync(0);
        var (w, _, panel, recorder) = Panel(_server.Server.BaseUrl, voiceAllowed: true);
        using var _w = w;
        Venue.Client.Core.LoginTokenController.sessionToken = a.Token;
        // One second of samples that are left unset, which makes the microphone deliver silence.
        var spoken = AudioClip.Create("spoken", 44100, 1, 44100);
        Microphone.Of(w.Runtime).Source = new WavFileMicrophone(spoken);

        panel.micButton!.OnClick.Invoke();
        Assert.True(recorder.isRecording);
        Assert.True(panel.MicRedButton!.Node.ActiveSelf);
        w.Runtime.Step(5);
        panel.MicRedButton!.OnClick.Invoke();
        Assert.False(recorder.isRecording);
        // The recording is stopped after five frames, yet the file has the size of the full
        // 30-second clip.
        Assert.Equal(2_646_044, new FileInfo(recorder.audioFilePath).Length);
        if (Venue.Server.Api.SpeechTools.CanTranscribe)
        {
            // Silence is heard as nothing: the field stays empty and the pulse stops.
            Assert.True(w.StepUntil(() => !panel.isRecording, 20), "the transcription came back");
            Assert.Equal("", panel.inputField!.Text);
        }
        else
        {
            Assert.True(w.StepUntil(() => Lines(panel).Contains(Venue.Server.Api.VoiceOperations.NoRecogniser), 20), "the panel says why nothing was transcribed");
            Assert.True(panel.isRecording, "a refused transcription leaves the pulse running, as the mic of the panel was pressed");
        }
        Assert.Contains("Audio: Audio recording has contextChat", w.LogText());
    }

    /// <summary>
    /// In the first case both the permission and the device are missing, and the permission is what
    /// gets reported, so it is checked before the device.
    /// </summary>
    [Theory]
    [InlineData(false, Audio.NotAllowed)]
    [InlineData(true, Audio.NoMicrophone)]
    public void A_recorder_that_cannot_record_says_why(bool voiceAllowed, string said)
    {
        var (w, _, panel, recorder) = Panel("http://127.0.0.1:9/", voiceAllowed);
        using var _w = w;
        Microphone.Of(w.Runtime).Source = new NoDevice();
        panel.micButton!.OnClick.Invoke();
        Assert.False(recorder.isRecording);
        Assert.Equal(said, Lines(panel).Last());
        Assert.True(panel.micButton!.Node.ActiveSelf, "the mic can be pressed again");
    }

    /// <summary>
    /// Stands for a machine without a microphone: it lists no devices, and opening one yields null.
    /// </summary>
    sealed class NoDevice : IMicrophoneSource
    {
        public IReadOnlyList<string> DeviceNames => [];
        public IMicrophoneCapture? Open(string? deviceName, int sampleRate) => null;
    }
}
