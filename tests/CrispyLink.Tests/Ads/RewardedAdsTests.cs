/*
 * Drives the hub's two rewarded-ad components against a running server whose ad service can be
 * told to fill, fail or stall. A typical test starts an AdsTestBed, loads the hub, brings an ad on
 * screen through ShowRewarded, then watches it to the end or closes it early. The outcome is read
 * from the log, the coin effects, the local balance and the server's balance. Loads and credits
 * are asynchronous, so the tests wait with bed.Until for a state or a log line, and step extra
 * seconds when they must show that nothing more happens.
 */
using CrispyLink.Ads;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Screens;
using CrispyLink.Server.Ads;

namespace CrispyLink.Tests.Ads;

/// <summary>The two ad components against the real server's ad service: rewards, early closes, failures, lifetimes.</summary>
public sealed class RewardedAdsTests
{
    /// <summary>
    /// Network goes through the Admob component and the quick button and pays 10 coins; Mediation
    /// goes through the AppLovin component and the premium button and pays 50.
    /// </summary>
    public enum Sdk { Network, Mediation }

    /// <summary>Shows a rewarded ad of the chosen component once it is loaded.</summary>
    private static void ShowRewarded(AdsTestBed bed, Sdk sdk)
    {
        // The advertising component's start interstitial would take the screen first.
        bed.CloseStartInterstitial();
        if (sdk == Sdk.Network)
        {
            // The ad loads in the background, and a press with nothing loaded puts no ad on
            // screen, so the wait must come before the press.
            bed.Until(() => bed.Ads.Admob!.rewardedAd?.CanShowAd() == true, what: "a rewarded ad");
            bed.Ads.QuickButton.OnClick.Invoke();
        }
        else
        {
            bed.Until(() => bed.Ads.AppLovin!.isRewardedReady, what: "a rewarded ad");
            bed.Ads.PremiumButton.OnClick.Invoke();
        }
        bed.Host.Step();
        // With no ad on screen the condition is null, which Assert.True fails as well, so callers
        // can rely on bed.Showing afterwards.
        Assert.True(bed.Showing?.IsRewarded, "no rewarded ad on screen");
    }

    [Theory]
    [InlineData(Sdk.Network, "Reward granted to player!")]
    [InlineData(Sdk.Mediation, "Usuário ganhou a recompensa: 50 moedas!")]
    public async Task A_completed_view_plays_the_coins_and_pays_for_exactly_one_server_credit(Sdk sdk, string rewardLog)
    {
        await using var bed = await AdsTestBed.StartAsync();
        bed.LoadHub();

        ShowRewarded(bed, sdk);
        bed.WatchToEnd();
        bed.Until(() => bed.Count(rewardLog) == 1, what: "the reward");
        // The coins are counted as soon as the reward is logged, since they live only for a while
        // and a later count could find none.
        int coins = bed.Ads.Coins.coinEffects.Sum(e => e.AliveCount);
        int amount = sdk == Sdk.Network ? 10 : 50;
        // With the earnings components the app posts the credit itself; before them, the test posts it as the app would.
        if (bed.EarningsAvailable) bed.Until(() => bed.Count("New Score Submitted!") == 1, what: "the app's credit");
        else Assert.StartsWith("Success", (await bed.CreditAsync(amount)).Body);
        // One completed view pays for one credit. The first credit used it up, so this one must
        // get a 403 and leave the balance at the amount, 10 or 50, and not twice that.
        var again = await bed.CreditAsync(amount);

        Assert.True(coins > 0, "no coin burst");
        Assert.Equal(amount, await bed.ServerBalanceAsync());
        Assert.Equal(403, again.Status);
    }

