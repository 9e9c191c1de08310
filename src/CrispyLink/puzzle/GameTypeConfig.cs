namespace CrispyLink.Puzzle;

/// <summary>The puzzle games of the screen, in display order. Read only once authored.</summary>
public sealed class GameTypeConfig
{
    public List<GameTypeModule> listGames = new();
}
