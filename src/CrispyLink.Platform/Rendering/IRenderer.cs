using System.Numerics;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// The drawing surface of a frame, in reference-canvas units (origin top left, y down).
/// The window host implements it on raylib; the headless host records nothing but counts.
/// </summary>
public interface IRenderer
{
    /// <summary>Size of the reference canvas the app lays out on.</summary>
    Vector2 CanvasSize { get; }

    void FillRect(float x, float y, float width, float height, Color color);

    void DrawText(string text, float x, float y, float fontSize, Color color);

    Vector2 MeasureText(string text, float fontSize);
}

/// <summary>Something drawn every frame (a UI canvas, a world camera), in ascending <see cref="Order"/>.</summary>
public interface IRenderPass
{
    int Order { get; }

    void Render(IRenderer renderer);
}
