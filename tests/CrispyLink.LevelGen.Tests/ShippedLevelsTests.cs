namespace CrispyLink.LevelGen.Tests;

/// <summary>The level texts the app ships: all present, valid, coverable, in band and without repeats.</summary>
public class ShippedLevelsTests
{
    private static string DataDir()
    {
        string root = LevelSet.FindRepoRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("CrispyLink.slnx not found above " + AppContext.BaseDirectory);
        return Path.Combine(root, LevelSet.DataFolder);
    }

    [Fact]
    public void Every_shipped_level_passes_the_check()
    {
        var report = LevelChecker.CheckDirectory(DataDir());
        Assert.True(report.Ok, string.Join("\n", report.Failures.Take(50)));
        Assert.Equal(Catalog.Games.Sum(g => g.LevelCount), report.Levels.Count);
        Assert.All(report.Levels, l => Assert.True(l.InBand));
    }

    [Fact]
    public void Default_game_ships_the_four_packs_with_their_counts()
    {
        var game = Catalog.FindGame("DazIviv")!;
        Assert.Same(Catalog.Games[0], game);
        Assert.Equal([("Beginner", 100), ("Medium", 200), ("Expert", 150), ("Master", 150)],
            game.Packs.Select(p => (p.Name, p.Levels)));
        Assert.True(File.Exists(Path.Combine(DataDir(), "DazIviv", "Beginner", "Level_1")));
        Assert.True(File.Exists(Path.Combine(DataDir(), "DazIviv", "Master", "Level_150")));
        Assert.False(File.Exists(Path.Combine(DataDir(), "DazIviv", "Master", "Level_151")));
    }

    [Fact]
    public void Boards_fit_a_portrait_screen_and_the_pool()
    {
        foreach (var pack in Catalog.Games.SelectMany(g => g.Packs))
            foreach (var (w, h) in pack.Sizes.SelectMany(s => s.Sizes))
            {
                Assert.True(w <= h, $"{w}x{h} is wider than tall");
                Assert.True(w * h <= 100, $"{w}x{h} has more cells than the preloaded pool");
            }
    }
}
