using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// A component with a preferred size that layout groups and size fitters read: labels (their
/// text), images (their sprite), layout groups (their children), <see cref="LayoutElement"/>.
/// A negative value means "no preference"; the object's own size is used then.
/// </summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }

    /// <summary>Preferred height when the object is <paramref name="width"/> wide (text wraps at that width).</summary>
    float GetPreferredHeight(float width);
}

/// <summary>A component that places its object's children during layout (the layout groups).</summary>
internal interface ILayoutGroup
{
    void LayoutChildren(RectTransform self);
}

/// <summary>A component that sizes its own object during layout (the content size fitter).</summary>
internal interface ILayoutSelfController
{
    /// <summary>Sets the object's driven size from its preferred size; returns whether it changed anything.</summary>
    bool Fit(RectTransform self, Vector2 parentSize);
}

/// <summary>
/// The layout pass: computes every rectangle of a UI tree from the root down. At each object the
/// rectangle comes from its anchors, then its size fitter adjusts it, then its layout group
/// places the children, then each child is laid out inside it. The pass runs for every canvas
/// before it draws and on demand when a rectangle is read after a layout value changed
/// (<see cref="VersionOf"/> counts such changes) or in a new frame.
/// </summary>
public static class UiLayout
{
    // Layout changes are counted per engine, so that one host's changes (another test running in
    // parallel, say) never mark another host's trees for layout.
    private sealed class Counter { public int Value; }
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Counter> s_versions = new();
    [ThreadStatic] private static int t_depth;

    /// <summary>Default reference canvas when the host offers no display.</summary>
    public static readonly Vector2 DefaultCanvasSize = new(1080, 1920);

    /// <summary>Bumped by every change of a layout value on the engine's objects.</summary>
    public static int VersionOf(Engine engine) => s_versions.TryGetValue(engine, out var c) ? c.Value : 0;

    /// <summary>Marks every UI tree of the engine for layout at the next read (after hierarchy changes that set no layout value).</summary>
    public static void MarkDirty(Engine? engine)
    {
        // Objects not yet placed on a screen object are laid out when they first are.
        if (engine != null) s_versions.GetOrCreateValue(engine).Value++;
    }

    public static Vector2 CanvasSizeFor(Engine? engine) =>
        engine?.Services.TryGet<IDisplay>()?.CanvasSize ?? DefaultCanvasSize;

    /// <summary>True while a layout pass runs on this thread: rectangles read meanwhile are the ones being computed.</summary>
    internal static bool Running => t_depth > 0;

    /// <summary>Lays out the tree under <paramref name="root"/> in the reference canvas.</summary>
    public static void Run(RectTransform root)
    {
        var engine = root.ScreenObject.Engine;
        var canvas = CanvasSizeFor(engine);
        int version = VersionOf(engine);
        long frame = engine.Clock.FrameCount;
        t_depth++;
        try
        {
            Layout(root, canvas, Vector2.Zero, Matrix3x2.Identity, true, Vector2.One, version, frame);
        }
        finally
        {
            t_depth--;
        }
        // After the pass: the positions it wrote count as changes of the scene.
        root.LayoutSceneChanges = engine.SceneChanges;
        root.LayoutCanvasSize = canvas;
    }

    /// <summary>
    /// Lays out the tree under <paramref name="root"/> unless it was laid out in this frame and
    /// nothing it reads changed since: no layout value, object, component or transform of the
    /// engine, nor the canvas size. Every pass that walks a frame asks (the picture's sum, the
    /// drawing, a pointer's hit test), and only the first of them lays the tree out.
    /// </summary>
    public static void EnsureRun(RectTransform root)
    {
        var engine = root.ScreenObject.Engine;
        if (root.LayoutFrame == engine.Clock.FrameCount && root.LayoutVersion == VersionOf(engine)
            && root.LayoutSceneChanges == engine.SceneChanges && root.LayoutCanvasSize == CanvasSizeFor(engine))
            return;
        Run(root);
    }

