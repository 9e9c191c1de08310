using System.Numerics;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Services.Ads;

/// <summary>A round countdown: a faint full ring and, over it, the arc of <see cref="Progress"/> from the top, clockwise, in the graphic's colour.</summary>
public sealed class CountdownRing : Graphic
{
    private const int Segments = 48;

    public CountdownRing() => RaycastTarget = false;

    /// <summary>Share of the ring drawn, 0 to 1.</summary>
    public float Progress { get; set; }

    /// <summary>Width of the ring as a share of its diameter.</summary>
    public float Thickness { get; set; } = 0.16f;

    public Color TrackColor { get; set; } = new(1, 1, 1, 0.25f);

    protected override void OnDraw(in UiDrawContext context, Color color)
    {
        var r = context.Renderer;
        bool pushed = BeginDraw(r, true, out var rect, out _);
        try
        {
            float size = MathF.Min(rect.Width, rect.Height);
            float width = size * Thickness;
            float radius = (size - width) / 2f;
            var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
            var track = TrackColor.WithAlpha(TrackColor.A * color.A);
            Arc(r, centre, radius, width, 1f, track);
            float share = Math.Clamp(Progress, 0f, 1f);
            if (share > 0) Arc(r, centre, radius, width, share, color);
        }
        finally
        {
            EndDraw(r, pushed);
        }
    }

    private static void Arc(IRenderer r, Vector2 centre, float radius, float width, float share, Color color)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Segments * share));
        Vector2 Point(float t)
        {
            float a = -MathF.PI / 2 + t * 2 * MathF.PI;
            return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        var previous = Point(0);
        r.FillCircle(previous, width / 2f, color);
        for (int i = 1; i <= steps; i++)
        {
            var next = Point(share * i / steps);
            r.DrawLine(previous, next, width, color, color);
            r.FillCircle(next, width / 2f, color);
            previous = next;
        }
    }
}
