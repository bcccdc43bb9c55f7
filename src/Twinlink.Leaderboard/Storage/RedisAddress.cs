using System.Globalization;
using System.Net;
using StackExchange.Redis;

namespace Twinlink.Leaderboard.Storage;

/// <summary>Where a Redis store is and how to sign in to it: <c>redis://[[USER]:PASSWORD@]HOST[:PORT][/DB]</c>,
/// <c>rediss://…</c> for TLS, or a StackExchange.Redis configuration string (<c>HOST:PORT,password=…,ssl=true</c>).
/// The user and password of an address are percent-decoded. Whatever the text says, a server that cannot be reached
/// is tried again in the background and a request meanwhile fails at once instead of waiting in a backlog, so the
/// leaderboard answers 503 while its store is away.</summary>
public static class RedisAddress
{
    public const int DefaultPort = 6379;

    public const string Forms = "redis://[[USER]:PASSWORD@]HOST[:PORT][/DB], rediss://… (TLS) or a StackExchange.Redis "
        + "configuration such as HOST:PORT,password=…,ssl=true";

    /// <summary>True when <paramref name="text"/> names a Redis store rather than SQLite.</summary>
    public static bool IsRedis(string? text) => !string.IsNullOrWhiteSpace(text) && !string.Equals(text, "sqlite", StringComparison.OrdinalIgnoreCase);

    /// <summary>The options <paramref name="text"/> gives, or an <see cref="ArgumentException"/> saying what is wrong
    /// with it (never repeating its password).</summary>
    public static ConfigurationOptions Parse(string text)
    {
        var options = text.Contains("://", StringComparison.Ordinal) ? FromAddress(text) : FromConfiguration(text);
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        return options;
    }

    /// <summary>What the options reach, for the log: the endpoints, TLS, the user and the database, no password.</summary>
    public static string Describe(ConfigurationOptions options)
    {
        var endPoints = string.Join(", ", options.EndPoints.Select(e => e is DnsEndPoint dns ? $"{dns.Host}:{dns.Port}" : e.ToString()));
        var parts = new List<string>();
        if (options.Ssl) parts.Add("TLS");
        if (!string.IsNullOrEmpty(options.User)) parts.Add("user " + options.User);
        if (!string.IsNullOrEmpty(options.Password)) parts.Add("a password");
        if (options.DefaultDatabase is { } db) parts.Add("database " + db.ToString(CultureInfo.InvariantCulture));
        return parts.Count == 0 ? endPoints : $"{endPoints} ({string.Join(", ", parts)})";
    }

    private static ConfigurationOptions FromAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var address) || address.Scheme is not ("redis" or "rediss")
            || string.IsNullOrEmpty(address.Host))
            throw Refused(text);
        if (address.Query.Length > 0 || address.Fragment.Length > 0)
            throw new ArgumentException($"a Redis address takes no ?options or #fragment; for more options use a StackExchange.Redis configuration: {Forms}");
        var options = new ConfigurationOptions
        {
            EndPoints = { { address.IdnHost, address.IsDefaultPort || address.Port < 0 ? DefaultPort : address.Port } },
            ConnectTimeout = 2000,
            AsyncTimeout = 2000,
            Ssl = address.Scheme == "rediss",
        };
        if (options.Ssl) options.SslHost = address.IdnHost;
        if (address.UserInfo.Length > 0)
        {
            var colon = address.UserInfo.IndexOf(':');
            if (colon < 0)
                throw new ArgumentException("a Redis address gives its password after a colon: redis://:PASSWORD@HOST or redis://USER:PASSWORD@HOST");
            var user = Uri.UnescapeDataString(address.UserInfo[..colon]);
            if (user.Length > 0) options.User = user;
            options.Password = Uri.UnescapeDataString(address.UserInfo[(colon + 1)..]);
        }
        var path = address.AbsolutePath.Trim('/');
        if (path.Length > 0)
        {
            if (!int.TryParse(path, NumberStyles.None, CultureInfo.InvariantCulture, out var db))
                throw new ArgumentException($"the path of a Redis address is a database number (redis://HOST:PORT/0), not /{path}");
            options.DefaultDatabase = db;
        }
        return options;
    }

    private static ConfigurationOptions FromConfiguration(string text)
    {
        ConfigurationOptions options;
        try
        {
            // The server's own timeouts come first, so the text may set others.
            options = ConfigurationOptions.Parse("connectTimeout=2000,asyncTimeout=2000," + text);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"the Redis configuration cannot be read ({e.Message}); the store is {Forms}");
        }
        if (options.EndPoints.Count == 0) throw Refused(text);
        return options;
    }

    private static ArgumentException Refused(string text)
    {
        var scheme = text.IndexOf("://", StringComparison.Ordinal) is var end and > 0 ? text[..end] + "://…" : "this text";
        return new ArgumentException($"the store is sqlite, {Forms}; not {scheme}");
    }
}

/// <summary>A Redis server turned the connection away: the user or password is wrong, or TLS failed.</summary>
public sealed class RedisRefusedException(string message, Exception inner) : Exception(message, inner);
