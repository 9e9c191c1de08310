using System.Numerics;
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Tweens;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;
using CrispyLink.Store;
using static CrispyLink.Screens.HubTheme;

namespace CrispyLink.Screens;

/// <summary>
/// Build index 1: the hub. This layout makes every place of <see cref="HubLayout"/> — the account
/// window, the work space, the report, leaderboard and payout windows, the pop-up frames, the side
/// menu and the four sections — wires the hub's switches to them, and then lets each subsystem
/// attach its components, in the order earnings, ads, accounts, games, support.
/// <para>
/// Canvas "HubCanvas" (order 100) holds the windows in drawing order: the account window, the work
/// space, the windows over it, the all-games and e-mail sheets, the sections and the side menu.
/// Canvas "HubOverlay" (order 200) lies above every window: the confirmation pop-ups, the
/// hub manager's delete container, the tutorial, the support notices and the loading panel.
/// </para>
/// </summary>
public static class HubScreen
{
    public const string Name = "Hub";
    public const int OverlayOrder = 200;

    /// <summary>The places of the hub built last, for tests and developer tools; null before the first build.</summary>
    public static HubLayout? Current { get; private set; }

    public static void Build(Screen screen, AppSettings settings) => Current = BuildLayout(screen, settings);

    /// <summary>Builds the hub and returns its places (for tests and benchmarks).</summary>
    public static HubLayout BuildLayout(Screen screen, AppSettings settings)
    {
        screen.Create("GameMultiLang").AddComponent<GameMultiLang>().defaultLang = "pt-BR";
        screen.Create("Shortcuts").AddComponent<DeveloperShortcuts>();
        var hub = new HubLayout { Screen = screen, Settings = settings, ServerUrl = new ServerUrl(settings.Addresses.ServerRoot) };

        // The switches live on an object that is never hidden, so they run whatever is shown.
        var switches = screen.Create("HubSwitches");
        hub.ManagerSystem = switches.AddComponent<ManagerSystem>();
        hub.ManagerModal = switches.AddComponent<ManagerModal>();
        hub.PanelsManager = switches.AddComponent<PanelsManager>();
        hub.ManagerPanelModal = switches.AddComponent<ManagerPanelModal>();
        hub.ManagerMenuUI = switches.AddComponent<ManagerMenuUI>();
        hub.MenuController = switches.AddComponent<MenuController>();
        hub.PopupQueue = switches.AddComponent<PopupQueue>();

        hub.Canvas = UiBuild.Canvas(screen, "HubCanvas");
        var background = Fill(hub.Canvas, "Background");
        background.AddComponent<Gradient>();

        var overlay = UiBuild.Canvas(screen, "HubOverlay", OverlayOrder);
        hub.Overlay = overlay;
        var loading = HubWindows.LoadingPanel(overlay);

        HubWindows.AccountWindow(hub);
        HubWindows.WorkSpace(hub, loading);
        HubWindows.ReportWindow(hub);
        HubWindows.LeaderboardWindow(hub, switches);
        HubWindows.PayoutWindow(hub);
        HubWindows.AllGamesSheet(hub);
        HubWindows.EmailSheet(hub);
        var sections = HubWindows.Sections(hub);
        HubWindows.Frame(hub);
        HubWindows.SideMenu(hub, switches, sections, loading);

        HubPopups.ConfirmPopups(hub);
        HubPopups.DeleteContainer(hub);
        HubPopups.SupportNotices(hub, switches);
        HubPopups.Tutorial(hub, switches);
        // The loading panel covers everything, pop-ups included.
        loading.loadingPanel!.SetAsLastSibling();

        HubEarnings.Attach(hub);
        HubAds.Attach(hub);
        HubAccounts.Attach(hub);
        HubGames.Attach(hub);
        HubSupport.Attach(hub);

        Interruptions(hub);
        // Every text the layouts wrote goes through the translation module.
        LanguageKeys.Attach(screen.Engine.Services, screen.Roots);

        // Components added by the attach steps draw over the hub's close button only if it sinks.
        hub.RegisterSuccessPanel.Find("Close")?.SetAsLastSibling();
        // Start as the window state says, so the first frame already shows the right window.
        hub.ManagerModal.Apply();
        hub.ManagerPanelModal.Apply();
        // A player signed in on this computer starts (and comes back from the puzzle) on the work space.
        switches.AddComponent<StartWindow>().hub = hub;
        return hub;
    }

