using System.Collections;
using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;

namespace CrispyLink.Earnings;

/// <summary>
/// The bonus amount the hub advertises, read once from the server's reward document when the
/// component starts and held for the screen's lifetime. It is only shown; the points granted are
/// the ad components' own.
/// </summary>
public sealed class LoadReward : Component
{
    /// <summary>The full address of the reward document (a setting).</summary>
    public string url = "";

    /// <summary>The bonus amount; 0 until loaded.</summary>
    public int valor_;

    protected override void Start()
    {
        StartCoroutine(GetReward());
    }

    /// <summary>
    /// Reads the document and takes its amount. A failed request, an answer that does not map and
    /// a negative amount are logged and leave <see cref="valor_"/> as it was.
    /// </summary>
    public IEnumerator GetReward()
    {
        using var request = Services.Http().Get(url);
        yield return request;

        if (!request.Succeeded)
        {
            Log.Error("Erro ao carregar os dados: " + request.Error);
            yield break;
        }

        string answer = request.Text;
        Log.Info("JSON Recebido: " + answer);
        RewardData? data;
        try
        {
            data = JsonMapper.FromJson<RewardData>(answer);
        }
        catch (JsonMapperException e)
        {
            Log.Error("Erro ao carregar os dados: " + e.Message);
            yield break;
        }
        if (data is null || data.recompensa < 0)
        {
            Log.Error("Erro ao carregar os dados: recompensa inválida");
            yield break;
        }

        Log.Info("Recompensa recebida: " + data.recompensa.ToString(CultureInfo.InvariantCulture) + " moedas");
        valor_ = data.recompensa;
    }
}
