namespace Velkoran.RoomService;

public sealed partial class RoomClient
{
    /// <summary>Room messages kept while a scene loads; past this many the hold ends early rather than grow.</summary>
    public const int MaxHeldMessages = 10_000;

    private readonly Queue<(byte[] Message, Delivery Delivery)> _held = new();
    private bool _holding;
    private double _holdSince;
    private string _loadingScene = "";

    public ISceneLoader? SceneLoader { get; set; }
    public bool IsLoadingScene => _holding;
    /// <summary>Seconds a load may take before the held messages are delivered anyway (a loader that never reports).</summary>
    public double SceneLoadTimeout { get; set; } = 30;

    public bool LoadScene(string sceneName)
    {
        if (!Limits.IsValidSceneName(sceneName)) { Log($"Invalid scene name '{sceneName}'."); return false; }
        if (_room == null || _state != ClientState.InRoom) { Log("A networked scene load needs a room; outside one the engine's scene load is used."); return false; }
        if (!IsHost) { Log("Only the host may load a scene for the room."); return false; }
        if (_offline)
        {
            // Nothing can arrive in the solo room, so there is nothing to hold.
            _room.SceneNumber++;
            _room.SceneName = sceneName;
            StartSceneLoad(sceneName, always: true);
            OnSceneNumberChanged(loading: true);
            return true;
        }
        Send(new LoadSceneRequest(sceneName));
        return true;
    }

    /// <summary>Asks the loader for the scene; false when nothing is loaded (no loader, or already there).</summary>
    private bool StartSceneLoad(string name, bool always)
    {
        var loader = SceneLoader;
        if (loader == null) { Log($"No scene loader is set; the room's scene '{name}' is not loaded."); return false; }
        try
        {
            if (!always && loader.ActiveSceneName == name) return false;
            loader.BeginLoad(name);
        }
        catch (Exception e)
        {
            Log($"The scene loader failed to start '{name}': {e.GetType().Name}: {e.Message}");
            return false;
        }
        return true;
    }

    private void Hold(string name)
    {
        _holding = true;
        _holdSince = _clock();
        _loadingScene = name;
    }

    private void DropHeld()
    {
        _holding = false;
        _held.Clear();
    }

    private void HoldMessage(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_held.Count == MaxHeldMessages)
        {
            Log($"{MaxHeldMessages} messages are waiting for scene '{_loadingScene}'; delivering them now.");
            _holdSince = double.NegativeInfinity;
        }
        _held.Enqueue((message.ToArray(), delivery));
    }

    /// <summary>Ends the hold once the loader reports the scene ready, delivering what waited in arrival order.</summary>
    private void ReleaseIfLoaded()
    {
        while (_holding)
        {
            bool done;
            try { done = SceneLoader?.IsLoadComplete ?? true; }
            catch (Exception e)
            {
                Log($"The scene loader failed: {e.GetType().Name}: {e.Message}");
                done = true;
            }
            if (!done)
            {
                if (_clock() - _holdSince < SceneLoadTimeout) return;
                Log($"Scene '{_loadingScene}' did not report ready in time; delivering the messages that waited for it.");
            }
            _holding = false;
            OnSceneReady();
            // A held scene load starts a new hold; the rest waits for that scene.
            while (_held.Count > 0 && !_holding)
            {
                var (m, d) = _held.Dequeue();
                Process(m, d);
            }
        }
    }
}
