using System.Numerics;
using System.Runtime.InteropServices;
using CrispyLink.Platform.Rendering.Text;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// A renderer that draws nothing and sums up what a frame would show into one number, so the
/// window host can tell a frame that would show the same picture as the last one shown and skip
/// it. Positions count in whole window pixels (a ticker a third of a pixel further on shows the
/// same picture), colours in the bytes the screen gets, textures by identity and version (a new
/// web-view picture is a new version), text by its glyphs. What a later opaque fill hides
/// entirely (a page under a window that covers it, a ticker under a full-screen sheet) does not
/// count: it cannot change the picture. It also tells which <see cref="CoverageProbe"/>s the rest
/// of the frame covered (see <see cref="IRenderer.Probe"/>). Steady frames allocate nothing.
/// </summary>
public sealed class FrameFingerprint : IRenderer
{
    private const ulong Basis = 0xCBF29CE484222325UL;
    private const ulong Prime = 0x100000001B3UL;

    /// <summary>Only fills at least this share of the window count as hiding what lies beneath (small ones hide little).</summary>
    private const float LeastCoverShare = 0.02f;

    private struct Item
    {
        public ulong Hash;
        public float X0, Y0, X1, Y1;
        public DrawKind Kind;
    }

    private readonly TextLayoutCache _texts = new();
    private readonly Stack<Matrix3x2> _transforms = new();
    private readonly Stack<RectF> _clips = new();
    private readonly CoverageTracker _coverage = new();
    private Item[] _items = new Item[1024];
    private Item[] _covers = new Item[32];
    private int[] _coverAt = new int[32];
    private int _itemCount, _coverCount, _lastCoverItem = -2;
    private Matrix3x2 _current = Matrix3x2.Identity;
    private Matrix3x2 _toWindow = Matrix3x2.Identity;
    private float _leastCover;
    private ulong _header, _hash, _item;
    private DrawKind _kind;
    private float _x0, _y0, _x1, _y1;

    public FrameFingerprint(Vector2 canvasSize) => CanvasSize = canvasSize;

    public Vector2 CanvasSize { get; set; }

    /// <summary>The number of the frame summed up between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public ulong Hash => _hash;

    /// <summary>Starts a frame drawn through <paramref name="canvasToWindow"/> onto a window of <paramref name="windowSize"/> pixels.</summary>
    public void Begin(Matrix3x2 canvasToWindow, Vector2 windowSize)
    {
        _toWindow = canvasToWindow;
        _current = Matrix3x2.Identity;
        _transforms.Clear();
        _clips.Clear();
        _itemCount = _coverCount = 0;
        _lastCoverItem = -2;
        _leastCover = windowSize.X * windowSize.Y * LeastCoverShare;
        _windowSize = windowSize;
        UpdateClipWindow();
        _item = Basis;
        Mix(windowSize.X);
        Mix(windowSize.Y);
        Mix(canvasToWindow.M11);
        Mix(canvasToWindow.M31);
        Mix(canvasToWindow.M32);
        _header = _item;
        _coverage.Begin();
    }

    /// <summary>Ends the frame: sums up what shows, and every probe drawn in it learns whether what followed covered it.</summary>
    public void End()
    {
        ulong h = _header;
        for (int i = 0; i < _itemCount; i++)
        {
            if (Hidden(i)) continue;
            h ^= _items[i].Hash;
            h *= Prime;
        }
        _hash = h;
        // The tiles are summed only for a frame that is drawn (see Damage).
        _tilesFresh = false;
        _coverage.End();
    }

    // ---- where the picture changed ----

    /// <summary>Side of the square tiles, in window pixels, that <see cref="Damage"/> tells changed.</summary>
    public const int TileSize = 16;

    /// <summary>Items count in every tile within this many pixels of their bounds (soft edges, filtering, glyph overhang).</summary>
    private const float TileMargin = 2f;

    private ulong[] _tiles = [], _shownTiles = [];
    private int _tilesX, _tilesY, _shownTilesX = -1, _shownTilesY = -1;

