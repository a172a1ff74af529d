using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Interim;

// Stand-ins for engine widgets, audio and motion that are not in the engine yet. Each goes once its engine
// counterpart exists; they hold state only, so the level logic can run and be tested headless meanwhile.

/// <summary>A horizontal slider: a press or a drag on it sets the value; the fill and the handle follow.</summary>
public sealed class ValueSlider : Component, IPointerDownHandler, IDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    /// <summary>Raised when the value changes through the pointer or <see cref="Value"/>, not through <see cref="SetValueWithoutNotify"/>.</summary>
    public event Action<float>? ValueChanged;
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) return;
            _value = v;
            Refresh();
            ValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        Refresh();
    }

    /// <summary>Where the value sits between the minimum and the maximum, 0..1.</summary>
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    protected override void Start() => Refresh();

    public void OnPointerDown(PointerEventData e) => SetFromScreen(e.Position);
    public void OnDrag(PointerEventData e) => SetFromScreen(e.Position);

    private void SetFromScreen(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || rt.Size.X <= 0f) return;
        var local = rt.ScreenToPivotLocal(screen);
        var t = Math.Clamp((local.X + rt.Size.X * rt.Pivot.X) / rt.Size.X, 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    private float Clamp(float v) => Math.Clamp(float.IsFinite(v) ? v : MinValue, MinValue, Math.Max(MinValue, MaxValue));

    private void Refresh()
    {
        var t = Normalized;
        if (FillRect != null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(t, 1f);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMax = new Vector2(t, 0.5f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}

/// <summary>Legacy clips played by name: each clip samples its object over its length, once or looping.</summary>
public sealed class ClipPlayer : Component
{
    public sealed record Clip(float Length, bool Loop, Action<GameObject, float>? Sample);

    public readonly Dictionary<string, Clip> Clips = new(StringComparer.Ordinal);
    public string? Playing { get; private set; }
    public float Speed = 1f;
    private float _time;

    public void Add(string name, float length, bool loop = false, Action<GameObject, float>? sample = null) =>
        Clips[name] = new Clip(length, loop, sample);

    /// <summary>Plays a clip from its start; a looping clip that already plays goes on.</summary>
    public void Play(string name)
    {
        if (!Clips.TryGetValue(name, out var clip)) return;
        if (Playing == name && clip.Loop) return;
        Playing = name;
        _time = 0f;
        clip.Sample?.Invoke(GameObject, 0f);
    }

    public void Stop() => Playing = null;

    public float Length(string name) => Clips.TryGetValue(name, out var c) ? c.Length : 0f;

    protected override void Update()
    {
        if (Playing == null || !Clips.TryGetValue(Playing, out var clip)) return;
        _time += Time.DeltaTime * Speed;
        if (clip.Length <= 0f) { clip.Sample?.Invoke(GameObject, 1f); Playing = null; return; }
        if (_time >= clip.Length)
        {
            if (clip.Loop) _time %= clip.Length;
            else
            {
                clip.Sample?.Invoke(GameObject, 1f);
                Playing = null;
                return;
            }
        }
        clip.Sample?.Invoke(GameObject, _time / clip.Length);
    }
}

public sealed class BodyAnimator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    /// <summary>Moves the float toward <paramref name="target"/> as a critically damped spring of <paramref name="damp"/> seconds.</summary>
    public void SetFloat(string name, float target, float damp, float dt)
    {
        var cur = GetFloat(name);
        var k = damp <= 0f ? 1f : 1f - MathF.Exp(-dt / (damp / 3f));
        _floats[name] = cur + (target - cur) * k;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool v) => _bools[name] = v;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}

