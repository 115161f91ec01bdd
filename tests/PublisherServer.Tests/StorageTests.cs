/*
 * Checks how SqlitePublisherStore.Open treats a missing, an older, a damaged and a too new
 * database file. Each test prepares a file in its own temporary folder, opens it through the
 * store, and compares the outcome with the log or the error message. Where the file itself is
 * inspected, the store is disposed first and ScalarAsync reads it over a separate connection. The
 * expected version 4 and the exact log texts have to change together with the schema.
 */
using ArmoryDash.PublisherServer.Hosting;
using ArmoryDash.PublisherServer.Storage;
using Microsoft.Data.Sqlite;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>The database is created, migrated and checked by the server itself.</summary>
public sealed class StorageTests
{
    /// <summary>
    /// Pooling is off so that the file is released on return and the temporary folder can be
    /// deleted. The result is converted to long, and a query without rows would give 0.
    /// </summary>
    private static async Task<long> ScalarAsync(string path, string sql)
    {
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task A_new_database_gets_the_latest_schema_and_the_default_region_setting()
    {
        using var folder = new TempFolder("schema");
        var path = Path.Combine(folder.Path, "publisher.db");
        var log = new List<string>();

        await using (var store = SqlitePublisherStore.Open(path, log.Add))
        {
            Assert.Equal(4, store.SchemaVersion);
            Assert.Equal("true", await store.GetSettingAsync(SettingKeys.InEeaOrUnknown, CancellationToken.None));
        }

        Assert.Equal(4, await ScalarAsync(path, "PRAGMA user_version"));
        // This counts SQLite's own tables too, such as the sqlite_sequence that AUTOINCREMENT
        // brings, so either kind of addition changes the 10.
        Assert.Equal(10, await ScalarAsync(path, "SELECT count(*) FROM sqlite_master WHERE type = 'table'"));
        // The whole log is compared, so an extra line fails the test as well.
        Assert.Equal(["Created database " + path + " (schema version 4)."], log);
    }

    [Fact]
    public async Task An_older_database_is_migrated_in_place_and_keeps_its_data()
    {
        using var folder = new TempFolder("migrate");
        var path = Path.Combine(folder.Path, "publisher.db");
        await using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            // Stops at version 1, which leaves a genuine old database for Open to upgrade. The
            // insert below may therefore name only columns that version 1 has.
            SqliteSchema.Migrate(connection, 1);
            await using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO projects (id, signature_sha256, show_cross_promo) VALUES (77, $digest, 1)";
            insert.Parameters.AddWithValue("$digest", SignatureDigest.Compute("a-signature-of-thirty-five-characters"));
            await insert.ExecuteNonQueryAsync();
        }

        var log = new List<string>();
        await using (var store = SqlitePublisherStore.Open(path, log.Add))
        {
            var project = await store.FindProjectAsync(77, CancellationToken.None);
            Assert.NotNull(project);
            Assert.True(project.Settings.ShowCrossPromo);
            Assert.True(SignatureDigest.Matches(project.SignatureDigest, "a-signature-of-thirty-five-characters"));
            // Nothing is asserted on this call: by not throwing, it shows that the migrated schema
            // also accepts new rows for the old project.
            await store.AddCreativeAsync(77, Domain.AdType.ICON, "icon.png", CancellationToken.None);
        }

        Assert.Equal(["Migrated database " + path + " from schema version 1 to 4."], log);
        Assert.Equal(4, await ScalarAsync(path, "PRAGMA user_version"));
    }

    /// <summary>
    /// Content with characters is written as the file itself; otherwise a real SQLite file is made
    /// whose version is set to 99, far above 4.
    /// </summary>
    [Theory]
    [InlineData("not a database at all, just some text that happens to be in the file", "cannot be used")]
    [InlineData("", "newer than this server knows")]
    public async Task A_damaged_or_too_new_database_is_refused_with_a_clear_message(string content, string expected)
    {
        using var folder = new TempFolder("damaged");
        var path = Path.Combine(folder.Path, "publisher.db");
        if (content.Length > 0)
        {
            // The 68 characters repeated 100 times give 6800 bytes, well beyond the 100-byte
            // header a SQLite file starts with.
            await File.WriteAllTextAsync(path, string.Concat(Enumerable.Repeat(content, 100)));
        }
        else
        {
            await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version = 99";
            await command.ExecuteNonQueryAsync();
        }

        var error = Assert.Throws<PublisherStoreException>(() => SqlitePublisherStore.Open(path));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);

        // The command line says the same in one line, and so does the embedded host.
        var (code, output, text) = await Admin.RunAsync("init", "--data", folder.Path);
        Assert.Equal(1, code);
        // The message must open the error stream, so anything printed before it fails the test.
        Assert.StartsWith("Error: The database " + path, text, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", text + output, StringComparison.Ordinal);
        // Only the data folder is given, so the host has to find publisher.db there itself and
        // pass the store's exception on unwrapped.
        await Assert.ThrowsAsync<PublisherStoreException>(() =>
            PublisherServerHost.StartAsync(new PublisherServerOptions { DataDirectory = folder.Path, LogSink = _ => { } }));
    }
}
