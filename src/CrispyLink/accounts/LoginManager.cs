using System.Collections;
using CrispyLink.Earnings;
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;
using CrispyLink.Shell;

namespace CrispyLink.Accounts;

/// <summary>
/// The login panel of the hub: signs the player in with e-mail and password against login.php,
/// keeps the signed-in identity in userdata.dat (the password encrypted with the device key),
/// signs in again by itself at the next start, and signs out on request. Signed in, the panel
/// becomes the profile form: full name and payout key shown, the logout button instead of the
/// login and register buttons. The user id goes to the balance, the payout manager and the web view.
/// </summary>
public sealed class LoginManager : Component
{
    public InputField fullNameInputField = null!;
    public InputField emailInputField = null!;
    public InputField passwordInputField = null!;
    public InputField pixKeyInputField = null!;
    public Label feedbackText = null!;
    public CanvasGroup feedbackCanvasGroup = null!;
    public Button btnLogin = null!;
    public Label btnTextLogin = null!;
    public Button btnCallPanelRegister = null!;
    public Button btnLogout = null!;
    public ServerUrl serverUrl = null!;
    public PanelsManager panelsManager = null!;
    public DownScores downScores = null!;
    public ManagerPayments managerPayments = null!;
    /// <summary>
    /// Set at the end of a successful sign-in and cleared at logout; a request under way does not
    /// change it.
    /// </summary>
    public bool isUserLoggedIn;
    /// <summary>
    /// The value of isUserLoggedIn that Update last applied to the footer button.
    /// </summary>
    public bool lastLoginState;
    public ScreenObject footerButtonWithdraw = null!;
    public string idUser = "";
    public HubWebView uniWeb = null!;

    public const string LoginCaption = "Conectar";
    public const string WaitCaption = "Aguarde...";

    /// <summary>The placeholder password some older records hold: no real password was kept.</summary>
    private const string PlaceholderPassword = "Senha";

    private bool _loggingIn;
    private bool _automatic;
    private TaskHandle? _fade;

    protected override void Awake()
    {
        // Hidden or shown, the panel follows who is signed in; only a destroyed one lets go.
        PlayerAccount.Changed += OnPlayerChanged;
        SetShown(fullNameInputField, false);
        SetShown(pixKeyInputField, false);

        var savedUserData = LoadSavedUser();
        if (savedUserData == null || string.IsNullOrEmpty(savedUserData.email) || IsBalancePlaceholder(savedUserData))
        {
            if (passwordInputField != null) passwordInputField.Text = "";
            SetFeedbackLine("");
            SetLoginButton(true, null);
            return;
        }

        idUser = savedUserData.user_id;
        if (emailInputField != null) emailInputField.Text = savedUserData.email;

        if (string.IsNullOrEmpty(savedUserData.password) || savedUserData.password == PlaceholderPassword)
        {
            MostrarPanelLoginOuRegistro(PanelType.popupRegister, PanelType.Login);
            SetFeedbackLine("");
            SetLoginButton(true, null);
            return;
        }

        PreencherCamposComDadosSalvos(savedUserData);
        // Requests that need the session wait for this answer (the balance, the registered tiers).
        PlayerAccount.BeginSignIn();
        _automatic = true;
        StartLogin(savedUserData.email, savedUserData.password);
        panelsManager?.ShowPanel(PanelType.Login);
    }

    protected override void OnDestroy() => PlayerAccount.Changed -= OnPlayerChanged;

    /// <summary>Another flow signed the player out (a deletion, the hub manager): the panel forgets them too.</summary>
    private void OnPlayerChanged(PlayerChange change)
    {
        if (IsDestroyed || change.State != PlayerState.Guest || !isUserLoggedIn) return;
        ShowSignedOut();
    }

    /// <summary>
    /// Signs in the account a registration just created, with the e-mail and password it was
    /// created with, as if they had been typed here.
    /// </summary>
    public void SignInAfterRegistration(string email, string password)
    {
        if (_loggingIn || isUserLoggedIn) return;
        if (emailInputField != null) emailInputField.Text = email;
        if (passwordInputField != null) passwordInputField.Text = password;
        StartLogin(email, password);
    }

    protected override void Start()
    {
        // The footer starts as the sign-in stands: a guest never sees the withdrawal button.
        footerButtonWithdraw?.SetActive(isUserLoggedIn);
        lastLoginState = isUserLoggedIn;
    }

    protected override void Update()
    {
        // Acts only on a change. Both flags start out false unless set elsewhere, so the footer
        // button keeps its initial state until the first sign-in; after that, each sign-in or
        // logout switches it once.
        if (isUserLoggedIn == lastLoginState) return;
        footerButtonWithdraw?.SetActive(isUserLoggedIn);
        lastLoginState = isUserLoggedIn;
    }

