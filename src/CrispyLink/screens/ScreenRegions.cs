using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Ads;

namespace CrispyLink.Screens;

/// <summary>
/// The regions every screen of the app shares, on the 1080 × 1920 reference canvas, top to bottom:
/// the window's own top bar, the banner's strip, the top ticker's strip, the content, the bottom
/// ticker's strip. The banner and the tickers own their strips in every window, whether or not a
/// banner is showing, so nothing moves when one arrives; windows, pop-ups and the open side menu
/// lay themselves out between <see cref="ContentTop"/> and <see cref="ContentBottom"/> (a top bar
/// above the banner is the window's own).
/// </summary>
public static class ScreenRegions
{
    public const float Width = 1080f, Height = 1920f;

    /// <summary>The window's own title or top bar.</summary>
    public const float BarHeight = Space.BarHeight;

    /// <summary>The banner sits right under the top bar, so the bar's menu and account buttons stay reachable.</summary>
    public const float BannerTop = BarHeight;
    public const float BannerHeight = BannerStrip.StripHeight;
    public const float BannerBottom = BannerTop + BannerHeight;

    public const float TickerHeight = 64f;
    public const float TopTickerTop = BannerBottom;
    public const float TopTickerBottom = TopTickerTop + TickerHeight;
    public const float BottomTickerTop = Height - TickerHeight;

    /// <summary>Where the windows' contents begin and end: a spacing step away from the strips.</summary>
    public const float ContentTop = TopTickerBottom + Space.M;
    public const float ContentBottom = BottomTickerTop - Space.M;
    public const float ContentHeight = ContentBottom - ContentTop;

    /// <summary>The canvas units above the banner, for the ad service (the strip's own offset from the top).</summary>
    public const float BannerTopInset = BannerTop;

    public static RectF Banner => new(0, BannerTop, Width, BannerHeight);
    public static RectF TopTicker => new(0, TopTickerTop, Width, TickerHeight);
    public static RectF BottomTicker => new(0, BottomTickerTop, Width, TickerHeight);

    /// <summary>The reserved strips, for the layout tests.</summary>
    public static IReadOnlyList<(string Name, RectF Rect)> Reserved => [("banner", Banner), ("top ticker", TopTicker), ("bottom ticker", BottomTicker)];
}
