using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Screens;

/// <summary>
/// The hub's building blocks, in the palette, type scale and spacing: rectangles placed from a
/// parent's top-left corner (y down, like a design tool), cards with soft shadows, primary,
/// secondary, danger and icon buttons with their pressed and disabled looks, texts and inputs.
/// </summary>
public static class HubTheme
{
    public static readonly ButtonStyle Primary = new(Palette.Gold, Palette.GoldPressed, Palette.Ink, Palette.DisabledFace, Palette.DisabledText);
    public static readonly ButtonStyle Secondary = new(Palette.CardRaised, Palette.Deep, Palette.Paper, Palette.DisabledFace, Palette.DisabledText);
    public static readonly ButtonStyle Earn = new(Palette.Mint, Color.FromBytes(0x27, 0xB0, 0x80), Palette.Ink, Palette.DisabledFace, Palette.DisabledText);
    public static readonly ButtonStyle Danger = new(Palette.Danger, Palette.DangerPressed, Palette.Ink, Palette.DisabledFace, Palette.DisabledText);
    /// <summary>A flat button that shows only its caption until pressed (menu entries, links).</summary>
    public static readonly ButtonStyle Ghost = new(Palette.Deep.WithAlpha(0f), Palette.CardRaised, Palette.Paper, Palette.Deep.WithAlpha(0f), Palette.DisabledText);

