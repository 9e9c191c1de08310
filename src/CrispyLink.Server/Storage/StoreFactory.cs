namespace CrispyLink.Server.Storage;

public static class StoreFactory
{
    /// <summary>A PostgreSQL connection string is recognised by its "Host=" key; anything else is
    /// a SQLite file path. Empty: the default SQLite file.
    /// Balances are cached for <paramref name="balanceFreshness"/> (none: every read goes to the database).
    /// PostgreSQL runs <paramref name="creditConcurrency"/> credit batches at once (null: a third of
    /// the pool, or adaptive up to that); SQLite always one.</summary>
    public static IServerStore Create(string? database, int postgresPoolSize = 20, TimeSpan balanceFreshness = default,
        int? creditConcurrency = null, bool adaptiveCredits = false)
    {
        SqlServerStore store = IsPostgres(database) ? new PostgresServerStore(database!, postgresPoolSize, creditConcurrency, adaptiveCredits) : new SqliteServerStore(string.IsNullOrWhiteSpace(database) ? DefaultSqlitePath() : database);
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
