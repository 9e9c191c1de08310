using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Screens;

/// <summary>
/// Keeps a one-line label inside its box: when its text changes the font shrinks, down to
/// <see cref="MinSize"/>, and a text still too wide is cut with "…". Checks only when the text changed.
/// </summary>
public sealed class ShrinkToFit : Component
{
    public Label? label;
    public float MaxSize = TypeScale.Body;
    public float MinSize = TypeScale.Small;
    private string? _fitted;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (label == null || ReferenceEquals(label.Text, _fitted)) return;
        float width = label.RectTransform.CanvasRect.Width;
        label.Wrap = false;
        label.FontSize = MaxSize;
        while (label.FontSize > MinSize && label.PreferredWidth > width) label.FontSize = MathF.Max(MinSize, label.FontSize - 2);
        if (label.PreferredWidth > width)
        {
            string text = label.Text;
            int keep = text.Length;
            while (keep > 1 && label.PreferredWidth > width)
            {
                keep--;
                label.Text = text[..keep].TrimEnd() + "…";
            }
        }
        _fitted = label.Text;
    }
}
