using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Earnings;

/// <summary>
/// The wallet section of the side menu: the balance and what the tier in progress has earned so
/// far, in the device's number format. It only reads the balance keeper and the payout manager.
/// </summary>
public sealed class WalletSummary : Component
{
    public DownScores downScores = null!;
    public ManagerPayments managerPayments = null!;
    public Label pointsText = null!;
    public Label availableText = null!;

    protected override void LateUpdate()
    {
        if (downScores == null || managerPayments == null) return;
        var culture = Lang.NumberCulture(this);
        string points = downScores.highestScore.ToString("N0", culture);
        if (pointsText.Text != points) pointsText.Text = points;

        var tiers = managerPayments.niveisPagamento;
        int current = managerPayments.levelComplete;
        string available = current >= 0 && current < tiers.Count
            ? string.Format(culture, Lang.Text(this, "wallet_available", "R$ {0:N2} de R$ {1:N2} no nível {2}"), managerPayments.availableValue, tiers[current].valorSaque, current + 1)
            : Lang.Translate(this, "Todos os níveis completos!");
        if (availableText.Text != available) availableText.Text = available;
    }

}
