using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Screens;

/// <summary>
/// A soft drop shadow under a rounded card: a few widening rounded rectangles of falling opacity,
/// shifted down. Added before the card's own image on the same object, so it draws beneath it.
/// </summary>
public sealed class SoftShadow : Graphic
{
    public float CornerRadius = Space.RadiusCard;
    /// <summary>How far the shadow spreads beyond the card, and how far down it is shifted.</summary>
    public float Spread = 22f;
    public float OffsetY = 12f;
    public int Layers = 3;

    public SoftShadow()
    {
        RaycastTarget = false;
        Color = Palette.Shadow.WithAlpha(0.55f);
    }

    protected override void OnDraw(in UiDrawContext context, Color color)
    {
        var r = context.Renderer;
        bool pushed = BeginDraw(r, false, out var rect, out _);
        float step = Spread / Layers;
        float radius = MathF.Min(CornerRadius, MathF.Min(rect.Width, rect.Height) / 2);
        for (int i = Layers; i >= 1; i--)
        {
            // Each layer is drawn only where the card does not cover it: a rounded strip above and
            // below (for the corners) and the two sides, so the shadow costs little to fill.
            float g = step * i;
            float rad = radius + g;
            var c = color.WithAlpha(color.A * 0.22f * (Layers + 1 - i) / Layers);
            float x = rect.X - g, w = rect.Width + 2 * g, top = rect.Y - g + OffsetY, bottom = rect.Bottom + g + OffsetY;
            float band = MathF.Min(rad * 2, (bottom - top) / 2);
            r.FillRoundedRect(new RectF(x, top, w, band), rad, c);
            r.FillRoundedRect(new RectF(x, bottom - band, w, band), rad, c);
            float sideTop = top + band / 2, sideH = bottom - top - band;
            if (sideH > 0)
            {
                r.FillRect(x, sideTop, g + radius / 2, sideH, c);
                r.FillRect(rect.Right - radius / 2, sideTop, g + radius / 2, sideH, c);
            }
        }
        EndDraw(r, pushed);
    }
}
