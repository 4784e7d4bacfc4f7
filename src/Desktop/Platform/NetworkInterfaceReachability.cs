using System.Net.NetworkInformation;
using Quorvane.Engine;

namespace Quorvane.Desktop.Platform;

/// <summary>
/// Reachability as the machine sees it: some network interface other than loopback is up (for an address
/// on the machine itself, nothing more is needed). This says a network is attached, not that a given
/// server answers; the request itself finds that out.
/// </summary>
public sealed class NetworkInterfaceReachability : INetworkReachability
{
    public bool IsReachable
    {
        get
        {
            try
            {
                foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (Counts(nic.NetworkInterfaceType, nic.OperationalStatus)) return true;
                }
                return false;
            }
            catch (NetworkInformationException e)
            {
                Log.WarnOnce("reachability", "Network", "The network interfaces cannot be listed: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>An address on this machine needs no network interface besides the loopback one.</summary>
    public bool IsReachableFor(Uri address) => address.IsLoopback || IsReachable;

    /// <summary>Whether an interface of this type and status counts as a connection.</summary>
    public static bool Counts(NetworkInterfaceType type, OperationalStatus status) =>
        type != NetworkInterfaceType.Loopback && status == OperationalStatus.Up;
}
