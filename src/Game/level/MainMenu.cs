/*
 * Runs the legacy level-select screen and the decorative picture flight. On waking, the menu
 * credits a reward waiting in the preferences, restores volume and sensitivity, then draws the
 * current level, enemy mode and difficulty. Browsing levels or enemy modes moves an index, redraws
 * the entry and calls UpdateGameInfo, which recomputes the two lock flags that buying and starting
 * rely on. Starting writes the choices to the preferences and opens the loading scene, whose
 * loader reads the level from there. The picture flight shares no state with the menu.
 */
using System.Collections;
using System.Globalization;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>A level the legacy menu lists; its scene name is also the prefix of its unlock key.</summary>
public sealed class LevelSetup
{
    public string name = "";
    public string m_sceneName = "";
    public string m_description = "";
    public GameObject? m_levelShowObject;
    public bool m_lockByDefault;
    /// <summary>
    /// Mirrors the stored unlock key once that holds 0 or 1; the menu decides locks from the key
    /// and m_lockByDefault, not from this field.
    /// </summary>
    public int m_lockState;
    public int m_price;
}

public sealed class EnemySetup
{
    public string name = "";
    /// <summary>
    /// Stored by StartGame and also built into the unlock key, so changing it cuts the entry off
    /// from a purchase already recorded.
    /// </summary>
    public int m_enemyModeId;
    public string m_description = "";
    public GameObject?[] m_enemyShowObjects = [];
    public bool m_lockByDefault;
    public int m_lockState;
    public int m_price;
}

public sealed class DifficultSetup
{
    public string name = "";
    /// <summary>
    /// StartGame stores this id, not the array position, so reordering the entries does not change
    /// what is stored.
    /// </summary>
    public int m_difficultId;
    public string m_description = "";
}

/// <summary>
/// The single-player level-select menu: browse levels, enemy modes and difficulties, unlock them with experience,
/// set volume and sensitivity, and start a level through the loading screen. Its experience total and unlock flags
/// are its own stored keys, apart from the profile's. The shipped menu never opens this scene.
/// </summary>
public class MainMenu : Component
{
    public Slider? volumeSlider, sensitivitySlider;
    public GameObject? m_lockImageObject;
    public Button? m_playButton;
    public GameObject? m_startGameWindow, m_setupGameWindow, m_returnedFormGameWindow;
    public Text? m_plus_Xp_text, m_collectedPicturesCountText;
    public string m_loadingSceneName = "Loading";
    public LevelSetup[] m_levels = [];
    public EnemySetup[] m_enemys = [];
    public DifficultSetup[] m_difficults = [];
    /// <summary>
    /// Step keeps these inside their arrays; code that sets them directly must do the same, because
    /// the Show methods and UpdateGameInfo index without a check.
    /// </summary>
    public int levelID, enemyID, difficultID;
    public Text? m_xp_text;
    public Text? m_levelNameText, m_levelDescriptionText;
    public GameObject? m_buyLevelIconGO;
    public Text? m_levelPriceText;
    public GameObject? m_level_NotEnoughXP;
    public bool m_selectedLevelIsLocked;
    public Text? m_enemyNameText, m_enemyDescriptionText;
    public GameObject? m_buyEnemyIconGO;
    public Text? m_enemyPriceText;
    public GameObject? m_enemy_NotEnoughXP;
    public bool m_selectedEnemyIsLocked;
    public Text? m_difficultNameText, m_difficultDescriptionText;

    /// <summary>The experience total; every change is stored as "XP" at once, so the store agrees with it.</summary>
    public int m_XP;

    /// <summary>The scene the menu's back button opens: the game's boot scene.</summary>
    public string bootSceneName = "Boot";

    /// <summary>
    /// A scene named "Cellar" gives "CellarLockState", so two entries with the same scene name
    /// share one unlock.
    /// </summary>
    public static string LevelLockKey(LevelSetup level) => level.m_sceneName + "LockState";
    public static string EnemyLockKey(EnemySetup enemy) => "Enemy" + enemy.m_enemyModeId.ToString(CultureInfo.InvariantCulture) + "LockState";

