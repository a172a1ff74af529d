namespace Velkoran.Engine;

/// <summary>Plays nothing and records every voice it was asked to play, for tests and for headless runs.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    /// <summary>History kept; older records are dropped so a long headless run does not grow without end.</summary>
    public const int MaxHistory = 4096;

    private readonly Dictionary<int, VoiceRecord> _active = new();
    private readonly List<VoiceRecord> _played = new();
    private readonly Log? _log;

    public HeadlessAudioBackend(Log? log = null) => _log = log;

    public sealed class VoiceRecord
    {
        internal VoiceRecord(int voice, AudioClip clip, VoiceState state)
        {
            Voice = voice;
            Clip = clip;
            Started = state;
            State = state;
        }

        public int Voice { get; }
        public AudioClip Clip { get; }
        public string ClipName => Clip.Name;
        /// <summary>The state given at play.</summary>
        public VoiceState Started { get; }
        /// <summary>The latest state given.</summary>
        public VoiceState State { get; internal set; }
        public bool Paused { get; internal set; }
        public bool Stopped { get; internal set; }
        public override string ToString() => $"#{Voice} {ClipName} vol {State.Volume:0.###} pan {State.Pan:0.###}{(State.Loop ? " loop" : "")}{(Stopped ? " stopped" : Paused ? " paused" : "")}";
    }

    public bool IsSilent => true;

    /// <summary>Every play in order (the last <see cref="MaxHistory"/>).</summary>
    public IReadOnlyList<VoiceRecord> Played => _played;

    /// <summary>Voices started and not stopped, in play order.</summary>
    public IReadOnlyList<VoiceRecord> Active => _active.Values.OrderBy(v => v.Voice).ToList();

    public int UpdateCount { get; private set; }

    /// <summary>Lets a test stand in for a backend decoder (OGG).</summary>
    public Func<string, AudioClip?>? ClipLoader { get; set; }

    public IEnumerable<VoiceRecord> ActiveOf(string clipName) => Active.Where(v => v.ClipName == clipName);

    public void Play(int voice, AudioClip clip, in VoiceState state)
    {
        var record = new VoiceRecord(voice, clip, state);
        if (_active.Remove(voice, out var old)) old.Stopped = true;
        _active[voice] = record;
        _played.Add(record);
        if (_played.Count > MaxHistory) _played.RemoveRange(0, _played.Count - MaxHistory);
    }

    public void Set(int voice, in VoiceState state)
    {
        if (_active.TryGetValue(voice, out var v)) v.State = state;
    }

    public void Pause(int voice)
    {
        if (_active.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (_active.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (_active.Remove(voice, out var v)) v.Stopped = true;
    }

    public void Update() => UpdateCount++;

    public AudioClip? LoadClip(string path)
    {
        var clip = ClipLoader?.Invoke(path);
        if (clip == null) _log?.Warning($"No decoder for sound '{path}' without an audio backend.");
        return clip;
    }

    public void Clear()
    {
        _played.Clear();
    }

    public void Dispose()
    {
        foreach (var v in _active.Values) v.Stopped = true;
        _active.Clear();
    }
}
