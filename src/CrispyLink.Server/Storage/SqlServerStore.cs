using System.Data.Common;
using System.Reflection;

namespace CrispyLink.Server.Storage;

/// <summary>
/// The SQL both engines share. Every statement is parameterised; the engines differ only in how a
/// connection is opened, how a write transaction starts, and how the user row is locked.
/// Times are stored as Unix milliseconds so both engines compare them the same way.
/// </summary>
public abstract partial class SqlServerStore : IServerStore
{
    /// <summary>
    /// ReadUser picks these columns by position, 0 for id up to 7 for score, so a change of order
    /// or a new column here needs the same change there.
    /// </summary>
    const string UserColumns = "id, email, full_name, username, password_hash, pix_key, payout_type, score";

    /// <summary>Clause appended to a row read inside a write, to hold the row until commit.</summary>
    protected abstract string LockRowClause { get; }

    /// <summary>Name of the embedded schema file, e.g. "sqlite".</summary>
    protected abstract string SchemaName { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in one write transaction and commits it.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var result = await CommitAsync(work, ct);
        // Whatever it changed (an account, a balance), no balance read before it is answered again.
        Balances.Empty();
        return result;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction and commits it, for writes that
    /// change no account or balance (the balance cache stands).</summary>
    protected async Task<T> CommitAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        var result = await work(conn, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>Balances read or booked a moment ago (off unless <see cref="CacheBalances"/> turned it on).</summary>
    protected BalanceCache Balances { get; private set; } = new(TimeSpan.Zero);

    /// <summary>Answers a balance asked for again within <paramref name="freshness"/> from memory
    /// (see <see cref="BalanceCache"/>); zero: every read goes to the database. Set before the
    /// store serves requests.</summary>
    public void CacheBalances(TimeSpan freshness) => Balances = new BalanceCache(freshness);

    /// <summary>
    /// An implementation should call StopCreditsAsync before it releases anything RunCreditsAsync
    /// works with, as the SQLite store does: waiting credits still need the writer connection.
    /// </summary>
    public abstract ValueTask DisposeAsync();

    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        var sql = ReadSchema(SchemaName);
        await WriteAsync(async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx, sql);
            cmd.CommandTimeout = DatabaseTimeouts.SchemaSeconds;
            await cmd.ExecuteNonQueryAsync(ct);
            return 0;
        }, ct);
    }

    /// <summary>
    /// The name becomes part of a manifest resource name: "sqlite" reads
    /// CrispyLink.Server.Schema.sqlite.sql. A schema file that is not embedded under exactly that
    /// name throws here, before any connection is opened.
    /// </summary>
    internal static string ReadSchema(string name)
    {
        var resource = $"CrispyLink.Server.Schema.{name}.sql";
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"Schema resource {resource} is missing.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public async Task<RegisterResult> RegisterAsync(NewAccount a, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx) =>
        {
            await using var insert = Command(conn, tx,
                "INSERT INTO users (email, full_name, username, password_hash, pix_key, payout_type, unique_id_hash, score, created_at) " +
                "VALUES (@email, @full_name, @username, @password_hash, @pix_key, @payout_type, @unique_id_hash, 0, @now) " +
                "ON CONFLICT DO NOTHING RETURNING id",
                ("email", a.Email), ("full_name", a.FullName), ("username", a.Username), ("password_hash", a.PasswordHash),
                ("pix_key", a.PixKey), ("payout_type", a.PayoutType), ("unique_id_hash", a.UniqueIdHash), ("now", Millis(now)));
            var id = await insert.ExecuteScalarAsync(ct);
            if (id is not null and not DBNull)
            {
                if (a.ClientKey.Length > 0)
                {
                    // Where the account came from, for the operator's fraud signals.
                    await using var origin = Command(conn, tx, "INSERT INTO account_origins (user_id, client_key, created_at) VALUES (@id, @client, @now)",
                        ("id", Convert.ToInt32(id)), ("client", a.ClientKey), ("now", Millis(now)));
                    await origin.ExecuteNonQueryAsync(ct);
                }
                return new RegisterResult(RegisterOutcome.Created, Convert.ToInt32(id));
            }

            await using var probe = Command(conn, tx, "SELECT COUNT(*) FROM users WHERE email = @email", ("email", a.Email));
            var emailTaken = Convert.ToInt64(await probe.ExecuteScalarAsync(ct)) > 0;
            return new RegisterResult(emailTaken ? RegisterOutcome.EmailTaken : RegisterOutcome.UniqueIdTaken, 0);
        }, ct);
    }

    /// <summary>
    /// Compares the text as given, so the caller must normalise the address the same way as when
    /// the account was registered.
    /// </summary>
    public Task<UserAccount?> FindByEmailAsync(string normalizedEmail, CancellationToken ct = default) =>
        FindUserAsync("email = @v", normalizedEmail, ct);

    public Task<UserAccount?> FindByIdAsync(int userId, CancellationToken ct = default) =>
        FindUserAsync("id = @v", userId, ct);

    public Task<UserAccount?> FindByUniqueIdHashAsync(string uniqueIdHash, CancellationToken ct = default) =>
        FindUserAsync("unique_id_hash = @v", uniqueIdHash, ct);

    async Task<UserAccount?> FindUserAsync(string condition, object value, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            $"SELECT {UserColumns} FROM users WHERE {condition} AND deleted_at IS NULL", ("v", value));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadUser(reader) : null;
    }

    /// <summary>
    /// Integers go through GetValue and Convert because SQLite hands them back as 64-bit values
    /// while another engine may return 32-bit ones. ToInt32 throws on a value out of range instead
    /// of cutting it off.
    /// </summary>
    static UserAccount ReadUser(DbDataReader r) => new(
        Id: Convert.ToInt32(r.GetValue(0)),
        Email: r.IsDBNull(1) ? "" : r.GetString(1),
        FullName: r.GetString(2),
        Username: r.GetString(3),
        PasswordHash: r.IsDBNull(4) ? null : r.GetString(4),
        PixKey: r.GetString(5),
        PayoutType: Convert.ToInt32(r.GetValue(6)),
        Score: Convert.ToInt32(r.GetValue(7)));

    /// <summary>
    /// Opens no transaction itself. The limits and the request time travel with the job, and the
    /// engine checks them in RunCreditsAsync inside the transaction that books the credit.
    /// </summary>
    public Task<CreditResult> CreditAsync(int userId, CreditLimits limits, DateTimeOffset now, CancellationToken ct = default) =>
        Credits.CreditAsync(new CreditJob(userId, limits, Millis(now)), ct);

    /// <summary>
    /// Both fields change only under _creditsLock. Once _creditsStopped is true it stays true and
    /// _credits stays null, so a stopped store can't start a second queue.
    /// </summary>
    CreditQueue? _credits;
    bool _creditsStopped;
    readonly object _creditsLock = new();

    /// <summary>The group-commit queue of this store's credits, started on the first credit.</summary>
    CreditQueue Credits
    {
        get
        {
            if (_credits is { } q) return q;
            lock (_creditsLock)
            {
                ObjectDisposedException.ThrowIf(_creditsStopped, this);
                return _credits ??= new CreditQueue(RunAndBookAsync, CreditWriters, AdaptiveCredits, limit: CreditLimit);
            }
        }
    }

    // The queue runs a player's credits on one writer, one batch after the other, and answers
    // them only after this returns: the cache learns each balance in commit order, before any
    // of them is acknowledged.
    async Task<CreditResult[]> RunAndBookAsync(IReadOnlyList<CreditJob> jobs, CancellationToken ct)
    {
        CreditResult[] results;
        try
        {
            results = await RunCreditsAsync(jobs, ct);
        }
        catch (CreditCommitException)
        {
            foreach (var job in jobs) Balances.Forget(job.UserId);
            throw;
        }
        for (var i = 0; i < jobs.Count; i++)
        {
            if (results[i].Outcome == CreditOutcome.Credited) Balances.Booked(jobs[i].UserId, results[i].Balance);
            else if (results[i].Outcome == CreditOutcome.UnknownUser) Balances.Forget(jobs[i].UserId);
        }
        return results;
    }

    /// <summary>Batches of credits in flight at most (one writer each).</summary>
    protected virtual int CreditWriters => 1;

    /// <summary>Whether fewer batches than writers run at once when the database answers faster
    /// so (see <see cref="AdaptiveCreditLimit"/>).</summary>
    protected virtual bool AdaptiveCredits => false;

    /// <summary>Batches allowed in flight now when something outside the queue sets it (the
    /// instances sharing a cluster); null: every writer.</summary>
    protected virtual int? CreditLimit => null;

    /// <summary>Gives the queue the new <see cref="CreditLimit"/> (a queue started later reads it).</summary>
    protected void CreditLimitChanged()
    {
        lock (_creditsLock)
            if (_credits is { } q && CreditLimit is { } limit) q.SetLimit(limit);
    }

    /// <summary>Decides and applies <paramref name="jobs"/> in one transaction, in their order, and
    /// commits it; the outcomes in the same order. A failure of the commit itself is thrown as a
    /// <see cref="CreditCommitException"/>.</summary>
    /// <remarks>
    /// The limits are kept as running counters per user (table credit_windows): the credits and
    /// points after a floor (the request time minus the window, minus 24 hours for the cap). When a
    /// floor moves on, what passed it is taken off by an index range scan over the credits between
    /// the old and the new floor, so each ledger row is counted in once and out once and a credit
    /// costs the same after ten or ten million earlier credits. Per user, time never goes back: a
    /// credit is booked at the later of its request time and the user's previous credit.
    /// </remarks>
    protected abstract Task<CreditResult[]> RunCreditsAsync(IReadOnlyList<CreditJob> jobs, CancellationToken ct);

    /// <summary>Stops the credit queue after the credits already waiting.</summary>
    protected async ValueTask StopCreditsAsync()
    {
        // The queue is detached under the lock but disposed outside it, because await isn't
        // allowed inside a lock and draining may take a while. A second call finds null and does
        // nothing.
        CreditQueue? q;
        lock (_creditsLock) { q = _credits; _credits = null; _creditsStopped = true; }
        if (q is not null) await q.DisposeAsync();
    }

    /// <summary>The id and balance of the open account with this e-mail: all that the balance
    /// endpoints need (no password hash or payout key is read for them). From the cache when it
    /// holds the e-mail fresh.</summary>
    public ValueTask<AccountBalance?> FindBalanceByEmailAsync(string normalizedEmail, CancellationToken ct = default)
    {
        if (Balances.TryGet(normalizedEmail, out var cached)) return ValueTask.FromResult<AccountBalance?>(cached);
        if (!Balances.Enabled) return ReadBalanceByEmailAsync(normalizedEmail, ct);
        var begun = Balances.BeginRead();
        var read = ReadBalanceByEmailAsync(normalizedEmail, ct);
        if (read.IsCompletedSuccessfully)
        {
            var found = read.Result;
            if (found is { } b) Balances.Offer(normalizedEmail, b, begun);
            return ValueTask.FromResult(found);
        }
        return OfferWhenReadAsync(normalizedEmail, read, begun);
    }

    async ValueTask<AccountBalance?> OfferWhenReadAsync(string normalizedEmail, ValueTask<AccountBalance?> read, long begun)
    {
        var found = await read;
        if (found is { } b) Balances.Offer(normalizedEmail, b, begun);
        return found;
    }

    /// <summary>The database's answer to <see cref="FindBalanceByEmailAsync"/>.</summary>
    protected virtual async ValueTask<AccountBalance?> ReadBalanceByEmailAsync(string normalizedEmail, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, BalanceByEmailSql, ("v", normalizedEmail));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new AccountBalance(Convert.ToInt32(reader.GetValue(0)), Convert.ToInt32(reader.GetValue(1))) : null;
    }

    /// <summary>
    /// The SQLite store prepares this same text for its own look-up. Both readers expect id at
    /// position 0, score at position 1 and a parameter named v.
    /// </summary>
    protected const string BalanceByEmailSql = "SELECT id, score FROM users WHERE email = @v AND deleted_at IS NULL";

    /// <summary>
    /// True only for the call that closes the account; an unknown or already closed id matches no
    /// row and gives false. The right-hand sides of SET see the old row, so deleted_email receives
    /// the address although the same statement clears email.
    /// </summary>
    public async Task<bool> CloseAccountAsync(int userId, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx) =>
        {
            // The e-mail and unique id move aside so they can open a new account; the row itself
            // stays because withdrawals still pending refer to it.
            await using var cmd = Command(conn, tx,
                "UPDATE users SET deleted_at = @now, deleted_email = email, email = NULL, unique_id_hash = NULL " +
                "WHERE id = @id AND deleted_at IS NULL",
                ("id", userId), ("now", Millis(now)));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);
    }

    /// <summary>
    /// True if the level is new for this user, false if the row was already there. A repeated call
    /// is harmless and keeps the first created_at.
    /// </summary>
    public async Task<bool> RegisterLevelAsync(int userId, int level, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx,
                "INSERT INTO registered_levels (user_id, level, created_at) VALUES (@id, @level, @now) ON CONFLICT DO NOTHING",
                ("id", userId), ("level", level), ("now", Millis(now)));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);
    }

    public async Task<IReadOnlyList<int>> GetRegisteredLevelsAsync(int userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT level FROM registered_levels WHERE user_id = @id ORDER BY level", ("id", userId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var levels = new List<int>();
        while (await reader.ReadAsync(ct)) levels.Add(Convert.ToInt32(reader.GetValue(0)));
        return levels;
    }

    /// <summary>
    /// Tries the levels in the order given and records the first one the table accepts. With
    /// candidates 3, 2, 1 and a withdrawal already stored for level 3, the insert for 3 affects no
    /// row, level 2 is stored and 2 is returned. Null means that the list was empty or every level
    /// conflicted.
    /// </summary>
    public async Task<int?> RecordWithdrawalAsync(int userId, IReadOnlyList<int> candidateLevels, string amount, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync<int?>(async (conn, tx) =>
        {
            foreach (var level in candidateLevels)
            {
                await using var insert = Command(conn, tx,
                    "INSERT INTO withdrawals (user_id, level, amount, status, created_at) VALUES (@id, @level, @amount, @status, @now) " +
                    "ON CONFLICT DO NOTHING",
                    ("id", userId), ("level", level), ("amount", amount), ("status", WithdrawalStatus.Pending), ("now", Millis(now)));
                if (await insert.ExecuteNonQueryAsync(ct) != 1) continue;

                // A withdrawn level also counts as registered. It may have been registered
                // earlier, so a conflict is ignored here, and sharing the transaction keeps the
                // two tables in step.
                await using var register = Command(conn, tx,
                    "INSERT INTO registered_levels (user_id, level, created_at) VALUES (@id, @level, @now) ON CONFLICT DO NOTHING",
                    ("id", userId), ("level", level), ("now", Millis(now)));
                await register.ExecuteNonQueryAsync(ct);
                return level;
            }
            return null;
        }, ct);
    }

    /// <summary>
    /// Oldest first; the id breaks ties between withdrawals stored in the same millisecond, so the
    /// order is stable.
    /// </summary>
    public async Task<IReadOnlyList<Withdrawal>> GetWithdrawalsAsync(int userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT id, user_id, level, amount, status, created_at FROM withdrawals WHERE user_id = @id ORDER BY created_at, id",
            ("id", userId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<Withdrawal>();
        while (await reader.ReadAsync(ct))
            list.Add(new Withdrawal(
                Convert.ToInt64(reader.GetValue(0)), Convert.ToInt32(reader.GetValue(1)), Convert.ToInt32(reader.GetValue(2)),
                reader.GetString(3), reader.GetString(4), FromMillis(Convert.ToInt64(reader.GetValue(5)))));
        return list;
    }

    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(int count, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT id, full_name, username, score FROM users WHERE deleted_at IS NULL ORDER BY score DESC, id ASC LIMIT @n",
            ("n", count));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<LeaderboardRow>();
        // The rank is the position in the result: rows.Count is 0 for the first row, giving rank
        // 1. Equal scores get different ranks, the lower id first.
        while (await reader.ReadAsync(ct))
            rows.Add(new LeaderboardRow(rows.Count + 1, Convert.ToInt32(reader.GetValue(0)), reader.GetString(1),
                reader.GetString(2), Convert.ToInt32(reader.GetValue(3))));
        return rows;
    }

    /// <summary>
    /// Counts the open accounts that sort ahead of this one and adds 1, using the same order as
    /// GetLeaderboardAsync. For score 50 and id 7, with others at score 80 and at score 50 with id
    /// 3, the count is 2 and the rank 3. The score comes from the object passed in, so a stale one
    /// gives a rank for the old score.
    /// </summary>
    public async Task<int> GetRankAsync(UserAccount user, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT COUNT(*) FROM users WHERE deleted_at IS NULL AND (score > @score OR (score = @score AND id < @id))",
            ("score", user.Score), ("id", user.Id));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct)) + 1;
    }

    /// <summary>
    /// The id is returned only after WriteAsync has committed, so a caller that holds an id has a
    /// stored message.
    /// </summary>
    public async Task<long> EnqueueMailAsync(MailMessage m, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx,
                "INSERT INTO mail_outbox (kind, sender, requested_recipient, recipient, name, subject, body, client_address, created_at, attempts) " +
                "VALUES (@kind, @sender, @requested, @recipient, @name, @subject, @body, @client, @now, 0) RETURNING id",
                ("kind", m.Kind), ("sender", m.Sender), ("requested", m.RequestedRecipient), ("recipient", m.Recipient),
                ("name", m.Name), ("subject", m.Subject), ("body", m.Body), ("client", m.ClientAddress), ("now", Millis(now)));
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }, ct);
    }

    /// <summary>
    /// ReadOutboxAsync reads these by position: 0 is the entry id, 1 to 8 fill the MailMessage, and
    /// 9 to 11 are the delivery state.
    /// </summary>
    const string OutboxColumns = "id, kind, sender, requested_recipient, recipient, name, subject, body, client_address, attempts, sent_at, last_error";

    /// <summary>
    /// Oldest first. An entry keeps coming back until it is marked sent or its attempts reach
    /// maxAttempts: with a limit of 5 it is returned at 4 attempts and left out at 5, though its
    /// row remains.
    /// </summary>
    public async Task<IReadOnlyList<OutboxEntry>> GetUnsentMailAsync(int maxAttempts, int count, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            $"SELECT {OutboxColumns} FROM mail_outbox WHERE sent_at IS NULL AND attempts < @max ORDER BY id LIMIT @n",
            ("max", maxAttempts), ("n", count));
        return await ReadOutboxAsync(cmd, ct);
    }

    public async Task<OutboxEntry?> GetMailAsync(long id, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, $"SELECT {OutboxColumns} FROM mail_outbox WHERE id = @id", ("id", id));
        return (await ReadOutboxAsync(cmd, ct)).FirstOrDefault();
    }

    /// <summary>
    /// Reads everything into a list before returning, because the callers dispose the command and
    /// connection as soon as they have the result. No match gives an empty list, which GetMailAsync
    /// turns into null.
    /// </summary>
    static async Task<IReadOnlyList<OutboxEntry>> ReadOutboxAsync(DbCommand cmd, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<OutboxEntry>();
        while (await r.ReadAsync(ct))
            list.Add(new OutboxEntry(
                Convert.ToInt64(r.GetValue(0)),
                new MailMessage(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8)),
                Convert.ToInt32(r.GetValue(9)),
                r.IsDBNull(10) ? null : FromMillis(Convert.ToInt64(r.GetValue(10))),
                r.IsDBNull(11) ? null : r.GetString(11)));
        return list;
    }

    /// <summary>
    /// The successful try counts too: a message that failed twice and then went out ends with 3
    /// attempts and no last_error.
    /// </summary>
    public async Task MarkMailSentAsync(long id, DateTimeOffset now, CancellationToken ct = default)
    {
        await WriteAsync(async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx,
                "UPDATE mail_outbox SET sent_at = @now, attempts = attempts + 1, last_error = NULL WHERE id = @id",
                ("id", id), ("now", Millis(now)));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
    }

    /// <summary>
    /// Leaves sent_at alone, so the entry stays eligible for another try while its attempts are
    /// below the limit. The error is cut to its first 500 characters; an exception text of 620
    /// loses the last 120.
    /// </summary>
    public async Task MarkMailFailedAsync(long id, string error, CancellationToken ct = default)
    {
        await WriteAsync(async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx,
                "UPDATE mail_outbox SET attempts = attempts + 1, last_error = @error WHERE id = @id",
                ("id", id), ("error", error.Length > 500 ? error[..500] : error));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
    }

    /// <summary>
    /// Parameter names are passed without the @ that the SQL text uses. The caller disposes the
    /// command, and inside a write it must pass the transaction so that the statement belongs to
    /// it.
    /// </summary>
    protected static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL, so a plain null is translated here and
            // callers may pass nullable values directly.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Drops anything finer than a millisecond, as well as the offset: 1.5 seconds after the Unix
    /// epoch is 1500 in any time zone. FromMillis therefore returns the same instant in UTC.
    /// </summary>
    protected static long Millis(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    static DateTimeOffset FromMillis(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
