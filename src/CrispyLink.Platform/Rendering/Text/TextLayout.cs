using System.Globalization;
using System.Numerics;

namespace CrispyLink.Platform.Rendering.Text;

/// <summary>One glyph placed by a layout: its slot, pen position on the baseline, size and colour.</summary>
public struct PlacedGlyph
{
    public int Slot;

    /// <summary>Pen position (left edge of the advance) and baseline, relative to the rectangle's top-left corner.</summary>
    public float X, Y;

    public float Size;

    /// <summary>The colour of a colour tag; unused when <see cref="UsesBaseColor"/>.</summary>
    public Color Color;

    /// <summary>True outside colour tags: the glyph takes the text's own colour when drawn.</summary>
    public bool UsesBaseColor;
}

/// <summary>
/// Lays out one text: parses its rich-text tags, breaks it into lines, aligns them in a
/// rectangle and places each glyph. The result is kept until the text, the style or the
/// rectangle's size changes (<see cref="Update"/> returns whether it laid out again), so a text
/// that stays the same costs nothing per frame. Buffers grow and are reused; a layout at a size
/// it has seen before allocates nothing.
/// <para>
/// Tags (when <see cref="TextStyle.RichText"/>): <c>&lt;b&gt;</c> bold, <c>&lt;i&gt;</c> (accepted,
/// drawn upright: there is no italic face), <c>&lt;color=name|#rgb|#rrggbb|#rrggbbaa&gt;</c>,
/// <c>&lt;size=N&gt;</c>, <c>&lt;size=N%&gt;</c> and <c>&lt;size=+N&gt;</c>/<c>-N</c>, each closed by its
/// <c>&lt;/tag&gt;</c>; a tag left open runs to the end. Anything else in angle brackets is text.
/// A colour tag's alpha is multiplied by the alpha of the text's own colour, so fading a label
/// fades its coloured words too. Line breaks are "\n"; tabs advance four spaces.
/// </para>
/// Sizes are em sizes in the rectangle's units; a line is <see cref="FontFace.LineHeightEm"/>
/// times its largest size times the line spacing.
/// </summary>
public sealed class TextLayout
{
    private struct CharInfo
    {
        public int Codepoint;
        public int Slot;
        public float Size;
        public float Advance;
        public Color Color;
        public bool UsesBaseColor;
        public int Source;      // index of the first UTF-16 unit in the source text
        public int SourceLength;
    }

    private struct LineInfo
    {
        public int Start, End;  // chars [Start, End) drawn on this line (trailing spaces and the break excluded)
        public int Next;        // first char of the next line
        public float Width, MaxSize, Top, Baseline, X, Height;
    }

    private CharInfo[] _chars = new CharInfo[32];
    private int _charCount;
    private LineInfo[] _lines = new LineInfo[4];
    private int _lineCount;
    private PlacedGlyph[] _glyphs = new PlacedGlyph[32];
    private int _glyphCount;
    private float[] _caretX = new float[33];
    private int[] _caretLine = new int[33];

    private string? _text;
    private TextStyle _style;
    private float _width = float.NaN, _height = float.NaN;
    private bool _valid;

    /// <summary>The glyphs to draw, in text order.</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);

    /// <summary>Width of the widest line if nothing were wrapped.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of all lines as laid out at the current width (wrapped when wrapping is on), truncation ignored.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Number of lines drawn.</summary>
    public int LineCount => _lineCount;

    public TextStyle Style => _style;

    public string Text => _text ?? "";

    /// <summary>How many times the text was laid out; tests and benchmarks use it to see caching work.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Forces the next <see cref="Update"/> to lay out again (after a change the inputs do not show).</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Lays the text out in a rectangle of the given size unless nothing changed since the last call.</summary>
    public bool Update(string? text, in TextStyle style, float width, float height)
    {
        text ??= "";
        if (_valid && ReferenceEquals(text, _text) && style == _style && width == _width && height == _height) return false;
        if (_valid && style == _style && width == _width && height == _height && string.Equals(text, _text, StringComparison.Ordinal))
        {
            _text = text;
            return false;
        }
        _text = text;
        _style = style;
        _width = width;
        _height = height;
        Parse();
        BreakLines();
        Place();
        _valid = true;
        LayoutCount++;
        return true;
    }

    /// <summary>
    /// Where the caret stands before the UTF-16 index <paramref name="index"/> of the source text:
    /// x and the top of its line, relative to the rectangle's corner. Meaningful for plain text.
    /// </summary>
    public Vector2 CaretPosition(int index)
    {
        int len = Text.Length;
        index = Math.Clamp(index, 0, len);
        if (_lineCount == 0) return new Vector2(AlignX(0), FirstLineTop());
        int line = Math.Clamp(_caretLine[index], 0, _lineCount - 1);
        return new Vector2(_caretX[index], _lines[line].Top);
    }

