using System.Collections;
using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Earnings;

/// <summary>
/// The balance the hub shows and the payout tiers are measured against. When it starts it loads
/// the total from get_score.php (three attempts, 2 s apart), shows it, and every frame shows the
/// reais amount of the payout tier in progress. Ad rewards add to <see cref="highestScore"/>
/// locally; <see cref="UpdateScore"/> can push a new total to update_score.php. It is not
/// reconciled with <see cref="API_Scores"/>, which follows the server's confirmations instead.
/// </summary>
public sealed class DownScores : Component
{
    /// <summary>The balance in points.</summary>
    public int highestScore;

    /// <summary>Points above the tiers already completed on the payout ladder; recomputed every frame.</summary>
    public int levelScore;

    /// <summary>Set by the login flow after a successful login.</summary>
    public bool loginIn;

    /// <summary>The payout manager whose ladder this component reads.</summary>
    public ManagerPayments managerPayments = null!;

    /// <summary>Shows the balance.</summary>
    public Label textCoinReward = null!;

    /// <summary>Shows the reais amount of the tier in progress (rich text).</summary>
    public Label statusCurrentCoin = null!;

    /// <summary>E-mail sent with every request.</summary>
    public string email = "";

    public ServerUrl serverUrl = null!;

    public const int maxRetryAttempts = 3;

    /// <summary>The total last loaded from or sent to the server.</summary>
    public int lastSavedScore;

    /// <summary>
    /// The address written into a new user record when there is none. The .invalid domain can
    /// never be registered, so the server answers it as an unknown e-mail.
    /// </summary>
    public const string PlaceholderEmail = "convidado@crispylink.invalid";

    /// <summary>Seconds between two load attempts.</summary>
    public const float RetryDelaySeconds = 2f;

    private TaskHandle? _load;

    protected override void Awake() => PlayerAccount.Changed += OnPlayerChanged;

    protected override void OnDestroy() => PlayerAccount.Changed -= OnPlayerChanged;

    protected override void Start()
    {
        CallScoreDataBase();
    }

    /// <summary>
    /// Follows who is signed in: a guest's balance is 0 and nothing of the previous player stays
    /// shown; after any sign-in the balance shown is the server's (loaded afresh).
    /// </summary>
    private void OnPlayerChanged(PlayerChange change)
    {
        if (IsDestroyed) return;
        if (change.State == PlayerState.Guest || change.OtherPlayer)
        {
            StopCoroutine(_load);
            _load = null;
            highestScore = levelScore = lastSavedScore = 0;
            email = change.After.Email;
            if (textCoinReward != null) textCoinReward.Text = "0";
            // The tier amount too: with no points it would keep showing the previous player's tier.
            if (statusCurrentCoin != null) statusCurrentCoin.Text = " <size=30> R$ </size> <size=65>" + Shell.Lang.Amount(this, 0m) + "</size>";
        }
        loginIn = change.State == PlayerState.SignedIn;
        if (change.State == PlayerState.SignedIn && IsActiveAndEnabled) CallScoreDataBase();
    }

    /// <summary>
    /// Takes back a reward the server did not credit, so the balance shown never holds points the
    /// server does not have.
    /// </summary>
    public void TakeBack(int points)
    {
        if (points <= 0) return;
        highestScore = Math.Max(0, highestScore - points);
        UpateUITextScore();
    }

    protected override void Update()
    {
        int completed = managerPayments != null ? managerPayments.GetTotalMaxScoreBeforeCurrent() : 0;
        levelScore = (int)Math.Clamp((long)highestScore - completed, int.MinValue, int.MaxValue);

        if (highestScore < 1 || statusCurrentCoin == null) return;

        var tiers = managerPayments?.niveisPagamento;
        int current = managerPayments?.levelComplete ?? 0;
        string text = tiers != null && current >= 0 && current < tiers.Count
            ? " <size=30> R$ </size> <size=65> " + tiers[current].valorSaque.ToString("F2", Shell.Lang.NumberCulture(this)) + " </size>"
            : " <size=30> R$ </size> <size=65>0.00</size>";
        if (statusCurrentCoin.Text != text) statusCurrentCoin.Text = text;
    }

