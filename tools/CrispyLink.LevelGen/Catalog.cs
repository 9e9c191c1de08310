namespace CrispyLink.LevelGen;

/// <summary>The four level packs, in display order; the name is also the folder of the level texts.</summary>
public enum PackType
{
    Beginner = 0,
    Medium = 1,
    Expert = 2,
    Master = 3,
}

/// <summary>
/// Range of the difficulty measure (see <see cref="LevelSolver.MeasureDifficulty"/>) that the
/// levels of one pack must fall into, both ends included.
/// </summary>
public sealed record DifficultyBand(long Min, long Max)
{
    public bool Contains(long difficulty) => difficulty >= Min && difficulty <= Max;

    /// <summary>
    /// How far outside the band a value lies, as the factor by which it misses the nearer end
    /// (exactly 1 inside). Kept as an exact fraction so that the generator's choices never depend
    /// on floating-point rounding.
    /// </summary>
    public BandGap Gap(long difficulty) =>
        difficulty < Min ? new BandGap(Min, Math.Max(1, difficulty))
        : difficulty > Max ? new BandGap(difficulty, Max)
        : BandGap.Inside;

    public override string ToString() => $"{Min}..{Max}";
}

/// <summary>The factor Numerator / Denominator (at least 1) by which a difficulty misses a band.</summary>
public readonly record struct BandGap(long Numerator, long Denominator) : IComparable<BandGap>
{
    public static readonly BandGap Inside = new(1, 1);

    public bool IsInside => Numerator <= Denominator;

    public int CompareTo(BandGap other) =>
        ((Int128)Numerator * other.Denominator).CompareTo((Int128)other.Numerator * Denominator);
}

/// <summary>Board sizes used from level <see cref="FromLevel"/> of a pack on; one is picked per level.</summary>
public sealed record SizeStep(int FromLevel, params (int Width, int Height)[] Sizes);