    /// <summary>Height of the line the caret at <paramref name="index"/> stands on.</summary>
    public float CaretHeight(int index)
    {
        if (_lineCount == 0) return LineHeightFor(_style.FontSize);
        index = Math.Clamp(index, 0, Text.Length);
        return _lines[Math.Clamp(_caretLine[index], 0, _lineCount - 1)].Height;
    }

    /// <summary>The source index whose caret position is nearest to <paramref name="point"/> (rectangle coordinates).</summary>
    public int IndexAt(Vector2 point)
    {
        int len = Text.Length;
        if (_lineCount == 0) return len;
        int line = _lineCount - 1;
        for (int i = 0; i < _lineCount; i++)
            if (point.Y < _lines[i].Top + _lines[i].Height) { line = i; break; }
        int best = len;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= len; i++)
        {
            if (_caretLine[i] != line) continue;
            float d = MathF.Abs(_caretX[i] - point.X);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    // ---- parsing ----

    private void Parse()
    {
        _charCount = 0;
        string text = _text!;
        var baseFace = _style.Typeface;
        float baseSize = _style.FontSize;
        int bold = 0;
        Span<float> sizeStack = stackalloc float[16];
        int sizeDepth = 0;
        Span<Color> colorStack = stackalloc Color[16];
        int colorDepth = 0;
        float preferred = 0, segment = 0, segmentTrimmed = 0;

        for (int i = 0; i < text.Length;)
        {
            char ch = text[i];
            if (ch == '<' && _style.RichText && TryTag(text, i, out int tagEnd, ref bold, sizeStack, ref sizeDepth, colorStack, ref colorDepth, baseSize, _style.NamedColors))
            {
                i = tagEnd;
                continue;
            }
            int cp = ch;
            int units = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                units = 2;
            }
            float size = sizeDepth > 0 ? sizeStack[sizeDepth - 1] : baseSize;
            var face = bold > 0 ? Bold(baseFace) : baseFace;
            ref var c = ref NextChar();
            c.Codepoint = cp;
            c.Size = size;
            c.Source = i;
            c.SourceLength = units;
            c.UsesBaseColor = colorDepth == 0;
            c.Color = colorDepth > 0 ? colorStack[colorDepth - 1] : default;
            if (cp == '\t')
            {
                int space = FontLibrary.SlotFor(face, ' ');
                c.Slot = -1;
                c.Advance = space >= 0 ? FontLibrary.Slot(space).AdvanceEm * size * 4 : size;
            }
            else if (cp == '\n')
            {
                c.Slot = -1;
                c.Advance = 0;
            }
            else
            {
                c.Slot = FontLibrary.SlotFor(face, cp);
                c.Advance = c.Slot >= 0 ? FontLibrary.Slot(c.Slot).AdvanceEm * size : 0;
            }
            if (cp == '\n')
            {
                preferred = MathF.Max(preferred, segmentTrimmed);
                segment = segmentTrimmed = 0;
            }
            else
            {
                segment += c.Advance;
                if (!IsSpace(cp)) segmentTrimmed = segment;
            }
            i += units;
        }
        PreferredWidth = MathF.Max(preferred, segmentTrimmed);
    }

    private static Typeface Bold(Typeface t) => t switch
    {
        Typeface.Sans => Typeface.SansBold,
        Typeface.Mono => Typeface.MonoBold,
        _ => t,
    };