    protected override void Awake()
    {
        // The flag makes the reward count once: 100 stored XP and a PLUS_XP of 40 become 140, then
        // the flag drops to 0 and the next waking skips this block.
        if (Prefs.HasKey("ReturnFromGame") && Prefs.GetInt("ReturnFromGame") == 1)
        {
            m_returnedFormGameWindow?.SetActive(true);
            m_startGameWindow?.SetActive(false);
            var plus = Prefs.GetInt("PLUS_XP", 0);
            Prefs.SetInt("XP", Prefs.GetInt("XP", 0) + plus);
            SetText(m_plus_Xp_text, "+ " + plus.ToString(CultureInfo.InvariantCulture));
            if (Prefs.HasKey("CollectedPictures"))
                SetText(m_collectedPicturesCountText, "You Collect " + Prefs.GetInt("CollectedPictures").ToString(CultureInfo.InvariantCulture) + " Pictures!");
            Prefs.SetInt("ReturnFromGame", 0);
            Prefs.SetInt("CollectedPictures", 0);
        }
        // Read only after the reward is credited, so the total shown includes it.
        m_XP = Prefs.GetInt("XP", 0);
        ShowXp();

        var volume = Prefs.HasKey(GameControll.VolumeKey) ? Prefs.GetFloat(GameControll.VolumeKey) : 1f;
        AudioSystem.Of(World).ListenerVolume = volume;
        volumeSlider?.SetValueWithoutNotify(volume);
        // With nothing stored, the handle starts halfway along the maximum: a MaxValue of 10 gives
        // 5.
        if (sensitivitySlider != null)
            sensitivitySlider.SetValueWithoutNotify(Prefs.HasKey(GameControll.SensitivityKey)
                ? Prefs.GetFloat(GameControll.SensitivityKey)
                : sensitivitySlider.MaxValue * 0.5f);
        GameSetup();
    }

    protected override void Start() => World.App.TargetFrameRate = 60;

    public void GameSetup()
    {
        // The calls below index all three arrays, so one empty array stops the whole setup before
        // anything is drawn.
        if (m_levels.Length == 0 || m_enemys.Length == 0 || m_difficults.Length == 0)
        {
            Log.Error("[MainMenu] The menu needs at least one level, enemy mode and difficulty.");
            return;
        }
        ShowLevel(true);
        ShowEnemy(true);
        ShowDifficulty();
        UpdateGameInfo();
    }

