namespace CrispyLink.Server.Ads;

/// <summary>
/// The ad service's settings, the "CrispyLink:Ads" section. The service serves house ads for the
/// operator's own games (the Games list); fill rate and failure mode let an operator (or a test)
/// make loads fail the way real ad networks do.
/// </summary>
public sealed class AdsOptions
{
    /// <summary>submit_score.php credits a reward only against a completed, not yet used rewarded
    /// view of the same player in the last <see cref="ViewLifetimeMinutes"/>. An operator whose app
    /// runs on a third-party ad network (which verifies views on its own) turns this off.</summary>
    public bool RequireVerifiedViews { get; set; } = true;

    /// <summary>How long a completed view can be used for a credit.</summary>
    public int ViewLifetimeMinutes { get; set; } = 5;

    /// <summary>Share of ad loads that get an ad, 0 to 1; the rest answer "No fill.".</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>How loads fail on purpose: None, Error (HTTP 500), Slow (the answer waits
    /// <see cref="SlowMilliseconds"/>), Garbage (an answer that is not an ad).</summary>
    public AdFailureMode FailureMode { get; set; } = AdFailureMode.None;

    public int SlowMilliseconds { get; set; } = 15_000;

    /// <summary>Length of a rewarded ad's countdown; the reward is earned only when it has run out.</summary>
    public double RewardedSeconds { get; set; } = 15;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialCloseSeconds { get; set; } = 5;

    /// <summary>Kept for older settings files: what a rewarded view grants is <see cref="SdkRewards"/>'s.</summary>
    public int RewardAmount { get; set; } = 10;

    /// <summary>Points a completed rewarded view grants, by the SDK that loaded it ("network": the
    /// advertising SDK, 10; "mediation": the mediation SDK, 50). The credit pays exactly this
    /// amount; a rewarded load of an SDK not listed here is refused.</summary>
    public Dictionary<string, int>? SdkRewards { get; set; }

    /// <summary>Ad loads one player may make per minute (all its sessions together); beyond, 429.</summary>
    public int MaxLoadsPerPlayerPerMinute { get; set; } = 30;

    /// <summary>Ad loads one client address (an IPv6 /64) may make per minute; beyond, 429. Kept
    /// well above what the players behind one carrier address make.</summary>
    public int MaxLoadsPerClientPerMinute { get; set; } = 300;

    /// <summary>How long a load refused by these limits waits before its 429 goes out (0: at once).</summary>
    public int RefusalDelayMilliseconds { get; set; } = 1000;

    public string RewardType { get; set; } = "moedas";

    public AdsOptions Normalize()
    {
        if (double.IsNaN(FillRate) || FillRate is < 0 or > 1) throw new InvalidOperationException("Ads:FillRate must lie between 0 and 1.");
        if (ViewLifetimeMinutes < 1) throw new InvalidOperationException("Ads:ViewLifetimeMinutes must be positive.");
        if (RewardedSeconds is < 0 or > 600 || InterstitialCloseSeconds is < 0 or > 600) throw new InvalidOperationException("Ads countdowns must lie between 0 and 600 seconds.");
        if (SlowMilliseconds is < 0 or > 300_000) throw new InvalidOperationException("Ads:SlowMilliseconds must lie between 0 and 300000.");
        if (RewardAmount < 0) throw new InvalidOperationException("Ads:RewardAmount cannot be negative.");
        SdkRewards = SdkRewards is { Count: > 0 } ? SdkRewards : new() { ["network"] = 10, ["mediation"] = 50 };
        if (SdkRewards.Values.Any(v => v <= 0)) throw new InvalidOperationException("Ads:SdkRewards must be positive.");
        if (MaxLoadsPerPlayerPerMinute < 1 || MaxLoadsPerClientPerMinute < 1) throw new InvalidOperationException("Ads load limits must be positive.");
        if (RefusalDelayMilliseconds is < 0 or > 10_000) throw new InvalidOperationException("Ads:RefusalDelayMilliseconds must lie between 0 and 10000.");
        return this;
    }
}

public enum AdFailureMode { None, Error, Slow, Garbage }
