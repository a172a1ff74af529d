/*
 * Starts a room server from the command line and keeps the process alive until it is told to stop.
 * Main reads the options first, then the settings, and lets a value given on the command line win
 * over the stored one. From both it builds the hub's options and a UDP transport, runs the hub in
 * the background and blocks on an event that Ctrl+C or process exit sets. It returns 0 for help or
 * a normal stop, 1 when the hub cannot start listening, and 2 for bad arguments or settings.
 */
using System.Net;
using Velkoran.RoomService;

namespace Velkoran.RoomServer;

/// <summary>The dedicated room server: `dotnet run --project src/RoomServer -- --port N`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? address = null, appId = null, dataDir = null;
        int? port = null, maxConnections = null, perAddress = null, passwordTries = null;
        var libraryThreads = false;
        int? lanes = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own step then passes it: for "--port 7000" at
            // i = 0 it returns args[1], and the next round starts at i = 2. When no value follows,
            // i stays put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--port": port = int.Parse(Next()); break;
                    case "--address": address = Next(); break;
                    case "--app-id": appId = Next(); break;
                    case "--data": dataDir = Next(); break;
                    case "--max-connections": maxConnections = Positive(Next()); break;
                    case "--max-per-address": perAddress = Positive(Next()); break;
                    case "--password-tries": passwordTries = Positive(Next()); break;
                    case "--library-threads": libraryThreads = true; break;
                    case "--lanes": lanes = Positive(Next()); break;
                    case "-h": case "--help": Usage(); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                // A missing value, an unknown option and a number that does not parse or fit all
                // end here, before any settings are loaded or created.
                Console.Error.WriteLine(e.Message);
                Usage();
                return 2;
            }
        }

        void Log(string line) => Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} {line}");
        TransportLog.Install(Log);
        var settings = RoomServiceSettings.LoadOrCreate(dataDir ?? DefaultDataFolder(), Log);
        // Has to precede both the check below and RoomHubOptions.From, so that they see the id
        // from the command line.
        if (appId != null) settings.ApplicationId = appId;
        if (string.IsNullOrWhiteSpace(settings.ApplicationId))
        {
            Console.Error.WriteLine("No application id: set applicationId in roomservice.json or pass --app-id.");
            return 2;
        }
        // If the fixed region has no usable address, port stays null and the transport gets
        // DefaultPort.
        if (port == null && settings.TryGetRegionAddress(settings.FixedRegion, out _, out var configured)) port = configured;
        if (!IPAddress.TryParse(address ?? "0.0.0.0", out var bind))
        {
            Console.Error.WriteLine($"Not an IPv4 address: {address}");
            return 2;
        }

        // Only the properties listed below are carried over from the settings; any other keeps the
        // initial value RoomHubOptions gives it. The room's limit is worked out from the address
        // limit: --password-tries 3 allows 3 per address and 12 per room.
        var defaults = RoomHubOptions.From(settings);
        var options = new RoomHubOptions
        {
            ApplicationId = defaults.ApplicationId,
            ProtocolVersion = defaults.ProtocolVersion,
            MaxConnections = maxConnections ?? defaults.MaxConnections,
            MaxConnectionsPerAddress = perAddress ?? defaults.MaxConnectionsPerAddress,
            PasswordTriesPerAddress = passwordTries ?? defaults.PasswordTriesPerAddress,
            PasswordTriesPerRoom = (passwordTries ?? defaults.PasswordTriesPerAddress) * 4,
        };
        // The transport's constructor throws on more than one lane with the library's threads and
        // on more than 64 lanes, so the count is forced to 1 or capped here: --lanes 100 opens 64.
        using var hub = new RoomHub(options, new LiteNetServerTransport(bind, port ?? RoomServiceSettings.DefaultPort,
            libraryThreads: libraryThreads, lanes: libraryThreads ? 1 : Math.Min(64, lanes ?? LiteNetServerTransport.DefaultLanes)), Log);
        try
        {
            hub.RunInBackground();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            Console.Error.WriteLine($"Could not listen on {bind}:{port}: {e.Message}");
            return 1;
        }
        using var stop = new ManualResetEventSlim();
        // Cancelling the default action keeps Ctrl+C from ending the process at once; Wait returns
        // instead, and leaving Main disposes the hub.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        return 0;
    }

    /// <summary>
    /// The defaults in this text are written out by hand, so a change to the limits in
    /// RoomHubOptions or to DefaultLanes has to be repeated here.
    /// </summary>
    private static void Usage() => Console.Error.WriteLine(
        "Usage: Velkoran.RoomServer [--port N] [--address IPv4] [--app-id ID] [--data DIR]\n" +
        "  --port     UDP port (default: the port of the fixed region in roomservice.json)\n" +
        "  --address  address to listen on (default 0.0.0.0, every interface)\n" +
        "  --app-id   application id the clients must present (default: from roomservice.json)\n" +
        "  --data     folder of roomservice.json (default $XDG_DATA_HOME/velkoran or ~/.local/share/velkoran)\n" +
        "  --max-connections N  connections in all (default 1024)\n" +
        "  --max-per-address N  connections from one address (default 16)\n" +
        "  --password-tries N   wrong room passwords per address in a minute before its joins wait (default 5; a room allows 4 times as many)\n" +
        "  --lanes N            sockets sharing the port, each read and flushed by one of the server's threads; one\n" +
        "                       thread serves them all until the message rate calls for more (default: a lane per\n" +
        "                       three cores, at most 4)\n" +
        "  --library-threads    read and send on the network library's own threads rather than in the server's turns\n" +
        "                       (more CPU a message; one lane)");

    /// <summary>
    /// Zero and negative numbers throw ArgumentException, other bad text FormatException or
    /// OverflowException; Main's loop catches all three.
    /// </summary>
    private static int Positive(string text)
    {
        var n = int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        return n > 0 ? n : throw new ArgumentException($"{text} is not a positive number");
    }

    public static string DefaultDataFolder()
    {
        // A blank variable counts as unset. With XDG_DATA_HOME=/srv/data the result is
        // /srv/data/velkoran; the folder is only named here, not created.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "velkoran");
    }
}
