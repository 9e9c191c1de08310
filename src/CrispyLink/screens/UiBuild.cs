using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Screens;

/// <summary>
/// Small shorthands for screen layouts, so a layout reads as "this panel, this text, this button"
/// instead of rect arithmetic. Positions are anchored positions (y up) in reference-canvas units.
/// </summary>
public static class UiBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    public static ScreenObject Canvas(Screen screen, string name, int sortOrder = 100)
    {
        var obj = screen.Create(name, RectTransform.Stretched());
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>A child that fills its parent.</summary>
    public static ScreenObject Fill(ScreenObject parent, string name) => parent.CreateChild(name, RectTransform.Stretched());

    /// <summary>A child of fixed size anchored at a point of its parent.</summary>
    public static ScreenObject At(ScreenObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        parent.CreateChild(name, RectTransform.At(anchor, size, position));

    public static Image Panel(ScreenObject obj, Color color, float cornerRadius = 0f)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Label Text(ScreenObject obj, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, Typeface font = Typeface.Sans)
    {
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.Font = font;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a centred caption; returns the button and its caption label.</summary>
    public static (Button Button, Label Caption) Button(ScreenObject obj, string caption, Color background, Color textColor, float fontSize = 44f, Action? onClick = null)
    {
        var image = Panel(obj, background, 24f);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick != null) button.OnClick.AddListener(onClick);
        var label = Text(Fill(obj, "Caption"), caption, fontSize, textColor, TextAnchor.MiddleCenter, Typeface.SansBold);
        return (button, label);
    }
}
