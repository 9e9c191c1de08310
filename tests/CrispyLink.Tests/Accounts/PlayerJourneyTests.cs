using System.Globalization;
using CrispyLink.Accounts;
using CrispyLink.Ads;
using CrispyLink.Earnings;
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Ads;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Server.Storage;
using CrispyLink.Shell;
using CrispyLink.Store;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Tests.Accounts;

/// <summary>
/// One player's money journey through the real hub (ads on) and the real server with its default
/// check of rewarded views: a guest registers and is signed in, earns through real rewarded ads,
/// the server's balance is the one shown, the score reaches the top ten, the first tier is
/// withdrawn and reported pending; a sign-out and a second new account in the same running app
/// show nothing of the first; a restart keeps the second.
/// </summary>
public sealed class PlayerJourneyTests : IAsyncLifetime
{
    private const string FirstEmail = "ana.souza@example.com";
    private const string SecondEmail = "bruno.lima@example.com";

    private readonly string _folder = TestHosts.TempFolder();
    private RunningServer _server = null!;
    private HeadlessHost? _host;
    private LogCapture? _log;

    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            Database = Path.Combine(_folder, "server.db"),
            Configure = o =>
            {
                // The check of rewarded views stays as shipped (on); only the waits are short.
                o.PasswordHashIterations = 100_000;
                o.Ads.RewardedSeconds = 1;
                o.Ads.InterstitialCloseSeconds = 1;
                // The operator's figures, consistent as they must be: the mediation SDK's rewarded
                // view pays 1000 (the first tier in one view), and so does the bonus it advertises.
                o.BonusAmount = 1000;
                o.Ads.SdkRewards = new() { ["network"] = 10, ["mediation"] = 1000 };
            },
        });
    }

    public async Task DisposeAsync()
    {
        Stop();
        ManagerSystem.isLoggedIn = false;
        ManagerSystem.userId = "";
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        ManagerModal.panelModal = ManagerModal.PanelModal.PanelNone;
        await _server.DisposeAsync();
    }

    private IServerStore Store => _server.Services.GetRequiredService<IServerStore>();

    private HubLayout Hub => HubScreen.Current!;
    private HubAds.Parts Ads => HubAds.Current!;
    private ScreenObject Earnings => Hub.Screen.Roots.First(r => r.Name == HubEarnings.ObjectName);
    private DownScores Balance => Earnings.GetComponent<DownScores>()!;
    private API_Scores Credits => Earnings.GetComponent<API_Scores>()!;
    private ManagerPayments Payments => Earnings.GetComponent<ManagerPayments>()!;
    private LoadReward Reward => Earnings.GetComponent<LoadReward>()!;
    private LoginManager Login => Hub.LoginPanel.GetComponent<LoginManager>()!;
    private RegisterManager Register => Hub.RegisterPanel.GetComponent<RegisterManager>()!;
    private DisplayUserInfo Profile => Hub.ProfileSection.GetComponent<DisplayUserInfo>()!;
    private HeadlessHost Host => _host!;

    /// <summary>Starts the app as a player does: the hub of the shipped settings (ads on) on the test's data folder.</summary>
    private void StartApp()
    {
        _host = TestHosts.Headless("pt-BR", Path.Combine(_folder, "app"));
        _log = _host.Services.Log.Capture();
        var settings = new AppSettings();
        settings.Ads.Enabled = true;
        settings.Ads.RewardAmount = 1000;
        settings.ResolveAddresses(_server.BaseUrl);
        AppScreens.Register(_host, settings);
        _host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
        _host.Services.Prefs.Save();
        _host.Engine.Screens.Load(1);
        _host.Step();
        _host.Step();
    }

    private void Stop()
    {
        _log?.Dispose();
        _host?.Dispose();
        _log = null;
        _host = null;
    }

    private void Until(Func<bool> condition, string what, double seconds = 30)
    {
        try { Host.StepUntilReal(condition, seconds, what); }
        catch (TimeoutException)
        {
            throw new TimeoutException(what + " did not hold; the log: " + string.Join(" | ", _log!.Entries.Select(e => e.Level + " " + e.Message).TakeLast(30)));
        }
    }

    private void Click(Component widget)
    {
        Host.Step();
        Host.Click(((RectTransform)widget.Transform).CanvasRect.Center);
    }

    private void TypeInto(InputField field, string text)
    {
        Click(field);
        foreach (char c in text) Host.Type(c.ToString());
    }

    private FullScreenAdView? Showing => FullScreenAdView.Showing(Host.Engine);

    /// <summary>The interstitial the hub shows 2 s after it starts: closed as soon as it can be.</summary>
    private void CloseInterstitialIfAny()
    {
        Host.StepSeconds(2.5f);
        Until(() => Showing is null || Showing.CanClose, "the interstitial's close button");
        Showing?.Close();
        Host.Step();
    }

    /// <summary>Watches the rewarded ad on screen to its end and closes it; the reward comes on close.</summary>
    private void WatchToEnd()
    {
        Until(() => Showing is { IsRewarded: true }, "the rewarded ad");
        Until(() => Showing!.RewardReached, "the end of its countdown");
        Showing!.Close();
        Host.Step();
    }

    private void Settle() => Host.StepUntilQuiet(30, "the requests", "CrispyLink.Earnings", "CrispyLink.Accounts", "CrispyLink.Store");

    private async Task<int> ServerBalance(string email) => (await Store.FindByEmailAsync(email, CancellationToken.None))!.Score;

    private void RegisterThroughTheForm(string name, string email, string birth, string cpf)
    {
        Click(Login.btnCallPanelRegister);
        Assert.True(Hub.RegisterPanel.ActiveSelf);
        TypeInto(Register.nameCompleteRegisterInputField, name);
        TypeInto(Register.emailRegisterInputField, email);
        TypeInto(Register.dateOfBirthRegisterInputField, birth);
        Click(Register.toggles[0]);
        TypeInto(Register.keyPixRegisterInputField, cpf);
        Click(Register.btnRegister);
        // Registered is signed in: nothing is typed twice.
        Until(() => Login.isUserLoggedIn && PlayerAccount.Player.Email == email, "the registration and its sign-in");
        Host.StepSeconds(1.4f);
        Assert.True(Hub.LoginPanel.ActiveSelf);
    }

    /// <summary>Opens the profile as the side menu does, checks its four lines, and closes it.</summary>
    private void AssertProfile(string email, string name, string key)
    {
        var sections = Hub.Canvas.Find("MenuSections")!;
        Hub.ManagerMenuUI.ButtonProfile();
        sections.SetActive(true);
        Host.Step();
        Assert.Equal("E-mail: " + email, Profile.emailText.Text);
        Assert.Equal("ID do usuário: " + PlayerAccount.Player.UserId, Profile.userIDText.Text);
        Assert.Equal("Nome Completo: " + name, Profile.nomeCompletoText.Text);
        Assert.Equal("Chave Pix: " + key, Profile.chavePixText.Text);
        sections.SetActive(false);
        Host.Step();
    }

    /// <summary>The work space's column of tiles has no hole: <paramref name="below"/> follows <paramref name="above"/> one spacing step down.</summary>
    private void AssertTilesClosedUp(string above, string below)
    {
        Host.Step();
        var tiles = Hub.WorkSpace.Find("QuickActions")!;
        var a = ((RectTransform)tiles.Find(above)!.Transform).CanvasRect;
        var b = ((RectTransform)tiles.Find(below)!.Transform).CanvasRect;
        Assert.Equal(a.Y + a.Height + Space.S, b.Y, 1f);
    }

    /// <summary>The game area holds the hub page's list of games, shown, in its place on the work space.</summary>
    private void AssertHubPageShown()
    {
        var view = Host.Engine.FindObjectOfType<HubWebView>()!.View;
        Until(() => view.IsVisible && view.RequestedUrl == Hub.GameViewSwitch.hubUrl, "the hub page in the game area");
        Assert.False(Hub.GameViewSwitch.IsOpen);
    }

    [Fact]
    public async Task A_guest_registers_earns_withdraws_signs_out_and_a_second_account_in_the_same_app_sees_nothing_of_the_first()
    {
        StartApp();
        CloseInterstitialIfAny();

        // A guest: the account window, no account button, no "Saques" tile, an empty profile.
        Assert.False(PlayerAccount.HasPlayer);
        Assert.Equal(ManagerModal.CurrentWindow.Login, ManagerModal.currentWindow);
        Assert.False(Hub.ManagerModal.buttonMenu!.ActiveSelf);
        Assert.False(Login.footerButtonWithdraw.ActiveSelf);
        // A look at the work space as a guest: no "Saques" tile, and no hole where it would be.
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        Host.StepFrames(2);
        AssertTilesClosedUp("LeaderboardTile", "PuzzleTile");
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        Host.StepFrames(2);
        AssertProfile("", "", "");

        // Register with a PIX CPF: the app signs the new account in.
        RegisterThroughTheForm("Ana Souza", FirstEmail, "15031990", "52998224725");
        Assert.Equal("Ana Souza", Login.fullNameInputField.Text);
        Assert.True(ManagerSystem.isLoggedIn);
        Assert.Equal(PlayerAccount.Player.UserId, ManagerSystem.userId);
        Assert.Equal(FirstEmail, Host.Services.Prefs.GetString(ManagerSystem.EmailKey));
        AssertProfile(FirstEmail, "Ana Souza", "529.982.247-25");

        // Into the work space: the account button instead of "Entrar", and the "Saques" tile.
        Click(Login.btnLogout.ScreenObject.Find("Continue")!.GetComponent<Button>()!);
        Host.StepFrames(2);
        Assert.Equal(ManagerModal.CurrentWindow.WorkSpace, ManagerModal.currentWindow);
        Assert.True(Hub.ManagerModal.buttonMenu!.ActiveSelf);
        Assert.True(Login.footerButtonWithdraw.ActiveSelf);
        AssertTilesClosedUp("PayoutTile", "PuzzleTile");
        AssertHubPageShown();
        Settle();

        // A rewarded view (the premium video): the server confirms the view and credits it.
        Assert.Equal("+1000 moedas", Hub.EarnButtons.Find("PremiumVideo")!.Find("Subtitle")!.GetComponent<Label>()!.Text);
        Until(() => AppLovinAdsManager.Instance!.IsRewardedAvailable, "a rewarded ad");
        Click(Ads.PremiumButton);
        WatchToEnd();
        Until(() => Credits.highestScore == 1000, "the premium reward's credit");
        Settle();
        Assert.Equal(1000, await ServerBalance(FirstEmail));
        Assert.Equal(1000, Balance.highestScore);
        Assert.Equal("1000", Balance.textCoinReward.Text);
        Assert.Equal(1000, Credits.highestScore);

        // "Enviar minha pontuação", then the top ten shows the player's own score.
        Hub.ManagerSystem.LoadScores();
        Host.StepSeconds(3.5f);
        Settle();
        Hub.ManagerSystem.OpenLeaderboard();
        Settle();
        Assert.Equal(1000, Hub.ManagerSystem.leaderboardScore);
        Hub.ManagerSystem.OnWorkSpace();

        // The bonus: the figure the server advertises is the one shown, told and granted.
        Until(() => Reward.valor_ == 1000, "the server's bonus");
        Host.StepSeconds(51f);
        Assert.True(Ads.Popup.btnPopupRewarded.ActiveSelf);
        Assert.Contains("+1000", Ads.Popup.countdownText.Text);
        Assert.Contains("+1000 moedas", Ads.Popup.btnPopupRewarded.Find("Card")!.Find("Text")!.GetComponent<Label>()!.Text);
        Until(() => AppLovinAdsManager.Instance!.IsRewardedAvailable, "a rewarded ad for the bonus");
        Click(Ads.BonusButton);
        WatchToEnd();
        Until(() => Credits.highestScore == 2000, "the bonus reward's credit");
        Settle();
        Assert.Equal(2000, await ServerBalance(FirstEmail));
        Assert.Equal(2000, Balance.highestScore);

        // The first tier is complete: withdraw it.
        Hub.ManagerSystem.OpenManagerPay();
        Host.StepFrames(3);
        Assert.Equal(1, Payments.levelComplete);
        Assert.True(Payments.buttonPay.Interactable);
        Click(Payments.buttonPay);
        Settle();
        Assert.Equal(ManagerPayments.SaqueState.Recorded, Payments.saqueState);
        int firstId = PlayerAccount.Player.NumericId;
        var withdrawal = Assert.Single(await Store.GetWithdrawalsAsync(firstId));
        Assert.Equal(("1.00", "Pendente"), (withdrawal.Amount, withdrawal.Status));

        // The report lists it pending.
        Hub.ManagerSystem.OnWorkSpace();
        Hub.ManagerSystem.OpenReport();
        var report = Hub.ReportWindow.GetComponentInChildren<ReportViewer>(includeInactive: true)!.reportText;
        Until(() => report.Text.Contains("Pendente", StringComparison.Ordinal), "the report");
        Hub.ManagerSystem.OnWorkSpace();

        // Sign out: the profile is empty at once, the balance 0, the hub a guest's.
        Payments.popupSendPayments.SetActive(false);
        Hub.ManagerPanelModal.OpenPanel(2);
        Host.Step();
        Click(Hub.LogoutConfirmButton);
        Host.StepFrames(2);
        Assert.False(PlayerAccount.HasPlayer);
        AssertProfile("", "", "");
        Assert.Equal(0, Balance.highestScore);
        Assert.False(ManagerSystem.isLoggedIn);
        Assert.False(Host.Services.Prefs.HasKey(ManagerSystem.EmailKey));
        Assert.Equal(ManagerModal.CurrentWindow.Login, ManagerModal.currentWindow);

        // Another new account in the same running app: nothing of the first is shown or offered.
        RegisterThroughTheForm("Bruno Lima", SecondEmail, "02021992", "11144477735");
        Settle();
        Host.StepFrames(3);
        AssertProfile(SecondEmail, "Bruno Lima", "111.444.777-35");
        Assert.Equal(0, Balance.highestScore);
        Assert.Equal(" <size=30> R$ </size> <size=65>0,00</size>", Balance.statusCurrentCoin.Text); // not the first player's tier
        Assert.Equal(0, Credits.highestScore);
        Assert.Equal(0, Payments.levelComplete);
        Assert.Empty(Payments.registeredLevels);
        Assert.Equal(ManagerPayments.TextSoon, Payments.statusButtonRequest.Text);
        Assert.False(Payments.buttonPay.Interactable);
        Assert.Equal(SecondEmail, Hub.ManagerSystem.loginEmail);
        Assert.Equal(0, Hub.ManagerSystem.leaderboardScore);
        Assert.NotEqual(firstId, PlayerAccount.Player.NumericId);

        // The second player earns through the quick video; the game area shows the hub page again
        // (the sign-out blanked it).
        Click(Login.btnLogout.ScreenObject.Find("Continue")!.GetComponent<Button>()!);
        Host.StepFrames(2);
        AssertHubPageShown();
        Host.StepSeconds(12.5f);
        Until(() => Ads.Admob!.IsRewardedReady && Ads.QuickButton.ScreenObject.ActiveInHierarchy, "the quick video");
        Click(Ads.QuickButton);
        WatchToEnd();
        Until(() => Credits.highestScore == 10, "the quick reward's credit");
        Settle();
        Assert.Equal(10, await ServerBalance(SecondEmail));
        Assert.Equal(10, Balance.highestScore);
        Assert.Equal(2000, await ServerBalance(FirstEmail));

        // A normal session writes no error line: every error names a real failure.
        Assert.Empty(_log!.Messages(LogLevel.Error));

        // Restart (a new process: the process-wide window state starts over): still the second account, with its balance.
        Stop();
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        ManagerSystem.isLoggedIn = false;
        StartApp();
        Until(() => Login.isUserLoggedIn, "the automatic sign-in");
        Settle();
        Assert.Equal(SecondEmail, PlayerAccount.Player.Email);
        Assert.Equal(10, Balance.highestScore);
        Assert.Equal("10", Balance.textCoinReward.Text);
        AssertProfile(SecondEmail, "Bruno Lima", "111.444.777-35");
        Assert.Equal(0, Payments.levelComplete);
        Assert.Empty(_log!.Messages(LogLevel.Error));
    }
}
