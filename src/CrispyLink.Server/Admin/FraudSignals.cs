using System.Globalization;
using CrispyLink.Server.Storage;

namespace CrispyLink.Server.Admin;

/// <summary>
/// The fraud signals' rules and thresholds, the "CrispyLink:Fraud" section. Each signal that holds
/// adds its weight to a withdrawal's risk; at <see cref="HoldAtScore"/> the risk is high, and with
/// <see cref="HoldForReview"/> such a withdrawal waits for an operator's clearance before it goes
/// into the CSV of the payment run.
/// </summary>
public sealed class FraudOptions
{
    /// <summary>High-risk withdrawals are held: left out of the CSV, and not paid, until cleared.</summary>
    public bool HoldForReview { get; set; } = true;

    /// <summary>The risk (sum of the weights of the signals that hold) from which a withdrawal is high risk.</summary>
    public int HoldAtScore { get; set; } = 3;

    /// <summary>Shared payout key: at least this many accounts (this one included) pay to the same key.</summary>
    public int SharedKeyMinAccounts { get; set; } = 2;
    public int SharedKeyWeight { get; set; } = 3;

    /// <summary>Registration burst: at least this many accounts registered from one address (an
    /// IPv6 /64) within <see cref="BurstWindowMinutes"/> before or after this one.</summary>
    public int BurstMinAccounts { get; set; } = 4;
    public int BurstWindowMinutes { get; set; } = 60;
    public int BurstWeight { get; set; } = 3;

    /// <summary>Velocity: in the 24 hours before the request, at least this share of the daily cap
    /// credited, in at least <see cref="VelocityMinHours"/> different hours (near the limit all day).</summary>
    public double VelocityCapShare { get; set; } = 0.9;
    public int VelocityMinHours { get; set; } = 10;
    public int VelocityWeight { get; set; } = 2;

    /// <summary>Machine-regular views: among the player's latest <see cref="RegularMinViews"/> or
    /// more completed views, the gaps between views of one sitting (shorter than
    /// <see cref="RegularMaxGapMinutes"/>) vary by less than this share of their mean.</summary>
    public double RegularMaxSpread { get; set; } = 0.08;
    public int RegularMinViews { get; set; } = 10;
    public int RegularMaxGapMinutes { get; set; } = 30;
    public int RegularWeight { get; set; } = 3;

    /// <summary>Quick withdrawal: requested less than this many minutes after the account was opened.</summary>
    public int QuickWithdrawalMinutes { get; set; } = 60;
    public int QuickWithdrawalWeight { get; set; } = 1;

    /// <summary>How many of a player's latest views the regularity signal reads.</summary>
    public const int ViewsRead = 200;

    public FraudOptions Normalize()
    {
        if (HoldAtScore < 1) throw new InvalidOperationException("Fraud:HoldAtScore must be at least 1.");
        if (SharedKeyMinAccounts < 2 || BurstMinAccounts < 2) throw new InvalidOperationException("Fraud: a shared key or a burst needs at least 2 accounts.");
        if (BurstWindowMinutes < 1 || RegularMaxGapMinutes < 1 || QuickWithdrawalMinutes < 0 || VelocityMinHours is < 1 or > 24)
            throw new InvalidOperationException("Fraud: windows must be positive (VelocityMinHours 1 to 24).");
        if (double.IsNaN(VelocityCapShare) || VelocityCapShare is <= 0 or > 1 || double.IsNaN(RegularMaxSpread) || RegularMaxSpread < 0 || RegularMinViews < 3)
            throw new InvalidOperationException("Fraud: VelocityCapShare lies in (0, 1], RegularMaxSpread is not negative, RegularMinViews at least 3.");
        if (new[] { SharedKeyWeight, BurstWeight, VelocityWeight, RegularWeight, QuickWithdrawalWeight }.Any(w => w < 0))
            throw new InvalidOperationException("Fraud: weights cannot be negative.");
        return this;
    }
}

public enum RiskLevel { Baixo, Medio, Alto }

/// <summary>One signal that holds for a withdrawal: its key, its name on the page, what was seen, its weight.</summary>
public sealed record FraudSignal(string Key, string Name, string Detail, int Weight);

public sealed record RiskAssessment(IReadOnlyList<FraudSignal> Signals, int Score, RiskLevel Level, bool Held, bool Cleared)
{
    public static string LevelName(RiskLevel level) => level switch { RiskLevel.Alto => "alto", RiskLevel.Medio => "médio", _ => "baixo" };
}

