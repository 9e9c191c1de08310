namespace CrispyLink.Server.Storage;

/// <summary>
/// Everything the endpoints keep. Two engines implement it: <see cref="SqliteServerStore"/>
/// (the embedded default) and <see cref="PostgresServerStore"/>. Every operation that changes
/// shared state is a single transaction; the invariants (one account per e-mail, one registration
/// per tier, one withdrawal per tier, a balance that only moves by whole credits) are held by the
/// database's constraints and atomic updates, not by checks in the caller.
/// </summary>
public interface IServerStore : IAsyncDisposable
{
    /// <summary>Creates the schema when it is missing. Called once at start-up.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    Task<RegisterResult> RegisterAsync(NewAccount account, DateTimeOffset now, CancellationToken ct = default);

    Task<UserAccount?> FindByEmailAsync(string normalizedEmail, CancellationToken ct = default);

    Task<UserAccount?> FindByIdAsync(int userId, CancellationToken ct = default);

    Task<UserAccount?> FindByUniqueIdHashAsync(string uniqueIdHash, CancellationToken ct = default);

    /// <summary>Id and balance of the open account with this e-mail (the balance endpoints' look-up).</summary>
    ValueTask<AccountBalance?> FindBalanceByEmailAsync(string normalizedEmail, CancellationToken ct = default);

    /// <summary>Adds one credit to the balance unless the per-window count or the 24-hour cap
    /// would be exceeded; the check and the update are one transaction. Waiting credits are
    /// committed together (group commit); the result comes only once its commit is durable.</summary>
    Task<CreditResult> CreditAsync(int userId, CreditLimits limits, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Closes the account: it can no longer sign in, its e-mail becomes free for a new
    /// account, and its withdrawals stay on the books. False when no open account has that id.</summary>
    Task<bool> CloseAccountAsync(int userId, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Registers a tier for a user; false when it was registered already.</summary>
    Task<bool> RegisterLevelAsync(int userId, int level, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<int>> GetRegisteredLevelsAsync(int userId, CancellationToken ct = default);

    /// <summary>Records a pending withdrawal of the first tier of <paramref name="candidateLevels"/>
    /// not withdrawn yet, and registers that tier. Returns the tier, or null when every candidate
    /// was withdrawn already.</summary>
    Task<int?> RecordWithdrawalAsync(int userId, IReadOnlyList<int> candidateLevels, string amount, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<Withdrawal>> GetWithdrawalsAsync(int userId, CancellationToken ct = default);

    /// <summary>Open accounts by balance, highest first; ties by age of the account.</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(int count, CancellationToken ct = default);

    /// <summary>1-based position of the user in the order of <see cref="GetLeaderboardAsync"/>.</summary>
    Task<int> GetRankAsync(UserAccount user, CancellationToken ct = default);

    Task<long> EnqueueMailAsync(MailMessage message, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<OutboxEntry>> GetUnsentMailAsync(int maxAttempts, int count, CancellationToken ct = default);

    Task<OutboxEntry?> GetMailAsync(long id, CancellationToken ct = default);

    Task MarkMailSentAsync(long id, DateTimeOffset now, CancellationToken ct = default);

    Task MarkMailFailedAsync(long id, string error, CancellationToken ct = default);
}
