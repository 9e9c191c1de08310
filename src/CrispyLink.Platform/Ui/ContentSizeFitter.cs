using System.Numerics;
using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Ui;

public enum FitMode
{
    /// <summary>The axis keeps the size its anchors and size delta give.</summary>
    Unconstrained,

    /// <summary>The axis takes the object's preferred size (its text, its layout group's children).</summary>
    PreferredSize,
}

/// <summary>
/// Sizes its own object to its preferred size along the chosen axes, during layout, before the
/// object's children are placed. The width is fitted first, so a text or grid fitted in both axes
/// gets its height at its new width. The pivot stays put: a content with its pivot at the top grows downwards.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; UiLayout.MarkDirty(ScreenObject?.Engine); } } }

    public FitMode VerticalFit { get => _vertical; set { if (_vertical != value) { _vertical = value; UiLayout.MarkDirty(ScreenObject?.Engine); } } }

    bool ILayoutSelfController.Fit(RectTransform self, Vector2 parentSize)
    {
        if (_horizontal == FitMode.Unconstrained && _vertical == FitMode.Unconstrained) return false;
        var span = (self.AnchorMax - self.AnchorMin) * parentSize;
        var delta = self.SizeDelta;
        float width = self.LocalRectValue.Width;
        if (_horizontal == FitMode.PreferredSize)
        {
            width = UiLayout.PreferredWidth(self);
            delta.X = width - span.X;
            self.LocalRectValue = self.LocalRectValue with { Width = width };
        }
        if (_vertical == FitMode.PreferredSize)
        {
            float height = UiLayout.PreferredHeight(self, width);
            delta.Y = height - span.Y;
        }
        if (delta == self.SizeDelta) return false;
        self.SetDrivenSizeDelta(delta);
        return true;
    }
}
