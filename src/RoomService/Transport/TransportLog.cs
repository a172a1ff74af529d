using LiteNetLib;

namespace Velkoran.RoomService;

/// <summary>
/// Lets a few lines through per window of time, each cut to its first line, and sums up the rest in one line when
/// the next window opens: a stream of junk from outside cannot fill the disk through the log.
/// </summary>
public sealed class LogLimiter(Action<string> sink, Func<double> clock, int linesPerWindow = 10, double windowSeconds = 10)
{
    private readonly object _gate = new();
    private double _windowStart = double.NegativeInfinity;
    private int _shown, _suppressed;

    public Action<string> Sink { get; set; } = sink;

    public void Write(string line)
    {
        string? summary = null, shown = null;
        Action<string> to;
        lock (_gate)
        {
            to = Sink;
            var now = clock();
            if (now - _windowStart >= windowSeconds)
            {
                if (_suppressed > 0) summary = $"{_suppressed} more such lines in the last {now - _windowStart:F0} s were not shown.";
                _windowStart = now;
                _shown = 0;
                _suppressed = 0;
            }
            if (_shown < linesPerWindow)
            {
                _shown++;
                shown = FirstLine(line);
            }
            else _suppressed++;
        }
        if (summary != null) to(summary);
        if (shown != null) to(shown);
    }

    private static string FirstLine(string line)
    {
        var end = line.IndexOfAny(['\r', '\n']);
        if (end >= 0) line = line[..end] + " (…)";
        return line.Length <= 300 ? line : line[..300] + "…";
    }
}

/// <summary>
/// Where the UDP library's own log lines go. It writes one for every datagram it cannot read, some with a stack
/// trace from its receive thread, so they pass through a <see cref="LogLimiter"/>.
/// </summary>
public static class TransportLog
{
    private static readonly object Gate = new();
    private static readonly LogLimiter Limiter = new(line => Console.Error.WriteLine(line), () => Environment.TickCount64 / 1000.0);
    private static bool s_installed;

    /// <summary>Installs the limit in the library (once per process); a sink given replaces where the lines go.</summary>
    public static void Install(Action<string>? sink = null)
    {
        lock (Gate)
        {
            if (sink != null) Limiter.Sink = sink;
            if (s_installed) return;
            s_installed = true;
            NetDebug.Logger = new Logger();
        }
    }

    private sealed class Logger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            string text;
            try { text = args is { Length: > 0 } ? string.Format(str, args) : str; }
            catch (FormatException) { text = str; }
            Limiter.Write($"[transport] {level}: {text}");
        }
    }
}
