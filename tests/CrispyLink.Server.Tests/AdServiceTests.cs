/*
 * Checks the ad service under /ads/v1 and the way a finished rewarded view becomes a credit in
 * submit_score.php. The normal path is load, impression, a wait for the countdown, reward, then
 * the credit, and the tests skip, rush or repeat steps to see them refused. Time comes from a
 * ManualClock that each test moves by hand. AdServiceTests covers serving ads and spending views,
 * while VerifiedViewTests passes session tokens explicitly to check who may complete a view and
 * what its signed record proves. Both are abstract and run on Sqlite and Postgres through small
 * subclasses. A player must be registered before TokenOf can supply a session.
 */
using System.Net;
using System.Text.Json;
using CrispyLink.Server.Ads;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests;

public sealed class AdServiceTestsSqlite : AdServiceTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class AdServiceTestsPostgres : AdServiceTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>The ad service the SDKs load from, and the verified-view check of the reward credit.</summary>
public abstract class AdServiceTests : ServerTestBase
{
    /// <summary>
    /// A fixed starting instant; time then passes only through Advance, so countdowns and lifetimes
    /// do not depend on how fast the machine runs.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Sets the check for the server behind Http. Tests about credits that start a server of their
    /// own state the setting again in their options.
    /// </summary>
    protected override void Configure(ServerOptions o) => o.Ads.RequireVerifiedViews = true;

