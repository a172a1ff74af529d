/*
 * Drives a level from loading to exit. Awake shows the intro, locks the player and switches the
 * scene's monsters off, then PrepareGame fills the enemy list with the chosen mode's monsters and
 * tunes them. Update runs pause and watch time, then the shown counts, then one typing step; the
 * waits run as routines. The player's locked flag is shared by intro, pause, views and win, so
 * code that clears it must respect the other holders. Results reach the next scene through Prefs,
 * written before the loading scene opens.
 */
using System.Collections;
using System.Globalization;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

/// <summary>
/// The level controller: prepares the level from the stored level settings, types the intro, shows hints, pauses,
/// fades, counts pictures and ends the level. Inside a room the match controller takes over the three endings.
/// </summary>
public partial class GameControll : Component
{
    /// <summary>
    /// Prefs keys. Volume and sensitivity are read by PrepareGame and written by ConfigureApply;
    /// enemy mode and difficulty are only read in this class.
    /// </summary>
    public const string VolumeKey = "Volume";
    public const string SensitivityKey = "Sensitivity";
    public const string EnemyModeKey = "EnemyMode";
    public const string DifficultyKey = "GameDifficulty";

    public bool m_mobileTouchInput;
    public PlayerController? player;
    public TouchLook? cameraLook;
    public ItemsSpawner? m_spawner;
    public Inventory? inventory;
    public bool pause;
    public string m_loadingSceneName = "Loading";
    public string m_mainMenuSceneName = "MultiplayerMenu";
    public List<DifficultyModes> m_difficultyModes = new();
    public Text? m_eyesPillsCountText;
    /// <summary>
    /// The tracked monsters: after Awake only those of the chosen mode. Waking, tuning, effects and
    /// the nearest-monster search work on this list, so a monster left out of it stays switched off
    /// as far as this class goes.
    /// </summary>
    public List<Enemy> enemy = new();
    public Animation? m_eyesPillsAnimationUI;
    public string m_addEyesPillsAnimation = "";
    public int m_eyesCount;
    public float m_maxWatchTime = 10f;
    public float m_currentWatchTime;
    public bool m_isOnEnemyEyesView;
    public List<EnemyModes> m_enemyModes = new();
    public AudioClip? m_videcamChangeSound, m_videcamOnSound, m_videcamOffSound;
    public bool m_isOnSecurityCamerasView;
    public Videcam[] m_videcams = Array.Empty<Videcam>();
    public GameObject? videcamControllPanel;
    public Text? m_videcamRoomNameText;
    public int m_currentVidecam;
    public Animation? fadeScreen;
    public string fadeOutAnimName = "FadeOut";
    public string fadeInAnimName = "FadeIn";
    public GameObject? enemyEyesControllPanel;
    public GameObject? gameControllPanel;
    public GameObject? pausePanel, gameOverPanel, gameWinPanel;
    public Slider? volumeSlider, sensitivitySlider;
    public Text? m_TipText;
    public float m_TipShowTime = 3f;
    public Image? m_currentPicture;
    public Sprite? m_nextPicture;
    public Text? m_currentPapersCountText;
    public int m_needPicturesCount;
    public int m_currenPicturestCount;
    public Animation? m_paperPicturesAnimationUI;
    public string m_addPaperPictureAnimation = "";
    public PicturePaper.effectType m_currentEffect = PicturePaper.effectType.Null;
    public string m_cutsceneText = "";
    public GameObject? m_cutscenePanel;
    public float m_printSpeed = 0.05f;
    public Text? m_cutsceneTextArea;
    public AudioClip[] m_printSound = Array.Empty<AudioClip>();
    public AudioClip? m_printSpaceSound;
    /// <summary>
    /// Experience multiplier. It stays 0 until PrepareGame finds a difficulty, and an ending then
    /// pays 0 experience.
    /// </summary>
    public float m_gameHadrnesMultip;
    public bool m_cutsceneEnded;
    /// <summary>
    /// Index of the next character to type. It must stay below m_charCount, which Awake takes from
    /// the text's length, so a text changed later needs a new count.
    /// </summary>
    public int m_charID;
    public int m_charCount;
    /// <summary>
    /// The typing gate: closed after each typed character, opened again by GateAfter or by the zero
    /// gate.
    /// </summary>
    public bool m_cantPrint;

