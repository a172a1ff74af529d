using System.Globalization;
using System.Text;

namespace Velkoran.Engine;

/// <summary>The one-line form every text sink writes: "2026-01-02 03:04:05.678 WARN message".</summary>
public static class LogFormat
{
    public static string Line(in LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        return $"{entry.Utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {entry.Message}";
    }
}

/// <summary>Writes each line to standard error.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    private readonly TextWriter _out;
    private readonly object _gate = new();

    public StandardErrorLogSink() : this(Console.Error) { }

    public StandardErrorLogSink(TextWriter writer) => _out = writer;

    /// <summary>Lines below this level are left out.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var line = LogFormat.Line(entry);
        lock (_gate) _out.WriteLine(line);
    }
}

/// <summary>
/// Writes the log to a file, flushed line by line so a crash keeps the last lines. The previous run's file is kept
/// as "NAME.1". A run stops writing after <see cref="MaxBytes"/>, with one closing line, so a loop that logs every
/// frame cannot fill the disk. Never throws: when the file cannot be opened the sink stays silent and says why in
/// <see cref="OpenError"/>.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 8L * 1024 * 1024;
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _written;
    private bool _capped;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        FilePath = Path.GetFullPath(path);
        MaxBytes = Math.Max(1024, maxBytes);
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(FilePath)) File.Move(FilePath, FilePath + ".1", overwrite: true);
            var stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex)
        {
            OpenError = ex.Message;
            _writer = null;
        }
    }

    public string FilePath { get; }
    public long MaxBytes { get; }
    public bool IsOpen => _writer != null;
    public string? OpenError { get; }

    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Line(entry);
        lock (_gate)
        {
            if (_writer == null || _capped) return;
            try
            {
                var bytes = Encoding.UTF8.GetByteCount(line) + 1;
                if (_written + bytes > MaxBytes)
                {
                    _capped = true;
                    _writer.WriteLine($"{LogFormat.Line(new LogEntry(LogLevel.Warning, "Log file is full; later lines go to standard error only.", entry.Utc))}");
                    return;
                }
                _writer.WriteLine(line);
                _written += bytes;
            }
            catch
            {
                // A full disk or a removed folder: stop writing rather than fail on every line.
                _capped = true;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch { /* closing is best effort */ }
            _writer = null;
        }
    }
}
