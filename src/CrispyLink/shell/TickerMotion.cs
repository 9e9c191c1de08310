using System.Numerics;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>Placement helpers shared by the scrolling tickers.</summary>
internal static class TickerMotion
{
    /// <summary>Width of the area the ticker scrolls across (its parent's rectangle): the right edge it enters at.</summary>
    public static float ScreenWidth(RectTransform rect) =>
        rect.Parent is RectTransform parent ? parent.Width : 1080f;

    /// <summary>Moves the label's left edge to <paramref name="x"/>, keeping its vertical position.</summary>
    public static void SetX(RectTransform rect, float x) => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);

    /// <summary>Makes a fixed-width label as wide as its current text, so nothing of it is cut before it scrolls away.</summary>
    public static void FitWidth(RectTransform rect, float width)
    {
        if (rect.AnchorMin.X == rect.AnchorMax.X) rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }
}
