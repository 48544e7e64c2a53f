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
    public const string NoRecogniser = "Transcription is not available here: the speech recogniser (pocketsphinx) is not installed.";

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
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var hash = Body.Text(body, "audioHash");
        if (!HashForm().IsMatch(hash) || !File.Exists(Path.Combine(VoiceFolder(server), hash + ".wav"))) return Reply.Refused("No such recording.");
        return Reply.Refused(NoRecogniser);
    }

    private static bool IsWav(byte[] b) =>
        b.Length >= 44 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E';
}
