/*
 * Lays out children in a single row or column, with one algorithm that serves both directions. The
 * preferred-size members measure the children for whatever sizes this group, while Arrange assigns
 * the actual rectangles through UiLayout.Place. Arrange works on a main axis (along the line) and
 * a cross axis, and IsVertical, supplied by the two sealed subclasses, decides which of width and
 * height plays each part. It measures every child first, then hands out the room left over, then
 * places the children in list order.
 */
namespace CrispyLink.Platform.Ui;

/// <summary>
/// Children in one line, <see cref="Spacing"/> apart, inside the padding. Along the line each child
/// takes its preferred size when the group controls that size (else its own), plus a share of the
/// room left over when the group forces expansion or the child has a flexible weight
/// (<see cref="LayoutElement"/>). Across the line a controlled child fills the group (force expand)
/// or takes its preferred size; an uncontrolled one keeps its own, placed by the child alignment.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth = true, _controlHeight = true, _expandWidth = true, _expandHeight;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    public bool ChildControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }

    public bool ChildControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }

    public bool ChildForceExpandWidth { get => _expandWidth; set => Set(ref _expandWidth, value); }

    public bool ChildForceExpandHeight { get => _expandHeight; set => Set(ref _expandHeight, value); }

    protected abstract bool IsVertical { get; }

    public override float PreferredWidth
    {
        get
        {
            var children = LayoutChildren();
            float total = 0, max = 0;
            for (int i = 0; i < children.Count; i++)
            {
                float w = _controlWidth ? UiLayout.PreferredWidth(children[i]) : OwnSize(children[i]).X;
                total += w;
                max = MathF.Max(max, w);
            }
            if (IsVertical) return Padding.Horizontal + max;
            // The Math.Max keeps an empty group at its padding alone, instead of subtracting one
            // spacing.
            return Padding.Horizontal + total + _spacing * Math.Max(0, children.Count - 1);
        }
    }

    public override float GetPreferredHeight(float width)
    {
        var children = LayoutChildren();
        float inner = width - Padding.Horizontal;
        float total = 0, max = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // Width is settled before height because a child's preferred height may depend on it.
            // In a column, a controlled child gets the full inner width or its preferred width
            // capped to it, the same rule Arrange applies.
            float w = IsVertical
                ? (_controlWidth ? (_expandWidth ? inner : MathF.Min(UiLayout.PreferredWidth(c), inner)) : OwnSize(c).X)
                : (_controlWidth ? UiLayout.PreferredWidth(c) : OwnSize(c).X);
            float h = _controlHeight ? UiLayout.PreferredHeight(c, w) : OwnSize(c).Y;
            total += h;
            max = MathF.Max(max, h);
        }
        if (IsVertical) return Padding.Vertical + total + _spacing * Math.Max(0, children.Count - 1);
        return Padding.Vertical + max;
    }

    /// <summary>
    /// Last rectangle passed to Arrange; null until the first pass that gets there, when OwnSize
    /// falls back to Rect.
    /// </summary>
    private RectTransform? _self;

    private System.Numerics.Vector2 OwnSize(RectTransform child)
    {
        var parent = _self?.LocalRectValue.Size ?? Rect.LocalRectValue.Size;
        UiLayout.Compute(child, parent, out var size, out _);
        return size;
    }

    protected override void Arrange(RectTransform self)
    {
        // Must be set before the measuring loop, since OwnSize resolves each child against this
        // rectangle's size.
        _self = self;
        var children = LayoutChildren();
        int n = children.Count;
        if (n == 0) return;
        var size = self.LocalRectValue.Size;
        bool vertical = IsVertical;
        // All the spacing is taken out here, so later sums compare child sizes only.
        float innerMain = (vertical ? size.Y - Padding.Vertical : size.X - Padding.Horizontal) - _spacing * (n - 1);
        float innerCross = vertical ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        bool controlMain = vertical ? _controlHeight : _controlWidth;
        bool controlCross = vertical ? _controlWidth : _controlHeight;
        bool expandMain = vertical ? _expandHeight : _expandWidth;
        bool expandCross = vertical ? _expandWidth : _expandHeight;

        // Up to 256 children, the three buffers stay on the stack (3 KB at most); longer lists go
        // to the heap so they cannot exhaust it.
        Span<float> main = n <= 256 ? stackalloc float[n] : new float[n];
        Span<float> cross = n <= 256 ? stackalloc float[n] : new float[n];
        Span<float> flex = n <= 256 ? stackalloc float[n] : new float[n];
        float used = 0, flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            var own = OwnSize(c);
            // The cross size comes first because, in a column, it is the width from which the
            // preferred height below is computed.
            float crossSize = controlCross
                ? (expandCross ? innerCross : MathF.Min(vertical ? UiLayout.PreferredWidth(c) : UiLayout.PreferredHeight(c, own.X), innerCross))
                : (vertical ? own.X : own.Y);
            float mainSize = controlMain
                ? (vertical ? UiLayout.PreferredHeight(c, crossSize) : UiLayout.PreferredWidth(c))
                : (vertical ? own.Y : own.X);
            cross[i] = crossSize;
            main[i] = mainSize;
            used += mainSize;
            var le = c.ScreenObject.GetComponent<LayoutElement>();
            float f = le is { Enabled: true } ? (vertical ? le.FlexibleHeight : le.FlexibleWidth) : 0;
            // Forced expansion gives unweighted children a weight of 1, so a sibling with weight 3
            // gets three times their share.
            if (f <= 0 && expandMain) f = 1;
            flex[i] = f;
            flexTotal += f;
        }
        // Negative when the children overflow: nothing shrinks, and they run past the end from the
        // leading padding.
        float free = innerMain - used;
        if (free > 0 && flexTotal > 0 && controlMain)
        {
            // With 300 of room, sizes 50 and 100 and weights 1 and 2, the spare 150 splits into 50
            // and 100, giving 100 and 200.
            for (int i = 0; i < n; i++) main[i] += free * flex[i] / flexTotal;
            used = innerMain;
        }
        // Without controlled sizes, expansion spreads the children over the line instead.
        float gap = _spacing;
        // Three children of 50 in 300 with spacing 10 leave 130 free, so the gap becomes 10 + 65 =
        // 75 and the last child ends at 300.
        if (free > 0 && expandMain && !controlMain && n > 1) gap += free / (n - 1);
        // Alignment applies only if neither stretching nor wider gaps have used up the free room;
        // a lone uncontrolled child is therefore still aligned.
        float start = free > 0 && !(expandMain && !controlMain && n > 1) && !(flexTotal > 0 && controlMain)
            ? free * (vertical ? AlignY : AlignX)
            : 0;
        float pos = (vertical ? Padding.Top : Padding.Left) + start;
        for (int i = 0; i < n; i++)
        {
            // A child that fills the cross axis gets no offset here, whatever the alignment.
            float crossPos = (vertical ? Padding.Left : Padding.Top) + (innerCross - cross[i]) * (vertical ? AlignX : AlignY);
            if (vertical) UiLayout.Place(children[i], crossPos, pos, cross[i], main[i]);
            else UiLayout.Place(children[i], pos, crossPos, main[i], cross[i]);
            pos += main[i] + gap;
        }
    }
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}
