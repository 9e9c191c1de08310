namespace CrispyLink.Earnings;

/// <summary>The leaderboard answer, a bare JSON array, once wrapped as <c>{"leaderboardUsers":[…]}</c>.</summary>
[Serializable]
public class LeaderboardData
{
    public LeaderboardUser[] leaderboardUsers = [];
}
