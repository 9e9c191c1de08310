using System.Collections;
using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Store;

namespace CrispyLink.Earnings;

/// <summary>
/// The payout manager's registered-levels loader. Each time its object is shown it reads the
/// user id from the user record and, 0.5 s later, asks get_level.php (GET) for the tiers already
/// withdrawn, appending them to <see cref="ManagerPayments.registeredLevels"/>. The list is not
/// cleared first: only membership is ever tested, so repeated indexes do no harm.
/// </summary>
public sealed class LoadLevelRegister : Component
{
    /// <summary>The user record's user id as an integer; 0 until loaded. The user id of submit_saque.php.</summary>
    public int userId;

    public ManagerPayments managerPayments = null!;

    public ServerUrl serverUrl = null!;

    /// <summary>Seconds between being shown and the read.</summary>
    public const float CallDelaySeconds = 0.5f;

    protected override void OnEnable()
    {
        Log.Info("Call levels");
        StartCoroutine(CallLevelsLater());
    }

    private IEnumerator CallLevelsLater()
    {
        yield return new WaitForSeconds(CallDelaySeconds);
        yield return CallLevels();
    }

    private IEnumerator CallLevels()
    {
        // The tiers need the session: a sign-in on its way is waited for; a guest has no tiers.
        while (PlayerAccount.IsSigningIn) yield return null;
        if (!PlayerAccount.HasPlayer)
        {
            Log.Info("Nenhum jogador conectado: não há níveis para carregar.");
            yield break;
        }
        LoadUserData();
        Log.Info("Current userId after LoadUserData: " + userId.ToString(CultureInfo.InvariantCulture));
        if (userId <= 0)
        {
            Log.Error("userId inválido ou não definido. Não é possível carregar os níveis.");
            yield break;
        }
        yield return LoadRegisteredLevelsFromDatabase();
    }

    private void LoadUserData()
    {
        // The player the hub plays for: the one place that knows them.
        if (PlayerAccount.Player.NumericId > 0)
        {
            userId = PlayerAccount.Player.NumericId;
            Log.Info("Usuário carregado: " + userId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        User_Data? data;
        try
        {
            data = SaveSystem.LoadUserData();
        }
        catch (Exception e)
        {
            Log.Error("Nenhum arquivo de dados do usuário encontrado ou falha ao deserializar.");
            Log.Error(e.Message);
            return;
        }
        if (data is null)
        {
            Log.Error("Nenhum arquivo de dados do usuário encontrado ou falha ao deserializar.");
            return;
        }

        Log.Info("UserData carregado. user_id: " + data.user_id);
        if (int.TryParse(data.user_id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            userId = id;
            Log.Info("Usuário carregado: " + userId.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Log.Error("Falha ao converter user_id para inteiro. user_id: " + data.user_id);
        }
    }

    /// <summary>Reads the registered tiers of <see cref="userId"/> and appends them to the payout manager's list.</summary>
    public IEnumerator LoadRegisteredLevelsFromDatabase()
    {
        string url = serverUrl.RootURL + "get_level.php?userId=" + userId.ToString(CultureInfo.InvariantCulture);
        Log.Info("Request URL: " + url);
        using var request = Services.Http().Get(url);
        yield return request;

        Log.Info("Response: " + (request.Succeeded ? request.Text : ""));
        if (!request.Succeeded)
        {
            Log.Error("Erro ao verificar registros de níveis: " + request.Error);
            yield break;
        }

        string answer = request.Text;
        LevelResponse? response = null;
        // The same address answers the plain-text reader too; its word for "nothing" is no JSON.
        if (answer.Trim() != "NoRequests")
        {
            try
            {
                response = JsonMapper.FromJson<LevelResponse>(answer);
            }
            catch (JsonMapperException e)
            {
                Log.Error("Erro ao verificar registros de níveis: " + e.Message);
                yield break;
            }
        }

        if (response is null || response.levels.Length == 0)
        {
            Log.Info("Não há registros de níveis cadastrados para o usuário logado.");
            yield break;
        }

        var list = managerPayments.registeredLevels;
        foreach (int index in ManagerPayments.ValidTiers(response.levels, Log))
        {
            Log.Info("Adding level " + index.ToString(CultureInfo.InvariantCulture) + " to registeredLevels");
            list.Add(index);
        }
        Log.Info("Total levels loaded: " + list.Count.ToString(CultureInfo.InvariantCulture));
    }
}
