using System.Collections;
using System.Globalization;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Accounts;

/// <summary>
/// The hub manager: restores a login from the preference store or lets the player in as a guest,
/// registers accounts with its own form, deletes the account by id, switches the hub's windows,
/// submits the balance a few seconds after it changes and keeps the hub's top ten.
/// Every request goes to the <see cref="UrlServer"/> root. Failures are logged, never thrown;
/// only the registration answers reach the screen, in <see cref="statusTextLoginError"/>.
/// </summary>
public sealed class ManagerSystem : Component
{
    public const string EmailKey = "emailField";
    public const string UserIdKey = "userId";
    public const string PasswordKey = "password";
    public const string UsernameKey = "username";
    public const string LocalHighscoreKey = "LocalHighscore";

    /// <summary>Seconds the score must stay changed before it is submitted.</summary>
    public const float SubmitDelay = 3f;

    /// <summary>The hub counts as signed in; false means guest.</summary>
    public static bool isLoggedIn;
    /// <summary>The user id restored from the preference store, as decimal text.</summary>
    public static string userId = "";

    // The login form; the accounts attach step points these at its login panel's fields.
    public InputField? emailInputField;
    public InputField? passwordInputField;

    // The registration form of this component.
    public InputField? nameRegisterInputField;
    public InputField? emailRegisterInputField;
    public InputField? usernameRegisterInputField;
    public InputField? passwordRegisterInputField;
    public InputField? keyPixRegisterInputField;
    public string registerEmail = "";
    public string registerUser = "";
    public Label? statusTextLoginError;
    public string errorMessage = "";

    public string userName = "";
    public string loginEmail = "";
    public string loginPassword = "";
    public int currentScore;
    public int previousScore;
    public float submitTimer;
    public bool submittingScore;
    public int leaderboardScore;
    public int playerRank = -1;
    public Label? leaderboardText;
    public int currentScoreLeaderboard;
    public LeaderboardUser[] leaderboardUsers = Array.Empty<LeaderboardUser>();
    public ScreenObject? leaderboardContainer;
    /// <summary>Makes one leaderboard row under the container it is given.</summary>
    public Func<ScreenObject, LeaderboardItem>? leaderboardItemPrefab;
    public DownScores? downScore;

    private int _shownLeaderboardScore = int.MinValue;

    protected override void Awake()
    {
        var prefs = Services.Prefs;
        if (prefs.HasKey(EmailKey))
        {
            userId = prefs.GetInt(UserIdKey).ToString(CultureInfo.InvariantCulture);
            loginEmail = prefs.GetString(EmailKey);
            loginPassword = prefs.GetString(PasswordKey);
            registerUser = prefs.GetString(UsernameKey);
            emailInputField?.SetTextWithoutNotify(loginEmail);
            passwordInputField?.SetTextWithoutNotify(loginPassword);
            isLoggedIn = true;
        }
        else if (PlayerAccount.HasPlayer)
        {
            // A saved login of the login panel: the same player, whichever flow signed in.
            Follow(PlayerAccount.Player);
        }
        else
        {
            // Nobody to restore: whatever an earlier screen of this process left, this hub is a guest's.
            isLoggedIn = false;
            userId = "";
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        }
        PlayerAccount.Changed += OnPlayerChanged;
    }

    protected override void OnDestroy() => PlayerAccount.Changed -= OnPlayerChanged;

    /// <summary>
    /// Follows the app's one notice of who is signed in: a sign-in (any flow) restores this
    /// component's login and writes its preference keys, so the next start finds them; a
    /// sign-out or deletion clears both. The password key is written empty: the password is kept
    /// only encrypted, in the user record.
    /// </summary>
    private void OnPlayerChanged(PlayerChange change)
    {
        if (IsDestroyed) return;
        if (change.State == PlayerState.Guest)
        {
            bool wasSignedIn = isLoggedIn;
            isLoggedIn = false;
            userId = "";
            loginEmail = "";
            loginPassword = "";
            registerUser = "";
            currentScore = previousScore = 0;
            leaderboardScore = 0;
            playerRank = -1;
            var prefs = Services.Prefs;
            foreach (string key in new[] { EmailKey, UserIdKey, PasswordKey, UsernameKey }) prefs.DeleteKey(key);
            prefs.Save();
            if (wasSignedIn && ManagerModal.currentWindow != ManagerModal.CurrentWindow.Login)
                ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            return;
        }
        if (change.OtherPlayer)
        {
            currentScore = previousScore = 0;
            leaderboardScore = 0;
            playerRank = -1;
        }
        Follow(change.After);
        var p = Services.Prefs;
        p.SetString(EmailKey, loginEmail);
        p.SetInt(UserIdKey, change.After.NumericId);
        p.SetString(PasswordKey, "");
        p.SetString(UsernameKey, registerUser);
        p.Save();
    }

