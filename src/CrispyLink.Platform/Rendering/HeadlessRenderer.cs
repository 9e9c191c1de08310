/*
 * Stands in for a drawing surface by turning calls into counts and coverage reports. Drawing
 * methods raise DrawCalls, and the two rectangle fills also tell Coverage what area they hide, so
 * probes registered through Probe can be judged without pixels. Transform and clip depths persist
 * between calls, so pushes and pops must balance.
 */
using System.Numerics;
using CrispyLink.Platform.Rendering.Text;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// Draws nothing; counts calls so tests can see that a pass drew. Text is measured with the
/// real font metrics, exactly as the window host measures it.
/// </summary>
public sealed class HeadlessRenderer(Vector2 canvasSize) : IRenderer
{
    private readonly TextLayoutCache _texts = new();
    private readonly Stack<RectF> _clipRects = new();
    private int _transforms, _clips;

    /// <summary>Which probes the frame covered; the headless host begins and ends it around each frame's drawing.</summary>
    public CoverageTracker Coverage { get; } = new();

    public Vector2 CanvasSize { get; } = canvasSize;

    public int DrawCalls { get; private set; }

    /// <summary>Glyphs drawn through <see cref="DrawTextLayout"/> since the last reset.</summary>
    public int GlyphsDrawn { get; private set; }

    /// <summary>
    /// Clears only the two counters; coverage and the open transforms and clips stay as they are.
    /// </summary>
    public void ResetCounters()
    {
        DrawCalls = 0;
        GlyphsDrawn = 0;
    }

    /// <summary>
    /// The interface's default DrawRectOutline also lands here, once per side, so one outline adds
    /// four to DrawCalls.
    /// </summary>
    public void FillRect(float x, float y, float width, float height, Color color)
    {
        DrawCalls++;
        // Under a pushed transform the rectangle is in local units, not canvas units, so it is not
        // reported as cover.
        if (_transforms == 0) Coverage.Cover(new RectF(x, y, width, height), color.A);
    }

    public void DrawText(string text, float x, float y, float fontSize, Color color) => DrawCalls++;

    public Vector2 MeasureText(string text, float fontSize)
    {
        var layout = _texts.Get(text, fontSize);
        return new Vector2(layout.PreferredWidth, layout.PreferredHeight);
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color fromColor, Color toColor) => DrawCalls++;

    public void FillCircle(Vector2 center, float radius, Color color) => DrawCalls++;

    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotationDegrees, Color tint) => DrawCalls++;

    public void DrawTextLayout(TextLayout layout, Vector2 origin, float scale, Color color)
    {
        DrawCalls++;
        GlyphsDrawn += layout.Glyphs.Length;
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        DrawCalls++;
        if (_transforms != 0) return;
        // Rounded corners leave gaps, so only an inner rectangle counts as cover. The inset is 1 -
        // 1/√2 of the clamped radius, where the corner arc crosses its diagonal: a 100 by 40
        // rectangle with radius 10 is inset 2.929 and covers about 94.14 by 34.14.
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f) * 0.2929f;
        Coverage.Cover(new RectF(rect.X + r, rect.Y + r, rect.Width - 2 * r, rect.Height - 2 * r), color.A);
    }

    public void Probe(CoverageProbe probe, RectF rect) => Coverage.Add(probe, rect);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => DrawCalls++;

    public void DrawTexturedPolygon(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) => DrawCalls++;

    public void PushTransform(Matrix3x2 transform) => _transforms++;

    public void PopTransform()
    {
        if (--_transforms < 0) throw new InvalidOperationException("PopTransform without a matching PushTransform.");
    }

    public void PushClip(RectF rect)
    {
        _clips++;
        _clipRects.Push(rect);
        Coverage.Clip(rect);
    }

    public void PopClip()
    {
        if (--_clips < 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clipRects.Pop();
        // Coverage gets the enclosing clip back, or null once the outermost one is popped.
        Coverage.Unclip(_clipRects.Count > 0 ? _clipRects.Peek() : null);
    }
}
