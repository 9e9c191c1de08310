using CrispyLink.Platform.Rendering;

namespace CrispyLink.Puzzle;

/// <summary>
/// The colour themes of the puzzle screen, authored here in code: "Areia" (light, the first and
/// the one every start begins with), "Noite" (dark) and "Oceano" (cool light). Each theme names
/// every role, so nothing is drawn in the fallback white by accident.
/// </summary>
public static class PuzzleThemes
{
    public static List<GameElementColorModeDefine> Create() => new()
    {
        Theme("Areia", new()
        {
            [GameElementColorType.TOP_BAR] = "#2E3A59",
            [GameElementColorType.BOTTOM_BAR] = "#2E3A59",
            [GameElementColorType.BACKGROUND] = "#F4EFE6",
            [GameElementColorType.MENU_USER_LEVEL_BG] = "#E4DCCD",
            [GameElementColorType.MENU_USER_LEVEL_VALUE] = "#2E3A59",
            [GameElementColorType.TITLE_TEXT] = "#FFFFFF",
            [GameElementColorType.SELECT_PACK_GAME_NAME] = "#2E3A59",
            [GameElementColorType.BEGINNER_COLOR] = "#4CC38A",
            [GameElementColorType.MEDIUM_COLOR] = "#3FA7F5",
            [GameElementColorType.EXPERT_COLOR] = "#F5A623",
            [GameElementColorType.MASTER_COLOR] = "#E8505B",
            [GameElementColorType.LEVEL_BUTTON] = "#D8CFBF",
            [GameElementColorType.GP_USER_LEVEL_BG] = "#E4DCCD",
            [GameElementColorType.GP_USER_LEVEL_VALUE] = "#2E3A59",
            [GameElementColorType.GP_BACK_BUTTON] = "#FFFFFF",
            [GameElementColorType.GP_GAME_NAME] = "#FFFFFF",
            [GameElementColorType.GP_GAME_PACK_LEVEL] = "#C9D3EA",
            [GameElementColorType.GP_CELL] = "#DED6C8",
            [GameElementColorType.GP_BOTTOM_BUTTON_1] = "#4CC38A",
            [GameElementColorType.GP_BOTTOM_BUTTON_2] = "#F5A623",
        }),
        Theme("Noite", new()
        {
            [GameElementColorType.TOP_BAR] = "#0F1320",
            [GameElementColorType.BOTTOM_BAR] = "#0F1320",
            [GameElementColorType.BACKGROUND] = "#1C2233",
            [GameElementColorType.MENU_USER_LEVEL_BG] = "#2A3148",
            [GameElementColorType.MENU_USER_LEVEL_VALUE] = "#E9ECF5",
            [GameElementColorType.TITLE_TEXT] = "#E9ECF5",
            [GameElementColorType.SELECT_PACK_GAME_NAME] = "#E9ECF5",
            [GameElementColorType.BEGINNER_COLOR] = "#3DDC97",
            [GameElementColorType.MEDIUM_COLOR] = "#4CC9F0",
            [GameElementColorType.EXPERT_COLOR] = "#FFB84D",
            [GameElementColorType.MASTER_COLOR] = "#FF5C8A",
            [GameElementColorType.LEVEL_BUTTON] = "#343C57",
            [GameElementColorType.GP_USER_LEVEL_BG] = "#2A3148",
            [GameElementColorType.GP_USER_LEVEL_VALUE] = "#E9ECF5",
            [GameElementColorType.GP_BACK_BUTTON] = "#E9ECF5",
            [GameElementColorType.GP_GAME_NAME] = "#E9ECF5",
            [GameElementColorType.GP_GAME_PACK_LEVEL] = "#8F9BBF",
            [GameElementColorType.GP_CELL] = "#39415C",
            [GameElementColorType.GP_BOTTOM_BUTTON_1] = "#3DDC97",
            [GameElementColorType.GP_BOTTOM_BUTTON_2] = "#FFB84D",
        }),
        Theme("Oceano", new()
        {
            [GameElementColorType.TOP_BAR] = "#0B5570",
            [GameElementColorType.BOTTOM_BAR] = "#0B5570",
            [GameElementColorType.BACKGROUND] = "#E3F4F7",
            [GameElementColorType.MENU_USER_LEVEL_BG] = "#C6E6ED",
            [GameElementColorType.MENU_USER_LEVEL_VALUE] = "#0B5570",
            [GameElementColorType.TITLE_TEXT] = "#FFFFFF",
            [GameElementColorType.SELECT_PACK_GAME_NAME] = "#0B5570",
            [GameElementColorType.BEGINNER_COLOR] = "#2BB3A3",
            [GameElementColorType.MEDIUM_COLOR] = "#4A7BE0",
            [GameElementColorType.EXPERT_COLOR] = "#F2994A",
            [GameElementColorType.MASTER_COLOR] = "#D64A7A",
            [GameElementColorType.LEVEL_BUTTON] = "#BFDDE4",
            [GameElementColorType.GP_USER_LEVEL_BG] = "#C6E6ED",
            [GameElementColorType.GP_USER_LEVEL_VALUE] = "#0B5570",
            [GameElementColorType.GP_BACK_BUTTON] = "#FFFFFF",
            [GameElementColorType.GP_GAME_NAME] = "#FFFFFF",
            [GameElementColorType.GP_GAME_PACK_LEVEL] = "#BCE3EC",
            [GameElementColorType.GP_CELL] = "#C3E0E7",
            [GameElementColorType.GP_BOTTOM_BUTTON_1] = "#2BB3A3",
            [GameElementColorType.GP_BOTTOM_BUTTON_2] = "#F2994A",
        }),
    };

