using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>The skin a player shows: the player property that carries it and its check against the catalogue.</summary>
public static class MpSkins
{
    public const string PlayerProp = "skn";

    /// <summary>The id when it is a catalogue skin (exact comparison), else the first skin's id.</summary>
    public static string Sanitize(string? id)
    {
        if (id != null)
            foreach (var skin in ShopCatalog.Skins)
                if (string.Equals(skin.id, id, StringComparison.Ordinal)) return id;
        return ShopCatalog.Skins[0].id;
    }

    public static string LocalEquipped => Sanitize(ShopCatalog.EquippedSkin);

    /// <summary>The skin a room player shows; anything but a catalogue id held as a string gives the first skin.</summary>
    public static string IdOf(RoomPlayer? player) =>
        player != null && player.CustomProperties.TryGetValue(PlayerProp, out var v) && v is string s
            ? Sanitize(s)
            : ShopCatalog.Skins[0].id;

    /// <summary>Shows the equipped skin to the room, through the running world's room client.</summary>
    public static void PublishLocal()
    {
        var client = RoomSession.Current?.Client;
        if (client != null) PublishLocal(client);
    }

    public static void PublishLocal(IRoomClient client)
    {
        if (!client.IsConnected || client.LocalPlayer == null) return;
        client.SetLocalPlayerProperties(new Dictionary<string, object?> { [PlayerProp] = LocalEquipped });
    }
}
