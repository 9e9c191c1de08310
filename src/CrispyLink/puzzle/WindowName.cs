namespace CrispyLink.Puzzle;

/// <summary>The four windows of the puzzle screen.</summary>
public enum WindowName
{
    GW_GAME_SELECT = 0,
    GW_LEVEL_PACK = 1,
    GW_LEVEL_SELECT = 2,
    GW_GAME_PLAY = 3,
}
