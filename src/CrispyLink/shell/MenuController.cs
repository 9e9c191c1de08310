using CrispyLink.Platform.Core;
using CrispyLink.Platform.Tweens;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>The side menu: slides in and out through the animation states "SliderMenuOn" and "SliderMenuOff".</summary>
public sealed class MenuController : Component
{
    public const string SlideIn = "SliderMenuOn";
    public const string SlideOut = "SliderMenuOff";

    public AnimationPlayer? menuAnimation;
    public Label? titleText;
    public bool isMenuActive;

    public void ToggleMenu()
    {
        bool wasOpen = isMenuActive;
        isMenuActive = !isMenuActive;
        if (wasOpen) CloseMenu();
        else OpenMenu();
    }

    public void OpenMenu()
    {
        menuAnimation?.Play(SlideIn);
        if (titleText != null) titleText.Text = "MENU";
    }

    public void CloseMenu() => menuAnimation?.Play(SlideOut);

    /// <summary>Closes the menu if it is open (for the backdrop and the entries that leave it).</summary>
    public void Close()
    {
        if (!isMenuActive) return;
        menuAnimation?.Play(SlideOut);
        isMenuActive = false;
    }

    public void ButtonClosed()
    {
        if (titleText != null) titleText.Text = "MENU";
    }
}
