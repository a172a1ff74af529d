/*
 * Checks which remote addresses may replace the built-in links and which links can be opened. The
 * links are static and outlive a test, so they are reset both before and after each one. The world
 * supplies a platform that records opened addresses instead of starting a browser.
 */
using Velkoran.Game.Tests.Profile;
using VelkoranMP;

namespace Velkoran.Game.Tests.Services;

public sealed class LinksTests : IDisposable
{
    private readonly ProfileWorld _w = new();

    /// <summary>
    /// xUnit makes a new instance for each data row, so every row starts from the defaults.
    /// </summary>
    public LinksTests() => Links.ResetToDefaults();

    public void Dispose()
    {
        Links.ResetToDefaults();
        _w.Dispose();
    }

    /// <summary>
    /// Only absolute http and https addresses are accepted. Other schemes, relative paths and text
    /// shaped like a command option leave the default in place.
    /// </summary>
    [Theory]
    [InlineData("https://chat.example/invite", "https://chat.example/invite")]
    [InlineData("http://chat.example/invite", "http://chat.example/invite")]
    [InlineData("", Links.DefaultDiscord)]
    [InlineData(null, Links.DefaultDiscord)]
    [InlineData("javascript:alert(1)", Links.DefaultDiscord)]
    [InlineData("file:///home/player/.bashrc", Links.DefaultDiscord)]
    [InlineData("ftp://chat.example/", Links.DefaultDiscord)]
    [InlineData("/invite", Links.DefaultDiscord)]
    [InlineData("--help", Links.DefaultDiscord)]
    public void ARemoteLinkReplacesOnlyItsOwnWhenItIsAWebAddress(string? remote, string expected)
    {
        Links.ApplyRemote(new ConfigData { discordUrl = remote });
        Assert.Equal(expected, Links.Discord);
        Assert.Equal(Links.DefaultYoutube, Links.Youtube);
        Assert.Equal(Links.DefaultDuskhollow, Links.Duskhollow);
        Assert.Equal(Links.DefaultGrimwind, Links.Grimwind);
    }

    [Fact]
    public void NullChangesNothingAndOpeningAnOddLinkNeverThrows()
    {
        Links.ApplyRemote(null);
        Assert.Equal(Links.DefaultYoutube, Links.Youtube);
        foreach (var odd in new[] { null, "", "   ", "not a link", "mailto:x@example.com" })
            Assert.False(Links.Open(odd));
        // A refused link must return false without reaching the platform at all.
        Assert.Empty(_w.Host.Platform.OpenedUrls);
        Assert.True(Links.Open(Links.Grimwind));
        Assert.Equal(new[] { Links.DefaultGrimwind }, _w.Host.Platform.OpenedUrls);
    }
}
