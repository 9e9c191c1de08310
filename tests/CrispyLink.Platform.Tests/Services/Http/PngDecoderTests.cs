/*
 * Checks PngDecoder against pictures written by TestPng. Build turns a case name into raw samples
 * and the RGBA values they should decode to, and the main test encodes the samples, decodes the
 * file and compares pixel by pixel. The second test damages files in several ways and expects the
 * same exception type for each.
 */
using CrispyLink.Platform.Services.Http;

namespace CrispyLink.Platform.Tests.Services.Http;

public sealed class PngDecoderTests
{
    // Odd sizes: partial bytes at row ends, and Adam7 passes that are partly empty.
    private const int W = 11, H = 7;

    /// <summary>
    /// Samples returns the values as stored in the file, at the depth of the case; Expected returns
    /// 8-bit RGBA. A null palette or Trns leaves that chunk out.
    /// </summary>
    private sealed record Case(int ColorType, int Depth, Func<int, int, int[]> Samples, Func<int, int, (int R, int G, int B, int A)> Expected,
        byte[]? Palette = null, byte[]? Trns = null, bool Interlaced = false);

    /// <summary>
    /// Four RGB triples, for the indices 0 to 3.
    /// </summary>
    private static readonly byte[] Palette4 = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 8, 7];

    /// <summary>
    /// Shallow greys are stretched to 0..255: 1 bit by 255, 4 bits by 17 (15 * 17 = 255). 16-bit
    /// samples keep their high byte. For grey and RGB, Trns holds one 16-bit key per channel: [0,
    /// 5] makes sample 5 transparent, giving grey 85 with alpha 0. The RGB key is 256, 512, 7,
    /// which only pixel (1,2) matches.
    /// </summary>
    private static Case Build(string name) => name switch
    {
        "grey 8" => new(0, 8, (x, y) => [(x * 20 + y * 3) % 256], (x, y) => G((x * 20 + y * 3) % 256)),
        "grey 1" => new(0, 1, (x, y) => [(x + y) % 2], (x, y) => G((x + y) % 2 * 255)),
        "grey 4 with key" => new(0, 4, (x, y) => [(x + y) % 16], (x, y) => (x + y) % 16 == 5 ? (85, 85, 85, 0) : G((x + y) % 16 * 17), Trns: [0, 5]),
        "grey 16" => new(0, 16, (x, y) => [x * 5000 + y], (x, y) => G((x * 5000 + y) >> 8)),
        "rgb 8" => new(2, 8, (x, y) => [x * 20, y * 30, x + y], (x, y) => (x * 20, y * 30, x + y, 255)),
        "rgb 16 with key" => new(2, 16, (x, y) => [x * 256, y * 256, 7], (x, y) => x == 1 && y == 2 ? (1, 2, 0, 0) : (x, y, 0, 255), Trns: [1, 0, 2, 0, 0, 7]),
        "palette 2 with alpha" => new(3, 2, (x, y) => [(x + y) % 4], (x, y) => Pal((x + y) % 4, [10, 20]), Palette4, [10, 20]),
        "palette 8" => new(3, 8, (x, y) => [(x * y) % 4], (x, y) => Pal((x * y) % 4, null), Palette4),
        "grey alpha 8" => new(4, 8, (x, y) => [x * 10, y * 10], (x, y) => (x * 10, x * 10, x * 10, y * 10)),
        "rgba 8" => new(6, 8, (x, y) => [x, y, x * y, 255 - x], (x, y) => (x, y, x * y, 255 - x)),
        "rgba 16" => new(6, 16, (x, y) => [x << 8, y << 8, 0xFFFF, 0x8000], (x, y) => (x, y, 255, 128)),
        "rgba 8 interlaced" => new(6, 8, (x, y) => [x, y, x * y, 255 - x], (x, y) => (x, y, x * y, 255 - x), Interlaced: true),
        "palette 1 interlaced" => new(3, 1, (x, y) => [(x ^ y) & 1], (x, y) => Pal((x ^ y) & 1, null), Palette4, Interlaced: true),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static (int, int, int, int) G(int v) => (v, v, v, 255);

    /// <summary>
    /// Indices past the end of the alpha list are opaque: with [10, 20], index 1 gets 20 and index
    /// 2 gets 255.
    /// </summary>
    private static (int, int, int, int) Pal(int i, byte[]? alpha) =>
        (Palette4[i * 3], Palette4[i * 3 + 1], Palette4[i * 3 + 2], alpha != null && i < alpha.Length ? alpha[i] : 255);

    /// <summary>
    /// Each name must have an arm in Build, which throws for unknown ones.
    /// </summary>
    public static TheoryData<string> Cases() => new()
    {
        "grey 8", "grey 1", "grey 4 with key", "grey 16", "rgb 8", "rgb 16 with key", "palette 2 with alpha",
        "palette 8", "grey alpha 8", "rgba 8", "rgba 16", "rgba 8 interlaced", "palette 1 interlaced",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_colour_type_decodes_to_the_expected_pixels(string name)
    {
        var c = Build(name);
        byte[] png = TestPng.Encode(W, H, c.ColorType, c.Depth, c.Samples, c.Palette, c.Trns, c.Interlaced);

        var image = PngDecoder.Decode(png);

        Assert.Equal((W, H), (image.Width, image.Height));
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Four bytes per pixel, rows from the top without padding: pixel (2,1) starts at
                // (11 + 2) * 4 = 52.
                int i = (y * W + x) * 4;
                Assert.True(c.Expected(x, y) == (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]),
                    $"pixel ({x},{y}): expected {c.Expected(x, y)}, got ({image.Rgba[i]}, {image.Rgba[i + 1]}, {image.Rgba[i + 2]}, {image.Rgba[i + 3]})");
            }
    }

    public static TheoryData<string> BrokenFiles() => new() { "not a png", "bad crc", "truncated", "huge", "no image data" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Malformed_files_are_refused_with_InvalidDataException(string what)
    {
        byte[] good = TestPng.Encode(4, 4, 6, 8, (x, y) => [x, y, 0, 255]);
        // Cutting 20 bytes removes the 12-byte IEND chunk and the 8 bytes before it. The 33 bytes
        // kept in the last case are the signature (8) and IHDR (4 + 4 + 13 + 4).
        byte[] bytes = what switch
        {
            "not a png" => "<html>502 Bad Gateway</html>"u8.ToArray(),
            "bad crc" => TestPng.Encode(4, 4, 6, 8, (x, y) => [x, y, 0, 255], corruptCrc: true),
            "truncated" => good[..(good.Length - 20)],
            "huge" => TestPng.Encode(60000, 1, 0, 1, (_, _) => [0]), // a valid file claiming 60000 pixels a row
            "no image data" => good[..33].Concat(good[^12..]).ToArray(), // signature + IHDR + IEND
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };

        // Throws accepts this exact type only, so an index or zlib error that escapes the decoder
        // fails the test.
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(bytes));
    }
}
