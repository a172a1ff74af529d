/*
 * Builds the widget tree for room creation: a card for name, password, player limit and region, a
 * card of game settings, and a create button below. BuildCreateRoom fixes the positions, while
 * Caption, Counter and Selector each turn a parent and a few arguments into ready-placed MenuKit
 * widgets. No widget reference is handed to CreateRoomPanel, so object names and parents are what
 * identify them afterwards.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;
using static Velkoran.Game.Scenes.MenuKit;

namespace Velkoran.Game.Scenes;

public static partial class MenuScene
{
    /// <summary>
    /// Room creation: the online-only widgets on the left, the game settings on the right. The settings column and
    /// the create button move to the centre for a solo game (the screen's code places them).
    /// </summary>
    private static void BuildCreateRoom(Transform root)
    {
        var s = Screen(root, "CreateRoomPanel");
        BackButton(s);
        var header = Group(s, "TitleHeader", Top, new Vector2(0f, -110f), new Vector2(1200f, 90f)).Transform;
        Dynamic(header, "Text", Center, Vector2.Zero, new Vector2(1200f, 90f), 54f);

        var left = CardBox(s, "LeftGroup", Center, new Vector2(-480f, 0f), new Vector2(760f, 640f)).Transform;
        // A caption's y is its middle, while the widget under it is placed by its top edge, 28
        // lower: this caption ends at -67 and the input starts at -78.
        Caption(left, "NameLabel", "ROOM NAME", -50f);
        var name = Input(left, "NameInput", "", Top, new Vector2(0f, -78f), new Vector2(680f, 72f), 30f, 20);
        Counter(name.Transform);
        Caption(left, "PwdLabel", "PASSWORD (OPTIONAL)", -190f);
        var pwd = Input(left, "PwdInput", "", Top, new Vector2(0f, -218f), new Vector2(680f, 72f), 30f, 20);
        Counter(pwd.Transform);
        Caption(left, "MaxPlayersLabel", "MAX PLAYERS", -330f);
        Dropdown(left, "MaxPlayersDrop", Top, new Vector2(0f, -358f), new Vector2(680f, 66f));
        Caption(left, "RegionLabel", "REGION", -464f);
        // Dropdown and ping share one 680-wide row: 40 to 540 from the card's left edge, then 560
        // to 720.
        Dropdown(left, "RegionDrop", TopLeft, new Vector2(40f, -492f), new Vector2(500f, 66f));
        Dynamic(left, "RegionPing", TopRight, new Vector2(-40f, -492f), new Vector2(160f, 66f), 28f, TextAnchor.MiddleRight, Dim);

        var settings = CardBox(s, "SettingsGroup", Center, new Vector2(490f, 0f), new Vector2(760f, 640f)).Transform;
        Static(settings, "Header", "GAME SETTINGS", Top, new Vector2(0f, -30f), new Vector2(700f, 60f), 36f);
        // Rows are 110 high and step by 130, so 20 units separate them and the last ends at -610,
        // inside the 640-high card.
        Selector(settings, "DiffSel", "DIFFICULTY", -110f, arrows: true);
        Selector(settings, "XpSel", "XP MULTIPLIER", -240f, arrows: false);
        Selector(settings, "EnemySel", "ENEMY", -370f, arrows: true);
        Selector(settings, "MapSel", "MAP", -500f, arrows: true);

        // The right edge, 610 + 260 = 870, lines up with that of the settings card, 490 + 380.
        Button(s, "CreateButton", "", Center, new Vector2(610f, -450f), new Vector2(520f, 96f), 36f, Blood);

        s.GameObject.AddComponent<CreateRoomPanel>();
    }

    private static void Caption(Transform parent, string name, string key, float y) =>
        Static(parent, name, key, TopLeft, new Vector2(40f, y), new Vector2(680f, 34f), 24f, TextAnchor.MiddleLeft, Dim, new Vector2(0f, 0.5f));

    /// <summary>The "n / 20" counter at the right end of an input.</summary>
    private static void Counter(Transform input) =>
        Dynamic(input, "CountText", Right, new Vector2(-16f, 0f), new Vector2(120f, 60f), 22f, TextAnchor.MiddleRight, Dim);

    /// <summary>A selector row: a caption, the value and (for most) the two arrow buttons.</summary>
    private static void Selector(Transform parent, string name, string key, float y, bool arrows)
    {
        var sel = Group(parent, name, Top, new Vector2(0f, y), new Vector2(680f, 110f)).Transform;
        Static(sel, "Label", key, TopLeft, new Vector2(0f, 0f), new Vector2(680f, 34f), 24f, TextAnchor.MiddleLeft, Dim);
        Dynamic(sel, "Value", Bottom, new Vector2(0f, 0f), new Vector2(440f, 70f), 36f);
        // A row without arrows has no "Prev" or "Next" child, so a lookup of either finds nothing
        // there.
        if (!arrows) return;
        Button(sel, "Prev", "<", BottomLeft, Vector2.Zero, new Vector2(100f, 70f), 38f);
        Button(sel, "Next", ">", BottomRight, Vector2.Zero, new Vector2(100f, 70f), 38f);
    }
}