    /// <summary>Also sums up each tile of the window, so <see cref="Damage"/> can tell which parts of the picture changed.</summary>
    public bool TrackTiles { get; set; }

    private bool _tilesFresh;

    /// <summary>Sums up the tiles of the frame last summed up, once.</summary>
    private void EnsureTiles()
    {
        if (!TrackTiles || _tilesFresh) return;
        BeginTiles();
        for (int i = 0; i < _itemCount; i++)
            if (!Hidden(i)) AddToTiles(in _items[i]);
        _tilesFresh = true;
    }

    private void BeginTiles()
    {
        int tx = Math.Max(1, (int)MathF.Ceiling(_windowSize.X / TileSize));
        int ty = Math.Max(1, (int)MathF.Ceiling(_windowSize.Y / TileSize));
        if (tx != _tilesX || ty != _tilesY || _tiles.Length != tx * ty)
        {
            _tilesX = tx;
            _tilesY = ty;
            _tiles = new ulong[tx * ty];
        }
        Array.Fill(_tiles, Basis);
    }

    private void AddToTiles(in Item item)
    {
        // State changes (a transform, a clip's end) draw nothing themselves.
        if (float.IsInfinity(item.X0) || float.IsInfinity(item.X1)) return;
        // Where an item is cut by its clip belongs to what it shows in a tile.
        ulong c = item.Hash;
        c = (c ^ BitConverter.SingleToUInt32Bits(item.X0)) * Prime;
        c = (c ^ BitConverter.SingleToUInt32Bits(item.Y0)) * Prime;
        c = (c ^ BitConverter.SingleToUInt32Bits(item.X1)) * Prime;
        c = (c ^ BitConverter.SingleToUInt32Bits(item.Y1)) * Prime;
        int x0 = Math.Clamp((int)MathF.Floor((item.X0 - TileMargin) / TileSize), 0, _tilesX - 1);
        int x1 = Math.Clamp((int)MathF.Floor((item.X1 + TileMargin) / TileSize), 0, _tilesX - 1);
        int y0 = Math.Clamp((int)MathF.Floor((item.Y0 - TileMargin) / TileSize), 0, _tilesY - 1);
        int y1 = Math.Clamp((int)MathF.Floor((item.Y1 + TileMargin) / TileSize), 0, _tilesY - 1);
        for (int y = y0; y <= y1; y++)
        {
            int row = y * _tilesX;
            for (int x = x0; x <= x1; x++)
            {
                ref ulong t = ref _tiles[row + x];
                t = (t ^ c) * Prime;
            }
        }
    }

    /// <summary>
    /// The parts of the window (whole pixels, at most <paramref name="rects"/>' length of them) where
    /// the frame just summed up differs from the one last marked shown; 0 when none does; -1 when
    /// the whole window should be drawn (no picture shown yet, the window resized, or most of it changed).
    /// </summary>
    public int Damage(Span<PixelRect> rects, float wholeShare = 0.6f)
    {
        EnsureTiles();
        if (!TrackTiles || rects.Length == 0 || _shownTilesX != _tilesX || _shownTilesY != _tilesY) return -1;
        int n = 0, dirty = 0;
        for (int y = 0; y < _tilesY; y++)
        {
            int row = y * _tilesX;
            int x = 0;
            while (x < _tilesX)
            {
                if (_tiles[row + x] == _shownTiles[row + x]) { x++; continue; }
                int start = x;
                while (x < _tilesX && _tiles[row + x] != _shownTiles[row + x]) x++;
                dirty += x - start;
                var run = new PixelRect(start, y, x, y + 1);
                // A run grows a rectangle that reached the row above and lies beside it, else starts one.
                int joined = -1;
                for (int i = 0; i < n && joined < 0; i++)
                    if (_damage[i].Y1 == y && _damage[i].X0 <= run.X1 && run.X0 <= _damage[i].X1) joined = i;
                if (joined >= 0) _damage[joined] = PixelRect.Union(_damage[joined], run);
                else
                {
                    if (n == _damage.Length) Array.Resize(ref _damage, n * 2);
                    _damage[n++] = run;
                }
            }
        }
        if (dirty == 0) return 0;
        if (dirty >= wholeShare * _tilesX * _tilesY) return -1;
        // Rectangles that overlap after growing, or more of them than there is room for, are
        // merged where merging adds the least area.
        while (n > 1)
        {
            int bi = -1, bj = -1;
            long best = long.MaxValue;
            for (int i = 0; i < n && best > long.MinValue; i++)
                for (int j = i + 1; j < n; j++)
                {
                    if (_damage[i].Overlaps(_damage[j])) { bi = i; bj = j; best = long.MinValue; break; }
                    if (n <= rects.Length) continue;
                    long extra = PixelRect.Union(_damage[i], _damage[j]).Area - _damage[i].Area - _damage[j].Area;
                    if (extra < best) { best = extra; bi = i; bj = j; }
                }
            if (bi < 0) break;
            _damage[bi] = PixelRect.Union(_damage[bi], _damage[bj]);
            _damage[bj] = _damage[--n];
        }
        int w = (int)_windowSize.X, h = (int)_windowSize.Y;
        for (int i = 0; i < n; i++)
        {
            var t = _damage[i];
            rects[i] = new PixelRect(t.X0 * TileSize, t.Y0 * TileSize, Math.Min(w, t.X1 * TileSize), Math.Min(h, t.Y1 * TileSize));
        }
        return n;
    }

