using System.Globalization;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Earnings;

/// <summary>The configured payout ladder and its arithmetic, the same the app's payout manager
/// does: tier k is complete when the balance reaches the sizes of tiers 0 … k added up.</summary>
public sealed class PayoutLadder(IOptions<ServerOptions> options)
{
    public IReadOnlyList<PayoutTier> Tiers => options.Value.Ladder!;

    /// <summary>Points taken by the first <paramref name="k"/> tiers (the whole ladder past its end).</summary>
    public long Before(int k)
    {
        long sum = 0;
        for (var i = 0; i < Math.Min(k, Tiers.Count); i++) sum += Tiers[i].MaxScore;
        return sum;
    }

    public bool IsComplete(int level, int balance) =>
        level >= 0 && level < Tiers.Count && balance >= Before(level + 1);

    /// <summary>Tiers whose amount is <paramref name="amount"/> (compared as a number, two decimals).</summary>
    public IEnumerable<int> TiersPaying(decimal amount) =>
        Enumerable.Range(0, Tiers.Count).Where(k => decimal.Round(Tiers[k].ValorSaque, 2) == decimal.Round(amount, 2));

    public static bool TryParseAmount(string text, out decimal amount) =>
        decimal.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out amount) && amount > 0;
}
