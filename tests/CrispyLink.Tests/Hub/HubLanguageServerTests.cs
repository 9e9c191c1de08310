/*
 * Runs the hub against a loopback server and checks that the texts made from the server's answers
 * belong to the language shown. xUnit creates SeededServer once for the class and awaits its
 * InitializeAsync before the first case. Each case then builds its own headless host, signs in,
 * loads the hub, opens one view and passes the object trees to HubLanguageTests.Untranslated.
 * Opening views, reading language files and matching texts are borrowed from HubLanguageTests, so
 * a change there alters both suites. ManagerSystem and ManagerModal keep static state, which a
 * case sets before the hub loads and puts back in its finally block.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Screens;
using CrispyLink.Server.Storage;
using CrispyLink.Shell;
using CrispyLink.Store;
using CrispyLink.Tests.Earnings;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Tests.Hub;

/// <summary>
/// The operator's server on loopback, with a player who has a balance, three withdrawals (paid,
/// refused, pending) and rivals on the leaderboard; shared by the cases, which only read it.
/// </summary>
public sealed class SeededServer : IAsyncLifetime
{
    public const string Email = "ana@example.com";
    public const string Password = "segredo-forte-123";
    /// <summary>
    /// The first name is the player's and the rest are the rivals', so adding a name adds a rival.
    /// IsData reads this list too, which lets the names appear on screen without a key in the
    /// language files.
    /// </summary>
    public static readonly string[] Names = ["Ana Souza", "Bruno Lima", "Carla Dias", "Davi Rocha"];

    public EarningsServer Server { get; private set; } = null!;
    /// <summary>
    /// Known only once InitializeAsync has registered the player; the cases use it as the saved
    /// user id and as the id the payments are asked for.
    /// </summary>
    public int UserId { get; private set; }

    public async Task InitializeAsync()
    {
        // Every case loads the hub's ads for the same player within a minute or two.
        Server = await EarningsServer.StartAsync(o =>
        {
            o.Ads.MaxLoadsPerPlayerPerMinute = 100_000;
            o.Ads.MaxLoadsPerClientPerMinute = 100_000;
        });
        UserId = await Server.RegisterAsync(Email, Names[0]);
        var now = DateTimeOffset.UtcNow;
        var limits = new CreditLimits(50, 1000, TimeSpan.FromMinutes(1), 1_000_000);
        // The player gets 70 credit calls and the rivals 10, 20 and 30 (10 * n for n = 1 to 3),
        // all stamped with the same moment, so the leaderboard has entries with different scores.
        for (int i = 0; i < 70; i++) await Server.Store.CreditAsync(UserId, limits, now);
        for (int n = 1; n < Names.Length; n++)
        {
            int rival = await Server.RegisterAsync($"rival{n}@example.com", Names[n]);
            for (int i = 0; i < 10 * n; i++) await Server.Store.CreditAsync(rival, limits, now);
        }
        // One withdrawal for each of the levels 0, 1 and 2. Only rows 0 and 1 are decided below,
        // which leaves the third pending and gives the payment views all three statuses.
        foreach (var (level, amount) in new[] { (0, "1.00"), (1, "2.00"), (2, "3.00") })
            await Server.Store.RecordWithdrawalAsync(UserId, [level], amount, now);
        var admin = Server.Server.Services.GetRequiredService<IAdminStore>();
        await admin.UpsertOperatorAsync("operadora@crispylink.test", "pbkdf2-sha256$1$AA==$AA==", now);
        // The operator is read back after the upsert because Act needs its id and e-mail for each
        // decision; the local function captures op, so it can only be called from here on.
        var op = (await admin.FindOperatorAsync("operadora@crispylink.test"))!;
        var rows = await Server.Store.GetWithdrawalsAsync(UserId);
        OperatorAction Act(string what) => new(op.Id, op.Email, what, "", "", "127.0.0.1");
        // The rows are picked by their position in the list the store returns, not by level or
        // amount.
        await admin.DecideWithdrawalAsync(rows[0].Id, WithdrawalStatuses.Paid, "", Act("Saque pago"), now);
        await admin.DecideWithdrawalAsync(rows[1].Id, WithdrawalStatuses.Refused, "Chave inválida", Act("Saque recusado"), now);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// The visible-text walk again with the server up and a signed-in player, so the texts made from
/// the server's answers (balance, tiers, withdrawal rows and statuses, ranking rows, the banner's
/// creatives, the connection status) are covered in both languages too.
/// </summary>
[Collection("UrlServer")]
public sealed class HubLanguageServerTests(SeededServer seeded) : IClassFixture<SeededServer>
{
    /// <summary>
    /// Pairs each of the 2 languages with 21 views, 42 cases in all. The names "rewarded",
    /// "interstitial" and "confirm" are handled by the test's own switch; the others go to
    /// HubLanguageTests.Open, where "workspace" matches no case and so stays on the window set at
    /// its start.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var language in new[] { "pt-BR", "en" })
            foreach (var view in new[] { "account", "workspace", "report", "leaderboard", "topten", "payout", "menu", "wallet", "payments", "profile", "games", "allgames", "logout", "delete", "tutorial", "notices", "email", "bonus", "rewarded", "interstitial", "confirm" })
                data.Add(language, view);
        return data;
    }

    /// <summary>
    /// Works in a fixed order: preferences and saved user, sign-in, static login state, hub load,
    /// the requests, the view, and only then the walk over the labels. Each wait steps the host
    /// until the answer has arrived, because a label read too early would be empty or hold no
    /// server text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_visible_text_made_from_the_servers_answers_has_a_key_in_the_language_shown(string language, string view)
    {
        string data = TestHosts.TempFolder();
        var host = TestHosts.Headless(language == "en" ? "en-US" : "pt-BR", data);
        // Capturing starts before the hub is registered, so a missing key logged while loading is
        // caught as well. As a using declaration it is released after the finally block, that is,
        // after the host.
        using var log = host.Services.Log.Capture();
        try
        {
            var settings = new AppSettings();
            settings.Ads.Enabled = true;
            settings.ResolveAddresses(seeded.Server.BaseUrl);
            AppScreens.Register(host, settings);
            host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
            host.Services.Prefs.SetString("_language", language);
            SaveSystem.SaveUserData(new User_Data { email = SeededServer.Email, password = SeededServer.Password, user_id = seeded.UserId.ToString(CultureInfo.InvariantCulture), nome_completo = SeededServer.Names[0], chavepix = "123.456.789-01" });
            // The request is sent through this host's own HTTP service and must be finished before
            // the hub loads. Leaving the using block disposes it once IsDone has been seen.
            using (var login = WebRequestsServices.Http(host.Services).Post(seeded.Server.Server.ServerUrlRoot + "login.php",
                new WebForm().AddField("email", SeededServer.Email).AddField("password", SeededServer.Password)))
                host.StepUntilReal(() => login.IsDone, 30, "the sign-in");
            // Both statics are set before Load so that the hub comes up with a signed-in player on
            // the workspace.
            ManagerSystem.isLoggedIn = true;
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
            host.Engine.Screens.Load(1);
            host.Step();
            var hub = HubScreen.Current!;
            var earnings = hub.Screen.Roots.First(r => r.Name == HubEarnings.ObjectName);
            var payments = earnings.GetComponent<ManagerPayments>()!;
            // The login flag and user id are put on the components by hand and the levels request
            // is started explicitly; the wait after it covers this request and the hub's own.
            earnings.GetComponent<DownScores>()!.loginIn = true;
            payments.loggedInUserId = seeded.UserId.ToString(CultureInfo.InvariantCulture);
            payments.StartCoroutine(payments.GetRegisteredLevels());
            host.StepUntilQuiet(30, "the hub's requests", "CrispyLink.Earnings", "CrispyLink.Accounts", "CrispyLink.Store");

            // The banner's creative is on every view.
            var overlay = CrispyLink.Platform.Ui.OverlayLayer.Root(host.Engine);
            host.StepUntilReal(() => overlay.Find("Banner/Card") != null, 30, "the banner's ad");
            var admob = HubAds.Current!.Admob!;
            switch (view)
            {
                // Both views show the same rewarded ad; "confirm" goes one step further and
                // presses its Close control, so the confirmation is what gets walked.
                case "rewarded" or "confirm":
                    host.StepUntilReal(() => admob.IsRewardedReady, 30, "a rewarded ad");
                    admob.ShowRewardedAd();
                    host.StepUntilReal(() => CrispyLink.Platform.Services.Ads.FullScreenAdView.Showing(host.Engine) != null, 30, "the rewarded ad");
                    // Its close control asks first: the confirmation's texts are the ad view's too.
                    if (view == "confirm") overlay.GetComponentsInChildren<CrispyLink.Platform.Ui.Button>().First(b => b.ScreenObject.Name == "Close").OnClick.Invoke();
                    break;
                case "interstitial":
                    // The null-conditional result is compared with true, so an ad that does not
                    // exist yet counts as not ready and the wait goes on.
                    host.StepUntilReal(() => admob.interstitialAd?.CanShowAd() == true, 30, "an interstitial");
                    admob.ShowInterstitialAd();
                    host.StepUntilReal(() => CrispyLink.Platform.Services.Ads.FullScreenAdView.Showing(host.Engine) != null, 30, "the interstitial");
                    break;
                default:
                    HubLanguageTests.Open(hub, view);
                    break;
            }
            if (view == "account") ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            // The connection status, the balance, the report's and the ranking's rows all come from the server.
            var status = hub.StatusLine.GetComponentInChildren<CrispyLink.Platform.Ui.Label>()!;
            host.StepUntilReal(() => status.Text.Length > 0, 30, "the connection status");
            if (view == "report")
            {
                var viewer = hub.ReportWindow.GetComponentInChildren<ReportViewer>(includeInactive: true)!;
                // Waits for the refused row's status in either language, as the report's text can
                // be non-empty before the rows are in it. This relies on the refusal seeded in
                // SeededServer.
                host.StepUntilReal(() => Regex.IsMatch(viewer.reportText.Text, "Recusado|Refused"), 30, "the report's rows");
            }
            host.StepUntilQuiet(30, "the window's requests", "CrispyLink.Earnings", "CrispyLink.Accounts", "CrispyLink.Store");
            // The rewarded ad is read after 0.5 seconds instead of 1.6, because the check below
            // expects a label that still begins like "ad_reward_in".
            host.StepSeconds(view == "rewarded" ? 0.5f : 1.6f);

            var missing = HubLanguageTests.Untranslated(language, [hub.Canvas, hub.Overlay, overlay], IsData);
            Assert.Empty(missing);
            // The walk saw the ad views in the language shown: the banner's pill, the ad's own controls.
            var file = HubLanguageTests.File(language);
            var shown = overlay.GetComponentsInChildren<CrispyLink.Platform.Ui.Label>().Where(l => l.IsActiveAndEnabled).Select(l => l.Text).ToList();
            Assert.Contains(file["ad_badge"], shown);
            if (view == "confirm") Assert.Contains(file["ad_confirm_title"], shown);
            // Only the first four characters are compared, so what follows may differ from the
            // file's text. The range throws if that value is ever shorter than four characters.
            if (view == "rewarded") Assert.Contains(shown, t => t.StartsWith(file["ad_reward_in"][..4], StringComparison.Ordinal));
            Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("There is no key", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // Static state outlives the host, so it is put back even when an assertion failed;
            // otherwise the next test in this process would start signed in.
            ManagerSystem.isLoggedIn = false;
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            host.Dispose();
            // The folder is deleted only after the host is disposed, and an IOException is
            // swallowed so that a file still in use cannot turn a passed case into a failure.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    // The operator's game titles: names, the same in every language.
    private static readonly string[] GameTitles = ["Orb Fusion", "Z4 Arcade", "Linha Única"];

    // Data the player or the operator wrote, shown as written: names (alone or with a rank), game
    // titles and masked e-mail addresses.
    private static bool IsData(string text) =>
        SeededServer.Names.Any(n => text.Contains(n, StringComparison.Ordinal) || n.StartsWith(text, StringComparison.Ordinal))
        || GameTitles.Contains(text)
        || Regex.IsMatch(text, @"^\S*\*{3,}\S*$") || text.Contains('@');
}
