/*
 * Builds the pieces of ad views and keeps their wording in the player's language. The builders in
 * AdLook attach images, labels and buttons to screen objects, with Button and AdPill composed from
 * Panel and Text. Text translates its string through Localized and, when the string is not empty,
 * leaves an AdText beside the label holding the untranslated source. That component compares the
 * registered AdServiceSettings instance in LateUpdate and runs the source through Localized again
 * once the instance differs.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Services.Ads;

/// <summary>The look of the SDKs' ad views: colours, texts and small builders, in one place.</summary>
internal static class AdLook
{
    public static readonly Color Backdrop = Color.FromBytes(0x0B, 0x0F, 0x1A);
    public static readonly Color CardWhite = Color.FromBytes(0xFF, 0xFF, 0xFF);
    public static readonly Color Ink = Color.FromBytes(0x1B, 0x1F, 0x2A);
    public static readonly Color Muted = Color.FromBytes(0x55, 0x5C, 0x6B);
    public static readonly Color Badge = Color.FromBytes(0xFF, 0xC8, 0x2E);
    public static readonly Color Chip = Color.FromBytes(0x00, 0x00, 0x00, 0xB8);
    public static readonly Color Done = Color.FromBytes(0x2E, 0xD1, 0x8B);
    public static readonly Color Star = Color.FromBytes(0xB8, 0x7A, 0x00);
    public static readonly Color Track = Color.FromBytes(0xFF, 0xFF, 0xFF, 0x40);

    /// <summary>
    /// These strings double as the input to the host's Localize function, so rewording one changes
    /// what that function is asked to translate. The {0} slots take a number of seconds.
    /// </summary>
    public const string AdBadge = "Anúncio";
    public const string RewardIn = "Recompensa em {0} s";
    public const string RewardGranted = "✓ Recompensa garantida!";
    public const string CloseIn = "Fechar em {0} s";
    public const string ConfirmTitle = "Fechar o anúncio?";
    public const string ConfirmText = "Se fechar agora, você não recebe a recompensa.";
    public const string KeepWatching = "Continuar assistindo";
    public const string CloseAnyway = "Fechar anúncio";
    public const string Rating = "★★★★★  4,8   ·   Grátis";

    /// <summary>
    /// Anchors are fractions of the parent, with x running from left to right and y from bottom to
    /// top, so (0.5, 1) is the middle of the top edge.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1), Bottom = new(0.5f, 0), Center = new(0.5f, 0.5f), Left = new(0, 0.5f), Right = new(1, 0.5f);

    /// <summary>The accent darkened until white text on it reads at 4.5:1 or better.</summary>
    public static Color ButtonColor(Color accent)
    {
        var c = accent.WithAlpha(1);
        // Scaling the three channels equally keeps the hue while lowering luminance. White takes 8
        // steps, ending near 0.43 per channel, since 4.5:1 against white needs a grey of about
        // 0.465 or darker. An accent that already passes is left as it is, and the cap of 20
        // bounds the loop.
        for (int i = 0; i < 20 && Contrast(Color.White, c) < 4.5f; i++) c = new Color(c.R * 0.9f, c.G * 0.9f, c.B * 0.9f);
        return c;
    }

    /// <summary>
    /// Contrast ratio from 1 (equal luminance) to 21 (black on white: 1.05 / 0.05). The lighter
    /// colour goes on top, so argument order does not matter; alpha is ignored.
    /// </summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c)
    {
        // Undoes the sRGB curve, because the weights below apply to linear light; they add up to
        // 1, so white gives 1.
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    public static ScreenObject At(ScreenObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        parent.CreateChild(name, RectTransform.At(anchor, size, position));

    public static Image Panel(ScreenObject obj, Color color, float radius = 0, bool raycast = false)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Image Picture(ScreenObject obj, Sprite sprite, Color tint)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = tint;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A text of the ad views in the player's language (<see cref="AdServiceSettings.Localize"/>).</summary>
    public static string Localized(Engine engine, string text) =>
        text.Length > 0 && engine.Services.TryGet<AdServiceSettings>()?.Localize is { } localize ? localize(text) : text;

    public static Label Text(ScreenObject obj, string text, float size, Color color, TextAnchor anchor = TextAnchor.MiddleLeft, Typeface font = Typeface.Sans, bool wrap = false)
    {
        var label = obj.AddComponent<Label>();
        label.Text = Localized(obj.Engine, text);
        // Keeps the untranslated text, since a translated one could not be looked up again. A
        // label created empty gets no AdText, so text assigned to it later is not overwritten on a
        // settings change, whereas text assigned to a label that has one is.
        if (text.Length > 0) obj.AddComponent<AdText>().Source = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = anchor;
        label.Font = font;
        label.Wrap = wrap;
        label.RichText = false;
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(ScreenObject obj, string caption, Color background, Color textColor, float size, float radius, Action onClick)
    {
        // The background must take raycasts because the caption does not; without this, presses
        // would find nothing to hit.
        var image = Panel(obj, background, radius, raycast: true);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Text(obj.CreateChild("Caption", RectTransform.Stretched()), caption, size, textColor, TextAnchor.MiddleCenter, Typeface.SansBold);
        return button;
    }

    /// <summary>The yellow "Anúncio" pill.</summary>
    public static void AdPill(ScreenObject parent, Vector2 anchor, Vector2 position, float scale = 1f)
    {
        var pill = At(parent, "AdBadge", anchor, new Vector2(170, 54) * scale, position);
        // The radius is half the 54 height, which rounds the ends fully. Size, radius and font
        // scale together, but position does not.
        Panel(pill, Badge, 27 * scale);
        Text(pill.CreateChild("Text", RectTransform.Stretched()), AdBadge, 30 * scale, Ink, TextAnchor.MiddleCenter, Typeface.SansBold);
    }
}

/// <summary>
/// Keeps an ad view's text in the player's language when it changes while the view stays (a
/// banner outlives the screen on which the player picked another language): the text is looked
/// up again when the host's ad settings are replaced.
/// </summary>
internal sealed class AdText : Component
{
    public string Source = "";
    private AdServiceSettings? _seen;

    protected override void Awake() => _seen = Services.TryGet<AdServiceSettings>();

    protected override void LateUpdate()
    {
        var settings = Services.TryGet<AdServiceSettings>();
        // Compares by reference, so changing Localize on the same settings object goes unnoticed;
        // a new instance has to be registered. If the settings are removed, the label falls back
        // to Source.
        if (ReferenceEquals(settings, _seen)) return;
        _seen = settings;
        if (GetComponent<Label>() is { } label) label.Text = AdLook.Localized(Engine, Source);
    }
}
