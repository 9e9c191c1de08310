namespace CrispyLink.Puzzle;

/// <summary>The older theme record held by <see cref="GameDefine"/>.</summary>
public sealed class GameColorDefine
{
    public List<GameColorModule> ListGameColors = new();
}
