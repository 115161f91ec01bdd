/*
 * Checks how the progress record is written, signed, read back and rejected, using real files in
 * the test's data folder. The usual pattern is to start, change and save the record, edit the file
 * on disk, and call FreshProcess to load it as a new start would. The digest covers only some of
 * the values: a mismatch or unreadable content moves the file aside with the suffix ".damaged" and
 * play goes on with a fresh record. Log lines gather across starts, so tests clear them when only
 * the latest start matters.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArmoryDash.Platform;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;

namespace ArmoryDash.Game.Tests;

public sealed class SaveStoreTests : GameTestBase
{
    private const string Warning = "Save file modification detected, Resetting your progress !";

    public SaveStoreTests()
    {
        TMRSettings.OverrideSharedData(); // logs on, as authored
    }

    /// <summary>
    /// Imitates a restart: dropping the static record makes InitializeGame read the file again, or
    /// create it when there is none. The log is not cleared here.
    /// </summary>
    private static void FreshProcess()
    {
        SaveData.Instance = null;
        GameManager.Instance.InitializeGame();
    }

    [Fact]
    public void FirstStartCreatesTheFileAndASecondStartLoadsItWithoutWarning()
    {
        FreshProcess();
        Assert.True(File.Exists(SavePath));
        Assert.True(Logged("Game save file successfully created at: " + SavePath));

        var doc = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        // The member order is part of the stored format, so it is compared as a sequence, with the
        // digest last.
        Assert.Equal(
            ["MusicVolume", "SFXVolume", "Level", "SubLevel", "Coins", "RateCounter", "PlayersData", "BrindleAdsCounter", "BrindleAdsConditionalCounter", "hashOfSaveData"],
            doc.Select(p => p.Key).ToArray());
        Assert.Matches("^[0-9a-f]{64}$", doc["hashOfSaveData"]!.GetValue<string>());
        Assert.Equal(1, doc["Level"]!.GetValue<int>());
        Assert.Empty(doc["PlayersData"]!.AsArray());

        // Drops the lines of the first start, so that the checks below see only the second.
        Lines.Clear();
        FreshProcess();
        Assert.True(Logged("Game save file successfully loaded from: " + SavePath));
        Assert.False(Logged(Warning));
    }

    [Fact]
    public void ProgressRoundTripsThroughTheFile()
    {
        FreshProcess();
        var s = SaveData.Instance!;
        s.Level = 4;
        s.SubLevel = 2;
        s.Coins = 135;
        s.MusicVolume = 0.25f;
        s.PlayersData = [new PlayerData(true), new PlayerData(false)];
        s.BrindleAdsConditionalCounter = 5;
        TMR_SaveSystem.SaveProgress();

        FreshProcess();
        var r = SaveData.Instance!;
        // A different object proves that the values below came from the file and not from the
        // record still in memory.
        Assert.NotSame(s, r);
        Assert.Equal((4, 2, 135, 0.25f, 5), (r.Level, r.SubLevel, r.Coins, r.MusicVolume, r.BrindleAdsConditionalCounter));
        Assert.Equal([true, false], r.PlayersData.Select(p => p.isUnlocked).ToArray());
        Assert.False(Logged(Warning));
    }

    [Fact]
    public void A_save_in_the_stored_format_loads_with_its_digest_and_is_written_back_byte_for_byte()
    {
        File.WriteAllText(SavePath, StoredSave);

        FreshProcess();

        var r = SaveData.Instance!;
        Assert.Equal((0.35f, 0.8f, 7, 3, 2048, 2, 4, 1), (r.MusicVolume, r.SFXVolume, r.Level, r.SubLevel, r.Coins, r.RateCounter, r.BrindleAdsCounter, r.BrindleAdsConditionalCounter));
        Assert.Equal([true, false, true], r.PlayersData.Select(p => p.isUnlocked).ToArray());
        Assert.False(Logged(Warning));
        TMR_SaveSystem.SaveProgress();
        // Saving unchanged values must give the same text, which pins the indentation, the member
        // order, the short form of numbers such as 0.35, and the digest.
        Assert.Equal(StoredSave, File.ReadAllText(SavePath));
    }

    /// <summary>A save as the game has always written it: indented, members in record order, the digest over the protected values' own indented text.</summary>
    private const string StoredSave = """
        {
          "MusicVolume": 0.35,
          "SFXVolume": 0.8,
          "Level": 7,
          "SubLevel": 3,
          "Coins": 2048,
          "RateCounter": 2,
          "PlayersData": [
            {
              "isUnlocked": true
            },
            {
              "isUnlocked": false
            },
            {
              "isUnlocked": true
            }
          ],
          "BrindleAdsCounter": 4,
          "BrindleAdsConditionalCounter": 1,
          "hashOfSaveData": "c8eb19e81e5751784d00d65ad82386f063f64fbab257f65cc84b06dc3ba335aa"
        }
        """;

    /// <summary>
    /// The last column says whether the digest protects the member. Editing a protected one
    /// discards the record; volume and rate counter edits are accepted and the 20 coins survive.
    /// </summary>
    [Theory]
    [InlineData("Coins", 999, true)]
    [InlineData("Level", 7, true)]
    [InlineData("SubLevel", 2, true)]
    [InlineData("BrindleAdsCounter", 3, true)]
    [InlineData("MusicVolume", 0.5, false)]
    [InlineData("RateCounter", 10, false)]
    public void EditsToProtectedValuesResetProgress(string member, double value, bool resets)
    {
        FreshProcess();
        SaveData.Instance!.Coins = 20;
        TMR_SaveSystem.SaveProgress();
        var doc = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        // The value is a double for the sake of 0.5; a whole one such as 999 is still written
        // without a fraction, so an int member can read it.
        doc[member] = JsonValue.Create(value);
        var edited = doc.ToJsonString();
        File.WriteAllText(SavePath, edited);

        Lines.Clear();
        FreshProcess();
        Assert.Equal(resets, Logged(Warning));
        // The load message appears in both cases, so it says nothing about whether the record was
        // accepted.
        Assert.True(Logged("Game save file successfully loaded from: "));
        Assert.Equal(resets ? 0 : 20, SaveData.Instance!.Coins);
        Assert.Equal(resets, File.Exists(SavePath + ".damaged"));
        if (resets)
        {
            // The rejected record is kept for the player, and the log says where.
            Assert.Equal(edited, File.ReadAllText(SavePath + ".damaged"));
            Assert.True(Logged("does not match its digest; kept aside as " + SavePath + ".damaged"));

            // The fresh record was written back and now loads cleanly.
            Lines.Clear();
            FreshProcess();
            Assert.False(Logged(Warning));
        }
        else if (member == "MusicVolume")
        {
            Assert.Equal(0.5f, SaveData.Instance.MusicVolume);
        }
    }

    [Fact]
    public void TamperedPlayersListResets()
    {
        FreshProcess();
        SaveData.Instance!.PlayersData = [new PlayerData(false)];
        TMR_SaveSystem.SaveProgress();
        // The search text needs the single space after the colon that the saved, indented form
        // has.
        File.WriteAllText(SavePath, File.ReadAllText(SavePath).Replace("\"isUnlocked\": false", "\"isUnlocked\": true", StringComparison.Ordinal));

        FreshProcess();
        Assert.True(Logged(Warning));
        Assert.Empty(SaveData.Instance!.PlayersData);
    }

    [Fact]
    public void ReindentedAndReorderedFilePasses()
    {
        FreshProcess();
        SaveData.Instance!.Coins = 42;
        TMR_SaveSystem.SaveProgress();
        var doc = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        var reordered = new JsonObject();
        // ToList takes a copy first because the loop removes from doc. A JSON node can have only
        // one parent, so each value is detached before it joins the new object.
        foreach (var pair in doc.Reverse().ToList())
        {
            doc.Remove(pair.Key);
            reordered[pair.Key] = pair.Value;
        }

        reordered["Unknown"] = "ignored";
        File.WriteAllText(SavePath, reordered.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));

        FreshProcess();
        // The digest is worked out from the values read, not from the file's text, so layout,
        // order and an unknown member make no difference.
        Assert.False(Logged(Warning));
        Assert.Equal(42, SaveData.Instance!.Coins);
    }

    [Fact]
    public void UpperCaseDigestFailsAndFileWithoutDigestFails()
    {
        FreshProcess();
        var doc = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        // The same hex digits in capitals must not match: the comparison is case-sensitive.
        doc["hashOfSaveData"] = doc["hashOfSaveData"]!.GetValue<string>().ToUpperInvariant();
        File.WriteAllText(SavePath, doc.ToJsonString());
        FreshProcess();
        Assert.Equal(1, CountLogged(Warning));

        // The rejected file has been replaced by a fresh one, but doc still holds the earlier
        // content, and it is written again without its digest. The log was not cleared, so the
        // count goes from 1 to 2.
        doc.Remove("hashOfSaveData");
        File.WriteAllText(SavePath, doc.ToJsonString());
        FreshProcess();
        Assert.Equal(2, CountLogged(Warning));
    }

    /// <summary>
    /// Four kinds of damage: an empty file, JSON cut off in the middle, valid JSON whose root is an
    /// array, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"Level\": 3, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void DamagedFileIsKeptAsideAndPlayContinuesOnAFreshRecord(string content)
    {
        File.WriteAllText(SavePath, content);
        FreshProcess();

        Assert.Equal(content, File.ReadAllText(SavePath + ".damaged"));
        Assert.Contains(Lines, l => l.Level == ArmoryDash.Platform.LogLevel.Warning && l.Text.Contains(".damaged", StringComparison.Ordinal));
        Assert.Equal(1, SaveData.Instance!.Level);
        // The fresh record is already on disk with a digest, before any call to SaveProgress.
        Assert.Matches("\"hashOfSaveData\": \"[0-9a-f]{64}\"", File.ReadAllText(SavePath));
    }

    [Fact]
    public void SavingLeavesNoTemporaryFilesAndResetDeletesTheFile()
    {
        FreshProcess();
        for (var i = 0; i < 5; i++)
        {
            SaveData.Instance!.Coins = i;
            TMR_SaveSystem.SaveProgress();
        }

        // The filter takes any name that contains SavedGame, so a temporary file named after the
        // save would show up as a second entry.
        Assert.Equal(["SavedGame.json"], Directory.GetFiles(DataDir).Select(f => Path.GetFileName(f)).Where(n => n.Contains("SavedGame", StringComparison.Ordinal)).ToArray());
        TMR_SaveSystem.DeleteProgress();
        Assert.False(File.Exists(SavePath));
        // Deleting again with no file present must not throw.
        TMR_SaveSystem.DeleteProgress();
    }

    [Fact]
    public void DigestCoversExactlyTheProtectedValues()
    {
        FreshProcess();
        var s = SaveData.Instance!;
        var before = TMR_SaveSystem.SaveObjectJSON();
        s.MusicVolume = 0.1f;
        s.SFXVolume = 0.2f;
        s.RateCounter = 9;
        s.hashOfSaveData = "whatever";
        // Volumes, rate counter and the stored digest itself are left out of the signed text, so
        // changing them leaves it the same; the ads counter raised next is included.
        Assert.Equal(before, TMR_SaveSystem.SaveObjectJSON());
        s.BrindleAdsConditionalCounter++;
        Assert.NotEqual(before, TMR_SaveSystem.SaveObjectJSON());
        // The well-known SHA-256 digest of "abc" pins both the algorithm and the lower-case hex
        // form, independent of any record.
        Assert.Equal(
            "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
            TMR_SaveSystem.HashGenerator("abc"));
    }

    /// <summary>A saved record with 20 coins whose text was then edited to 999 coins and given one bad spot.</summary>
    public static TheoryData<string, byte[]> BadText => new()
    {
        { "invalid byte in the digest", [0xFF] },
        { "invalid byte in a member name", [0xC3, 0x28] },
        { "truncated sequence in the digest", [0xE2, 0x82] },
    };

    /// <summary>
    /// 0xFF occurs nowhere in UTF-8, 0xC3 needs a continuation byte that 0x28 is not, and 0xE2 0x82
    /// lacks its third byte.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadText))]
    public void Invalid_utf8_anywhere_applies_nothing_and_the_next_save_signs_no_edited_value(string where, byte[] bad)
    {
        FreshProcess();
        SaveData.Instance!.Coins = 20;
        TMR_SaveSystem.SaveProgress();
        var text = File.ReadAllText(SavePath).Replace("\"Coins\": 20", "\"Coins\": 999", StringComparison.Ordinal);
        // Picks the place for the bad bytes: three characters into the member name, or three
        // digits into the digest, as the searched text is 19 characters long.
        var at = where.Contains("name", StringComparison.Ordinal)
            ? text.IndexOf("BrindleAdsCounter", StringComparison.Ordinal) + 3
            : text.IndexOf("\"hashOfSaveData\": \"", StringComparison.Ordinal) + 22;
        // Joined as bytes, because a string could not carry an invalid sequence through encoding
        // unchanged.
        byte[] bytes = [.. Encoding.UTF8.GetBytes(text[..at]), .. bad, .. Encoding.UTF8.GetBytes(text[at..])];
        File.WriteAllBytes(SavePath, bytes);

        FreshProcess();
        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.Equal(bytes, File.ReadAllBytes(SavePath + ".damaged"));
        // Had the edited 999 reached the record, this save would give it a valid digest. The next
        // start must find 0 coins and no warning.
        TMR_SaveSystem.SaveProgress();
        Lines.Clear();
        FreshProcess();
        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.False(Logged(Warning));
    }

    [Fact]
    public void An_escaped_lone_surrogate_in_the_digest_is_damage_not_a_crash()
    {
        FreshProcess();
        var doc = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        doc["Coins"] = 999;
        // The escape is plain ASCII and valid JSON syntax, but a high surrogate alone cannot
        // become a proper string, so reading the digest fails later than parsing. ToJsonString
        // writes compact text, hence no space after the colon in the search.
        var text = doc.ToJsonString().Replace("\"hashOfSaveData\":\"", "\"hashOfSaveData\":\"\\ud800", StringComparison.Ordinal);
        File.WriteAllText(SavePath, text);

        FreshProcess();
        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.Equal(text, File.ReadAllText(SavePath + ".damaged"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read_normally()
    {
        FreshProcess();
        SaveData.Instance!.Coins = 64;
        TMR_SaveSystem.SaveProgress();
        // Puts the three UTF-8 mark bytes before an otherwise untouched signed file.
        File.WriteAllBytes(SavePath, [.. Encoding.UTF8.Preamble, .. File.ReadAllBytes(SavePath)]);

        FreshProcess();
        Assert.Equal(64, SaveData.Instance!.Coins);
        Assert.False(Logged(Warning));
        Assert.False(File.Exists(SavePath + ".damaged"));
    }

    [Fact]
    public void A_valid_save_grown_past_the_size_of_a_record_is_kept_aside_unread()
    {
        FreshProcess();
        SaveData.Instance!.Coins = 64;
        TMR_SaveSystem.SaveProgress();
        var signed = File.ReadAllText(SavePath);
        // The padding goes in before the closing brace, so the JSON stays valid and its digest
        // still matches; only the size can cause the rejection.
        var padded = signed[..^1] + new string(' ', DurableFile.MaxRecordBytes) + "}";
        File.WriteAllText(SavePath, padded);

        FreshProcess();
        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.True(Logged($"more than the {DurableFile.MaxRecordBytes} a stored record may have"));
        // The text is all ASCII, so its character count equals the file's length in bytes.
        Assert.Equal(padded.Length, new FileInfo(SavePath + ".damaged").Length);

        // A signed file of ordinary size still loads.
        File.WriteAllText(SavePath, signed);
        FreshProcess();
        Assert.Equal(64, SaveData.Instance!.Coins);
    }

    [Fact]
    public void A_folder_in_place_of_the_save_file_is_not_read_and_no_success_is_claimed()
    {
        Directory.CreateDirectory(SavePath);
        FreshProcess();

        // Covers both the load and the create message, since neither happened; play still goes on
        // with a default record in memory.
        Assert.False(Logged("successfully"));
        Assert.True(Logged("is not a regular file"));
        Assert.True(Logged("Game save file could not be created at: " + SavePath));
        Assert.Equal(1, SaveData.Instance!.Level);
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_save_file_is_never_opened()
    {
        // Runs the system's mkfifo command, so this test needs a Unix-like platform. The exit code
        // is checked to be sure that the pipe exists.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [SavePath]))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // Opening a pipe for reading would wait for a writer for ever.
        var load = Task.Run(FreshProcess);
        // If the load hangs, the 20-second delay finishes first and the test fails instead of
        // waiting for ever. Awaiting load afterwards brings out any exception it threw.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))));
        await load;
        Assert.True(Logged("is not a regular file"));
        // The pipe has been replaced by an ordinary signed file, so reading it here does not
        // block.
        Assert.Matches("\"hashOfSaveData\": \"[0-9a-f]{64}\"", File.ReadAllText(SavePath));
    }
}
