/*
 * Plays a parameter-driven state machine that poses an object's child bones. The controller is
 * shared data (parameters, states, transitions), while each animator holds its own values in
 * arrays that run parallel to the controller's parameter list. Game code sets parameters by name;
 * Advance then picks a transition, moves the clock of the current state and of the one fading out,
 * and hands their clips to the mixer with weights. Assigning a controller sizes the arrays and
 * selects the default state, so declare the parameters before that. An avatar separately maps
 * human bones to child transforms, looked up on demand and cached.
 */
namespace Velkoran.Engine;

/// <summary>
/// Every type is stored as a float: a bool is 0 or 1, and a trigger is 1 from SetTrigger until a
/// transition that tests it starts or ResetTrigger clears it.
/// </summary>
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test on a parameter: bools and triggers use If/IfNot, numbers compare with the threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// Order in the controller's list is priority: among transitions with the same kind of source, the
/// first whose tests pass is taken.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Null: from any state.</summary>
    public string? From { get; init; }
    public required string To { get; init; }
    /// <summary>Blend time in seconds.</summary>
    public float Duration { get; init; } = 0.15f;
    /// <summary>
    /// All must hold. An empty array always passes, so such a transition waits for nothing but its
    /// ExitTime, if it has one.
    /// </summary>
    public AnimatorCondition[] Conditions { get; init; } = Array.Empty<AnimatorCondition>();
    /// <summary>Only once the source state has played this far (normalized time).</summary>
    public float? ExitTime { get; init; }
    /// <summary>An any-state transition may restart its own target.</summary>
    public bool CanTransitionToSelf { get; init; }
}

public sealed class AnimatorStateDef
{
    public required string Name { get; init; }
    /// <summary>The pose of the state; none leaves the bones as they are.</summary>
    public AnimationClip? Clip { get; init; }
    public float Speed { get; init; } = 1f;
    /// <summary>
    /// A looping state wraps its clip time; otherwise the clip holds its first or last pose once
    /// time runs past that end.
    /// </summary>
    public bool Loop { get; init; } = true;
    /// <summary>A float parameter that multiplies <see cref="Speed"/>.</summary>
    public string? SpeedParameter { get; init; }
}

/// <summary>
/// A small state machine as data: parameters, states with clips, and transitions on parameter conditions. One
/// controller may drive many animators; each keeps its own parameter values and current state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorStateDef> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorStateDef> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    /// <summary>The first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController Float(string name, float value = 0f) => Param(name, AnimatorParameterType.Float, value);
    public AnimatorController Int(string name, int value = 0) => Param(name, AnimatorParameterType.Int, value);
    public AnimatorController Bool(string name, bool value = false) => Param(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public AnimatorController Trigger(string name) => Param(name, AnimatorParameterType.Trigger);

    /// <summary>
    /// Declaring a name again replaces the earlier entry and moves it to the end of the list. That
    /// shifts the indices of the entries after it, and animators address their values by index, so
    /// finish the parameters before an animator takes the controller.
    /// </summary>
    private AnimatorController Param(string name, AnimatorParameterType type, float value = 0f)
    {
        _parameters.RemoveAll(p => p.Name == name);
        _parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    public AnimatorController State(string name, AnimationClip? clip = null, float speed = 1f, bool loop = true, string? speedParameter = null)
    {
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new AnimatorStateDef { Name = name, Clip = clip, Speed = speed, Loop = loop, SpeedParameter = speedParameter });
        // Only the first state sets this; replacing a state later keeps the default, because it is
        // held by name.
        DefaultState ??= name;
        return this;
    }

    public AnimatorController Transition(string? from, string to, float duration = 0.15f, params AnimatorCondition[] conditions)
    {
        _transitions.Add(new AnimatorTransition { From = from, To = to, Duration = duration, Conditions = conditions });
        return this;
    }

    public AnimatorController Transition(AnimatorTransition t)
    {
        _transitions.Add(t);
        return this;
    }

    /// <summary>
    /// Linear search by exact, case-sensitive name; -1 means not declared, and callers rely on that
    /// instead of an exception.
    /// </summary>
    internal int ParameterIndex(string name)
    {
        for (var i = 0; i < _parameters.Count; i++) if (_parameters[i].Name == name) return i;
        return -1;
    }

    internal AnimatorStateDef? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }
}

public enum HumanBone
{
    Hips, Spine, Chest, UpperChest, Neck, Head, LeftEye, RightEye, Jaw,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>Which child transform plays which human bone, by path (or by name, searched in depth) below the animator.</summary>
public sealed class HumanoidAvatar
{
    private readonly Dictionary<HumanBone, string> _bones = new();