    /// <summary>The login button's action.</summary>
    public void LoginUser()
    {
        if (_loggingIn) return;
        if (!CamposEstaoPreenchidos())
        {
            ShowFeedback("Por favor, preencha todos os campos.");
            return;
        }
        StartLogin(emailInputField.Text, passwordInputField.Text);
    }

    /// <summary>The logout button's action: forgets the saved identity and clears the panel and the balance.</summary>
    public void LogoutUser()
    {
        try
        {
            SaveSystem.DeleteUserData();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Não foi possível apagar os dados do usuário: " + e.Message);
        }

        if (uniWeb != null)
        {
            uniWeb.userId = "";
            uniWeb.CloseWebView();
        }

        try
        {
            string highscore = SaveSystem.LocalHighscorePath;
            if (File.Exists(highscore)) File.Delete(highscore);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Não foi possível apagar o placar local: " + e.Message);
        }

        ShowSignedOut();
    }

    /// <summary>The signed-out panel and balance, also when another flow signed the player out.</summary>
    private void ShowSignedOut()
    {
        _fade?.Stop();
        SetFeedbackLine("Você foi desconectado.");
        if (feedbackCanvasGroup != null) feedbackCanvasGroup.Alpha = 1f;

        LimparCamposDeLogin();
        SetShown(fullNameInputField, false);
        SetShown(pixKeyInputField, false);
        SetShown(btnLogin, true);
        SetShown(btnCallPanelRegister, true);
        SetShown(btnLogout, false);
        SetLoginButton(true, LoginCaption);

        if (downScores != null)
        {
            if (downScores.textCoinReward != null) downScores.textCoinReward.Text = "0";
            downScores.loginIn = false;
            downScores.highestScore = 0;
            downScores.levelScore = 0;
        }
        if (managerPayments?.currentScoreText != null) managerPayments.currentScoreText.Text = "0/0";

        idUser = "";
        isUserLoggedIn = false;
    }

    // ---------------- internals ----------------

