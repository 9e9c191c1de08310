/*
 * Runs the ad and mediation SDKs on a headless host against a scripted HTTP server, so that loads
 * and reward reports are real requests. FakeAdService answers by path, records the loads and
 * rewards it receives and makes hosts that point at it. Answers arrive in real time while
 * countdowns and close delays run in frame time, so the tests wait for the network with Until and
 * move an ad along with StepSeconds. Tests that use both create the service before the host, which
 * makes the host go first on disposal.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Ads;
using CrispyLink.Platform.Tests.Services.Http;
using CrispyLink.Platform.Ui;
using static CrispyLink.Platform.Tests.Services.Http.ScriptedHttpServer;

namespace CrispyLink.Platform.Tests.Services.Ads;

/// <summary>A scripted ad service: every load answers with one ad (or what the test sets), the picture is a small PNG.</summary>
internal sealed class FakeAdService : IDisposable
{
    private readonly ScriptedHttpServer _server;

    /// <summary>
    /// The countdown goes only into rewarded ads and the close delay only into interstitials; the
    /// other formats get 0 for them.
    /// </summary>
    public FakeAdService(double countdown = 1, double closeDelay = 1)
    {
        _server = new ScriptedHttpServer(request =>
        {
            var path = request.Target;
            // Pictures, impressions and rewards are told apart by the end of the path, and
            // whatever is left counts as a load, so a new endpoint needs its own check above that
            // point.
            if (path.EndsWith(".png")) return Answer.Of(200, "OK", TestPng.Encode(4, 4, 6, 8, (_, _) => [200, 80, 40, 255]), "image/png");
            if (path.EndsWith("/impression")) return Json("{\"status\":\"ok\"}");
            if (path.EndsWith("/reward"))
            {
                // Recorded before the answer goes out, so once the client has its answer a test
                // can already see the report here.
                Rewards.Enqueue(request.BodyText);
                return Json("{\"status\":\"recorded\"}");
            }
            var form = request.BodyText;
            // An interstitial is what remains when the form names neither of the other two
            // formats.
            var format = form.Contains("format=rewarded") ? "rewarded" : form.Contains("format=banner") ? "banner" : "interstitial";
            // Queued before the answer is built, because the ad's id uses the count: the first
            // load gives "ad1".
            Loads.Enqueue(format);
            // A test's LoadAnswer may return null for a format it doesn't care about, which then
            // gets the standard ad. Each standard ad carries a reward of 7 "moedas", whatever its
            // format.
            return LoadAnswer?.Invoke(format) ?? Json(
                $"{{\"ad_id\":\"ad{Loads.Count}\",\"format\":\"{format}\",\"network\":\"Test\",\"title\":\"Orb\",\"body\":\"Junte\",\"call_to_action\":\"Jogar\"," +
                $"\"image_url\":\"{_server!.Url("/creative/0.png")}\",\"click_url\":\"\",\"accent\":\"#E94F37\",\"countdown_seconds\":{(format == "rewarded" ? countdown : 0)}," +
                $"\"close_delay_seconds\":{(format == "interstitial" ? closeDelay : 0)},\"reward\":{{\"type\":\"moedas\",\"amount\":7}}}}");
        });
    }

    public static Answer Json(string body, int status = 200, string reason = "OK") => Answer.Of(status, reason, body, "application/json");

    public Func<string, Answer?>? LoadAnswer { get; set; }

    /// <summary>
    /// Filled while requests are served and read by the test's thread, hence a concurrent queue, as
    /// for Rewards.
    /// </summary>
    public ConcurrentQueue<string> Loads { get; } = new();

    public ConcurrentQueue<string> Rewards { get; } = new();

    public string ServiceUrl => _server.Url("/ads/v1/");

    /// <summary>
    /// Installs the settings before the screen loads and steps one frame, so the caller gets a
    /// running host. The caller disposes it.
    /// </summary>
    public HeadlessHost Host(TimeSpan? timeout = null)
    {
        var host = TestHosts.Headless();
        AdServiceSettings.Install(host.Services, new AdServiceSettings { ServiceUrl = ServiceUrl, LoadTimeout = timeout ?? TimeSpan.FromSeconds(30) });
        host.LoadSingleScreen(s => s.Create("Root"));
        host.Step();
        return host;
    }

    public void Dispose() => _server.Dispose();
}

internal static class Steps
{
    /// <summary>Steps frames until the condition holds, with a bound in real time (the loads are real requests).</summary>
    public static void Until(this HeadlessHost host, Func<bool> condition, double seconds = 30, string? what = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is in real time because stepping faster doesn't bring an answer sooner.
            // Frame time does advance on each pass, so a countdown on screen also runs down while
            // a test waits here.
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{what ?? "The condition"} did not hold within {seconds} s.");
            host.Step();
            // Gives the threads that serve and send the requests a chance to run between frames.
            Thread.Sleep(1);
        }
    }
}

public sealed class AdSdkTests
{
    [Fact]
    public void The_overlay_draws_above_every_canvas_and_lives_across_screens()
    {
        using var host = TestHosts.Headless();
        host.Engine.Screens.Register(0, "A", s => UiBuilder.Canvas(s, "High", 5000));
        host.Engine.Screens.Register(1, "B", s => s.Create("Empty"));
        host.Engine.Screens.Load(0);
        host.Step();

        var overlay = OverlayLayer.Root(host.Engine);
        host.Step();
        // Copied while screen A and its canvas at order 5000 are up; loading B takes that canvas
        // away.
        var passes = host.Engine.RenderPasses.ToList();
        host.Engine.Screens.Load(1);
        host.Step();

        // The last pass is drawn over the others, so the overlay must come after the canvas at
        // 5000.
        Assert.Same(overlay.GetComponent<Canvas>(), passes[^1]);
        Assert.Same(overlay, OverlayLayer.Root(host.Engine));
        Assert.False(overlay.IsDestroyed);
        // Root makes a new layer once the old one is destroyed, so a kept reference must not be
        // used past that point.
        host.Engine.Destroy(overlay);
        Assert.NotSame(overlay, OverlayLayer.Root(host.Engine));
    }

    [Fact]
    public void Particles_with_an_attractor_fly_to_it_and_end_there()
    {
        using var host = TestHosts.Headless();
        UiParticleSystem emitter = null!;
        host.LoadSingleScreen(s =>
        {
            var canvas = UiBuilder.Canvas(s);
            emitter = canvas.ScreenObject.CreateChild("Coins", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(10, 10))).AddComponent<UiParticleSystem>();
        });
        emitter.SetSeed(3);
        // A life of 5 s is longer than the 3 s stepped below, so particles that are gone must have
        // arrived and not died of age.
        emitter.MinLifetime = emitter.MaxLifetime = 5f;
        emitter.Attractor = new Vector2(540, 100);
        host.Step();

        emitter.Emit(12);
        host.StepSeconds(3f);

        Assert.Equal(12, emitter.ArrivedCount);
        Assert.Equal(0, emitter.AliveCount);
    }

    [Fact]
    public void A_rewarded_ad_grants_only_when_its_countdown_ran_out_and_reports_the_view_first()
    {
        using var service = new FakeAdService(countdown: 2);
        using var host = service.Host();
        var sdk = AdNetwork.For(host.Engine);
        sdk.RaiseAdEventsOnFrameThread = true;
        RewardedAd? ad = null;
        sdk.LoadRewarded("unit", new AdRequest { Keywords = { "jogos" } }, (a, _) => ad = a);
        host.Until(() => ad != null, what: "the load");
        var rewards = new List<AdReward>();
        int closed = 0, reportsAtReward = -1;
        // The check inside the handler fixes the order: the reward is granted before the ad
        // reports itself closed.
        ad!.OnAdFullScreenContentClosed += () => { Assert.Single(rewards); closed++; };
        ad.SetServerSideVerificationOptions(new ServerSideVerificationOptions { UserId = "ana@example.com" });

        // Takes the number of reports the service holds at the moment of the grant; 1 means that
        // the view was reported before the player was rewarded.
        ad.Show(r => { rewards.Add(r); reportsAtReward = service.Rewards.Count; });
        // 1.5 s of the 2 s countdown: the reward isn't reached yet, but the ad can already be
        // closed.
        host.StepSeconds(1.5f);
        var view = FullScreenAdView.Showing(host.Engine)!;
        bool earlyReward = view.RewardReached, earlyClose = view.CanClose;
        host.Until(() => view.RewardReached, what: "the end of the countdown");
        // Half a second beyond the countdown with no reward yet shows that the grant waits for the
        // close.
        host.StepSeconds(0.5f);
        int beforeClose = rewards.Count;
        view.Close();
        // The report to the service is a real request, so the grant is waited for and not expected
        // after a fixed number of frames.
        host.Until(() => rewards.Count == 1 && closed == 1, what: "the reward");

        Assert.False(earlyReward);
        Assert.True(earlyClose);
        Assert.Equal(0, beforeClose);
        Assert.Equal(new AdReward("moedas", 7), rewards[0]);
        Assert.Equal(1, reportsAtReward);
        Assert.Contains("user_id=ana%40example.com", service.Rewards.Single());
        Assert.Equal(1, closed);
        // An ad can be shown once; another showing needs another load.
        Assert.False(ad.CanShowAd());
        Assert.Null(FullScreenAdView.Showing(host.Engine));
    }

    [Fact]
    public void Closing_a_rewarded_ad_early_asks_first_then_closes_without_the_reward()
    {
        using var service = new FakeAdService(countdown: 3);
        using var host = service.Host();
        var sdk = AdNetwork.For(host.Engine);
        sdk.RaiseAdEventsOnFrameThread = true;
        RewardedAd? ad = null;
        sdk.LoadRewarded("unit", new AdRequest(), (a, _) => ad = a);
        host.Until(() => ad != null);
        int rewards = 0, closed = 0;
        ad!.OnAdFullScreenContentClosed += () => closed++;
        ad.Show(_ => rewards++);
        host.StepSeconds(1f);
        var view = FullScreenAdView.Showing(host.Engine)!;

        // Before the countdown ends, Close only raises the question and stops the ad's clock;
        // Dismiss is what leaves without the reward.
        view.Close();
        double pausedAt = view.Elapsed;
        // 5 s is more than the whole 3 s countdown, so an ad that kept counting behind the
        // question would show a different Elapsed.
        host.StepSeconds(5f);
        bool stillAsking = view.AskingToLeave;
        double afterWait = view.Elapsed;
        view.Dismiss();
        host.StepSeconds(5f);

        Assert.True(stillAsking);
        Assert.Equal(pausedAt, afterWait);
        Assert.Equal(0, rewards);
        Assert.Equal(1, closed);
        Assert.Empty(service.Rewards);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_delay()
    {
        using var service = new FakeAdService(closeDelay: 2);
        using var host = service.Host();
        var sdk = AdNetwork.For(host.Engine);
        sdk.RaiseAdEventsOnFrameThread = true;
        InterstitialAd? ad = null;
        sdk.LoadInterstitial("unit", new AdRequest(), (a, _) => ad = a);
        host.Until(() => ad != null);
        ad!.Show();
        host.StepSeconds(1f);
        var view = FullScreenAdView.Showing(host.Engine)!;
        bool early = view.CanClose;
        // Brings the total to 2.2 s, a little over the 2 s delay so that rounding in the frame sum
        // can't decide the result.
        host.StepSeconds(1.2f);

        Assert.False(early);
        Assert.True(view.CanClose);
        Assert.False(view.IsRewarded);
    }

    /// <summary>
    /// The code and message in a JSON error body win over the HTTP status, as in the 404 with code
    /// 3. An unreadable body or a plain 500 gives code 0, and a time-out gives 2.
    /// </summary>
    [Theory]
    [InlineData("no fill", 3, "No fill.")]
    [InlineData("garbage", 0, "Invalid response from the ad server.")]
    [InlineData("server error", 0, "Ad server error: HTTP/1.1 500 Internal Server Error")]
    [InlineData("silence", 2, "Network error: Request timeout")]
    public void A_failed_load_reports_an_error_with_a_code_and_message(string answer, int code, string message)
    {
        using var service = new FakeAdService();
        service.LoadAnswer = _ => answer switch
        {
            "no fill" => FakeAdService.Json("{\"error\":{\"code\":3,\"message\":\"No fill.\"}}", 404, "Not Found"),
            "garbage" => Answer.Of(200, "OK", "<html>oops", "text/html"),
            "server error" => Answer.Of(500, "Internal Server Error", "boom"),
            _ => Answer.Silence(),
        };
        // Only the silent service waits for the time-out: the others answer, however slowly a loaded machine lets them.
        using var host = service.Host(answer == "silence" ? TimeSpan.FromSeconds(1) : null);
        var sdk = AdNetwork.For(host.Engine);
        sdk.RaiseAdEventsOnFrameThread = true;
        AdErrorInfo? error = null;
        sdk.LoadRewarded("unit", new AdRequest(), (_, e) => error = e);

        host.Until(() => error != null);

        Assert.Equal(code, error!.Code);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Events_come_on_the_frame_thread_only_when_asked()
    {
        using var service = new FakeAdService();
        using var host = service.Host();
        var sdk = AdNetwork.For(host.Engine);
        int frameThread = Environment.CurrentManagedThreadId, first = 0, second = 0;
        sdk.LoadInterstitial("unit", new AdRequest(), (_, _) => first = Environment.CurrentManagedThreadId);
        // The callback writes from another thread, hence the volatile read. Zero stands for "not
        // called yet", as managed thread ids are never 0.
        host.Until(() => Volatile.Read(ref first) != 0);
        // From here the callback runs inside host.Step on this thread, so a plain read of second
        // is enough.
        sdk.RaiseAdEventsOnFrameThread = true;
        sdk.LoadInterstitial("unit", new AdRequest(), (_, _) => second = Environment.CurrentManagedThreadId);
        host.Until(() => second != 0);

        Assert.NotEqual(frameThread, first);
        Assert.Equal(frameThread, second);
    }

    [Fact]
    public void The_mediation_sdk_loads_shows_and_rewards_by_unit_with_a_black_top_banner()
    {
        using var service = new FakeAdService(countdown: 1);
        using var host = service.Host();
        var sdk = AdMediation.For(host.Engine);
        // Events of different kinds share one list, so that their order can be checked and not
        // just their presence.
        var events = new List<string>();
        sdk.OnSdkInitializedEvent += _ => events.Add("init");
        sdk.OnRewardedAdLoadedEvent += (_, _) => events.Add("loaded");
        sdk.OnRewardedAdReceivedRewardEvent += (_, r, _) => events.Add("reward " + r.Amount);
        sdk.OnRewardedAdHiddenEvent += (_, _) => events.Add("hidden");
        sdk.OnBannerAdLoadedEvent += (_, _) => events.Add("banner");
        sdk.SetSdkKey("key");
        sdk.InitializeSdk();
        host.Until(() => sdk.IsInitialized);
        sdk.CreateBanner("banner-unit", BannerPosition.TopCenter);
        sdk.SetBannerBackgroundColor("banner-unit", new Color(0, 0, 0, 1));
        sdk.ShowBanner("banner-unit");
        sdk.LoadRewardedAd("rewarded-unit");
        sdk.LoadRewardedAd("rewarded-unit"); // one ad per unit: loading again changes nothing
        // Waits for both loads, since either may finish first and the ad must be ready before it
        // is shown.
        host.Until(() => sdk.IsRewardedAdReady("rewarded-unit") && events.Contains("banner"));

        sdk.SetUserId("ana@example.com");
        sdk.ShowRewardedAd("rewarded-unit");
        // Read straight after the show: an ad on screen no longer counts as ready.
        bool readyWhileShown = sdk.IsRewardedAdReady("rewarded-unit");
        host.Until(() => FullScreenAdView.Showing(host.Engine)!.RewardReached);
        FullScreenAdView.Showing(host.Engine)!.Close();
        host.Until(() => events.Contains("hidden"));

        var banner = OverlayLayer.Root(host.Engine).GetComponentInChildren<BannerStrip>()!;
        var rect = ((RectTransform)banner.Transform).CanvasRect;
        Assert.Equal("init", events[0]);
        Assert.Equal(["banner", "loaded"], events.Skip(1).Take(2).Order()); // the two loads race
        Assert.Equal(["reward 7", "hidden"], events.Skip(3));
        Assert.False(readyWhileShown);
        // Neither the second LoadRewardedAd nor the showing of the ad has led to another request
        // by this point.
        Assert.Equal(1, service.Loads.Count(f => f == "rewarded"));
        Assert.Equal(new Color(0, 0, 0, 1), banner.BackgroundColor);
        Assert.Equal(0, rect.Y);
        // The strip is centred on x = 540, compared to one decimal place; y = 0 above puts it at
        // the top edge.
        Assert.Equal(540, rect.X + rect.Width / 2, 1);
    }

    [Fact]
    public void The_ad_views_words_go_through_the_settings_hook_and_a_banner_follows_a_new_one()
    {
        using var service = new FakeAdService(countdown: 1);
        using var host = service.Host();
        // "Orb" has no entry on purpose: the hook returns unknown text unchanged, so the title
        // stays as the service sent it.
        var words = new Dictionary<string, string> { ["Anúncio"] = "Ad", ["Junte"] = "Match", ["Jogar"] = "Play" };
        // Replaces the settings service.Host installed, before the SDK starts and the banner is
        // made.
        AdServiceSettings.Install(host.Services, new AdServiceSettings { ServiceUrl = service.ServiceUrl, Localize = t => words.GetValueOrDefault(t, t) });
        var sdk = AdMediation.For(host.Engine);
        sdk.SetSdkKey("key");
        sdk.InitializeSdk();
        host.Until(() => sdk.IsInitialized);
        sdk.CreateBanner("banner-unit", BannerPosition.TopCenter);
        sdk.ShowBanner("banner-unit");
        var root = OverlayLayer.Root(host.Engine);
        host.Until(() => root.Find("Banner/Card") != null, what: "the banner");
        List<string> Shown() => root.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        // The first argument is the larger set: other labels may be on the overlay, but these four
        // must be among them.
        Assert.Subset(Shown().ToHashSet(), new HashSet<string> { "Ad", "Orb", "Match", "Play" });

        // Another language picked: the hook is replaced, the banner that stays on screen follows it.
        AdServiceSettings.Install(host.Services, new AdServiceSettings { ServiceUrl = service.ServiceUrl });
        // One frame is all the banner gets to take up the new hook. The texts are the service's
        // own again, with no new load by the test.
        host.Step();
        Assert.Subset(Shown().ToHashSet(), new HashSet<string> { "Anúncio", "Orb", "Junte", "Jogar" });
    }
}
