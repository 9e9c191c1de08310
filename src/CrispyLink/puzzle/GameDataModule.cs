namespace CrispyLink.Puzzle;

/// <summary>The level cache of one game: pack name → level number → level text.</summary>
public sealed class GameDataModule
{
    public string gameName = "";
    public Dictionary<string, Dictionary<int, string>> Data = new(StringComparer.Ordinal);

    public GameDataModule() { }

    public GameDataModule(string gameName) => this.gameName = gameName;
}
