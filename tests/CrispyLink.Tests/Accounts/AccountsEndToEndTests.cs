/*
 * Drives registration, sign-in, sign-out and account deletion by typing and clicking in the hub,
 * and checks both the screen and the server's store. InitializeAsync starts the embedded server,
 * and each test then opens an AccountsHub through Start; opening another on the same data folder
 * plays a restart of the program. Tests that need an existing account go through
 * RegisterThroughTheForm, which ends signed in. WaitFor is used for answers from the server, and
 * StepSeconds moves the hub's time on for delays and fades.
 */
using System.Text;
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Server;
using CrispyLink.Server.Storage;
using CrispyLink.Store;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Tests.Accounts;

/// <summary>The account flows through the hub's panels, against the real embedded server on a fresh data folder.</summary>
public sealed class AccountsEndToEndTests : IAsyncLifetime
{
    private const string Email = "ana.souza@example.com";
    /// <summary>
    /// The date of birth as typed, digits only. It is also the account's password, so the same
    /// constant is used to sign in and to search files and logs for a leak.
    /// </summary>
    private const string Birth = "15031990";
    /// <summary>
    /// xUnit makes a new instance for each test, so the folder is fresh per test but shared by the
    /// hubs inside one; that is how a saved sign-in reaches the next Start.
    /// </summary>
    private readonly string _data = TestHosts.TempFolder();
    private RunningServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(TestHosts.TempFolder(), "server.db") });

    /// <summary>
    /// The sign-in state and the current window are static and outlive the test instance, so they
    /// are put back for the next test. The server is stopped before the folder is deleted, and an
    /// IOException there is ignored because a leftover folder does not change the result.
    /// </summary>
    public async Task DisposeAsync()
    {
        ManagerSystem.isLoggedIn = false;
        ManagerSystem.userId = "";
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        await _server.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private AccountsHub Start() => new(_data, _server.ServerUrlRoot);

    /// <summary>Fills the registration form by typing and clicking, and waits for the login panel to come back, signed in.</summary>
    private static void RegisterThroughTheForm(AccountsHub app)
    {
        app.Click(app.Login.btnCallPanelRegister);
        Assert.True(app.Hub.RegisterPanel.ActiveSelf);
        Assert.False(app.Hub.LoginPanel.ActiveSelf);

        var form = app.Register;
        app.TypeInto(form.nameCompleteRegisterInputField, "Ana Souza");
        app.TypeInto(form.emailRegisterInputField, Email);
        app.TypeInto(form.dateOfBirthRegisterInputField, Birth);
        app.Click(form.toggles[0]);
        app.TypeInto(form.keyPixRegisterInputField, "52998224725");
        // The eleven digits are grouped 3-3-3-2 as a CPF, the Brazilian taxpayer number, while the
        // test types digits alone.
        Assert.Equal("529.982.247-25", form.keyPixRegisterInputField.Text);

        app.Click(form.btnRegister);
        app.WaitFor(() => form.feedbackStatus.Text == "Cliente registrado com sucesso", "the registration");
        // After a success the button stays off, so the same form cannot be sent twice.
        Assert.False(form.btnRegister.Interactable);
        // Registered is signed in: the login panel signs the new account in with what was typed.
        app.WaitFor(() => app.Login.isUserLoggedIn, "the sign-in after the registration");
        // By the end of these 1.4 s the login panel has to have taken the place of the
        // registration panel.
        app.Host.StepSeconds(1.4f);
        Assert.True(app.Hub.LoginPanel.ActiveSelf);
        Assert.False(app.Hub.RegisterPanel.ActiveSelf);
    }

    /// <summary>Signs out through the hub's confirmation, so the form can be used again.</summary>
    private static void SignOutAfterRegistration(AccountsHub app)
    {
        app.SignOut();
        Assert.False(app.Login.isUserLoggedIn);
    }

    /// <summary>
    /// Returns right after the click without waiting for the answer, so that callers can look at
    /// the waiting state or wait for a refusal.
    /// </summary>
    private static void SignInThroughTheForm(AccountsHub app, string password)
    {
        app.TypeInto(app.Login.emailInputField, Email);
        app.TypeInto(app.Login.passwordInputField, password);
        app.Click(app.Login.btnLogin);
    }

    /// <summary>
    /// Asks the server's own store, not the hub, so it proves what really happened to the account.
    /// A closed account is one that can no longer be found by its address.
    /// </summary>
    private async Task<bool> AccountIsOpen() =>
        await _server.Services.GetRequiredService<IServerStore>().FindByEmailAsync(Email, CancellationToken.None) is not null;

    [Fact]
    public async Task Register_sign_in_restart_signs_in_again_sign_out_restart_stays_signed_out()
    {
        // The block disposes the hub before the next one starts, so that the second reads its
        // state from the disk.
        using (var app = Start())
        {
            Assert.False(app.Login.isUserLoggedIn);
            RegisterThroughTheForm(app);
            Assert.True(await AccountIsOpen());

            var login = app.Login;
            Assert.Equal("Você está conectado!", login.feedbackText.Text);
            Assert.Equal(LoginManager.LoginCaption, login.btnTextLogin.Text);
            Assert.True(login.fullNameInputField.ScreenObject.ActiveSelf);
            Assert.Equal("Ana Souza", login.fullNameInputField.Text);
            Assert.Equal("529.982.247-25", login.pixKeyInputField.Text);
            Assert.False(login.btnLogin.ScreenObject.ActiveSelf);
            Assert.True(login.btnLogout.ScreenObject.ActiveSelf);
            Assert.True(app.DownScores.loginIn);
            Assert.False(string.IsNullOrEmpty(login.idUser));
            // The id from the sign-in must also reach the payments and the web view, which hold
            // copies of their own.
            Assert.Equal(login.idUser, app.Payments.loggedInUserId);
            Assert.Equal(login.idUser, app.WebView.userId);

            // The saved record holds the login, never the password in clear.
            var saved = SaveSystem.LoadUserData()!;
            // Loading gives the password back, as the automatic sign-in needs it. The raw file is
            // then searched for it as UTF-8 and as UTF-16, since a .NET string could have been
            // written in either form.
            Assert.Equal((Email, Birth, login.idUser, "Ana Souza"), (saved.email, saved.password, saved.user_id, saved.nome_completo));
            byte[] file = File.ReadAllBytes(app.UserFile);
            Assert.DoesNotContain(Birth, Encoding.UTF8.GetString(file));
            Assert.DoesNotContain(Birth, Encoding.Unicode.GetString(file));
            Assert.False(app.Log.ContainsText(Birth));
        }

        // Restart: the saved login signs in by itself.
        using (var app = Start())
        {
            // The address is filled in from the saved record, before the sign-in itself has been
            // waited for.
            Assert.Equal(Email, app.Login.emailInputField.Text);
            app.WaitFor(() => app.Login.isUserLoggedIn, "the automatic sign-in");
            Assert.Equal("Ana Souza", app.Login.fullNameInputField.Text);
            Assert.False(app.Log.ContainsText(Birth));

            app.SignOut();
            Assert.False(app.Login.isUserLoggedIn);
            Assert.False(app.Hub.LogoutPopup.ActiveSelf);
            Assert.Equal("Você foi desconectado.", app.Login.feedbackText.Text);
            // Removing the saved record is what keeps the next start signed out.
            Assert.False(File.Exists(app.UserFile));
            Assert.Equal("", app.Login.emailInputField.Text);
            Assert.True(app.Login.btnLogin.ScreenObject.ActiveSelf);
            Assert.False(app.Login.fullNameInputField.ScreenObject.ActiveSelf);
            Assert.Equal(0, app.DownScores.highestScore);
            Assert.False(app.DownScores.loginIn);
        }

        // Restart: nobody is signed in and nothing is sent.
        using (var app = Start())
        {
            // Gives an automatic sign-in time to begin if one were going to. The enabled button
            // and its normal caption then show that no request is under way.
            app.Host.StepSeconds(1f);
            Assert.False(app.Login.isUserLoggedIn);
            Assert.Equal("", app.Login.emailInputField.Text);
            Assert.True(app.Login.btnLogin.Interactable);
            Assert.Equal(LoginManager.LoginCaption, app.Login.btnTextLogin.Text);
        }
    }

    [Fact]
    public void A_wrong_password_is_refused_and_keeps_what_was_typed()
    {
        using var app = Start();
        RegisterThroughTheForm(app);
        SignOutAfterRegistration(app);

        // A well-formed date that differs from the registered one, so the refusal comes from the
        // comparison and not from the format.
        SignInThroughTheForm(app, "01011990");
        // Signing out leaves a line of its own in this label, so text alone would not show that
        // the answer has come; the button must be usable again as well.
        app.WaitFor(() => app.Login.btnLogin.Interactable && app.Login.feedbackText.Text.Length > 0, "the refusal");

        Assert.Equal("Erro: Verifique seu email ou senha", app.Login.feedbackText.Text);
        Assert.False(app.Login.isUserLoggedIn);
        Assert.Equal(Email, app.Login.emailInputField.Text);
        Assert.Equal("01011990", app.Login.passwordInputField.Text);
        Assert.Equal(LoginManager.LoginCaption, app.Login.btnTextLogin.Text);
        // A refused sign-in must not be saved, or the next start would try the wrong password by
        // itself.
        Assert.False(AccountsHub.HasSavedSignIn);
    }

    [Fact]
    public void An_e_mail_already_registered_is_refused_and_the_form_stays_editable()
    {
        using var app = Start();
        RegisterThroughTheForm(app);
        SignOutAfterRegistration(app);

        // Signed out, the form is empty again (the last player's date of birth is their password).
        app.Click(app.Login.btnCallPanelRegister);
        var form = app.Register;
        Assert.Equal("", form.emailRegisterInputField.Text);
        Assert.Equal("", form.dateOfBirthRegisterInputField.Text);
        Assert.True(form.btnRegister.Interactable); // the form shown again can be sent again
        app.TypeInto(form.nameCompleteRegisterInputField, "Ana Souza");
        app.TypeInto(form.emailRegisterInputField, Email);
        app.TypeInto(form.dateOfBirthRegisterInputField, Birth);
        app.TypeInto(form.keyPixRegisterInputField, "52998224725");
        app.Click(form.btnRegister);
        // The button comes back on after a refusal, whereas it stays off after a success, so this
        // wait tells the two apart.
        app.WaitFor(() => form.btnRegister.Interactable, "the refusal");

        Assert.Equal("Erro desconhecido ao registrar usuário", form.feedbackStatus.Text);
        Assert.Equal("Salvar", form.btnRegisterText.Text);
        // What was typed is kept, so the player can correct the address and send the form again.
        Assert.Equal(Email, form.emailRegisterInputField.Text);
        Assert.Equal("529.982.247-25", form.keyPixRegisterInputField.Text);
        Assert.True(app.Hub.RegisterPanel.ActiveSelf);
    }

    [Fact]
    public async Task Deleting_the_account_closes_it_forgets_the_login_and_restarts_at_the_first_screen()
    {
        using var app = Start();
        RegisterThroughTheForm(app);
        // An empty high-score file is put there so that its removal by the deletion can be seen.
        // The count of loads is taken now as the base for spotting the restart.
        File.WriteAllBytes(app.HighscoreFile, []);
        int loads = app.Loads;

        app.ConfirmDeletion();
        var popUp = app.Hub.Overlay.Find("DeleteStatusPopUp")!;
        var status = popUp.Find("Status")!.GetComponent<CrispyLink.Platform.Ui.Label>()!;
        // The label is empty until the server has answered, so its first text marks the end of the
        // deletion.
        app.WaitFor(() => status.Text.Length > 0, "the deletion");

        Assert.Equal("Usuário deletado com sucesso!", status.Text);
        Assert.True(popUp.ActiveSelf);
        Assert.False(await AccountIsOpen());
        Assert.False(AccountsHub.HasSavedSignIn);
        Assert.False(File.Exists(app.HighscoreFile));

        // The restart comes 1.9 s later, while the message still shows.
        app.Host.StepSeconds(1.8f);
        Assert.Equal(loads, app.Loads);
        Assert.True(popUp.ActiveSelf);
        // Brings the total to 2.0 s, just past the 1.9 s delay: no restart at 1.8 s, exactly one
        // by now. Screen index 0 is the first screen.
        app.Host.StepSeconds(0.2f);
        Assert.Equal(loads + 1, app.Loads);
        Assert.Equal(0, app.Host.Engine.Screens.Active!.BuildIndex);

        // The restarted hub has nobody to sign in.
        app.Host.StepSeconds(0.5f);
        Assert.False(app.Login.isUserLoggedIn);
        Assert.Equal("", app.Login.emailInputField.Text);
    }

    [Fact]
    public void A_sign_in_whose_window_is_left_meanwhile_still_finishes_and_its_line_fades_out()
    {
        using var app = Start();
        RegisterThroughTheForm(app);
        SignOutAfterRegistration(app);

        SignInThroughTheForm(app, Birth);
        // Checked straight after the click, to show that the request is still under way when the
        // window is left.
        Assert.Equal(LoginManager.WaitCaption, app.Login.btnTextLogin.Text);
        // The player leaves the account window at once (as a guest), before the answer.
        app.Hub.ManagerSystem.EnterAsGuest();
        app.Host.Step();
        Assert.False(app.Hub.LoginPanel.ActiveInHierarchy);

        // The panel is hidden here, so the wait reads PlayerAccount; the panel's own state is
        // checked after it is shown again.
        app.WaitFor(() => PlayerAccount.IsSignedIn, "the sign-in while the window is hidden");
        // Long enough for the feedback line to fade out while the window is still hidden.
        app.Host.StepSeconds(3f);
        // Setting the static field brings the account window back, and the two frames let the hub
        // act on it before the panel is checked.
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        app.Host.StepFrames(2);
        Assert.True(app.Login.isUserLoggedIn);
        Assert.Equal("Você está conectado!", app.Login.feedbackText.Text);
        Assert.Equal(0f, app.Login.feedbackCanvasGroup.Alpha); // the fade ended while hidden: no line stays for good
        Assert.Equal(LoginManager.LoginCaption, app.Login.btnTextLogin.Text);
        Assert.True(ManagerSystem.isLoggedIn);
    }
}
