using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Earnings;

/// <summary>
/// The ladder as a list in the payout window: one line per tier with its points, its amount and
/// where the player stands on it (withdrawn, ready to withdraw, in progress, ahead). It only
/// reads the payout manager.
/// </summary>
public sealed class PayoutLadderView : Component
{
    public ManagerPayments managerPayments = null!;

    /// <summary>Per tier: the state text and the badge behind it, in ladder order.</summary>
    public List<(Label State, Image Badge)> rows = [];

    public Color withdrawnColour, readyColour, progressColour, aheadColour;
    public Color withdrawnText, readyText, progressText, aheadText;

    public const string TextWithdrawn = "Sacado";
    public const string TextReady = "Disponível";
    public const string TextInProgress = "Em andamento";
    public const string TextAhead = "Bloqueado";
    public const string TextCompleted = "Concluído";

    protected override void LateUpdate()
    {
        var m = managerPayments;
        if (m == null) return;
        for (int i = 0; i < rows.Count; i++)
        {
            var (text, badge, fore) = StateOf(m, i) switch
            {
                0 => (TextWithdrawn, withdrawnColour, withdrawnText),
                1 => (TextReady, readyColour, readyText),
                2 => (TextInProgress, progressColour, progressText),
                4 => (TextCompleted, withdrawnColour, withdrawnText),
                _ => (TextAhead, aheadColour, aheadText),
            };
            var (label, image) = rows[i];
            text = Lang.Translate(this, text);
            if (label.Text != text) label.Text = text;
            label.Color = fore;
            image.Color = badge;
        }
    }

    /// <summary>0 withdrawn, 1 ready (the last completed tier, not withdrawn), 2 in progress, 3 ahead, 4 completed earlier and not withdrawn.</summary>
    public static int StateOf(ManagerPayments m, int tier)
    {
        if (m.registeredLevels.Contains(tier)) return 0;
        if (tier < m.levelComplete - 1) return 4;
        if (tier == m.levelComplete - 1) return m.saqueSolicitadoParaNivelAtual ? 0 : 1;
        if (tier == m.levelComplete) return 2;
        return 3;
    }

    /// <summary>The points and amount of a tier as the list shows them, in the device's number format.</summary>
    public static string Describe(NivelPagamento tier, int index, CultureInfo culture, string format = DescribeFormat) =>
        string.Format(culture, format, index + 1, tier.maxScore, tier.valorSaque);

    public const string DescribeFormat = "Nível {0}  ·  {1:N0} moedas  ·  R$ {2:N2}";
}
