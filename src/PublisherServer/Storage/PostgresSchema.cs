using Npgsql;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>
/// The PostgreSQL schema as a list of migrations, step for step the same versions as the SQLite
/// one (the same tables, columns, keys and checks, in PostgreSQL's types). The version lives in
/// the one-row table schema_info. Migrating holds a session-level advisory lock, and every
/// step runs in its own transaction that re-reads the version under that lock, so any
/// number of instances starting together against a new database apply each step exactly once;
/// a failed step rolls back and leaves the previous version intact. Never edit a released
/// migration: add one.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>Advisory lock key taken by schema changes (any fixed number; "ADMS" in ASCII).</summary>
    private const long MigrationLockKey = 0x41444D53;

    internal static readonly string[][] Migrations =
    [
        // 1: projects, their per-platform identities, placements and mediation rows.
        [
            """
            CREATE TABLE projects (
                id                integer PRIMARY KEY,
                signature_sha256  text    NOT NULL CHECK (length(signature_sha256) = 64),
                test_ads          boolean NOT NULL DEFAULT false,
                show_ads          boolean NOT NULL DEFAULT true,
                show_cross_promo  boolean NOT NULL DEFAULT false,
                enable_log        boolean NOT NULL DEFAULT false,
                campaign_type     integer NOT NULL DEFAULT 0 CHECK (campaign_type BETWEEN 0 AND 3),
                campaign_override integer NOT NULL DEFAULT 0 CHECK (campaign_override BETWEEN 0 AND 3)
            )
            """,
            "CREATE INDEX projects_by_signature ON projects (signature_sha256)",
            """
            CREATE TABLE project_platforms (
                project_id    integer NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform      integer NOT NULL CHECK (platform BETWEEN 0 AND 3),
                name          text    NOT NULL,
                brand         integer NOT NULL CHECK (brand BETWEEN 0 AND 3),
                category      integer NOT NULL CHECK (category BETWEEN 0 AND 16),
                bundle_id     text    NOT NULL,
                version       text    NOT NULL DEFAULT '',
                build_code    integer NOT NULL DEFAULT 0,
                download_link text    NOT NULL DEFAULT '',
                PRIMARY KEY (project_id, platform)
            )
            """,
            """
            CREATE TABLE placements (
                project_id     integer NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                placement      integer NOT NULL CHECK (placement BETWEEN 0 AND 6),
                placement_type integer NOT NULL CHECK (placement_type BETWEEN 0 AND 2),
                in_use         integer NOT NULL DEFAULT 1,
                PRIMARY KEY (project_id, placement)
            )
            """,
            """
            CREATE TABLE mediation_banners (
                project_id      integer          NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform        integer          NOT NULL CHECK (platform BETWEEN 0 AND 3),
                banner_size     integer          NOT NULL,
                banner_position integer          NOT NULL,
                ad_timer        double precision NOT NULL,
                PRIMARY KEY (project_id, platform)
            )
            """,
            """
            CREATE TABLE mediation_ids (
                project_id integer NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform   integer NOT NULL CHECK (platform BETWEEN 0 AND 3),
                network    text    NOT NULL,
                ad_key     text    NOT NULL,
                PRIMARY KEY (project_id, platform, network)
            )
            """,
        ],

        // 2: the house-ad catalogue: own promotion lists, promotional texts, creative files.
        [
            """
            CREATE TABLE promotions (
                project_id  integer NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                promoted_id integer NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                position    integer NOT NULL,
                PRIMARY KEY (project_id, promoted_id)
            )
            """,
            """
            CREATE TABLE promo_texts (
                id         bigint  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                project_id integer NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                position   integer NOT NULL,
                message    text    NOT NULL
            )
            """,
            "CREATE INDEX promo_texts_by_project ON promo_texts (project_id, position)",
            """
            CREATE TABLE creatives (
                project_id integer NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                file_name  text    NOT NULL,
                ad_type    integer NOT NULL CHECK (ad_type BETWEEN 1 AND 8),
                position   integer NOT NULL,
                PRIMARY KEY (project_id, file_name)
            )
            """,
            "CREATE INDEX creatives_by_type ON creatives (project_id, ad_type, position)",
        ],

        // 3: server settings (the region answer to begin with).
        [
            "CREATE TABLE settings (key text PRIMARY KEY, value text NOT NULL)",
            "INSERT INTO settings (key, value) VALUES ('region.in_eea_or_unknown', 'true')",
        ],

        // 4: a change counter that every write bumps, so read caches know when what they hold is old.
        [
            "CREATE TABLE changes (id integer PRIMARY KEY CHECK (id = 1), counter bigint NOT NULL)",
            "INSERT INTO changes (id, counter) VALUES (1, 0)",
            """
            CREATE FUNCTION count_change() RETURNS trigger LANGUAGE plpgsql AS $$
            BEGIN
                UPDATE changes SET counter = counter + 1 WHERE id = 1;
                RETURN NULL;
            END
            $$
            """,
            .. PublisherStores.CountedTables.Select(table =>
                $"CREATE TRIGGER {table}_counted AFTER INSERT OR UPDATE OR DELETE ON {table} FOR EACH STATEMENT EXECUTE FUNCTION count_change()"),
        ],
    ];

    /// <summary>The version a database has after all migrations.</summary>
    internal static int LatestVersion => Migrations.Length;

    internal static async Task<int> ReadVersionAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, CancellationToken ct)
    {
        await using (var exists = new NpgsqlCommand("SELECT to_regclass('schema_info') IS NOT NULL", connection, transaction))
        {
            if (await exists.ExecuteScalarAsync(ct) is not true)
                return 0;
        }

        await using var command = new NpgsqlCommand("SELECT version FROM schema_info WHERE id = 1", connection, transaction);
        return await command.ExecuteScalarAsync(ct) is int version ? version : 0;
    }

    /// <summary>Brings the database up to <paramref name="targetVersion"/> and returns the
    /// version it had before.</summary>
    internal static async Task<int> MigrateAsync(NpgsqlConnection connection, int targetVersion, string name, CancellationToken ct)
    {
        if (targetVersion < 0 || targetVersion > LatestVersion)
            throw new ArgumentOutOfRangeException(nameof(targetVersion));

        var before = await ReadVersionAsync(connection, null, ct);
        if (before > LatestVersion)
        {
            throw new PublisherStoreException(
                $"{name} has schema version {before}, newer than this server knows ({LatestVersion}). Use a newer server.");
        }

        if (before >= targetVersion)
            return before;

        // A session-level lock, taken before the step's transaction begins: a transaction reads
        // the catalogue as it was when it started, so one begun before the lock was granted could
        // still miss the tables another instance has just created.
        await ExecAsync(connection, null, "SELECT pg_advisory_lock(@key)", ct, ("key", MigrationLockKey));
        try
        {
            // What this instance finds once it holds the lock is what it reports as "before".
            before = await ReadVersionAsync(connection, null, ct);
            for (var version = before + 1; version <= targetVersion; version++)
            {
                await using var transaction = await connection.BeginTransactionAsync(ct);
                if (await ReadVersionAsync(connection, transaction, ct) >= version)
                {
                    // Another instance took this step while we waited for the lock.
                    await transaction.CommitAsync(ct);
                    continue;
                }

                if (version == 1)
                    await ExecAsync(connection, transaction, "CREATE TABLE schema_info (id integer PRIMARY KEY CHECK (id = 1), version integer NOT NULL)", ct);
                foreach (var statement in Migrations[version - 1])
                    await ExecAsync(connection, transaction, statement, ct);
                await ExecAsync(connection, transaction,
                    "INSERT INTO schema_info (id, version) VALUES (1, @version) ON CONFLICT (id) DO UPDATE SET version = excluded.version",
                    ct,
                    ("version", version));
                await transaction.CommitAsync(ct);
            }
        }
        finally
        {
            // Closing the connection would release it too; a broken one cannot be asked.
            if (connection.State == System.Data.ConnectionState.Open)
                await ExecAsync(connection, null, "SELECT pg_advisory_unlock(@key)", CancellationToken.None, ("key", MigrationLockKey));
        }

        return before;
    }

    private static async Task ExecAsync(
        NpgsqlConnection connection,
        NpgsqlTransaction? transaction,
        string sql,
        CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (parameterName, value) in parameters)
            command.Parameters.AddWithValue(parameterName, value);
        await command.ExecuteNonQueryAsync(ct);
    }
}
