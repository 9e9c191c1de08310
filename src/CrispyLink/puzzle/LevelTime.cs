namespace CrispyLink.Puzzle;

/// <summary>The best time of one level of a game's progress: pack (as <see cref="PackType"/>), level number and seconds.</summary>
public sealed class LevelTime
{
    public int pack;
    public int level;
    public float seconds;
}
