namespace CrispyLink.Server.Ads;

/// <summary>One ad the service handed out, from load to (for a rewarded ad) a credit.</summary>
public sealed record AdServed(string AdId, string Sdk, string Format, string AdUnitId, int Game, TimeSpan Countdown, DateTimeOffset ServedAt);

/// <summary>What happened to the ads of one game (its position in the game list) served since a time.</summary>
public sealed record AdViewCounts(int Game, long Served, long Shown, long Completed, long Used);

public enum ViewCompletion { Recorded, UnknownAd, NotRewarded, NotShown, TooEarly, AlreadyCompleted }

/// <summary>
/// The ad views the service keeps. A view is identified by the player's e-mail today (all the app
/// has); the row also carries a session token column, empty until the app sends one, so a later
/// check can bind a view to a signed-in session instead.
/// </summary>
public interface IAdViewStore
{
    Task RecordServedAsync(AdServed ad, CancellationToken ct = default);

    /// <summary>Marks the ad as shown (once); false for an unknown ad.</summary>
    Task<bool> MarkShownAsync(string adId, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Records that a shown rewarded ad ran to the end for a player.</summary>
    Task<ViewCompletion> CompleteAsync(string adId, string userEmail, int? userId, string? sessionToken, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Takes one completed, unused view of the player completed after <paramref name="since"/>; its id, or null.</summary>
    Task<string?> ClaimAsync(int userId, DateTimeOffset since, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Gives a claimed view back (the credit it was claimed for was not made).</summary>
    Task ReleaseAsync(string adId, CancellationToken ct = default);

    /// <summary>Per game: ads served since <paramref name="since"/>, how many of them went on screen,
    /// how many rewarded ones ran to the end, and how many of those paid for a credit.</summary>
    Task<IReadOnlyList<AdViewCounts>> CountByGameAsync(DateTimeOffset since, CancellationToken ct = default);

    /// <summary>Forgets ads served before <paramref name="before"/> that never completed.</summary>
    Task PruneAsync(DateTimeOffset before, CancellationToken ct = default);
}
