/*
 * Checks the picture effects, the view through a monster's eyes and the security camera view, as
 * GameControll runs them in a headless level. Level builds a LevelFixture, adds cameras and,
 * unless told not to, waits out the intro; the tests then call GameControll and read back panels,
 * camera objects, flags and played sounds. Both views lock the player, switch off the player's
 * camera and hide the HUD panel, so a test has to free the player before opening one, and the eye
 * view also needs a pill.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Effect = PicturePaper.effectType;

namespace Velkoran.Game.Tests.Level;

public class LevelAidsTests
{
    /// <summary>Hands out the integers it was given, in order.</summary>
    private sealed class StubRandom(params int[] values) : IRandomSource
    {
        /// <summary>
        /// Draws come off the front and the bounds passed to Range are ignored. One draw more than
        /// the test supplied makes Dequeue throw, so an effect that draws twice fails its test.
        /// </summary>
        private readonly Queue<int> _values = new(values);
        public float Value => 0f;
        public int Range(int minInclusive, int maxExclusive) => _values.Dequeue();
        public float Range(float minInclusive, float maxInclusive) => minInclusive;
    }

    /// <summary>A level with two monsters (each with a head camera) and optional security cameras, intro skipped.</summary>
    private static LevelFixture Level(int cameras = 0, int enemies = 2, Action<GameControll>? configure = null, bool skipIntro = true)
    {
        // This callback runs inside LevelFixture's Build, before the fixture's Gc and Player are
        // assigned, so it and configure have to work through the gc they receive.
        var f = new LevelFixture(gc =>
        {
            for (var i = 0; i < cameras; i++)
            {
                var go = gc.World.CreateObject("Videcam" + i);
                go.Transform.Position = new Vector3(10f * i, 3f, 5f);
                var v = go.AddComponent<Videcam>();
                v.m_camera = gc.World.CreateObject("Lens", go.Transform);
                // Starts off, so a camera counts as shown only once the controller has switched it
                // on.
                v.m_camera.SetActive(false);
                v.m_cameraRoonName = "Room " + (char)('A' + i);
            }
            gc.m_videcamRoomNameText = gc.World.CreateObject("CamName", gc.videcamControllPanel!.Transform).AddComponent<Text>();
            gc.m_videcamOnSound = LevelFixture.Clip("camOn");
            gc.m_videcamOffSound = LevelFixture.Clip("camOff");
            gc.m_videcamChangeSound = LevelFixture.Clip("camChange");
            gc.m_maxWatchTime = 10f;
            configure?.Invoke(gc);
        }, enemies: enemies);
        for (var i = 0; i < f.Enemies.Count; i++)
        {
            var e = f.Enemies[i];
            // Monsters stand at x = 20, 30 and so on while the player starts at x = 0, so index 0
            // is the nearest unless a test moves them.
            e.Transform.Position = new Vector3(20f + 10f * i, 0f, 0f);
            e.m_enemyHeadCamera = f.World.CreateObject("HeadCam", e.Transform);
            e.m_enemyHeadCamera.SetActive(false);
        }
        // The intro keeps the player locked, which blocks the eye button; a test that leaves the
        // intro in place has to step its own frames.
        if (skipIntro) f.SkipIntro();
        return f;
    }

    private static bool PlayerCameraOn(LevelFixture f) => f.Player.cameraTransform!.GameObject.ActiveSelf;

    // ---- effects ----

    [Theory]
    [InlineData(Effect.Null, null, Effect.Null)]
    [InlineData(Effect.EnemyCall, null, Effect.EnemyCall)]
    [InlineData(Effect.EnemyAlwaysSeePlayer, null, Effect.EnemyAlwaysSeePlayer)]
    [InlineData(Effect.UnlimitedStamina, null, Effect.UnlimitedStamina)]
    [InlineData(Effect.AddEyePills, null, Effect.AddEyePills)]
    [InlineData(Effect.Random, 0, Effect.AddEyePills)]
    [InlineData(Effect.Random, 1, Effect.EnemyAlwaysSeePlayer)]
    [InlineData(Effect.Random, 2, Effect.EnemyCall)]
    [InlineData(Effect.Random, 3, Effect.UnlimitedStamina)]
    [InlineData(Effect.RandomBad, 0, Effect.EnemyAlwaysSeePlayer)]
    [InlineData(Effect.RandomBad, 1, Effect.EnemyCall)]
    public void Each_effect_is_applied_and_ended_by_a_null_picture(Effect read, int? draw, Effect applied)
    {
        var f = Level();
        // Only the Random and RandomBad rows carry a draw. EnemyCall, for example, is draw 2 among
        // the four effects of Random but draw 1 among the two of RandomBad.
        if (draw != null) f.World.Random = new StubRandom(draw.Value);
        f.Player.Transform.Position = new Vector3(4f, 0.9f, 7f);
        var callAt = f.Player.Transform.Position;

        f.Gc.SetEffect(read);

        Assert.Equal(applied, f.Gc.m_currentEffect);
        Assert.Equal(applied == Effect.AddEyePills ? 1 : 0, f.Gc.m_eyesCount);
        Assert.Equal(applied == Effect.UnlimitedStamina, f.Player.m_unlimitedStamina);
        Assert.All(f.Enemies, e => Assert.Equal(applied == Effect.EnemyAlwaysSeePlayer, e.alwaysSeePlayer));
        Assert.All(f.Enemies, e =>
        {
            Assert.Equal(applied == Effect.EnemyCall, e.searchPlayer);
            if (applied == Effect.EnemyCall) Assert.Equal(callAt, e.lastSawPoint);
        });

        // Null brings no effect of its own; it shows that SetEffect undoes the flags of the effect
        // before it.
        f.Gc.SetEffect(Effect.Null);
        Assert.Equal(Effect.Null, f.Gc.m_currentEffect);
        Assert.False(f.Player.m_unlimitedStamina);
        Assert.All(f.Enemies, e => Assert.False(e.alwaysSeePlayer));
        Assert.Equal(applied == Effect.AddEyePills ? 1 : 0, f.Gc.m_eyesCount); // a pill is kept
    }

    /// <summary>
    /// Going straight from one effect to another has to undo the first. The values set by hand,
    /// searchPlayer true and wpID 3, differ from the expected false and -1, so a skipped reset
    /// shows up.
    /// </summary>
    [Fact]
    public void Ending_always_see_resets_every_patrol_and_a_second_stamina_picture_keeps_stamina_unlimited()
    {
        var f = Level();
        f.Gc.SetEffect(Effect.EnemyAlwaysSeePlayer);
        foreach (var e in f.Enemies)
        {
            e.searchPlayer = true;
            e.wpID = 3;
        }
        f.Gc.SetEffect(Effect.UnlimitedStamina);
        Assert.All(f.Enemies, e =>
        {
            Assert.False(e.alwaysSeePlayer);
            Assert.False(e.searchPlayer);
            Assert.Equal(-1, e.wpID);
        });
        // If the new effect were applied before the old one ended, the ending would clear the flag
        // and leave stamina limited.
        f.Gc.SetEffect(Effect.UnlimitedStamina);
        Assert.True(f.Player.m_unlimitedStamina);
        Assert.Equal(Effect.UnlimitedStamina, f.Gc.m_currentEffect);
    }

    [Fact]
    public void Pictures_count_on_the_hud_and_the_icon_follows_the_last_one()
    {
        var f = Level();
        f.Gc.AddPaperPicture();
        f.Gc.AddPaperPicture();
        // The 5 is m_needPicturesCount from the fixture.
        Assert.Equal("2/5", f.Gc.m_currentPapersCountText!.Value);
        f.Gc.m_currentPicture = f.World.CreateObject("Icon").AddComponent<Image>();
        f.Gc.m_nextPicture = Sprite.FromTexture(new Texture(2, 2, "p"));
        f.Gc.ChangePaperPictureIcon();
        Assert.Same(f.Gc.m_nextPicture, f.Gc.m_currentPicture.Sprite);
    }

    // ---- the monster's eyes ----

    [Fact]
    public void The_eye_button_spends_a_pill_shows_the_nearest_monster_and_leaves_on_the_second_press()
    {
        var f = Level();
        f.Gc.SetEnemyEyes(); // no pill: nothing
        Assert.False(f.Gc.m_isOnEnemyEyesView);
        Assert.True(f.Gc.gameControllPanel!.ActiveSelf);

        // Two pills let the count tell the presses apart: opening takes it from 2 to 1, and
        // closing must leave it at 1.
        f.Gc.AddEyePills(2);
        f.Gc.SetEnemyEyes();
        Assert.True(f.Gc.m_isOnEnemyEyesView);
        Assert.Equal(1, f.Gc.m_eyesCount);
        Assert.True(f.Player.locked);
        Assert.False(PlayerCameraOn(f));
        Assert.False(f.Gc.gameControllPanel.ActiveSelf);
        Assert.True(f.Gc.enemyEyesControllPanel!.ActiveSelf);
        Assert.True(f.Enemies[0].m_enemyHeadCamera!.ActiveSelf);
        Assert.False(f.Enemies[1].m_enemyHeadCamera!.ActiveSelf);

        f.Gc.SetEnemyEyes();
        Assert.False(f.Gc.m_isOnEnemyEyesView);
        Assert.Equal(1, f.Gc.m_eyesCount);
        Assert.False(f.Player.locked);
        Assert.True(PlayerCameraOn(f));
        Assert.True(f.Gc.gameControllPanel.ActiveSelf);
        Assert.False(f.Gc.enemyEyesControllPanel.ActiveSelf);
        Assert.All(f.Enemies, e => Assert.False(e.m_enemyHeadCamera!.ActiveSelf));
    }

    /// <summary>
    /// x1 is negated below, so the monsters stand on opposite sides of the player. In the second
    /// row they are at 20 and -30: the smaller signed x would pick monster 1, while the shorter
    /// distance picks 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 20f, 1)]
    [InlineData(20f, 30f, 0)]
    [InlineData(25f, 25f, 0)] // equally near: the earlier one
    public void The_nearest_monster_is_watched(float x0, float x1, int expected)
    {
        var f = Level();
        f.Player.Transform.Position = new Vector3(0f, 0.9f, 0f);
        f.Enemies[0].Transform.Position = new Vector3(x0, 0f, 0f);
        f.Enemies[1].Transform.Position = new Vector3(-x1, 0f, 0f);
        Assert.Equal(expected, f.Gc.GetNearestEnemy());
        f.Gc.AddEyePills(1);
        f.Gc.SetEnemyEyes();
        Assert.True(f.Enemies[expected].m_enemyHeadCamera!.ActiveSelf);
        Assert.False(f.Enemies[1 - expected].m_enemyHeadCamera!.ActiveSelf);
    }

    /// <summary>
    /// Only played time counts: 6 s before the pause and 3.5 s after make 9.5, under the 10 s of
    /// m_maxWatchTime, and one more second makes 10.5. The 20 paused seconds would have ended the
    /// view if they counted.
    /// </summary>
    [Fact]
    public void The_eye_view_ends_after_its_game_time_and_a_pause_holds_it()
    {
        var f = Level();
        f.Gc.AddEyePills(1);
        f.Gc.SetEnemyEyes();
        f.Host.RunSeconds(6f);
        f.Gc.PauseGame();
        f.Host.RunSeconds(20f);
        Assert.True(f.Gc.m_isOnEnemyEyesView);
        f.Gc.PauseGame();
        // Unpausing must not free the player here, because the open view still needs the lock.
        Assert.True(f.Player.locked);
        f.Host.RunSeconds(3.5f);
        Assert.True(f.Gc.m_isOnEnemyEyesView);
        f.Host.RunSeconds(1f);
        Assert.False(f.Gc.m_isOnEnemyEyesView);
        Assert.False(f.Player.locked);
        Assert.True(PlayerCameraOn(f));
        Assert.All(f.Enemies, e => Assert.False(e.m_enemyHeadCamera!.ActiveSelf));
    }

    /// <summary>
    /// Pause and view both need the player locked, so closing one may free the player only when the
    /// other is closed too.
    /// </summary>
    [Fact]
    public void Leaving_the_eye_view_during_a_pause_frees_the_player_only_at_the_unpause()
    {
        var f = Level();
        f.Gc.AddEyePills(1);
        f.Gc.SetEnemyEyes();
        f.Gc.PauseGame();
        f.Gc.SetEnemyEyes(); // the view's back button under the pause panel
        Assert.False(f.Gc.m_isOnEnemyEyesView);
        Assert.True(f.Player.locked);
        f.Gc.PauseGame();
        Assert.False(f.Player.locked);
    }

    /// <summary>
    /// Intro, win and pause are tried in turn. Each level gets a pill first, so that the refusal
    /// comes from the lock and not from an empty count.
    /// </summary>
    [Fact]
    public void The_eye_button_is_refused_while_the_player_is_locked()
    {
        // In the intro.
        var intro = Level(skipIntro: false);
        intro.Host.Step();
        intro.Gc.AddEyePills(1);
        intro.Gc.SetEnemyEyes();
        Assert.True(intro.Player.locked);
        Assert.Equal(1, intro.Gc.m_eyesCount);
        Assert.False(intro.Gc.m_isOnEnemyEyesView);

        // After the win: the end panel stays alone on screen.
        var won = Level();
        won.Gc.AddEyePills(1);
        won.Gc.GameWin();
        won.Gc.SetEnemyEyes();
        Assert.True(won.Player.locked);
        // Closing a view switches the HUD panel on again, so an accepted press could bring it back
        // beside the end panel.
        Assert.False(won.Gc.gameControllPanel!.ActiveSelf);
        Assert.True(PlayerCameraOn(won));

        // Paused.
        var paused = Level();
        paused.Gc.AddEyePills(1);
        paused.Gc.PauseGame();
        paused.Gc.SetEnemyEyes();
        Assert.Equal(1, paused.Gc.m_eyesCount);
        Assert.True(paused.Player.locked);
    }

    /// <summary>
    /// There are two ways to have no target: a level without monsters, and monsters that exist but
    /// are switched off. The target has to be found before the pill is taken and the player locked,
    /// or the press would cost a pill for nothing.
    /// </summary>
    [Fact]
    public void Without_a_monster_to_look_through_the_pill_is_kept()
    {
        var none = Level(enemies: 0);
        none.Gc.AddEyePills(1);
        none.Gc.SetEnemyEyes();
        Assert.False(none.Gc.m_isOnEnemyEyesView);
        Assert.Equal(1, none.Gc.m_eyesCount);
        Assert.False(none.Player.locked);
        Assert.True(PlayerCameraOn(none));

        var off = Level();
        off.Gc.MpSetEnemiesActive(false);
        off.Gc.AddEyePills(1);
        off.Gc.SetEnemyEyes();
        Assert.False(off.Gc.m_isOnEnemyEyesView);
        Assert.Equal(1, off.Gc.m_eyesCount);
        Assert.True(off.Gc.gameControllPanel!.ActiveSelf);
    }

    /// <summary>
    /// ResetPlayerStates is called once with each view open, the second time from camera 1 rather
    /// than the one the view opens on.
    /// </summary>
    [Fact]
    public void A_catch_leaves_either_view()
    {
        var f = Level(cameras: 2);
        f.Gc.AddEyePills(1);
        f.Gc.SetEnemyEyes();
        f.Gc.ResetPlayerStates();
        Assert.False(f.Gc.m_isOnEnemyEyesView);
        Assert.True(PlayerCameraOn(f));
        f.Gc.SetSecurityCameras();
        f.Gc.SetSecurityCamerasChange(1);
        f.Gc.ResetPlayerStates();
        Assert.False(f.Gc.m_isOnSecurityCamerasView);
        Assert.All(f.Gc.m_videcams, v => Assert.False(v.m_camera!.ActiveSelf));
        Assert.True(PlayerCameraOn(f));
        Assert.True(f.Gc.gameControllPanel!.ActiveSelf);
    }

    // ---- security cameras ----

    private static int Shown(GameControll gc) => Array.FindIndex(gc.m_videcams, v => v.m_camera!.ActiveSelf);

    /// <summary>
    /// The argument picks a direction, not a camera: 1 steps forward, while 0 and -5 step back.
    /// With three cameras, starting on 0, the ids 1, 1, 1 show 1, 2, 0 and the ids 0, 0, -5 then
    /// show 2, 1, 0.
    /// </summary>
    [Fact]
    public void Camera_arrows_wrap_both_ways_and_the_view_always_opens_on_camera_0()
    {
        var f = Level(cameras: 3);
        var gc = f.Gc;
        gc.SetSecurityCameras();
        Assert.True(gc.m_isOnSecurityCamerasView);
        Assert.True(f.Player.locked);
        Assert.False(PlayerCameraOn(f));
        Assert.False(gc.gameControllPanel!.ActiveSelf);
        Assert.True(gc.videcamControllPanel!.ActiveSelf);
        Assert.Equal(0, Shown(gc));
        Assert.Equal("Camera Room A", gc.m_videcamRoomNameText!.Value);

        var seen = new List<int>();
        foreach (var id in new[] { 1, 1, 1, 0, 0, -5 })
        {
            gc.SetSecurityCamerasChange(id);
            seen.Add(Shown(gc));
            // Shown returns the first active camera, or -1 for none, so it cannot notice a second
            // one left on; this check does.
            Assert.Single(gc.m_videcams, v => v.m_camera!.ActiveSelf);
        }
        Assert.Equal(new[] { 1, 2, 0, 2, 1, 0 }, seen);
        gc.SetSecurityCamerasChange(0);
        Assert.Equal("Camera Room C", gc.m_videcamRoomNameText.Value);

        gc.SetSecurityCameras();
        Assert.False(gc.m_isOnSecurityCamerasView);
        Assert.Equal(-1, Shown(gc));
        Assert.False(f.Player.locked);
        Assert.True(PlayerCameraOn(f));
        Assert.True(gc.gameControllPanel.ActiveSelf);

        gc.SetSecurityCameras();
        Assert.Equal(0, Shown(gc));
        // The seven changes are the six of the loop and the single one after it. Opening plays
        // camOn without a change sound, although it selects camera 0.
        var expected = new[] { "camOn" }.Concat(Enumerable.Repeat("camChange", 7)).Concat(new[] { "camOff", "camOn" });
        Assert.Equal(expected, f.Played.Where(n => n.StartsWith("cam", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With a single camera both directions wrap back to index 0, so that camera has to stay on.
    /// </summary>
    [Fact]
    public void With_one_camera_the_arrows_only_play_the_change_sound()
    {
        var f = Level(cameras: 1);
        f.Gc.SetSecurityCameras();
        f.Gc.SetSecurityCamerasChange(1);
        f.Gc.SetSecurityCamerasChange(0);
        Assert.Equal(0, Shown(f.Gc));
        Assert.Equal(2, f.Played.Count(n => n == "camChange"));
    }

    /// <summary>
    /// Each level breaks one condition: no camera, a paused game, and a player already held by the
    /// eye view. The last keeps the two views from being open together, since both switch the same
    /// player camera and HUD panel.
    /// </summary>
    [Fact]
    public void The_camera_view_needs_a_camera_and_a_free_player()
    {
        var none = Level(cameras: 0);
        none.Gc.SetSecurityCameras();
        Assert.False(none.Gc.m_isOnSecurityCamerasView);
        none.Gc.SetSecurityCamerasChange(1); // the arrows without a view do nothing
        Assert.False(none.Player.locked);

        var locked = Level(cameras: 2);
        locked.Gc.PauseGame();
        locked.Gc.SetSecurityCameras();
        Assert.False(locked.Gc.m_isOnSecurityCamerasView);
        Assert.Equal(-1, Shown(locked.Gc));

        var eyes = Level(cameras: 2);
        eyes.Gc.AddEyePills(1);
        eyes.Gc.SetEnemyEyes();
        eyes.Gc.SetSecurityCameras();
        Assert.False(eyes.Gc.m_isOnSecurityCamerasView);
        Assert.True(eyes.Gc.m_isOnEnemyEyesView);
    }

    /// <summary>
    /// Listeners receive the camera being shown, and null when the view closes, which v?. passes on
    /// as the last entry. Comparing the whole list also proves that opening reports only once.
    /// </summary>
    [Fact]
    public void The_view_look_hook_hears_every_camera_shown_and_the_close()
    {
        var f = Level(cameras: 2);
        var heard = new List<string?>();
        f.Gc.SecurityCameraShown += v => heard.Add(v?.m_cameraRoonName);
        f.Gc.SetSecurityCameras();
        f.Gc.SetSecurityCamerasChange(1);
        f.Gc.SetSecurityCameras();
        Assert.Equal(new[] { "Room A", "Room B", null }, heard);
    }
}
