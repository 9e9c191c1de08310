/*
 * Keeps the life of a served ad in one ad_views row and moves it forward by filling in timestamps:
 * served, shown, completed, used. MarkShownAsync has to come before CompleteAsync, and only a
 * completion that stored a user id can later be found by ClaimAsync. ReleaseAsync undoes a claim
 * by clearing used_at. State lives in the database alone: each method opens its own connection
 * through _open, and the steps that must happen once test for NULL inside the UPDATE itself.
 */
using System.Data.Common;
using CrispyLink.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace CrispyLink.Server.Ads;

/// <summary>
/// The ad views on the server's database (the ad_views table of both schema files). Parameterised
/// SQL shared by SQLite and PostgreSQL; times are Unix milliseconds as in the rest of the schema.
/// A claim is a single conditional update, so one view pays for one credit even under concurrent
/// submissions.
/// </summary>
public sealed class SqlAdViewStore : IAdViewStore, IAsyncDisposable
{
    /// <summary>
    /// Returns a new, already open connection per call; the caller disposes it.
    /// </summary>
    readonly Func<CancellationToken, Task<DbConnection>> _open;
    /// <summary>
    /// The PostgreSQL data source, which this object must dispose; null for SQLite.
    /// </summary>
    readonly IAsyncDisposable? _owned;

