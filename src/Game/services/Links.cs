namespace VelkoranMP;

/// <summary>
/// The outside addresses the game opens: built in, and replaced for the run by the remote configuration.
/// Only absolute http and https addresses are taken from it.
/// </summary>
public static class Links
{
    // Placeholders until the remote configuration names the real pages (see README, "Remote configuration").
    public const string DefaultYoutube = "https://velkoran.example/video";
    public const string DefaultDiscord = "https://velkoran.example/chat";
    public const string DefaultDuskhollow = "https://velkoran.example/games/duskhollow";
    public const string DefaultGrimwind = "https://velkoran.example/games/grimwind";

    public static string Youtube { get; set; } = DefaultYoutube;
    public static string Discord { get; set; } = DefaultDiscord;
    public static string Duskhollow { get; set; } = DefaultDuskhollow;
    public static string Grimwind { get; set; } = DefaultGrimwind;

    /// <summary>
    /// Each non-empty address of the record replaces its link, in the order video, chat, the two games; one that
    /// is not an absolute http or https address is logged and the link keeps its value.
    /// </summary>
    public static void ApplyRemote(ConfigData? d)
    {
        if (d == null) return;
        if (Accept(d.youtubeUrl, nameof(d.youtubeUrl))) Youtube = d.youtubeUrl!.Trim();
        if (Accept(d.discordUrl, nameof(d.discordUrl))) Discord = d.discordUrl!.Trim();
        if (Accept(d.duskhollowUrl, nameof(d.duskhollowUrl))) Duskhollow = d.duskhollowUrl!.Trim();
        if (Accept(d.grimwindUrl, nameof(d.grimwindUrl))) Grimwind = d.grimwindUrl!.Trim();
    }

    /// <summary>Opens an address in the system's browser; an empty or odd one is logged and left, never thrown.</summary>
    public static bool Open(string? url)
    {
        var world = Velkoran.Engine.World.Entered;
        if (world == null)
        {
            Console.Error.WriteLine($"[Links] No running game to open '{url}' with.");
            return false;
        }
        return world.App.OpenUrl(url);
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);

    private static bool Accept(string? url, string field)
    {
        if (string.IsNullOrEmpty(url)) return false;
        if (IsWebAddress(url)) return true;
        GameEnv.Warn($"[Links] Ignored the remote {field} '{url}': not an absolute http or https address.");
        return false;
    }

    /// <summary>Back to the built-in addresses, as at the start of a run.</summary>
    internal static void ResetToDefaults()
    {
        Youtube = DefaultYoutube;
        Discord = DefaultDiscord;
        Duskhollow = DefaultDuskhollow;
        Grimwind = DefaultGrimwind;
    }
}
