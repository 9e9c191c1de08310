namespace CrispyLink.Server.Storage;

/// <summary>
/// What the operator's console keeps and changes. Implemented by both engines beside
/// <see cref="IServerStore"/>. Every change an operator makes is one transaction together with its
/// line in the activity log, so the log never misses an action and never records one that failed.
/// </summary>
public interface IAdminStore
{
    /// <summary>Creates the operator, or sets a new password when the e-mail exists already.
    /// True when it was created.</summary>
    Task<bool> UpsertOperatorAsync(string normalizedEmail, string passwordHash, DateTimeOffset now, CancellationToken ct = default);

    Task<OperatorAccount?> FindOperatorAsync(string normalizedEmail, CancellationToken ct = default);

    Task<OperatorAccount?> FindOperatorByIdAsync(int id, CancellationToken ct = default);

    Task LogActivityAsync(OperatorAction action, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Opens a console session (kept by the hash of its id), and drops the sessions that
    /// were last seen before <paramref name="staleBefore"/> or opened before <paramref name="openedBefore"/>.</summary>
    Task OpenOperatorSessionAsync(string sessionHash, int operatorId, DateTimeOffset now, DateTimeOffset staleBefore, DateTimeOffset openedBefore, CancellationToken ct = default);

    /// <summary>The open session, or null when it ended (signed out, password changed, expired).</summary>
    Task<OperatorSession?> FindOperatorSessionAsync(string sessionHash, CancellationToken ct = default);

    Task TouchOperatorSessionAsync(string sessionHash, DateTimeOffset now, CancellationToken ct = default);

    Task EndOperatorSessionAsync(string sessionHash, CancellationToken ct = default);

    Task<IReadOnlyList<ActivityEntry>> GetActivityAsync(int count, CancellationToken ct = default);

    Task<IReadOnlyList<PendingWithdrawal>> GetPendingWithdrawalsAsync(CancellationToken ct = default);

    /// <summary>Moves a pending withdrawal to <paramref name="status"/>; fails when the withdrawal
    /// does not exist or was decided before (whoever decided it).</summary>
    Task<DecisionOutcome> DecideWithdrawalAsync(long withdrawalId, string status, string reason, OperatorAction action, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<DecidedWithdrawal>> GetWithdrawalHistoryAsync(int userId, CancellationToken ct = default);

    /// <summary>The latest decisions, newest first, with the player's name.</summary>
    Task<IReadOnlyList<(DecidedWithdrawal Withdrawal, int UserId, string FullName)>> GetRecentDecisionsAsync(int count, CancellationToken ct = default);

    /// <summary>Players by id (when the text is a number) or by part of the e-mail or name,
    /// closed accounts included.</summary>
    Task<IReadOnlyList<PlayerSummary>> SearchPlayersAsync(string text, int count, CancellationToken ct = default);

    Task<PlayerSummary?> GetPlayerAsync(int userId, CancellationToken ct = default);

    /// <summary>Points credited per UTC day since <paramref name="since"/>.</summary>
    Task<IReadOnlyList<DailyCredit>> GetDailyCreditsAsync(int userId, DateTimeOffset since, CancellationToken ct = default);

    /// <summary>Closes the account the way <see cref="IServerStore.CloseAccountAsync"/> does, keeping
    /// its unique id aside for a reopening. False when no open account has that id.</summary>
    Task<bool> CloseAccountByOperatorAsync(int userId, OperatorAction action, DateTimeOffset now, CancellationToken ct = default);

    Task<ReopenOutcome> ReopenAccountAsync(int userId, OperatorAction action, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<OutboxEntryInfo>> GetOutboxAsync(int count, CancellationToken ct = default);

    /// <summary>Gives an unsent message its attempts back; false when it was sent or is unknown.</summary>
    Task<bool> RetryMailAsync(long id, OperatorAction action, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyDictionary<string, string>> GetPublishedSettingsAsync(CancellationToken ct = default);

    Task SetPublishedSettingAsync(string name, string value, OperatorAction action, DateTimeOffset now, CancellationToken ct = default);
}

public sealed record OperatorSession(int OperatorId, DateTimeOffset CreatedAt, DateTimeOffset SeenAt);

public sealed record OperatorAccount(int Id, string Email, string PasswordHash, DateTimeOffset PasswordSetAt);

/// <summary>Who did what, for the activity log.</summary>
public sealed record OperatorAction(int? OperatorId, string OperatorEmail, string Action, string Target, string Detail, string ClientAddress);

public sealed record ActivityEntry(long Id, string OperatorEmail, string Action, string Target, string Detail, string ClientAddress, DateTimeOffset At);

public sealed record PendingWithdrawal(
    long Id, int UserId, int Level, string Amount, DateTimeOffset RequestedAt,
    string FullName, string Email, string PixKey, int PayoutType, int Score, bool Closed,
    int PaidCount, int RefusedCount, int OtherPendingCount);

public sealed record DecidedWithdrawal(
    long Id, int Level, string Amount, string Status, DateTimeOffset RequestedAt,
    string? Reason, string? DecidedBy, DateTimeOffset? DecidedAt);

public enum DecisionOutcome { Decided, NotFound, AlreadyDecided }

public enum ReopenOutcome { Reopened, NotFound, NotClosed, EmailTaken }

public sealed record PlayerSummary(
    int Id, string Email, string FullName, string Username, string PixKey, int PayoutType, int Score,
    DateTimeOffset CreatedAt, DateTimeOffset? ClosedAt, long CreditedTotal, int WithdrawalCount);

public readonly record struct DailyCredit(DateOnly Day, long Points, int Count);

public sealed record OutboxEntryInfo(long Id, string Kind, string Sender, string Recipient, string Subject, string Body,
    string ClientAddress, DateTimeOffset CreatedAt, DateTimeOffset? SentAt, int Attempts, string? LastError);

public static class WithdrawalStatuses
{
    // The words the player's report colours: "pago" green, "recusado" red.
    public const string Paid = "Pago";
    public const string Refused = "Recusado";
}
