/*
 * Generates a sample of levels in parallel and prints one line of statistics per pack to the
 * console. Time works on a single named pack and reports speed, attempts and solver choice points,
 * while Run walks the whole catalogue and reports how difficulty is spread. Both keep level 1 and
 * then step by the given interval, and both store results by sample index, so the parallel workers
 * need no lock.
 */
using System.Diagnostics;

namespace CrispyLink.LevelGen;

/// <summary>
/// Difficulty spread of freshly generated boards (every EVERY-th level of each pack), ignoring the
/// bands unless "bands" is given; used to tune the band table. Writes nothing.
/// </summary>
internal static class Survey
{
    /// <summary>time GAME PACK [EVERY]: generates every EVERY-th level of one pack and prints the time, attempts and figures.</summary>
    public static int Time(string[] args)
    {
        if (args.Length < 2) throw new UsageException("time GAME PACK [EVERY]");
        var game = Catalog.FindGame(args[0]) ?? throw new UsageException($"no game {args[0]}");
        var pack = game.Find(args[1]) ?? throw new UsageException($"no pack {args[1]}");
        int every = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5;
        var numbers = Enumerable.Range(1, pack.Levels).Where(n => (n - 1) % every == 0).ToArray();
        var sw = Stopwatch.StartNew();
        var found = new GeneratedLevel[numbers.Length];
        var seconds = new double[numbers.Length];
        // Each iteration writes only its own slot in both arrays. The per-level times are summed
        // as "cpu" below, so that figure can exceed the overall elapsed time when levels overlap.
        Parallel.For(0, numbers.Length, i =>
        {
            var t = Stopwatch.StartNew();
            found[i] = LevelGenerator.Generate(game, pack, numbers[i]);
            seconds[i] = t.Elapsed.TotalSeconds;
        });
        var choices = found.Select(f => LevelSolver.CountChoicePoints(f.Level)).ToArray();
        Console.WriteLine($"{game.Name}/{pack.Name}: {numbers.Length} levels in {sw.Elapsed.TotalSeconds:F1} s (cpu {seconds.Sum():F1} s, slowest {seconds.Max():F1} s), " +
            $"attempts median {LevelChecker.Median(found.Select(f => f.Attempt))} max {found.Max(f => f.Attempt)}, unique {found.Count(f => f.Unique) * 100 / found.Length}%, " +
            $"choices median {LevelChecker.Median(choices)}, shaped {found.Count(f => f.Level.Board.IsShaped) * 100 / found.Length}%");
        return 0;
    }

    public static int Run(string[] args)
    {
        int every = 10;
        // With no arguments the short circuit skips the parse and the default of 10 stays.
        if (args.Length > 0 && (!int.TryParse(args[0], out every) || every < 1))
            throw new UsageException("survey takes a positive step: survey [EVERY] [bands]");
        bool useBands = args.Length > 1 && args[1] == "bands";
        // Spans difficulties from 1 to one below the solver's cap, and is passed in place of the
        // pack's own band unless "bands" was given.
        var open = new DifficultyBand(1, LevelSolver.DifficultyCap - 1);
        foreach (var game in Catalog.Games)
        {
            foreach (var pack in game.Packs)
            {
                var sw = Stopwatch.StartNew();
                // With a step of 10 this picks 1, 11, 21 and so on. A step of 1 needs its own test
                // because l % 1 is 0 and would match nothing.
                var levels = Enumerable.Range(1, pack.Levels).Where(l => l % every == 1 || every == 1).ToArray();
                var results = new GeneratedLevel[levels.Length];
                Parallel.For(0, levels.Length, i => results[i] = LevelGenerator.Generate(game, pack, levels[i], 0, useBands ? null : open));
                var d = results.Select(r => r.Difficulty).OrderBy(x => x).ToList();
                // Reads a percentile straight from the sorted list without interpolation: with 20
                // results, P(.9) is index 18. The Min keeps the index within the list.
                long P(double q) => d[(int)Math.Min(d.Count - 1, q * d.Count)];
                Console.WriteLine($"{game.Name}/{pack.Name}: n={d.Count} unique {results.Count(r => r.Unique)} attempts max {results.Max(r => r.Attempt)} " +
                    $"d min {d[0]} p10 {P(.1)} p25 {P(.25)} p50 {P(.5)} p75 {P(.75)} p90 {P(.9)} max {d[^1]}  walls {results.Average(r => r.Level.Board.WallCount / (double)r.Level.Board.CellCount):F2} turns {results.Average(r => r.Level.Turns / (double)r.Level.Path.Count):F2}  {sw.ElapsedMilliseconds} ms");
            }
        }
        return 0;
    }
}