    /// <summary>The older theme record; the level window reads its first entry's two level-button colours.</summary>
    public static GameColorDefine CreateLegacy() => new()
    {
        ListGameColors =
        {
            new GameColorModule
            {
                name = "Areia",
                id = 0,
                backgroundColor = Hex("#F4EFE6"),
                topBarColor = Hex("#2E3A59"),
                bottomBarColor = Hex("#2E3A59"),
                adsAreaColor = Hex("#E4DCCD"),
                levelButtonNormal = Hex("#C9BFAE"),
                levelButtonPassed = Hex("#4CC38A"),
                userLevelBgColor = Hex("#E4DCCD"),
                userLevelValueColor = Hex("#2E3A59"),
                backButtonColor = Hex("#FFFFFF"),
                gameNameColor = Hex("#FFFFFF"),
                gameLevelPackColor = Hex("#C9D3EA"),
                cellColor = Hex("#DED6C8"),
                gameplayMenuButtonColor = Hex("#4CC38A"),
                gameplayMenuButtonColor2 = Hex("#F5A623"),
            },
        },
    };

    /// <summary>The dark text colour used on colours that white does not stand out on.</summary>
    public static readonly Color Ink = Color.FromBytes(0x1B, 0x22, 0x33);

    /// <summary>Least contrast ratio between any text and what it is drawn on.</summary>
    public const double MinimumContrast = 4.5;

    /// <summary>
    /// Every pairing of a text's role with the role of the surface under it on the puzzle screen
    /// (titles on the top bar, texts on cards and on the menus' tiles). Texts on coloured buttons
    /// are not listed: they take <see cref="ReadableOn"/> of the button's role (<see cref="ButtonRoles"/>).
    /// </summary>
    public static readonly (GameElementColorType Text, GameElementColorType Surface)[] TextPairs =
    [
        (GameElementColorType.TITLE_TEXT, GameElementColorType.TOP_BAR),
        (GameElementColorType.GP_GAME_PACK_LEVEL, GameElementColorType.TOP_BAR),
        (GameElementColorType.SELECT_PACK_GAME_NAME, GameElementColorType.BACKGROUND),
        (GameElementColorType.MENU_USER_LEVEL_VALUE, GameElementColorType.MENU_USER_LEVEL_BG),
    ];

    /// <summary>The roles of the coloured buttons that carry a text.</summary>
    public static readonly GameElementColorType[] ButtonRoles =
    [
        GameElementColorType.GP_BOTTOM_BUTTON_1,
        GameElementColorType.GP_BOTTOM_BUTTON_2,
        GameElementColorType.TOP_BAR,
    ];

    /// <summary>White on <paramref name="background"/> when it reaches <see cref="MinimumContrast"/>, else <see cref="Ink"/>.</summary>
    public static Color ReadableOn(Color background) =>
        ContrastRatio(Color.White, background) >= MinimumContrast ? Color.White : Ink;

    /// <summary>The contrast ratio of two opaque colours as the web's accessibility guidelines define it, 1 to 21.</summary>
    public static double ContrastRatio(Color a, Color b)
    {
        double la = RelativeLuminance(a), lb = RelativeLuminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double RelativeLuminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel) =>
        channel <= 0.03928 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

    private static GameElementColorModeDefine Theme(string name, Dictionary<GameElementColorType, string> colours)
    {
        var theme = new GameElementColorModeDefine { colorModeName = name };
        foreach (var (type, hex) in colours) theme.listColorModule.Add(new GameElementColorModule(type, Hex(hex)));
        return theme;
    }

    public static Color Hex(string hex) =>
        Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException($"'{hex}' is not a colour.", nameof(hex));
}
