using System.Net.NetworkInformation;

namespace Norva.Engine;

/// <summary>The device's network facts.</summary>
public static class Network
{
    /// <summary>Set by tests to fix the answer; null asks the machine.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>A desktop reports any usable interface as a local area network.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (ReachabilityOverride is { } fixedValue)
                return fixedValue;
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
