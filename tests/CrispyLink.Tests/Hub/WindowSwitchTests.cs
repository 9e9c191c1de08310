/*
 * Checks panel switches of three kinds: components that apply a state when a frame runs, lists
 * opened by index, and a login switch that acts at once. The constructor builds one set of named
 * parts and wires them to both frame-driven switches; some tests then lend the same parts to
 * further components. The current window, the success panel's state and the sign-in flag are
 * static, so a test sets them directly, steps a frame and reads the result through Shown, and
 * Dispose puts them back. A test that lends out parts first sets the window to 9, so that the
 * window switch leaves them alone.
 */
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using static CrispyLink.Accounts.ManagerModal;

namespace CrispyLink.Tests.Hub;

/// <summary>The hub's switches: states applied every frame, and the indexed panel lists.</summary>
public sealed class WindowSwitchTests : IDisposable
{
    private readonly HeadlessHost _host = TestHosts.Headless();
    private readonly LogCapture _log;
    private readonly Dictionary<string, ScreenObject> _parts = new();
    private ManagerModal _modal = null!;
    private ManagerPanelModal _popups = null!;

    /// <summary>
    /// The order here is the order of the names in the expected strings, since Shown keeps the
    /// order it is given.
    /// </summary>
    private static readonly string[] Windows = { "account", "workSpace", "report", "leaderboard", "managerPay", "menu", "exit" };

    public WindowSwitchTests()
    {
        // Capturing starts before the screen is built, so messages logged during loading are kept
        // as well.
        _log = _host.Services.Log.Capture();
        _host.LoadScreen(s =>
        {
            foreach (var name in Windows.Concat(new[] { "login", "register", "success", "deleteContainer", "allGames", "emailBox", "deletePopup", "logoutPopup" }))
                _parts[name] = s.Create(name);
            var switches = s.Create("Switches");
            _modal = switches.AddComponent<ManagerModal>();
            _modal.panelRegister = _parts["account"];
            _modal.panelWorkSpece = _parts["workSpace"];
            _modal.panelReport = _parts["report"];
            _modal.panelLeaderbord = _parts["leaderboard"];
            _modal.panelManagerPay = _parts["managerPay"];
            _modal.buttonMenu = _parts["menu"];
            _modal.buttonExitGame = _parts["exit"];
            _modal.loginPanel = _parts["login"];
            _modal.registerPanel = _parts["register"];
            _modal.panelSucessRegister = _parts["success"];
            _modal.containerDeletCount = _parts["deleteContainer"];
            _modal.panelAllGames = _parts["allGames"];
            _modal.containerEmailBox = _parts["emailBox"];
            _popups = switches.AddComponent<ManagerPanelModal>();
            _popups.gModalDeleteAccount = _parts["deletePopup"];
            _popups.gModalLogout = _parts["logoutPopup"];
        });
    }