    private PixelRect[] _damage = new PixelRect[32];

    /// <summary>The frame just summed up is the one on screen now: <see cref="Damage"/> compares with it from here on.</summary>
    public void MarkShown()
    {
        if (!TrackTiles) return;
        EnsureTiles();
        if (_shownTiles.Length != _tiles.Length) _shownTiles = new ulong[_tiles.Length];
        Array.Copy(_tiles, _shownTiles, _tiles.Length);
        _shownTilesX = _tilesX;
        _shownTilesY = _tilesY;
    }

    /// <summary>Forgets the picture marked shown: the next <see cref="Damage"/> asks for the whole window.</summary>
    public void ForgetShown() => _shownTilesX = _shownTilesY = -1;

    private bool Hidden(int index)
    {
        ref readonly var item = ref _items[index];
        if (float.IsNaN(item.X0)) return true;
        for (int c = _coverCount - 1; c >= 0 && _coverAt[c] > index; c--)
        {
            ref readonly var cover = ref _covers[c];
            if (cover.X0 <= item.X0 && cover.Y0 <= item.Y0 && cover.X1 >= item.X1 && cover.Y1 >= item.Y1) return true;
        }
        return false;
    }

    /// <summary>Drawings count as hidden in a part only with this many pixels of a later fill beyond their bounds (soft edges, filtering).</summary>
    private const float HideMargin = 2f;

    /// <summary>Whether the frame just summed up has an <paramref name="index"/>-th item, made by a call of <paramref name="kind"/>.</summary>
    internal bool HasItem(int index, DrawKind kind) => (uint)index < (uint)_itemCount && _items[index].Kind == kind;

    /// <summary>
    /// In which of <paramref name="parts"/> (window pixels; none: the whole window, one bit) the
    /// <paramref name="index"/>-th drawing of the frame just summed up can show, one bit each: a bit
    /// is clear only where a later opaque fill covers all of the drawing that falls in that part, so
    /// drawing it there could not change a pixel.
    /// </summary>
    internal int ShownParts(int index, ReadOnlySpan<PixelRect> parts)
    {
        int n = Math.Max(1, parts.Length);
        int all = n >= 32 ? -1 : (1 << n) - 1;
        if ((uint)index >= (uint)_itemCount) return all;
        ref readonly var item = ref _items[index];
        // State changes and what shows nothing are left to the drawing pass.
        if (float.IsNaN(item.X0) || float.IsInfinity(item.X0) || float.IsInfinity(item.X1)) return all;
        if (_coverCount == 0 || _coverAt[_coverCount - 1] <= index) return all;
        float x0 = item.X0 - HideMargin, y0 = item.Y0 - HideMargin, x1 = item.X1 + HideMargin, y1 = item.Y1 + HideMargin;
        if (parts.Length == 0) return CoveredAfter(index, x0, y0, x1, y1) ? 0 : 1;
        int mask = all;
        for (int p = 0; p < parts.Length && p < 32; p++)
        {
            var part = parts[p];
            float a0 = MathF.Max(x0, part.X0), b0 = MathF.Max(y0, part.Y0), a1 = MathF.Min(x1, part.X1), b1 = MathF.Min(y1, part.Y1);
            // Where the drawing misses the part, the drawing pass decides by its own bounds.
            if (a0 >= a1 || b0 >= b1) continue;
            if (CoveredAfter(index, a0, b0, a1, b1)) mask &= ~(1 << p);
        }
        return mask;
    }

