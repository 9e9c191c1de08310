using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using CrispyLink.Platform.Services.Logging;

namespace CrispyLink.Platform.Services.Packages;

/// <summary>What the package manager knows of an installed app.</summary>
public sealed record PackageInfo(string PackageName, string Name, string DesktopFile);

/// <summary>How to start an installed app: its program and arguments, never a shell line.</summary>
public sealed record LaunchIntent(string PackageName, string Program, IReadOnlyList<string> Arguments, string? WorkingDirectory);

/// <summary>The app is not installed (or its id is not a package id).</summary>
public sealed class NameNotFoundException(string packageName) : Exception("Package not found: " + packageName)
{
    public string PackageName { get; } = packageName;
}

/// <summary>
/// The desktop's package manager, in the phone's terms: an app id in reverse-domain form
/// ("com.example.jogo") is installed when the user's or the system's applications folders hold
/// "com.example.jogo.desktop" (an XDG desktop entry of type Application, not Hidden); its launch
/// intent is the entry's Exec command, which <see cref="StartActivity"/> runs directly.
/// </summary>
public interface IPackageManager
{
    /// <summary>The installed app; throws <see cref="NameNotFoundException"/> when there is none.</summary>
    PackageInfo GetPackageInfo(string packageName, int flags);

    /// <summary>How to start the app, or null when it is not installed or has nothing to start (no Exec, NoDisplay).</summary>
    LaunchIntent? GetLaunchIntentForPackage(string packageName);

    /// <summary>Starts the app; throws when the program cannot be started.</summary>
    void StartActivity(LaunchIntent intent);
}

/// <summary>The package manager on XDG desktop entries.</summary>
public sealed partial class XdgPackageManager : IPackageManager
{
    private readonly IReadOnlyList<string> _dataDirs;
    private readonly Log? _log;

    /// <param name="dataDirs">Data folders searched in order (each holds an applications/ folder); null for XDG_DATA_HOME then XDG_DATA_DIRS.</param>
    public XdgPackageManager(IReadOnlyList<string>? dataDirs = null, Log? log = null)
    {
        _dataDirs = dataDirs ?? DefaultDataDirs();
        _log = log;
    }

    /// <summary>The host's package manager, adding the desktop's when there is none yet.</summary>
    public static IPackageManager Install(PlatformServices services)
    {
        if (services.TryGet<IPackageManager>() is { } existing) return existing;
        var manager = new XdgPackageManager(log: services.Log);
        services.Add<IPackageManager>(manager);
        return manager;
    }

