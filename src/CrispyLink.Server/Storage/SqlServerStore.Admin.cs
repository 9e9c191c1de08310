/*
 * Serves the operator's console with reads that map rows by column position and with changes that
 * run through WriteAsync. A change that must be accountable adds its operator_activity row through
 * InsertActivityAsync in the same transaction, so neither can be stored without the other; closing
 * an account is different and logs in a later write of its own. Expected refusals come back as
 * false, null or an outcome value, not as exceptions. When a SELECT list changes, the positions
 * read from its rows must change with it.
 */
using System.Data.Common;
using System.Globalization;

namespace CrispyLink.Server.Storage;

// The operator's console: operators, decisions on withdrawals, the activity log, closing and
// reopening accounts, the outbox view and the settings the operator publishes to the app.
public abstract partial class SqlServerStore : IAdminStore
{
    /// <summary>
    /// Returns true for a new operator and false when an existing one got a new password. The email
    /// is compared as given, so the caller must normalize it the same way each time, or a second
    /// operator would be inserted.
    /// </summary>
    public async Task<bool> UpsertOperatorAsync(string normalizedEmail, string passwordHash, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx) =>
        {
            await using var update = Command(conn, tx,
                "UPDATE operators SET password_hash = @hash, password_set_at = @now WHERE email = @email",
                ("email", normalizedEmail), ("hash", passwordHash), ("now", Millis(now)));
            if (await update.ExecuteNonQueryAsync(ct) == 1)
            {
                // A new password ends every session opened with the old one.
                await using var end = Command(conn, tx,
                    "DELETE FROM operator_sessions WHERE operator_id = (SELECT id FROM operators WHERE email = @email)", ("email", normalizedEmail));
                await end.ExecuteNonQueryAsync(ct);
                return false;
            }
            // Reached only when the update matched no email. A new operator has no sessions yet,
            // so there is nothing to end.
            await using var insert = Command(conn, tx,
                "INSERT INTO operators (email, password_hash, created_at, password_set_at) VALUES (@email, @hash, @now, @now)",
                ("email", normalizedEmail), ("hash", passwordHash), ("now", Millis(now)));
            await insert.ExecuteNonQueryAsync(ct);
            return true;
        }, ct);
    }

    public Task<OperatorAccount?> FindOperatorAsync(string normalizedEmail, CancellationToken ct = default) =>
        FindOperatorWhereAsync("email = @v", normalizedEmail, ct);

    public Task<OperatorAccount?> FindOperatorByIdAsync(int id, CancellationToken ct = default) =>
        FindOperatorWhereAsync("id = @v", id, ct);

    async Task<OperatorAccount?> FindOperatorWhereAsync(string condition, object value, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, $"SELECT id, email, password_hash, password_set_at FROM operators WHERE {condition}", ("v", value));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new OperatorAccount(Convert.ToInt32(r.GetValue(0)), r.GetString(1), r.GetString(2), FromMillis(Convert.ToInt64(r.GetValue(3))));
    }

    /// <summary>
    /// Opening a session also clears out old ones, for all operators and not just this one. Two
    /// limits apply: time since last use and time since opening. With limits of 30 minutes and 12
    /// hours, a session opened 13 hours ago is deleted even if it was used a minute ago.
    /// </summary>
    public async Task OpenOperatorSessionAsync(string sessionHash, int operatorId, DateTimeOffset now, DateTimeOffset staleBefore, DateTimeOffset openedBefore, CancellationToken ct = default)
    {
        await WriteAsync(async (conn, tx) =>
        {
            await using var sweep = Command(conn, tx, "DELETE FROM operator_sessions WHERE seen_at < @stale OR created_at < @opened",
                ("stale", Millis(staleBefore)), ("opened", Millis(openedBefore)));
            await sweep.ExecuteNonQueryAsync(ct);
            await using var insert = Command(conn, tx, "INSERT INTO operator_sessions (id, operator_id, created_at, seen_at) VALUES (@id, @op, @now, @now)",
                ("id", sessionHash), ("op", operatorId), ("now", Millis(now)));
            await insert.ExecuteNonQueryAsync(ct);
            return 0;
        }, ct);
    }

    /// <summary>
    /// Neither time limit is applied here: a session past its limits is still returned until the
    /// next sweep, with both times for the caller to judge.
    /// </summary>
    public async Task<OperatorSession?> FindOperatorSessionAsync(string sessionHash, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT operator_id, created_at, seen_at FROM operator_sessions WHERE id = @id", ("id", sessionHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new OperatorSession(Convert.ToInt32(r.GetValue(0)), FromMillis(Convert.ToInt64(r.GetValue(1))), FromMillis(Convert.ToInt64(r.GetValue(2))));
    }

    /// <summary>
    /// The time only moves forward, so a request that finishes late with an older time cannot
    /// shorten the session. A session that has ended matches no row and is not brought back.
    /// </summary>
    public async Task TouchOperatorSessionAsync(string sessionHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await WriteAsync(async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx, "UPDATE operator_sessions SET seen_at = @now WHERE id = @id AND seen_at < @now", ("id", sessionHash), ("now", Millis(now)));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
    }

    /// <summary>
    /// Ending a session that is already gone deletes nothing and raises no error.
    /// </summary>
    public async Task EndOperatorSessionAsync(string sessionHash, CancellationToken ct = default)
    {
        await WriteAsync(async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx, "DELETE FROM operator_sessions WHERE id = @id", ("id", sessionHash));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
    }

    /// <summary>
    /// For entries that have no change to share a transaction with; methods that change data call
    /// InsertActivityAsync inside their own.
    /// </summary>
    public async Task LogActivityAsync(OperatorAction action, DateTimeOffset now, CancellationToken ct = default)
    {
        await WriteAsync(async (conn, tx) =>
        {
            await InsertActivityAsync(conn, tx, action, now, ct);
            return 0;
        }, ct);
    }

    /// <summary>
    /// Takes the caller's connection and transaction, so the entry is committed or rolled back with
    /// the change it describes. The email is stored as text beside the id, which lets
    /// GetActivityAsync list entries without joining operators.
    /// </summary>
    static async Task InsertActivityAsync(DbConnection conn, DbTransaction tx, OperatorAction a, DateTimeOffset now, CancellationToken ct)
    {
        await using var cmd = Command(conn, tx,
            "INSERT INTO operator_activity (operator_id, operator_email, action, target, detail, client_address, created_at) " +
            "VALUES (@op, @email, @action, @target, @detail, @client, @now)",
            ("op", a.OperatorId), ("email", a.OperatorEmail), ("action", a.Action), ("target", a.Target),
            ("detail", a.Detail), ("client", a.ClientAddress), ("now", Millis(now)));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Newest first; the id settles the order of entries logged in the same millisecond, so the
    /// list does not shuffle between calls.
    /// </summary>
    public async Task<IReadOnlyList<ActivityEntry>> GetActivityAsync(int count, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT id, operator_email, action, target, detail, client_address, created_at FROM operator_activity " +
            "ORDER BY created_at DESC, id DESC LIMIT @n", ("n", count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<ActivityEntry>();
        while (await r.ReadAsync(ct))
            list.Add(new ActivityEntry(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), FromMillis(Convert.ToInt64(r.GetValue(6)))));
        return list;
    }

    /// <summary>
    /// Oldest request first, so the list reads as a queue. Withdrawals of closed accounts are
    /// included, with deleted_email standing in for the email and a flag of 1 marking the closure.
    /// </summary>
    public async Task<IReadOnlyList<PendingWithdrawal>> GetPendingWithdrawalsAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        // The three subqueries count the player's other withdrawals by status. The last one leaves
        // out the row itself, so a player with three pending requests shows 2 on each of them. The
        // reads below use positions 0 to 13 of this list.
        await using var cmd = Command(conn, null,
            "SELECT w.id, w.user_id, w.level, w.amount, w.created_at, u.full_name, COALESCE(u.email, u.deleted_email, ''), u.pix_key, " +
            "u.payout_type, u.score, CASE WHEN u.deleted_at IS NULL THEN 0 ELSE 1 END, " +
            "(SELECT COUNT(*) FROM withdrawals p WHERE p.user_id = w.user_id AND p.status = @paid), " +
            "(SELECT COUNT(*) FROM withdrawals p WHERE p.user_id = w.user_id AND p.status = @refused), " +
            "(SELECT COUNT(*) FROM withdrawals p WHERE p.user_id = w.user_id AND p.status = @pending AND p.id <> w.id) " +
            "FROM withdrawals w JOIN users u ON u.id = w.user_id WHERE w.status = @pending ORDER BY w.created_at, w.id",
            ("paid", WithdrawalStatuses.Paid), ("refused", WithdrawalStatuses.Refused), ("pending", WithdrawalStatus.Pending));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<PendingWithdrawal>();
        while (await r.ReadAsync(ct))
            list.Add(new PendingWithdrawal(
                Convert.ToInt64(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)), r.GetString(3),
                FromMillis(Convert.ToInt64(r.GetValue(4))), r.GetString(5), r.GetString(6), r.GetString(7),
                Convert.ToInt32(r.GetValue(8)), Convert.ToInt32(r.GetValue(9)), Convert.ToInt32(r.GetValue(10)) == 1,
                Convert.ToInt32(r.GetValue(11)), Convert.ToInt32(r.GetValue(12)), Convert.ToInt32(r.GetValue(13))));
        return list;
    }

    /// <summary>
    /// Moves a pending withdrawal to the given status and records who decided and why. The status
    /// is written as passed to both withdrawals and withdrawal_decisions, so the two agree.
    /// </summary>
    public async Task<DecisionOutcome> DecideWithdrawalAsync(long withdrawalId, string status, string reason, OperatorAction action, DateTimeOffset now, CancellationToken ct = default)
    {
        // Checked before the transaction opens, because an OperatorAction can come without an id,
        // which is fine for the activity log but not for a decision.
        if (action.OperatorId is null) throw new ArgumentException("A decision needs an operator.", nameof(action));
        return await WriteAsync(async (conn, tx) =>
        {
            // The status guard makes the change happen once: a second decision, concurrent or
            // later, finds the row no longer pending and changes nothing.
            await using var update = Command(conn, tx,
                "UPDATE withdrawals SET status = @status WHERE id = @id AND status = @pending",
                ("id", withdrawalId), ("status", status), ("pending", WithdrawalStatus.Pending));
            // No changed row has two possible causes, and counting the id tells them apart: 0
            // means there is no such withdrawal, 1 means it was no longer pending.
            if (await update.ExecuteNonQueryAsync(ct) != 1)
            {
                await using var probe = Command(conn, tx, "SELECT COUNT(*) FROM withdrawals WHERE id = @id", ("id", withdrawalId));
                return Convert.ToInt64(await probe.ExecuteScalarAsync(ct)) == 0 ? DecisionOutcome.NotFound : DecisionOutcome.AlreadyDecided;
            }
            // Reached only by the call that changed the status, so a withdrawal gets one decision
            // row and one log entry from here however often the decision is sent.
            await using var decision = Command(conn, tx,
                "INSERT INTO withdrawal_decisions (withdrawal_id, status, reason, operator_id, operator_email, decided_at) " +
                "VALUES (@id, @status, @reason, @op, @email, @now)",
                ("id", withdrawalId), ("status", status), ("reason", reason), ("op", action.OperatorId), ("email", action.OperatorEmail), ("now", Millis(now)));
            await decision.ExecuteNonQueryAsync(ct);
            await InsertActivityAsync(conn, tx, action, now, ct);
            return DecisionOutcome.Decided;
        }, ct);
    }

    /// <summary>
    /// The LEFT JOIN keeps withdrawals without a decision, whose reason, operator and decision time
    /// are then null. An unknown player gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<DecidedWithdrawal>> GetWithdrawalHistoryAsync(int userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT w.id, w.level, w.amount, w.status, w.created_at, d.reason, d.operator_email, d.decided_at " +
            "FROM withdrawals w LEFT JOIN withdrawal_decisions d ON d.withdrawal_id = w.id WHERE w.user_id = @id ORDER BY w.created_at, w.id",
            ("id", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<DecidedWithdrawal>();
        while (await r.ReadAsync(ct))
            list.Add(new DecidedWithdrawal(Convert.ToInt64(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), r.GetString(2), r.GetString(3),
                FromMillis(Convert.ToInt64(r.GetValue(4))), r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6),
                r.IsDBNull(7) ? null : FromMillis(Convert.ToInt64(r.GetValue(7)))));
        return list;
    }

    /// <summary>
    /// Starts from the decisions, unlike GetWithdrawalHistoryAsync, so undecided withdrawals do not
    /// appear and the decision columns are read without null checks. Ties in the decision time are
    /// settled by the withdrawal id.
    /// </summary>
    public async Task<IReadOnlyList<(DecidedWithdrawal Withdrawal, int UserId, string FullName)>> GetRecentDecisionsAsync(int count, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT w.id, w.level, w.amount, w.status, w.created_at, d.reason, d.operator_email, d.decided_at, w.user_id, u.full_name " +
            "FROM withdrawal_decisions d JOIN withdrawals w ON w.id = d.withdrawal_id JOIN users u ON u.id = w.user_id " +
            "ORDER BY d.decided_at DESC, w.id DESC LIMIT @n", ("n", count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(DecidedWithdrawal, int, string)>();
        while (await r.ReadAsync(ct))
            list.Add((new DecidedWithdrawal(Convert.ToInt64(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), r.GetString(2), r.GetString(3),
                FromMillis(Convert.ToInt64(r.GetValue(4))), r.GetString(5), r.GetString(6), FromMillis(Convert.ToInt64(r.GetValue(7)))),
                Convert.ToInt32(r.GetValue(8)), r.GetString(9)));
        return list;
    }

    /// <summary>
    /// Shared by SearchPlayersAsync and GetPlayerAsync. A query using it must alias users as u, and
    /// ReadPlayersAsync reads these columns by position, so a new one belongs at the end or needs
    /// the reads renumbered. SUM over no credits is NULL, which COALESCE turns into 0.
    /// </summary>
    const string PlayerColumns =
        "u.id, COALESCE(u.email, u.deleted_email, ''), u.full_name, u.username, u.pix_key, u.payout_type, u.score, u.created_at, u.deleted_at, " +
        "(SELECT COALESCE(SUM(c.amount), 0) FROM credits c WHERE c.user_id = u.id), (SELECT COUNT(*) FROM withdrawals w WHERE w.user_id = u.id)";

    /// <summary>
    /// Matches a part of the email or full name in any letter case, and closed accounts are found
    /// by the email they had. The backslash is escaped before % and _, or the backslashes added for
    /// those two would be doubled: 50%_a becomes %50\%\_a%. Blank text leaves the pattern %%, which
    /// matches everyone, so the highest ids up to count are listed.
    /// </summary>
    public async Task<IReadOnlyList<PlayerSummary>> SearchPlayersAsync(string text, int count, CancellationToken ct = default)
    {
        text = text.Trim();
        await using var conn = await OpenAsync(ct);
        // The typed text is a literal: LIKE's wildcards in it are escaped. A number also finds the
        // player with that id, listed first.
        var pattern = "%" + text.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        // NumberStyles.None accepts digits only, so -5, +5 and 1,000 are searched as text alone. A
        // number too large for an int fails to parse as well and also falls back to -1.
        var id = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
        var cmd = Command(conn, null,
            $"SELECT {PlayerColumns} FROM users u WHERE u.id = @id OR LOWER(COALESCE(u.email, u.deleted_email, '')) LIKE @p ESCAPE '\\' " +
            "OR LOWER(u.full_name) LIKE @p ESCAPE '\\' ORDER BY CASE WHEN u.id = @id THEN 0 ELSE 1 END, u.id DESC LIMIT @n",
            ("id", id), ("p", pattern), ("n", count));
        await using (cmd)
            return await ReadPlayersAsync(cmd, ct);
    }

    /// <summary>
    /// Finds closed accounts too; their closing time is set in the summary. An unknown id gives
    /// null.
    /// </summary>
    public async Task<PlayerSummary?> GetPlayerAsync(int userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, $"SELECT {PlayerColumns} FROM users u WHERE u.id = @id", ("id", userId));
        return (await ReadPlayersAsync(cmd, ct)).FirstOrDefault();
    }

    /// <summary>
    /// Reads PlayerColumns by position, 0 to 10. The caller owns the command and must keep it and
    /// its connection open until this has finished, which is why both callers await the result
    /// instead of returning the task.
    /// </summary>
    static async Task<IReadOnlyList<PlayerSummary>> ReadPlayersAsync(DbCommand cmd, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<PlayerSummary>();
        while (await r.ReadAsync(ct))
            list.Add(new PlayerSummary(Convert.ToInt32(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                Convert.ToInt32(r.GetValue(5)), Convert.ToInt32(r.GetValue(6)), FromMillis(Convert.ToInt64(r.GetValue(7))),
                r.IsDBNull(8) ? null : FromMillis(Convert.ToInt64(r.GetValue(8))), Convert.ToInt64(r.GetValue(9)), Convert.ToInt32(r.GetValue(10))));
        return list;
    }

    /// <summary>
    /// Totals per UTC day, oldest first. A day without credits has no entry, so a chart must fill
    /// the gaps itself, and if since falls in the middle of a day the first total covers only the
    /// rest of that day.
    /// </summary>
    public async Task<IReadOnlyList<DailyCredit>> GetDailyCreditsAsync(int userId, DateTimeOffset since, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        // 86400000 is the number of milliseconds in a day, so the integer division turns a time
        // into whole days since the Unix epoch: 172800001 gives day 2.
        await using var cmd = Command(conn, null,
            "SELECT created_at / 86400000, SUM(amount), COUNT(*) FROM credits WHERE user_id = @id AND created_at >= @since " +
            "GROUP BY created_at / 86400000 ORDER BY 1", ("id", userId), ("since", Millis(since)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<DailyCredit>();
        // DateOnly counts its days from the year 1, so the day number of the epoch is added first;
        // day 2 then becomes 3 January 1970.
        while (await r.ReadAsync(ct))
            list.Add(new DailyCredit(DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)Convert.ToInt64(r.GetValue(0))),
                Convert.ToInt64(r.GetValue(1)), Convert.ToInt32(r.GetValue(2))));
        return list;
    }

    /// <summary>
    /// Returns false, without a log entry, when the account is unknown or already closed, or when
    /// CloseAccountAsync reports false.
    /// </summary>
    public async Task<bool> CloseAccountByOperatorAsync(int userId, OperatorAction action, DateTimeOffset now, CancellationToken ct = default)
    {
        // The unique id is kept aside first, so reopening can give it back; then the account is
        // closed exactly as a player's own deletion closes it (whatever else that ends with it).
        var kept = await WriteAsync(async (conn, tx) =>
        {
            string? uniqueHash;
            // Only an open account passes. Without the deleted_at test, closing an account twice
            // could replace the id kept the first time with whatever the closed row holds.
            await using (var read = Command(conn, tx, "SELECT unique_id_hash FROM users WHERE id = @id AND deleted_at IS NULL" + LockRowClause, ("id", userId)))
            await using (var r = await read.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) return false;
                uniqueHash = r.IsDBNull(0) ? null : r.GetString(0);
            }
            // There is one row per player, so a row left from an earlier closing is overwritten. A
            // player without a unique id gets a row with NULL, which ReopenAccountAsync ignores.
            await using var keep = Command(conn, tx,
                "INSERT INTO account_closures (user_id, unique_id_hash, closed_by, closed_at) VALUES (@id, @hash, @by, @now) " +
                "ON CONFLICT (user_id) DO UPDATE SET unique_id_hash = excluded.unique_id_hash, closed_by = excluded.closed_by, closed_at = excluded.closed_at",
                ("id", userId), ("hash", uniqueHash), ("by", action.OperatorEmail), ("now", Millis(now)));
            await keep.ExecuteNonQueryAsync(ct);
            return true;
        }, ct);
        // The order matters: CloseAccountAsync runs only once the id has been kept, and the entry
        // is logged only once the account is really closed.
        if (!kept || !await CloseAccountAsync(userId, now, ct)) return false;
        await LogActivityAsync(action, now, ct);
        return true;
    }

    /// <summary>
    /// Undoes a closing in one transaction: the email, the unique id, the kept copy and the log
    /// entry change together. The refusals come before the first write, so a refused call leaves
    /// the account as it was.
    /// </summary>
    public async Task<ReopenOutcome> ReopenAccountAsync(int userId, OperatorAction action, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx) =>
        {
            string? email;
            await using (var read = Command(conn, tx, "SELECT deleted_at, deleted_email FROM users WHERE id = @id" + LockRowClause, ("id", userId)))
            await using (var r = await read.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) return ReopenOutcome.NotFound;
                if (r.IsDBNull(0)) return ReopenOutcome.NotClosed;
                email = r.IsDBNull(1) ? null : r.GetString(1);
            }
            // Someone may have registered the email while the account was closed, and then
            // reopening is refused, not carried out without an email. If no email was kept there
            // is nothing to compare, and the account reopens with a NULL email.
            if (email is not null)
            {
                await using var taken = Command(conn, tx, "SELECT COUNT(*) FROM users WHERE email = @email", ("email", email));
                if (Convert.ToInt64(await taken.ExecuteScalarAsync(ct)) > 0) return ReopenOutcome.EmailTaken;
            }
            // A lost unique id does not stop the reopening, unlike a taken email. The hash stays
            // null when none was kept or when another user holds it by now, so two accounts do not
            // end up sharing one.
            string? uniqueHash = null;
            await using (var kept = Command(conn, tx,
                "SELECT c.unique_id_hash FROM account_closures c WHERE c.user_id = @id AND c.unique_id_hash IS NOT NULL " +
                "AND NOT EXISTS (SELECT 1 FROM users o WHERE o.unique_id_hash = c.unique_id_hash)", ("id", userId)))
            {
                var v = await kept.ExecuteScalarAsync(ct);
                if (v is string s) uniqueHash = s;
            }
            // SQL evaluates the right-hand sides against the old row, so email receives the old
            // deleted_email even though the same statement clears that column.
            await using var reopen = Command(conn, tx,
                "UPDATE users SET email = deleted_email, deleted_email = NULL, deleted_at = NULL, unique_id_hash = @hash WHERE id = @id",
                ("id", userId), ("hash", uniqueHash));
            await reopen.ExecuteNonQueryAsync(ct);
            // The kept id has served its purpose; a later closing stores a fresh one.
            await using var forget = Command(conn, tx, "DELETE FROM account_closures WHERE user_id = @id", ("id", userId));
            await forget.ExecuteNonQueryAsync(ct);
            await InsertActivityAsync(conn, tx, action, now, ct);
            return ReopenOutcome.Reopened;
        }, ct);
    }

    /// <summary>
    /// Newest first by id. A null sending time marks mail that is still unsent, and the last error
    /// is null when none is stored.
    /// </summary>
    public async Task<IReadOnlyList<OutboxEntryInfo>> GetOutboxAsync(int count, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT id, kind, sender, recipient, subject, body, client_address, created_at, sent_at, attempts, last_error " +
            "FROM mail_outbox ORDER BY id DESC LIMIT @n", ("n", count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<OutboxEntryInfo>();
        while (await r.ReadAsync(ct))
            list.Add(new OutboxEntryInfo(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), r.GetString(6), FromMillis(Convert.ToInt64(r.GetValue(7))),
                r.IsDBNull(8) ? null : FromMillis(Convert.ToInt64(r.GetValue(8))), Convert.ToInt32(r.GetValue(9)),
                r.IsDBNull(10) ? null : r.GetString(10)));
        return list;
    }

    /// <summary>
    /// Sends nothing itself; it only sets the attempt counter back to 0. Mail already sent or an
    /// unknown id matches no row, which gives false and leaves no log entry.
    /// </summary>
    public async Task<bool> RetryMailAsync(long id, OperatorAction action, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx, "UPDATE mail_outbox SET attempts = 0 WHERE id = @id AND sent_at IS NULL", ("id", id));
            if (await cmd.ExecuteNonQueryAsync(ct) != 1) return false;
            await InsertActivityAsync(conn, tx, action, now, ct);
            return true;
        }, ct);
    }

    /// <summary>
    /// Names are compared exactly, letter case included, by the dictionary. With nothing published
    /// the map is empty, not null.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> GetPublishedSettingsAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT name, value FROM published_settings");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var map = new Dictionary<string, string>();
        while (await r.ReadAsync(ct)) map[r.GetString(0)] = r.GetString(1);
        return map;
    }

    /// <summary>
    /// Each name has one row: the first call inserts it, later ones overwrite the value together
    /// with its time and operator. The activity entry shares the transaction, so a published value
    /// cannot change without a trace in the log.
    /// </summary>
    public async Task SetPublishedSettingAsync(string name, string value, OperatorAction action, DateTimeOffset now, CancellationToken ct = default)
    {
        await WriteAsync(async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx,
                "INSERT INTO published_settings (name, value, updated_at, updated_by) VALUES (@name, @value, @now, @by) " +
                "ON CONFLICT (name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at, updated_by = excluded.updated_by",
                ("name", name), ("value", value), ("now", Millis(now)), ("by", action.OperatorEmail));
            await cmd.ExecuteNonQueryAsync(ct);
            await InsertActivityAsync(conn, tx, action, now, ct);
            return 0;
        }, ct);
    }
}
