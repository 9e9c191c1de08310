namespace CrispyLink.Server.Storage;

public static class StoreFactory
{
    /// <summary>A PostgreSQL connection string is recognised by its "Host=" key; anything else is
    /// a SQLite file path. Empty: the default SQLite file.
    /// Balances are cached for <paramref name="balanceFreshness"/> (none: every read goes to the database).
    /// PostgreSQL runs its credit batches as <paramref name="credits"/> says (with
    /// <see cref="CreditConcurrencyMode.Fixed"/>, <paramref name="creditCount"/> of them); SQLite
    /// always one. A server passes <paramref name="heartbeat"/>: on PostgreSQL it then counts the
    /// instances sharing the database.</summary>
    public static IServerStore Create(string? database, int postgresPoolSize = 20, TimeSpan balanceFreshness = default,
        CreditConcurrencyMode credits = CreditConcurrencyMode.Pool, int? creditCount = null,
        InstanceHeartbeat? heartbeat = null, ILogger? log = null)
    {
        SqlServerStore store = IsPostgres(database)
            ? new PostgresServerStore(database!, postgresPoolSize, credits, creditCount, heartbeat, log)
            : new SqliteServerStore(string.IsNullOrWhiteSpace(database) ? DefaultSqlitePath() : database);
        store.CacheBalances(balanceFreshness);
        return store;
    }

    public static bool IsPostgres(string? database) =>
        database is not null && database.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    /// <summary>The current user's local application data folder, CrispyLink/server.db.</summary>
    public static string DefaultSqlitePath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "crispylink");
        return Path.Combine(root, "CrispyLink", "server.db");
    }
}
