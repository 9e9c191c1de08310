/*
 * Measures how often random boards have a single solution and how much each pruning rule saves the
 * solver. Run draws one stroke per sample, solves it from both ends, and re-solves the unique
 * direction under four pruning settings, collecting node counts that Pr prints as percentiles.
 */
using System.Diagnostics;

namespace CrispyLink.LevelGen;

internal static class Explore
{
    public static void Run(string[] args)
    {
        int w = int.Parse(args[0]), h = int.Parse(args[1]);
        double wallFrac = double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        int samples = args.Length > 3 ? int.Parse(args[3]) : 200;
        int n = w * h;
        // Stroke length, which is also the number of open cells: a 6x6 board with wall share 0.2
        // rounds 7.2 to 7 walls, so L is 29.
        int L = n - (int)Math.Round(wallFrac * n);
        int unique = 0, uniqueEither = 0;
        var all = new List<long>(); var de = new List<long>(); var dc = new List<long>(); var none = new List<long>();
        var turns = new List<double>();
        int capNone = 0;
        var sw = Stopwatch.StartNew();
        for (int s = 0; s < samples; s++)
        {
            var rng = new Pcg32(Pcg32.DeriveSeed("x", $"{w}x{h}", s, 0));
            var path = PathGenerator.RandomPath(rng, w, h, L, 40 * n);
            var lvl = new Level(w, h, path);
            var r = LevelSolver.Solve(lvl);
            var rev = new Level(w, h, path.Reverse().ToArray());
            var r2 = LevelSolver.Solve(rev);
            // The drawn path is itself a solution in either direction, so a count of zero can only
            // mean a solver or level error.
            if (r.Solutions == 0 || r2.Solutions == 0) throw new Exception("bug: unsolvable " + lvl);
            if (r.Unique) unique++;
            if (r.Unique || r2.Unique) uniqueEither++;
            // The forward direction wins when both are unique; samples with neither are skipped,
            // so the statistics below describe unique levels only.
            var u = r.Unique ? lvl : r2.Unique ? rev : null;
            if (u is null) continue;
            turns.Add(u.Turns / (double)(L - 2));
            all.Add(LevelSolver.Solve(u, 2, Pruning.All).Nodes);
            de.Add(LevelSolver.Solve(u, 2, Pruning.DeadEnds, 2_000_000).Nodes);
            dc.Add(LevelSolver.Solve(u, 2, Pruning.DeadEnds | Pruning.Connectivity).Nodes);
            var rn = LevelSolver.Solve(u, 2, Pruning.None, 2_000_000);
            if (rn.Capped) capNone++;
            none.Add(rn.Nodes);
        }
        Console.WriteLine($"{w}x{h} walls {n - L} L={L}: unique {unique}/{samples}, either {uniqueEither}/{samples}, {sw.ElapsedMilliseconds} ms");
        Console.WriteLine($"  turns/step mean {(turns.Count > 0 ? turns.Average() : 0):F2}");
        Pr("all", all); Pr("deadends", de); Pr("de+conn", dc); Pr("none", none);
        Console.WriteLine($"  none capped {capNone}");
    }

    static void Pr(string name, List<long> v)
    {
        if (v.Count == 0) return;
        v.Sort();
        // Truncated index into the sorted list: with 10 values, q = 0.25 gives index 2.
        long P(double q) => v[(int)Math.Min(v.Count - 1, q * v.Count)];
        Console.WriteLine($"  {name,-9} min {v[0]} p10 {P(0.1)} p25 {P(.25)} p50 {P(.5)} p75 {P(.75)} p90 {P(.9)} max {v[^1]}");
    }
}
