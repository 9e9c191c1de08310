using System.Globalization;
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Screens;
using CrispyLink.Server.Earnings;
using CrispyLink.Store;

namespace CrispyLink.Tests.Earnings;

/// <summary>
/// The real hub, headless, against the embedded server on a fresh SQLite file and a fresh data
/// folder: crediting, a withdrawal, the report, a refused second request, a restart, and the races.
/// </summary>
public sealed class EarningsEndToEndTests : IAsyncLifetime
{
    private const string Email = "ana@example.com";
    private const string Password = "segredo-forte-123";

    private EarningsServer _server = null!;
    private readonly string _data = TestHosts.TempFolder();
    private readonly List<App> _apps = [];
    private int _userId;

    public async Task InitializeAsync()
    {
        _server = await EarningsServer.StartAsync();
        _userId = await _server.RegisterAsync(Email);
    }

    public async Task DisposeAsync()
    {
        foreach (var app in _apps) app.Dispose();
        ManagerSystem.isLoggedIn = false;
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        await _server.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>One running app: a headless host with the real hub, signed in the way the login flow leaves it.</summary>
    private sealed class App : IDisposable
    {
        public HeadlessHost Host = null!;
        public LogCapture Log = null!;
        public HubLayout Hub = null!;
        public ManagerPayments Payments = null!;
        public DownScores DownScores = null!;
        public API_Scores ApiScores = null!;

        public void Settle(double seconds = 20) =>
            Host.StepUntilQuiet(seconds, "the requests", "CrispyLink.Earnings", "CrispyLink.Accounts", "CrispyLink.Store");

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    private App Start(string email = Email)
    {
        var app = new App { Host = TestHosts.Headless("pt-BR", _data) };
        _apps.Add(app);
        app.Log = app.Host.Services.Log.Capture();
        var settings = new AppSettings();
        settings.ResolveAddresses(_server.BaseUrl);
        AppScreens.Register(app.Host, settings);
        app.Host.Services.Prefs.SetInt(CrispyLink.Shell.TutorialPopupController.ShownKey, 1);

        // What the login flow leaves behind after a successful sign-in.
        SaveSystem.SaveUserData(new User_Data { email = email, password = Password, user_id = Id(_userId), nome_completo = "Ana Souza", chavepix = "123.456.789-01" });
        // And the session the sign-in answer carries, which the money requests need.
        using (var login = CrispyLink.Platform.Services.Http.WebRequestsServices.Http(app.Host.Services).Post(_server.Server.ServerUrlRoot + "login.php",
            new CrispyLink.Platform.Services.Http.WebForm().AddField("email", email).AddField("password", Password)))
            app.Host.StepUntilReal(() => login.IsDone, 20, "the sign-in");
        ManagerSystem.isLoggedIn = true;
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        app.Host.Engine.Screens.Load(1);
        app.Host.Step();
        app.Hub = HubScreen.Current!;
        var earnings = app.Hub.Screen.Roots.First(r => r.Name == HubEarnings.ObjectName);
        app.Payments = earnings.GetComponent<ManagerPayments>()!;
        app.DownScores = earnings.GetComponent<DownScores>()!;
        app.ApiScores = earnings.GetComponent<API_Scores>()!;
        app.DownScores.loginIn = true;
        app.Payments.loggedInUserId = Id(_userId);
        app.Payments.StartCoroutine(app.Payments.GetRegisteredLevels());
        app.Settle();
        return app;
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the coin grant does after a rewarded ad: the local add, then the server credit, taken back if refused.</summary>
    private static void Reward(App app, int points)
    {
        app.DownScores.highestScore += points;
        app.DownScores.UpateUITextScore();
        app.ApiScores.StartCoroutine(app.ApiScores.SubmitScores(points, answer =>
        {
            if (!answer.IsCredited) app.DownScores.TakeBack(points);
        }));
    }

    private async Task<int> ServerBalance() => (await _server.Store.FindByIdAsync(_userId))!.Score;

    [Fact]
    public async Task Credits_complete_a_tier_a_withdrawal_is_recorded_pending_a_second_is_refused_and_a_restart_shows_the_servers_balance()
    {
        var app = Start();
        Assert.Equal(0, app.DownScores.highestScore);
        Assert.False(app.Payments.buttonPay.Interactable);

        // Twenty rewards of 50 points reach the first tier of 1000.
        for (int i = 0; i < 20; i++)
        {
            Reward(app, 50);
            app.Settle();
        }
        Assert.Equal(1000, app.ApiScores.highestScore);
        Assert.Equal(1000, await ServerBalance());
        app.Host.StepFrames(2);
        Assert.Equal(1, app.Payments.levelComplete);
        Assert.True(app.Payments.buttonPay.Interactable);
        Assert.Equal("Disponível R$ 1,00", app.Payments.statusButtonRequest.Text);
        Assert.Equal(" <size=30> R$ </size> <size=65> 2,00 </size>", app.DownScores.statusCurrentCoin.Text);

        // The withdrawal: the tier is registered, then the amount is posted as pending.
        app.Hub.ManagerSystem.OpenManagerPay();
        app.Payments.buttonPay.OnClick.Invoke();
        app.Settle();
        Assert.Equal(ManagerPayments.SaqueState.Recorded, app.Payments.saqueState);
        Assert.True(app.Payments.popupSendPayments.ActiveSelf);
        var recorded = Assert.Single(await _server.Store.GetWithdrawalsAsync(_userId));
        Assert.Equal(("1.00", "Pendente", 0), (recorded.Amount, recorded.Status, recorded.Level));
        Assert.Equal([0], await _server.Store.GetRegisteredLevelsAsync(_userId));

        // The pop-up's five seconds end in the confirmation, since the server recorded it.
        var confirm = app.Payments.popupSendPayments.GetComponentInChildren<ProgressBarButtonPayments>()!;
        confirm.SendButton();
        app.Host.StepSeconds(5.2f);
        Assert.Equal(ProgressBarButtonPayments.TextDone, confirm.statusText.Text);
        confirm.buttonClose.OnClick.Invoke();
        Assert.False(app.Payments.popupSendPayments.ActiveSelf);

        // The report lists it as pending, with today's date and its amount.
        app.Hub.ManagerSystem.OpenReport();
        var report = app.Hub.ReportWindow.GetComponentInChildren<ReportViewer>(includeInactive: true)!.reportText;
        app.Host.StepUntilReal(() => report.Text.Contains("Pendente", StringComparison.Ordinal), 20, "the report");
        string today = ReportTime.Date(DateTimeOffset.UtcNow, ReportTime.Zone());
        Assert.Contains(today + "  R$ 1,00   <color=yellow><b>Pendente</b></color>", report.Text);

        // A second request for the same tier, from an app that does not know it was withdrawn
        // (another device, or before its read of the registered tiers): the server refuses it and
        // the app says so.
        app.Hub.ManagerSystem.OpenManagerPay();
        app.Payments.saqueSolicitadoParaNivelAtual = false;
        app.Payments.registeredLevels.Clear();
        app.Host.Step();
        Assert.True(app.Payments.buttonPay.Interactable);
        app.Payments.RequestPay();
        app.Settle();
        app.Host.Step();
        Assert.Equal(ManagerPayments.TextWithdrawn, app.Payments.statusButtonRequest.Text);
        Assert.False(app.Payments.buttonPay.Interactable);
        Assert.Equal(ManagerPayments.SaqueState.Refused, app.Payments.saqueState);
        Assert.Equal(ManagerPayments.TextWithdrawnAgain, app.Payments.requestNotice!.Text);
        Assert.Single(await _server.Store.GetWithdrawalsAsync(_userId));

        // A restart: the balance shown is the server's, and the tier reads as withdrawn.
        app.Dispose();
        _apps.Remove(app);
        var again = Start();
        again.Host.StepSeconds(1f);
        again.Settle();
        again.Host.StepFrames(2);
        Assert.Equal(await ServerBalance(), again.DownScores.highestScore);
        Assert.Equal("1000", again.DownScores.textCoinReward.Text);
        Assert.Equal(1, again.Payments.levelComplete);
        Assert.Contains(0, again.Payments.registeredLevels);
        Assert.Equal(ManagerPayments.TextWithdrawn, again.Payments.statusButtonRequest.Text);
        Assert.False(again.Payments.buttonPay.Interactable);
    }

    [Fact]
    public async Task A_credit_the_server_refuses_never_reaches_API_Scores_and_a_restart_shows_the_servers_balance()
    {
        await _server.DisposeAsync();
        _server = await EarningsServer.StartAsync(o => o.MaxCreditsPerWindow = 2);
        _userId = await _server.RegisterAsync("bia@example.com");
        var app = Start("bia@example.com");

        Reward(app, 50);
        Reward(app, 50);
        app.Settle();
        Reward(app, 50); // over the server's limit
        app.Settle();

        Assert.Equal(100, await ServerBalance());
        Assert.Equal(100, app.ApiScores.highestScore);
        // The balance shown follows the server: the refused reward was taken back.
        Assert.Equal(100, app.DownScores.highestScore);
        Assert.Equal("100", app.DownScores.textCoinReward.Text);
        Assert.True(app.Log.Contains(LogLevel.Warning, "Crédito recusado pelo servidor: HTTP/1.1 429 Too Many Requests Error|Muitos créditos em pouco tempo. Aguarde um pouco."));
        Assert.Equal(2, app.Log.Messages(LogLevel.Info).Count(m => m == "New Score Submitted!"));

        app.Dispose();
        _apps.Remove(app);
        var again = Start("bia@example.com");
        Assert.Equal(100, again.DownScores.highestScore);
        Assert.Equal("100", again.DownScores.textCoinReward.Text);
    }

    [Fact]
    public async Task Fifty_concurrent_withdrawals_of_one_tier_from_two_app_instances_record_exactly_one()
    {
        for (int i = 0; i < 20; i++) Assert.True((await _server.Store.CreditAsync(_userId, new CrispyLink.Server.Storage.CreditLimits(50, 1000, TimeSpan.FromMinutes(1), 1_000_000), DateTimeOffset.UtcNow)).Outcome == CrispyLink.Server.Storage.CreditOutcome.Credited);
        var first = Start();
        var second = Start();
        foreach (var app in new[] { first, second })
        {
            app.Host.StepFrames(3);
            Assert.Equal(1000, app.DownScores.highestScore);
            Assert.True(app.Payments.buttonPay.Interactable);
        }

        // Each instance asks once through its button and 24 more times straight to submit_saque.php.
        foreach (var app in new[] { first, second })
        {
            app.Payments.RequestPay();
            for (int i = 0; i < 24; i++)
                app.Payments.StartCoroutine(app.Payments.SendSaqueData(_userId, 1.0, "Pendente"));
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        static bool Busy(App a) => a.Host.Engine.Tasks.BusyCount(c => c.GetType().Namespace == "CrispyLink.Earnings") > 0;
        while (new[] { first, second }.Any(Busy))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the requests did not end");
            first.Host.Step();
            second.Host.Step();
            Thread.Sleep(1);
        }

        var withdrawals = await _server.Store.GetWithdrawalsAsync(_userId);
        Assert.Single(withdrawals);
        Assert.Equal("1.00", withdrawals[0].Amount);
        int accepted = first.Log.Messages(LogLevel.Info).Concat(second.Log.Messages(LogLevel.Info)).Count(m => m.StartsWith("Saque enviado com sucesso: ", StringComparison.Ordinal));
        int refused = first.Log.Messages(LogLevel.Error).Concat(second.Log.Messages(LogLevel.Error)).Count(m => m.StartsWith("Erro ao enviar saque: ", StringComparison.Ordinal));
        Assert.Equal((1, 49), (accepted, refused));
    }
}