    /// <summary>
    /// The running hint timer, or null. ShowTip needs it to stop the old timer before it starts a
    /// new one.
    /// </summary>
    private Routine? _tipRoutine;
    // A zero-second gate opener: opens the gate at the start of the next frame's typing step.
    private int _zeroGateFrame = -1;
    // The player's lock as it was when the pause began; the unpause gives it back.
    private bool _lockBeforePause;

    public float MpHardness => m_gameHadrnesMultip;

    protected override void Awake()
    {
        enemy.Clear();
        enemy.AddRange(World.FindObjectsOfType<Enemy>());
        player = World.FindObjectOfType<PlayerController>();
        m_videcams = World.FindObjectsOfType<Videcam>().ToArray();
        m_spawner = GetComponent<ItemsSpawner>();
        inventory = GetComponent<Inventory>();

        m_charCount = m_cutsceneText?.Length ?? 0;
        // Nothing to type counts as an intro that has ended.
        if (m_charCount == 0) m_cutsceneEnded = true;
        // The panel and the lock apply even when there is no text. Reaching the end of the text
        // does not lift them; WaitCutscene does, or the match.
        m_cutscenePanel?.SetActive(true);
        if (player != null) player.locked = true;
        if (m_TipText != null)
        {
            m_TipText.Value = "";
            m_TipText.GameObject.SetActive(false);
        }

        // Everything found in the scene is switched off first, and the list is emptied so that
        // PrepareGame can add back just the chosen mode's monsters. Clearing before switching off
        // would leave the other modes' monsters awake.
        foreach (var e in enemy)
            if (e.IsAlive) e.GameObject.SetActive(false);
        enemy.Clear();

        PrepareGame();
    }

    public void PrepareGame()
    {
        var volume = Prefs.HasKey(VolumeKey) ? Prefs.GetFloat(VolumeKey, 1f) : 1f;
        AudioSystem.Of(World).ListenerVolume = volume;
        if (volumeSlider != null) volumeSlider.Value = volume;

        if (Prefs.HasKey(SensitivityKey))
        {
            var s = Prefs.GetFloat(SensitivityKey, 1f);
            SetLookSensitivity(s);
            if (sensitivitySlider != null) sensitivitySlider.Value = s;
        }
        else if (sensitivitySlider != null)
        {
            // With nothing stored, the look speed starts at half the slider's maximum, so a
            // maximum of 10 gives 5. The value is not stored until ConfigureApply runs.
            sensitivitySlider.Value = sensitivitySlider.MaxValue * 0.5f;
            SetLookSensitivity(sensitivitySlider.Value);
        }

        // GetEnemyModeById returns a list index, not the id. With no match the list stays empty
        // and the level runs without monsters, but the difficulty is still applied.
        var mode = GetEnemyModeById(Prefs.GetInt(EnemyModeKey, 0));
        if (mode == -1) Log.Info("Wrond enemy mode id, cant find mode in Enemy Modes list");
        else
        {
            foreach (var e in m_enemyModes[mode].m_enemys)
                if (e != null) enemy.Add(e);
        }

        int difficulty;
        if (Prefs.HasKey(DifficultyKey))
        {
            // A stored id that matches no difficulty ends the setup here: the multiplier and the
            // monsters' own values stay as they were. Without a stored id, difficulty 0 is tried.
            difficulty = GetDifficultyModeById(Prefs.GetInt(DifficultyKey, 0));
            if (difficulty == -1)
            {
                Log.Info("Wrond difficulty mode id, cant find mode in difficulty Modes list");
                return;
            }
        }
        else
        {
            difficulty = GetDifficultyModeById(0);
            if (difficulty == -1) return;
        }

        var d = m_difficultyModes[difficulty];
        // The multiplier belongs to the difficulty, not to the monsters: a level without them still pays it.
        m_gameHadrnesMultip = d.m_XP_Multiplayer;
        foreach (var e in enemy)
        {
            e.seeDistance = d.m_enemySeeDistance;
            e.enemyFOV = d.m_enemyFOV;
            e.lostTime = d.m_enemyLostTime;
            e.walkSpeed = d.m_enemyMoveSpeed;
        }
    }

