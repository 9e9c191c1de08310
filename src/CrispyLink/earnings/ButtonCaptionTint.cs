using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Earnings;

/// <summary>
/// Gives a button's caption a colour for each state, so a disabled button (dark face) keeps a
/// readable caption instead of dark text on a dark face.
/// </summary>
public sealed class ButtonCaptionTint : Component
{
    public Button button = null!;
    public Label caption = null!;
    public Color enabledColour;
    public Color disabledColour;

    protected override void LateUpdate()
    {
        if (button == null || caption == null) return;
        var wanted = button.IsInteractable() ? enabledColour : disabledColour;
        if (caption.Color != wanted) caption.Color = wanted;
    }
}
