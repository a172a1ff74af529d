using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Velkoran.RoomService;

namespace Velkoran.RoomServer;

/// <summary>
/// Lets a new player run one command and play: when the chosen region's address is on this machine and
/// nothing listens there, a room server is started inside the game's process.
/// </summary>
public static class LocalServerStarter
{
    /// <summary>
    /// The started server (the caller disposes it when the game exits), or null when the address is
    /// elsewhere, something already listens there, or the server could not start.
    /// </summary>
    public static RoomHub? EnsureRunning(RoomServiceSettings settings, string region, Action<string>? log = null)
    {
        if (!settings.TryGetRegionAddress(region, out var host, out var port))
        {
            log?.Invoke($"[RoomServer] No usable address for region '{region}'; not starting a local server.");
            return null;
        }
        var address = LocalAddress(host);
        if (address == null) return null;
        if (IsPortTaken(address, port)) return null;
        RoomHub? hub = null;
        try
        {
            hub = new RoomHub(RoomHubOptions.From(settings), new LiteNetServerTransport(address, port), log);
            hub.RunInBackground();
            return hub;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            hub?.Dispose();
            log?.Invoke($"[RoomServer] Could not start a local room server on {address}:{port}: {e.Message}");
            return null;
        }
    }

    /// <summary>The IPv4 address to bind when <paramref name="host"/> names this machine; otherwise null.</summary>
    public static IPAddress? LocalAddress(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (!IPAddress.TryParse(host, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork) return null;
        if (IPAddress.IsLoopback(ip)) return ip;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.Equals(ip)) return ip;
        }
        catch (NetworkInformationException) { }
        return null;
    }

    /// <summary>True when a UDP socket is already bound to the address and port.</summary>
    public static bool IsPortTaken(IPAddress address, int port)
    {
        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { ExclusiveAddressUse = true };
            probe.Bind(new IPEndPoint(address, port));
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }
}
