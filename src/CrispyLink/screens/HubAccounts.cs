using CrispyLink.Platform.Core;

namespace CrispyLink.Screens;

/// <summary>The hub's sign-in, registration, account deletion, the legacy login panel and the profile: the components this subsystem puts into the hub's places.</summary>
public static class HubAccounts
{
    public static void Attach(HubLayout hub)
    {
    }
}
