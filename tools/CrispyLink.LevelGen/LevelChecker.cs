/*
 * Checks a folder of level texts against the catalogue and gathers what it finds in a CheckReport,
 * where each problem becomes a line of text instead of an exception. CheckDirectory first looks
 * for stray folders and files, then runs CheckLevel on a pack's levels in parallel: parse, solve,
 * measure difficulty, count choice points. The results are merged one by one in level order, which
 * is where repeated boards are caught through a dictionary shared by all games. Summarise then
 * turns the pack's usable levels into averages and extremes, using Median for the choice points.
 */
using System.Text.RegularExpressions;

namespace CrispyLink.LevelGen;

/// <summary>What was found about one level file.</summary>
public sealed record LevelReport(string Game, string Pack, int Number, Level Level, int Solutions, long Difficulty, bool InBand, int ChoicePoints)
{
    public bool Shaped => Level.Board.IsShaped;
}

/// <summary>
/// Figures of one pack of shipped levels. MeanTurnShare: of the solution's inner cells, the share
/// where the stroke changes direction.
/// </summary>
public sealed record PackStats(string Game, string Pack, int Count, string SmallestSize, string LargestSize,
    double MeanWallShare, double MeanDifficulty, long MinDifficulty, long MaxDifficulty, double UniqueShare, double MeanTurnShare, DifficultyBand Band,
    double MedianChoicePoints, int MinChoicePoints, int MaxChoicePoints, double ShapedShare);

public sealed class CheckReport
{
    public List<string> Failures { get; } = [];
    public List<PackStats> Packs { get; } = [];
    /// <summary>
    /// Holds each level that parsed and was solved, so a level outside its band or with a repeated
    /// board appears here as well as in Failures.
    /// </summary>
    public List<LevelReport> Levels { get; } = [];
    public bool Ok => Failures.Count == 0;
}

/// <summary>
/// Validates the level texts under a data folder laid out as &lt;game&gt;/&lt;pack&gt;/Level_&lt;n&gt;
/// against the catalogue: every level present, well formed, coverable from its start cell,
/// within its pack's difficulty band, each pack's median of choice points at least the pack asks,
/// and no board repeated in any game, turned or mirrored.
/// </summary>
public static partial class LevelChecker
{
    /// <summary>
    /// The first digit must be 1 to 9, so Level_0 and Level_007 do not match and each level number
    /// has a single spelling.
    /// </summary>
    [GeneratedRegex(@"^Level_([1-9][0-9]*)$")]
    private static partial Regex LevelFileName();

    public static CheckReport CheckDirectory(string dataDir, IReadOnlyList<GameSpec>? games = null)
    {
        games ??= Catalog.Games;
        var report = new CheckReport();
        if (!Directory.Exists(dataDir))
        {
            report.Failures.Add($"{dataDir}: folder not found");
            return report;
        }

        foreach (string dir in Directory.EnumerateDirectories(dataDir))
        {
            string name = Path.GetFileName(dir);
            if (!games.Any(g => g.Name == name)) report.Failures.Add($"{name}: folder of a game that is not in the catalogue");
        }

        // Maps a board's canonical key to the place it was first seen. It is created outside the
        // game loop so that repeats between packs and games are found too.
        var boards = new Dictionary<string, string>();
        foreach (var game in games)
        {
            string gameDir = Path.Combine(dataDir, game.Name);
            if (Directory.Exists(gameDir))
            {
                foreach (string dir in Directory.EnumerateDirectories(gameDir))
                {
                    string name = Path.GetFileName(dir);
                    if (game.Find(name) is null) report.Failures.Add($"{game.Name}/{name}: folder of a pack that the game does not have");
                }
            }

            // An absent game or pack folder gets no message of its own: the loop still runs and
            // reports each of the pack's levels as missing.
            foreach (var pack in game.Packs)
            {
                string packDir = Path.Combine(gameDir, pack.Name);
                if (Directory.Exists(packDir))
                {
                    // Entries include subfolders. One named Level_3 passes this name test, but
                    // File.Exists is false for a folder, so level 3 is then reported missing.
                    foreach (string file in Directory.EnumerateFileSystemEntries(packDir))
                    {
                        string name = Path.GetFileName(file);
                        var m = LevelFileName().Match(name);
                        // TryParse fails on a number too large for an int, so such a name is
                        // reported instead of throwing. In a pack of 20 levels, Level_21 is
                        // reported by the last test.
                        if (!m.Success || !int.TryParse(m.Groups[1].Value, out int k) || k > pack.Levels)
                            report.Failures.Add($"{game.Name}/{pack.Name}/{name}: not one of Level_1..Level_{pack.Levels}");
                    }
                }

                // Each parallel step writes only the slot of its own index, so no lock is needed,
                // and reading the slots in order afterwards keeps the report independent of thread
                // timing.
                var results = new LevelReport?[pack.Levels];
                var errors = new string?[pack.Levels];
                Parallel.For(0, pack.Levels, i =>
                {
                    string where = $"{game.Name}/{pack.Name}/Level_{i + 1}";
                    string file = Path.Combine(packDir, $"Level_{i + 1}");
                    if (!File.Exists(file)) { errors[i] = $"{where}: missing"; return; }
                    (results[i], errors[i]) = CheckLevel(game.Name, pack, i + 1, File.ReadAllText(file));
                });

                var stats = new List<LevelReport>();
                for (int i = 0; i < pack.Levels; i++)
                {
                    if (errors[i] is not null) report.Failures.Add(errors[i]!);
                    // An error does not imply a missing result: a level outside the band has both,
                    // and still counts for the statistics and the repeat test.
                    if (results[i] is not { } r) continue;
                    stats.Add(r);
                    report.Levels.Add(r);
                    string key = r.Level.Board.CanonicalKey();
                    string where = $"{game.Name}/{pack.Name}/Level_{i + 1}";
                    // The first holder keeps the key, so a third copy is also reported against the
                    // first one.
                    if (boards.TryGetValue(key, out string? first)) report.Failures.Add($"{where}: same board as {first}");
                    else boards[key] = where;
                }
                // Summarise needs at least one level, since it indexes the first size and averages
                // the list.
                if (stats.Count > 0)
                {
                    var summary = Summarise(game.Name, pack, stats);
                    report.Packs.Add(summary);
                    if (summary.MedianChoicePoints < pack.MedianChoices)
                        report.Failures.Add($"{game.Name}/{pack.Name}: median of {summary.MedianChoicePoints} choice points, below the pack's {pack.MedianChoices}");
                }
            }
        }
        return report;
    }

