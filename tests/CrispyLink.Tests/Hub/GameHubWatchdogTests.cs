/*
 * Drives ConnectionChecker through its check cycles and watches the view, panel and status label
 * it controls. Start builds the screen with a chosen network state and waits for the first check;
 * Cycle then advances a given number of checks. Tests change the outcome between cycles in two
 * ways: through _answer, which the loopback server reads at each request, or through the simulated
 * reachability. With no browser installed, page loads are judged by RequestedUrl and LoadCount.
 */
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Network;
using CrispyLink.Platform.Services.WebView;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Tests.Hub;

/// <summary>The connectivity watchdog against a loopback check endpoint switched between 204, 500 and a refused connection.</summary>
public sealed class GameHubWatchdogTests : IDisposable
{
    /// <summary>
    /// Compared as text with what the view was asked to load, so the page need not exist.
    /// </summary>
    private const string HubPage = "http://127.0.0.1:9/trv025_pix/hubgame/index.php?app=z4arcade";
    private readonly HeadlessHost _host = TestHosts.Headless();
    private readonly GameHubTestServer _check;
    /// <summary>
    /// The server's lambda reads this field on each request, so a new value takes effect at the
    /// next check without a restart. Null resets the connection.
    /// </summary>
    private (int, string, byte[])? _answer = GameHubTestServer.Text(204, "");
    private ConnectionChecker _checker = null!;
    private HubWebView _view = null!;
    private ScreenObject _panel = null!;
    private Label _status = null!;

    public GameHubWatchdogTests()
    {
        _check = new GameHubTestServer(_ => _answer);
        SaveSystem.Configure(_host.Services);
        // No browser: the view records what it is asked to load and shows its panel.
        BrowserEngine.Install(_host.Services, "/nonexistent/chromium");
    }

    public void Dispose()
    {
        string folder = _host.Services.DataFolder.Path;
        _host.Dispose();
        _check.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reachability is set before the screen loads so that the first check already sees it. Every
    /// test must call this before using the checker, view, panel or status fields, which are null
    /// until then.
    /// </summary>
    private void Start(NetworkReachability reach)
    {
        _host.Services.Network.Simulated = reach;
        _host.LoadScreen(screen =>
        {
            var canvas = screen.Create("Canvas", RectTransform.Stretched());
            canvas.AddComponent<Canvas>();
            _view = canvas.CreateChild("WebView", RectTransform.Stretched()).AddComponent<HubWebView>();
            _panel = canvas.CreateChild("Panel", RectTransform.Stretched());
            _status = canvas.CreateChild("Status", RectTransform.Stretched()).AddComponent<Label>();
            _checker = screen.Create("Checker").AddComponent<ConnectionChecker>();
            _checker.connectionStatusText = _status;
            _checker.noConnectionPanel = _panel;
            _checker.urlAoReconectar = HubPage;
            _checker.checkUrl = _check.BaseUrl + "/generate_204";
        });
        Cycle(0);
    }

    // Runs frames until the given number of check cycles has completed (each ends with its 5 s wait).
    private void Cycle(int count)
    {
        // The target is relative to the checks already done: with CyclesDone at 1, Cycle(1) waits
        // for 2, then steps through all but 0.05 s of the pause, stopping just short of the next
        // check. Cycle(0) meets its target at once and instead waits for the very first check.
        int target = _checker.CyclesDone + count;
        _host.StepUntilReal(() => _checker.CyclesDone >= target, 20, "check cycle " + target);
        if (count > 0) _host.StepSeconds(ConnectionChecker.CycleSeconds - 0.05f);
        else _host.StepUntilReal(() => _checker.CyclesDone >= 1, 20, "the first check");
    }

    private int Loads => _view.View.LoadCount;

    [Fact]
    public void The_first_check_over_mobile_data_opens_the_hub_page_once()
    {
        Start(NetworkReachability.ReachableViaCarrierDataNetwork);

        Assert.Equal(ConnectionChecker.MobileStatus, _status.Text);
        Assert.False(_panel.ActiveSelf);
        Assert.True(_view.ScreenObject.ActiveSelf);
        Assert.Equal(HubPage, _view.View.RequestedUrl);
        // Two more successful checks must leave the load count at 1, so a steady connection does
        // not restart the page.
        Cycle(2);
        Assert.Equal(1, Loads);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)] // refused
    public void Three_failed_checks_close_the_view_and_the_next_success_reloads_it_with_a_fade(int failure)
    {
        Start(NetworkReachability.ReachableViaLocalAreaNetwork);
        Assert.Equal(ConnectionChecker.WifiStatus, _status.Text);
        _answer = failure == 0 ? null : GameHubTestServer.Text(failure, "falhou");

        // Two failures are tolerated: the counter reads 2 while status, panel and view stay as
        // they were. The third failure switches to offline.
        Cycle(1);
        Cycle(1);
        Assert.Equal(2, _checker.consecutiveFailures);
        Assert.Equal(ConnectionChecker.WifiStatus, _status.Text);
        Assert.False(_panel.ActiveSelf);
        Assert.True(_view.ScreenObject.ActiveSelf);

        Cycle(1);
        Assert.Equal(ConnectionChecker.OfflineStatus, _status.Text);
        Assert.True(_panel.ActiveSelf);
        Assert.False(_view.ScreenObject.ActiveSelf);
        Assert.Equal("about:blank", _view.View.RequestedUrl);
        Cycle(1); // every further failure repeats the offline handling
        Assert.True(_checker.wasPreviouslyDisconnected);

        _answer = GameHubTestServer.Text(204, "");
        // Counted after the failures, because going offline also changes the requested page to
        // about:blank. The difference then covers the reconnection alone.
        int before = Loads;
        _host.StepUntilReal(() => _view.ScreenObject.ActiveSelf, 20, "the reconnection");
        Assert.Equal(HubPage, _view.View.RequestedUrl);
        Assert.Equal(before + 1, Loads);
        // The wait ends as soon as the view is active again, early enough to find the opacity
        // still below 1.
        Assert.True(_view.View.Opacity < 1f); // fading in
        Assert.False(_panel.ActiveSelf);
        Assert.False(_checker.wasPreviouslyDisconnected);
    }

