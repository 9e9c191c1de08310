using CrispyLink.Platform.Core;

namespace CrispyLink.Screens;

/// <summary>The hub's support forms, contact links and withdrawal tickers: the components this subsystem puts into the hub's places.</summary>
public static class HubSupport
{
    public static void Attach(HubLayout hub)
    {
    }
}
