using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Velkoran.RoomServer;
using Velkoran.RoomService;

namespace Velkoran.Bench;

/// <summary>
/// What the loopback relay benchmarks share: their arguments, rooms of four clients, the server in a child process
/// (so its CPU time can be read on its own) and the bare LiteNetLib relay with its clients.
/// </summary>
internal static class Loopback
{
    public const string AppId = "bench";
    public const int PerRoom = 4;

    public static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    public static RoomServiceSettings Settings(int port) => new()
    {
        ApplicationId = AppId,
        Regions = new Dictionary<string, string> { ["eu"] = $"127.0.0.1:{port}" },
    };

    /// <summary>
    /// One step of filling the rooms: the first client of each four creates room r, the other three join once it is in.
    /// True when every client is in a full room.
    /// </summary>
    public static bool FillRooms(RoomClient[] clients, int rooms)
    {
        for (var r = 0; r < rooms; r++)
        {
            var creator = clients[r * PerRoom];
            if (creator.State == ClientState.ConnectedToMaster)
                creator.CreateRoom("room " + r, new RoomOptions { MaxPlayers = PerRoom });
            for (var k = 1; k < PerRoom; k++)
            {
                var c = clients[r * PerRoom + k];
                if (creator.InRoom && c.State == ClientState.ConnectedToMaster) c.JoinRoom("room " + r);
            }
        }
        return clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == PerRoom);
    }

    // ---- child processes ----

    /// <summary>Runs this benchmark again as `BENCH --serve KIND` and waits for the port it listens on.</summary>
    public static Process StartChild(string bench, string kind, out int port)
    {
        var host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(Loopback).Assembly.Location);
        foreach (var a in new[] { bench, "--serve", kind }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        while (true)
        {
            var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"{kind} server exited");
            if (line.StartsWith("PORT ")) { port = int.Parse(line[5..]); return p; }
        }
    }

    /// <summary>Closes the child's input (its signal to stop), hands over what it still prints, and waits for it.</summary>
    public static void StopChild(Process p, Action<string>? onLine = null)
    {
        try { p.StandardInput.Close(); } catch (IOException) { }
        if (onLine != null)
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null) onLine(line);
        }
        if (!p.WaitForExit(5000)) p.Kill();
    }

    public static TimeSpan CpuTime(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime;
    }

    /// <summary>In the child: the room server on a free loopback port, its port printed for the parent.</summary>
    public static RoomHub StartHub()
    {
        Console.WriteLine("== child"); // the runner prints a header; keep the port line on its own
        var hub = new RoomHub(new RoomHubOptions { ApplicationId = AppId }, new LiteNetServerTransport(IPAddress.Loopback, 0));
        hub.RunInBackground();
        Console.WriteLine($"PORT {hub.Port}");
        return hub;
    }

    /// <summary>In the child: the bare relay polled on a thread of its own, its port printed. The action stops it.</summary>
    public static Action StartRelay(BareRelay relay)
    {
        Console.WriteLine("== child");
        Console.WriteLine($"PORT {relay.Port}");
        var quit = false;
        var loop = new Thread(() => { while (!Volatile.Read(ref quit)) { relay.Poll(); Thread.Sleep(1); } }) { IsBackground = true };
        loop.Start();
        return () => { Volatile.Write(ref quit, true); loop.Join(); relay.Dispose(); };
    }

    /// <summary>
    /// Starts a bare client and connects it to the relay, waiting up to five seconds: clients connect one at a time
    /// so the relay's groups of four are the driver's groups of four.
    /// </summary>
    public static NetPeer ConnectBare(NetManager net, int port)
    {
        net.Start();
        var peer = net.Connect("127.0.0.1", port, AppId);
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 5;
        while (peer.ConnectionState != ConnectionState.Connected && Stopwatch.GetTimestamp() < until)
        {
            net.PollEvents();
            Thread.Sleep(0);
        }
        return peer;
    }
}

/// <summary>Forwards every message to the other members of its group of four, in order of connection.</summary>
internal sealed class BareRelay : IDisposable
{
    private readonly NetManager _net;
    private readonly List<NetPeer> _peers = new();
    private readonly Dictionary<int, int> _index = new();
    private bool _sent;
    /// <summary>Messages forwarded so far (one per receiver).</summary>
    public long Relayed;

    public BareRelay(byte channels, byte channel, DeliveryMethod method)
    {
        var listener = new EventBasedNetListener();
        // the same socket settings as the room server's transport, so only the server logic differs
        _net = new NetManager(listener) { AutoRecycle = true, UpdateTime = 15, IPv6Enabled = false, ChannelsCount = channels };
        listener.ConnectionRequestEvent += r => r.AcceptIfKey(Loopback.AppId);
        listener.PeerConnectedEvent += peer => { _index[peer.Id] = _peers.Count; _peers.Add(peer); };
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            var data = reader.GetRemainingBytesSpan();
            var g = _index[peer.Id] / Loopback.PerRoom * Loopback.PerRoom;
            for (var i = g; i < g + Loopback.PerRoom && i < _peers.Count; i++)
            {
                if (_peers[i] == peer) continue;
                _peers[i].Send(data, channel, method);
                Relayed++;
            }
            _sent = true;
        };
        _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
    }

    public int Port => _net.LocalPort;

    public void Poll()
    {
        _net.PollEvents();
        if (!_sent) return;
        _sent = false;
        _net.TriggerUpdate();
    }

    public void Dispose() => _net.Stop();
}
