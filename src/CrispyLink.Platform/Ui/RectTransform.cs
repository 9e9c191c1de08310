using System.Numerics;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.World;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle.
/// <para>
/// Coordinates. The layout inputs keep the phone app's conventions so its layouts port as they
/// stand: <see cref="AnchorMin"/>, <see cref="AnchorMax"/> and <see cref="Pivot"/> are normalised
/// with (0, 0) the bottom-left and (1, 1) the top-right corner, and <see cref="AnchoredPosition"/>
/// grows to the right and <b>up</b>. Everything computed is in canvas units with y <b>down</b>,
/// like the pointer, the renderer and every other transform on the canvas: <see cref="Rect"/>
/// (relative to the pivot), <see cref="CanvasRect"/>, <see cref="GetWorldCorners"/>,
/// <see cref="Transform.Position"/> and the inherited <see cref="Transform.LocalPosition"/>
/// (the pivot relative to the parent's pivot). Setting <c>LocalPosition</c> or <c>Position</c>
/// moves <see cref="AnchoredPosition"/> by the same amount. A positive
/// <see cref="Transform.LocalRotation"/> turns counter-clockwise on screen.
/// </para>
/// <para>
/// The size is the anchors' span in the parent plus <see cref="SizeDelta"/>; the pivot sits at
/// the anchors' reference point (the span interpolated by the pivot) plus the anchored position.
/// A rectangle without a UI parent is laid out in the whole reference canvas.
/// Layout runs before every frame is drawn and again, on demand, when a rectangle is read after
/// a layout value changed; layout groups and size fitters drive the values they own.
/// </para>
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    // Results of the last layout.
    internal RectF LocalRectValue;
    internal Matrix3x2 WorldValue = Matrix3x2.Identity;
    internal RectF CanvasRectValue;
    internal bool AxisAlignedValue = true;
    internal Vector2 WorldScaleValue = Vector2.One;
    internal Vector3 WrittenLocalPosition;
    internal int LayoutVersion = -1;
    internal long LayoutFrame = -1;
    internal int LayoutTransformVersion = -1;
    // On a tree's root: the scene's change count and the canvas size its last layout ended with.
    internal int LayoutSceneChanges = -1;
    internal Vector2 LayoutCanvasSize;

    public RectTransform()
    {
    }

    public RectTransform(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
    }

    /// <summary>A rectangle that fills its parent (anchors 0..1, no size delta).</summary>
    public static RectTransform Stretched() => new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>A rectangle of fixed size at a point of its parent: anchors and pivot at <paramref name="anchor"/>.</summary>
    public static RectTransform At(Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default) =>
        new(anchor, anchor, anchor, anchoredPosition, size);

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Position of the pivot from the anchors' reference point; y up.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>Size added to the anchors' span; the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The rectangle relative to the pivot in the object's own units (y down): x = −pivot.x × width, y = −(1 − pivot.y) × height.</summary>
    public RectF Rect
    {
        get
        {
            EnsureLayout();
            return LocalRectValue;
        }
    }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>
    /// The laid-out size. Setting it changes <see cref="SizeDelta"/> so that the size becomes the
    /// value with the current anchors (the parent's size taken from the last layout).
    /// </summary>
    public Vector2 Size
    {
        get => Rect.Size;
        set
        {
            var parentSize = ParentSize();
            SizeDelta = value - (_anchorMax - _anchorMin) * parentSize;
        }
    }

    /// <summary>The axis-aligned bounds of the rectangle on the canvas (canvas units, y down).</summary>
    public RectF CanvasRect
    {
        get
        {
            EnsureLayout();
            return CanvasRectValue;
        }
    }

    /// <summary>True when neither this rectangle nor a parent is rotated, so <see cref="CanvasRect"/> is the rectangle itself.</summary>
    public bool IsAxisAligned
    {
        get
        {
            EnsureLayout();
            return AxisAlignedValue;
        }
    }

    /// <summary>Product of the local scales up the chain.</summary>
    public Vector2 WorldScale
    {
        get
        {
            EnsureLayout();
            return WorldScaleValue;
        }
    }

    /// <summary>Local-to-canvas matrix (canvas units, y down).</summary>
    public override Matrix3x2 WorldMatrix
    {
        get
        {
            EnsureLayout();
            return WorldValue;
        }
    }

    /// <summary>The rectangle's corners on the canvas, in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = WorldValue;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[2] = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        corners[3] = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
    }

    /// <summary>True when the canvas point lies inside the rectangle (rotation and scale included).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        EnsureLayout();
        if (AxisAlignedValue) return CanvasRectValue.Contains(canvasPoint);
        if (!Matrix3x2.Invert(WorldValue, out var inverse)) return false;
        return LocalRectValue.Contains(Vector2.Transform(canvasPoint, inverse));
    }

    /// <summary>Converts a canvas point into this rectangle's local coordinates (relative to the pivot, y down).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        EnsureLayout();
        return Matrix3x2.Invert(WorldValue, out var inverse) ? Vector2.Transform(canvasPoint, inverse) : Vector2.Zero;
    }

    // ---- convenience setters ----

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        // With anchors spanning the parent, the pivot's reference is the span interpolated by the
        // pivot; the insets shift it by the pivot-weighted difference of the opposite margins.
        AnchoredPosition = new Vector2(left * (1 - _pivot.X) - right * _pivot.X, bottom * (1 - _pivot.Y) - top * _pivot.Y);
    }

    /// <summary>The parent's size as of the last layout (the canvas for a root).</summary>
    internal Vector2 ParentSize()
    {
        EnsureLayout();
        if (ScreenObject?.Parent?.Transform is RectTransform p) return p.LocalRectValue.Size;
        return UiLayout.CanvasSizeFor(ScreenObject?.Engine);
    }

    /// <summary>Lays out this rectangle's tree when a layout value changed since the last layout, or in a new frame.</summary>
    public void EnsureLayout()
    {
        if (ScreenObject == null || UiLayout.Running) return;
        // A moved, turned or scaled rectangle on the way up counts as a change too.
        var root = this;
        bool moved = Version != LayoutTransformVersion;
        while (root.ScreenObject.Parent?.Transform is RectTransform p)
        {
            root = p;
            moved |= p.Version != p.LayoutTransformVersion;
        }
        long frame = ScreenObject.Engine.Clock.FrameCount;
        if (!moved && root.LayoutVersion == UiLayout.VersionOf(ScreenObject.Engine) && root.LayoutFrame == frame) return;
        UiLayout.Run(root);
    }

    // Layout groups and fitters drive these without counting as a change.
    internal void SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
    }

    internal void SetDrivenSizeDelta(Vector2 sizeDelta) => _sizeDelta = sizeDelta;

    internal void SetDrivenAnchoredPosition(Vector2 anchoredPosition) => _anchoredPosition = anchoredPosition;

    internal void WriteLocalPosition(Vector3 value)
    {
        WrittenLocalPosition = value;
        if (LocalPosition != value) LocalPosition = value;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UiLayout.MarkDirty(ScreenObject?.Engine);
        Changed();
    }
}
