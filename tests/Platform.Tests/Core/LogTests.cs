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
        Log.MinimumLevel = minimum;

        Log.Write(level, "shot fired");

        Assert.Equal(delivered, LogLines.Contains(new LogEntry(level, "shot fired")));
    }

    [Fact]
    public void Log_file_gets_each_line_with_its_level_and_a_reopened_file_is_appended_to()
    {
        var path = Path.Combine(DataFolder, "logs", "run.log");

        Log.OpenFile(path);
        Assert.Equal(path, Log.FilePath);
        Log.Info("first");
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
    public void A_log_file_that_cannot_be_opened_is_skipped_and_logging_goes_on()
    {
        var folder = Path.Combine(DataFolder, "taken");
        Directory.CreateDirectory(folder);

        Log.OpenFile(folder);
        Log.Info("still here");

        Assert.Null(Log.FilePath);
        Assert.Contains(new LogEntry(LogLevel.Info, "still here"), LogLines);
    }
}
