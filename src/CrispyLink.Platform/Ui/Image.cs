using System.Numerics;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Ui;

/// <summary>How an image is cut by its fill amount.</summary>
public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>A bar filling from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>A bar filling from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A pie sector from the bottom (origin 0), right (1), top (2) or left (3), clockwise unless told otherwise.</summary>
    Radial360,
}

/// <summary>How an image's sprite covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>Stretched (or fitted, with <see cref="Image.PreserveAspect"/>) over the rectangle.</summary>
    Simple,

    /// <summary>Nine-sliced: the sprite's border edges keep their size, the middle stretches.</summary>
    Sliced,
}

/// <summary>
/// A rectangle filled with a colour, or with a sprite tinted by the colour; optionally rounded
/// (<see cref="CornerRadius"/>, colour fills only), nine-sliced, or cut by a fill amount
/// (<see cref="FillMethod"/>, <see cref="FillOrigin"/>, <see cref="FillAmount"/> from 0 to 1).
/// Its preferred size is the sprite's size. As a raycast target it catches the pointer over its
/// whole rectangle, even where it is transparent.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            UiLayout.MarkDirty(ScreenObject?.Engine);
        }
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Where the fill starts; see <see cref="Ui.FillMethod"/> for the values of each method.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Share of the image shown, 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Direction of a radial fill on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fits the sprite inside the rectangle keeping its proportions, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounds the corners of a colour fill (no sprite), in canvas units.</summary>
    public float CornerRadius { get; set; }

    float ILayoutElement.PreferredWidth => _sprite?.Size.X ?? -1;

    float ILayoutElement.GetPreferredHeight(float width) => _sprite?.Size.Y ?? -1;

    /// <summary>Sets the rectangle's size to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null) RectTransform.Size = _sprite.Size;
    }

    protected override void OnDraw(in UiDrawContext context, Color color)
    {
        var renderer = context.Renderer;
        bool pushed = BeginDraw(renderer, false, out var rect, out _);
        try
        {
            if (PreserveAspect && _sprite != null) rect = Fit(rect, _sprite.Size);
            if (FillMethod == FillMethod.None || _fillAmount >= 1f && FillMethod != FillMethod.Radial360) DrawWhole(renderer, rect, color);
            else if (_fillAmount <= 0f) { }
            else if (FillMethod == FillMethod.Radial360) DrawRadial(renderer, rect, color);
            else DrawBar(renderer, rect, color);
        }
        finally
        {
            EndDraw(renderer, pushed);
        }
    }

    private void DrawWhole(IRenderer renderer, RectF rect, Color color)
    {
        if (_sprite == null)
        {
            if (CornerRadius > 0) renderer.FillRoundedRect(rect, CornerRadius, color);
            else renderer.FillRect(rect.X, rect.Y, rect.Width, rect.Height, color);
            return;
        }
        if (Type == ImageType.Sliced && !_sprite.Border.IsZero) DrawSliced(renderer, rect, color);
        else renderer.DrawTexture(_sprite.Texture, _sprite.Rect, rect, Vector2.Zero, 0f, color);
    }

    private void DrawBar(IRenderer renderer, RectF rect, Color color)
    {
        float t = _fillAmount;
        RectF shown;
        RectF? source = null;
        var src = _sprite?.Rect ?? default;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * t;
            bool fromRight = FillOrigin == 1;
            shown = new RectF(fromRight ? rect.Right - w : rect.X, rect.Y, w, rect.Height);
            if (_sprite != null)
            {
                float sw = src.Width * t;
                source = new RectF(fromRight ? src.Right - sw : src.X, src.Y, sw, src.Height);
            }
        }
        else
        {
            float h = rect.Height * t;
            bool fromTop = FillOrigin == 1;
            shown = new RectF(rect.X, fromTop ? rect.Y : rect.Bottom - h, rect.Width, h);
            if (_sprite != null)
            {
                float sh = src.Height * t;
                source = new RectF(src.X, fromTop ? src.Y : src.Bottom - sh, src.Width, sh);
            }
        }
        if (_sprite == null)
        {
            if (CornerRadius > 0 && RectTransform.IsAxisAligned)
            {
                // The bar is the rounded shape cut at the fill line.
                renderer.PushClip(shown);
                try { renderer.FillRoundedRect(rect, CornerRadius, color); }
                finally { renderer.PopClip(); }
            }
            else renderer.FillRect(shown.X, shown.Y, shown.Width, shown.Height, color);
        }
        else renderer.DrawTexture(_sprite.Texture, source!.Value, shown, Vector2.Zero, 0f, color);
    }

    private void DrawRadial(IRenderer renderer, RectF rect, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[8];
        int n = RadialPolygon(rect, FillOrigin, _fillAmount, FillClockwise, points);
        if (n < 3) return;
        if (_sprite == null)
        {
            renderer.FillPolygon(points[..n], color);
            return;
        }
        Span<Vector2> uvs = stackalloc Vector2[8];
        var src = _sprite.Rect;
        for (int i = 0; i < n; i++)
        {
            float u = rect.Width > 0 ? (points[i].X - rect.X) / rect.Width : 0;
            float v = rect.Height > 0 ? (points[i].Y - rect.Y) / rect.Height : 0;
            uvs[i] = new Vector2(src.X + u * src.Width, src.Y + v * src.Height);
        }
        renderer.DrawTexturedPolygon(_sprite.Texture, points[..n], uvs[..n], color);
    }

    /// <summary>
    /// The pie sector of a radial fill as a fan around the rectangle's centre: the centre first,
    /// then the boundary points from the start angle round to the end. Returns the point count.
    /// Screen angles: 0 points right, 90 down (y down), so clockwise on screen is increasing.
    /// </summary>
    internal static int RadialPolygon(RectF rect, int origin, float amount, bool clockwise, Span<Vector2> points)
    {
        var c = rect.Center;
        float hw = rect.Width / 2f, hh = rect.Height / 2f;
        if (hw <= 0 || hh <= 0) return 0;
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount >= 1f)
        {
            points[0] = new Vector2(rect.X, rect.Y);
            points[1] = new Vector2(rect.Right, rect.Y);
            points[2] = new Vector2(rect.Right, rect.Bottom);
            points[3] = new Vector2(rect.X, rect.Bottom);
            return 4;
        }
        float start = (origin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f } * MathF.PI / 180f;
        float sweep = amount * MathF.Tau;
        float dir = clockwise ? 1f : -1f;
        int count = 0;
        points[count++] = c;
        points[count++] = Boundary(start);
        // Corners the sweep passes, in sweep order.
        float corner = MathF.Atan2(hh, hw);
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        Span<float> rel = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float r = dir > 0 ? corners[i] - start : start - corners[i];
            r %= MathF.Tau;
            if (r < 0) r += MathF.Tau;
            rel[i] = r;
        }
        for (int k = 0; k < 4; k++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
                if (rel[i] > 1e-5f && rel[i] < sweep && (best < 0 || rel[i] < rel[best])) best = i;
            if (best < 0) break;
            points[count++] = Boundary(corners[best]);
            rel[best] = float.MaxValue;
        }
        points[count++] = Boundary(start + dir * sweep);
        return count;

        Vector2 Boundary(float angle)
        {
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return c + d * MathF.Min(tx, ty);
        }
    }

    private void DrawSliced(IRenderer renderer, RectF rect, Color color)
    {
        var s = _sprite!;
        var src = s.Rect;
        var b = s.Border;
        // Borders shrink together when the rectangle is smaller than both borders.
        float kx = b.Left + b.Right > rect.Width && b.Left + b.Right > 0 ? rect.Width / (b.Left + b.Right) : 1f;
        float ky = b.Top + b.Bottom > rect.Height && b.Top + b.Bottom > 0 ? rect.Height / (b.Top + b.Bottom) : 1f;
        float l = b.Left * kx, r = b.Right * kx, t = b.Top * ky, bt = b.Bottom * ky;
        Span<float> dx = stackalloc float[] { rect.X, rect.X + l, rect.Right - r, rect.Right };
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + t, rect.Bottom - bt, rect.Bottom };
        Span<float> sx = stackalloc float[] { src.X, src.X + b.Left, src.Right - b.Right, src.Right };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.Top, src.Bottom - b.Bottom, src.Bottom };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
                renderer.DrawTexture(s.Texture, new RectF(sx[col], sy[row], sw, sh), new RectF(dx[col], dy[row], w, h), Vector2.Zero, 0f, color);
            }
        }
    }

    private static RectF Fit(RectF rect, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float k = MathF.Min(rect.Width / size.X, rect.Height / size.Y);
        float w = size.X * k, h = size.Y * k;
        return new RectF(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
    }
}
