using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering.Text;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// Base of the layout groups: during layout they place the object's shown children (those with a
/// rectangle and not ignoring layout), in sibling order, driving the children's anchors (to the
/// top-left corner), positions and, where the group controls them, sizes. A group's own
/// preferred size is what its children need, for a size fitter on the same object.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutGroup, ILayoutElement
{
    private readonly List<RectTransform> _children = new();
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding { get => _padding; set => Set(ref _padding, value); }

    /// <summary>Where the children as a block sit when they need less room than the rectangle has.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    /// <summary>The shown children the group arranges, in order (the group's own list, refilled by each call).</summary>
    protected List<RectTransform> LayoutChildren()
    {
        UiLayout.CollectLayoutChildren(ScreenObject, _children);
        return _children;
    }

    /// <summary>0, 0.5 or 1: the horizontal share of free room left of the children.</summary>
    protected float AlignX => (int)_childAlignment % 3 * 0.5f;

    /// <summary>0, 0.5 or 1: the vertical share of free room above the children.</summary>
    protected float AlignY => (int)_childAlignment / 3 * 0.5f;

    void ILayoutGroup.LayoutChildren(RectTransform self) => Arrange(self);

    /// <summary>Places the children inside <paramref name="self"/>'s freshly computed rectangle.</summary>
    protected abstract void Arrange(RectTransform self);

    public abstract float PreferredWidth { get; }

    public abstract float GetPreferredHeight(float width);

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UiLayout.MarkDirty(ScreenObject?.Engine);
    }

    protected RectTransform Rect => (RectTransform)Transform;
}
