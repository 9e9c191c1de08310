using CrispyLink.Platform.Rendering;

namespace CrispyLink.Puzzle;

/// <summary>
/// One puzzle game as configured. <see cref="gameName"/> is the key of its progress in the
/// preference store and the folder of its level texts; <see cref="gameNameShow"/> is what the player reads.
/// </summary>
public sealed class GameTypeModule
{
    public Sprite? gameLogo;
    public string gameName = "";
    public string gameNameShow = "";
    public LevelPackModule[] levelPacks = [];

    /// <summary>Levels of all packs together.</summary>
    public int TotalLevels()
    {
        int total = 0;
        foreach (var pack in levelPacks) total += pack.LevelsCount;
        return total;
    }
}