    public void UpdateGameInfo()
    {
        ShowXp();
        if (m_levels.Length == 0 || m_enemys.Length == 0) return;
        var level = m_levels[levelID];
        m_selectedLevelIsLocked = Locked(LevelLockKey(level), level.m_lockByDefault, ref level.m_lockState);
        m_buyLevelIconGO?.SetActive(m_selectedLevelIsLocked);
        var enemy = m_enemys[enemyID];
        m_selectedEnemyIsLocked = Locked(EnemyLockKey(enemy), enemy.m_lockByDefault, ref enemy.m_lockState);
        m_buyEnemyIconGO?.SetActive(m_selectedEnemyIsLocked);

        // Either lock alone blocks play; StartGame tests the same two flags again, so it also
        // holds when called without the button.
        var blocked = m_selectedLevelIsLocked || m_selectedEnemyIsLocked;
        m_lockImageObject?.SetActive(blocked);
        if (m_playButton != null) m_playButton.Interactable = !blocked;
        SetText(m_levelPriceText, level.m_price.ToString(CultureInfo.InvariantCulture));
        SetText(m_enemyPriceText, enemy.m_price.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The stored unlock key decides (1 bought, 0 locked). A key holding anything else is taken as absent, so the
    /// entry's default lock holds; left as it was, the lock of the entry shown before would carry over to this one.
    /// </summary>
    private bool Locked(string key, bool lockByDefault, ref int mirror)
    {
        // A stored 1 unlocks even an entry locked by default, and a stored 0 locks one that is
        // open by default. With a stored 2 the mirror stays untouched and lockByDefault is
        // returned.
        if (Prefs.HasKey(key))
        {
            var state = Prefs.GetInt(key);
            if (state is 0 or 1)
            {
                mirror = state;
                return state == 0;
            }
            Log.Warning($"[MainMenu] The unlock key {key} holds {state}; the default lock applies.");
        }
        return lockByDefault;
    }

    public void ChangeLevel(int value)
    {
        if (m_levels.Length == 0) return;
        var next = Step(levelID, value, m_levels.Length);
        if (next != levelID)
        {
            m_levels[levelID].m_levelShowObject?.SetActive(false);
            levelID = next;
        }
        ShowLevel(true);
        UpdateGameInfo();
    }

    public void ChangeEnemy(int value)
    {
        if (m_enemys.Length == 0) return;
        var next = Step(enemyID, value, m_enemys.Length);
        if (next != enemyID)
        {
            // Hiding must come before the index moves, since ShowEnemy works on whichever entry
            // enemyID selects.
            ShowEnemy(false);
            enemyID = next;
        }
        ShowEnemy(true);
        UpdateGameInfo();
    }

    public void ChangeDifficulty(int value)
    {
        if (m_difficults.Length == 0) return;
        difficultID = Step(difficultID, value, m_difficults.Length);
        ShowDifficulty();
    }

    /// <summary>
    /// Only the sign of value counts, and the ends do not wrap: among 3 entries, index 1 with value
    /// 5 goes to 2, and index 2 then stays at 2. Zero changes nothing.
    /// </summary>
    private static int Step(int current, int value, int count) =>
        value > 0 && current < count - 1 ? current + 1 : value < 0 && current > 0 ? current - 1 : current;

    private void ShowLevel(bool show)
    {
        var level = m_levels[levelID];
        SetText(m_levelNameText, level.name);
        SetText(m_levelDescriptionText, level.m_description);
        level.m_levelShowObject?.SetActive(show);
    }

    private void ShowEnemy(bool show)
    {
        var enemy = m_enemys[enemyID];
        // Hiding leaves the texts alone, because the entry shown next overwrites them.
        if (show)
        {
            SetText(m_enemyNameText, enemy.name);
            SetText(m_enemyDescriptionText, enemy.m_description);
        }
        foreach (var o in enemy.m_enemyShowObjects) o?.SetActive(show);
    }

    private void ShowDifficulty()
    {
        var d = m_difficults[difficultID];
        SetText(m_difficultNameText, d.name);
        SetText(m_difficultDescriptionText, d.m_description);
    }

    /// <summary>1 buys the selected level, 2 the selected enemy mode; a price equal to the total is affordable.</summary>
    public void BuyMode(int modeID)
    {
        if (m_levels.Length == 0 || m_enemys.Length == 0) return;
        // Relies on the flag from the last UpdateGameInfo, so an entry already unlocked is never
        // charged again; the method then ends without saving or opening a window.
        if (modeID == 2 && m_selectedEnemyIsLocked)
        {
            var enemy = m_enemys[enemyID];
            // Returns before the total or any key changes, so a refused purchase leaves nothing to
            // undo.
            if (m_XP < enemy.m_price) { m_enemy_NotEnoughXP?.SetActive(true); return; }
            m_XP -= enemy.m_price;
            enemy.m_lockState = 1;
            Prefs.SetInt(EnemyLockKey(enemy), 1);
        }
        else if (modeID == 1 && m_selectedLevelIsLocked)
        {
            var level = m_levels[levelID];
            if (m_XP < level.m_price) { m_level_NotEnoughXP?.SetActive(true); return; }
            m_XP -= level.m_price;
            level.m_lockState = 1;
            // The key must be written before UpdateGameInfo runs below, because Locked reads the
            // store; setting m_lockState alone would leave the entry locked.
            Prefs.SetInt(LevelLockKey(level), 1);
        }
        else return;
        Prefs.SetInt("XP", m_XP);
        Prefs.Save();
        m_setupGameWindow?.SetActive(true);
        UpdateGameInfo();
    }

    public void GiveMoney(int money)
    {
        m_returnedFormGameWindow?.SetActive(true);
        m_XP += money;
        Prefs.SetInt("XP", m_XP);
        ShowXp();
        SetText(m_plus_Xp_text, "+ " + money.ToString(CultureInfo.InvariantCulture));
        SetText(m_collectedPicturesCountText, "You Earned Money");
    }

    /// <summary>
    /// Slider values reach the store only here. The volume is then read back from the store, so
    /// without a volume slider the stored value, or 1, still applies.
    /// </summary>
    public void ApplyConfig()
    {
        if (volumeSlider != null) Prefs.SetFloat(GameControll.VolumeKey, volumeSlider.Value);
        if (sensitivitySlider != null) Prefs.SetFloat(GameControll.SensitivityKey, sensitivitySlider.Value);
        Prefs.Save();
        AudioSystem.Of(World).ListenerVolume = Prefs.GetFloat(GameControll.VolumeKey, 1f);
    }

    /// <summary>
    /// The wipe takes volume and sensitivity along with XP and unlocks. UpdateGameInfo comes last
    /// so that it finds no unlock keys and each lock returns to its default.
    /// </summary>
    public void ClearAllSaves()
    {
        m_XP = 0;
        SetText(m_xp_text, "0");
        Prefs.DeleteAll();
        Prefs.Save();
        UpdateGameInfo();
    }

    public void StartGame()
    {
        if (m_levels.Length == 0 || m_enemys.Length == 0 || m_difficults.Length == 0) return;
        if (m_selectedLevelIsLocked || m_selectedEnemyIsLocked) return;
        // All three choices must be stored before the scene change, since the loading screen reads
        // "GameLevel" as it wakes.
        Prefs.SetInt(GameControll.EnemyModeKey, m_enemys[enemyID].m_enemyModeId);
        Prefs.SetString("GameLevel", m_levels[levelID].m_sceneName);
        Prefs.SetInt(GameControll.DifficultyKey, m_difficults[difficultID].m_difficultId);
        Prefs.Save();
        World.Scenes.Load(m_loadingSceneName);
    }

    public void QuitGame() => World.App.Quit();

    public void GoMenu() => World.Scenes.Load(bootSceneName);

    private void ShowXp() => SetText(m_xp_text, m_XP.ToString(CultureInfo.InvariantCulture) + " XP");

    private static void SetText(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}

/// <summary>The legacy menu's pictures fly one after another, with a random pause of 1 to 5 s between them.</summary>
public class MainMenuCutscene : Component
{
    public Animation?[] m_pictures = [];
    public string m_flyAnim = "Fly";
    public string m_idleAnim = "Idle";
    public float m_flyTime = 2f;
    public int m_pictureID;
    public bool m_playing;

    protected override void Update()
    {
        if (m_playing || m_pictures.Length == 0) return;
        // Set before the routine starts and held through flight and pause, so Update launches one
        // flight at a time; only the routines clear it.
        m_playing = true;
        // The index is public, so a stray value is pulled into range: 7 with 3 pictures becomes 2.
        m_pictureID = Math.Clamp(m_pictureID, 0, m_pictures.Length - 1);
        m_pictures[m_pictureID]?.Play(m_flyAnim);
        StartRoutine(WaitForPictureFly());
    }

    private IEnumerator WaitForPictureFly()
    {
        yield return new WaitForSeconds(m_flyTime);
        // The last picture restarts the round without a random pause. With 3 pictures and a 2 s
        // flight, pictures 0 and 1 are each followed after 3 to 7 s, picture 2 after about 2 s.
        if (m_pictureID >= m_pictures.Length - 1)
        {
            m_pictureID = 0;
            m_playing = false;
            yield break;
        }
        m_pictureID++;
        // The index has already moved on, but m_playing stays true until WaitRandom ends, which
        // holds the next flight back.
        yield return WaitRandom();
    }

    private IEnumerator WaitRandom()
    {
        // Whole seconds from 1 to 5, both included.
        yield return new WaitForSeconds(World.Random.Range(1, 6));
        m_playing = false;
    }
}