/// <summary>
/// The fraud signals of a pending withdrawal, computed from what the server records. Each rule is
/// one method, read against its settings in <see cref="FraudOptions"/>; <see cref="Rules"/> says
/// the same in words for the page.
/// </summary>
public static class FraudSignals
{
    public static RiskAssessment Assess(PendingWithdrawal w, RiskFacts facts, FraudOptions o, int dailyCap, bool cleared)
    {
        var signals = new List<FraudSignal>();
        var pt = CultureInfo.GetCultureInfo("pt-BR");

        if (facts.SharedKeyAccounts >= o.SharedKeyMinAccounts)
            signals.Add(new("chave", "Chave compartilhada", $"{facts.SharedKeyAccounts} contas com esta chave de pagamento", o.SharedKeyWeight));

        if (facts.BurstAccounts >= o.BurstMinAccounts)
            signals.Add(new("rajada", "Cadastros em rajada", $"{facts.BurstAccounts} contas do mesmo endereço em {o.BurstWindowMinutes} min", o.BurstWeight));

        var points = facts.Credits.Sum(c => (long)c.Points);
        var hours = facts.Credits.Select(c => c.At / 3_600_000).Distinct().Count();
        if (points >= o.VelocityCapShare * dailyCap && hours >= o.VelocityMinHours)
            signals.Add(new("ritmo", "No limite o dia todo", $"{points.ToString("N0", pt)} de {dailyCap.ToString("N0", pt)} moedas em {hours} horas diferentes", o.VelocityWeight));

        if (Regularity(facts.ViewCompletions, TimeSpan.FromMinutes(o.RegularMaxGapMinutes)) is { } r
            && r.Gaps + 1 >= o.RegularMinViews && r.Spread < o.RegularMaxSpread)
            signals.Add(new("regular", "Intervalos de máquina", $"{r.Gaps + 1} vídeos a cada {r.Mean.TotalSeconds.ToString("0.#", pt)} s (variação {(r.Spread * 100).ToString("0.#", pt)} %)", o.RegularWeight));

        var age = w.RequestedAt - facts.AccountCreatedAt;
        if (age < TimeSpan.FromMinutes(o.QuickWithdrawalMinutes))
            signals.Add(new("rapido", "Saque logo após o cadastro", $"{Math.Max(0, (int)age.TotalMinutes)} min depois do cadastro", o.QuickWithdrawalWeight));

        var score = signals.Sum(s => s.Weight);
        var level = score >= o.HoldAtScore ? RiskLevel.Alto : score > 0 ? RiskLevel.Medio : RiskLevel.Baixo;
        return new RiskAssessment(signals, score, level, o.HoldForReview && level == RiskLevel.Alto && !cleared, cleared);
    }

    /// <summary>The spread (standard deviation over mean) of the gaps between consecutive views
    /// shorter than <paramref name="maxGap"/>; null with fewer than two such gaps.</summary>
    public static (int Gaps, TimeSpan Mean, double Spread)? Regularity(IReadOnlyList<long> completions, TimeSpan maxGap)
    {
        var gaps = new List<double>();
        for (var i = 1; i < completions.Count; i++)
        {
            var gap = completions[i] - completions[i - 1];
            if (gap > 0 && gap < maxGap.TotalMilliseconds) gaps.Add(gap);
        }
        if (gaps.Count < 2) return null;
        var mean = gaps.Average();
        var sd = Math.Sqrt(gaps.Sum(g => (g - mean) * (g - mean)) / gaps.Count);
        return (gaps.Count, TimeSpan.FromMilliseconds(mean), sd / mean);
    }

    /// <summary>Every rule with its setting's current value, as the page explains them.</summary>
    public static IReadOnlyList<(string Name, string Rule, string Setting)> Rules(FraudOptions o, int dailyCap)
    {
        var pt = CultureInfo.GetCultureInfo("pt-BR");
        return
        [
            ("Chave compartilhada", $"a mesma chave PIX ou PayPal (sem pontos, traços e espaços) em pelo menos {o.SharedKeyMinAccounts} contas, encerradas incluídas; peso {o.SharedKeyWeight}",
                "Fraud:SharedKeyMinAccounts, Fraud:SharedKeyWeight"),
            ("Cadastros em rajada", $"pelo menos {o.BurstMinAccounts} contas cadastradas do mesmo endereço IPv4 (ou da mesma rede /64 IPv6) em {o.BurstWindowMinutes} min antes ou depois desta; peso {o.BurstWeight}",
                "Fraud:BurstMinAccounts, Fraud:BurstWindowMinutes, Fraud:BurstWeight"),
            ("No limite o dia todo", $"nas 24 h antes do pedido, pelo menos {(o.VelocityCapShare * 100).ToString("0.#", pt)} % do limite diário ({dailyCap.ToString("N0", pt)} moedas) em pelo menos {o.VelocityMinHours} horas diferentes; peso {o.VelocityWeight}",
                "Fraud:VelocityCapShare, Fraud:VelocityMinHours, Fraud:VelocityWeight"),
            ("Intervalos de máquina", $"entre os últimos vídeos recompensados (pelo menos {o.RegularMinViews}), os intervalos de uma mesma sessão (menores que {o.RegularMaxGapMinutes} min) variam menos de {(o.RegularMaxSpread * 100).ToString("0.#", pt)} % da média; peso {o.RegularWeight}",
                "Fraud:RegularMinViews, Fraud:RegularMaxGapMinutes, Fraud:RegularMaxSpread, Fraud:RegularWeight"),
            ("Saque logo após o cadastro", $"pedido menos de {o.QuickWithdrawalMinutes} min depois do cadastro; peso {o.QuickWithdrawalWeight}",
                "Fraud:QuickWithdrawalMinutes, Fraud:QuickWithdrawalWeight"),
        ];
    }
}
