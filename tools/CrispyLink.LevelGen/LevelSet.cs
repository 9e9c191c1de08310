namespace CrispyLink.LevelGen;

/// <summary>Generates every level of a list of games and writes their texts.</summary>
public static class LevelSet
{
    /// <summary>
    /// Generates all levels of <paramref name="games"/>, pack by pack, levels in parallel. Each
    /// level depends only on its own seeds; a level whose board repeats an earlier one of any game
    /// (in game order, pack order, then level order; turned or mirrored boards count as the same)
    /// is replaced by its next successful attempt, so the outcome does not depend on thread timing.
    /// </summary>
    public static Dictionary<(string Game, string Pack), GeneratedLevel[]> Generate(
        IReadOnlyList<GameSpec> games, ProgressBar? progress = null, Dictionary<(string Game, string Pack), TimeSpan>? times = null)
    {
        // Every level of every pack in one parallel run, the hardest first, so no pack's slowest
        // level holds the machine while the others wait; repeats are settled afterwards in order.
        var jobs = games.SelectMany(g => g.Packs.SelectMany(p => Enumerable.Range(1, p.Levels).Select(n => (Game: g, Pack: p, Number: n)))).ToArray();
        var found = new GeneratedLevel[jobs.Length];
        var seconds = new double[jobs.Length];
        int done = 0;
        var order = Enumerable.Range(0, jobs.Length).OrderByDescending(i => (int)jobs[i].Pack.Pack).ThenBy(i => i).ToArray();
        Parallel.ForEach(order, i =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var (game, pack, number) = jobs[i];
            found[i] = LevelGenerator.Generate(game, pack, number);
            seconds[i] = clock.Elapsed.TotalSeconds;
            progress?.Advance($"{game.Name}/{pack.Name}", Interlocked.Increment(ref done), jobs.Length);
        });

        var result = new Dictionary<(string, string), GeneratedLevel[]>();
        var boards = new HashSet<string>();
        int k = 0;
        foreach (var game in games)
        {
            foreach (var pack in game.Packs)
            {
                var levels = new GeneratedLevel[pack.Levels];
                double spent = 0;
                for (int i = 0; i < levels.Length; i++, k++)
                {
                    levels[i] = found[k];
                    spent += seconds[k];
                    while (!boards.Add(levels[i].Level.Board.CanonicalKey()))
                        levels[i] = LevelGenerator.Generate(game, pack, i + 1, levels[i].Attempt + 1);
                }
                result[(game.Name, pack.Name)] = levels;
                if (times != null) times[(game.Name, pack.Name)] = TimeSpan.FromSeconds(spent);
            }
        }
        return result;
    }

    /// <summary>
    /// Writes &lt;dataDir&gt;/&lt;game&gt;/&lt;pack&gt;/Level_&lt;n&gt; (no extension) for every level, and removes
    /// level files of those packs numbered beyond the pack's count, left over from a larger pack.
    /// </summary>
    public static void Write(string dataDir, IReadOnlyList<GameSpec> games,
        Dictionary<(string Game, string Pack), GeneratedLevel[]> levels)
    {
        foreach (var game in games)
        {
            foreach (var pack in game.Packs)
            {
                string dir = Path.Combine(dataDir, game.Name, pack.Name);
                Directory.CreateDirectory(dir);
                var generated = levels[(game.Name, pack.Name)];
                for (int i = 0; i < generated.Length; i++)
                    File.WriteAllText(Path.Combine(dir, $"Level_{i + 1}"), generated[i].Level.ToText());
                foreach (string file in Directory.EnumerateFiles(dir, "Level_*"))
                {
                    string suffix = Path.GetFileName(file)["Level_".Length..];
                    if (int.TryParse(suffix, out int n) && n > pack.Levels && suffix == n.ToString(System.Globalization.CultureInfo.InvariantCulture))
                        File.Delete(file);
                }
            }
        }
    }

    /// <summary>The folder holding CrispyLink.slnx, searched upwards from <paramref name="from"/>; null if none.</summary>
    public static string? FindRepoRoot(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CrispyLink.slnx"))) return dir.FullName;
        return null;
    }

    public const string DataFolder = "src/CrispyLink/Resources/Data";
}
