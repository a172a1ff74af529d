using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using VelkoranMP;

namespace Velkoran.Game.Tests.Menu;

/// <summary>The pictures of the maps and the enemy types on the market's cards.</summary>
public class MarketPictureTests
{
    private static Color[] Pixels(HeadlessHost host, string id)
    {
        using var _ = host.Enter();
        var sprite = ShopCatalog.Icon(id);
        Assert.NotNull(sprite);
        return sprite!.Texture!.Pixels;
    }

    [Fact]
    public void Every_map_and_enemy_type_has_a_picture_made_once_the_same_in_every_game_and_not_flat()
    {
        var a = new HeadlessHost(new WorldOptions { Preferences = new MemoryPreferences() });
        var b = new HeadlessHost(new WorldOptions { Preferences = new MemoryPreferences() });
        using (a.Enter()) GameScenes.Register(a.World);
        using (b.Enter()) GameScenes.Register(b.World);
        foreach (var item in ShopCatalog.MapItems.Concat(ShopCatalog.EnemyItems))
        {
            var pixels = Pixels(a, item.id);
            Assert.Equal(pixels, Pixels(b, item.id));
            using (a.Enter()) Assert.Same(pixels, ShopCatalog.Icon(item.id)!.Texture!.Pixels);
            // A picture, not a fill: dark overall, as the game is, with a real spread of light and shade.
            var light = pixels.Select(c => (c.R + c.G + c.B) / 3f).ToArray();
            Assert.True(light.Max() - light.Min() > 0.35f, $"{item.id}: {light.Min()}..{light.Max()}");
            Assert.InRange(light.Average(), 0.02f, 0.35f);
            Assert.True(pixels.Distinct().Count() > 500, item.id);
        }
        // The figures were drawn from templates: nothing of a monster came alive in the game.
        using (a.Enter()) Assert.Empty(a.World.FindObjectsOfType<Enemy>(includeInactive: true));
    }

    [Fact]
    public void Map_and_enemy_cards_show_their_pictures_in_opaque_white_with_the_aspect_kept()
    {
        using var rig = new MenuRig(open: null);
        rig.Host.Open(MenuScene.Name);
        rig.Step();
        rig.Click("Sidebar/MarketBtn");
        rig.Step();
        rig.Click("MarketPanel/Tabs/MapsTab");
        rig.Step();
        var art = rig.Ui.Get<Image>(MenuRig.P("MarketPanel/ItemsRow/map_Amazon/Art"));
        Assert.Same(ShopCatalog.Icon("map_Amazon")!.Texture, art.Sprite!.Texture);
        Assert.Equal(Color.White, art.Color);
        Assert.True(art.PreserveAspect);
        rig.Click("MarketPanel/Tabs/EnemiesTab");
        rig.Step();
        Assert.NotNull(rig.Ui.Get<Image>(MenuRig.P("MarketPanel/ItemsRow/enemy_1/Art")).Sprite);
    }
}
