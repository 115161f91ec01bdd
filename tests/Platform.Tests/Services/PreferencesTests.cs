/*
 * Exercises a key-value store that answers from memory, writes its entries to one JSON file on
 * Save, and loads that file at the first access after Reset. The tests either save through
 * Preferences and read back, or plant a file at the store's path and watch what the first read
 * makes of it. Content that cannot be used ends in an empty store and a warning, and the store can
 * still be filled and saved afterwards. Because loading waits for the first access, a planted file
 * has to be in place before the first read, or be followed by Reset.
 */
namespace ArmoryDash.Platform.Tests.Services;

public sealed class PreferencesTests : RuntimeTest
{
    private string StoreFile => Path.Combine(DataFolder, "Preferences.json");

    [Fact]
    public void Values_come_back_from_the_file_after_a_fresh_load()
    {
        Preferences.SetInt("coins", 120);
        Preferences.SetFloat("volume", 0.35f);
        Preferences.SetString("player", "Ada & \"Bo\"\n");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Preferences.Save();
        Assert.True(File.Exists(StoreFile));

        // Drops the entries held in memory; without it the reads below would not show that the
        // file holds them.
        Preferences.Reset();

        Assert.Equal(120, Preferences.GetInt("coins"));
        Assert.Equal(0.35f, Preferences.GetFloat("volume"));
        Assert.Equal("Ada & \"Bo\"\n", Preferences.GetString("player"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        // The key exists but its text is no integer, so the caller's fallback comes back, just as
        // for a missing key.
        Assert.Equal(7, Preferences.GetInt("player", 7));
    }

    [Fact]
    public void A_store_in_the_stored_format_reads_back_and_is_written_again_unchanged()
    {
        const string stored = """{"coins":"120","volume":"0.35","player":"Ada \u0026 \u0022Bo\u0022 \u003C\u00E9\u003E\n","":""}""";
        File.WriteAllText(StoreFile, stored);

        Assert.Equal((120, 0.35f, "Ada & \"Bo\" <é>\n", ""), (Preferences.GetInt("coins"), Preferences.GetFloat("volume"), Preferences.GetString("player"), Preferences.GetString("", "none")));
        // With the old file gone, only a Save that really writes the loaded entries can pass; a
        // Save that skipped unchanged data would leave nothing to read.
        File.Delete(StoreFile);
        Preferences.Save();
        Assert.Equal(stored, File.ReadAllText(StoreFile));
    }

    [Theory]
    [InlineData("{ \"coins\": \"12")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string damaged)
    {
        File.WriteAllText(StoreFile, damaged);

        // This first access triggers the load, which moves the damaged file aside; the checks on
        // the two files depend on it.
        Assert.False(Preferences.HasKey("coins"));
        Assert.Equal(0, Preferences.GetInt("coins"));
        Assert.Equal(damaged, File.ReadAllText(StoreFile + ".damaged"));
        Assert.False(File.Exists(StoreFile));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains(".damaged", StringComparison.Ordinal));

        Preferences.SetInt("coins", 5);
        Preferences.Save();
        Preferences.Reset();
        Assert.Equal(5, Preferences.GetInt("coins"));
        // Saving new entries must leave the copy that was set aside as it was.
        Assert.Equal(damaged, File.ReadAllText(StoreFile + ".damaged"));
    }

    [Fact]
    public void A_valid_file_grown_past_the_size_of_a_record_is_kept_aside_unread()
    {
        // The padding sits before the closing brace, so the JSON stays valid and only its size is
        // wrong: 14 characters, the padding and one brace make MaxRecordBytes + 15. The text is
        // ASCII, so its length is also the file's length in bytes.
        var grown = "{\"coins\": \"12\"" + new string(' ', DurableFile.MaxRecordBytes) + "}";
        File.WriteAllText(StoreFile, grown);

        Assert.False(Preferences.HasKey("coins"));
        Assert.Equal(grown.Length, new FileInfo(StoreFile + ".damaged").Length);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains($"more than the {DurableFile.MaxRecordBytes} a stored record may have", StringComparison.Ordinal));

        // A leading byte order mark is accepted. Reset is needed because the store has already
        // loaded as empty.
        File.WriteAllText(StoreFile, "\uFEFF{\"coins\": \"12\"}");
        Preferences.Reset();
        Assert.Equal(12, Preferences.GetInt("coins"));
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_store_is_never_opened_and_the_store_starts_empty()
    {
        DurableFileTests.MakePipe(StoreFile);

        // Opening a pipe that has no writer can block for ever, so the read runs on a task and
        // loses to a 20 second delay instead of hanging the test run.
        var read = Task.Run(() => Preferences.HasKey("coins"));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.False(await read);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("not a regular file", StringComparison.Ordinal));

        Preferences.SetInt("coins", 3);
        Preferences.Save();
        Preferences.Reset();
        Assert.Equal(3, Preferences.GetInt("coins"));
    }
}
