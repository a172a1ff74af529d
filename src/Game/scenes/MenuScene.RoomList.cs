/*
 * Builds the room browser: filters at the left, and a header, a stack of rows and a pager at the
 * right. RoomColumns drives both the header captions and the texts of the row template, so the two
 * stay aligned as long as header and rows share their left edge. The template is left hidden among
 * the rows, for the browser to copy per listed room. RoomListPanel is added after the named
 * controls exist.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;
using static Velkoran.Game.Scenes.MenuKit;

namespace Velkoran.Game.Scenes;

public static partial class MenuScene
{
    /// <summary>Room browser columns: left edge and width inside a row.</summary>
    private static readonly (string Name, string Key, float X, float W)[] RoomColumns =
    [
        ("NameText", "ROOM NAME", 20f, 340f),
        ("MapText", "MAP", 370f, 180f),
        ("EnemyText", "ENEMY", 560f, 190f),
        ("DiffText", "DIFFICULTY", 760f, 160f),
        ("PlayersText", "PLAYERS", 930f, 100f),
        ("PingText", "PING", 1035f, 80f),
    ];

    /// <summary>The filters on the left, the rows and the pager on the right.</summary>
    private static void BuildRoomList(Transform root)
    {
        var s = Screen(root, "RoomListPanel");
        BackButton(s);
        Static(s, "Header", "ROOMS", Top, new Vector2(0f, -116f), new Vector2(800f, 76f), 52f);

        var filters = CardBox(s, "FilterPanel", TopLeft, new Vector2(40f, -200f), new Vector2(520f, 840f)).Transform;
        FilterCaption(filters, "SearchLabel", "SEARCH", -40f);
        Input(filters, "SearchInput", "Search room name...", Top, new Vector2(0f, -75f), new Vector2(460f, 64f), 26f, 40);
        FilterCaption(filters, "DifficultyLabel", "DIFFICULTY", -165f);
        Dropdown(filters, "DifficultyDrop", Top, new Vector2(0f, -195f), new Vector2(460f, 60f));
        FilterCaption(filters, "MapLabel", "MAP", -285f);
        Dropdown(filters, "MapDrop", Top, new Vector2(0f, -315f), new Vector2(460f, 60f));
        FilterCaption(filters, "EnemyLabel", "ENEMY", -405f);
        Dropdown(filters, "EnemyDrop", Top, new Vector2(0f, -435f), new Vector2(460f, 60f));
        FilterCaption(filters, "PlayersLabel", "PLAYERS", -525f);
        Dropdown(filters, "PlayersDrop", Top, new Vector2(0f, -555f), new Vector2(460f, 60f));
        Toggle(filters, "NotFullToggle", "Not Full Rooms", Top, new Vector2(0f, -635f), new Vector2(460f, 56f));
        Toggle(filters, "HasPwdToggle", "Has Password", Top, new Vector2(0f, -700f), new Vector2(460f, 56f));
        Button(filters, "RefreshButton", "REFRESH", Top, new Vector2(0f, -765f), new Vector2(460f, 60f), 28f);

        var rooms = CardBox(s, "RoomsPanel", TopLeft, new Vector2(590f, -200f), new Vector2(1290f, 840f)).Transform;
        var head = Group(rooms, "HeaderRow", TopLeft, new Vector2(20f, -20f), new Vector2(1250f, 50f)).Transform;
        // The key becomes the caption, and the object name NameText gives NameHead. The header
        // group and the rows both start at x 20 in the panel, which lets one X serve both.
        foreach (var c in RoomColumns)
            Static(head, c.Name.Replace("Text", "Head"), c.Key, Left, new Vector2(c.X, 0f), new Vector2(c.W, 50f), 22f, TextAnchor.MiddleLeft, Dim);

        var rows = Group(rooms, "RowsParent", TopLeft, new Vector2(20f, -80f), new Vector2(1250f, 620f)).Transform;
        // Six rows fit the 620 height: 6 * 92 + 5 * 10 = 602. A seventh would end 80 + 704 = 784
        // down the panel, running into the pager, which starts at 740.
        var layout = rows.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10f;
        layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = true;
        RoomRowTemplate(rows);

        var pager = Group(rooms, "Pager", Bottom, new Vector2(0f, 24f), new Vector2(520f, 76f)).Transform;
        Button(pager, "PrevButton", "<", Left, Vector2.Zero, new Vector2(110f, 70f), 36f);
        Dynamic(pager, "PageText", Center, Vector2.Zero, new Vector2(260f, 70f), 32f);
        Button(pager, "NextButton", ">", Right, Vector2.Zero, new Vector2(110f, 70f), 36f);
        s.GameObject.AddComponent<RoomListPanel>();
    }

    /// <summary>
    /// The pivot makes y the caption's middle, while the fields hang from their top edge: MAP at
    /// -285 ends at -302, and its dropdown starts at -315. x 30 matches the left edge of a centred
    /// 460-wide field in the 520-wide panel.
    /// </summary>
    private static void FilterCaption(Transform parent, string name, string key, float y) =>
        Static(parent, name, key, TopLeft, new Vector2(30f, y), new Vector2(460f, 34f), 22f, TextAnchor.MiddleLeft, Dim, new Vector2(0f, 0.5f));

    /// <summary>The hidden row the browser clones for each listed room.</summary>
    private static void RoomRowTemplate(Transform rows)
    {
        var row = UiFactory.Image(rows, "RoomRowTemplate", new Color(0.09f, 0.08f, 0.08f, 0.95f));
        row.RectTransform!.At(TopLeft, Vector2.Zero, new Vector2(1250f, 92f));
        // The layout group controls heights, so the row's height comes from here and not from the
        // size set above; keep the two equal.
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 92f;
        var t = row.Transform;
        foreach (var c in RoomColumns)
            Dynamic(t, c.Name, Left, new Vector2(c.X, 0f), new Vector2(c.W, 80f), 26f, TextAnchor.MiddleLeft, pivot: new Vector2(0f, 0.5f));
        // Covers 1116 to 1236 of the row, 1 unit past the end of the last column at 1035 + 80 =
        // 1115, so a wider column needs space taken elsewhere.
        var join = Button(t, "JoinButton", "JOIN", Right, new Vector2(-14f, 0f), new Vector2(120f, 66f), 26f, Blood);
        var lockIcon = Deco(join.Transform, "LockIcon", Color.White, MenuArt.Lock());
        lockIcon.RectTransform!.At(Left, new Vector2(-34f, 0f), new Vector2(30f, 30f), Center);
        lockIcon.GameObject.SetActive(false);
        row.GameObject.AddComponent<RoomRow>();
        row.GameObject.SetActive(false);
    }
}
