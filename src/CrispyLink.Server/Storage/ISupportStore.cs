namespace CrispyLink.Server.Storage;

/// <summary>
/// The support threads of the console: each player's message with its state and the operator's
/// answers. An answer is a message of the outbox addressed to the player, written in the same
/// transaction as the thread's new state and the activity line.
/// </summary>
public interface ISupportStore
{
    /// <summary>The newest player messages (support form and quick form), with state and answers.</summary>
    Task<IReadOnlyList<SupportThread>> GetSupportThreadsAsync(int count, CancellationToken ct = default);

    /// <summary>Queues <paramref name="answer"/> and marks the thread answered; the answer's outbox id,
    /// or null when the message is not a player's or its thread is closed.</summary>
    Task<long?> AnswerSupportAsync(long messageId, MailMessage answer, OperatorAction action, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Closes or reopens a thread; false when the message is not a player's.</summary>
    Task<bool> SetSupportStatusAsync(long messageId, string status, OperatorAction action, DateTimeOffset now, CancellationToken ct = default);
}

public static class SupportStatuses
{
    public const string Open = "aberta";
    public const string Answered = "respondida";
    public const string Closed = "encerrada";

    /// <summary>The outbox kinds that are players' messages (the others are the operator's answers).</summary>
    public static readonly string[] PlayerKinds = ["relay", "support"];
}

public sealed record SupportAnswer(long MailId, string Body, string OperatorEmail, DateTimeOffset CreatedAt, DateTimeOffset? SentAt, int Attempts, string? LastError);

public sealed record SupportThread(OutboxEntryInfo Message, string Name, string Status, IReadOnlyList<SupportAnswer> Answers);