    public HumanoidAvatar Map(HumanBone bone, string pathOrName)
    {
        // Mapping a bone again overwrites its earlier path.
        _bones[bone] = pathOrName;
        return this;
    }

    public IReadOnlyDictionary<HumanBone, string> Bones => _bones;

    /// <summary>Counts as human when it names at least hips or spine, and head.</summary>
    public bool IsValid => _bones.ContainsKey(HumanBone.Head) && (_bones.ContainsKey(HumanBone.Spine) || _bones.ContainsKey(HumanBone.Hips));

    /// <summary>An avatar whose bones carry the enum's own names ("Hips", "Spine", "Neck", "Head", ...).</summary>
    public static HumanoidAvatar ByBoneNames()
    {
        var a = new HumanoidAvatar();
        foreach (var b in Enum.GetValues<HumanBone>()) a.Map(b, b.ToString());
        return a;
    }
}

/// <summary>
/// Parameters and a state machine (from an <see cref="AnimatorController"/>) that pose the object's child bones.
/// Without a controller it has no parameters and setting one does nothing. Damped floats are critically damped
/// springs, so the same inputs always give the same values.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    /// <summary>
    /// One slot per controller parameter, at the same index; empty without a controller.
    /// </summary>
    private float[] _values = Array.Empty<float>();
    /// <summary>
    /// Spring speed of each damped float, kept between calls of the damped SetFloat; slots of other
    /// types stay unused.
    /// </summary>
    private float[] _velocities = Array.Empty<float>();
    /// <summary>
    /// Names already warned about, so a bad name used every frame logs once. State names carry the
    /// prefix "state:" to keep them apart from parameter names.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly PoseMixer _mixer = new();
    /// <summary>
    /// Holds misses as null too, so a bone that isn't there is not searched for on every call.
    /// </summary>
    private readonly Dictionary<HumanBone, Transform?> _boneCache = new();
    private HumanoidAvatar? _avatar;
    private AnimatorStateDef? _current;
    private float _currentTime;
    private AnimatorStateDef? _previous;
    private float _previousTime;
    /// <summary>
    /// Weight of the current state, from 0 at the start of a fade to 1; the previous state gets the
    /// rest. It is 1 when nothing fades.
    /// </summary>
    private float _blend = 1f;
    private float _blendRate;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning the same controller again keeps the values and the playing state; a
            // different one resets both.
            if (_controller == value) return;
            _controller = value;
            ResetToDefaults();
        }
    }

    public HumanoidAvatar? Avatar
    {
        get => _avatar;
        // Cached transforms were found through the old avatar's paths, so they must go with it.
        set { _avatar = value; _boneCache.Clear(); }
    }

    /// <summary>Drives a humanoid: an avatar that maps the head and the spine or hips.</summary>
    public bool IsHuman => _avatar is { IsValid: true };
    /// <summary>Playback multiplier for every state.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorParameter> Parameters => _controller?.Parameters ?? (IReadOnlyList<AnimatorParameter>)Array.Empty<AnimatorParameter>();

    private void ResetToDefaults()
    {
        var n = _controller?.Parameters.Count ?? 0;
        _values = new float[n];
        _velocities = new float[n];
        for (var i = 0; i < n; i++) _values[i] = _controller!.Parameters[i].DefaultValue;
        _current = _controller?.DefaultState is { } d ? _controller.FindState(d) : null;
        _currentTime = 0f;
        _previous = null;
        _blend = 1f;
        _mixer.Rebind();
    }

    // ---- parameters ----

    public bool HasParameter(string name) => _controller != null && _controller.ParameterIndex(name) >= 0;

    public bool HasParameter(string name, AnimatorParameterType type) => Index(name, type, warn: false) >= 0;

    /// <summary>
    /// Finds a parameter that has both the name and the type, else -1. A type mismatch counts as
    /// missing, so SetBool on a float changes nothing but logs a warning.
    /// </summary>
    private int Index(string name, AnimatorParameterType type, bool warn = true)
    {
        if (_controller == null) return -1;
        var i = _controller.ParameterIndex(name);
        if (i >= 0 && _controller.Parameters[i].Type == type) return i;
        if (warn && _warned.Add(name))
            Log.Warning(i < 0
                ? $"Animator on '{Transform.Path}' has no parameter '{name}'."
                : $"Animator parameter '{name}' on '{Transform.Path}' is a {_controller.Parameters[i].Type}, not a {type}.");
        return -1;
    }

    public float GetFloat(string name) => Index(name, AnimatorParameterType.Float) is var i and >= 0 ? _values[i] : 0f;

    public void SetFloat(string name, float value)
    {
        var i = Index(name, AnimatorParameterType.Float);
        // NaN and infinity are dropped, keeping the old value; once stored, they would spread
        // through damping and speeds.
        if (i < 0 || !float.IsFinite(value)) return;
        _values[i] = value;
        // An immediate set stops the spring, so a later damped call starts from rest rather than
        // with stale speed.
        _velocities[i] = 0f;
    }

    /// <summary>
    /// Moves the float towards <paramref name="value"/> as a critically damped spring that takes about
    /// <paramref name="dampTime"/> seconds; call it every frame with the frame time.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var i = Index(name, AnimatorParameterType.Float);
        if (i < 0 || !float.IsFinite(value)) return;
        // Written as a negation so that NaN also lands here and sets the value at once.
        if (!(dampTime > 0f)) { _values[i] = value; _velocities[i] = 0f; return; }
        if (!(deltaTime > 0f)) return;
        _values[i] = Damp(_values[i], value, ref _velocities[i], dampTime, deltaTime);
    }

    /// <summary>Critically damped step from <paramref name="current"/> towards <paramref name="target"/>.</summary>
    public static float Damp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Keeps the division below finite when the time is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    public bool GetBool(string name) => Index(name, AnimatorParameterType.Bool) is var i and >= 0 && _values[i] != 0f;

    public void SetBool(string name, bool value)
    {
        var i = Index(name, AnimatorParameterType.Bool);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    public int GetInteger(string name) => Index(name, AnimatorParameterType.Int) is var i and >= 0 ? (int)_values[i] : 0;

    public void SetInteger(string name, int value)
    {
        var i = Index(name, AnimatorParameterType.Int);
        // A float holds integers exactly up to 16,777,216; larger ones may be rounded.
        if (i >= 0) _values[i] = value;
    }

    public void SetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 0f;
    }

    // ---- states ----

    public string? CurrentStateName => _current?.Name;
    public bool IsInState(string name) => _current?.Name == name;
    public bool IsInTransition => _previous != null && _blend < 1f;
    public float CurrentStateTime => _currentTime;

    /// <summary>
    /// Not wrapped for loops: 3 seconds into a 2 second clip gives 1.5. Without a clip, or with one
    /// of zero length, it is 0.
    /// </summary>
    public float CurrentNormalizedTime
    {
        get
        {
            var len = _current?.Clip?.Length ?? 0f;
            return len > 0f ? _currentTime / len : 0f;
        }
    }

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(state);
        if (s == null)
        {
            if (_warned.Add("state:" + state)) Log.Warning($"Animator on '{Transform.Path}' has no state '{state}'.");
            return;
        }
        _current = s;
        // Normalized time needs a clip length, so a state without a clip starts at 0.
        _currentTime = normalizedTime * (s.Clip?.Length ?? 0f);
        _previous = null;
        _blend = 1f;
    }

    public void CrossFade(string state, float duration)
    {
        var s = _controller?.FindState(state);
        if (s == null)
        {
            if (_warned.Add("state:" + state)) Log.Warning($"Animator on '{Transform.Path}' has no state '{state}'.");
            return;
        }
        Begin(s, duration);
    }

    /// <summary>
    /// Starts a fade, or switches at once when the duration is not positive or nothing is playing.
    /// A duration of 0.25 gives a rate of 4, so a 0.05 second frame adds 0.2 and the fade lasts
    /// five frames. During a running fade, the state that was fading in becomes the outgoing one
    /// and the older one is dropped.
    /// </summary>
    private void Begin(AnimatorStateDef to, float duration)
    {
        if (duration > 0f && _current != null)
        {
            _previous = _current;
            _previousTime = _currentTime;
            _blend = 0f;
            _blendRate = 1f / duration;
        }
        else
        {
            _previous = null;
            _blend = 1f;
        }
        _current = to;
        _currentTime = 0f;
    }

    /// <summary>The transform that plays a human bone, or null (no avatar, or the bone is not there).</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        if (_avatar == null) return null;
        // A cached null is a valid answer; a transform whose object has died is searched for
        // again.
        if (_boneCache.TryGetValue(bone, out var t) && (t == null || t.GameObject.IsAlive)) return t;
        t = null;
        if (_avatar.Bones.TryGetValue(bone, out var path))
            t = Transform.Find(path) ?? Transform.FindDeep(path);
        _boneCache[bone] = t;
        return t;
    }

    protected internal override void OnEnable() => AnimationSystem.Of(World).Add(this);
    protected internal override void OnDisable() => World.GetService<AnimationSystem>()?.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        // Gives the clone arrays of its own, so that setting a parameter on one animator can't
        // change the other.
        _values = (float[])_values.Clone();
        _velocities = (float[])_velocities.Clone();
    }

    /// <summary>
    /// True when the exit time has been reached and every condition holds. A condition on an
    /// undeclared parameter fails the whole transition.
    /// </summary>
    private bool Passes(AnimatorTransition t, AnimatorStateDef? from, float fromTime)
    {
        if (t.ExitTime is { } exit)
        {
            // With ExitTime 0.9 and a 2 second clip this passes from 1.8 seconds on. Without a
            // clip length there is nothing to measure, so the exit time is ignored.
            var len = from?.Clip?.Length ?? 0f;
            if (len > 0f && fromTime / len < exit) return false;
        }
        foreach (var c in t.Conditions)
        {
            var i = _controller!.ParameterIndex(c.Parameter);
            if (i < 0) return false;
            var v = _values[i];
            var ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-6f,
                ConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-6f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Product of the state's speed, the animator's speed and, if declared, the parameter: 1.5 * 2
    /// * 0.5 = 1.5. A negative product plays backwards.
    /// </summary>
    private float StateSpeed(AnimatorStateDef s)
    {
        var speed = s.Speed * Speed;
        if (s.SpeedParameter != null && _controller!.ParameterIndex(s.SpeedParameter) is var i and >= 0) speed *= _values[i];
        return speed;
    }

    internal void Advance(float dt)
    {
        if (_controller == null) return;
        // Covers a controller whose default state was added or chosen after it was assigned.
        _current ??= _controller.DefaultState is { } d ? _controller.FindState(d) : null;
        if (_current == null) return;
        // Transitions: any-state ones first, then the current state's; the first that passes wins.
        if (!IsInTransition)
        {
            // Pass 0 looks at any-state transitions, pass 1 at those leaving the current state.
            // Nothing is tested during a fade, so a trigger set then stays set until the fade
            // ends.
            for (var pass = 0; pass < 2 && !IsInTransition; pass++)
            foreach (var t in _controller.Transitions)
            {
                var fromAny = t.From == null;
                if (fromAny != (pass == 0)) continue;
                if (!fromAny && t.From != _current.Name) continue;
                // Without this, an any-state transition whose condition stays true would restart
                // its own target over and over.
                if (fromAny && t.To == _current.Name && !t.CanTransitionToSelf) continue;
                if (!Passes(t, _current, _currentTime)) continue;
                var to = _controller.FindState(t.To);
                // Skipped before the triggers are cleared, so a missing target doesn't use them
                // up.
                if (to == null) continue;
                // Only the winning transition consumes its triggers, so one SetTrigger starts one
                // transition.
                foreach (var c in t.Conditions)
                {
                    var i = _controller.ParameterIndex(c.Parameter);
                    if (i >= 0 && _controller.Parameters[i].Type == AnimatorParameterType.Trigger) _values[i] = 0f;
                }
                Begin(to, t.Duration);
                // Ends the outer loop too. A transition of zero duration leaves IsInTransition
                // false, so that test alone would let pass 1 start a second transition in the same
                // step.
                pass = 2;
                break;
            }
        }
        // Runs after the choice above, so a state entered in this step already advances by dt.
        _currentTime += dt * StateSpeed(_current);
        if (_previous != null)
        {
            _previousTime += dt * StateSpeed(_previous);
            _blend = MathF.Min(1f, _blend + dt * _blendRate);
            // Letting go of the outgoing state ends the transition and allows new ones from the
            // next step.
            if (_blend >= 1f) _previous = null;
        }
        _mixer.Begin(Transform);
        // Stays false when neither state has a clip to show; the mixer is then not applied and the
        // bones keep their pose.
        var any = false;
        if (_previous?.Clip != null && _blend < 1f) { _mixer.Add(_previous.Clip, ClipTime(_previous, _previousTime), 1f - _blend); any = true; }
        if (_current.Clip != null) { _mixer.Add(_current.Clip, ClipTime(_current, _currentTime), _blend); any = true; }
        if (any) _mixer.Apply(Log);
    }

    /// <summary>
    /// Maps a state's running time into its clip; callers make sure there is a clip.
    /// </summary>
    private static float ClipTime(AnimatorStateDef s, float t)
    {
        var len = s.Clip!.Length;
        if (len <= 0f) return 0f;
        if (!s.Loop) return Math.Clamp(t, 0f, len);
        t %= len;
        // The remainder keeps the sign of t, so backward play needs a shift: in a 2 second clip, 5
        // becomes 1 and -0.5 becomes 1.5.
        return t < 0f ? t + len : t;
    }
}
