using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace ArmoryDash.Platform;

/// <summary>
/// Crash-safe whole-file writes: the text goes to a temporary file in the same folder, is flushed
/// to disk, renamed over the target, and the folder itself is flushed, so after a crash or power
/// loss the target holds either the old content or the new one, never a torn or empty file.
/// The read side belongs here too: what a stored file is before anyone opens it (a FIFO or a
/// device would block or feed endless bytes), keeping an unusable file aside, and removing the
/// temporary files that interrupted writes left behind.
/// </summary>
public static partial class DurableFile
{
    /// <summary>The suffix of a stored file that could not be used and was kept for the player.</summary>
    public const string AsideSuffix = ".damaged";

    /// <summary>The most a stored record (the save, the preferences, the notification state) may hold; each is a few kilobytes.</summary>
    public const int MaxRecordBytes = 1 << 20;

    private const string TempSuffix = ".tmp";

    private const int MaxAsideNames = 9;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly EnumerationOptions EveryFolder = new()
    {
        RecurseSubdirectories = true,
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.ReparsePoint, // dot files count; linked folders are not ours
    };

    private static long _writes;

    /// <summary>What is at <paramref name="path"/>, found without opening it.</summary>
    public static StoredFileKind KindOf(string path)
    {
        if (Directory.Exists(path))
        {
            return StoredFileKind.Other;
        }

        if (!File.Exists(path))
        {
            return StoredFileKind.Missing;
        }

        return IsRegular(path) ? StoredFileKind.Regular : StoredFileKind.Other;
    }

    /// <summary>
    /// Moves an unusable stored file to <paramref name="path"/> + <see cref="AsideSuffix"/>, replacing an
    /// older copy there. When something other than a regular file holds that name (a folder, a
    /// pipe), it is left alone and the copy takes the first free name of the form
    /// <c>.damaged-N</c>. Returns the copy's path, or null with the reason when the move failed.
    /// </summary>
    public static string? KeepAside(string path, out string? failure)
    {
        failure = null;
        for (var n = 0; n <= MaxAsideNames; n++)
        {
            var aside = n == 0 ? path + AsideSuffix : string.Create(CultureInfo.InvariantCulture, $"{path}{AsideSuffix}-{n}");
            if (KindOf(aside) == StoredFileKind.Other)
            {
                failure = $"{aside} is not a regular file";
                continue;
            }

            try
            {
                File.Move(path, aside, overwrite: true);
                failure = null;
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                return null;
            }
        }

        return null;
    }

    /// <summary>
    /// Deletes the temporary files of writes into <paramref name="folder"/> and its subfolders that never
    /// finished (their process is gone) and returns their paths relative to the folder. A write of a
    /// process still running is left alone.
    /// </summary>
    public static IReadOnlyList<string> RemoveInterruptedWrites(string folder)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder))
        {
            return removed;
        }

        foreach (var path in Directory.EnumerateFiles(folder, ".*" + TempSuffix, EveryFolder))
        {
            if (WriterOf(Path.GetFileName(path)) is not { } pid || IsRunning(pid))
            {
                continue;
            }

            try
            {
                File.Delete(path);
                removed.Add(Path.GetRelativePath(folder, path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start; nothing reads these files.
            }
        }

        return removed;
    }

    /// <summary>
    /// The whole of a small stored file. A file longer than <paramref name="maxBytes"/> is refused with an
    /// <see cref="IOException"/> before any of it is read: a record grown to gigabytes is damage, and
    /// reading it would only stall the start and take the memory with it.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var length = stream.Length;
        if (length > maxBytes)
        {
            throw new IOException(string.Create(CultureInfo.InvariantCulture, $"the file holds {length} bytes, more than the {maxBytes} a stored record may have"));
        }

        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The text of a small stored file (see <see cref="ReadAllBytes(string, int)"/>); a UTF-8 byte-order mark is skipped.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        ReadOnlySpan<byte> bytes = ReadAllBytes(path, maxBytes);
        return Utf8.GetString(bytes.StartsWith(Encoding.UTF8.Preamble) ? bytes[Encoding.UTF8.Preamble.Length..] : bytes);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        // One name per write, so writes of one file from two threads never share a temporary file.
        var write = Interlocked.Increment(ref _writes);
        var temp = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $".{Path.GetFileName(full)}.{Environment.ProcessId}-{write}{TempSuffix}"));
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        FlushDirectory(dir);
    }

    /// <summary>The writing process of a temporary name ".{file}.{pid}-{write}.tmp" (or ".{file}.{pid}.tmp"), or null for any other name.</summary>
    private static int? WriterOf(string name)
    {
        var stem = name[..^TempSuffix.Length];
        var dot = stem.LastIndexOf('.');
        if (dot <= 0)
        {
            return null;
        }

        var writer = stem[(dot + 1)..];
        var dash = writer.IndexOf('-', StringComparison.Ordinal);
        if (dash >= 0 && !long.TryParse(writer[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return null;
        }

        return int.TryParse(dash >= 0 ? writer[..dash] : writer, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A regular file (following links), as the file system reports its type.</summary>
    private static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the runtime's attributes are all there is: devices and pipes do not live
            // among a game's files on those systems.
            return (File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device)) == 0;
        }

        // statx reports the type in a layout that is the same on every architecture.
        const int AtFdCwd = -100;
        const uint StatxType = 0x1;
        const int ModeOffset = 28;
        const int TypeMask = 0xF000;
        const int RegularType = 0x8000;
        Span<byte> buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            return false;
        }

        var mode = BitConverter.ToUInt16(buffer[ModeOffset..]);
        return (mode & TypeMask) == RegularType;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file is harmless; the next write replaces it.
        }
    }

    private static void FlushDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        const int ORdOnly = 0;
        const int ODirectory = 0x10000; // Linux value; macOS ignores unknown flags for open(2) on a folder
        var fd = Open(dir, ORdOnly | (OperatingSystem.IsLinux() ? ODirectory : 0));
        if (fd < 0)
        {
            return;
        }

        _ = Fsync(fd);
        _ = Close(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

/// <summary>What a stored file's path holds.</summary>
public enum StoredFileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file, safe to read.</summary>
    Regular,

    /// <summary>A folder, a pipe, a device or a socket: never opened for reading.</summary>
    Other,
}
