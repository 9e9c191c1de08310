using System.Numerics;
using CrispyLink.Platform.Rendering.Text;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// The drawing surface of a frame, in reference-canvas units (origin top left, y down), under
/// the current transform. The window host implements it on raylib; the headless host draws
/// nothing and counts calls. Transforms and clips nest; every push has its pop in the same pass.
/// Members added after the first ones have default bodies, so a test's own renderer only
/// implements what it looks at.
/// </summary>
public interface IRenderer
{
    /// <summary>Size of the reference canvas the app lays out on.</summary>
    Vector2 CanvasSize { get; }

    void FillRect(float x, float y, float width, float height, Color color);

    /// <summary>One line of plain text in the sans typeface, its top-left corner at (x, y); <paramref name="fontSize"/> is the em size.</summary>
    void DrawText(string text, float x, float y, float fontSize, Color color);

    /// <summary>Width and height of <see cref="DrawText(string, float, float, float, Color)"/>'s text, from the same font metrics on every host.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>A line of <paramref name="width"/> whose colour runs from <paramref name="fromColor"/> to <paramref name="toColor"/>.</summary>
    void DrawLine(Vector2 from, Vector2 to, float width, Color fromColor, Color toColor);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>
    /// Draws the <paramref name="source"/> part of a texture (texture pixels) into <paramref name="destination"/>,
    /// rotated by <paramref name="rotationDegrees"/> around <paramref name="origin"/> (relative to the destination's corner), tinted.
    /// </summary>
    void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotationDegrees, Color tint);

    /// <summary>Multiplies the current transform by <paramref name="transform"/> until the matching <see cref="PopTransform"/>.</summary>
    void PushTransform(Matrix3x2 transform);

    void PopTransform();

    /// <summary>Restricts drawing to <paramref name="rect"/> (canvas units, axis-aligned), intersected with any clip already in force.</summary>
    void PushClip(RectF rect);

    void PopClip();

    /// <summary>
    /// Draws a laid-out text with the layout's rectangle corner at <paramref name="origin"/>, every
    /// position and size multiplied by <paramref name="scale"/>; glyphs outside colour tags take
    /// <paramref name="color"/>, tagged ones their tag's colour with <paramref name="color"/>'s alpha.
    /// </summary>
    void DrawTextLayout(TextLayout layout, Vector2 origin, float scale, Color color) { }

    /// <summary>A rectangle with corners rounded to <paramref name="radius"/> (clamped to half the shorter side).</summary>
    void FillRoundedRect(RectF rect, float radius, Color color) => FillRect(rect.X, rect.Y, rect.Width, rect.Height, color);

    /// <summary>The outline of a rectangle, <paramref name="thickness"/> wide, inside its edges.</summary>
    void DrawRectOutline(RectF rect, float thickness, Color color)
    {
        Span<RectF> sides = stackalloc RectF[4];
        OutlineSides(rect, thickness, sides);
        foreach (var side in sides) FillRect(side.X, side.Y, side.Width, side.Height, color);
    }

    /// <summary>The four sides of <see cref="DrawRectOutline"/>: top, bottom, left, right.</summary>
    internal static void OutlineSides(RectF rect, float thickness, Span<RectF> sides)
    {
        float t = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2f);
        sides[0] = new RectF(rect.X, rect.Y, rect.Width, t);
        sides[1] = new RectF(rect.X, rect.Bottom - t, rect.Width, t);
        sides[2] = new RectF(rect.X, rect.Y + t, t, rect.Height - 2 * t);
        sides[3] = new RectF(rect.Right - t, rect.Y + t, t, rect.Height - 2 * t);
    }

    /// <summary>A convex polygon, its points in order around it (either direction).</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }

    /// <summary>
    /// A convex polygon filled from a texture: <paramref name="uvs"/> are the texture pixels at
    /// each of <paramref name="points"/>.
    /// </summary>
    void DrawTexturedPolygon(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }

    /// <summary>
    /// Asks whether what the rest of the frame draws covers <paramref name="rect"/> (a web view
    /// sleeps under a window or a pop-up); the answer is on <paramref name="probe"/> after the frame.
    /// Renderers that draw for the screen leave it to the host's frame check.
    /// </summary>
    void Probe(CoverageProbe probe, RectF rect) { }
}

/// <summary>
/// Something drawn every frame (a UI canvas, a world camera), in ascending <see cref="Order"/>.
/// World cameras draw at order 0 and below; UI canvases at 100 by default, so UI covers the world.
/// </summary>
public interface IRenderPass
{
    int Order { get; }

    void Render(IRenderer renderer);
}

/// <summary>The render orders the platform's own passes use.</summary>
public static class RenderOrder
{
    /// <summary>Default order of a world camera.</summary>
    public const int World = 0;

    /// <summary>Default order of a UI canvas.</summary>
    public const int Ui = 100;

    /// <summary>The platform's overlay (<see cref="Ui.OverlayLayer"/>): above every canvas an app makes.</summary>
    public const int Overlay = 30000;
}
