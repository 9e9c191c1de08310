namespace CrispyLink.Puzzle;

/// <summary>Where the puzzle is. Only <see cref="PLAYING"/> lets the board take strokes.</summary>
public enum GameState
{
    /// <summary>The game selection window is up.</summary>
    SELECT_GAME = 0,
    /// <summary>The pack selection window is up.</summary>
    SELECT_PACK = 1,
    /// <summary>The level selection window is up.</summary>
    SELECT_LEVEL = 2,
    /// <summary>A board is up and accepts strokes.</summary>
    PLAYING = 3,
    /// <summary>The board was completed; the win sequence runs.</summary>
    WIN = 4,
    /// <summary>The hint pop-up covers the board.</summary>
    PAUSING = 5,
}
