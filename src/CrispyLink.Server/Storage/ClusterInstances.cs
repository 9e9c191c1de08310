using Npgsql;

namespace CrispyLink.Server.Storage;

/// <summary>How often an instance says it is alive, and how long after its last heartbeat it is
/// still counted.</summary>
public sealed record InstanceHeartbeat(TimeSpan Period, TimeSpan Expiry)
{
    public static readonly InstanceHeartbeat Default = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5));

    /// <summary>A row this old belongs to an instance that is gone (killed, or its machine lost):
    /// whoever sees it deletes it. Far beyond the expiry, so a stalled instance that comes back
    /// keeps its row.</summary>
    public TimeSpan Purge => Expiry * 10;
}

/// <summary>
/// The server instances that share one PostgreSQL database, seen through a heartbeat: each
/// instance keeps a row (a random id, the database's <c>now()</c> of its last heartbeat, its credit
/// budget) in the unlogged table <c>server_instances</c>, and counts the rows seen within the
/// expiry. The database's clock, not the instances', decides what is fresh.
/// <para>
/// One statement a period, in one round trip: it renews this instance's row, deletes rows far out
/// of date, and counts the others. The table is unlogged, so the heartbeat writes nothing to the
/// WAL and its commit waits for no flush (the credits' commits are the cluster's scarce resource);
/// a crash of the cluster empties it, and the instances write their rows again within a period.
/// </para>
/// <para>
/// A heartbeat that fails (the database away or too busy) keeps the last count and logs one
/// warning until one succeeds again. It runs on its own loop: no credit ever waits for it.
/// </para>
/// </summary>
public sealed class ClusterInstances : IAsyncDisposable
{
    // The main query sees the table as it was before this statement's own changes: its count is
    // of the other instances, plus this one. Only other instances' rows are purged, so a row is
    // never both renewed and deleted by one statement.
    const string BeatSql = """
        WITH beat AS (
            INSERT INTO server_instances (id, seen_at, credit_budget) VALUES ($1, now(), $2)
            ON CONFLICT (id) DO UPDATE SET seen_at = excluded.seen_at, credit_budget = excluded.credit_budget
        ), purged AS (
            DELETE FROM server_instances WHERE id <> $1 AND seen_at < now() - make_interval(secs => $4)
        )
        SELECT count(*) FROM server_instances WHERE id <> $1 AND seen_at >= now() - make_interval(secs => $3)
        """;

    readonly NpgsqlDataSource _db;
    readonly InstanceHeartbeat _heartbeat;
    readonly int _budget;
    readonly ILogger? _log;
    readonly Action<int> _changed;
    readonly CancellationTokenSource _stop = new();
    Task? _loop;
    volatile int _live = 1;
    bool _failing;
    int _disposed;

    /// <param name="budget">This instance's credit budget, kept in its row for the operator to see.</param>
    /// <param name="changed">Called with the new count when it changes (on the heartbeat's loop).</param>
    public ClusterInstances(NpgsqlDataSource db, InstanceHeartbeat heartbeat, int budget, ILogger? log, Action<int> changed)
    {
        _db = db;
        _heartbeat = heartbeat;
        _budget = budget;
        _log = log;
        _changed = changed;
    }

    /// <summary>This instance's id in the table.</summary>
    public Guid Id { get; } = Guid.NewGuid();

    /// <summary>Instances alive at the last heartbeat that succeeded, this one included.</summary>
    public int Live => _live;

    /// <summary>The first heartbeat (so the count is right before the first request), then one a period.</summary>
    public async Task StartAsync(CancellationToken ct = default)
    {
        await BeatAsync(ct);
        _loop = Task.Run(LoopAsync);
    }

    async Task LoopAsync()
    {
        using var timer = new PeriodicTimer(_heartbeat.Period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token)) await BeatAsync(_stop.Token);
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested) { }
    }

    async Task BeatAsync(CancellationToken ct)
    {
        try
        {
            // A heartbeat later than the expiry says nothing any more: given up, and the next one sent.
            using var bounded = CancellationTokenSource.CreateLinkedTokenSource(ct);
            bounded.CancelAfter(_heartbeat.Expiry);
            await using var conn = await DatabaseTimeouts.OpenAsync(_db, bounded.Token);
            await using var cmd = new NpgsqlCommand(BeatSql, conn);
            cmd.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = Id });
            cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = _budget });
            cmd.Parameters.Add(new NpgsqlParameter<double> { TypedValue = _heartbeat.Expiry.TotalSeconds });
            cmd.Parameters.Add(new NpgsqlParameter<double> { TypedValue = _heartbeat.Purge.TotalSeconds });
            var others = Convert.ToInt32(await cmd.ExecuteScalarAsync(bounded.Token));
            if (_failing)
            {
                _failing = false;
                _log?.LogInformation("Instance heartbeat works again: {Count} instance(s) on this database.", others + 1);
            }
            var live = others + 1;
            if (live != _live)
            {
                _live = live;
                _changed(live);
            }
        }
        catch (Exception) when (ct.IsCancellationRequested)
        {
            // Stopping.
        }
        catch (Exception e)
        {
            if (_failing) return;
            _failing = true;
            _log?.LogWarning("Instance heartbeat failed, keeping the last count ({Count} instance(s)) until it works again: {Error}", _live, e.Message);
        }
    }

    /// <summary>Stops the heartbeat and deletes this instance's row, so the others count it out at
    /// once instead of after the expiry.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _stop.Cancel();
        if (_loop is not null) await _loop;
        try
        {
            using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(DatabaseTimeouts.CommandSeconds * 2));
            await using var conn = await DatabaseTimeouts.OpenAsync(_db, bounded.Token);
            await using var cmd = new NpgsqlCommand("DELETE FROM server_instances WHERE id = $1", conn);
            cmd.Parameters.Add(new NpgsqlParameter<Guid> { TypedValue = Id });
            await cmd.ExecuteNonQueryAsync(bounded.Token);
        }
        catch (Exception e)
        {
            // The row ages out on its own.
            _log?.LogWarning("This instance's heartbeat row was not deleted at shutdown (the others count it out after {Seconds} s): {Error}",
                _heartbeat.Expiry.TotalSeconds, e.Message);
        }
        _stop.Dispose();
    }
}