/// <summary>How the levels of one pack of one game are made.</summary>
/// <param name="Pack">Which pack.</param>
/// <param name="Levels">Number of levels, numbered 1..Levels.</param>
/// <param name="Sizes">Board sizes by level number, in increasing <see cref="SizeStep.FromLevel"/>.</param>
/// <param name="MinWallPercent">Fewest walls, in percent of the board's cells (rounded up); on shaped boards, fewest holes in percent of the figure's cells.</param>
/// <param name="MaxWallPercent">Most walls, in percent of the board's cells (rounded down); on shaped boards, most holes in percent of the figure's cells.</param>
/// <param name="Choices">Fewest real choice points on the solution path (<see cref="LevelSolver.CountChoicePoints"/>)
/// a level must have, rising from the first level of the pack to the last.</param>
/// <param name="MedianChoices">Fewest choice points the pack's median level must have; the checker holds the shipped levels to it.</param>
/// <param name="Shaped">Boards are figures (<see cref="Figures"/>) rather than rectangles with scattered walls.</param>
public sealed record PackSpec(PackType Pack, int Levels, SizeStep[] Sizes, int MinWallPercent, int MaxWallPercent,
    (int First, int Last) Choices = default, double MedianChoices = 0, bool Shaped = false)
{
    public string Name => Pack.ToString();

    /// <summary>The fewest choice points level <paramref name="level"/> must have, rising evenly through the pack.</summary>
    public int ChoiceFloor(int level) =>
        Levels <= 1 ? Choices.First : Choices.First + (Choices.Last - Choices.First) * (level - 1) / (Levels - 1);

    public DifficultyBand Band => Catalog.Bands[Pack];

    public int MinWalls(int cells) => (cells * MinWallPercent + 99) / 100;

    public int MaxWalls(int cells) => cells * MaxWallPercent / 100;

    public SizeStep SizeStepFor(int level) => Sizes.Last(s => s.FromLevel <= level);

    /// <summary>
    /// The part of the band the generator aims at first for a level, so difficulty climbs through
    /// the pack. On a log scale the band is cut into <see cref="WindowSteps"/> steps; the window
    /// spans <see cref="WindowWidth"/> of them and slides from the bottom of the band at level 1
    /// to its top at the last level. Computed with integers only (an exact integer root), so the
    /// windows are the same on every machine.
    /// </summary>
    public DifficultyBand TargetWindow(int level)
    {
        var band = Band;
        int slide = WindowSteps - WindowWidth;
        int from = Levels <= 1 ? 0 : (int)((slide * (long)(level - 1) * 2 + (Levels - 1)) / (2L * (Levels - 1)));
        return new DifficultyBand(GeometricPoint(band, from), GeometricPoint(band, from + WindowWidth));
    }

    public const int WindowSteps = 20;
    public const int WindowWidth = 7;

    /// <summary>floor(Min^((S − k) / S) · Max^(k / S)), S = <see cref="WindowSteps"/>.</summary>
    private static long GeometricPoint(DifficultyBand band, int k)
    {
        var product = System.Numerics.BigInteger.Pow(band.Min, WindowSteps - k) * System.Numerics.BigInteger.Pow(band.Max, k);
        long lo = band.Min, hi = band.Max; // the root lies in [Min, Max]
        while (lo < hi)
        {
            long mid = lo + (hi - lo + 1) / 2;
            if (System.Numerics.BigInteger.Pow(mid, WindowSteps) <= product) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

}

/// <summary>One puzzle game: its name (the key of its progress and the folder of its levels) and its packs.</summary>
public sealed record GameSpec(string Name, PackSpec[] Packs)
{
    public int LevelCount => Packs.Sum(p => p.Levels);

    public PackSpec? Find(string pack) => Packs.FirstOrDefault(p => p.Name == pack);
}

/// <summary>
/// Every shipped puzzle game with its packs and level counts, and the difficulty bands. This is
/// the one place these numbers live; the app's game configuration mirrors the names and counts
/// (<c>catalog</c> prints them).
/// </summary>
public static class Catalog
{
    /// <summary>
    /// Difficulty band of each pack, shared by all games. The measure grows with the board and
    /// with the number of wrong turns that only show up as dead ends several moves later.
    /// </summary>
    public static readonly IReadOnlyDictionary<PackType, DifficultyBand> Bands = new Dictionary<PackType, DifficultyBand>
    {
        [PackType.Beginner] = new(6, 60),
        [PackType.Medium] = new(40, 400),
        [PackType.Expert] = new(300, 4_000),
        [PackType.Master] = new(3_000, 100_000),
    };

    public static readonly GameSpec DazIviv = new("DazIviv",
    [
        new(PackType.Beginner, 100,
        [
            new(1, (3, 3)),
            new(6, (3, 4), (3, 3)),
            new(16, (4, 4), (3, 4)),
            new(36, (4, 5), (4, 4)),
            new(61, (5, 5), (4, 5)),
            new(86, (5, 6), (5, 5)),
        ], 5, 25),
        new(PackType.Medium, 200,
        [
            new(1, (5, 5), (5, 6)),
            new(51, (5, 6), (6, 6)),
            new(121, (6, 6), (6, 7)),
        ], 8, 25),
        new(PackType.Expert, 150,
        [
            new(1, (6, 7), (7, 7)),
            new(61, (7, 7), (7, 8)),
            new(111, (7, 8), (7, 9)),
        ], 10, 28, MedianChoices: 6),
        new(PackType.Master, 150,
        [
            new(1, (7, 9), (8, 9)),
            new(61, (8, 9), (8, 10)),
            new(111, (8, 10)),
        ], 12, 30, MedianChoices: 10),
    ]);

    /// <summary>
    /// The second game: every board is a figure (a diamond, a heart, a ring, a house, a board with
    /// holes, …) that the stroke covers but for a few holes, so its boards look and play unlike
    /// DazIviv's rectangles; taller than wide, to fill the portrait screen.
    /// </summary>
    public static readonly GameSpec Trilho = new("Trilho",
    [
        new(PackType.Beginner, 150,
        [
            new(1, (5, 5), (5, 6)),
            new(51, (5, 6), (6, 6)),
            new(101, (6, 6), (6, 7)),
        ], 4, 16, Shaped: true),
        new(PackType.Medium, 150,
        [
            new(1, (6, 7), (7, 7)),
            new(76, (7, 7), (7, 8)),
        ], 4, 14, Choices: (1, 3), Shaped: true),
        new(PackType.Expert, 150,
        [
            new(1, (7, 8), (8, 8)),
            new(76, (7, 9), (8, 9)),
        ], 6, 20, Choices: (4, 8), MedianChoices: 6, Shaped: true),
        new(PackType.Master, 150,
        [
            new(1, (8, 9), (8, 10)),
            new(76, (8, 10), (9, 10), (9, 11)),
        ], 10, 24, Choices: (7, 12), MedianChoices: 10, Shaped: true),
    ]);

    public static readonly IReadOnlyList<GameSpec> Games = [DazIviv, Trilho];

    public static GameSpec? FindGame(string name) => Games.FirstOrDefault(g => g.Name == name);
}
