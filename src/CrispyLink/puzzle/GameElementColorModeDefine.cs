namespace CrispyLink.Puzzle;

/// <summary>One colour theme: its name and the colour of each role it lists.</summary>
public sealed class GameElementColorModeDefine
{
    public string colorModeName = "";
    public List<GameElementColorModule> listColorModule = new();
}
