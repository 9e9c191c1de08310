/*
 * Turns players' messages in the mail outbox into support threads that operators can answer and
 * move between states. A thread has no row of its own until its status is first set; until then it
 * reads as 'aberta'. Answers are queued as further outbox mail and tied to the message through
 * support_answers. Both writing methods first check the thread with ThreadStatusAsync, then change
 * it and log the operator's action in the same WriteAsync transaction, so a failure part way
 * leaves nothing behind.
 */
namespace CrispyLink.Server.Storage;

public abstract partial class SqlServerStore : ISupportStore
{
    /// <summary>
    /// The outbox kinds that start a thread. It is spliced into the SQL as text, so it must stay a
    /// constant. Answers are stored with kind 'answer' and so never show up as threads themselves.
    /// </summary>
    const string PlayerKindsSql = "('relay', 'support')";

    public async Task<IReadOnlyList<SupportThread>> GetSupportThreadsAsync(int count, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var threads = new List<(OutboxEntryInfo Message, string Name, string Status)>();
        // The LEFT JOIN keeps messages that have no support_threads row, and COALESCE gives them
        // the opening status. Columns are read by position below, so the SELECT order and the
        // indexes must change together.
        await using (var cmd = Command(conn, null,
            "SELECT m.id, m.kind, m.sender, m.recipient, m.subject, m.body, m.client_address, m.created_at, m.sent_at, m.attempts, m.last_error, m.name, " +
            "COALESCE(t.status, 'aberta') FROM mail_outbox m LEFT JOIN support_threads t ON t.message_id = m.id " +
            $"WHERE m.kind IN {PlayerKindsSql} ORDER BY m.id DESC LIMIT @n", ("n", count)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                threads.Add((new OutboxEntryInfo(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                    r.GetString(5), r.GetString(6), FromMillis(Convert.ToInt64(r.GetValue(7))),
                    r.IsDBNull(8) ? null : FromMillis(Convert.ToInt64(r.GetValue(8))), Convert.ToInt32(r.GetValue(9)),
                    r.IsDBNull(10) ? null : r.GetString(10)), r.GetString(11), r.GetString(12)));
        if (threads.Count == 0) return [];

        var answers = new Dictionary<long, List<SupportAnswer>>();
        // One query fetches the answers of all listed threads by taking every message id from the
        // lowest listed one up. With threads 90, 85 and 72 it reads from 72; an answer to an id
        // not in the list is gathered but never looked up. Min would throw on an empty list, hence
        // the return above.
        long oldest = threads.Min(t => t.Message.Id);
        await using (var cmd = Command(conn, null,
            "SELECT a.message_id, m.id, m.body, a.operator_email, a.created_at, m.sent_at, m.attempts, m.last_error " +
            "FROM support_answers a JOIN mail_outbox m ON m.id = a.answer_mail_id WHERE a.message_id >= @oldest ORDER BY a.id", ("oldest", oldest)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
            {
                var of = Convert.ToInt64(r.GetValue(0));
                // The first answer to a message creates its list. Rows arrive in answer id order,
                // so each list runs from first answer to last.
                if (!answers.TryGetValue(of, out var list)) answers[of] = list = [];
                list.Add(new SupportAnswer(Convert.ToInt64(r.GetValue(1)), r.GetString(2), r.GetString(3), FromMillis(Convert.ToInt64(r.GetValue(4))),
                    r.IsDBNull(5) ? null : FromMillis(Convert.ToInt64(r.GetValue(5))), Convert.ToInt32(r.GetValue(6)), r.IsDBNull(7) ? null : r.GetString(7)));
            }
        // Keeps the newest-first order of the first query; a thread without answers gets an empty
        // list.
        return threads.Select(t => new SupportThread(t.Message, t.Name, t.Status, answers.TryGetValue(t.Message.Id, out var a) ? a : [])).ToList();
    }

    /// <summary>
    /// Returns the outbox id of the queued answer, or null when the id is not a player's message or
    /// the thread is closed. A closed thread takes answers again only once SetSupportStatusAsync
    /// has moved it to another status.
    /// </summary>
    public async Task<long?> AnswerSupportAsync(long messageId, MailMessage answer, OperatorAction action, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync<long?>(async (conn, tx) =>
        {
            if (await ThreadStatusAsync(conn, tx, messageId, ct) is not { } status || status == SupportStatuses.Closed) return null;
            // The kind is fixed to 'answer' whatever answer.Kind holds, and the one recipient
            // fills both recipient columns. Starting at 0 attempts leaves the mail to the same
            // outbox reads as any other.
            await using var insert = Command(conn, tx,
                "INSERT INTO mail_outbox (kind, sender, requested_recipient, recipient, name, subject, body, client_address, created_at, attempts) " +
                "VALUES ('answer', @sender, @recipient, @recipient, @name, @subject, @body, @client, @now, 0) RETURNING id",
                ("sender", answer.Sender), ("recipient", answer.Recipient), ("name", answer.Name), ("subject", answer.Subject),
                ("body", answer.Body), ("client", answer.ClientAddress), ("now", Millis(now)));
            // The generated id is needed before the link row can point at the mail.
            var mailId = Convert.ToInt64(await insert.ExecuteScalarAsync(ct));
            await using var link = Command(conn, tx,
                "INSERT INTO support_answers (message_id, answer_mail_id, operator_email, created_at) VALUES (@m, @a, @op, @now)",
                ("m", messageId), ("a", mailId), ("op", action.OperatorEmail), ("now", Millis(now)));
            await link.ExecuteNonQueryAsync(ct);
            await SetStatusAsync(conn, tx, messageId, SupportStatuses.Answered, action.OperatorEmail, now, ct);
            await InsertActivityAsync(conn, tx, action, now, ct);
            return mailId;
        }, ct);
    }

    /// <summary>
    /// The status is stored as passed, without a check against SupportStatuses. Setting the current
    /// status again still renews the time and operator and logs the action.
    /// </summary>
    public async Task<bool> SetSupportStatusAsync(long messageId, string status, OperatorAction action, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx) =>
        {
            // Without this check the upsert could create a thread row for an id that is not a
            // player's message.
            if (await ThreadStatusAsync(conn, tx, messageId, ct) is null) return false;
            await SetStatusAsync(conn, tx, messageId, status, action.OperatorEmail, now, ct);
            await InsertActivityAsync(conn, tx, action, now, ct);
            return true;
        }, ct);
    }

    // The thread's state, or null when the id is not a player's message.
    static async Task<string?> ThreadStatusAsync(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction tx, long messageId, CancellationToken ct)
    {
        await using var cmd = Command(conn, tx,
            "SELECT COALESCE(t.status, 'aberta') FROM mail_outbox m LEFT JOIN support_threads t ON t.message_id = m.id " +
            $"WHERE m.id = @id AND m.kind IN {PlayerKindsSql}", ("id", messageId));
        // No matching row makes the scalar null, which callers take as "no such thread"; a message
        // without a thread row still returns 'aberta'.
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Inserts the thread's row on its first status change and overwrites it afterwards, so only
    /// the latest status, time and operator are kept here.
    /// </summary>
    static async Task SetStatusAsync(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction tx, long messageId, string status, string by, DateTimeOffset now, CancellationToken ct)
    {
        await using var cmd = Command(conn, tx,
            "INSERT INTO support_threads (message_id, status, updated_at, updated_by) VALUES (@id, @status, @now, @by) " +
            "ON CONFLICT (message_id) DO UPDATE SET status = excluded.status, updated_at = excluded.updated_at, updated_by = excluded.updated_by",
            ("id", messageId), ("status", status), ("now", Millis(now)), ("by", by));
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
