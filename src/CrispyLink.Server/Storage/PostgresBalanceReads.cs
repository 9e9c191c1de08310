using System.Threading.Channels;
using Npgsql;

namespace CrispyLink.Server.Storage;

/// <summary>
/// Balance look-ups on PostgreSQL (the balance read, and the account behind every credit), many in
/// one round trip. Readers each keep one connection with the statement prepared on it; a reader
/// takes every look-up waiting (up to <see cref="MaxBatch"/>) and answers them all from one
/// execution of <c>email = ANY($1)</c>. A look-up alone is sent at once, so an idle server answers
/// as fast as before; under load one round trip, one parse-free execution and one index probe per
/// e-mail cover dozens of requests, where each used to cost a pooled connection, a round trip
/// and the pool's reset.
/// <para>
/// Freshness is the same as one query per request: a look-up is answered by a statement that
/// started after the look-up arrived, so it sees every credit committed (and acknowledged) before
/// the request came in. Nothing is cached.
/// </para>
/// <para>
/// The readers' connections come from the store's pool, so they count in its size; a reader gives
/// its connection back after <see cref="IdleRelease"/> without work, and drops a connection that
/// failed (the next batch opens a new one). Commands take the connection string's Command Timeout.
/// </para>
/// </summary>
public sealed class PostgresBalanceReads : IAsyncDisposable
{
    public const int MaxBatch = 256;
    static readonly TimeSpan IdleRelease = TimeSpan.FromSeconds(60);

    const string Sql = "SELECT email, id, score FROM users WHERE email = ANY($1) AND deleted_at IS NULL";

    sealed record Pending(string Email, TaskCompletionSource<AccountBalance?> Done);

    readonly NpgsqlDataSource _dataSource;
    readonly Channel<Pending> _waiting = Channel.CreateUnbounded<Pending>();
    readonly Task[] _readers;

    public PostgresBalanceReads(NpgsqlDataSource dataSource, int readers)
    {
        _dataSource = dataSource;
        _readers = Enumerable.Range(0, Math.Max(1, readers)).Select(_ => Task.Run(ReadLoopAsync)).ToArray();
    }

    public Task<AccountBalance?> FindAsync(string normalizedEmail, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var done = new TaskCompletionSource<AccountBalance?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_waiting.Writer.TryWrite(new Pending(normalizedEmail, done)))
            throw new ObjectDisposedException(nameof(PostgresBalanceReads));
        // A request that goes away stops waiting; its look-up still runs with the others.
        return ct.CanBeCanceled ? done.Task.WaitAsync(ct) : done.Task;
    }

    async Task ReadLoopAsync()
    {
        var reader = _waiting.Reader;
        var batch = new List<Pending>(MaxBatch);
        var emails = new List<string>(MaxBatch);
        var found = new Dictionary<string, AccountBalance>(MaxBatch, StringComparer.Ordinal);
        using var idle = new CancellationTokenSource();
        NpgsqlConnection? conn = null;
        NpgsqlCommand? cmd = null;
        NpgsqlParameter<string[]>? param = null;
        try
        {
            while (true)
            {
                if (conn is null)
                {
                    if (!await reader.WaitToReadAsync().ConfigureAwait(false)) break;
                }
                else
                {
                    // Holding a connection: give it back to the pool after a while without work.
                    idle.TryReset();
                    idle.CancelAfter(IdleRelease);
                    try
                    {
                        if (!await reader.WaitToReadAsync(idle.Token).ConfigureAwait(false)) break;
                    }
                    catch (OperationCanceledException) when (idle.IsCancellationRequested)
                    {
                        await DropAsync();
                        continue;
                    }
                }

                batch.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
                if (batch.Count == 0) continue;
                emails.Clear();
                found.Clear();
                foreach (var p in batch)
                    if (found.TryAdd(p.Email, default)) emails.Add(p.Email);
                found.Clear();

                try
                {
                    for (var attempt = 0; ; attempt++)
                    {
                        var reused = conn is not null;
                        try
                        {
                            if (conn is null)
                            {
                                conn = await DatabaseTimeouts.OpenAsync(_dataSource, CancellationToken.None).ConfigureAwait(false);
                                param = new NpgsqlParameter<string[]>();
                                cmd = new NpgsqlCommand(Sql, conn) { Parameters = { param } };
                                await cmd.PrepareAsync(CancellationToken.None).ConfigureAwait(false);
                            }
                            param!.TypedValue = emails.ToArray();
                            await using var rows = await cmd!.ExecuteReaderAsync(CancellationToken.None).ConfigureAwait(false);
                            while (await rows.ReadAsync(CancellationToken.None).ConfigureAwait(false))
                                found[rows.GetString(0)] = new AccountBalance(rows.GetInt32(1), rows.GetInt32(2));
                            break;
                        }
                        catch (Exception e) when (conn is not null && conn.FullState != System.Data.ConnectionState.Open)
                        {
                            // The kept connection is gone (the cluster restarted): a look-up
                            // changes nothing, so one more try on a new connection, unless this
                            // one was new already, or the statement ran out of its time (the
                            // database is stuck: a new connection would wait out its own).
                            await DropAsync();
                            if (!reused || attempt > 0 || e.InnerException is TimeoutException) throw;
                        }
                    }
                    foreach (var p in batch)
                        p.Done.TrySetResult(found.TryGetValue(p.Email, out var b) ? b : null);
                }
                catch (Exception e)
                {
                    foreach (var p in batch) p.Done.TrySetException(e);
                    // The look-ups that queued up behind a database that is not answering would
                    // each wait out a timeout of their own: "not now" at once instead.
                    if (Infrastructure.DatabaseFailures.IsUnavailable(e))
                        while (reader.TryRead(out var waiting)) waiting.Done.TrySetException(e);
                }
            }
        }
        finally
        {
            await DropAsync();
        }

        async ValueTask DropAsync()
        {
            if (cmd is not null) await cmd.DisposeAsync().ConfigureAwait(false);
            if (conn is not null) await conn.DisposeAsync().ConfigureAwait(false);
            cmd = null;
            conn = null;
            param = null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _waiting.Writer.TryComplete();
        // Look-ups already waiting are still answered before the pool closes.
        await Task.WhenAll(_readers).ConfigureAwait(false);
    }
}
