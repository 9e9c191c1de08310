using System.Collections.Concurrent;

namespace CrispyLink.Server.Infrastructure;

/// <summary>
/// A sliding-window counter per key, in memory: used for failed sign-ins (per account) and for
/// account deletions and support mail (per client address). Credits are limited in the database
/// instead, because their limit has to hold across restarts and across server instances.
/// </summary>
public sealed class AttemptLimiter(TimeProvider clock)
{
    readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _attempts = new();
    long _calls;

    /// <summary>Counts an attempt for <paramref name="key"/> when fewer than <paramref name="max"/>
    /// were counted in the last <paramref name="window"/>; false (nothing counted) otherwise.</summary>
    public bool TryAcquire(string key, int max, TimeSpan window)
    {
        var now = clock.GetUtcNow();
        var queue = _attempts.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        bool acquired;
        lock (queue)
        {
            Trim(queue, now - window);
            acquired = queue.Count < max;
            if (acquired) queue.Enqueue(now);
        }
        if (Interlocked.Increment(ref _calls) % 4096 == 0) Sweep(now - TimeSpan.FromDays(1));
        return acquired;
    }

    /// <summary>True when the key has used up its attempts, without counting one.</summary>
    public bool IsExhausted(string key, int max, TimeSpan window)
    {
        if (!_attempts.TryGetValue(key, out var queue)) return false;
        lock (queue)
        {
            Trim(queue, clock.GetUtcNow() - window);
            return queue.Count >= max;
        }
    }

    public void Reset(string key) => _attempts.TryRemove(key, out _);

    static void Trim(Queue<DateTimeOffset> queue, DateTimeOffset oldest)
    {
        while (queue.Count > 0 && queue.Peek() <= oldest) queue.Dequeue();
    }

    void Sweep(DateTimeOffset oldest)
    {
        foreach (var (key, queue) in _attempts)
        {
            lock (queue)
            {
                Trim(queue, oldest);
                if (queue.Count == 0) _attempts.TryRemove(key, out _);
            }
        }
    }
}
