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
    float LineSpacing = 1f);
