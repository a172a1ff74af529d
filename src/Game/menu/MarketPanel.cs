/*
 * Sells and equips catalogue items and offers the free-coin rewards. SetCategory picks the tab and
 * calls BuildCards, which destroys the old cards and has MakeCard copy the template for each item
 * of that tab. A click goes to OnCardClicked, which buys if needed, equips a skin and builds the
 * cards again, so no card is ever updated in place. The panel follows CoinWallet.Changed only
 * while enabled. The free-coin bar is separate and redrawn by RefreshFree.
 */
using System.Globalization;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>
/// The market: the catalogue's skins, maps and enemy types under three tabs, one card each, bought with coins (a
/// skin is also equipped and shown to the room), and the free-coin bar with the rewarded advert and the one-time
/// video-channel reward. Cards are remade from the stored state on every showing, tab change, click and coin change.
/// </summary>
public sealed class MarketPanel : Component
{
    /// <summary>
    /// The values serve as indices into the tab paths, section keys, frames and labels, so the
    /// order must match those arrays.
    /// </summary>
    public enum Category { Skins = 0, Maps = 1, Enemies = 2 }

    public static readonly Color TabOn = new(0.76f, 0.045f, 0.045f, 1f);
    public static readonly Color TabOff = new(0.05f, 0.05f, 0.05f, 1f);
    public static readonly Color Green = new(0.23f, 0.86f, 0.29f, 1f);
    public static readonly Color Gold = new(0.96f, 0.77f, 0.26f, 1f);
    public static readonly Color Short = new(0.89f, 0.23f, 0.23f, 1f);

    private static readonly string[] TabPaths = ["Tabs/SkinsTab", "Tabs/MapsTab", "Tabs/EnemiesTab"];
    private static readonly string[] SectionKeys = ["SKINS", "MAPS", "ENEMIES"];

    public Transform? itemsRow;
    public GameObject? cardTemplate;
    public Text? sectionLabel;
    public Button? adButton, ytButton;
    public Text? adLabel, ytLabel;
    public Image?[] tabFrames = new Image?[3];
    public Text?[] tabLabels = new Text?[3];
    /// <summary>
    /// Kept while the panel is hidden, so it reopens on the tab last used.
    /// </summary>
    public Category category = Category.Skins;
    public List<GameObject> cards = new();

    protected override void Awake()
    {
        itemsRow = Transform.Find("ItemsRow");
        cardTemplate = Transform.Find("ItemsRow/CardTemplate")?.GameObject;
        if (cardTemplate == null) Log.Warning("[MarketPanel] The menu has no card template 'ItemsRow/CardTemplate'.");
        cardTemplate?.SetActive(false);
        sectionLabel = MenuWiring.Find<Text>(this, "SectionLabel");
        for (var i = 0; i < TabPaths.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own tab; capturing
            // i would leave all of them with its final value, 3.
            var tab = (Category)i;
            tabFrames[i] = MenuWiring.Find<Image>(this, TabPaths[i]);
            tabLabels[i] = MenuWiring.Find<Text>(this, TabPaths[i] + "/Label");
            MenuWiring.Wire(this, TabPaths[i], () => SetCategory(tab));
        }
        adButton = MenuWiring.Wire(this, "FreeBar/AdButton", WatchAd);
        ytButton = MenuWiring.Wire(this, "FreeBar/YtButton", ClaimYoutube);
        adLabel = MenuWiring.Find<Text>(this, "FreeBar/AdButton/Label");
        ytLabel = MenuWiring.Find<Text>(this, "FreeBar/YtButton/Label");
    }

    protected override void OnEnable()
    {
        // Removing a handler that is not there does nothing, so this pair leaves exactly one
        // subscription even if OnEnable runs twice in a row.
        CoinWallet.Changed -= OnCoinsChanged;
        CoinWallet.Changed += OnCoinsChanged;
        SetCategory(category);
        RefreshFree();
    }

    protected override void OnDisable() => CoinWallet.Changed -= OnCoinsChanged;

    /// <summary>
    /// The event outlives the panel and would keep calling a destroyed one, so the handler is
    /// removed here as well.
    /// </summary>
    protected override void OnDestroy() => CoinWallet.Changed -= OnCoinsChanged;

    /// <summary>
    /// Also serves as the redraw on showing: choosing the tab that is already active still rebuilds
    /// its cards.
    /// </summary>
    public void SetCategory(Category tab)
    {
        category = tab;
        for (var i = 0; i < 3; i++)
        {
            var on = i == (int)tab;
            if (tabFrames[i] is { } frame) frame.Color = on ? TabOn : TabOff;
            if (tabLabels[i] is { } label) label.Color = new Color(1f, 1f, 1f, on ? 1f : 0.6f);
        }
        if (sectionLabel != null) sectionLabel.Value = Loc.Tr(SectionKeys[Math.Clamp((int)tab, 0, 2)]);
        BuildCards();
    }

    public IReadOnlyList<ShopItem> CurrentItems() => category switch
    {
        Category.Maps => ShopCatalog.MapItems,
        Category.Enemies => ShopCatalog.EnemyItems,
        _ => ShopCatalog.Skins,
    };

    public void BuildCards()
    {
        // Destroying is deferred to the frame's end, so a card may be remade from inside its own click.
        foreach (var card in cards) Destroy(card);
        // The list is emptied before the template check, so it holds no destroyed cards even when
        // none can be made.
        cards.Clear();
        if (cardTemplate == null || itemsRow == null) return;
        foreach (var item in CurrentItems()) cards.Add(MakeCard(item));
    }