    public void Dispose()
    {
        // These statics survive the host. A window left at 9, for instance, would stop the next
        // test's window switch from touching its parts, and tests that set no window count on
        // starting from Login.
        ManagerModal.currentWindow = CurrentWindow.Login;
        ManagerModal.panelModal = ManagerModal.PanelModal.PanelNone;
        ManagerSystem.isLoggedIn = false;
        _log.Dispose();
        string folder = _host.Services.DataFolder.Path;
        _host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Lists the active parts in the order asked for, not the order they were opened; an empty
    /// string means none of them is shown.
    /// </summary>
    private string Shown(params string[] names) => string.Join(" ", names.Where(n => _parts[n].ActiveSelf));

    // Every window against the sign-in flag; the menu and exit buttons follow the flag alone.
    [Theory]
    [InlineData(CurrentWindow.Login, false, "account exit")]
    [InlineData(CurrentWindow.Login, true, "account menu")]
    [InlineData(CurrentWindow.WorkSpace, false, "workSpace exit")]
    [InlineData(CurrentWindow.WorkSpace, true, "workSpace menu")]
    [InlineData(CurrentWindow.Report, false, "workSpace report exit")]
    [InlineData(CurrentWindow.Report, true, "workSpace report menu")]
    [InlineData(CurrentWindow.Leaderbord, false, "workSpace leaderboard exit")]
    [InlineData(CurrentWindow.Leaderbord, true, "workSpace leaderboard menu")]
    [InlineData(CurrentWindow.ManagerPay, false, "workSpace managerPay exit")]
    [InlineData(CurrentWindow.ManagerPay, true, "workSpace managerPay menu")]
    public void The_window_state_decides_what_is_shown_after_a_frame(CurrentWindow window, bool signedIn, string shown)
    {
        // Start from everything shown, so a part that is left alone would show up in the result.
        foreach (var part in _parts.Values) part.SetActive(true);
        ManagerSystem.isLoggedIn = signedIn;
        // Report, Leaderbord and ManagerPay keep the work space open behind them: Report while
        // signed in gives "workSpace report menu", while Login shows the account panel without the
        // work space.
        ManagerModal.currentWindow = window;
        _host.Step();
        Assert.Equal(shown, Shown(Windows));
    }

    [Fact]
    public void A_state_outside_its_enumeration_leaves_its_parts_untouched()
    {
        ManagerModal.currentWindow = (CurrentWindow)9;
        // Report on and account off is the reverse of what Login would give, so treating the
        // unknown value as Login would be caught.
        _parts["report"].SetActive(true);
        _parts["account"].SetActive(false);
        _host.Step();
        Assert.True(_parts["report"].ActiveSelf);
        Assert.False(_parts["account"].ActiveSelf);
    }

    // Each action of the window switch against the sub-panel, container, all-games and e-mail parts.
    [Theory]
    [InlineData(nameof(ManagerModal.ButtonRegisterPanel), "register")]
    [InlineData(nameof(ManagerModal.ButtonReturnLogin), "login")]
    [InlineData(nameof(ManagerModal.OpenDeleteAccount), "login deleteContainer")]
    [InlineData(nameof(ManagerModal.OpenPanelAllGames), "login allGames")]
    [InlineData(nameof(ManagerModal.OpenContainerEmail), "login emailBox")]
    [InlineData(nameof(ManagerModal.ClosePanelSucess), "login")]
    public void Each_action_shows_its_part(string action, string shown)
    {
        // The action is found by name and must be public and take no parameters; nameof in the
        // rows keeps the names in step with the class.
        typeof(ManagerModal).GetMethod(action)!.Invoke(_modal, null);
        _host.Step();
        // Login is the sub-panel shown at the start. Register replaces it, while the container,
        // all-games and e-mail parts open beside it.
        Assert.Equal(shown, Shown("login", "register", "success", "deleteContainer", "allGames", "emailBox"));
    }

    [Fact]
    public void Closing_actions_hide_again_and_the_success_panel_follows_the_process_wide_state()
    {
        // The three parts are independent of one another, so opening one must not close the
        // others.
        _modal.OpenDeleteAccount(); _modal.OpenPanelAllGames(); _modal.OpenContainerEmail();
        // The success panel has no opening method in use here; its static state is set directly
        // and takes effect on the next frame.
        ManagerModal.panelModal = ManagerModal.PanelModal.PanelSucess;
        _host.Step();
        Assert.Equal("success deleteContainer allGames emailBox", Shown("success", "deleteContainer", "allGames", "emailBox"));

        _modal.CloseDeleteAccount(); _modal.OffPanelAllGames(); _modal.CloseContainer();
        _host.Step();
        // The closing actions do not touch the static state, so the success panel remains.
        Assert.Equal("success", Shown("success", "deleteContainer", "allGames", "emailBox"));

        // The login button only changes the window.
        ManagerModal.currentWindow = CurrentWindow.Report;
        _modal.ButtonLogin();
        // Read without a step, because the button changes the static inside the call.
        Assert.Equal(CurrentWindow.Login, ManagerModal.currentWindow);
    }

    [Theory]
    [InlineData(1, "deletePopup")]
    [InlineData(2, "logoutPopup")]
    [InlineData(0, "")]
    [InlineData(3, "")]
    public void The_confirmation_pop_ups_follow_OpenPanel(int id, string shown)
    {
        // Ids 1 and 2 each have a pop-up; 0 and 3 have none, and for them ButtonClose also runs
        // with nothing open.
        _popups.OpenPanel(id);
        _host.Step();
        Assert.Equal(shown, Shown("deletePopup", "logoutPopup"));
        _popups.ButtonClose();
        _host.Step();
        Assert.Equal("", Shown("deletePopup", "logoutPopup"));
    }

    [Fact]
    public void TimeClosePopup_closes_whatever_is_open_when_its_delay_ends()
    {
        _host.FrameDuration = 0.1f;
        _popups.OpenPanel(1);
        _popups.TimeClosePopup();
        _host.StepSeconds(0.5f);
        // Swaps the pop-up while the timer runs. It is still open at 0.7 seconds and closed at
        // 1.0, so the timer neither belongs to the first pop-up nor starts again with the second.
        _popups.OpenPanel(2);
        _host.StepSeconds(0.2f);
        Assert.True(_parts["logoutPopup"].ActiveSelf);
        _host.StepSeconds(0.3f);
        Assert.False(_parts["logoutPopup"].ActiveSelf);
    }

    [Fact]
    public void The_indexed_lists_show_one_panel_and_refuse_bad_indices()
    {
        var a = _parts["report"]; var b = _parts["leaderboard"]; var c = _parts["managerPay"];
        var popups = _parts["account"].AddComponent<PopUpManager>();
        // Both components get the same three panels, so what one opens or closes also shows in the
        // checks on the other.
        popups.panels.AddRange(new[] { a, b, c });
        var panels = _parts["workSpace"].AddComponent<CrispyLink.Accounts.PanelModal>();
        panels.panels.AddRange(new[] { a, b, c });
        _parts["account"].SetActive(true);
        _parts["workSpace"].SetActive(true);
        ManagerModal.currentWindow = (CurrentWindow)9; // keep the window switch off these parts
        _host.Step();
        Assert.Equal("", Shown("report", "leaderboard", "managerPay"));

        popups.OpenPanelById(2);
        Assert.Equal("managerPay", Shown("report", "leaderboard", "managerPay"));
        // Opened by hand beside the third panel, so the next call shows that closing by index
        // affects that one panel only.
        a.SetActive(true);
        popups.ClosePanelById(0);
        Assert.Equal("managerPay", Shown("report", "leaderboard", "managerPay"));
        // After the two refused openings the panel that was open is closed too; a bad index does
        // not keep the earlier panel up.
        popups.OpenPanelById(-1);
        panels.OpenPanelById(3);
        Assert.Equal("", Shown("report", "leaderboard", "managerPay"));
        panels.ClosePanelById(3);
        // One error each for opening -1, opening 3 and closing 3; with three panels, 3 is the
        // first index past the end.
        Assert.Equal(3, _log.Messages(LogLevel.Error).Count(m => m.StartsWith("ID do painel inválido: ", StringComparison.Ordinal)));
        Assert.True(_log.Contains(LogLevel.Error, "ID do painel inválido: -1"));

        // The static form works on any list handed to it and reports to the log it is given, so it
        // needs no component instance.
        PopUpManager.OpenPanelById(popups.panels, 1, _host.Services.Log);
        Assert.Equal("leaderboard", Shown("report", "leaderboard", "managerPay"));
        panels.StatusTextMenu("Wallet"); // no header set: nothing to write, nothing thrown
    }

    [Fact]
    public void The_login_components_panel_switch_is_direct_and_ignores_popupRegister()
    {
        var manager = _parts["account"].AddComponent<PanelsManager>();
        manager.panelLogin = _parts["report"];
        manager.panelRegister = _parts["leaderboard"];
        ManagerModal.currentWindow = (CurrentWindow)9;
        _host.Step();
        manager.ShowRegisterPanel();
        // No frame is stepped after the call: this switch changes the panels directly.
        Assert.Equal("leaderboard", Shown("report", "leaderboard"));
        // This value has no panel of its own here, so the register panel must stay as it was.
        manager.ShowPanel(PanelType.popupRegister);
        Assert.Equal("leaderboard", Shown("report", "leaderboard"));
        manager.ShowLoginPanel();
        Assert.Equal("report", Shown("report", "leaderboard"));
        Assert.Equal(PanelType.Login, manager.panelType);
    }
}
