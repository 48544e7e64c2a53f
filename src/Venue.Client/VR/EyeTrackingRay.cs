using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Audio;
using Venue.Engine.Headset;
using Venue.Engine.Net;
using Venue.Engine.Physics;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;

namespace Venue.Client.VR;

/// <summary>The "textToSpeech" request: the text and the voice ("m").</summary>
public sealed class TextToSpeechRequest
{
    public string text = "";
    public string gender = "";
}

public sealed class TextToSpeechResponse
{
    public string messageStatus = "";
    public string responseDescription = "";
    public string timestamp = "";
    public int responseCode;
    public ResponseData data = new();
}

public sealed class ResponseData
{
    public string Message = "";
    public string TimeStamp = "";
    public string audioFilePath = "";
}

/// <summary>
/// Gaze speech: on request, the text of a world canvas straight ahead of the gaze node is spoken by the
/// platform's text-to-speech and played on the own audio source. One reading at a time.
/// </summary>
public sealed class EyeTrackingRay : Component
{
    public const string Operation = "textToSpeech";

    public int textLayerMask = 1 << Layers.UI;
    public Node? loadingCanvas;
    public AudioSource? audioSource;
    public bool isInProcess;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
    }

    protected override void Update()
    {
        if (HeadsetSimulator.Of(Runtime).WasPressed(ControllerButton.Three)) GetUIText();
    }

    /// <summary>Reads the text in front of the user aloud, unless a reading is under way.</summary>
    public void GetUIText()
    {
        if (!Physics.Raycast(Node.Position, Node.Forward, out var hit, float.PositiveInfinity, textLayerMask, QueryTriggerInteraction.Collide)) return;
        var label = hit.Node.GetComponent<Label>();
        if (label == null || isInProcess) return;
        isInProcess = true;
        loadingCanvas?.SetActive(true);
        StartRoutine(SendTextToSpeechRequest(label.Text, "m"));
    }

    public IEnumerator SendTextToSpeechRequest(string text, string gender)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(Operation), new TextToSpeechRequest { text = text, gender = gender }, r => reply = r);
        if (reply == null || reply.httpStatus >= 400)
        {
            DebugController.LogError("Error: " + (reply == null ? "no answer from " + Operation : "HTTP " + reply.httpStatus));
            Release();
            yield break;
        }
        TextToSpeechResponse? response = null;
        try { response = Json.FromJson<TextToSpeechResponse>(reply.text); }
        catch (System.Text.Json.JsonException e) { DebugController.LogError("Error: " + e.Message); }
        if (response == null)
        {
            Release();
            yield break;
        }
        // A refused reply has no audio address: the download below fails and says so.
        yield return PlayAudioFromURL(response.data?.audioFilePath ?? "");
    }

    IEnumerator PlayAudioFromURL(string url)
    {
        AudioClip? clip = null;
        string error = "no audio address";
        if (url.Length > 0)
        {
            using var web = WebRequest.GetAudioClip(url);
            yield return web.Send();
            if (web.Result == WebResult.Success && web.AudioClip != null) clip = web.AudioClip;
            else error = web.Error ?? web.Result.ToString();
        }
        if (clip == null)
        {
            DebugController.LogError("Audio download error: " + error);
            Release();
            yield break;
        }
        loadingCanvas?.SetActive(false);
        if (audioSource != null)
        {
            audioSource.Clip = clip;
            audioSource.Play();
        }
        isInProcess = false;
    }

    // A failed reading lets the next one start, instead of leaving gaze speech dead for the rest of the run.
    void Release()
    {
        loadingCanvas?.SetActive(false);
        isInProcess = false;
    }
}
