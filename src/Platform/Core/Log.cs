using System.Globalization;
using System.Text;

namespace ArmoryDash.Platform;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>One log line as it was written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The one platform log: console, an optional log file, and any number of listeners (tests
/// record lines through <see cref="Listeners"/>). Thread-safe, because web requests and the
/// embedded server may write from worker threads.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Writes lines to standard output as well (on by default).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Which lines the console shows (all when none is set); the file and the listeners always get every line.</summary>
    public static Func<LogLevel, string, bool>? ConsoleFilter { get; set; }

    /// <summary>Called for every line written, after the console and the file.</summary>
    public static event Action<LogEntry>? Listeners;

    public static string? FilePath => _filePath;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Debug(string text) => Write(LogLevel.Debug, text);

    /// <summary>Opens (appends to) the log file; a file that cannot be opened is reported and skipped.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                _filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _file = null;
                _filePath = null;
                Console.Error.WriteLine($"[Warning] Cannot open the log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
        }
    }

    public static void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        lock (Gate)
        {
            if (ToConsole || _file != null)
            {
                var line = FormatLocked(level, text);
                if (ToConsole && (ConsoleFilter == null || ConsoleFilter(level, text)))
                {
                    if (level >= LogLevel.Warning)
                    {
                        Console.Error.WriteLine(line);
                    }
                    else
                    {
                        Console.Out.WriteLine(line);
                    }
                }

                try
                {
                    _file?.WriteLine(line);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down; the console still has the line.
                }
            }
        }

        var listeners = Listeners;
        if (listeners == null)
        {
            return;
        }

        var entry = new LogEntry(level, text);
        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                listener(entry);
            }
            catch (Exception e)
            {
                // A broken listener must not break whoever logged.
                Console.Error.WriteLine($"[Error] Log listener failed: {e.Message}");
            }
        }
    }

    /// <summary>"[12.345] [Info] text", written into a kept buffer (under <see cref="Gate"/>): a line costs no garbage.</summary>
    private static ReadOnlySpan<char> FormatLocked(LogLevel level, string text)
    {
        var seconds = System.Diagnostics.Stopwatch.GetElapsedTime(StartStamp).TotalSeconds;
        var name = (uint)level < (uint)LevelNames.Length ? LevelNames[(int)level] : level.ToString();
        var length = 0;
        while (!TryLine(_line, seconds, name, text, out length))
        {
            _line = new char[_line.Length * 2];
        }

        return _line.AsSpan(0, length);
    }

    private static bool TryLine(Span<char> into, double seconds, string level, string text, out int length)
    {
        length = 0;
        if (into.Length < 1 || !seconds.TryFormat(into[1..], out var stamp, "0.000", CultureInfo.InvariantCulture))
        {
            return false;
        }

        into[0] = '[';
        length = 1 + stamp;
        return Append(into, ref length, "] [") && Append(into, ref length, level) && Append(into, ref length, "] ") && Append(into, ref length, text);
    }

    private static bool Append(Span<char> into, ref int length, string part)
    {
        if (!part.AsSpan().TryCopyTo(into[length..]))
        {
            return false;
        }

        length += part.Length;
        return true;
    }

    private static readonly string[] LevelNames = [nameof(LogLevel.Debug), nameof(LogLevel.Info), nameof(LogLevel.Warning), nameof(LogLevel.Error)];

    private static char[] _line = new char[256];

    private static readonly long StartStamp = System.Diagnostics.Stopwatch.GetTimestamp();

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        _filePath = null;
    }
}
