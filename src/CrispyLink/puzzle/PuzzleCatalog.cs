using CrispyLink.Platform.Rendering;

namespace CrispyLink.Puzzle;

/// <summary>
/// The puzzle games shipped with the app and their packs. The names and level counts mirror the
/// level generator's catalogue (tools/CrispyLink.LevelGen), which wrote the level texts; a test
/// checks that every configured level exists and the one after each pack does not.
/// </summary>
public static class PuzzleCatalog
{
    public static GameTypeConfig Create() => new()
    {
        listGames =
        {
            new GameTypeModule
            {
                gameName = "DazIviv",
                gameNameShow = "DazIviv",
                gameLogo = new Sprite(PuzzlePictures.LogoDazIviv),
                levelPacks =
                [
                    new(PackType.Beginner, 100),
                    new(PackType.Medium, 200),
                    new(PackType.Expert, 150),
                    new(PackType.Master, 150),
                ],
            },
            new GameTypeModule
            {
                gameName = "Trilho",
                gameNameShow = "Trilho",
                gameLogo = new Sprite(PuzzlePictures.LogoTrilho),
                levelPacks =
                [
                    new(PackType.Beginner, 150),
                    new(PackType.Medium, 150),
                    new(PackType.Expert, 150),
                    new(PackType.Master, 150),
                ],
            },
        },
    };
}
