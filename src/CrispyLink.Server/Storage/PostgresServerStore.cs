using System.Data.Common;
using Npgsql;

namespace CrispyLink.Server.Storage;

/// <summary>
/// The PostgreSQL engine for larger set-ups, also for several servers on one database. A batch of
/// waiting credits is one statement (the function crispylink_credit_batch: it locks the batch's
/// users, checks the bounds on the running counters and books the credits set-wise, a handful of
/// statements whatever the batch's size), so one implicit transaction and one commit per batch
/// (group commit), the users in id order so that batches of two servers never wait for each other
/// in a circle. Balance look-ups are batched too (<see cref="PostgresBalanceReads"/>). Statements
/// are prepared once used.
/// The pool is bounded (the DatabasePoolSize setting, unless the connection string names
/// its own Maximum Pool Size) and gives idle connections back to the cluster after a minute, so
/// this server never holds more of the cluster's connections than it was given.
/// </summary>
public sealed class PostgresServerStore : SqlServerStore, ISharedAttempts
{
    readonly NpgsqlDataSource _dataSource;

    /// <param name="credits">How many credit batches run at once (see <see cref="CreditConcurrencyMode"/>).</param>
    /// <param name="creditCount">With <see cref="CreditConcurrencyMode.Fixed"/>: that many.</param>
    /// <param name="heartbeat">This instance keeps a heartbeat row and counts the others on the
    /// database (started by <see cref="InitializeAsync"/>); null: none (a command-line tool, not a server).</param>
    public PostgresServerStore(string connectionString, int poolSize = 20, CreditConcurrencyMode credits = CreditConcurrencyMode.Pool,
        int? creditCount = null, InstanceHeartbeat? heartbeat = null, ILogger? log = null)
    {
        _creditMode = credits;
        _fixedCredits = credits == CreditConcurrencyMode.Fixed ? creditCount ?? throw new ArgumentNullException(nameof(creditCount)) : null;
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var named = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Names(params string[] keys) => keys.Any(named.ContainsKey);
        if (!Names("Maximum Pool Size", "Max Pool Size", "MaxPoolSize")) builder.ConnectionStringBuilder.MaxPoolSize = poolSize;
        if (!Names("Connection Idle Lifetime", "ConnectionIdleLifetime")) builder.ConnectionStringBuilder.ConnectionIdleLifetime = 60;
        if (!Names("Max Auto Prepare", "MaxAutoPrepare")) builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        DatabaseTimeouts.Apply(builder.ConnectionStringBuilder, connectionString);
        if (builder.ConnectionStringBuilder.MinPoolSize > builder.ConnectionStringBuilder.MaxPoolSize)
            builder.ConnectionStringBuilder.MinPoolSize = builder.ConnectionStringBuilder.MaxPoolSize;
        // Nothing here changes a connection's session state, so a connection given back to the
        // pool needs no reset (six statements sent ahead of its next use).
        if (!Names("No Reset On Close", "NoResetOnClose")) builder.ConnectionStringBuilder.NoResetOnClose = true;
        _dataSource = builder.Build();
        _reads = new PostgresBalanceReads(_dataSource, BalanceReaders);
        if (heartbeat is not null)
            _instances = new ClusterInstances(_dataSource, heartbeat, CreditWriters, log, _ => CreditLimitChanged());
        _setupConnectionString = new NpgsqlConnectionStringBuilder(builder.ConnectionStringBuilder.ConnectionString)
        {
            Pooling = false,
            Timeout = DatabaseTimeouts.SetupConnectSeconds,
            CommandTimeout = DatabaseTimeouts.SchemaSeconds,
        }.ConnectionString;
    }

    readonly string _setupConnectionString;
    readonly CreditConcurrencyMode _creditMode;
    readonly int? _fixedCredits;
    readonly ClusterInstances? _instances;