    private bool CoveredAfter(int index, float x0, float y0, float x1, float y1)
    {
        for (int c = _coverCount - 1; c >= 0 && _coverAt[c] > index; c--)
        {
            ref readonly var cover = ref _covers[c];
            if (cover.X0 <= x0 && cover.Y0 <= y0 && cover.X1 >= x1 && cover.Y1 >= y1) return true;
        }
        return false;
    }

    // ---- the sum ----

    private void Begin(DrawKind kind)
    {
        _kind = kind;
        _item = Basis;
        _x0 = _y0 = float.PositiveInfinity;
        _x1 = _y1 = float.NegativeInfinity;
        Mix((ulong)kind);
    }

    /// <summary>Ends a state change (a transform, a clip): never hidden, it shapes what follows.</summary>
    private void EndState()
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = new Item
        {
            Hash = _item, X0 = float.NegativeInfinity, Y0 = float.NegativeInfinity, X1 = float.PositiveInfinity, Y1 = float.PositiveInfinity, Kind = _kind,
        };
    }

    /// <summary>The window rectangle of the clip in force (the whole window without one), in pixels.</summary>
    private (float X0, float Y0, float X1, float Y1) _clipWindow;
    private Vector2 _windowSize;

    private void UpdateClipWindow()
    {
        _clipWindow = (0, 0, _windowSize.X, _windowSize.Y);
        if (_clips.Count == 0) return;
        var clip = _clips.Peek();
        var a = Vector2.Transform(clip.Position, _toWindow);
        var b = Vector2.Transform(new Vector2(clip.Right, clip.Bottom), _toWindow);
        _clipWindow = (MathF.Max(0, MathF.Floor(a.X)), MathF.Max(0, MathF.Floor(a.Y)), MathF.Min(_windowSize.X, MathF.Ceiling(b.X)), MathF.Min(_windowSize.Y, MathF.Ceiling(b.Y)));
    }

    private void EndItem()
    {
        // Only what falls inside the window and the clip in force can show.
        var (cx0, cy0, cx1, cy1) = _clipWindow;
        _x0 = MathF.Max(_x0, cx0);
        _y0 = MathF.Max(_y0, cy0);
        _x1 = MathF.Min(_x1, cx1);
        _y1 = MathF.Min(_y1, cy1);
        if (_x0 > _x1 || _y0 > _y1) _x0 = float.NaN; // shows nothing at all
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = new Item { Hash = _item, X0 = _x0, Y0 = _y0, X1 = _x1, Y1 = _y1, Kind = _kind };
    }

    private void Mix(ulong value)
    {
        _item ^= value;
        _item *= Prime;
    }

    private void Mix(float value) => Mix((ulong)BitConverter.SingleToUInt32Bits(value));

    private void Mix(Color c) => Mix((ulong)c.RByte | (ulong)c.GByte << 8 | (ulong)c.BByte << 16 | (ulong)c.AByte << 24);

    /// <summary>A canvas point as the whole window pixel it lands on; it widens the item's bounds.</summary>
    private void MixPoint(float x, float y)
    {
        var p = Vector2.Transform(Vector2.Transform(new Vector2(x, y), _current), _toWindow);
        float px = MathF.Round(p.X), py = MathF.Round(p.Y);
        Mix((ulong)(uint)(int)px | (ulong)(uint)(int)py << 32);
        if (px < _x0) _x0 = px;
        if (py < _y0) _y0 = py;
        if (px > _x1) _x1 = px;
        if (py > _y1) _y1 = py;
    }

    private void MixRect(float x, float y, float w, float h)
    {
        MixPoint(x, y);
        MixPoint(x + w, y + h);
        MixPoint(x + w, y);
        MixPoint(x, y + h);
    }

    private bool Flat => _current.IsIdentity;

    /// <summary>
    /// An opaque fill of <paramref name="rect"/> (canvas units, flat; its item just added): what lies
    /// wholly beneath it is hidden. Fills drawn one right after another that stack into one
    /// rectangle (a gradient's bands) hide as one.
    /// </summary>
    private void AddCover(RectF rect, Color color)
    {
        int own = _itemCount - 1;
        if (color.AByte < 255 || !Flat) return;
        if (_clips.Count > 0) rect = RectF.Intersect(_clips.Peek(), rect);
        var a = Vector2.Transform(rect.Position, _toWindow);
        var b = Vector2.Transform(new Vector2(rect.Right, rect.Bottom), _toWindow);
        // Whole pixels inside the fill's edges.
        float x0 = MathF.Ceiling(a.X), y0 = MathF.Ceiling(a.Y), x1 = MathF.Floor(b.X), y1 = MathF.Floor(b.Y);
        if (_coverCount > 0 && own == _lastCoverItem + 1)
        {
            ref var run = ref _covers[_coverCount - 1];
            if (MathF.Abs(run.X0 - x0) <= 1 && MathF.Abs(run.X1 - x1) <= 1 && y0 <= run.Y1 + 1 && y1 >= run.Y1)
            {
                run.X0 = MathF.Max(run.X0, x0);
                run.X1 = MathF.Min(run.X1, x1);
                run.Y1 = y1;
                _lastCoverItem = own;
                return;
            }
        }
        if ((x1 - x0) * (y1 - y0) < _leastCover) return;
        if (_coverCount == _covers.Length)
        {
            Array.Resize(ref _covers, _covers.Length * 2);
            Array.Resize(ref _coverAt, _coverAt.Length * 2);
        }
        _covers[_coverCount] = new Item { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
        // It hides what was drawn before it, not itself.
        _coverAt[_coverCount++] = own;
        _lastCoverItem = own;
    }

    // ---- IRenderer ----

    public void FillRect(float x, float y, float width, float height, Color color)
    {
        Begin(DrawKind.Rect);
        MixRect(x, y, width, height);
        Mix(color);
        EndItem();
        var rect = new RectF(x, y, width, height);
        AddCover(rect, color);
        if (Flat) _coverage.Cover(rect, color.A);
    }

    public void DrawText(string text, float x, float y, float fontSize, Color color) =>
        DrawTextLayout(_texts.Get(text, fontSize), new Vector2(x, y), 1f, color);

    public Vector2 MeasureText(string text, float fontSize)
    {
        var layout = _texts.Get(text, fontSize);
        return new Vector2(layout.PreferredWidth, layout.PreferredHeight);
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color fromColor, Color toColor)
    {
        Begin(DrawKind.Line);
        float w = width / 2f;
        MixPoint(MathF.Min(from.X, to.X) - w, MathF.Min(from.Y, to.Y) - w);
        MixPoint(MathF.Max(from.X, to.X) + w, MathF.Max(from.Y, to.Y) + w);
        MixPoint(from.X, from.Y);
        MixPoint(to.X, to.Y);
        Mix(width);
        Mix(fromColor);
        Mix(toColor);
        EndItem();
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        Begin(DrawKind.Circle);
        MixRect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius);
        Mix(color);
        EndItem();
    }

    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotationDegrees, Color tint)
    {
        Begin(DrawKind.Texture);
        Mix((ulong)(uint)texture.Id | (ulong)(uint)texture.Version << 32);
        Mix(source.X); Mix(source.Y); Mix(source.Width); Mix(source.Height);
        Mix(origin.X); Mix(origin.Y);
        Mix(rotationDegrees);
        Mix(tint);
        if (rotationDegrees == 0)
            MixRect(destination.X - origin.X, destination.Y - origin.Y, destination.Width, destination.Height);
        else
        {
            // Turned about its origin: the circle it turns in holds it.
            float r = new Vector2(MathF.Max(origin.X, destination.Width - origin.X), MathF.Max(origin.Y, destination.Height - origin.Y)).Length();
            MixRect(destination.X - r, destination.Y - r, 2 * r, 2 * r);
            MixPoint(destination.X, destination.Y);
        }
        EndItem();
    }

    public void DrawTextLayout(TextLayout layout, Vector2 origin, float scale, Color color)
    {
        var glyphs = layout.Glyphs;
        Begin(DrawKind.Text);
        Mix(scale);
        Mix(color);
        Mix((ulong)glyphs.Length);
        MixPoint(origin.X, origin.Y);
        // The glyphs' slots, places and colours, eight bytes at a time; the bounds from the layout's extent.
        var words = MemoryMarshal.Cast<PlacedGlyph, ulong>(glyphs);
        for (int i = 0; i < words.Length; i++) Mix(words[i]);
        // Where the window's atlas knows a glyph, the quad it is drawn with bounds it (a tight
        // bound keeps a moving text's changed parts small); otherwise a box it cannot leave.
        var table = FontAtlas.Built?.Glyphs;
        float minX = 0, minY = 0, maxX = 0, maxY = 0;
        bool any = false;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            float x0, y0, x1, y1;
            if (table != null && g.Slot < table.Length)
            {
                ref readonly var a = ref table[g.Slot];
                if (a.Source.Width <= 0) continue;
                x0 = g.X + a.Left * g.Size; y0 = g.Y + a.Top * g.Size;
                x1 = x0 + a.Width * g.Size; y1 = y0 + a.Height * g.Size;
            }
            else
            {
                x0 = g.X; x1 = g.X + 2 * g.Size;
                y0 = g.Y - 2 * g.Size; y1 = g.Y + g.Size;
            }
            if (!any) (minX, minY, maxX, maxY, any) = (x0, y0, x1, y1, true);
            else
            {
                minX = MathF.Min(minX, x0); minY = MathF.Min(minY, y0);
                maxX = MathF.Max(maxX, x1); maxY = MathF.Max(maxY, y1);
            }
        }
        MixPoint(origin.X + minX * scale, origin.Y + minY * scale);
        MixPoint(origin.X + maxX * scale, origin.Y + maxY * scale);
        EndItem();
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        Begin(DrawKind.RoundedRect);
        MixRect(rect.X, rect.Y, rect.Width, rect.Height);
        Mix(radius);
        Mix(color);
        EndItem();
        // The rounded shape holds the rectangle inset by 1 - 1/√2 of the radius on every side.
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f) * 0.2929f;
        var inner = new RectF(rect.X + r, rect.Y + r, rect.Width - 2 * r, rect.Height - 2 * r);
        AddCover(inner, color);
        if (Flat) _coverage.Cover(inner, color.A);
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color)
    {
        Begin(DrawKind.RectOutline);
        MixRect(rect.X, rect.Y, rect.Width, rect.Height);
        Mix(thickness);
        Mix(color);
        EndItem();
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        Begin(DrawKind.Polygon);
        foreach (var p in points) MixPoint(p.X, p.Y);
        Mix(color);
        EndItem();
    }

    public void DrawTexturedPolygon(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        Begin(DrawKind.TexturedPolygon);
        Mix((ulong)(uint)texture.Id | (ulong)(uint)texture.Version << 32);
        foreach (var p in points) MixPoint(p.X, p.Y);
        foreach (var uv in uvs) { Mix(uv.X); Mix(uv.Y); }
        Mix(tint);
        EndItem();
    }

    public void PushTransform(Matrix3x2 transform)
    {
        Begin(DrawKind.PushTransform);
        EndState();
        _transforms.Push(_current);
        _current = transform * _current;
    }

    public void PopTransform()
    {
        Begin(DrawKind.PopTransform);
        EndState();
        _current = _transforms.Count > 0 ? _transforms.Pop() : Matrix3x2.Identity;
    }

    public void PushClip(RectF rect)
    {
        var clip = _clips.Count > 0 ? RectF.Intersect(_clips.Peek(), rect) : rect;
        _clips.Push(clip);
        UpdateClipWindow();
        // A clip shapes only what is drawn inside it: hidden with all of it under a window.
        Begin(DrawKind.PushClip);
        MixRect(rect.X, rect.Y, rect.Width, rect.Height);
        (_x0, _y0, _x1, _y1) = _clipWindow;
        EndItem();
        _coverage.Clip(rect);
    }

    public void PopClip()
    {
        Begin(DrawKind.PopClip);
        EndState();
        if (_clips.Count > 0) _clips.Pop();
        UpdateClipWindow();
        _coverage.Unclip(_clips.Count > 0 ? _clips.Peek() : null);
    }

    public void Probe(CoverageProbe probe, RectF rect) => _coverage.Add(probe, rect);
}

