namespace ArmoryDash.Platform.Tests.Services;

public sealed class DurableFileTests : RuntimeTest
{
    [Fact]
    public void Write_creates_the_folder_and_replaces_the_file_whole_leaving_no_temporary_file()
    {
        var folder = Path.Combine(DataFolder, "saves");
        var path = Path.Combine(folder, "slot1.json");
        DurableFile.WriteAllText(path, "old");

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
        Directory.CreateDirectory(target);

        var error = Record.Exception(() => DurableFile.WriteAllText(target, "data"));

        Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString());
        Assert.Equal(["slot1.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(target));
    }
}
