using System.Globalization;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Store;

/// <summary>
/// The profile panel: the user name (from the older userData.dat record, when a device still has
/// one), the number of completed payout tiers, and the balance against the current tier.
/// </summary>
public sealed class LoadProfile : Component
{
    public DownScores downScores = null!;
    public ManagerPayments managerPayments = null!;
    public int userId;
    public string userName = "";
    public Label userNameText = null!;
    public Label levelXpText = null!;
    public Label levelText = null!;
    public Label hightScoreText = null!;
    public Label scoreText = null!;

    protected override void Start()
    {
        string path = Services.DataFolder.Path + UserRecordFiles.LegacyUserDataFile;
        if (!File.Exists(path))
        {
            // Normal on this system (nothing writes the older record): said only for a guest, as before.
            if (!PlayerAccount.HasPlayer) Log.Info("Nenhum arquivo de dados do usuário encontrado.");
            return;
        }
        try
        {
            var data = UserRecordFiles.ReadUserData(path);
            userId = data.userId;
            userName = data.uniqueID;
            _legacyName = true;
        }
        catch (Exception e)
        {
            Log.Error("Erro ao carregar dados do usuário: " + e.Message);
        }
    }

    protected override void OnEnable()
    {
        // userName is read when the delay ends, not now, so a name that Start loads in the
        // meantime is still shown.
        Invoke(ShowUserName, 0.3f);

        int levelComplete = managerPayments?.levelComplete ?? 0;
        int highestScore = downScores?.highestScore ?? 0;
        if (levelText != null) levelText.Text = levelComplete.ToString(CultureInfo.InvariantCulture);

        if (hightScoreText != null)
        {
            hightScoreText.Text = highestScore.ToString(CultureInfo.InvariantCulture);
            var tiers = managerPayments?.niveisPagamento;
            // levelComplete doubles as the index of the current tier: with 3 tiers, 2 picks the
            // last, while 3 matches none and leaves the plain score set above.
            if (tiers != null && levelComplete >= 0 && levelComplete < tiers.Count)
                hightScoreText.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", highestScore, tiers[levelComplete].maxScore);
        }

        // Balance within the current tier: a highestScore of 1200 with 1000 before it shows 200.
        int before = managerPayments?.GetTotalMaxScoreBeforeCurrent() ?? 0;
        if (scoreText != null) scoreText.Text = (highestScore - before).ToString(CultureInfo.InvariantCulture);
    }

    private bool _legacyName;

    // The older record names nobody on this system (it is never written): without it the name is
    // the signed-in player's, so the profile never shows a previous player's or a stale one.
    private void ShowUserName()
    {
        if (userNameText != null) userNameText.Text = _legacyName ? userName : PlayerAccount.Player.Name;
    }
}
