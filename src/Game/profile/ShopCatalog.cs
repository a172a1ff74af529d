using System.Collections.ObjectModel;
using System.Globalization;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>One thing the player can own. <c>id</c> names the ownership key and the icon resource.</summary>
public readonly record struct ShopItem(string id, string displayName, int price, Color tint);

/// <summary>
/// Skins, maps and enemy types with their prices, ownership and the equipped skin, all kept in the stored
/// preferences. The first entry of each list is free and always owned.
/// </summary>
public static class ShopCatalog
{
    public const string OwnPrefix = "VELKORAN_OWN_";
    public const string SkinKey = "VELKORAN_SKIN";
    public const string IconFolder = "SkinIcons/";

    public static readonly ReadOnlyCollection<ShopItem> Skins = Array.AsReadOnly(new[]
    {
        new ShopItem("skin_darius", "DARIUS", 0, new Color(0.35f, 0.22f, 0.12f, 1f)),
        new ShopItem("skin_ravi", "RAVI", 900, new Color(0.12f, 0.25f, 0.40f, 1f)),
        new ShopItem("skin_zayd", "ZAYD", 1200, new Color(0.30f, 0.28f, 0.10f, 1f)),
        new ShopItem("skin_yuki", "YUKI", 1500, new Color(0.45f, 0.45f, 0.55f, 1f)),
        new ShopItem("skin_ren", "REN", 1800, new Color(0.40f, 0.12f, 0.14f, 1f)),
        new ShopItem("skin_emma", "EMMA", 2000, new Color(0.38f, 0.15f, 0.32f, 1f)),
    });

    /// <summary>In the order of <see cref="MpData.Maps"/>.</summary>
    public static readonly ReadOnlyCollection<ShopItem> MapItems = Array.AsReadOnly(new[]
    {
        new ShopItem("map_Cave", "CAVE", 0, new Color(0.16f, 0.10f, 0.06f, 1f)),
        new ShopItem("map_Apart", "APART", 1350, new Color(0.10f, 0.12f, 0.18f, 1f)),
        new ShopItem("map_Amazon", "AMAZON", 2000, new Color(0.07f, 0.18f, 0.09f, 1f)),
    });

    /// <summary>In the order of <see cref="MpData.Enemies"/>.</summary>
    public static readonly ReadOnlyCollection<ShopItem> EnemyItems = Array.AsReadOnly(new[]
    {
        new ShopItem("enemy_0", "VELKORAN", 0, new Color(0.30f, 0.06f, 0.05f, 1f)),
        new ShopItem("enemy_1", "TITANBOA", 1000, new Color(0.08f, 0.25f, 0.10f, 1f)),
        new ShopItem("enemy_2", "DOUBLE HORROR", 1750, new Color(0.22f, 0.05f, 0.30f, 1f)),
    });

    public static string DefaultSkin => Skins[0].id;

    /// <summary>True for the free first entry of any list, or when the ownership key holds exactly 1.</summary>
    public static bool IsOwned(string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        if (id == Skins[0].id || id == MapItems[0].id || id == EnemyItems[0].id) return true;
        return GameEnv.Prefs.GetInt(OwnPrefix + id, 0) == 1;
    }

    /// <summary>Records ownership and saves. The id is not checked against the lists.</summary>
    public static void SetOwned(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            GameEnv.Warn("[ShopCatalog] Ignored ownership of an empty id.");
            return;
        }
        GameEnv.Store(OwnPrefix + id, 1);
    }

    /// <summary>
    /// Buys the item: takes its price and records ownership in one save, so the coins are never gone without the
    /// item. False, with nothing changed, when the balance does not cover the price.
    /// </summary>
    public static bool Buy(ShopItem item)
    {
        if (string.IsNullOrEmpty(item.id))
        {
            GameEnv.Warn("[ShopCatalog] Ignored a purchase of an empty id.");
            return false;
        }
        return CoinWallet.SpendWith(item.price, p => p.SetInt(OwnPrefix + item.id, 1));
    }

    /// <summary>The equipped skin id, stored as given (the market writes only owned skins).</summary>
    public static string EquippedSkin
    {
        get => GameEnv.Prefs.GetString(SkinKey, DefaultSkin);
        set
        {
            if (value == null)
            {
                GameEnv.Warn("[ShopCatalog] Ignored a null equipped skin.");
                return;
            }
            GameEnv.Store(SkinKey, value);
        }
    }

    /// <summary>
    /// The icon picture "SkinIcons/" + id (a sprite, or a texture made into one), or null when there is none;
    /// the card then shows the tint.
    /// </summary>
    public static Sprite? Icon(string? id)
    {
        var resources = GameEnv.World?.Resources;
        if (resources == null || string.IsNullOrEmpty(id)) return null;
        var path = IconFolder + id;
        if (!resources.Has(path)) return null;
        return resources.Load<object>(path) switch
        {
            Sprite sprite => sprite,
            Texture texture => Sprite.FromTexture(texture),
            _ => null,
        };
    }

    public static bool MapUnlocked(int index) => IsOwned("map_" + MpData.Map(index).sceneName);

    public static bool EnemyUnlocked(int index) =>
        IsOwned("enemy_" + MpData.Clamp(index, MpData.Enemies.Count).ToString(CultureInfo.InvariantCulture));
}
