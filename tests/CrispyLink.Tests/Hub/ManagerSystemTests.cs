/*
 * Exercises the hub manager's saved login, score submission, leaderboard, registration and account
 * deletion in a headless host. An embedded server is started before a test, which may then
 * register accounts in its store or point UrlServer at a scripted server. Build comes next: it
 * stores preferences, loads a small screen holding the manager and steps one frame. From there the
 * test calls the manager, steps the host until the requests end, and checks fields, labels,
 * preferences and the log. The server address, current window, panel and login flag are static, so
 * the tests share them and DisposeAsync puts the window, panel and login state back.
 */
using System.Globalization;
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Server;
using CrispyLink.Server.Storage;
using CrispyLink.Store;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Tests.Hub;

/// <summary>
/// The hub manager against the real embedded server on loopback (a fresh SQLite file per test),
/// and a scripted loopback server for the answers a real server does not give.
/// </summary>
[Collection("UrlServer")]
public sealed class ManagerSystemTests : IAsyncLifetime
{
    private readonly string _folder = TestHosts.TempFolder();
    /// <summary>
    /// Set by StartServer, and set back to null by the test that shuts the server down early, which
    /// is why it is checked before disposal.
    /// </summary>
    private RunningServer _server = null!;
    /// <summary>
    /// Created by Build rather than InitializeAsync, so a test can register accounts or replace the
    /// server first; it stays null if the test fails before that.
    /// </summary>
    private HeadlessHost _host = null!;
    private LogCapture _log = null!;
    private ManagerSystem _system = null!;
    private DownScores _balance = null!;
    private InputField _loginEmail = null!, _loginPassword = null!;
    private ScreenObject _rows = null!;

    public Task InitializeAsync() => StartServer();

