/*
 * Collects, for one user and one request time, the numbers a reviewer weighs before paying a
 * withdrawal, and keeps the record of withdrawals an operator has cleared. The facts come from
 * several reads on one connection with no transaction around them, so they are not one snapshot.
 * Clearing goes through WriteAsync, which commits the review and its activity entry together, and
 * the clearances are read back only while the withdrawal is pending.
 */
using System.Data.Common;

namespace CrispyLink.Server.Storage;

// The facts behind the fraud signals of the console's withdrawal queue.
public abstract partial class SqlServerStore : IRiskStore
{
    // Payout keys compared as typed but for case, spaces and the punctuation of CPF and phone
    // formats, so "123.456.789-01" and "12345678901" are one key. The same rule in code and SQL.
    const string KeyExpression = "REPLACE(REPLACE(REPLACE(REPLACE(REPLACE(LOWER(TRIM({0})), '.', ''), '-', ''), ' ', ''), '(', ''), ')', '')";

    /// <summary>
    /// Must strip exactly what KeyExpression strips, because GetRiskFactsAsync compares this result
    /// with the SQL one: a character added here alone would make equal keys miss each other. "(11)
    /// 98765-4321" becomes "11987654321"; a leading "+" stays.
    /// </summary>
    public static string NormalizePayoutKey(string key) =>
        key.Trim().ToLowerInvariant().Replace(".", "").Replace("-", "").Replace(" ", "").Replace("(", "").Replace(")", "");

    public async Task<RiskFacts> GetRiskFactsAsync(int userId, DateTimeOffset requestedAt, TimeSpan burstWindow, int maxViews, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var to = Millis(requestedAt);

        string key;
        long createdAt;
        await using (var user = Command(conn, null, "SELECT pix_key, created_at FROM users WHERE id = @id", ("id", userId)))
        await using (var r = await user.ExecuteReaderAsync(ct))
        {
            // An unknown user gets zero counts and empty lists, with the request time standing as
            // the creation time.
            if (!await r.ReadAsync(ct)) return new RiskFacts(0, 0, [], [], requestedAt);
            key = NormalizePayoutKey(r.GetString(0));
            createdAt = Convert.ToInt64(r.GetValue(1));
        }

        var shared = 0;
        // A key of only spaces or stripped punctuation normalizes to "", which would match every
        // other blank key, so it is not counted and shared stays 0.
        if (key.Length > 0)
        {
            // The user's own row matches too, so a key nobody else uses gives 1. Closed accounts
            // count as well, as deleted_at is not tested.
            await using var same = Command(conn, null,
                $"SELECT COUNT(*) FROM users WHERE {string.Format(KeyExpression, "pix_key")} = @key", ("key", key));
            shared = Convert.ToInt32(await same.ExecuteScalarAsync(ct));
        }

        var burst = 0;
        // "mine" is the user's own origin row and "o" the accounts with the same client key, the
        // user included. The window reaches both ways, ends included: one hour covers 3,600,000 ms
        // before and after. RegisterAsync writes no origin row for an empty client key, and then
        // the count is 0.
        await using (var origin = Command(conn, null,
            "SELECT COUNT(*) FROM account_origins o JOIN account_origins mine ON mine.user_id = @id " +
            "WHERE o.client_key = mine.client_key AND o.created_at >= mine.created_at - @w AND o.created_at <= mine.created_at + @w",
            ("id", userId), ("w", (long)burstWindow.TotalMilliseconds)))
            burst = Convert.ToInt32(await origin.ExecuteScalarAsync(ct));

        var credits = new List<(long, int)>();
        // The 24 hours up to the request, oldest first: a credit exactly at the request time is
        // in, one exactly 24 hours earlier is out.
        await using (var day = Command(conn, null,
            "SELECT created_at, amount FROM credits WHERE user_id = @id AND created_at > @from AND created_at <= @to ORDER BY created_at",
            ("id", userId), ("from", to - (long)TimeSpan.FromDays(1).TotalMilliseconds), ("to", to)))
        await using (var r = await day.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) credits.Add((Convert.ToInt64(r.GetValue(0)), Convert.ToInt32(r.GetValue(1))));

        var views = new List<long>();
        await using (var done = Command(conn, null,
            "SELECT completed_at FROM reward_views WHERE user_id = @id AND completed_at IS NOT NULL AND completed_at <= @to ORDER BY completed_at DESC LIMIT @n",
            ("id", userId), ("to", to), ("n", maxViews)))
        await using (var r = await done.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) views.Add(Convert.ToInt64(r.GetValue(0)));
        // The query sorts newest first so that LIMIT keeps the latest views; reversing restores
        // time order. With maxViews 3 and views at 10, 20, 30 and 40, it reads 40, 30, 20 and
        // returns 20, 30, 40.
        views.Reverse();

        return new RiskFacts(shared, burst, credits, views, FromMillis(createdAt));
    }

    public async Task<IReadOnlySet<long>> GetClearedAsync(IReadOnlyCollection<long> withdrawalIds, CancellationToken ct = default)
    {
        var cleared = new HashSet<long>();
        if (withdrawalIds.Count == 0) return cleared;
        await using var conn = await OpenAsync(ct);
        // Reads every reviewed withdrawal that is still pending and filters by the requested ids
        // in memory, so the SQL needs no variable-length id list. A cleared withdrawal that has
        // since left pending is not returned.
        await using var cmd = Command(conn, null, "SELECT r.withdrawal_id FROM withdrawal_reviews r JOIN withdrawals w ON w.id = r.withdrawal_id WHERE w.status = @pending",
            ("pending", WithdrawalStatus.Pending));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var id = Convert.ToInt64(r.GetValue(0));
            if (withdrawalIds.Contains(id)) cleared.Add(id);
        }
        return cleared;
    }

    public async Task<bool> ClearWithdrawalAsync(long withdrawalId, OperatorAction action, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx) =>
        {
            // Selecting from withdrawals makes the status check and the insert one statement: an
            // id that is unknown or no longer pending yields no row, and a repeated clearance
            // falls to ON CONFLICT. Either way zero rows are written, the method returns false and
            // no activity is logged.
            await using var insert = Command(conn, tx,
                "INSERT INTO withdrawal_reviews (withdrawal_id, operator_email, cleared_at) " +
                "SELECT id, @email, @now FROM withdrawals WHERE id = @id AND status = @pending ON CONFLICT DO NOTHING",
                ("id", withdrawalId), ("email", action.OperatorEmail), ("now", Millis(now)), ("pending", WithdrawalStatus.Pending));
            if (await insert.ExecuteNonQueryAsync(ct) != 1) return false;
            await InsertActivityAsync(conn, tx, action, now, ct);
            return true;
        }, ct);
    }
}
