using System.Numerics;
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Store;

namespace CrispyLink.Tests.Ads;

/// <summary>
/// The real operator's server on a fresh SQLite file (ads with a short countdown), a headless app
/// host on a fresh data folder with a registered, signed-in player, and a small hub screen carrying
/// the hub's places, the balance components and <see cref="HubAds"/>. Removes everything it made.
/// </summary>
public sealed class AdsTestBed : IAsyncDisposable
{
    public const string Email = "ana@example.com";

    private readonly string _folder;
    private bool _registered;
    private string _session = "";
    private Action<Screen>? _more;

    private AdsTestBed(string folder, RunningServer server, HeadlessHost host, AppSettings settings, LogCapture log)
    {
        _folder = folder;
        Server = server;
        Host = host;
        Settings = settings;
        Log = log;
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    public RunningServer Server { get; }
    public HeadlessHost Host { get; }
    public AppSettings Settings { get; }
    public LogCapture Log { get; }
    public HttpClient Http { get; }

    public HubLayout Hub { get; private set; } = null!;
    public HubAds.Parts Ads { get; private set; } = null!;
    public DownScores Balance { get; private set; } = null!;
    public API_Scores Credits { get; private set; } = null!;
    public LoadReward Reward { get; private set; } = null!;

    public static async Task<AdsTestBed> StartAsync(Action<ServerOptions>? configure = null, Action<AppSettings>? settings = null)
    {
        var folder = TestHosts.TempFolder();
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            Database = Path.Combine(folder, "server.db"),
            Configure = o =>
            {
                o.PasswordHashIterations = 100_000;
                o.MaxCreditsPerWindow = 1000;
                o.DailyCreditCap = 1_000_000;
                o.Ads.RewardedSeconds = 1;
                o.Ads.InterstitialCloseSeconds = 1;
                configure?.Invoke(o);
            },
        });
        var appSettings = new AppSettings();
        appSettings.Ads.Enabled = true;
        // The components' own behaviour: the start interstitial 2 s in, uncapped.
        appSettings.Ads.InterstitialAtStart = true;
        appSettings.Ads.InterstitialMinutes = 0;
        appSettings.ResolveAddresses(server.BaseUrl);
        settings?.Invoke(appSettings);
        var host = TestHosts.Headless(dataFolder: Path.Combine(folder, "app"));
        var bed = new AdsTestBed(folder, server, host, appSettings, host.Services.Log.Capture());
        SaveSystem.Configure(host.Services);
        WebRequests.Install(host.Services);
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;

        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["nameComplete"] = "Ana Paula Souza", ["loginEmail"] = Email, ["password"] = "01021990", ["keypix"] = "123.456.789-01", ["typeCount"] = "1",
        });
        var registered = await (await bed.Http.PostAsync("/server/register.php", form)).Content.ReadAsStringAsync();
        Assert.StartsWith("Success|Registered|", registered);
        SaveSystem.SaveUserData(new User_Data { email = Email, user_id = registered.Split('|')[2] });

        // A server that signs its sessions answers the sign-in with a token the credits must carry.
        using var login = new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = Email, ["password"] = "01021990" });
        var answer = await (await bed.Http.PostAsync("/server/login.php", login)).Content.ReadAsStringAsync();
        using (var json = System.Text.Json.JsonDocument.Parse(answer))
            if (json.RootElement.TryGetProperty("session_token", out var token)) bed._session = token.GetString() ?? "";
        // And the app signs in through its own requests, as the login panel does, so its credits carry a session too.
        using (var appLogin = host.Services.Http().Post(server.BaseUrl + "/server/login.php", new WebForm().AddField("email", Email).AddField("password", "01021990")))
            host.StepUntilReal(() => appLogin.IsDone, 20, "the app's sign-in");
        return bed;
    }

    /// <summary>Loads a screen with the hub's places, the balance components and the ads attach step.</summary>
    public void LoadHub(Action<Screen>? more = null)
    {
        _more = more;
        if (_registered)
        {
            Host.Engine.Screens.Load(0);
            Host.Step();
            return;
        }
        _registered = true;
        Host.LoadScreen(screen =>
        {
            var serverUrl = new ServerUrl(Settings.Addresses.ServerRoot);
            var canvas = UiBuild.Canvas(screen, "HubCanvas");
            var overlay = UiBuild.Canvas(screen, "HubOverlay", 200);
            var balance = UiBuild.At(canvas, "BalanceArea", UiBuild.Top, new Vector2(1000, 300), new Vector2(0, -300));
            var earn = UiBuild.At(canvas, "EarnButtons", UiBuild.Top, new Vector2(1000, 320), new Vector2(0, -700));
            Hub = new HubLayout { Screen = screen, Settings = Settings, ServerUrl = serverUrl, Canvas = canvas, Overlay = overlay, BalanceArea = balance, EarnButtons = earn };

            var earnings = screen.Create("Earnings");
            var payments = earnings.AddComponent<ManagerPayments>();
            payments.serverUrl = serverUrl;
            Balance = earnings.AddComponent<DownScores>();
            Balance.serverUrl = serverUrl;
            Balance.managerPayments = payments;
            Balance.textCoinReward = UiBuild.Text(UiBuild.Fill(balance, "Points"), "", 80f, Palette.Gold);
            Balance.statusCurrentCoin = UiBuild.Text(UiBuild.At(balance, "Reais", UiBuild.Bottom, new Vector2(900, 80)), "", 40f, Palette.Paper);
            Credits = earnings.AddComponent<API_Scores>();
            Credits.serverUrl = serverUrl;
            Reward = earnings.AddComponent<LoadReward>();
            Reward.url = Settings.Addresses.Reward;
            Ads = HubAds.Build(Hub);
            _more?.Invoke(screen);
        });
    }

    /// <summary>True when the earnings components are the real ones (API_Scores finds itself on the screen).</summary>
    public bool EarningsAvailable => API_Scores.Instance != null;

    public void Until(Func<bool> condition, double seconds = 30, string? what = null) => Host.StepUntilReal(condition, seconds, what);

    public Platform.Services.Ads.FullScreenAdView? Showing => Platform.Services.Ads.FullScreenAdView.Showing(Host.Engine);

    /// <summary>
    /// Waits for the interstitial the advertising component shows 2 s after start (if it had loaded by
    /// then), and closes it. For a hub loaded again, <paramref name="notReadyBefore"/> is the count of
    /// "not ready" lines before it, so that the wait is for this hub's start.
    /// </summary>
    public void CloseStartInterstitial(int notReadyBefore = 0)
    {
        Until(() => Showing is { IsRewarded: false } || Count("Interstitial ad not ready!!") > notReadyBefore, what: "the start interstitial");
        if (Showing == null) return;
        Until(() => Showing!.CanClose, what: "its close button");
        Showing!.Close();
        Host.Step();
    }

    /// <summary>Waits for the rewarded ad on screen to run out, then closes it (the reward comes on close).</summary>
    public void WatchToEnd()
    {
        Until(() => Showing?.RewardReached == true, what: "the end of the countdown");
        Showing!.Close();
        Host.Step();
    }

    /// <summary>The server's answer to a credit posted as the app posts it.</summary>
    public async Task<(int Status, string Body)> CreditAsync(int amount)
    {
        using var form = new FormUrlEncodedContent(Signed(new() { ["email"] = Email, ["score"] = amount.ToString() }));
        using var answer = await Http.PostAsync("/server/submit_score.php", form);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    public async Task<int> ServerBalanceAsync()
    {
        using var form = new FormUrlEncodedContent(Signed(new() { ["email"] = Email }));
        using var answer = await Http.PostAsync("/server/get_score.php", form);
        return int.Parse((await answer.Content.ReadAsStringAsync()).Trim());
    }

    private Dictionary<string, string> Signed(Dictionary<string, string> fields)
    {
        if (_session.Length > 0) fields["session_token"] = _session;
        return fields;
    }

    public int Count(string message) => Log.Entries.Count(e => e.Message == message);

    public async ValueTask DisposeAsync()
    {
        Log.Dispose();
        Host.Dispose();
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
