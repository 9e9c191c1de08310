using Raylib_cs;

namespace CrispyLink.Platform.Rendering.Text;

/// <summary>Where one glyph slot sits in the atlas and how its bitmap stands to the pen, in ems.</summary>
internal struct AtlasGlyph
{
    public RectF Source;      // atlas pixels; empty for glyphs with nothing to draw (spaces)
    public float Left, Top;   // bitmap corner relative to the pen on the baseline, in ems (Top negative above the baseline)
    public float Width, Height;
}

/// <summary>
/// Every glyph slot rasterised into one grey-and-alpha picture, on the CPU (raylib's TrueType
/// rasteriser needs no window). One atlas holds all typefaces and a white block, so text and
/// shapes draw from one texture and batch together. Built at <see cref="PixelsPerEm"/>; the
/// window renderer uploads it with mipmaps, which keeps small text smooth.
/// An atlas is immutable; when layout has handed out slots it lacks, a larger one is built.
/// </summary>
internal sealed class FontAtlas
{
    public const int PixelsPerEm = 64;
    private const int Gap = 8;          // transparent pixels between glyphs, so mipmaps do not bleed
    private const int WhiteSize = 32;
    private const int DiscRadius = 32;

    private static readonly object s_lock = new();
    private static FontAtlas? s_shared;

