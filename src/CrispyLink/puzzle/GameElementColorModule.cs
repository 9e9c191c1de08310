/*
 * Holds a role and its colour as mutable fields; the parameterless constructor leaves the role at
 * TOP_BAR, its zero value.
 */
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Puzzle;

/// <summary>One role's colour in a theme.</summary>
public sealed class GameElementColorModule
{
    public GameElementColorType type;
    public Color color;

    public GameElementColorModule() { }

    public GameElementColorModule(GameElementColorType type, Color color)
    {
        this.type = type;
        this.color = color;
    }
}