    protected override void Start()
    {
        m_spawner?.SpawnPictures(m_needPicturesCount);
        m_spawner?.SpawnPills();
        // PauseGame sets the time scale to 0 and MainMenuExit does not restore it, so each level
        // sets its own normal speed.
        Time.TimeScale = 1f;
        pausePanel?.SetActive(false);
        enemyEyesControllPanel?.SetActive(false);
        UpdatePictureCountText();
    }

    protected override void Update()
    {
        ControllGame();
        UpdateStats();
        Cutscene();
    }

    private void ControllGame()
    {
        if (Input.GetButtonDown("Pause")) PauseGame();
        if (m_isOnEnemyEyesView)
        {
            // SetEnemyEyes is a toggle; as the view is open here, the call closes it. The time is
            // checked before it is added to, so the view closes on the frame after the limit is
            // reached.
            if (m_currentWatchTime >= m_maxWatchTime) SetEnemyEyes();
            else m_currentWatchTime += Time.DeltaTime;
        }
    }

    private void UpdateStats()
    {
        // Written every frame, so code that changes the pill count need not refresh the text.
        if (m_eyesPillsCountText != null) m_eyesPillsCountText.Value = m_eyesCount.ToString(CultureInfo.InvariantCulture);
        if (player != null) player.m_enemySeePlayer = SomeEnemySeePlayer();
    }

    // ---- intro ----

    private void Cutscene()
    {
        // The strict comparison holds the gate for the rest of the frame that asked for it: a
        // character typed on frame 100 with no wait lets the next one through on frame 101, never
        // two in one frame.
        if (m_cantPrint && _zeroGateFrame >= 0 && Time.FrameCount > _zeroGateFrame)
        {
            _zeroGateFrame = -1;
            m_cantPrint = false;
        }
        if (m_cutsceneEnded || m_cantPrint) return;
        if (m_charID >= m_charCount)
        {
            m_cutsceneEnded = true;
            return;
        }

        var c = m_cutsceneText[m_charID];
        if (m_cutsceneTextArea != null) m_cutsceneTextArea.Value += c;
        var source = player?.AS;
        if (source != null)
        {
            if (char.IsWhiteSpace(c)) { if (m_printSpaceSound != null) source.PlayOneShot(m_printSpaceSound); }
            else if (m_printSound.Length > 0) source.PlayOneShot(m_printSound[World.Random.Range(0, m_printSound.Length)]);
        }

        m_charID++;
        m_cantPrint = true;
        // Ends at once after the last character, so no further wait is started.
        if (m_charID >= m_charCount)
        {
            m_cutsceneEnded = true;
            return;
        }

        float wait;
        if (m_mobileTouchInput)
        {
            // A touch that begins on the frame of a typed character sets the zero gate, so the
            // next character follows one frame later instead of after m_printSpeed.
            foreach (var t in Input.Touches)
                if (t.Phase == TouchPhase.Began) WaitCharPrintTime(0f);
            wait = m_printSpeed;
        }
        else wait = Input.GetButton("Interact") ? 0f : m_printSpeed;
        WaitCharPrintTime(wait);
    }

    private void WaitCharPrintTime(float wait)
    {
        if (wait <= 0f) _zeroGateFrame = Time.FrameCount;
        else StartRoutine(GateAfter(wait));
    }

    private IEnumerator GateAfter(float wait)
    {
        yield return new WaitForSeconds(wait);
        m_cantPrint = false;
    }

    /// <summary>The intro's skip button: the whole text at once, then the scene is uncovered and play begins.</summary>
    public void SkipCutscene()
    {
        // Also stops a pending WaitCutscene, so a second press restarts its one-second wait. The
        // hint timer stops too, which is why its handle is cleared and the timer started afresh
        // below.
        StopAllRoutines();
        _tipRoutine = null;
        _zeroGateFrame = -1;
        // A hint on screen keeps its own timer; without it the hint would never leave.
        if (m_TipText != null && m_TipText.Value.Length > 0) _tipRoutine = StartRoutine(WaitForTip());
        m_cutsceneEnded = true;
        if (m_cutsceneTextArea != null) m_cutsceneTextArea.Value = m_cutsceneText ?? "";
        StartRoutine(WaitCutscene());
    }

