/*
 * Runs LevelChecker over the level files in the repository, found by searching from the test's own
 * output folder, and compares its report with Catalog. The catalog says which games, packs, counts
 * and board sizes there should be, and the report says what the files really hold, so a change to
 * one usually needs a change to the other. The remaining tests look at the catalog's sizes and at
 * how difficulty grows within and between packs.
 */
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
        // Comparing the total with the catalog keeps an empty or partly read folder from passing
        // just because nothing in it failed.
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
        // Numbering starts at 1, so a pack of 150 ends at Level_150 and a file after it would be a
        // leftover.
        Assert.False(File.Exists(Path.Combine(DataDir(), "DazIviv", "Master", "Level_151")));
    }

    [Fact]
    public void Boards_fit_a_portrait_screen_and_the_pool()
    {
        foreach (var pack in Catalog.Games.SelectMany(g => g.Packs))
            foreach (var (w, h) in pack.Sizes.SelectMany(s => s.Sizes))
            {
                Assert.True(w <= h, $"{w}x{h} is wider than tall");
                // A 10x10 board just fits; 9x12 would be tall enough but needs 108 cells.
                Assert.True(w * h <= 100, $"{w}x{h} has more cells than the preloaded pool");
            }
    }

    [Fact]
    public void Trilho_plays_on_figures_and_choice_points_rise_through_the_packs()
    {
        var report = LevelChecker.CheckDirectory(DataDir());
        var packs = report.Packs.ToDictionary(p => (p.Game, p.Pack));
        foreach (var pack in Catalog.Trilho.Packs)
            Assert.True(packs[("Trilho", pack.Name)].ShapedShare >= 0.8, $"Trilho {pack.Name}: {packs[("Trilho", pack.Name)].ShapedShare:P0} shaped");
        foreach (var pack in Catalog.DazIviv.Packs)
            Assert.True(packs[("DazIviv", pack.Name)].ShapedShare <= 0.4, $"DazIviv {pack.Name}: {packs[("DazIviv", pack.Name)].ShapedShare:P0} shaped");

        foreach (var game in Catalog.Games)
        {
            // Medians follow the catalog's pack order, so reordering the packs there changes what
            // the next check compares.
            var medians = game.Packs.Select(p => packs[(game.Name, p.Name)].MedianChoicePoints).ToArray();
            // Zipping the list with itself shifted by one pairs each pack with its successor;
            // equal medians fail too.
            Assert.True(medians.Zip(medians.Skip(1)).All(m => m.First < m.Second), $"{game.Name}: {string.Join(" < ", medians)}");
            Assert.True(medians[^1] >= 10, $"{game.Name} Master median {medians[^1]}");
            foreach (var pack in game.Packs.Where(p => p.Pack >= PackType.Expert))
            {
                var choices = report.Levels.Where(l => l.Game == game.Name && l.Pack == pack.Name).OrderBy(l => l.Number).Select(l => l.ChoicePoints).ToArray();
                // With 150 levels a third is 50, so levels 1-50 are compared with 101-150. If the
                // count does not divide by three, the extra levels fall into the last group.
                int third = choices.Length / 3;
                Assert.True(LevelChecker.Median(choices.Take(third)) < LevelChecker.Median(choices.Skip(2 * third)), $"{game.Name} {pack.Name}: choice points do not rise");
            }
        }
    }
}
