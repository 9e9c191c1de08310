using CrispyLink.Platform.Rendering;

namespace CrispyLink.Screens;

/// <summary>
/// The app's colours, in one place for every screen. The hub is a dark navy theme: the page is
/// <see cref="Night"/>, cards are <see cref="Card"/> (raised ones <see cref="CardRaised"/>), gold is
/// the money colour and the primary action, mint means earning, sky is information. Every text
/// colour here reaches at least 4.5:1 against the surfaces it is used on (checked by a test).
/// </summary>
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
    public static readonly Color Muted = Color.FromBytes(0xB0, 0xBB, 0xE6);

    // The hub's additions.
    /// <summary>A card lifted above another card (rows, inputs, tiles).</summary>
    public static readonly Color CardRaised = Color.FromBytes(0x37, 0x45, 0x82);
    /// <summary>Hairlines and outlines on cards.</summary>
    public static readonly Color Line = Color.FromBytes(0x45, 0x53, 0x96);
    /// <summary>The gold of a pressed primary button.</summary>
    public static readonly Color GoldPressed = Color.FromBytes(0xE0, 0xA6, 0x10);
    /// <summary>A disabled button's face and caption.</summary>
    public static readonly Color DisabledFace = Color.FromBytes(0x3A, 0x44, 0x70);
    public static readonly Color DisabledText = Color.FromBytes(0xB4, 0xBC, 0xDD);
    /// <summary>The destructive action (delete the account) and error texts on cards.</summary>
    public static readonly Color Danger = Color.FromBytes(0xFF, 0x6B, 0x7A);
    public static readonly Color DangerPressed = Color.FromBytes(0xE0, 0x4E, 0x5E);
    /// <summary>Soft drop shadows under cards, and the dim behind pop-ups.</summary>
    public static readonly Color Shadow = new(0.02f, 0.03f, 0.08f, 1f);
    public static readonly Color Scrim = new(0.03f, 0.04f, 0.10f, 0.72f);
    /// <summary>The medals of the top three.</summary>
    public static readonly Color Silver = Color.FromBytes(0xCF, 0xD8, 0xE6);
    public static readonly Color Bronze = Color.FromBytes(0xE0, 0x8E, 0x4F);

    // Forms (accounts).
    /// <summary>A field's caption and placeholder on a raised card (5:1 on CardRaised).</summary>
    public static readonly Color FieldCaption = Color.FromBytes(0xB8, 0xC2, 0xEA);

    // Support forms: error text on cards (4.9:1 on Card) and field placeholders on Paper (5.5:1).
    public static readonly Color Rose = Color.FromBytes(0xFF, 0x8A, 0x8A);

    /// <summary>The report's pending chip, yellow as the report's status colours name it (ink on it: 13:1).</summary>
    public static readonly Color Yellow = Color.FromBytes(0xFF, 0xDC, 0x4A);
    public static readonly Color Hint = Color.FromBytes(0x5B, 0x63, 0x84);
}
