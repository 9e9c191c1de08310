using CrispyLink.Earnings;
using CrispyLink.Platform.Core;

namespace CrispyLink.Shell;

/// <summary>Keeps the screen's live payout manager at hand.</summary>
public sealed class ButtonController : Component
{
    public ManagerPayments? scoreManager;

    protected override void Start() => scoreManager = FindObjectOfType<ManagerPayments>();
}
