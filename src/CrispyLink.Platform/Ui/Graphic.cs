using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Tweens;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// Base of everything a canvas draws in a rectangle (labels, images, particles). It has a colour,
/// a tint that buttons and toggles fade between their states, and a raycast-target flag that
/// makes it catch the pointer for its object (when off, the pointer passes through to what lies
/// beneath). The drawn colour is <see cref="Color"/> × the tint × the opacity of the groups above.
/// </summary>
public abstract class Graphic : Component, ICanvasDrawable, IHasColor, IHasAlpha
{
    private Color _color = Color.White;
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private double _tintStart;
    private float _tintDuration;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color = _color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Whether the graphic catches the pointer for its object.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a RectTransform: create its object with one.");

    /// <summary>Fades the tint to <paramref name="tint"/> over <paramref name="duration"/> real seconds (0: at once).</summary>
    public void CrossFadeTint(Color tint, float duration)
    {
        double now = ScreenObject != null ? Time.UnscaledTimeAsDouble : 0;
        _tintFrom = TintAt(now);
        _tintTo = tint;
        _tintStart = now;
        _tintDuration = MathF.Max(0, duration);
    }

    /// <summary>The tint now (white when no transition set one).</summary>
    public Color CurrentTint => TintAt(ScreenObject != null ? Time.UnscaledTimeAsDouble : 0);

    private Color TintAt(double now)
    {
        if (_tintDuration <= 0) return _tintTo;
        float t = (float)((now - _tintStart) / _tintDuration);
        return t >= 1 ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
    }

    /// <summary>Whether the canvas point hits the graphic; its rectangle by default.</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => RectTransform.Contains(canvasPoint);

    void ICanvasDrawable.Draw(in UiDrawContext context)
    {
        var tint = TintAt(context.UnscaledTime);
        var c = _color * tint;
        c = c.WithAlpha(c.A * context.Alpha);
        if (c.A <= 0 && !DrawsWhenTransparent) return;
        OnDraw(context, c);
    }

    /// <summary>Subclasses whose colour does not decide everything they draw (tagged text) say so here.</summary>
    protected virtual bool DrawsWhenTransparent => false;

    /// <summary>Draws the graphic with its final colour. Called by the canvas during drawing, after layout.</summary>
    protected abstract void OnDraw(in UiDrawContext context, Color color);

    /// <summary>
    /// Where to draw: on the canvas directly when the rectangle is not rotated (and its scale is
    /// uniform, if asked), else in local coordinates under a pushed transform, popped by <see cref="EndDraw"/>.
    /// </summary>
    protected bool BeginDraw(IRenderer renderer, bool needsUniformScale, out RectF rect, out float scale)
    {
        var rt = RectTransform;
        var s = rt.WorldScale;
        bool flat = rt.IsAxisAligned && s.X > 0 && s.Y > 0 && (!needsUniformScale || MathF.Abs(s.X - s.Y) < 1e-4f);
        if (flat)
        {
            rect = rt.CanvasRect;
            scale = s.Y;
            return false;
        }
        renderer.PushTransform(rt.WorldMatrix);
        rect = rt.Rect;
        scale = 1f;
        return true;
    }

    protected static void EndDraw(IRenderer renderer, bool pushed)
    {
        if (pushed) renderer.PopTransform();
    }
}
