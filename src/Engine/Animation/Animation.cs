/*
 * Plays named clips on an object and blends those that overlap. Play, CrossFade and Stop only
 * change the state records (time, weight, fade) and register the component; the visible work
 * happens in Advance, which AnimationSystem calls in the AfterUpdate phase for enabled components.
 * Advance moves time, fires events, steps the fades, hands weighted samples to a PoseMixer and
 * finally retires the clips that ended. State times run on without wrapping, and are folded into
 * the clip's length just for sampling.
 */
namespace Velkoran.Engine;

/// <summary>One clip of an <see cref="Animation"/>: its playback time, speed and blend weight.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>
    /// Not wrapped: a 2 s loop that has played for 5 s has Time 5 and shows the pose at 1 s.
    /// </summary>
    public float Time { get; set; }
    /// <summary>Playback rate; 2 plays twice as fast, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>
    /// A share relative to the other playing clips, not an absolute strength, because the mixer
    /// divides by the sum of the weights.
    /// </summary>
    public float Weight { get; set; }
    public bool Enabled { get; set; }
    /// <summary>Default takes the clip's mode.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;
    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal float TargetWeight;
    /// <summary>
    /// Weight change per second towards TargetWeight; 0 means no fade is running.
    /// </summary>
    internal float FadeRate;
    /// <summary>
    /// Set by Start and Rewind. The next Advance then leaves Time alone, so the first pose is shown
    /// before time moves.
    /// </summary>
    internal bool Fresh;
    /// <summary>
    /// Wrapped time worked out in Advance's first loop and read by its mixing loop.
    /// </summary>
    internal float SampleTime;
}

