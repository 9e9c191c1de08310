/*
 * Checks the timed parts of the loading screens by stepping a headless host by hand, so a second
 * here is a number of frames times FrameDuration, not wall-clock time. TwoScreens builds the
 * shared setup: screen 0 holds the component under test, and screen 1 is a bare destination whose
 * name shows that the move happened. The build callbacks hand their components out through
 * captured locals, which stay null until screen 0 is built.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Tests.Shell;

public class LoadingScreenTests
{
    [Fact]
    public void BounceOut_starts_at_zero_ends_at_one_and_is_continuous_at_its_breakpoints()
    {
        Assert.Equal(0f, LogoBounceIn.BounceOut(0f));
        Assert.Equal(1f, LogoBounceIn.BounceOut(1f), 5);
        // The pieces of the curve meet at about 0.364, 0.727 and 0.909. Sampling 1e-5 to either
        // side and comparing to three decimals catches a jump at a joint.
        foreach (float b in new[] { 1f / 2.75f, 2f / 2.75f, 2.5f / 2.75f })
            Assert.Equal(LogoBounceIn.BounceOut(b - 1e-5f), LogoBounceIn.BounceOut(b + 1e-5f), 3);
    }

    /// <summary>
    /// Time advances in whole frames, so a caller can pin an event down only to within one frame; a
    /// longer frame needs wider tolerances in the asserts.
    /// </summary>
    private static HeadlessHost TwoScreens(Action<Screen> first, float frame = 0.1f)
    {
        var host = TestHosts.Headless();
        host.FrameDuration = frame;
        host.Engine.Screens.Register(0, "First", first);
        host.Engine.Screens.Register(1, "Next", s => s.Create("NextRoot"));
        host.Engine.Screens.Load(0);
        return host;
    }

    [Fact]
    public void The_splash_bar_fills_with_time_then_logs_and_moves_on_to_screen_one()
    {
        Image? fill = null;
        using var host = TwoScreens(s =>
        {
            fill = s.Create("Bar", RectTransform.Stretched()).AddComponent<Image>();
            s.Create("Controller").AddComponent<LoadingBarController>().loadingBar = fill;
        });
        using var log = host.Services.Log.Capture();
        // Half full after 2.5 s means that a full bar takes 5 s. The next 2.4 s stop at 4.9 s,
        // just short of that, so the first screen must still be active.
        host.StepSeconds(2.5f);
        Assert.Equal(0.5f, fill!.FillAmount, 2);
        Assert.Equal("First", host.Engine.Screens.Active!.Name);
        host.StepSeconds(2.4f);
        Assert.Equal("First", host.Engine.Screens.Active!.Name);
        host.StepUntil(() => host.Engine.Screens.Active!.Name == "Next", 0.25f, "the move to screen 1");
        Assert.True(log.Contains(LogLevel.Info, "Carregamento completo!"));
    }

    [Theory]
    [InlineData(3f, 3.0f)]  // a screen that is ready at once still keeps the panel up for 3 s
    [InlineData(0f, 0.2f)]  // with no minimum it takes over in the frame after the load reports 0.9
    public void The_loading_manager_keeps_its_panel_for_the_minimum_time(float minimum, float takesOverAfter)
    {
        LoadingManager? manager = null;
        ScreenObject? panel = null;
        Label? timer = null;
        using var host = TwoScreens(s =>
        {
            var canvas = s.Create("Canvas", RectTransform.Stretched());
            panel = canvas.CreateChild("Panel", RectTransform.Stretched());
            timer = panel.CreateChild("Timer", RectTransform.Stretched()).AddComponent<Label>();
            manager = canvas.AddComponent<LoadingManager>();
            manager.loadingPanel = panel;
            manager.timerText = timer;
            manager.minimumLoadingTime = minimum;
        });
        host.Step();
        Assert.False(panel!.ActiveSelf);

        manager!.LoadSceneAsync("Next");
        Assert.True(panel.ActiveSelf);
        // Adding up frames gives the takeover time: two frames of 0.1 s make 0.2, thirty make 3.0.
        // The 10 s guard turns a load that never ends into a failure instead of an endless loop.
        float elapsed = 0;
        while (host.Engine.Screens.Active!.Name == "First")
        {
            host.Step();
            elapsed += host.FrameDuration;
            Assert.True(elapsed < 10, "the new screen never took over");
        }
        Assert.Equal(takesOverAfter, elapsed, 1);
        Assert.Matches(@"^Tempo de carregamento: \d+[.,]\d\d s$", timer!.Text);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void The_delayed_button_appears_once_after_its_time_and_can_be_cancelled()
    {
        ButtonAppear? appear = null;
        Button? button = null;
        using var host = TwoScreens(s =>
        {
            var canvas = s.Create("Canvas", RectTransform.Stretched());
            canvas.AddComponent<Canvas>();
            button = canvas.CreateChild("Button", RectTransform.Stretched()).AddComponent<Button>();
            button.TargetGraphic = button.ScreenObject.AddComponent<Image>();
            appear = s.Create("Appear").AddComponent<ButtonAppear>();
            appear.buttonToAppear = button;
            appear.waitTime = 1f;
        }, frame: 0.25f);
        host.Step();
        Assert.False(button!.ScreenObject.ActiveSelf);

        appear!.StartCountdown();
        var first = appear.timerCoroutine;
        appear.StartCountdown();
        Assert.Same(first, appear.timerCoroutine);   // one countdown, not two
        host.StepSeconds(0.5f);
        appear.CancelCountdown();
        // These 2 s run well past the 1 s waitTime, so a countdown that had survived the cancel
        // would show the button.
        host.StepSeconds(2f);
        Assert.False(button.ScreenObject.ActiveSelf);

        // Cancelling does not block a later start. Five frames of 0.25 s make 1.25 s, one frame
        // beyond the wait.
        appear.StartCountdown();
        host.StepSeconds(1.25f);
        Assert.True(button.ScreenObject.ActiveSelf);
        host.Click(new System.Numerics.Vector2(540, 960));  // pressing the shown button cancels nothing visible
        Assert.True(button.ScreenObject.ActiveSelf);
        Assert.True(appear.isCancelled);
    }
}
