/*
 * Starts the game from the command line and turns the way the run ended into an exit code. Main
 * parses the options, answers help and image-check requests at once, then builds the log, the data
 * folder and the world, and installs the online, advert and configuration services in the entered
 * world. RunGame registers the scenes, opens the desktop host and runs the chosen scene. The codes
 * are 0 for success, 1 for a host or game failure, 2 for a bad command line, 3 for an unknown
 * scene and 4 for a missing screenshot.
 */
using Velkoran.Engine;
using Velkoran.Engine.Raylib;
using Velkoran.Engine.Raylib.Ui;
using Velkoran.Game.Scenes;

namespace Velkoran;

public static class Program
{
    private const string Usage = """
        Usage: Velkoran [--scene NAME] [--frames N] [--screenshot PATH] [--debug-draw]
               Velkoran --check-image PATH
          --scene NAME        start in this scene (default: the game's start scene)
          --frames N          quit after N frames
          --screenshot PATH   save the last frame as a PNG
          --debug-draw        draw debug shapes (colliders, paths) over the scene
          --check-image PATH  check that a saved frame exists and is not one flat colour, then exit
        """;

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // Returns before the log, data folder and world are made, so a check needs none of them;
        // its result is the exit code.
        if (options.CheckImage != null) return ImageCheck.Run(options.CheckImage);

        var log = new Log();
        log.AddSink(new StandardErrorLogSink());
        var paths = DataPaths.FromEnvironment();
        // Stays null when the data folder can't be made; the run then logs to standard error
        // alone, and the cleanup below tests for it.
        FileLogSink? fileLog = null;
        if (paths.EnsureFolder(log))
        {
            fileLog = new FileLogSink(paths.LogFile);
            if (fileLog.IsOpen) log.AddSink(fileLog);
            else log.Warning($"No log file at {paths.LogFile}: {fileLog.OpenError}");
        }
        var world = new World(new WorldOptions
        {
            Log = log,
            Preferences = new FilePreferences(paths.PreferencesFile, log),
            Platform = new DesktopPlatform(log),
        });
        // The setup below (the room session, the scene table) reads the game's stores through the entered world.
        using var entered = World.Enter(world);
        // One room-service client for the whole run; it stops any room server it started when the game ends.
        var rooms = OnlineStart.Install(world, paths);
        // The local advert service and the remote configuration, each with its settings file beside the preferences.
        Velkoran.Game.Services.LocalAdverts.Install(world, Velkoran.Game.Services.LocalAdvertSettings.LoadOrCreate(paths.Folder, log));
        Velkoran.Game.Services.RemoteConfigClient.Install(world, Velkoran.Game.Services.RemoteConfigSettings.LoadOrCreate(paths.Folder, log));
        try { return RunGame(world, log, options); }
        finally
        {
            // Goes before the file sink is removed, so lines the room client logs while stopping
            // can still reach the file.
            rooms.Dispose();
            if (fileLog != null)
            {
                log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    private static int RunGame(World world, Log log, CommandLine options)
    {
        GameScenes.Register(world);
        var scene = options.Scene ?? GameScenes.Start;
        // Depends on the registration above; an unknown name ends the run before the host is made.
        if (!world.Scenes.Has(scene))
        {
            log.Error($"Unknown scene '{scene}'. Known scenes: {string.Join(", ", world.Scenes.RegisteredNames.Order(StringComparer.Ordinal))}.");
            return 3;
        }

        using var host = new DesktopHost(world, new DesktopHostOptions
        {
            MaxFrames = options.Frames,
            ScreenshotPath = options.Screenshot,
            DebugDraw = options.DebugDraw,
        });
        if (options.DebugDraw) MotionDebugRenderer.Attach(host);
        // Only InvalidOperationException counts as a failed open; other types leave RunGame and
        // pass through Main's finally.
        try { host.Open(); }
        catch (InvalidOperationException ex)
        {
            log.Error(ex.Message);
            return 1;
        }
        try
        {
            var audio = new RaylibAudioBackend(log);
            AudioSystem.Install(world, audio);
            host.Unloading += audio.Dispose;
            var ui = new UiRenderer(world);
            host.DrawOverlay += ui.Draw;
            host.Unloading += ui.Unload;
            host.Run(scene);
        }
        catch (Exception ex)
        {
            log.Error($"The game stopped: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            return 1;
        }
        // A run that ended normally still fails if a screenshot was asked for and not saved.
        if (options.Screenshot != null && !host.ScreenshotSaved) return 4;
        return 0;
    }
}
