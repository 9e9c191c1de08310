namespace CrispyLink.Server.Storage;

/// <summary>
/// The attempt counters of the sign-in, registration, deletion and mail limits, kept by the
/// database so that every server instance on it counts against the same limits. Implemented by
/// the PostgreSQL store (several servers share one cluster); the SQLite server is one process and
/// keeps them in memory. The calls are synchronous and short: one statement each.
/// </summary>
public interface ISharedAttempts
{
    /// <summary>Counts an attempt for <paramref name="key"/> at <paramref name="now"/> when fewer
    /// than <paramref name="max"/> were counted in the <paramref name="window"/> before it.</summary>
    bool TryAcquire(string key, int max, TimeSpan window, DateTimeOffset now);

    bool IsExhausted(string key, int max, TimeSpan window, DateTimeOffset now);

    /// <summary>Gives back the latest attempt counted for the key.</summary>
    void Release(string key);

    void Reset(string key);

    /// <summary>Forgets the attempts whose window has passed.</summary>
    void Sweep(DateTimeOffset now);
}
