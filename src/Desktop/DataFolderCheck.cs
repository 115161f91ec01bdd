using System.Globalization;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Desktop;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Desktop;

/// <summary>
/// Decides at start whether the data folder can keep the player's progress: it must be a folder
/// (created when missing) that this process can write into, and the files the game keeps there
/// must be regular files where they exist. A pipe in place of a state file would block the first
/// read, a folder would make every save fail; either way a whole session would be lost, so the
/// executable refuses to start instead, before anything opens those files.
/// </summary>
internal static class DataFolderCheck
{
    /// <summary>The files the game reads back on its next start, by name inside the data folder.</summary>
    public static IReadOnlyList<string> StateFiles { get; } =
    [
        TMR_SaveSystem.FileName,
        Preferences.FileName,
        DesktopNotificationService.FileName,
    ];

    /// <summary>The one line telling why the folder cannot be used.</summary>
    public static string Message(string folder, string problem) =>
        $"Armory Dash cannot keep progress in the data folder {folder}: {problem}. Fix it or choose another folder with --data-dir.";

    /// <summary>Null when the folder can be used, otherwise what is wrong with it.</summary>
    /// <param name="logFile">The log file's path (it is opened for appending at start).</param>
    public static string? Problem(string folder, string logFile)
    {
        if (DurableFile.KindOf(folder) != StoredFileKind.Missing && !Directory.Exists(folder))
        {
            return "it is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be created (" + e.Message + ")";
        }

        foreach (var path in StateFiles.Select(name => Path.Combine(folder, name)).Append(logFile))
        {
            if (DurableFile.KindOf(path) == StoredFileKind.Other)
            {
                return path + " is not a regular file";
            }
        }

        var probe = Path.Combine(folder, ".write-check." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            stream.WriteByte(0);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be written to (" + e.Message + ")";
        }

        return null;
    }
}
