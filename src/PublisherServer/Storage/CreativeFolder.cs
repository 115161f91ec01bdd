using System.Globalization;
using System.Text.RegularExpressions;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>
/// The creatives folder: one sub-folder per project id holding that project's files. A file
/// link is exactly "id/name"; names are plain (letters, digits, dot, dash, underscore, no
/// leading dot). The folder itself may be a symbolic link (to a shared folder, say): its real
/// place is fixed when this object is made. Below it nothing may be a link: a project folder or
/// file that is one is refused, and every path is resolved component by component and must lie
/// inside the real folder. A file handed out for reading is checked once more after it was
/// opened, on the real path of the open handle, so a link swapped in between is caught too.
/// </summary>
public sealed partial class CreativeFolder
{
    /// <summary>Name of the creatives folder inside the data folder.</summary>
    public const string FolderName = "creatives";

    /// <summary>More links than this in one path is a loop.</summary>
    private const int MaxLinkHops = 40;

    private readonly string _realRootWithSeparator;

    public CreativeFolder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
        RealRoot = Path.TrimEndingDirectorySeparator(RealPath(Root));
        _realRootWithSeparator = RealRoot + Path.DirectorySeparatorChar;
    }

    /// <summary>The folder as given.</summary>
    public string Root { get; }

    /// <summary>The folder with every symbolic link on the way to it resolved.</summary>
    public string RealRoot { get; }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,99}$", RegexOptions.CultureInvariant)]
    private static partial Regex FileNamePattern();

    [GeneratedRegex("^[1-9][0-9]{0,9}$", RegexOptions.CultureInvariant)]
    private static partial Regex ProjectPattern();

    /// <summary>Whether a creative file name is acceptable.</summary>
    public static bool IsValidFileName(string? name) =>
        name is not null && FileNamePattern().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>The full path of a project's creative file, for writing or deleting it.</summary>
    public string PathOf(int projectId, string fileName) =>
        Resolve(projectId, fileName, out var refusal) ?? throw new ArgumentException(refusal, nameof(fileName));

    /// <summary>
    /// Splits a file link of a request into project id and file name. The link is taken as it
    /// arrived (no further decoding), so an encoded separator or dot stays refused.
    /// </summary>
    public static bool TryParseLink(string? link, out int projectId, out string fileName)
    {
        projectId = 0;
        fileName = "";
        if (string.IsNullOrEmpty(link) || link.Length > 128)
            return false;
        var slash = link.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
            return false;
        var project = link[..slash];
        var name = link[(slash + 1)..];
        if (!ProjectPattern().IsMatch(project) || !IsValidFileName(name)
            || !int.TryParse(project, NumberStyles.None, CultureInfo.InvariantCulture, out projectId))
            return false;
        fileName = name;
        return true;
    }

    /// <summary>Whether the creative's file is present as a regular file where it belongs.</summary>
    public bool Exists(Creative creative)
    {
        ArgumentNullException.ThrowIfNull(creative);
        return Resolve(creative.ProjectId, creative.FileName, out _) is { } path && File.Exists(path);
    }

    /// <summary>
    /// Opens a creative file for reading. Returns null when it cannot be served: then
    /// <paramref name="refusal"/> says why when something is wrong with the folder (a link, a path
    /// leading outside), and is null when the file is simply not there.
    /// </summary>
    public FileStream? OpenRead(int projectId, string fileName, out string? refusal)
    {
        if (Resolve(projectId, fileName, out refusal) is not { } path)
            return null;
        FileStream stream;
        if (OperatingSystem.IsLinux())
        {
            if (UnixFile.OpenRegular(path, out var unusable) is not { } handle)
            {
                refusal = unusable == null ? null : $"{path} {unusable}.";
                return null;
            }

            stream = new FileStream(handle, FileAccess.Read, 1, isAsync: false);
        }
        else
        {
            try
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
            {
                // Absent, or a folder where the file should be.
                return null;
            }
        }

        // The path was checked before it was opened; what was opened is what counts.
        var opened = RealPathOf(stream);
        if (!IsInside(opened))
        {
            stream.Dispose();
            refusal = $"{path} was opened as {opened}, outside the creatives folder {RealRoot}";
            return null;
        }

        return stream;
    }

    /// <summary>
    /// The path of a project's file inside the real folder, or null with the reason: an invalid
    /// name, a symbolic link for the project folder or the file, or a path that leads outside.
    /// </summary>
    private string? Resolve(int projectId, string fileName, out string? refusal)
    {
        if (projectId <= 0 || !IsValidFileName(fileName))
        {
            refusal = $"'{fileName}' is not a valid creative file name.";
            return null;
        }

        var folder = Path.Join(RealRoot, projectId.ToString(CultureInfo.InvariantCulture));
        var path = Path.Join(folder, fileName);
        if (IsLink(folder) || IsLink(path))
        {
            refusal = $"{path} goes through a symbolic link; links inside the creatives folder are not followed.";
            return null;
        }

        var real = RealPath(path);
        if (!IsInside(real))
        {
            refusal = $"{path} resolves to {real}, outside the creatives folder {RealRoot}.";
            return null;
        }

        refusal = null;
        return real;
    }

    private bool IsInside(string realPath) => realPath.StartsWith(_realRootWithSeparator, StringComparison.Ordinal);

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// The path with every symbolic link in it resolved, component by component (parts that do
    /// not exist yet are kept as written).
    /// </summary>
    internal static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        for (var hop = 0; hop <= MaxLinkHops; hop++)
        {
            var root = Path.GetPathRoot(full) ?? "";
            var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = root;
            var followed = false;
            for (var i = 0; i < parts.Length && !followed; i++)
            {
                var next = Path.Join(current, parts[i]);
                if (new FileInfo(next).LinkTarget is { } target)
                {
                    // A relative target is relative to the folder holding the link.
                    full = Path.GetFullPath(Path.Join(Path.GetFullPath(target, current), string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..])));
                    followed = true;
                }
                else
                {
                    current = next;
                }
            }

            if (!followed)
                return full;
        }

        throw new IOException($"{path} goes through more than {MaxLinkHops} symbolic links.");
    }

    /// <summary>Where an open file really is: the kernel's name for the handle where it has one.</summary>
    private static string RealPathOf(FileStream stream)
    {
        if (OperatingSystem.IsLinux())
        {
            var handle = "/proc/self/fd/" + stream.SafeFileHandle.DangerousGetHandle().ToInt64().ToString(CultureInfo.InvariantCulture);
            if (new FileInfo(handle).LinkTarget is { } target)
                return target;
        }

        return RealPath(stream.Name);
    }

    /// <summary>Copies a file into a project's folder under the given name, replacing an older
    /// copy; the copy lands under a temporary name first, so readers never see half a file.</summary>
    public async Task ImportAsync(int projectId, string sourcePath, string fileName, CancellationToken ct)
    {
        var target = PathOf(projectId, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temporary = FreshTemporary(target);
        await using (var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true))
        await using (var destination = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            await source.CopyToAsync(destination, ct);
        File.Move(temporary, target, overwrite: true);
    }

    /// <summary>Writes bytes as a project's creative file (same temporary-then-rename rule).</summary>
    public async Task WriteAsync(int projectId, string fileName, ReadOnlyMemory<byte> content, CancellationToken ct)
    {
        var target = PathOf(projectId, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temporary = FreshTemporary(target);
        await using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            await stream.WriteAsync(content, ct);
        File.Move(temporary, target, overwrite: true);
    }

    /// <summary>
    /// The temporary name of a file being written. A leftover of an interrupted write is removed
    /// first (a link is removed, not followed), and the new one is created exclusively.
    /// </summary>
    private static string FreshTemporary(string target)
    {
        var temporary = target + ".part";
        File.Delete(temporary);
        return temporary;
    }

    /// <summary>Deletes a project's creative file when present.</summary>
    public void Delete(int projectId, string fileName)
    {
        var path = PathOf(projectId, fileName);
        if (File.Exists(path))
            File.Delete(path);
    }
}
