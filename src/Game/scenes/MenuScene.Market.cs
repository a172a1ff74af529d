/*
 * Builds the market, settings and more-games screens, laid out around EconomyCentre so that they
 * clear the sidebar. Build calls the three Build methods with the canvas root; CardTemplate, Row
 * and GameCard are their helpers. Controls are made by name with their placement, and the panel
 * component goes on after them. The market's item cards are not made here: CardTemplate leaves one
 * hidden card in the row, for the market to copy per catalogue item.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;
using static Velkoran.Game.Scenes.MenuKit;

namespace Velkoran.Game.Scenes;

public static partial class MenuScene
{
    /// <summary>The three tabs, a row of cards and the free-coin bar, right of the sidebar.</summary>
    private static void BuildMarket(Transform root)
    {
        var s = Screen(root, "MarketPanel");
        Dynamic(s, "SectionLabel", Top, new Vector2(EconomyCentre, -150f), new Vector2(900f, 80f), 56f);

        var tabs = Group(s, "Tabs", Top, new Vector2(EconomyCentre, -230f), new Vector2(800f, 76f)).Transform;
        Button(tabs, "SkinsTab", "SKINS", Left, Vector2.Zero, new Vector2(250f, 70f), 28f);
        Button(tabs, "MapsTab", "MAPS", Center, Vector2.Zero, new Vector2(250f, 70f), 28f);
        Button(tabs, "EnemiesTab", "ENEMIES", Right, Vector2.Zero, new Vector2(250f, 70f), 28f);

        var items = Group(s, "ItemsRow", Top, new Vector2(EconomyCentre, -340f), new Vector2(1560f, 400f)).Transform;
        // Six cards fit across: 6 * 240 + 5 * 20 = 1540 of 1560. A seventh would wrap to a row
        // starting 380 lower, which passes the end of the 400-high group and reaches the free-coin
        // bar.
        var grid = items.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(240f, 360f);
        grid.Spacing = new Vector2(20f, 20f);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        CardTemplate(items);

        var free = Group(s, "FreeBar", Bottom, new Vector2(EconomyCentre, 60f), new Vector2(1160f, 100f)).Transform;
        Static(free, "FreeLabel", "FREE COINS:", Left, Vector2.Zero, new Vector2(300f, 80f), 32f, TextAnchor.MiddleLeft, Dim);
        // Shifted 10 left of centre, the button covers 380 to 760 of the bar, leaving 20 before
        // the second button at 780.
        Button(free, "AdButton", "", Center, new Vector2(-10f, 0f), new Vector2(380f, 86f), 30f, Blood);
        Button(free, "YtButton", "", Right, Vector2.Zero, new Vector2(380f, 86f), 30f, new Color(0.5f, 0.06f, 0.06f));
        s.GameObject.AddComponent<MarketPanel>();
    }

    /// <summary>The hidden card the market clones for each catalogue item.</summary>
    private static void CardTemplate(Transform items)
    {
        var card = UiFactory.Image(items, "CardTemplate", new Color(0.05f, 0.05f, 0.05f, 1f));
        // The size matches the grid's CellSize; the children below are placed for 240 by 360, so
        // the two have to change together.
        card.RectTransform!.At(TopLeft, Vector2.Zero, new Vector2(240f, 360f));
        var button = card.GameObject.AddComponent<Button>();
        Style(button);
        var t = card.Transform;
        var inner = Deco(t, "Inner", new Color(0.07f, 0.065f, 0.06f, 1f));
        inner.RectTransform!.Inset(4, 4, 4, 4);
        var art = Deco(t, "Art", Color.White);
        art.RectTransform!.At(Top, new Vector2(0f, -16f), new Vector2(200f, 200f));
        Dynamic(t, "NameText", Top, new Vector2(0f, -226f), new Vector2(220f, 44f), 28f);
        var check = Deco(t, "Check", Color.White, MenuArt.Check());
        check.RectTransform!.At(TopRight, new Vector2(-10f, -10f), new Vector2(40f, 40f));
        check.GameObject.SetActive(false);
        var coin = Deco(t, "CoinIcon", Color.White, MenuArt.Coin());
        // The coin sits just left of the price, which starts clear of it.
        coin.RectTransform!.At(Bottom, new Vector2(-64f, 26f), new Vector2(36f, 36f));
        // x is the middle of the text box: 30 - 70 = -40, 6 to the right of the coin's edge at -64
        // + 18 = -46. Widening the box by 20 needs x moved by 10 to keep that gap.
        Dynamic(t, "PriceText", Bottom, new Vector2(30f, 20f), new Vector2(140f, 48f), 30f, TextAnchor.MiddleLeft);
        // This takes the same strip as the price, 20 to 68 above the bottom, so a card is readable
        // with one or the other showing, not both.
        Dynamic(t, "StateText", Bottom, new Vector2(0f, 20f), new Vector2(220f, 48f), 28f);
        card.GameObject.SetActive(false);
    }

    /// <summary>The settings card: name, volume, language, the links and the version.</summary>
    private static void BuildSettings(Transform root)
    {
        var s = Screen(root, "SettingsPanel");
        Static(s, "Header", "SETTINGS", Top, new Vector2(EconomyCentre, -160f), new Vector2(900f, 80f), 56f);
        var card = CardBox(s, "Card", Center, new Vector2(EconomyCentre, -40f), new Vector2(940f, 460f)).Transform;

        var name = Row(card, "NameRow", -50f);
        Static(name, "Label", "PLAYER NAME", Left, Vector2.Zero, new Vector2(260f, 56f), 26f, TextAnchor.MiddleLeft, Dim);
        Dynamic(name, "NameVal", Left, new Vector2(270f, 0f), new Vector2(400f, 56f), 30f, TextAnchor.MiddleLeft);
        Button(name, "ChangeBtn", "CHANGE", Right, Vector2.Zero, new Vector2(200f, 52f), 24f);

        var volume = Row(card, "VolumeRow", -120f);
        Static(volume, "Label", "VOLUME", Left, Vector2.Zero, new Vector2(260f, 56f), 26f, TextAnchor.MiddleLeft, Dim);
        Slider(volume, "VolumeSlider", Right, Vector2.Zero, new Vector2(600f, 40f));

        var lang = Row(card, "LangSel", -190f);
        Static(lang, "Label", "LANGUAGE", Left, Vector2.Zero, new Vector2(260f, 56f), 26f, TextAnchor.MiddleLeft, Dim);
        Button(lang, "Prev", "<", Left, new Vector2(300f, 0f), new Vector2(70f, 52f), 30f);
        Dynamic(lang, "Value", Left, new Vector2(380f, 0f), new Vector2(440f, 56f), 30f);
        Button(lang, "Next", ">", Right, Vector2.Zero, new Vector2(70f, 52f), 30f);

        // Two columns, placed by their middles: 235 covers 10 to 460 and 705 covers 480 to 930 of
        // the 940-wide card.
        Static(card, "ContactLabel", "CONTACT", TopLeft, new Vector2(705f, -246f), new Vector2(450f, 34f), 22f, color: Dim, pivot: Center);
        Static(card, "OptionsLabel", "OPTIONS", TopLeft, new Vector2(235f, -246f), new Vector2(450f, 34f), 22f, color: Dim, pivot: Center);
        Button(card, "DiscordBtn", "DISCORD", TopLeft, new Vector2(705f, -286f), new Vector2(450f, 44f), 22f, pivot: Center);
        Button(card, "YoutubeBtn", "YOUTUBE CHANNEL", TopLeft, new Vector2(705f, -340f), new Vector2(450f, 44f), 22f, pivot: Center);
        // The privacy button, when the consent service asks for one, is made from this one at (235, -286).
        Button(card, "MoreGamesBtn", "MORE GAMES", TopLeft, new Vector2(235f, -340f), new Vector2(450f, 44f), 22f, pivot: Center);
        Dynamic(card, "VersionText", TopLeft, new Vector2(470f, -415f), new Vector2(900f, 40f), 22f, color: Dim, pivot: Center);

        s.GameObject.AddComponent<SettingsPanel>();
    }

    /// <summary>
    /// The centre pivot makes y the row's middle, so steps of 70 between rows 60 high leave gaps of
    /// 10. x 470 is half the card's 940, and the 880 width leaves 30 at each side. Child positions
    /// count from the row's own edges, not the card's.
    /// </summary>
    private static Transform Row(Transform card, string name, float y) =>
        Group(card, name, TopLeft, new Vector2(470f, y), new Vector2(880f, 60f), Center).Transform;

    /// <summary>Two cards for the other games, and the way back to the settings.</summary>
    private static void BuildMoreGames(Transform root)
    {
        var s = Screen(root, "MoreGamesPanel");
        // 190 + 30 starts the button at 220, clear of the sidebar, where the default of 40 would
        // put it underneath.
        BackButton(s, SidebarWidth + 30f);
        Static(s, "Header", "MORE GAMES", Top, new Vector2(EconomyCentre, -160f), new Vector2(900f, 80f), 56f);
        GameCard(s, "Game0", EconomyCentre - 300f, "DUSKHOLLOW", new Color(0.35f, 0.45f, 0.7f));
        GameCard(s, "Game1", EconomyCentre + 300f, "GRIMWIND", new Color(0.55f, 0.4f, 0.3f));
        s.GameObject.AddComponent<MoreGamesPanel>();
    }

    /// <summary>
    /// The name also forms the art's name, so Game0 asks for Game0Art. Both cards hold a GetButton,
    /// which only the parent card's name tells apart.
    /// </summary>
    private static void GameCard(Transform screen, string name, float x, string title, Color tint)
    {
        var card = CardBox(screen, name, Center, new Vector2(x, -60f), new Vector2(520f, 560f)).Transform;
        var art = Deco(card, "Picture", Color.White, MenuArt.GameArt(name + "Art", tint));
        art.RectTransform!.At(Top, new Vector2(0f, -20f), new Vector2(480f, 300f));
        Static(card, "Title", title, Top, new Vector2(0f, -345f), new Vector2(480f, 60f), 40f);
        Button(card, "GetButton", "GOOGLE PLAY", Bottom, new Vector2(0f, 36f), new Vector2(380f, 86f), 30f, Blood);
    }
}