/// <summary>
/// Legacy named clips on an object: play by name, stop, cross-fade, per-clip speed, timed events. Unknown names
/// are ignored with a warning. Poses are applied after the frame step.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<AnimationState> _states = new();
    private readonly PoseMixer _mixer = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>The clip <see cref="Play()"/> plays and, with <see cref="PlayAutomatically"/>, starts with.</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    /// <summary>Mode for states and clips that say Default.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public IReadOnlyList<AnimationState> States => _states;
    public int ClipCount => _states.Count;

    /// <summary>Any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states) if (s.Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => Find(name) is { Enabled: true };

    public AnimationState? this[string name] => Find(name);

    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        var old = Find(name);
        // A clip added under a name in use replaces that state. Its time, speed and weight are
        // lost, and the new state is not playing.
        if (old != null) _states.Remove(old);
        var s = new AnimationState(name, clip);
        _states.Add(s);
        return s;
    }

    public void RemoveClip(string name)
    {
        var s = Find(name);
        if (s != null) _states.Remove(s);
    }

    private AnimationState? Find(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    private AnimationState? Known(string name)
    {
        var s = name == null ? null : Find(name);
        // HashSet.Add returns false for a name seen before, so a call repeated every frame logs
        // one warning.
        if (s == null && _warned.Add(name ?? ""))
            Log.Warning($"Animation on '{Transform.Path}' has no clip named '{name}'; ignored.");
        return s;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (Clip == null) return false;
        if (Find(Clip.Name) == null) AddClip(Clip);
        return Play(Clip.Name);
    }

    /// <summary>Plays the clip at full weight and stops the others; a clip already playing carries on.</summary>
    public bool Play(string name)
    {
        var s = Known(name);
        if (s == null) return false;
        // The others are cut off at once, without a fade, and lose a fade already under way.
        foreach (var o in _states)
            if (o != s) { o.Enabled = false; o.Weight = 0f; o.FadeRate = 0f; }
        if (!s.Enabled) Start(s);
        s.Weight = 1f;
        s.TargetWeight = 1f;
        s.FadeRate = 0f;
        Register();
        return true;
    }

    /// <summary>Fades this clip in and every other out over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = Known(name);
        if (s == null) return false;
        // Written as a negation so that NaN, like zero and negative lengths, ends in a plain Play
        // instead of a useless rate.
        if (!(fadeLength > 0f)) return Play(name);
        // The rate is for a full 0 to 1 change. A 0.5 s fade gives 2 per second, so a clip now at
        // weight 0.5 is gone after 0.25 s.
        var rate = 1f / fadeLength;
        foreach (var o in _states)
        {
            if (o == s || !o.Enabled) continue;
            o.TargetWeight = 0f;
            o.FadeRate = rate;
        }
        // A stopped clip fades in from 0. One that is still playing keeps its time and fades on
        // from its present weight, so reversing a fade does not jump.
        if (!s.Enabled) { Start(s); s.Weight = 0f; }
        s.TargetWeight = 1f;
        s.FadeRate = rate;
        Register();
        return true;
    }

    private static void Start(AnimationState s)
    {
        s.Enabled = true;
        // Backward playback has to begin at the end, or it would count as finished at once.
        s.Time = s.Speed < 0f ? s.Length : 0f;
        s.Fresh = true;
    }

    public void Stop()
    {
        foreach (var s in _states) StopState(s);
    }

    public void Stop(string name)
    {
        var s = Known(name);
        if (s != null) StopState(s);
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0f;
        s.FadeRate = 0f;
        s.Time = 0f;
    }

    public void Rewind(string name)
    {
        var s = Known(name);
        if (s != null) { s.Time = 0f; s.Fresh = true; }
    }

    /// <summary>Applies the pose of the playing clips now, without advancing time.</summary>
    public void Sample()
    {
        _mixer.Begin(Transform);
        // A stopped state with a weight set by hand takes part too, which allows posing an object
        // without playing. No events fire here.
        foreach (var s in _states)
            if (s.Enabled || s.Weight > 0f) _mixer.Add(s.Clip, WrappedTime(s, s.Time), s.Weight);
        _mixer.Apply(Log);
    }

    /// <summary>
    /// The state's own mode wins, then the component's, then the clip's. Default everywhere means
    /// Once.
    /// </summary>
    private WrapMode ModeOf(AnimationState s)
    {
        if (s.WrapMode != WrapMode.Default) return s.WrapMode;
        if (WrapMode != WrapMode.Default) return WrapMode;
        return s.Clip.WrapMode == WrapMode.Default ? WrapMode.Once : s.Clip.WrapMode;
    }

    private float WrappedTime(AnimationState s, float t)
    {
        var len = s.Length;
        if (len <= 0f) return 0f;
        switch (ModeOf(s))
        {
            // With length 2, time 5 gives 1. The remainder keeps its sign, so -0.5 needs the
            // length added and becomes 1.5.
            case WrapMode.Loop:
                t %= len;
                return t < 0f ? t + len : t;
            case WrapMode.PingPong:
            {
                // One round trip is twice the length. With length 2, time 3 lies on the way back
                // and gives 4 - 3 = 1.
                var p = t % (2f * len);
                if (p < 0f) p += 2f * len;
                return p > len ? 2f * len - p : p;
            }
            default:
                return Math.Clamp(t, 0f, len);
        }
    }

    protected internal override void OnEnable()
    {
        Register();
        // States keep their Enabled flag while the component is off, so a clip interrupted by
        // disabling carries on instead of restarting.
        if (PlayAutomatically && Clip != null && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => World.GetService<AnimationSystem>()?.Remove(this);

    private void Register()
    {
        // Play on a disabled component changes its states but does not tick; OnEnable registers it
        // later.
        if (IsActiveAndEnabled) AnimationSystem.Of(World).Add(this);
    }

    internal void Advance(float dt)
    {
        var anyWeight = false;
        // Works on a copy because event handlers may add or remove clips on this component while
        // the loop runs.
        foreach (var s in _states.ToArray())
        {
            if (!s.Enabled) continue;
            var prev = s.Time;
            if (s.Fresh)
            {
                // The frame a clip starts shows its first pose and fires the events at its start.
                s.Fresh = false;
                FireEvents(s, float.NegativeInfinity, s.Time, ModeOf(s));
            }
            else
            {
                s.Time += dt * s.Speed;
                FireEvents(s, prev, s.Time, ModeOf(s));
            }
            if (s.FadeRate > 0f)
            {
                s.Weight = MathUtil.MoveTowards(s.Weight, s.TargetWeight, s.FadeRate * dt);
                // The exact comparison relies on MoveTowards landing on the target instead of
                // stepping over it.
                if (s.Weight == s.TargetWeight) s.FadeRate = 0f;
            }
            s.SampleTime = WrappedTime(s, s.Time);
            anyWeight |= s.Weight > 0f;
        }
        _mixer.Begin(Transform);
        foreach (var s in _states)
            if (s.Enabled && s.Weight > 0f) _mixer.Add(s.Clip, s.SampleTime, s.Weight);
        // With no weight anywhere, nothing is written and the object keeps its last pose.
        if (anyWeight) _mixer.Apply(Log);
        // Once-clips stop after showing their last pose; faded-out clips stop.
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            var mode = ModeOf(s);
            // The end depends on direction: the clip's length when playing forwards, 0 when
            // playing backwards.
            var ended = s.Speed >= 0f ? s.Time >= s.Length : s.Time <= 0f;
            if (mode == WrapMode.Once && ended) { s.Enabled = false; s.Weight = 0f; s.Time = 0f; }
            else if (s.TargetWeight <= 0f && s.Weight <= 0f) { s.Enabled = false; s.Time = 0f; }
        }
    }

    private void FireEvents(AnimationState s, float from, float to, WrapMode mode)
    {
        var events = s.Clip.Events;
        if (events.Count == 0 || to < from) return;
        var len = s.Length;
        if ((mode == WrapMode.Loop || mode == WrapMode.PingPong) && len > 0f && !float.IsNegativeInfinity(from))
        {
            // Walk every pass of the loop that this frame covered.
            var lap = MathF.Floor(from / len);
            var guard = 0;
            while (lap * len <= to && guard++ < 16)
            {
                var start = lap * len;
                // A pass entered by wrapping around counts its start.
                FireRange(events, MathF.Max(from, start) - start, MathF.Min(to, start + len) - start, start > from);
                lap++;
            }
            return;
        }
        // The end is capped at the length, so a clip holding its last pose gets an empty range and
        // does not fire its last events again.
        FireRange(events, from, MathF.Min(to, len), float.IsNegativeInfinity(from));
    }

    private void FireRange(IReadOnlyList<AnimationEvent> events, float from, float to, bool includeStart)
    {
        foreach (var e in events)
        {
            // The start is normally left out because the previous frame's range already included
            // it; an event on a frame boundary thus fires once.
            var inside = includeStart ? e.Time >= from && e.Time <= to : e.Time > from && e.Time <= to;
            if (!inside) continue;
            try { e.Handler(GameObject); }
            catch (Exception ex) { Log.Error($"Animation event {e.Name} at {e.Time} s on '{Transform.Path}' failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}

/// <summary>Advances the world's legacy animations and animators after the frame step.</summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly List<Animation> _animations = new();
    private readonly List<Animator> _animators = new();

    private AnimationSystem() { }

    public static AnimationSystem Of(World world) => world.Service(_ => new AnimationSystem());

    public int Order => 0;

    internal void Add(Animation a)
    {
        // Play registers on every call, and a component listed twice would advance twice per
        // frame.
        if (!_animations.Contains(a)) _animations.Add(a);
    }

    internal void Remove(Animation a) => _animations.Remove(a);

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    public void OnFrame(World world, FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate) return;
        var dt = world.Time.DeltaTime;
        // The lists are copied because handlers may enable or disable components during the loop.
        // The check on each element then skips those switched off earlier in the same frame.
        foreach (var a in _animators.ToArray())
            if (a.IsActiveAndEnabled) a.Advance(dt);
        foreach (var a in _animations.ToArray())
            if (a.IsActiveAndEnabled) a.Advance(dt);
    }
}
