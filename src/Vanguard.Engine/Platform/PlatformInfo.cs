using System.Net.NetworkInformation;

namespace Vanguard.Engine;

/// Platform queries: mobile or not, internet reachable or not. Settings can force each.
public sealed class PlatformInfo
{
    public bool IsMobile { get; set; }

    /// When set, InternetReachable answers this instead of asking the network interfaces.
    public bool? ForceInternet { get; set; }

    public bool InternetReachable => ForceInternet ?? HasNetworkInterface();

    private static bool HasNetworkInterface()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return true;
            }
        }
        catch (NetworkInformationException) { }
        return false;
    }
}
