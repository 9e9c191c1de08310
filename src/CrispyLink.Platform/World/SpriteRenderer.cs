using System.Numerics;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Tweens;

namespace CrispyLink.Platform.World;

/// <summary>
/// Draws a <see cref="Sprite"/> at its object's transform, tinted by <see cref="Color"/>.
/// The picture is <see cref="Size"/> world units large (the sprite's pixels divided by its
/// pixels per unit, unless set) and its pivot sits on the object's position. Nothing is drawn
/// while the component is disabled, without a sprite, or fully transparent.
/// </summary>
public sealed class SpriteRenderer : WorldRenderer, IHasAlpha, IHasColor
{
    private Vector2? _size;

    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the picture; its alpha is the renderer's opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the picture left-right around the pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the picture upside down around the pivot.</summary>
    public bool FlipY { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Size of the picture in world units, before the transform's scale.</summary>
    public Vector2 Size
    {
        get => _size ?? (Sprite is { } s ? s.Rect.Size / s.PixelsPerUnit : Vector2.One);
        set => _size = value;
    }

    /// <summary>Goes back to the sprite's natural size.</summary>
    public void ResetSize() => _size = null;

    /// <summary>Lower-left corner of the picture in the object's local units (flips included).</summary>
    public Vector2 LocalMin => Bounds().Min;

    /// <summary>Upper-right corner of the picture in the object's local units (flips included).</summary>
    public Vector2 LocalMax => Bounds().Max;

    private (Vector2 Min, Vector2 Max) Bounds()
    {
        var size = Size;
        var min = -(Sprite?.Pivot ?? new Vector2(0.5f)) * size;
        var max = min + size;
        if (FlipX) (min.X, max.X) = (-max.X, -min.X);
        if (FlipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        return (min, max);
    }

    protected internal override void Draw(IRenderer renderer, Matrix3x2 worldToCanvas)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A <= 0f || sprite.Texture.IsDisposed) return;
        var (min, max) = Bounds();
        var src = sprite.Rect;
        if (FlipX) src = src with { Width = -src.Width };
        if (FlipY) src = src with { Height = -src.Height };
        DrawQuad(renderer, sprite.Texture, src, min, max, Transform.WorldMatrix * worldToCanvas, Color);
    }
}
