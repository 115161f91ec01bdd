using ArmoryDash.PublisherServer.Hosting;
using ArmoryDash.PublisherServer.Storage;
using Npgsql;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>The stores the endpoint and admin tests run against, from one table of cases.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The PostgreSQL server the tests may use, named by ARMORYDASH_TEST_POSTGRES (a postgres://
/// address of a user allowed to create databases). Each user of it gets a database of its own,
/// dropped afterwards. Without the setting the PostgreSQL cases report themselves skipped, except
/// under CI, where a missing server is a failure.
/// </summary>
internal static class PostgresForTests
{
    public const string Variable = "ARMORYDASH_TEST_POSTGRES";

    private static string? Setting => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public static bool Available => Setting is not null;

    /// <summary>Skips the running test when there is no PostgreSQL here (and fails it under CI).</summary>
    public static void Require()
    {
        if (!Available && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            throw new InvalidOperationException($"CI must provide a PostgreSQL server through {Variable}.");
        Skip.IfNot(Available, $"No PostgreSQL server here (set {Variable} to a postgres:// address to run this case).");
    }

    /// <summary>Creates an empty database and returns its connection setting.</summary>
    public static async Task<PostgresTestDatabase> CreateDatabaseAsync()
    {
        Require();
        var admin = PostgresConnectionSetting.Parse(Setting!);
        admin.Timeout = 60;
        var name = "armorydash_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin.ConnectionString))
        {
            await connection.OpenAsync();
            // A database name cannot be a parameter; this one is our own letters and hex digits.
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }

        // Generous waits: a busy test machine can take seconds to hand out a connection.
        var own = new NpgsqlConnectionStringBuilder(admin.ConnectionString) { Database = name, Timeout = 60, CommandTimeout = 120 };
        return new PostgresTestDatabase(admin.ConnectionString, name, own.ConnectionString);
    }
}

/// <summary>A database of one test's own on the tests' PostgreSQL server.</summary>
internal sealed class PostgresTestDatabase(string adminConnection, string name, string setting) : IAsyncDisposable
{
    /// <summary>The connection setting a server or admin command is given.</summary>
    public string Setting { get; } = setting;

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(adminConnection);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// What a test points the admin commands and servers at: a data folder (which holds the
/// creatives and, for SQLite, the database) and, for PostgreSQL, a fresh database of its own.
/// </summary>
internal sealed class TestStore : IAsyncDisposable
{
    private readonly TempFolder _folder;
    private readonly PostgresTestDatabase? _database;

    private TestStore(StoreKind kind, TempFolder folder, PostgresTestDatabase? database)
    {
        Kind = kind;
        _folder = folder;
        _database = database;
    }

    public StoreKind Kind { get; }

    public string DataDirectory => _folder.Path;

    public string? Database => _database?.Setting;

    /// <summary>Creates the store; a PostgreSQL one skips the test when no server is available.</summary>
    public static async Task<TestStore> CreateAsync(StoreKind kind, string label)
    {
        var database = kind == StoreKind.Postgres ? await PostgresForTests.CreateDatabaseAsync() : null;
        return new TestStore(kind, new TempFolder(label), database);
    }

    /// <summary>The options that name this store on an admin command line.</summary>
    public string[] Options => Database is null ? ["--data", DataDirectory] : ["--data", DataDirectory, "--db", Database];

    public async Task<(int Code, string Output, string Error)> RunAsync(params string[] args) => await Admin.RunAsync([.. args, .. Options]);

    /// <summary>Runs an admin command on this store and fails the test when it does not succeed.</summary>
    public async Task OkAsync(params string[] args)
    {
        var (code, _, error) = await RunAsync(args);
        Assert.True(code == 0, $"'{string.Join(' ', args)}' failed ({code}): {error}");
    }

    public async Task<TestServer> StartServerAsync(Action<PublisherServerOptions>? configure = null) =>
        await TestServer.StartAsync(DataDirectory, options =>
        {
            options.Database = Database;
            configure?.Invoke(options);
        });

    public async ValueTask DisposeAsync()
    {
        if (_database is not null)
            await _database.DisposeAsync();
        _folder.Dispose();
    }
}

/// <summary>A server on the demo catalogue, built with the real seed-demo command, over one store.</summary>
public abstract class DemoStoreFixture(StoreKind kind) : IAsyncLifetime
{
    private TestStore? _store;
    private TestServer? _server;

    public StoreKind Kind { get; } = kind;

    /// <summary>The server; for PostgreSQL without a server here, the test is skipped.</summary>
    internal TestServer Server
    {
        get
        {
            if (Kind == StoreKind.Postgres)
                PostgresForTests.Require();
            return _server ?? throw new InvalidOperationException("The demo server did not start.");
        }
    }

    public async Task InitializeAsync()
    {
        if (Kind == StoreKind.Postgres && !PostgresForTests.Available)
            return;
        if (Kind == StoreKind.Sqlite)
        {
            _server = await TestServer.StartDemoAsync();
            return;
        }

        _store = await TestStore.CreateAsync(Kind, "demo-pg");
        await _store.OkAsync("seed-demo");
        _server = await _store.StartServerAsync();
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        if (_store is not null)
            await _store.DisposeAsync();
    }
}

public sealed class PostgresDemoFixture() : DemoStoreFixture(StoreKind.Postgres);

[CollectionDefinition(Name)]
public sealed class PostgresDemoCollection : ICollectionFixture<PostgresDemoFixture>
{
    public const string Name = "demo server on PostgreSQL";
}