    /// <summary>Checks one level text; returns the findings, and an error text when it fails.</summary>
    public static (LevelReport? Report, string? Error) CheckLevel(string game, PackSpec pack, int number, string text)
    {
        string where = $"{game}/{pack.Name}/Level_{number}";
        if (!LevelText.TryParse(text, out Level? level, out string? error)) return (null, $"{where}: malformed: {error}");
        // With the default limit the search stops at the second stroke, so a Solutions value of 2
        // means two or more.
        var solved = LevelSolver.Solve(level!);
        if (!solved.Solvable)
            return (null, solved.Capped
                ? $"{where}: the solver gave up after {solved.Nodes} nodes"
                : $"{where}: no covering stroke from start cell {level!.Start}");
        long difficulty = LevelSolver.MeasureDifficulty(level!);
        bool inBand = pack.Band.Contains(difficulty);
        var report = new LevelReport(game, pack.Name, number, level!, solved.Solutions, difficulty, inBand, LevelSolver.CountChoicePoints(level!));
        return inBand ? (report, null) : (report, $"{where}: difficulty {difficulty} outside the {pack.Name} band {pack.Band}");
    }

    private static PackStats Summarise(string game, PackSpec pack, List<LevelReport> levels)
    {
        // Sorted by area, then by width, so of 6x8 and 8x6, both 48 cells, 6x8 counts as the
        // smaller.
        var bySize = levels.Select(l => l.Level.Board).OrderBy(b => b.CellCount).ThenBy(b => b.Width).ToList();
        static string Size(Board b) => $"{b.Width}x{b.Height}";
        // The casts to double prevent integer division. A stroke of 5 cells has 3 inner cells, so
        // 2 turns give 2/3; a stroke of 2 cells has none, and Math.Max makes its share 0/1 instead
        // of 0/0.
        return new PackStats(game, pack.Name, levels.Count, Size(bySize[0]), Size(bySize[^1]),
            levels.Average(l => l.Level.Board.WallCount / (double)l.Level.Board.CellCount),
            levels.Average(l => (double)l.Difficulty), levels.Min(l => l.Difficulty), levels.Max(l => l.Difficulty),
            levels.Count(l => l.Solutions == 1) / (double)levels.Count,
            levels.Average(l => l.Level.Turns / (double)Math.Max(1, l.Level.Path.Count - 2)), pack.Band,
            Median(levels.Select(l => l.ChoicePoints)), levels.Min(l => l.ChoicePoints), levels.Max(l => l.ChoicePoints),
            levels.Count(l => l.Shaped) / (double)levels.Count);
    }

    public static double Median(IEnumerable<int> values)
    {
        // For 3, 1, 10, 2 the sorted values are 1, 2, 3, 10 and m is 2, giving (2 + 3) / 2.0 =
        // 2.5; for 4, 1, 9 m is 1, giving 4. An empty sequence gives 0.
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return 0;
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2.0;
    }
}
