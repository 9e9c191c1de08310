namespace CrispyLink.LevelGen;

/// <summary>
/// The outlines of shaped boards: figures drawn into a W × H rectangle as masks of the cells a
/// stroke may use. Every figure is mirror-symmetric, touches all four edges of its rectangle (so
/// no board row or column is wasted) and is one connected piece. The stroke then covers the
/// figure but for a few cells, which stay as holes inside it.
/// </summary>
public static class Figures
{
    public enum Kind { Diamond, Octagon, Cross, Ring, Holes, Heart, Hourglass, House, Arch, Tee }

    public static readonly Kind[] All = Enum.GetValues<Kind>();

    /// <summary>The mask of <paramref name="kind"/> in a W × H rectangle, or null when the figure does not fit that size.</summary>
    public static bool[]? Mask(Kind kind, int w, int h, Pcg32 rng)
    {
        var m = new bool[w * h];
        double cx = (w - 1) / 2.0, cy = (h - 1) / 2.0;
        switch (kind)
        {
            case Kind.Diamond:
                // |dx| / a + |dy| / b ≤ 1, a little fattened so the tips are two cells wide on even sides.
                for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++)
                    m[r * w + c] = Math.Abs(c - cx) / (cx + 0.75) + Math.Abs(r - cy) / (cy + 0.75) <= 1.0 + 1e-9;
                break;
            case Kind.Octagon:
            {
                int cut = Math.Max(1, Math.Min(w, h) / 3);
                for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++)
                {
                    int dr = Math.Min(r, h - 1 - r), dc = Math.Min(c, w - 1 - c);
                    m[r * w + c] = dr + dc >= cut;
                }
                break;
            }
            case Kind.Cross:
            {
                if (w < 5 || h < 5) return null;
                int armW = Math.Max(1, (w + 1) / 4), armH = Math.Max(1, (h + 1) / 4);
                armW = Math.Max(armW, 1 + rng.Next(2));
                for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++)
                {
                    bool cornerC = c < armW || c >= w - armW, cornerR = r < armH || r >= h - armH;
                    m[r * w + c] = !(cornerC && cornerR);
                }
                break;
            }
            case Kind.Ring:
            {
                if (w < 5 || h < 5) return null;
                int holeW = w - 4 >= 2 ? 2 + (w - 4 > 2 ? rng.Next(2) * ((w - 4) % 2 == 0 ? 2 : 1) : 0) : 1;
                holeW = Math.Min(holeW, w - 4);
                if ((w - holeW) % 2 != 0) holeW = Math.Max(1, holeW - 1);
                int holeH = Math.Max(2, h - 4 - rng.Next(Math.Max(1, h - 5)));
                if ((h - holeH) % 2 != 0) holeH--;
                if (holeW < 1 || holeH < 1) return null;
                int c0 = (w - holeW) / 2, r0 = (h - holeH) / 2;
                for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++)
                    m[r * w + c] = !(c >= c0 && c < c0 + holeW && r >= r0 && r < r0 + holeH);
                break;
            }
            case Kind.Holes:
            {
                if (w < 5 || h < 6) return null;
                Array.Fill(m, true);
                // Two or three pairs of holes, mirrored left to right.
                int pairs = 2 + rng.Next(2);
                for (int p = 0; p < pairs; p++)
                {
                    int r = 1 + rng.Next(h - 3), c = 1 + rng.Next(Math.Max(1, w / 2 - 1));
                    int size = rng.Next(2) == 0 ? 1 : 2;
                    for (int dr = 0; dr < size && r + dr < h - 1; dr++)
                    {
                        m[(r + dr) * w + c] = false;
                        m[(r + dr) * w + (w - 1 - c)] = false;
                    }
                }
                break;
            }
            case Kind.Heart:
            {
                if (w < 6 || h < 6) return null;
                // Two round lobes on top, a point at the bottom.
                double lobe = w / 4.0 + 0.35;
                double top = lobe;
                for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++)
                {
                    double x = c + 0.5, y = r + 0.5;
                    bool inLobe = Sq(x - w / 4.0) + Sq(y - top) <= lobe * lobe || Sq(x - 3 * w / 4.0) + Sq(y - top) <= lobe * lobe;
                    double v = (y - top) / (h - top); // 0 at the lobes' centres, 1 at the point
                    bool inPoint = y >= top && Math.Abs(x - w / 2.0) <= (w / 2.0) * (1 - v) + 0.75;
                    m[r * w + c] = inLobe || inPoint;
                }
                break;
            }
            case Kind.Hourglass:
            {
                if (h < 6) return null;
                int waist = Math.Max(1, w / 3) + (w % 2 == 0 && Math.Max(1, w / 3) % 2 == 1 ? 1 : 0);
                for (int r = 0; r < h; r++)
                {
                    double t = Math.Abs(r - cy) / cy; // 1 at top and bottom, 0 at the waist
                    double half = waist / 2.0 + (w - waist) / 2.0 * t;
                    for (int c = 0; c < w; c++) m[r * w + c] = Math.Abs(c - cx) <= half - 0.5 + 1e-9;
                }
                break;
            }
            case Kind.House:
            {
                if (w < 5 || h < 6) return null;
                int roof = (w + 1) / 2;
                for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++)
                    m[r * w + c] = r >= roof - 1 || Math.Abs(c - cx) <= r + (w % 2 == 0 ? 0.5 : 0) + 1e-9;
                // A door at the bottom middle.
                int door = w % 2 == 0 ? 2 : 1;
                for (int c = (w - door) / 2; c < (w - door) / 2 + door; c++) m[(h - 1) * w + c] = false;
                break;
            }
            case Kind.Arch:
            {
                if (w < 5 || h < 6) return null;
                int leg = Math.Max(2, (w - 1) / 3);
                int gap = w - 2 * leg;
                int depth = Math.Max(2, h / 2 - rng.Next(2));
                for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++)
                    m[r * w + c] = !(r >= h - depth && c >= leg && c < leg + gap);
                break;
            }
            case Kind.Tee:
            {
                if (w < 5 || h < 6) return null;
                int bar = Math.Max(2, h / 3);
                int stem = w % 2 == 0 ? 2 + 2 * rng.Next(2) : 1 + 2 * (1 + rng.Next(1));
                stem = Math.Min(stem, w - 2);
                int c0 = (w - stem) / 2;
                for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++)
                    m[r * w + c] = r < bar || (c >= c0 && c < c0 + stem);
                break;
            }
        }
        return Usable(m, w, h) ? m : null;
    }

    private static double Sq(double v) => v * v;

    /// <summary>At least half the rectangle, every edge touched, one connected piece.</summary>
    public static bool Usable(bool[] m, int w, int h)
    {
        int count = m.Count(x => x);
        if (count < (w * h + 1) / 2 || count < 6) return false;
        bool top = false, bottom = false, left = false, right = false;
        for (int c = 0; c < w; c++) { top |= m[c]; bottom |= m[(h - 1) * w + c]; }
        for (int r = 0; r < h; r++) { left |= m[r * w]; right |= m[r * w + w - 1]; }
        if (!(top && bottom && left && right)) return false;
        int first = Array.IndexOf(m, true);
        var seen = new bool[m.Length];
        var stack = new Stack<int>();
        stack.Push(first);
        seen[first] = true;
        int reached = 0;
        while (stack.Count > 0)
        {
            int id = stack.Pop();
            reached++;
            int r = id / w, c = id % w;
            Span<int> around = [r > 0 ? id - w : -1, r < h - 1 ? id + w : -1, c > 0 ? id - 1 : -1, c < w - 1 ? id + 1 : -1];
            foreach (int nb in around)
                if (nb >= 0 && m[nb] && !seen[nb]) { seen[nb] = true; stack.Push(nb); }
        }
        return reached == count;
    }

    /// <summary>A figure for a board of W × H drawn by <paramref name="rng"/>: the kinds that fit are tried from a random one on.</summary>
    public static (Kind Kind, bool[] Mask)? Pick(Pcg32 rng, int w, int h)
    {
        int first = rng.Next(All.Length);
        for (int k = 0; k < All.Length; k++)
        {
            var kind = All[(first + k) % All.Length];
            if (Mask(kind, w, h, rng) is { } mask) return (kind, mask);
        }
        return null;
    }
}
