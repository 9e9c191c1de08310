using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Accounts;
using CrispyLink.Shell;
using CrispyLink.Store;

namespace CrispyLink.Screens;

/// <summary>
/// The places of the hub screen, made by <see cref="HubScreen"/> before any subsystem attaches its
/// components. Each subsystem's attach step (HubAccounts, HubEarnings, HubAds, HubGames, HubSupport)
/// fills its places with panels and components and wires its references; the hub screen owns the
/// places themselves, their size and their look. Every place is an empty container whose children
/// the subsystem lays out inside its rectangle.
///
/// Who fills what: accounts — LoginPanel, RegisterPanel, RegisterSuccessPanel, ProfileSection and the
/// actions of the two confirm buttons; earnings — BalanceArea, PayoutWindow, LeaderboardWindow,
/// WalletSection, PaymentsSection; ads — EarnButtons and the Overlay's effects; games — GameHubArea,
/// GameListStrip, StatusLine, AllGamesPanel, GamesSection; support — EmailBox and the ticker strips.
/// The hub screen itself fills the rest (windows, menus, pop-up frames, the report window).
/// <para>
/// Switching: the windows and panels are shown and hidden every frame by <see cref="ManagerModal"/>
/// from its states, so no attach step toggles them with SetActive. LeaderboardWindow, PayoutWindow,
/// AllGamesPanel and EmailBox are the bodies of sheets that carry the hub's own title bar and back
/// button; the switch shows and hides the sheet around them. The four sections are switched by
/// <see cref="ManagerMenuUI"/> and shown from the side menu, under a title bar of the hub's own.
/// RegisterSuccessPanel holds a close button of the hub's in its top-right corner.
/// </para>
/// </summary>
public sealed class HubLayout
{
    public required Screen Screen { get; init; }
    public required AppSettings Settings { get; init; }
    /// <summary>The ServerUrl root (login.php, get_score.php, …).</summary>
    public required ServerUrl ServerUrl { get; init; }

    /// <summary>The hub's main canvas; the windows below are its children.</summary>
    public ScreenObject Canvas = null!;
    /// <summary>A canvas above every window for pop-ups and effects that cover the hub.</summary>
    public ScreenObject Overlay = null!;

    // Account window (CurrentWindow.Login) and its two sub-panels.
    public ScreenObject AccountWindow = null!;
    public ScreenObject LoginPanel = null!;
    public ScreenObject RegisterPanel = null!;
    public ScreenObject RegisterSuccessPanel = null!;

    // Work space (CurrentWindow.WorkSpace).
    public ScreenObject WorkSpace = null!;
    /// <summary>The balance card: points in large figures, the reais value of the tier in progress.</summary>
    public ScreenObject BalanceArea = null!;
    /// <summary>The row of earn buttons (rewarded ad, bonus, reward button with cooldown).</summary>
    public ScreenObject EarnButtons = null!;
    /// <summary>Where the hub web view sits; the largest part of the work space.</summary>
    public ScreenObject GameHubArea = null!;
    /// <summary>The withdrawal ticker strips, top to bottom.</summary>
    public ScreenObject TickerStripTop = null!;
    public ScreenObject TickerStripBottom = null!;
    /// <summary>A small strip for the game list's icon buttons.</summary>
    public ScreenObject GameListStrip = null!;
    /// <summary>A status line under the game hub area (connectivity).</summary>
    public ScreenObject StatusLine = null!;
    /// <summary>The full game view over the work space: its backdrop and bar (shown while a game is open) and its body, where the web view moves.</summary>
    public ScreenObject GameView = null!;
    public ScreenObject GameViewBar = null!;
    public ScreenObject GameViewBody = null!;
    /// <summary>Moves the web view between the hub page's place and the game view (made by the games step).</summary>
    public Hub.GameViewSwitch GameViewSwitch = null!;

    // Windows shown over the work space.
    public ScreenObject ReportWindow = null!;
    public ScreenObject LeaderboardWindow = null!;
    public ScreenObject PayoutWindow = null!;

    // Pop-ups and containers.
    public ScreenObject DeleteAccountPopup = null!;
    public ScreenObject LogoutPopup = null!;
    /// <summary>The confirm buttons of the two pop-ups; the accounts attach step adds their actions.</summary>
    public Button DeleteConfirmButton = null!;
    public Button LogoutConfirmButton = null!;
    public ScreenObject AllGamesPanel = null!;
    /// <summary>The support e-mail box (PopUpPayments.emailBox).</summary>
    public ScreenObject EmailBox = null!;
    public ScreenObject SideMenu = null!;

    // The four menu sections.
    public ScreenObject GamesSection = null!;
    public ScreenObject WalletSection = null!;
    public ScreenObject PaymentsSection = null!;
    public ScreenObject ProfileSection = null!;

    // The hub's switches and controllers, for the attach steps that wire buttons to them.
    public ManagerModal ManagerModal = null!;
    public ManagerSystem ManagerSystem = null!;
    /// <summary>Switches LoginPanel and RegisterPanel (ShowLoginPanel / ShowRegisterPanel).</summary>
    public PanelsManager PanelsManager = null!;
    /// <summary>Shows DeleteAccountPopup (OpenPanel(1)) and LogoutPopup (OpenPanel(2)); ButtonClose closes both.</summary>
    public ManagerPanelModal ManagerPanelModal = null!;
    /// <summary>The support notices: 0 sending, 1 failed, 2 done (the support form opens 2).</summary>
    public PopUpManager PopUpManager = null!;
    public ManagerMenuUI ManagerMenuUI = null!;
    public MenuController MenuController = null!;
    /// <summary>The one way interruptions reach the screen: the bonus pop-up, the tutorial and interstitials wait here for a calm moment.</summary>
    public PopupQueue PopupQueue = null!;
}
