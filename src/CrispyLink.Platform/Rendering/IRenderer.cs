using System.Numerics;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// The drawing surface of a frame, in reference-canvas units (origin top left, y down), under
/// the current transform. The window host implements it on raylib; the headless host draws
/// nothing and counts calls. Transforms and clips nest; every push has its pop in the same pass.
/// </summary>
public interface IRenderer
{
    /// <summary>Size of the reference canvas the app lays out on.</summary>
    Vector2 CanvasSize { get; }

    void FillRect(float x, float y, float width, float height, Color color);

    void DrawText(string text, float x, float y, float fontSize, Color color);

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
}

/// <summary>Something drawn every frame (a UI canvas, a world camera), in ascending <see cref="Order"/>.</summary>
public interface IRenderPass
{
    int Order { get; }

    void Render(IRenderer renderer);
}