    public SqlAdViewStore(string? database)
    {
        if (StoreFactory.IsPostgres(database))
        {
            var source = NpgsqlDataSource.Create(DatabaseTimeouts.ForPostgres(database!));
            _owned = source;
            // The lambda awaits so that the provider's own connection type comes back as the
            // DbConnection _open promises.
            _open = async ct => await source.OpenConnectionAsync(ct);
        }
        else
        {
            // The path is made absolute once, so a later change of the working directory cannot
            // point new connections at another file.
            var path = Path.GetFullPath(string.IsNullOrWhiteSpace(database) ? StoreFactory.DefaultSqlitePath() : database);
            // DefaultTimeout is in whole seconds, so the integer division drops any remainder:
            // 5500 ms would give 5.
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = DatabaseTimeouts.SqliteBusyMilliseconds / 1000 }.ToString();
            _open = async ct =>
            {
                var conn = new SqliteConnection(cs);
                await conn.OpenAsync(ct);
                await using var pragma = conn.CreateCommand();
                // SQLite holds both settings per connection, so they are issued on every open.
                pragma.CommandText = $"PRAGMA busy_timeout={DatabaseTimeouts.SqliteBusyMilliseconds}; PRAGMA foreign_keys=ON;";
                await pragma.ExecuteNonQueryAsync(ct);
                return conn;
            };
        }
    }

    public async Task RecordServedAsync(AdServed ad, CancellationToken ct = default)
    {
        await ExecuteAsync(
            "INSERT INTO ad_views (ad_id, sdk, format, ad_unit_id, game, countdown_ms, served_at) VALUES (@id, @sdk, @format, @unit, @game, @countdown, @now)",
            ct, ("id", ad.AdId), ("sdk", ad.Sdk), ("format", ad.Format), ("unit", ad.AdUnitId), ("game", ad.Game),
            ("countdown", (long)ad.Countdown.TotalMilliseconds), ("now", Millis(ad.ServedAt)));
    }

    public async Task<bool> MarkShownAsync(string adId, DateTimeOffset now, CancellationToken ct = default)
    {
        // Only the first call sets shown_at; a repeat cannot restart the countdown that
        // CompleteAsync measures from it.
        await ExecuteAsync("UPDATE ad_views SET shown_at = @now WHERE ad_id = @id AND shown_at IS NULL", ct, ("id", adId), ("now", Millis(now)));
        // The UPDATE changes no row for a repeat as well as for an unknown id, so the count tells
        // them apart: a repeat still gives true.
        return await ScalarAsync("SELECT COUNT(*) FROM ad_views WHERE ad_id = @id", ct, ("id", adId)) is { } n && Convert.ToInt64(n) > 0;
    }

    public async Task<ViewCompletion> CompleteAsync(string adId, string userEmail, int? userId, string? sessionToken, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var conn = await _open(ct);
        long? shownAt, countdown, completedAt;
        string format;
        // The inner block closes the reader before the UPDATE below runs on the same connection;
        // Npgsql refuses a second command while a reader is open.
        await using (var read = Command(conn, "SELECT format, shown_at, countdown_ms, completed_at FROM ad_views WHERE ad_id = @id", ("id", adId)))
        await using (var r = await read.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return ViewCompletion.UnknownAd;
            format = r.GetString(0);
            shownAt = r.IsDBNull(1) ? null : Convert.ToInt64(r.GetValue(1));
            countdown = Convert.ToInt64(r.GetValue(2));
            completedAt = r.IsDBNull(3) ? null : Convert.ToInt64(r.GetValue(3));
        }
        if (format != AdFormats.Rewarded) return ViewCompletion.NotRewarded;
        if (completedAt is not null) return ViewCompletion.AlreadyCompleted;
        // Must precede the time check, which reads shownAt.Value.
        if (shownAt is null) return ViewCompletion.NotShown;
        // A second of slack for the time the completion takes to arrive.
        if (Millis(now) - shownAt.Value < countdown.Value - 1000) return ViewCompletion.TooEarly;

        // Repeats the completed_at test because another request may have completed the view since
        // the read; the loser changes no row and gets AlreadyCompleted. With a 15000 ms countdown,
        // 13999 ms after showing is TooEarly and 14000 ms gets here.
        await using var update = Command(conn,
            "UPDATE ad_views SET completed_at = @now, user_email = @email, user_id = @user, session_token = @token WHERE ad_id = @id AND completed_at IS NULL",
            ("id", adId), ("now", Millis(now)), ("email", userEmail), ("user", userId), ("token", sessionToken));
        return await update.ExecuteNonQueryAsync(ct) == 1 ? ViewCompletion.Recorded : ViewCompletion.AlreadyCompleted;
    }

    /// <summary>
    /// Returns the claimed ad id, or null when nothing qualifies or five attempts in a row were
    /// lost. The caller passes the id to ReleaseAsync if the view is not spent after all.
    /// </summary>
    public async Task<string?> ClaimAsync(int userId, DateTimeOffset since, DateTimeOffset now, CancellationToken ct = default)
    {
        // A concurrent claim may take the oldest view between our read and our update; then try the next.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            // Oldest completion first, so views closest to expiry are spent first. A completion
            // exactly at since is excluded, and a NULL completed_at never satisfies the
            // comparison.
            var candidate = await ScalarAsync(
                "SELECT ad_id FROM ad_views WHERE user_id = @user AND used_at IS NULL AND completed_at > @since ORDER BY completed_at LIMIT 1",
                ct, ("user", userId), ("since", Millis(since)));
            if (candidate is not string adId) return null;
            // One changed row means this call won the view; zero means another claim set used_at
            // first.
            if (await ExecuteAsync("UPDATE ad_views SET used_at = @now WHERE ad_id = @id AND used_at IS NULL", ct, ("id", adId), ("now", Millis(now))) == 1)
                return adId;
        }
        return null;
    }

    /// <summary>
    /// completed_at stays as it was, so a released view can be claimed again only while it is still
    /// inside the caller's time window.
    /// </summary>
    public async Task ReleaseAsync(string adId, CancellationToken ct = default) =>
        await ExecuteAsync("UPDATE ad_views SET used_at = NULL WHERE ad_id = @id", ct, ("id", adId));

    public async Task<IReadOnlyList<AdViewCounts>> CountByGameAsync(DateTimeOffset since, CancellationToken ct = default)
    {
        await using var conn = await _open(ct);
        // COUNT(column) skips NULLs, so each count is the rows that reached that step. The period
        // goes by served_at: a view served before since is left out even if completed after it.
        await using var cmd = Command(conn,
            "SELECT game, COUNT(*), COUNT(shown_at), COUNT(completed_at), COUNT(used_at) FROM ad_views WHERE served_at >= @since GROUP BY game ORDER BY game",
            ("since", Millis(since)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var counts = new List<AdViewCounts>();
        while (await r.ReadAsync(ct))
            counts.Add(new AdViewCounts(Convert.ToInt32(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)),
                Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4))));
        return counts;
    }

    /// <summary>
    /// Completed views are kept whatever their age, used or not.
    /// </summary>
    public async Task PruneAsync(DateTimeOffset before, CancellationToken ct = default) =>
        await ExecuteAsync("DELETE FROM ad_views WHERE served_at < @before AND completed_at IS NULL", ct, ("before", Millis(before)));

    async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives null both when no row matches and when the value is NULL.
    /// </summary>
    async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn, sql, parameters);
        var value = await cmd.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    static DbCommand Command(DbConnection conn, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for SQL NULL, as for a completion without userId or
            // sessionToken.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    static long Millis(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    public ValueTask DisposeAsync() => _owned?.DisposeAsync() ?? ValueTask.CompletedTask;
}
