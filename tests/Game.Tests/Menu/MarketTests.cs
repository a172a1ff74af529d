/*
 * Plays through the market screen as a user would: clicks on tabs, cards and reward buttons, then
 * checks on the wallet, the shop's ownership and the labels. Market prepares the stored coins and
 * the advert service before it opens the menu, and the tests then drive the returned MenuRig.
 * Cards condenses the visible cards into strings, so one comparison covers name, highlight, text
 * and colour. The rig keeps its world entered, which lets the static wallet and catalog be read
 * directly, and each test disposes of its rig.
 */
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using Velkoran.Game.Services;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Menu;

public class MarketTests
{
    /// <summary>The menu with the local advert service (quick, no consent form), opened on the market.</summary>
    private static MenuRig Market(int coins = 500, Action<MemoryPreferences>? prefs = null, LocalAdvertSettings? ads = null)
    {
        // The rig is made without opening a scene, because opening one in its constructor would
        // install default adverts and build the menu before the settings here are in place.
        var rig = new MenuRig(open: null, prefs: p =>
        {
            // Coins are stored first, so a test's own callback can still override them.
            p.SetInt(CoinWallet.Key, coins);
            prefs?.Invoke(p);
        });
        LocalAdverts.Install(rig.World, ads ?? new LocalAdvertSettings { loadSeconds = 0.2f, advertSeconds = 2f, consentRequired = false });
        rig.Host.Open(MenuScene.Name);
        rig.Step();
        rig.Click("Sidebar/MarketBtn");
        rig.Step();
        return rig;
    }

    private static MarketPanel Panel(MenuRig rig) => rig.Menu.marketPanel!.GetComponent<MarketPanel>()!;

    /// <summary>Each card as "NAME*" when highlighted, then its state text or price, and the colour it is in.</summary>
    private static string[] Cards(MenuRig rig)
    {
        static string Colour(Color c) =>
            c == MarketPanel.Green ? "green" : c == MarketPanel.Gold ? "gold" : c == MarketPanel.Short ? "red" : c == Color.White ? "white" : c.ToString();
        // Cards being replaced can linger until the end of the frame, so those destroyed or about
        // to be are left out.
        return Panel(rig).cards.Where(c => c.IsAlive && !c.IsPendingDestroy).Select(card =>
        {
            var t = card.Transform;
            var name = t.Find("NameText")!.GameObject.GetComponent<Text>()!.Value;
            // A card counts as lit when both signs agree, the background colour and the check
            // mark; one without the other gives no star.
            var lit = card.GetComponent<Image>()!.Color == MarketPanel.TabOn && t.Find("Check")!.GameObject.ActiveSelf;
            var state = t.Find("StateText")!.GameObject;
            // An inactive state label means that the card is for sale, and the price is read in
            // its place.
            var shown = state.ActiveSelf ? state.GetComponent<Text>()! : t.Find("PriceText")!.GameObject.GetComponent<Text>()!;
            return $"{name}{(lit ? "*" : "")} {shown.Value} {Colour(shown.Color)}";
        }).ToArray();
    }

    private static void OpenTab(MenuRig rig, string tab)
    {
        rig.Click("MarketPanel/Tabs/" + tab);
        rig.Step();
    }

    /// <summary>
    /// Coins, owned ids, equipped skin, tab, expected cards. A price is gold when the coins cover
    /// it, an exact match included: 1,750 coins make the 1,750 card gold, while 1,500 coins leave
    /// 2,000 red. With nothing stored, DARIUS is selected and CAVE is owned.
    /// </summary>
    public static TheoryData<int, string[], string, string, string[]> CardStates => new()
    {
        { 500, [], "", "SkinsTab", ["DARIUS* SELECTED green", "RAVI 900 red", "ZAYD 1,200 red", "YUKI 1,500 red", "REN 1,800 red", "EMMA 2,000 red"] },
        { 1000, ["skin_ravi"], "skin_ravi", "SkinsTab", ["DARIUS SELECT white", "RAVI* SELECTED green", "ZAYD 1,200 red", "YUKI 1,500 red", "REN 1,800 red", "EMMA 2,000 red"] },
        { 1500, [], "", "MapsTab", ["CAVE* OWNED green", "APART 1,350 gold", "AMAZON 2,000 red"] },
        { 1750, ["enemy_1"], "", "EnemiesTab", ["VELKORAN* OWNED green", "TITANBOA* OWNED green", "DOUBLE HORROR 1,750 gold"] },
    };