    private void Follow(PlayerIdentity player)
    {
        userId = player.UserId;
        loginEmail = player.Email;
        int at = player.Email.IndexOf('@');
        registerUser = at >= 0 ? player.Email[..at] : player.Email;
        isLoggedIn = true;
    }

    protected override void Start()
    {
        // The balance keeper is attached by the earnings step; find it when the layout left it unset.
        downScore ??= FindObjectOfType<DownScores>();
    }

    protected override void Update()
    {
        if (leaderboardText != null && _shownLeaderboardScore != leaderboardScore)
        {
            // Written only when it changed: a steady frame makes no new text.
            _shownLeaderboardScore = leaderboardScore;
            leaderboardText.Text = leaderboardScore.ToString(CultureInfo.InvariantCulture);
        }
        if (!isLoggedIn) return;

        if (currentScore == previousScore || submittingScore)
        {
            submitTimer = SubmitDelay;
        }
        else if (submitTimer > 0)
        {
            submitTimer -= Time.DeltaTime;
        }
        else
        {
            previousScore = currentScore;
            StartCoroutine(SubmitScore(downScore?.highestScore ?? 0));
            StartCoroutine(SubmitLeaderboard(currentScoreLeaderboard));
        }
    }

    // ---- actions bound to controls ----

    public void EnterAsGuest()
    {
        isLoggedIn = false;
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
    }

    public void LoadScores() => currentScore += downScore?.highestScore ?? 0;

    public void OpenLeaderboard()
    {
        if (ManagerModal.currentWindow != ManagerModal.CurrentWindow.Leaderbord)
        {
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Leaderbord;
            StartCoroutine(GetLeaderboard());
        }
        else
        {
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        }
    }

    public void OpenReport()
    {
        if (ManagerModal.currentWindow != ManagerModal.CurrentWindow.Report)
        {
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Report;
            StartCoroutine(GetLeaderboard());
        }
        else
        {
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;
        }
    }

    public void OpenManagerPay() => ManagerModal.currentWindow = ManagerModal.CurrentWindow.ManagerPay;

    public void OnWorkSpace() => ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace;

    public void BtnRegister()
    {
        string name = Text(nameRegisterInputField), email = Text(emailRegisterInputField), user = Text(usernameRegisterInputField),
            password = Text(passwordRegisterInputField), key = Text(keyPixRegisterInputField);
        string? problem =
            name.Length == 0 ? "Por favor, preencha o campo nome." :
            email.Length == 0 || !email.Contains('@') ? "Por favor, insira um e-mail válido." :
            user.Length == 0 ? "Por favor, preencha o campo username." :
            password.Length == 0 ? "Por favor, preencha o campo senha." :
            key.Length == 0 ? "Por favor, preencha o campo Chave Pix." : null;
        if (problem != null)
        {
            Log.Warning(problem);
            // Shown too: a form that silently refuses leaves the player guessing.
            SetStatus(problem);
            return;
        }
        StartCoroutine(RegisterUserEnumerator(name, email, user, password, key));
    }

    public void OnExtractUsername() => ExtractUsername();

    public void DeleteAccount() => StartCoroutine(DeleteAccountEnumerator());

    // ---- request tasks ----

    public IEnumerator SubmitScore(int score_value) => PostScore("submit_score.php", score_value);

    public IEnumerator SubmitLeaderboard(int score_value) => PostScore("submit_leaderboard.php", score_value);

    private IEnumerator PostScore(string endpoint, int score)
    {
        submittingScore = true;
        var form = new WebForm().AddField("email", loginEmail).AddField("username", userName).AddField("score", score);
        using (var request = Services.Http().Post(UrlServer.rootURL + endpoint, form))
        {
            yield return request;
            if (request.IsConnectionError) Log.Error(request.Error ?? "");
            else if (request.Text.StartsWith("Success", StringComparison.Ordinal)) Log.Info("New Score Submitted!");
            else Log.Info(request.Text);
        }
        submittingScore = false;
    }

    private void ExtractUsername()
    {
        registerEmail = Text(emailRegisterInputField);
        int at = registerEmail.IndexOf('@');
        registerUser = at >= 0 ? registerEmail[..at] : registerEmail;
        usernameRegisterInputField?.SetTextWithoutNotify(registerUser);
    }

