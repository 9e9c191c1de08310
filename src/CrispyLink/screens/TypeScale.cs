namespace CrispyLink.Screens;

/// <summary>
/// Font sizes of the app, in reference-canvas units (the canvas is 1080 wide), from the balance
/// figure down to fine print. A layout picks a step of this scale, never a size of its own.
/// </summary>
public static class TypeScale
{
    /// <summary>The balance in large figures.</summary>
    public const float Display = 120f;
    /// <summary>Window and pop-up titles.</summary>
    public const float Headline = 60f;
    /// <summary>Card titles, the brand in the top bar.</summary>
    public const float Title = 50f;
    /// <summary>Button captions, menu entries.</summary>
    public const float Label = 42f;
    /// <summary>Running text.</summary>
    public const float Body = 38f;
    /// <summary>Secondary lines: hints, status, tickers.</summary>
    public const float Caption = 32f;
    /// <summary>The smallest text: tile captions, fine print.</summary>
    public const float Small = 28f;
}

/// <summary>Spacing and corner radii, in reference-canvas units: the grid every layout sits on.</summary>
public static class Space
{
    public const float XS = 8f;
    public const float S = 16f;
    public const float M = 24f;
    public const float L = 40f;
    public const float XL = 60f;

    /// <summary>Margin between the window edge and the cards.</summary>
    public const float Page = 40f;
    /// <summary>Width of a full-width card: the canvas less two page margins.</summary>
    public const float CardWidth = 1080f - 2 * Page;

    public const float RadiusCard = 36f;
    public const float RadiusButton = 28f;
    public const float RadiusPill = 999f;

    /// <summary>Heights of the two button sizes and of input fields.</summary>
    public const float ButtonHeight = 130f;
    public const float ButtonHeightSmall = 96f;
    public const float InputHeight = 112f;
    /// <summary>The top bar of the work space and of the windows over it.</summary>
    public const float BarHeight = 160f;
}
