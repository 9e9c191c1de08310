using CrispyLink.Accounts;
using CrispyLink.Ads;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Shell;

namespace CrispyLink.Tests.Hub;

/// <summary>The real hub, headless: interruptions wait for a calm moment, and where a player starts.</summary>
[Collection("UrlServer")]
public sealed class PopupQueueTests : IDisposable
{
    private readonly HeadlessHost _host = TestHosts.Headless();
    private readonly LogCapture _log;
    private HubLayout _hub = null!;

    public PopupQueueTests()
    {
        _log = _host.Services.Log.Capture();
        HubTestBed.ResetStatics();
    }

    private void Build(bool tutorialSeen = true, string? signedInEmail = null) =>
        _hub = HubTestBed.Load(_host, tutorialSeen: tutorialSeen, prefs: prefs =>
        {
            if (signedInEmail == null) return;
            prefs.SetString(ManagerSystem.EmailKey, signedInEmail);
            prefs.SetInt(ManagerSystem.UserIdKey, 7);
        });

    public void Dispose()
    {
        HubTestBed.ResetStatics();
        _log.Dispose();
        HubTestBed.Dispose(_host);
    }

    private ScreenObject Bonus => _hub.Overlay.Find("BonusPopup")!;
    private PopupControllerRewarded Countdown => _host.Engine.FindObjectOfType<PopupControllerRewarded>()!;

    public static TheoryData<string> BusyStates => new() { "pop-up", "menu", "account window", "report window", "section", "typing" };

    // The countdown ends while the player is busy: the bonus waits (the countdown with it) and
    // shows once the player is back on a calm work space, never over what they were doing.
    [Theory]
    [MemberData(nameof(BusyStates))]
    public void The_bonus_pop_up_waits_for_a_calm_moment(string busy)
    {
        Build();
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        Action calm = busy switch
        {
            "pop-up" => Open(() => _hub.ManagerPanelModal.OpenPanel(2), _hub.ManagerPanelModal.ButtonClose),
            "menu" => Open(_hub.MenuController.ToggleMenu, _hub.MenuController.Close),
            "account window" => Open(() => ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login, () => ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace),
            "report window" => Open(_hub.ManagerSystem.OpenReport, _hub.ManagerSystem.OnWorkSpace),
            "section" => Open(() => _hub.Canvas.Find("MenuSections")!.SetActive(true), () => _hub.Canvas.Find("MenuSections")!.SetActive(false)),
            "typing" => Typing(),
            _ => throw new ArgumentOutOfRangeException(nameof(busy)),
        };
        _host.StepSeconds(0.5f);
        Countdown.timeRemaining = 0.05f;
        _host.StepSeconds(5f);
        Assert.False(Bonus.ActiveSelf, "the bonus opened while the player was busy: " + busy);
        Assert.Contains(PopupControllerRewarded.QueueName, _hub.PopupQueue.Waiting);
        Assert.True(Countdown.isPopupActive, "the countdown runs on while its pop-up waits");

        calm();
        _host.StepSeconds(0.5f);
        Assert.False(Bonus.ActiveSelf, "the bonus opened the moment the player was done");
        _host.StepSeconds(2f);
        Assert.True(Bonus.ActiveSelf);
        Assert.Empty(_hub.PopupQueue.Waiting);

        // Taken, it restarts the countdown and leaves nothing waiting.
        Countdown.HidePopUp();
        _host.StepSeconds(2f);
        Assert.False(Bonus.ActiveSelf);
        Assert.Empty(_hub.PopupQueue.Waiting);
    }

