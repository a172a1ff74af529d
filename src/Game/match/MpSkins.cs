using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>The skin a player shows: the player property that carries it and its check against the catalogue.</summary>
public static class MpSkins
{
    public const string PlayerProp = "skn";
    public const string SkinFolder = "Skins/";
    public const string BodyName = "TPS_Player";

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

    /// <summary>
    /// Replaces the body of the character <paramref name="root"/> with the skin's model: the new body keeps the
    /// model's local placement, takes the old body's layer and is named "TPS_Player"; the old one is switched off at
    /// once and destroyed at the end of the frame, so the two never show together. The new body's animator, or null
    /// (and nothing changed) without a model or a root.
    /// </summary>
    public static Animator? ApplyTo(GameObject? root, string? skinId)
    {
        if (root == null || !root.IsAlive) return null;
        var world = root.World;
        var path = SkinFolder + Sanitize(skinId);
        var model = world.Resources.Has(path) ? world.Resources.Load<GameObject>(path) : null;
        if (model == null) return null;

        var old = OldBody(root);
        var layer = old?.Layer ?? root.Layer;
        var body = world.Instantiate(model, root.Transform);
        body.Name = BodyName;
        body.SetLayerRecursively(layer);
        if (old != null)
        {
            old.Name = BodyName + " (old)";
            old.SetActive(false);
            world.Destroy(old);
        }
        return body.GetComponent<Animator>();
    }

    private static GameObject? OldBody(GameObject root)
    {
        foreach (var child in root.Transform.Children)
            if (child.GameObject.Name == BodyName && !child.GameObject.IsPendingDestroy) return child.GameObject;
        foreach (var a in root.GetComponentsInChildren<Animator>(includeInactive: true))
            if (a.GameObject != root && a.IsHuman && !a.GameObject.IsPendingDestroy) return a.GameObject;
        return null;
    }
}
