using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Scenes;

/// <summary>Now and then the title stutters like a failing bulb: a few quick dips of its light, then steady again.</summary>
public sealed class TitleFlicker : Component
{
    private Text? _text;
    private Color _color;
    private Color _outline;
    private float _wait;
    private float _burst;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        if (_text == null) return;
        _color = _text.Color;
        _outline = _text.OutlineColor;
        _wait = 2.5f;
    }

    protected override void Update()
    {
        if (_text == null) return;
        var dt = Time.UnscaledDeltaTime;
        if (_burst > 0f)
        {
            _burst -= dt;
            // Dips of uneven depth for as long as the burst lasts.
            var dim = _burst > 0f && World.Random.Value < 0.5f ? 0.25f + 0.4f * World.Random.Value : 1f;
            _text.Color = _color.WithAlpha(_color.A * dim);
            _text.OutlineColor = _outline.WithAlpha(_outline.A * dim);
            return;
        }
        _wait -= dt;
        if (_wait > 0f) return;
        _burst = 0.18f + 0.3f * World.Random.Value;
        _wait = 3f + 6f * World.Random.Value;
    }
}
