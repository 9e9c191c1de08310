using CrispyLink.Platform.Core;

namespace CrispyLink.Accounts;

/// <summary>The hub manager. Skeleton: its process-wide sign-in state; the rest comes with the hub screen work.</summary>
public sealed class ManagerSystem : Component
{
    public static bool isLoggedIn;
    public static string userId = "";
}
