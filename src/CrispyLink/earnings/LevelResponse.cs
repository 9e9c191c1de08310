namespace CrispyLink.Earnings;

/// <summary>The answer of get_level.php as the registered-levels loader reads it: <c>{"levels":[…]}</c>.</summary>
[Serializable]
public class LevelResponse
{
    public int[] levels = [];
}
