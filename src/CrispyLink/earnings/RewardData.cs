namespace CrispyLink.Earnings;

/// <summary>The reward document: <c>{"recompensa":50}</c>, the bonus amount the hub advertises.</summary>
[Serializable]
public class RewardData
{
    public int recompensa;
}
