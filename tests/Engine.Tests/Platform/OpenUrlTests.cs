/*
 * Checks which links may be opened and how the desktop platform opens them. Requests enter through
 * World.App, which filters them and hands accepted ones to its platform; DesktopPlatform filters
 * again and then calls a start delegate. The tests replace that delegate and the reachability
 * probe, so no browser is launched, and they read the results from recorded calls and captured log
 * lines.
 */
using System.Diagnostics;
using Velkoran.Engine.Raylib;

namespace Velkoran.Engine.Tests.Platform;

public class OpenUrlTests
{
    /// <summary>
    /// Covers missing or blank text, other schemes, addresses with no scheme, and a leading dash,
    /// which cannot begin a scheme. Both layers are tested against this same list.
    /// </summary>
    public static TheoryData<string?> Refused => new()
    {
        null,
        "",
        "   ",
        "ftp://files.example.com/x",
        "javascript:alert(1)",
        "file:///etc/passwd",
        "mailto:someone@example.com",
        "/relative/path",
        "www.example.com",
        "example.com/page",
        "data:text/html,<b>x</b>",
        "-https://example.com",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Application_refuses_anything_but_absolute_http_and_https(string? url)
    {
        var host = new HeadlessHost();
        Assert.False(host.World.App.OpenUrl(url));
        Assert.Empty(host.Platform.OpenedUrls);
        // A refusal leaves exactly one warning and never reaches the platform.
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Warning));
    }

    /// <summary>
    /// In the second case scheme and host become lower case and the space turns into %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/channel", "https://example.com/channel")]
    [InlineData("HTTP://Example.com/a b", "http://example.com/a%20b")]
    public void Application_passes_web_addresses_on_in_their_escaped_form(string url, string expected)
    {
        var host = new HeadlessHost();
        Assert.True(host.World.App.OpenUrl(url));
        Assert.Equal(new[] { expected }, host.Platform.OpenedUrls);
    }

    [Fact]
    public void Application_survives_a_platform_that_throws()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        // The start delegate throws, yet the caller must only see false and a warning carrying the
        // message.
        var world = new World(new WorldOptions { Log = log, Platform = new DesktopPlatform(log, _ => throw new InvalidOperationException("boom"), () => true) });
        Assert.False(world.App.OpenUrl("https://example.com"));
        Assert.True(capture.Contains(LogLevel.Warning, "boom"));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_desktop_platform_checks_again_and_never_starts_a_process_for_a_refused_link(string? url)
    {
        var started = new List<ProcessStartInfo>();
        // Called directly, without the application's filter in front, so the platform's own check
        // has to refuse.
        var platform = new DesktopPlatform(new Log(), i => { started.Add(i); return true; }, () => true);
        Assert.False(platform.OpenUrl(url!));
        Assert.Empty(started);
    }

    [Fact]
    public void The_desktop_platform_passes_the_address_as_one_argument_without_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        var platform = new DesktopPlatform(new Log(), i => { started.Add(i); return true; }, () => true);
        Assert.True(platform.OpenUrl("https://example.com/a?b=1&c=$(reboot);d"));
        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The characters &, $ and ; have a meaning to a shell. As a single list entry with no
        // shell involved they arrive unchanged.
        Assert.Equal(new[] { "https://example.com/a?b=1&c=$(reboot);d" }, info.ArgumentList);
    }

    [Fact]
    public void A_missing_browser_opener_is_a_warning_not_a_crash()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        // Process.Start throws this exception type when the program cannot be found.
        var platform = new DesktopPlatform(log, _ => throw new System.ComponentModel.Win32Exception("No such file or directory"), () => true);
        Assert.False(platform.OpenUrl("https://example.com"));
        Assert.True(capture.Contains(LogLevel.Warning, "No such file"));
    }

    [Fact]
    public void Reachability_is_read_from_the_probe_and_cached_briefly()
    {
        var calls = 0;
        var platform = new DesktopPlatform(new Log(), _ => true, () => { calls++; return false; });
        Assert.False(platform.InternetReachable);
        Assert.False(platform.InternetReachable);
        // Two reads in quick succession cost one probe, and a false answer is cached as well.
        Assert.Equal(1, calls);
        // The real probe runs without throwing on this machine, whatever its answer.
        _ = new DesktopPlatform(new Log()).InternetReachable;
    }
}
