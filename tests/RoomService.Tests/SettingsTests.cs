/*
 * Checks how the service settings are created, saved, reloaded and recovered from a damaged file,
 * and which address texts are accepted. The file tests work in a temporary folder of their own,
 * which is deleted afterwards.
 */
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

public class SettingsTests : IDisposable
{
    /// <summary>
    /// The random part matters because xUnit builds a new instance for each test, so no two share a
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velkoran-rs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The address tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_first_run_writes_defaults_that_map_every_region_to_one_local_port()
    {
        var s = RoomServiceSettings.LoadOrCreate(_dir);
        Assert.True(File.Exists(Path.Combine(_dir, RoomServiceSettings.FileName)));
        Assert.False(string.IsNullOrWhiteSpace(s.ApplicationId));
        Assert.Equal(["asia", "eu", "us", "usw"], s.Regions.Keys.OrderBy(k => k));
        // One distinct value means all four regions point to the same address.
        Assert.Single(s.Regions.Values.Distinct());
        Assert.True(s.TryGetRegionAddress("eu", out var host, out var port));
        Assert.Equal(("127.0.0.1", RoomServiceSettings.DefaultPort), (host, port));

        s.ApplicationId = "mine";
        s.Regions["eu"] = "192.168.1.20:5000";
        s.Save(_dir);
        // Read back from disk, so the values below prove that saving worked.
        var again = RoomServiceSettings.LoadOrCreate(_dir);
        Assert.Equal("mine", again.ApplicationId);
        Assert.True(again.TryGetRegionAddress("eu", out host, out port));
        Assert.Equal(("192.168.1.20", 5000), (host, port));
        Assert.False(again.TryGetRegionAddress("moon", out _, out _));
    }

    [Fact]
    public void A_corrupt_file_is_kept_and_the_defaults_are_used()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, RoomServiceSettings.FileName);
        File.WriteAllText(path, "{ not json");
        var logs = new List<string>();
        var s = RoomServiceSettings.LoadOrCreate(_dir, logs.Add);
        Assert.Equal(RoomServiceSettings.DefaultApplicationId, s.ApplicationId);
        // The damaged text must survive, so that its owner can still repair it.
        Assert.Equal("{ not json", File.ReadAllText(path));
        Assert.Single(logs);
    }

    /// <summary>
    /// Port 0 and 70000 fall outside 1 to 65535. An IPv6 host has colons of its own and is given in
    /// brackets.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:80", true)]
    [InlineData("[::1]:47150", true)]
    [InlineData("host.lan:1", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.0.0.1:0", false)]
    [InlineData("127.0.0.1:70000", false)]
    [InlineData(":80", false)]
    [InlineData("", false)]
    public void Addresses_parse_only_with_a_host_and_a_valid_port(string address, bool ok) =>
        Assert.Equal(ok, RoomServiceSettings.TryParseAddress(address, out _, out _));
}
