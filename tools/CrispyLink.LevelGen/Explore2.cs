/*
 * Searches for boards with one solution by hill climbing: Run starts from a random stroke, mutates
 * it and keeps candidates that Score rates no worse, until the score is 1 or the iterations run
 * out. Score takes the path by reference and may reverse it, so the caller must go on with the
 * array it hands back.
 */
using System.Diagnostics;

namespace CrispyLink.LevelGen;

internal static class Explore2
{
    // hill-climb on solution count
    public static void Run(string[] args)
    {
        int w = int.Parse(args[0]), h = int.Parse(args[1]);
        double wallFrac = double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        int samples = args.Length > 3 ? int.Parse(args[3]) : 50;
        int iters = args.Length > 4 ? int.Parse(args[4]) : 300;
        double minFrac = args.Length > 5 ? double.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : 0.75;
        int n = w * h;
        int L = n - (int)Math.Round(wallFrac * n);
        int ok = 0; var itUsed = new List<int>(); var nodes = new List<long>(); var de = new List<long>(); var walls = new List<long>();
        var sw = Stopwatch.StartNew();
        long solves = 0;
        for (int s = 0; s < samples; s++)
        {
            var rng = new Pcg32(Pcg32.DeriveSeed("y", $"{w}x{h}", s, 0));
            var path = PathGenerator.RandomPath(rng, w, h, L, 40 * n);
            long best = Score(w, h, ref path, ref solves);
            int it = 0;
            for (; it < iters && best > 1; it++)
            {
                var cand = PathGenerator.Mutate(rng, w, h, path, 1 + rng.Next(3), (int)(minFrac * n), L);
                long sc = Score(w, h, ref cand, ref solves);
                // Equal scores are accepted too, which lets the climb drift across plateaus
                // instead of stalling on them.
                if (sc <= best) { best = sc; path = cand; }
            }
            if (best == 1)
            {
                var lvl = new Level(w, h, path);
                ok++; itUsed.Add(it); nodes.Add(LevelSolver.Solve(lvl!).Nodes); de.Add(LevelSolver.Solve(lvl!, 2, Pruning.DeadEnds, 2_000_000).Nodes);
                // Counted from the final path, since mutation can leave its length different from
                // L.
                walls.Add(n - path.Length);
            }
        }
        itUsed.Sort();
        Console.WriteLine($"{w}x{h} walls {n - L}: unique {ok}/{samples} median iters {(itUsed.Count > 0 ? itUsed[itUsed.Count / 2] : -1)} max {(itUsed.Count > 0 ? itUsed[^1] : -1)}  {sw.ElapsedMilliseconds} ms, solves {solves}");
        Pr("all", nodes); Pr("deadends", de); Pr("walls", walls);
    }

    // Alternatives visible from the stroke itself: a 2-opt swap or a backbite at the end.
    public static int Alternatives(int w, int[] p)
    {
        int k = p.Length - 1;
        var pos = new Dictionary<int, int>();
        for (int i = 0; i <= k; i++) pos[p[i]] = i;
        int count = 0;
        for (int i = 0; i < k; i++)
        {
            foreach (int q in Nbrs(w, p[i]))
            {
                // Only cells at least two steps later count, so the stroke's own next step and
                // pairs already seen from the other end are skipped.
                if (!pos.TryGetValue(q, out int j) || j <= i + 1) continue;
                // Jumping from p[i] to p[j] and walking the stretch between backwards gives
                // another stroke from the same start. It must then rejoin at p[j + 1], unless j is
                // the end: with w = 3, path 0,1,4,3 also runs 0,3,4,1.
                if (j == k || Board.AreAdjacent(w, p[i + 1], p[j + 1])) count++;
            }
        }
        return count;
    }

    /// <summary>
    /// The cell below is returned even past the last row; the position lookup in Alternatives drops
    /// it.
    /// </summary>
    static IEnumerable<int> Nbrs(int w, int c)
    {
        if (c >= w) yield return c - w;
        yield return c + w;
        if (c % w != 0) yield return c - 1;
        if (c % w != w - 1) yield return c + 1;
    }

    /// <summary>
    /// Lower is better, in tiers: 1000 plus the visible alternatives, found without running the
    /// solver; 999 for a capped search; otherwise the solution count. With 3 alternatives forwards
    /// and 1 backwards, the path is reversed and scores 1001.
    /// </summary>
    static long Score(int w, int h, ref int[] path, ref long solves)
    {
        var rev = path.Reverse().ToArray();
        int a = Alternatives(w, path), b = Alternatives(w, rev);
        if (b < a) { path = rev; a = b; }
        if (a > 0) return 1000 + a;
        solves++;
        var r = LevelSolver.Solve(new Level(w, h, path), 16, Pruning.All, 200_000);
        return r.Capped ? 999 : r.Solutions;
    }

    static void Pr(string name, List<long> v)
    {
        if (v.Count == 0) return;
        // Sorts the caller's list in place, so the first and last entries are the minimum and
        // maximum.
        v.Sort();
        long P(double q) => v[(int)Math.Min(v.Count - 1, q * v.Count)];
        Console.WriteLine($"  {name,-9} min {v[0]} p10 {P(0.1)} p25 {P(.25)} p50 {P(.5)} p75 {P(.75)} p90 {P(.9)} max {v[^1]}");
    }
}
