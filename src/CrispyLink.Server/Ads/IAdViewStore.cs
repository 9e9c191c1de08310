namespace CrispyLink.Server.Ads;

/// <summary>One ad the service handed out, from load to (for a rewarded ad) a credit. A rewarded ad
/// also carries what its view grants and, when the load came with a session, whom it was served to.</summary>
public sealed record AdServed(string AdId, string Sdk, string Format, string AdUnitId, int Game, TimeSpan Countdown, DateTimeOffset ServedAt,
    int Amount = 0, int? UserId = null, string SessionId = "", string ClientKey = "");

/// <summary>What happened to the ads of one game (its position in the game list) served since a time.</summary>
public sealed record AdViewCounts(int Game, long Served, long Shown, long Completed, long Used);

/// <summary>
/// The reward record of a completed rewarded view: the player and the session it was served to,
/// the ad unit and SDK that showed it, the points it grants, when it was served and completed, and
/// its id. The ad service signs it (<see cref="RewardRecords"/>); a credit pays only against a
/// record whose signature holds.
/// </summary>
public sealed record RewardRecord(string ViewId, int UserId, string SessionId, string AdUnitId, string Sdk, int Amount,
    long ServedAtMs, long CompletedAtMs);

public enum ViewCompletion { Recorded, UnknownAd, NotRewarded, NotShown, TooEarly, AlreadyCompleted, OtherPlayer, NoPlayer, Voided }

public enum ViewShowing { Shown, UnknownAd, OtherPlayer }

/// <summary>
/// The ad views the service keeps, on the server's one database (the same store, and so the same
/// connection pool, as everything else). A rewarded view belongs to the player whose session loaded
/// or showed it; at most one of a player's rewarded views is on screen at a time (showing one voids
/// the player's other shown, unfinished ones).
/// </summary>
public interface IAdViewStore
{
    Task RecordServedAsync(AdServed ad, CancellationToken ct = default);

    /// <summary>Marks the ad as shown (once). A rewarded ad not yet served to a player is given to
    /// <paramref name="userId"/>; the player's other rewarded views shown and not finished are voided.</summary>
    Task<ViewShowing> MarkShownAsync(string adId, int? userId, string sessionId, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Records that a shown rewarded ad ran to its end for <paramref name="userId"/>, no
    /// sooner than its length after it was served and shown, and keeps its signed reward record.
    /// <paramref name="adoptUnclaimed"/>: a view served to no player may be taken by this one
    /// (older apps, which send no session with their loads and shows).</summary>
    Task<(ViewCompletion Outcome, RewardRecord? Record)> CompleteAsync(string adId, int userId, string email, bool adoptUnclaimed,
        DateTimeOffset now, Func<RewardRecord, string> sign, CancellationToken ct = default);

    /// <summary>Takes one completed, unused view of the player granting <paramref name="amount"/>,
    /// completed after <paramref name="since"/>, whose reward record <paramref name="verify"/>
    /// accepts (a record whose signature fails is voided); its id, or null.</summary>
    Task<string?> ClaimAsync(int userId, int amount, DateTimeOffset since, DateTimeOffset now, Func<RewardRecord, string, bool> verify,
        CancellationToken ct = default);

    /// <summary>Gives a claimed view back (the credit it was claimed for was not made).</summary>
    Task ReleaseAsync(string adId, CancellationToken ct = default);

    /// <summary>Per game: ads served since <paramref name="since"/>, how many of them went on screen,
    /// how many rewarded ones ran to the end, and how many of those paid for a credit.</summary>
    Task<IReadOnlyList<AdViewCounts>> CountByGameAsync(DateTimeOffset since, CancellationToken ct = default);

    /// <summary>Forgets ads served before <paramref name="before"/> that never completed.</summary>
    Task PruneAsync(DateTimeOffset before, CancellationToken ct = default);
}
