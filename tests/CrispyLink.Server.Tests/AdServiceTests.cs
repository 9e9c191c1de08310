/*
 * Tests the ad endpoints and the rule that a credit must be backed by a completed ad view, on both
 * backends. The path is load, which returns an ad_id, then impression, then reward once the
 * countdown has run, and last a credit that spends the view. WatchAsync runs the first three
 * steps, and the tests leave out or hurry single steps to see them refused. Time comes from a
 * ManualClock given to the server and moved by the test, so nothing waits. Credit tests that start
 * their own server state the verified-view option explicitly.
 */
using System.Net;
using System.Text.Json;
using CrispyLink.Server.Ads;
using CrispyLink.Server.Tests.Infrastructure;

namespace CrispyLink.Server.Tests;

public sealed class AdServiceTestsSqlite : AdServiceTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class AdServiceTestsPostgres : AdServiceTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>The ad service the SDKs load from, and the verified-view check of the reward credit.</summary>
public abstract class AdServiceTests : ServerTestBase
{
    /// <summary>
    /// A fixed start keeps the timed tests independent of the real date; they move only by the
    /// amounts they advance.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    protected override void Configure(ServerOptions o) => o.Ads.RequireVerifiedViews = true;

    Task<Answer> LoadAd(HttpClient http, string format = "rewarded", string unit = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx") =>
        Post(http, "/ads/v1/load", ("sdk", "network"), ("format", format), ("ad_unit_id", unit), ("keywords", "jogos"));

    /// <summary>Loads, shows and completes a rewarded ad for <paramref name="email"/>; returns the reward answer.</summary>
    async Task<Answer> WatchAsync(HttpClient http, string email, ManualClock? clock = null, double seconds = 15)
    {
        // The ad_id from this answer links the three calls, so each watch needs a load of its own.
        var ad = JsonDocument.Parse((await LoadAd(http)).Body).RootElement;
        var id = ad.GetProperty("ad_id").GetString()!;
        // Checked here so that a failed impression is not mistaken for a refused reward in the
        // calling test.
        Assert.Equal(HttpStatusCode.OK, (await Post(http, "/ads/v1/impression", ("ad_id", id))).Status);
        // The default of 15 seconds equals the countdown the load test expects, so a normal watch
        // just completes. With no clock the reward is sent at once.
        clock?.Advance(TimeSpan.FromSeconds(seconds));
        // The user_id field carries the player's e-mail here, not the numeric account id.
        return await Post(http, "/ads/v1/reward", ("ad_id", id), ("user_id", email), ("custom_data", ""));
    }

    [SkippableFact]
    public async Task A_load_serves_a_house_ad_of_one_of_the_operators_games_with_a_picture_of_our_own()
    {
        var answer = await LoadAd(Http);
        var ad = JsonDocument.Parse(answer.Body).RootElement;
        // The image address is absolute. Only its path and query are kept, so the request goes to
        // the test server whatever host it names.
        var picture = await Http.GetAsync(new Uri(ad.GetProperty("image_url").GetString()!).PathAndQuery);
        var png = await picture.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.StartsWith("application/json", answer.ContentType);
        // Any of the three titles passes, since the test does not fix which game a load picks.
        Assert.Contains(ad.GetProperty("title").GetString(), new[] { "Orb Fusion", "Z4 Arcade", "Linha Única" });
        Assert.Equal(15, ad.GetProperty("countdown_seconds").GetDouble());
        Assert.Equal(10, ad.GetProperty("reward").GetProperty("amount").GetInt32());
        Assert.Contains("/store/apps/details?id=com.crispylink.", ad.GetProperty("click_url").GetString());
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        // In a PNG the width follows the 8-byte signature and the 8-byte header of the first
        // chunk, so it is the big-endian integer at offset 16.
        Assert.Equal(720, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
    }

    /// <summary>
    /// The second row keeps the fill rate at 1.0, so a missing fill can't hide the configured
    /// failure; the first sets it to 0.0 with no failure mode.
    /// </summary>
    [SkippableTheory]
    [InlineData(0.0, AdFailureMode.None, HttpStatusCode.NotFound, "No fill.")]
    [InlineData(1.0, AdFailureMode.Error, HttpStatusCode.InternalServerError, "Internal error.")]
    public async Task Loads_fail_as_configured_with_an_error_the_sdk_can_read(double fill, AdFailureMode mode, HttpStatusCode status, string message)
    {
        var server = await StartServerAsync(o => { o.Ads.FillRate = fill; o.Ads.FailureMode = mode; });

        var answer = await LoadAd(ClientFor(server));

        Assert.Equal(status, answer.Status);
        Assert.Equal(message, JsonDocument.Parse(answer.Body).RootElement.GetProperty("error").GetProperty("message").GetString());
    }

    [SkippableFact]
    public async Task A_garbage_answer_and_a_bad_request_are_not_ads()
    {
        var garbage = await LoadAd(ClientFor(await StartServerAsync(o => o.Ads.FailureMode = AdFailureMode.Garbage)));
        var bad = await LoadAd(Http, format: "video");

        // ThrowsAny is needed because the parser throws a type derived from JsonException, which
        // Throws would reject.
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

        // Tried before any view exists, so the refusal can't come from a view already spent.
        var unwatched = await Credit(http, "ana@example.com", 10);
        // The view is earned under a capitalised address and spent under the lower-case one, so
        // the two must be matched without regard to case.
        var watched = await WatchAsync(http, "ANA@example.com", clock);
        var paid = await Credit(http, "ana@example.com", 10);
        var again = await Credit(http, "ana@example.com", 10);

        Assert.Equal(HttpStatusCode.Forbidden, unwatched.Status);
        Assert.StartsWith("Error|", unwatched.Body);
        Assert.Equal(HttpStatusCode.OK, watched.Status);
        Assert.StartsWith("Success|Credited|10", paid.Body);
        Assert.Equal(HttpStatusCode.Forbidden, again.Status);
        // Three credits were tried and one was backed by a view, so the balance is 10.
        Assert.Equal("10", (await Post(http, Main + "get_score.php", ("email", "ana@example.com"))).Body);
    }

    [SkippableFact]
    public async Task A_view_is_refused_before_its_countdown_ran_out_twice_and_for_ads_never_shown()
    {
        var clock = new ManualClock(Start);
        var http = ClientFor(await StartServerAsync(o => o.Ads.RequireVerifiedViews = true, clock));
        await RegisterAsync(http, "ana@example.com");

        // Five seconds of a fifteen-second countdown, so the reward comes too soon and gets a
        // conflict.
        var early = await WatchAsync(http, "ana@example.com", clock, seconds: 5);
        // Loaded but with no impression sent, which gives the same conflict as an early reward.
        var unshown = JsonDocument.Parse((await LoadAd(http)).Body).RootElement.GetProperty("ad_id").GetString()!;
        var neverShown = await Post(http, "/ads/v1/reward", ("ad_id", unshown), ("user_id", "ana@example.com"));
        // This ad was not shown either, yet the answer is a bad request: the format is refused
        // ahead of the missing impression.
        var interstitial = JsonDocument.Parse((await LoadAd(http, "interstitial")).Body).RootElement.GetProperty("ad_id").GetString()!;
        var notRewarded = await Post(http, "/ads/v1/reward", ("ad_id", interstitial), ("user_id", "ana@example.com"));

        Assert.Equal(HttpStatusCode.Conflict, early.Status);
        Assert.Equal(HttpStatusCode.Conflict, neverShown.Status);
        Assert.Equal(HttpStatusCode.BadRequest, notRewarded.Status);
        // None of the three refused rewards may leave a view behind that a credit could spend.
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
        // Tried while the other player's view is still fresh, so the refusal is about ownership
        // and not age.
        var otherPlayer = await Credit(http, "bia@example.com", 10);
        // Six minutes exceeds the lifetime of five, and the view was never spent, so only its age
        // can refuse the next credit.
        clock.Advance(TimeSpan.FromMinutes(6));
        var expired = await Credit(http, "ana@example.com", 10);

        Assert.Equal(HttpStatusCode.Forbidden, otherPlayer.Status);
        Assert.Equal(HttpStatusCode.Forbidden, expired.Status);
    }

    [SkippableFact]
    public async Task A_credit_refused_for_another_reason_gives_the_view_back()
    {
        var clock = new ManualClock(Start);
        var http = ClientFor(await StartServerAsync(o => { o.Ads.RequireVerifiedViews = true; o.MaxCreditsPerWindow = 1; o.CreditWindowSeconds = 60; }, clock));
        await RegisterAsync(http, "ana@example.com");

        await WatchAsync(http, "ana@example.com", clock);
        // The second view is the one under test: the first pays for the first credit, and this one
        // must outlast two refusals.
        await WatchAsync(http, "ana@example.com", clock);
        var first = await Credit(http, "ana@example.com", 10);
        var notAReward = await Post(http, Main + "submit_score.php", ("email", "ana@example.com"), ("score", "7"));
        var overLimit = await Credit(http, "ana@example.com", 50);
        clock.Advance(TimeSpan.FromSeconds(61));
        // Had either refusal used up the view, this would be forbidden. Instead it pays 50 on top
        // of 10, hence the 60 below.
        var later = await Credit(http, "ana@example.com", 50);

        Assert.StartsWith("Success", first.Body);
        Assert.Equal(HttpStatusCode.BadRequest, notAReward.Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, overLimit.Status);
        Assert.StartsWith("Success|Credited|60", later.Body);
    }

    [SkippableFact]
    public async Task Concurrent_credits_share_out_the_views_one_each()
    {
        var clock = new ManualClock(Start);
        var http = ClientFor(await StartServerAsync(o => o.Ads.RequireVerifiedViews = true, clock));
        await RegisterAsync(http, "ana@example.com");
        for (var i = 0; i < 3; i++) await WatchAsync(http, "ana@example.com", clock);

        // Eight credits compete for three views, so five must fail. The balance of 30 shows that
        // no view paid twice and no credit was lost.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Credit(http, "ana@example.com", 10)));

        Assert.Equal(3, answers.Count(a => a.Body.StartsWith("Success")));
        Assert.Equal("30", (await Post(http, Main + "get_score.php", ("email", "ana@example.com"))).Body);
    }

    [SkippableFact]
    public async Task With_the_check_off_credits_need_no_view()
    {
        var http = ClientFor(await StartServerAsync(o => o.Ads.RequireVerifiedViews = false));
        await RegisterAsync(http, "ana@example.com");

        Assert.StartsWith("Success", (await Credit(http, "ana@example.com", 10)).Body);
    }
}