    private ref CharInfo NextChar()
    {
        if (_charCount == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
        return ref _chars[_charCount++];
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0xA0 or 0x3000;

    private static bool TryTag(string text, int at, out int end, ref int bold, Span<float> sizes, ref int sizeDepth,
        Span<Color> colors, ref int colorDepth, float baseSize, NamedColors? named)
    {
        end = at;
        int close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        if (body.Length == 0 || body.Length > 40) return false;
        end = close + 1;
        bool closing = body[0] == '/';
        if (closing) body = body[1..];
        int eq = body.IndexOf('=');
        var name = (eq >= 0 ? body[..eq] : body).Trim();
        var value = eq >= 0 ? Unquote(body[(eq + 1)..].Trim()) : ReadOnlySpan<char>.Empty;

        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            if (closing) { if (bold > 0) bold--; }
            else bold++;
            return true;
        }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0) return true;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            if (closing) { if (eq >= 0) return false; if (colorDepth > 0) colorDepth--; return true; }
            Color color = default;
            if (!(named != null && named.TryGet(value, out color)) && !TryParseColor(value, out color)) return false;
            if (colorDepth < colors.Length) colors[colorDepth++] = color;
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (closing) { if (eq >= 0) return false; if (sizeDepth > 0) sizeDepth--; return true; }
            float current = sizeDepth > 0 ? sizes[sizeDepth - 1] : baseSize;
            if (!TryParseSize(value, current, out float size)) return false;
            if (sizeDepth < sizes.Length) sizes[sizeDepth++] = size;
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' && s[^1] == '"' || s[0] == '\'' && s[^1] == '\'') ? s[1..^1] : s;

    private static bool TryParseSize(ReadOnlySpan<char> s, float current, out float size)
    {
        size = current;
        if (s.Length == 0) return false;
        bool percent = s[^1] == '%';
        if (percent) s = s[..^1];
        else if (s.EndsWith("px", StringComparison.OrdinalIgnoreCase)) s = s[..^2];
        bool relative = s.Length > 0 && (s[0] == '+' || s[0] == '-') && !percent;
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return false;
        size = percent ? current * v / 100f : relative ? current + v : v;
        if (size < 0) size = 0;
        return true;
    }

    private static readonly (string Name, uint Rgba)[] Names =
    {
        ("aqua", 0x00ffffff), ("black", 0x000000ff), ("blue", 0x0000ffff), ("brown", 0xa52a2aff),
        ("cyan", 0x00ffffff), ("darkblue", 0x0000a0ff), ("fuchsia", 0xff00ffff), ("green", 0x008000ff),
        ("grey", 0x808080ff), ("gray", 0x808080ff), ("lightblue", 0xadd8e6ff), ("lime", 0x00ff00ff),
        ("magenta", 0xff00ffff), ("maroon", 0x800000ff), ("navy", 0x000080ff), ("olive", 0x808000ff),
        ("orange", 0xffa500ff), ("purple", 0x800080ff), ("red", 0xff0000ff), ("silver", 0xc0c0c0ff),
        ("teal", 0x008080ff), ("white", 0xffffffff), ("yellow", 0xffff00ff),
    };

    /// <summary>Parses a colour tag's value: one of the usual colour names, or "#rgb", "#rgba", "#rrggbb", "#rrggbbaa".</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length == 0) return false;
        if (s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length is 3 or 4)
            {
                Span<char> wide = stackalloc char[8];
                for (int i = 0; i < hex.Length; i++) wide[i * 2] = wide[i * 2 + 1] = hex[i];
                hex = hex.Length == 3 ? wide[..6].ToString() : wide.ToString();
            }
            if (hex.Length is not (6 or 8)) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = FromRgba(v);
            return true;
        }
        foreach (var (name, rgba) in Names)
            if (s.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = FromRgba(rgba); return true; }
        return false;
    }

    private static Color FromRgba(uint v) => Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    // ---- lines ----

    private float LineHeightFor(float size) => FontLibrary.Face(_style.Typeface).LineHeightEm * size * _style.LineSpacing;

    private void BreakLines()
    {
        _lineCount = 0;
        bool wrap = _style.Wrap && _width > 0 && !float.IsInfinity(_width);
        int start = 0;
        while (true)
        {
            int i = start;
            float x = 0;
            int lastBreak = -1;     // index of the first char after a run of spaces
            int contentEnd = start; // end of the last non-space char
            float contentWidth = 0;
            float breakContentWidth = 0;
            int breakContentEnd = start;
            int next = -1;
            int end = -1;
            float width = 0;
            while (i < _charCount)
            {
                ref var c = ref _chars[i];
                if (c.Codepoint == '\n')
                {
                    end = contentEnd;
                    width = contentWidth;
                    next = i + 1;
                    break;
                }
                if (IsSpace(c.Codepoint))
                {
                    x += c.Advance;
                    i++;
                    if (i < _charCount && !IsSpace(_chars[i].Codepoint))
                    {
                        lastBreak = i;
                        breakContentEnd = contentEnd;
                        breakContentWidth = contentWidth;
                    }
                    continue;
                }
                if (wrap && x + c.Advance > _width + 0.01f && contentEnd > start)
                {
                    if (lastBreak > start)
                    {
                        end = breakContentEnd;
                        width = breakContentWidth;
                        next = lastBreak;
                    }
                    else
                    {
                        end = contentEnd;
                        width = contentWidth;
                        next = i;
                    }
                    break;
                }
                x += c.Advance;
                i++;
                contentEnd = i;
                contentWidth = x;
            }
            if (next < 0)
            {
                end = contentEnd;
                width = contentWidth;
                next = _charCount;
            }
            AddLine(start, end, next, width);
            if (next >= _charCount)
            {
                // A text ending in a line break has an empty last line (the caret goes there).
                if (_charCount > 0 && _chars[_charCount - 1].Codepoint == '\n') AddLine(_charCount, _charCount, _charCount, 0);
                break;
            }
            start = next;
        }

        float total = 0;
        for (int l = 0; l < _lineCount; l++) total += _lines[l].Height;
        PreferredHeight = _charCount == 0 ? 0 : total;

        if (_style.VerticalOverflow == VerticalOverflow.Truncate && _height > 0)
        {
            float used = 0;
            int keep = 0;
            for (int l = 0; l < _lineCount; l++)
            {
                if (used + _lines[l].Height > _height + 0.5f) break;
                used += _lines[l].Height;
                keep++;
            }
            _lineCount = keep;
        }
    }

    private void AddLine(int start, int end, int next, float width)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        float maxSize = 0;
        for (int i = start; i < Math.Max(end, Math.Min(next, _charCount)); i++) maxSize = MathF.Max(maxSize, _chars[i].Size);
        if (maxSize <= 0) maxSize = start < _charCount ? _chars[start].Size : (_charCount > 0 ? _chars[_charCount - 1].Size : _style.FontSize);
        _lines[_lineCount++] = new LineInfo
        {
            Start = start,
            End = end,
            Next = next,
            Width = width,
            MaxSize = maxSize,
            Height = LineHeightFor(maxSize),
        };
    }

    // ---- placement ----

    private float AlignX(float lineWidth)
    {
        int h = (int)_style.Alignment % 3;
        return h switch { 0 => 0, 1 => (_width - lineWidth) / 2f, _ => _width - lineWidth };
    }

    private float FirstLineTop()
    {
        float total = 0;
        for (int l = 0; l < _lineCount; l++) total += _lines[l].Height;
        if (_lineCount == 0) total = LineHeightFor(_style.FontSize);
        int v = (int)_style.Alignment / 3;
        return v switch { 0 => 0, 1 => (_height - total) / 2f, _ => _height - total };
    }

    private void Place()
    {
        _glyphCount = 0;
        int len = _text!.Length;
        if (_caretX.Length < len + 1)
        {
            int n = Math.Max(len + 1, _caretX.Length * 2);
            _caretX = new float[n];
            _caretLine = new int[n];
        }
        float ascent = FontLibrary.Face(_style.Typeface).AscenderEm;
        float top = FirstLineTop();
        int caretFilled = 0;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            line.Top = top;
            line.Baseline = top + (line.Height - LineHeightFor(line.MaxSize)) / 2f + ascent * line.MaxSize;
            line.X = AlignX(line.Width);
            float x = line.X;
            int stop = l == _lineCount - 1 ? Math.Max(line.End, line.Next) : line.Next;
            for (int i = line.Start; i < stop && i < _charCount; i++)
            {
                ref var c = ref _chars[i];
                // Every source index up to this char's start sits at the current pen position.
                for (; caretFilled <= c.Source && caretFilled <= len; caretFilled++)
                {
                    _caretX[caretFilled] = x;
                    _caretLine[caretFilled] = l;
                }
                if (i < line.End && c.Slot >= 0 && !IsSpace(c.Codepoint))
                {
                    if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
                    _glyphs[_glyphCount++] = new PlacedGlyph
                    {
                        Slot = c.Slot,
                        X = x,
                        Y = line.Baseline,
                        Size = c.Size,
                        Color = c.Color,
                        UsesBaseColor = c.UsesBaseColor,
                    };
                }
                if (c.Codepoint != '\n') x += c.Advance;
                // Units inside a surrogate pair or a tag map to the pen after this char.
                for (; caretFilled < c.Source + c.SourceLength && caretFilled <= len; caretFilled++)
                {
                    _caretX[caretFilled] = x;
                    _caretLine[caretFilled] = l;
                }
            }
            // The caret after the last char of a line stays on it unless the line ended with a break.
            if (l < _lineCount - 1)
            {
                int nextSource = _lines[l + 1].Start < _charCount ? _chars[_lines[l + 1].Start].Source : len;
                for (; caretFilled < nextSource && caretFilled <= len; caretFilled++)
                {
                    _caretX[caretFilled] = x;
                    _caretLine[caretFilled] = l;
                }
            }
            else
            {
                for (; caretFilled <= len; caretFilled++)
                {
                    _caretX[caretFilled] = x;
                    _caretLine[caretFilled] = l;
                }
            }
            top += line.Height;
        }
        if (_lineCount == 0)
            for (int i = 0; i <= len; i++) { _caretX[i] = AlignX(0); _caretLine[i] = 0; }
    }
}
