using System.Buffers.Binary;

namespace CrispyLink.Platform.Rendering.Text;

/// <summary>
/// The metrics of one TrueType font read straight from its file: which characters it has
/// (cmap), how far each advances (hmtx) and the line metrics (hhea). Reading them ourselves,
/// without a GPU, gives the headless host exactly the layout the window draws.
/// Kerning is not applied, as raylib applies none either.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _glyphCount;
    // cmap format 12 groups (start, end, first glyph) or format 4 segments, whichever the font has.
    private readonly uint[] _groupStart = Array.Empty<uint>();
    private readonly uint[] _groupEnd = Array.Empty<uint>();
    private readonly uint[] _groupGlyph = Array.Empty<uint>();
    private readonly int _format4;

    public FontFace(string name, byte[] data)
    {
        Name = name;
        _data = data;
        int numTables = U16(4);
        int head = 0, hhea = 0, maxp = 0, cmap = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            int offset = (int)U32(rec + 8);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": _hmtx = offset; break;
                case "maxp": maxp = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head == 0 || hhea == 0 || _hmtx == 0 || maxp == 0 || cmap == 0)
            throw new InvalidDataException($"The font {name} lacks one of the head, hhea, hmtx, maxp or cmap tables.");
        UnitsPerEm = U16(head + 18);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        _glyphCount = U16(maxp + 4);

        // Prefer the full-Unicode subtable (3,10 format 12) so emoji above U+FFFF resolve; fall back to BMP (3,1 format 4).
        int sub12 = 0, sub4 = 0;
        int subtables = U16(cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int offset = cmap + (int)U32(rec + 4);
            int format = U16(offset);
            if (format == 12 && (platform == 3 && encoding == 10 || platform == 0)) sub12 = offset;
            else if (format == 4 && (platform == 3 && encoding == 1 || platform == 0)) sub4 = offset;
        }
        if (sub12 != 0)
        {
            int groups = (int)U32(sub12 + 12);
            _groupStart = new uint[groups];
            _groupEnd = new uint[groups];
            _groupGlyph = new uint[groups];
            for (int g = 0; g < groups; g++)
            {
                int rec = sub12 + 16 + g * 12;
                _groupStart[g] = U32(rec);
                _groupEnd[g] = U32(rec + 4);
                _groupGlyph[g] = U32(rec + 8);
            }
        }
        else if (sub4 != 0) _format4 = sub4;
        else throw new InvalidDataException($"The font {name} has no Unicode character map.");
    }

    public string Name { get; }

    /// <summary>The font file itself, for rasterising glyphs.</summary>
    public byte[] Data => _data;

    public int UnitsPerEm { get; }

    /// <summary>hhea ascender, descender (negative) and line gap, in font units.</summary>
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Height of one line in ems: ascender to descender plus the gap.</summary>
    public float LineHeightEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    public float AscenderEm => Ascender / (float)UnitsPerEm;

    /// <summary>The glyph index of a character, 0 (the "missing" glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_groupStart.Length > 0)
        {
            int lo = 0, hi = _groupStart.Length - 1;
            uint cp = (uint)codepoint;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (cp < _groupStart[mid]) hi = mid - 1;
                else if (cp > _groupEnd[mid]) lo = mid + 1;
                else
                {
                    uint glyph = _groupGlyph[mid] + (cp - _groupStart[mid]);
                    return glyph < _glyphCount ? (int)glyph : 0;
                }
            }
            return 0;
        }
        return Format4Glyph(codepoint);
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceOf(int glyphIndex)
    {
        if (glyphIndex < 0 || glyphIndex >= _glyphCount) glyphIndex = 0;
        int i = Math.Min(glyphIndex, _numberOfHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    /// <summary>Advance of a character in ems (0 when the font lacks it).</summary>
    public float AdvanceEm(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        return g == 0 ? 0f : AdvanceOf(g) / (float)UnitsPerEm;
    }

    private int Format4Glyph(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int t = _format4;
        int segX2 = U16(t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + mid * 2);
            int start = U16(starts + mid * 2);
            if (codepoint > end) lo = mid + 1;
            else if (codepoint < start) hi = mid - 1;
            else
            {
                int delta = S16(deltas + mid * 2);
                int rangeOffsetAt = rangeOffsets + mid * 2;
                int rangeOffset = U16(rangeOffsetAt);
                int glyph;
                if (rangeOffset == 0) glyph = (codepoint + delta) & 0xFFFF;
                else
                {
                    int at = rangeOffsetAt + rangeOffset + (codepoint - start) * 2;
                    glyph = U16(at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                return glyph < _glyphCount ? glyph : 0;
            }
        }
        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));

    public override string ToString() => Name;
}
