/*
 * Runs the generator, the writer and the checker against real files. A test usually generates
 * small games, writes them below a temporary folder, changes some files and then reads the
 * checker's failure texts. xUnit builds a new instance for each test, so each gets its own folder
 * name, and Dispose removes the folder afterwards. The two game specifications are static and only
 * read; expected counts and level numbers in the tests follow from them, so changing a
 * specification means changing those too.
 */
namespace CrispyLink.LevelGen.Tests;

/// <summary>Generation of whole games into a temporary folder and the checker on good and bad folders.</summary>
public sealed class LevelSetTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: nothing is created until a test writes, which the missing-folder
    /// test depends on.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crispylink-levels-" + Guid.NewGuid().ToString("N"));

    // Small boards and many levels, so that repeated boards do come up and must be replaced.
    private static readonly GameSpec Tiny = new("Tiny",
    [
        new(PackType.Beginner, 12, [new(1, (3, 3), (3, 4))], 10, 35),
        new(PackType.Medium, 8, [new(1, (5, 5))], 8, 25),
    ]);

    // A game of figures whose second pack asks for choice points.
    private static readonly GameSpec Shapes = new("Shapes",
    [
        new(PackType.Beginner, 6, [new(1, (5, 5), (5, 6))], 4, 16, Shaped: true),
        new(PackType.Medium, 4, [new(1, (6, 6), (6, 7))], 4, 14, Choices: (1, 3), MedianChoices: 1, Shaped: true),
    ]);

    public void Dispose()
    {
        // Directory.Delete throws when the folder does not exist, as in the test that never writes
        // one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Writes the levels to disk and also returns them, so a test can compare the files or a second
    /// run with what was generated.
    /// </summary>
    private Dictionary<(string Game, string Pack), GeneratedLevel[]> GenerateTiny()
    {
        var levels = LevelSet.Generate([Tiny]);
        LevelSet.Write(_dir, [Tiny], levels);
        return levels;
    }

    private string LevelFile(string pack, int n) => Path.Combine(_dir, "Tiny", pack, $"Level_{n}");

    [Fact]
    public void Generated_game_is_deterministic_without_repeats_and_passes_the_check()
    {
        var first = GenerateTiny();
        // The second run stays in memory; comparing texts covers size, start and the order of the
        // stroke.
        var again = LevelSet.Generate([Tiny]);
        foreach (var key in first.Keys)
            Assert.Equal(first[key].Select(l => l.Level.ToText()), again[key].Select(l => l.Level.ToText()));

        // Keys are pooled over both packs, and they ignore turning and mirroring, so a turned copy
        // in the other pack would count as a repeat.
        var keys = first.Values.SelectMany(v => v).Select(l => l.Level.Board.CanonicalKey()).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());

        var report = LevelChecker.CheckDirectory(_dir, [Tiny]);
        Assert.True(report.Ok, string.Join("\n", report.Failures));
        // 12 Beginner levels and 8 Medium ones.
        Assert.Equal(20, report.Levels.Count);
        Assert.Equal(["Beginner", "Medium"], report.Packs.Select(p => p.Pack));
        Assert.Equal("3,3,", File.ReadAllText(LevelFile("Beginner", 1))[..4]);
        Assert.EndsWith("\n", File.ReadAllText(LevelFile("Beginner", 1)));
    }

    [Fact]
    public void Figure_boards_are_shaped_meet_their_choice_floors_and_never_repeat_another_game()
    {
        // Both games go through one call, so the boards of one can be kept out of the other.
        var levels = LevelSet.Generate([Tiny, Shapes]);
        LevelSet.Write(_dir, [Tiny, Shapes], levels);
        var figures = levels[("Shapes", "Beginner")].Concat(levels[("Shapes", "Medium")]).ToList();
        // With 6 + 4 = 10 figure boards, at least 8 must count as shaped.
        Assert.True(figures.Count(l => l.Level.Board.IsShaped) >= figures.Count * 0.8, "most figure boards count as shaped");
        var medium = levels[("Shapes", "Medium")];
        // Levels are numbered from 1, so array index i holds level i + 1, and the floor is asked
        // for that number.
        for (int i = 0; i < medium.Length; i++)
            Assert.True(LevelSolver.CountChoicePoints(medium[i].Level) >= Shapes.Packs[1].ChoiceFloor(i + 1));

        var report = LevelChecker.CheckDirectory(_dir, [Tiny, Shapes]);
        Assert.True(report.Ok, string.Join("\n", report.Failures));

        // The same board in the other game, turned a quarter: a repeat all the same.
        var tiny = levels[("Tiny", "Medium")][0].Level;
        // Turns the board clockwise: row r, column c becomes row c, column Height - 1 - r, and the
        // new width is the old height. On the 5x5 board, cell 0 goes to 4 and cell 4 to 24.
        var turned = Enumerable.Range(0, tiny.Path.Count).Select(k => { int id = tiny.Path[k], r = id / tiny.Width, c = id % tiny.Width; return c * tiny.Height + (tiny.Height - 1 - r); });
        File.WriteAllText(Path.Combine(_dir, "Shapes", "Beginner", "Level_1"), $"{tiny.Height},{tiny.Width},{string.Join(",", turned)}\n");
        report = LevelChecker.CheckDirectory(_dir, [Tiny, Shapes]);
        Assert.Contains("Shapes/Beginner/Level_1: same board as Tiny/Medium/Level_1", string.Join("\n", report.Failures));
    }

    [Fact]
    public void Writing_removes_levels_beyond_the_pack_count_only()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Tiny", "Beginner"));
        // 13 is the first number past the pack's 12 levels. Both files must be in place before the
        // game is written over them.
        File.WriteAllText(LevelFile("Beginner", 13), "stale");
        File.WriteAllText(Path.Combine(_dir, "Tiny", "Beginner", "notes.txt"), "keep");
        GenerateTiny();
        Assert.False(File.Exists(LevelFile("Beginner", 13)));
        Assert.True(File.Exists(Path.Combine(_dir, "Tiny", "Beginner", "notes.txt")));
    }

    [Fact]
    public void Checker_reports_every_kind_of_fault()
    {
        GenerateTiny();
        File.WriteAllText(LevelFile("Beginner", 2), "3,3,0,1,5");                          // diagonal step
        File.Delete(LevelFile("Beginner", 3));                                              // missing
        // Level_4 becomes a copy of Level_5, yet the failure names Level_5, because the repeat is
        // reported on the later of the two.
        File.WriteAllText(LevelFile("Beginner", 4), File.ReadAllText(LevelFile("Beginner", 5))); // repeat
        // A corridor of 5 cells has difficulty 5, below the pack's band of 8 to 25.
        File.WriteAllText(LevelFile("Medium", 1), "5,1,0,1,2,3,4");                       // far too easy
        File.WriteAllText(LevelFile("Medium", 9), "2,1,0,1");                             // beyond the count
        Directory.CreateDirectory(Path.Combine(_dir, "Tiny", "Master"));                    // pack not in the game
        Directory.CreateDirectory(Path.Combine(_dir, "Other"));                             // game not in the catalogue

        var report = LevelChecker.CheckDirectory(_dir, [Tiny]);
        Assert.False(report.Ok);
        string all = string.Join("\n", report.Failures);
        Assert.Contains("Tiny/Beginner/Level_2: malformed: cells 1 and 5", all);
        Assert.Contains("Tiny/Beginner/Level_3: missing", all);
        Assert.Contains("Tiny/Beginner/Level_5: same board as Tiny/Beginner/Level_4", all);
        Assert.Contains("Tiny/Medium/Level_1: difficulty 5 outside the Medium band", all);
        Assert.Contains("Tiny/Medium/Level_9: not one of Level_1..Level_8", all);
        Assert.Contains("Tiny/Master: folder of a pack", all);
        Assert.Contains("Other: folder of a game", all);
        // Seven faults were planted, so each must give one failure, with no follow-on reports and
        // none for the untouched levels.
        Assert.Equal(7, report.Failures.Count);
    }

    [Fact]
    public void Missing_folder_is_a_failure()
    {
        var report = LevelChecker.CheckDirectory(_dir, [Tiny]);
        Assert.False(report.Ok);
        // Single also demands that the missing folder is reported once, not as a failure for each
        // of the 20 levels.
        Assert.Contains("folder not found", report.Failures.Single());
    }
}
