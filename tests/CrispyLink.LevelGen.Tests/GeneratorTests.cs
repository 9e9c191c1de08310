/*
 * Tests level generation from the random draws up to the finished level: repeatable seeds,
 * well-formed strokes, difficulty bands and board keys, plus the console progress bar. Random
 * input comes from Pcg32 with fixed seeds, so a failure repeats on the next run. Levels appear as
 * text: width, height, then the cells of the stroke in drawing order, a cell being row * width +
 * column. The tests share no state, so their order does not matter.
 */
namespace CrispyLink.LevelGen.Tests;

public class GeneratorTests
{
    [Fact]
    public void Pcg32_matches_the_reference_generator()
    {
        // First outputs of the reference pcg32 with initstate 42, initseq 54.
        var rng = new Pcg32(42, 54);
        // The draws are compared in order, so a wrong seeding step or a skipped output fails at
        // the first value that differs.
        uint[] expected = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];
        Assert.Equal(expected, Enumerable.Range(0, 6).Select(_ => rng.NextUInt()));
    }

    [Fact]
    public void Seeds_depend_on_every_part_of_the_key_and_nothing_else()
    {
        ulong s = Pcg32.DeriveSeed("DazIviv", "Beginner", 1, 0);
        Assert.Equal(s, Pcg32.DeriveSeed("DazIviv", "Beginner", 1, 0));
        Assert.Equal(0xF32C5F5552522275UL, s); // pinned: changing it would change every shipped level
        // From here each call changes one part of the key and keeps the other three, so a part
        // that did not reach the seed would show up as an equal value.
        Assert.NotEqual(s, Pcg32.DeriveSeed("Trilho", "Beginner", 1, 0));
        Assert.NotEqual(s, Pcg32.DeriveSeed("DazIviv", "Medium", 1, 0));
        Assert.NotEqual(s, Pcg32.DeriveSeed("DazIviv", "Beginner", 2, 0));
        Assert.NotEqual(s, Pcg32.DeriveSeed("DazIviv", "Beginner", 1, 1));
    }

    [Fact]
    public void Bounded_draws_stay_in_range()
    {
        var rng = new Pcg32(7);
        var seen = new int[5];
        // A draw outside 0 to 4 would throw on the array index. 5000 draws over 5 buckets average
        // 1000 each, so the limits of 800 and 1200 catch a lopsided generator, not ordinary
        // scatter.
        for (int i = 0; i < 5000; i++) seen[rng.Next(5)]++;
        Assert.All(seen, n => Assert.InRange(n, 800, 1200));
        Assert.Throws<ArgumentOutOfRangeException>(() => rng.Next(0));
    }

    [Fact]
    public void Moves_keep_the_stroke_well_formed_and_its_length_in_range()
    {
        var rng = new Pcg32(99);
        int[] path = PathGenerator.RandomPath(rng, 6, 7, 36, 500);
        // The object is discarded: this line fails only if the constructor throws on the starting
        // path.
        _ = new Level(6, 7, path);
        for (int i = 0; i < 2000; i++)
        {
            // Each result is the input of the next round, so damage done by one move would carry
            // on into later ones. 1 + Next(3) gives 1 to 3.
            path = PathGenerator.Mutate(rng, 6, 7, path, 1 + rng.Next(3), 30, 38);
            Assert.Null(Level.Validate(6, 7, path));
            Assert.InRange(path.Length, 30, 38);
        }
    }

    [Theory]
    [InlineData("3,2,0,1,2,5,4", 1, 2)]     // end 4 touches 1: 0-1-4-5-2 also covers
    [InlineData("3,2,2,1,0,3,4", 1, 2)]     // end 4 touches 1: 2-1-4-3-0
    [InlineData("3,2,0,3,4,1,2,5", 1, 3)]   // end 5 touches 4: 0-3-4-5-2-1; 0-1-2-5-4-3 is not visible
    [InlineData("3,3,0,1,2,5,8,7,6,3,4", 4, 8)] // spiral: 0-3-6-7-8-5-2-1-4 (2-opt) and three ends
    [InlineData("3,2,0,3,4,1,2", 0, 1)]
    public void Quick_alternatives_are_real_alternatives(string text, int quick, int solutions)
    {
        var level = LevelText.Parse(text);
        Assert.Equal(quick, LevelGenerator.QuickAlternatives(level.Width, level.Path));
        // The full count includes the drawn path itself, so the quick count can be at most one
        // less: 1 against 2 in the first case, but 1 against 3 in the third, where one alternative
        // stays unseen. The limit of 100 lies above the expected counts, so it does not cut the
        // search short.
        Assert.Equal(solutions, LevelSolver.Solve(level, maxSolutions: 100).Solutions);
    }

    [Theory]
    [InlineData("Beginner", 1)]
    [InlineData("Beginner", 60)]
    [InlineData("Medium", 10)]
    [InlineData("Expert", 3)]
    public void Same_seed_same_level_and_the_level_passes_the_check(string packName, int number)
    {
        var game = Catalog.DazIviv;
        var pack = game.Find(packName)!;
        var a = LevelGenerator.Generate(game, pack, number);
        var b = LevelGenerator.Generate(game, pack, number);
        Assert.Equal(a.Level.ToText(), b.Level.ToText());
        Assert.Equal(a.Attempt, b.Attempt);

        // The checker receives the level as text, not the generator's object, so the equal
        // difficulty below ties the generator's figure to what a level file would hold.
        var (report, error) = LevelChecker.CheckLevel(game.Name, pack, number, a.Level.ToText());
        Assert.Null(error);
        Assert.True(report!.InBand);
        Assert.Equal(1, report.Solutions);
        Assert.Equal(a.Difficulty, report.Difficulty);
        Assert.Equal(0, LevelGenerator.EmptyEdges(a.Level.Width, a.Level.Height, a.Level.Path));
        var sizes = pack.SizeStepFor(number).Sizes;
        Assert.Contains((a.Level.Width, a.Level.Height), sizes);
    }

    [Fact]
    public void Target_windows_climb_through_the_band()
    {
        foreach (var pack in Catalog.Games.SelectMany(g => g.Packs))
        {
            var first = pack.TargetWindow(1);
            var last = pack.TargetWindow(pack.Levels);
            Assert.Equal(pack.Band.Min, first.Min);
            Assert.Equal(pack.Band.Max, last.Max);
            for (int l = 2; l <= pack.Levels; l++)
            {
                var w = pack.TargetWindow(l);
                // Neighbouring windows may start at the same value but must not step back.
                Assert.True(w.Min >= pack.TargetWindow(l - 1).Min);
                Assert.True(w.Min < w.Max && pack.Band.Contains(w.Min) && pack.Band.Contains(w.Max));
            }
        }
    }

    [Fact]
    public void Band_gaps_compare_exactly()
    {
        var band = new DifficultyBand(100, 1000);
        Assert.True(band.Gap(500).IsInside);
        // Gaps compare as ratios, not differences: 50 is a factor 2 below 100 and 60 only about
        // 1.67, while 2000 is a factor 2 above 1000 and 1500 only 1.5. By difference, the last
        // line would weigh 50 against 1000.
        Assert.True(band.Gap(50).CompareTo(band.Gap(60)) > 0);
        Assert.True(band.Gap(2000).CompareTo(band.Gap(1500)) > 0);
        Assert.Equal(0, band.Gap(50).CompareTo(band.Gap(2000))); // both a factor 2 away
    }

    [Fact]
    public void Canonical_key_ignores_rotation_mirroring_and_start()
    {
        var a = LevelText.Parse("3,2,0,1,2,5,4").Board;   // wall bottom left
        var b = LevelText.Parse("3,2,5,4,3,0,1").Board;   // wall top right: rotated half a turn
        var c = LevelText.Parse("2,3,0,2,4,5,3").Board;   // wall top right of a 2x3: a quarter turn
        var d = LevelText.Parse("3,2,4,3,0,1,2").Board;   // wall bottom right: a mirror image
        var e = LevelText.Parse("3,2,0,3,4,1,2").Board;   // wall bottom right ... same as d
        var f = LevelText.Parse("3,2,0,1,2,5,4,3").Board; // no wall
        Assert.Equal(a.CanonicalKey(), b.CanonicalKey());
        Assert.Equal(a.CanonicalKey(), c.CanonicalKey());
        Assert.Equal(a.CanonicalKey(), d.CanonicalKey());
        // Both boards have the same open cells, but the strokes start at 4 and at 0, so this pair
        // isolates the start.
        Assert.Equal(d.CanonicalKey(), e.CanonicalKey());
        Assert.NotEqual(a.CanonicalKey(), f.CanonicalKey());
        // Same 3x3 size, different walls: the first leaves out cell 8, the second cells 3 and 4.
        Assert.NotEqual(LevelText.Parse("3,3,0,1,2,5,4,3,6,7").Board.CanonicalKey(),
                        LevelText.Parse("3,3,0,1,2,5,8,7,6").Board.CanonicalKey());
    }

    [Fact]
    public void Progress_bar_redraws_in_place()
    {
        var output = new StringWriter();
        var bar = new ProgressBar(output, total: 4, width: 10);
        bar.Draw("");
        for (int i = 1; i <= 4; i++) bar.Advance("G/Beginner", i, 4);
        bar.Finish();
        string text = output.ToString();
        Assert.StartsWith("\r[----------]   0.0%  0/4", text);
        Assert.Contains("\r[##########] 100.0%  4/4  G/Beginner 4/4", text);
        // Redraws return to the line start with "\r", so splitting at "\n" must leave one
        // non-empty piece however often the bar was drawn.
        Assert.Single(text.Split('\n'), l => l.Length > 0);
    }
}