    public static IReadOnlyList<string> DefaultDataDirs()
    {
        var dirs = new List<string>();
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        dirs.Add(home);
        string? system = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrWhiteSpace(system)) system = "/usr/local/share:/usr/share";
        dirs.AddRange(system.Split(':', StringSplitOptions.RemoveEmptyEntries));
        return dirs;
    }

    /// <summary>A package id: two or more dot-separated names of letters, digits and underscores. Nothing else names a file.</summary>
    public static bool IsPackageName(string? name) => name != null && name.Length <= 255 && PackagePattern().IsMatch(name);

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z0-9_][A-Za-z0-9_-]*)+$")]
    private static partial Regex PackagePattern();

    public PackageInfo GetPackageInfo(string packageName, int flags)
    {
        var entry = Find(packageName) ?? throw new NameNotFoundException(packageName);
        return new PackageInfo(packageName, entry.Get("Name") ?? packageName, entry.Path);
    }

    public LaunchIntent? GetLaunchIntentForPackage(string packageName)
    {
        var entry = Find(packageName);
        if (entry == null || entry.Get("NoDisplay") is { } nd && nd.Equals("true", StringComparison.OrdinalIgnoreCase)) return null;
        string? exec = entry.Get("Exec");
        if (string.IsNullOrWhiteSpace(exec)) return null;
        var words = SplitExec(exec);
        if (words.Count == 0) return null;
        string? dir = entry.Get("Path");
        return new LaunchIntent(packageName, words[0], words.Skip(1).ToArray(), string.IsNullOrWhiteSpace(dir) ? null : dir);
    }

    public void StartActivity(LaunchIntent intent)
    {
        var start = new ProcessStartInfo(intent.Program) { UseShellExecute = false };
        foreach (string a in intent.Arguments) start.ArgumentList.Add(a);
        if (intent.WorkingDirectory != null && Directory.Exists(intent.WorkingDirectory)) start.WorkingDirectory = intent.WorkingDirectory;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The app could not be started: " + intent.Program);
        _log?.Info($"App iniciado: {intent.PackageName} (pid {process.Id})");
    }

    private DesktopEntry? Find(string packageName)
    {
        if (!IsPackageName(packageName)) return null;
        foreach (string dir in _dataDirs)
        {
            string path = Path.Combine(dir, "applications", packageName + ".desktop");
            if (!File.Exists(path)) continue;
            // The first entry of that name wins, also when it hides the app (the user's copy overrides the system's).
            var entry = DesktopEntry.Read(path);
            if (entry == null) return null;
            if (entry.Get("Type") != "Application") return null;
            if (entry.Get("Hidden") is { } hidden && hidden.Equals("true", StringComparison.OrdinalIgnoreCase)) return null;
            return entry;
        }
        return null;
    }

    /// <summary>The Exec value split into words as the desktop entry rules quote them, field codes (%f, %u, …) dropped.</summary>
    public static List<string> SplitExec(string exec)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < exec.Length; i++)
        {
            char c = exec[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < exec.Length && exec[i + 1] is '"' or '`' or '$' or '\\') word.Append(exec[++i]);
                else if (c == '"') quoted = false;
                else word.Append(c);
                continue;
            }
            if (c == '"') { quoted = true; any = true; continue; }
            if (c is ' ' or '\t')
            {
                if (any) Flush();
                continue;
            }
            if (c == '%' && i + 1 < exec.Length)
            {
                char code = exec[++i];
                if (code == '%') { word.Append('%'); any = true; }
                continue; // %f %F %u %U %i %c %k and the deprecated ones carry nothing here
            }
            word.Append(c);
            any = true;
        }
        if (any) Flush();
        return words;

        void Flush()
        {
            if (word.Length > 0) words.Add(word.ToString());
            word.Clear();
            any = false;
        }
    }

    private sealed class DesktopEntry(string path, Dictionary<string, string> values)
    {
        public string Path { get; } = path;

        public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;

        public static DesktopEntry? Read(string path)
        {
            try
            {
                var info = new FileInfo(path);
                if (info.Length > 256 * 1024) return null;
                var values = new Dictionary<string, string>(StringComparer.Ordinal);
                bool inMain = false;
                foreach (string raw in File.ReadLines(path))
                {
                    string line = raw.Trim();
                    if (line.Length == 0 || line[0] == '#') continue;
                    if (line[0] == '[') { inMain = line == "[Desktop Entry]"; continue; }
                    if (!inMain) continue;
                    int eq = line.IndexOf('=');
                    if (eq <= 0) continue;
                    string key = line[..eq].Trim();
                    if (key.Contains('[')) continue; // localised variants
                    values.TryAdd(key, Unescape(line[(eq + 1)..].Trim()));
                }
                return new DesktopEntry(path, values);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private static string Unescape(string value)
        {
            if (!value.Contains('\\')) return value;
            var sb = new StringBuilder(value.Length);
            for (int i = 0; i < value.Length; i++)
            {
                if (value[i] != '\\' || i + 1 >= value.Length) { sb.Append(value[i]); continue; }
                char n = value[++i];
                if (n is 's') sb.Append(' ');
                else if (n is 'n') sb.Append('\n');
                else if (n is 't') sb.Append('\t');
                else if (n is 'r') sb.Append('\r');
                else if (n is '\\') sb.Append('\\');
                else sb.Append('\\').Append(n); // not an escape of the format: kept for the Exec quoting rules
            }
            return sb.ToString();
        }
    }
}
