/*
 * Runs the real executable against prepared data folders and judges it by exit code, output and
 * the files left behind. One test spoils the folder in six ways and expects a refusal at start,
 * and another leaves an interrupted write behind and expects it to be cleaned up. The last test
 * ties the refusal's exit code 4 to the help text. Each folder is prepared before the process
 * starts, because the check under test happens at start.
 */
using System.Diagnostics;

namespace ArmoryDash.Desktop.Tests;

/// <summary>The executable's check of its data folder at start, and the clean-up of interrupted writes.</summary>
public sealed class DataFolderTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Runs the mkfifo command and insists on exit code 0, so a pipe that could not be made fails
    /// here and not as a puzzling result of the game run.
    /// </summary>
    private static void MakePipe(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Theory]
    [InlineData("a file in place of the folder", "it is a file, not a folder")]
    [InlineData("the save file is a folder", "SavedGame.json is not a regular file")]
    [InlineData("the save file is a pipe", "SavedGame.json is not a regular file")]
    [InlineData("the preferences are a pipe", "Preferences.json is not a regular file")]
    [InlineData("the log file is a pipe", "ArmoryDash.log is not a regular file")]
    [InlineData("a folder nobody may write to", "it cannot be written to")]
    public void An_unusable_data_folder_is_refused_at_start_with_one_line_and_code_4(string what, string problem)
    {
        // The folder sits one level below the temporary one, so a case can delete it and put a
        // file at the same path.
        var dir = Path.Combine(AppProcess.TempDir(), "data");
        Directory.CreateDirectory(dir);
        switch (what)
        {
            case "a file in place of the folder":
                Directory.Delete(dir);
                File.WriteAllText(dir, "not a folder");
                break;
            case "the save file is a folder":
                Directory.CreateDirectory(Path.Combine(dir, "SavedGame.json"));
                break;
            case "the save file is a pipe":
                MakePipe(Path.Combine(dir, "SavedGame.json"));
                break;
            case "the preferences are a pipe":
                MakePipe(Path.Combine(dir, "Preferences.json"));
                break;
            case "the log file is a pipe":
                MakePipe(Path.Combine(dir, "ArmoryDash.log"));
                break;
            case "a folder nobody may write to":
                // The variable is reassigned because the refusal must name the folder that was
                // passed, and the assertion below builds its text from it.
                dir = "/proc/self"; // not even the superuser creates files there
                break;
        }

        // Opening a pipe with nobody at the other end can block for good, so a start that opened
        // it before checking its type would hang; the time limit bounds that.
        var run = AppProcess.Run(["--headless", "--offline", "--quit-after", "5", "--data-dir", dir], NoDisplay, timeoutSeconds: 30);

        Assert.True(run.ExitCode == 4, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Equal(string.Empty, run.Stdout);
        // Blank lines are dropped and exactly one must remain, so a stack trace or a second
        // message after the refusal fails the test.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith($"Armory Dash cannot keep progress in the data folder {dir}: ", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.DoesNotContain("successfully", run.Stderr + run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void Temporary_files_of_interrupted_writes_are_removed_on_the_next_start()
    {
        var dir = AppProcess.TempDir();
        // The name is a dot, the target file, a process id and .tmp. The notes.tmp file below
        // shares only the ending and must survive.
        var stale = Path.Combine(dir, ".SavedGame.json.2147483646.tmp"); // no process has that id
        File.WriteAllText(stale, "{ \"Level\": 4, ");
        File.WriteAllText(Path.Combine(dir, "notes.tmp"), "the player's own file");

        var run = AppProcess.Run(["--headless", "--offline", "--quit-after", "1", "--data-dir", dir], NoDisplay);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(Path.Combine(dir, "notes.tmp")));
        Assert.Contains("Removed .SavedGame.json.2147483646.tmp, left by a write that never finished.", File.ReadAllText(Path.Combine(dir, "ArmoryDash.log")), StringComparison.Ordinal);
        // The run that cleaned up also wrote its own save, so the clean-up did not get in the way
        // of normal writing.
        Assert.True(File.Exists(Path.Combine(dir, "SavedGame.json")));
    }

    [Fact]
    public void The_exit_code_of_an_unusable_data_folder_is_documented()
    {
        var run = AppProcess.Run(["--help"], NoDisplay);

        Assert.Contains("4 unusable data folder", run.Stdout, StringComparison.Ordinal);
    }
}
