using System.Numerics;

namespace Velkoran.Engine;

/// <summary>What the host platform provides to the application: quit, URLs, screen metrics, reachability.</summary>
public interface IPlatform
{
    /// <summary>Opens an absolute http or https address in the system browser. Never throws.</summary>
    bool OpenUrl(string url);
    bool InternetReachable { get; }
}

/// <summary>A platform that does nothing; tests read what was asked of it.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<string> OpenedUrls { get; } = new();
    public bool InternetReachable { get; set; } = true;

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }
}

/// <summary>Application services: quit, version, outside links, frame rate, screen size and safe area.</summary>
public sealed class Application
{
    private readonly World _world;

    internal Application(World world, IPlatform platform)
    {
        _world = world;
        Platform = platform;
        Version = ReadVersion();
    }

    public IPlatform Platform { get; set; }
    public string Version { get; set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Frames a second the desktop host aims at; 0 or less means the display's rate.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public bool RunInBackground { get; set; } = true;
    public bool InternetReachable => Platform.InternetReachable;

    /// <summary>Window or screen size in pixels; the host keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public int ScreenWidth => (int)ScreenSize.X;
    public int ScreenHeight => (int)ScreenSize.Y;

    /// <summary>Pixels at each edge that notches and bars cover; none on the desktop.</summary>
    public (float Left, float Bottom, float Right, float Top) SafeInsets { get; set; }

    /// <summary>The part of the screen free of notches and bars (x, y from the bottom left, width, height).</summary>
    public (float X, float Y, float Width, float Height) SafeArea =>
        (SafeInsets.Left, SafeInsets.Bottom,
         MathF.Max(0f, ScreenSize.X - SafeInsets.Left - SafeInsets.Right), MathF.Max(0f, ScreenSize.Y - SafeInsets.Bottom - SafeInsets.Top));

    public void Quit()
    {
        if (!QuitRequested) _world.Log.Info("Quit requested.");
        QuitRequested = true;
    }

    /// <summary>Opens an outside link: only absolute http and https addresses are passed on.</summary>
    public bool OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _world.Log.Warning($"Refused to open a link that is not an http or https address: '{url}'.");
            return false;
        }
        try { return Platform.OpenUrl(uri.AbsoluteUri); }
        catch (Exception ex)
        {
            _world.Log.Warning($"Could not open '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }

    private static string ReadVersion()
    {
        var asm = System.Reflection.Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false);
        return info is [System.Reflection.AssemblyInformationalVersionAttribute a, ..] ? a.InformationalVersion : "0.0.0";
    }
}
