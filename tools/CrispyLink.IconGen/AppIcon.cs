namespace CrispyLink.IconGen;

/// <summary>
/// The CrispyLink icon: a rounded square of the hub's night blue, lit from the top, holding the
/// gold coin of the points with two linked rings cut into it (the "link" of the name). Each pixel
/// is coloured from signed distances to the shapes, sampled 4×4 times, so edges are smooth at every
/// size without any drawing library.
/// </summary>
public static class AppIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    // The hub's palette (screens/Palette.cs).
    static readonly Rgba Night = new(0x14, 0x1B, 0x3A), Card = new(0x2C, 0x38, 0x6E);
    static readonly Rgba Gold = new(0xFF, 0xC4, 0x2E), GoldDark = new(0xE0, 0xA6, 0x10), Ink = new(0x14, 0x14, 0x1E);

    /// <summary>RGBA pixels, row by row from the top.</summary>
    public static byte[] Draw(int size)
    {
        var pixels = new byte[size * size * 4];
        const int Samples = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // The unit square, centre 0, y downwards.
                        double u = (x + (sx + 0.5) / Samples) / size - 0.5, v = (y + (sy + 0.5) / Samples) / size - 0.5;
                        var c = Shade(u, v);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                int i = (y * size + x) * 4;
                double n = Samples * Samples;
                pixels[i + 3] = (byte)Math.Round(a / n * 255);
                if (a > 0) { pixels[i] = (byte)Math.Round(r / a); pixels[i + 1] = (byte)Math.Round(g / a); pixels[i + 2] = (byte)Math.Round(b / a); }
            }
        return pixels;
    }

    readonly record struct Rgba(double R, double G, double B, double A = 1)
    {
        public Rgba Mix(Rgba o, double t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);
    }

    // The colour at one point; transparent outside the tile.
    static Rgba Shade(double u, double v)
    {
        if (RoundedSquare(u, v, 0.47, 0.12) > 0) return new Rgba(0, 0, 0, 0);
        var colour = Card.Mix(Night, Math.Clamp(v + 0.5, 0, 1));          // the tile, lighter at the top
        double coin = Circle(u, v, 0, 0.01, 0.33);
        if (coin <= 0)
        {
            colour = coin > -0.045 ? GoldDark : Gold;                      // the coin and its rim
            // Two linked rings, slanted, cut in ink.
            double ring1 = Math.Abs(Circle(u, v, -0.085, 0.045, 0.105)) - 0.032;
            double ring2 = Math.Abs(Circle(u, v, 0.085, -0.025, 0.105)) - 0.032;
            if (Math.Min(ring1, ring2) <= 0) colour = Ink;
        }
        return colour;
    }

    static double Circle(double u, double v, double cx, double cy, double radius) =>
        Math.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - radius;

    static double RoundedSquare(double u, double v, double half, double radius)
    {
        double qx = Math.Abs(u) - half + radius, qy = Math.Abs(v) - half + radius;
        return Math.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0) - radius;
    }
}
