/*
 * Exercises the login panel inside a full accounts hub that talks to a scripted server. The
 * constructor only prepares a server with a successful answer; a test may swap it with Answer or
 * write a record with SaveRecord, and does so before Start, because the hub takes the server's
 * root when it is built and reads the record as it starts. SignIn fills the form, clicks, and
 * steps the hub until the button is usable again, then returns the feedback text. The later tests
 * look at the start itself, where a saved record may sign in, fill part of the form or be ignored.
 */
using CrispyLink.Accounts;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Store;

namespace CrispyLink.Tests.Accounts;

/// <summary>The login panel against a scripted server: what it sends, how it reads odd answers, and what a saved record does at start.</summary>
public sealed class LoginPanelTests : IDisposable
{
    /// <summary>
    /// The user_id is a JSON string here; the same member written as a number does not map, which a
    /// case further down relies on.
    /// </summary>
    private const string SuccessJson = """{"status":"Success","user_id":"12","email":"ana@example.com","nome_completo":"Ana Souza","chavepix":"529.982.247-25","messages":"ok","session_token":"tok-7f3a9c"}""";

    private readonly string _data = TestHosts.TempFolder();
    private FormServer _server;
    private AccountsHub? _app;

    /// <summary>
    /// Starts no hub yet, so a test can still change the answer or the saved record first.
    /// </summary>
    public LoginPanelTests() => _server = LoginServer(200, SuccessJson);

    // Only login.php answers with the script; the hub's other components get a plain 404.
    private static FormServer LoginServer(int status, string body) =>
        new(target => target.EndsWith("/login.php", StringComparison.Ordinal) ? (status, body) : (404, ""));