    /// <summary>The schema, on a connection of its own: start-up answers no request, so it may wait
    /// for a busy cluster as long as a cluster takes to accept a connection; then the pool's first
    /// connection is opened, with a few tries, before the first request needs it.</summary>
    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var conn = new NpgsqlConnection(_setupConnectionString))
        {
            await conn.OpenAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(ct);
            await using var cmd = new NpgsqlCommand(ReadSchema(SchemaName), conn, tx);
            await cmd.ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
        }
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var first = await _dataSource.OpenConnectionAsync(ct);
                break;
            }
            catch (NpgsqlException e) when (e.InnerException is TimeoutException && attempt < 5) { }
        }
        if (_instances is not null) await _instances.StartAsync(ct);
    }

    readonly PostgresBalanceReads _reads;

    // Each reader keeps one of the pool's connections: two cover a busy server (one round trip
    // answers every look-up waiting; the second sends the next batch while the first's answer
    // is on its way), more only split the batches.
    int BalanceReaders => Math.Clamp(PoolSize / 8, 1, 4);

    /// <summary>The most connections the pool opens.</summary>
    public override int PoolSize => new NpgsqlConnectionStringBuilder(_dataSource.ConnectionString).MaxPoolSize;

    protected override string SchemaName => "postgres";
    protected override string LockRowClause => " FOR UPDATE";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await DatabaseTimeouts.OpenAsync(_dataSource, ct);

    // A batch holds one pooled connection, and the batch function runs in one backend, on one
    // core of the cluster: with three writers those three backends were busy most of the time
    // (71 % running) while the cluster machine had cores to spare. Six writers gave a fifth to a
    // third more credits a second than three on the quiet development machine (interleaved runs),
    // eight no more than six; more only make each batch smaller, and each commit (a WAL flush)
    // cover fewer credits. A player's credits always go to the same writer, so writers never wait
    // for each other's row locks.
    // Several servers on one cluster, six writers each, only queue for the cluster's WAL flush in
    // batches half as big: three each did better there (see docs/performance.md). Adaptive or
    // shared, the six are the most in flight, and fewer run when the credits are answered faster
    // so, or when other instances share the cluster. A fixed count is held to the pool.
    protected override int CreditWriters => _fixedCredits is { } n ? Math.Clamp(n, 1, PoolSize) : Math.Clamp(PoolSize / 3, 1, 8);

    protected override bool AdaptiveCredits => _creditMode == CreditConcurrencyMode.Adaptive;

    // Shared: the pool's count is the budget of the whole cluster, split between the instances
    // alive on it, each taking the quotient rounded up. Measured on a WAL-flush-bound cluster,
    // fewer batches in flight in all make bigger batches and more credits a second, but too few
    // leave the cluster idle between commits (one instance at 3 did a fifth less than at 6);
    // overshooting by half (three instances at 3) cost nothing measurable, so the rounding errs
    // upward: never fewer in flight than the budget, at most one more per instance.
    protected override int? CreditLimit =>
        _creditMode == CreditConcurrencyMode.Shared ? (CreditWriters + LiveInstances - 1) / LiveInstances : null;

    public override int LiveInstances => _instances?.Live ?? 1;

    protected override async ValueTask<AccountBalance?> ReadBalanceByEmailAsync(string normalizedEmail, CancellationToken ct) =>
        await _reads.FindAsync(normalizedEmail, ct);

    protected override async Task<CreditResult[]> RunCreditsAsync(IReadOnlyList<CreditJob> jobs, CancellationToken ct)
    {
        // The batch's credits grouped by user, each user's in their order; users in id order, so
        // every batch takes its row locks in the same order and two batches (of this server or
        // another) never wait for each other in a circle.
        var byUser = Enumerable.Range(0, jobs.Count).GroupBy(i => jobs[i].UserId).OrderBy(g => g.Key).Select(g => g.ToArray()).ToArray();
        var order = new int[jobs.Count];
        var users = new int[byUser.Length];
        var counts = new int[byUser.Length];
        var k = 0;
        for (var u = 0; u < byUser.Length; u++)
        {
            users[u] = jobs[byUser[u][0]].UserId;
            counts[u] = byUser[u].Length;
            foreach (var i in byUser[u]) order[k++] = i;
        }
        await using var conn = await DatabaseTimeouts.OpenAsync(_dataSource, ct);
        // One statement, so one implicit transaction committed when it returns, in one round trip;
        // a refused statement changes nothing.
        await using var cmd = new NpgsqlCommand("SELECT outcome, balance FROM crispylink_credit_batch($1, $2, $3, $4, $5, $6, $7)", conn);
        cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = users });
        cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = counts });
        cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = order.Select(i => jobs[i].Limits.Amount).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = order.Select(i => jobs[i].Now).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = order.Select(i => (long)jobs[i].Limits.Window.TotalMilliseconds).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = order.Select(i => jobs[i].Limits.MaxPerWindow).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = order.Select(i => jobs[i].Limits.DailyCap).ToArray() });

        var results = new CreditResult[jobs.Count];
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            foreach (var i in order)
            {
                if (!await reader.ReadAsync(ct)) throw new InvalidOperationException("The credit statement returned too few rows.");
                results[i] = new CreditResult((CreditOutcome)reader.GetInt32(0), reader.GetInt32(1));
            }
            // Disposing the reader reads on to the statement's end: the commit's answer.
        }
        catch (PostgresException)
        {
            // The cluster refused the statement or its commit: nothing of the batch happened.
            throw;
        }
        catch (Exception e)
        {
            // Anything else once the statement was sent (a lost connection, a cancelled read)
            // leaves its outcome unknown: none of its credits is acknowledged, none is tried again.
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
        // First out of the count, so the others take its share while it drains its last credits.
        if (_instances is not null) await _instances.DisposeAsync();
        await StopCreditsAsync();
        await _reads.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
