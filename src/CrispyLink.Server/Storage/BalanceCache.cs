using System.Collections.Concurrent;

namespace CrispyLink.Server.Storage;

/// <summary>
/// Balances this server read or booked a moment ago, by e-mail, so that a balance asked for again
/// within <see cref="Freshness"/> is answered from memory instead of the database.
/// <para>
/// What this server does is seen at once: a credit it books replaces the player's entry with the
/// balance its commit left, before the credit is acknowledged, and any other write it makes
/// (a sign-up, a closed or restored account, the console's changes) empties the cache before it
/// is answered. So a player never reads a balance older than their own last acknowledged credit
/// on the same instance. What changes the database without this server (another instance, a
/// statement of the operator's) is seen once the entry is older than <see cref="Freshness"/>.
/// </para>
/// <para>
/// A database read that began before a change this server made is not answered from the cache
/// (it may hold the balance from before it): every change takes a number from one sequence, an
/// entry carries the number its read began with (a booked credit, its own), and an entry is
/// answered only while no change of its player and no emptying came after that number; a newer
/// entry is never replaced by an older one.
/// </para>
/// </summary>
public sealed class BalanceCache
{
    /// <summary>More entries than this (expired ones included) and the expired ones are swept;
    /// above it still, the cache starts over.</summary>
    public const int MaxEntries = 200_000;

    sealed record Entry(int Id, int Score, long At, long Sequence);

    readonly TimeProvider _clock;
    readonly long _freshTicks;
    readonly ConcurrentDictionary<string, Entry> _byEmail = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<int, string> _emailOf = new();
    // Player id -> number of this server's last change of that player's balance or account.
    readonly ConcurrentDictionary<int, long> _changed = new();
    long _sequence;
    long _emptiedAt;
    int _count;
    int _sweeping;

    public BalanceCache(TimeSpan freshness, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        Freshness = freshness < TimeSpan.Zero ? TimeSpan.Zero : freshness;
        _freshTicks = (long)(Freshness.TotalSeconds * _clock.TimestampFrequency);
    }

    /// <summary>How old a balance this server did not change itself may be when it is answered;
    /// zero turns the cache off.</summary>
    public TimeSpan Freshness { get; }

    public bool Enabled => _freshTicks > 0;

    /// <summary>The number to give <see cref="Offer"/> for a database read that starts now.</summary>
    public long BeginRead() => Volatile.Read(ref _sequence);

    public bool TryGet(string email, out AccountBalance balance)
    {
        if (Enabled && _byEmail.TryGetValue(email, out var e) && _clock.GetTimestamp() - e.At < _freshTicks && !Superseded(e.Id, e.Sequence))
        {
            balance = new AccountBalance(e.Id, e.Score);
            return true;
        }
        balance = default;
        return false;
    }

    /// <summary>A balance the database answered to a read that began at <paramref name="begun"/>
    /// (from <see cref="BeginRead"/>, taken before the read was sent).</summary>
    public void Offer(string email, AccountBalance balance, long begun)
    {
        if (!Enabled || Superseded(balance.Id, begun)) return;
        var entry = new Entry(balance.Id, balance.Score, _clock.GetTimestamp(), begun);
        Store(email, entry);
        _emailOf[balance.Id] = email;
        // A change that came in while the entry was stored: it may be older than that change.
        if (Superseded(balance.Id, begun) && _byEmail.TryRemove(KeyValuePair.Create(email, entry))) Interlocked.Decrement(ref _count);
    }

    /// <summary>A credit this server committed: the player's balance is now <paramref name="score"/>.
    /// Called in the order the player's credits committed, before any of them is answered.</summary>
    public void Booked(int id, int score)
    {
        if (!Enabled) return;
        var sequence = Interlocked.Increment(ref _sequence);
        _changed[id] = sequence;
        if (_emailOf.TryGetValue(id, out var email)) Store(email, new Entry(id, score, _clock.GetTimestamp(), sequence));
    }

    /// <summary>This server changed the player in a way whose result it does not know (a commit
    /// whose outcome is unknown, an account found closed): the next read goes to the database.</summary>
    public void Forget(int id)
    {
        if (!Enabled) return;
        _changed[id] = Interlocked.Increment(ref _sequence);
        if (_emailOf.TryGetValue(id, out var email) && _byEmail.TryGetValue(email, out var e) && e.Id == id
            && _byEmail.TryRemove(KeyValuePair.Create(email, e)))
            Interlocked.Decrement(ref _count);
    }

    /// <summary>Any other write of this server: nothing cached before it is answered again.</summary>
    public void Empty()
    {
        if (!Enabled) return;
        Volatile.Write(ref _emptiedAt, Interlocked.Increment(ref _sequence));
        _byEmail.Clear();
        _emailOf.Clear();
        _changed.Clear();
        Volatile.Write(ref _count, 0);
    }

    bool Superseded(int id, long begun) =>
        begun < Volatile.Read(ref _emptiedAt) || (_changed.TryGetValue(id, out var changed) && changed > begun);

    // Stores the entry unless the one there is newer.
    void Store(string email, Entry entry)
    {
        while (true)
        {
            if (_byEmail.TryGetValue(email, out var there))
            {
                if (there.Sequence > entry.Sequence || _byEmail.TryUpdate(email, entry, there)) return;
            }
            else if (_byEmail.TryAdd(email, entry))
            {
                if (Interlocked.Increment(ref _count) > MaxEntries) Sweep();
                return;
            }
        }
    }

    // One thread at a time takes the expired entries out; if most are still fresh (more players
    // active within the freshness than the bound), the cache starts over rather than grow.
    void Sweep()
    {
        if (Interlocked.Exchange(ref _sweeping, 1) == 1) return;
        try
        {
            var now = _clock.GetTimestamp();
            foreach (var (email, e) in _byEmail)
                if (now - e.At >= _freshTicks && _byEmail.TryRemove(KeyValuePair.Create(email, e)))
                {
                    Interlocked.Decrement(ref _count);
                    _emailOf.TryRemove(KeyValuePair.Create(e.Id, email));
                }
            if (Volatile.Read(ref _count) > MaxEntries * 3 / 4) Empty();
            else if (_changed.Count > MaxEntries) Empty();
        }
        finally
        {
            Volatile.Write(ref _sweeping, 0);
        }
    }
}
