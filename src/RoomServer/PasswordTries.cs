namespace Velkoran.RoomServer;

/// <summary>
/// Counts wrong room passwords per address and per room in a window of time. Past the limit, joins of password
/// rooms from that address (or of that room) are refused until the window that started with the first wrong try
/// ends, so passwords cannot be guessed at the speed of the network.
/// </summary>
internal sealed class PasswordTries(RoomHubOptions options)
{
    private sealed class Window
    {
        public double Start;
        public int Count;
        public bool Said;
    }

    private readonly Dictionary<string, Window> _windows = new(StringComparer.Ordinal);

    private static string AddressKey(Connection c) => "a " + (c.Address ?? "#" + c.Id);
    private static string RoomKey(ServerRoom room) => "r " + room.Name;

    public bool Blocked(Connection c, ServerRoom room, double now) =>
        Over(AddressKey(c), options.PasswordTriesPerAddress, now) || Over(RoomKey(room), options.PasswordTriesPerRoom, now);

    /// <summary>Counts a wrong password; the line to log when this try reached a limit (once per window).</summary>
    public string? Failed(Connection c, ServerRoom room, double now)
    {
        var byAddress = Count(AddressKey(c), options.PasswordTriesPerAddress, now);
        var byRoom = Count(RoomKey(room), options.PasswordTriesPerRoom, now);
        if (byAddress) return $"{c} ({c.Address ?? "no address"}) gave {options.PasswordTriesPerAddress} wrong room passwords; its joins of password rooms wait {options.PasswordWindowSeconds:0} s.";
        if (byRoom) return $"Room '{room.Name}' had {options.PasswordTriesPerRoom} wrong passwords; its joins wait {options.PasswordWindowSeconds:0} s.";
        return null;
    }

    private bool Over(string key, int limit, double now) =>
        _windows.TryGetValue(key, out var w) && now - w.Start < options.PasswordWindowSeconds && w.Count >= limit;

    /// <summary>True the first time this window reaches the limit.</summary>
    private bool Count(string key, int limit, double now)
    {
        if (!_windows.TryGetValue(key, out var w) || now - w.Start >= options.PasswordWindowSeconds)
        {
            if (_windows.Count > 4096) Prune(now);
            _windows[key] = w = new Window { Start = now };
        }
        w.Count++;
        if (w.Count < limit || w.Said) return false;
        w.Said = true;
        return true;
    }

    private void Prune(double now)
    {
        foreach (var key in _windows.Where(kv => now - kv.Value.Start >= options.PasswordWindowSeconds).Select(kv => kv.Key).ToList())
            _windows.Remove(key);
    }
}
