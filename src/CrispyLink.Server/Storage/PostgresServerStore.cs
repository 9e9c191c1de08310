using System.Data.Common;
using Npgsql;

namespace CrispyLink.Server.Storage;

/// <summary>
/// The PostgreSQL engine for larger set-ups, also for several servers on one database. A credit
/// is one statement (the function crispylink_credits, which takes all the waiting credits of one
/// user): it locks the user's row, checks the bounds on the running counters and books the credits. Waiting credits go to the cluster together, one
/// transaction per batch (group commit), each batch in user order so that batches of two servers
/// never wait for each other in a circle. Statements are prepared automatically once used.
/// The pool is bounded (the DatabasePoolSize setting, unless the connection string names
/// its own Maximum Pool Size) and gives idle connections back to the cluster after a minute, so
/// this server never holds more of the cluster's connections than it was given.
/// </summary>
public sealed class PostgresServerStore : SqlServerStore, ISharedAttempts
{
    readonly NpgsqlDataSource _dataSource;

    public PostgresServerStore(string connectionString, int poolSize = 20)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var named = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Names(params string[] keys) => keys.Any(named.ContainsKey);
        if (!Names("Maximum Pool Size", "Max Pool Size", "MaxPoolSize")) builder.ConnectionStringBuilder.MaxPoolSize = poolSize;
        if (!Names("Connection Idle Lifetime", "ConnectionIdleLifetime")) builder.ConnectionStringBuilder.ConnectionIdleLifetime = 60;
        if (!Names("Max Auto Prepare", "MaxAutoPrepare")) builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        if (builder.ConnectionStringBuilder.MinPoolSize > builder.ConnectionStringBuilder.MaxPoolSize)
            builder.ConnectionStringBuilder.MinPoolSize = builder.ConnectionStringBuilder.MaxPoolSize;
        _dataSource = builder.Build();
    }

    /// <summary>The most connections the pool opens.</summary>
    public int PoolSize => new NpgsqlConnectionStringBuilder(_dataSource.ConnectionString).MaxPoolSize;

    protected override string SchemaName => "postgres";
    protected override string LockRowClause => " FOR UPDATE";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct);

    // A batch holds one pooled connection; a few batches in flight keep the cluster's group commit
    // busy while leaving most of the pool to the readers.
    protected override int CreditWriters => Math.Clamp(PoolSize / 2, 1, 8);

    public override async ValueTask<AccountBalance?> FindBalanceByEmailAsync(string normalizedEmail, CancellationToken ct = default)
    {
        await using var cmd = _dataSource.CreateCommand(BalanceByEmailSql);
        cmd.Parameters.AddWithValue("v", normalizedEmail);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new AccountBalance(reader.GetInt32(0), reader.GetInt32(1)) : null;
    }

    protected override async Task<CreditResult[]> RunCreditsAsync(IReadOnlyList<CreditJob> jobs, CancellationToken ct)
    {
        // One statement per user of the batch, with that user's credits in their order; users in
        // id order, so every batch takes its row locks in the same order and two batches (of this
        // server or another) never wait for each other in a circle.
        var byUser = Enumerable.Range(0, jobs.Count).GroupBy(i => jobs[i].UserId).OrderBy(g => g.Key).Select(g => g.ToArray()).ToArray();
        await using var conn = await _dataSource.OpenConnectionAsync(ct);
        await using var tx = byUser.Length > 1 ? await conn.BeginTransactionAsync(ct) : null;
        await using var batch = new NpgsqlBatch(conn, tx);
        foreach (var credits in byUser)
        {
            var cmd = new NpgsqlBatchCommand("SELECT outcome, balance FROM crispylink_credits($1, $2, $3, $4, $5, $6)");
            cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = jobs[credits[0]].UserId });
            cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = credits.Select(i => jobs[i].Limits.Amount).ToArray() });
            cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = credits.Select(i => jobs[i].Now).ToArray() });
            cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = credits.Select(i => (long)jobs[i].Limits.Window.TotalMilliseconds).ToArray() });
            cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = credits.Select(i => jobs[i].Limits.MaxPerWindow).ToArray() });
            cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = credits.Select(i => jobs[i].Limits.DailyCap).ToArray() });
            batch.BatchCommands.Add(cmd);
        }

        var results = new CreditResult[jobs.Count];
        await using (var reader = await batch.ExecuteReaderAsync(ct))
        {
            foreach (var credits in byUser)
            {
                foreach (var i in credits)
                {
                    if (!await reader.ReadAsync(ct)) throw new InvalidOperationException("A credit statement returned too few rows.");
                    results[i] = new CreditResult((CreditOutcome)reader.GetInt32(0), reader.GetInt32(1));
                }
                await reader.NextResultAsync(ct);
            }
        }
        if (tx is null) return results; // one statement: committed when it returned
        try
        {
            await tx.CommitAsync(ct);
        }
        catch (Exception e)
        {
            throw new CreditCommitException(e);
        }
        return results;
    }

    // ---- Shared attempt counters ----

    public bool TryAcquire(string key, int max, TimeSpan window, DateTimeOffset now)
    {
        using var cmd = _dataSource.CreateCommand("SELECT crispylink_try_attempt($1, $2, $3, $4)");
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = key });
        cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = max });
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = now.ToUnixTimeMilliseconds() });
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = (long)window.TotalMilliseconds });
        return (bool)cmd.ExecuteScalar()!;
    }

    public bool IsExhausted(string key, int max, TimeSpan window, DateTimeOffset now)
    {
        using var cmd = _dataSource.CreateCommand("SELECT COUNT(*) FROM limiter_attempts WHERE key = $1 AND at > $2");
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = key });
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = now.ToUnixTimeMilliseconds() - (long)window.TotalMilliseconds });
        return Convert.ToInt64(cmd.ExecuteScalar()) >= max;
    }

    public void Release(string key)
    {
        using var cmd = _dataSource.CreateCommand(
            "DELETE FROM limiter_attempts WHERE id = (SELECT id FROM limiter_attempts WHERE key = $1 ORDER BY at DESC, id DESC LIMIT 1)");
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = key });
        cmd.ExecuteNonQuery();
    }

    public void Reset(string key)
    {
        using var cmd = _dataSource.CreateCommand("DELETE FROM limiter_attempts WHERE key = $1");
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = key });
        cmd.ExecuteNonQuery();
    }

    public void Sweep(DateTimeOffset now)
    {
        using var cmd = _dataSource.CreateCommand("DELETE FROM limiter_attempts WHERE expires_at <= $1");
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = now.ToUnixTimeMilliseconds() });
        cmd.ExecuteNonQuery();
    }

    public override async ValueTask DisposeAsync()
    {
        await StopCreditsAsync();
        await _dataSource.DisposeAsync();
    }
}
