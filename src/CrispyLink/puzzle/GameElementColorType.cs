namespace CrispyLink.Puzzle;

/// <summary>The colour roles of the puzzle screen; the theme in force gives each its colour.</summary>
public enum GameElementColorType
{
    TOP_BAR = 0,
    BOTTOM_BAR = 1,
    BACKGROUND = 2,
    MENU_USER_LEVEL_BG = 3,
    MENU_USER_LEVEL_VALUE = 4,
    TITLE_TEXT = 5,
    SELECT_PACK_GAME_NAME = 6,
    BEGINNER_COLOR = 7,
    MEDIUM_COLOR = 8,
    EXPERT_COLOR = 9,
    MASTER_COLOR = 10,
    LEVEL_BUTTON = 11,
    GP_USER_LEVEL_BG = 12,
    GP_USER_LEVEL_VALUE = 13,
    GP_BACK_BUTTON = 14,
    GP_GAME_NAME = 15,
    GP_GAME_PACK_LEVEL = 16,
    GP_CELL = 17,
    GP_BOTTOM_BUTTON_1 = 18,
    GP_BOTTOM_BUTTON_2 = 19,
}
