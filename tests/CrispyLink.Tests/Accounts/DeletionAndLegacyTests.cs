/*
 * Runs the accounts hub against a form server with one fixed answer, to check the deletion form
 * and the older panel that signs in by unique id. Start builds the server and then the hub, and
 * first writes a saved record when the test needs a signed-in user. PressDelete, or a direct call
 * on the older panel, then sends the request. The tests judge the outcome by the labels, the forms
 * the server received, the user file, the load count and the log. Everything Start creates goes
 * into one list that Dispose empties before it deletes the data folder.
 */
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Tests.Accounts;

/// <summary>The deletion form's request and answers, and the legacy unique-id panel.</summary>
public sealed class DeletionAndLegacyTests : IDisposable
{
    private readonly string _data = TestHosts.TempFolder();
    /// <summary>
    /// Kept in creation order; Dispose walks it backwards, so a hub closes before the server it
    /// talks to.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
        // Comes after the hubs are closed, because an open file could block the delete. An
        // IOException is swallowed so that a leftover folder does not fail a test that passed.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private T Own<T>(T d) where T : IDisposable
    {
        _owned.Add(d);
        return d;
    }

    private (AccountsHub App, FormServer Server) Start(string answer, int status = 200, bool signedIn = true)
    {
        var server = Own(new FormServer(status, answer));
        if (signedIn)
        {
            // This short-lived hub sets up the save system for the data folder. It is disposed at
            // the end of the block, before the hub under test is built, so that one finds the
            // record already on disk.
            using var writer = new AccountsHub(_data, server.Root);
            // The login panel sends no automatic sign-in for a record with this password, so the
            // server's single scripted answer is left for the deletion request.
            SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", password = "Senha", user_id = "12" });
        }
        return (Own(new AccountsHub(_data, server.Root)), server);
    }

    /// <summary>
    /// Relies on the status label being empty before the press: the wait ends at the first
    /// non-empty text, so a second press on the same hub could return the earlier answer.
    /// </summary>
    private static string PressDelete(AccountsHub app)
    {
        app.ConfirmDeletion();
        var status = app.Hub.Overlay.Find("DeleteStatusPopUp/Status")!.GetComponent<Label>()!;
        app.WaitFor(() => status.Text.Length > 0, "the deletion answer");
        return status.Text;
    }

