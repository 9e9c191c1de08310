using CrispyLink.Platform.Core;

namespace CrispyLink.Screens;

/// <summary>The hub's ads, coin grant and effects, bonus timers: the components this subsystem puts into the hub's places.</summary>
public static class HubAds
{
    public static void Attach(HubLayout hub)
    {
    }
}
