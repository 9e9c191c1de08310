/*
 * Packs raw RGBA pixels into PNG bytes, and finished PNGs into one icon file, all in memory.
 * Png.Encode puts a filter byte before each row, compresses the rows and passes each part to
 * Chunk, which frames it with a length and a Crc32. Ico.Encode copies its PNGs unchanged behind a
 * directory of sizes and offsets, so they must be encoded first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace CrispyLink.IconGen;

/// <summary>An RGBA PNG (IHDR, one zlib IDAT, IEND) of raw pixels.</summary>
public static class Png
{
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        // One extra byte per row holds the filter type: a 16 × 16 image takes (64 + 1) × 16 = 1040
        // bytes.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
        {
            raw[y * (width * 4 + 1)] = 0; // filter: none
            Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", header);
        using (var data = new MemoryStream())
        {
            // Disposing the zlib stream writes its final block and checksum, so this must happen
            // before data is read.
            using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", data.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>A Windows icon file whose images are PNGs (Windows Vista and later read them).</summary>
public static class Ico
{
    public static byte[] Encode(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        // Image bytes start after the 6-byte header and one 16-byte entry per image: at 118 for
        // seven images.
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // A byte ends at 255, so 0 stands for 256.
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(png.Length); w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return ico.ToArray();
    }
}
