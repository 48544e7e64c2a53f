using System.Text;
using Venue.Engine.Diagnostics;
using Venue.Engine.Storage;

namespace Venue.Client.Core;

/// <summary>
/// Where log lines end up: the console and "client.log" in the data folder. Any thread may write.
/// Known secrets (the session token, link token) are masked in every line as a last guard.
/// </summary>
public static class LogOutput
{
    public const string FileName = "client.log";
    const int MaxFileBytes = 4 * 1024 * 1024;

    static readonly object Gate = new();
    static readonly List<string> Secrets = new();
    static StreamWriter? _file;
    static string? _filePath;

    /// <summary>The engine's log output as a whole (the host's "SetLogger" switch).</summary>
    public static volatile bool Enabled = true;

    /// <summary>Also echo to the console (tests turn it off).</summary>
    public static volatile bool ToConsole = true;

    /// <summary>Routes the engine's own messages here and opens the log file in the data folder.</summary>
    public static void Install(string? folder = null)
    {
        lock (Gate)
        {
            CloseFile();
            _filePath = Path.Combine(folder ?? AppPaths.PersistentDataPath, FileName);
        }
        EngineLog.Sink = (level, text) => Write(level, text);
    }

    public static string? FilePath { get { lock (Gate) return _filePath; } }

    /// <summary>A value that must never appear in the log; lines holding it get "***" in its place.</summary>
    public static void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 6) return;
        lock (Gate) if (!Secrets.Contains(secret)) Secrets.Add(secret);
    }

    public static void Write(LogLevel level, string text)
    {
        if (!Enabled) return;
        lock (Gate)
        {
            foreach (var s in Secrets) text = text.Replace(s, "***", StringComparison.Ordinal);
            string line = level == LogLevel.Info ? text : $"{level}: {text}";
            if (ToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            WriteFile(line);
        }
    }

    static void WriteFile(string line)
    {
        if (_filePath == null) return;
        try
        {
            if (_file == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
                // One run's log: the previous run's is kept beside it.
                if (File.Exists(_filePath)) File.Copy(_filePath, _filePath + ".1", overwrite: true);
                _file = new StreamWriter(new FileStream(_filePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            if (_file.BaseStream.Length < MaxFileBytes)
                _file.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logging must never stop the client; the console still has the line.
            _filePath = null;
            CloseFile();
        }
    }

    public static void Close()
    {
        lock (Gate) { CloseFile(); _filePath = null; }
    }

    static void CloseFile()
    {
        _file?.Dispose();
        _file = null;
    }

    internal static void ClearSecrets() { lock (Gate) Secrets.Clear(); }
}
