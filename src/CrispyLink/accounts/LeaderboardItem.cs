using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Accounts;

/// <summary>One row of the hub manager's top ten: name, score and a medal for the first three.</summary>
public sealed class LeaderboardItem : Component
{
    public Label? usernameText;
    public Label? scoreText;
    public Image? medalImage;
    public ScreenObject? goldMedal;
    public ScreenObject? silverMedal;
    public ScreenObject? bronzeMedal;
    /// <summary>The rank figure of the row (a layout addition; shows "4º" and so on).</summary>
    public Label? rankText;

    /// <param name="rank">Counted from 1.</param>
    public void Setup(string username, int score, int rank)
    {
        if (usernameText != null) usernameText.Text = username;
        if (scoreText != null) scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        goldMedal?.SetActive(false);
        silverMedal?.SetActive(false);
        bronzeMedal?.SetActive(false);
        switch (rank)
        {
            case 1: goldMedal?.SetActive(true); break;
            case 2: silverMedal?.SetActive(true); break;
            case 3: bronzeMedal?.SetActive(true); break;
        }
        // The medal stands for the first three ranks; the others show their figure.
        if (rankText != null) rankText.Text = rank > 3 ? rank.ToString(CultureInfo.InvariantCulture) + "º" : "";
    }
}
