using System.Net.NetworkInformation;

namespace Vanguard.Engine.Platform;

/// Platform queries: mobile or not, internet reachable or not (settings can force each); what the
/// window draws with.
public sealed class PlatformInfo
{
    public bool IsMobile { get; set; }

    /// When set, InternetReachable answers this instead of asking the network interfaces.
    public bool? ForceInternet { get; set; }

    public bool InternetReachable => ForceInternet ?? HasNetworkInterface();

    /// Smooth (multisampled) edges in the window: the window follows this between frames. Without
    /// a window it changes nothing.
    public bool SmoothEdges { get; set; }

    /// The window's renderer rasterises on the processor, where smooth edges cost much of a frame.
    public bool SoftwareRenderer { get; set; }

    /// Work handed off the frame (the cloud folder's reads and writes) is finished before the frame
    /// that takes its answer, so a run on the fixed-step host gives the same frames on a loaded
    /// machine as on an idle one. The window never waits: its answers come when the disk is done.
    public bool WaitsForBackgroundWork { get; set; }

    /// Shows a folder in the system's file manager, where the desktop can; null where it cannot.
    public Action<string>? OpenFolder { get; set; }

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
