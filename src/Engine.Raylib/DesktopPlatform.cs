using System.Diagnostics;
using System.Net.NetworkInformation;
using Velkoran.Engine;

namespace Velkoran.Engine.Raylib;

/// <summary>
/// The desktop's platform services: links open in the system browser through xdg-open, and reachability is
/// guessed from the network interfaces without sending anything.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private static readonly TimeSpan ReachabilityCacheTime = TimeSpan.FromSeconds(2);
    private readonly Log _log;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly Func<bool> _probe;
    private bool _reachable;
    private long _probedAt = long.MinValue;

    public DesktopPlatform(Log log) : this(log, StartProcess, ProbeInterfaces) { }

    internal DesktopPlatform(Log log, Func<ProcessStartInfo, bool> start, Func<bool> probe)
    {
        _log = log;
        _start = start;
        _probe = probe;
    }

    /// <summary>Opens an absolute http or https address. Never throws; false when refused or when no browser could be started.</summary>
    public bool OpenUrl(string url)
    {
        // The application filters already; this is the last stop before a process is started.
        if (!IsWebAddress(url, out var uri))
        {
            _log.Warning($"Refused to open a link that is not an http or https address: '{url}'.");
            return false;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            if (_start(info)) return true;
            _log.Warning($"Could not open '{uri.AbsoluteUri}': xdg-open did not start.");
        }
        catch (Exception ex)
        {
            _log.Warning($"Could not open '{uri.AbsoluteUri}' with xdg-open: {ex.Message}");
        }
        return false;
    }

    internal static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        // AbsoluteUri escapes spaces and controls; refuse anything that would still start like an option.
        if (parsed.AbsoluteUri.StartsWith('-')) return false;
        uri = parsed;
        return true;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }

    /// <summary>True when some network interface other than loopback is up; checked at most every two seconds.</summary>
    public bool InternetReachable
    {
        get
        {
            var now = Stopwatch.GetTimestamp();
            if (_probedAt != long.MinValue && Stopwatch.GetElapsedTime(_probedAt, now) < ReachabilityCacheTime) return _reachable;
            try { _reachable = _probe(); }
            catch (Exception ex)
            {
                // Unknown is treated as reachable: the connection attempt then reports the real failure.
                _log.Warning($"Could not read the network interfaces: {ex.Message}");
                _reachable = true;
            }
            _probedAt = now;
            return _reachable;
        }
    }

    private static bool ProbeInterfaces()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            foreach (var address in nic.GetIPProperties().UnicastAddresses)
            {
                var ip = address.Address;
                if (System.Net.IPAddress.IsLoopback(ip) || ip.IsIPv6LinkLocal) continue;
                return true;
            }
        }
        return false;
    }
}
