/*
 * Exercises the static Log through its two outputs: the LogLines recorder, which stands for the
 * listeners, and the text file opened with OpenFile. The minimum level and the open file belong to
 * Log itself, so they hold from one call to the next, and a test closes the file before reading it
 * back.
 */
namespace ArmoryDash.Platform.Tests.Core;

public sealed class LogTests : RuntimeTest
{
    [Theory]
    [InlineData(LogLevel.Info, LogLevel.Debug, false)]
    [InlineData(LogLevel.Info, LogLevel.Info, true)]
    [InlineData(LogLevel.Warning, LogLevel.Info, false)]
    [InlineData(LogLevel.Warning, LogLevel.Error, true)]
    [InlineData(LogLevel.Debug, LogLevel.Debug, true)]
    public void Listeners_get_the_lines_at_or_above_the_minimum_level(LogLevel minimum, LogLevel level, bool delivered)
    {
        // The bound is inclusive: with a minimum of Info, an Info line arrives and a Debug line
        // does not.
        Log.MinimumLevel = minimum;

        Log.Write(level, "shot fired");

        // A newly built entry can be found here only because LogEntry compares by its level and
        // text.
        Assert.Equal(delivered, LogLines.Contains(new LogEntry(level, "shot fired")));
    }

    [Fact]
    public void Log_file_gets_each_line_with_its_level_and_a_reopened_file_is_appended_to()
    {
        var path = Path.Combine(DataFolder, "logs", "run.log");

        Log.OpenFile(path);
        Assert.Equal(path, Log.FilePath);
        Log.Info("first");
        // Only three lines are expected below, so this relies on a minimum level above Debug,
        // which the test does not set itself.
        Log.Debug("dropped");
        Log.Warning("second");
        Log.CloseFile();
        Log.OpenFile(path);
        Log.Error("third");
        Log.CloseFile();

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[Info] first", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[Warning] second", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("[Error] third", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_written_to_the_file_and_the_listeners_allocates_nothing_once_warm_long_lines_too()
    {
        var path = Path.Combine(DataFolder, "run.log");
        var longText = new string('x', 700);
        Log.OpenFile(path);
        // Writing the 700-character line before measuring lets any buffer reach its needed size
        // first.
        Log.Info(longText);
        Log.Warning("warm");

        // The test's own recorder keeps lines in a list: stop where two more lines do not grow it.
        while (LogLines.Count % 8 != 5)
        {
            // Stopping at 5 or 13 entries leaves the two measured lines at 7 or 15, short of the 8
            // or 16 where the list would grow.
            Log.Info("filler");
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        Log.Info(longText);
        Log.Warning("Percentage : 75");
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.CloseFile();

        Assert.Equal(0, bytes);
        var lines = File.ReadAllLines(path);
        Assert.Matches(@"^\[\d+\.\d{3}\] \[Info\] x{700}$", lines[^2]);
        Assert.Matches(@"^\[\d+\.\d{3}\] \[Warning\] Percentage : 75$", lines[^1]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_skipped_and_logging_goes_on()
    {
        var folder = Path.Combine(DataFolder, "taken");
        Directory.CreateDirectory(folder);

        // The path names an existing directory, so opening it as a file fails.
        Log.OpenFile(folder);
        Log.Info("still here");

        Assert.Null(Log.FilePath);
        Assert.Contains(new LogEntry(LogLevel.Info, "still here"), LogLines);
    }
}
