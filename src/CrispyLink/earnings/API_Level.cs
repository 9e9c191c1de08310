using System.Collections;
using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Store;

namespace CrispyLink.Earnings;

/// <summary>
/// The plain-text reader of registered levels, beside <see cref="API_Scores"/>. When it starts
/// it reads the user id from userdata.dat itself, asks get_level.php, reads the answer as
/// "NoRequests" or indexes separated by commas, and stores the indexes in Levels.dat. Every frame
/// it also advances <see cref="API_Scores"/>' own tier counter.
/// </summary>
public sealed class API_Level : Component
{
    /// <summary>The user record's user id as stored.</summary>
    public string userId = "";

    public API_Scores apI_Scores = null!;

    public ServerUrl serverUrl = null!;

    private static API_Level? s_instance;
    private static Engine? s_lastEngine;

    /// <summary>The live instance, searched for on the live screen when none is held; null (and an error logged) when there is none.</summary>
    public static API_Level? Instance
    {
        get
        {
            if (s_instance is { IsDestroyed: false }) return s_instance;
            s_instance = s_lastEngine?.FindObjectOfType<API_Level>();
            if (s_instance is null) s_lastEngine?.Services.Log.Error("API_Level instance not found in the scene.");
            return s_instance;
        }
    }

    protected override void Awake()
    {
        s_lastEngine = Engine;
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        // The tiers need the session: a sign-in on its way is waited for.
        while (PlayerAccount.IsSigningIn) yield return null;
        string path = Path.Combine(Services.DataFolder.Path, "userdata.dat");
        Log.Info("Carregando dados do usuário de: " + path);
        if (!File.Exists(path))
        {
            Log.Info("Nenhum arquivo de dados do usuário encontrado.");
            yield break;
        }
        try
        {
            userId = UserRecordFiles.ReadUser_Data(path).user_id;
        }
        catch (Exception e)
        {
            Log.Error("Erro ao carregar dados do usuário: " + e.Message);
            yield break;
        }
        // A record without a user id is the balance's placeholder: nobody's tiers to read.
        if (PlayerAccount.HasPlayer) userId = PlayerAccount.Player.UserId;
        if (userId.Length == 0)
        {
            Log.Info("Nenhum jogador conectado: não há níveis para verificar.");
            yield break;
        }
        Log.Info("Usuário carregado: " + userId);
        yield return CheckLevels();
    }

    protected override void Update()
    {
        var scores = apI_Scores;
        if (scores == null) return;
        int done = scores.levelComplete;
        if (done >= 0 && done < scores.maxScores.Length &&
            (long)scores.highestScore >= (long)scores.GetTotalMaxScoreBeforeCurrent() + scores.maxScores[done])
        {
            scores.levelComplete = done + 1;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Nível {0} completado!", scores.levelComplete));
        }
    }

    /// <summary>Progress of one tier of <see cref="API_Scores"/>: 1 below the current tier, 0 above it, the share within it.</summary>
    public float CalculateProgressForLevel(int levelIndex)
    {
        var scores = apI_Scores;
        if (levelIndex < scores.levelComplete) return 1f;
        if (levelIndex > scores.levelComplete || levelIndex < 0 || levelIndex >= scores.maxScores.Length) return 0f;
        int size = scores.maxScores[levelIndex];
        if (size <= 0) return 1f;
        return Math.Clamp((scores.highestScore - (float)scores.GetTotalMaxScoreBeforeCurrent()) / size, 0f, 1f);
    }

    /// <summary>Posts the user id to submit_level.php.</summary>
    public IEnumerator SendRegisteredLevels()
    {
        var form = new WebForm().AddField("userId", userId);
        yield return SendRequest(serverUrl.RootURL + "submit_level.php", form);
    }

    private IEnumerator SendRequest(string url, WebForm form)
    {
        using var request = Services.Http().Post(url, form);
        yield return request;
        if (request.Succeeded) Log.Info("Dados enviados com sucesso!");
        else Log.Error("Erro ao enviar dados: " + request.Error);
    }

    /// <summary>
    /// Reads the registered levels and, when there are any, replaces Levels.dat with them. The id
    /// is escaped into the query, so whatever the record holds cannot change the request.
    /// </summary>
    private IEnumerator CheckLevels()
    {
        using var request = Services.Http().Get(serverUrl.RootURL + "get_level.php?userId=" + ServerAddress.Query(userId));
        yield return request;

        if (!request.Succeeded)
        {
            Log.Error("Erro ao verificar registros de níveis: " + request.Error);
            yield break;
        }

        string answer = request.Text;
        if (answer.Length == 0 || answer.Trim() == "NoRequests")
        {
            Log.Info("Não há registros de níveis cadastrados para o usuário logado.");
            yield break;
        }

        Log.Info("Há registros de níveis cadastrados para o usuário logado.");
        // The server has one answer for every reader of this address: the payout manager's JSON
        // object. Read as JSON it is a plain list of indexes; split at commas it would lose the
        // first and last and warn about them.
        var levels = answer.TrimStart().StartsWith('{') && TryJsonLevels(answer, out var json) ? json : ParseLevels(answer, Log);
        try
        {
            SaveSystem.SaveLevels(levels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Erro ao salvar os níveis: " + e.Message);
        }
    }

    private bool TryJsonLevels(string answer, out int[] levels)
    {
        levels = [];
        try
        {
            if (JsonMapper.FromJson<LevelResponse>(answer) is not { } response) return false;
            levels = ManagerPayments.ValidTiers(response.levels, Log).ToArray();
            return true;
        }
        catch (JsonMapperException)
        {
            return false;
        }
    }

    /// <summary>The indexes of a comma-separated answer, in order; every other piece is logged and skipped.</summary>
    public static int[] ParseLevels(string answer, Platform.Services.Logging.Log log)
    {
        var kept = new List<int>();
        foreach (string raw in answer.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string piece = raw.Trim();
            if (Balance.TryParseTier(piece, out int level)) kept.Add(level);
            else log.Warning("O nível '" + piece + "' não é um número válido e será ignorado.");
        }
        return kept.ToArray();
    }
}
