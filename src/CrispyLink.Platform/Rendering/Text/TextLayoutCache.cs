namespace CrispyLink.Platform.Rendering.Text;

/// <summary>
/// Layouts of the plain one-line texts drawn through <see cref="IRenderer.DrawText(string, float, float, float, Color)"/>,
/// kept by text and size so a text drawn every frame is laid out once. Emptied when it grows past its bound.
/// </summary>
internal sealed class TextLayoutCache
{
    private const int Bound = 512;
    private readonly Dictionary<(string Text, float Size), TextLayout> _layouts = new();

    public TextLayout Get(string text, float fontSize)
    {
        if (_layouts.TryGetValue((text, fontSize), out var layout)) return layout;
        if (_layouts.Count >= Bound) _layouts.Clear();
        layout = new TextLayout();
        layout.Update(text, new TextStyle(Typeface.Sans, fontSize, TextAnchor.UpperLeft, Wrap: false, RichText: false), 0, 0);
        _layouts[(text, fontSize)] = layout;
        return layout;
    }
}
