using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// Overrides what layout groups and size fitters read for its object: a fixed preferred width or
/// height (negative: no override), flexible weights that share out space a horizontal or vertical
/// group has left over, or <see cref="IgnoreLayout"/> to take the object out of its parent's group.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private float _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth, _flexibleHeight;
    private bool _ignoreLayout;

    public float PreferredWidthOverride { get => _preferredWidth; set => Set(ref _preferredWidth, value); }

    public float PreferredHeightOverride { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    /// <summary>Share of a horizontal group's leftover width (0: none).</summary>
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }

    /// <summary>Share of a vertical group's leftover height (0: none).</summary>
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set
        {
            if (_ignoreLayout == value) return;
            _ignoreLayout = value;
            UiLayout.MarkDirty(ScreenObject?.Engine);
        }
    }

    float ILayoutElement.PreferredWidth => _preferredWidth;

    float ILayoutElement.GetPreferredHeight(float width) => _preferredHeight;

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        UiLayout.MarkDirty(ScreenObject?.Engine);
    }
}
