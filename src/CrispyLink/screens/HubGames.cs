using CrispyLink.Platform.Core;

namespace CrispyLink.Screens;

/// <summary>The hub's web view, connectivity watchdog, game lists, forced-update check and hub extras: the components this subsystem puts into the hub's places.</summary>
public static class HubGames
{
    public static void Attach(HubLayout hub)
    {
    }
}
