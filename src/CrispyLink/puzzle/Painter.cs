using System.Numerics;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Puzzle;

/// <summary>
/// A small anti-aliased painter for the puzzle's pictures: shapes are given as signed distance
/// functions in pixels (negative inside) and laid over each other, so every picture is drawn by
/// our own code at start-up instead of being shipped as a file.
/// </summary>
public sealed class Painter
{
    private readonly float[] _r, _g, _b, _a;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
        _a = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Lays <paramref name="color"/> over the picture where <paramref name="sdf"/> is negative, with a one-pixel soft edge.</summary>
    public Painter Fill(Func<Vector2, float> sdf, Color color)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
            float cover = Math.Clamp(0.5f - d, 0f, 1f);
            if (cover <= 0) continue;
            Blend(y * Width + x, color, cover);
        }
        return this;
    }

    /// <summary>Lays a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> inside the shape.</summary>
    public Painter FillGradient(Func<Vector2, float> sdf, Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var color = Color.Lerp(top, bottom, Height <= 1 ? 0 : y / (Height - 1f));
            for (int x = 0; x < Width; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover > 0) Blend(y * Width + x, color, cover);
            }
        }
        return this;
    }

    /// <summary>Clears the picture where the shape is (punches a hole).</summary>
    public Painter Erase(Func<Vector2, float> sdf)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
            float cover = Math.Clamp(0.5f - d, 0f, 1f);
            if (cover > 0) _a[y * Width + x] *= 1 - cover;
        }
        return this;
    }

    private void Blend(int i, Color c, float cover)
    {
        float sa = c.A * cover;
        float da = _a[i];
        float oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        _r[i] = (c.R * sa + _r[i] * da * (1 - sa)) / oa;
        _g[i] = (c.G * sa + _g[i] * da * (1 - sa)) / oa;
        _b[i] = (c.B * sa + _b[i] * da * (1 - sa)) / oa;
        _a[i] = oa;
    }

    public Texture ToTexture(string name)
    {
        var px = new byte[Width * Height * 4];
        for (int i = 0; i < _a.Length; i++)
        {
            px[i * 4] = ToByte(_r[i]);
            px[i * 4 + 1] = ToByte(_g[i]);
            px[i * 4 + 2] = ToByte(_b[i]);
            px[i * 4 + 3] = ToByte(_a[i]);
        }
        return new Texture(Width, Height, px, name);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- distance functions (pixels, negative inside) ----

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float Ring(Vector2 p, Vector2 centre, float radius, float thickness) =>
        MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness / 2f;

    /// <summary>A rectangle centred on <paramref name="centre"/> with half sizes and rounded corners.</summary>
    public static float RoundRect(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/> with round caps.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>A closed polygon (any winding), exact distance.</summary>
    public static float Polygon(Vector2 p, IReadOnlyList<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>The points of a star with <paramref name="points"/> tips, the first tip pointing up.</summary>
    public static Vector2[] StarPoints(Vector2 centre, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float angle = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return v;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    /// <summary>Signed distance to a stroke of round-capped segments through <paramref name="route"/>.</summary>
    public static float Stroke(Vector2 p, Vector2[] route, float radius)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < route.Length; i++) d = Union(d, Capsule(p, route[i], route[i + 1], radius));
        return d;
    }

    public static float Subtract(float a, float b) => MathF.Max(a, -b);

    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
