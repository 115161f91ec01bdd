using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>
/// Opens a file to serve it, on Linux, so that what is opened is checked rather than what was
/// there a moment before: a link as the last component is refused by the open itself, a pipe is
/// opened without waiting for a writer (a plain open would hold the request's thread until one
/// came, for ever if none does), and the open handle must be a regular file with one name. A file
/// with a second hard link may be the very inode of a file outside the creatives folder, which no
/// path check can tell.
/// </summary>
internal static partial class UnixFile
{
    // Linux values of the open(2) and statx(2) flags.
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int NoFollow = 0x20000;
    private const int CloseOnExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const uint StatxLinkCount = 0x4;
    private const int NoSuchEntry = 2;
    private const int TooManyLinks = 40;

    /// <summary>
    /// The open handle of a regular file with one name, or null: with the reason when something
    /// else is there, with none when nothing is.
    /// </summary>
    public static SafeFileHandle? OpenRegular(string path, out string? refusal)
    {
        var fd = Open(path, ReadOnly | NonBlocking | NoFollow | CloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            refusal = errno switch
            {
                NoSuchEntry => null,
                TooManyLinks => "is a symbolic link",
                _ => $"could not be opened (error {errno})",
            };
            return null;
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> buffer = stackalloc byte[256];
        if (Statx(fd, string.Empty, AtEmptyPath, StatxType | StatxLinkCount, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            handle.Dispose();
            refusal = $"could not be examined (error {Marshal.GetLastPInvokeError()})";
            return null;
        }

        var links = BitConverter.ToUInt32(buffer[16..]);
        var mode = BitConverter.ToUInt16(buffer[28..]);
        refusal = (mode & 0xF000) != 0x8000 ? "is not a regular file"
            : links != 1 ? $"has {links} hard links; a creative file must have one name only"
            : null;
        if (refusal != null)
        {
            handle.Dispose();
            return null;
        }

        return handle;
    }

    /// <summary>Whether something other than a regular file (a folder, a pipe, a device) is at the path, links followed.</summary>
    public static bool IsSomethingElse(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Directory.Exists(path);
        }

        Span<byte> buffer = stackalloc byte[256];
        if (Statx(AtCurrentFolder, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            // Nothing there yet (a link to where the file will be made counts as nothing).
            return Marshal.GetLastPInvokeError() != NoSuchEntry;
        }

        return (BitConverter.ToUInt16(buffer[28..]) & 0xF000) != 0x8000;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);
}
