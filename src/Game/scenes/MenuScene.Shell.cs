/*
 * Builds what lies around and over the menu's screens: the sidebar, the top bar, the busy overlay
 * and three dialogs. Build calls these methods after the screens, and that order is the stacking
 * order: later children of the canvas draw over earlier ones, so the bars cover the screens and
 * the dialogs come above the busy overlay. The overlay, the dialogs and the buttons' active frames
 * are switched off once built, and wait for other code to turn them on.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;
using static Velkoran.Game.Scenes.MenuKit;

namespace Velkoran.Game.Scenes;

public static partial class MenuScene
{
    /// <summary>The navigation column at the left edge; its anchored x is the safe-area inset plus half its width.</summary>
    private static void BuildSidebar(Transform root)
    {
        var bar = UiFactory.Image(root, "Sidebar", new Color(0.025f, 0.022f, 0.022f, 0.96f));
        bar.RectTransform!.AnchorMin = new Vector2(0f, 0f);
        bar.RectTransform.AnchorMax = new Vector2(0f, 1f);
        // With the pivot in the middle, x 95 puts the bar at 0 to 190; an inset of 40 would need x
        // 135. The anchors span the parent's height, so the 0 in SizeDelta means full height.
        bar.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        bar.RectTransform.AnchoredPosition = new Vector2(SidebarWidth / 2f, 0f);
        bar.RectTransform.SizeDelta = new Vector2(SidebarWidth, 0f);
        var edge = Deco(bar.Transform, "Edge", new Color(0.3f, 0.04f, 0.04f, 0.9f));
        // At sets a point anchor with a height of 0; the two anchors set after it stretch the line
        // over the bar's height, so they have to come second.
        var edgeRt = edge.RectTransform!.At(Right, Vector2.Zero, new Vector2(2f, 0f));
        edgeRt.AnchorMin = new Vector2(1f, 0f);
        edgeRt.AnchorMax = new Vector2(1f, 1f);

        NavButton(bar.Transform, "MenuBtn", "MENU", -200f);
        NavButton(bar.Transform, "MarketBtn", "MARKET", -360f);
        NavButton(bar.Transform, "SettingBtn", "SETTING", -520f);
    }

    private static void NavButton(Transform bar, string name, string key, float y)
    {
        var b = Button(bar, name, key, Top, new Vector2(0f, y), new Vector2(170f, 140f), 24f, new Color(0.06f, 0.06f, 0.06f, 1f));
        // Button makes a child named Label, and a missing one throws here. It is moved to 12 to 52
        // above the bottom, under the icon, whose lower edge is at 58.
        var label = b.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!;
        label.At(Bottom, new Vector2(0f, 12f), new Vector2(170f, 40f));
        var icon = Deco(b.Transform, "Icon", new Color(0.91f, 0.87f, 0.8f, 0.85f), NavIcon(name));
        icon.RectTransform!.At(Top, new Vector2(0f, -18f), new Vector2(64f, 64f));
        icon.PreserveAspect = true;
        // Made last, the frame draws over the label and icon, so the glow needs its low alpha of
        // 0.28 to leave them readable.
        var frame = Group(b.Transform, "ActiveFrame");
        var glow = Deco(frame.Transform, "Glow", new Color(0.76f, 0.045f, 0.045f, 0.28f));
        glow.RectTransform!.Stretch();
        var stripe = Deco(frame.Transform, "Stripe", MenuManager.NavOn);
        stripe.RectTransform!.AnchorMin = Vector2.Zero;
        stripe.RectTransform.AnchorMax = new Vector2(0f, 1f);
        stripe.RectTransform.Pivot = new Vector2(0f, 0.5f);
        stripe.RectTransform.AnchoredPosition = Vector2.Zero;
        stripe.RectTransform.SizeDelta = new Vector2(6f, 0f);
        frame.SetActive(false);
    }

    /// <summary>
    /// The object name picks the icon: MenuBtn gets the skull through the default arm, and so does
    /// a button with a name not listed here.
    /// </summary>
    private static Sprite NavIcon(string name) => name switch
    {
        "MarketBtn" => MenuArt.Coin(),
        "SettingBtn" => MenuArt.Gear(),
        _ => MenuArt.Skull(),
    };

    /// <summary>The bar along the top: region, ping, experience and the coins, right-aligned.</summary>
    private static void BuildTopBar(Transform root)
    {
        var bar = UiFactory.Node(root, "TopBar");
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.AnchoredPosition = Vector2.Zero;
        bar.SizeDelta = new Vector2(0f, 90f);
        var t = bar.Transform;
        // The four items are placed by their right edges: ping -910 to -760, region -750 to -540,
        // experience -530 to -320, coins -296 to -36. Widening one grows it leftwards into its
        // neighbour.
        Dynamic(t, "PingText", TopRight, new Vector2(-760f, -18f), new Vector2(150f, 56f), 26f, TextAnchor.MiddleRight, Dim);
        Dynamic(t, "RegionText", TopRight, new Vector2(-540f, -18f), new Vector2(210f, 56f), 26f, TextAnchor.MiddleRight, Dim);
        Dynamic(t, "XpText", TopRight, new Vector2(-320f, -18f), new Vector2(210f, 56f), 28f, TextAnchor.MiddleRight);
        var coins = UiFactory.Image(t, "CoinGroup", new Color(0.06f, 0.05f, 0.05f, 0.9f));
        coins.RaycastTarget = false;
        coins.RectTransform!.At(TopRight, new Vector2(-36f, -18f), new Vector2(260f, 56f));
        var icon = Deco(coins.Transform, "CoinIcon", Color.White, MenuArt.Coin());
        icon.RectTransform!.At(Left, new Vector2(12f, 0f), new Vector2(36f, 36f));
        Dynamic(coins.Transform, "CoinText", Right, new Vector2(-16f, 0f), new Vector2(190f, 50f), 30f, TextAnchor.MiddleRight,
            new Color(0.96f, 0.77f, 0.26f));
    }

    /// <summary>The busy overlay: a dark veil over everything that takes every click, and the busy text.</summary>
    private static void BuildOverlay(Transform root)
    {
        var veil = UiFactory.Image(root, "ConnectingOverlay", new Color(0f, 0f, 0f, 0.82f));
        veil.RectTransform!.Stretch();
        Dynamic(veil.Transform, "ConnectingText", Center, Vector2.Zero, new Vector2(1400f, 120f), 56f);
        veil.GameObject.SetActive(false);
    }

    /// <summary>The password, name and message dialogs, each over a veil that takes every click.</summary>
    private static void BuildDialogs(Transform root)
    {
        var pwd = Dialog(root, "PasswordDialog", new Vector2(760f, 380f));
        Static(pwd, "TitleText", "ENTER PASSWORD", Top, new Vector2(0f, -40f), new Vector2(700f, 60f), 36f);
        var pwdInput = Input(pwd, "PwdInput", "Enter password...", Center, new Vector2(0f, 10f), new Vector2(660f, 76f), 30f, 20);
        pwdInput.ContentType = InputContentType.Password;
        DialogButtons(pwd, "OK");

        var name = Dialog(root, "NameDialog", new Vector2(760f, 380f));
        Static(name, "TitleText", "PLAYER NAME", Top, new Vector2(0f, -40f), new Vector2(700f, 60f), 36f);
        Input(name, "NameInput", "Your name...", Center, new Vector2(0f, 10f), new Vector2(660f, 76f), 30f, 24);
        DialogButtons(name, "SAVE");

        // The message text starts empty: a key there would be bound, and every message replaced by its translation.
        var error = Dialog(root, "ErrorDialog", new Vector2(760f, 400f));
        Dynamic(error, "MsgText", Center, new Vector2(0f, 50f), new Vector2(680f, 220f), 32f);
        Button(error, "OkButton", "OK", Bottom, new Vector2(0f, 36f), new Vector2(300f, 84f), 32f, Blood);
    }

    /// <summary>
    /// Returns the box, so callers add their controls inside it, but the object that carries the
    /// dialog's name is the veil. Showing a dialog means switching on the veil, and a control's
    /// path runs through Box: NameDialog, Box, NameInput.
    /// </summary>
    private static Transform Dialog(Transform root, string name, Vector2 size)
    {
        var veil = UiFactory.Image(root, name, Shade);
        veil.RectTransform!.Stretch();
        var box = CardBox(veil.Transform, "Box", Center, Vector2.Zero, size);
        veil.GameObject.SetActive(false);
        return box.Transform;
    }

    /// <summary>
    /// Offsets of 170 either side with a width of 300 leave 40 between the buttons. The message
    /// dialog has an OkButton too, so look the button up from its own dialog.
    /// </summary>
    private static void DialogButtons(Transform box, string okKey)
    {
        Button(box, "CancelButton", "CANCEL", Bottom, new Vector2(-170f, 36f), new Vector2(300f, 84f), 30f);
        Button(box, "OkButton", okKey, Bottom, new Vector2(170f, 36f), new Vector2(300f, 84f), 30f, Blood);
    }
}
