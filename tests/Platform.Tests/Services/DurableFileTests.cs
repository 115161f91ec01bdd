/*
 * Checks how files are written, recognised, set aside and cleaned up so that a failure does not
 * cost the player data. The tests work on real files in the test's data folder and compare folder
 * listings as well as contents, because a leftover temporary file would show up there. Some cases
 * put folders, links or named pipes where a file is expected; the pipes need the mkfifo command,
 * so these tests rely on a Unix system.
 */
namespace ArmoryDash.Platform.Tests.Services;

public sealed class DurableFileTests : RuntimeTest
{
    [Fact]
    public void Write_creates_the_folder_and_replaces_the_file_whole_leaving_no_temporary_file()
    {
        var folder = Path.Combine(DataFolder, "saves");
        var path = Path.Combine(folder, "slot1.json");
        DurableFile.WriteAllText(path, "old");

        // The old file stays open during the write. Sharing delete access lets the file be
        // replaced while this handle is open on systems that enforce sharing.
        using (var before = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            DurableFile.WriteAllText(path, "new content");

            // A reader of the old file still sees all of it: the new file was renamed into place.
            using var reader = new StreamReader(before);
            Assert.Equal("old", reader.ReadToEnd());
        }

        Assert.Equal("new content", File.ReadAllText(path));
        DurableFile.WriteAllBytes(path, [0, 1, 2, 255]);
        Assert.Equal([0, 1, 2, 255], File.ReadAllBytes(path));
        Assert.Equal(["slot1.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_throws_and_leaves_no_temporary_file()
    {
        var folder = Path.Combine(DataFolder, "saves");
        var target = Path.Combine(folder, "slot1.json");
        // A folder takes the name of the target file, so the content cannot be put in place and
        // the write must fail.
        Directory.CreateDirectory(target);

        var error = Record.Exception(() => DurableFile.WriteAllText(target, "data"));

        // The kind of exception depends on the system, so either one is accepted. A null, meaning
        // no failure, does not pass.
        Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString());
        Assert.Equal(["slot1.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(target));
    }

    /// <summary>Makes a named pipe; opening one for reading waits for a writer.</summary>
    internal static void MakePipe(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Theory]
    [InlineData("missing", StoredFileKind.Missing)]
    [InlineData("regular", StoredFileKind.Regular)]
    [InlineData("link to regular", StoredFileKind.Regular)]
    [InlineData("folder", StoredFileKind.Other)]
    [InlineData("pipe", StoredFileKind.Other)]
    [InlineData("broken link", StoredFileKind.Other)]
    public void The_kind_of_a_stored_file_is_known_without_opening_it(string what, StoredFileKind expected)
    {
        // The case "missing" has no branch below, so nothing is created at the path.
        var path = Path.Combine(DataFolder, "state.json");
        var target = Path.Combine(DataFolder, "target.json");
        switch (what)
        {
            case "regular":
                File.WriteAllText(path, "{}");
                break;
            case "link to regular":
                File.WriteAllText(target, "{}");
                File.CreateSymbolicLink(path, target);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "pipe":
                MakePipe(path);
                break;
            case "broken link":
                // The target is not created, so the link points nowhere. It must count as Other
                // and not as Missing, because something does hold the name.
                File.CreateSymbolicLink(path, target);
                break;
        }

        // Opening the pipe for reading would wait for a writer that never comes, so a method that
        // opened the file would hang here.
        Assert.Equal(expected, DurableFile.KindOf(path));
        Assert.Equal(StoredFileKind.Other, DurableFile.KindOf("/dev/null"));
    }

    /// <summary>
    /// An older regular copy is replaced under the plain suffix. A folder or a pipe there is left
    /// alone and a number is added: with a folder at .damaged and a pipe at .damaged-1, the record
    /// goes to .damaged-2.
    /// </summary>
    [Theory]
    [InlineData("nothing", ".damaged")]
    [InlineData("an older copy", ".damaged")]
    [InlineData("a folder", ".damaged-1")]
    [InlineData("a pipe", ".damaged-1")]
    [InlineData("a folder and a pipe", ".damaged-2")]
    public void A_file_kept_aside_never_goes_into_what_holds_the_copys_name(string holder, string expected)
    {
        var path = Path.Combine(DataFolder, "state.json");
        File.WriteAllText(path, "the player's damaged record");
        var aside = path + DurableFile.AsideSuffix;
        switch (holder)
        {
            case "an older copy":
                File.WriteAllText(aside, "older");
                break;
            case "a folder":
                Directory.CreateDirectory(aside);
                File.WriteAllText(Path.Combine(aside, "inside"), "x");
                break;
            case "a pipe":
                MakePipe(aside);
                break;
            case "a folder and a pipe":
                Directory.CreateDirectory(aside);
                MakePipe(aside + "-1");
                break;
        }

        Assert.Equal(path + expected, DurableFile.KeepAside(path, out var failure));
        Assert.Null(failure);
        Assert.False(File.Exists(path));
        Assert.Equal("the player's damaged record", File.ReadAllText(path + expected));
        if (holder == "a folder")
        {
            // The folder that held the name keeps its own content, so nothing was merged into it
            // or removed.
            Assert.Equal("x", File.ReadAllText(Path.Combine(aside, "inside")));
        }
    }

    [Fact]
    public void Temporary_files_of_writes_whose_process_is_gone_are_removed_in_every_subfolder()
    {
        Directory.CreateDirectory(Path.Combine(DataFolder, "2101"));
        // These names must stay: ordinary files, names without a process number, one whose ending
        // after the number is not numeric, and one that carries the number of this running
        // process, whose write could still be going on.
        string[] keep = ["slot1.json", "notes.tmp", ".slot1.json.tmp", ".slot1.json.12-abc.tmp", $".slot1.json.{Environment.ProcessId}-4.tmp", Path.Combine("2101", "icon.png")];
        // The numbers lie just below the largest 32-bit integer, 2147483647, where no running
        // process is expected. A counter such as -2 may follow the process number.
        string[] stale = [".slot1.json.2147483646.tmp", ".Preferences.json.2147483645-2.tmp", Path.Combine("2101", ".icon.png.2147483646-9.tmp")];
        foreach (var name in keep.Concat(stale))
        {
            File.WriteAllText(Path.Combine(DataFolder, name), "x");
        }

        // The result holds paths relative to the folder. Both sides are sorted because the order
        // of removal does not matter.
        Assert.Equal(stale.Order(), DurableFile.RemoveInterruptedWrites(DataFolder).Order());
        Assert.Equal(keep.Order(), Directory.GetFiles(DataFolder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(DataFolder, f)).Order());
        // A folder that does not exist gives an empty result, not an exception.
        Assert.Empty(DurableFile.RemoveInterruptedWrites(Path.Combine(DataFolder, "absent")));
    }

    [Fact]
    public void Writes_of_one_file_from_several_threads_each_land_whole()
    {
        var path = Path.Combine(DataFolder, "icon.png");
        // Sixteen texts of 20,000 equal letters, from a to p. A file mixed from two writes would
        // match none of them.
        var contents = Enumerable.Range(0, 16).Select(i => new string((char)('a' + i), 20_000)).ToArray();

        Parallel.ForEach(contents, c => DurableFile.WriteAllText(path, c));

        // Any of the writes may finish last, so the test accepts each text as long as it is
        // complete.
        Assert.Contains(File.ReadAllText(path), contents);
        Assert.Equal(["icon.png"], Directory.GetFileSystemEntries(DataFolder).Select(Path.GetFileName));
    }
}