/// <summary>
/// Something that wants to know whether it can be seen: it hands its rectangle to
/// <see cref="IRenderer.Probe"/> while it draws, and after the frame <see cref="Covered"/> says
/// whether what the frame drew after it hid it (see <see cref="CoverageTracker"/>). A probe not
/// drawn in a frame keeps its last answer.
/// </summary>
public sealed class CoverageProbe
{
    internal RectF Rect;
    internal bool Hit;
    internal bool Active;

    /// <summary>True when the last frame that drew the probe covered its rectangle afterwards.</summary>
    public bool Covered { get; internal set; }
}

/// <summary>
/// Tells whether later drawing covers a probe's rectangle: one axis-aligned fill (a window's
/// panel, a sheet, a pop-up's backdrop) of at least <see cref="CoveringOpacity"/> that holds the
/// whole rectangle (within the clip in force) covers it. A backdrop that dims what lies beneath
/// counts: what is behind a pop-up's shade is not what the player looks at.
/// </summary>
public sealed class CoverageTracker
{
    /// <summary>The least opacity of a fill that counts as covering.</summary>
    public const float CoveringOpacity = 0.5f;

    private readonly List<CoverageProbe> _active = new();
    private RectF? _clip;

    public void Begin()
    {
        _active.Clear();
        _clip = null;
    }

