using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace CrispyLink.Server.Infrastructure;

/// <summary>
/// A sliding-window counter per key, in memory: used for sign-ins (per account and per client
/// address), registrations, account deletions and support mail (per client address). Credits are
/// limited in the database instead, because their limit has to hold across restarts and across
/// server instances.
/// <para>
/// Its memory is bounded whatever callers send: a long key is kept as its SHA-256, an entry goes
/// once its window has passed, and the table never holds more than <see cref="Capacity"/> keys
/// (when it is full of live entries, those closest to their end make room).
/// </para>
/// </summary>
public sealed class AttemptLimiter
{
    /// <summary>Keys longer than this are kept as their hash.</summary>
    public const int MaxKeyLength = 128;

    public const int DefaultCapacity = 100_000;

    sealed class Entry
    {
        public readonly Queue<DateTimeOffset> Attempts = new();
        public TimeSpan Window;
        public DateTimeOffset Expires;
    }

    readonly ConcurrentDictionary<string, Entry> _entries = new();
    readonly TimeProvider _clock;
    // Several servers on one database count in it, so their limits hold across them.
    readonly Storage.ISharedAttempts? _shared;
    readonly object _sweepLock = new();
    long _calls;

    public AttemptLimiter(TimeProvider clock) : this(clock, DefaultCapacity) { }

    /// <summary>A limiter that counts in the database when the store keeps shared counters.</summary>
    public AttemptLimiter(TimeProvider clock, Storage.IServerStore store) : this(clock, DefaultCapacity)
    {
        _shared = store as Storage.ISharedAttempts;
    }

    public AttemptLimiter(TimeProvider clock, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _clock = clock;
        Capacity = capacity;
    }

    /// <summary>The most keys the limiter keeps at once.</summary>
    public int Capacity { get; }

    /// <summary>Keys held right now.</summary>
    public int Count => _entries.Count;

    /// <summary>Counts an attempt for <paramref name="key"/> when fewer than <paramref name="max"/>
    /// were counted in the last <paramref name="window"/>; false (nothing counted) otherwise.
    /// A caller that counts before slow work (a password check) and then finds the attempt should
    /// not count gives it back with <see cref="Release"/>.</summary>
    public bool TryAcquire(string key, int max, TimeSpan window)
    {
        key = Bounded(key);
        var now = _clock.GetUtcNow();
        if (_shared is not null)
        {
            if (Interlocked.Increment(ref _calls) % 1024 == 0) _shared.Sweep(now);
            return _shared.TryAcquire(key, max, window, now);
        }
        MakeRoom(now);
        while (true)
        {
            var entry = _entries.GetOrAdd(key, _ => new Entry());
            lock (entry)
            {
                // A sweep may have taken the entry out between the look-up and the lock.
                if (!_entries.TryGetValue(key, out var current) || !ReferenceEquals(current, entry)) continue;
                if (window > entry.Window) entry.Window = window;
                Trim(entry, now - window);
                if (entry.Attempts.Count >= max) return false;
                entry.Attempts.Enqueue(now);
                if (now + entry.Window > entry.Expires) entry.Expires = now + entry.Window;
                return true;
            }
        }
    }

    /// <summary>True when the key has used up its attempts, without counting one.</summary>
    public bool IsExhausted(string key, int max, TimeSpan window)
    {
        if (_shared is not null) return _shared.IsExhausted(Bounded(key), max, window, _clock.GetUtcNow());
        if (!_entries.TryGetValue(Bounded(key), out var entry)) return false;
        lock (entry)
        {
            Trim(entry, _clock.GetUtcNow() - window);
            return entry.Attempts.Count >= max;
        }
    }

    /// <summary>Gives back the latest attempt counted for <paramref name="key"/>.</summary>
    public void Release(string key)
    {
        if (_shared is not null) { _shared.Release(Bounded(key)); return; }
        if (!_entries.TryGetValue(Bounded(key), out var entry)) return;
        lock (entry)
        {
            if (entry.Attempts.Count == 0) return;
            var kept = entry.Attempts.ToArray();
            var latest = Array.LastIndexOf(kept, kept.Max());
            entry.Attempts.Clear();
            for (var i = 0; i < kept.Length; i++)
                if (i != latest) entry.Attempts.Enqueue(kept[i]);
        }
    }

    public void Reset(string key)
    {
        if (_shared is not null) _shared.Reset(Bounded(key));
        else _entries.TryRemove(Bounded(key), out _);
    }

    static string Bounded(string key) => key.Length <= MaxKeyLength
        ? key
        : "sha256:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    static void Trim(Entry entry, DateTimeOffset oldest)
    {
        while (entry.Attempts.Count > 0 && entry.Attempts.Peek() <= oldest) entry.Attempts.Dequeue();
    }

    // Expired entries go on a regular sweep and whenever the table is full; a table still full of
    // live entries drops the tenth closest to their end.
    void MakeRoom(DateTimeOffset now)
    {
        var full = _entries.Count >= Capacity;
        if (!full && Interlocked.Increment(ref _calls) % 1024 != 0) return;
        if (!Monitor.TryEnter(_sweepLock)) return;
        try
        {
            foreach (var (key, entry) in _entries)
            {
                lock (entry)
                {
                    if (entry.Expires <= now) _entries.TryRemove(key, out _);
                }
            }
            if (_entries.Count < Capacity) return;
            var drop = _entries.OrderBy(e => e.Value.Expires).Take(Math.Max(1, Capacity / 10)).Select(e => e.Key).ToList();
            foreach (var key in drop) _entries.TryRemove(key, out _);
        }
        finally
        {
            Monitor.Exit(_sweepLock);
        }
    }
}
