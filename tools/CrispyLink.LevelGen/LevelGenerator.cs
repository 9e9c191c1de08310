namespace CrispyLink.LevelGen;

/// <summary>One generated level with the figures the generator judged it by.</summary>
public sealed record GeneratedLevel(Level Level, int Attempt, int Solutions, long Difficulty)
{
    public bool Unique => Solutions == 1;
}

/// <summary>
/// Makes the levels of a pack. One attempt, from a seed that depends only on game, pack, level
/// number and attempt number:
/// 1. a board size is picked from the pack's size table, and a random stroke is laid that leaves
///    between the pack's least and most walls uncovered (<see cref="PathGenerator"/>);
/// 2. the stroke is changed by small random moves, keeping a change when it does not make the
///    board worse, until the board has exactly one covering stroke from its start cell;
/// 3. the same climb then steers the difficulty into the target band while keeping the board unique;
/// 4. the attempt succeeds when the board is unique and in the target band.
/// The first <see cref="WindowAttempts"/> attempts aim at the level's window of the pack band, so
/// difficulty rises through the pack; later ones take the whole band. From attempt
/// <see cref="UniqueAttempts"/> on, boards with more than one covering stroke are accepted too
/// (still in band), so a pack always fills.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Attempts (counted from 0) that aim at the level's target window; later ones take the whole band.</summary>
    public const int WindowAttempts = 12;
    /// <summary>Attempts (counted from 0) that insist on a unique covering stroke.</summary>
    public const int UniqueAttempts = 200;
    public const int MaxAttempts = 600;
    private const int UniqueClimbSteps = 2500;
    private const int BandClimbSteps = 600;
    private const int CountLimit = 16;
    private const long CountNodeCap = 200_000;

    /// <summary>
    /// Generates level <paramref name="level"/> (1-based), trying attempts from
    /// <paramref name="firstAttempt"/> on (a later first attempt replaces a level that turned out
    /// to repeat an earlier board). <paramref name="band"/> replaces the pack's band when given.
    /// </summary>
    public static GeneratedLevel Generate(GameSpec game, PackSpec pack, int level, int firstAttempt = 0, DifficultyBand? band = null)
    {
        for (int attempt = firstAttempt; attempt < MaxAttempts; attempt++)
        {
            var target = band ?? (attempt < WindowAttempts ? pack.TargetWindow(level) : pack.Band);
            var found = TryAttempt(game, pack, level, attempt, target, allowShared: attempt >= UniqueAttempts);
            if (found is not null) return found;
        }
        throw new InvalidOperationException($"{game.Name}/{pack.Name}/Level_{level}: no level in band {band ?? pack.Band} after {MaxAttempts} attempts");
    }

    /// <summary>One attempt; null when it yields no acceptable level.</summary>
    public static GeneratedLevel? TryAttempt(GameSpec game, PackSpec pack, int level, int attempt, DifficultyBand band, bool allowShared)
    {
        var rng = new Pcg32(Pcg32.DeriveSeed(game.Name, pack.Name, level, attempt));
        var sizes = pack.SizeStepFor(level).Sizes;
        var (w, h) = sizes[rng.Next(sizes.Length)];
        int n = w * h;
        int maxLength = Math.Max(2, n - pack.MinWalls(n));
        int minLength = Math.Max(2, n - pack.MaxWalls(n));
        bool[]? figure = null, outline = null;
        int[] path;
        if (pack.Shaped)
        {
            if (Figures.Pick(rng, w, h) is not { } picked) return null;
            figure = picked.Mask;
            outline = Outline(figure, w, h);
            int cells = figure.Count(x => x);
            maxLength = Math.Max(2, cells - pack.MinWalls(cells));
            minLength = Math.Max(2, cells - pack.MaxWalls(cells));
            if (PathGenerator.RandomPathInFigure(rng, w, h, figure, minLength, rng.NextInclusive(minLength, maxLength), 20 * n) is not { } walk) return null;
            path = walk;
        }
        else path = PathGenerator.RandomPath(rng, w, h, rng.NextInclusive(minLength, maxLength), 40 * n);
        // Late attempts may give up the choice points so that a pack always fills.
        int choiceFloor = attempt < UniqueAttempts ? pack.ChoiceFloor(level) : 0;

        var score = Score(w, h, ref path, outline);
        for (int step = 0; step < UniqueClimbSteps && score.Solutions != 1; step++)
        {
            int[] candidate = PathGenerator.Mutate(rng, w, h, path, 1 + rng.Next(3), minLength, maxLength, figure);
            var s = Score(w, h, ref candidate, outline);
            if (s.CompareTo(score) <= 0) { path = candidate; score = s; }
        }

        if (score.Solutions != 1)
        {
            if (!allowShared || score.Solutions == 0 || score.Penalty > 0) return null;
            // Boards with several strokes: pick the better end as start and take it if in band.
            var shared = new Level(w, h, path);
            long d = LevelSolver.MeasureDifficulty(shared);
            return band.Contains(d) ? new GeneratedLevel(shared, attempt, LevelSolver.Solve(shared).Solutions, d) : null;
        }

        // Then into the band, and up to the choice points the level needs: the difficulty first,
        // the missing choice points as the tie-break, so a move that keeps the one and gains the
        // other is always taken.
        var current = new Level(w, h, path);
        long difficulty = LevelSolver.MeasureDifficulty(current);
        BandGap distance = band.Gap(difficulty);
        int missing = Math.Max(0, choiceFloor - LevelSolver.CountChoicePoints(current));
        for (int step = 0; step < BandClimbSteps && (!distance.IsInside || missing > 0); step++)
        {
            int[] candidate = PathGenerator.Mutate(rng, w, h, path, 1 + rng.Next(3), minLength, maxLength, figure);
            var s = Score(w, h, ref candidate, outline);
            if (s.Solutions != 1) continue;
            var lvl = new Level(w, h, candidate);
            int miss = Math.Max(0, choiceFloor - LevelSolver.CountChoicePoints(lvl));
            // In the band already, a candidate can only be better by its choice points, and it
            // only has to be measured far enough to know it stays in the band.
            if (distance.IsInside && miss > missing) continue;
            long d = distance.IsInside ? LevelSolver.MeasureDifficulty(lvl, band.Max + 1) : LevelSolver.MeasureDifficulty(lvl);
            BandGap dist = band.Gap(d);
            int cmp = dist.CompareTo(distance);
            if (cmp > 0) continue;
            if (cmp == 0 && miss > missing) continue;
            path = candidate; current = lvl; difficulty = d; distance = dist; missing = miss;
        }
        return distance.IsInside && missing == 0 ? new GeneratedLevel(current, attempt, 1, difficulty) : null;
    }

    /// <summary>
    /// Board quality for the climb, smaller is better, compared in order: layout penalty (a wall-only
    /// edge row or column wastes screen space), alternative strokes that can be read off the stroke
    /// itself (cheap), then the solver's count of covering strokes. Chooses the stroke's direction
    /// (which end is the start) that scores better.
    /// </summary>
    private static BoardScore Score(int w, int h, ref int[] path, bool[]? outline)
    {
        int penalty = EmptyEdges(w, h, path) + UncoveredOutline(path, outline);
        int[] reversed = [.. path.Reverse()];
        int a = QuickAlternatives(w, path), b = QuickAlternatives(w, reversed);
        if (b < a) { path = reversed; a = b; }
        if (penalty > 0 || a > 0) return new BoardScore(penalty, a, CountLimit + 1);
        var r = LevelSolver.Solve(new Board(w, h, path), path[0], CountLimit, Pruning.All, CountNodeCap);
        return new BoardScore(0, 0, r.Capped ? CountLimit + 1 : r.Solutions);
    }

    private readonly record struct BoardScore(int Penalty, int Alternatives, int Solutions) : IComparable<BoardScore>
    {
        public int CompareTo(BoardScore other) =>
            Penalty != other.Penalty ? Penalty.CompareTo(other.Penalty)
            : Alternatives != other.Alternatives ? Alternatives.CompareTo(other.Alternatives)
            : Solutions.CompareTo(other.Solutions);
    }

    /// <summary>
    /// The cells on a figure's outline (its cells beside the cut-away part or the board's edge)
    /// that the stroke leaves out, beyond a few notches: more would eat the silhouette away.
    /// </summary>
    public static int UncoveredOutline(IReadOnlyList<int> path, bool[]? outline)
    {
        if (outline is null) return 0;
        int missing = 0, total = 0;
        for (int i = 0; i < outline.Length; i++) if (outline[i]) total++;
        missing = total;
        foreach (int id in path) if (outline[id]) missing--;
        return Math.Max(0, missing - total / OutlineGapShare);
    }

    /// <summary>One outline cell in this many may stay out of the stroke without counting against the board: a notch, not a lost limb.</summary>
    public const int OutlineGapShare = 8;

    /// <summary>The cells of <paramref name="figure"/> beside a cell outside it or beside the board's edge.</summary>
    public static bool[] Outline(bool[] figure, int w, int h)
    {
        var outline = new bool[figure.Length];
        for (int id = 0; id < figure.Length; id++)
        {
            if (!figure[id]) continue;
            int r = id / w, c = id % w;
            outline[id] = r == 0 || c == 0 || r == h - 1 || c == w - 1
                || !figure[id - w] || !figure[id + w] || !figure[id - 1] || !figure[id + 1];
        }
        return outline;
    }

    /// <summary>Edge rows and columns of the board that hold no open cell.</summary>
    public static int EmptyEdges(int w, int h, IReadOnlyList<int> path)
    {
        bool top = true, bottom = true, left = true, right = true;
        foreach (int id in path)
        {
            int r = id / w, c = id % w;
            if (r == 0) top = false;
            if (r == h - 1) bottom = false;
            if (c == 0) left = false;
            if (c == w - 1) right = false;
        }
        return (top ? 1 : 0) + (bottom ? 1 : 0) + (left ? 1 : 0) + (right ? 1 : 0);
    }

    /// <summary>
    /// Other covering strokes from the same start that follow directly from the stroke p:
    /// if the end cell p[k] is beside some p[j] (j &lt; k − 1), then p[0..j], p[k], p[k−1] … p[j+1]
    /// also covers the board; and if p[i] is beside p[j] while p[i+1] is beside p[j+1], reversing
    /// p[i+1..j] gives another. Zero of them is necessary (not sufficient) for a unique stroke.
    /// </summary>
    public static int QuickAlternatives(int w, IReadOnlyList<int> p)
    {
        int k = p.Count - 1;
        // Position of each cell in the stroke, -1 off it; sized for the neighbour below the lowest cell.
        int size = w;
        for (int i = 0; i <= k; i++) size = Math.Max(size, p[i] + w + 1);
        Span<int> pos = size <= 512 ? stackalloc int[size] : new int[size];
        pos.Fill(-1);
        for (int i = 0; i <= k; i++) pos[p[i]] = i;
        int count = 0;
        Span<int> nbs = stackalloc int[4];
        for (int i = 0; i < k; i++)
        {
            int c = p[i], m = 0;
            if (c >= w) nbs[m++] = c - w;
            nbs[m++] = c + w;
            if (c % w != 0) nbs[m++] = c - 1;
            if (c % w != w - 1) nbs[m++] = c + 1;
            for (int t = 0; t < m; t++)
            {
                int j = pos[nbs[t]];
                if (j < 0 || j <= i + 1) continue;
                if (j == k || Board.AreAdjacent(w, p[i + 1], p[j + 1])) count++;
            }
        }
        return count;
    }
}