    /// <summary>
    /// Replaces any running server with one on a new, empty database, so accounts registered
    /// earlier are gone. A test that needs its own options must call this before Register.
    /// </summary>
    private async Task StartServer(Action<ServerOptions>? configure = null)
    {
        if (_server != null) await _server.DisposeAsync();
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            Database = Path.Combine(_folder, "server-" + Guid.NewGuid().ToString("N") + ".db"),
            Configure = configure,
        });
        // The address is process-wide and belongs to the server just started, so it has to be set
        // again after each start.
        UrlServer.Configure(_server.UrlServerRoot);
    }

    /// <summary>
    /// Static state outlives the test instance and would leak into the next test, so it is reset
    /// first. The log capture goes before the host it came from, and the folder goes last because
    /// the database and the device data lie inside it.
    /// </summary>
    public async Task DisposeAsync()
    {
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        ManagerModal.panelModal = ManagerModal.PanelModal.PanelNone;
        ManagerSystem.isLoggedIn = false;
        ManagerSystem.userId = "";
        _log?.Dispose();
        _host?.Dispose();
        if (_server != null) await _server.DisposeAsync();
        // A file still held open must not fail a test that has passed, so a leftover folder is
        // accepted.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Resolved on each use, so it follows the server when StartServer replaces it.
    /// </summary>
    private IServerStore Store => _server.Services.GetRequiredService<IServerStore>();

    /// <summary>
    /// Register stores the hash of this value and SignIn sends it in clear, so both must use the
    /// same constant. SignedIn saves a different password on the device.
    /// </summary>
    private const string Password = "01021990";
    /// <summary>
    /// Kept for the life of the test instance, so registering fifteen players hashes the password
    /// once.
    /// </summary>
    private string? _hash;

    /// <summary>
    /// Writes straight to the store, without going through the registration page. The display name
    /// is the username in capitals, and the returned id is the one a deletion must carry.
    /// </summary>
    private async Task<int> Register(string email, string username)
    {
        _hash ??= _server.Services.GetRequiredService<CrispyLink.Server.Accounts.PasswordHasher>().Hash(Password);
        var r = await Store.RegisterAsync(new NewAccount(email, username.ToUpperInvariant(), username, _hash, "123.456.789-00", 0, null), DateTimeOffset.UtcNow);
        return r.UserId;
    }

    /// <summary>Signs in through the login panel's request, as the hub does at start: the server's
    /// session then goes with the requests that need it.</summary>
    private void SignIn(string email)
    {
        // Needs Build for the host's HTTP client and Register for an account with this password.
        // SignedIn alone opens no session on the server.
        using var login = _host.Services.Http().Post(_server.ServerUrlRoot + "login.php", new WebForm().AddField("email", email).AddField("password", Password));
        _host.StepUntilReal(() => login.IsDone, 20, "the login");
        Assert.True(login.Succeeded, login.Error);
    }

    /// <summary>A screen with the hub manager, a balance, a login form and a rows container; <paramref name="prefs"/> are stored first.</summary>
    private void Build(Action<Platform.Services.Prefs.Preferences>? prefs = null, int rootsAtIndex = 1)
    {
        // A new folder for each call, so the device starts with no preferences but those the
        // caller stores.
        _host = TestHosts.Headless(dataFolder: Path.Combine(_folder, "device-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(_host.Services.DataFolder.Path);
        // Capturing starts before the screen loads, so messages from the manager's first frame are
        // caught too.
        _log = _host.Services.Log.Capture();
        WebRequests.Install(_host.Services);
        // Must come before the load: the manager looks for a saved login as it starts, and
        // preferences stored later would miss that.
        prefs?.Invoke(_host.Services.Prefs);
        // An empty screen at index 0, where the app lands after an account is deleted.
        _host.Engine.Screens.Register(0, "First", _ => { });
        _host.Engine.Screens.Register(rootsAtIndex, "HubUnderTest", s =>
        {
            // No reference to this balance is handed to the manager, yet LoadScores picks up its
            // highestScore; tests set that field to give the player a score.
            _balance = s.Create("Balance").AddComponent<DownScores>();
            var form = s.Create("Form", new RectTransform());
            _loginEmail = form.CreateChild("Email", new RectTransform()).AddComponent<InputField>();
            _loginPassword = form.CreateChild("Password", new RectTransform()).AddComponent<InputField>();
            _rows = s.Create("Rows", new RectTransform());
            // The manager is wired inside the screen's builder, so its first frame finds the form,
            // the labels and the rows container in place.
            _system = s.Create("Manager").AddComponent<ManagerSystem>();
            _system.emailInputField = _loginEmail;
            _system.passwordInputField = _loginPassword;
            _system.leaderboardText = s.Create("Own", new RectTransform()).AddComponent<Label>();
            _system.leaderboardContainer = _rows;
            _system.leaderboardItemPrefab = Row;
            // These names must match the Find calls below. Email and Password are already taken by
            // the login fields under the same form, hence the Reg prefix.
            foreach (var name in new[] { "Name", "RegEmail", "User", "RegPassword", "Key" })
                form.CreateChild(name, new RectTransform()).AddComponent<InputField>();
            _system.nameRegisterInputField = form.Find("Name")!.GetComponent<InputField>();
            _system.emailRegisterInputField = form.Find("RegEmail")!.GetComponent<InputField>();
            _system.usernameRegisterInputField = form.Find("User")!.GetComponent<InputField>();
            _system.passwordRegisterInputField = form.Find("RegPassword")!.GetComponent<InputField>();
            _system.keyPixRegisterInputField = form.Find("Key")!.GetComponent<InputField>();
            _system.statusTextLoginError = form.CreateChild("Status", new RectTransform()).AddComponent<Label>();
        });
        _host.Engine.Screens.Load(rootsAtIndex);
        // One frame lets the manager start, so a test can check the restored login as soon as
        // Build returns.
        _host.Step();
    }

    /// <summary>
    /// Row factory given to the manager as leaderboardItemPrefab, also called directly to plant an
    /// old row. The medal test finds the three medals by these child names.
    /// </summary>
    private static LeaderboardItem Row(ScreenObject container)
    {
        var row = container.CreateChild("Row", new RectTransform());
        var item = row.AddComponent<LeaderboardItem>();
        item.usernameText = row.CreateChild("Name", new RectTransform()).AddComponent<Label>();
        item.scoreText = row.CreateChild("Score", new RectTransform()).AddComponent<Label>();
        item.goldMedal = row.CreateChild("Gold");
        item.silverMedal = row.CreateChild("Silver");
        item.bronzeMedal = row.CreateChild("Bronze");
        return item;
    }

    /// <summary>
    /// Writes a saved login on the device only; it neither creates the account nor signs in. The
    /// username is ana whatever the e-mail, and the deletion test passes the real id because the
    /// server has to match it.
    /// </summary>
    private static void SignedIn(Platform.Services.Prefs.Preferences p, string email, int id = 7)
    {
        p.SetString(ManagerSystem.EmailKey, email);
        p.SetInt(ManagerSystem.UserIdKey, id);
        p.SetString(ManagerSystem.PasswordKey, "s3gredo!");
        p.SetString(ManagerSystem.UsernameKey, "ana");
    }

    /// <summary>
    /// Steps the host until the work of these two namespaces has ended; checks on a server answer
    /// belong after it.
    /// </summary>
    private void WaitForRequests() => _host.StepUntilQuiet(10, "the hub manager's requests", "CrispyLink.Accounts", "CrispyLink.Earnings");

    /// <summary>
    /// Gives the visible rows as name:score, for example ana:90. Rows cleared by a redraw may still
    /// be among the children, so inactive and destroyed ones are left out.
    /// </summary>
    private string[] Rows() => _rows.Children.Where(r => r.ActiveSelf && !r.IsDestroyed)
        .Select(r => r.GetComponent<LeaderboardItem>()!).Select(i => i.usernameText!.Text + ":" + i.scoreText!.Text).ToArray();

    // ---- restored login and guest entry ----

    [Fact]
    public void A_saved_login_in_the_preferences_is_restored_into_the_login_form()
    {
        // Starts away from Login so the last check means something: a restored login leaves the
        // window alone, while the same start without one ends on Login.
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        Build(p => SignedIn(p, "ana@example.com", 42));
        Assert.True(ManagerSystem.isLoggedIn);
        Assert.Equal("42", ManagerSystem.userId);
        Assert.Equal("ana@example.com", _system.loginEmail);
        Assert.Equal("ana", _system.registerUser);
        Assert.Equal("ana@example.com", _loginEmail.Text);
        Assert.Equal("s3gredo!", _loginPassword.Text);
        Assert.Equal(ManagerModal.CurrentWindow.WorkSpace, ManagerModal.currentWindow);
    }

    [Fact]
    public void Without_a_saved_login_the_hub_asks_to_sign_in_and_a_guest_enters_the_work_space_without_submitting()
    {
        // Any window but Login would do; the change to Login then proves that the manager made it.
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        Build();
        Assert.Equal(ManagerModal.CurrentWindow.Login, ManagerModal.currentWindow);
        Assert.False(ManagerSystem.isLoggedIn);
        Assert.Equal("", _loginEmail.Text);

        _system.EnterAsGuest();
        Assert.Equal(ManagerModal.CurrentWindow.WorkSpace, ManagerModal.currentWindow);
        // A score of 80 differs from previousScore, so for a signed-in player it would be due for
        // submission. Five seconds is well past the three-second delay, and still nothing runs or
        // is logged.
        _balance.highestScore = 80;
        _system.LoadScores();
        _host.StepSeconds(5f);
        Assert.Equal(0, _host.Engine.Tasks.RunningCount);
        Assert.False(_log.ContainsText("New Score Submitted!"));
        Assert.Equal(0, _system.previousScore);
    }

    // ---- score submission ----

    [Fact]
    public async Task A_changed_score_is_submitted_once_three_seconds_later()
    {
        await Register("ana@example.com", "ana");
        Build(p => SignedIn(p, "ana@example.com"));
        // Frames of a tenth of a second are fine enough to check just before and just after the
        // three-second mark.
        _host.FrameDuration = 0.1f;
        _balance.highestScore = 120;
        // This second passes before LoadScores, so the checks below show that the delay runs from
        // that call and not from the change of the balance.
        _host.StepSeconds(1f);
        _system.LoadScores();
        Assert.Equal(120, _system.currentScore);

        // 2.8 seconds after the call nothing is sent; 0.4 more makes 3.2 and the submission is
        // under way. previousScore takes the new value at sending, before the answer arrives.
        _host.StepSeconds(2.8f);
        Assert.Equal(0, _system.previousScore);
        Assert.False(_system.submittingScore);
        _host.StepSeconds(0.4f);
        Assert.Equal(120, _system.previousScore);
        Assert.True(_system.submittingScore);
        WaitForRequests();
        // One call to LoadScores leaves two of these lines. The count is still two after five more
        // seconds, so an unchanged score is not sent again.
        Assert.Equal(2, _log.Messages(LogLevel.Info).Count(m => m == "New Score Submitted!"));

        _host.StepSeconds(5f);
        Assert.Equal(2, _log.Messages(LogLevel.Info).Count(m => m == "New Score Submitted!"));
    }

    [Fact]
    public async Task A_submission_refused_by_the_server_or_a_server_that_is_down_is_only_logged()
    {
        // Not registered on the server: the answer is an error page, logged as it stands.
        Build(p => SignedIn(p, "nobody@example.com"));
        _host.FrameDuration = 0.1f;
        _balance.highestScore = 5;
        _system.LoadScores();
        _host.StepSeconds(3.3f);
        WaitForRequests();
        Assert.False(_log.ContainsText("New Score Submitted!"));
        Assert.True(_log.ContainsText("E-mail não encontrado"));

        // The field is cleared so that DisposeAsync does not dispose the server twice. UrlServer
        // keeps the old address, where nothing answers now.
        await _server.DisposeAsync();
        _server = null!;
        // The balance is still 5, but this call adds it to the running score again: 5 becomes 10,
        // which counts as a change and starts a second submission.
        _system.LoadScores();
        _host.StepSeconds(3.3f);
        WaitForRequests();
        // previousScore moves on to 10 although the request failed, and the submitting flag is
        // cleared. The saved login also survives the failure.
        Assert.Equal(10, _system.previousScore);
        Assert.False(_system.submittingScore);
        Assert.True(_log.Messages(LogLevel.Error).Any());
        Assert.Equal("nobody@example.com", _host.Services.Prefs.GetString(ManagerSystem.EmailKey));
    }

    // ---- the top ten ----

    [Fact]
    public async Task The_leaderboard_shows_the_own_line_and_ten_rows_with_medals_from_fifteen_entries()
    {
        // Fifteen entries are more than the board draws, which puts the limit of ten rows to the
        // test. The restart comes before Register because it empties the database.
        await StartServer(o => o.HubLeaderboardSize = 15);
        for (int i = 1; i <= 15; i++) await Register($"p{i:00}@example.com", $"p{i:00}");
        Build(p => SignedIn(p, "p03@example.com"));
        SignIn("p03@example.com");
        _system.OpenLeaderboard();
        Assert.Equal(ManagerModal.CurrentWindow.Leaderbord, ManagerModal.currentWindow);
        WaitForRequests();
        _host.Step();

        Assert.Equal(15, _system.leaderboardUsers.Length);
        Assert.Equal(10, Rows().Length);
        // All players tie at zero, so their order is left open: the rows are compared with the
        // list as received, and the own rank only with its range.
        Assert.Equal(_system.leaderboardUsers.Take(10).Select(u => u.username + ":" + u.score), Rows());
        Assert.InRange(_system.playerRank, 1, 15);
        Assert.Equal("0", _system.leaderboardText!.Text);
        var medals = _rows.Children.Where(r => !r.IsDestroyed).Select(r => string.Concat(
            r.Find("Gold")!.ActiveSelf ? "G" : "", r.Find("Silver")!.ActiveSelf ? "S" : "", r.Find("Bronze")!.ActiveSelf ? "B" : "")).ToArray();
        // Medals go by place and not by score: everyone has zero points, and still just the first
        // three rows carry one.
        Assert.Equal(new[] { "G", "S", "B", "", "", "", "", "", "", "" }, medals);

        // Pressed again: back to the work space, and no second download.
        _system.OpenLeaderboard();
        Assert.Equal(ManagerModal.CurrentWindow.WorkSpace, ManagerModal.currentWindow);
        Assert.Equal(0, _host.Engine.Tasks.RunningCount);
    }

    [Fact]
    public async Task An_unknown_user_gets_score_zero_and_rank_minus_one_and_an_empty_board_draws_no_rows()
    {
        Build(p => SignedIn(p, "ghost@example.com"));
        // A rank the answer cannot give, so that -1 below is known to come from the download.
        _system.playerRank = 3;
        _system.OpenReport();
        Assert.Equal(ManagerModal.CurrentWindow.Report, ManagerModal.currentWindow);
        WaitForRequests();
        Assert.Equal(0, _system.leaderboardScore);
        Assert.Equal(-1, _system.playerRank);
        Assert.Empty(_system.leaderboardUsers);
        Assert.Empty(Rows());

        // With players on the board, the unknown user still sees them.
        await Register("ana@example.com", "ana");
        // Leaving the report first makes the next call an opening again, with a new download.
        _system.OnWorkSpace();
        _system.OpenReport();
        WaitForRequests();
        Assert.Equal(-1, _system.playerRank);
        Assert.Equal(new[] { "ana:0" }, Rows());
    }

    /// <summary>
    /// Records are parted by | and fields by commas: first User with own score and rank, then name
    /// and score per row. A bare User means score 0, rank -1 and no rows. A bad User record changes
    /// nothing. A bad later record comes after the own score and rank are taken, so 50 and 2 stand,
    /// but the old rows stay because they are replaced only once the records parse.
    /// </summary>
    [Theory]
    [InlineData(200, "User,50,2|ana,90|bia,50", 50, 2, "ana:90 bia:50")]
    [InlineData(200, "User", 0, -1, "")]
    [InlineData(500, "<html>Internal Server Error</html>", 9, 4, "old:1")]   // parsed as an answer: not "User", only logged
    [InlineData(200, "User,50,2|ana,noventa", 50, 2, "old:1")]                // a record that does not parse leaves the rows
    [InlineData(200, "User,abc,2|ana,90", 9, 4, "old:1")]
    [InlineData(200, "User,7|ana,90", 9, 4, "old:1")]
    public void Leaderboard_answers_are_parsed_as_the_server_gives_them(int status, string body, int own, int rank, string rows)
    {
        using var odd = new LoopbackServer(status, body);
        UrlServer.Configure(UrlServer.RootOn(odd.BaseUrl));
        Build(p => SignedIn(p, "ana@example.com"));
        // 9, 4 and the row old:1 occur in none of the answers, so finding them afterwards shows
        // that the manager left them untouched.
        _system.leaderboardScore = 9;
        _system.playerRank = 4;
        Row(_rows).Setup("old", 1, 1);
        StartDownload();
        Assert.Equal(own, _system.leaderboardScore);
        Assert.Equal(rank, _system.playerRank);
        Assert.Equal(rows, string.Join(" ", Rows()));
    }

    /// <summary>
    /// Opening the leaderboard while it is open closes it without a download, so the window is
    /// first set to the work space. That makes the helper repeatable within one test.
    /// </summary>
    private void StartDownload()
    {
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        _system.OpenLeaderboard();
        WaitForRequests();
        _host.Step();
    }

    [Fact]
    public void The_local_highscore_takes_the_score_from_before_each_answer_and_never_falls()
    {
        int answer = 0;
        string[] bodies = { "User,70,1", "User,30,1", "User,10,1" };
        // Gives the bodies in turn and repeats the last one for any further request.
        using var odd = new LoopbackServer(_ => (200, bodies[Math.Min(answer++, 2)]));
        UrlServer.Configure(UrlServer.RootOn(odd.BaseUrl));
        Build(p => SignedIn(p, "ana@example.com"));
        StartDownload();
        // The highscore is compared with the own score held before the answer. The first answer
        // brings 70, but 0 was held, so 0 is stored. The second brings 30 while 70 is held, so 70
        // is stored. At the third, 30 is held, which is below 70, so 70 stays while the own score
        // drops to 10.
        Assert.Equal(0, _host.Services.Prefs.GetInt(ManagerSystem.LocalHighscoreKey));
        StartDownload();
        Assert.Equal(70, _host.Services.Prefs.GetInt(ManagerSystem.LocalHighscoreKey));
        StartDownload();
        Assert.Equal(70, _host.Services.Prefs.GetInt(ManagerSystem.LocalHighscoreKey));
        Assert.Equal(10, _system.leaderboardScore);
    }

    // ---- registration ----

    [Fact]
    public async Task Registration_creates_the_account_shows_success_and_clears_the_status_line()
    {
        Build();
        _host.FrameDuration = 0.05f;
        _system.nameRegisterInputField!.Text = "Ana Souza";
        _system.emailRegisterInputField!.Text = "ana.souza@example.com";
        _system.OnExtractUsername();
        Assert.Equal("ana.souza", _system.usernameRegisterInputField!.Text);
        _system.passwordRegisterInputField!.Text = "segredo123";
        _system.keyPixRegisterInputField!.Text = "123.456.789-00";
        _system.BtnRegister();
        // Stops at the first frame with a text, because the success message is cleared again
        // within the 0.7 seconds stepped below.
        _host.StepUntilReal(() => _system.statusTextLoginError!.Text.Length > 0, 30, "the registration answer");
        Assert.Equal("Usuário registrado com sucesso!", _system.statusTextLoginError!.Text);
        Assert.Equal(ManagerModal.PanelModal.PanelSucess, ManagerModal.panelModal);
        _host.StepSeconds(0.7f);
        Assert.Equal("", _system.statusTextLoginError.Text);
        Assert.NotNull(await Store.FindByEmailAsync("ana.souza@example.com"));

        // The same e-mail again: the server's reason is shown.
        _system.BtnRegister();
        // The form still holds the same values, so the second press sends the same e-mail. The
        // label was checked to be empty, so any text now comes from this answer.
        _host.StepUntilReal(() => _system.statusTextLoginError.Text.Length > 0, 30, "the second answer");
        Assert.Equal("E-mail já cadastrado.", _system.errorMessage);
        Assert.Equal("E-mail já cadastrado.", _system.statusTextLoginError.Text);
    }

    /// <summary>
    /// Each case spoils one field and fills the others, so the message can come from that field's
    /// check alone. The e-mail case is not empty but lacks the @.
    /// </summary>
    [Theory]
    [InlineData("", "a@b.c", "a", "x", "k", "Por favor, preencha o campo nome.")]
    [InlineData("Ana", "sem-arroba", "a", "x", "k", "Por favor, insira um e-mail válido.")]
    [InlineData("Ana", "a@b.c", "", "x", "k", "Por favor, preencha o campo username.")]
    [InlineData("Ana", "a@b.c", "a", "", "k", "Por favor, preencha o campo senha.")]
    [InlineData("Ana", "a@b.c", "a", "x", "", "Por favor, preencha o campo Chave Pix.")]
    public void An_incomplete_registration_form_sends_nothing(string name, string email, string user, string password, string key, string message)
    {
        Build();
        _system.nameRegisterInputField!.Text = name;
        _system.emailRegisterInputField!.Text = email;
        _system.usernameRegisterInputField!.Text = user;
        _system.passwordRegisterInputField!.Text = password;
        _system.keyPixRegisterInputField!.Text = key;
        _system.BtnRegister();
        // Checked without stepping the host: the form is refused within BtnRegister itself, before
        // any task starts.
        Assert.Equal(0, _host.Engine.Tasks.RunningCount);
        Assert.True(_log.Contains(LogLevel.Warning, message));
        Assert.Equal(message, _system.statusTextLoginError!.Text);
    }

    /// <summary>
    /// With status 200, a two-part answer shows its second part as the reason, and a lone Success
    /// has none, so the unknown-error text is used. With status 500 the body does not count: the
    /// HTTP error is kept in errorMessage and the label stays empty.
    /// </summary>
    [Theory]
    [InlineData(200, "Success|Registered", "Registered", "Registered")]
    [InlineData(200, "Success", "Erro desconhecido", "Erro desconhecido")]
    [InlineData(500, "Success|Registered|1", "HTTP/1.1 500 Internal Server Error", "")]
    public void Registration_answers_that_are_not_a_full_success_show_their_reason(int status, string body, string error, string shown)
    {
        using var odd = new LoopbackServer(status, body);
        UrlServer.Configure(UrlServer.RootOn(odd.BaseUrl));
        Build();
        // Any text passes the check for empty fields; the e-mail alone needs a valid form and is
        // set separately.
        foreach (var f in new[] { _system.nameRegisterInputField!, _system.usernameRegisterInputField!, _system.passwordRegisterInputField!, _system.keyPixRegisterInputField! })
            f.Text = "x";
        _system.emailRegisterInputField!.Text = "a@b.c";
        _system.BtnRegister();
        WaitForRequests();
        Assert.Equal(error, _system.errorMessage);
        Assert.Equal(shown, _system.statusTextLoginError!.Text);
        Assert.Equal(ManagerModal.PanelModal.PanelNone, ManagerModal.panelModal);
    }

    // ---- account deletion ----

    [Fact]
    public async Task Deleting_the_account_restarts_at_the_first_screen_and_empties_the_preferences()
    {
        int id = await Register("ana@example.com", "ana");
        // HintCount has nothing to do with the login; it shows that deletion empties all the
        // preferences and not just the account's keys.
        Build(p => { SignedIn(p, "ana@example.com", id); p.SetInt("HintCount", 3); });
        SaveSystem.Configure(_host.Services);
        // Puts a saved user file on the device beside the preferences, so the test can show that
        // deletion removes both.
        SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", password = Password, user_id = id.ToString(CultureInfo.InvariantCulture) });
        SignIn("ana@example.com");
        _system.DeleteAccount();
        WaitForRequests();
        // One more frame lets the change to the first screen take effect.
        _host.Step();
        Assert.Equal(0, _host.Engine.Screens.Active!.BuildIndex);
        Assert.Equal(0, _host.Services.Prefs.Count);
        Assert.False(ManagerSystem.isLoggedIn);
        Assert.Null(await Store.FindByEmailAsync("ana@example.com"));
        // Nothing of the deleted account stays on the computer to sign in with or to send.
        Assert.False(File.Exists(SaveSystem.UserDataPath));
        Assert.False(PlayerAccount.HasPlayer);
    }

    [Fact]
    public void A_refused_deletion_keeps_the_screen_and_the_preferences()
    {
        // No account was registered in this test's new database, so id 999 matches nobody and the
        // server refuses.
        Build(p => SignedIn(p, "ana@example.com", 999));
        _system.DeleteAccount();
        WaitForRequests();
        _host.Step();
        Assert.Equal("HubUnderTest", _host.Engine.Screens.Active!.Name);
        Assert.Equal("ana@example.com", _host.Services.Prefs.GetString(ManagerSystem.EmailKey));
        Assert.True(_log.ContainsText("Erro na solicitação: "));
    }
}
