using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Screens;

/// <summary>
/// A label's first text made when it starts, once the language is loaded: for the layouts' texts
/// that carry a figure (a zero amount, a tier's points), which no fixed key holds.
/// </summary>
public sealed class StartText : Component
{
    public Func<Component, string>? text;

    protected override void Start()
    {
        if (text != null && GetComponent<Label>() is { } label) label.Text = text(this);
    }

    /// <summary>Gives <paramref name="label"/> a first text made by <paramref name="make"/> when it starts.</summary>
    public static Label On(Label label, Func<Component, string> make)
    {
        label.ScreenObject.AddComponent<StartText>().text = make;
        return label;
    }
}
