using System.Numerics;

namespace CrispyLink.Platform.Rendering;

/// <summary>Draws nothing; counts calls so tests can see that a pass drew. Text is measured with a fixed advance.</summary>
public sealed class HeadlessRenderer(Vector2 canvasSize) : IRenderer
{
    private int _transforms, _clips;

    public Vector2 CanvasSize { get; } = canvasSize;

    public int DrawCalls { get; private set; }

    public void ResetCounters() => DrawCalls = 0;

    public void FillRect(float x, float y, float width, float height, Color color) => DrawCalls++;

    public void DrawText(string text, float x, float y, float fontSize, Color color) => DrawCalls++;

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    public void DrawLine(Vector2 from, Vector2 to, float width, Color fromColor, Color toColor) => DrawCalls++;

    public void FillCircle(Vector2 center, float radius, Color color) => DrawCalls++;

    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotationDegrees, Color tint) => DrawCalls++;

    public void PushTransform(Matrix3x2 transform) => _transforms++;

    public void PopTransform()
    {
        if (--_transforms < 0) throw new InvalidOperationException("PopTransform without a matching PushTransform.");
    }

    public void PushClip(RectF rect) => _clips++;

    public void PopClip()
    {
        if (--_clips < 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
    }
}