    /// <summary>
    /// Wires the pop-up queue: the player is busy while any pop-up of the overlay, a sheet, a
    /// section or the side menu is shown, while another window than the work space is in front, or
    /// while a game fills the game view; the bonus pop-up and the tutorial wait for the calm.
    /// </summary>
    private static void Interruptions(HubLayout hub)
    {
        var queue = hub.PopupQueue;
        foreach (var child in hub.Overlay.Children)
            if (child.GetComponent<Image>() != null) queue.popups.Add(child);
        queue.popups.Add(hub.SideMenu);
        foreach (var name in new[] { "MenuSections", "AllGamesSheet", "EmailSheet" })
            if (hub.Canvas.Find(name) is { } sheet) queue.popups.Add(sheet);
        queue.isBusy.Add(() => ManagerModal.currentWindow != ManagerModal.CurrentWindow.WorkSpace);
        var games = hub.GameViewSwitch;
        queue.isBusy.Add(() => games.IsOpen);
        if (HubAds.Current is { } ads)
        {
            ads.Popup.queue = queue;
            if (ads.Admob != null) ads.Admob.queue = queue;
        }
        if (hub.ManagerModal.ScreenObject.GetComponent<TutorialPopupController>() is { } tutorial) tutorial.queue = queue;
    }
}

/// <summary>
/// Picks the first window once every component has woken. A saved login the login component is
/// signing in again keeps the account window (whose panel runs that request) until the answer is
/// in; then a signed-in player goes to the work space, unless they went elsewhere meanwhile. A
/// player the hub manager restored, with nothing to wait for, starts on the work space at once.
/// Anyone else stays on the account window.
/// </summary>
public sealed class StartWindow : Component
{
    /// <summary>How long a restored login may take before the account window stays.</summary>
    public const float PatienceSeconds = 60f;

    public HubLayout hub = null!;
    private LoginManager? _pending;
    private float _waited;

    protected override void Start()
    {
        var login = hub.LoginPanel.GetComponent<LoginManager>();
        if (login != null && !login.isUserLoggedIn && SavedLogin())
        {
            // The panel signs the saved login in when it wakes, which it does on the account window.
            _pending = login;
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            hub.ManagerModal.Apply();
            return;
        }
        if (ManagerSystem.isLoggedIn || login is { isUserLoggedIn: true }) ToWorkSpace();
    }

    // A saved record the login component signs in with by itself: an e-mail and a real password.
    private bool SavedLogin()
    {
        try
        {
            return SaveSystem.LoadUserData() is { email.Length: > 0, password.Length: > 0 } saved && saved.password != "Senha";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            return false;
        }
    }

    protected override void Update()
    {
        if (_pending == null) return;
        _waited += Time.UnscaledDeltaTime;
        if (_pending.IsDestroyed || _waited > PatienceSeconds)
        {
            _pending = null;
            return;
        }
        // The sign-in is over once it succeeded, or once the panel woke (it knows the saved id) and
        // its button takes taps again.
        bool over = _pending.isUserLoggedIn || _pending.idUser.Length > 0 && _pending.btnLogin is { Interactable: true } && _waited > 0.1f;
        if (!over) return;
        bool signedIn = _pending.isUserLoggedIn || ManagerSystem.isLoggedIn;
        _pending = null;
        if (signedIn && ManagerModal.currentWindow == ManagerModal.CurrentWindow.Login) ToWorkSpace();
    }

    private void ToWorkSpace()
    {
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        hub.ManagerModal.Apply();
    }
}
