/*
 * Builds a menu scene in code: air and light first, then the wall with its three animated
 * pictures, then a canvas that carries one MainMenu component. That component is the hub: the
 * window builders store their texts, sliders, buttons and setups in its fields, and most buttons
 * call its methods. It must therefore exist before the builders run. The return and setup windows
 * end their builders hidden, which leaves the start window showing. Content comes from the tables
 * at the top, joined by index with the names in MpData.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;
using static Velkoran.Game.Scenes.MenuKit;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The older single-player level select ("LevelSelect"): levels, enemy modes and difficulties with experience
/// unlocks, volume and sensitivity, in front of a wall where the eerie pictures fly out one by one. Nothing in the
/// shipped flow opens it; it is reached by its scene name (`--scene LevelSelect`).
/// </summary>
public static class LevelSelectScene
{
    public const string Name = "LevelSelect";

    /// <summary>
    /// Row i takes its displayed name from MpData.Maps[i], so the order here must follow that
    /// table, and the table needs at least as many entries. Locked and Price are copied to the
    /// setup's m_lockByDefault and m_price.
    /// </summary>
    private static readonly (string Scene, string Description, bool Locked, int Price)[] Levels =
    [
        ("Cave", "Six chambers under the hill, joined by tunnels. Something lives in the dark.", false, 0),
        ("Apart", "An apartment block where nobody answers the door.", true, 300),
        ("Amazon", "A river basin in the jungle. The water is not empty.", true, 600),
    ];

    /// <summary>
    /// The row index becomes m_enemyModeId and also picks the name from MpData.Enemies, so moving a
    /// row changes which mode its text, lock and price belong to.
    /// </summary>
    private static readonly (string Description, bool Locked, int Price)[] Enemies =
    [
        ("A gaunt thing that hunts by sound and sight.", false, 0),
        ("A giant snake that follows you through the tunnels.", true, 250),
        ("Two of them at once.", true, 500),
    ];

    /// <summary>
    /// The length of this array sets how many difficulties are offered. The index is both the
    /// difficulty id and the position of the name in MpData.Difficulties.
    /// </summary>
    private static readonly string[] DifficultyNotes =
    [
        "The monster walks slower than you and sees less.",
        "The monster keeps pace with a walk.",
        "Only a run escapes the monster.",
    ];

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World w, Scene scene)
    {
        var settings = RenderSettings.Of(w);
        // The reset comes first so that nothing from the scene before remains, and so that it
        // cannot undo the values set below.
        settings.Reset();
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        // By the usual squared exponential formula, the wall's centre, 4.8 units from the camera,
        // keeps exp(-(0.09 * 4.8)^2), about 0.83 of its colour.
        settings.FogDensity = 0.09f;
        settings.FogColor = new Color(0.03f, 0.025f, 0.025f);
        settings.AmbientLight = new Color(0.12f, 0.1f, 0.1f);

        var cam = w.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, 1.6f, -4.2f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        // The empty background takes the fog's colour, so that distant things fade into it without
        // a visible edge.
        camera.BackgroundColor = settings.FogColor;
        cam.AddComponent<AudioListener>();
        var lamp = w.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(0.8f, 2.6f, -2.4f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.78f, 0.55f);
        light.Range = 9f;
        light.Intensity = 1.3f;

        var wall = w.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1.6f, 0.6f);
        var wallRenderer = wall.AddComponent<MeshRenderer>();
        wallRenderer.Mesh = Mesh.Box(new Vector3(12f, 5f, 0.2f));
        wallRenderer.Material = new Material(new Color(0.25f, 0.21f, 0.19f), "LegacyWall");

        var cutscene = w.CreateObject("Pictures").AddComponent<MainMenuCutscene>();
        // Time and clip name repeat the length and name of the clip built in the loop below;
        // change them together.
        cutscene.m_flyTime = 2f;
        cutscene.m_flyAnim = "Fly";
        var pictures = new List<Animation?>();
        var pictureMesh = Mesh.Box(new Vector3(0.5f, 0.66f, 0.03f));
        for (var i = 0; i < 3; i++)
        {
            var p = w.CreateObject("Picture" + (i + 1), cutscene.Transform);
            // The x values come to -1.6, 0 and 1.6. The wall's front face is at z 0.5, so a
            // picture 0.03 thick centred at 0.45 hangs just clear of it. The clip begins and ends
            // on this same vector, which brings the picture back to its place.
            var rest = new Vector3(-1.6f + 1.6f * i, 2.9f, 0.45f);
            p.Transform.Position = rest;
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = pictureMesh;
            r.Material = new Material(Color.White, "LegacyPicture" + i) { Texture = EeriePictures.Paint(i) };
            var anim = p.AddComponent<Animation>();
            // With automatic play on, the three pictures would leave the wall together as the
            // scene starts; they have to wait until their clip is played.
            anim.PlayAutomatically = false;
            // Off the wall towards the viewer, a slow turn, and back.
            anim.AddClip(new AnimationClip("Fly", 2f, WrapMode.Once)
                .Position("", (0f, rest), (0.8f, rest + new Vector3(0f, 0f, -0.9f)), (1.3f, rest + new Vector3(0f, 0f, -0.9f)), (2f, rest))
                .Rotation("", (0f, Quaternion.Identity), (0.8f, MathUtil.Euler(-8f, 14f, 3f)), (1.3f, MathUtil.Euler(-8f, -10f, -3f)), (2f, Quaternion.Identity)));
            pictures.Add(anim);
        }
        cutscene.m_pictures = pictures.ToArray();

        var canvas = UiFactory.Canvas(w, "LevelSelectCanvas");
        // The positions and sizes in the window builders are measured against this 1920 by 1080
        // layout, so changing it rescales or shifts all of them.
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1920f, 1080f);
        var menu = canvas.AddComponent<MainMenu>();
        menu.m_loadingSceneName = LoadingScene.Name;
        menu.bootSceneName = BootScene.Name;
        BuildStartWindow(canvas.Transform, menu);
        BuildReturnWindow(canvas.Transform, menu);
        BuildSetupWindow(canvas.Transform, menu);
    }

    /// <summary>
    /// Fills the menu's fields while it lays out the window. Texts created empty get no value here;
    /// they are handed over through the fields. The cards come before the setup loops, because the
    /// showcase art is parented to them.
    /// </summary>
    private static void BuildStartWindow(Transform root, MainMenu menu)
    {
        var win = Group(root, "StartGameWindow").Transform;
        menu.m_startGameWindow = win.GameObject;
        Label(win, "Title", "VELKORAN", Top, new Vector2(0f, -40f), new Vector2(900f, 110f), 92f, Blood);
        menu.m_xp_text = Label(win, "XpText", "", TopRight, new Vector2(-40f, -40f), new Vector2(360f, 70f), 40f, Bone, TextAnchor.MiddleRight);

        // The out arguments write the two texts straight into the menu's fields. The three cards
        // are 560 wide and 620 apart, which leaves gaps of 60 between them and spans -900 to 900
        // of the 1920 layout.
        var levelCard = Chooser(win, "LevelCard", new Vector2(-620f, -330f), "LEVEL", menu.ChangeLevel, out menu.m_levelNameText, out menu.m_levelDescriptionText);
        // The argument of BuyMode tells the cards apart: 1 for the level, 2 for the enemy. The
        // difficulty card has no buy button or notice, as its setups are given no lock or price.
        menu.m_buyLevelIconGO = BuyButton(levelCard, "BuyLevel", () => menu.BuyMode(1), out menu.m_levelPriceText).GameObject;
        menu.m_level_NotEnoughXP = Notice(levelCard, "LevelNotEnoughXp");
        var enemyCard = Chooser(win, "EnemyCard", new Vector2(0f, -330f), "ENEMY", menu.ChangeEnemy, out menu.m_enemyNameText, out menu.m_enemyDescriptionText);
        menu.m_buyEnemyIconGO = BuyButton(enemyCard, "BuyEnemy", () => menu.BuyMode(2), out menu.m_enemyPriceText).GameObject;
        menu.m_enemy_NotEnoughXP = Notice(enemyCard, "EnemyNotEnoughXp");
        Chooser(win, "DifficultyCard", new Vector2(620f, -330f), "DIFFICULTY", menu.ChangeDifficulty, out menu.m_difficultNameText, out menu.m_difficultDescriptionText);

        // Showcase art: one picture per level and per enemy mode, shown while it is selected.
        for (var i = 0; i < Levels.Length; i++)
        {
            var art = Deco(levelCard, "Showcase" + i, Color.White, MenuArt.GameArt(Levels[i].Scene, new Color(0.55f + 0.15f * i, 0.4f, 0.35f)));
            art.RectTransform!.At(Top, new Vector2(0f, -75f), new Vector2(120f, 120f));
            art.GameObject.SetActive(false);
            // Appending builds a new array that keeps what the field already held, so the field
            // must not be null before the loop. The art is already hidden at this point and
            // travels with its setup as m_levelShowObject.
            menu.m_levels = [.. menu.m_levels, new LevelSetup
            {
                name = MpData.Maps[i].displayName, m_sceneName = Levels[i].Scene, m_description = Levels[i].Description,
                m_levelShowObject = art.GameObject, m_lockByDefault = Levels[i].Locked, m_price = Levels[i].Price,
            }];
        }
        for (var i = 0; i < Enemies.Length; i++)
        {
            var art = Deco(enemyCard, "Showcase" + i, Color.White, MenuArt.Skull());
            art.RectTransform!.At(Top, new Vector2(0f, -75f), new Vector2(120f, 120f));
            // The modes share one skull drawing, so the tint tells them apart: green rises through
            // 0.35, 0.55 and 0.75.
            art.Color = new Color(0.9f, 0.35f + 0.2f * i, 0.3f);
            art.GameObject.SetActive(false);
            menu.m_enemys = [.. menu.m_enemys, new EnemySetup
            {
                name = MpData.Enemies[i], m_enemyModeId = i, m_description = Enemies[i].Description,
                m_enemyShowObjects = [art.GameObject], m_lockByDefault = Enemies[i].Locked, m_price = Enemies[i].Price,
            }];
        }
        // Unlike the level and enemy arrays, this one is replaced as a whole, so earlier contents
        // are dropped.
        menu.m_difficults = Enumerable.Range(0, DifficultyNotes.Length)
            .Select(i => new DifficultSetup { name = MpData.Difficulties[i], m_difficultId = i, m_description = DifficultyNotes[i] }).ToArray();

        var play = Btn(win, "PlayButton", "PLAY", Bottom, new Vector2(0f, 140f), new Vector2(420f, 100f), menu.StartGame, 46f, Blood);
        menu.m_playButton = play;
        var lockImage = Deco(play.Transform, "LockImage", Color.White, MenuArt.Lock());
        lockImage.RectTransform!.At(Left, new Vector2(40f, 0f), new Vector2(56f, 56f), Center);
        menu.m_lockImageObject = lockImage.GameObject;

        var options = CardBox(win, "Options", BottomLeft, new Vector2(40f, 40f), new Vector2(700f, 240f)).Transform;
        Label(options, "VolumeLabel", "Volume", TopLeft, new Vector2(30f, -30f), new Vector2(220f, 60f), 30f, Bone, TextAnchor.MiddleLeft);
        // The slider sits 12 lower than its label because it is 36 high beside 60: (60 - 36) / 2 =
        // 12 puts both on one centre line. The sensitivity row repeats this.
        menu.volumeSlider = Slider(options, "VolumeSlider", TopLeft, new Vector2(260f, -42f), new Vector2(380f, 36f));
        Label(options, "SensitivityLabel", "Sensitivity", TopLeft, new Vector2(30f, -100f), new Vector2(220f, 60f), 30f, Bone, TextAnchor.MiddleLeft);
        menu.sensitivitySlider = Slider(options, "SensitivitySlider", TopLeft, new Vector2(260f, -112f), new Vector2(380f, 36f));
        menu.sensitivitySlider.MaxValue = 10f;
        // The sliders get no change listener here; ApplyConfig is bound to this button instead.
        Btn(options, "ApplyButton", "APPLY", BottomRight, new Vector2(-30f, 16f), new Vector2(200f, 56f), menu.ApplyConfig, 28f);

        // The column stands on the same bottom margin as the options card beside it.
        Btn(win, "ClearButton", "Clear saves", BottomRight, new Vector2(-40f, 200f), new Vector2(300f, 70f), menu.ClearAllSaves, 30f);
        // Buttons 70 high at steps of 80 leave 10 between them, with bottoms at 40, 120 and 200.
        Btn(win, "MenuButton", "MAIN MENU", BottomRight, new Vector2(-40f, 120f), new Vector2(300f, 70f), menu.GoMenu, 30f);
        Btn(win, "QuitButton", "Quit", BottomRight, new Vector2(-40f, 40f), new Vector2(300f, 70f), menu.QuitGame, 30f);
    }

    /// <summary>A card with a heading, arrows either side of a name, and a description below.</summary>
    private static Transform Chooser(Transform parent, string name, Vector2 pos, string heading, Action<int> change, out Text? nameText, out Text? description)
    {
        // The card's transform is returned so that the caller can add the buy button, the notice
        // and the showcase art to it.
        var card = CardBox(parent, name, Top, pos, new Vector2(560f, 460f)).Transform;
        Label(card, "Heading", heading, Top, new Vector2(0f, -15f), new Vector2(500f, 50f), 34f, Dim);
        // The arrows pass a step of -1 or 1 and know nothing of the list's length, so handling its
        // ends is up to the callback.
        Btn(card, "Prev", "<", Left, new Vector2(20f, 0f), new Vector2(70f, 70f), () => change(-1), 40f);
        Btn(card, "Next", ">", Right, new Vector2(-20f, 0f), new Vector2(70f, 70f), () => change(1), 40f);
        // A width of 380 in a 560 card leaves 90 on each side, exactly the arrows' margin of 20
        // plus their width of 70.
        nameText = Label(card, "Name", "", Center, Vector2.Zero, new Vector2(380f, 60f), 42f, Bone);
        // Measured from the card's bottom, the buy button takes 12 to 64, the notice 68 to 100 and
        // this text 105 to 195. A change to one height has to respect the others.
        description = Label(card, "Description", "", Bottom, new Vector2(0f, 105f), new Vector2(500f, 90f), 26f, Dim);
        description.Wrap = true;
        return card;
    }

    private static Button BuyButton(Transform card, string name, Action buy, out Text? price)
    {
        var b = Btn(card, name, "", Bottom, new Vector2(0f, 12f), new Vector2(260f, 52f), buy, 30f, DeepBlood);
        // The button's own caption serves as the price text, which is why it is created empty. The
        // lookup depends on the kit naming that child "Label" and throws if it is missing.
        price = b.Transform.Find("Label")!.GameObject.GetComponent<Text>();
        var icon = Deco(b.Transform, "Lock", Color.White, MenuArt.Lock());
        icon.RectTransform!.At(Left, new Vector2(16f, 0f), new Vector2(40f, 40f), Left);
        return b;
    }

    private static GameObject Notice(Transform card, string name)
    {
        var n = Label(card, name, "Not enough XP!", Bottom, new Vector2(0f, 68f), new Vector2(500f, 32f), 28f, new Color(1f, 0.35f, 0.3f));
        n.GameObject.SetActive(false);
        // The object is hidden before the timer is added, and the timer restarts whenever it is
        // enabled, so each showing gets the full two seconds.
        n.GameObject.AddComponent<HideAfter>().seconds = 2f;
        return n.GameObject;
    }

    /// <summary>
    /// Built hidden and handed to the menu, which holds the two empty texts for the earned XP and
    /// the picture count.
    /// </summary>
    private static void BuildReturnWindow(Transform root, MainMenu menu)
    {
        var win = CardBox(root, "ReturnedFromGameWindow", Center, Vector2.Zero, new Vector2(820f, 460f)).Transform;
        Label(win, "Heading", "BACK FROM THE DARK", Top, new Vector2(0f, -40f), new Vector2(760f, 80f), 48f, Blood);
        menu.m_plus_Xp_text = Label(win, "PlusXp", "", Center, new Vector2(0f, 50f), new Vector2(700f, 80f), 56f, Bone);
        menu.m_collectedPicturesCountText = Label(win, "Pictures", "", Center, new Vector2(0f, -40f), new Vector2(700f, 60f), 34f, Dim);
        Btn(win, "ContinueButton", "Continue", Bottom, new Vector2(0f, 40f), new Vector2(320f, 80f), () =>
        {
            win.GameObject.SetActive(false);
            // The field is read at the click, not while building. If it is null, the button just
            // closes this window.
            menu.m_startGameWindow?.SetActive(true);
        }, 34f, Blood);
        menu.m_returnedFormGameWindow = win.GameObject;
        win.GameObject.SetActive(false);
    }

    /// <summary>
    /// Despite its name, this is the "UNLOCKED!" message. OK hides it and touches no other window,
    /// whereas Continue in the return window also opens the start window.
    /// </summary>
    private static void BuildSetupWindow(Transform root, MainMenu menu)
    {
        var win = CardBox(root, "SetupGameWindow", Center, Vector2.Zero, new Vector2(640f, 300f)).Transform;
        Label(win, "Heading", "UNLOCKED!", Top, new Vector2(0f, -50f), new Vector2(560f, 90f), 56f, Bone);
        Btn(win, "OkButton", "OK", Bottom, new Vector2(0f, 40f), new Vector2(240f, 80f), () => win.GameObject.SetActive(false), 34f, Blood);
        menu.m_setupGameWindow = win.GameObject;
        win.GameObject.SetActive(false);
    }

    // This scene is English only, like the level's own texts: labels are plain, not bound to the translator.
    private static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize,
        Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Dynamic(parent, name, anchor, pos, size, fontSize, align, color);
        t.Value = text;
        return t;
    }

    private static Button Btn(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, Action click,
        float fontSize, Color? face = null)
    {
        // The caption is passed empty and written into the "Label" child afterwards, so the kit
        // never receives this text as a caption to translate.
        var b = Button(parent, name, "", anchor, pos, size, fontSize, face);
        b.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value = text;
        b.OnClick.AddListener(click);
        return b;
    }
}

/// <summary>Hides its object a while after it is shown (the "not enough XP" notice).</summary>
public sealed class HideAfter : Component
{
    public float seconds = 2f;
    private float _left;

    /// <summary>
    /// Refills the countdown on every enable, so a changed value of seconds counts from the next
    /// showing on.
    /// </summary>
    protected override void OnEnable() => _left = seconds;

    protected override void Update()
    {
        // Unscaled time keeps the countdown running even while the game's time scale is zero.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) GameObject.SetActive(false);
    }
}