    /// <summary>The preferred width of an object: the largest its layout elements give, or its own width.</summary>
    public static float PreferredWidth(RectTransform rt, ILayoutElement? except = null)
    {
        float best = -1;
        var comps = rt.ScreenObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || ReferenceEquals(e, except) || !IsOn(c)) continue;
            if (c is LayoutElement le && le.PreferredWidthOverride >= 0) return le.PreferredWidthOverride;
            best = MathF.Max(best, e.PreferredWidth);
        }
        return best >= 0 ? best : rt.LocalRectValue.Width;
    }

    /// <summary>The preferred height of an object at a width: the largest its layout elements give, or its own height.</summary>
    public static float PreferredHeight(RectTransform rt, float width, ILayoutElement? except = null)
    {
        float best = -1;
        var comps = rt.ScreenObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || ReferenceEquals(e, except) || !IsOn(c)) continue;
            if (c is LayoutElement le && le.PreferredHeightOverride >= 0) return le.PreferredHeightOverride;
            best = MathF.Max(best, e.GetPreferredHeight(width));
        }
        return best >= 0 ? best : rt.LocalRectValue.Height;
    }

    /// <summary>True when a component takes part in layout: enabled and on a shown object (built screens count before activation).</summary>
    internal static bool IsOn(Component c)
    {
        if (!c.Enabled || c.IsDestroyed) return false;
        for (var o = c.ScreenObject; o != null; o = o.Parent)
            if (!o.ActiveSelf) return false;
        return true;
    }

    /// <summary>The children a layout group arranges: shown, with a rectangle, not ignoring layout.</summary>
    internal static void CollectLayoutChildren(ScreenObject parent, List<RectTransform> into)
    {
        into.Clear();
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed || child.Transform is not RectTransform rt) continue;
            if (child.GetComponent<LayoutElement>() is { IgnoreLayout: true } le && le.Enabled) continue;
            into.Add(rt);
        }
    }

    private static void Layout(RectTransform rt, Vector2 parentSize, Vector2 parentPivotOffset, Matrix3x2 parentWorld,
        bool parentAxisAligned, Vector2 parentScale, int version, long frame)
    {
        var obj = rt.ScreenObject;

        // Someone moved the object through LocalPosition or Position: carry that into the anchored position.
        if (rt.LayoutFrame >= 0)
        {
            var moved = rt.LocalPosition - rt.WrittenLocalPosition;
            if (moved.X != 0 || moved.Y != 0)
                rt.SetDrivenAnchoredPosition(rt.AnchoredPosition + new Vector2(moved.X, -moved.Y));
        }

        Compute(rt, parentSize, out var size, out var pivotInParent);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutSelfController fitter && IsOn(comps[i]))
            {
                rt.LocalRectValue = new RectF(-rt.Pivot.X * size.X, -(1 - rt.Pivot.Y) * size.Y, size.X, size.Y);
                if (fitter.Fit(rt, parentSize)) Compute(rt, parentSize, out size, out pivotInParent);
            }
        }

        var pivot = rt.Pivot;
        rt.LocalRectValue = new RectF(-pivot.X * size.X, -(1 - pivot.Y) * size.Y, size.X, size.Y);
        var local = pivotInParent - parentPivotOffset;
        rt.WriteLocalPosition(new Vector3(local, rt.LocalPosition.Z));

        float rotation = rt.LocalRotation;
        var scale = new Vector2(rt.LocalScale.X, rt.LocalScale.Y);
        var localMatrix = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(-rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(local);
        var world = localMatrix * parentWorld;
        bool axisAligned = parentAxisAligned && rotation % 360f == 0f;
        rt.WorldValue = world;
        rt.AxisAlignedValue = axisAligned;
        rt.WorldScaleValue = parentScale * scale;
        rt.CanvasRectValue = Bounds(rt.LocalRectValue, world);
        rt.LayoutVersion = version;
        rt.LayoutFrame = frame;
        rt.LayoutTransformVersion = rt.Version;

        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup group && IsOn(comps[i])) group.LayoutChildren(rt);

        var ownPivotOffset = new Vector2(pivot.X * size.X, (1 - pivot.Y) * size.Y);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Transform is RectTransform child && !children[i].IsDestroyed)
                Layout(child, size, ownPivotOffset, world, axisAligned, rt.WorldScaleValue, version, frame);
        }
    }

    /// <summary>Size of a rectangle and its pivot's place in the parent's rectangle (from the parent's top-left corner, y down).</summary>
    internal static void Compute(RectTransform rt, Vector2 parentSize, out Vector2 size, out Vector2 pivotInParent)
    {
        var aMin = rt.AnchorMin;
        var aMax = rt.AnchorMax;
        var pivot = rt.Pivot;
        var delta = rt.SizeDelta;
        float left = aMin.X * parentSize.X, right = aMax.X * parentSize.X;
        float top = (1 - aMax.Y) * parentSize.Y, bottom = (1 - aMin.Y) * parentSize.Y;
        size = new Vector2(right - left + delta.X, bottom - top + delta.Y);
        float refX = left + (right - left) * pivot.X;
        float refY = bottom - (bottom - top) * pivot.Y;
        var anchored = rt.AnchoredPosition;
        pivotInParent = new Vector2(refX + anchored.X, refY - anchored.Y);
    }

    /// <summary>Drives a child of a layout group to the rectangle (x, y, w, h) of its parent's rectangle (from its top-left corner, y down).</summary>
    internal static void Place(RectTransform child, float x, float y, float w, float h)
    {
        var p = child.Pivot;
        child.SetDriven(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x + p.X * w, -(y + (1 - p.Y) * h)), new Vector2(w, h));
    }

    private static RectF Bounds(RectF r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var d = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }
}
