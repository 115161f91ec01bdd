using System.Globalization;
using Npgsql;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>
/// Reads the PostgreSQL connection setting in either form an operator writes it:
/// "postgres://user:password@host:port/database?sslmode=require" (the user, password and query
/// values percent-encoded) or a key=value connection string ("Host=...;Username=...;"). Nothing
/// here echoes the setting back: errors name what is wrong, and <see cref="Describe"/> gives
/// the form a log may show (host, port and database, never the user or password).
/// </summary>
public static class PostgresConnectionSetting
{
    /// <summary>Whether a data option names a PostgreSQL database rather than a SQLite file.</summary>
    public static bool IsPostgres(string? setting) =>
        setting is not null
        && (setting.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            || setting.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
            || setting.Contains("host=", StringComparison.OrdinalIgnoreCase));

    public static NpgsqlConnectionStringBuilder Parse(string setting)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(setting);
        var trimmed = setting.Trim();
        var schemeEnd = trimmed.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0)
        {
            try
            {
                return new NpgsqlConnectionStringBuilder(trimmed);
            }
            catch (ArgumentException)
            {
                throw new PublisherStoreException("The database setting is not a valid connection string (expected Host=...;Database=...;).");
            }
        }

        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql") || uri.Host.Length == 0)
            throw new PublisherStoreException("The database setting is not a valid postgres:// address (expected postgres://user:password@host:port/database).");

        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host.Trim('[', ']') };
        if (!uri.IsDefaultPort && uri.Port > 0)
            builder.Port = uri.Port;
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
            builder.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0)
                builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }

        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
            builder.Database = database;

        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
            try
            {
                builder[key] = value;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
            {
                throw new PublisherStoreException($"The database setting has an unusable option '{key}'.");
            }
        }

        return builder;
    }

    /// <summary>"postgres://host:port/database": what a log line may show of the setting.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var host = builder.Host ?? "localhost";
        if (host.Contains(':', StringComparison.Ordinal) && !host.Contains(',', StringComparison.Ordinal))
            host = "[" + host + "]";
        return string.Create(CultureInfo.InvariantCulture, $"postgres://{host}:{builder.Port}/{builder.Database ?? builder.Username ?? ""}");
    }
}
