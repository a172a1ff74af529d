/*
 * Tests the log sinks and the JSON helper. The sink tests send entries through a Log and then read
 * back the text that reached the file or writer, including rotation, the size cap and a file that
 * cannot be opened. The JSON tests pass a small Record through Json.ToJson and Json.FromJson,
 * where bad input has to end in null and one warning, not an exception.
 */
namespace Velkoran.Engine.Tests.Storage;

public class LogAndJsonTests
{
    [Fact]
    public void The_file_sink_keeps_the_previous_run_as_dot_one()
    {
        using var dir = new TempFolder();
        var path = dir.File("velkoran.log");
        var log = new Log();
        // The first sink must be closed before the second opens, because it is the opening that
        // moves the existing log to .1. Each sink is removed from the log before it is disposed,
        // so the log never writes to a closed one.
        using (var first = new FileLogSink(path))
        {
            log.AddSink(first);
            log.Warning("first run");
            log.RemoveSink(first);
        }
        using (var second = new FileLogSink(path))
        {
            log.AddSink(second);
            log.Error("second run");
            log.RemoveSink(second);
        }

        // WARN is padded to the width of ERROR, hence the two spaces before the message.
        Assert.Contains("WARN  first run", File.ReadAllText(path + ".1"));
        var current = File.ReadAllText(path);
        Assert.Contains("ERROR second run", current);
        Assert.DoesNotContain("first run", current);
    }

    [Fact]
    public void The_file_sink_stops_at_its_cap_with_one_closing_line()
    {
        using var dir = new TempFolder();
        var path = dir.File("velkoran.log");
        using var sink = new FileLogSink(path, maxBytes: 2048);
        var log = new Log();
        log.AddSink(sink);
        // Each message has at least 47 characters, so 200 of them come to over 9,400, far past the
        // 2048 cap.
        for (var i = 0; i < 200; i++) log.Info($"line {i} " + new string('x', 40));

        // The sink is still open here, so its lines must reach the file as they are written and
        // not only on dispose.
        var text = File.ReadAllText(path);
        // The extra 200 leaves room for the closing line, which may go past the cap.
        Assert.True(text.Length < 2048 + 200, $"log grew to {text.Length}");
        Assert.Single(text.Split('\n'), l => l.Contains("Log file is full"));
        Assert.DoesNotContain("line 199", text);
    }

    [Fact]
    public void A_file_sink_that_cannot_open_is_silent_and_says_why()
    {
        using var dir = new TempFolder();
        // A folder where the file should be.
        var path = dir.File("velkoran.log");
        Directory.CreateDirectory(path);
        // Blocks the .1 name as well, so that rotation cannot simply move the first folder away
        // and then open a new file.
        Directory.CreateDirectory(path + ".1");
        using var sink = new FileLogSink(path);
        Assert.False(sink.IsOpen);
        Assert.NotNull(sink.OpenError);
        // Writing to a sink that never opened must drop the entry without throwing.
        sink.Write(new LogEntry(LogLevel.Info, "dropped", DateTime.UtcNow));
    }

    [Fact]
    public void The_standard_error_sink_writes_one_line_per_entry_with_its_level()
    {
        var writer = new StringWriter();
        var log = new Log();
        log.AddSink(new StandardErrorLogSink(writer) { MinimumLevel = LogLevel.Warning });
        log.Info("hidden");
        log.Warning("careful");
        log.Error("broken");
        // Two lines from three entries show that Info was filtered out. Only the line ends are
        // compared, so whatever precedes the level is left open, and TrimEnd removes a carriage
        // return where the platform writes one.
        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("WARN  careful", lines[0].TrimEnd());
        Assert.EndsWith("ERROR broken", lines[1].TrimEnd());
    }

    /// <summary>
    /// Mixes public fields with a property, because the serialiser has to handle both kinds of
    /// member.
    /// </summary>
    public sealed class Record
    {
        public string name = "";
        public int count;
        public float[] values = Array.Empty<float>();
        public string? Link { get; set; }
    }

    [Fact]
    public void A_plain_record_round_trips_with_fields_and_properties()
    {
        var json = Json.ToJson(new Record { name = "Ağ", count = 3, values = new[] { 0.5f, 2f }, Link = "https://a.example/x" });
        // The log argument may be null, in which case nothing is reported.
        var back = Json.FromJson<Record>(json, null);
        Assert.NotNull(back);
        Assert.Equal("Ağ", back.name);
        Assert.Equal(3, back.count);
        Assert.Equal(new[] { 0.5f, 2f }, back.values);
        Assert.Equal("https://a.example/x", back.Link);
    }

    [Fact]
    public void Unknown_names_are_ignored_and_missing_ones_keep_their_defaults()
    {
        var back = Json.FromJson<Record>("{\"count\":4,\"extra\":{\"deep\":[1]}}", null);
        Assert.NotNull(back);
        Assert.Equal(4, back.count);
        Assert.Equal("", back.name);
    }

    /// <summary>
    /// Not every row is broken syntax: "null" parses but yields no record, "many" does not fit an
    /// int, and an array is not an object. The last row has a complete object followed by a stray
    /// brace, so trailing text must be refused too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("{\"count\":\"many\"}")]
    [InlineData("[1,2]")]
    [InlineData("{\"count\":1}}")]
    public void Malformed_input_gives_null_and_one_warning(string? json)
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        Assert.Null(Json.FromJson<Record>(json, log, "remote config"));
        Assert.Equal(1, capture.Count(LogLevel.Warning));
        // The label passed by the caller has to appear in the warning, so a reader can tell which
        // source was bad.
        Assert.Contains("remote config", capture.Entries[0].Message);
    }
}
