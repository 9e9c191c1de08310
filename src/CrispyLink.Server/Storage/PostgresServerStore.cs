using System.Data.Common;
using Npgsql;

namespace CrispyLink.Server.Storage;

/// <summary>
/// The PostgreSQL engine for larger set-ups. Concurrent credits of one user are serialised by a
/// row lock on that user taken at the start of the credit transaction.
/// The pool is bounded (the DatabasePoolSize setting, unless the connection string names
/// its own Maximum Pool Size) and gives idle connections back to the cluster after a minute, so
/// this server never holds more of the cluster's connections than it was given.
/// </summary>
public sealed class PostgresServerStore : SqlServerStore
{
    readonly NpgsqlDataSource _dataSource;

    public PostgresServerStore(string connectionString, int poolSize = 20)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var named = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Names(params string[] keys) => keys.Any(named.ContainsKey);
        if (!Names("Maximum Pool Size", "Max Pool Size", "MaxPoolSize")) builder.ConnectionStringBuilder.MaxPoolSize = poolSize;
        if (!Names("Connection Idle Lifetime", "ConnectionIdleLifetime")) builder.ConnectionStringBuilder.ConnectionIdleLifetime = 60;
        if (builder.ConnectionStringBuilder.MinPoolSize > builder.ConnectionStringBuilder.MaxPoolSize)
            builder.ConnectionStringBuilder.MinPoolSize = builder.ConnectionStringBuilder.MaxPoolSize;
        _dataSource = builder.Build();
    }

    /// <summary>The most connections the pool opens.</summary>
    public int PoolSize => new NpgsqlConnectionStringBuilder(_dataSource.ConnectionString).MaxPoolSize;

    protected override string LockRowClause => " FOR UPDATE";

    protected override string SchemaName => "postgres";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct);

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