    /// <summary>
    /// Loads the e-mail from the user record and starts the load of the total; always true.
    /// Called when the component starts and by the login flow after a sign-in. A load still
    /// running is replaced, so an older answer never overwrites a newer one.
    /// </summary>
    public bool CallScoreDataBase()
    {
        email = PlayerAccount.HasPlayer ? PlayerAccount.Player.Email : LoadEmail();
        StopCoroutine(_load);
        _load = StartCoroutine(LoadScore());
        return true;
    }

    /// <summary>Writes <see cref="highestScore"/> into <see cref="textCoinReward"/> as a plain decimal integer.</summary>
    public void UpateUITextScore()
    {
        if (textCoinReward != null) textCoinReward.Text = highestScore.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds <paramref name="value"/> to the balance and sends the new total to update_score.php
    /// once it has grown by 10 or more since the last total loaded or sent. A value that would
    /// take the balance below zero or past the largest balance is refused and changes nothing.
    /// </summary>
    public void UpdateScore(int value)
    {
        long next = (long)highestScore + value;
        if (next < 0 || next > int.MaxValue)
        {
            Log.Warning("Pontuação inválida ignorada: " + value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        highestScore = (int)next;
        if ((long)highestScore - lastSavedScore >= 10)
        {
            lastSavedScore = highestScore;
            StartCoroutine(SaveScore(highestScore));
        }
    }

    /// <summary>
    /// The e-mail of the stored user record. Without a record (no file, or one with an empty
    /// address) a fresh record with the placeholder address is written. A record file that exists
    /// but cannot be read is left alone — it still holds the user's sign-in — and the placeholder
    /// is used for this load only.
    /// </summary>
    private string LoadEmail()
    {
        User_Data? data;
        try
        {
            data = SaveSystem.LoadUserData();
        }
        catch (Exception e)
        {
            Log.Error("Erro ao carregar dados do usuário: " + e.Message);
            return PlaceholderEmail;
        }

        if (data is { email.Length: > 0 }) return data.email;

        if (data is null && File.Exists(SaveSystem.UserDataPath))
        {
            // The file is there but did not load (held open elsewhere, or of another class).
            Log.Warning("Nenhum dado de usuário encontrado. Criando um novo...");
            return PlaceholderEmail;
        }

        Log.Warning("Nenhum dado de usuário encontrado. Criando um novo...");
        var fresh = new User_Data { email = PlaceholderEmail };
        try
        {
            SaveSystem.SaveUserData(fresh);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Erro ao salvar dados do usuário: " + e.Message);
        }
        return fresh.email;
    }

    /// <summary>Up to three reads of get_score.php, 2 s apart; the first valid total wins.</summary>
    private IEnumerator LoadScore()
    {
        // The total needs the session: a sign-in on its way is waited for; a guest has no total
        // on the server, so nothing is asked for (it would only be refused).
        while (PlayerAccount.IsSigningIn) yield return null;
        if (!PlayerAccount.HasPlayer)
        {
            _load = null;
            yield break;
        }
        email = PlayerAccount.Player.Email;
        int attempt = 0;
        bool success = false;
        while (attempt < maxRetryAttempts && !success)
        {
            var form = new WebForm().AddField("email", email);
            using (var request = Services.Http().Post(serverUrl.RootURL + "get_score.php", form))
            {
                yield return request;

                if (!request.Succeeded)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Erro ao carregar pontuação (tentativa {0}): {1}", attempt + 1, request.Error));
                }
                else
                {
                    string answer = request.Text.Trim();
                    if (Balance.TryParse(answer, out int value))
                    {
                        highestScore = lastSavedScore = value;
                        if (textCoinReward != null) textCoinReward.Text = value.ToString(CultureInfo.InvariantCulture);
                        success = true;
                    }
                    else
                    {
                        Log.Error("Resposta inválida do servidor: " + answer);
                    }
                }
            }

            if (!success)
            {
                attempt++;
                yield return new WaitForSeconds(RetryDelaySeconds);
            }
        }
        _load = null;
    }

    /// <summary>Posts a new total to update_score.php; the answer is not examined and nothing is retried.</summary>
    private IEnumerator SaveScore(int total)
    {
        var form = new WebForm().AddField("email", email).AddField("score", total);
        using var request = Services.Http().Post(serverUrl.RootURL + "update_score.php", form);
        yield return request;

        if (!request.Succeeded)
            Log.Error("Erro ao atualizar pontuação: " + request.Error);
        else
            Log.Info("Pontuação salva no servidor com sucesso.");
    }
}
