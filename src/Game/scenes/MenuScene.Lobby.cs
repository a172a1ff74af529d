/*
 * Builds the widget tree of the lobby: room summary and settings on the left, player list in the
 * middle, chat on the right, and the leave and start buttons along the bottom. BuildLobby lays out
 * the cards and calls InfoRow for each caption and value pair, and PlayerRowTemplate for the
 * hidden row inside the list's layout group. Values start empty and are told apart by object name
 * within their card. LobbyPanel is added last, when the whole tree exists.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;
using static Velkoran.Game.Scenes.MenuKit;

namespace Velkoran.Game.Scenes;

public static partial class MenuScene
{
    /// <summary>The room's summary on the left, the players in the middle, the chat on the right.</summary>
    private static void BuildLobby(Transform root)
    {
        var s = Screen(root, "LobbyPanel");

        // On the 1920-wide design the three columns span 40 to 560, 590 to 1290 and 1320 to 1880.
        // This card ends at -610 and the settings card runs from -630 to -890, level with the
        // bottom of the other two columns.
        var info = CardBox(s, "InfoPanel", TopLeft, new Vector2(40f, -130f), new Vector2(520f, 480f)).Transform;
        Static(info, "Header", "ROOM INFO", Top, new Vector2(0f, -24f), new Vector2(480f, 50f), 32f);
        var infoRows = new (string Key, string Value)[]
        {
            ("ROOM NAME", "RoomNameVal"), ("MAP", "MapVal"), ("DIFFICULTY", "DiffVal"), ("ENEMY", "EnemyVal"),
            ("MAX PLAYERS", "MaxVal"), ("PLAYERS", "CountVal"), ("PASSWORD", "PwdVal"),
        };
        // Rows step down by 52 from -100, so the seventh is centred at -412 and ends at -434,
        // inside the 480-high card. An eighth would need a taller card.
        for (var i = 0; i < infoRows.Length; i++) InfoRow(info, infoRows[i].Key, infoRows[i].Value, -100f - i * 52f);

        var settings = CardBox(s, "SettingsPanel", TopLeft, new Vector2(40f, -630f), new Vector2(520f, 260f)).Transform;
        Static(settings, "Header", "GAME SETTINGS", Top, new Vector2(0f, -24f), new Vector2(480f, 50f), 32f);
        // These rows reuse the names "DiffVal", "EnemyVal" and "MapVal" from the info card, so a
        // search by name has to start from the right card.
        InfoRow(settings, "DIFFICULTY", "DiffVal", -100f);
        InfoRow(settings, "ENEMY", "EnemyVal", -152f);
        InfoRow(settings, "MAP", "MapVal", -204f);

        var players = CardBox(s, "PlayersPanel", TopLeft, new Vector2(590f, -130f), new Vector2(700f, 760f)).Transform;
        Static(players, "Header", "PLAYERS", Top, new Vector2(0f, -24f), new Vector2(660f, 50f), 32f);
        var rows = Group(players, "Rows", Top, new Vector2(0f, -90f), new Vector2(660f, 650f)).Transform;
        var layout = rows.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12f;
        layout.ChildForceExpandWidth = true;
        PlayerRowTemplate(rows);

        var chat = CardBox(s, "ChatPanel", TopLeft, new Vector2(1320f, -130f), new Vector2(560f, 760f)).Transform;
        Static(chat, "Header", "LOBBY CHAT", Top, new Vector2(0f, -24f), new Vector2(520f, 50f), 32f);
        var scroll = Scroll(chat, "ChatScroll", Top, new Vector2(0f, -80f), new Vector2(520f, 570f));
        var content = scroll.Content!;
        var group = content.GameObject.GetComponent<VerticalLayoutGroup>()!;
        group.Padding = new Padding(14f, 14f, 10f, 10f);
        // Made with the factory directly, because Dynamic would give it a fixed rectangle and turn
        // on BestFit, which shrinks text to fit. Here the scroll content's layout group places the
        // log.
        var log = UiFactory.Label(content.Transform, "ChatText", "", 24f, TextAnchor.UpperLeft, Bone);
        log.RichText = true;
        Input(chat, "ChatInput", "Type a message...", BottomLeft, new Vector2(20f, 20f), new Vector2(380f, 70f), 26f, 120);
        Button(chat, "SendButton", "SEND", BottomRight, new Vector2(-20f, 20f), new Vector2(130f, 70f), 26f, Blood);

        Button(s, "LeaveButton", "LEAVE ROOM", BottomLeft, new Vector2(40f, 50f), new Vector2(380f, 96f), 32f);
        Button(s, "StartButton", "", BottomRight, new Vector2(-40f, 50f), new Vector2(480f, 110f), 40f, Blood);

        s.GameObject.AddComponent<LobbyPanel>();
    }

    private static void InfoRow(Transform parent, string key, string valueName, float y)
    {
        // The caption's object name comes from the value's, so "DiffVal" gets "DiffLabel". In a
        // 520-wide card the caption covers 30 to 250 and the value 250 to 490, meeting without
        // overlap; y is the middle of both.
        Static(parent, valueName.Replace("Val", "Label"), key, TopLeft, new Vector2(30f, y), new Vector2(220f, 44f), 24f,
            TextAnchor.MiddleLeft, Dim, new Vector2(0f, 0.5f));
        Dynamic(parent, valueName, TopRight, new Vector2(-30f, y), new Vector2(240f, 44f), 26f, TextAnchor.MiddleRight,
            pivot: new Vector2(1f, 0.5f));
    }

    /// <summary>The hidden row the lobby clones for each player and each open slot.</summary>
    private static void PlayerRowTemplate(Transform rows)
    {
        var row = UiFactory.Image(rows, "PlayerRowTemplate", new Color(0.09f, 0.08f, 0.08f, 0.95f));
        row.RectTransform!.At(TopLeft, Vector2.Zero, new Vector2(660f, 100f));
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100f;
        var t = row.Transform;
        var highlight = Deco(t, "Highlight", new Color(0.91f, 0.87f, 0.8f, 0.08f));
        highlight.GameObject.SetActive(false);
        var hostBar = Deco(t, "HostBar", Blood);
        // Anchored along the whole left edge, so the height follows the row and SizeDelta adds
        // only the width of 8. At cannot do this, as it sets both anchors to one point.
        hostBar.RectTransform!.AnchorMin = Vector2.Zero;
        hostBar.RectTransform.AnchorMax = new Vector2(0f, 1f);
        hostBar.RectTransform.Pivot = new Vector2(0f, 0.5f);
        hostBar.RectTransform.AnchoredPosition = Vector2.Zero;
        hostBar.RectTransform.SizeDelta = new Vector2(8f, 0f);
        hostBar.GameObject.SetActive(false);
        var avatar = Deco(t, "Avatar", Color.White, MenuArt.Avatar());
        avatar.PreserveAspect = true;
        avatar.RectTransform!.At(Left, new Vector2(24f, 0f), new Vector2(76f, 76f), new Vector2(0f, 0.5f));
        // The name spans 36 to -8 around the row's middle and the line below it -9 to -39, so the
        // two stay clear of each other.
        Dynamic(t, "NameText", Left, new Vector2(120f, 14f), new Vector2(300f, 44f), 30f, TextAnchor.MiddleLeft, pivot: new Vector2(0f, 0.5f));
        Dynamic(t, "SubText", Left, new Vector2(120f, -24f), new Vector2(300f, 30f), 20f, TextAnchor.MiddleLeft, pivot: new Vector2(0f, 0.5f));
        var ready = Group(t, "ReadyGroup", Right, new Vector2(-96f, 0f), new Vector2(190f, 60f)).Transform;
        var dot = Deco(ready, "ReadyDot", Color.White, MenuArt.Dot());
        dot.RectTransform!.At(Left, new Vector2(0f, 0f), new Vector2(20f, 20f));
        Dynamic(ready, "ReadyText", Left, new Vector2(30f, 0f), new Vector2(160f, 56f), 22f, TextAnchor.MiddleLeft);
        Button(t, "KickButton", "X", Right, new Vector2(-20f, 0f), new Vector2(60f, 60f), 28f, new Color(0.4f, 0.06f, 0.05f));
        // Hides the template itself. The highlight and host bar have their own inactive flags, so
        // activating a row does not reveal them; each must be switched on separately.
        row.GameObject.SetActive(false);
    }
}