    /// <summary>The saved record, or null; a damaged or foreign file never signs anyone in.</summary>
    private User_Data? LoadSavedUser()
    {
        try
        {
            return SaveSystem.LoadUserData();
        }
        catch (Exception e)
        {
            Log.Error("Os dados do usuário salvos não puderam ser lidos: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The balance writes a record holding only a placeholder address when it finds none: no
    /// sign-in was ever saved there, and that address is nobody's to put in the e-mail field.
    /// </summary>
    internal static bool IsBalancePlaceholder(User_Data record) =>
        string.IsNullOrEmpty(record.password) && string.IsNullOrEmpty(record.user_id);

    private void LimparCamposDeLogin()
    {
        if (fullNameInputField != null) fullNameInputField.Text = "";
        if (emailInputField != null) emailInputField.Text = "";
        if (passwordInputField != null) passwordInputField.Text = "";
        if (pixKeyInputField != null) pixKeyInputField.Text = "";
    }

    /// <summary>
    /// A missing field counts as empty. Only length is tested, so a single space passes and is left
    /// for the server to judge.
    /// </summary>
    private bool CamposEstaoPreenchidos() =>
        !string.IsNullOrEmpty(emailInputField?.Text) && !string.IsNullOrEmpty(passwordInputField?.Text);

    private void PreencherCamposComDadosSalvos(User_Data savedUserData)
    {
        if (emailInputField != null) emailInputField.Text = savedUserData.email;
        if (passwordInputField != null) passwordInputField.Text = savedUserData.password;
    }

    private void MostrarPanelLoginOuRegistro(PanelType panelRegister, PanelType panelLogin)
    {
        if (panelsManager == null) return;
        // Login is requested second, so it is the last panel asked for.
        panelsManager.ShowPanel(panelRegister);
        panelsManager.ShowPanel(panelLogin);
    }

    private void StartLogin(string email, string password)
    {
        _loggingIn = true;
        // Lasting: leaving the account window does not drop a sign-in on its way; it finishes
        // and its outcome is on the panel when it is shown again.
        StartLastingCoroutine(LoginUserEnumerator(email, password));
    }

    /// <summary>The login request: one at a time, the button off and "Aguarde..." while it runs.</summary>
    private IEnumerator LoginUserEnumerator(string email, string password)
    {
        _loggingIn = true;
        SetLoginButton(false, WaitCaption);
        try
        {
            var form = new WebForm().AddField("email", email).AddField("password", password);
            using var request = Services.Http().Post(serverUrl.RootURL + "login.php", form);
            yield return request;

            if (!request.Succeeded)
            {
                ShowFeedback("Erro ao fazer login: " + request.Error);
                // Unreachable, the saved login stands; refused (an HTTP error), it does not.
                if (request.IsConnectionError) AutomaticSignInUnanswered();
                else AutomaticSignInRefused();
                yield break;
            }

            LoginResponse? response;
            try
            {
                response = JsonMapper.FromJson<LoginResponse>(request.Text.Trim());
            }
            catch (JsonMapperException e)
            {
                ShowFeedback("Erro ao analisar JSON: " + e.Message);
                AutomaticSignInUnanswered();
                yield break;
            }

            if (response != null && response.status == "Success")
            {
                OnLoginSuccess(response, email, password);
                idUser = response.user_id;
            }
            else
            {
                ShowFeedback("Erro: Verifique seu email ou senha");
                AutomaticSignInRefused();
            }
        }
        finally
        {
            _loggingIn = false;
            if (_automatic) AutomaticSignInUnanswered(); // stopped before an answer: what waits goes ahead
            SetLoginButton(true, LoginCaption);
        }
    }

    private void AutomaticSignInUnanswered()
    {
        if (!_automatic) return;
        _automatic = false;
        PlayerAccount.SignInUnanswered();
    }

    // The server turned the saved login down (a changed password, a closed account): the hub is
    // a guest's, though the record stays so the e-mail is there to try again.
    private void AutomaticSignInRefused()
    {
        if (!_automatic) return;
        _automatic = false;
        PlayerAccount.SignOut();
    }

    private void OnLoginSuccess(LoginResponse response, string email, string password)
    {
        _automatic = false;
        idUser = response.user_id;
        if (uniWeb != null) uniWeb.userId = response.user_id;
        if (managerPayments != null) managerPayments.loggedInUserId = response.user_id;

        ShowFeedback("Você está conectado!");
        Invoke(CallScorePoint, 0.8f);

        SetShown(fullNameInputField, true);
        SetShown(pixKeyInputField, true);
        SetShown(btnLogin, false);
        SetShown(btnCallPanelRegister, false);
        SetShown(btnLogout, true);

        if (fullNameInputField != null) fullNameInputField.Text = response.nome_completo;
        if (pixKeyInputField != null) pixKeyInputField.Text = response.chavepix;

        var userData = new User_Data
        {
            email = email,
            password = password,
            user_id = response.user_id,
            nome_completo = response.nome_completo,
            chavepix = response.chavepix,
            score_user = 0,
            levelComplete = 0,
        };
        if (downScores != null) downScores.loginIn = true;
        try
        {
            SaveSystem.SaveUserData(userData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Signed in for this run; the next start asks again.
            Log.Error("Os dados do usuário não puderam ser salvos: " + e.Message);
        }

        isUserLoggedIn = true;
        // The one notice every holder of the player's identity follows (when the record was not
        // saved, or named the same player, this is where it goes out).
        PlayerAccount.SignIn(new PlayerIdentity(email.Trim(), response.user_id.Trim(), response.nome_completo ?? "", response.chavepix ?? ""));

        if (managerPayments != null)
        {
            var owner = managerPayments.IsActiveAndEnabled ? (Component)managerPayments : this;
            owner.StartLastingCoroutine(managerPayments.GetRegisteredLevels());
        }
    }

    private void CallScorePoint() => downScores?.CallScoreDataBase();

    /// <summary>Shows <paramref name="message"/>, holds it 1 s, then fades it out over 1.5 s.</summary>
    private void ShowFeedback(string message)
    {
        SetFeedbackLine(message);
        if (feedbackCanvasGroup == null) return;
        feedbackCanvasGroup.Alpha = 1f;
        // Lasting, so a fade under way when the panel is left still ends: the line never stays for good.
        _fade = StartLastingCoroutine(FadeFeedback());
    }

    private IEnumerator FadeFeedback()
    {
        yield return new WaitForSeconds(1f);
        float alpha = 1f;
        while (true)
        {
            // Subtracting DeltaTime / 1.5 makes the fade last 1.5 s at any frame rate: at 0.03 s a
            // frame alpha drops by 0.02, which takes about 50 frames.
            alpha -= Time.DeltaTime / 1.5f;
            if (alpha <= 0f)
            {
                // The last step usually overshoots below zero, so exactly 0 is written instead.
                feedbackCanvasGroup.Alpha = 0f;
                yield break;
            }
            feedbackCanvasGroup.Alpha = alpha;
            yield return null;
        }
    }

    private void SetFeedbackLine(string text)
    {
        if (feedbackText != null) feedbackText.Text = Lang.Translate(this, text);
    }

    /// <summary>
    /// A null caption leaves the button's text as it is, which Awake uses to change only the
    /// clickable state.
    /// </summary>
    private void SetLoginButton(bool clickable, string? caption)
    {
        if (btnLogin != null) btnLogin.Interactable = clickable;
        if (caption != null && btnTextLogin != null) btnTextLogin.Text = caption;
    }

    /// <summary>
    /// Switches the component's whole screen object, not just the component; a null component is
    /// ignored.
    /// </summary>
    private static void SetShown(Component? component, bool shown) => component?.ScreenObject.SetActive(shown);
}
