/*
 * Tests the preferences store against real files in a temporary folder. Most tests write with one
 * FilePreferences and open a second on the same path, so the values checked come from disk and not
 * from memory. A CaptureLogSink counts warnings and errors, because how often a problem is
 * reported is part of the behaviour. Two subclasses override WriteFile and SyncFolder to make a
 * save fail or to record the order of its steps. The XDG test covers where the data folder is
 * placed.
 */
namespace Velkoran.Engine.Tests.Storage;

public class FilePreferencesTests
{
    /// <summary>
    /// Returns the sink next to the log so that a test can inspect what the store reported.
    /// </summary>
    private static (Log log, CaptureLogSink capture) NewLog()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        return (log, capture);
    }

    [Fact]
    public void Every_type_survives_a_save_and_a_fresh_load()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        var (log, capture) = NewLog();

        var prefs = new FilePreferences(path, log);
        prefs.SetInt("VELKORAN_COINS", 500);
        prefs.SetInt("Min", int.MinValue);
        prefs.SetFloat("Volume", 0.1f);
        // The extremes test the text form of floats: Epsilon is the smallest positive float and is
        // lost by any rounding, and infinity has no number form in JSON.
        prefs.SetFloat("Tiny", float.Epsilon);
        prefs.SetFloat("Huge", float.PositiveInfinity);
        // Quotes, the backslash, the line break and the tab need escaping in JSON, and the Turkish
        // letters need an encoding that keeps them.
        prefs.SetString("VELKORAN_NAME", "İstanbul Şğüöç \"quoted\" \\ \n tab\t");
        prefs.SetString("Empty", "");
        prefs.SetString("", "empty key");
        prefs.Save();

        // Loads from the path again, so nothing below can be answered from the first store's
        // memory.
        var again = new FilePreferences(path, log);
        Assert.Equal(500, again.GetInt("VELKORAN_COINS"));
        Assert.Equal(int.MinValue, again.GetInt("Min"));
        Assert.Equal(0.1f, again.GetFloat("Volume"));
        Assert.Equal(float.Epsilon, again.GetFloat("Tiny"));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("Huge"));
        Assert.Equal("İstanbul Şğüöç \"quoted\" \\ \n tab\t", again.GetString("VELKORAN_NAME"));
        Assert.True(again.HasKey("Empty"));
        Assert.Equal("", again.GetString("Empty", "default"));
        Assert.Equal("empty key", again.GetString(""));
        // An ordinary save and load may log at Info only; one warning or error here fails the
        // test.
        Assert.DoesNotContain(capture.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_value_read_as_another_type_gives_the_default_after_reload()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        var (log, _) = NewLog();
        var prefs = new FilePreferences(path, log);
        prefs.SetInt("I", 7);
        // A whole float and an int may look alike as plain numbers, so each value must carry its
        // type in the file. Reads do not convert: the int 7 is not given as a float, nor the
        // string "7" as an int.
        prefs.SetFloat("F", 7f);
        prefs.SetString("S", "7");
        prefs.Save();

        var again = new FilePreferences(path, log);
        Assert.Equal(-1f, again.GetFloat("I", -1f));
        Assert.Equal("none", again.GetString("I", "none"));
        Assert.Equal(-1, again.GetInt("F", -1));
        Assert.Equal(-1, again.GetInt("S", -1));
        Assert.Equal(-1f, again.GetFloat("S", -1f));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_save()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        var (log, _) = NewLog();
        var prefs = new FilePreferences(path, log);
        prefs.SetInt("A", 1);
        prefs.SetInt("B", 2);
        prefs.Save();
        // Deleting changes the store in memory, and the save that follows must write the file
        // without the key. New stores check the file; B shows that the rest is kept.
        prefs.DeleteKey("A");
        prefs.Save();
        Assert.False(new FilePreferences(path, log).HasKey("A"));
        Assert.True(new FilePreferences(path, log).HasKey("B"));
        prefs.DeleteAll();
        prefs.Save();
        Assert.False(new FilePreferences(path, log).HasKey("B"));
    }

    [Fact]
    public void Save_creates_a_missing_folder_and_leaves_no_temporary_file()
    {
        using var dir = new TempFolder();
        // Neither a nor b exists yet, so the save has to create the whole chain of folders.
        var path = Path.Combine(dir.Path, "a", "b", "preferences.json");
        var (log, _) = NewLog();
        var prefs = new FilePreferences(path, log);
        prefs.SetInt("A", 1);
        Assert.True(prefs.TrySave());
        Assert.True(File.Exists(path));
        Assert.False(File.Exists(prefs.TempPath));
        // Lists the entire folder, so a leftover file under any other name would fail the test as
        // well.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    /// <summary>Writes half of the new content, then fails as a full disk would.</summary>
    private sealed class FailingWrite : FilePreferences
    {
        public FailingWrite(string path, Log log) : base(path, log) { }

        /// <summary>
        /// Leaves a real half-written file behind before throwing, so the clean-up has something to
        /// remove.
        /// </summary>
        protected override void WriteFile(string path, byte[] bytes)
        {
            File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length / 2).ToArray());
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_intact_and_removes_the_temporary_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        var (log, capture) = NewLog();
        var first = new FilePreferences(path, log);
        first.SetInt("VELKORAN_COINS", 900);
        first.Save();
        // Keeps the exact bytes, so the later comparison also notices a rewrite that happens to
        // hold the same values.
        var before = File.ReadAllBytes(path);

        var failing = new FailingWrite(path, log);
        failing.SetInt("VELKORAN_COINS", 1);
        // The long string makes even half of the new content far larger than the old file, so a
        // write to the real path could not go unnoticed.
        failing.SetString("Extra", new string('x', 10_000));
        // TrySave reports the failure by its result and the log; the IOException does not reach
        // the caller.
        Assert.False(failing.TrySave());

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(failing.TempPath));
        Assert.True(capture.Contains(LogLevel.Error, "No space left on device"));
        Assert.Equal(900, new FilePreferences(path, log).GetInt("VELKORAN_COINS"));
        // The values in memory are kept, so a later save can still succeed.
        Assert.Equal(1, failing.GetInt("VELKORAN_COINS"));
    }

    [Fact]
    public void A_temporary_path_that_cannot_be_written_fails_the_save_without_touching_the_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        var (log, capture) = NewLog();
        var prefs = new FilePreferences(path, log);
        prefs.SetInt("A", 1);
        prefs.Save();
        var before = File.ReadAllBytes(path);

        // A folder where the temporary file should go makes the real write fail, even for root.
        Directory.CreateDirectory(prefs.TempPath);
        // Changes a value, so that a save which did reach the real file would alter its bytes.
        prefs.SetInt("A", 2);
        Assert.False(prefs.TrySave());
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(1, capture.Count(LogLevel.Error));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crashed_save_is_removed_at_load()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        // Half a document at the temporary path stands for a save that stopped midway. There is no
        // preferences file beside it, so the store must start empty and must not read these
        // remains. Removing them is routine and gives no warning.
        File.WriteAllText(path + ".tmp", "{\"version\":1,\"val");
        var (log, capture) = NewLog();
        var prefs = new FilePreferences(path, log);
        Assert.False(File.Exists(prefs.TempPath));
        Assert.False(prefs.HasKey("A"));
        Assert.Equal(0, capture.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Some rows are not JSON or are cut off; others are valid JSON of the wrong shape, with an
    /// array as root, no values, or values as an array. All are handled alike. The cut-off row
    /// holds a complete entry A, which must not be rescued.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new()
    {
        "",
        "not json at all",
        "{\"version\":1,\"values\":{\"A\":{\"type\":\"int\",\"value\":1}",
        "[1,2,3]",
        "{\"version\":1}",
        "{\"version\":1,\"values\":[]}",
        "\0\0\0\0",
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty_with_one_warning(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, content);
        var (log, capture) = NewLog();

        var prefs = new FilePreferences(path, log);

        // The bad file is moved and not copied: the path is free again, and the content is found
        // unchanged under .corrupt.
        Assert.False(File.Exists(path));
        Assert.Equal(path + ".corrupt", prefs.CorruptCopyPath);
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.Equal(1, capture.Count(LogLevel.Warning));
        Assert.Equal(0, capture.Count(LogLevel.Error));
        Assert.False(prefs.HasKey("A"));

        // The empty store saves normally afterwards.
        prefs.SetInt("A", 3);
        // The save must work with no file at the path, and must not be blocked by the copy set
        // aside.
        Assert.True(prefs.TrySave());
        Assert.Equal(3, new FilePreferences(path, log).GetInt("A"));
    }

    [Fact]
    public void An_older_corrupt_copy_is_never_overwritten()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        // With .corrupt and .corrupt.1 both taken, the next free name is .corrupt.2. The distinct
        // contents show that no earlier copy was replaced or moved along.
        File.WriteAllText(path + ".corrupt", "first");
        File.WriteAllText(path + ".corrupt.1", "second");
        File.WriteAllText(path, "third");
        var (log, _) = NewLog();

        var prefs = new FilePreferences(path, log);

        Assert.Equal(path + ".corrupt.2", prefs.CorruptCopyPath);
        Assert.Equal("first", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(path + ".corrupt.1"));
        Assert.Equal("third", File.ReadAllText(path + ".corrupt.2"));
    }

    [Fact]
    public void Bad_entries_in_a_readable_file_keep_the_good_ones_and_a_copy_of_the_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        // Three entries are bad, each in its own way: Big exceeds int.MaxValue (2147483647), Odd
        // names a type the store does not hold, and Mixed says string but carries a number. Good
        // and Name stand around them to show that reading goes on past a bad entry.
        const string content = """
            {"version":1,"values":{
              "Good":{"type":"int","value":5},
              "Big":{"type":"int","value":99999999999},
              "Odd":{"type":"bool","value":true},
              "Mixed":{"type":"string","value":12},
              "Name":{"type":"string","value":"Ada"}}}
            """;
        File.WriteAllText(path, content);
        var (log, capture) = NewLog();

        var prefs = new FilePreferences(path, log);

        Assert.Equal(5, prefs.GetInt("Good"));
        Assert.Equal("Ada", prefs.GetString("Name"));
        Assert.False(prefs.HasKey("Big"));
        Assert.False(prefs.HasKey("Odd"));
        Assert.False(prefs.HasKey("Mixed"));
        // Three bad entries still give a single warning for the file.
        Assert.Equal(1, capture.Count(LogLevel.Warning));
        // Unlike an unreadable file, this one stays in place and is only copied, since part of it
        // is in use. The copy keeps the dropped entries from being lost at the next save.
        Assert.True(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is ignored just like an unset one, and the folder then comes from
    /// the home folder. Otherwise the data would move with the working directory.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/velkoran")]
    [InlineData("", "/home/u", "/home/u/.local/share/velkoran")]
    [InlineData(null, "/home/u", "/home/u/.local/share/velkoran")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/velkoran")]
    public void The_data_folder_follows_XDG_DATA_HOME_then_the_home_folder(string? xdg, string? home, string expected)
    {
        Assert.Equal(expected, DataPaths.ResolveFolder(xdg, home));
        var paths = new DataPaths(expected);
        Assert.Equal(Path.Combine(expected, "velkoran.log"), paths.LogFile);
        // The log and the preferences must share one folder.
        Assert.Equal(Path.GetDirectoryName(paths.LogFile), Path.GetDirectoryName(paths.PreferencesFile));
    }
}

/// <summary>
/// Covers entries that parse but would silently lose the player's coins, a byte-order mark, and the
/// order of steps in a save.
/// </summary>
public class FilePreferencesFaultTests
{
    private static (Log log, CaptureLogSink capture) NewLog()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        return (log, capture);
    }

    [Theory] // a coins entry of the wrong type used to read as 0 and be saved over without a trace
    [InlineData("""{"version":1,"values":{"VELKORAN_COINS":{"type":"string","value":"500"}}}""")]
    [InlineData("""{"version":1,"values":{"VELKORAN_COINS":{"type":"int","value":500},"VELKORAN_COINS":{"type":"int","value":0}}}""")]
    public void A_coins_entry_of_the_wrong_type_or_written_twice_keeps_a_copy_of_the_file_and_warns(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, content);
        var (log, capture) = NewLog();

        // The first input is a well-formed string entry, so the mismatch only appears once GetInt
        // asks for it. The second repeats a key with 500 and then 0, so one of the two values has
        // to be dropped.
        var prefs = new FilePreferences(path, log);
        prefs.GetInt("VELKORAN_COINS");
        // The second read checks that the same problem is not reported again.
        prefs.GetInt("VELKORAN_COINS");
        prefs.SetInt("VELKORAN_COINS", 10);
        // This save replaces the file's content, so from here on the .corrupt copy is the only
        // place where the old entry survives.
        prefs.Save();

        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.Equal(1, capture.Count(LogLevel.Warning));
        // One check serves both inputs: the message either names the key or says that something
        // was written twice.
        Assert.True(capture.Contains(LogLevel.Warning, "VELKORAN_COINS") || capture.Contains(LogLevel.Warning, "twice"));
    }

    [Fact] // a byte-order mark before valid JSON used to set the whole file aside
    public void A_byte_order_mark_before_the_json_is_read_like_any_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        // UTF8Encoding(true) makes WriteAllText put the three mark bytes EF BB BF before the text;
        // a JSON parser given the raw bytes may reject them.
        File.WriteAllText(path, """{"version":1,"values":{"VELKORAN_COINS":{"type":"int","value":500}}}""", new System.Text.UTF8Encoding(true));
        var (log, capture) = NewLog();

        Assert.Equal(500, new FilePreferences(path, log).GetInt("VELKORAN_COINS"));
        Assert.Equal(0, capture.Count(LogLevel.Warning));
        Assert.False(File.Exists(path + ".corrupt"));
    }

    /// <summary>
    /// Records the steps but still calls the base methods, so the save really happens and the files
    /// can be examined along the way.
    /// </summary>
    private sealed class Recording(string path, Log log) : FilePreferences(path, log)
    {
        public readonly List<string> Steps = new();
        protected override void WriteFile(string p, byte[] bytes) { Steps.Add("write"); base.WriteFile(p, bytes); }
        protected override void SyncFolder(string folder)
        {
            // The folder starts empty, so the real file existing with no temporary file beside it
            // proves that the rename is done. A sync before that point would not cover the new
            // directory entry.
            Steps.Add(File.Exists(FilePath) && !File.Exists(TempPath) ? "sync after rename" : "sync too early");
            base.SyncFolder(folder);
        }
    }

    [Fact] // the folder was never synced, so a power loss after the rename could bring back the old file
    public void A_save_syncs_the_folder_after_the_rename()
    {
        using var dir = new TempFolder();
        var (log, capture) = NewLog();
        var prefs = new Recording(dir.File("preferences.json"), log);
        prefs.SetInt("A", 1);
        prefs.Save();
        // Comparing the full list also rejects a second write or a second sync.
        Assert.Equal(["write", "sync after rename"], prefs.Steps);
        Assert.Equal(0, capture.Count(LogLevel.Warning));
    }
}