    public void Dispose()
    {
        _app?.Dispose();
        _server.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Closes the hub of an earlier call first, so that two of them do not work on the same data
    /// folder.
    /// </summary>
    private AccountsHub Start()
    {
        _app?.Dispose();
        _app = new AccountsHub(_data, _server.Root);
        return _app;
    }

    /// <summary>
    /// Affects a hub started afterwards; one already running was given the root of the server
    /// disposed here.
    /// </summary>
    private void Answer(int status, string body)
    {
        _server.Dispose();
        _server = LoginServer(status, body);
    }

    /// <summary>Writes a record as an earlier run would have (the save system needs a configured host first).</summary>
    private void SaveRecord(User_Data record)
    {
        using var writer = new AccountsHub(_data, _server.Root);
        SaveSystem.SaveUserData(record);
    }

    /// <summary>
    /// The button is disabled while the login task runs, so its return marks the end of the task.
    /// When the form refuses the input nothing is sent and the wait is over at once.
    /// </summary>
    private string SignIn(string email = "ana@example.com", string password = "15031990")
    {
        var app = _app ?? Start();
        app.Login.emailInputField.Text = email;
        app.Login.passwordInputField.Text = password;
        app.Click(app.Login.btnLogin);
        app.WaitFor(() => app.Login.btnLogin.Interactable, "the login task");
        return app.Login.feedbackText.Text;
    }

    [Fact]
    public void The_form_posts_email_then_password_and_signs_in_on_Success()
    {
        Assert.Equal("Você está conectado!", SignIn());

        var (_, form) = Assert.Single(_server.To("/server/login.php"));
        // The comparison covers order as well as content, so an extra or swapped field fails the
        // test.
        Assert.Equal([new("email", "ana@example.com"), new("password", "15031990")], form);
        Assert.True(_app!.Login.isUserLoggedIn);
        Assert.Equal("12", _app.Login.idUser);
        // Neither the password nor the session token may reach the log, even after a successful
        // sign-in.
        Assert.False(_app.Log.ContainsText("15031990"));
        Assert.False(_app.Log.ContainsText("tok-7f3a9c"));
    }

    /// <summary>
    /// Whitespace around the JSON is tolerated, but the status must match "Success" in exact case.
    /// A missing status or an empty body reads as wrong credentials, not as a parse error. An HTTP
    /// error wins over a good body, and its feedback repeats the status line as received, including
    /// the phrase the test server puts beside 404.
    /// </summary>
    [Theory]
    [InlineData(200, "  \r\n" + SuccessJson + "\n\t ", "Você está conectado!")]
    [InlineData(200, """{"status":"success","user_id":"12"}""", "Erro: Verifique seu email ou senha")]
    [InlineData(200, """{"status":"Error","messages":"E-mail ou senha inválidos."}""", "Erro: Verifique seu email ou senha")]
    [InlineData(200, """{"user_id":"12"}""", "Erro: Verifique seu email ou senha")]
    [InlineData(200, "", "Erro: Verifique seu email ou senha")]
    [InlineData(500, SuccessJson, "Erro ao fazer login: HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "not here", "Erro ao fazer login: HTTP/1.1 404 Internal Server Error")]
    public void The_answer_signs_in_only_on_a_Success_status_of_a_received_answer(int status, string body, string feedback)
    {
        Answer(status, body);
        Assert.Equal(feedback, SignIn());
        Assert.Equal(feedback == "Você está conectado!", _app!.Login.isUserLoggedIn);
        // The saved sign-in must agree with the panel: a refused login may not leave a record that
        // would sign in at the next start.
        Assert.Equal(feedback == "Você está conectado!", AccountsHub.HasSavedSignIn);
        // The caption changes back after success and failure alike.
        Assert.Equal(LoginManager.LoginCaption, _app.Login.btnTextLogin.Text);
    }

    /// <summary>
    /// Covers a body that is not JSON, a number where a string is expected, and JSON that breaks
    /// off. The last two already contain the Success status, so the whole answer has to map before
    /// anyone is signed in.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Fatal error</body></html>")]
    [InlineData("""{"status":"Success","user_id":12}""")]
    [InlineData("""{"status":"Success",""")]
    public void An_answer_that_does_not_map_shows_the_parse_error_and_keeps_the_fields(string body)
    {
        Answer(200, body);
        Assert.StartsWith("Erro ao analisar JSON: ", SignIn());
        Assert.False(_app!.Login.isUserLoggedIn);
        Assert.Equal("ana@example.com", _app.Login.emailInputField.Text);
        Assert.Equal("15031990", _app.Login.passwordInputField.Text);
    }

    [Fact]
    public void A_server_that_is_down_shows_the_error_text_and_the_panel_stays_usable()
    {
        // Closed before SignIn builds the hub, so the request fails to connect and there is no
        // HTTP status to show.
        _server.Dispose();
        string feedback = SignIn();
        Assert.StartsWith("Erro ao fazer login: ", feedback);
        // The wording after the prefix comes from the platform and can vary, so the test asks only
        // that there is some.
        Assert.True(feedback.Length > "Erro ao fazer login: ".Length);
        Assert.True(_app!.Login.btnLogin.Interactable);
        Assert.Equal("ana@example.com", _app.Login.emailInputField.Text);
    }

    [Fact]
    public void Enter_in_the_password_field_signs_in_and_leaving_it_otherwise_does_not()
    {
        var app = Start();
        app.Login.emailInputField.Text = "ana@example.com";
        app.TypeInto(app.Login.passwordInputField, "15031990");
        // Escape ends the editing without submitting; the three frames give a wrong request the
        // chance to start.
        app.Host.PressKey(CrispyLink.Platform.Core.Key.Escape);
        app.Host.StepFrames(3);
        Assert.Empty(_server.To("/server/login.php"));

        // Escape took the focus away, so the field is clicked again before Enter can submit it.
        app.Click(app.Login.passwordInputField);
        app.Host.PressKey(CrispyLink.Platform.Core.Key.Enter);
        app.WaitFor(() => app.Login.isUserLoggedIn, "the sign-in");
        Assert.Single(_server.To("/server/login.php"));
    }

    [Theory]
    [InlineData("ana@example.com", "")]
    [InlineData("", "15031990")]
    public void An_empty_field_asks_for_every_field_and_sends_nothing(string email, string password)
    {
        // The check runs before anything is sent, and one message serves whichever field is empty.
        Assert.Equal("Por favor, preencha todos os campos.", SignIn(email, password));
        Assert.Empty(_server.To("/server/login.php"));
    }

    [Fact]
    public void The_feedback_holds_one_second_then_fades_out_over_one_and_a_half()
    {
        SignIn();
        var group = _app!.Login.feedbackCanvasGroup;
        // At 0.8 s the hold of one second is still running, so alpha is exactly 1.
        _app.Host.StepSeconds(0.8f);
        Assert.Equal(1f, group.Alpha);
        _app.Host.StepSeconds(0.9f);
        // Now 1.7 s have passed, 0.7 s into the fade of 1.5 s. A linear fade stands near 1 -
        // 0.7/1.5 = 0.53, and the wide range absorbs frame timing.
        Assert.InRange(group.Alpha, 0.3f, 0.8f);
        _app.Host.StepSeconds(1.2f);
        // At 2.9 s the fade, due to end at 2.5 s, is over.
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void The_balance_load_is_scheduled_for_0_8_s_after_the_sign_in()
    {
        SignIn();
        // A pending delayed call is what IsInvoking reports: true right after the sign-in, false
        // once 0.85 s have carried the hub past the 0.8 s mark.
        Assert.True(_app!.Login.IsInvoking());
        _app.Host.StepSeconds(0.85f);
        Assert.False(_app.Login.IsInvoking());
    }

    [Fact]
    public void A_new_login_rewrites_the_record_whole()
    {
        SaveRecord(new User_Data { email = "old@example.com", password = "x", user_id = "3", levelComplete = 4, score_user = 9 });
        Answer(200, SuccessJson);
        Start();
        // Nobody clicks here: the saved e-mail and password sign in during the start.
        _app!.WaitFor(() => _app.Login.btnLogin.Interactable, "the automatic sign-in");
        var record = SaveSystem.LoadUserData()!;
        // E-mail and password stay those used to sign in, not the e-mail in the answer. The id,
        // name and payout key come from the answer, and the old level 4 and score 9 fall back to 0
        // because the record is replaced and not merged.
        Assert.Equal(("old@example.com", "x", "12", "Ana Souza", "529.982.247-25", 0, 0),
            (record.email, record.password, record.user_id, record.nome_completo, record.chavepix, record.levelComplete, record.score_user));
    }

    // ---------------- the saved record at start ----------------

    [Fact]
    public void A_saved_record_with_the_placeholder_password_fills_the_e_mail_and_sends_nothing()
    {
        // This password value counts as none: the e-mail and id are taken over, the password field
        // stays empty and the user has to type it.
        SaveRecord(new User_Data { email = "ana@example.com", password = "Senha", user_id = "12" });
        var app = Start();
        app.Host.StepSeconds(0.5f);

        Assert.Equal("ana@example.com", app.Login.emailInputField.Text);
        Assert.Equal("", app.Login.passwordInputField.Text);
        Assert.Equal("12", app.Login.idUser);
        Assert.True(app.Hub.LoginPanel.ActiveSelf);
        Assert.True(app.Login.btnLogin.Interactable);
        Assert.Empty(_server.To("/server/login.php"));
    }

    [Fact]
    public void A_saved_record_with_an_empty_e_mail_shows_the_empty_form_and_sends_nothing()
    {
        // Without an e-mail the rest of the record is unused, even though it has a password and an
        // id.
        SaveRecord(new User_Data { email = "", password = "15031990", user_id = "12" });
        var app = Start();
        app.Host.StepSeconds(0.5f);

        Assert.Equal("", app.Login.emailInputField.Text);
        Assert.Equal("", app.Login.passwordInputField.Text);
        Assert.Empty(_server.To("/server/login.php"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("legacy record")]
    [InlineData("truncated")]
    [InlineData("another device")]
    public void A_damaged_or_foreign_record_never_crashes_the_start_and_signs_nobody_in(string damage)
    {
        string file = _data + "/userdata.dat";
        // The file is written directly, before the hub exists, because the start is what reads it.
        switch (damage)
        {
            case "garbage": File.WriteAllText(file, "not a record at all"); break;
            // A validly encoded record of the other class, so the decoding itself is sound but the
            // type is wrong.
            case "legacy record": File.WriteAllBytes(file, UserRecordFiles.Encode(new UserData { userId = 5, loginEmail = "ana@example.com" })); break;
            case "truncated":
                var bytes = UserRecordFiles.Encode(new User_Data { email = "ana@example.com", user_id = "1" }, "");
                // Half of a valid encoding, so reading runs out of data partway.
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            default:
                // A record whose password was encrypted with another device's key.
                File.WriteAllBytes(file, UserRecordFiles.Encode(new User_Data { email = "ana@example.com", user_id = "1" }, "dks1:AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"));
                break;
        }
        var app = Start();
        app.Host.StepSeconds(0.5f);

        Assert.False(app.Login.isUserLoggedIn);
        Assert.Empty(_server.To("/server/login.php"));
        Assert.True(app.Login.btnLogin.Interactable);
        // With a foreign key only the password is unreadable, so the e-mail still fills the form.
        // In the other three cases the record as a whole is unusable and the field stays empty.
        Assert.Equal(damage == "another device" ? "ana@example.com" : "", app.Login.emailInputField.Text);
    }

    [Fact]
    public void Signing_out_zeroes_the_balance_and_its_labels()
    {
        SignIn();
        var app = _app!;
        // Non-zero values, so that the zeros checked below can only come from the sign-out.
        app.DownScores.highestScore = 120;
        app.DownScores.levelScore = 20;
        // An empty file is enough, as the test checks only that it gets deleted.
        File.WriteAllBytes(app.HighscoreFile, []);

        app.Login.LogoutUser();

        // No step lies between the call and these checks: LogoutUser must finish the labels,
        // values and files before it returns.
        Assert.Equal(("0", "0/0"), (app.DownScores.textCoinReward.Text, app.Payments.currentScoreText.Text));
        Assert.Equal((0, 0, false), (app.DownScores.highestScore, app.DownScores.levelScore, app.DownScores.loginIn));
        Assert.Equal(("", ""), (app.WebView.userId, app.Login.idUser));
        Assert.False(File.Exists(app.UserFile));
        Assert.False(File.Exists(app.HighscoreFile));
        Assert.Equal(1f, app.Login.feedbackCanvasGroup.Alpha);
    }

    [Fact]
    public void The_balance_placeholder_record_is_no_saved_sign_in()
    {
        // Has an e-mail but neither password nor user id. Unlike the record that lacks just a
        // usable password, it does not even fill the e-mail field.
        SaveRecord(new User_Data { email = "convidado@crispylink.invalid" });
        var app = Start();
        app.Host.StepSeconds(0.5f);

        Assert.Equal("", app.Login.emailInputField.Text);
        Assert.Empty(_server.To("/server/login.php"));
    }

    [Fact]
    public void The_login_answer_maps_the_session_token_as_an_extra_member()
    {
        var response = JsonMapper.FromJson<LoginResponse>(SuccessJson)!;
        Assert.Equal(("Success", "12", "Ana Souza", "529.982.247-25", "tok-7f3a9c"), (response.status, response.user_id, response.nome_completo, response.chavepix, response.session_token));
        // ToString leaves the token out, so printing the response does not reveal it.
        Assert.DoesNotContain("tok-7f3a9c", response.ToString());
        // An unknown member such as "extra" is skipped, and a missing token becomes an empty
        // string and not null.
        var older = JsonMapper.FromJson<LoginResponse>("""{"status":"Success","user_id":"1","extra":[1]}""")!;
        Assert.Equal("", older.session_token);
    }
}
