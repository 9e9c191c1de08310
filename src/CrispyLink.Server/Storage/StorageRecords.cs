namespace CrispyLink.Server.Storage;

// Storage-side types. They say what the database holds; the wire records the app reads live
// beside their endpoints and are built from these.

public sealed record UserAccount(
    int Id,
    string Email,
    string FullName,
    string Username,
    string? PasswordHash,
    string PixKey,
    int PayoutType,
    int Score);

public sealed record NewAccount(
    string Email,
    string FullName,
    string Username,
    string? PasswordHash,
    string PixKey,
    int PayoutType,
    string? UniqueIdHash,
    string ClientKey = "");

public enum RegisterOutcome { Created, EmailTaken, UniqueIdTaken }

public readonly record struct RegisterResult(RegisterOutcome Outcome, int UserId);

public readonly record struct CreditLimits(int Amount, int MaxPerWindow, TimeSpan Window, int DailyCap);

public enum CreditOutcome { Credited, UnknownUser, RateLimited, DailyCapReached, BalanceOverflow }

public readonly record struct CreditResult(CreditOutcome Outcome, int Balance);

public readonly record struct AccountBalance(int Id, int Score);

public sealed record Withdrawal(long Id, int UserId, int Level, string Amount, string Status, DateTimeOffset CreatedAt);

public sealed record LeaderboardRow(int Rank, int UserId, string FullName, string Username, int Score);

public sealed record MailMessage(
    string Kind,
    string Sender,
    string RequestedRecipient,
    string Recipient,
    string Name,
    string Subject,
    string Body,
    string ClientAddress);

public sealed record OutboxEntry(long Id, MailMessage Message, int Attempts, DateTimeOffset? SentAt, string? LastError);

public static class WithdrawalStatus
{
    /// <summary>Every request starts pending; only the operator moves it on ("Pago", "Recusado").</summary>
    public const string Pending = "Pendente";
}