    /// <summary>
    /// Needs the template and the row to be set, which BuildCards checks. The state is read once
    /// here, so a card shows ownership, equipment and balance as they were when it was made.
    /// </summary>
    public GameObject MakeCard(ShopItem item)
    {
        var card = Instantiate(cardTemplate!, itemsRow);
        card.Name = item.id;
        card.SetActive(true);
        var t = card.Transform;
        var owned = ShopCatalog.IsOwned(item.id);
        var equipped = category == Category.Skins && ShopCatalog.EquippedSkin == item.id;

        if (t.Find("Art")?.GameObject.GetComponent<Image>() is { } art)
        {
            var icon = ShopCatalog.Icon(item.id);
            // An item without an icon shows a plain area in its own tint; with an icon the colour
            // must be white, or the picture would be tinted.
            art.Sprite = icon;
            art.PreserveAspect = icon != null;
            art.Color = icon != null ? Color.White : item.tint;
        }
        if (t.Find("NameText")?.GameObject.GetComponent<Text>() is { } name) name.Value = item.displayName;

        // Among skins the highlight marks the one equipped, since many may be owned; for maps and
        // enemies it marks each owned item.
        var highlighted = category == Category.Skins ? equipped : owned;
        if (card.GetComponent<Image>() is { } face) face.Color = highlighted ? TabOn : TabOff;
        t.Find("Check")?.GameObject.SetActive(highlighted);

        var coin = t.Find("CoinIcon")?.GameObject;
        var price = t.Find("PriceText")?.GameObject.GetComponent<Text>();
        var state = t.Find("StateText")?.GameObject.GetComponent<Text>();
        // The price with its coin and the state text exclude each other: an owned card shows only
        // the state, any other only the price.
        coin?.SetActive(!owned);
        price?.GameObject.SetActive(!owned);
        state?.GameObject.SetActive(owned);
        if (owned && state != null)
        {
            if (category != Category.Skins) (state.Value, state.Color) = (Loc.Tr("OWNED"), Green);
            else if (equipped) (state.Value, state.Color) = (Loc.Tr("SELECTED"), Green);
            else (state.Value, state.Color) = (Loc.Tr("SELECT"), Color.White);
        }
        if (!owned && price != null)
        {
            // A price of 12500 reads "12,500" whatever the system's culture.
            price.Value = item.price.ToString("N0", CultureInfo.InvariantCulture);
            // The warning colour needs a balance below the price; having exactly enough still
            // shows gold.
            price.Color = CoinWallet.Get() < item.price ? Short : Gold;
        }
        if (card.GetComponent<Button>() is { } button)
        {
            // Listeners brought along from the template, if any, are dropped, so one click makes
            // one call.
            button.OnClick.RemoveAllListeners();
            var copy = item;
            button.OnClick.AddListener(() => OnCardClicked(copy));
        }
        return card;
    }

    public void OnCardClicked(ShopItem item)
    {
        // An owned item skips the purchase. A failed one returns before equipping or redrawing,
        // while a successful one goes straight on, so a bought skin is equipped by the same click.
        if (!ShopCatalog.IsOwned(item.id))
        {
            // The price and the ownership are stored in one save, so no crash leaves the coins gone and the item not owned.
            if (!ShopCatalog.Buy(item))
            {
                MenuManager.Instance?.ShowError(Loc.Tr("Not enough coins!\nWatch an ad to earn free coins."));
                return;
            }
        }
        if (category == Category.Skins)
        {
            ShopCatalog.EquippedSkin = item.id;
            MpSkins.PublishLocal();
        }
        // Equipping an owned skin costs nothing and so need not raise a coin change; the rebuild
        // here moves the highlight in that case too.
        BuildCards();
    }

    public void RefreshFree()
    {
        if (adLabel != null) adLabel.Value = Loc.Tr("WATCH AD") + "  +" + Rewards.WatchAdCoins.ToString(CultureInfo.InvariantCulture);
        // Read once so that the button and its label agree: a claimed reward disables the button
        // and replaces the amount with "CLAIMED".
        var claimed = Rewards.YoutubeClaimed;
        if (ytButton != null) ytButton.Interactable = !claimed;
        if (ytLabel != null)
            ytLabel.Value = claimed
                ? Loc.Tr("YOUTUBE") + "  " + Loc.Tr("CLAIMED")
                : Loc.Tr("YOUTUBE") + "  +" + Rewards.YoutubeCoins.ToString(CultureInfo.InvariantCulture);
    }

    private void OnCoinsChanged()
    {
        // Prices change colour with the balance, so the cards are rebuilt, but only while the
        // panel is alive and showing; OnEnable builds them afresh otherwise.
        if (IsAlive && IsActiveAndEnabled) BuildCards();
    }

    /// <summary>
    /// Both outcomes appear in the menu's error dialog, which doubles here as the message box for
    /// earned coins.
    /// </summary>
    private void WatchAd() => AdRewards.WatchAdForCoins(
        () => MenuManager.Instance?.ShowError("+" + Rewards.WatchAdCoins.ToString(CultureInfo.InvariantCulture) + " " + Loc.Tr("COINS EARNED!")),
        message => MenuManager.Instance?.ShowError(message));

    private void ClaimYoutube()
    {
        AdRewards.ClaimYoutube(this, () =>
        {
            RefreshFree();
            MenuManager.Instance?.ShowError("+" + Rewards.YoutubeCoins.ToString(CultureInfo.InvariantCulture) + " " +
                                            Loc.Tr("COINS EARNED!") + "\n" + Loc.Tr("Thanks for subscribing!"));
        });
        // Redraws the bar as soon as the claim call returns; the callback redraws it again when
        // the reward is granted, which may come later.
        RefreshFree();
    }
}
