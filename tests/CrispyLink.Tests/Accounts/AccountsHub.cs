using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Shell;
using CrispyLink.Store;
using static CrispyLink.Screens.UiBuild;

namespace CrispyLink.Tests.Accounts;

/// <summary>
/// The real hub screen on a headless host, with the accounts attach step in it. Where another
/// subsystem has not put its balance, payout or web-view component yet, an empty one stands in.
/// One per headless host on a data folder; a "restart" is a new one on the same folder.
/// </summary>
public sealed class AccountsHub : IDisposable
{
    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public HubLayout Hub { get; private set; } = null!;
    public int Loads { get; private set; }

    /// <param name="serverRoot">The ServerUrl root, "http://127.0.0.1:port/server/".</param>
    public AccountsHub(string dataFolder, string serverRoot)
    {
        Host = TestHosts.Headless(dataFolder: dataFolder);
        Log = Host.Services.Log.Capture();
        var settings = Settings(serverRoot);
        SaveSystem.Configure(Host.Services);
        WebRequests.Install(Host.Services);
        UrlServer.Configure(settings.Addresses.UrlServerRoot);
        // The first-start tutorial would cover the forms.
        Host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
        Host.Engine.Screens.Register(0, "Hub", screen =>
        {
            Loads++;
            Hub = Build(screen, settings);
        });
        Host.Engine.Screens.Load(0);
        Host.Step();
        Host.Step();
    }

    public static AppSettings Settings(string serverRoot)
    {
        var settings = new AppSettings();
        settings.ResolveAddresses(serverRoot[..serverRoot.LastIndexOf("/server/", StringComparison.Ordinal)]);
        return settings;
    }

    public static HubLayout Build(Screen screen, AppSettings settings)
    {
        var hub = HubScreen.BuildLayout(screen, settings);
        if (Find<DownScores>(screen) == null)
        {
            var downScores = hub.BalanceArea.AddComponent<DownScores>();
            downScores.textCoinReward = Text(Fill(hub.BalanceArea, "StandInCoins"), "120", 40f, Palette.Paper);
        }
        if (Find<ManagerPayments>(screen) == null)
        {
            var payments = hub.BalanceArea.AddComponent<ManagerPayments>();
            payments.currentScoreText = Text(Fill(hub.BalanceArea, "StandInProgress"), "120/1000", 40f, Palette.Paper);
            payments.niveisPagamento = [new NivelPagamento { maxScore = 1000, valorSaque = 1 }, new NivelPagamento { maxScore = 2000, valorSaque = 2 }];
        }
        if (Find<HubWebView>(screen) == null) hub.GameHubArea.AddComponent<HubWebView>();
        return hub;
    }

    private static T? Find<T>(Screen screen) where T : class =>
        screen.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive: true)).FirstOrDefault(c => c != null);

    public LoginManager Login => Hub.LoginPanel.GetComponent<LoginManager>()!;
    public RegisterManager Register => Hub.RegisterPanel.GetComponent<RegisterManager>()!;
    public DownScores DownScores => Find<DownScores>(Hub.Screen)!;
    public ManagerPayments Payments => Find<ManagerPayments>(Hub.Screen)!;
    public HubWebView WebView => Find<HubWebView>(Hub.Screen)!;

    /// <summary>Whether userdata.dat holds a sign-in (the balance may keep a placeholder record there otherwise).</summary>
    public static bool HasSavedSignIn => SaveSystem.LoadUserData() is { } r && r.user_id.Length > 0 && r.password.Length > 0;

    public string DataFolder => Host.Services.DataFolder.Path;
    public string UserFile => DataFolder + "/userdata.dat";
    public string HighscoreFile => DataFolder + "/LocalHighscore.dat";

    /// <summary>Presses a widget at the centre of its rectangle, as a finger or mouse would.</summary>
    public void Click(Component widget)
    {
        Host.Step();
        var rect = ((RectTransform)widget.Transform).CanvasRect;
        Host.Click(rect.Center);
    }

    /// <summary>Clicks a field and types <paramref name="text"/> into it, one character a frame.</summary>
    public void TypeInto(InputField field, string text)
    {
        Click(field);
        foreach (char c in text) Host.Type(c.ToString());
    }

    /// <summary>Opens the hub's delete confirmation and presses its confirm button.</summary>
    public void ConfirmDeletion()
    {
        Hub.ManagerPanelModal.OpenPanel(1);
        Host.Step();
        Click(Hub.DeleteConfirmButton);
    }

    /// <summary>Presses the logout button and confirms in the hub's pop-up.</summary>
    public void SignOut()
    {
        // A signed-in player is on the work space (the hub moves there the frame after a sign-in):
        // the way out is the side menu's; on the account window it is the panel's own button.
        Host.StepFrames(2);
        if (Login.btnLogout.ScreenObject.ActiveInHierarchy) Click(Login.btnLogout);
        else
        {
            Hub.MenuController.ToggleMenu();
            Host.StepSeconds(0.5f);
            Click(Hub.SideMenu.Find("Drawer/Logout")!.GetComponent<Button>()!);
        }
        Host.Step();
        Click(Hub.LogoutConfirmButton);
        Host.Step();
    }

    /// <summary>Opens the profile section as the side menu does.</summary>
    public void ShowProfile(bool shown = true)
    {
        if (shown) Hub.ManagerMenuUI.ButtonProfile();
        Hub.Canvas.Find("MenuSections")!.SetActive(shown);
        Host.Step();
    }

    public void WaitFor(Func<bool> condition, string what, double seconds = 20) => Host.StepUntilReal(condition, seconds, what);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>A scripted loopback server, named by its root, that also records each request's form body.</summary>
public sealed class FormServer : IDisposable
{
    private readonly LoopbackServer _server;

    public FormServer(Func<string, (int Status, string Body)> script) => _server = new LoopbackServer(script);

    public FormServer(int status, string body) : this(_ => (status, body)) { }

    public string Root => _server.BaseUrl + "/server/";

    /// <summary>(target, decoded form fields in order) of each request.</summary>
    public ConcurrentQueue<(string Target, List<KeyValuePair<string, string>> Form)> Requests => _server.Requests;

    /// <summary>The requests to one endpoint ("/server/login.php"); the hub's other components may call the same server.</summary>
    public List<(string Target, List<KeyValuePair<string, string>> Form)> To(string path) =>
        Requests.Where(r => r.Target == path).ToList();

    public void Dispose() => _server.Dispose();
}
