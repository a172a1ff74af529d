/*
 * Checks the level-select menu: buying levels with experience, collecting the result of a level,
 * starting one, and the background cutscene. All state that outlives a scene sits in one
 * MemoryPreferences per test, so opening the scene again through Open stands for a restart of the
 * game. Tests that need earlier progress write the keys before the first Open, then read the
 * menu's fields and the keys it wrote back.
 */
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using VelkoranMP;

namespace Velkoran.Game.Tests.Level;

/// <summary>The older level-select scene: experience unlocks, the return from a level and the start.</summary>
public class LegacyMenuTests : IDisposable
{
    private readonly MemoryPreferences _prefs = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// Holds the world entered from the constructor to Dispose. xUnit creates a new instance of the
    /// class for each test, so neither the world nor the preferences carry over.
    /// </summary>
    private readonly WorldScope _entered;

    public LegacyMenuTests()
    {
        _host = new HeadlessHost(new WorldOptions { Preferences = _prefs });
        _entered = _host.Enter();
        GameScenes.Register(_host.World);
    }

    public void Dispose() => _entered.Dispose();

    /// <summary>
    /// Opens the scene and steps one frame before looking up its menu. Each call yields the menu of
    /// the newly opened scene, so a test has to replace the reference it held.
    /// </summary>
    private MainMenu Open()
    {
        _host.Open(LevelSelectScene.Name);
        _host.Step();
        return _host.World.FindObjectOfType<MainMenu>()!;
    }

    [Fact]
    public void A_first_start_locks_what_is_locked_by_default_and_a_bought_level_stays_unlocked()
    {
        var menu = Open();
        Assert.Equal("0 XP", menu.m_xp_text!.Value);
        Assert.False(menu.m_selectedLevelIsLocked);
        Assert.True(menu.m_playButton!.Interactable);

        menu.ChangeLevel(1);                       // Apart, 300 XP, locked
        Assert.True(menu.m_selectedLevelIsLocked);
        Assert.False(menu.m_playButton.Interactable);
        menu.BuyMode(1);
        Assert.True(menu.m_level_NotEnoughXP!.ActiveSelf);
        Assert.True(menu.m_selectedLevelIsLocked);

        menu.GiveMoney(300);
        menu.BuyMode(1);                           // exactly enough
        Assert.Equal(0, menu.m_XP);
        Assert.Equal(0, _prefs.GetInt("XP"));
        Assert.False(menu.m_selectedLevelIsLocked);
        Assert.Equal(1, _prefs.GetInt("ApartLockState"));

        // A restart reads the unlock back from its key.
        menu = Open();
        // ChangeLevel takes a step, not an index: a reopened menu starts at level 0, so this
        // selects level 1 again.
        menu.ChangeLevel(1);
        Assert.False(menu.m_selectedLevelIsLocked);
        menu.ChangeLevel(1);
        menu.ChangeLevel(1);                       // past the last level: it stays on it
        Assert.Equal(2, menu.levelID);
        menu.ChangeLevel(-1);
        Assert.Equal(1, menu.levelID);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(7, true)]    // neither 0 nor 1: the default lock, not whatever the level shown before had
    [InlineData(-1, true)]
    public void An_unlock_key_of_one_unlocks_and_anything_else_falls_back_to_the_default(int stored, bool locked)
    {
        // Belongs to the third level, which is why the menu is moved on twice below, passing a
        // level that is locked by default.
        _prefs.SetInt("AmazonLockState", stored);
        var menu = Open();
        Assert.False(menu.m_selectedLevelIsLocked);  // the Cave, open
        menu.ChangeLevel(1);
        menu.ChangeLevel(1);
        Assert.Equal(locked, menu.m_selectedLevelIsLocked);
        Assert.Equal(locked, menu.m_buyLevelIconGO!.ActiveSelf);
    }

    [Fact]
    public void Returning_from_a_level_adds_its_experience_once_and_a_start_hands_the_choice_to_the_loading_screen()
    {
        _prefs.SetInt("ReturnFromGame", 1);
        _prefs.SetInt("PLUS_XP", 150);
        _prefs.SetInt("XP", 200);
        _prefs.SetInt("CollectedPictures", 4);
        var menu = Open();
        Assert.True(menu.m_returnedFormGameWindow!.ActiveSelf);
        Assert.Equal(("+ 150", "350 XP", "You Collect 4 Pictures!"),
            (menu.m_plus_Xp_text!.Value, menu.m_xp_text!.Value, menu.m_collectedPicturesCountText!.Value));
        Assert.Equal((0, 350), (_prefs.GetInt("ReturnFromGame"), _prefs.GetInt("XP")));
        // The flag was cleared by the first Open, so the total stays at 200 + 150 = 350; adding
        // the reward again would show 500.
        menu = Open();
        Assert.Equal("350 XP", menu.m_xp_text!.Value);

        menu.ChangeDifficulty(1);
        menu.StartGame();
        _host.Step();
        Assert.Equal(("Cave", 0, 1), (_prefs.GetString("GameLevel"), _prefs.GetInt(GameControll.EnemyModeKey), _prefs.GetInt(GameControll.DifficultyKey)));
        Assert.Equal(LoadingScene.Name, _host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Every_button_of_the_start_window_stands_clear_of_the_window_edges()
    {
        var menu = Open();
        var screen = _host.World.App.ScreenSize;
        var buttons = menu.m_startGameWindow!.GetComponentsInChildren<Button>();
        // Without a single button the loop below would pass without checking anything.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.XMin >= 8f && r.YMin >= 8f && r.XMax <= screen.X - 8f && r.YMax <= screen.Y - 8f,
                $"{b.GameObject.Name} at {r} touches the edge of {screen}");
        }
    }

    [Fact]
    public void The_pictures_fly_in_turn_with_a_wait_of_one_to_five_seconds_and_start_over_after_the_last()
    {
        Open();
        var cut = _host.World.FindObjectOfType<MainMenuCutscene>()!;
        var started = new List<(int Picture, double At)>();
        var wasPlaying = false;
        // 2400 frames leave ample room: with flights of 2 s and waits of up to 5 s, the fourth
        // start comes at most about 7 + 7 + 2 = 16 s after the first.
        for (var i = 0; i < 60 * 40; i++)
        {
            _host.Step();
            // A flight begins on the frame the cutscene turns to playing again.
            if (cut.m_playing && !wasPlaying) started.Add((cut.m_pictureID, _host.World.Time.TimeAsDouble));
            wasPlaying = cut.m_playing;
        }
        Assert.True(started.Count >= 4);
        Assert.Equal([0, 1, 2, 0], started.Take(4).Select(s => s.Picture));
        // Start to start is a flight of 2 s plus a wait of 1 to 5 s, so 2.95 to 7.05 s with the
        // tolerance for frame steps. Only the first two gaps include a wait.
        for (var i = 0; i < 2; i++)
            Assert.InRange(started[i + 1].At - started[i].At, 2.0 + 1.0 - 0.05, 2.0 + 5.0 + 0.05);
        // After the last picture no random wait: it starts over on the next frame after its flight.
        Assert.InRange(started[3].At - started[2].At, 2.0 - 0.05, 2.0 + 0.1);
    }
}
