using CrispyLink.Platform.Services;

namespace CrispyLink.Ads;

/// <summary>
/// How often an interstitial may interrupt the player, one per app run (kept in the host's
/// services, so a hub built again after the puzzle shares it): not at the first hub of the run
/// unless <see cref="AtStart"/>, and never within <see cref="MinIntervalSeconds"/> of the last one —
/// or, while none has shown, of the start of the run. Times are the engine's unscaled seconds.
/// </summary>
public sealed class InterstitialPacing
{
    public bool AtStart { get; init; }
    public double MinIntervalSeconds { get; init; } = 300;

    private double? _last;
    private bool _startSeen;

    /// <summary>The run's pacing, made with these values on first use.</summary>
    public static InterstitialPacing For(PlatformServices services, bool atStart, double minIntervalSeconds)
    {
        if (services.TryGet<InterstitialPacing>() is { } existing) return existing;
        var created = new InterstitialPacing { AtStart = atStart, MinIntervalSeconds = Math.Max(0, minIntervalSeconds) };
        services.Add(created);
        return created;
    }

    /// <summary>Called once by each hub as it starts: true for the first of the run.</summary>
    public bool TakeStart()
    {
        bool first = !_startSeen;
        _startSeen = true;
        return first;
    }

    /// <summary>Whether an interstitial may show at <paramref name="now"/>.</summary>
    public bool Allows(double now)
    {
        double since = _last ?? (AtStart ? double.NegativeInfinity : 0);
        return now - since >= MinIntervalSeconds;
    }

    /// <summary>Records that one showed at <paramref name="now"/>.</summary>
    public void Shown(double now) => _last = now;
}
