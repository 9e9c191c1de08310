namespace CrispyLink.Earnings;

/// <summary>One player of the leaderboard answer.</summary>
[Serializable]
public class LeaderboardUser
{
    public string username = "";
    public int score;
    public int rank;
}
