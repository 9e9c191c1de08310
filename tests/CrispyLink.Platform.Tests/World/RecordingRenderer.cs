/*
 * Records draw calls in one list per kind instead of drawing them, so tests can compare what a
 * camera asked for. The lists are not cleared, so a test takes a new instance for each render it
 * wants to look at; the order between calls of different kinds is not kept.
 */
using System.Numerics;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Tests.World;

/// <summary>A renderer that writes down what it is asked to draw, in order.</summary>
internal sealed class RecordingRenderer(Vector2 canvasSize) : IRenderer
{
    public readonly List<(Texture Texture, RectF Source, RectF Dest, float Rotation, Color Tint)> Textures = new();
    public readonly List<(Vector2 From, Vector2 To, float Width, Color FromColor, Color ToColor)> Lines = new();
    public readonly List<(Vector2 Center, float Radius, Color Color)> Circles = new();
    public readonly List<(RectF Rect, Color Color)> Rects = new();
    /// <summary>
    /// Net depth, pushes minus pops: zero after a render means that the two balance.
    /// </summary>
    public int Transforms, Clips;

    public Vector2 CanvasSize { get; } = canvasSize;

    public void FillRect(float x, float y, float width, float height, Color color) => Rects.Add((new RectF(x, y, width, height), color));
    public void DrawText(string text, float x, float y, float fontSize, Color color) { }
    public Vector2 MeasureText(string text, float fontSize) => Vector2.Zero;
    public void DrawLine(Vector2 from, Vector2 to, float width, Color fromColor, Color toColor) => Lines.Add((from, to, width, fromColor, toColor));
    public void FillCircle(Vector2 center, float radius, Color color) => Circles.Add((center, radius, color));
    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotationDegrees, Color tint) =>
        Textures.Add((texture, source, destination, rotationDegrees, tint));
    /// <summary>
    /// The matrix is not applied or kept: recorded coordinates are those passed in, before any
    /// transform.
    /// </summary>
    public void PushTransform(Matrix3x2 transform) => Transforms++;
    public void PopTransform() => Transforms--;
    public void PushClip(RectF rect) => Clips++;
    public void PopClip() => Clips--;
}
