using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// Shorthands for screen layouts: each makes the objects and components of one common widget,
/// wired together, with plain default looks that callers restyle through the returned components.
/// Rectangles are passed in (see <see cref="RectTransform.At"/> and <see cref="RectTransform.Stretched"/>).
/// </summary>
public static class UiBuilder
{
    public static readonly Color TextColor = Color.FromBytes(0x32, 0x32, 0x32);
    public static readonly Color ControlColor = Color.White;
    public static readonly Color AccentColor = Color.FromBytes(0x2E, 0x7D, 0xF6);

    /// <summary>A root canvas filling the reference canvas.</summary>
    public static Canvas Canvas(Screen screen, string name = "Canvas", int sortOrder = RenderOrder.Ui)
    {
        var obj = screen.Create(name, new RectTransform());
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A root canvas outside any screen's layout (on the live screen).</summary>
    public static Canvas Canvas(Engine engine, string name = "Canvas", int sortOrder = RenderOrder.Ui)
    {
        var obj = engine.Create(name, null, new RectTransform());
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty object with a rectangle.</summary>
    public static ScreenObject Object(ScreenObject parent, string name, RectTransform rect) => parent.CreateChild(name, rect);

    /// <summary>A coloured (optionally rounded) rectangle.</summary>
    public static Image Panel(ScreenObject parent, string name, RectTransform rect, Color color, float cornerRadius = 0)
    {
        var image = parent.CreateChild(name, rect).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Label Label(ScreenObject parent, string name, RectTransform rect, string text, float fontSize = 40f,
        Color? color = null, TextAnchor alignment = TextAnchor.UpperLeft, Typeface font = Typeface.Sans)
    {
        var label = parent.CreateChild(name, rect).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? TextColor;
        label.Alignment = alignment;
        label.Font = font;
        return label;
    }

    /// <summary>A button: a rounded image (the tinted target) with a centred label child named "Text".</summary>
    public static Button Button(ScreenObject parent, string name, RectTransform rect, string text, Color? background = null,
        Color? textColor = null, float fontSize = 40f, float cornerRadius = 16f)
    {
        var obj = parent.CreateChild(name, rect);
        var image = obj.AddComponent<Image>();
        image.Color = background ?? AccentColor;
        image.CornerRadius = cornerRadius;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(obj, "Text", RectTransform.Stretched(), text, fontSize, textColor ?? Color.White, TextAnchor.MiddleCenter);
        label.RaycastTarget = false;
        label.Wrap = false;
        return button;
    }

    /// <summary>A toggle: a box with a checkmark on the left, a label on the right.</summary>
    public static Toggle Toggle(ScreenObject parent, string name, RectTransform rect, string text, bool isOn = false,
        ToggleGroup? group = null, float fontSize = 40f)
    {
        var obj = parent.CreateChild(name, rect);
        var hit = obj.AddComponent<Image>();
        hit.Color = Color.Clear;
        var toggle = obj.AddComponent<Toggle>();
        float box = 64f;
        var background = Panel(obj, "Background", RectTransform.At(new Vector2(0, 0.5f), new Vector2(box, box), Vector2.Zero), ControlColor, 10);
        ((RectTransform)background.Transform).Pivot = new Vector2(0, 0.5f);
        var check = Panel(background.ScreenObject, "Checkmark", RectTransform.Stretched(), AccentColor, 6);
        ((RectTransform)check.Transform).Stretch(12, 12, 12, 12);
        check.RaycastTarget = false;
        var label = Label(obj, "Label", RectTransform.Stretched(), text, fontSize, null, TextAnchor.MiddleLeft);
        ((RectTransform)label.Transform).Stretch(left: box + 20);
        label.RaycastTarget = false;
        toggle.TargetGraphic = background;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        check.Enabled = isOn;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A dropdown: a white box with the caption on the left and an arrow on the right.</summary>
    public static Dropdown Dropdown(ScreenObject parent, string name, RectTransform rect, IEnumerable<string> options, int value = 0, float fontSize = 40f)
    {
        var obj = parent.CreateChild(name, rect);
        var image = obj.AddComponent<Image>();
        image.Color = ControlColor;
        image.CornerRadius = 12;
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        var caption = Label(obj, "Label", RectTransform.Stretched(), "", fontSize, null, TextAnchor.MiddleLeft);
        ((RectTransform)caption.Transform).Stretch(left: 30, right: 90);
        caption.Wrap = false;
        caption.RaycastTarget = false;
        var arrow = Label(obj, "Arrow", RectTransform.Stretched(), "▼", fontSize * 0.8f, null, TextAnchor.MiddleRight);
        ((RectTransform)arrow.Transform).Stretch(right: 30);
        arrow.RaycastTarget = false;
        dropdown.CaptionText = caption;
        dropdown.ItemFontSize = fontSize;
        dropdown.Options.AddRange(options);
        dropdown.SetValueWithoutNotify(value);
        dropdown.RefreshShownValue();
        return dropdown;
    }

    /// <summary>An input field: a white box with a masked text area holding the text and a grey placeholder.</summary>
    public static InputField InputField(ScreenObject parent, string name, RectTransform rect, string placeholder = "",
        ContentType contentType = ContentType.Standard, float fontSize = 40f)
    {
        var obj = parent.CreateChild(name, rect);
        var image = obj.AddComponent<Image>();
        image.Color = ControlColor;
        image.CornerRadius = 12;
        var field = obj.AddComponent<InputField>();
        field.TargetGraphic = image;
        var area = obj.CreateChild("Text Area", RectTransform.Stretched());
        ((RectTransform)area.Transform).Stretch(24, 10, 24, 10);
        area.AddComponent<RectMask>();
        var hint = Label(area, "Placeholder", RectTransform.Stretched(), placeholder, fontSize, Color.FromBytes(0x9A, 0x9A, 0x9A), TextAnchor.MiddleLeft);
        hint.Wrap = false;
        hint.RaycastTarget = false;
        var text = Label(area, "Text", RectTransform.Stretched(), "", fontSize, null, TextAnchor.MiddleLeft);
        text.Wrap = false;
        text.RichText = false;
        text.RaycastTarget = false;
        field.ContentType = contentType;
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }

    /// <summary>
    /// A scroll area: the given rectangle is the masked viewport; the returned content, anchored at
    /// the top (pivot at its top edge) and as wide as the viewport, is where the items go.
    /// </summary>
    public static ScrollRect ScrollView(ScreenObject parent, string name, RectTransform rect, out RectTransform content,
        bool vertical = true, bool horizontal = false, Color? background = null)
    {
        var obj = parent.CreateChild(name, rect);
        var image = obj.AddComponent<Image>();
        image.Color = background ?? Color.Clear;
        obj.AddComponent<RectMask>();
        var scroll = obj.AddComponent<ScrollRect>();
        scroll.Vertical = vertical;
        scroll.Horizontal = horizontal;
        var contentObj = obj.CreateChild("Content", vertical && !horizontal
            ? new RectTransform(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero)
            : new RectTransform(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100)));
        content = (RectTransform)contentObj.Transform;
        scroll.Content = content;
        return scroll;
    }
}
