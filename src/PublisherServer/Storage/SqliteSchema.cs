/*
 * Brings a SQLite database up to a wanted schema version by running numbered lists of SQL
 * statements. Migrate reads the current version, then takes the missing steps one at a time; for
 * each it takes the write lock, reads the version again, runs that step's statements and stores
 * the new number before it commits. Nothing is kept in memory between calls, as the version lives
 * in the database itself. The connection must be open with no transaction begun, because SQLite
 * does not nest BEGIN.
 */
using Microsoft.Data.Sqlite;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>
/// The database schema as a list of migrations. The schema version is SQLite's user_version;
/// migration k takes a database from version k-1 to k inside one write transaction, so a
/// failed step leaves the previous version intact. Never edit a released migration: add one.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>
    /// The place in the array is the version: Migrations[0] takes a database from 0 to 1, so new
    /// steps go at the end and the order must not change. Within a step the statements run from top
    /// to bottom, so a table comes before its indexes. Step 4 builds three triggers for each name
    /// in PublisherStores.CountedTables; those tables must exist by then, and a table created in a
    /// later step needs its triggers in that step. The triggers fire per row, so a DELETE of three
    /// rows adds 3 to the counter.
    /// </summary>
    internal static readonly string[][] Migrations =
    [
        // 1: projects, their per-platform identities, placements and mediation rows.
        [
            """
            CREATE TABLE projects (
                id                INTEGER PRIMARY KEY,
                signature_sha256  TEXT    NOT NULL CHECK (length(signature_sha256) = 64),
                test_ads          INTEGER NOT NULL DEFAULT 0,
                show_ads          INTEGER NOT NULL DEFAULT 1,
                show_cross_promo  INTEGER NOT NULL DEFAULT 0,
                enable_log        INTEGER NOT NULL DEFAULT 0,
                campaign_type     INTEGER NOT NULL DEFAULT 0 CHECK (campaign_type BETWEEN 0 AND 3),
                campaign_override INTEGER NOT NULL DEFAULT 0 CHECK (campaign_override BETWEEN 0 AND 3)
            )
            """,
            "CREATE INDEX projects_by_signature ON projects (signature_sha256)",
            """
            CREATE TABLE project_platforms (
                project_id    INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform      INTEGER NOT NULL CHECK (platform BETWEEN 0 AND 3),
                name          TEXT    NOT NULL,
                brand         INTEGER NOT NULL CHECK (brand BETWEEN 0 AND 3),
                category      INTEGER NOT NULL CHECK (category BETWEEN 0 AND 16),
                bundle_id     TEXT    NOT NULL,
                version       TEXT    NOT NULL DEFAULT '',
                build_code    INTEGER NOT NULL DEFAULT 0,
                download_link TEXT    NOT NULL DEFAULT '',
                PRIMARY KEY (project_id, platform)
            ) WITHOUT ROWID
            """,
            """
            CREATE TABLE placements (
                project_id     INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                placement      INTEGER NOT NULL CHECK (placement BETWEEN 0 AND 6),
                placement_type INTEGER NOT NULL CHECK (placement_type BETWEEN 0 AND 2),
                in_use         INTEGER NOT NULL DEFAULT 1,
                PRIMARY KEY (project_id, placement)
            ) WITHOUT ROWID
            """,
            """
            CREATE TABLE mediation_banners (
                project_id      INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform        INTEGER NOT NULL CHECK (platform BETWEEN 0 AND 3),
                banner_size     INTEGER NOT NULL,
                banner_position INTEGER NOT NULL,
                ad_timer        REAL    NOT NULL,
                PRIMARY KEY (project_id, platform)
            ) WITHOUT ROWID
            """,
            """
            CREATE TABLE mediation_ids (
                project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                platform   INTEGER NOT NULL CHECK (platform BETWEEN 0 AND 3),
                network    TEXT    NOT NULL,
                ad_key     TEXT    NOT NULL,
                PRIMARY KEY (project_id, platform, network)
            ) WITHOUT ROWID
            """,
        ],

        // 2: the house-ad catalogue: own promotion lists, promotional texts, creative files.
        [
            """
            CREATE TABLE promotions (
                project_id  INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                promoted_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                position    INTEGER NOT NULL,
                PRIMARY KEY (project_id, promoted_id)
            ) WITHOUT ROWID
            """,
            """
            CREATE TABLE promo_texts (
                id         INTEGER PRIMARY KEY,
                project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                position   INTEGER NOT NULL,
                message    TEXT    NOT NULL
            )
            """,
            "CREATE INDEX promo_texts_by_project ON promo_texts (project_id, position)",
            """
            CREATE TABLE creatives (
                project_id INTEGER NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
                file_name  TEXT    NOT NULL,
                ad_type    INTEGER NOT NULL CHECK (ad_type BETWEEN 1 AND 8),
                position   INTEGER NOT NULL,
                PRIMARY KEY (project_id, file_name)
            ) WITHOUT ROWID
            """,
            "CREATE INDEX creatives_by_type ON creatives (project_id, ad_type, position)",
        ],

        // 3: server settings (the region answer to begin with).
        [
            "CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID",
            "INSERT INTO settings (key, value) VALUES ('region.in_eea_or_unknown', 'true')",
        ],

        // 4: a change counter that every write bumps, so read caches know when what they hold is old.
        [
            "CREATE TABLE changes (id INTEGER PRIMARY KEY CHECK (id = 1), counter INTEGER NOT NULL)",
            "INSERT INTO changes (id, counter) VALUES (1, 0)",
            .. PublisherStores.CountedTables.SelectMany(table => new[] { "INSERT", "UPDATE", "DELETE" }.Select(change =>
                $"CREATE TRIGGER {table}_counted_{change.ToLowerInvariant()} AFTER {change} ON {table} BEGIN UPDATE changes SET counter = counter + 1 WHERE id = 1; END")),
        ],
    ];

    /// <summary>The version a database has after all migrations.</summary>
    internal static int LatestVersion => Migrations.Length;

    /// <summary>
    /// Gives 0 for a new database, which is why the steps count from 1. Migrate calls it twice:
    /// once without a lock to find where to start, and again under the write lock, where the answer
    /// can no longer change.
    /// </summary>
    internal static int ReadVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        // SQLite integers arrive as a boxed long, so the value is converted rather than cast to
        // int.
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Brings the database up to <paramref name="targetVersion"/> and returns the
    /// version it had before.</summary>
    internal static int Migrate(SqliteConnection connection, int targetVersion, string name = "The database")
    {
        // Both ends are allowed: 0 applies no step and LatestVersion applies them all. The upper
        // bound also keeps the index into Migrations valid.
        if (targetVersion < 0 || targetVersion > LatestVersion)
            throw new ArgumentOutOfRangeException(nameof(targetVersion));

        // Read before any lock is held, so it only sets the starting point and the return value.
        // Another process may move the database on after this.
        var before = ReadVersion(connection);
        // The comparison is with LatestVersion and not with targetVersion. A database at 4 with a
        // target of 2 passes, the loop does not run, and the database stays at 4: there is no way
        // down.
        if (before > LatestVersion)
        {
            // Thrown before anything is written, so the newer database is left as it was. The name
            // serves only this message.
            throw new PublisherStoreException(
                $"{name} has schema version {before}, newer than this server knows ({LatestVersion}). Use a newer server.");
        }

        // Each step commits by itself. From version 2 to target 4 this runs Migrations[2] and then
        // Migrations[3]; if the last one fails, the database stays at 3 and a later call resumes
        // from there.
        for (var version = before + 1; version <= targetVersion; version++)
        {
            // IMMEDIATE takes the write lock before the version is re-read, so two processes
            // opening the same new database cannot both apply a step.
            using var begin = connection.CreateCommand();
            // Begun outside the try on purpose: if the lock can't be had, no transaction is open,
            // and a ROLLBACK would itself fail and hide the real error.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
            try
            {
                // True when another process applied this step while we waited for the lock.
                // Running it again would fail on the first CREATE TABLE.
                if (ReadVersion(connection) >= version)
                {
                    // Nothing was written; the COMMIT ends the transaction and frees the lock,
                    // which must happen before the next turn issues its own BEGIN.
                    Exec(connection, "COMMIT");
                    continue;
                }

                foreach (var statement in Migrations[version - 1])
                    Exec(connection, statement);

                // PRAGMA takes no parameters; the value is our own loop counter.
                Exec(connection, FormattableString.Invariant($"PRAGMA user_version = {version}"));
                // user_version is part of the database file and follows the transaction, so the
                // new tables and the new number become visible together or not at all.
                Exec(connection, "COMMIT");
            }
            catch
            {
                // SQLite undoes CREATE statements and the version number as well as rows, so the
                // step can be tried again from the start. The bare throw then passes on the same
                // exception with its stack trace.
                Exec(connection, "ROLLBACK");
                throw;
            }
        }

        // A new database gives 0 here even though it now stands at the target, so a caller can
        // tell a fresh or upgraded database from one that was already current.
        return before;
    }

    /// <summary>
    /// Runs SQL that takes no parameters and returns no rows. The transaction is begun and ended
    /// with plain SQL through commands like this one, so there is no SqliteTransaction object to
    /// assign to them.
    /// </summary>
    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
