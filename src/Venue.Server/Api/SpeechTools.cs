using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Venue.Server.Api;

/// <summary>
/// The machine's speech programs: sox to resample, pocketsphinx to transcribe, espeak-ng to speak. Every
/// program runs with a fixed argument list (no shell) and a time limit; spoken text goes in on standard input.
/// </summary>
internal static class SpeechTools
{
    public static readonly string? Sox = Program("sox");
    public static readonly string? Recogniser = Program("pocketsphinx_continuous");
    public static readonly string? Speaker = Program("espeak-ng");
    public const string Dictionary = "/usr/share/pocketsphinx/model/en-us/cmudict-en-us.dict";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private static string? Program(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public static bool CanTranscribe => Sox is not null && Recogniser is not null && File.Exists(Dictionary);
    public static bool CanSpeak => Speaker is not null;

    /// <summary>The voices a user may get; one is picked from the user id, with a pitch of its own.</summary>
    private static readonly string[] Voices = ["en-us+m1", "en-us+m3", "en-us+m4", "en-us+m7", "en-us+f1", "en-us+f2", "en-us+f3", "en-us+f4"];

    public static (string Voice, int Pitch) VoiceOf(string userId)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        return (Voices[digest[0] % Voices.Length], 35 + digest[1] % 30);
    }

    /// <summary>Speaks <paramref name="text"/> into a WAV file; false when the speaker is missing or failed.</summary>
    public static async Task<bool> SpeakAsync(string text, string voice, int pitch, string wavPath, CancellationToken cancel)
    {
        if (Speaker is null) return false;
        var temp = wavPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        // The speaker cuts its output path at 199 characters and writes, silently, wherever the cut
        // points: it is given the bare file name, run in the file's folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(temp))!;
        var ok = await RunAsync(Speaker, ["-v", voice, "-p", pitch.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "165", "-w", Path.GetFileName(temp), "--stdin"], text, cancel, folder) is not null
            && File.Exists(temp) && new FileInfo(temp).Length > 44;
        if (ok) File.Move(temp, wavPath, overwrite: true);
        else File.Delete(temp);
        return ok;
    }

    /// <summary>
    /// The words of a WAV file, or null when the recogniser is missing or failed. With a grammar the
    /// recogniser only hears its phrases, which is far quicker and surer for commands.
    /// </summary>
    public static async Task<string?> TranscribeAsync(string wavPath, string? grammar, CancellationToken cancel)
    {
        if (!CanTranscribe) return null;
        var work = Path.Combine(Path.GetTempPath(), "venue-speech-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var pcm = Path.Combine(work, "in.wav");
            // 16 kHz mono for the model, with the silence of the fixed-length clip trimmed from both ends.
            if (await RunAsync(Sox!, [wavPath, "-r", "16000", "-c", "1", "-b", "16", pcm, "silence", "1", "0.05", "0.5%", "reverse", "silence", "1", "0.05", "0.5%", "reverse"], null, cancel) is null)
                return null;
            if (!File.Exists(pcm) || new FileInfo(pcm).Length <= 44) return "";
            var args = new List<string> { "-infile", pcm, "-logfn", "/dev/null" };
            if (grammar is not null)
            {
                var gram = Path.Combine(work, "commands.gram");
                await File.WriteAllTextAsync(gram, grammar, cancel);
                args.AddRange(["-jsgf", gram]);
            }
            var output = await RunAsync(Recogniser!, args, null, cancel);
            if (output is null) return null;
            return string.Join(" ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).Trim();
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<string?> RunAsync(string program, IEnumerable<string> args, string? input, CancellationToken cancel, string? folder = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = folder ?? "",
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi);
        if (process is null) return null;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Limit);
        try
        {
            var stdout = process.StandardOutput.ReadToEndAsync(timeout.Token);
            var stderr = process.StandardError.ReadToEndAsync(timeout.Token);
            if (input is not null) await process.StandardInput.WriteAsync(input.AsMemory(), timeout.Token);
            process.StandardInput.Close();
            await process.WaitForExitAsync(timeout.Token);
            await stderr;
            return process.ExitCode == 0 ? await stdout : null;
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return null;
        }
    }

    private static HashSet<string>? _words;

    /// <summary>Whether every word of a phrase is in the recogniser's dictionary (a grammar may hold no other).</summary>
    public static bool Known(string phrase)
    {
        _words ??= LoadWords();
        var words = phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words.Length > 0 && words.All(_words.Contains);
    }

    private static HashSet<string> LoadWords()
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(Dictionary)) return words;
        foreach (var line in File.ReadLines(Dictionary))
        {
            var end = line.IndexOf(' ');
            if (end > 0) words.Add(line[..end]);
        }
        return words;
    }

    /// <summary>
    /// A grammar of the wake word followed by command phrases joined by "and", or null when the place has no
    /// wake word or none of its phrases can be heard.
    /// </summary>
    public static string? CommandGrammar(string wakeWord, IEnumerable<string> phrases)
    {
        var wake = Normalise(wakeWord);
        if (wake.Length == 0 || !Known(wake)) return null;
        var heard = phrases.Select(Normalise).Where(p => p.Length > 0 && Known(p)).Distinct(StringComparer.Ordinal).ToList();
        if (heard.Count == 0) return null;
        return "#JSGF V1.0;\ngrammar commands;\npublic <utterance> = " + wake + " [ <phrase> ( [and] <phrase> )* ];\n<phrase> = "
            + string.Join(" | ", heard) + ";\n";
    }

    /// <summary>Lower case letters, apostrophes and single blanks: what a grammar and the dictionary hold.</summary>
    public static string Normalise(string text)
    {
        var sb = new StringBuilder();
        foreach (var ch in (text ?? "").ToLowerInvariant())
            sb.Append(ch is >= 'a' and <= 'z' or '\'' ? ch : ' ');
        return string.Join(" ", sb.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }
}
