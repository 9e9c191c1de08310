using System.Numerics;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.World;

/// <summary>
/// Draws a line through two or more points. Colour runs from <see cref="StartColor"/> to
/// <see cref="EndColor"/> and width from <see cref="StartWidth"/> to <see cref="EndWidth"/> along
/// the line's length; widths are in world units. Points are world positions
/// (<see cref="UseWorldSpace"/>, the default) or positions in the object's local space, which
/// then move, turn and scale with the object. Disabled, it draws nothing.
/// </summary>
public sealed class LineRenderer : WorldRenderer
{
    private const int MaxTaperPieces = 16;

    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;

    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;

    /// <summary>Points are world positions (true) or local to the object (false).</summary>
    public bool UseWorldSpace = true;

    /// <summary>Rounds the two ends with half-circles.</summary>
    public bool RoundCaps;

    /// <summary>Fills the corners between segments with circles, so bends show no notch.</summary>
    public bool RoundCorners;

    /// <summary>Number of points; growing keeps the existing ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
        _positions[index] = position;
    }

    /// <summary>Replaces every point (and the count).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>Sets both end colours.</summary>
    public void SetColor(Color color) => StartColor = EndColor = color;

    /// <summary>Sets both end widths.</summary>
    public void SetWidth(float width) => StartWidth = EndWidth = width;

    /// <summary>Colour at a fraction (0 … 1) of the line's length.</summary>
    public Color ColorAt(float fraction) => Color.Lerp(StartColor, EndColor, fraction);

    public float WidthAt(float fraction) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(fraction, 0f, 1f);

    /// <summary>Total length in the space of the points.</summary>
    public float Length
    {
        get
        {
            float total = 0;
            for (int i = 1; i < _count; i++) total += Vector2.Distance(Xy(_positions[i - 1]), Xy(_positions[i]));
            return total;
        }
    }

    protected internal override void Draw(IRenderer renderer, Matrix3x2 worldToCanvas)
    {
        if (_count < 2) return;
        var toCanvas = UseWorldSpace ? worldToCanvas : Transform.WorldMatrix * worldToCanvas;
        // Widths are world units: scale them by the camera's units (and the object's, for local lines).
        float unit = MathF.Sqrt(MathF.Abs(toCanvas.GetDeterminant()));
        float length = Length;
        float walked = 0;
        for (int i = 1; i < _count; i++)
        {
            var a = Xy(_positions[i - 1]);
            var b = Xy(_positions[i]);
            float segment = Vector2.Distance(a, b);
            float f0 = length > 0 ? walked / length : (float)(i - 1) / (_count - 1);
            walked += segment;
            float f1 = length > 0 ? walked / length : (float)i / (_count - 1);
            DrawSegment(renderer, Vector2.Transform(a, toCanvas), Vector2.Transform(b, toCanvas), f0, f1, unit);
            if (RoundCorners && i < _count - 1)
                renderer.FillCircle(Vector2.Transform(b, toCanvas), WidthAt(f1) * unit / 2f, ColorAt(f1));
        }
        if (RoundCaps)
        {
            renderer.FillCircle(Vector2.Transform(Xy(_positions[0]), toCanvas), StartWidth * unit / 2f, StartColor);
            renderer.FillCircle(Vector2.Transform(Xy(_positions[_count - 1]), toCanvas), EndWidth * unit / 2f, EndColor);
        }
    }

    private void DrawSegment(IRenderer renderer, Vector2 from, Vector2 to, float f0, float f1, float unit)
    {
        float w0 = WidthAt(f0) * unit, w1 = WidthAt(f1) * unit;
        if (from == to || (w0 <= 0 && w1 <= 0)) return;
        // A tapering line is drawn as short pieces of stepping width, about a pixel of change each.
        int pieces = Math.Clamp((int)MathF.Ceiling(MathF.Abs(w1 - w0)), 1, MaxTaperPieces);
        for (int k = 0; k < pieces; k++)
        {
            float u0 = (float)k / pieces, u1 = (float)(k + 1) / pieces;
            float fa = f0 + (f1 - f0) * u0, fb = f0 + (f1 - f0) * u1;
            float width = (WidthAt(fa) + WidthAt(fb)) / 2f * unit;
            renderer.DrawLine(Vector2.Lerp(from, to, u0), Vector2.Lerp(from, to, u1), width, ColorAt(fa), ColorAt(fb));
        }
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