    [Theory]
    [MemberData(nameof(CardStates))]
    public void EveryCardShowsItsPriceOrItsState(int coins, string[] owned, string equipped, string tab, string[] cards)
    {
        using var rig = Market(coins, p =>
        {
            foreach (var id in owned) p.SetInt(ShopCatalog.OwnPrefix + id, 1);
            // An empty value leaves the key unset, so the row tests the default skin and not a
            // stored blank.
            if (equipped != "") p.SetString(ShopCatalog.SkinKey, equipped);
        });
        OpenTab(rig, tab);
        Assert.Equal(cards, Cards(rig));
        var tabs = new[] { "SkinsTab", "MapsTab", "EnemiesTab" };
        foreach (var t in tabs)
        {
            var on = t == tab;
            Assert.Equal(on ? MarketPanel.TabOn : MarketPanel.TabOff, rig.Ui.Get<Image>(MenuRig.P("MarketPanel/Tabs/" + t)).Color);
            Assert.Equal(on ? 1f : 0.6f, rig.Ui.Get<Text>(MenuRig.P("MarketPanel/Tabs/" + t + "/Label")).Color.A);
        }
        Assert.Equal(new[] { "SKINS", "MAPS", "ENEMIES" }[Array.IndexOf(tabs, tab)], rig.Text("MarketPanel/SectionLabel"));
    }

    [Fact]
    public void BuyingWithExactlyEnoughCoinsLeavesNoneAndSurvivesARestart()
    {
        // 1350 is the price of APART, so the purchase must reach exactly 0, and AMAZON turns from
        // a price out of reach into the same.
        using var rig = Market(1350);
        OpenTab(rig, "MapsTab");
        rig.Click("MarketPanel/ItemsRow/map_Apart");
        rig.Step();
        Assert.Equal(0, CoinWallet.Get());
        Assert.Equal(["CAVE* OWNED green", "APART* OWNED green", "AMAZON 2,000 red"], Cards(rig));
        rig.Host.RunSeconds(0.5f);
        Assert.Equal("0", rig.Text("TopBar/CoinGroup/CoinText"));
        Assert.Equal(0, rig.Host.LogCapture.Count(LogLevel.Error));

        // The menu loaded anew reads the same from the stored preferences.
        rig.World.Scenes.Load(MenuScene.Name);
        rig.Step(2);
        rig.Click("Sidebar/MarketBtn");
        rig.Step();
        OpenTab(rig, "MapsTab");
        Assert.Equal(["CAVE* OWNED green", "APART* OWNED green", "AMAZON 2,000 red"], Cards(rig));
    }

    [Fact]
    public void AnUnaffordableItemShowsTheMessageAndChangesNothing()
    {
        // One coin below the price of 900, the closest amount that must still be refused.
        using var rig = Market(899);
        rig.Click("MarketPanel/ItemsRow/skin_ravi");
        rig.Step();
        Assert.True(rig.Shown("ErrorDialog"));
        Assert.Equal("Not enough coins!\nWatch an ad to earn free coins.", rig.Text("ErrorDialog/Box/MsgText"));
        Assert.Equal(899, CoinWallet.Get());
        Assert.False(ShopCatalog.IsOwned("skin_ravi"));
        Assert.Equal("skin_darius", ShopCatalog.EquippedSkin);
    }

    [Fact]
    public void BuyingASkinEquipsItAndShowsItToTheRoom()
    {
        using var rig = Market(1000);
        // A room of one without the launcher, which would otherwise start the solo level at once.
        rig.World.Destroy(rig.Launcher.GameObject);
        rig.Step();
        // The rig runs no server, so the room is created in offline mode; a room is needed because
        // the skin is read back from the local player in it.
        rig.Client.OfflineMode = true;
        rig.Client.CreateRoom("OfflineRoom", new RoomOptions { MaxPlayers = 1 });
        rig.Step();
        rig.Click("MarketPanel/ItemsRow/skin_ravi");
        rig.Step();
        // 1000 - 900 = 100. The purchase equips the skin as well, with no second click.
        Assert.Equal(100, CoinWallet.Get());
        Assert.Equal("skin_ravi", ShopCatalog.EquippedSkin);
        Assert.Equal("skin_ravi", MpSkins.IdOf(rig.Client.LocalPlayer));
        Assert.Equal(6, Cards(rig).Length);

        // An owned skin is equipped again without paying.
        rig.Click("MarketPanel/ItemsRow/skin_darius");
        rig.Step();
        Assert.Equal(100, CoinWallet.Get());
        Assert.Equal("skin_darius", MpSkins.IdOf(rig.Client.LocalPlayer));
        Assert.Equal("DARIUS* SELECTED green", Cards(rig)[0]);
    }

