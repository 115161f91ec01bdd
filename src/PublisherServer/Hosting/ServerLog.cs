using System.Globalization;
using Microsoft.Extensions.Logging;

namespace ArmoryDash.PublisherServer.Hosting;

/// <summary>
/// The server's one log: every line, including what the web framework reports, goes to the
/// sink the host chose. Lines are handed over one at a time (calls are serialised), so a sink
/// need not be thread-safe. Nothing that reaches this log contains a signature: request
/// bodies are never logged, and only the path of a request, never its query, is written.
/// </summary>
public sealed class ServerLog
{
    private readonly Action<string> _sink;
    private readonly Lock _gate = new();

    public ServerLog(Action<string>? sink) => _sink = sink ?? ConsoleSink;

    /// <summary>The default sink: standard output with a UTC time stamp.</summary>
    public static void ConsoleSink(string line) =>
        Console.Out.WriteLine(DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);

    public void Info(string message) => Write("info", message);

    public void Warn(string message) => Write("warn", message);

    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        var line = "publisher " + level + ": " + message;
        lock (_gate)
        {
            try
            {
                _sink(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A closed console or log file must not take a request down with it.
            }
        }
    }
}

/// <summary>Routes the web framework's warnings and errors into the server log, one line each,
/// with the exception's type and message but no stack trace.</summary>
internal sealed class ServerLogProvider(ServerLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(ServerLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var text = category + ": " + formatter(state, exception);
            if (exception is not null)
                text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            if (logLevel >= LogLevel.Error)
                log.Error(text);
            else
                log.Warn(text);
        }
    }
}
