using System.Globalization;
using System.Text.RegularExpressions;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>
/// The creatives folder: one sub-folder per project id holding that project's files. A file
/// link is exactly "id/name"; names are plain (letters, digits, dot, dash, underscore, no
/// leading dot), and every resolved path is checked to lie inside the folder, so no link, however
/// encoded, reaches anything else.
/// </summary>
public sealed partial class CreativeFolder
{
    /// <summary>Name of the creatives folder inside the data folder.</summary>
    public const string FolderName = "creatives";

    private readonly string _rootWithSeparator;

    public CreativeFolder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        _rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,99}$", RegexOptions.CultureInvariant)]
    private static partial Regex FileNamePattern();

    [GeneratedRegex("^[1-9][0-9]{0,9}$", RegexOptions.CultureInvariant)]
    private static partial Regex ProjectPattern();

    /// <summary>Whether a creative file name is acceptable.</summary>
    public static bool IsValidFileName(string? name) =>
        name is not null && FileNamePattern().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>The full path of a project's creative file (the name must be valid).</summary>
    public string PathOf(int projectId, string fileName)
    {
        if (projectId <= 0 || !IsValidFileName(fileName))
            throw new ArgumentException($"'{fileName}' is not a valid creative file name.", nameof(fileName));
        return Contain(Path.Combine(Root, projectId.ToString(CultureInfo.InvariantCulture), fileName))
            ?? throw new ArgumentException("The path leaves the creatives folder.", nameof(fileName));
    }

    /// <summary>
    /// Resolves a file link of a request to a path inside the folder, or refuses it. The link is
    /// taken as it arrived (no further decoding), so an encoded separator or dot stays refused.
    /// </summary>
    public bool TryResolveLink(string? link, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(link) || link.Length > 128)
            return false;
        var slash = link.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
            return false;
        var project = link[..slash];
        var name = link[(slash + 1)..];
        if (!ProjectPattern().IsMatch(project) || !IsValidFileName(name))
            return false;
        if (!int.TryParse(project, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return false;
        var resolved = Contain(Path.Combine(Root, id.ToString(CultureInfo.InvariantCulture), name));
        if (resolved is null)
            return false;
        fullPath = resolved;
        return true;
    }

    /// <summary>Whether the creative's file is present (a regular file, not a link elsewhere).</summary>
    public bool Exists(Creative creative)
    {
        ArgumentNullException.ThrowIfNull(creative);
        if (creative.ProjectId <= 0 || !IsValidFileName(creative.FileName))
            return false;
        var info = new FileInfo(PathOf(creative.ProjectId, creative.FileName));
        return info.Exists && info.LinkTarget is null;
    }

    /// <summary>Copies a file into a project's folder under the given name, replacing an older
    /// copy; the copy lands under a temporary name first, so readers never see half a file.</summary>
    public async Task ImportAsync(int projectId, string sourcePath, string fileName, CancellationToken ct)
    {
        var target = PathOf(projectId, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temporary = target + ".part";
        await using (var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true))
        await using (var destination = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            await source.CopyToAsync(destination, ct);
        File.Move(temporary, target, overwrite: true);
    }

    /// <summary>Writes bytes as a project's creative file (same temporary-then-rename rule).</summary>
    public async Task WriteAsync(int projectId, string fileName, ReadOnlyMemory<byte> content, CancellationToken ct)
    {
        var target = PathOf(projectId, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temporary = target + ".part";
        await using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            await stream.WriteAsync(content, ct);
        File.Move(temporary, target, overwrite: true);
    }

    /// <summary>Deletes a project's creative file when present.</summary>
    public void Delete(int projectId, string fileName)
    {
        var path = PathOf(projectId, fileName);
        if (File.Exists(path))
            File.Delete(path);
    }

    private string? Contain(string path)
    {
        var full = Path.GetFullPath(path);
        return full.StartsWith(_rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
