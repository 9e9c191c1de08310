using System.Globalization;
using System.Numerics;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Server.Storage;
using CrispyLink.Store;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Tests.Earnings;

/// <summary>
/// One app instance for the earnings tests: a headless host on its own data folder with a small
/// hub screen holding only the places the earnings attach step fills, attached exactly as the
/// hub does it. The process-wide save system and launcher root are pointed at this instance.
/// </summary>
public sealed class EarningsHub : IDisposable
{
    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public HubLayout Layout { get; private set; } = null!;
    public string DataFolder { get; }
    private readonly bool _ownsFolder;

    /// <param name="baseUrl">The server every address points at.</param>
    /// <param name="language">The device language ("pt-BR", "en-US").</param>
    /// <param name="dataFolder">A data folder shared with another instance; a fresh one when null.</param>
    public EarningsHub(string baseUrl, string language = "pt-BR", string? dataFolder = null)
    {
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? TestHosts.TempFolder();
        Host = TestHosts.Headless(language, DataFolder);
        Log = Host.Services.Log.Capture();
        SaveSystem.Configure(Host.Services);
        WebRequests.Install(Host.Services);
        Settings = new AppSettings();
        Settings.ResolveAddresses(baseUrl);
        UrlServer.Configure(Settings.Addresses.UrlServerRoot);
    }

    public AppSettings Settings { get; }

    /// <summary>Builds and loads the screen; the components start in the first frame.</summary>
    public EarningsHub Load(Action<HubLayout>? after = null)
    {
        Host.LoadScreen(screen =>
        {
            var canvas = screen.Create("HubCanvas", RectTransform.Stretched());
            canvas.AddComponent<Canvas>();
            var overlay = screen.Create("Overlay", RectTransform.Stretched());
            overlay.AddComponent<Canvas>().SortOrder = 200;
            Layout = new HubLayout { Screen = screen, Settings = Settings, ServerUrl = new ServerUrl(Settings.Addresses.ServerRoot) };
            Layout.Canvas = canvas;
            Layout.Overlay = overlay;
            Layout.BalanceArea = canvas.CreateChild("BalanceArea", RectTransform.At(new Vector2(0.5f, 1), new Vector2(1000, 300), new Vector2(0, -40)));
            Layout.PayoutWindow = canvas.CreateChild("PayoutWindow", RectTransform.Stretched());
            Layout.LeaderboardWindow = canvas.CreateChild("LeaderboardWindow", RectTransform.Stretched());
            Layout.LeaderboardWindow.SetActive(false);
            HubEarnings.Attach(Layout);
            after?.Invoke(Layout);
        });
        return this;
    }

    public DownScores DownScores => Find<DownScores>();
    public API_Scores ApiScores => Find<API_Scores>();
    public ManagerPayments Payments => Find<ManagerPayments>();
    public LoadReward Reward => Find<LoadReward>();
    public API_Level ApiLevel => Find<API_Level>();
    public LoadLevelRegister LevelRegister => Layout.Screen.Roots.First(r => r.Name == HubEarnings.ObjectName).Children[0].GetComponent<LoadLevelRegister>()!;
    public ProgressBarButtonPayments Confirm => Layout.Overlay.GetComponentInChildren<ProgressBarButtonPayments>(includeInactive: true)!;
    public Leaderboard Board => Layout.LeaderboardWindow.GetComponent<Leaderboard>()!;

    private T Find<T>() where T : class => Layout.Screen.Roots.First(r => r.Name == HubEarnings.ObjectName).GetComponent<T>()!;

    /// <summary>Steps until no task runs any more (every request answered and handled).</summary>
    public void Settle(double seconds = 30) =>
        Host.StepUntilQuiet(seconds, "the earnings requests", "CrispyLink.Earnings", "CrispyLink.Accounts", "CrispyLink.Store");

    public void StepUntil(Func<bool> condition, string what, double seconds = 30) => Host.StepUntilReal(condition, seconds, what);

    public static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the login flow leaves behind: the user record and the signed-in fields.</summary>
    public void SignIn(string email, int userId)
    {
        SaveSystem.SaveUserData(new User_Data { email = email, user_id = Id(userId), nome_completo = "Ana Souza", chavepix = "123.456.789-00" });
    }

    public void AfterLogin(int userId)
    {
        DownScores.loginIn = true;
        Payments.loggedInUserId = Id(userId);
        Payments.StartCoroutine(Payments.GetRegisteredLevels());
        DownScores.CallScoreDataBase();
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The operator's server on loopback with a fresh SQLite file, and its store.</summary>
public sealed class EarningsServer : IAsyncDisposable
{
    private readonly string _folder = TestHosts.TempFolder();

    public RunningServer Server { get; private set; } = null!;
    public IServerStore Store => Server.Services.GetRequiredService<IServerStore>();
    public string Database => Path.Combine(_folder, "server.db");

    /// <param name="configure">Server settings; by default credits are not rate-limited so a test can reach a tier quickly.</param>
    public static async Task<EarningsServer> StartAsync(Action<ServerOptions>? configure = null)
    {
        var s = new EarningsServer();
        s.Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            Database = s.Database,
            Configure = o =>
            {
                o.MaxCreditsPerWindow = 1000;
                o.DailyCreditCap = 1_000_000;
                o.PasswordHashIterations = 100_000;
                // These tests credit the balance directly, as an operator on a third-party ad network would.
                o.Ads.RequireVerifiedViews = false;
                configure?.Invoke(o);
            },
        });
        return s;
    }

    public string BaseUrl => Server.BaseUrl;

    /// <summary>Registers a player the way the registration form does and returns the user id.</summary>
    public async Task<int> RegisterAsync(string email, string name = "Ana Souza")
    {
        using var http = new HttpClient();
        var answer = await http.PostAsync(Server.ServerUrlRoot + "register.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["nameComplete"] = name,
            ["loginEmail"] = email,
            ["password"] = "segredo-forte-123",
            ["keypix"] = "123.456.789-01",
            ["typeCount"] = "1",
        }));
        string text = await answer.Content.ReadAsStringAsync();
        Assert.True(text.StartsWith("Success|Registered|", StringComparison.Ordinal), text);
        return int.Parse(text.Split('|')[2], CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
