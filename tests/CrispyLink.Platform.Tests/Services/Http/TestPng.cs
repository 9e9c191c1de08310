/*
 * Builds whole PNG files in memory from a function that gives the samples of each pixel. Encode
 * packs rows with Put, passes them through Filter, compresses them as one zlib stream and wraps
 * the result in chunks, to which Chunk adds length and checksum. Unknown colour types are refused,
 * but depth, palette and sample ranges are not checked, so callers must pass values that fit
 * together.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace CrispyLink.Platform.Tests.Services.Http;

/// <summary>
/// A small PNG writer for test pictures: any colour type and bit depth, each row with the filter
/// type (row index mod 5) so every filter is exercised, optional Adam7 interlacing.
/// </summary>
internal static class TestPng
{
    /// <param name="samples">Per pixel, per channel, the raw sample value (grey, RGB, palette index, ...), rows from the top.</param>
    public static byte[] Encode(int width, int height, int colorType, int bitDepth, Func<int, int, int[]> samples,
        byte[]? palette = null, byte[]? trns = null, bool interlaced = false, bool corruptCrc = false)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new ArgumentException() };
        // Distance in bytes to the left neighbour used by the filters, at least 1: 16-bit RGB
        // gives 6, 1-bit grey gives 1.
        int bpp = Math.Max(1, channels * bitDepth / 8);
        (int X, int Y, int Dx, int Dy)[] passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];

        using var raw = new MemoryStream();
        int rowIndex = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounds up the pixels that a pass covers: at width 11, a start of 4 and a step of 8
            // give (11 - 4 + 7) / 8 = 1 column; at width 4 there is none.
            int pw = width <= x0 ? 0 : (width - x0 + dx - 1) / dx, ph = height <= y0 ? 0 : (height - y0 + dy - 1) / dy;
            // An empty pass writes nothing, not even filter bytes.
            if (pw == 0 || ph == 0) continue;
            int rowBytes = (pw * channels * bitDepth + 7) / 8;
            // Starts as zeros for each pass, since its first row has no row above.
            var previous = new byte[rowBytes];
            for (int y = 0; y < ph; y++)
            {
                var row = new byte[rowBytes];
                for (int x = 0; x < pw; x++)
                {
                    int[] s = samples(x0 + x * dx, y0 + y * dy);
                    for (int c = 0; c < channels; c++) Put(row, x * channels + c, bitDepth, s[c]);
                }
                // Counts on across passes, so the short interlaced passes do not all begin with
                // filter 0.
                int filter = rowIndex++ % 5;
                raw.WriteByte((byte)filter);
                raw.Write(Filter(filter, row, previous, bpp));
                // Keeps the unfiltered row, because predictions are made from the original bytes.
                previous = row;
            }
        }

        using var compressed = new MemoryStream();
        // The zlib stream must be closed before the buffer is read, as closing writes its last
        // block and checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)(interlaced ? 1 : 0);
        // IHDR is the only chunk that corruptCrc damages.
        Chunk(png, "IHDR", ihdr, corruptCrc);
        // An optional chunk that a decoder has to step over.
        Chunk(png, "tEXt", Encoding.ASCII.GetBytes("Comment\0test"), false);
        if (palette != null) Chunk(png, "PLTE", palette, false);
        if (trns != null) Chunk(png, "tRNS", trns, false);
        // Split the image data over two chunks, as encoders may.
        var data = compressed.ToArray();
        int half = data.Length / 2;
        Chunk(png, "IDAT", data[..half], false);
        Chunk(png, "IDAT", data[half..], false);
        Chunk(png, "IEND", [], false);
        return png.ToArray();
    }

    private static void Put(byte[] row, int index, int depth, int value)
    {
        switch (depth)
        {
            case 8: row[index] = (byte)value; break;
            case 16: row[index * 2] = (byte)(value >> 8); row[index * 2 + 1] = (byte)value; break;
            default:
                int bit = index * depth;
                // Packs from the high bit down: depth 2, index 5 is bit 10, so byte 1 with a shift
                // of 8 - 2 - 2 = 4. The OR needs a zeroed row and a value that fits the depth.
                row[bit >> 3] |= (byte)(value << (8 - depth - (bit & 7)));
                break;
        }
    }

    private static byte[] Filter(int type, byte[] row, byte[] prev, int bpp)
    {
        var o = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int predicted = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                _ => Paeth(a, b, c),
            };
            // The cast wraps modulo 256: 3 - 5 is stored as 254, and adding 5 back gives 3.
            o[i] = (byte)(row[i] - predicted);
        }
        return o;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 15
        // the estimate is 15, so c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data, bool corrupt)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so these two are joined first.
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typeAndData);
        var crc = new byte[4];
        // Flipping the lowest bit is enough to make the checksum wrong while the chunk stays
        // readable.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typeAndData) ^ (corrupt ? 1u : 0u));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 without a lookup table, fast enough for small pictures.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
