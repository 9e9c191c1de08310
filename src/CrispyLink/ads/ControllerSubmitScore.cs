/*
 * Looks up four components once, in Start, and relays a control's action to one of them, so a
 * component that appears later is not picked up.
 */
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;

namespace CrispyLink.Ads;

/// <summary>Forwards a control's action to <see cref="RandomScoreSubmit"/>; its references are found when it starts.</summary>
public sealed class ControllerSubmitScore : Component
{
    public RandomScoreSubmit? randomScore;
    public PopupControllerRewarded? popupController;
    public ManagerSystem? managerSystem;
    public ManagerPayments? managerPayments;

    protected override void Start()
    {
        randomScore = FindObjectOfType<RandomScoreSubmit>();
        popupController = FindObjectOfType<PopupControllerRewarded>();
        managerSystem = FindObjectOfType<ManagerSystem>();
        managerPayments = FindObjectOfType<ManagerPayments>();
    }

    /// <summary>
    /// Does nothing when no RandomScoreSubmit was found or Start has not run yet.
    /// </summary>
    public void RewardedChange() => randomScore?.GenerateRandomNumberAds();
}
