namespace CrispyLink.Puzzle;

/// <summary>One pack of a game as configured: which pack and how many levels it holds (numbered 1 to <see cref="LevelsCount"/>).</summary>
public sealed class LevelPackModule
{
    public PackType packType;
    public int LevelsCount;

    public LevelPackModule() { }

    public LevelPackModule(PackType packType, int levelsCount)
    {
        this.packType = packType;
        LevelsCount = levelsCount;
    }
}
