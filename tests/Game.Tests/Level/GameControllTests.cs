/*
 * Checks the level controller GameControll: hints, the intro typewriter, pause, options,
 * difficulty, fades and the results it stores on leaving a level. Each test builds a fresh
 * LevelFixture, whose callbacks adjust the controller or fill the preferences before the level
 * starts, because difficulty, enemy mode and options are picked up at the start. The test then
 * calls the controller or presses a button, lets frames or seconds pass, and reads panels, texts,
 * preferences and the log. The intro holds the player locked and the monsters inactive, so tests
 * about normal play call SkipIntro first.
 */
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Level;

public class GameControllTests
{
    [Theory]
    [InlineData(0, 1, "You need a Key")]
    [InlineData(1, -1, "Door is jamned!")]
    [InlineData(3, -1, "I need to find all pictures before leave this place!")]
    [InlineData(4, 1, "Used a Key")]
    [InlineData(5, -1, "No Power!")]
    [InlineData(6, 0, "You take a Eye Pill")]
    [InlineData(2, 1, null)]
    [InlineData(7, 1, null)]
    [InlineData(0, 9, null)] // no such item: logged, nothing shown
    [InlineData(4, -1, null)]
    public void Hint_codes_show_their_texts(int type, int item, string? expected)
    {
        var f = new LevelFixture();
        // ShowTip takes the item first and the hint type second, the reverse of the data rows: row
        // (4, 1) calls ShowTip(1, 4) and shows "Used a Key".
        f.Gc.ShowTip(item, type);
        var tip = f.Gc.m_TipText!;
        if (expected == null)
        {
            Assert.False(tip.GameObject.ActiveSelf);
            Assert.Equal("", tip.Value);
        }
        else
        {
            Assert.True(tip.GameObject.ActiveSelf);
            Assert.Equal(expected, tip.Value);
        }
        // Only types 0 and 4 look up an item, so the rows (0, 9) and (4, -1) must leave a warning;
        // types 2 and 7 show nothing either, but no log line is required of them.
        if (type is 0 or 4 && item is 9 or -1) Assert.True(f.Host.LogCapture.Contains(LogLevel.Warning, "item"));
    }

