using Microsoft.Extensions.Logging;

namespace Venue.Server;

/// <summary>
/// The web host's errors (an operation that threw, a socket handler that failed) as lines on the server's
/// output and in "server.log" of its data folder. The host's own text names the connection and request ids,
/// never a body or a header; the file is started afresh past a few megabytes (the one before kept as ".1").
/// </summary>
internal sealed class ServerLog(string file, Action<string> output, TimeProvider clock) : ILoggerProvider
{
    public const string FileName = "server.log";
    private const long MaxBytes = 4 * 1024 * 1024;
    private readonly Lock _lock = new();

    private string Now() => clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    public void Dispose() { }

    private void Write(string line)
    {
        output(line);
        lock (_lock)
        {
            try
            {
                if (File.Exists(file) && new FileInfo(file).Length > MaxBytes) File.Move(file, file + ".1", overwrite: true);
                File.AppendAllText(file, line + Environment.NewLine);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class Writer(ServerLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            log.Write($"{log.Now()} {logLevel.ToString().ToUpperInvariant()} {category}: {formatter(state, exception)}"
                + (exception is null ? "" : Environment.NewLine + exception));
        }
    }
}
