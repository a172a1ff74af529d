namespace Velkoran.Engine;

/// <summary>
/// Where the game keeps its files: <c>$XDG_DATA_HOME/velkoran/</c>, else <c>~/.local/share/velkoran/</c>.
/// Tests make one over a temporary folder.
/// </summary>
public sealed class DataPaths
{
    public const string AppFolderName = "velkoran";
    public const string PreferencesFileName = "preferences.json";
    public const string LogFileName = "velkoran.log";

    public DataPaths(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("A data folder is needed.", nameof(folder));
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }
    public string PreferencesFile => Path.Combine(Folder, PreferencesFileName);
    public string LogFile => Path.Combine(Folder, LogFileName);

    /// <summary>The user's data folder for this game, from the environment of the process.</summary>
    public static DataPaths FromEnvironment() =>
        new(ResolveFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home
                ? home
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));

    /// <summary>
    /// The folder for the given environment values. A relative or empty XDG_DATA_HOME is ignored, as the
    /// base-directory rules ask; without a home folder the system's temporary folder is used.
    /// </summary>
    public static string ResolveFolder(string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, AppFolderName);
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home))
            return Path.Combine(home, ".local", "share", AppFolderName);
        return Path.Combine(Path.GetTempPath(), AppFolderName);
    }

    /// <summary>Makes the folder if it is missing; false (with a warning) when it cannot be made.</summary>
    public bool EnsureFolder(Log? log = null)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            return true;
        }
        catch (Exception ex)
        {
            log?.Warning($"Could not create the data folder '{Folder}': {ex.Message}");
            return false;
        }
    }
}
