using CrispyLink.Platform.Rendering;

namespace CrispyLink.Puzzle;

/// <summary>One entry of the older theme record; the level window reads its two level-button colours.</summary>
public sealed class GameColorModule
{
    public string name = "";
    public int id;
    public Color backgroundColor;
    public Color topBarColor;
    public Color bottomBarColor;
    public Color adsAreaColor;
    public Color levelButtonNormal;
    public Color levelButtonPassed;
    public Color userLevelBgColor;
    public Color userLevelValueColor;
    public Color backButtonColor;
    public Color gameNameColor;
    public Color gameLevelPackColor;
    public Color cellColor;
    public List<CustomColor> listBlockColor = new();
    public Color gameplayMenuButtonColor;
    public Color gameplayMenuButtonColor2;
}
