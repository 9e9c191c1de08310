using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;

namespace CrispyLink.Shell;

/// <summary>
/// The key-based translation module. The first copy survives screen changes; a copy on a later
/// screen destroys itself, but still reloads the class-level table, so each screen that carries
/// the module sees the language chosen last.
/// </summary>
public class GameMultiLang : Component
{
    public static GameMultiLang? Instance;
    public static Dictionary<string, string>? Fields;

    /// <summary>Language file used before the player picks one.</summary>
    public string defaultLang = "pt-BR";

    // GetTraduction is class-level, yet its miss must reach a log: the log of the host that loaded the table.
    private static Log? s_log;

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed)
        {
            Instance = this;
            KeepAcrossScreens(ScreenObject);
        }
        else
        {
            Destroy(ScreenObject);
        }
        LoadLanguage();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void LoadLanguage()
    {
        Fields ??= new Dictionary<string, string>(StringComparer.Ordinal);
        Fields.Clear();
        s_log = Log;
        var prefs = Services.Prefs;
        string language = prefs.GetString("_language", defaultLang);
        if (!prefs.HasKey("_language_index")) prefs.SetInt("_language_index", 0);

        string? text = Services.Resources.LoadText("Languages/" + language);
        if (text == null)
        {
            Log.Error($"Language file not found: Languages/{language}");
            return;
        }
        string? repeated = AddEntries(text, Fields);
        if (repeated != null)
            Log.Error($"Repeated key [{repeated}] in Languages/{language}; the rest of the file is ignored.");
        // The host's own copy: the table above is the process's, shared by every host a test runs.
        LanguageTable.Install(Services, language, Fields);
    }

    /// <summary>
    /// Adds the entries of a language file in file order: a line holding "=" and not starting with
    /// "#" is key (before the first "=") and value (the rest, with the two characters \n made a line
    /// break). A repeated key ends the reading there; the key is returned and what came before stays.
    /// </summary>
    internal static string? AddEntries(string text, Dictionary<string, string> fields)
    {
        foreach (string line in text.Split('\n'))
        {
            string entry = line.EndsWith('\r') ? line[..^1] : line;
            if (entry.StartsWith('#')) continue;
            int eq = entry.IndexOf('=');
            if (eq < 0) continue;
            string key = entry[..eq];
            if (!fields.TryAdd(key, entry[(eq + 1)..].Replace("\\n", "\n"))) return key;
        }
        return null;
    }

    public static string? GetTraduction(string key)
    {
        if (Fields != null && Fields.TryGetValue(key, out var value)) return value;
        s_log?.Error("There is no key with name: [" + key + "] in your text files");
        return null;
    }
}
