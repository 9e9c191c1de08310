namespace CrispyLink.Server.Storage;

/// <summary>
/// The running counters of one user's credit limits, as kept in credit_windows: the credits
/// booked after <see cref="WindowFloor"/> and the points booked after <see cref="DayFloor"/>
/// (Unix milliseconds; a credit at the floor itself is outside, as in "the last 60 seconds").
/// </summary>
public readonly record struct CreditWindow(long LastAt, long WindowFloor, long WindowCount, long DayFloor, long DayTotal)
{
    public static readonly long Day = (long)TimeSpan.FromDays(1).TotalMilliseconds;

    /// <summary>A user without counters yet: floors at the end of time, so the first move of a
    /// floor counts in every credit of the window from the ledger.</summary>
    public static CreditWindow Empty(long now) => new(now, long.MaxValue, 0, long.MaxValue, 0);

    public static (long Window, long Day) Floors(long now, CreditLimits l) =>
        (now - (long)l.Window.TotalMilliseconds, now - Day);

    /// <summary>Would one more credit of <see cref="CreditLimits.Amount"/> keep every bound?</summary>
    public CreditOutcome Decide(int score, CreditLimits l)
    {
        if (WindowCount >= l.MaxPerWindow) return CreditOutcome.RateLimited;
        if (DayTotal + l.Amount > l.DailyCap) return CreditOutcome.DailyCapReached;
        if ((long)score + l.Amount > int.MaxValue) return CreditOutcome.BalanceOverflow;
        return CreditOutcome.Credited;
    }
}
