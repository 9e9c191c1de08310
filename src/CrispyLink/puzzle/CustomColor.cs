using CrispyLink.Platform.Rendering;

namespace CrispyLink.Puzzle;

/// <summary>The three tones of a block in the older theme record.</summary>
public sealed class CustomColor
{
    public Color surfaceColor;
    public Color darkToneColor;
    public Color shadowColor;
}
