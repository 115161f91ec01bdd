using System.Collections.Concurrent;
using ArmoryDash.PublisherServer.Demo;
using ArmoryDash.PublisherServer.Hosting;
using ArmoryDash.PublisherServer.Storage;
using Npgsql;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>The PostgreSQL store: its schema taken once by instances starting together, its
/// connection setting, and its answers beside the SQLite store's.</summary>
public sealed class PostgresStoreTests
{
    private static async Task<long> ScalarAsync(string setting, string sql)
    {
        await using var connection = new NpgsqlConnection(setting);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public async Task Instances_starting_together_on_a_new_database_create_the_schema_once()
    {
        await using var database = await PostgresForTests.CreateDatabaseAsync();
        var log = new ConcurrentQueue<string>();

        var stores = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ =>
            Task.Run(() => PostgresPublisherStore.OpenAsync(database.Setting, log.Enqueue, CancellationToken.None))));
        try
        {
            Assert.All(stores, s => Assert.Equal(4, s.SchemaVersion));
            Assert.Single(log, line => line.StartsWith("Created the tables in postgres://", StringComparison.Ordinal));
            Assert.Equal("true", await stores[3].GetSettingAsync(SettingKeys.InEeaOrUnknown, CancellationToken.None));
            Assert.Equal(4, await ScalarAsync(database.Setting, "SELECT version FROM schema_info"));
            Assert.Equal(1, await ScalarAsync(database.Setting, "SELECT count(*) FROM settings"));
        }
        finally
        {
            foreach (var store in stores)
                await store.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task The_change_count_rises_with_every_write_and_only_then(StoreKind kind)
    {
        await using var test = await TestStore.CreateAsync(kind, "changes");
        await test.OkAsync("project", "add", "--id", "7", "--signature", "bi-change-count-0123456789abcdef0123");
        await using var store = await PublisherStores.OpenAsync(test.Database, test.DataDirectory, null, CancellationToken.None);
        var ct = CancellationToken.None;

        var before = await store.GetChangeCountAsync(ct);
        await store.ListProjectsAsync(ct);
        await store.GetPlacementsAsync(7, ct);
        Assert.Equal(before, await store.GetChangeCountAsync(ct));

        // A write from outside this store (an admin command) and a cascading delete both count.
        await test.OkAsync("placement", "set", "--project", "7", "--name", "MainMenu", "--type", "Both");
        var afterCommand = await store.GetChangeCountAsync(ct);
        Assert.True(afterCommand > before);
        Assert.True(await store.DeleteProjectAsync(7, ct));
        Assert.True(await store.GetChangeCountAsync(ct) > afterCommand);
    }

    [Theory]
    [InlineData("postgres://ad%40min:p%3Ass%2Fword@db.example:6543/games?sslmode=require", "db.example", 6543, "games", "ad@min", "p:ss/word")]
    [InlineData("postgresql://reader@127.0.0.1/catalogue", "127.0.0.1", 5432, "catalogue", "reader", null)]
    [InlineData("Host=10.0.0.5;Port=5433;Database=pub;Username=svc;Password=hunter22", "10.0.0.5", 5433, "pub", "svc", "hunter22")]
    public void A_connection_setting_reads_in_either_form_and_describes_itself_without_credentials(
        string setting, string host, int port, string database, string user, string? password)
    {
        var builder = PostgresConnectionSetting.Parse(setting);

        Assert.Equal((host, port, database, user, password), (builder.Host, builder.Port, builder.Database, builder.Username, builder.Password));
        var shown = PostgresConnectionSetting.Describe(builder);
        Assert.Equal($"postgres://{host}:{port}/{database}", shown);
        Assert.DoesNotContain(user, shown, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("postgres://svc:topsecret@/nohost")]
    [InlineData("postgres://svc:topsecret@db.example/x?colour=blue")]
    [InlineData("Host=db;Password=topsecret;Flavour=x")]
    public async Task A_bad_setting_is_refused_in_one_line_that_never_shows_the_password(string setting)
    {
        using var folder = new TempFolder("bad-db");

        var (code, output, error) = await Admin.RunAsync("init", "--data", folder.Path, "--db", setting);

        Assert.Equal(1, code);
        Assert.StartsWith("Error: The database setting", error, StringComparison.Ordinal);
        Assert.DoesNotContain("topsecret", error + output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_server_whose_database_cannot_be_reached_does_not_start_and_says_where_without_the_password()
    {
        using var folder = new TempFolder("no-db");
        var log = new ConcurrentQueue<string>();

        // Port 1 on loopback: nothing listens there.
        var error = await Assert.ThrowsAsync<PublisherStoreException>(() => PublisherServerHost.StartAsync(new PublisherServerOptions
        {
            DataDirectory = folder.Path,
            Database = "postgres://svc:topsecret@127.0.0.1:1/games?timeout=3",
            LogSink = log.Enqueue,
        }));

        Assert.StartsWith("The database postgres://127.0.0.1:1/games cannot be used: ", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("topsecret", error.Message + string.Concat(log), StringComparison.Ordinal);
    }
}

/// <summary>Every endpoint answers the demo catalogue byte for byte the same from either store.</summary>
[Collection(PostgresDemoCollection.Name)]
public sealed class StoreParityTests(PostgresDemoFixture fixture, DemoServerFixture sqliteFixture) : IClassFixture<DemoServerFixture>
{
    private const string Signature = DemoCatalogue.GameSignature;

    public static TheoryData<string, string?> Requests()
    {
        var data = new TheoryData<string, string?>();
        foreach (var platform in new[] { "Google", "Apple", "Amazon", "UDP" })
        {
            var form = $"ProjectId=1207&Signature={Signature}&Version=1.0.0&Platform={platform}";
            data.Add("/tmr/fetchproject.php", form);
            data.Add("/tmr/fetchadplacements.php", form);
            data.Add("/vx/fetchServerAdIds.php", form);
            foreach (var (brand, category) in new[] { ("Tidecrest", "Arcade"), ("Emberlin", "Racing"), ("Quillfen", "Puzzle") })
                data.Add("/brindleads/scripts/fetchcpproject.php", form + $"&Brand={brand}&Category={category}");
            data.Add("/brindleads/scripts/fetchcpadurl.php",
                $"ProjectId1=2101&ProjectId2=2102&ProjectId3=2103&ProjectId4=2104&ProjectId5=2105&ProjectId6=2106&ProjectId7=9999&Signature={Signature}&Platform={platform}&Count=7");
        }

        data.Add("/tmr/fetchproject.php", $"ProjectId=2101&Signature={Signature}&Platform=Google");
        data.Add("/tmr/fetchproject.php", $"ProjectId=4242&Signature={Signature}&Platform=Google");
        data.Add("/getconfig/pubvendors", null);
        data.Add("/brindleads/ads/2101/icon.png", null);
        data.Add("/brindleads/ads/2103/video.avi", null);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Requests))]
    public async Task Both_stores_answer_alike(string path, string? form)
    {
        var expected = await SendAsync(sqliteFixture.Server, path, form);
        var actual = await SendAsync(fixture.Server, path, form);

        Assert.Equal(expected.Status, actual.Status);
        Assert.Equal(expected.ContentType, actual.ContentType);
        Assert.Equal(expected.Body, actual.Body);
    }

    private static async Task<(System.Net.HttpStatusCode Status, string? ContentType, byte[] Body)> SendAsync(TestServer server, string path, string? form)
    {
        using var response = form is null
            ? await server.Http.GetAsync(path)
            : await server.Http.PostAsync(path, new StringContent(form, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded"));
        return (response.StatusCode, response.Content.Headers.ContentType?.ToString(), await response.Content.ReadAsByteArrayAsync());
    }
}
