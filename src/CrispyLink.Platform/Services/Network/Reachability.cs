using System.Net.NetworkInformation;

namespace CrispyLink.Platform.Services.Network;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// Whether the device can reach a network. A desktop has no mobile data: it reports a local
/// network when any interface is up. <see cref="Simulated"/> (a setting, or changed at run time)
/// forces one of the three states so the statuses that depend on it can be seen and tested.
/// </summary>
public sealed class Reachability
{
    public Reachability(NetworkReachability? simulated = null) => Simulated = simulated;

    public NetworkReachability? Simulated { get; set; }

    public NetworkReachability Current
    {
        get
        {
            if (Simulated is { } s) return s;
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }
}
