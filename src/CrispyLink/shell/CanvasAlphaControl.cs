using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>Sets the opacity of a group (its own, unless the screen names one).</summary>
public class CanvasAlphaControl : Component
{
    public CanvasGroup? canvasGroup;

    protected override void Start() => canvasGroup ??= GetComponent<CanvasGroup>();

    public void SetAlpha(float alpha)
    {
        if (canvasGroup == null) return;
        canvasGroup.Alpha = Math.Clamp(alpha, 0f, 1f);
    }
}
