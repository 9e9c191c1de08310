using CrispyLink.Platform.Rendering;

namespace CrispyLink.Screens;

/// <summary>The app's colours, in one place for every screen.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromBytes(0x14, 0x1B, 0x3A);
    public static readonly Color Deep = Color.FromBytes(0x20, 0x2A, 0x55);
    public static readonly Color Card = Color.FromBytes(0x2C, 0x38, 0x6E);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC4, 0x2E);
    public static readonly Color Orange = Color.FromBytes(0xFF, 0x8A, 0x1F);
    public static readonly Color Mint = Color.FromBytes(0x35, 0xD0, 0x9A);
    public static readonly Color Sky = Color.FromBytes(0x4E, 0xA8, 0xFF);
    public static readonly Color Track = Color.FromBytes(0x0C, 0x11, 0x26);
    public static readonly Color Ink = Color.FromBytes(0x14, 0x14, 0x1E);
    public static readonly Color Paper = Color.FromBytes(0xF4, 0xF6, 0xFF);
    public static readonly Color Muted = Color.FromBytes(0xA9, 0xB4, 0xE0);

    // Support forms: error text on cards (4.9:1 on Card) and field placeholders on Paper (5.5:1).
    public static readonly Color Rose = Color.FromBytes(0xFF, 0x8A, 0x8A);
    public static readonly Color Hint = Color.FromBytes(0x5B, 0x63, 0x84);
}
