using System.Collections;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

/// <summary>
/// The loading screen: loads the designer's start scene, or the scene the stored "GameLevel" names, and fills its
/// bar meanwhile. It waits for the advertising manager's closed notification, which comes at once; without a
/// manager it loads at once.
/// </summary>
public class SceneLoader : Component
{
    public const string GameLevelKey = "GameLevel";

    public bool isStartScene;
    public string sceneName = "";
    public string mainMenuSceneName = intro.MenuSceneName;
    public Image? loadingBar;

    // The manager this loader listens to; subscribed at start, so one that appears after the enable step is heard.
    private AdvertManager? _listeningTo;
    private bool _loading;

    protected override void Awake()
    {
        sceneName = isStartScene ? mainMenuSceneName : Prefs.GetString(GameLevelKey, "");
    }

    protected override void Start()
    {
        var ads = AdvertManager.Live;
        if (ads == null)
        {
            sceneloader();
            return;
        }
        _listeningTo = ads;
        ads.OnAdClosedEvent.AddListener(sceneloader);
        ads.ShowInterstitialOrContinue();
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (_listeningTo != null) _listeningTo.OnAdClosedEvent.RemoveListener(sceneloader);
        _listeningTo = null;
    }

    public void sceneloader()
    {
        if (!IsActiveAndEnabled || _loading) return;
        _loading = true;
        StartRoutine(SceneLoad());
    }

    private IEnumerator SceneLoad()
    {
        var target = sceneName;
        // A road that stored no scene, or an unknown one, would leave the player on this screen for good.
        if (string.IsNullOrEmpty(target) || !Scenes.Has(target))
        {
            Log.Warning($"[SceneLoader] No loadable scene in \"{GameLevelKey}\" ('{target}'); loading '{mainMenuSceneName}' instead.");
            target = mainMenuSceneName;
        }
        var op = Scenes.LoadAsync(target);
        while (!op.IsDone)
        {
            if (loadingBar != null && loadingBar.IsAlive) loadingBar.FillAmount = op.Progress / 0.9f;
            yield return null;
        }
    }
}
