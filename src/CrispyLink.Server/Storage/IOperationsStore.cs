namespace CrispyLink.Server.Storage;

/// <summary>What the operator's tooling asks of the database: health, the outbox's depth, the
/// pool's size and an online copy. Implemented by both engines beside <see cref="IServerStore"/>.</summary>
public interface IOperationsStore
{
    /// <summary>One trivial query; throws when the database does not answer.</summary>
    Task PingAsync(CancellationToken ct = default);

    /// <summary>Messages neither sent nor out of attempts.</summary>
    Task<long> CountUndeliveredMailAsync(int maxAttempts, CancellationToken ct = default);

    /// <summary>The most connections this server opens at once (SQLite: its one writer).</summary>
    int PoolSize { get; }

    /// <summary>The server instances on this database alive at the last heartbeat, this one
    /// included (SQLite, or PostgreSQL before the first heartbeat: 1).</summary>
    int LiveInstances { get; }

    /// <summary>The credit batches allowed in flight now, and the batches committed so far with
    /// the credits they held.</summary>
    CreditBatchFigures CreditBatches { get; }
}

public readonly record struct CreditBatchFigures(int Limit, long Batches, long Credits);
