namespace CrispyLink.LevelGen;

/// <summary>Generates every level of a list of games and writes their texts.</summary>
public static class LevelSet
{
    /// <summary>
    /// Generates all levels of <paramref name="games"/>, pack by pack, levels in parallel. Each
    /// level depends only on its own seeds; a level whose board repeats an earlier one of the same
    /// game (in pack order, then level order) is replaced by its next successful attempt, so the
    /// outcome does not depend on thread timing.
    /// </summary>
    public static Dictionary<(string Game, string Pack), GeneratedLevel[]> Generate(
        IReadOnlyList<GameSpec> games, ProgressBar? progress = null)
    {
        var result = new Dictionary<(string, string), GeneratedLevel[]>();
        foreach (var game in games)
        {
            var boards = new HashSet<string>();
            foreach (var pack in game.Packs)
            {
                var levels = new GeneratedLevel[pack.Levels];
                int done = 0;
                string label = $"{game.Name}/{pack.Name}";
                Parallel.For(0, pack.Levels, i =>
                {
                    levels[i] = LevelGenerator.Generate(game, pack, i + 1);
                    progress?.Advance(label, Interlocked.Increment(ref done), pack.Levels);
                });
                for (int i = 0; i < levels.Length; i++)
                {
                    while (!boards.Add(levels[i].Level.Board.CanonicalKey()))
                        levels[i] = LevelGenerator.Generate(game, pack, i + 1, levels[i].Attempt + 1);
                }
                result[(game.Name, pack.Name)] = levels;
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