    private IEnumerator RegisterUserEnumerator(string name, string email, string user, string password, string key)
    {
        var form = new WebForm()
            .AddField("nome_completo", name).AddField("email", email).AddField("username", user)
            .AddField("password", password).AddField("chavepix", key);
        using var request = Services.Http().Post(UrlServer.rootURL + "register.php", form);
        yield return request;
        if (!request.Succeeded)
        {
            errorMessage = request.Error ?? "";
            Log.Error("Erro no registro: " + errorMessage);
            yield break;
        }
        var parts = request.Text.Split('|');
        if (parts.Length >= 3 && parts[0] == "Success" && parts[1] == "Registered")
        {
            SetStatus("Usuário registrado com sucesso!");
            ManagerModal.panelModal = ManagerModal.PanelModal.PanelSucess;
            StartCoroutine(ClearTextAfterDelay());
        }
        else
        {
            errorMessage = parts.Length >= 2 ? parts[1] : "Erro desconhecido";
            SetStatus(errorMessage);
        }
    }

    private IEnumerator ClearTextAfterDelay()
    {
        yield return new WaitForSeconds(0.6f);
        SetStatus("");
    }

    private IEnumerator DeleteAccountEnumerator()
    {
        var form = new WebForm().AddField("user_id", userId);
        using var request = Services.Http().Post(UrlServer.rootURL + "delete_account.php", form);
        yield return request;
        if (!request.Succeeded)
        {
            Log.Error("Erro na solicitação: " + request.Error);
            yield break;
        }
        if (!request.Text.StartsWith("Success", StringComparison.Ordinal))
        {
            Log.Error("Erro ao excluir conta: " + request.Text);
            yield break;
        }
        // The account is gone from the server: its record, sessions and local score on this
        // computer go too, as at a sign-out, so the restarted hub neither offers its login nor
        // sends requests in its name.
        try
        {
            SaveSystem.DeleteAccountFiles();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Não foi possível apagar os dados do usuário: " + e.Message);
        }
        Engine.Screens.Load(0);
        Services.Prefs.DeleteAll();
        Services.Prefs.Save();
        // The account is gone: the rest of this run is not signed in to it.
        isLoggedIn = false;
    }

    /// <summary>Downloads the leaderboard text and rebuilds the top-ten rows.</summary>
    public IEnumerator GetLeaderboard()
    {
        var form = new WebForm().AddField("email", loginEmail).AddField("username", userName);
        using var request = Services.Http().Post(UrlServer.rootURL + "download_leaderboard.php", form);
        yield return request;
        if (request.IsConnectionError)
        {
            Log.Error(request.Error ?? "");
            yield break;
        }

        UpdateLocalHighscore(leaderboardScore);

        string body = request.Text;
        if (!body.StartsWith("User", StringComparison.Ordinal))
        {
            Log.Info(body);
            yield break;
        }

        var records = body.Split('|');
        LeaderboardUser[] users;
        try
        {
            if (records[0].Contains(','))
            {
                var own = records[0].Split(',');
                // Both figures or neither: a half-read line would pair a new score with an old rank.
                int score = ParseInt(own[1]), rank = ParseInt(own[2]);
                leaderboardScore = score;
                playerRank = rank;
            }
            else
            {
                leaderboardScore = 0;
                playerRank = -1;
            }
            users = new LeaderboardUser[records.Length - 1];
            for (int i = 1; i < records.Length; i++)
            {
                var fields = records[i].Split(',');
                users[i - 1] = new LeaderboardUser { username = fields[0], score = ParseInt(fields[1]) };
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
            Log.Error("Erro ao ler o ranking: " + e.Message);
            yield break;
        }
        leaderboardUsers = users;
        RebuildRows();
    }

    private void RebuildRows()
    {
        if (leaderboardContainer == null) return;
        foreach (var row in leaderboardContainer.Children.ToArray())
        {
            // Hidden at once so a layout group skips it; gone at the end of the frame.
            row.SetActive(false);
            Engine.Destroy(row);
        }
        if (leaderboardItemPrefab == null) return;
        int count = Math.Min(10, leaderboardUsers.Length);
        for (int i = 0; i < count; i++)
            leaderboardItemPrefab(leaderboardContainer).Setup(leaderboardUsers[i].username, leaderboardUsers[i].score, i + 1);
    }

    /// <summary>Raises the "LocalHighscore" preference to <paramref name="serverHighScore"/>; never lowers it.</summary>
    public void UpdateLocalHighscore(int serverHighScore)
    {
        var prefs = Services.Prefs;
        if (prefs.GetInt(LocalHighscoreKey, 0) < serverHighScore)
        {
            prefs.SetInt(LocalHighscoreKey, serverHighScore);
            prefs.Save();
        }
    }

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static string Text(InputField? field) => field?.Text ?? "";

    private void SetStatus(string text)
    {
        if (statusTextLoginError != null) statusTextLoginError.Text = text;
    }
}
