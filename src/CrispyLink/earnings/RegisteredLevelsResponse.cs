namespace CrispyLink.Earnings;

/// <summary>The answer of get_level.php as the payout manager reads it: <c>{"levels":[…]}</c>.</summary>
[Serializable]
public class RegisteredLevelsResponse
{
    public int[] levels = [];
}
