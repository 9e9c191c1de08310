namespace CrispyLink.Platform.Rendering.Text;

/// <summary>Where a text sits in its rectangle: the vertical band first, then the horizontal side.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What happens to lines that do not fit the rectangle's height.</summary>
public enum VerticalOverflow
{
    /// <summary>They are drawn beyond the rectangle.</summary>
    Overflow,

    /// <summary>Lines that do not fit whole are left out.</summary>
    Truncate,
}

/// <summary>How one text is set: the typeface, size and colour outside any tag, and the layout.</summary>
public readonly record struct TextStyle(
    Typeface Typeface,
    float FontSize,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Wrap = true,
    bool RichText = true,
    VerticalOverflow VerticalOverflow = VerticalOverflow.Overflow,
    float LineSpacing = 1f,
    NamedColors? NamedColors = null);

/// <summary>
/// Shades that colour tags naming a colour ("green", "red", …) take on one text instead of the
/// usual values, so a text whose tags are fixed can still be read on the background it sits on.
/// Names not listed keep their usual colour; "#rrggbb" values are never replaced.
/// </summary>
public sealed class NamedColors
{
    private readonly (string Name, Color Color)[] _entries;

    public NamedColors(params (string Name, Color Color)[] entries) => _entries = entries;

    public bool TryGet(ReadOnlySpan<char> name, out Color color)
    {
        foreach (var (n, c) in _entries)
        {
            if (!name.Equals(n, StringComparison.OrdinalIgnoreCase)) continue;
            color = c;
            return true;
        }
        color = default;
        return false;
    }
}
