using System.Globalization;
using ArmoryDash.PublisherServer.Domain;
using Microsoft.Data.Sqlite;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>
/// The SQLite store. Every call opens a pooled connection, runs parameterised statements and
/// closes it again, so the store is safe to share between request threads; WAL journaling lets
/// readers run while an admin command writes. Lists of ids travel as one JSON-array parameter
/// read back with json_each, so no statement text is ever built from values.
/// </summary>
public sealed class SqlitePublisherStore : IPublisherStore
{
    /// <summary>File name of the database inside the data folder.</summary>
    public const string FileName = "publisher.db";

    // SQLite's result codes for a file that is damaged or is no database at all.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly string _connectionString;
    private readonly string _readConnectionString;

    private SqlitePublisherStore(string connectionString, int schemaVersion)
    {
        _connectionString = connectionString;
        // Reads need no foreign-key enforcement, and leaving it off spares a statement on
        // every pooled open on the request path.
        _readConnectionString = new SqliteConnectionStringBuilder(connectionString) { ForeignKeys = null }.ToString();
        SchemaVersion = schemaVersion;
    }

    public int SchemaVersion { get; }

    /// <summary>
    /// Opens (creating when missing) the database at <paramref name="databasePath"/>, checks
    /// it and migrates it to the latest schema. A damaged, foreign or too-new file gives a
    /// <see cref="PublisherStoreException"/> with a message for the operator.
    /// </summary>
    public static SqlitePublisherStore Open(string databasePath, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        if (UnixFile.IsSomethingElse(databasePath))
        {
            // SQLite would fail on a folder, or read a pipe or a device as if it were a database.
            throw new PublisherStoreException($"The database {databasePath} is not a regular file. Restore it from a backup or remove it to start empty.") { IsDamaged = true };
        }

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 10,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA journal_mode = WAL");
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new PublisherStoreException($"The database {databasePath} is damaged (integrity check: {check}).") { IsDamaged = true };

            var before = SqliteSchema.Migrate(connection, SqliteSchema.LatestVersion, $"The database {databasePath}");
            if (before != SqliteSchema.LatestVersion)
            {
                log?.Invoke(before == 0
                    ? $"Created database {databasePath} (schema version {SqliteSchema.LatestVersion})."
                    : $"Migrated database {databasePath} from schema version {before} to {SqliteSchema.LatestVersion}.");
            }

            return new SqlitePublisherStore(connectionString, SqliteSchema.LatestVersion);
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearPool(connection);
            throw new PublisherStoreException(
                $"The database {databasePath} cannot be used: {e.Message.TrimEnd('.')}. Restore it from a backup or remove it to start empty.", e)
            {
                IsDamaged = e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase,
            };
        }
        catch
        {
            SqliteConnection.ClearPool(connection);
            throw;
        }
        finally
        {
            connection.Dispose();
        }
    }

    public ValueTask DisposeAsync()
    {
        // Closing the pooled connections releases the file (and checkpoints the WAL).
        using (var writer = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(writer);
        using (var reader = new SqliteConnection(_readConnectionString))
            SqliteConnection.ClearPool(reader);
        return ValueTask.CompletedTask;
    }

    // ---------------------------------------------------------------- projects

    private const string ProjectColumns =
        "p.id, p.signature_sha256, p.test_ads, p.show_ads, p.show_cross_promo, p.enable_log, p.campaign_type, p.campaign_override, " +
        "(SELECT group_concat(platform) FROM project_platforms WHERE project_id = p.id)";

    public async Task<ProjectRecord?> FindProjectAsync(int projectId, CancellationToken ct)
    {
        var rows = await QueryAsync(
            $"SELECT {ProjectColumns} FROM projects p WHERE p.id = $id",
            p => p.AddWithValue("$id", projectId),
            ReadProject,
            ct);
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task<bool> IsSignatureKnownAsync(string signatureDigest, CancellationToken ct)
    {
        var rows = await QueryAsync(
            "SELECT 1 FROM projects WHERE signature_sha256 = $digest LIMIT 1",
            p => p.AddWithValue("$digest", signatureDigest),
            r => r.GetInt32(0),
            ct);
        return rows.Count > 0;
    }

    public async Task<IReadOnlyList<ProjectRecord>> ListProjectsAsync(CancellationToken ct) =>
        await QueryAsync($"SELECT {ProjectColumns} FROM projects p ORDER BY p.id", _ => { }, ReadProject, ct);

    private static ProjectRecord ReadProject(SqliteDataReader r)
    {
        var platforms = new List<Platform>();
        if (!r.IsDBNull(8))
        {
            foreach (var part in r.GetString(8).Split(','))
                platforms.Add((Platform)int.Parse(part, CultureInfo.InvariantCulture));
            platforms.Sort();
        }

        return new ProjectRecord(
            r.GetInt32(0),
            r.GetString(1),
            new ProjectSettings(
                r.GetBoolean(2),
                r.GetBoolean(3),
                r.GetBoolean(4),
                r.GetBoolean(5),
                (CampaignType)r.GetInt32(6),
                (CampaignType)r.GetInt32(7)),
            platforms);
    }

    public async Task<bool> CreateProjectAsync(int projectId, string signatureDigest, ProjectSettings settings, CancellationToken ct)
    {
        var changed = await ExecuteAsync(
            """
            INSERT INTO projects (id, signature_sha256, test_ads, show_ads, show_cross_promo, enable_log, campaign_type, campaign_override)
            VALUES ($id, $digest, $test, $show, $cross, $log, $campaign, $override)
            ON CONFLICT (id) DO NOTHING
            """,
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$digest", signatureDigest);
                BindSettings(p, settings);
            },
            ct);
        return changed == 1;
    }

    public async Task<bool> UpdateProjectAsync(int projectId, string? signatureDigest, ProjectSettings settings, CancellationToken ct)
    {
        var changed = await ExecuteAsync(
            """
            UPDATE projects SET
                signature_sha256 = COALESCE($digest, signature_sha256),
                test_ads = $test, show_ads = $show, show_cross_promo = $cross, enable_log = $log,
                campaign_type = $campaign, campaign_override = $override
            WHERE id = $id
            """,
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$digest", (object?)signatureDigest ?? DBNull.Value);
                BindSettings(p, settings);
            },
            ct);
        return changed == 1;
    }

    private static void BindSettings(SqliteParameterCollection p, ProjectSettings settings)
    {
        p.AddWithValue("$test", settings.TestAds);
        p.AddWithValue("$show", settings.ShowAds);
        p.AddWithValue("$cross", settings.ShowCrossPromo);
        p.AddWithValue("$log", settings.EnableLog);
        p.AddWithValue("$campaign", (int)settings.CampaignType);
        p.AddWithValue("$override", (int)settings.CampaignOverride);
    }

    public async Task<bool> DeleteProjectAsync(int projectId, CancellationToken ct) =>
        await ExecuteAsync("DELETE FROM projects WHERE id = $id", p => p.AddWithValue("$id", projectId), ct) == 1;

    // ---------------------------------------------------------------- platform records

    private const string PlatformColumns =
        "project_id, platform, name, brand, category, bundle_id, version, build_code, download_link";

    private static PlatformRecord ReadPlatform(SqliteDataReader r) => new(
        r.GetInt32(0),
        (Platform)r.GetInt32(1),
        r.GetString(2),
        (Brand)r.GetInt32(3),
        (ProjectCategory)r.GetInt32(4),
        r.GetString(5),
        r.GetString(6),
        r.GetInt32(7),
        r.GetString(8));

    public async Task<PlatformRecord?> FindPlatformRecordAsync(int projectId, Platform platform, CancellationToken ct)
    {
        var rows = await QueryAsync(
            $"SELECT {PlatformColumns} FROM project_platforms WHERE project_id = $id AND platform = $platform",
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$platform", (int)platform);
            },
            ReadPlatform,
            ct);
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task<IReadOnlyList<PlatformRecord>> GetPlatformRecordsAsync(IReadOnlyCollection<int> projectIds, Platform platform, CancellationToken ct) =>
        await QueryAsync(
            $"SELECT {PlatformColumns} FROM project_platforms WHERE platform = $platform AND project_id IN (SELECT value FROM json_each($ids)) ORDER BY project_id",
            p =>
            {
                p.AddWithValue("$platform", (int)platform);
                p.AddWithValue("$ids", IdList(projectIds));
            },
            ReadPlatform,
            ct);

    public async Task<IReadOnlyList<PlatformRecord>> GetPlatformRecordsAsync(int projectId, CancellationToken ct) =>
        await QueryAsync(
            $"SELECT {PlatformColumns} FROM project_platforms WHERE project_id = $id ORDER BY platform",
            p => p.AddWithValue("$id", projectId),
            ReadPlatform,
            ct);

    public async Task UpsertPlatformRecordAsync(PlatformRecord record, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(record);
        await ExecuteAsync(
            $"""
            INSERT INTO project_platforms ({PlatformColumns})
            VALUES ($id, $platform, $name, $brand, $category, $bundle, $version, $build, $link)
            ON CONFLICT (project_id, platform) DO UPDATE SET
                name = excluded.name, brand = excluded.brand, category = excluded.category,
                bundle_id = excluded.bundle_id, version = excluded.version,
                build_code = excluded.build_code, download_link = excluded.download_link
            """,
            p =>
            {
                p.AddWithValue("$id", record.ProjectId);
                p.AddWithValue("$platform", (int)record.Platform);
                p.AddWithValue("$name", record.Name);
                p.AddWithValue("$brand", (int)record.Brand);
                p.AddWithValue("$category", (int)record.Category);
                p.AddWithValue("$bundle", record.BundleId);
                p.AddWithValue("$version", record.Version);
                p.AddWithValue("$build", record.BuildCode);
                p.AddWithValue("$link", record.DownloadLink);
            },
            ct);
    }

    public async Task<bool> DeletePlatformRecordAsync(int projectId, Platform platform, CancellationToken ct) =>
        await ExecuteAsync(
            "DELETE FROM project_platforms WHERE project_id = $id AND platform = $platform",
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$platform", (int)platform);
            },
            ct) == 1;

    // ---------------------------------------------------------------- placements

    public async Task<IReadOnlyList<PlacementRecord>> GetPlacementsAsync(int projectId, CancellationToken ct) =>
        await QueryAsync(
            "SELECT placement, placement_type, in_use FROM placements WHERE project_id = $id ORDER BY placement",
            p => p.AddWithValue("$id", projectId),
            r => new PlacementRecord((PlacementName)r.GetInt32(0), (PlacementType)r.GetInt32(1), r.GetInt32(2)),
            ct);

    public async Task SetPlacementAsync(int projectId, PlacementRecord placement, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(placement);
        await ExecuteAsync(
            """
            INSERT INTO placements (project_id, placement, placement_type, in_use) VALUES ($id, $name, $type, $use)
            ON CONFLICT (project_id, placement) DO UPDATE SET placement_type = excluded.placement_type, in_use = excluded.in_use
            """,
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$name", (int)placement.Name);
                p.AddWithValue("$type", (int)placement.Type);
                p.AddWithValue("$use", placement.Use);
            },
            ct);
    }

    public async Task<bool> DeletePlacementAsync(int projectId, PlacementName name, CancellationToken ct) =>
        await ExecuteAsync(
            "DELETE FROM placements WHERE project_id = $id AND placement = $name",
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$name", (int)name);
            },
            ct) == 1;

    // ---------------------------------------------------------------- mediation rows

    public async Task<IReadOnlyList<BannerRow>> GetBannerRowsAsync(int projectId, CancellationToken ct) =>
        await QueryAsync(
            "SELECT platform, banner_size, banner_position, ad_timer FROM mediation_banners WHERE project_id = $id ORDER BY platform",
            p => p.AddWithValue("$id", projectId),
            r => new BannerRow((Platform)r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetDouble(3)),
            ct);

    public async Task SetBannerRowAsync(int projectId, BannerRow row, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(row);
        await ExecuteAsync(
            """
            INSERT INTO mediation_banners (project_id, platform, banner_size, banner_position, ad_timer) VALUES ($id, $platform, $size, $position, $timer)
            ON CONFLICT (project_id, platform) DO UPDATE SET
                banner_size = excluded.banner_size, banner_position = excluded.banner_position, ad_timer = excluded.ad_timer
            """,
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$platform", (int)row.Platform);
                p.AddWithValue("$size", row.BannerSize);
                p.AddWithValue("$position", row.BannerPosition);
                p.AddWithValue("$timer", row.AdTimer);
            },
            ct);
    }

    public async Task<bool> DeleteBannerRowAsync(int projectId, Platform platform, CancellationToken ct) =>
        await ExecuteAsync(
            "DELETE FROM mediation_banners WHERE project_id = $id AND platform = $platform",
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$platform", (int)platform);
            },
            ct) == 1;

    public async Task<IReadOnlyList<AdIdRow>> GetAdIdRowsAsync(int projectId, CancellationToken ct)
    {
        var rows = await QueryAsync(
            "SELECT platform, network, ad_key FROM mediation_ids WHERE project_id = $id",
            p => p.AddWithValue("$id", projectId),
            r => new AdIdRow((Platform)r.GetInt32(0), r.GetString(1), r.GetString(2)),
            ct);
        return AdIdOrder.Sort(rows);
    }

    public async Task SetAdIdAsync(int projectId, AdIdRow row, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(row);
        await ExecuteAsync(
            """
            INSERT INTO mediation_ids (project_id, platform, network, ad_key) VALUES ($id, $platform, $network, $key)
            ON CONFLICT (project_id, platform, network) DO UPDATE SET ad_key = excluded.ad_key
            """,
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$platform", (int)row.Platform);
                p.AddWithValue("$network", row.Network);
                p.AddWithValue("$key", row.AdKey);
            },
            ct);
    }

    public async Task<bool> DeleteAdIdAsync(int projectId, Platform platform, string network, CancellationToken ct) =>
        await ExecuteAsync(
            "DELETE FROM mediation_ids WHERE project_id = $id AND platform = $platform AND network = $network",
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$platform", (int)platform);
                p.AddWithValue("$network", network);
            },
            ct) == 1;

    // ---------------------------------------------------------------- house-ad catalogue

    public async Task<IReadOnlyList<int>> GetLocalPromotionsAsync(int projectId, CancellationToken ct) =>
        await QueryAsync(
            "SELECT promoted_id FROM promotions WHERE project_id = $id ORDER BY position, promoted_id",
            p => p.AddWithValue("$id", projectId),
            r => r.GetInt32(0),
            ct);

    public async Task AddPromotionAsync(int projectId, int promotedProjectId, CancellationToken ct) =>
        await ExecuteAsync(
            """
            INSERT INTO promotions (project_id, promoted_id, position)
            VALUES ($id, $promoted, (SELECT COALESCE(MAX(position), 0) + 1 FROM promotions WHERE project_id = $id))
            ON CONFLICT (project_id, promoted_id) DO NOTHING
            """,
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$promoted", promotedProjectId);
            },
            ct);

    public async Task<bool> RemovePromotionAsync(int projectId, int promotedProjectId, CancellationToken ct) =>
        await ExecuteAsync(
            "DELETE FROM promotions WHERE project_id = $id AND promoted_id = $promoted",
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$promoted", promotedProjectId);
            },
            ct) == 1;

    public async Task<IReadOnlyList<CatalogueEntry>> GetCatalogueAsync(Platform platform, CancellationToken ct) =>
        await QueryAsync(
            """
            SELECT pp.project_id, pp.brand, pp.category,
                   EXISTS (SELECT 1 FROM creatives c WHERE c.project_id = pp.project_id)
            FROM project_platforms pp
            WHERE pp.platform = $platform
            ORDER BY pp.project_id
            """,
            p => p.AddWithValue("$platform", (int)platform),
            r => new CatalogueEntry(r.GetInt32(0), (Brand)r.GetInt32(1), (ProjectCategory)r.GetInt32(2), r.GetBoolean(3)),
            ct);

    public async Task<IReadOnlyList<PromoText>> GetPromoTextsAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct) =>
        await QueryAsync(
            "SELECT project_id, position, message FROM promo_texts WHERE project_id IN (SELECT value FROM json_each($ids)) ORDER BY project_id, position, id",
            p => p.AddWithValue("$ids", IdList(projectIds)),
            r => new PromoText(r.GetInt32(0), r.GetInt32(1), r.GetString(2)),
            ct);

    public async Task AddPromoTextAsync(int projectId, string message, CancellationToken ct) =>
        await ExecuteAsync(
            """
            INSERT INTO promo_texts (project_id, position, message)
            VALUES ($id, (SELECT COALESCE(MAX(position), 0) + 1 FROM promo_texts WHERE project_id = $id), $message)
            """,
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$message", message);
            },
            ct);

    public async Task<int> ClearPromoTextsAsync(int projectId, CancellationToken ct) =>
        await ExecuteAsync("DELETE FROM promo_texts WHERE project_id = $id", p => p.AddWithValue("$id", projectId), ct);

    public async Task<IReadOnlyList<Creative>> GetCreativesAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct) =>
        await QueryAsync(
            "SELECT project_id, ad_type, position, file_name FROM creatives WHERE project_id IN (SELECT value FROM json_each($ids)) ORDER BY project_id, ad_type, position, file_name",
            p => p.AddWithValue("$ids", IdList(projectIds)),
            r => new Creative(r.GetInt32(0), (AdType)r.GetInt32(1), r.GetInt32(2), r.GetString(3)),
            ct);

    public async Task AddCreativeAsync(int projectId, AdType type, string fileName, CancellationToken ct) =>
        await ExecuteAsync(
            """
            INSERT INTO creatives (project_id, file_name, ad_type, position)
            VALUES ($id, $file, $type, (SELECT COALESCE(MAX(position), 0) + 1 FROM creatives WHERE project_id = $id AND ad_type = $type))
            ON CONFLICT (project_id, file_name) DO UPDATE SET
                position = CASE WHEN ad_type = excluded.ad_type THEN position ELSE excluded.position END,
                ad_type = excluded.ad_type
            """,
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$file", fileName);
                p.AddWithValue("$type", (int)type);
            },
            ct);

    public async Task<bool> RemoveCreativeAsync(int projectId, string fileName, CancellationToken ct) =>
        await ExecuteAsync(
            "DELETE FROM creatives WHERE project_id = $id AND file_name = $file",
            p =>
            {
                p.AddWithValue("$id", projectId);
                p.AddWithValue("$file", fileName);
            },
            ct) == 1;

    // ---------------------------------------------------------------- settings

    public async Task<string?> GetSettingAsync(string key, CancellationToken ct)
    {
        var rows = await QueryAsync(
            "SELECT value FROM settings WHERE key = $key",
            p => p.AddWithValue("$key", key),
            r => r.GetString(0),
            ct);
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task SetSettingAsync(string key, string value, CancellationToken ct) =>
        await ExecuteAsync(
            "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            p =>
            {
                p.AddWithValue("$key", key);
                p.AddWithValue("$value", value);
            },
            ct);

    public async Task<long> GetChangeCountAsync(CancellationToken ct)
    {
        var rows = await QueryAsync("SELECT counter FROM changes WHERE id = 1", _ => { }, r => r.GetInt64(0), ct);
        return rows.Count == 0 ? 0 : rows[0];
    }

    // ---------------------------------------------------------------- plumbing

    private static string IdList(IReadOnlyCollection<int> ids) =>
        "[" + string.Join(',', ids.Select(id => id.ToString(CultureInfo.InvariantCulture))) + "]";

    private async Task<List<T>> QueryAsync<T>(
        string sql,
        Action<SqliteParameterCollection> bind,
        Func<SqliteDataReader, T> map,
        CancellationToken ct)
    {
        await using var connection = new SqliteConnection(_readConnectionString);
        await connection.OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        bind(command.Parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<T>();
        while (await reader.ReadAsync(ct))
            rows.Add(map(reader));
        return rows;
    }

    private async Task<int> ExecuteAsync(string sql, Action<SqliteParameterCollection> bind, CancellationToken ct)
    {
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        bind(command.Parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