    // Needs the earnings work merged: API_Scores.Instance, SubmitScores and DownScores.UpateUITextScore are skeletons before it.
    [SkippableTheory]
    [InlineData(Sdk.Network, 10)]
    [InlineData(Sdk.Mediation, 50)]
    public async Task A_completed_view_adds_its_amount_at_once_and_the_server_credits_it_once(Sdk sdk, int amount)
    {
        await using var bed = await AdsTestBed.StartAsync();
        bed.LoadHub();
        // The earnings components need a few frames to start before their presence can be judged.
        bed.Host.StepFrames(2);
        Skip.IfNot(bed.EarningsAvailable, "needs the earnings components (API_Scores.Instance is still a skeleton)");
        bed.Host.StepSeconds(1f);
        // The starting balance is taken after the hub has had a second to settle, so that a
        // balance arriving from the server is not mistaken for the reward.
        int before = bed.Balance.highestScore;

        ShowRewarded(bed, sdk);
        // The bonus pop-up is put on screen by hand so that the assertions below can see the
        // reward close it.
        bed.Ads.Popup.StopPopupTimer();
        bed.Ads.Popup.btnPopupRewarded.SetActive(true);
        bed.WatchToEnd();
        bed.Until(() => bed.Balance.highestScore != before, what: "the local credit");
        // Measured at the first change of the balance, before waiting for the server credit, so it
        // shows what the app adds locally. A second local add would appear in the balance text
        // checked below.
        int atOnce = bed.Balance.highestScore - before;
        bed.Until(() => !bed.Credits.submittingScore && bed.Count("New Score Submitted!") == 1, what: "the server credit");
        bed.Host.StepSeconds(1f);

        Assert.Equal(amount, atOnce);
        Assert.Equal(amount, await bed.ServerBalanceAsync());
        Assert.Equal(amount.ToString(), bed.Balance.textCoinReward.Text);
        Assert.False(bed.Ads.Popup.btnPopupRewarded.ActiveSelf);
        Assert.False(bed.Ads.Popup.isPopupActive);
        // After the reward the countdown stands near its full time again; the three seconds of
        // slack cover the frames stepped since.
        Assert.InRange(bed.Ads.Popup.timeRemaining, PopupControllerRewarded.countdownTime - 3f, PopupControllerRewarded.countdownTime);
        Assert.Equal(403, (await bed.CreditAsync(amount)).Status);
    }

    [Theory]
    [InlineData(Sdk.Network)]
    [InlineData(Sdk.Mediation)]
    public async Task An_ad_closed_before_the_end_grants_nothing(Sdk sdk)
    {
        await using var bed = await AdsTestBed.StartAsync(o => o.Ads.RewardedSeconds = 3);
        bed.LoadHub();

        ShowRewarded(bed, sdk);
        bed.Host.StepSeconds(1f);
        // Closing before the end does not yet take the ad away: Showing is still set on the next
        // line, and Dismiss is what gives the ad up.
        bed.Showing!.Close();
        bed.Showing!.Dismiss();
        // With the second already watched this makes five seconds, well past the ad's three, so a
        // reward wrongly granted at the end of the countdown would have shown up.
        bed.Host.StepSeconds(4f);

        Assert.Equal(0, bed.Count("Reward granted to player!") + bed.Count("Usuário ganhou a recompensa: 50 moedas!"));
        Assert.All(bed.Ads.Coins.coinEffects, e => Assert.Equal(0, e.AliveCount));
        // The server must refuse as well: a view broken off early gives no right to a credit, even
        // when one is posted directly.
        Assert.Equal(403, (await bed.CreditAsync(10)).Status);
        Assert.Equal(0, bed.Balance.highestScore);
    }

    [Fact]
    public async Task The_network_component_plays_the_chosen_effect_at_once_and_again_half_a_second_later()
    {
        await using var bed = await AdsTestBed.StartAsync();
        bed.LoadHub();
        var quick = bed.Ads.Coins.coinEffects[0];
        // With following, attraction and gravity off, coins stay where they were emitted, so
        // AliveCount reflects the bursts and not coins that were already collected.
        quick.ScreenObject.GetComponent<EmitterFollow>()!.Enabled = false;
        quick.Attractor = null; // the coins stay in the air, to be counted
        quick.Gravity = 0;

        ShowRewarded(bed, Sdk.Network);
        bed.WatchToEnd();
        bed.Until(() => bed.Count("Reward granted to player!") == 1);
        int atOnce = quick.AliveCount;
        // Just over the half second after which the second burst comes. With a burst of 12, the
        // count would be 12 at the reward and 24 here.
        bed.Host.StepSeconds(0.55f);

        Assert.Equal(0, bed.Ads.Coins.idSelect);
        Assert.Equal(quick.BurstCount, atOnce);
        Assert.Equal(2 * quick.BurstCount, quick.AliveCount);
    }

    [Fact]
    public async Task Showing_with_nothing_loaded_logs_and_loads_each_time()
    {
        // A fill rate of zero makes each load end in "No fill.", so no ad ever becomes ready.
        await using var bed = await AdsTestBed.StartAsync(o => o.Ads.FillRate = 0);
        bed.LoadHub();
        bed.Host.StepFrames(3);

        bed.Ads.Admob!.ShowRewardedAd();
        bed.Ads.Admob.ShowRewardedAd();
        bed.Ads.AppLovin!.ShowRewarded();
        // Three failures are expected: one from the load at the start and one from each of the two
        // ShowRewardedAd calls. The mediation component logs its failures with another text, so
        // its call does not count here.
        bed.Until(() => bed.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("Rewarded ad failed to load: ")) == 3, what: "the start load and the two loads of the show calls");