    /// <summary>
    /// The text "Success|Deleted" may stand anywhere in the body, and it wins even when the
    /// not-found text follows it. A bare "Success" is not enough, and a 500 is an error whatever
    /// the body says.
    /// </summary>
    [Theory]
    [InlineData(200, "Success|Deleted", "Usuário deletado com sucesso!")]
    [InlineData(200, "<b>ok</b> Success|Deleted for ana", "Usuário deletado com sucesso!")]
    [InlineData(200, "Success|Deleted E-mail não encontrado", "Usuário deletado com sucesso!")]
    [InlineData(200, "Error|E-mail não encontrado", "Erro: E-mail não encontrado.")]
    [InlineData(200, "Success", "Erro ao deletar usuário.")]
    [InlineData(500, "Success|Deleted", "Erro ao deletar usuário: HTTP/1.1 500 Internal Server Error")]
    public void The_answer_gives_the_status_and_only_a_deletion_restarts(int status, string body, string message)
    {
        var (app, server) = Start(body, status);
        // Read before the press, because a deletion loads the hub again and the last assertion
        // compares against this count.
        int loads = app.Loads;

        Assert.Equal(message, PressDelete(app));
        var (target, form) = Assert.Single(server.To("/server/delete_user.php"));
        Assert.Equal([new("email", "ana@example.com"), new("password", "Senha")], form);

        bool deleted = message == "Usuário deletado com sucesso!";
        // After a deletion the file may be gone or may hold another record, so the check is that
        // this e-mail is no longer saved. File.Exists stands first so that LoadUserData is not
        // dereferenced when there is no file.
        Assert.Equal(!deleted, File.Exists(app.UserFile) && SaveSystem.LoadUserData()!.email == "ana@example.com");
        // Long enough for the pop-up to close in both outcomes; only the deletion also adds one
        // load.
        app.Host.StepSeconds(2.1f);
        Assert.False(app.Hub.Overlay.Find("DeleteStatusPopUp")!.ActiveSelf);
        Assert.Equal(deleted ? loads + 1 : loads, app.Loads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_without_a_saved_login_sends_nothing(bool placeholderRecord)
    {
        var (app, server) = Start("Success|Deleted", signedIn: false);
        // This record has an e-mail but no password and no user id, and must count as no login
        // just like a missing file.
        if (placeholderRecord) SaveSystem.SaveUserData(new User_Data { email = "convidado@crispylink.invalid" });
        app.ConfirmDeletion();
        // Gives a request time to start, so that its absence means something.
        app.Host.StepSeconds(0.5f);
        Assert.Empty(server.To("/server/delete_user.php"));
        Assert.False(app.Hub.Overlay.Find("DeleteStatusPopUp")!.ActiveSelf);
    }

    [Fact]
    public void The_account_deleted_is_the_one_signed_in_at_the_press()
    {
        var (app, server) = Start("Error|E-mail não encontrado");
        // Overwrites the record while the hub is running. The form must therefore read the saved
        // login at the press; values kept from the start would post the first account.
        SaveSystem.SaveUserData(new User_Data { email = "bia@example.com", password = "01021995", user_id = "13" });
        PressDelete(app);
        Assert.Equal([new("email", "bia@example.com"), new("password", "01021995")], Assert.Single(server.To("/server/delete_user.php")).Form);
        Assert.False(app.Log.ContainsText("01021995"));
    }

    [Fact]
    public void Without_a_button_the_form_logs_its_error()
    {
        var (app, _) = Start("", signedIn: false);
        // The screen holds the component alone, with no button assigned. The missing button must
        // end in a log entry, not in an exception that stops the frames.
        app.Host.Engine.Screens.Register(5, "Bare", s => s.Create("Form").AddComponent<DeleteAccountManager>());
        app.Host.Engine.Screens.Load(5);
        app.Host.StepFrames(2);
        Assert.True(app.Log.Contains(LogLevel.Error, "Botão de deletar não atribuído."));
    }

    // ---------------- the legacy unique-id panel ----------------

    private ManagerLogin Legacy(AccountsHub app) => app.Hub.AccountWindow.Find("LegacyLogin")!.GetComponent<ManagerLogin>()!;

    [Fact]
    public void The_legacy_panel_idles_on_the_hub_and_switches_its_forms_by_state()
    {
        var (app, _) = Start("", signedIn: false);
        var legacy = Legacy(app);
        var container = legacy.panelContainerLogin;
        app.Host.StepFrames(2);
        Assert.False(container.ActiveSelf); // None: nothing switched

        // Setting the state does nothing by itself; the panel applies it during the next step,
        // hence a Step after every change.
        legacy.panelModalLogin = ManagerLogin.PanelModalLogin.Register;
        app.Host.Step();
        Assert.True(container.ActiveSelf);
        Assert.True(legacy.panelRegister.ActiveSelf);
        Assert.False(legacy.panelLogin.ActiveSelf);

        legacy.panelModalLogin = ManagerLogin.PanelModalLogin.Login;
        app.Host.Step();
        Assert.True(legacy.panelLogin.ActiveSelf);
        Assert.False(legacy.panelRegister.ActiveSelf);

        legacy.panelModalLogin = ManagerLogin.PanelModalLogin.AllGames;
        app.Host.Step();
        Assert.False(container.ActiveSelf);
        Assert.True(app.Hub.AllGamesPanel.ActiveSelf);
    }

    [Fact]
    public void The_legacy_payout_toggles_exclude_each_other_and_name_the_kind()
    {
        var (app, _) = Start("", signedIn: false);
        var legacy = Legacy(app);
        // Toggle changes act at once, so no step is needed before reading the label.
        legacy.pixToggle.IsOn = true;
        Assert.Equal("Pix", legacy.statusCountPayments);
        Assert.Equal("Receber por Pix", legacy.statusInputCountPay.Text);
        // Switching PayPal on switches Pix off. The kind must still read "Paypal" afterwards, so
        // Pix going off may not clear it.
        legacy.paypalToggle.IsOn = true;
        Assert.False(legacy.pixToggle.IsOn);
        Assert.Equal(("Paypal", "Receber por Paypal"), (legacy.statusCountPayments, legacy.statusInputCountPay.Text));
        // With both off the kind is empty, and Pix does not come back on.
        legacy.paypalToggle.IsOn = false;
        Assert.Equal("", legacy.statusCountPayments);
        Assert.False(legacy.pixToggle.IsOn);
    }

    /// <summary>
    /// The HTTP status alone decides here: the body of a 200 is not examined, while a 409 leaves
    /// the state at None.
    /// </summary>
    [Theory]
    [InlineData(200, "anything at all", true)]
    [InlineData(409, "Error|E-mail já cadastrado.", false)]
    public void Any_successful_answer_to_the_legacy_registration_signs_in(int status, string body, bool signedIn)
    {
        var (app, server) = Start(body, status, signedIn: false);
        var legacy = Legacy(app);
        legacy.nameCompleteRegisterInputField.Text = "Ana";
        legacy.emailRegisterInputField.Text = "ana@example.com";
        legacy.keyPixRegisterInputField.Text = "529.982.247-25";
        legacy.RegisterWithID("google-123");
        // Waits for either outcome, so the refused case ends at its log entry instead of waiting
        // for a sign-in that never comes.
        app.WaitFor(() => legacy.isLoggedIn || app.Log.ContainsText("Erro ao registrar usuário: "), "the registration");

        var (_, form) = Assert.Single(server.To("/launcher-server/server/register.php"));
        Assert.Equal([new("uniqueID", "google-123"), new("nameComplete", "Ana"), new("loginEmail", "ana@example.com"), new("keypix", "529.982.247-25")], form);
        Assert.Equal(signedIn, legacy.isLoggedIn);
        Assert.Equal(signedIn ? ManagerLogin.PanelModalLogin.AllGames : ManagerLogin.PanelModalLogin.None, legacy.panelModalLogin);
        Assert.False(app.Log.ContainsText("google-123"));
    }

    [Theory]
    [InlineData(200, """{"userId":7,"uniqueID":"google-123","nameComplete":"Ana","loginEmail":"ana@example.com","keypix":"k"}""", true)]
    [InlineData(200, "not json", false)]
    [InlineData(404, "Error|Usuário não encontrado.", false)]
    public void The_legacy_login_copies_the_answer_or_changes_nothing(int status, string body, bool signedIn)
    {
        var (app, server) = Start(body, status, signedIn: false);
        var legacy = Legacy(app);
        // Both a refused request and a 200 whose body is not JSON must reach the same error
        // message, which is what the wait looks for.
        legacy.LoginWithID("google-123");
        app.WaitFor(() => legacy.isLoggedIn || app.Log.ContainsText("Erro ao logar usuário: "), "the login");

        Assert.Equal([new("uniqueID", "google-123")], Assert.Single(server.To("/launcher-server/server/login.php")).Form);
        Assert.Equal(signedIn, legacy.isLoggedIn);
        // 0 and the empty strings are the values the panel had before the call, so a failure must
        // not leave a half-copied answer.
        Assert.Equal(signedIn ? (7, "ana@example.com", "k") : (0, "", ""), (legacy.userId, legacy.email, legacy.keypix));
        Assert.Equal(signedIn ? 0 : 1, app.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("Erro ao logar usuário: ", StringComparison.Ordinal)));
    }
}