    // A player tapping about the work space is at something too: the bonus waits until the taps
    // have stopped for the calm, so it never lands under the next tap.
    [Fact]
    public void The_bonus_pop_up_waits_while_the_player_taps()
    {
        Build();
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        _host.StepSeconds(0.5f);
        Countdown.timeRemaining = 0.05f;
        var spot = ((RectTransform)_hub.BalanceArea.Transform).CanvasRect.Center;
        for (int i = 0; i < 8; i++)
        {
            _host.Click(spot);
            _host.StepSeconds(1f);
            Assert.False(Bonus.ActiveSelf, "the bonus opened between two taps");
        }
        _host.StepSeconds(2f);
        Assert.True(Bonus.ActiveSelf);
    }

    private Action Open(Action open, Action close)
    {
        open();
        return close;
    }

    // A field with the focus is a form being typed: the support form's e-mail sheet holds one.
    private Action Typing()
    {
        _hub.ManagerModal.OpenContainerEmail();
        _host.StepSeconds(0.5f);
        var field = _hub.EmailBox.GetComponentInChildren<InputField>()!;
        EventSystem.For(_host.Engine).SetFocus(field);
        return () =>
        {
            EventSystem.For(_host.Engine).SetFocus(null);
            _hub.ManagerModal.CloseContainer();
        };
    }

    [Fact]
    public void The_tutorial_waits_behind_a_pop_up_and_then_shows_once()
    {
        Build(tutorialSeen: false);
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        _hub.ManagerPanelModal.OpenPanel(2);
        _host.StepSeconds(7f);
        var tutorial = _hub.Overlay.Find("TutorialPopup")!;
        Assert.False(tutorial.ActiveSelf);
        _hub.ManagerPanelModal.ButtonClose();
        _host.StepSeconds(2.5f);
        Assert.True(tutorial.ActiveSelf);
        // One interruption at a time: the bonus that comes due now waits for the tutorial to close.
        Countdown.timeRemaining = 0.05f;
        _host.StepSeconds(3f);
        Assert.False(Bonus.ActiveSelf);
        _host.Engine.FindObjectOfType<TutorialPopupController>()!.ClosePopup();
        _host.StepSeconds(2.5f);
        Assert.True(Bonus.ActiveSelf);
    }

    [Fact]
    public void A_player_signed_in_on_this_computer_starts_on_the_work_space()
    {
        Build(signedInEmail: "ana@example.com");
        Assert.Equal(ManagerModal.CurrentWindow.WorkSpace, ManagerModal.currentWindow);
        Assert.True(_hub.WorkSpace.ActiveSelf);
        Assert.False(_hub.AccountWindow.ActiveSelf);
    }

    [Fact]
    public void A_guest_starts_on_the_account_window()
    {
        Build();
        Assert.Equal(ManagerModal.CurrentWindow.Login, ManagerModal.currentWindow);
        Assert.True(_hub.AccountWindow.ActiveSelf);
    }
}

/// <summary>How often interstitials may interrupt.</summary>
public sealed class InterstitialPacingTests
{
    // (at start allowed, minutes, a request at second t after the start, one shown at second shown (or -1)) → allowed
    [Theory]
    [InlineData(false, 5, 2, -1, false)]     // not at start: none in the first minutes of the run
    [InlineData(false, 5, 299, -1, false)]
    [InlineData(false, 5, 300, -1, true)]
    [InlineData(true, 5, 2, -1, true)]       // at start allowed: the first at once
    [InlineData(true, 5, 200, 100, false)]   // never twice within the interval
    [InlineData(false, 5, 700, 400, true)]
    [InlineData(false, 0, 0, -1, true)]      // no cap
    public void An_interstitial_keeps_its_distance(bool atStart, double minutes, double now, double shown, bool allowed)
    {
        var pacing = new InterstitialPacing { AtStart = atStart, MinIntervalSeconds = minutes * 60 };
        if (shown >= 0) pacing.Shown(shown);
        Assert.Equal(allowed, pacing.Allows(now));
    }

    [Fact]
    public void Only_the_first_hub_of_a_run_is_its_start()
    {
        var pacing = new InterstitialPacing();
        Assert.True(pacing.TakeStart());
        Assert.False(pacing.TakeStart());
    }
}
