/*
 * Builds the title screen and the choice between finding and creating a room. Build calls both
 * Build methods with the canvas root; each makes a screen object under a name listed in
 * ScreenNames, fills it with named children, and adds the screen's component last, when those
 * children already exist. Only layout and captions are set here: no click handler is attached, so
 * the object names are the link to the code that drives the buttons.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;
using static Velkoran.Game.Scenes.MenuKit;

namespace Velkoran.Game.Scenes;

public static partial class MenuScene
{
    /// <summary>The title, the player's name by the avatar, and the two ways to play.</summary>
    private static void BuildMain(Transform root)
    {
        var s = Screen(root, "MainPanel");

        // EconomyCentre is 95, which puts the title at 960 + 95 = 1055 on the 1920-wide canvas,
        // midway between the sidebar's edge at 190 and the right edge.
        var title = Static(s, "Title", "VELKORAN", Center, new Vector2(EconomyCentre, 230f), new Vector2(1500f, 200f), 168f);
        title.Color = new Color(0.86f, 0.8f, 0.72f);
        title.OutlineSize = 4f;
        title.OutlineColor = new Color(0.45f, 0.02f, 0.02f, 0.85f);
        var rule = Deco(s, "TitleRule", Blood);
        rule.RectTransform!.At(Center, new Vector2(EconomyCentre, 118f), new Vector2(620f, 4f));
        title.GameObject.AddComponent<TitleFlicker>();

        IconButton(s, "AvatarButton", MenuArt.Avatar(), TopLeft, new Vector2(SidebarWidth + 40f, -120f), new Vector2(110f, 110f), Field);
        Static(s, "NameCaption", "NAME", TopLeft, new Vector2(SidebarWidth + 170f, -128f), new Vector2(400f, 36f), 24f, TextAnchor.MiddleLeft, Dim);
        Dynamic(s, "PlayerNameText", TopLeft, new Vector2(SidebarWidth + 170f, -164f), new Vector2(600f, 56f), 40f, TextAnchor.MiddleLeft);

        Button(s, "OnlineButton", "PLAY ONLINE", Center, new Vector2(EconomyCentre, -40f), new Vector2(600f, 112f), 40f, Blood);
        Button(s, "OfflineButton", "PLAY OFFLINE", Center, new Vector2(EconomyCentre, -180f), new Vector2(600f, 112f), 40f);

        s.GameObject.AddComponent<MainMenuPanel>();
    }

    /// <summary>Find a room or create one.</summary>
    private static void BuildModeSelect(Transform root)
    {
        var s = Screen(root, "ModeSelectPanel");
        BackButton(s);
        Static(s, "Header", "WHAT DO YOU WANT TO DO?", Top, new Vector2(0f, -190f), new Vector2(1400f, 90f), 56f);

        ModeCard(s, "FindCard", -330f, "FIND A ROOM", "Join an existing room\nand start playing with others.", "FindButton", "FIND ROOM");
        ModeCard(s, "CreateCard", 330f, "CREATE ROOM", "Create your own room\nand invite your friends.", "CreateButton", "CREATE ROOM  +");

        s.GameObject.AddComponent<ModeSelectPanel>();
    }

    /// <summary>
    /// Both cards use the same child names except for the button, so a lookup of Title or Text has
    /// to start from the card. With x at -330 and 330 and a width of 600, the cards leave a 60-unit
    /// gap around the centre.
    /// </summary>
    private static void ModeCard(Transform screen, string name, float x, string titleKey, string textKey, string buttonName, string buttonKey)
    {
        var card = CardBox(screen, name, Center, new Vector2(x, -70f), new Vector2(600f, 520f)).Transform;
        Static(card, "Title", titleKey, Top, new Vector2(0f, -50f), new Vector2(560f, 80f), 46f);
        var rule = Deco(card, "Rule", Blood);
        rule.RectTransform!.At(Top, new Vector2(0f, -140f), new Vector2(220f, 3f));
        Static(card, "Text", textKey, Center, new Vector2(0f, 20f), new Vector2(540f, 140f), 30f, color: Dim);
        Button(card, buttonName, buttonKey, Bottom, new Vector2(0f, 50f), new Vector2(440f, 96f), 34f, Blood);
    }
}
