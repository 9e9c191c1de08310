/*
 * Paints its rectangle as equal-height solid strips from the top down, blending between two public
 * colours and multiplying by the draw colour.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Screens;

/// <summary>A vertical two-colour gradient, drawn as bands (for the page background and hero cards).</summary>
public sealed class Gradient : Graphic
{
    public Color Top = Palette.Deep;
    public Color BottomColor = Palette.Night;
    public int Bands = 24;

    public Gradient() => RaycastTarget = false;

    protected override void OnDraw(in UiDrawContext context, Color color)
    {
        bool pushed = BeginDraw(context.Renderer, false, out var rect, out _);
        float h = rect.Height / Bands;
        for (int i = 0; i < Bands; i++)
        {
            // Sampled mid-band: with 24 bands, t runs from about 0.02 to 0.98.
            var c = Color.Lerp(Top, BottomColor, (i + 0.5f) / Bands) * color;
            // The extra unit of height overlaps the next band, hiding seams at fractional edges.
            context.Renderer.FillRect(rect.X, rect.Y + i * h, rect.Width, h + 1, c);
        }
        EndDraw(context.Renderer, pushed);
    }
}