    private IEnumerator WaitCutscene()
    {
        yield return new WaitForSeconds(1f);
        fadeScreen?.Play(fadeOutAnimName);
        m_cutscenePanel?.SetActive(false);
        // Lifts the lock set in Awake; the monsters wake in the same step, so none moves while the
        // player is still held by the intro.
        if (player != null) player.locked = false;
        foreach (var e in enemy)
            if (e != null && e.IsAlive) e.GameObject.SetActive(true);
    }

    /// <summary>A match ends the intro at once; the match frees the player and wakes the monsters itself.</summary>
    public void MpSkipCutscene()
    {
        m_cutsceneEnded = true;
        m_cutscenePanel?.SetActive(false);
        fadeScreen?.Play(fadeOutAnimName);
    }

    public void MpSetEnemiesActive(bool on)
    {
        foreach (var e in enemy)
            if (e != null && e.IsAlive) e.GameObject.SetActive(on);
    }

    // ---- hints ----

    public void ShowTip(int itemId, int type)
    {
        string text;
        switch (type)
        {
            case 0: case 4: case 6:
                var name = ItemName(itemId);
                // An unknown item leaves the hint already on screen, and its timer, untouched.
                if (name == null) return;
                text = type switch { 0 => "You need a ", 4 => "Used a ", _ => "You take a " } + name;
                break;
            case 1: text = "Door is jamned!"; break;
            case 3: text = "I need to find all pictures before leave this place!"; break;
            case 5: text = "No Power!"; break;
            default: return;
        }
        if (m_TipText == null) return;
        m_TipText.GameObject.SetActive(true);
        m_TipText.Value = text;
        // Without this the old timer would hide the new hint early: with 3 seconds per hint, a
        // second one shown at 2 seconds would vanish at 3 instead of 5.
        StopRoutine(_tipRoutine);
        _tipRoutine = StartRoutine(WaitForTip());
    }

    private string? ItemName(int itemId)
    {
        var items = inventory?.m_itemsDatabase?.Items;
        if (items == null || itemId < 0 || itemId >= items.Count || items[itemId] == null)
        {
            Log.Warning($"Hint for item {itemId} not shown: the level's item list has no such entry.");
            return null;
        }
        return items[itemId].name;
    }

    private IEnumerator WaitForTip()
    {
        yield return new WaitForSeconds(m_TipShowTime);
        if (m_TipText != null)
        {
            m_TipText.Value = "";
            m_TipText.GameObject.SetActive(false);
        }
        _tipRoutine = null;
    }

    // ---- pause and options ----

    public void PauseGame()
    {
        if (player == null) return;
        if (!pause)
        {
            if (player.lockedByDying) return;
            pause = true;
            pausePanel?.SetActive(true);
            Time.TimeScale = 0f;
            // Must be read before the lock is set below. A pause during the intro saves true, so
            // unpausing keeps the player held. Leaving a view while paused sets the saved value to
            // false.
            _lockBeforePause = player.locked;
            player.locked = true;
        }
        else
        {
            pause = false;
            pausePanel?.SetActive(false);
            Time.TimeScale = 1f;
            player.locked = _lockBeforePause;
        }
    }

    public void ConfigureApply()
    {
        if (volumeSlider != null) Prefs.SetFloat(VolumeKey, volumeSlider.Value);
        if (sensitivitySlider != null) Prefs.SetFloat(SensitivityKey, sensitivitySlider.Value);
        // Reads back what was just stored, so a level without a volume slider uses the earlier
        // stored volume, or 1. Sensitivity stays unchanged when none is stored.
        AudioSystem.Of(World).ListenerVolume = Prefs.GetFloat(VolumeKey, 1f);
        if (Prefs.HasKey(SensitivityKey)) SetLookSensitivity(Prefs.GetFloat(SensitivityKey, 1f));
    }

