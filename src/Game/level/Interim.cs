using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Interim;

// Stand-ins for engine widgets, audio and motion that are not in the engine yet. Each goes once its engine
// counterpart exists; they hold state only, so the level logic can run and be tested headless meanwhile.

public sealed class Label : Component
{
    public string Text = "";
}

public sealed class FillImage : Component
{
    public float FillAmount = 1f;
    public Color Color = Color.White;
    public object? Sprite;
}

public sealed class ValueSlider : Component
{
    public float MinValue;
    public float MaxValue = 1f;
    private float _value;

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(float.IsFinite(value) ? value : MinValue, MinValue, MaxValue);
    }
}

/// <summary>Legacy clips played by name.</summary>
public sealed class ClipPlayer : Component
{
    public readonly Dictionary<string, float> Clips = new(StringComparer.Ordinal);
    public string? Playing { get; private set; }
    public float Speed = 1f;
    public readonly List<string> History = new();

    public void Play(string name)
    {
        if (!Clips.ContainsKey(name)) return;
        if (Playing != name) History.Add(name);
        Playing = name;
    }

    public void Stop() => Playing = null;

    public float Length(string name) => Clips.TryGetValue(name, out var l) ? l : 0f;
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

/// <summary>A pressable control: click, pointer down and pointer up.</summary>
public sealed class PushButton : Component
{
    public Action? OnClick;
    public Action? OnDown;
    public Action? OnUp;
}
