using CrispyLink.Platform.Core;

namespace CrispyLink.Shell;

/// <summary>The two buttons of a payment panel: each time the panel is shown, the request button is back and the close button gone.</summary>
public sealed class ButtonActive : Component
{
    public ScreenObject? buttonRequestPayments;
    public ScreenObject? buttonClose;

    protected override void OnEnable()
    {
        buttonRequestPayments?.SetActive(true);
        buttonClose?.SetActive(false);
    }
}
