/*
 * Runs the command-line tool: the first argument picks a command, and the value that command
 * returns becomes the process exit code. Generating and checking share one path, since a generate
 * run builds the levels in memory, writes them to the data folder and then returns the result of
 * checking that same folder. Bad arguments surface as UsageException and end in the usage text
 * with code 2, while the listed runtime failures and failed checks end with code 1.
 */
using System.Diagnostics;
using System.Globalization;
using CrispyLink.LevelGen;

// Level generator and checker of the one-stroke puzzle.
//   generate [--out DIR]   regenerate every level of every game (deterministic)
//   check [--dir DIR] [--list]  validate the shipped levels and print per-pack figures (and every level)
//   catalog                print the games, packs, level counts and difficulty bands
//   survey [EVERY] [bands] difficulty spread of sample boards, to tune the bands
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above covers threads started later, this one the main thread, so figures such as F1
// print with a decimal point whatever the machine's locale.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

string command = args.Length > 0 ? args[0] : "help";
try
{
    // In the check arm, "is var o" always matches: it parses the options once in the first
    // argument so that the second, evaluated after it, can reuse them. The slices args[1..] cannot
    // fail, because those arms need a first argument to match.
    return command switch
    {
        "generate" => Generate(Options(args, ["--out"], []).GetValueOrDefault("--out")),
        "check" => Check(Options(args, ["--dir"], ["--list"]) is var o ? o.GetValueOrDefault("--dir") : null, o.ContainsKey("--list")),
        "catalog" => PrintCatalog(),
        "survey" => Survey.Run(args[1..]),
        "time" => Survey.Time(args[1..]),
        _ => Usage(),
    };
}
catch (UsageException e)
{
    Console.Error.WriteLine(e.Message);
    return Usage();
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or AggregateException)
{
    // The progress bar redraws without a line break, so a failure in mid-run must first end its
    // line.
    Console.WriteLine();
    // Parallel work can wrap its errors in nested AggregateExceptions; flattening reaches the real
    // ones, and only the first is printed.
    Console.Error.WriteLine($"error: {(e is AggregateException a ? a.Flatten().InnerExceptions[0].Message : e.Message)}");
    return 1;
}

static int Usage()
{
    Console.Error.WriteLine("""
        usage: CrispyLink.LevelGen generate [--out DIR]
               CrispyLink.LevelGen check [--dir DIR] [--list]
               CrispyLink.LevelGen catalog
               CrispyLink.LevelGen survey [EVERY] [bands]
        DIR defaults to src/CrispyLink/Resources/Data of the repository.
        """);
    return 2;
}

// Options: "--name VALUE", "--name=VALUE", or a bare flag listed in flags.
static Dictionary<string, string> Options(string[] args, string[] valued, string[] flags)
{
    var options = new Dictionary<string, string>();
    // Starts at 1 because args[0] is the command itself.
    for (int i = 1; i < args.Length; i++)
    {
        string a = args[i];
        int eq = a.IndexOf('=');
        // "--out=levels" splits into "--out" and "levels". An argument that starts with "=" stays
        // whole and is rejected below as unknown.
        string name = eq > 0 ? a[..eq] : a;
        if (valued.Contains(name))
        {
            // Advancing i consumes the value, so the loop does not read it as an option. A
            // repeated option keeps its last value.
            if (eq > 0) options[name] = a[(eq + 1)..];
            else if (i + 1 < args.Length) options[name] = args[++i];
            else throw new UsageException($"{name} needs a folder");
        }
        else if (flags.Contains(a)) options[a] = "";
        else throw new UsageException($"unknown argument {a}");
    }
    return options;
}

static string DataDir(string? given)
{
    if (given is not null) return Path.GetFullPath(given);
    // The working directory is tried first, then the folder of the program, so the tool also works
    // when started from outside the repository.
    string root = LevelSet.FindRepoRoot(Directory.GetCurrentDirectory())
        ?? LevelSet.FindRepoRoot(AppContext.BaseDirectory)
        ?? throw new UsageException("cannot find the repository (CrispyLink.slnx); give the folder explicitly");
    return Path.Combine(root, LevelSet.DataFolder);
}

