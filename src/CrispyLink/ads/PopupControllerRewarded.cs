using CrispyLink.Platform.Core;

namespace CrispyLink.Ads;

/// <summary>The bonus pop-up countdown. Skeleton: the member the coin grant calls; the countdown comes with the ads work.</summary>
public sealed class PopupControllerRewarded : Component
{
    public void HidePopUp() { }
}
