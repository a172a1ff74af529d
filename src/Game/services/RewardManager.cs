using System.Collections;
using Velkoran.Engine;

/// <summary>
/// The older video-channel reward: a stored flag under a key the scene names, set four seconds of game time after
/// the channel was opened. The scene binds what the reward is to <see cref="onGiveIsOne"/>.
/// </summary>
public sealed class RewardManager : Component
{
    public const float DelaySeconds = 4f;

    public string ytKey = "";
    public GameEvent onKeyIsOne = new();
    public GameEvent onGiveIsOne = new();
    public remoteConfigScript? config;
    public bool isPressed;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(ytKey))
        {
            Log.Warning("[RewardManager] No flag key set; the reward is off.");
            return;
        }
        if (!Prefs.HasKey(ytKey))
        {
            Prefs.SetInt(ytKey, 0);
            Prefs.Save();
        }
        if (Prefs.GetInt(ytKey, 0) == 1) onKeyIsOne.Invoke(Log);
    }

    public void SetKey1()
    {
        if (string.IsNullOrEmpty(ytKey)) return;
        Prefs.SetInt(ytKey, 1);
        Prefs.Save();
    }

    public void StartURL()
    {
        if (isPressed || string.IsNullOrEmpty(ytKey)) return;
        isPressed = true;
        config?.OpenYoutube();
        StartRoutine(Delay());
    }

    public IEnumerator Delay()
    {
        yield return new WaitForSeconds(DelaySeconds);
        // Saved at once, so the flag is not lost when the game is closed straight after.
        SetKey1();
        onGiveIsOne.Invoke(Log);
    }
}
