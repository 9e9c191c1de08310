using CrispyLink.Platform.Core;

namespace CrispyLink.Accounts;

/// <summary>The legacy login panel. Skeleton: the member the leaderboard reads; the panel comes with the accounts work.</summary>
public sealed class ManagerLogin : Component
{
    public string uniqueID = "";
}
