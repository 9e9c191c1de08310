using System.Numerics;
using CrispyLink.Platform.Rendering.Text;
using Raylib_cs;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// Draws on the raylib window inside the canvas transform set by the window host.
/// Text and shapes share one texture, the glyph atlas (raylib's shapes texture is pointed at its
/// white block), so a screen of labels and panels goes to the GPU in few batches. Back-face
/// culling is off while drawing: every 2D shape is visible whichever way its corners run.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    private readonly Stack<RectF> _clips = new();
    private readonly List<Texture> _uploaded = new();
    private readonly TextLayoutCache _texts = new();
    private Matrix3x2 _canvasToWindow = Matrix3x2.Identity;
    // Window pixels per unit under each pushed transform (for the width of soft edges).
    private readonly Stack<float> _scales = new();
    // The pushed transforms multiplied out (local units to canvas units), for what a part can skip.
    private readonly Stack<Matrix3x2> _transforms = new();
    private Matrix3x2 _current = Matrix3x2.Identity;
    private FontAtlas? _atlas;
    private Texture2D _atlasTexture;
    private bool _hasAtlas;

    public RaylibRenderer(Vector2 canvasSize) => CanvasSize = canvasSize;

    public Vector2 CanvasSize { get; internal set; }

    /// <summary>Set by the window host each frame: canvas units to window pixels, for scissor rectangles.</summary>
    internal Matrix3x2 CanvasToWindow { get => _canvasToWindow; set => _canvasToWindow = value; }

    private float WindowScale => MathF.Sqrt(MathF.Abs(_canvasToWindow.GetDeterminant()));

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    private FrameFingerprint? _plan;
    private int _planIndex;

    /// <summary>
    /// Set by the window host for a pass that draws the frame <paramref name="plan"/> has just summed
    /// up: what a later opaque fill of that frame hides in a part is not drawn there (it could not
    /// change a pixel). The passes must make the same calls in the same order as they made to the
    /// plan; the first call of another kind ends the plan for the rest of the pass, and everything
    /// is drawn from there on. Null: everything is drawn.
    /// </summary>
    internal void Plan(FrameFingerprint? plan)
    {
        _plan = plan;
        _planIndex = 0;
    }

    /// <summary>Drawings of planned passes left out of at least one part they reached (for tests).</summary>
    internal long PlannedSkips { get; private set; }

    /// <summary>Passes whose calls stopped matching their plan (for tests).</summary>
    internal long PlanMismatches { get; private set; }

    /// <summary>Counts a call as the plan counts its items: its place in the frame, or -1 without a plan.</summary>
    private int NextItem(DrawKind kind)
    {
        if (_plan == null) return -1;
        int index = _planIndex++;
        if (!_plan.HasItem(index, kind))
        {
            _plan = null;
            PlanMismatches++;
            return -1;
        }
        return index;
    }

    /// <summary>The parts of <paramref name="mask"/> in which the plan's <paramref name="item"/> can show.</summary>
    private int Shown(int item, int mask)
    {
        if (item < 0 || mask == 0 || _plan == null) return mask;
        int shown = mask & _plan.ShownParts(item, _partList.AsSpan(0, _partCount));
        if (shown != mask) PlannedSkips++;
        return shown;
    }

    /// <summary>Called by the window host before the passes draw: the atlas is current and shapes draw from it.</summary>
    internal void BeginFrame()
    {
        EnsureAtlas(FontLibrary.SlotCount);
        Rlgl.DisableBackfaceCulling();
        _scales.Clear();
        _transforms.Clear();
        _current = Matrix3x2.Identity;
    }

    /// <summary>
    /// The parts being drawn again (see <see cref="SetParts"/>) that what lies in the local
    /// rectangle can reach, within the clip in force, one bit each: drawn once for each with its
    /// part's scissor (<see cref="Select"/>), left out where it reaches none before it costs any
    /// vertices. A whole frame has one "part", the window, and no scissor changes.
    /// </summary>
    private int Reach(float x0, float y0, float x1, float y1)
    {
        if (_partCount == 0) return 1;
        var m = _current * _canvasToWindow;
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var c = Vector2.Transform(new Vector2(x0, y1), m);
        var d = Vector2.Transform(new Vector2(x1, y1), m);
        // A few pixels of slack for soft edges and texture filtering.
        const float slack = 3f;
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - slack, maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + slack;
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - slack, maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + slack;
        if (_clipPx is { } clip)
        {
            minX = MathF.Max(minX, clip.X0); minY = MathF.Max(minY, clip.Y0);
            maxX = MathF.Min(maxX, clip.X1); maxY = MathF.Min(maxY, clip.Y1);
            if (minX >= maxX || minY >= maxY) return 0;
        }
        int mask = 0;
        for (int i = 0; i < _partCount; i++)
        {
            var part = _partList[i];
            if (maxX >= part.X0 && minX <= part.X1 && maxY >= part.Y0 && minY <= part.Y1) mask |= 1 << i;
        }
        return mask;
    }

    private int Reach(ReadOnlySpan<Vector2> points, float pad = 0)
    {
        if (_partCount == 0) return 1;
        if (points.Length == 0) return 0;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Reach(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
    }

    /// <summary>Takes the next part of <paramref name="mask"/> and draws inside it from here on; false when none is left.</summary>
    private bool Select(ref int mask)
    {
        if (mask == 0) return false;
        int i = System.Numerics.BitOperations.TrailingZeroCount(mask);
        mask &= mask - 1;
        if (_partCount == 0) return true;
        var part = _partList[i];
        _selected = part;
        var r = part;
        if (_clipPx is { } clip)
        {
            r = new PixelRect(Math.Max(r.X0, clip.X0), Math.Max(r.Y0, clip.Y0), Math.Min(r.X1, clip.X1), Math.Min(r.Y1, clip.Y1));
            if (r.X1 < r.X0 || r.Y1 < r.Y0) r = new PixelRect(part.X0, part.Y0, part.X0, part.Y0);
        }
        if (_applied != r)
        {
            Scissor(r);
            _applied = r;
        }
        return true;
    }

    /// <summary>Whether a glyph's rectangle (canvas units, under the transform) reaches the part selected.</summary>
    private bool GlyphReaches(in Rectangle dest)
    {
        if (_partCount == 0) return true;
        var m = _current * _canvasToWindow;
        var a = Vector2.Transform(new Vector2(dest.X, dest.Y), m);
        var b = Vector2.Transform(new Vector2(dest.X + dest.Width, dest.Y + dest.Height), m);
        var part = _selected;
        return MathF.Max(a.X, b.X) + 3 >= part.X0 && MathF.Min(a.X, b.X) - 3 <= part.X1
            && MathF.Max(a.Y, b.Y) + 3 >= part.Y0 && MathF.Min(a.Y, b.Y) - 3 <= part.Y1;
    }

    public void FillRect(float x, float y, float width, float height, Color color)
    {
        int item = NextItem(DrawKind.Rect);
        int mask = Shown(item, Reach(x, y, x + width, y + height));
        while (Select(ref mask)) Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ToRaylib(color));
    }

    /// <summary>
    /// Scale is 1 because the layout was already made at fontSize.
    /// </summary>
    public void DrawText(string text, float x, float y, float fontSize, Color color) =>
        DrawTextLayout(_texts.Get(text, fontSize), new Vector2(x, y), 1f, color);

    public Vector2 MeasureText(string text, float fontSize)
    {
        var layout = _texts.Get(text, fontSize);
        return new Vector2(layout.PreferredWidth, layout.PreferredHeight);
    }

    public void DrawTextLayout(TextLayout layout, Vector2 origin, float scale, Color color)
    {
        int item = NextItem(DrawKind.Text);
        var glyphs = layout.Glyphs;
        if (glyphs.Length == 0 || color.A <= 0) return;
        var atlas = _atlas;
        for (int i = 0; i < glyphs.Length; i++)
        {
            if (atlas == null || glyphs[i].Slot >= atlas.SlotCount)
            {
                EnsureAtlas(FontLibrary.SlotCount);
                atlas = _atlas!;
            }
        }
        var baseColor = ToRaylib(color);
        var texture = _atlasTexture;
        var table = atlas!.Glyphs;
        int mask = Shown(item, _partCount == 0 ? 1 : Reach(TextBounds(layout, origin, scale, table)));
        while (Select(ref mask))
        {
            for (int i = 0; i < glyphs.Length; i++)
            {
                ref readonly var g = ref glyphs[i];
                ref readonly var a = ref table[g.Slot];
                if (a.Source.Width <= 0) continue;
                float s = g.Size * scale;
                var dest = new Rectangle(origin.X + g.X * scale + a.Left * s, origin.Y + g.Y * scale + a.Top * s, a.Width * s, a.Height * s);
                if (!GlyphReaches(dest)) continue;
                var tint = g.UsesBaseColor ? baseColor : ToRaylib(g.Color.WithAlpha(g.Color.A * color.A));
                Raylib.DrawTexturePro(texture, new Rectangle(a.Source.X, a.Source.Y, a.Source.Width, a.Source.Height), dest, Vector2.Zero, 0f, tint);
            }
        }
    }

    private int Reach((float X0, float Y0, float X1, float Y1) b) => b.X0 > b.X1 ? 0 : Reach(b.X0, b.Y0, b.X1, b.Y1);

    /// <summary>The rectangle the glyphs of a text cover (empty: X0 above X1).</summary>
    private static (float X0, float Y0, float X1, float Y1) TextBounds(TextLayout layout, Vector2 origin, float scale, AtlasGlyph[] table)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            ref readonly var a = ref table[g.Slot];
            if (a.Source.Width <= 0) continue;
            float s = g.Size * scale;
            float x = origin.X + g.X * scale + a.Left * s, y = origin.Y + g.Y * scale + a.Top * s;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x + a.Width * s); y1 = MathF.Max(y1, y + a.Height * s);
        }
        return (x0, y0, x1, y1);
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        int item = NextItem(DrawKind.RoundedRect);
        int mask = Shown(item, Reach(rect.X, rect.Y, rect.Right, rect.Bottom));
        while (Select(ref mask)) RoundedRect(rect, radius, color);
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color)
    {
        // One call, as a plan counts it; the four sides as the interface draws them.
        int item = NextItem(DrawKind.RectOutline);
        int mask = Shown(item, Reach(rect.X, rect.Y, rect.Right, rect.Bottom));
        Span<RectF> sides = stackalloc RectF[4];
        IRenderer.OutlineSides(rect, thickness, sides);
        var c = ToRaylib(color);
        while (Select(ref mask))
            foreach (var side in sides) Raylib.DrawRectangleRec(new Rectangle(side.X, side.Y, side.Width, side.Height), c);
    }

    private void RoundedRect(RectF rect, float radius, Color color)
    {
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        var atlas = _atlas;
        if (r <= 0 || atlas == null)
        {
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));
            return;
        }
        // Seven quads from the atlas: the disc's quarters at the corners, the white block between.
        var c = ToRaylib(color);
        var d = atlas.Disc;
        float h = d.Width / 2f;
        var tex = _atlasTexture;
        Raylib.DrawTexturePro(tex, new Rectangle(d.X, d.Y, h, h), new Rectangle(rect.X, rect.Y, r, r), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tex, new Rectangle(d.X + h, d.Y, h, h), new Rectangle(rect.Right - r, rect.Y, r, r), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tex, new Rectangle(d.X, d.Y + h, h, h), new Rectangle(rect.X, rect.Bottom - r, r, r), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tex, new Rectangle(d.X + h, d.Y + h, h, h), new Rectangle(rect.Right - r, rect.Bottom - r, r, r), Vector2.Zero, 0, c);
        var w = new Rectangle(atlas.White.X, atlas.White.Y, atlas.White.Width, atlas.White.Height);
        if (rect.Width > 2 * r)
        {
            Raylib.DrawTexturePro(tex, w, new Rectangle(rect.X + r, rect.Y, rect.Width - 2 * r, r), Vector2.Zero, 0, c);
            Raylib.DrawTexturePro(tex, w, new Rectangle(rect.X + r, rect.Bottom - r, rect.Width - 2 * r, r), Vector2.Zero, 0, c);
        }
        if (rect.Height > 2 * r)
            Raylib.DrawTexturePro(tex, w, new Rectangle(rect.X, rect.Y + r, rect.Width, rect.Height - 2 * r), Vector2.Zero, 0, c);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        int item = NextItem(DrawKind.Polygon);
        if (points.Length < 3) return;
        int mask = Shown(item, Reach(points));
        while (Select(ref mask)) Polygon(points, color);
    }

    private void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length > MaxPolygonPoints)
        {
            // Too many corners for the soft edge's stack room: a plain fan.
            var c = ToRaylib(color);
            var (u, v) = BeginWhite();
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 1; i + 1 < points.Length; i++)
            {
                Vertex(points[0]); Vertex(points[i]); Vertex(points[i + 1]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;

            void Vertex(Vector2 p)
            {
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(u, v);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Span<Color> colors = stackalloc Color[points.Length];
        colors.Fill(color);
        FillSmoothPolygon(points, colors);
    }

    private const int MaxPolygonPoints = 64;

    /// <summary>
    /// A convex polygon whose corners carry their own colours, with a soft edge: a band one
    /// window pixel wide outside each side fades from the side's colour to transparent, so edges
    /// that run across pixels look smooth without multisampling. The band sits outside the shape,
    /// so shapes laid side by side (a star of quadrilaterals) meet without a seam.
    /// </summary>
    private void FillSmoothPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors)
    {
        int n = points.Length;
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-6f) return;
        // One window pixel in the units the points are in.
        float fringe = 1f / MathF.Max(1e-3f, _scales.Count > 0 ? _scales.Peek() : WindowScale);
        float outward = area > 0 ? -1f : 1f;
        Span<Vector2> outer = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = points[(i + n - 1) % n];
            var here = points[i];
            var next = points[(i + 1) % n];
            var n0 = EdgeNormal(prev, here, outward);
            var n1 = EdgeNormal(here, next, outward);
            // The corner moves along the mean of its sides' normals, far enough that both sides
            // move by the band's width (capped at sharp corners, where it would run off).
            var m = (n0 + n1) / 2f;
            float len2 = m.LengthSquared();
            if (len2 > 1e-6f) m *= MathF.Min(1f / len2, 4f);
            outer[i] = here + m * fringe;
        }
        Rlgl.CheckRenderBatchLimit(3 * (n - 2) + 6 * n);
        var (u, v) = BeginWhite();
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 1; i + 1 < n; i++)
        {
            V(points[0], colors[0], 1); V(points[i], colors[i], 1); V(points[i + 1], colors[i + 1], 1);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            V(points[i], colors[i], 1); V(points[j], colors[j], 1); V(outer[j], colors[j], 0);
            V(points[i], colors[i], 1); V(outer[j], colors[j], 0); V(outer[i], colors[i], 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void V(Vector2 p, Color c, float alpha)
        {
            var k = ToRaylib(alpha >= 1 ? c : c.WithAlpha(0));
            Rlgl.Color4ub(k.R, k.G, k.B, k.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private static Vector2 EdgeNormal(Vector2 from, Vector2 to, float outward)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return Vector2.Zero;
        return new Vector2(d.Y, -d.X) / len * outward;
    }

    public void DrawTexturedPolygon(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        int item = NextItem(DrawKind.TexturedPolygon);
        if (points.Length < 3 || uvs.Length < points.Length || texture.IsDisposed) return;
        int mask = Shown(item, Reach(points));
        if (mask == 0) return;
        var gpu = Upload(texture);
        var c = ToRaylib(tint);
        float iw = 1f / texture.Width, ih = 1f / texture.Height;
        while (Select(ref mask))
        {
            Rlgl.SetTexture(gpu.Id);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 1; i + 1 < points.Length; i++)
            {
                Vertex(points[0], uvs[0]); Vertex(points[i], uvs[i]); Vertex(points[i + 1], uvs[i + 1]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        void Vertex(Vector2 p, Vector2 uv)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(uv.X * iw, uv.Y * ih);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color fromColor, Color toColor)
    {
        // A line is a quad whose two ends carry their own colours, with the polygon's soft edge.
        int item = NextItem(DrawKind.Line);
        var dir = to - from;
        float len = dir.Length();
        if (len <= 0 || width <= 0) return;
        Span<Vector2> ends = stackalloc Vector2[2] { from, to };
        int mask = Shown(item, Reach(ends, width / 2f));
        var n = new Vector2(-dir.Y, dir.X) / len * (width / 2f);
        Span<Vector2> quad = stackalloc Vector2[4] { from + n, to + n, to - n, from - n };
        Span<Color> colors = stackalloc Color[4] { fromColor, toColor, toColor, fromColor };
        while (Select(ref mask)) FillSmoothPolygon(quad, colors);
    }

    /// <summary>Selects the atlas for untextured triangles and returns the texture coordinate of its white block.</summary>
    private (float U, float V) BeginWhite()
    {
        var atlas = _atlas;
        if (atlas == null) return (0, 0);
        Rlgl.SetTexture(_atlasTexture.Id);
        // The centre is the point farthest from the block's edges, where filtering would mix in
        // neighbouring atlas pixels. Dividing by the atlas size turns 8 in a width of 1024 into
        // 0.0078125.
        return (atlas.White.Center.X / atlas.Width, atlas.White.Center.Y / atlas.Height);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        int item = NextItem(DrawKind.Circle);
        if (radius <= 0) return;
        int mask = Shown(item, Reach(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius));
        while (Select(ref mask))
        {
            var atlas = _atlas;
            if (atlas == null)
            {
                Raylib.DrawCircleV(center, radius, ToRaylib(color));
                continue;
            }
            // One anti-aliased quad from the atlas's disc.
            var d = atlas.Disc;
            Raylib.DrawTexturePro(_atlasTexture, new Rectangle(d.X, d.Y, d.Width, d.Height),
                new Rectangle(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), Vector2.Zero, 0, ToRaylib(color));
        }
    }

    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotationDegrees, Color tint)
    {
        int item = NextItem(DrawKind.Texture);
        if (texture.IsDisposed) return;
        int mask = 1;
        if (_partCount > 0)
        {
            // Turned about its origin: the circle it turns in holds it.
            float r = rotationDegrees == 0 ? 0 : new Vector2(MathF.Max(origin.X, destination.Width - origin.X), MathF.Max(origin.Y, destination.Height - origin.Y)).Length();
            mask = rotationDegrees == 0
                ? Reach(destination.X - origin.X, destination.Y - origin.Y, destination.X - origin.X + destination.Width, destination.Y - origin.Y + destination.Height)
                : Reach(destination.X - r, destination.Y - r, destination.X + r, destination.Y + r);
        }
        mask = Shown(item, mask);
        if (mask == 0) return;
        var gpu = Upload(texture);
        while (Select(ref mask))
            Raylib.DrawTexturePro(gpu,
                new Rectangle(source.X, source.Y, source.Width, source.Height),
                new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
                origin, rotationDegrees, ToRaylib(tint));
    }

    public void PushTransform(Matrix3x2 m)
    {
        NextItem(DrawKind.PushTransform);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        // raylib's matrices act on column vectors (translation in the last column); System.Numerics
        // acts on row vectors (translation in the last row). This is the same affine map, transposed.
        var m4 = new Matrix4x4(
            m.M11, m.M21, 0, m.M31,
            m.M12, m.M22, 0, m.M32,
            0, 0, 1, 0,
            0, 0, 0, 1);
        Rlgl.MultMatrixf(m4);
        _scales.Push((_scales.Count > 0 ? _scales.Peek() : WindowScale) * MathF.Sqrt(MathF.Abs(m.GetDeterminant())));
        _transforms.Push(_current);
        _current = m * _current;
    }

    public void PopTransform()
    {
        NextItem(DrawKind.PopTransform);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        if (_scales.Count > 0) _scales.Pop();
        _current = _transforms.Count > 0 ? _transforms.Pop() : Matrix3x2.Identity;
    }

    public void PushClip(RectF rect)
    {
        NextItem(DrawKind.PushClip);
        var clip = _clips.Count > 0 ? RectF.Intersect(_clips.Peek(), rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        NextItem(DrawKind.PopClip);
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else
        {
            _clipPx = null;
            if (_partCount == 0) Raylib.EndScissorMode();
        }
    }

    private void ApplyClip(RectF clip)
    {
        var tl = Vector2.Transform(clip.Position, _canvasToWindow);
        var br = Vector2.Transform(new Vector2(clip.Right, clip.Bottom), _canvasToWindow);
        int x = (int)MathF.Floor(tl.X), y = (int)MathF.Floor(tl.Y);
        var r = new PixelRect(x, y, Math.Max(x, (int)MathF.Ceiling(br.X)), Math.Max(y, (int)MathF.Ceiling(br.Y)));
        _clipPx = r;
        // While parts are drawn, each drawing sets the scissor of its part within the clip (Select).
        if (_partCount == 0) Scissor(r);
    }

    private static void Scissor(PixelRect r) => Raylib.BeginScissorMode(r.X0, r.Y0, Math.Max(0, r.Width), Math.Max(0, r.Height));

    // The clip in force in window pixels (null: none); the parts drawn again (none: the whole
    // window), the one selected and the scissor last set while drawing them.
    private PixelRect? _clipPx;
    private readonly PixelRect[] _partList = new PixelRect[8];
    private int _partCount;
    private PixelRect _selected;
    private PixelRect? _applied;

    /// <summary>
    /// Set by the window host while it draws only some parts of the window again (window pixels,
    /// not overlapping): each part is cleared, and from here on every drawing is drawn in each part
    /// it reaches with that part's scissor and left out where it reaches none, whatever the passes
    /// clip themselves to. An empty span: the whole window again.
    /// </summary>
    internal void SetParts(ReadOnlySpan<PixelRect> parts, Color clear)
    {
        _partCount = Math.Min(parts.Length, _partList.Length);
        parts[.._partCount].CopyTo(_partList);
        _applied = null;
        if (_partCount == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        for (int i = 0; i < _partCount; i++)
        {
            Scissor(_partList[i]);
            Raylib.ClearBackground(ToRaylib(clear));
        }
        _applied = _partList[_partCount - 1];
    }

    private unsafe void EnsureAtlas(int slots)
    {
        if (_atlas != null && _atlas.SlotCount >= slots) return;
        var atlas = FontAtlas.Shared();
        // The shared atlas may be the one already loaded, which needs no second upload.
        if (ReferenceEquals(atlas, _atlas)) return;
        // Quads still in the batch refer to the old texture, so they must be drawn before it is
        // unloaded.
        Rlgl.DrawRenderBatchActive();
        if (_hasAtlas) Raylib.UnloadTexture(_atlasTexture);
        // The mipmaps come made (see FontAtlas.PixelsWithMipmaps); they keep small text smooth.
        fixed (byte* px = atlas.PixelsWithMipmaps)
        {
            var image = new Image
            {
                Data = px,
                Width = atlas.Width,
                Height = atlas.Height,
                Mipmaps = atlas.MipmapCount,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            // The pixels are copied to the GPU during this call, so the pin need not outlast the
            // block.
            _atlasTexture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_atlasTexture, TextureFilter.Trilinear);
        var w = atlas.White;
        // Has to follow each atlas change, or raylib's shapes would go on using the id of the
        // unloaded texture.
        Raylib.SetShapesTexture(_atlasTexture, new Rectangle(w.X, w.Y, w.Width, w.Height));
        _atlas = atlas;
        _hasAtlas = true;
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        // An equal version means the GPU copy is current. A handle with another version is
        // refreshed in place below, and a texture without a handle gets a new copy.
        if (texture.GpuHandle is Texture2D existing && texture.GpuVersion == texture.Version) return existing;
        fixed (byte* px = texture.Pixels)
        {
            if (texture.GpuHandle is Texture2D stale)
            {
                // Rewrites the existing GPU texture, so the size and pixel format must still be
                // those of the first upload.
                Raylib.UpdateTexture(stale, px);
                texture.GpuVersion = texture.Version;
                return stale;
            }
            var image = new Image
            {
                Data = px,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            texture.GpuHandle = gpu;
            texture.GpuVersion = texture.Version;
            texture.Release = t =>
            {
                // The callback can run after the window has closed, when there is no graphics
                // context to unload from; the list entry is removed either way.
                if (t.GpuHandle is Texture2D g && Raylib.IsWindowReady()) Raylib.UnloadTexture(g);
                _uploaded.Remove(t);
            };
            _uploaded.Add(texture);
            return gpu;
        }
    }

    /// <summary>Releases every uploaded texture and the glyph atlas; the window host calls it before the window closes.</summary>
    internal void ReleaseAll()
    {
        foreach (var t in _uploaded.ToArray())
        {
            if (t.GpuHandle is Texture2D g) Raylib.UnloadTexture(g);
            // With no handle, a later Upload makes a fresh copy; with no callback, releasing the
            // texture later cannot unload the same id twice.
            t.GpuHandle = null;
            t.GpuVersion = -1;
            t.Release = null;
        }
        _uploaded.Clear();
        if (_hasAtlas)
        {
            Raylib.UnloadTexture(_atlasTexture);
            _hasAtlas = false;
            // Makes the next EnsureAtlas load the atlas again instead of returning early.
            _atlas = null;
        }
    }
}
