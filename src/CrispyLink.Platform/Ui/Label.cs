using System.Numerics;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// A text in a rectangle: rich-text tags (<c>&lt;b&gt;</c>, <c>&lt;color=…&gt;</c>,
/// <c>&lt;size=…&gt;</c>, see <see cref="TextLayout"/>), one of nine alignments, word wrapping at the
/// rectangle's width, "\n" line breaks, and the preferred size layout groups and fitters read.
/// <see cref="FontSize"/> is the em size in canvas units. The text is laid out again only when
/// the text, a text setting or the rectangle's size changes; drawing an unchanged label costs
/// no allocation.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private readonly TextLayout _layout = new();
    private TextLayout? _measure;
    private string _text = "";
    private float _fontSize = 40f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private bool _richText = true;
    private Typeface _font = Typeface.Sans;
    private VerticalOverflow _verticalOverflow = VerticalOverflow.Overflow;
    private float _lineSpacing = 1f;
    private NamedColors? _namedColors;

    public Label()
    {
        Color = Color.FromBytes(0x32, 0x32, 0x32);
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            UiLayout.MarkDirty(ScreenObject?.Engine);
        }
    }

    /// <summary>Em size of the text outside size tags, in canvas units.</summary>
    public float FontSize { get => _fontSize; set => SetStyle(ref _fontSize, MathF.Max(0, value)); }

    public TextAnchor Alignment { get => _alignment; set => SetStyle(ref _alignment, value); }

    /// <summary>Breaks lines at the rectangle's width (between words; inside a word that alone is too wide).</summary>
    public bool Wrap { get => _wrap; set => SetStyle(ref _wrap, value); }

    /// <summary>Reads tags; when off, angle brackets are plain text.</summary>
    public bool RichText { get => _richText; set => SetStyle(ref _richText, value); }

    /// <summary>The typeface outside bold tags: sans, bold or monospace.</summary>
    public Typeface Font { get => _font; set => SetStyle(ref _font, value); }

    public VerticalOverflow VerticalOverflow { get => _verticalOverflow; set => SetStyle(ref _verticalOverflow, value); }

    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => SetStyle(ref _lineSpacing, value); }

    /// <summary>Shades for the colour names of this text's tags (none: the usual colours).</summary>
    public NamedColors? NamedColors { get => _namedColors; set => SetStyle(ref _namedColors, value); }

    public TextStyle Style => new(_font, _fontSize, _alignment, _wrap, _richText, _verticalOverflow, _lineSpacing, _namedColors);

    /// <summary>Width of the widest line if nothing were wrapped (tags take no space).</summary>
    public float PreferredWidth
    {
        get
        {
            UpdateLayout();
            return _layout.PreferredWidth;
        }
    }

    /// <summary>Height of all lines at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            UpdateLayout();
            return _layout.PreferredHeight;
        }
    }

    /// <summary>The current layout, laid out for the current rectangle (for caret placement and tests).</summary>
    public TextLayout Layout
    {
        get
        {
            UpdateLayout();
            return _layout;
        }
    }

    float ILayoutElement.PreferredWidth => PreferredWidthNow();

    float ILayoutElement.GetPreferredHeight(float width)
    {
        var size = RectTransform.LocalRectValue.Size;
        if (MathF.Abs(width - size.X) < 0.001f)
        {
            _layout.Update(_text, Style, size.X, size.Y);
            return _layout.PreferredHeight;
        }
        _measure ??= new TextLayout();
        _measure.Update(_text, Style, width, float.PositiveInfinity);
        return _measure.PreferredHeight;
    }

    // During layout the rectangle is being computed: measure from the values at hand, never re-enter layout.
    private float PreferredWidthNow()
    {
        var size = RectTransform.LocalRectValue.Size;
        _layout.Update(_text, Style, size.X, size.Y);
        return _layout.PreferredWidth;
    }

    /// <summary>Lays the text out for the current rectangle now (when something changed), so sizes read right after a change are current.</summary>
    public void UpdateLayout()
    {
        var size = RectTransform.Rect.Size;
        _layout.Update(_text, Style, size.X, size.Y);
    }

    protected override bool DrawsWhenTransparent => false;

    protected override void OnDraw(in UiDrawContext context, Color color)
    {
        var renderer = context.Renderer;
        var rt = RectTransform;
        var local = rt.LocalRectValue;
        _layout.Update(_text, Style, local.Width, local.Height);
        if (_layout.Glyphs.Length == 0) return;
        bool pushed = BeginDraw(renderer, true, out var rect, out float scale);
        try
        {
            renderer.DrawTextLayout(_layout, new Vector2(rect.X, rect.Y), scale, color);
        }
        finally
        {
            EndDraw(renderer, pushed);
        }
    }

    private void SetStyle<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UiLayout.MarkDirty(ScreenObject?.Engine);
    }

    public override string ToString() => $"{Name}.Label \"{(_text.Length > 30 ? _text[..30] + "…" : _text)}\"";
}