static int Generate(string? outDir)
{
    string dir = DataDir(outDir);
    var games = Catalog.Games;
    Console.WriteLine($"generating {games.Sum(g => g.LevelCount)} levels into {dir}");
    var sw = Stopwatch.StartNew();
    var bar = new ProgressBar(Console.Out, games.Sum(g => g.LevelCount));
    bar.Draw("");
    var times = new Dictionary<(string Game, string Pack), TimeSpan>();
    // Writing starts only after this call has returned, so an exception during generation skips
    // it. The call also receives times, which is read for the summary below.
    var levels = LevelSet.Generate(games, bar, times);
    bar.Finish();
    LevelSet.Write(dir, games, levels);
    Console.WriteLine($"done in {sw.Elapsed.TotalSeconds:F1} s; thread time per pack: {string.Join(", ", times.Select(t => $"{t.Key.Game}/{t.Key.Pack} {t.Value.TotalSeconds:F0} s"))}");
    // The figures of what was written, as the checker sees them.
    return Check(dir, list: false);
}

static int Check(string? dirOption, bool list)
{
    string dir = DataDir(dirOption);
    var sw = Stopwatch.StartNew();
    var report = LevelChecker.CheckDirectory(dir);
    if (list)
    {
        foreach (var l in report.Levels)
        {
            Console.WriteLine($"{l.Game}/{l.Pack}/Level_{l.Number}: {l.Level.Width}x{l.Level.Height}, {l.Level.Board.WallCount} walls, " +
                $"difficulty {l.Difficulty}, {l.ChoicePoints} choice points, {(l.Solutions == 1 ? "unique" : "several strokes")}, {(l.Shaped ? "shaped, " : "")}{l.Level.Turns} turns");
        }
        Console.WriteLine();
    }
    Console.WriteLine($"checked {report.Levels.Count} levels under {dir} in {sw.Elapsed.TotalSeconds:F1} s");
    Console.WriteLine();
    Console.WriteLine($"{"game",-8} {"pack",-8} {"levels",6} {"sizes",-12} {"walls",6} {"solver nodes: mean",19} {"min",7} {"max",7}  {"band",-13} {"choices: median",16} {"min",4} {"max",4} {"unique",7} {"shaped",7} {"turns",6}");
    foreach (var p in report.Packs)
    {
        // The column widths repeat those of the header above, so change both together. Ranges are
        // joined into one string first so that the padding applies to the whole cell.
        Console.WriteLine($"{p.Game,-8} {p.Pack,-8} {p.Count,6} {p.SmallestSize + ".." + p.LargestSize,-12} {Pct(p.MeanWallShare),6} {p.MeanDifficulty,19:F0} {p.MinDifficulty,7} {p.MaxDifficulty,7}  {p.Band,-13} {p.MedianChoicePoints,16:0.#} {p.MinChoicePoints,4} {p.MaxChoicePoints,4} {Pct(p.UniqueShare),7} {Pct(p.ShapedShare),7} {Pct(p.MeanTurnShare),6}");
    }
    Console.WriteLine();
    if (report.Ok)
    {
        Console.WriteLine("all levels pass");
        return 0;
    }
    foreach (string f in report.Failures) Console.WriteLine("FAIL " + f);
    Console.WriteLine($"{report.Failures.Count} failure(s)");
    return 1;
}

static int PrintCatalog()
{
    Console.WriteLine();
    Console.WriteLine("Puzzle games (gameName, pack, LevelsCount) for the app's game configuration:");
    Console.WriteLine($"  {"game",-8} {"pack",-8} {"levels",6}  {"board sizes",-22} {"walls",-8} {"difficulty band",-15}");
    foreach (var game in Catalog.Games)
    {
        foreach (var pack in game.Packs)
        {
            // Sorted by area; sizes of equal area, such as 4x6 and 6x4, keep their incoming order
            // because OrderBy is stable.
            var sizes = pack.Sizes.SelectMany(s => s.Sizes).Distinct().OrderBy(s => s.Width * s.Height).Select(s => $"{s.Width}x{s.Height}");
            Console.WriteLine($"  {game.Name,-8} {pack.Name,-8} {pack.Levels,6}  {string.Join(" ", sizes),-22} {pack.MinWallPercent + "-" + pack.MaxWallPercent + "%",-8} {pack.Band,-15}");
        }
        Console.WriteLine($"  {game.Name,-8} {"total",-8} {game.LevelCount,6}");
    }
    return 0;
}

// Takes a fraction, not a percentage: 0.256 gives "26%".
static string Pct(double share) => $"{share * 100:F0}%";

internal sealed class UsageException(string message) : Exception(message);
