/*
 * Tracks an ad from being served to its reward being spent, as timestamps on a row in ad_views
 * and, for rewarded ads, a second row in reward_views under the same id. RecordServedAsync inserts
 * the rows, MarkShownAsync ties the view to a player, CompleteAsync checks the timing and stores a
 * signature, and ClaimAsync spends the view, which ReleaseAsync can undo. A NULL in shown_at,
 * completed_at, used_at or voided_at means that step has not happened. Updates that must take
 * effect once test for that NULL in their WHERE clause, so a repeated or concurrent call finds
 * nothing to change.
 */
using System.Data.Common;
using CrispyLink.Server.Ads;

namespace CrispyLink.Server.Storage;

// The ad service's views: every ad handed out (ad_views, which the console counts) and for rewarded
// ads the view with its signed reward record (reward_views). They live on the store's own
// connections, so one server's ad traffic draws from the same bounded pool (and, on SQLite, the
// same write queue) as its credits.
public abstract partial class SqlServerStore : IAdViewStore
{
    /// <summary>A write of the ad service. Its rows are worth less than a credit (a view lost to a
    /// power cut costs one ad), so an engine may commit them without waiting for the disk.</summary>
    protected virtual Task<T> AdWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) => CommitAsync(work, ct);

    // A second of slack for the time the completion takes to arrive after the countdown ran out.
    const long CompletionSlackMs = 1000;

    /// <summary>
    /// Both inserts share one transaction, so a rewarded ad cannot end up counted but without its
    /// reward record. The player may still be unknown here; a NULL user_id is filled in later by
    /// MarkShownAsync or CompleteAsync.
    /// </summary>
    public async Task RecordServedAsync(AdServed ad, CancellationToken ct = default)
    {
        await AdWriteAsync(async (conn, tx) =>
        {
            await using (var insert = Command(conn, tx,
                "INSERT INTO ad_views (ad_id, sdk, format, ad_unit_id, game, countdown_ms, served_at) VALUES (@id, @sdk, @format, @unit, @game, @countdown, @now)",
                ("id", ad.AdId), ("sdk", ad.Sdk), ("format", ad.Format), ("unit", ad.AdUnitId), ("game", ad.Game),
                ("countdown", (long)ad.Countdown.TotalMilliseconds), ("now", Millis(ad.ServedAt))))
                await insert.ExecuteNonQueryAsync(ct);
            // Other formats get no reward row, and MarkShownAsync later relies on that absence to
            // recognise them.
            if (ad.Format != AdFormats.Rewarded) return 0;
            // The countdown is stored in whole milliseconds, so 30 seconds becomes 30000.
            // CompleteAsync measures the viewing time against this stored length, not against
            // anything sent with the completion.
            await using var view = Command(conn, tx,
                "INSERT INTO reward_views (view_id, user_id, session_id, ad_unit_id, sdk, amount, length_ms, served_at, client_key) " +
                "VALUES (@id, @user, @session, @unit, @sdk, @amount, @length, @now, @client)",
                ("id", ad.AdId), ("user", ad.UserId), ("session", ad.SessionId), ("unit", ad.AdUnitId), ("sdk", ad.Sdk), ("amount", ad.Amount),
                ("length", (long)ad.Countdown.TotalMilliseconds), ("now", Millis(ad.ServedAt)), ("client", ad.ClientKey));
            return await view.ExecuteNonQueryAsync(ct);
        }, ct);
    }

    /// <summary>
    /// A null userId is accepted: the showing is stamped, but a view without an owner stays without
    /// one. With an owner of 7, a call for player 9 gets OtherPlayer, while a call for 7 or for
    /// null goes on.
    /// </summary>
    public async Task<ViewShowing> MarkShownAsync(string adId, int? userId, string sessionId, DateTimeOffset now, CancellationToken ct = default)
    {
        return await AdWriteAsync(async (conn, tx) =>
        {
            // Only the first showing is stamped; a repeat matches no row and keeps the earlier
            // time.
            await using (var shown = Command(conn, tx, "UPDATE ad_views SET shown_at = @now WHERE ad_id = @id AND shown_at IS NULL", ("id", adId), ("now", Millis(now))))
                await shown.ExecuteNonQueryAsync(ct);
            // The update above changes no row both for an unknown ad and for one already shown, so
            // its row count cannot tell them apart and the ad is looked up separately.
            await using (var probe = Command(conn, tx, "SELECT COUNT(*) FROM ad_views WHERE ad_id = @id", ("id", adId)))
                if (Convert.ToInt64(await probe.ExecuteScalarAsync(ct)) == 0) return ViewShowing.UnknownAd;

            int? owner;
            await using (var read = Command(conn, tx, "SELECT user_id FROM reward_views WHERE view_id = @id" + LockRowClause, ("id", adId)))
            await using (var r = await read.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) return ViewShowing.Shown; // not a rewarded ad
                owner = r.IsDBNull(0) ? null : Convert.ToInt32(r.GetValue(0));
            }
            // The first known player to show an ownerless view becomes its owner, and the session
            // is replaced along with the user so that the two belong together.
            if (owner is null && userId is not null)
            {
                owner = userId;
                await using var take = Command(conn, tx, "UPDATE reward_views SET user_id = @user, session_id = @session WHERE view_id = @id AND user_id IS NULL",
                    ("id", adId), ("user", userId), ("session", sessionId));
                await take.ExecuteNonQueryAsync(ct);
            }
            else if (owner is not null && userId is not null && owner != userId)
                return ViewShowing.OtherPlayer;

            // The first showing time must stand, because CompleteAsync counts the countdown from
            // it.
            await using (var mark = Command(conn, tx, "UPDATE reward_views SET shown_at = @now WHERE view_id = @id AND shown_at IS NULL", ("id", adId), ("now", Millis(now))))
                await mark.ExecuteNonQueryAsync(ct);
            // Without an owner there is no player whose other views could be looked up. If player
            // 7 has A shown, B completed and C not yet shown, then showing D voids only A.
            if (owner is not null)
            {
                // One rewarded view in flight per player: the one shown last.
                await using var others = Command(conn, tx,
                    "UPDATE reward_views SET voided_at = @now WHERE user_id = @user AND view_id <> @id AND shown_at IS NOT NULL " +
                    "AND completed_at IS NULL AND voided_at IS NULL", ("id", adId), ("user", owner), ("now", Millis(now)));
                await others.ExecuteNonQueryAsync(ct);
            }
            return ViewShowing.Shown;
        }, ct);
    }

    /// <summary>
    /// The checks run in a fixed order and the first that fails decides the outcome; a record comes
    /// back only with Recorded. The sign callback runs inside the open transaction, on a record
    /// that already holds the completion time.
    /// </summary>
    public async Task<(ViewCompletion Outcome, RewardRecord? Record)> CompleteAsync(string adId, int userId, string email, bool adoptUnclaimed,
        DateTimeOffset now, Func<RewardRecord, string> sign, CancellationToken ct = default)
    {
        var at = Millis(now);
        return await AdWriteAsync<(ViewCompletion, RewardRecord?)>(async (conn, tx) =>
        {
            string format;
            await using (var kind = Command(conn, tx, "SELECT format FROM ad_views WHERE ad_id = @id", ("id", adId)))
            {
                // The pattern fails on a missing row as well as on a NULL format, so both give
                // UnknownAd.
                if (await kind.ExecuteScalarAsync(ct) is not string f) return (ViewCompletion.UnknownAd, null);
                format = f;
            }
            if (format != AdFormats.Rewarded) return (ViewCompletion.NotRewarded, null);

            // The row is copied into locals so that the reader is closed before the updates run on
            // the same connection.
            int? owner;
            string session, unit, sdk;
            int amount;
            long length, servedAt;
            long? shownAt, completedAt, voidedAt;
            await using (var read = Command(conn, tx,
                "SELECT user_id, session_id, ad_unit_id, sdk, amount, length_ms, served_at, shown_at, completed_at, voided_at FROM reward_views WHERE view_id = @id" + LockRowClause,
                ("id", adId)))
            await using (var r = await read.ExecuteReaderAsync(ct))
            {
                // A rewarded ad served before reward records existed: it cannot pay any more.
                if (!await r.ReadAsync(ct)) return (ViewCompletion.Voided, null);
                owner = r.IsDBNull(0) ? null : Convert.ToInt32(r.GetValue(0));
                session = r.GetString(1);
                unit = r.GetString(2);
                sdk = r.GetString(3);
                amount = Convert.ToInt32(r.GetValue(4));
                length = Convert.ToInt64(r.GetValue(5));
                servedAt = Convert.ToInt64(r.GetValue(6));
                shownAt = r.IsDBNull(7) ? null : Convert.ToInt64(r.GetValue(7));
                completedAt = r.IsDBNull(8) ? null : Convert.ToInt64(r.GetValue(8));
                voidedAt = r.IsDBNull(9) ? null : Convert.ToInt64(r.GetValue(9));
            }
            // Completion is tested before voiding, because ClaimAsync can void a view that was
            // already completed; such a view reports AlreadyCompleted here.
            if (completedAt is not null) return (ViewCompletion.AlreadyCompleted, null);
            if (voidedAt is not null) return (ViewCompletion.Voided, null);
            // With adoptUnclaimed set, an ownerless view passes and the update below writes userId
            // as its owner.
            if (owner is null && !adoptUnclaimed) return (ViewCompletion.NoPlayer, null);
            if (owner is not null && owner != userId) return (ViewCompletion.OtherPlayer, null);
            if (shownAt is null) return (ViewCompletion.NotShown, null);
            // The countdown must have run out since serving and also since showing. With a length
            // of 30000, served at 100000 and shown at 105000, the limits are 129000 and 134000, so
            // 133999 is too early and 134000 passes.
            if (at < servedAt + length - CompletionSlackMs || at < shownAt.Value + length - CompletionSlackMs) return (ViewCompletion.TooEarly, null);

            // ClaimAsync rebuilds this record from the stored columns to verify the signature, so
            // each field must be stored unchanged. The session stays put because MarkShownAsync
            // rewrites it only while user_id is NULL, and completion fills user_id.
            var record = new RewardRecord(adId, userId, session, unit, sdk, amount, servedAt, at);
            await using (var done = Command(conn, tx,
                "UPDATE reward_views SET user_id = @user, completed_at = @now, signature = @signature WHERE view_id = @id AND completed_at IS NULL",
                ("id", adId), ("user", userId), ("now", at), ("signature", sign(record))))
                if (await done.ExecuteNonQueryAsync(ct) != 1) return (ViewCompletion.AlreadyCompleted, null);
            await using (var counted = Command(conn, tx,
                "UPDATE ad_views SET completed_at = @now, user_email = @email, user_id = @user WHERE ad_id = @id",
                ("id", adId), ("now", at), ("email", email), ("user", userId)))
                await counted.ExecuteNonQueryAsync(ct);
            return (ViewCompletion.Recorded, record);
        }, ct);
    }

    /// <summary>
    /// Spends the oldest matching view and returns its id, which ReleaseAsync takes to give it
    /// back. The amount must match exactly, and a view completed exactly at since is left out.
    /// </summary>
    public async Task<string?> ClaimAsync(int userId, int amount, DateTimeOffset since, DateTimeOffset now, Func<RewardRecord, string, bool> verify,
        CancellationToken ct = default)
    {
        // A concurrent claim may take a view between our read and our update; then try the next.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            // The candidates are read outside any write transaction, so they are only a proposal;
            // the guarded update below decides who gets a view. With four rows a round and five
            // rounds, one call tries at most 20.
            var candidates = new List<(RewardRecord Record, string Signature)>();
            await using (var conn = await OpenAsync(ct))
            await using (var cmd = Command(conn, null,
                "SELECT view_id, session_id, ad_unit_id, sdk, served_at, completed_at, signature FROM reward_views " +
                "WHERE user_id = @user AND completed_at > @since AND amount = @amount AND used_at IS NULL AND voided_at IS NULL " +
                "ORDER BY completed_at LIMIT 4", ("user", userId), ("since", Millis(since)), ("amount", amount)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct))
                    candidates.Add((new RewardRecord(r.GetString(0), userId, r.GetString(1), r.GetString(2), r.GetString(3), amount,
                        Convert.ToInt64(r.GetValue(4)), Convert.ToInt64(r.GetValue(5))), r.IsDBNull(6) ? "" : r.GetString(6)));
            if (candidates.Count == 0) return null;

            foreach (var (record, signature) in candidates)
            {
                // A record that does not match its signature is voided in a write of its own, so
                // the next round no longer selects it and the search moves on.
                if (!verify(record, signature))
                {
                    await AdWriteAsync(async (conn, tx) =>
                    {
                        await using var bad = Command(conn, tx, "UPDATE reward_views SET voided_at = @now WHERE view_id = @id", ("id", record.ViewId), ("now", Millis(now)));
                        return await bad.ExecuteNonQueryAsync(ct);
                    }, ct);
                    continue;
                }
                // An update that changes no row means the view was used or voided since it was
                // read, so the next candidate is tried. The ad_views row is stamped only after the
                // reward row has been won, which keeps the console's count in step.
                var taken = await AdWriteAsync(async (conn, tx) =>
                {
                    await using var take = Command(conn, tx,
                        "UPDATE reward_views SET used_at = @now WHERE view_id = @id AND used_at IS NULL AND voided_at IS NULL",
                        ("id", record.ViewId), ("now", Millis(now)));
                    if (await take.ExecuteNonQueryAsync(ct) != 1) return false;
                    await using var counted = Command(conn, tx, "UPDATE ad_views SET used_at = @now WHERE ad_id = @id", ("id", record.ViewId), ("now", Millis(now)));
                    await counted.ExecuteNonQueryAsync(ct);
                    return true;
                }, ct);
                if (taken) return record.ViewId;
            }
        }
        // Reached when five rounds of candidates were all lost or voided, so null does not prove
        // that the player has no view left.
        return null;
    }

    /// <summary>
    /// Clears used_at in both tables, which makes the view claimable again as long as it still
    /// falls within the since limit of a later ClaimAsync. A voided view stays voided.
    /// </summary>
    public async Task ReleaseAsync(string adId, CancellationToken ct = default)
    {
        await AdWriteAsync(async (conn, tx) =>
        {
            await using (var view = Command(conn, tx, "UPDATE reward_views SET used_at = NULL WHERE view_id = @id", ("id", adId)))
                await view.ExecuteNonQueryAsync(ct);
            await using var counted = Command(conn, tx, "UPDATE ad_views SET used_at = NULL WHERE ad_id = @id", ("id", adId));
            return await counted.ExecuteNonQueryAsync(ct);
        }, ct);
    }

    public async Task<IReadOnlyList<AdViewCounts>> CountByGameAsync(DateTimeOffset since, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        // COUNT on a column skips NULLs, so one pass counts each stage: ten ads served, eight
        // shown, five completed and two used give 10, 8, 5 and 2. The period goes by served_at, so
        // a late completion counts towards the time its ad was served.
        await using var cmd = Command(conn, null,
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
    /// Completed views are kept whatever their age. CompleteAsync stamps both tables in one
    /// transaction, so the same test keeps or removes a pair together. Once pruned, an ad is
    /// answered with UnknownAd.
    /// </summary>
    public async Task PruneAsync(DateTimeOffset before, CancellationToken ct = default)
    {
        await AdWriteAsync(async (conn, tx) =>
        {
            await using (var views = Command(conn, tx, "DELETE FROM reward_views WHERE served_at < @before AND completed_at IS NULL", ("before", Millis(before))))
                await views.ExecuteNonQueryAsync(ct);
            await using var ads = Command(conn, tx, "DELETE FROM ad_views WHERE served_at < @before AND completed_at IS NULL", ("before", Millis(before)));
            return await ads.ExecuteNonQueryAsync(ct);
        }, ct);
    }
}
