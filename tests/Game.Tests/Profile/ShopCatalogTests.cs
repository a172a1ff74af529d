/*
 * Checks which shop items count as owned, how map and enemy locks follow from that, and how the
 * equipped skin and icons are found. Ownership is an integer preference named VELKORAN_OWN_ plus
 * the item's id. The tests write these keys directly or through SetOwned and read the outcome back
 * through ShopCatalog, each case in a ProfileWorld with empty preferences.
 */
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

namespace Velkoran.Game.Tests.Profile;

public class ShopCatalogTests
{
    private readonly ProfileWorld _w = new();

    /// <summary>
    /// The order skins, maps, enemies matters: the fresh install test compares the owned ids as a
    /// sequence.
    /// </summary>
    private static IEnumerable<ShopItem> All => ShopCatalog.Skins.Concat(ShopCatalog.MapItems).Concat(ShopCatalog.EnemyItems);

    [Fact]
    public void FreshInstallOwnsOnlyTheFirstOfEachList()
    {
        var owned = All.Where(i => ShopCatalog.IsOwned(i.id)).Select(i => i.id);
        Assert.Equal(new[] { "skin_darius", "map_Cave", "enemy_0" }, owned);
        Assert.False(ShopCatalog.IsOwned(null));
        Assert.False(ShopCatalog.IsOwned(""));
        Assert.Equal("skin_darius", ShopCatalog.EquippedSkin);
    }

    /// <summary>
    /// The value 2 is the telling case: a test for non-zero or for above zero would wrongly count
    /// it as owned.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void OwnershipNeedsExactlyOne(int stored, bool owned)
    {
        _w.Prefs.SetInt("VELKORAN_OWN_skin_ravi", stored);
        Assert.Equal(owned, ShopCatalog.IsOwned("skin_ravi"));
    }

    [Fact]
    public void SetOwnedStoresOneAndSaves()
    {
        ShopCatalog.SetOwned("map_Apart");
        Assert.Equal(1, _w.Prefs.GetInt("VELKORAN_OWN_map_Apart"));
        Assert.Equal(1, _w.Prefs.SaveCount);
        Assert.True(ShopCatalog.MapUnlocked(1));
        Assert.False(ShopCatalog.MapUnlocked(2));
    }

    /// <summary>
    /// Index -1 reads the first map, which is free. Index 5 reads enemy_2, the last entry, so it is
    /// locked until that key is set, while index 1 stays locked throughout.
    /// </summary>
    [Fact]
    public void UnlockLookupsClampTheIndex()
    {
        Assert.True(ShopCatalog.MapUnlocked(-1));
        Assert.False(ShopCatalog.EnemyUnlocked(5));
        _w.Prefs.SetInt("VELKORAN_OWN_enemy_2", 1);
        Assert.True(ShopCatalog.EnemyUnlocked(5));
        Assert.False(ShopCatalog.EnemyUnlocked(1));
        _w.Prefs.SetInt("VELKORAN_OWN_map_Amazon", 1);
        Assert.True(ShopCatalog.MapUnlocked(7));
    }

    [Fact]
    public void EquippedSkinIsStoredUnchecked()
    {
        ShopCatalog.EquippedSkin = "skin_nobody";
        Assert.Equal("skin_nobody", ShopCatalog.EquippedSkin);
        Assert.Equal(1, _w.Prefs.SaveCount);
    }

    /// <summary>
    /// A registered sprite comes back as the same object, and a bare texture as a picture of its
    /// own size, here 2 by 3. An asset of another type, a missing one and a null id give null
    /// without a warning.
    /// </summary>
    [Fact]
    public void IconIsTheRegisteredPictureOrNull()
    {
        var sprite = Sprite.FromTexture(new Texture(4, 4, "ravi"));
        _w.World.Resources.RegisterAsset("SkinIcons/skin_ravi", sprite);
        _w.World.Resources.RegisterAsset("SkinIcons/skin_ren", new Texture(2, 3, "ren"));
        _w.World.Resources.RegisterAsset("SkinIcons/skin_yuki", "not a picture");
        Assert.Same(sprite, ShopCatalog.Icon("skin_ravi"));
        Assert.Equal(new System.Numerics.Vector2(2, 3), ShopCatalog.Icon("skin_ren")!.Size);
        Assert.Null(ShopCatalog.Icon("skin_yuki"));
        Assert.Null(ShopCatalog.Icon("skin_emma"));
        Assert.Null(ShopCatalog.Icon(null));
        Assert.Equal(0, _w.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void ListsLineUpWithTheGameTables()
    {
        // Compares ids in order, so a map added to or moved in MpData.Maps needs the same change
        // in the shop list.
        Assert.Equal(MpData.Maps.Select(m => "map_" + m.sceneName), ShopCatalog.MapItems.Select(i => i.id));
        Assert.Equal(new[] { "enemy_0", "enemy_1", "enemy_2" }, ShopCatalog.EnemyItems.Select(i => i.id));
        Assert.Equal(6, ShopCatalog.Skins.Count);
        Assert.All(All, i => Assert.Equal(1f, i.tint.A));
        Assert.Equal(new[] { 0, 0, 0 }, new[] { ShopCatalog.Skins[0].price, ShopCatalog.MapItems[0].price, ShopCatalog.EnemyItems[0].price });
    }
}
