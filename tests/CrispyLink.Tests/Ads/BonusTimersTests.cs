/*
 * Tests the ad timers and effects without a window, on headless hosts whose frames are stepped by
 * hand. Small helpers build a screen with just the component under test, and the tests then step
 * engine time, move the wall clock or call the component directly before reading its public state,
 * its texts and the captured log. Two kinds of time are kept apart: the countdown, bar and effects
 * follow stepped frames, while the claim cooldown is measured on LocalClock. Hosts made in one
 * test share a data folder, which is how a restart is played out.
 */
using System.Globalization;
using System.Numerics;
using CrispyLink.Accounts;
using CrispyLink.Ads;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;

namespace CrispyLink.Tests.Ads;

/// <summary>A wall clock the test sets by hand, in local time.</summary>
public sealed class LocalClock(DateTime local) : TimeProvider
{
    public DateTime Local { get; set; } = local;

    /// <summary>
    /// The set time is read as local and converted to UTC, so turning it back into local time gives
    /// the same hour whatever zone the machine is in.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Local, DateTimeKind.Local).ToUniversalTime());
}

/// <summary>The bonus countdown, the reward-button cooldown, the timed bar, the random draw and the coin effects.</summary>
public sealed class BonusTimersTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so stored preferences pass
    /// between the hosts of one case but not between cases.
    /// </summary>
    private readonly string _folder = TestHosts.TempFolder();
    private readonly List<HeadlessHost> _hosts = [];

    public void Dispose()
    {
        // Hosts go first, since they work in the folder deleted below. The restart test has
        // already disposed one of them, so a second Dispose must stay harmless.
        foreach (var h in _hosts) h.Dispose();
        // The current window is static and would otherwise carry over into later tests.
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private HeadlessHost Host(LocalClock? clock = null)
    {
        var host = TestHosts.Headless(dataFolder: _folder);
        // Registered before a screen is loaded, so components find this clock from their first
        // frame.
        if (clock != null) host.Services.Add<TimeProvider>(clock);
        _hosts.Add(host);
        return host;
    }

    /// <summary>
    /// Builds the bonus button, hidden, with its countdown text. With a null bonus no LoadReward is
    /// put on the screen, and the returned reward is null.
    /// </summary>
    private static (PopupControllerRewarded Popup, LoadReward? Reward) Popup(HeadlessHost host, int? bonus)
    {
        PopupControllerRewarded popup = null!;
        LoadReward? reward = null;
        host.LoadScreen(s =>
        {
            var canvas = UiBuild.Canvas(s, "Canvas");
            var button = UiBuild.At(canvas, "Bonus", UiBuild.Center, new Vector2(300, 100));
            button.SetActive(false);
            popup = canvas.AddComponent<PopupControllerRewarded>();
            popup.btnPopupRewarded = button;
            popup.countdownText = UiBuild.Text(UiBuild.At(canvas, "Countdown", UiBuild.Top, new Vector2(300, 100)), "", 40f, Palette.Paper);
            if (bonus is { } value)
            {
                reward = s.Create("Reward").AddComponent<LoadReward>();
                reward.valor_ = value;
            }
        });
        return (popup, reward);
    }

    [Theory]
    [InlineData(49.5f, "0:49")]
    [InlineData(0.4f, "0:00")]
    [InlineData(50f, "Bônus \n +25")]
    public void The_countdown_text_shows_minutes_and_seconds_or_the_bonus_at_the_restart_value(float remaining, string text)
    {
        var host = Host();
        var (popup, _) = Popup(host, 25);
        popup.StopPopupTimer();

        popup.timeRemaining = remaining;
        popup.ResetCountdown();
        // The 50 case checks the text as ResetCountdown leaves it. The others set the time again
        // after that call and run one frame: 49.5 reads 0:49 and 0.4 reads 0:00, so seconds are
        // cut, not rounded.
        if (remaining != 50f)
        {
            popup.timeRemaining = remaining;
            // The countdown runs only while the pop-up is not active.
            popup.isPopupActive = false;
            popup.timeRemaining += host.FrameDuration; // the next frame takes one frame's time off
            host.Step();
        }

        Assert.Equal(text, popup.countdownText.Text);
    }

    [Fact]
    public void Without_a_server_reward_the_bonus_text_has_no_figure()
    {
        var (popup, _) = Popup(Host(), null);

        popup.HidePopUp();

        Assert.Equal("Bônus", popup.countdownText.Text);
    }

    [Theory]
    [InlineData(ManagerModal.CurrentWindow.Report, false)]
    [InlineData(ManagerModal.CurrentWindow.Leaderbord, false)]
    [InlineData(ManagerModal.CurrentWindow.ManagerPay, false)]
    [InlineData(ManagerModal.CurrentWindow.WorkSpace, true)]
    [InlineData(ManagerModal.CurrentWindow.Login, true)]
    public void At_zero_the_bonus_button_shows_unless_a_report_leaderboard_or_payout_window_is_open(ManagerModal.CurrentWindow window, bool shown)
    {
        var host = Host();
        var (popup, _) = Popup(host, 25);
        ManagerModal.currentWindow = window;

        // Goes just past zero, then five seconds further, to see what the countdown does after it
        // has run out.
        host.StepSeconds(50.05f);
        host.StepSeconds(5f);

        Assert.Equal(shown, popup.btnPopupRewarded.ActiveSelf);
        Assert.Equal(shown, popup.isPopupActive);
        if (shown)
        {
            // While the button is up the time stays at its restart value, even five seconds later.
            Assert.Equal(PopupControllerRewarded.countdownTime, popup.timeRemaining);
            // With a blocking window open the countdown starts over unseen: 50 less about 5.05
            // seconds leaves roughly 44.95.
            Assert.Equal("Bônus \n +25", popup.countdownText.Text);
        }
        else Assert.InRange(popup.timeRemaining, 44f, 45.1f);
    }

    [Fact]
    public void HidePopUp_hides_the_button_and_restarts_the_countdown_from_fifty()
    {
        var host = Host();
        var (popup, _) = Popup(host, 25);
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        // Runs the countdown out first, so that there is a visible button to hide.
        host.StepSeconds(50.1f);

        popup.HidePopUp();
        // Read before another frame runs, because the bonus text gives way to the minutes and
        // seconds once the countdown moves.
        string atOnce = popup.countdownText.Text;
        host.StepSeconds(1f);

        Assert.False(popup.btnPopupRewarded.ActiveSelf);
        Assert.False(popup.isPopupActive);
        Assert.Equal("Bônus \n +25", atOnce);
        Assert.Equal("0:49", popup.countdownText.Text);
    }

    /// <summary>
    /// The object's name matters: it becomes part of the preference key, so DailyReward is stored
    /// under LastClaimTime_DailyReward.
    /// </summary>
    private static RewardButton Cooldown(HeadlessHost host, string name = "DailyReward")
    {
        RewardButton cooldown = null!;
        host.LoadScreen(s =>
        {
            var canvas = UiBuild.Canvas(s, "Canvas");
            var obj = UiBuild.At(canvas, name, UiBuild.Center, new Vector2(400, 120));
            var (button, caption) = UiBuild.Button(obj, "", Palette.Gold, Palette.Ink);
            cooldown = obj.AddComponent<RewardButton>();
            cooldown.rewardButton = button;
            cooldown.timerText = caption;
            cooldown.textButton = "Resgatar";
        });
        // One frame lets the component read the stored claim and set the button and caption before
        // a test looks at them.
        host.Step();
        return cooldown;
    }

    [Fact]
    public void A_claim_at_ten_shows_the_time_left_and_frees_the_button_ten_minutes_later_also_after_a_restart()
    {
        var clock = new LocalClock(new DateTime(2026, 3, 1, 10, 0, 0));
        var host = Host(clock);
        var cooldown = Cooldown(host);
        bool availableAtFirst = cooldown.rewardButton.Interactable;

        cooldown.rewardButton.OnClick.Invoke();
        clock.Local = new DateTime(2026, 3, 1, 10, 0, 1);
        // Moving the clock alone changes nothing on screen; frames must run for the caption to be
        // refreshed. Ten minutes less one second gives 09:59.
        host.StepSeconds(1.1f);
        string oneSecondOn = cooldown.timerText.Text;
        bool disabled = !cooldown.rewardButton.Interactable;
        string stored = host.Services.Prefs.GetString("LastClaimTime_DailyReward");
        // Closed before the second host opens the same folder, as an app restart would do.
        host.Dispose();

        var again = Host(clock);
        clock.Local = new DateTime(2026, 3, 1, 10, 9, 59);
        var restarted = Cooldown(again);
        string beforeEnd = restarted.timerText.Text;
        // Exactly ten minutes after the claim, so the button must be free at zero time left and
        // not only after it.
        clock.Local = new DateTime(2026, 3, 1, 10, 10, 0);
        again.StepSeconds(1.1f);

        Assert.True(availableAtFirst);
        Assert.Equal("Next reward in: 09:59", oneSecondOn);
        Assert.True(disabled);
        // DateTime.ToBinary marks a local time in the highest bits, which makes the number
        // negative; FromBinary below turns it back into the same local time.
        Assert.True(long.Parse(stored, CultureInfo.InvariantCulture) < 0, "the local-time mark sets the top bit");
        Assert.Equal(new DateTime(2026, 3, 1, 10, 0, 0), DateTime.FromBinary(long.Parse(stored, CultureInfo.InvariantCulture)));
        Assert.Equal("Next reward in: 00:01", beforeEnd);
        Assert.True(restarted.rewardButton.Interactable);
        Assert.Equal("Resgatar", restarted.timerText.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ontem")]
    [InlineData("99999999999999999999999")]
    public void A_stored_time_that_does_not_parse_counts_as_never_claimed(string stored)
    {
        var host = Host(new LocalClock(new DateTime(2026, 3, 1, 10, 0, 0)));
        // Stored before the component exists, since it looks for an earlier claim when it starts.
        // The 23-digit value is numeric but too large for a long.
        host.Services.Prefs.SetString("LastClaimTime_DailyReward", stored);

        var cooldown = Cooldown(host);

        Assert.True(cooldown.rewardButton.Interactable);
        Assert.Equal("Resgatar", cooldown.timerText.Text);
    }

    [Fact]
    public void With_the_clock_set_back_an_hour_the_button_stays_disabled_and_shows_minutes_and_seconds_only()
    {
        var clock = new LocalClock(new DateTime(2026, 3, 1, 10, 0, 0));
        var host = Host(clock);
        using var log = host.Services.Log.Capture();
        var cooldown = Cooldown(host);

        cooldown.rewardButton.OnClick.Invoke();
        // The claim at 10:00 ends at 10:10, so at 9:00 there are 70 minutes left. The caption
        // leaves out the hour and shows 10:00.
        clock.Local = new DateTime(2026, 3, 1, 9, 0, 0);
        host.StepSeconds(1.1f);

        Assert.False(cooldown.rewardButton.Interactable);
        Assert.Equal("Next reward in: 10:00", cooldown.timerText.Text);
        Assert.True(log.Contains(LogLevel.Info, "Reward claimed for DailyReward!"));
    }

    [Fact]
    public void A_ten_second_fill_never_draws_a_full_bar_and_ends_at_zero_with_the_confirm_button()
    {
        var host = Host();
        using var log = host.Services.Log.Capture();
        TimerProgressBar bar = null!;
        host.LoadScreen(s =>
        {
            var canvas = UiBuild.Canvas(s, "Canvas");
            var fill = UiBuild.Panel(UiBuild.At(canvas, "Fill", UiBuild.Center, new Vector2(600, 40)), Palette.Sky);
            var confirm = UiBuild.At(canvas, "Confirm", UiBuild.Bottom, new Vector2(300, 100));
            // Hidden at first, so that seeing it active later can only come from the bar.
            confirm.SetActive(false);
            bar = canvas.AddComponent<TimerProgressBar>();
            bar.progressBar = fill;
            bar.buttonConfirm = confirm;
            bar.shouldShowProgressBar = true;
        });
        float highest = 0;
        bool confirmedEarly = false;
        // Steps one frame at a time and samples the fill after each, including the frame that logs
        // the message, so a full bar drawn for a single frame would be noticed.
        while (!log.Contains(LogLevel.Info, "Barra de progresso cheia!"))
        {
            host.Step();
            highest = MathF.Max(highest, bar.progressBar.FillAmount);
            confirmedEarly |= bar.buttonConfirm.ActiveSelf;
        }
        float afterFull = bar.progressBar.FillAmount;
        // Together with the 0.2 seconds below this brackets the pause: no button after 1.9
        // seconds, but there after 2.1.
        host.StepSeconds(1.9f);
        bool beforePauseEnds = bar.buttonConfirm.ActiveSelf;
        host.StepSeconds(0.2f);

        Assert.InRange(highest, 0.95f, 0.9999f);
        Assert.False(confirmedEarly);
        Assert.True(afterFull < 1f);
        Assert.False(beforePauseEnds);
        Assert.True(bar.buttonConfirm.ActiveSelf);
        Assert.Equal(0f, bar.progressBar.FillAmount);
        Assert.False(bar.shouldShowProgressBar);
        // The message must not repeat in the frames of the pause.
        Assert.Equal(1, log.Entries.Count(e => e.Message == "Barra de progresso cheia!"));
    }

    [Fact]
    public void The_random_draw_lies_between_10_and_568_and_only_logs()
    {
        var host = Host();
        using var log = host.Services.Log.Capture();
        ControllerSubmitScore controller = null!;
        PopupControllerRewarded popup = null!;
        host.LoadScreen(s =>
        {
            var obj = s.Create("Controls");
            // The draw and the pop-up sit on the same object as the controller and are not
            // assigned to it; the last two assertions check that it found them itself.
            obj.AddComponent<RandomScoreSubmit>();
            controller = obj.AddComponent<ControllerSubmitScore>();
            popup = obj.AddComponent<PopupControllerRewarded>();
            popup.btnPopupRewarded = s.Create("Bonus");
        });

        // Called without stepping frames, so the log lines come from the calls and their number
        // must match exactly.
        for (int i = 0; i < 300; i++) controller.RewardedChange();

        var draws = log.Messages(LogLevel.Info).Where(m => m.StartsWith("Número sorteado: ")).Select(m => int.Parse(m["Número sorteado: ".Length..])).ToList();
        Assert.Equal(300, draws.Count);
        Assert.All(draws, n => Assert.InRange(n, 10, 568));
        // The range holds 559 values, and 300 even draws would give about 230 different ones, so
        // 100 leaves a wide margin against chance.
        Assert.True(draws.Distinct().Count() > 100);
        Assert.Same(popup, controller.popupController);
        Assert.NotNull(controller.randomScore);
    }

    [Fact]
    public void A_delayed_effect_selects_at_once_and_plays_half_a_second_later_and_an_unknown_index_plays_nothing()
    {
        var host = Host();
        using var log = host.Services.Log.Capture();
        CoinEffectsManager coins = null!;
        host.LoadScreen(s =>
        {
            var canvas = UiBuild.Canvas(s, "Canvas");
            coins = canvas.AddComponent<CoinEffectsManager>();
            coins.coinEffects =
            [
                UiBuild.At(canvas, "A", UiBuild.Center, new Vector2(10, 10)).AddComponent<UiParticleSystem>(),
                UiBuild.At(canvas, "B", UiBuild.Center, new Vector2(10, 10)).AddComponent<UiParticleSystem>(),
            ];
        });

        coins.SelectParticleDelayed(1);
        // Read before any frame runs: the selection is already made while no particle is alive
        // yet.
        int selected = coins.idSelect, early = coins.coinEffects[1].AliveCount;
        host.StepSeconds(0.55f);
        int later = coins.coinEffects[1].AliveCount;
        // Only indexes 0 and 1 exist, so 7 must log a warning and play nothing.
        coins.idSelect = 7;
        coins.SelectParticle(7);

        Assert.Equal(1, selected);
        Assert.Equal(0, early);
        Assert.Equal(coins.coinEffects[1].BurstCount, later);
        Assert.Equal(0, coins.coinEffects[0].AliveCount);
        // The log covers the whole test, so this also shows that the valid delayed effect raised
        // no warning.
        Assert.Single(log.Messages(LogLevel.Warning));
    }
}