        Assert.Equal(2, bed.Log.Messages(LogLevel.Warning).Count(m => m == "Rewarded ad not ready!"));
        Assert.Equal(1, bed.Count("Rewarded não está pronto ainda."));
        Assert.Contains(bed.Log.Messages(LogLevel.Error), m => m.Contains("No fill."));
        Assert.Null(bed.Showing);
    }

    [Fact]
    public async Task After_a_load_failure_the_mediation_component_retries_every_two_seconds_and_the_network_one_does_not()
    {
        await using var bed = await AdsTestBed.StartAsync(o => o.Ads.FillRate = 0);
        bed.LoadHub();

        bed.Until(() => bed.Count("Falha ao carregar interstitial: No fill.") >= 3, what: "three interstitial attempts");
        // Three attempts have two pauses of two seconds between them, so at least four seconds of
        // frame time must have passed when the third failure is logged.
        double seconds = bed.Host.Engine.Clock.UnscaledTimeAsDouble;
        // Four more seconds would be enough for the network component to retry, which gives the
        // counts of exactly one below their meaning.
        bed.Host.StepSeconds(4f);

        Assert.True(seconds >= 4.0, $"three attempts took only {seconds:F1} s of frames");
        Assert.True(bed.Count("Falha ao carregar rewarded: No fill.") >= 3);
        Assert.Equal(1, bed.Log.Entries.Count(e => e.Message.StartsWith("Interstitial ad failed to load")));
        Assert.Equal(1, bed.Log.Entries.Count(e => e.Message.StartsWith("Rewarded ad failed to load: ")));
    }

    [Theory]
    [InlineData(AdFailureMode.Error)]
    [InlineData(AdFailureMode.Garbage)]
    [InlineData(AdFailureMode.Slow)]
    public async Task An_ad_service_that_fails_leaves_the_hub_usable_and_only_logs(AdFailureMode mode)
    {
        // The slow mode answers after 30 seconds, far beyond the one-second load time-out set
        // below, so it ends as a failed load like the other modes.
        await using var bed = await AdsTestBed.StartAsync(o => { o.Ads.FailureMode = mode; o.Ads.SlowMilliseconds = 30_000; });
        Platform.Services.Ads.AdServiceSettings.Install(bed.Host.Services, new() { ServiceUrl = bed.Settings.Ads.ServiceUrl, LoadTimeout = TimeSpan.FromSeconds(1) });
        bed.LoadHub();
        // HubAds installs the settings again: put the short time-out back before the first load.
        Platform.Services.Ads.AdServiceSettings.Install(bed.Host.Services, new() { ServiceUrl = bed.Settings.Ads.ServiceUrl, LoadTimeout = TimeSpan.FromSeconds(1) });

        bed.Until(() => bed.Log.Entries.Any(e => e.Message.StartsWith("Rewarded ad failed to load: ")), what: "the failed load");
        // The video bar shows this button when it has run to its end; switching it on here skips
        // that wait.
        bed.Ads.QuickBar.buttonConfirm.SetActive(true);
        bed.Ads.QuickButton.OnClick.Invoke();
        bed.Ads.PremiumButton.OnClick.Invoke();
        bed.Host.StepSeconds(1f);

        Assert.Null(bed.Showing);
        Assert.DoesNotContain(bed.Log.Entries, e => e.Message.Contains("Exception"));
        // No ad was ready: the press started nothing, so the cooldown did not start either.
        Assert.True(bed.Ads.PremiumCooldown.rewardButton.Interactable, "the cooldown started without an ad");
    }

    [Fact]
    public async Task A_reward_arriving_after_the_screen_changed_credits_nothing_and_breaks_nothing()
    {
        await using var bed = await AdsTestBed.StartAsync(o => o.Ads.RewardedSeconds = 2);
        // A nearly empty screen to move to, so that the hub and its components are gone while the
        // ad is still playing.
        bed.Host.Engine.Screens.Register(5, "Other", s => s.Create("Other"));
        bed.LoadHub();
        ShowRewarded(bed, Sdk.Network);

        bed.Host.Engine.Screens.Load(5);
        bed.Host.StepSeconds(3f);
        // The ad outlives the hub's screen and still reaches its reward, which is the late arrival
        // under test.
        bed.Until(() => bed.Showing?.RewardReached == true, what: "the end of the countdown");
        bed.Host.StepSeconds(1f);
        bed.Showing!.Close();
        bed.Host.StepSeconds(1f);

        Assert.Equal(0, bed.Count("Reward granted to player!"));
        Assert.DoesNotContain(bed.Log.Entries, e => e.Message.Contains("Exception"));
        // A view watched to the end does not move the balance by itself; the app has to post the
        // credit, and here nothing was left to post it.
        Assert.Equal(0, await bed.ServerBalanceAsync());
    }

    [Fact]
    public async Task The_mediation_component_lives_across_screens_once_and_never_subscribes_twice()
    {
        await using var bed = await AdsTestBed.StartAsync();
        bed.Host.Engine.Screens.Register(5, "Other", s => s.Create("Other"));
        bed.LoadHub();
        // Kept in a variable because bed.Ads refers to the new hub's components after the second
        // LoadHub.
        var first = bed.Ads.AppLovin!;
        bed.Until(() => first.isRewardedReady);

        bed.Host.Engine.Screens.Load(5);
        bed.Host.StepFrames(3);
        // Taken before the hub is loaded again, so that messages from the first visit are not
        // counted as the second hub's.
        int notReady = bed.Count("Interstitial ad not ready!!");
        bed.LoadHub();
        bed.Host.StepFrames(3);
        // Initialising again would expose a component that adds its handlers each time: one view
        // would then log the reward twice.
        Platform.Services.Ads.AdMediation.For(bed.Host.Engine).InitializeSdk();
        bed.Until(() => first.isRewardedReady);
        // The hub's start interstitial (2 s in, once loaded: on a loaded machine that falls anywhere
        // in these steps) would keep the rewarded ad off the screen.
        bed.CloseStartInterstitial(notReady);
        first.ShowRewarded();
        bed.Host.Step();
        bed.WatchToEnd();
        // Waits for at least one reward, then steps another second so that a duplicate has time to
        // appear before the count is checked for exactly one.
        bed.Until(() => bed.Count("Usuário ganhou a recompensa: 50 moedas!") >= 1);
        bed.Host.StepSeconds(1f);

        Assert.Same(first, AppLovinAdsManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.True(bed.Ads.AppLovin!.IsDestroyed, "the second copy gives way");
        Assert.Equal(1, bed.Count("Usuário ganhou a recompensa: 50 moedas!"));
        Assert.Single(bed.Host.Engine.FindObjectsOfType<AppLovinAdsManager>());
    }

    [Fact]
    public async Task The_mediation_banner_is_a_black_strip_at_the_top_centre()
    {
        await using var bed = await AdsTestBed.StartAsync();
        bed.LoadHub();

        bed.Until(() => bed.Count("SDK de anúncios inicializado.") == 1);
        var sdk = Platform.Services.Ads.AdMediation.For(bed.Host.Engine);
        // The strip can exist before its ad has arrived; the Card child marks the loaded ad.
        bed.Until(() => Platform.Ui.OverlayLayer.Root(bed.Host.Engine).Find("Banner/Card") != null, what: "the banner's ad");
        var strip = Platform.Ui.OverlayLayer.Root(bed.Host.Engine).GetComponentInChildren<Platform.Services.Ads.BannerStrip>()!;
        var rect = ((Platform.Ui.RectTransform)strip.Transform).CanvasRect;

        Assert.True(sdk.IsBannerShowing(bed.Settings.Ads.BannerAdUnitId));
        Assert.Equal(new Platform.Rendering.Color(0, 0, 0, 1), strip.BackgroundColor);
        Assert.Equal(bed.Settings.Ads.BannerTopInset, rect.Y);
        // The centre is the left edge plus half the width, compared to one decimal place: a strip
        // 640 wide starting at 220 gives 220 + 320 = 540.
        Assert.Equal(540f, rect.X + rect.Width / 2, 1);
    }

    [Fact]
    public async Task The_network_banner_loads_at_the_top_and_goes_with_its_component()
    {
        await using var bed = await AdsTestBed.StartAsync(settings: s => s.Ads.NetworkBanner = true);
        bed.LoadHub();

        bed.Until(() => bed.Ads.Banner!.bannerView?.IsShowing == true, what: "the banner");
        // The view is held separately because it must still be examined after its component is
        // destroyed.
        var view = bed.Ads.Banner!.bannerView!;
        bed.Host.Engine.Destroy(bed.Ads.Banner.ScreenObject);
        bed.Host.Step();

        Assert.Equal(1, bed.Count("ADS INITIALIZED"));
        Assert.Equal(Platform.Services.Ads.AdPosition.Top, view.Position);
        Assert.False(view.IsShowing);
    }
}
