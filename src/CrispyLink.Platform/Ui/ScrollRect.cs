using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Ui;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its ends and springs back when let go.</summary>
    Elastic,

    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll area: the <see cref="Content"/> rectangle moves inside the <see cref="Viewport"/>
/// (the area's own rectangle when not set; give it a <see cref="RectMask"/> to clip) when dragged
/// or scrolled with the wheel, vertically and/or horizontally. Elastic movement pulls past the
/// ends with growing resistance and springs back in about <see cref="Elasticity"/> seconds; with
/// inertia the content glides on after a drag, slowing by <see cref="DecelerationRate"/> per second.
/// Movement runs in LateUpdate on real time.
/// <para>
/// <see cref="NormalizedPosition"/> follows the layout conventions: x 0 is the left end, y 1 the
/// top end (content scrolled to its start) and y 0 the bottom end. <see cref="OnValueChanged"/>
/// is raised with it in each frame the content moved.
/// </para>
/// Content and viewport are taken as not rotated.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;     // canvas top-left of the content at the drag start
    private Vector2 _prevContent;      // canvas top-left in the last frame
    private bool _hasPrev;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the spring-back takes (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the gliding speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units one wheel step moves.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Gliding speed in canvas units per second (y down).</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>The scroll position: (0, 1) at the top-left end, (1, 0) at the bottom-right end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, horizontal: true);
            SetNormalized(value.Y, horizontal: false);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(horizontal: true);
        set => SetNormalized(value, horizontal: true);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(horizontal: false);
        set => SetNormalized(value, horizontal: false);
    }

    /// <summary>Stops any gliding.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- events ----

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStart = eventData.Position;
        _contentStart = Content.CanvasRect.Position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null) return;
        var delta = eventData.Position - _pointerStart;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var target = _contentStart + delta;
        var content = Content.CanvasRect;
        var offset = Offset(target - content.Position);
        target += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.CanvasRect;
            if (offset.X != 0) target.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) target.Y -= RubberDelta(offset.Y, view.Height);
        }
        else if (MovementType == MovementType.Unrestricted) target -= offset;
        MoveContentTo(target);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        float wheel = eventData.ScrollDelta.Y;
        // The wheel turned away from the user shows what lies above: the content moves down.
        var delta = Vertical ? new Vector2(0, wheel * ScrollSensitivity) : new Vector2(-wheel * ScrollSensitivity, 0);
        var content = Content.CanvasRect;
        var target = content.Position + delta;
        if (MovementType != MovementType.Unrestricted)
        {
            // The wheel never pulls past the ends: it stops there.
            var offset = Offset(target - content.Position);
            var before = Offset(Vector2.Zero);
            if (offset.X != 0 && before.X == 0) target.X += offset.X;
            if (offset.Y != 0 && before.Y == 0) target.Y += offset.Y;
        }
        _velocity = Vector2.Zero;
        MoveContentTo(target);
    }

    // ---- movement ----

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (Engine.Input.PointerPressed && EventSystem.Existing(Engine) is { } events && ReferenceEquals(events.Pointer.PointerDrag, ScreenObject))
            _velocity = Vector2.Zero;

        var position = Content.CanvasRect.Position;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float p = axis == 0 ? position.X : position.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    if (MathF.Abs(p - (axis == 0 ? position.X + offset.X : position.Y + offset.Y)) < 0.01f) p = axis == 0 ? position.X + offset.X : position.Y + offset.Y;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; }
                else { position.Y = p; _velocity.Y = v; }
            }
            if (!Horizontal) _velocity.X = 0;
            if (!Vertical) _velocity.Y = 0;
            if (MovementType == MovementType.Clamped)
                position += Offset(position - Content.CanvasRect.Position);
            MoveContentTo(position);
        }

        var now = Content.CanvasRect.Position;
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var measured = (now - _prevContent) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
        }
        if (!_hasPrev || now != _prevContent)
        {
            bool moved = _hasPrev;
            _prevContent = now;
            _hasPrev = true;
            if (moved) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Moves the content so its canvas top-left corner is at <paramref name="canvasTopLeft"/>.</summary>
    private void MoveContentTo(Vector2 canvasTopLeft)
    {
        var content = Content!;
        var delta = canvasTopLeft - content.CanvasRect.Position;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        var scale = content.ScreenObject.Parent?.Transform is RectTransform parent ? parent.WorldScale : Vector2.One;
        if (scale.X == 0 || scale.Y == 0) return;
        content.AnchoredPosition += new Vector2(delta.X / scale.X, -delta.Y / scale.Y);
    }

    /// <summary>
    /// How far the content, moved by <paramref name="delta"/>, must move back to lie within the
    /// view (canvas units, y down); zero on an axis that does not scroll or is unrestricted.
    /// A content smaller than the view counts as the view's size, grown around its pivot.
    /// </summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (Content == null || MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var view = ViewRect.CanvasRect;
        var c = Content.CanvasRect;
        var pivot = Content.Pivot;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = c.X + delta.X, max = c.Right + delta.X;
            if (c.Width < view.Width)
            {
                float extra = view.Width - c.Width;
                min -= extra * pivot.X;
                max += extra * (1 - pivot.X);
            }
            if (min > view.X + 0.001f) offset.X = view.X - min;
            else if (max < view.Right - 0.001f) offset.X = view.Right - max;
        }
        if (Vertical)
        {
            float top = c.Y + delta.Y, bottom = c.Bottom + delta.Y;
            if (c.Height < view.Height)
            {
                float extra = view.Height - c.Height;
                top -= extra * (1 - pivot.Y);
                bottom += extra * pivot.Y;
            }
            if (top > view.Y + 0.001f) offset.Y = view.Y - top;
            else if (bottom < view.Bottom - 0.001f) offset.Y = view.Bottom - bottom;
        }
        return offset;
    }

    private void Bounds(bool horizontal, out float viewMin, out float viewSize, out float contentMin, out float contentSize)
    {
        var view = ViewRect.CanvasRect;
        var c = Content!.CanvasRect;
        var pivot = Content.Pivot;
        if (horizontal)
        {
            viewMin = view.X;
            viewSize = view.Width;
            contentMin = c.X;
            contentSize = c.Width;
            if (contentSize < viewSize)
            {
                contentMin -= (viewSize - contentSize) * pivot.X;
                contentSize = viewSize;
            }
        }
        else
        {
            // Measured from the bottom, so that 1 is the top as in the layout values.
            viewMin = -view.Bottom;
            viewSize = view.Height;
            contentMin = -c.Bottom;
            contentSize = c.Height;
            if (contentSize < viewSize)
            {
                contentMin -= (viewSize - contentSize) * pivot.Y;
                contentSize = viewSize;
            }
        }
    }

    private float GetNormalized(bool horizontal)
    {
        if (Content == null) return horizontal ? 0 : 1;
        Bounds(horizontal, out float viewMin, out float viewSize, out float contentMin, out float contentSize);
        float hidden = contentSize - viewSize;
        if (hidden <= 0.001f) return viewMin > contentMin + 0.001f ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, bool horizontal)
    {
        if (Content == null) return;
        Bounds(horizontal, out float viewMin, out float viewSize, out float contentMin, out float contentSize);
        float hidden = contentSize - viewSize;
        float targetMin = viewMin - value * hidden;
        float move = targetMin - contentMin;
        if (MathF.Abs(move) < 0.0001f) return;
        var scale = Content.ScreenObject.Parent?.Transform is RectTransform parent ? parent.WorldScale : Vector2.One;
        var anchored = Content.AnchoredPosition;
        // For y, the measure runs upwards like the anchored position.
        if (horizontal) anchored.X += move / scale.X;
        else anchored.Y += move / scale.Y;
        Content.AnchoredPosition = anchored;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>A critically damped spring towards <paramref name="target"/>, reaching it in about <paramref name="smoothTime"/> seconds.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
