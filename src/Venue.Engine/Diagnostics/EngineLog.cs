namespace Venue.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Where the engine's own messages go. The client routes this through its logging switch;
/// until then messages go to standard error.
/// </summary>
public static class EngineLog
{
    public static Action<LogLevel, string>? Sink { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    static void Write(LogLevel level, string message)
    {
        var sink = Sink;
        if (sink != null) { sink(level, message); return; }
        Console.Error.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");
    }
}
