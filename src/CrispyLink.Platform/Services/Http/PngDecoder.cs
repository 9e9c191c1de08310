/*
 * Turns PNG bytes into an RGBA array in one synchronous call. Decode checks the chunks in order
 * and gathers header, palette, transparency and the joined image data; only after the end chunk
 * does Inflate produce the filtered rows. Then, pass by pass, Unfilter restores each row with the
 * help of the one before it, and PixelContext.Write converts its pixels and puts them in place. An
 * image without interlacing takes the same route as a single pass. Calls share only tables that
 * are not written after initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace CrispyLink.Platform.Services.Http;

/// <summary>An image decoded off the main thread: RGBA, 8 bits a channel, rows from the top.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Decodes PNG images (downloaded icons) into RGBA: every standard colour type (grey, grey with
/// alpha, RGB, RGBA, palette) at every bit depth the format allows, with tRNS transparency,
/// plain or Adam7-interlaced. 16-bit samples keep their high byte; gamma and colour-space chunks
/// are ignored. Every chunk's CRC is checked.
/// <para>
/// Input is untrusted: dimensions are limited to <see cref="MaxSide"/> a side and
/// <see cref="MaxPixels"/> in all, and the compressed data is inflated only up to the exact size
/// the header announces, so a small file cannot make the decoder allocate without bound.
/// Anything malformed throws <see cref="InvalidDataException"/>.
/// </para>
/// </summary>
public static class PngDecoder
{
    public const int MaxSide = 16384;
    /// <summary>
    /// Also keeps the output size within an int: 16777216 pixels at 4 bytes are 67108864 bytes.
    /// Raising it means rechecking the int arithmetic in Decode.
    /// </summary>
    public const long MaxPixels = 4096L * 4096L;

    // Inflated data grows in steps of this size, so a file that only claims to be large fails
    // before much memory is taken.
    private const int InflateChunk = 1 << 16;

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // Adam7 passes: first column, first row, column step, row step.
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// The result holds its own array and does not refer to the input. Bytes after the end chunk
    /// are ignored.
    /// </summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG image (bad signature).");

        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;

        int pos = Signature.Length;
        while (pos < png.Length && !sawEnd)
        {
            // The smallest chunk is 12 bytes: length, type and CRC of 4 each, with no data.
            if (png.Length - pos < 12) throw new InvalidDataException("Truncated PNG chunk.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // Must precede the casts and slices below, which rely on the whole chunk lying inside
            // the input. A length of zero is valid here.
            if (length > int.MaxValue || length > png.Length - pos - 12) throw new InvalidDataException("Truncated PNG chunk.");
            // The CRC covers the type and the data but not the length, hence one slice for both.
            var typeAndData = png.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc32(typeAndData) != crc) throw new InvalidDataException("PNG chunk CRC mismatch.");
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            pos += 12 + (int)length;

            if (!sawHeader && type != "IHDR") throw new InvalidDataException("The PNG does not start with its header.");
            switch (type)
            {
                case "IHDR":
                    if (sawHeader || data.Length != 13) throw new InvalidDataException("Bad PNG header.");
                    sawHeader = true;
                    // Read as signed, so a side of 2^31 or more becomes negative and is refused by
                    // the size check below.
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("Unknown PNG compression or filter method.");
                    interlace = data[12];
                    if (interlace > 1) throw new InvalidDataException("Unknown PNG interlace method.");
                    // Both limits matter: 16384x1024 is just accepted, while 16384x16384 passes
                    // the side limit but not the pixel limit.
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                        throw new InvalidDataException($"PNG size {width}x{height} is outside the accepted limits.");
                    if (!ValidDepth(colorType, bitDepth)) throw new InvalidDataException($"PNG colour type {colorType} with bit depth {bitDepth} is not valid.");
                    break;
                case "PLTE":
                    if (data.Length == 0 || data.Length % 3 != 0 || data.Length > 256 * 3) throw new InvalidDataException("Bad PNG palette.");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    // Kept raw because its meaning depends on the colour type: one alpha byte per
                    // palette entry, or one 16-bit key value per channel.
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    // The image data is a single zlib stream that may be cut anywhere between
                    // chunks, so the pieces are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) may be skipped; critical ones may not.
                    if (char.IsUpper(type[0])) throw new InvalidDataException($"Unsupported critical PNG chunk '{type}'.");
                    break;
            }
        }
        if (!sawHeader || !sawEnd) throw new InvalidDataException("Truncated PNG (no end chunk).");
        if (idat.Length == 0) throw new InvalidDataException("The PNG holds no image data.");
        if (colorType == 3 && palette is null) throw new InvalidDataException("A palette PNG without a palette.");

        // Samples stored per pixel; a palette pixel stores one, its index.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        int bitsPerPixel = channels * bitDepth;
        // Distance back to the matching byte of the pixel on the left: 6 for 16-bit RGB. Pixels
        // smaller than a byte use the preceding byte, hence the minimum of 1.
        int filterBytes = Math.Max(1, bitsPerPixel / 8);

        (int X, int Y, int Dx, int Dy)[] passes = interlace == 0 ? [(0, 0, 1, 1)] : Adam7;
        long expected = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = PassSize(width, x0, dx), ph = PassSize(height, y0, dy);
            // Each row is preceded by one filter byte: 10x2 pixels at 1 bit need 2 * (1 + 2) = 6
            // bytes. An empty pass takes no bytes at all, and the decoding loop must skip the same
            // passes or its offset would drift.
            if (pw > 0 && ph > 0) expected += (long)ph * (1 + RowBytes(pw, bitsPerPixel));
        }
        byte[] raw = Inflate(idat, expected);

        var rgba = new byte[width * height * 4];
        var context = new PixelContext(colorType, bitDepth, palette, transparency);
        int offset = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = PassSize(width, x0, dx), ph = PassSize(height, y0, dy);
            if (pw == 0 || ph == 0) continue;
            int rowBytes = RowBytes(pw, bitsPerPixel);
            // Fresh zeros for each pass, since the first row of a pass is filtered against an
            // all-zero row and not against the pass before.
            var previous = new byte[rowBytes];
            // The two buffers swap roles after each row; old content does no harm because the copy
            // below overwrites the whole row.
            var current = new byte[rowBytes];
            for (int y = 0; y < ph; y++)
            {
                byte filter = raw[offset];
                Array.Copy(raw, offset + 1, current, 0, rowBytes);
                offset += 1 + rowBytes;
                // Must run before the pixels are read, and on the whole row, because the next row
                // is restored from this result.
                Unfilter(filter, current, previous, filterBytes);
                // Maps pass coordinates to the full image. In the second Adam7 pass of a
                // 16-pixel-wide image, x = 1, y = 1 lands on column 12, row 8: (8 * 16 + 12) * 4 =
                // byte 560.
                for (int x = 0; x < pw; x++)
                    context.Write(current, x, rgba, ((y0 + y * dy) * width + x0 + x * dx) * 4);
                (previous, current) = (current, previous);
            }
        }
        return new DecodedImage(width, height, rgba);
    }

    /// <summary>
    /// Depths below 8 occur only with one sample per pixel, and a palette index never exceeds 8
    /// bits.
    /// </summary>
    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Counts the columns or rows a pass touches, rounding up: size 10, start 1, step 2 gives 5 (1,
    /// 3, 5, 7, 9). An image that ends before the start gives 0.
    /// </summary>
    private static int PassSize(int size, int start, int step) => size <= start ? 0 : (size - start + step - 1) / step;

    /// <summary>
    /// Rows are padded to whole bytes: 10 pixels at 1 bit take 2 bytes.
    /// </summary>
    private static int RowBytes(int pixels, int bitsPerPixel) => (int)(((long)pixels * bitsPerPixel + 7) / 8);

    /// <summary>
    /// Returns exactly the expected number of bytes, which lets Decode index the rows without
    /// further checks. Too little data throws; anything beyond the expected size is left unread.
    /// </summary>
    private static byte[] Inflate(MemoryStream compressed, long expected)
    {
        // Writing left the position at the end, so it has to be rewound first.
        compressed.Position = 0;
        using var result = new MemoryStream();
        var chunk = new byte[InflateChunk];
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
            while (result.Length < expected)
            {
                // The last request is cut to what is still missing, so the result cannot
                // overshoot.
                int read = zlib.Read(chunk, 0, (int)Math.Min(chunk.Length, expected - result.Length));
                if (read == 0) throw new InvalidDataException("The PNG image data ends early.");
                result.Write(chunk, 0, read);
            }
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("The PNG image data does not inflate: " + e.Message, e);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Restores a row in place. Sums wrap modulo 256, as the filters require: 200 + 100 gives 44.
    /// Sub, Average and Paeth must run left to right because they read bytes already restored in
    /// the same row.
    /// </summary>
    private static void Unfilter(byte filter, byte[] row, byte[] previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1: // Sub
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return;
            case 2: // Up
                for (int i = 0; i < row.Length; i++) row[i] += previous[i];
                return;
            case 3: // Average
                // The sum is formed as an int, so it does not wrap before halving: 255 and 254
                // average to 254.
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + previous[i]) / 2);
                return;
            case 4: // Paeth
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    // Picks whichever of left, above and upper left is nearest to a + b - c; ties
                    // go in that order, and changing it would corrupt images. With a = 10, b = 20,
                    // c = 12 the estimate is 18 and the distances are 8, 2 and 6, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default:
                throw new InvalidDataException($"Unknown PNG filter type {filter}.");
        }
    }

    private sealed class PixelContext(int colorType, int bitDepth, byte[]? palette, byte[]? transparency)
    {
        /// <summary>
        /// Highest sample value, 3 at depth 2; To8 uses it only for depths below 8.
        /// </summary>
        private readonly int _maxSample = (1 << Math.Min(bitDepth, 8)) - 1;

        /// <summary>The sample at index <paramref name="index"/> of a row, at its full bit depth.</summary>
        private int Sample(byte[] row, int index)
        {
            switch (bitDepth)
            {
                case 8: return row[index];
                case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
                default:
                    // Small samples are packed from the high bits down. At depth 2, index 1 starts
                    // at bit 2, so the byte is shifted right by 4 and masked with 3: 0xE4 yields
                    // 2.
                    int bit = index * bitDepth;
                    return (row[bit >> 3] >> (8 - bitDepth - (bit & 7))) & ((1 << bitDepth) - 1);
            }
        }

        /// <summary>
        /// Small depths are stretched to the full range: at depth 4, 15 becomes 255 and 5 becomes
        /// 85.
        /// </summary>
        private byte To8(int sample) => bitDepth switch
        {
            16 => (byte)(sample >> 8),
            8 => (byte)sample,
            _ => (byte)(sample * 255 / _maxSample),
        };

        /// <summary>
        /// Returns -1 when no key is stored for the channel; samples are never negative, so nothing
        /// matches it.
        /// </summary>
        private int TransparentSample(int channel) =>
            transparency is { Length: >= 2 } t && t.Length >= (channel + 1) * 2 ? (t[channel * 2] << 8) | t[channel * 2 + 1] : -1;

        public void Write(byte[] row, int x, byte[] rgba, int at)
        {
            switch (colorType)
            {
                case 0:
                {
                    int g = Sample(row, x);
                    byte v = To8(g);
                    rgba[at] = rgba[at + 1] = rgba[at + 2] = v;
                    // Compared at full depth, before the reduction to 8 bits: with a key of 0x1234
                    // a sample of 0x12FF stays opaque, though both are shown as 0x12.
                    rgba[at + 3] = g == TransparentSample(0) ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    int r = Sample(row, x * 3), g = Sample(row, x * 3 + 1), b = Sample(row, x * 3 + 2);
                    rgba[at] = To8(r); rgba[at + 1] = To8(g); rgba[at + 2] = To8(b);
                    bool keyed = transparency is { Length: 6 } && r == TransparentSample(0) && g == TransparentSample(1) && b == TransparentSample(2);
                    rgba[at + 3] = keyed ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    int i = Sample(row, x);
                    // A palette may have fewer entries than the depth can address: with 2 entries,
                    // index 2 needs byte 8 of 6. The palette itself is not null, as Decode has
                    // already refused that case.
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("A PNG pixel refers past the end of the palette.");
                    rgba[at] = palette[i * 3]; rgba[at + 1] = palette[i * 3 + 1]; rgba[at + 2] = palette[i * 3 + 2];
                    // The alpha list may be shorter than the palette; entries past its end are
                    // opaque.
                    rgba[at + 3] = transparency is not null && i < transparency.Length ? transparency[i] : (byte)255;
                    break;
                }
                case 4:
                {
                    byte v = To8(Sample(row, x * 2));
                    rgba[at] = rgba[at + 1] = rgba[at + 2] = v;
                    rgba[at + 3] = To8(Sample(row, x * 2 + 1));
                    break;
                }
                // Only colour type 6 gets here, since ValidDepth refused the unlisted ones.
                default:
                    for (int c = 0; c < 4; c++) rgba[at + c] = To8(Sample(row, x * 4 + c));
                    break;
            }
        }
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Carries one byte value through eight single-bit CRC steps, low bit first, so that
            // Crc32 needs just one lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        // Starting from all ones and inverting at the end are both part of the CRC-32 that PNG
        // uses; without either, valid chunks would be refused.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
