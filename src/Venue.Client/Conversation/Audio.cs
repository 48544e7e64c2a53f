/*
 * Records a voice clip, saves it as a WAV file, uploads it and passes the resulting hash on under
 * the feature's tag. StartRecording opens the microphone and the "Listening" panel; StopRecording
 * closes both, writes the file and starts Upload, which reads that file back. The hub then
 * receives "tag|hash", and a Command recording is also transcribed here, its text going to the hub
 * as well. isRecording guards the microphone, while isListening drives the animated label.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Engine.Audio;
using Venue.Engine.Net;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.Storage;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.Conversation;

/// <summary>The tags a recording travels with to its consumer.</summary>
public static class RecordingContext
{
    public const string BOT = "BOT", Chat = "Chat", EF = "EF", CEF = "CEF", Feedback = "Feedback",
        ProductSearch = "ProductSearch", ShippingAddress = "ShippingAddress", Command = "Command";
}

public sealed class UploadAudioResponse
{
    public string? messageStatus, CipherMessageId, responseDescription;
    public int responseCode;
    public string? timestamp, name, type, hash, path, downloadPath;
}

public sealed class TranslateAudioRequest
{
    public string audioHash = "";
    public bool translate;
}

public sealed class TranslateAudioResponse
{
    public string? messageStatus, responseDescription, timestamp;
    /// <summary>
    /// Starts as an empty object because some readers take data.text without checking data for
    /// null.
    /// </summary>
    public TranslateAudioData data = new();
    public int responseCode;
}

public sealed class TranslateAudioData
{
    public string? TimeStamp, hashOfFile, text;
}

/// <summary>
/// A feature's recorder: 30 s of the default microphone, saved as "recording.wav", uploaded, and the
/// hash handed to the session hub with the feature's tag.
/// </summary>
public sealed class Audio : Component
{
    public const int SampleRate = 44100;
    public const int ClipSeconds = 30;
    public const string NoMicrophone = "No microphone could be opened: nothing can be recorded.";
    public const string NotAllowed = "Voice input is not allowed in this place.";

    public AudioClip? audioClip;
    public bool isRecording;
    public string audioFilePath = "";
    public bool isListening;
    /// <summary>
    /// Seconds between label updates. With 0.5 and maxDots 3 the cycle has four steps and takes 2
    /// seconds.
    /// </summary>
    public float dotInterval = 0.5f;
    public int maxDots = 3;
    public int dotCount;
    public string baseText = "Listening ";
    public Label? statusText;

    /// <summary>Why the last start recorded nothing; the feature shows it to the user.</summary>
    public event Action<string>? RecordingRefused;

    /// <summary>
    /// A missing link anywhere in the permission chain counts as not allowed, so voice stays off
    /// until the scene's permissions are loaded.
    /// </summary>
    static bool VoiceAllowed() => PermissionsController.instance?.sceneResponse?.permissions?.settings?.voiceRecognition?.allowed == true;

    public void StartRecording(string context)
    {
        // The tag plays no part in starting; the one given to StopRecording labels the upload.
        _ = context;
        isListening = true;
        if (!VoiceAllowed())
        {
            RecordingRefused?.Invoke(NotAllowed);
            return;
        }
        // A second start during a recording is ignored, so the running clip is not replaced.
        if (isRecording) return;
        // Arguments are the default device, no looping, 30 seconds and 44100 Hz, which makes room
        // for 1,323,000 samples per channel.
        var clip = Microphone.Of(Runtime).Start(null, false, ClipSeconds, SampleRate);
        if (clip == null)
        {
            // Nothing can be recorded: say so rather than listen for ever.
            isListening = false;
            DebugController.LogWarning("Audio: " + NoMicrophone);
            RecordingRefused?.Invoke(NoMicrophone);
            return;
        }
        var panel = WSClient.instance?.spectrumPanel;
        // The panel is optional: without a hub or panel the recording still goes ahead, just
        // without the animated label.
        if (panel != null)
        {
            panel.SetActive(true);
            StartListeningText(panel);
            Tween.Scale(panel, Vector3.One, 0.2f);
        }
        audioClip = clip;
        isRecording = true;
    }

    void StartListeningText(Node panel)
    {
        statusText = panel.ChildCount > 0 ? panel.GetChild(0).GetComponent<Label>() : null;
        // Cancelling first keeps a single repeating timer, as two would make the dots advance
        // twice as fast.
        CancelInvoke(nameof(ListeningDots));
        InvokeRepeating(nameof(ListeningDots), 0f, dotInterval);
    }

    public void ListeningDots()
    {
        // The timer ends itself on the first tick after isListening goes false, so stopping needs
        // no more than clearing the flag.
        if (!isListening)
        {
            CancelInvoke(nameof(ListeningDots));
            return;
        }
        if (statusText != null) statusText.Text = baseText + new string('.', dotCount);
        // The modulus is maxDots + 1 so that the bare text is a step too: with 3 the count runs 0,
        // 1, 2, 3, 0.
        dotCount = (dotCount + 1) % (maxDots + 1);
    }

    public void StopRecording(string context)
    {
        // Cleared before the early return, so the dots stop even when nothing was being recorded.
        isListening = false;
        if (!VoiceAllowed() || !isRecording) return;
        var panel = WSClient.instance?.spectrumPanel;
        if (panel != null)
        {
            Tween.Scale(panel, Vector3.Zero, 0.2f);
            panel.SetActive(false);
        }
        Microphone.Of(Runtime).End(null);
        // Reset before the file is written, so a failed save does not block the next recording.
        isRecording = false;
        try
        {
            audioFilePath = Path.Combine(AppPaths.PersistentDataPath, "recording.wav");
            var bytes = WavUtility.FromAudioClip(audioClip!, out _, saveAsFile: true);
            AtomicFile.WriteAllBytes(audioFilePath, bytes);
            DebugController.Log("Recording saved to: " + audioFilePath);
        }
        catch (Exception e)
        {
            DebugController.LogError("Audio: the recording was not saved: " + e.Message);
            // Leaving here matters because the file name is fixed: going on could upload an
            // earlier recording still on disk.
            return;
        }
        StartRoutine(Upload(context ?? ""));
    }

    /// <summary>A fixed 3-s spoken command.</summary>
    public void TestVoiceCommand()
    {
        StartRecording(RecordingContext.Command);
        Invoke(() => StopRecording(RecordingContext.Command), 3f);
    }

    IEnumerator Upload(string context)
    {
        // A missing file is treated like an empty one, and neither is uploaded.
        var bytes = File.Exists(audioFilePath) ? File.ReadAllBytes(audioFilePath) : Array.Empty<byte>();
        if (bytes.Length == 0)
        {
            DebugController.LogError("Audio data is empty or audio does not exist.");
            yield break;
        }
        var form = new MultipartForm().AddFile("file", bytes, "recording.wav", "audio/wav");
        using var web = WebRequest.Post(Configurations.Join(Configurations.baseURL, "API/core/upload?type=FILE"), form);
        web.SetRequestHeader("token", LoginTokenController.sessionToken ?? "");
        yield return web.Send();
        var hub = WSClient.instance;
        if (web.Result != WebResult.Success)
        {
            DebugController.LogError("Upload failed: " + web.Error);
            // The hub gets the tag on failure too, so it can tell which feature's recording was
            // lost.
            hub?.AudioRecordingFailed(context);
            yield break;
        }
        DebugController.Log("Upload complete: " + web.Text);
        Json.TryFromJson<UploadAudioResponse>(web.Text, out var reply);
        var hash = reply?.hash ?? "";
        // A Chat recording with hash "abc" is announced as "Chat|abc". If the reply cannot be read
        // the hash is empty and the hub gets "Chat|".
        hub?.AudioRecordingComplete(context + "|" + hash);
        // Command is the one tag transcribed by the recorder itself, after the hub has been told
        // of the upload.
        if (context == RecordingContext.Command) yield return SendRequestTranslateAudio(hash);
    }

    IEnumerator SendRequestTranslateAudio(string audioHash)
    {
        var url = ApiCall.Platform("translateAudio");
        DebugController.Log("Sending Translate Audio Request now");
        DebugController.Log(url);
        var scene = PermissionsController.instance?.sceneResponse;
        var body = new TranslateAudioRequest { audioHash = audioHash, translate = scene?.permissions?.settings?.genAI?.allowed ?? false };
        yield return ProcessRequestTranslateAudio(url, Json.ToUtf8(body));
    }

    IEnumerator ProcessRequestTranslateAudio(string uri, byte[] bytes)
    {
        DebugController.Log("Inside Process Request For Fetching data for Translate Audio");
        using var web = WebRequest.Post(uri, bytes, "application/json");
        web.SetRequestHeader("Content-Type", "application/json");
        web.SetRequestHeader("token", LoginTokenController.sessionToken ?? "");
        yield return web.Send();
        // Only a connection error ends the routine here. Other outcomes go on to the body, where
        // the text must decode and carry code 200 before the hub hears of it.
        if (web.Result == WebResult.ConnectionError)
        {
            DebugController.Log("Error has come for web request call");
            yield break;
        }
        DebugController.Log("Response has come for Web Request Translate Audio");
        DebugController.Log(web.Text);
        if (Json.TryFromJson<TranslateAudioResponse>(web.Text, out var reply) && reply.responseCode == 200)
            WSClient.instance?.TranscriptToSend(reply.data?.text ?? "");
    }
}