    private void SetLookSensitivity(float s)
    {
        if (cameraLook == null) return;
        cameraLook.SensitivityX = s;
        cameraLook.SensitivityY = s;
    }

    // ---- fades and endings ----

    public void ScreenFade(int state)
    {
        switch (state)
        {
            case 0: fadeScreen?.Play(fadeOutAnimName); break;
            case 1: fadeScreen?.Play(fadeInAnimName); break;
            // The delayed ending: 1.2 seconds, then the fade-in clip for its full length, then
            // GameOver.
            case 2: StartRoutine(WaitKillAnim(1.2f)); break;
        }
    }

    private IEnumerator WaitKillAnim(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        fadeScreen?.Play(fadeInAnimName);
        yield return WaitFadeAnim();
    }

    private IEnumerator WaitFadeAnim()
    {
        // With no fade screen or no such clip the wait is 0, and GameOver still follows.
        yield return new WaitForSeconds(fadeScreen?[fadeInAnimName]?.Length ?? 0f);
        GameOver();
    }

    public void GameOver()
    {
        // When the match controller handles the death, the game-over panel stays off.
        if (MpGameManager.TryHandleLocalDeath()) return;
        gameOverPanel?.SetActive(true);
    }

    public void GameWin()
    {
        gameControllPanel?.SetActive(false);
        gameWinPanel?.SetActive(true);
        if (player != null)
        {
            player.locked = true;
            // This flag makes PauseGame, SetEnemyEyes and SetSecurityCameras refuse to start, so
            // nothing opens over the win panel.
            player.lockedByDying = true;
        }
        MpSetEnemiesActive(false);
    }

    /// <summary>The exit buttons: 0 plain (pause panel), 1 lost (game-over panel), 2 won (win panel).</summary>
    public void MainMenuExit(int type)
    {
        if (MpGameManager.InterceptMenuExit()) return;
        if (type is < 0 or > 2) return;
        if (type != 0)
        {
            var k = type == 2 ? 75 : 25;
            // Each picture pays 75 on a win and 25 on a loss, and halves round to the even number.
            // With 3 pictures and a multiplier of 1.5, a loss gives 112.5, stored as 112, and a
            // win 337.5, stored as 338.
            var xp = MathF.Round(m_gameHadrnesMultip * (float)(m_currenPicturestCount * k), MidpointRounding.ToEven);
            Prefs.SetInt("ReturnFromGame", 1);
            Prefs.SetInt("CollectedPictures", m_currenPicturestCount);
            Prefs.SetInt("PLUS_XP", (int)xp);
        }
        Prefs.SetString("GameLevel", m_mainMenuSceneName);
        Scenes.Load(m_loadingSceneName);
    }

    /// <summary>Leaves the enemy-eyes and the security-camera view; the catch calls it.</summary>
    public void ResetPlayerStates()
    {
        // The flags are checked because leaving a view also unlocks the player. A caller that
        // needs the player held must set the lock after this call.
        if (m_isOnEnemyEyesView) LeaveEnemyEyes();
        if (m_isOnSecurityCamerasView) LeaveSecurityCameras();
    }

    public int GetEnemyModeById(int id)
    {
        // Returns the position in the list, or -1. If two modes share an id, the first one wins;
        // null entries are skipped.
        for (var i = 0; i < m_enemyModes.Count; i++)
            if (m_enemyModes[i] != null && m_enemyModes[i].m_enemyModeId == id) return i;
        return -1;
    }

    public int GetDifficultyModeById(int id)
    {
        for (var i = 0; i < m_difficultyModes.Count; i++)
            if (m_difficultyModes[i] != null && m_difficultyModes[i].m_DifficultyModeId == id) return i;
        return -1;
    }

    private void UpdatePictureCountText()
    {
        if (m_currentPapersCountText != null)
            m_currentPapersCountText.Value = m_currenPicturestCount.ToString(CultureInfo.InvariantCulture) + "/" +
                                            m_needPicturesCount.ToString(CultureInfo.InvariantCulture);
    }
}
