/*
 * Plays the Cave scene in a headless host and checks its pictures, pills, monster view and
 * security cameras. Open installs an offline room, opens the scene and returns the host with its
 * GameControll; Play then skips the cutscene so that interaction can begin. Items are used by
 * handing them straight to Interact.CheckRaycastedObject, without aiming, and buttons by calling
 * Press. Taking an item spans several steps, so the tests wait for the matching flag to clear
 * before they read the result.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using Velkoran.RoomService;

namespace Velkoran.Game.Tests.Scenes;

public class CaveAidsTests
{
    /// <summary>
    /// The room name and the world seed are separate on purpose: the layout test varies one at a
    /// time to show which of them decides where items lie.
    /// </summary>
    private static (HeadlessHost host, GameControll gc) Open(string? room = "OfflineRoom", int worldSeed = 1)
    {
        var host = new HeadlessHost(new WorldOptions { Random = new SystemRandomSource(worldSeed) });
        if (room != null)
        {
            var client = new RoomClient(RoomServiceSettings.CreateDefault()) { NickName = "Solo" };
            client.OfflineMode = true;
            client.CreateRoom(room, new RoomOptions { MaxPlayers = 1, IsVisible = false });
            VelkoranMP.RoomSession.Install(host.World, client);
        }
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        host.Step();
        return (host, host.World.FindObjectOfType<GameControll>()!);
    }

    private static void Play(HeadlessHost host, GameControll gc)
    {
        gc.SkipCutscene();
        host.RunSeconds(1.2f);
    }

    /// <summary>
    /// Lists each spawn place with what lies on it, as place:item. Two worlds list their places in
    /// the same order, so equal lists mean equal layouts.
    /// </summary>
    private static List<string> Layout(World w) => w.FindObjectsOfType<ItemSpawnPlace>()
        .SelectMany(p => p.Transform.Children.Select(c => p.Name + ":" + c.GameObject.Name)).ToList();

    [Fact]
    public void Pictures_and_pills_lie_at_seeded_places_on_open_rock()
    {
        var (a, gc) = Open(worldSeed: 3);
        var (b, _) = Open(worldSeed: 4);
        var layout = Layout(a.World);
        // World seeds 3 and 4 with the same room name must agree, while another room name must
        // differ further down: the layout follows the room, not the world's random source.
        Assert.Equal(Layout(b.World), layout);
        Assert.Equal(gc.m_needPicturesCount, a.World.FindObjectsOfType<PicturePaper>().Count);
        Assert.Equal(CaveAids.MaxPills, a.World.FindObjectsOfType<Item>().Count(i => i.itemID == 0));
        Assert.Equal(0, a.LogCapture.Count(LogLevel.Error));
        Assert.Equal(0, a.LogCapture.Count(LogLevel.Warning));
        Assert.NotEqual(layout, Layout(Open("Another room").host.World));

        var kit = CaveLayout.Create();
        foreach (var place in a.World.FindObjectsOfType<ItemSpawnPlace>())
        {
            // Turns each place back into a grid cell of a separately built layout, which must be
            // open there; an item inside rock could not be reached.
            var (x, z) = kit.CellOf(place.Transform.Position);
            Assert.True(kit.IsOpen(x, z), place.Name + " is inside the rock");
        }
        // More picture places than pictures, and every effect on some template.
        Assert.True(a.World.FindObjectsOfType<ItemSpawnPlace>().Count(p => p.m_paperSpawnPoint) > gc.m_needPicturesCount);
        // Both sides are sorted and compared whole, so each effect must appear on exactly one
        // template: a new effect without a picture fails, and so does a duplicate.
        Assert.Equal(Enum.GetValues<PicturePaper.effectType>().Order(), CaveAids.Pictures.Select(p => p.Effect).Order());
    }

    [Fact]
    public void Every_spawned_picture_is_taken_with_its_effect_and_a_spawned_pill_goes_to_the_pill_count()
    {
        var (host, gc) = Open();
        Play(host, gc);
        var it = host.World.FindObjectOfType<Interact>()!;
        foreach (var paper in host.World.FindObjectsOfType<PicturePaper>())
        {
            // Read before the picture is taken, because taking it destroys the object.
            var expected = paper.m_pictureEffectType;
            it.CheckRaycastedObject(paper.GameObject, -1);
            Assert.True(host.RunUntil(() => !it.m_readPaper, 900));
            Assert.False(paper.IsAlive);
            // The two random kinds turn into some other effect when taken, so for them the test
            // can only ask that an effect was set.
            if (expected is not (PicturePaper.effectType.Random or PicturePaper.effectType.RandomBad))
                Assert.Equal(expected, gc.m_currentEffect);
            else
                Assert.NotEqual(PicturePaper.effectType.Null, gc.m_currentEffect);
        }
        Assert.Equal("5/5", gc.m_currentPapersCountText!.Value);

        // The count is noted here rather than assumed, so the check holds whatever the player
        // already carries.
        var pills = gc.m_eyesCount;
        var pill = host.World.FindObjectsOfType<ItemSpawnPlace>().SelectMany(p => p.GetComponentsInChildren<Item>()).First();
        it.CheckRaycastedObject(pill.GameObject, -1);
        Assert.True(host.RunUntil(() => !it.m_takeItem, 600));
        Assert.Equal(pills + 1, gc.m_eyesCount);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void The_pill_button_shows_a_monster_view_for_its_time()
    {
        var (host, gc) = Open();
        Play(host, gc);
        gc.AddEyePills(1);
        var button = host.World.Find("Canvas")!.Transform.Find("GameControllPanel/PillIcon")!.GameObject.GetComponent<Button>()!;
        button.Press();
        Assert.True(gc.m_isOnEnemyEyesView);
        // The view changes as a whole: a monster's head camera comes on, the player's camera
        // object goes off, and the listener moves to the nearest monster so that sound matches the
        // picture.
        Assert.Contains(gc.enemy, e => e.m_enemyHeadCamera!.GetComponent<Camera>()!.IsActiveAndEnabled);
        Assert.False(gc.player!.cameraTransform!.GameObject.ActiveSelf);
        Assert.Same(gc.enemy[gc.GetNearestEnemy()].m_enemyHeadCamera, AudioSystem.Of(host.World).Listener!.GameObject);
        // Runs 0.2 s past the limit, so the view must end by itself. The count of 0 then shows
        // that the press used up the one pill added above.
        host.RunSeconds(gc.m_maxWatchTime + 0.2f);
        Assert.False(gc.m_isOnEnemyEyesView);
        Assert.True(gc.player.cameraTransform.GameObject.ActiveSelf);
        Assert.Equal(0, gc.m_eyesCount);
    }

    [Fact]
    public void The_camera_panel_shows_each_named_camera_with_scan_lines()
    {
        var (host, gc) = Open();
        Play(host, gc);
        Assert.InRange(gc.m_videcams.Length, 2, 3);
        var terminal = host.World.FindObjectOfType<SecurityComputer>()!;
        host.World.FindObjectOfType<Interact>()!.CheckRaycastedObject(terminal.GameObject, -1);
        Assert.True(gc.m_isOnSecurityCamerasView);
        var panel = gc.videcamControllPanel!.Transform;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        // The scan lines are drawn once, by each camera's own pass: no stand-in lies over the view (it did).
        Assert.Null(panel.Find("ScanLines"));
        Assert.All(gc.m_videcams, v => Assert.NotNull(v.m_camera!.GetComponent<ScanlinesEffect>()));
        var names = new List<string>();
        // Name, camera and listener are checked before Next is pressed, so the first round covers
        // the camera shown on entry and the names are gathered in the order of m_videcams.
        for (var i = 0; i < gc.m_videcams.Length; i++)
        {
            names.Add(gc.m_videcamRoomNameText!.Value);
            Assert.True(gc.m_videcams[i].m_camera!.GetComponent<Camera>()!.IsActiveAndEnabled);
            Assert.Same(gc.m_videcams[i].m_camera, AudioSystem.Of(host.World).Listener!.GameObject);
            panel.Find("ButtonNext")!.GameObject.GetComponent<Button>()!.Press();
        }
        Assert.Equal(gc.m_videcams.Select(v => "Camera " + v.m_cameraRoonName), names);
        Assert.All(gc.m_videcams, v => Assert.NotEmpty(v.m_cameraRoonName));
        // Leaving has to undo everything the panel took over: the view flag, the lock on the
        // player and every camera, including the one last shown.
        panel.Find("ButtonLeave")!.GameObject.GetComponent<Button>()!.Press();
        Assert.False(gc.m_isOnSecurityCamerasView);
        Assert.False(gc.player!.locked);
        Assert.All(gc.m_videcams, v => Assert.False(v.m_camera!.ActiveSelf));
    }
}
