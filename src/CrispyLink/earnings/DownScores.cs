using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Earnings;

/// <summary>
/// The balance the hub shows and the payout tiers are measured against. Skeleton: the members
/// other components reach; its loading and server calls come with the earnings work.
/// </summary>
public sealed class DownScores : Component
{
    public int highestScore;
    public int levelScore;
    public bool loginIn;
    public ManagerPayments managerPayments = null!;
    public Label textCoinReward = null!;
    public Label statusCurrentCoin = null!;
    public string email = "";
    public ServerUrl serverUrl = null!;
    public const int maxRetryAttempts = 3;
    public int lastSavedScore;

    /// <summary>Loads the e-mail from the user record and starts the load of the total; always true.</summary>
    public bool CallScoreDataBase() => true;

    /// <summary>Writes <see cref="highestScore"/> into <see cref="textCoinReward"/>.</summary>
    public void UpateUITextScore() { }

    /// <summary>Adds to the balance; sends the new total when it grew by 10 or more.</summary>
    public void UpdateScore(int value) { }
}
