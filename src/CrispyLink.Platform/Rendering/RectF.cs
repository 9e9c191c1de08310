/*
 * Holds a canvas area whose derived edges serve the point and overlap tests and the intersection
 * that nested clips are built from.
 */
using System.Numerics;

namespace CrispyLink.Platform.Rendering;

/// <summary>An axis-aligned rectangle in canvas units (x, y = top-left corner, y down).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// Includes all four edges, so a point on a shared border lies in both rectangles.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    public static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.Right, b.Right), btm = MathF.Min(a.Bottom, b.Bottom);
        // Spans 0 to 10 and 20 to 30 give x = 20 and width 0, not -10.
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

    /// <summary>
    /// Strict, so rectangles that only touch do not overlap.
    /// </summary>
    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
}
