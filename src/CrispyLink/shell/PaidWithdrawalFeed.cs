using System.Collections;
using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;

namespace CrispyLink.Shell;

/// <summary>One announced withdrawal as the server publishes it: a masked address and the amount with a decimal point.</summary>
[Serializable]
public class PaidWithdrawal
{
    public string email = "";
    public string amount = "";
}

/// <summary>The server's list of paid withdrawals: <c>{"saques":[{"email","amount"}]}</c>, newest first.</summary>
[Serializable]
public class PaidWithdrawalsResponse
{
    public PaidWithdrawal[] saques = [];
}

/// <summary>
/// For operators who announce real withdrawals: reads the server's list of withdrawals marked
/// paid (masked there) when it starts and every <see cref="refreshSeconds"/>, and hands it to the
/// tickers it feeds. A failed read keeps the last list; entries that do not parse are skipped.
/// </summary>
public sealed class PaidWithdrawalFeed : Component
{
    public string url = "";
    public float refreshSeconds = 120f;
    public WinnerAnnouncement? winnerAnnouncement;
    public LetreiroInfinito? letreiroInfinito;

    protected override void Start() => StartCoroutine(Refresh());

    public IEnumerator Refresh()
    {
        var wait = new WaitForSecondsRealtime(refreshSeconds);
        while (true)
        {
            using (var request = Services.Http().Get(url, TimeSpan.FromSeconds(20)))
            {
                yield return request;
                if (!request.Succeeded) Log.Warning("Saques pagos indisponíveis: " + request.Error);
                else Apply(request.Text);
            }
            yield return wait;
        }
    }

    public void Apply(string json)
    {
        PaidWithdrawalsResponse? answer;
        try { answer = JsonMapper.FromJson<PaidWithdrawalsResponse>(json); }
        catch (Exception e)
        {
            Log.Error("Lista de saques pagos ilegível: " + e.Message);
            return;
        }
        var list = new List<(string, decimal)>();
        foreach (var w in answer?.saques ?? [])
        {
            if (w is null || !w.email.Contains('@') || w.email.Any(char.IsControl)) continue;
            if (!decimal.TryParse(w.amount, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount) || amount <= 0) continue;
            list.Add((w.email, amount));
        }
        winnerAnnouncement?.SetRealWithdrawals(list);
        letreiroInfinito?.SetRealWithdrawals(list);
    }
}
