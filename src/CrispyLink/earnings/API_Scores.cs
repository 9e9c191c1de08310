using System.Collections;
using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Store;

namespace CrispyLink.Earnings;

/// <summary>
/// The channel through which rewards are credited on the server: each increment is posted to
/// submit_score.php and added to <see cref="highestScore"/> only when the server confirms it. It
/// mirrors the first loaded total in LocalHighscore.dat and keeps its own tier counter against
/// <see cref="maxScores"/>, which the registered-levels component reads. It never calls
/// <see cref="DownScores"/>, and the two totals are not reconciled.
/// </summary>
public sealed class API_Scores : Component
{
    /// <summary>Tiers of <see cref="maxScores"/> already completed.</summary>
    public int levelComplete;

    /// <summary>Tier sizes in points.</summary>
    public int[] maxScores = [1000, 2000, 66000, 110000, 220000, 440000];

    /// <summary>Withdrawal amount in reais per tier; nothing reads it.</summary>
    public float[] saquesPorNivel = [1, 2, 3, 4, 5, 6];

    /// <summary>The total as last loaded or confirmed by the server, plus local draws.</summary>
    public int highestScore;

    /// <summary>True while a submission is in flight.</summary>
    public bool submittingScore;

    public string email = "";

    /// <summary>Points above the summed sizes of completed tiers.</summary>
    public int levelScore;

    public ServerUrl serverUrl = null!;

    private static API_Scores? s_instance;
    private static Engine? s_lastEngine;
    private int _inFlight;

    /// <summary>
    /// The live instance. When none is held, or the held one is gone, the live screen is searched
    /// for one; without one the error is logged and null returned.
    /// </summary>
    public static API_Scores? Instance
    {
        get
        {
            if (s_instance is { IsDestroyed: false }) return s_instance;
            s_instance = s_lastEngine?.FindObjectOfType<API_Scores>();
            if (s_instance is null) s_lastEngine?.Services.Log.Error("API_Scores instance not found in the scene.");
            return s_instance;
        }
    }

    private TaskHandle? _load;

    protected override void Awake()
    {
        s_lastEngine = Engine;
        s_instance = this;
        PlayerAccount.Changed += OnPlayerChanged;
    }

