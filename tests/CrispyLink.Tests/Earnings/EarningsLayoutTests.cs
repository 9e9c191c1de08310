/*
 * Checks that no earnings text overflows when scores and names are at their longest. The
 * constructor starts a loopback server with canned answers, signs a user in by writing the saved
 * record and static fields, and loads the real hub without a window. The single theory then waits
 * for the payout ladder to fill, opens one view per case, lets requests and layout finish, and
 * measures the active labels below that view's root. Sign-in state is process-wide, so Dispose
 * puts it back for later tests.
 */
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Store;

namespace CrispyLink.Tests.Earnings;

/// <summary>The earnings panels of the real hub with the largest values they can be given: every text stays inside its box.</summary>
public sealed class EarningsLayoutTests : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly HeadlessHost _host;
    private readonly HubLayout _hub;
    private readonly string _data = TestHosts.TempFolder();

    /// <summary>
    /// xUnit constructs the class anew for each theory case, so every view starts with its own
    /// server, host and data folder.
    /// </summary>
    public EarningsLayoutTests()
    {
        // Scores run from 1999999999 down to 1999999980, all ten digits wide, in descending order
        // to match the ranks 1 to 20.
        string players = "[" + string.Join(",", Enumerable.Range(1, 20).Select(i =>
            $"{{\"username\":\"Jogadora com um nome muito comprido de verdade {i}\",\"score\":{2_000_000_000 - i},\"rank\":{i}}}")) + "]";
        // The balance is int.MaxValue, enough to complete every tier. A get_level.php request with
        // a query string gets a different answer from one without.
        _server = new LoopbackServer(t => t switch
        {
            _ when t.EndsWith("get_score.php", StringComparison.Ordinal) => (200, "2147483647"),
            _ when t.EndsWith("leaderboard.php", StringComparison.Ordinal) => (200, players),
            _ when t.Contains("get_level.php?", StringComparison.Ordinal) => (200, "NoRequests"),
            _ when t.EndsWith("get_level.php", StringComparison.Ordinal) => (200, "{\"levels\":[0]}"),
            _ => (200, "203.0.113.9"),
        });
        _host = TestHosts.Headless("pt-BR", _data);
        var settings = new AppSettings();
        settings.ResolveAddresses(_server.BaseUrl);
        AppScreens.Register(_host, settings);
        _host.Services.Prefs.SetInt(CrispyLink.Shell.TutorialPopupController.ShownKey, 1);
        SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", user_id = "7" });
        ManagerSystem.isLoggedIn = true;
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        _host.Engine.Screens.Load(1);
        // The hub is read from HubScreen.Current only after one step has followed the load.
        _host.Step();
        _hub = HubScreen.Current!;
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        ManagerSystem.isLoggedIn = false;
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string> Views => new() { "balance", "payout", "confirm", "leaderboard", "wallet", "payments" };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_text_fits_its_box_with_the_largest_values(string view)
    {
        var payments = _hub.Screen.Roots.First(r => r.Name == HubEarnings.ObjectName).GetComponent<ManagerPayments>()!;
        payments.loggedInUserId = "7";
        // Measuring before the score answer has been applied would test short texts, so the wait
        // ends only when every tier counts as complete.
        _host.StepUntilReal(() => payments.levelComplete == payments.niveisPagamento.Count, 20, "the ladder to fill");
        ScreenObject root = view switch
        {
            "balance" => _hub.BalanceArea,
            "payout" => _hub.PayoutWindow,
            "confirm" => payments.popupSendPayments,
            "leaderboard" => _hub.LeaderboardWindow,
            "wallet" => _hub.WalletSection,
            _ => _hub.PaymentsSection,
        };
        // "balance" has no case here because nothing has to be opened for it.
        switch (view)
        {
            case "payout": _hub.ManagerSystem.OpenManagerPay(); break;
            case "confirm":
                _hub.ManagerSystem.OpenManagerPay();
                payments.popupSendPayments.SetActive(true);
                payments.popupSendPayments.GetComponentInChildren<ProgressBarButtonPayments>()!.SendButton();
                break;
            case "leaderboard": _hub.ManagerSystem.OpenLeaderboard(); break;
            case "wallet": _hub.ManagerMenuUI.ButtonWallet(); _hub.Canvas.Find("MenuSections")!.SetActive(true); break;
            case "payments": _hub.ManagerMenuUI.ButtonPayments(); _hub.Canvas.Find("MenuSections")!.SetActive(true); break;
        }
        _host.StepSeconds(1.6f);
        _host.StepUntilQuiet(20, "the requests", "CrispyLink.Earnings", "CrispyLink.Accounts", "CrispyLink.Store");
        _host.StepFrames(2);
        // The server sends 20 players; with fewer rows the width check could pass without having
        // seen the longest entries.
        if (view == "leaderboard") Assert.Equal(20, _hub.LeaderboardWindow.GetComponent<Leaderboard>()!.leaderboardContent.Children.Count);

        var problems = new List<string>();
        var labels = root.GetComponentsInChildren<Label>();
        // A root without labels would otherwise pass the loop unchecked.
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
            var rect = label.RectTransform.CanvasRect;
            string name = label.ScreenObject.Parent?.Name + "/" + label.Name + " \"" + label.Text + "\"";
            // The canvas is 1080 by 1920 with half a unit of tolerance: a right edge at 1080.4
            // passes, one at 1080.6 is reported.
            if (rect.X < -0.5f || rect.Y < -0.5f || rect.Right > 1080.5f || rect.Bottom > 1920.5f) problems.Add(name + " leaves the canvas");
            // A wrapping label breaks lines to fit its width, so overflow shows in its height; a
            // label that does not wrap overflows sideways.
            if (label.Wrap ? label.PreferredHeight > rect.Height + 1 : label.PreferredWidth > rect.Width + 1)
                problems.Add($"{name} needs {label.PreferredWidth:F0}x{label.PreferredHeight:F0}, has {rect.Width:F0}x{rect.Height:F0}");
        }
        // Problems are gathered first, so one failure lists every bad label in the view.
        Assert.Empty(problems);
    }
}
