using Velkoran.Engine;
using Velkoran.Game.Services;
using VelkoranMP;

/// <summary>
/// The older scene-bound remote check: reads the start record on its own and shows its update panel when the
/// installed version is not the one the record names. Its scene binds the notifications and the link buttons.
/// </summary>
public sealed class remoteConfigScript : Component
{
    public GameObject? Network;
    public GameObject? Popup;
    public ConfigData? allConfigData;
    public string DuskhollowUrl = "";
    public string GrimwindUrl = "";
    public string Discord = "";
    public string Youtube = "";
    public bool Success;
    public GameEvent onSuccesEvent = new();
    public GameEvent onNoConnectionEvent = new();

    private IRemoteConfig? _config;

    protected override void Awake()
    {
        _config = RemoteConfigClient.Of(World);
        var offline = (_config?.NeedsNetwork ?? true) && !World.App.InternetReachable;
        if (offline && Network != null)
        {
            Network.SetActive(true);
            onNoConnectionEvent.Invoke(Log);
            return;
        }
        CheckConfig();
    }

    public void CheckConfig()
    {
        Log.Info("json:" + (allConfigData?.ToJson() ?? "null"));
        Log.Info(World.App.Version);
        CheckRemoteConfigValues();
    }

    public void CheckRemoteConfigValues()
    {
        Log.Info("Fetching data...");
        if (_config == null)
        {
            Log.Warning("[remoteConfigScript] No remote configuration service; the check ends.");
            return;
        }
        var fetch = _config.FetchAsync(TimeSpan.Zero);
        MainThread.Of(World).Continue(fetch, FetchComplete);
    }

    public void FetchComplete(Task fetch)
    {
        if (!IsAlive || _config == null) return;
        if (!fetch.IsCompleted)
        {
            Log.Error("Retrieval hasn't finished.");
            return;
        }
        if (_config.LastFetchStatus != RemoteFetchStatus.Success) return;
        MainThread.Of(World).Continue(_config.ActivateAsync(), _ => Loaded());
    }

    private void Loaded()
    {
        if (!IsAlive || _config == null) return;
        Log.Info(string.Format("Remote data loaded and ready for use. Last fetch time {0}.", _config.LastFetchTime));
        // An absent or malformed record ends the check here instead of failing on its fields.
        if (!ConfigData.TryParse(_config.GetString(ConfigData.Key), out var data, out var error))
        {
            Log.Error($"[remoteConfigScript] No usable {ConfigData.Key} record ({error ?? "absent or empty"}); the check ends.");
            return;
        }
        allConfigData = data;
        if (data!.androidVersion != World.App.Version && data.Popup)
        {
            Popup?.SetActive(true);
            return;
        }
        Success = true;
        onSuccesEvent.Invoke(Log);
        Log.Info("No update needed.");
    }

    public IRemoteConfig? GetRemoteConfigInfo() => _config;

    public void OpenDuskhollow() => Links.Open(DuskhollowUrl);
    public void OpenGrimwind() => Links.Open(GrimwindUrl);
    public void OpenDiscord() => Links.Open(Discord);
    public void OpenYoutube() => Links.Open(Youtube);

    /// <summary>Opens the record's store page; before any record was read there is none, and nothing happens.</summary>
    public void OpenUpdateScreen()
    {
        if (allConfigData == null)
        {
            Log.Info("[remoteConfigScript] No record read yet; the update screen is not opened.");
            return;
        }
        Links.Open(allConfigData.gameUrl);
    }
}
