/*
 * Paints a house ad's picture in memory and encodes it as a PNG without an imaging library. Create
 * works from back to front on a Canvas, and the order matters because each shape blends over what
 * is already there. The shape methods describe themselves as a distance function and hand it to
 * Fill, which turns distance into coverage and lets Blend mix the colour in. ToPng then rounds the
 * float pixels to bytes and writes the file through Chunk. The only randomness comes from a
 * generator seeded by the arguments, so equal arguments repeat the picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace CrispyLink.Server.Ads;

/// <summary>
/// The pictures of the house ads, drawn in code: a lit gradient backdrop in the game's colour with
/// soft bokeh, and the game's emblem on a glossy tile in the middle (a tile grid for puzzles, a
/// star for arcade games, orbs otherwise). Shapes are filled by their signed distance, so edges
/// are anti-aliased; the result is an RGBA PNG. Titles and buttons are drawn by the SDK on top.
/// </summary>
public static class AdPicture
{
    /// <summary>
    /// Sizes derive from the shorter side, so the emblem keeps its proportions at other dimensions.
    /// Neither genre nor about may be null, as both are lower-cased to choose the emblem.
    /// </summary>
    public static byte[] Create(int width, int height, string colorHex, string genre, int seed, string about = "")
    {
        var (r, g, b) = ParseColor(colorHex);
        var canvas = new Canvas(width, height);
        var baseColor = new Rgb(r / 255f, g / 255f, b / 255f);
        // The dark tone lies 65% of the way to a near-black blue: a full red channel falls from 1
        // to 0.376. The light tone lies a quarter of the way to white, lifting 0.2 to 0.4.
        var dark = baseColor.Mix(new Rgb(0.04f, 0.05f, 0.12f), 0.65f);
        var light = baseColor.Mix(new Rgb(1, 1, 1), 0.25f);

        // Backdrop: diagonal gradient, then a glow behind the emblem.
        float cx = width / 2f, cy = height * 0.46f, unit = MathF.Min(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Zero at the top left and close to one at the bottom right. The small weight on x
                // makes the gradient run mostly downwards: at 720 x 720 the top right corner
                // reaches about 0.26 and the bottom left about 0.74.
                float t = Math.Clamp((x * 0.35f + y) / (width * 0.35f + height), 0, 1);
                var c = light.Mix(dark, t);
                // Distance measured in glow radii, 396 pixels at a size of 720. Squaring the glow
                // softens its fade; it adds 35% white at the centre and nothing from one radius
                // outwards.
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / (unit * 0.55f);
                float glow = MathF.Max(0, 1 - d);
                canvas.Set(x, y, c.Mix(new Rgb(1, 1, 1), glow * glow * 0.35f));
            }

        // Light rays from the centre.
        for (var i = 0; i < 12; i++)
        {
            // Twelve rays stand 30 degrees apart, each about 7 degrees wide. The seed turns the
            // whole fan, so ads of the same colour differ.
            float a = i * MathF.PI / 6f + seed * 0.2f;
            canvas.Wedge(cx, cy, a, a + 0.12f, unit, new Rgb(1, 1, 1), 0.06f);
        }

        // Bokeh.
        var random = new Random(seed * 7919 + 17);
        // Each circle takes four draws in a fixed order: x, y, radius, opacity. Adding or
        // reordering a draw changes the circles after it for the same seed. Radii run from 2% to
        // 9% of the shorter side, 14 to 65 pixels at 720.
        for (var i = 0; i < 18; i++)
        {
            float bx = (float)random.NextDouble() * width, by = (float)random.NextDouble() * height;
            float br = unit * (0.02f + (float)random.NextDouble() * 0.07f);
            canvas.Circle(bx, by, br, new Rgb(1, 1, 1), 0.08f + (float)random.NextDouble() * 0.14f);
        }

        // The emblem tile: shadow, body, gloss.
        float tile = unit * 0.46f, tx = cx - tile / 2, ty = cy - tile / 2, radius = tile * 0.22f;
        // The shadow goes first, shifted down and right with a wide soft edge. The white tile then
        // covers most of it, and the coloured face, inset by 5% of the tile, leaves a white rim.
        canvas.RoundRect(tx + unit * 0.012f, ty + unit * 0.03f, tile, tile, radius, new Rgb(0, 0, 0), 0.35f, soft: unit * 0.03f);
        canvas.RoundRect(tx, ty, tile, tile, radius, new Rgb(1, 1, 1), 1f);
        canvas.RoundRect(tx + tile * 0.05f, ty + tile * 0.05f, tile * 0.9f, tile * 0.9f, radius * 0.8f, baseColor.Mix(dark, 0.15f), 1f);
        canvas.RoundRect(tx + tile * 0.05f, ty + tile * 0.05f, tile * 0.9f, tile * 0.42f, radius * 0.8f, new Rgb(1, 1, 1), 0.12f);

        // The emblem spans 62% of the tile and the coloured face 90%, which leaves a margin around
        // the emblem.
        float ecx = cx, ecy = cy, span = tile * 0.62f;
        // The emblem follows the genre; a game about orbs or spheres gets orbs whatever its genre.
        var lower = about.ToLowerInvariant();
        // This is a substring match, so a word such as "orbit" selects orbs as well. The value
        // "orbs" has no case of its own and reaches the default branch, as does an unknown or
        // empty genre.
        var motif = lower.Contains("orb") || lower.Contains("esfera") ? "orbs" : genre.Trim().ToLowerInvariant();
        switch (motif)
        {
            case "puzzle":
                // A 3 x 3 board with a stroke through it.
                float cell = span / 3f;
                for (var row = 0; row < 3; row++)
                    for (var col = 0; col < 3; col++)
                    {
                        // Cells whose row and column add up to an even number are lit: the corners
                        // and the centre, five of nine.
                        bool lit = (row + col) % 2 == 0;
                        canvas.RoundRect(ecx - span / 2 + col * cell + cell * 0.08f, ecy - span / 2 + row * cell + cell * 0.08f, cell * 0.84f, cell * 0.84f, cell * 0.2f,
                            lit ? new Rgb(1, 1, 1) : light, lit ? 0.95f : 0.55f);
                    }
                // Maps a column to the x of its cell centre; column 1 gives ecx itself. Cy does
                // the same for rows.
                float Cx(int c) => ecx - span / 2 + (c + 0.5f) * cell;
                float Cy(int rr) => ecy - span / 2 + (rr + 0.5f) * cell;
                // The path winds through all nine cells, and neighbouring entries are neighbouring
                // cells, so each capsule is one straight step. Because the stroke is opaque,
                // overlapping ends leave no visible joints.
                var path = new (int C, int R)[] { (0, 0), (1, 0), (2, 0), (2, 1), (1, 1), (0, 1), (0, 2), (1, 2), (2, 2) };
                var stroke = new Rgb(1f, 0.78f, 0.18f);
                for (var i = 1; i < path.Length; i++)
                    canvas.Capsule(Cx(path[i - 1].C), Cy(path[i - 1].R), Cx(path[i].C), Cy(path[i].R), cell * 0.14f, stroke, 1f);
                canvas.Circle(Cx(0), Cy(0), cell * 0.22f, stroke, 1f);
                break;
            case "arcade":
                // The shadow is the same star moved down through dy and drawn first; the gold star
                // and the small pale one go on top.
                canvas.Star(ecx, ecy + span * 0.02f, span * 0.55f, span * 0.24f, 5, new Rgb(0, 0, 0), 0.25f, dy: span * 0.04f);
                canvas.Star(ecx, ecy, span * 0.55f, span * 0.24f, 5, new Rgb(1f, 0.82f, 0.2f), 1f);
                canvas.Star(ecx, ecy, span * 0.3f, span * 0.13f, 5, new Rgb(1f, 0.95f, 0.7f), 0.9f);
                break;
            default:
                var orbs = new[] { new Rgb(0.95f, 0.3f, 0.25f), new Rgb(0.25f, 0.6f, 0.95f), new Rgb(1f, 0.8f, 0.2f) };
                for (var i = 0; i < 3; i++)
                {
                    // The angles are -90, 30 and 150 degrees. Since y grows downwards, the first
                    // orb sits at the top. The orbs overlap, so later ones partly cover earlier
                    // ones.
                    float a = -MathF.PI / 2 + i * 2 * MathF.PI / 3;
                    float ox = ecx + MathF.Cos(a) * span * 0.26f, oy = ecy + MathF.Sin(a) * span * 0.26f + span * 0.04f;
                    // Each orb is built from a shadow, a white rim, the coloured disc and a
                    // highlight at the upper left.
                    canvas.Circle(ox, oy + span * 0.02f, span * 0.27f, new Rgb(0, 0, 0), 0.25f);
                    canvas.Circle(ox, oy, span * 0.27f, new Rgb(1, 1, 1), 0.95f);
                    canvas.Circle(ox, oy, span * 0.24f, orbs[i], 1f);
                    canvas.Circle(ox - span * 0.07f, oy - span * 0.08f, span * 0.07f, new Rgb(1, 1, 1), 0.55f);
                }
                break;
        }

        // Sparkles around the tile.
        canvas.Star(tx - unit * 0.02f, ty + unit * 0.03f, unit * 0.045f, unit * 0.012f, 4, new Rgb(1, 1, 1), 0.9f);
        canvas.Star(tx + tile + unit * 0.03f, ty + tile * 0.75f, unit * 0.035f, unit * 0.01f, 4, new Rgb(1, 1, 1), 0.8f);
        canvas.Star(tx + tile * 0.85f, ty - unit * 0.04f, unit * 0.025f, unit * 0.008f, 4, new Rgb(1, 1, 1), 0.7f);
        return canvas.ToPng();
    }

    /// <summary>
    /// Accepts six hex digits with or without a leading #: "#336699" gives 51, 102, 153. Null,
    /// three-digit shorthand and unreadable input give a mid grey instead of an exception.
    /// </summary>
    public static (byte R, byte G, byte B) ParseColor(string color)
    {
        var hex = (color ?? "").TrimStart('#');
        if (hex.Length == 6 && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v))
            return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return (0x88, 0x88, 0x88);
    }

    /// <summary>
    /// Channels run from 0 to 1 and become bytes only in ToPng.
    /// </summary>
    readonly record struct Rgb(float R, float G, float B)
    {
        /// <summary>
        /// Linear blend: t = 0 keeps this colour and t = 1 gives the other. Nothing is clamped, so
        /// t has to stay within that range.
        /// </summary>
        public Rgb Mix(Rgb other, float t) => new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t);
    }

    sealed class Canvas(int width, int height)
    {
        /// <summary>
        /// Three floats per pixel, row by row. No alpha is stored, because the backdrop covers the
        /// whole canvas. Floats keep many faint layers from piling up rounding errors.
        /// </summary>
        readonly float[] _px = new float[width * height * 3];

        /// <summary>
        /// Overwrites the pixel without a bounds check, unlike Blend, so x and y must lie on the
        /// canvas.
        /// </summary>
        public void Set(int x, int y, Rgb c)
        {
            var i = (y * width + x) * 3;
            _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B;
        }

        void Blend(int x, int y, Rgb c, float a)
        {
            // Shapes may hang over the edge; their outside pixels are dropped here.
            if (a <= 0 || x < 0 || y < 0 || x >= width || y >= height) return;
            var i = (y * width + x) * 3;
            // Moves each channel towards the colour by the share a: 0.2 blended with 1 at a = 0.5
            // gives 0.6.
            _px[i] += (c.R - _px[i]) * a;
            _px[i + 1] += (c.G - _px[i + 1]) * a;
            _px[i + 2] += (c.B - _px[i + 2]) * a;
        }

        /// <summary>Fills where <paramref name="distance"/> is negative, with a one-pixel (or <paramref name="soft"/>) edge.</summary>
        void Fill(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Rgb c, float alpha, float soft = 1f)
        {
            // The box grows by the soft edge so the fade isn't cut off, then is clipped to the
            // canvas. For a shape wholly outside, the start passes the end and the loops don't
            // run. The bounds passed in must enclose the shape.
            int xa = Math.Max(0, (int)MathF.Floor(x0 - soft - 1)), xb = Math.Min(width - 1, (int)MathF.Ceiling(x1 + soft + 1));
            int ya = Math.Max(0, (int)MathF.Floor(y0 - soft - 1)), yb = Math.Min(height - 1, (int)MathF.Ceiling(y1 + soft + 1));
            for (var y = ya; y <= yb; y++)
                for (var x = xa; x <= xb; x++)
                {
                    float d = distance(x + 0.5f, y + 0.5f);
                    // The fade is centred on the outline. With soft = 1, a distance of -0.5 is
                    // full cover, 0 is half and 0.5 is none; a larger soft stretches the same
                    // ramp.
                    float coverage = Math.Clamp(0.5f - d / soft, 0, 1);
                    Blend(x, y, c, coverage * alpha);
                }
        }

        public void Circle(float cx, float cy, float r, Rgb c, float alpha) =>
            Fill(cx - r, cy - r, cx + r, cy + r, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, alpha);

        public void RoundRect(float x, float y, float w, float h, float r, Rgb c, float alpha, float soft = 1f)
        {
            float hx = w / 2, hy = h / 2, mx = x + hx, my = y + hy;
            // Limits the radius to half the shorter side: a 40 x 20 box asked for 15 gets 10.
            r = MathF.Min(r, MathF.Min(hx, hy));
            Fill(x, y, x + w, y + h, (px, py) =>
            {
                // Symmetry folds the point into one quadrant. In a 40 x 20 box with radius 4, the
                // middle of the right edge gives qx = 4 and qy = -6, hence distance 0; the centre
                // gives -6 - 4 = -10.
                float qx = MathF.Abs(px - mx) - hx + r, qy = MathF.Abs(py - my) - hy + r;
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
            }, c, alpha, soft);
        }

        public void Capsule(float ax, float ay, float bx, float by, float r, Rgb c, float alpha)
        {
            float dx = bx - ax, dy = by - ay, len2 = dx * dx + dy * dy;
            Fill(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r, (px, py) =>
            {
                // Projects the point onto the segment and clamps to its ends, which makes them
                // round. A zero-length segment would divide by zero, so it is treated as a point
                // and becomes a circle.
                float t = len2 == 0 ? 0 : Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0, 1);
                float qx = px - ax - dx * t, qy = py - ay - dy * t;
                return MathF.Sqrt(qx * qx + qy * qy) - r;
            }, c, alpha);
        }

        /// <summary>
        /// Corners alternate between the outer and inner radius, starting with a tip pointing up.
        /// Five points make ten corners, 36 degrees apart.
        /// </summary>
        public void Star(float cx, float cy, float outer, float inner, int points, Rgb c, float alpha, float dy = 0)
        {
            var poly = new (float X, float Y)[points * 2];
            for (var i = 0; i < poly.Length; i++)
            {
                float a = -MathF.PI / 2 + i * MathF.PI / points;
                float rr = i % 2 == 0 ? outer : inner;
                poly[i] = (cx + MathF.Cos(a) * rr, cy + dy + MathF.Sin(a) * rr);
            }
            Polygon(poly, c, alpha);
        }

        /// <summary>
        /// A triangle, not a true sector: its far side is straight, which hardly shows at the
        /// narrow angles used here.
        /// </summary>
        public void Wedge(float cx, float cy, float a0, float a1, float length, Rgb c, float alpha) =>
            Polygon([(cx, cy), (cx + MathF.Cos(a0) * length, cy + MathF.Sin(a0) * length), (cx + MathF.Cos(a1) * length, cy + MathF.Sin(a1) * length)], c, alpha);

        /// <summary>
        /// The distance is that to the nearest edge, negative inside. Consecutive corners must
        /// differ, because the squared edge length is a divisor.
        /// </summary>
        void Polygon((float X, float Y)[] p, Rgb c, float alpha)
        {
            float x0 = p.Min(q => q.X), x1 = p.Max(q => q.X), y0 = p.Min(q => q.Y), y1 = p.Max(q => q.Y);
            Fill(x0, y0, x1, y1, (px, py) =>
            {
                float best = float.MaxValue;
                bool inside = false;
                // Starting j at the last corner closes the outline.
                for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
                {
                    float ex = p[i].X - p[j].X, ey = p[i].Y - p[j].Y;
                    float wx = px - p[j].X, wy = py - p[j].Y;
                    float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
                    float qx = wx - ex * t, qy = wy - ey * t;
                    best = MathF.Min(best, qx * qx + qy * qy);
                    // Counts edges crossed by a ray to the right; an odd count means inside. The
                    // first test is false for horizontal edges, so ey isn't zero when the division
                    // runs, and a corner shared by two edges isn't counted twice.
                    if ((p[i].Y > py) != (p[j].Y > py) && px < p[j].X + (py - p[j].Y) * ex / ey) inside = !inside;
                }
                float d = MathF.Sqrt(best);
                return inside ? -d : d;
            }, c, alpha);
        }

        public byte[] ToPng()
        {
            // Each PNG row starts with a filter byte. It stays zero, meaning unfiltered, so a row
            // 720 pixels wide takes 2881 bytes.
            var row = 1 + width * 4;
            var raw = new byte[row * height];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    int s = (y * width + x) * 3, d = y * row + 1 + x * 4;
                    raw[d] = ToByte(_px[s]);
                    raw[d + 1] = ToByte(_px[s + 1]);
                    raw[d + 2] = ToByte(_px[s + 2]);
                    raw[d + 3] = 255;
                }
            using var png = new MemoryStream();
            png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
            // The last three bytes stay zero, the PNG values for standard compression, standard
            // filtering and no interlacing.
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = 8; // bit depth
            header[9] = 6; // RGBA
            Chunk(png, "IHDR", header);
            using (var compressed = new MemoryStream())
            {
                // The compressor has to be disposed before the bytes are taken, since that writes
                // its final block and checksum. The stream is left open for the read that follows.
                using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
                Chunk(png, "IDAT", compressed.ToArray());
            }
            Chunk(png, "IEND", []);
            return png.ToArray();
        }

        /// <summary>
        /// Clamps after rounding, so a channel that drifts above 1 becomes 255 instead of wrapping
        /// around.
        /// </summary>
        static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    /// <summary>
    /// Writes length, type, data and checksum, in that order. The length counts the data alone,
    /// while the checksum covers type and data.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The value starts as all ones and is inverted at the end, as PNG's CRC-32 requires.
        // Carrying it from one loop into the next equals one pass over both arrays.
        uint crc = 0xFFFFFFFFu;
        foreach (var bt in typeBytes) crc = CrcTable[(crc ^ bt) & 0xFF] ^ (crc >> 8);
        foreach (var bt in data) crc = CrcTable[(crc ^ bt) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        s.Write(word);
    }

    /// <summary>
    /// Holds the CRC of each byte value, worked out bit by bit once, so that Chunk needs one lookup
    /// per byte instead of eight shifts.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();
}