    /// <summary>A child placed from the parent's top-left corner, <paramref name="y"/> growing downwards.</summary>
    public static ScreenObject Box(ScreenObject parent, string name, float x, float y, float width, float height) =>
        parent.CreateChild(name, new RectTransform(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height)));

    /// <summary>A child as wide as its parent less <paramref name="inset"/> on each side, at <paramref name="y"/> from the top.</summary>
    public static ScreenObject Row(ScreenObject parent, string name, float y, float height, float inset = 0)
    {
        var rect = new RectTransform(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(-2 * inset, height));
        return parent.CreateChild(name, rect);
    }

    /// <summary>A child filling its parent less the given margins.</summary>
    public static ScreenObject Inset(ScreenObject parent, string name, float left, float top, float right, float bottom)
    {
        var obj = parent.CreateChild(name, RectTransform.Stretched());
        ((RectTransform)obj.Transform).Stretch(left, top, right, bottom);
        return obj;
    }

    /// <summary>Makes <paramref name="obj"/> a rounded card with a soft shadow.</summary>
    public static Image Card(ScreenObject obj, Color? color = null, float radius = Space.RadiusCard, bool shadow = true)
    {
        if (shadow) obj.AddComponent<SoftShadow>().CornerRadius = radius;
        var image = obj.AddComponent<Image>();
        image.Color = color ?? Palette.Card;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    public static Label Text(ScreenObject obj, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = UiBuild.Text(obj, text, size, color, alignment, bold ? Typeface.SansBold : Typeface.Sans);
        label.Wrap = true;
        return label;
    }

    /// <summary>A text filling <paramref name="parent"/>'s child placed at the given rectangle.</summary>
    public static Label TextAt(ScreenObject parent, string name, float x, float y, float w, float h, string text, float size, Color color,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false) =>
        Text(Box(parent, name, x, y, w, h), text, size, color, alignment, bold);

    public static HubIcon Icon(ScreenObject obj, HubIconKind kind, Color color, Color? detail = null)
    {
        var icon = obj.AddComponent<HubIcon>();
        icon.Kind = kind;
        icon.Color = color;
        icon.Detail = detail ?? Palette.Card;
        return icon;
    }

    /// <summary>
    /// A button on <paramref name="obj"/>: a rounded face, an optional icon left of the caption,
    /// the style's colours per state. Returns the button and its caption.
    /// </summary>
    public static (Button Button, Label Caption) Button(ScreenObject obj, string caption, ButtonStyle style, Action? onClick = null,
        HubIconKind? icon = null, float fontSize = TypeScale.Label, float radius = Space.RadiusButton, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var face = obj.AddComponent<Image>();
        face.Color = style.Face;
        face.CornerRadius = radius;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, 0f);
        if (onClick != null) button.OnClick.AddListener(onClick);
        var look = obj.AddComponent<ButtonLook>();
        look.button = button;
        look.face = face;
        look.style = style;

        var rect = (RectTransform)obj.Transform;
        float h = rect.SizeDelta.Y > 0 ? rect.SizeDelta.Y : Space.ButtonHeight;
        float iconSize = MathF.Min(h * 0.5f, 64f);
        var captionObj = Fill(obj, "Caption");
        bool left = alignment == TextAnchor.MiddleLeft;
        if (icon is { } kind)
        {
            // The icon sits at the left edge; the caption is centred (or starts) beside it.
            float pad = left ? Space.L : Space.M;
            var iconObj = obj.CreateChild("Icon", new RectTransform(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(pad, 0), new Vector2(iconSize, iconSize)));
            look.icon = Icon(iconObj, kind, style.Text, style.Face.A < 0.5f ? Palette.Deep : style.Face);
            ((RectTransform)captionObj.Transform).Stretch(left: pad + iconSize + (left ? Space.M : Space.XS), right: left ? Space.M : pad);
        }
        else if (left)
        {
            ((RectTransform)captionObj.Transform).Stretch(left: Space.L, right: Space.M);
        }
        var label = UiBuild.Text(captionObj, caption, fontSize, style.Text, alignment, Typeface.SansBold);
        // A caption is one line; the layout test holds every caption to its button's width.
        label.Wrap = false;
        look.caption = label;
        return (button, label);
    }

    /// <summary>A round icon-only button.</summary>
    public static Button IconButton(ScreenObject obj, HubIconKind kind, Action? onClick, ButtonStyle? style = null)
    {
        var s = style ?? Secondary;
        var face = obj.AddComponent<Image>();
        face.Color = s.Face;
        var rect = (RectTransform)obj.Transform;
        face.CornerRadius = MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y) / 2;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, 0f);
        if (onClick != null) button.OnClick.AddListener(onClick);
        var look = obj.AddComponent<ButtonLook>();
        look.button = button;
        look.face = face;
        look.style = s;
        var iconObj = Inset(obj, "Icon", rect.SizeDelta.X * 0.24f, rect.SizeDelta.Y * 0.24f, rect.SizeDelta.X * 0.24f, rect.SizeDelta.Y * 0.24f);
        look.icon = Icon(iconObj, kind, s.Text, s.Face.A < 0.5f ? Palette.Deep : s.Face);
        return button;
    }

    /// <summary>An input field in the hub's look: a raised rounded box, light text, a muted placeholder.</summary>
    public static InputField Input(ScreenObject parent, string name, float y, string placeholder, ContentType type = ContentType.Standard, float inset = Space.L)
    {
        var obj = Row(parent, name, y, Space.InputHeight, inset);
        var face = obj.AddComponent<Image>();
        face.Color = Palette.CardRaised;
        face.CornerRadius = 24f;
        var field = obj.AddComponent<InputField>();
        field.TargetGraphic = face;
        field.ContentType = type;
        field.CaretColor = Palette.Gold;
        field.Colors = new ColorBlock(Color.White, new Color(1.06f, 1.06f, 1.06f), new Color(0.92f, 0.92f, 0.92f), new Color(0.7f, 0.7f, 0.7f));
        var area = Inset(obj, "Text Area", 32, 10, 32, 10);
        area.AddComponent<RectMask>();
        var hint = UiBuild.Text(Fill(area, "Placeholder"), placeholder, TypeScale.Body, Palette.Muted, TextAnchor.MiddleLeft);
        hint.Wrap = false;
        var text = UiBuild.Text(Fill(area, "Text"), "", TypeScale.Body, Palette.Paper, TextAnchor.MiddleLeft);
        text.Wrap = false;
        text.RichText = false;
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }

    public static ScreenObject Fill(ScreenObject parent, string name) => UiBuild.Fill(parent, name);

    /// <summary>A full-screen dim that catches every tap behind a pop-up.</summary>
    public static Image Scrim(ScreenObject obj)
    {
        var image = obj.AddComponent<Image>();
        image.Color = Palette.Scrim;
        return image;
    }
}
