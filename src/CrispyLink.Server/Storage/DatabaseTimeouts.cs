using Npgsql;

namespace CrispyLink.Server.Storage;

/// <summary>
/// How long any database call may take, set where every connection string is built so that every
/// statement of every part of the server inherits it. A database that stops answering (a frozen
/// cluster, a lost network, a file another process keeps locked) then fails the request within a
/// few seconds, answered 503 with Retry-After, instead of holding it (and its connection) for as
/// long as the database stays stuck. A connection string that names its own value keeps it.
/// <para>
/// The worst case on PostgreSQL: a statement on a connection whose server froze fails after
/// <see cref="CommandSeconds"/>, plus the cancellation the driver then sends on a connection of its
/// own, which against a frozen server waits out <see cref="ConnectSeconds"/> once, twice with SSL
/// Mode=Prefer (measured: 2 s + 2 × 1 s = 4.0 s; with 3 s and 2 s it was 8 s); opening or waiting for a pooled connection fails after
/// <see cref="ConnectSeconds"/>. On SQLite a statement waits at most <see cref="SqliteBusyMilliseconds"/>
/// for a lock another process holds.
/// </para>
/// </summary>
public static class DatabaseTimeouts
{
    /// <summary>Opening a connection, or waiting for a free one of the pool. A pool that has no
    /// connection free for a whole second is a database that cannot keep up. It also bounds the
    /// cancellation of a timed-out statement, which the driver sends on a connection of its own:
    /// waited out twice against a frozen server when SSL is negotiated (SSL Mode=Prefer, the
    /// default), so it is kept at one second.</summary>
    public const int ConnectSeconds = 1;

    /// <summary>One statement. The server's statements take milliseconds; one that takes seconds
    /// meets a database that cannot keep up, and "come back later" is the better answer.</summary>
    public const int CommandSeconds = 2;

    /// <summary>A timed-out statement does not wait for the server to confirm its cancellation:
    /// its connection is given up at once (-1).</summary>
    public const int CancellationMilliseconds = -1;

    /// <summary>SQLite: how long a statement waits for a lock another process holds. This
    /// server's own writes queue in front of the file instead, without a bound: each is a
    /// local transaction and its sync to disk, and a busy machine makes those slow, not stuck.</summary>
    public const int SqliteBusyMilliseconds = 5000;

    /// <summary>Connecting at start, for the schema: no request waits for it.</summary>
    public const int SetupConnectSeconds = 15;

    /// <summary>Creating or upgrading the schema at start runs longer statements.</summary>
    public const int SchemaSeconds = 120;

    /// <summary>Opens a pooled connection, trying once more when the first try ran out of its
    /// time: a connection request the cluster's full listen queue dropped is only answered after
    /// the kernel's one-second retry, and a busy machine can miss the first second. Against a
    /// frozen server this costs one more <see cref="ConnectSeconds"/>, still within the bound.</summary>
    public static async ValueTask<NpgsqlConnection> OpenAsync(NpgsqlDataSource source, CancellationToken ct)
    {
        try
        {
            return await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        }
        catch (NpgsqlException e) when (e.InnerException is TimeoutException && !ct.IsCancellationRequested)
        {
            return await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        }
    }

    /// <summary>The PostgreSQL connection string with the server's timeouts, unless it names them.</summary>
    public static string ForPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Apply(builder, connectionString);
        return builder.ConnectionString;
    }

    /// <summary>Sets the timeouts <paramref name="original"/> does not name on <paramref name="builder"/>.</summary>
    public static void Apply(NpgsqlConnectionStringBuilder builder, string original)
    {
        var named = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = original };
        bool Names(params string[] keys) => keys.Any(named.ContainsKey);
        if (!Names("Timeout", "Connect Timeout", "Connection Timeout", "ConnectTimeout")) builder.Timeout = ConnectSeconds;
        if (!Names("Command Timeout", "CommandTimeout")) builder.CommandTimeout = CommandSeconds;
        if (!Names("Cancellation Timeout", "CancellationTimeout")) builder.CancellationTimeout = CancellationMilliseconds;
    }
}