    [Fact]
    public void TheVideoRewardPaysOnceAfterFourSecondsAndIsDroppedWhenTheMarketHides()
    {
        // The first try runs 2 s, then the market is hidden for 3 s: 5 s in all, past the
        // four-second wait, yet nothing is paid.
        using var rig = Market();
        Assert.Equal("YOUTUBE  +500", rig.Text("MarketPanel/FreeBar/YtButton/Label"));
        rig.Click("MarketPanel/FreeBar/YtButton");
        rig.Host.RunSeconds(2f);
        rig.Click("Sidebar/MenuBtn");
        rig.Host.RunSeconds(3f);
        Assert.Equal(500, CoinWallet.Get());
        Assert.False(Rewards.YoutubeClaimed);

        rig.Click("Sidebar/MarketBtn");
        rig.Click("MarketPanel/FreeBar/YtButton");
        // The wait starts again from zero on the second click: nothing at 3.9 s, and the 500 coins
        // at 4.1 s.
        rig.Host.RunSeconds(3.9f);
        Assert.Equal(500, CoinWallet.Get());
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(1000, CoinWallet.Get());
        Assert.Equal("+500 COINS EARNED!\nThanks for subscribing!", rig.Text("ErrorDialog/Box/MsgText"));
        Assert.Equal("YOUTUBE  CLAIMED", rig.Text("MarketPanel/FreeBar/YtButton/Label"));
        Assert.False(rig.Ui.Get<Button>(MenuRig.P("MarketPanel/FreeBar/YtButton")).Interactable);
        // Both clicks opened the link, the dropped one included, though the reward was paid once.
        Assert.Equal(2, rig.Host.Platform.OpenedUrls.Count);
    }

    [Fact]
    public void TheAdvertPaysItsRewardOnceAndTheCardsFollowTheCoins()
    {
        using var rig = Market(800);
        Assert.Equal("WATCH AD  +150", rig.Text("MarketPanel/FreeBar/AdButton/Label"));
        // Loading takes 0.2 s and no time has been given to it since the menu opened, so this
        // click must get the not-ready message.
        rig.Click("MarketPanel/FreeBar/AdButton");
        Assert.Equal(AdRewards.NotReadyText, rig.Text("ErrorDialog/Box/MsgText"));
        rig.Click("ErrorDialog/Box/OkButton");

        rig.StepUntil(() => AdvertManager.Live!.IsRewardedReady, "a loaded advert");
        rig.Click("MarketPanel/FreeBar/AdButton");
        rig.Step();
        var ad = rig.World.FindObjectOfType<LocalAdvertOverlay>()!;
        Assert.True(ad.IsAdvert);
        // Esc belongs to the advert while it is up, not to the menu behind it.
        rig.Ui.Press(KeyCode.Escape);
        Assert.Equal(MenuManager.MenuScreen.Market, rig.Menu.Current);
        // The advert lasts 2 s, so 2.1 s is enough to earn the reward while its overlay is still
        // open: 800 + 150 = 950, which now covers RAVI at 900.
        rig.Host.RunSeconds(2.1f);
        Assert.Equal(950, CoinWallet.Get());
        Assert.Equal("RAVI 900 gold", Cards(rig)[1]);
        rig.Ui.Click(ad.CloseButton!.Transform.Path);
        rig.Step();
        Assert.Null(rig.World.FindObjectOfType<LocalAdvertOverlay>());
        Assert.Equal("+150 COINS EARNED!", rig.Text("ErrorDialog/Box/MsgText"));
        // Three more seconds pass after closing, longer than the advert itself, to show that
        // closing does not pay a second time.
        rig.Host.RunSeconds(3f);
        Assert.Equal(950, CoinWallet.Get());
    }
}
