using System.Collections;
using CrispyLink.Platform.Core;

namespace CrispyLink.Earnings;

/// <summary>The bonus amount advertised by the server. Skeleton: its load comes with the earnings work.</summary>
public sealed class LoadReward : Component
{
    public string url = "";
    public int valor_;

    public IEnumerator GetReward() { yield break; }
}
