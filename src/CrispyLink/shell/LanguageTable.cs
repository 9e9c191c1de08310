using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services;

namespace CrispyLink.Shell;

/// <summary>
/// The language a host loaded last (<see cref="GameMultiLang.LoadLanguage"/>), with its entries,
/// and what the screens ask of it: a key's text, and numbers and money in the language's format.
/// Where no language was loaded (a component tested on its own) a key reads as the English text
/// its caller passes and numbers keep the decimal point, as on the wire.
/// </summary>
public sealed class LanguageTable
{
    public string Language { get; }
    public IReadOnlyDictionary<string, string> Entries { get; }
    /// <summary>The culture numbers and money are written in: Brazilian Portuguese or US English.</summary>
    public CultureInfo Culture { get; }

    private LanguageTable(string language, Dictionary<string, string> entries)
    {
        Language = language;
        Entries = new Dictionary<string, string>(entries, StringComparer.Ordinal);
        Culture = CultureInfo.GetCultureInfo(language.StartsWith("pt", StringComparison.OrdinalIgnoreCase) ? "pt-BR" : "en-US");
    }

    internal static void Install(PlatformServices services, string language, Dictionary<string, string> entries) =>
        services.Add(new LanguageTable(language, entries));

    public static LanguageTable? Of(Component from) => from.Services.TryGet<LanguageTable>();
}

/// <summary>The screens' and components' way to the loaded language; see <see cref="LanguageTable"/>.</summary>
public static class Lang
{
    /// <summary>The text of <paramref name="key"/>; <paramref name="english"/> where no language is loaded.
    /// A key missing from a loaded language is logged as the module logs it, and shows the English.</summary>
    public static string Text(Component from, string key, string english)
    {
        var table = LanguageTable.Of(from);
        if (table == null) return english;
        if (table.Entries.TryGetValue(key, out var value)) return value;
        from.Log.Error("There is no key with name: [" + key + "] in your text files");
        return english;
    }

    /// <summary><see cref="Text"/> with its placeholders filled in the language's culture.</summary>
    public static string Format(Component from, string key, string english, params object[] args) =>
        string.Format(Culture(from), Text(from, key, english), args);

    /// <summary>The culture in which figures shown in the device's number format are written: the loaded language's, else the device's.</summary>
    public static CultureInfo NumberCulture(Component from) => LanguageTable.Of(from)?.Culture ?? from.Services.Device.Culture;

    /// <summary>The language's culture; the invariant one (the wire's decimal point) where none is loaded.</summary>
    public static CultureInfo Culture(Component from) => LanguageTable.Of(from)?.Culture ?? CultureInfo.InvariantCulture;

    /// <summary>An amount of reais: "R$ 1,50" in Portuguese, "R$ 1.50" in English (and where no language is loaded).</summary>
    public static string Money(Component from, decimal amount) => "R$ " + Amount(from, amount);

    /// <summary>The figure alone, two decimals in the language's format.</summary>
    public static string Amount(Component from, decimal amount) => amount.ToString("0.00", Culture(from));

    /// <summary>A count with the language's thousands separator ("1.000" in Portuguese).</summary>
    public static string Count(Component from, long count) => count.ToString("#,0", Culture(from));

    /// <summary>
    /// A text the layouts wrote in Portuguese, in the loaded language: the key whose Portuguese
    /// value it is, read in the loaded language; the text itself when no key holds it.
    /// </summary>
    public static string Translate(Component from, string portuguese) => Translate(from.Services, portuguese);

    /// <inheritdoc cref="Translate(Component, string)"/>
    public static string Translate(PlatformServices services, string portuguese)
    {
        var table = services.TryGet<LanguageTable>();
        if (table == null || portuguese.Length == 0) return portuguese;
        var key = LanguageKeys.KeyOf(services, portuguese);
        if (key != null && table.Entries.TryGetValue(key, out var value)) return value;
        // A status with a symbol in front ("📡 Conectado via Wi-Fi"): the symbol stays, the words are translated.
        int space = portuguese.IndexOf(' ');
        if (space > 0 && space <= 4 && IsSymbol(portuguese.AsSpan(0, space)))
        {
            var words = portuguese[(space + 1)..];
            key = LanguageKeys.KeyOf(services, words);
            if (key != null && table.Entries.TryGetValue(key, out value)) return portuguese[..(space + 1)] + value;
        }
        return portuguese;
    }

    /// <summary>A prefix without letters or digits: an emoji or a sign standing before a text's words.</summary>
    private static bool IsSymbol(ReadOnlySpan<char> prefix)
    {
        foreach (char c in prefix)
            if (char.IsLetterOrDigit(c)) return false;
        return true;
    }
}