    /// <summary>
    /// The defaults form an acceptable rewarded request, so a test names only the argument it
    /// studies, such as an unknown format or another SDK.
    /// </summary>
    Task<Answer> LoadAd(HttpClient http, string format = "rewarded", string unit = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx", string sdk = "network", string token = "") =>
        Post(http, "/ads/v1/load", ("sdk", sdk), ("format", format), ("ad_unit_id", unit), ("keywords", "jogos"), ("session_token", token));

    /// <summary>Loads (with <paramref name="email"/>'s session), shows and completes a rewarded ad; returns the reward answer.</summary>
    async Task<Answer> WatchAsync(HttpClient http, string email, ManualClock? clock = null, double seconds = 15, string sdk = "network")
    {
        // Loading and showing are asserted, but the reward answer is handed back unchecked,
        // because some callers want it refused. The 15 seconds match the countdown that a rewarded
        // ad announces; passing 5 makes the report come too early. Without a clock no time is
        // moved at all.
        var id = await LoadedAsync(http, email, sdk);
        Assert.Equal(HttpStatusCode.OK, (await Post(http, "/ads/v1/impression", ("ad_id", id), ("session_token", TokenOf(email)))).Status);
        clock?.Advance(TimeSpan.FromSeconds(seconds));
        return await Post(http, "/ads/v1/reward", ("ad_id", id), ("user_id", email), ("custom_data", ""));
    }

    /// <summary>
    /// For tests that need an ad to exist. A refused load fails here, with its status, and not
    /// later as a puzzling answer to an impression or reward sent with a bad id.
    /// </summary>
    async Task<string> LoadedAsync(HttpClient http, string email, string sdk = "network")
    {
        var answer = await LoadAd(http, sdk: sdk, token: TokenOf(email));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return JsonDocument.Parse(answer.Body).RootElement.GetProperty("ad_id").GetString()!;
    }

    [SkippableFact]
    public async Task A_load_serves_a_house_ad_of_one_of_the_operators_games_with_a_picture_of_our_own()
    {
        var answer = await LoadAd(Http);
        var ad = JsonDocument.Parse(answer.Body).RootElement;
        // Only the path and query of the absolute link are used, so the picture is fetched through
        // the test's own client whatever host the link names.
        var picture = await Http.GetAsync(new Uri(ad.GetProperty("image_url").GetString()!).PathAndQuery);
        var png = await picture.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.StartsWith("application/json", answer.ContentType);
        Assert.Contains(ad.GetProperty("title").GetString(), new[] { "Orb Fusion", "Z4 Arcade", "Linha Única" });
        Assert.Equal(15, ad.GetProperty("countdown_seconds").GetDouble());
        // This is the amount for the default "network" SDK; a view loaded through "mediation"
        // grants 50.
        Assert.Equal(10, ad.GetProperty("reward").GetProperty("amount").GetInt32());
        Assert.Contains("/store/apps/details?id=com.crispylink.", ad.GetProperty("click_url").GetString());
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        // Reads the picture's width. A PNG opens with 8 signature bytes, then the 4-byte length
        // and 4-byte type of its IHDR chunk, so the big-endian width starts at byte 16.
        Assert.Equal(720, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
    }

    /// <summary>
    /// The first row fails through a fill rate of 0 with no failure mode set. The second keeps the
    /// rate at 1, so that only the failure mode can cause its 500.
    /// </summary>
    [SkippableTheory]
    [InlineData(0.0, AdFailureMode.None, HttpStatusCode.NotFound, "No fill.")]
    [InlineData(1.0, AdFailureMode.Error, HttpStatusCode.InternalServerError, "Internal error.")]
    public async Task Loads_fail_as_configured_with_an_error_the_sdk_can_read(double fill, AdFailureMode mode, HttpStatusCode status, string message)
    {
        var server = await StartServerAsync(o => { o.Ads.FillRate = fill; o.Ads.FailureMode = mode; });

        var answer = await LoadAd(ClientFor(server));

        Assert.Equal(status, answer.Status);
        // The message must sit under error.message in valid JSON, even when the status is 500.
        Assert.Equal(message, JsonDocument.Parse(answer.Body).RootElement.GetProperty("error").GetProperty("message").GetString());
    }

    [SkippableFact]
    public async Task A_garbage_answer_and_a_bad_request_are_not_ads()
    {
        var garbage = await LoadAd(ClientFor(await StartServerAsync(o => o.Ads.FailureMode = AdFailureMode.Garbage)));
        // The unknown format goes to the ordinary server, so its 400 owes nothing to the garbage
        // mode of the other one.
        var bad = await LoadAd(Http, format: "video");

        // ThrowsAny is needed because the parser throws a type derived from JsonException, which
        // the exact match of Assert.Throws would reject.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(garbage.Body));
        Assert.Equal(HttpStatusCode.BadRequest, bad.Status);
    }

    [SkippableFact]
    public async Task A_credit_needs_a_completed_view_and_each_view_pays_for_one_credit()
    {
        var clock = new ManualClock(Start);
        var server = await StartServerAsync(o => o.Ads.RequireVerifiedViews = true, clock);
        var http = ClientFor(server);
        await RegisterAsync(http, "ana@example.com");

        // The first credit is tried before any view exists, the second after one view and the
        // third when that view is spent, so only the middle one may pay.
        var unwatched = await Credit(http, "ana@example.com", 10);
        // The view is reported for the address in capitals while the credits use lower case, so
        // both spellings must lead to the same player.
        var watched = await WatchAsync(http, "ANA@example.com", clock);
        var paid = await Credit(http, "ana@example.com", 10);
        var again = await Credit(http, "ana@example.com", 10);

        Assert.Equal(HttpStatusCode.Forbidden, unwatched.Status);
        Assert.StartsWith("Error|", unwatched.Body);
        Assert.Equal(HttpStatusCode.OK, watched.Status);
        Assert.StartsWith("Success|Credited|10", paid.Body);
        Assert.Equal(HttpStatusCode.Forbidden, again.Status);
        // The balance is read back as well: 10 after three attempts shows that the refused ones
        // added nothing.
        Assert.Equal("10", (await Post(http, Main + "get_score.php", ("email", "ana@example.com"))).Body);
    }

    [SkippableFact]
    public async Task A_view_is_refused_before_its_countdown_ran_out_twice_and_for_ads_never_shown()
    {
        var clock = new ManualClock(Start);
        var http = ClientFor(await StartServerAsync(o => o.Ads.RequireVerifiedViews = true, clock));
        await RegisterAsync(http, "ana@example.com");

        // Only 5 of the 15 seconds pass before the reward is reported, hence the conflict.
        var early = await WatchAsync(http, "ana@example.com", clock, seconds: 5);
        var unshown = await LoadedAsync(http, "ana@example.com");
        // This ad was loaded but no impression was sent, so there is no showing that could be
        // completed.
        var neverShown = await Post(http, "/ads/v1/reward", ("ad_id", unshown), ("user_id", "ana@example.com"));
        var interstitial = JsonDocument.Parse((await LoadAd(http, "interstitial")).Body).RootElement.GetProperty("ad_id").GetString()!;
        // An interstitial grants no reward, so its report is a bad request, whereas a rewarded ad
        // reported at the wrong moment is a conflict.
        var notRewarded = await Post(http, "/ads/v1/reward", ("ad_id", interstitial), ("user_id", "ana@example.com"));

        Assert.Equal(HttpStatusCode.Conflict, early.Status);
        Assert.Equal(HttpStatusCode.Conflict, neverShown.Status);
        Assert.Equal(HttpStatusCode.BadRequest, notRewarded.Status);
        // The final credit shows that none of the three refused reports left behind a view that
        // could be spent.
        Assert.Equal(HttpStatusCode.Forbidden, (await Credit(http, "ana@example.com", 10)).Status);
    }

    [SkippableFact]
    public async Task A_view_expires_after_its_lifetime_and_belongs_to_its_player_only()
    {
        var clock = new ManualClock(Start);
        var http = ClientFor(await StartServerAsync(o => { o.Ads.RequireVerifiedViews = true; o.Ads.ViewLifetimeMinutes = 5; }, clock));
        await RegisterAsync(http, "ana@example.com");
        await RegisterAsync(http, "bia@example.com");

        await WatchAsync(http, "ana@example.com", clock);
        // Bia tries while Ana's view is still fresh, so her refusal can come only from the view
        // not being hers. Only then does the clock pass the 5-minute lifetime, by 6 minutes, to
        // test expiry by itself.
        var otherPlayer = await Credit(http, "bia@example.com", 10);
        clock.Advance(TimeSpan.FromMinutes(6));
        var expired = await Credit(http, "ana@example.com", 10);

        Assert.Equal(HttpStatusCode.Forbidden, otherPlayer.Status);
        Assert.Equal(HttpStatusCode.Forbidden, expired.Status);
    }

    [SkippableFact]
    public async Task A_credit_refused_for_another_reason_gives_the_view_back()
    {
        var clock = new ManualClock(Start);
        // One credit per 60 seconds lets the second view stay unspent while its credit is refused
        // by the limit.
        var http = ClientFor(await StartServerAsync(o => { o.Ads.RequireVerifiedViews = true; o.MaxCreditsPerWindow = 1; o.CreditWindowSeconds = 60; }, clock));
        await RegisterAsync(http, "ana@example.com");

        // Two views are completed one after the other. The first pays for the first credit; the
        // second has to survive both refusals below.
        await WatchAsync(http, "ana@example.com", clock);
        await WatchAsync(http, "ana@example.com", clock);
        var first = await Credit(http, "ana@example.com", 10);
        // 7 is not an amount that a reward grants, so it is refused with 400 before the limit test
        // that follows.
        var notAReward = await Post(http, Main + "submit_score.php", ("email", "ana@example.com"), ("score", "7"));
        var overLimit = await Credit(http, "ana@example.com", 10);
        // 61 seconds clears the 60-second window, so the next credit depends only on a view being
        // left.
        clock.Advance(TimeSpan.FromSeconds(61));
        var later = await Credit(http, "ana@example.com", 10);

        Assert.StartsWith("Success", first.Body);
        Assert.Equal(HttpStatusCode.BadRequest, notAReward.Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, overLimit.Status);
        // The last part of the answer is the new balance and not the amount added: two credits of
        // 10 give 20.
        Assert.StartsWith("Success|Credited|20", later.Body);
    }

    [SkippableFact]
    public async Task Concurrent_credits_share_out_the_views_one_each()
    {
        var clock = new ManualClock(Start);
        var http = ClientFor(await StartServerAsync(o => o.Ads.RequireVerifiedViews = true, clock));
        await RegisterAsync(http, "ana@example.com");
        for (var i = 0; i < 3; i++) await WatchAsync(http, "ana@example.com", clock);

        // Eight requests overlap for three views, so picking a view and marking it spent must be a
        // single step in the store. Which requests win is not fixed; only their number is.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Credit(http, "ana@example.com", 10)));

        Assert.Equal(3, answers.Count(a => a.Body.StartsWith("Success")));
        // The balance of 30 would differ if two credits overwrote each other or one view paid
        // twice, which counting the answers alone could miss.
        Assert.Equal("30", (await Post(http, Main + "get_score.php", ("email", "ana@example.com"))).Body);
    }

    [SkippableFact]
    public async Task With_the_check_off_credits_need_no_view()
    {
        // With the setting off, a credit straight after registration must pay, with no load,
        // impression or reward before it.
        var http = ClientFor(await StartServerAsync(o => o.Ads.RequireVerifiedViews = false));
        await RegisterAsync(http, "ana@example.com");

        Assert.StartsWith("Success", (await Credit(http, "ana@example.com", 10)).Body);
    }
}

/// <summary>What a reward record proves, and what a script without the player's app can no longer do.</summary>
public abstract class VerifiedViewTests : ServerTestBase
{
    static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Used both to load ads and to rebuild the reward record, which has to name the unit that the
    /// ad was served for.
    /// </summary>
    const string Unit = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx";

    protected override void Configure(ServerOptions o) => o.Ads.RequireVerifiedViews = true;

    /// <summary>
    /// Sends just the fields written here, so the token is the one that the test chose. The load
    /// must succeed, since every later step needs its ad_id.
    /// </summary>
    async Task<string> Load(HttpClient http, string token, string sdk = "network")
    {
        var a = await PostExactly(http, "/ads/v1/load", ("sdk", sdk), ("format", "rewarded"), ("ad_unit_id", Unit), ("keywords", ""), ("session_token", token));
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return JsonDocument.Parse(a.Body).RootElement.GetProperty("ad_id").GetString()!;
    }

    /// <summary>
    /// Hands back the answer unchecked, because one test needs to see an impression refused.
    /// </summary>
    static Task<Answer> Show(HttpClient http, string id, string token) => PostExactly(http, "/ads/v1/impression", ("ad_id", id), ("session_token", token));

    /// <summary>
    /// Address and token are separate arguments, so a test can report a view for one player with
    /// another's session or with an empty one.
    /// </summary>
    static Task<Answer> Complete(HttpClient http, string id, string email, string token) =>
        PostExactly(http, "/ads/v1/reward", ("ad_id", id), ("user_id", email), ("custom_data", ""), ("session_token", token));

    [SkippableFact]
    public async Task A_completed_view_is_a_signed_record_of_player_session_unit_sdk_amount_and_times()
    {
        var clock = new ManualClock(Start);
        var server = await StartServerAsync(o => o.Ads.RequireVerifiedViews = true, clock);
        var http = ClientFor(server);
        var ana = await RegisterAsync(http, "ana@example.com");
        var token = TokenOf("ana@example.com");

        // Served at second 0, shown at 3 and completed at 18. The gap before the impression makes
        // the loading time differ from the showing time, so the check on served_at can tell which
        // one is recorded.
        var id = await Load(http, token, "mediation");
        clock.Advance(TimeSpan.FromSeconds(3));
        await Show(http, id, token);
        clock.Advance(TimeSpan.FromSeconds(15));
        var done = await Complete(http, id, "ana@example.com", token);
        var reward = JsonDocument.Parse(done.Body).RootElement.GetProperty("reward");
        var records = server.Services.GetRequiredService<RewardRecords>();
        // The record is rebuilt from what the test already knows, such as id, player, unit, SDK
        // and the 50 of mediation. Only the session's name and the two times come from the answer,
        // so a valid signature confirms that the server signed these very values.
        var record = new RewardRecord(id, ana, reward.GetProperty("session_id").GetString()!, Unit, "mediation", 50,
            reward.GetProperty("served_at").GetInt64(), reward.GetProperty("completed_at").GetInt64());

        Assert.Equal(HttpStatusCode.OK, done.Status);
        Assert.Equal(ana, reward.GetProperty("user_id").GetInt32());
        Assert.Equal(50, reward.GetProperty("amount").GetInt32());
        Assert.Equal(Start.ToUnixTimeMilliseconds(), record.ServedAtMs);
        Assert.Equal((Start + TimeSpan.FromSeconds(18)).ToUnixTimeMilliseconds(), record.CompletedAtMs);
        Assert.DoesNotContain(token, done.Body); // the session is named by a digest, never by its token
        var signature = reward.GetProperty("signature").GetString()!;
        Assert.True(records.Verify(record, signature));
        // One field is altered at a time, the amount, the player and then a completion 10 seconds
        // earlier, and each change alone must break the signature.
        Assert.False(records.Verify(record with { Amount = 10 }, signature));
        Assert.False(records.Verify(record with { UserId = ana + 1 }, signature));
        Assert.False(records.Verify(record with { CompletedAtMs = record.CompletedAtMs - 10_000 }, signature));
    }

    [SkippableFact]
    public async Task The_completion_needs_the_players_own_session()
    {
        var clock = new ManualClock(Start);
        var http = ClientFor(await StartServerAsync(o => o.Ads.RequireVerifiedViews = true, clock));
        await RegisterAsync(http, "ana@example.com");
        await RegisterAsync(http, "bia@example.com");
        var ana = TokenOf("ana@example.com");

        var id = await Load(http, ana);
        await Show(http, id, ana);
        // 16 seconds is past the countdown, so the refusals that follow are about the session and
        // not about the time.
        clock.Advance(TimeSpan.FromSeconds(16));
        var noSession = await Complete(http, id, "ana@example.com", "");
        var otherPlayer = await Complete(http, id, "ana@example.com", TokenOf("bia@example.com"));
        var stolenShow = await Show(http, id, TokenOf("bia@example.com"));
        // Ana's own report comes last, so its success also shows that the refused attempts neither
        // used up nor blocked her view.
        var own = await Complete(http, id, "ana@example.com", ana);

        // A missing session is 401, while a valid session of another player is 403.
        Assert.Equal(HttpStatusCode.Unauthorized, noSession.Status);
        Assert.Equal(HttpStatusCode.Forbidden, otherPlayer.Status);
        Assert.Equal(HttpStatusCode.Forbidden, stolenShow.Status);
        Assert.Equal(HttpStatusCode.OK, own.Status);
        // Bia reported the view with her own session, so it is also checked that no credit came to
        // her from it.
        Assert.Equal(HttpStatusCode.Forbidden, (await Credit(http, "bia@example.com", 10)).Status);
        Assert.StartsWith("Success|Credited|10", (await Credit(http, "ana@example.com", 10)).Body);
    }

    /// <summary>
    /// Each row asks first for the amount that the other SDK grants, then for the right one. An
    /// amount the view does not cover must leave it unspent, or the second credit would fail too.
    /// </summary>
    [SkippableTheory]
    [InlineData("network", 10, 50)]
    [InlineData("mediation", 50, 10)]
    public async Task A_view_pays_exactly_the_amount_of_the_sdk_that_showed_it(string sdk, int grants, int other)
    {
        var clock = new ManualClock(Start);
        var http = ClientFor(await StartServerAsync(o => o.Ads.RequireVerifiedViews = true, clock));
        await RegisterAsync(http, "ana@example.com");
        var token = TokenOf("ana@example.com");
        var id = await Load(http, token, sdk);
        await Show(http, id, token);
        clock.Advance(TimeSpan.FromSeconds(15));
        await Complete(http, id, "ana@example.com", token);

        var wrong = await Credit(http, "ana@example.com", other);
        var right = await Credit(http, "ana@example.com", grants);

        Assert.Equal(HttpStatusCode.Forbidden, wrong.Status);
        // The wrong amount gets the same reason as having no view, because no view of that amount
        // exists.
        Assert.Equal("Error|" + CrispyLink.Server.Earnings.BalanceEndpoints.NoViewReason, wrong.Body);
        // This is the player's first credit, so the balance in the answer equals the amount
        // granted.
        Assert.Equal($"Success|Credited|{grants}", right.Body);
    }

    [SkippableFact]
    public async Task Only_the_players_last_shown_view_is_in_flight()
    {
        var clock = new ManualClock(Start);
        var http = ClientFor(await StartServerAsync(o => o.Ads.RequireVerifiedViews = true, clock));
        await RegisterAsync(http, "ana@example.com");
        var token = TokenOf("ana@example.com");
        // A script's way: a dozen loaded and shown at once, all reported 15 s later.
        var ids = new List<string>();
        // All twelve are loaded before the first is shown, so loading alone does not displace an
        // earlier ad; the impressions below do.
        for (var i = 0; i < 12; i++) ids.Add(await Load(http, token));
        // Impressions go out in list order, which leaves the last id as the only view in flight
        // when the clock moves.
        foreach (var id in ids) await Show(http, id, token);
        clock.Advance(TimeSpan.FromSeconds(15));

        var answers = new List<Answer>();
        foreach (var id in ids) answers.Add(await Complete(http, id, "ana@example.com", token));
        var credits = new List<Answer>();
        // As many credits are tried as ads were shown, so more than one payable view would turn up
        // as a second success.
        for (var i = 0; i < 12; i++) credits.Add(await Credit(http, "ana@example.com", 10));

        // The first eleven reports conflict although 15 seconds have passed, since each of those
        // views was replaced by a later impression.
        Assert.Equal(HttpStatusCode.OK, answers[^1].Status);
        Assert.All(answers.Take(11), a => Assert.Equal(HttpStatusCode.Conflict, a.Status));
        Assert.Single(credits, c => c.Body.StartsWith("Success"));
    }

    [SkippableFact]
    public async Task A_view_cannot_complete_sooner_than_its_length_after_it_was_served()
    {
        var clock = new ManualClock(Start);
        // Raising the length to 30 seconds makes it certain that the setting decides and not the
        // usual 15.
        var http = ClientFor(await StartServerAsync(o => { o.Ads.RequireVerifiedViews = true; o.Ads.RewardedSeconds = 30; }, clock));
        await RegisterAsync(http, "ana@example.com");
        var token = TokenOf("ana@example.com");
        var id = await Load(http, token);
        await Show(http, id, token);

        // 28 seconds is refused and 2 more make exactly 30, which is accepted: the limit itself
        // counts as complete, and an early report does not spoil a later one.
        clock.Advance(TimeSpan.FromSeconds(28));
        var early = await Complete(http, id, "ana@example.com", token);
        clock.Advance(TimeSpan.FromSeconds(2));
        var onTime = await Complete(http, id, "ana@example.com", token);

        Assert.Equal(HttpStatusCode.Conflict, early.Status);
        Assert.Equal(HttpStatusCode.OK, onTime.Status);
    }

    [SkippableFact]
    public async Task Without_a_token_submit_score_answers_the_same_for_known_and_unknown_emails_and_never_spends_a_view()
    {
        // Ana is given a completed view first, so the unsigned requests have something they could
        // wrongly spend.
        var clock = new ManualClock(Start);
        var http = ClientFor(await StartServerAsync(o => o.Ads.RequireVerifiedViews = true, clock));
        await RegisterAsync(http, "ana@example.com");
        var token = TokenOf("ana@example.com");
        var id = await Load(http, token);
        await Show(http, id, token);
        clock.Advance(TimeSpan.FromSeconds(15));
        await Complete(http, id, "ana@example.com", token);

        var known = new List<Answer>();
        // Five tries, more than the single view could pay for, show that the answer stays the same
        // on repetition.
        for (var i = 0; i < 5; i++) known.Add(await PostExactly(http, Main + "submit_score.php", ("email", "ana@example.com"), ("score", "10")));
        var unknown = await PostExactly(http, Main + "submit_score.php", ("email", "ninguem@example.com"), ("score", "10"));
        var own = await Credit(http, "ana@example.com", 10);

        // Status and body are compared together, so the answer does not reveal whether an address
        // is registered.
        Assert.All(known, a => Assert.Equal((unknown.Status, unknown.Body), (a.Status, a.Body)));
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.Status);
        // The signed credit comes after all unsigned ones and still pays 10, which shows that the
        // view was left alone.
        Assert.Equal("Success|Credited|10", own.Body);
    }

    [SkippableFact]
    public async Task Loads_are_limited_per_player_and_per_address_and_a_refused_load_writes_nothing()
    {
        // The player's limit of 3 is below the address's limit of 8, so the first loop meets the
        // one and the second loop the other. The refusal delay is set to 0 for a test that is
        // refused five times.
        var server = await StartServerAsync(o => { o.Ads.MaxLoadsPerPlayerPerMinute = 3; o.Ads.MaxLoadsPerClientPerMinute = 8; o.Ads.RefusalDelayMilliseconds = 0; });
        var http = ClientFor(server);
        await RegisterAsync(http, "ana@example.com");
        var token = TokenOf("ana@example.com");

        var player = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
            player.Add((await PostExactly(http, "/ads/v1/load", ("sdk", "network"), ("format", "rewarded"), ("ad_unit_id", Unit), ("session_token", token))).Status);
        var client = new List<HttpStatusCode>();
        // These loads carry no token, so the player's limit does not apply to them and only the
        // shared address is counted.
        for (var i = 0; i < 6; i++)
            client.Add((await PostExactly(http, "/ads/v1/load", ("sdk", "network"), ("format", "banner"), ("ad_unit_id", Unit))).Status);
        // Counting from the Unix epoch takes in every view that was stored, whatever the server's
        // clock says.
        var served = (await server.Services.GetRequiredService<IAdViewStore>().CountByGameAsync(DateTimeOffset.UnixEpoch)).Sum(c => c.Served);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], player);
        // The address had 5 loads already (3 served, 2 refused by the player's limit), 3 more go through.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], client);
        // Three loads for the player and three more for the address make 6; the five refused ones
        // must not appear in the store.
        Assert.Equal(6, served);
    }

    [SkippableFact]
    public async Task Older_apps_without_sessions_keep_earning_when_unsigned_requests_are_accepted()
    {
        var clock = new ManualClock(Start);
        // The same posts without a session are refused elsewhere with 401; here
        // AcceptUnsignedRequests lets them through while the view check stays on.
        var http = ClientFor(await StartServerAsync(o => { o.Ads.RequireVerifiedViews = true; o.AcceptUnsignedRequests = true; }, clock));
        await RegisterAsync(http, "ana@example.com");

        var load = await PostExactly(http, "/ads/v1/load", ("sdk", "mediation"), ("format", "rewarded"), ("ad_unit_id", Unit), ("keywords", ""));
        var id = JsonDocument.Parse(load.Body).RootElement.GetProperty("ad_id").GetString()!;
        await PostExactly(http, "/ads/v1/impression", ("ad_id", id));
        clock.Advance(TimeSpan.FromSeconds(15));
        // With no session on the load or the impression, user_id is what ties the view to a
        // player, and its capitals must not matter.
        var done = await PostExactly(http, "/ads/v1/reward", ("ad_id", id), ("user_id", "ANA@example.com"), ("custom_data", ""));
        // 50 is the amount for the mediation SDK named in the load; asking for 10 would find no
        // matching view.
        var credit = await PostExactly(http, Main + "submit_score.php", ("email", "ana@example.com"), ("score", "50"));

        Assert.Equal(HttpStatusCode.OK, done.Status);
        Assert.Equal("Success|Credited|50", credit.Body);
    }
}

/// <summary>
/// These give the abstract class above its backends; without them its cases would not run at all.
/// </summary>
public sealed class VerifiedViewTestsSqlite : VerifiedViewTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class VerifiedViewTestsPostgres : VerifiedViewTests { protected override Backend Backend => Backend.Postgres; }