    public void Add(CoverageProbe probe, RectF rect)
    {
        probe.Rect = _clip is { } clip ? RectF.Intersect(clip, rect) : rect;
        probe.Hit = false;
        if (!probe.Active)
        {
            probe.Active = true;
            _active.Add(probe);
        }
    }

    public void Cover(RectF rect, float opacity)
    {
        if (_active.Count == 0 || opacity < CoveringOpacity) return;
        if (_clip is { } clip) rect = RectF.Intersect(clip, rect);
        for (int i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if (!p.Hit && Contains(rect, p.Rect)) p.Hit = true;
        }
    }

    public void Clip(RectF rect) => _clip = _clip is { } c ? RectF.Intersect(c, rect) : rect;

    public void Unclip(RectF? outer) => _clip = outer;

    public void End()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            p.Covered = p.Hit;
            p.Active = false;
        }
        _active.Clear();
    }

    private static bool Contains(RectF outer, RectF inner) =>
        inner.Width <= 0 || inner.Height <= 0
        || (outer.X <= inner.X + 0.5f && outer.Y <= inner.Y + 0.5f && outer.Right >= inner.Right - 0.5f && outer.Bottom >= inner.Bottom - 0.5f);
}

/// <summary>A rectangle of whole window pixels (or tiles): from (X0, Y0) up to, not including, (X1, Y1).</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    public long Area => (long)Width * Height;

    public bool Overlaps(PixelRect other) => X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;

    public static PixelRect Union(PixelRect a, PixelRect b) =>
        new(Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));
}
