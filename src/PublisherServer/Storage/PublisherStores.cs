namespace ArmoryDash.PublisherServer.Storage;

/// <summary>
/// Opens the store a server or an admin command works on: the PostgreSQL database named by the
/// database setting when there is one, otherwise the SQLite file in the data folder.
/// </summary>
public static class PublisherStores
{
    /// <summary>The environment setting that names the PostgreSQL database when no option does.</summary>
    public const string DatabaseVariable = "ARMORYDASH_PUBLISHER_DB";

    /// <summary>Tables whose changes bump the change counter (every table a reply is built from).</summary>
    internal static readonly string[] CountedTables =
        ["projects", "project_platforms", "placements", "mediation_banners", "mediation_ids", "promotions", "promo_texts", "creatives", "settings"];

    /// <summary>
    /// Opens <paramref name="database"/> (a postgres:// address or a PostgreSQL connection string)
    /// or, when it is empty, the SQLite database in <paramref name="dataDirectory"/>.
    /// </summary>
    public static async Task<IPublisherStore> OpenAsync(string? database, string dataDirectory, Action<string>? log, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(database))
            return SqlitePublisherStore.Open(Path.Combine(dataDirectory, SqlitePublisherStore.FileName), log);
        if (!PostgresConnectionSetting.IsPostgres(database))
            throw new PublisherStoreException("The database setting must be a postgres:// address or a connection string with Host=...; leave it out to use SQLite in the data folder.");
        return await PostgresPublisherStore.OpenAsync(database, log, ct);
    }

    /// <summary>What a log line may say about the store in use.</summary>
    public static string Describe(string? database, string dataDirectory) =>
        string.IsNullOrWhiteSpace(database)
            ? "SQLite " + Path.Combine(dataDirectory, SqlitePublisherStore.FileName)
            : "PostgreSQL " + PostgresConnectionSetting.Describe(PostgresConnectionSetting.Parse(database));
}
