using System.Numerics;

namespace CrispyLink.Platform.Rendering;

/// <summary>Draws nothing; counts calls so tests can see that a pass drew. Text is measured with a fixed advance.</summary>
public sealed class HeadlessRenderer(Vector2 canvasSize) : IRenderer
{
    public Vector2 CanvasSize { get; } = canvasSize;

    public int DrawCalls { get; private set; }

    public void ResetCounters() => DrawCalls = 0;

    public void FillRect(float x, float y, float width, float height, Color color) => DrawCalls++;

    public void DrawText(string text, float x, float y, float fontSize, Color color) => DrawCalls++;

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
}
