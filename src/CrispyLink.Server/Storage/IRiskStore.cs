namespace CrispyLink.Server.Storage;

/// <summary>
/// What the fraud signals read of a withdrawal's player, all of it already recorded by the server:
/// accounts on the same payout key, accounts registered from the same address around the same
/// time, the credits of the day before the request, the times of the player's completed rewarded
/// views, and when the account was opened. Also the operator's clearances of held withdrawals.
/// </summary>
public interface IRiskStore
{
    Task<RiskFacts> GetRiskFactsAsync(int userId, DateTimeOffset requestedAt, TimeSpan burstWindow, int maxViews, CancellationToken ct = default);

    /// <summary>Withdrawals an operator cleared after a hold, of those given.</summary>
    Task<IReadOnlySet<long>> GetClearedAsync(IReadOnlyCollection<long> withdrawalIds, CancellationToken ct = default);

    /// <summary>Clears a pending withdrawal for the payment run, with its line in the activity log;
    /// false when it is not pending (or was cleared already).</summary>
    Task<bool> ClearWithdrawalAsync(long withdrawalId, OperatorAction action, DateTimeOffset now, CancellationToken ct = default);
}

/// <param name="SharedKeyAccounts">Accounts (this one included, closed ones too) whose payout key is this account's.</param>
/// <param name="BurstAccounts">Accounts (this one included) registered from this account's address or /64 within the burst window of its registration; 0 when its origin is unknown.</param>
/// <param name="Credits">The player's credits in the 24 hours before the request: times (Unix ms) and points.</param>
/// <param name="ViewCompletions">When the player's latest rewarded views completed (Unix ms), oldest first.</param>
public sealed record RiskFacts(int SharedKeyAccounts, int BurstAccounts, IReadOnlyList<(long At, int Points)> Credits,
    IReadOnlyList<long> ViewCompletions, DateTimeOffset AccountCreatedAt);
