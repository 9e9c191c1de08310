/*
 * Answers the health and load questions put to the store: a trivial query proves that a connection
 * opens and the database replies, one count shows the mail still waiting, and the rest reports
 * credit batching from memory.
 */
namespace CrispyLink.Server.Storage;

public abstract partial class SqlServerStore : IOperationsStore
{
    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT 1");
        await cmd.ExecuteScalarAsync(ct);
    }

    /// <summary>
    /// Counts the rows GetUnsentMailAsync would pick for the same maxAttempts; mail that has used
    /// up its attempts drops out of both.
    /// </summary>
    public async Task<long> CountUndeliveredMailAsync(int maxAttempts, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT COUNT(*) FROM mail_outbox WHERE sent_at IS NULL AND attempts < @max", ("max", maxAttempts));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    public virtual int PoolSize => 1;

    public virtual int LiveInstances => 1;

    public CreditBatchFigures CreditBatches
    {
        get
        {
            // Read once into a local, since StopCreditsAsync may null the field at any moment.
            // Without a queue the counts are zero and the limit is the one a new queue would start
            // with.
            var q = _credits;
            if (q is null) return new(CreditLimit ?? CreditWriters, 0, 0);
            var (batches, credits) = q.Committed;
            return new(q.Limit, batches, credits);
        }
    }
}
