using System.Numerics;

namespace CrispyLink.Platform.World;

/// <summary>
/// A rectangular hit area centred on <see cref="HitArea.Offset"/>, <see cref="Size"/> local units
/// large; without a size it covers the picture of a sprite renderer on the same object, or a 1×1 square.
/// </summary>
public sealed class BoxHitArea : HitArea
{
    public Vector2? Size;

    protected override bool ContainsLocal(Vector2 local)
    {
        Vector2 min, max;
        if (Size is { } size)
        {
            min = -size / 2f;
            max = size / 2f;
        }
        else if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            min = sprite.LocalMin;
            max = sprite.LocalMax;
        }
        else
        {
            min = new Vector2(-0.5f);
            max = new Vector2(0.5f);
        }
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }
}
