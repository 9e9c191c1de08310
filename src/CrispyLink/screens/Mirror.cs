using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Screens;

/// <summary>Shows on a second place what a component writes on its own: a label's text and a fill's amount (the wallet's tier progress).</summary>
public sealed class Mirror : Component
{
    public Label? sourceText, targetText;
    public Image? sourceFill, targetFill;

    protected override void LateUpdate()
    {
        if (sourceText != null && targetText != null && targetText.Text != sourceText.Text) targetText.Text = sourceText.Text;
        if (sourceFill != null && targetFill != null && targetFill.FillAmount != sourceFill.FillAmount) targetFill.FillAmount = sourceFill.FillAmount;
    }
}
