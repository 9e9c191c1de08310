using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>
/// The layouts write their texts in Portuguese, readable where they are placed; this gives each
/// such text its key: the key whose value in the Portuguese language file it is. After a screen is
/// built, <see cref="Attach"/> puts a <see cref="TextTranslator"/> with that key on every label that
/// shows one, so every text of the screen goes through the translation module in the language the
/// player picked.
/// </summary>
public static class LanguageKeys
{
    public const string SourceLanguage = "pt-BR";

    private sealed class ReverseTable(Dictionary<string, string> byText)
    {
        public readonly Dictionary<string, string> ByText = byText;
    }

    /// <summary>The key whose Portuguese value is <paramref name="portuguese"/>, or null.</summary>
    public static string? KeyOf(PlatformServices services, string portuguese) =>
        Reverse(services).ByText.TryGetValue(portuguese, out var key) ? key : null;

    /// <summary>Adds a translator to every label under <paramref name="roots"/> whose text has a key (hidden ones too).</summary>
    public static void Attach(PlatformServices services, IEnumerable<ScreenObject> roots)
    {
        var reverse = Reverse(services).ByText;
        foreach (var root in roots)
        {
            // A dropdown's caption shows its chosen entry, whatever the entry's text matches.
            var captions = root.GetComponentsInChildren<Dropdown>(includeInactive: true).Select(d => d.CaptionText).ToHashSet();
            foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true))
            {
                if (label.Text.Length == 0 || captions.Contains(label) || label.GetComponent<TextTranslator>() != null || label.GetComponent<RichTextTranslator>() != null) continue;
                if (reverse.TryGetValue(label.Text, out var key)) label.ScreenObject.AddComponent<TextTranslator>().key = key;
            }
        }
    }

    private static ReverseTable Reverse(PlatformServices services)
    {
        if (services.TryGet<ReverseTable>() is { } cached) return cached;
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        if (services.Resources.LoadText("Languages/" + SourceLanguage) is { } text) GameMultiLang.AddEntries(text, entries);
        var byText = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in entries) byText.TryAdd(value, key);
        var table = new ReverseTable(byText);
        services.Add(table);
        return table;
    }
}