    private FontAtlas(int width, int height, byte[] pixels, AtlasGlyph[] glyphs, RectF white, RectF disc)
    {
        Width = width;
        Height = height;
        (PixelsWithMipmaps, MipmapCount) = BuildMipmaps(pixels, width, height);
        Pixels = pixels;
        Glyphs = glyphs;
        White = white;
        Disc = disc;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Two bytes a pixel: grey (always white) and alpha.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// <see cref="Pixels"/> followed by every smaller level down to one pixel, each half the one
    /// before (rounded down), as raylib uploads a texture with mipmaps. Made here on the CPU, beside
    /// the window's opening, because a software GL driver takes far longer to make them on upload.
    /// </summary>
    public byte[] PixelsWithMipmaps { get; }

    /// <summary>Levels in <see cref="PixelsWithMipmaps"/>, the full-size one included.</summary>
    public int MipmapCount { get; }

    /// <summary>Indexed by slot id.</summary>
    public AtlasGlyph[] Glyphs { get; }

    /// <summary>The centre of the white block, for drawing shapes from the same texture.</summary>
    public RectF White { get; }

    /// <summary>An anti-aliased white disc filling this square: circles and rounded corners are drawn from it.</summary>
    public RectF Disc { get; }

    public int SlotCount => Glyphs.Length;

    /// <summary>The shared atlas as last built, without building one (null before the first).</summary>
    internal static FontAtlas? Built => Volatile.Read(ref s_shared);

    /// <summary>The process's atlas holding at least every slot handed out so far; built once and shared by windows.</summary>
    public static FontAtlas Shared()
    {
        lock (s_lock)
        {
            FontLibrary.RegisterBaseSet();
            if (s_shared == null || s_shared.SlotCount < FontLibrary.SlotCount) s_shared = Build(FontLibrary.SlotsSnapshot());
            return s_shared;
        }
    }

    // A 2 × 2 box filter of the alpha channel (grey is white throughout); an odd last row or column folds into its neighbour.
    private static (byte[] Pixels, int Count) BuildMipmaps(byte[] level0, int width, int height)
    {
        int count = 1, total = level0.Length;
        for (int w = width, h = height; w > 1 || h > 1; count++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 2;
        }
        var all = new byte[total];
        level0.CopyTo(all, 0);
        int from = 0, to = level0.Length, sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int sum = all[from + (y0 * sw + x0) * 2 + 1] + all[from + (y0 * sw + x1) * 2 + 1]
                        + all[from + (y1 * sw + x0) * 2 + 1] + all[from + (y1 * sw + x1) * 2 + 1];
                    int d = to + (y * dw + x) * 2;
                    all[d] = 255;
                    all[d + 1] = (byte)((sum + 2) >> 2);
                }
            }
            from = to;
            to += dw * dh * 2;
            sw = dw;
            sh = dh;
        }
        return (all, count);
    }

    private sealed class Bitmap
    {
        public int Slot, W, H;
        public byte[] Alpha = Array.Empty<byte>();
        public int X, Y;
    }

    private static unsafe FontAtlas Build(GlyphSlot[] slots)
    {
        var glyphs = new AtlasGlyph[slots.Length];
        var bitmaps = new List<Bitmap>(slots.Length);
        var faces = FontLibrary.Faces;
        for (int face = 0; face < faces.Count; face++)
        {
            var codepoints = new List<int>();
            var ids = new List<int>();
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i].Face != face || slots[i].Codepoint == ' ') continue;
                codepoints.Add(slots[i].Codepoint);
                ids.Add(i);
            }
            if (codepoints.Count == 0) continue;
            var f = faces[face];
            // raylib sizes a font by its ascender-to-descender height; ask for the one that gives PixelsPerEm.
            int pixelHeight = (int)MathF.Round(PixelsPerEm * (f.Ascender - f.Descender) / (float)f.UnitsPerEm);
            float scale = pixelHeight / (float)(f.Ascender - f.Descender);
            int ascentShift = (int)(f.Ascender * scale);
            float unitsPerPixel = 1f / (scale * f.UnitsPerEm); // ems per atlas pixel
            var cps = codepoints.ToArray();
            GlyphInfo* info;
            fixed (byte* data = f.Data)
            fixed (int* cp = cps)
                info = Raylib.LoadFontData(data, f.Data.Length, pixelHeight, cp, cps.Length, FontType.Default);
            if (info == null) throw new InvalidOperationException($"raylib could not rasterise the font {f.Name}.");
            try
            {
                for (int k = 0; k < cps.Length; k++)
                {
                    var g = info[k];
                    int slot = ids[k];
                    glyphs[slot].Left = g.OffsetX * unitsPerPixel;
                    glyphs[slot].Top = (g.OffsetY - ascentShift) * unitsPerPixel;
                    glyphs[slot].Width = g.Image.Width * unitsPerPixel;
                    glyphs[slot].Height = g.Image.Height * unitsPerPixel;
                    if (g.Image.Data == null || g.Image.Width <= 0 || g.Image.Height <= 0) continue;
                    var bmp = new Bitmap { Slot = slot, W = g.Image.Width, H = g.Image.Height, Alpha = new byte[g.Image.Width * g.Image.Height] };
                    new ReadOnlySpan<byte>(g.Image.Data, bmp.Alpha.Length).CopyTo(bmp.Alpha);
                    bitmaps.Add(bmp);
                }
            }
            finally
            {
                Raylib.UnloadFontData(info, cps.Length);
            }
        }

        // Shelf packing, tallest first, after the white block in the first shelf.
        const int width = 2048;
        bitmaps.Sort(static (a, b) => b.H != a.H ? b.H.CompareTo(a.H) : b.W.CompareTo(a.W));
        int discX = Gap + WhiteSize + Gap, discSize = 2 * DiscRadius;
        int x = discX + discSize + Gap, y = Gap, shelf = Math.Max(WhiteSize, discSize);
        foreach (var b in bitmaps)
        {
            if (x + b.W + Gap > width)
            {
                x = Gap;
                y += shelf + Gap;
                shelf = 0;
            }
            b.X = x;
            b.Y = y;
            x += b.W + Gap;
            shelf = Math.Max(shelf, b.H);
        }
        int height = y + shelf + Gap;
        height = (height + 3) & ~3;
        var pixels = new byte[width * height * 2];
        for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        for (int py = 0; py < WhiteSize; py++)
            for (int px = 0; px < WhiteSize; px++) pixels[((Gap + py) * width + Gap + px) * 2 + 1] = 255;
        for (int py = 0; py < discSize; py++)
        {
            for (int px = 0; px < discSize; px++)
            {
                // Coverage of the pixel by the disc, from the distance of its centre to the edge.
                float dx = px + 0.5f - DiscRadius, dy = py + 0.5f - DiscRadius;
                float coverage = Math.Clamp(DiscRadius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                pixels[((Gap + py) * width + discX + px) * 2 + 1] = (byte)MathF.Round(coverage * 255f);
            }
        }
        foreach (var b in bitmaps)
        {
            for (int py = 0; py < b.H; py++)
            {
                int row = ((b.Y + py) * width + b.X) * 2 + 1;
                for (int px = 0; px < b.W; px++) pixels[row + px * 2] = b.Alpha[py * b.W + px];
            }
            glyphs[b.Slot].Source = new RectF(b.X, b.Y, b.W, b.H);
        }
        var white = new RectF(Gap + WhiteSize / 2f - 4, Gap + WhiteSize / 2f - 4, 8, 8);
        return new FontAtlas(width, height, pixels, glyphs, white, new RectF(discX, Gap, discSize, discSize));
    }
}
