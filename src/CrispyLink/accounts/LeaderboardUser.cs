namespace CrispyLink.Accounts;

/// <summary>One entry of the hub manager's downloaded leaderboard.</summary>
public sealed class LeaderboardUser
{
    public string username = "";
    public int score;
}
