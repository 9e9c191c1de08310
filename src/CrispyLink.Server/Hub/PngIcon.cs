/*
 * Create fills a buffer of raw scanlines, compresses it and passes each piece of the file to
 * WriteChunk, which adds the length and checksum a PNG reader verifies. Crc32 computes that
 * checksum from a lookup table built once at type initialization and only read afterwards.
 * ParseColor stands apart, turning colour text into the three channel values Create takes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace CrispyLink.Server.Hub;

/// <summary>Small game icons drawn in code: a square of the game's colour with a lighter inner
/// square, written as an RGB PNG (IHDR, one zlib IDAT, IEND).</summary>
public static class PngIcon
{
    public static byte[] Create(int size, byte r, byte g, byte b)
    {
        // One filter byte, then three bytes per pixel: size 64 gives rows of 193 bytes.
        var row = 1 + size * 3;
        var raw = new byte[row * size];
        // Subtracting the same quotient keeps both margins equal when size is not a multiple of 4:
        // size 10 gives 2 to 7.
        int inner0 = size / 4, inner1 = size - size / 4;
        for (var y = 0; y < size; y++)
        {
            raw[y * row] = 0; // filter: none
            for (var x = 0; x < size; x++)
            {
                var inner = x >= inner0 && x < inner1 && y >= inner0 && y < inner1;
                var i = y * row + 1 + x * 3;
                raw[i] = inner ? Lighten(r) : r;
                raw[i + 1] = inner ? Lighten(g) : g;
                raw[i + 2] = inner ? Lighten(b) : b;
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8;  // bit depth
        header[9] = 2;  // colour type: RGB
        WriteChunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so it must close
            // before ToArray.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            WriteChunk(png, "IDAT", compressed.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Parses "#RRGGBB"; anything else is grey.</summary>
    public static (byte R, byte G, byte B) ParseColor(string color)
    {
        var hex = color.TrimStart('#');
        if (hex.Length == 6 && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v))
            return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return (0x88, 0x88, 0x88);
    }

    /// <summary>
    /// Goes halfway to 255 and cannot overflow: 136 becomes 195.
    /// </summary>
    static byte Lighten(byte c) => (byte)(c + (255 - c) / 2);

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length.
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Runs the parts as one continuous sequence, so callers need not join them.
    /// </summary>
    public static uint Crc32(params byte[][] parts)
    {
        var c = 0xFFFFFFFFu;
        foreach (var part in parts)
            foreach (var b in part) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