    [Fact]
    public void Airplane_mode_shows_the_panel_within_one_cycle()
    {
        Start(NetworkReachability.ReachableViaLocalAreaNetwork);
        _host.Services.Network.Simulated = NetworkReachability.NotReachable;
        Cycle(1);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(ConnectionChecker.OfflineStatus, _status.Text);
        // An unreachable network brings up the panel without adding to the failure counter, so it
        // does not need three cycles as failed requests do.
        Assert.Equal(0, _checker.consecutiveFailures);
    }

    [Fact]
    public void Started_offline_the_page_opens_at_the_first_success_and_reloads_once_more()
    {
        Start(NetworkReachability.NotReachable);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(0, Loads);

        _host.Services.Network.Simulated = NetworkReachability.ReachableViaLocalAreaNetwork;
        Cycle(1);
        Cycle(1);
        Assert.True(_checker.firstCheckDone);
        // Two successful cycles raise the count from 0 to 2, and two more leave it there, so the
        // additional reload happens once and does not repeat.
        Assert.Equal(2, Loads);
        Cycle(2);
        Assert.Equal(2, Loads);
        Assert.True(_view.ScreenObject.ActiveSelf);
    }

    [Fact]
    public void The_report_page_gets_the_player_id_escaped()
    {
        Start(NetworkReachability.ReachableViaLocalAreaNetwork);
        _view.userId = "";
        _view.LoadNewUrlReport("http://127.0.0.1:9/hubgame/status_report.html");
        // With an empty player id the report request is dropped and the hub page stays requested.
        Assert.Equal(HubPage, _view.View.RequestedUrl);

        _view.userId = "ana maria@x";
        _view.LoadNewUrlReport("http://127.0.0.1:9/hubgame/status_report.html");
        // The space becomes %20 and the @ becomes %40, so the id stays a single query value.
        Assert.Equal("http://127.0.0.1:9/hubgame/status_report.html?user_id=ana%20maria%40x", _view.View.RequestedUrl);
    }
}
