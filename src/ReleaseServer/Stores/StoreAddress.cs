using System.Globalization;
using Npgsql;

namespace Zavo.ReleaseServer.Stores;

/// <summary>
/// The addresses of the shared stores as operators write them: "redis://host:port" for the replay store,
/// "postgres://user@host:port/database" for telemetry. Passwords never go on the command line (it is
/// visible to every local user): PostgreSQL's is read from a password file ("?passfile=PATH", or
/// PGPASSFILE, or ~/.pgpass).
/// </summary>
public static class StoreAddress
{
    private const int RedisDefaultPort = 6379;
    private const int PostgresDefaultPort = 5432;

    /// <summary>True when <paramref name="text"/> names a PostgreSQL database rather than an SQLite file.</summary>
    public static bool IsPostgres(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>True when <paramref name="text"/> looks like an address of some kind rather than a file name.</summary>
    public static bool IsAddress(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Contains("://", StringComparison.Ordinal);
    }

    /// <summary>"host:port" of a "redis://host[:port]" address.</summary>
    /// <exception cref="ArgumentException">Anything else, naming <paramref name="option"/>.</exception>
    public static string Redis(string option, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || !string.Equals(uri.Scheme, "redis", StringComparison.OrdinalIgnoreCase)
            || uri.Host.Length == 0
            || uri.UserInfo.Length > 0
            || uri.AbsolutePath is not ("/" or "")
            || uri.Query.Length > 0
            || uri.Fragment.Length > 0)
        {
            throw new ArgumentException($"{option} needs redis://host:port, got '{Redact(text)}'.");
        }

        var port = uri.IsDefaultPort || uri.Port < 0 ? RedisDefaultPort : uri.Port;
        return uri.Host + ":" + port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The connection string of a "postgres://user@host[:port]/database[?passfile=PATH]" address.</summary>
    /// <exception cref="ArgumentException">Anything else, naming <paramref name="option"/>.</exception>
    public static string Postgres(string option, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var usage = $"{option} needs postgres://user@host:port/database (password from ?passfile=PATH, PGPASSFILE or ~/.pgpass), got '{Redact(text)}'.";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !IsPostgres(text) || uri.Host.Length == 0 || uri.Fragment.Length > 0)
        {
            throw new ArgumentException(usage);
        }

        if (uri.UserInfo.Contains(':', StringComparison.Ordinal))
        {
            throw new ArgumentException($"{option} must not carry a password: the command line is visible to every local user. Put it in a password file (?passfile=PATH, PGPASSFILE or ~/.pgpass).");
        }

        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        var user = Uri.UnescapeDataString(uri.UserInfo);
        if (user.Length == 0 || database.Length == 0 || database.Contains('/', StringComparison.Ordinal))
        {
            throw new ArgumentException(usage);
        }

        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port < 0 ? PostgresDefaultPort : uri.Port,
            Username = user,
            Database = database,
            Timeout = 3,
            CommandTimeout = 10,
            MaxPoolSize = 50,
        };
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=', 2);
            if (parts.Length != 2 || !string.Equals(parts[0], "passfile", StringComparison.Ordinal) || parts[1].Length == 0)
            {
                throw new ArgumentException(usage);
            }

            builder.Passfile = Uri.UnescapeDataString(parts[1]);
        }

        return builder.ConnectionString;
    }

    /// <summary>The address for logs: never a password, should one have been given.</summary>
    public static string Redact(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var at = text.IndexOf('@', StringComparison.Ordinal);
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (at < 0 || scheme < 0 || at < scheme)
        {
            return text;
        }

        var colon = text.IndexOf(':', scheme + 3);
        return colon >= 0 && colon < at ? text[..colon] + ":***" + text[at..] : text;
    }
}
