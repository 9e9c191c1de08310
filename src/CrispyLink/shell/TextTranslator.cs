using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>Sets its plain label to the translation of <see cref="key"/> once, when it starts.</summary>
public class TextTranslator : Component
{
    /// <summary>The key's text in the language this host loaded (the module's table when the host kept none).</summary>
    internal static string Lookup(Component from, string key)
    {
        if (LanguageTable.Of(from) is { } table && table.Entries.TryGetValue(key, out var value)) return value;
        return GameMultiLang.GetTraduction(key) ?? "";
    }

    public string key = "";

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label != null) label.Text = Lookup(this, key);
    }
}
