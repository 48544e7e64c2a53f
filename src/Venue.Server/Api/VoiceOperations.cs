using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Venue.Engine.Storage;

namespace Venue.Server.Api;

/// <summary>
/// Voice recordings: the file store's upload (a WAV named by its hash) and download, and transcription,
/// which needs the speech recogniser installed on this machine.
/// </summary>
internal static partial class VoiceOperations
{
    public const string NoRecogniser = "Transcription is not available here: the speech recogniser (pocketsphinx, pocketsphinx-en-us, sox) is not installed.";
    public const string NoSpeaker = "Speech is not available here: the speech synthesiser (espeak-ng) is not installed.";
    public const int MaxSpokenText = 2000;

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex HashForm();

    private static string VoiceFolder(ServerContext server) => Path.Combine(server.UploadsRoot, "voice");

    public static async Task<IResult> Upload(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        if (!request.HasFormContentType) return Reply.Refused("No file.");
        var form = await request.ReadFormAsync();
        var file = form.Files.GetFile("file");
        if (file is null || file.Length == 0 || file.Length > server.Options.MaxUploadBytes) return Reply.Refused("No recording, or the recording is too large.");
        using var stream = new MemoryStream();
        await file.CopyToAsync(stream);
        var bytes = stream.ToArray();
        if (!IsWav(bytes)) return Reply.Refused("Only WAV recordings are taken.");
        if (!server.Uploads.TryTake(session.UserId, bytes.Length)) return Reply.Refused(UploadQuota.Refusal);
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        AtomicFile.WriteAllBytes(Path.Combine(VoiceFolder(server), hash + ".wav"), bytes);
        var path = "API/core/download?type=FILE&path=" + hash;
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS", ["CipherMessageId"] = "", ["responseDescription"] = "", ["responseCode"] = 200,
            ["timestamp"] = Reply.Now(), ["name"] = "recording.wav", ["type"] = "audio/wav", ["hash"] = hash,
            ["path"] = path, ["downloadPath"] = ServerContext.BaseUrl(request) + path,
        });
    }

    public static IResult Download(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Results.StatusCode(StatusCodes.Status401Unauthorized);
        var hash = request.Query["path"].ToString();
        // Only names this store made: no path of the caller's reaches the disk.
        if (!HashForm().IsMatch(hash)) return Results.NotFound();
        var file = Path.Combine(VoiceFolder(server), hash + ".wav");
        return File.Exists(file) ? Results.File(file, "audio/wav") : Results.NotFound();
    }

    public static async Task<IResult> TranslateAudio(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var hash = Body.Text(body, "audioHash");
        if (RecordingFile(server, hash) is not { } file) return Reply.Refused("No such recording.");
        if (!SpeechTools.CanTranscribe) return Reply.Refused(NoRecogniser);
        var cancel = request.HttpContext.RequestAborted;
        var text = await TranscribeAsync(server, session.UserId, session.SceneId, file, cancel);
        if (text is null) return Reply.Refused("The recording could not be transcribed.");
        return Reply.Done("data", new JsonObject { ["TimeStamp"] = Reply.Now(), ["hashOfFile"] = hash, ["text"] = text });
    }

    /// <summary>The stored recording of this hash; null for any other name or one not stored.</summary>
    internal static string? RecordingFile(ServerContext server, string hash)
    {
        if (!HashForm().IsMatch(hash)) return null;
        var file = Path.Combine(VoiceFolder(server), hash + ".wav");
        return File.Exists(file) ? file : null;
    }

    /// <summary>
    /// A form's field values from a recording ("mode" "audio", the form's id, the recording's hash): heard against
    /// the form's own grammar and read field by field; <c>fields.recognizedFields</c> holds them, <c>input</c> what was heard.
    /// </summary>
    public static async Task<IResult> GetFeildValueDetailsFromVoice(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (Body.Text(body, "mode") != "audio") return Reply.Refused("Only spoken values are taken.");
        var scene = server.Relay.SceneOf(session.UserId) is { Length: > 0 } current ? current : session.SceneId;
        if (FormOf(server, scene, Body.Text(body, "eformID")) is not { } form) return Reply.Refused("No such form.");
        if (RecordingFile(server, Body.Text(body, "audio")) is not { } file) return Reply.Refused("No such recording.");
        if (!SpeechTools.CanTranscribe) return Reply.Refused(NoRecogniser);
        var fields = FormVoice.FieldsOf(form, ValueLists.Lists);
        var grammar = FormVoice.Grammar(fields, SpeechTools.Known);
        var text = await SpeechTools.TranscribeAsync(file, grammar, request.HttpContext.RequestAborted);
        if (text is null) return Reply.Refused("The recording could not be transcribed.");
        var heard = FormVoice.Read(fields, text);
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS",
            ["responseDescription"] = heard.Count == 0 ? NothingHeard : "",
            ["timestamp"] = Reply.Now(),
            ["fields"] = new JsonObject
            {
                ["recognizedFields"] = new JsonArray(heard.Select(h => (JsonNode)new JsonObject { ["fieldName"] = h.Field, ["value"] = h.Value }).ToArray()),
                ["unrecognizedFields"] = new JsonArray(),
            },
            ["input"] = text,
            ["responseCode"] = 200,
        });
    }

    public const string NothingHeard = "No field was heard: say a field's name, then its value.";

    /// <summary>The form of this id in the visitor's place, else in any place.</summary>
    static JsonObject? FormOf(ServerContext server, string sceneId, string formId)
    {
        if (formId.Length == 0) return null;
        static JsonObject? In(JsonObject? root, string id) =>
            (root?["eforms"] as JsonArray ?? []).OfType<JsonObject>().FirstOrDefault(f => Body.Text(f, "_id") == id);
        return In(server.Scenes.Find(sceneId)?.Root, formId) ?? server.Scenes.All.Select(s => In(s.Root, formId)).FirstOrDefault(f => f is not null);
    }

    /// <summary>
    /// A recording's words: first heard against the place's commands (the wake word, then its phrases), which is
    /// quick and sure; anything that does not start with the wake word is heard again as free speech.
    /// </summary>
    internal static async Task<string?> TranscribeAsync(ServerContext server, string userId, string linkScene, string file, CancellationToken cancel)
    {
        var scene = server.Relay.SceneOf(userId) is { Length: > 0 } current ? current : linkScene;
        var (wakeWord, phrases) = CommandsOf(server, scene);
        if (SpeechTools.CommandGrammar(wakeWord, phrases) is { } grammar)
        {
            var command = await SpeechTools.TranscribeAsync(file, grammar, cancel);
            var wake = SpeechTools.Normalise(wakeWord);
            if (command is not null && (command == wake || command.StartsWith(wake + " ", StringComparison.Ordinal))) return command;
        }
        return await SpeechTools.TranscribeAsync(file, null, cancel);
    }

    /// <summary>The scene's wake word and the phrases of its allowed commands.</summary>
    internal static (string WakeWord, List<string> Phrases) CommandsOf(ServerContext server, string sceneId)
    {
        var phrases = new List<string>();
        if (server.Scenes.Find(sceneId)?.Root["permissions"] is not JsonObject permissions) return ("", phrases);
        foreach (var category in permissions["commandsConfig"] as JsonArray ?? [])
            foreach (var command in (category as JsonObject)?["commands"] as JsonArray ?? [])
            {
                if (command is not JsonObject c || !Body.Flag(c, "allowed")) continue;
                phrases.Add(Body.Text(c, "keywords"));
                foreach (var alternate in c["alternates"] as JsonArray ?? [])
                    if (alternate is JsonValue v && v.TryGetValue<string>(out var a)) phrases.Add(a);
            }
        return (Body.Text(permissions, "wakeWord"), phrases);
    }

    /// <summary>A chat text in the sender's own voice: a WAV of the speech folder, its address in <c>data.url</c>.</summary>
    public static async Task<IResult> GetClonedVoice(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var speaker = Body.Text(body, "uuid");
        var text = Body.Text(body, "text");
        if (speaker.Length == 0 || text.Trim().Length == 0 || text.Length > MaxSpokenText) return Reply.Refused("Nothing to speak.");
        var (voice, pitch) = SpeechTools.VoiceOf(speaker);
        var url = await SpeakAsync(server, request, text, voice, pitch);
        if (url is null) return Reply.Refused(SpeechTools.CanSpeak ? "The text could not be spoken." : NoSpeaker);
        return Reply.Done("data", new JsonObject { ["Message"] = "", ["TimeStamp"] = Reply.Now(), ["url"] = url });
    }

    /// <summary>A text spoken in a plain voice ("gender" "f" for a woman's), its address in <c>data.audioFilePath</c>.</summary>
    public static async Task<IResult> TextToSpeech(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var text = Body.Text(body, "text");
        if (text.Trim().Length == 0 || text.Length > MaxSpokenText) return Reply.Refused("Nothing to speak.");
        var voice = Body.Text(body, "gender") == "f" ? "en-us+f3" : "en-us+m3";
        var url = await SpeakAsync(server, request, text, voice, 50);
        if (url is null) return Reply.Refused(SpeechTools.CanSpeak ? "The text could not be spoken." : NoSpeaker);
        return Reply.Done("data", new JsonObject { ["TimeStamp"] = Reply.Now(), ["audioFilePath"] = url });
    }

    /// <summary>
    /// The address of <paramref name="text"/> spoken in a voice: a file of the public speech folder named by the
    /// digest of voice and text, made once; null when it cannot be made.
    /// </summary>
    internal static async Task<string?> SpeakAsync(ServerContext server, HttpRequest request, string text, string voice, int pitch)
    {
        var key = Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(voice + "|" + pitch.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + text)));
        var folder = Path.Combine(server.UploadsRoot, SpeechFolder);
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, key + ".wav");
        if (!File.Exists(file) && !await SpeechTools.SpeakAsync(text, voice, pitch, file, request.HttpContext.RequestAborted)) return null;
        return ServerContext.BaseUrl(request) + "uploads/" + SpeechFolder + "/" + key + ".wav";
    }

    public const string SpeechFolder = "speech";

    private static bool IsWav(byte[] b) =>
        b.Length >= 44 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E';
}
