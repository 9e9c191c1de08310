using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>Sets its plain label to the translation of <see cref="key"/> once, when it starts.</summary>
public class TextTranslator : Component
{
    public string key = "";

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label != null) label.Text = GameMultiLang.GetTraduction(key) ?? "";
    }
}
