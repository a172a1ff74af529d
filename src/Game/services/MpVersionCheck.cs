using Velkoran.Engine;
using Velkoran.Game.Services;

namespace VelkoranMP;

/// <summary>
/// Once per process, when the menu first opens: reads the remote start record, brings the outside links up to
/// date and, when the record demands another version of the game, has the menu show the update dialog that
/// cannot be closed. No failure reaches the player; each ends in <see cref="LastStatus"/>.
/// </summary>
public static class MpVersionCheck
{
    private static bool ran;
    private static (string? Url, string? Message)? undelivered;

    public static string LastStatus { get; private set; } = "idle";
    public static ConfigData LastData { get; private set; } = new();

    /// <summary>Starts the check for the menu shell; the shell shows the update dialog when one is demanded.</summary>
    public static void Run(MenuManager? menu) =>
        Run(() => menu != null && menu.IsAlive, (url, msg) => menu?.ShowUpdateDialog(url, msg));

    /// <summary>
    /// Starts the check the first time; later calls do nothing, except that a demanded update whose menu was
    /// left before the answer came is shown by the next menu that runs the check.
    /// </summary>
    internal static void Run(Func<bool> menuAlive, Action<string?, string?> showDialog)
    {
        if (ran)
        {
            if (undelivered is { } u && menuAlive())
            {
                undelivered = null;
                showDialog(u.Url, u.Message);
            }
            return;
        }
        ran = true;
        var world = GameEnv.World;
        var config = RemoteConfigClient.Of(world);
        if (config == null)
        {
            LastStatus = "unavailable: no remote configuration service";
            GameEnv.Log.Info("[Velkoran] Version check unavailable: no remote configuration service");
            return;
        }
        if (config.NeedsNetwork && !world.App.InternetReachable)
        {
            LastStatus = "offline - check skipped";
            return;
        }
        LastStatus = "fetching...";
        Task fetch;
        try { fetch = config.FetchAsync(TimeSpan.Zero); }
        catch (Exception ex)
        {
            LastStatus = "unavailable: " + ex.Message;
            GameEnv.Warn("[Velkoran] Version check unavailable: " + ex.Message);
            return;
        }
        var main = MainThread.Of(world);
        main.Continue(fetch, t =>
        {
            try
            {
                if (!t.IsCompletedSuccessfully)
                {
                    LastStatus = "fetch task failed";
                    return;
                }
                if (config.LastFetchStatus != RemoteFetchStatus.Success)
                {
                    LastStatus = "fetch failed: " + config.LastFetchStatus;
                    return;
                }
                main.Continue(config.ActivateAsync(), _ => Read(world, config, menuAlive, showDialog));
            }
            catch (Exception ex)
            {
                LastStatus = "check failed: " + ex.Message;
                GameEnv.Warn("[Velkoran] Version check failed: " + ex.Message);
            }
        });
    }

    private static void Read(World world, IRemoteConfig config, Func<bool> menuAlive, Action<string?, string?> showDialog)
    {
        try
        {
            if (!ConfigData.TryParse(config.GetString(ConfigData.Key), out var data, out var error))
            {
                if (error == null) LastStatus = "no Game_Start_Data value";
                else
                {
                    LastStatus = "parse failed: " + error;
                    GameEnv.Warn("[Velkoran] Version check parse failed: " + error);
                }
                return;
            }
            LastData = data!;
            Links.ApplyRemote(data);
            var version = world.App.Version;
            if (!data!.Popup && !data.androidPopup) LastStatus = "OK - update popup disabled for this platform";
            else if (string.IsNullOrEmpty(data.androidVersion)) LastStatus = "OK - no version key for this platform";
            // Exact text comparison: a record naming an older version demands an update too.
            else if (string.Equals(data.androidVersion, version, StringComparison.Ordinal)) LastStatus = $"OK - up to date ({version})";
            else
            {
                LastStatus = $"UPDATE REQUIRED ({version} -> {data.androidVersion})";
                if (menuAlive()) showDialog(data.gameUrl, data.androidPopupMsg);
                else undelivered = (data.gameUrl, data.androidPopupMsg);
            }
        }
        catch (Exception ex)
        {
            LastStatus = "parse failed: " + ex.Message;
            GameEnv.Warn("[Velkoran] Version check parse failed: " + ex.Message);
        }
    }

    /// <summary>As at the start of a process (for tests).</summary>
    internal static void ResetForTests()
    {
        ran = false;
        undelivered = null;
        LastStatus = "idle";
        LastData = new ConfigData();
    }
}
