/*
 * Loads the hub on a headless host and checks two things: that the texts of the earn cards and the
 * bonus pop-up fit their boxes, and that the bonus countdown and the video bar keep running while
 * another window covers the work space. Each test sets the static ManagerModal.currentWindow
 * before loading the hub, because that value decides which window covers the screen. The value
 * outlives the host, so the finally blocks set it back to Login before disposing of the host.
 */
using CrispyLink.Ads;
using CrispyLink.Accounts;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Shell;
using CrispyLink.Tests.Hub;

namespace CrispyLink.Tests.Ads;

/// <summary>The earn cards and the bonus pop-up inside the real hub, headless, with the ads on and their server down.</summary>
[Collection("UrlServer")]
public sealed class HubAdsLayoutTests
{
    [Theory]
    [InlineData("cards")]
    [InlineData("cooldown")]
    [InlineData("popup")]
    public void Every_text_of_the_ads_fits_its_box(string view)
    {
        var host = TestHosts.Headless();
        try
        {
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
            var settings = new AppSettings();
            settings.Ads.Enabled = true;
            HubTestBed.Load(host, settings);
            var ads = HubAds.Current!;
            if (view == "cooldown")
            {
                // A claim just made (a press with an ad shown); without an ad a press starts nothing.
                host.Services.Prefs.SetString(RewardButton.LastClaimTimeKeyPrefix + "PremiumRewardButton", CrispyLink.Platform.Services.Device.WallClock.LocalNow(host.Services).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
                // The stored claim time stands in for a real press; stepping past one second lets
                // the cooldown text change before it is measured.
                host.StepSeconds(1.1f);
            }
            if (view == "popup")
            {
                // The pop-up is opened by hand with its timer stopped, so its layout is measured
                // without waiting for the countdown.
                ads.Popup.StopPopupTimer();
                ads.Popup.btnPopupRewarded.SetActive(true);
            }
            host.StepSeconds(1.2f);

            // Problems are gathered rather than asserted one by one, so a single failure lists
            // each label that overflows.
            var problems = new List<string>();
            var hub = HubScreen.Current!;
            foreach (var root in new[] { hub.EarnButtons, ads.Popup.btnPopupRewarded })
            foreach (var label in root.GetComponentsInChildren<Label>())
            {
                if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
                var rect = label.RectTransform.CanvasRect;
                // A wrapping label grows downwards, so its height is compared; a label on one line
                // grows sideways, so its width is. One unit of slack absorbs rounding: in a box
                // 200 wide, a text needing 201 passes and one needing 201.5 fails.
                if (label.Wrap ? label.PreferredHeight > rect.Height + 1 : label.PreferredWidth > rect.Width + 1)
                    problems.Add($"{label.ScreenObject.Parent?.Name}/{label.Name} \"{label.Text}\" needs {label.PreferredWidth:F0}x{label.PreferredHeight:F0}, has {rect.Width:F0}x{rect.Height:F0}");
            }
            Assert.Empty(problems);
            // The prefix accepts 09:50 to 09:59, so the few seconds spent since the claim do not
            // matter.
            if (view == "cooldown") Assert.StartsWith("Próxima recompensa em: 09:5", ads.PremiumCooldown.timerText.Text);
            if (view == "popup") Assert.True(ads.Popup.btnPopupRewarded.ActiveInHierarchy);
        }
        finally
        {
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            HubTestBed.Dispose(host);
        }
    }

    [Fact]
    public void The_bonus_countdown_and_the_video_bar_run_while_another_window_hides_the_work_space()
    {
        var host = TestHosts.Headless();
        try
        {
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            var hub = HubTestBed.Load(host);
            var ads = HubAds.Current!;

            host.StepSeconds(12.5f);
            // Both flags are read here, 12.5 seconds in, and asserted after the next 38 seconds,
            // because they describe this moment and not the end of the countdown.
            bool workSpaceHidden = !hub.WorkSpace.ActiveInHierarchy;
            bool barDone = ads.QuickBar.buttonConfirm.ActiveSelf;
            host.StepSeconds(38f);

            Assert.True(workSpaceHidden, "the account window was expected to cover the work space");
            Assert.True(barDone, "the video bar stopped while hidden");
            // The countdown ran out behind the account window: the bonus waits for the work space.
            Assert.False(ads.Popup.btnPopupRewarded.ActiveSelf, "the bonus pop-up opened over the account window");
            Assert.Contains(CrispyLink.Ads.PopupControllerRewarded.QueueName, hub.PopupQueue.Waiting);
            // Entering as a guest uncovers the work space, which lets the queued bonus open within
            // the next 2.5 seconds.
            hub.ManagerSystem.EnterAsGuest();
            host.StepSeconds(2.5f);
            Assert.True(ads.Popup.btnPopupRewarded.ActiveSelf, "no bonus pop-up on the work space");
        }
        finally
        {
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            HubTestBed.Dispose(host);
        }
    }
}
