using CrispyLink.Platform.Core;

namespace CrispyLink.Screens;

/// <summary>The hub's balance, payout ladder, withdrawals, registered levels, leaderboard and server reward: the components this subsystem puts into the hub's places.</summary>
public static class HubEarnings
{
    public static void Attach(HubLayout hub)
    {
    }
}
