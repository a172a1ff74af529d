/*
 * Checks how a skin id is validated, read back from a player's properties and published from the
 * equipped choice. The rigs here name no region, so no room server runs; starting an offline game
 * supplies the local player whose properties are used.
 */
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

public class MpSkinsTests
{
    /// <summary>
    /// Matching is case-sensitive: "SKIN_EMMA" falls back to skin_darius just as an unknown, empty
    /// or null id does.
    /// </summary>
    [Theory]
    [InlineData("skin_emma", "skin_emma")]
    [InlineData("skin_ravi", "skin_ravi")]
    [InlineData("SKIN_EMMA", "skin_darius")]
    [InlineData("xyz", "skin_darius")]
    [InlineData("", "skin_darius")]
    [InlineData(null, "skin_darius")]
    public void Sanitize_keeps_only_catalogue_ids(string? id, string expected) => Assert.Equal(expected, MpSkins.Sanitize(id));

    [Theory]
    [InlineData("skin_yuki", "skin_yuki")]
    [InlineData("xyz", "skin_darius")]
    [InlineData(5, "skin_darius")]
    [InlineData(null, "skin_darius")]
    public void A_players_skin_is_a_catalogue_id_held_as_a_string(object? value, string expected)
    {
        using var rig = new OnlineRig();
        var g = rig.Game("P");
        g.Do(() => g.Launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0));
        // Written straight to the properties, without PublishLocal, so IdOf itself has to turn
        // "xyz", the integer 5 and null into skin_darius.
        g.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { [MpSkins.PlayerProp] = value });
        Assert.Equal(expected, MpSkins.IdOf(g.Client.LocalPlayer));
        Assert.Equal("skin_darius", MpSkins.IdOf(null));
    }

    [Fact]
    public void The_local_skin_is_published_only_with_a_local_player_and_a_stored_oddity_shows_the_first()
    {
        using var rig = new OnlineRig();
        var g = rig.Game("P");
        g.Do(() =>
        {
            ShopCatalog.EquippedSkin = "not-a-skin";
            Assert.Equal("skin_darius", MpSkins.LocalEquipped);
            MpSkins.PublishLocal(); // no room: nothing to write to, nothing thrown
            g.Launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0);
            // No publish call stands between the start and this read, so starting the game must
            // itself publish the validated id, not the stored "not-a-skin".
            Assert.Equal("skin_darius", g.Client.LocalPlayer!.CustomProperties[MpSkins.PlayerProp]);
            ShopCatalog.EquippedSkin = "skin_zayd";
            MpSkins.PublishLocal();
            Assert.Equal("skin_zayd", MpSkins.IdOf(g.Client.LocalPlayer));
        });
    }
}