    [Fact]
    public void A_new_hint_replaces_the_text_and_restarts_the_timer()
    {
        var f = new LevelFixture();
        var tip = f.Gc.m_TipText!;
        f.Gc.ShowTip(-1, 1);
        f.Host.RunSeconds(1f);
        f.Gc.ShowTip(-1, 5);
        Assert.Equal("No Power!", tip.Value);
        f.Host.RunSeconds(2.5f); // 3.5 s after the first, 2.5 s after the second
        Assert.Equal("No Power!", tip.Value);
        // Now 3.1 s after the second hint, so a hint lasts between 2.5 and 3.1 s. A first timer
        // left running would have cleared the text at most 3.1 s after the first hint, before the
        // check at 3.5 s.
        f.Host.RunSeconds(0.6f);
        Assert.Equal("", tip.Value);
        Assert.False(tip.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The rows work out to 25 XP per picture for type 1 and 75 for type 2, times the difficulty
    /// multiplier: 3 x 25 = 75, 5 x 75 = 375, and 3 x 75 x 1.5 = 337.5, stored as 338.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 1, 1.5f, 338)] // 1.5 x 225 = 337.5, ties to even
    [InlineData(1, 3, 0, 1f, 75)]
    [InlineData(2, 5, 0, 1f, 375)]
    [InlineData(1, 0, 1, 1.5f, 0)]
    public void Menu_exit_stores_the_result(int type, int pictures, int difficulty, float multiplier, int xp)
    {
        var f = new LevelFixture(prefs: p => p.SetInt("GameDifficulty", difficulty));
        Assert.Equal(multiplier, f.Gc.MpHardness);
        f.Gc.m_currenPicturestCount = pictures;
        f.Gc.MainMenuExit(type);
        var p = f.World.Prefs;
        Assert.Equal(1, p.GetInt("ReturnFromGame"));
        Assert.Equal(pictures, p.GetInt("CollectedPictures"));
        // The fallback of -1 tells a stored zero, as in the row without pictures, from a key that
        // was never written.
        Assert.Equal(xp, p.GetInt("PLUS_XP", -1));
        Assert.Equal("MultiplayerMenu", p.GetString("GameLevel"));
    }

    /// <summary>
    /// Type 0 stores the next scene but no result, while 3 and -1 store neither, even with three
    /// pictures collected.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void A_plain_or_unknown_exit_writes_no_result(int type, bool storesLevel)
    {
        var f = new LevelFixture();
        f.Gc.m_currenPicturestCount = 3;
        f.Gc.MainMenuExit(type);
        var p = f.World.Prefs;
        Assert.False(p.HasKey("ReturnFromGame") || p.HasKey("PLUS_XP") || p.HasKey("CollectedPictures"));
        Assert.Equal(storesLevel, p.HasKey("GameLevel"));
    }

    [Fact]
    public void The_multiplier_comes_from_the_difficulty_even_without_monsters()
    {
        var f = new LevelFixture(prefs: p => p.SetInt("GameDifficulty", 1));
        Assert.Empty(f.Gc.enemy);
        Assert.Equal(1.5f, f.Gc.m_gameHadrnesMultip);
    }

    [Fact]
    public void Enemy_mode_and_difficulty_pick_the_first_matching_entries()
    {
        var f = new LevelFixture(gc =>
        {
            // Placed ahead of the entry that already carries id 1 and gives 1.5, so a multiplier
            // of 2 and a see distance of 33 prove that the search stops at the first match.
            gc.m_difficultyModes.Insert(0, new DifficultyModes { m_DifficultyModeId = 1, m_XP_Multiplayer = 2f, m_enemySeeDistance = 33f });
        }, p => p.SetInt("GameDifficulty", 1), enemies: 2);
        Assert.Equal(2, f.Gc.enemy.Count);
        Assert.All(f.Gc.enemy, e => Assert.Equal(33f, e.seeDistance));
        Assert.Equal(2f, f.Gc.MpHardness);
        // The monsters stay off until the intro ends.
        Assert.All(f.Enemies, e => Assert.False(e.GameObject.ActiveSelf));
        f.SkipIntro();
        Assert.All(f.Enemies, e => Assert.True(e.GameObject.ActiveSelf));
    }

    [Fact]
    public void Unknown_ids_log_and_track_nobody()
    {
        var f = new LevelFixture(prefs: p => { p.SetInt("EnemyMode", 7); p.SetInt("GameDifficulty", 9); }, enemies: 1);
        Assert.Empty(f.Gc.enemy);
        // With no matching difficulty the multiplier stays at 0 rather than falling back to 1.
        Assert.Equal(0f, f.Gc.MpHardness);
        Assert.True(f.Host.LogCapture.Contains(LogLevel.Info, "Wrond enemy mode id, cant find mode in Enemy Modes list"));
        Assert.True(f.Host.LogCapture.Contains(LogLevel.Info, "Wrond difficulty mode id, cant find mode in difficulty Modes list"));
    }

    [Fact]
    public void Stored_options_apply_at_start_and_defaults_fill_the_gaps()
    {
        var f = new LevelFixture();
        Assert.Equal(1f, f.Gc.volumeSlider!.Value);
        Assert.Equal(5f, f.Gc.sensitivitySlider!.Value);
        Assert.Equal(5f, f.Gc.cameraLook!.SensitivityX);

        f.Gc.volumeSlider.Value = 0.25f;
        f.Gc.sensitivitySlider.Value = 8f;
        // Moving the sliders is not relied on to save anything; the preferences and the camera are
        // checked only after this call.
        f.Gc.ConfigureApply();
        Assert.Equal(0.25f, f.World.Prefs.GetFloat("Volume"));
        Assert.Equal(8f, f.Gc.cameraLook.SensitivityY);

        var g = new LevelFixture(prefs: p => { p.SetFloat("Volume", 0.4f); p.SetFloat("Sensitivity", 2f); });
        Assert.Equal(0.4f, g.Gc.volumeSlider!.Value);
        Assert.Equal(0.4f, AudioSystem.Of(g.World).ListenerVolume);
        Assert.Equal(2f, g.Gc.cameraLook!.SensitivityX);
    }

    [Theory]
    [InlineData(false, false)] // playing: pause locks, resume frees
    [InlineData(true, false)]  // intro or a view: resume keeps the player locked
    [InlineData(false, true)]  // caught or won: no pause at all
    public void Pause_gives_back_the_lock_it_found(bool locked, bool dying)
    {
        var f = new LevelFixture();
        f.SkipIntro();
        // Set by hand after the intro is over, so each row starts from a known lock that the
        // second press has to restore.
        f.Player.locked = locked;
        f.Player.lockedByDying = dying;
        f.Press("Pause");
        Assert.Equal(!dying, f.Gc.pause);
        Assert.Equal(!dying, f.Gc.pausePanel!.ActiveSelf);
        Assert.Equal(dying ? 1f : 0f, f.World.Time.TimeScale);
        if (!dying) Assert.True(f.Player.locked);
        // In the dying row this press must do nothing as well: pause stays false, time keeps
        // running and the lock is unchanged.
        f.Press("Pause");
        Assert.False(f.Gc.pause);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(locked, f.Player.locked);
    }

    [Fact]
    public void Typewriter_types_one_character_a_frame_while_interact_is_held()
    {
        var f = new LevelFixture(gc => gc.m_cutsceneText = "Hello cave");
        f.Input.SetButtonDown("Interact");
        f.Host.Step(5);
        Assert.Equal("Hello", f.Gc.m_cutsceneTextArea!.Value);
        f.Host.Step(5);
        Assert.Equal("Hello cave", f.Gc.m_cutsceneTextArea.Value);
        Assert.True(f.Gc.m_cutsceneEnded);
        Assert.True(f.Player.locked); // typed out, still locked until skipped
        f.Host.Step(3);
        Assert.Equal("Hello cave", f.Gc.m_cutsceneTextArea.Value);
        var sounds = f.Played;
        // "Hello cave" has nine letters and one space, and each character sounds once; the three
        // extra frames above must add nothing.
        Assert.Equal(9, sounds.Count(n => n == "type"));
        Assert.Equal(1, sounds.Count(n => n == "space"));
    }

    [Fact]
    public void Typewriter_waits_the_print_speed_without_interact()
    {
        // Forty characters are far more than one second can type, so the count is limited by the
        // print speed and not by the end of the text.
        var f = new LevelFixture(gc => gc.m_cutsceneText = new string('x', 40));
        f.Host.RunSeconds(1f);
        var typed = f.Gc.m_cutsceneTextArea!.Value.Length;
        Assert.InRange(typed, 8, 10); // one every 0.1 s plus the frame the gate opens in
        f.World.Time.TimeScale = 0f; // game time stands still: nothing more is typed
        f.Host.RunSeconds(1f);
        Assert.Equal(typed, f.Gc.m_cutsceneTextArea.Value.Length);
    }

    [Fact]
    public void Skip_shows_the_whole_text_and_frees_the_player_a_second_later()
    {
        var f = new LevelFixture(gc => gc.m_cutsceneText = "A long intro");
        f.Host.Step(2);
        f.Gc.SkipCutscene();
        Assert.Equal("A long intro", f.Gc.m_cutsceneTextArea!.Value);
        // 0.9 s is just short of the delay and the further 0.2 s passes it, which pins the release
        // to about one second after the skip.
        f.Host.RunSeconds(0.9f);
        Assert.True(f.Player.locked);
        f.Host.RunSeconds(0.2f);
        Assert.False(f.Player.locked);
        Assert.False(f.Gc.m_cutscenePanel!.ActiveSelf);
        Assert.Equal("FadeOut", LevelFixture.PlayingClip(f.Gc.fadeScreen!));
    }

    /// <summary>
    /// Without characters to type, the intro must still reach its ended state without logging an
    /// error, and it still takes a skip to free the player.
    /// </summary>
    [Fact]
    public void An_empty_intro_counts_as_typed_out()
    {
        var f = new LevelFixture(gc => gc.m_cutsceneText = "");
        f.Host.Step(10);
        Assert.True(f.Gc.m_cutsceneEnded);
        Assert.Equal("", f.Gc.m_cutsceneTextArea!.Value);
        Assert.Equal(0, f.Host.LogCapture.Count(LogLevel.Error));
        f.Gc.SkipCutscene();
        f.Host.RunSeconds(1.1f);
        Assert.False(f.Player.locked);
    }

    /// <summary>
    /// Five pictures are needed here, and the comparison is for equality, so six fail just as four
    /// do and show the same hint.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Exit_wins_only_with_exactly_the_needed_pictures(int pictures, bool wins)
    {
        var f = new LevelFixture(enemies: 1);
        f.SkipIntro();
        f.Gc.m_currenPicturestCount = pictures;
        f.Exit.OnTriggerEnter(f.Player.GameObject);
        Assert.Equal(wins, f.Gc.gameWinPanel!.ActiveSelf);
        Assert.Equal(!wins, f.Gc.gameControllPanel!.ActiveSelf);
        Assert.Equal(wins, f.Player.lockedByDying);
        Assert.Equal(!wins, f.Enemies[0].GameObject.ActiveSelf);
        Assert.Equal(wins ? "" : "I need to find all pictures before leave this place!", f.Gc.m_TipText!.Value);
    }

    [Fact]
    public void Exit_ignores_anything_but_the_player()
    {
        // With zero pictures needed and none collected, the count cannot be what blocks the win;
        // only the check on who entered is left.
        var f = new LevelFixture(gc => gc.m_needPicturesCount = 0);
        var other = f.World.CreateObject("Rock");
        f.Exit.OnTriggerEnter(other);
        Assert.False(f.Gc.gameWinPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "FadeOut", false)]
    [InlineData(1, "FadeIn", false)]
    [InlineData(3, null, false)]
    [InlineData(2, "FadeIn", true)]
    public void Screen_fades(int state, string? clip, bool gameOver)
    {
        var f = new LevelFixture();
        // Stops any fade already running, so that the clip read below can only come from the call
        // under test.
        f.Gc.fadeScreen!.Stop();
        f.Gc.ScreenFade(state);
        if (state == 2)
        {
            // State 2 starts its fade with a delay: nothing plays at 1.1 s, FadeIn plays by 1.3 s,
            // and the game over panel is up by 1.9 s.
            f.Host.RunSeconds(1.1f);
            Assert.Null(LevelFixture.PlayingClip(f.Gc.fadeScreen));
            f.Host.RunSeconds(0.2f);
        }
        Assert.Equal(clip, LevelFixture.PlayingClip(f.Gc.fadeScreen));
        f.Host.RunSeconds(0.6f);
        Assert.Equal(gameOver, f.Gc.gameOverPanel!.ActiveSelf);
    }
}
