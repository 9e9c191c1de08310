using System.Numerics;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.World;

/// <summary>
/// Pictures made by our own code for sprites and images: white shapes on transparent pixels,
/// to be tinted by the renderer. Edges are anti-aliased from each shape's signed distance
/// (a pixel's coverage is how far its centre lies inside the edge, within one pixel). Sizes are
/// in texture pixels; shape proportions are fractions of the size. Each call makes a new texture;
/// keep and share the ones you use.
/// </summary>
public static class Shapes
{
    /// <summary>A fully covered square.</summary>
    public static Texture Square(int size = 64) => Texture.Solid(CheckSize(size), size, Color.White, "square");

    /// <summary>A square with rounded corners; <paramref name="cornerRadius"/> is a fraction of the size (0 … 0.5).</summary>
    public static Texture RoundedSquare(int size = 128, float cornerRadius = 0.2f)
    {
        float half = size / 2f;
        float r = Math.Clamp(cornerRadius, 0f, 0.5f) * size;
        return FromDistance(size, size, p => RoundedBox(p - new Vector2(half), new Vector2(half), r), "rounded-square");
    }

    /// <summary>A disc touching the texture's edges.</summary>
    public static Texture Circle(int size = 128)
    {
        float half = size / 2f;
        return FromDistance(size, size, p => Vector2.Distance(p, new Vector2(half)) - half, "circle");
    }

    /// <summary>A ring touching the texture's edges, <paramref name="thickness"/> (a fraction of the size) wide.</summary>
    public static Texture Ring(int size = 128, float thickness = 0.12f)
    {
        float half = size / 2f;
        float t = Math.Clamp(thickness, 0.01f, 0.5f) * size;
        return FromDistance(size, size, p => MathF.Abs(Vector2.Distance(p, new Vector2(half)) - (half - t / 2f)) - t / 2f, "ring");
    }

    /// <summary>
    /// A soft round glow: opaque at the centre, fading smoothly to nothing at the edge;
    /// a higher <paramref name="falloff"/> concentrates it towards the centre.
    /// </summary>
    public static Texture Glow(int size = 128, float falloff = 2f)
    {
        CheckSize(size);
        float half = size / 2f;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(half)) / half;
            // (1 - d²)^k: flat at the centre (no visible peak), zero at the rim.
            float a = d >= 1f ? 0f : MathF.Pow(1f - d * d, Math.Max(0.1f, falloff));
            Put(px, size, x, y, Color.White, a);
        }
        return new Texture(size, size, px, "glow");
    }

    /// <summary>An arrow pointing up, with a dark outline so it reads on any background.</summary>
    public static Texture Arrow(int size = 128, bool outline = true)
    {
        float s = size;
        Vector2[] polygon =
        {
            new(0.5f * s, 0.06f * s), new(0.9f * s, 0.48f * s), new(0.64f * s, 0.48f * s), new(0.64f * s, 0.94f * s),
            new(0.36f * s, 0.94f * s), new(0.36f * s, 0.48f * s), new(0.1f * s, 0.48f * s),
        };
        return Outlined(size, p => Polygon(p, polygon), outline ? 0.035f * s : 0f, "arrow");
    }

    /// <summary>A hand pointing up with its index finger (the fingertip at the top centre), with a dark outline.</summary>
    public static Texture Finger(int size = 128, bool outline = true)
    {
        float s = size;
        Vector2 P(float u, float v) => new(u * s, v * s);
        float Distance(Vector2 p)
        {
            float d = Capsule(p, P(0.44f, 0.12f), P(0.44f, 0.58f), 0.085f * s);                 // index finger
            d = MathF.Min(d, RoundedBox(p - P(0.52f, 0.74f), P(0.2f, 0.17f), 0.09f * s));        // palm
            d = MathF.Min(d, Capsule(p, P(0.6f, 0.56f), P(0.6f, 0.62f), 0.075f * s));            // folded fingers
            d = MathF.Min(d, Capsule(p, P(0.72f, 0.6f), P(0.72f, 0.66f), 0.07f * s));
            d = MathF.Min(d, Capsule(p, P(0.34f, 0.7f), P(0.22f, 0.56f), 0.065f * s));           // thumb
            return d;
        }
        return Outlined(size, Distance, outline ? 0.035f * s : 0f, "finger");
    }

    /// <summary>A sprite of a whole texture, <paramref name="worldSize"/> world units wide, pivot at its centre unless given.</summary>
    public static Sprite Sprite(Texture texture, float worldSize = 1f, Vector2? pivot = null)
    {
        if (!(worldSize > 0)) throw new ArgumentOutOfRangeException(nameof(worldSize), worldSize, "A sprite's size must be positive.");
        return new Sprite(texture, pivot: pivot, pixelsPerUnit: texture.Width / worldSize);
    }

    /// <summary>
    /// A white shape given by its signed distance in pixels (negative inside) at each pixel centre
    /// (x right, y down, from the texture's top-left corner).
    /// </summary>
    public static Texture FromDistance(int width, int height, Func<Vector2, float> signedDistance, string name = "shape")
    {
        CheckSize(width);
        CheckSize(height);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            Put(px, width, x, y, Color.White, Coverage(signedDistance(new Vector2(x + 0.5f, y + 0.5f))));
        return new Texture(width, height, px, name);
    }

    // ---- helpers ----

    private static readonly Color OutlineColor = new(0.12f, 0.12f, 0.14f);

    /// <summary>White inside, a dark band of <paramref name="outline"/> pixels around the edge.</summary>
    private static Texture Outlined(int size, Func<Vector2, float> distance, float outline, string name)
    {
        CheckSize(size);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = distance(new Vector2(x + 0.5f, y + 0.5f));
            float outer = Coverage(d - outline);
            float inner = Coverage(d);
            var c = outline > 0 ? Color.Lerp(OutlineColor, Color.White, outer > 0 ? inner / outer : 0) : Color.White;
            Put(px, size, x, y, c, outer);
        }
        return new Texture(size, size, px, name);
    }

    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static void Put(byte[] px, int width, int x, int y, Color c, float alpha)
    {
        int i = (y * width + x) * 4;
        px[i] = c.RByte;
        px[i + 1] = c.GByte;
        px[i + 2] = c.BByte;
        px[i + 3] = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
    }

    private static float RoundedBox(Vector2 p, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>Signed distance to a simple polygon (any winding).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }

    private static int CheckSize(int size)
    {
        if (size <= 0 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "A shape's size must be between 1 and 4096 pixels.");
        return size;
    }
}
