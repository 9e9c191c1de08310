using System.Numerics;

namespace CrispyLink.Platform.Rendering;

/// <summary>Widths, in texture pixels, of the edges of a sprite that do not stretch when it is drawn nine-sliced.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public static SpriteBorder All(float v) => new(v, v, v, v);

    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>
/// A picture to draw: a texture or a rectangle of it, with an optional nine-slice border, a pivot
/// (normalised, (0, 0) the bottom-left corner as in every layout value) and the number of texture
/// pixels per world unit for world sprites.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? rect = null, SpriteBorder border = default, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? texture.Bounds;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>The part of the texture, in texture pixels (y down).</summary>
    public RectF Rect { get; }

    public SpriteBorder Border { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; }

    /// <summary>Size in texture pixels.</summary>
    public Vector2 Size => Rect.Size;

    public override string ToString() => Name;
}
