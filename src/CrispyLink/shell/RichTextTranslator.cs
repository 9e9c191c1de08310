using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>Sets its rich-text label to the translation of <see cref="key"/> once, when it starts.</summary>
public class RichTextTranslator : Component
{
    public string key = "";

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        label.RichText = true;
        label.Text = TextTranslator.Lookup(this, key);
    }
}