    protected override void OnDestroy()
    {
        PlayerAccount.Changed -= OnPlayerChanged;
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    protected override void Start()
    {
        _load = StartCoroutine(LoadScores());
    }

    /// <summary>
    /// Follows who is signed in: a guest has no total here; another player's total is read from
    /// the server afresh (the local mirror was the previous player's). A sign-in of the same
    /// player leaves the total alone; a first load that waited for it goes ahead by itself.
    /// </summary>
    private void OnPlayerChanged(PlayerChange change)
    {
        if (IsDestroyed) return;
        if (change.State == PlayerState.Guest || change.OtherPlayer)
        {
            StopCoroutine(_load);
            _load = null;
            highestScore = 0;
            levelScore = 0;
            levelComplete = 0;
            email = change.After.Email;
            if (change.State == PlayerState.Guest) return;
            try
            {
                if (SaveSystem.LocalHighscoreExists()) File.Delete(SaveSystem.LocalHighscorePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("O placar local do jogador anterior não pôde ser apagado: " + e.Message);
            }
            if (IsActiveAndEnabled) _load = StartCoroutine(LoadScores());
        }
    }

    protected override void Update()
    {
        int before = GetTotalMaxScoreBeforeCurrent();
        levelScore = (int)Math.Clamp((long)highestScore - before, int.MinValue, int.MaxValue);

        if (levelComplete >= 0 && levelComplete < maxScores.Length && (long)highestScore >= (long)before + maxScores[levelComplete])
        {
            levelComplete++;
            SaveLevelCompletion(levelComplete);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Nível {0} completado!", levelComplete));
        }
    }

    /// <summary>
    /// A resumable task crediting <paramref name="score_value"/> on the server; the caller runs it.
    /// The increment is added here only when the answer starts with "Success". An increment that
    /// is not a positive number of points is never sent.
    /// </summary>
    public IEnumerator SubmitScores(int score_value) => SubmitScores(score_value, null);

    /// <summary>
    /// <see cref="SubmitScores(int)"/>, telling <paramref name="done"/> how the server answered, so
    /// the shown balance can follow it (a refused credit is taken back there).
    /// </summary>
    public IEnumerator SubmitScores(int score_value, Action<CreditAnswer>? done)
    {
        if (score_value <= 0)
        {
            Log.Warning("Incremento de pontuação inválido ignorado: " + score_value.ToString(CultureInfo.InvariantCulture));
            done?.Invoke(CreditAnswer.Refused(CreditRefusal.Other));
            yield break;
        }
        // A credit belongs to the player who earned it: a sign-in on its way is waited for, and
        // nobody's credit is never posted.
        while (PlayerAccount.IsSigningIn) yield return null;
        if (!PlayerAccount.HasPlayer || email.Length == 0)
        {
            Log.Info("Crédito não enviado: nenhum jogador conectado.");
            done?.Invoke(CreditAnswer.Refused(CreditRefusal.NotSignedIn));
            yield break;
        }
        string creditedEmail = email;

        _inFlight++;
        submittingScore = true;
        try
        {
            var form = new WebForm().AddField("email", email).AddField("score", score_value);
            using var request = Services.Http().Post(serverUrl.RootURL + "submit_score.php", form);
            yield return request;

            if (!string.Equals(creditedEmail, email, StringComparison.Ordinal))
            {
                // Another player signed in meanwhile: this answer is not theirs to apply.
                done?.Invoke(CreditAnswer.Refused(CreditRefusal.OtherPlayer));
            }
            else if (!request.Succeeded)
            {
                var refusal = CreditAnswer.Classify(request.IsConnectionError, request.ResponseCode, SafeText(request));
                // A refusal the server decided (a limit, an unconfirmed view) is part of normal play, not a fault.
                if (refusal.Reason is CreditRefusal.RateLimited or CreditRefusal.DailyCap or CreditRefusal.ViewNotConfirmed)
                    Log.Warning("Crédito recusado pelo servidor: " + request.Error + " " + SafeText(request));
                else
                    Log.Error(request.Error ?? "");
                done?.Invoke(refusal);
            }
            else if (request.Text.StartsWith("Success", StringComparison.Ordinal))
            {
                done?.Invoke(CreditAnswer.Credited);
                Log.Info("New Score Submitted!");
                highestScore = (int)Math.Min((long)highestScore + score_value, int.MaxValue);
                levelScore = (int)Math.Clamp((long)highestScore - GetTotalMaxScoreBeforeCurrent(), int.MinValue, int.MaxValue);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Score atualizado: highestScore = {0}, levelScore = {1}", highestScore, levelScore));
            }
            else
            {
                Log.Warning(request.Text);
                done?.Invoke(CreditAnswer.Refused(CreditRefusal.Other));
            }
        }
        finally
        {
            // Several rewards may be in flight at once; the flag drops with the last of them.
            _inFlight--;
            submittingScore = _inFlight > 0;
        }
    }

    private static string SafeText(WebRequest request)
    {
        try { return request.Text; }
        catch (ObjectDisposedException) { return ""; }
    }

    /// <summary>The summed sizes of the completed tiers (the whole table past its end).</summary>
    public int GetTotalMaxScoreBeforeCurrent()
    {
        long sum = 0;
        for (int i = 0; i < Math.Min(levelComplete, maxScores.Length); i++) sum += maxScores[i];
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    /// <summary>A local credit of 1 to 9 points; no server call, no file write.</summary>
    public void GenerateRandomNumberAds()
    {
        int n = Random.Shared.Next(1, 10);
        highestScore = (int)Math.Min((long)highestScore + n, int.MaxValue);
        Log.Info("Número sorteado: " + n.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A local credit of 1 point.</summary>
    public void GenerateRandomRewardedTimer()
    {
        if (highestScore < int.MaxValue) highestScore++;
    }

    /// <summary>Stores the completed-tier count in the user record (nothing when there is none).</summary>
    public void SaveLevelCompletion(int completedLevel)
    {
        try
        {
            SaveSystem.SaveLevelCompletion(completedLevel);
        }
        catch (Exception e)
        {
            Log.Error("Erro ao salvar o nível completado: " + e.Message);
        }
    }

    /// <summary>
    /// The first total: from LocalHighscore.dat when it exists, otherwise one read of get_score.php,
    /// whose answer is then kept in that file.
    /// </summary>
    private IEnumerator LoadScores()
    {
        // The total needs the session: a sign-in on its way is waited for, and a guest has none.
        while (PlayerAccount.IsSigningIn) yield return null;
        email = PlayerAccount.Player.Email;
        if (!PlayerAccount.HasPlayer)
        {
            _load = null;
            yield break;
        }

        if (SaveSystem.LocalHighscoreExists())
        {
            try { highestScore = SaveSystem.LoadLocalHighscore(); }
            catch (Exception e) { Log.Error("Erro ao carregar a pontuação local: " + e.Message); }
            yield break;
        }

        var form = new WebForm().AddField("email", email);
        using var request = Services.Http().Post(serverUrl.RootURL + "get_score.php", form);
        yield return request;

        if (!request.Succeeded)
        {
            Log.Error("Erro ao carregar a pontuação do servidor: " + request.Error);
            yield break;
        }
        if (!Balance.TryParse(request.Text, out int value))
        {
            Log.Error("Resposta inválida do servidor.");
            yield break;
        }
        highestScore = value;
        _load = null;
        try { SaveSystem.SaveLocalHighscore(value); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Erro ao salvar a pontuação local: " + e.Message); }
    }
}
