using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Interim;

namespace Velkoran.Game.Scenes;

/// <summary>Builds the level's interface objects: panels, labels, images, buttons and sliders by name.</summary>
public sealed class HudKit
{
    private readonly World _w;

    public HudKit(World w) => _w = w;

    public GameObject Canvas(string name) => _w.CreateObject(name);

    public GameObject Panel(Transform parent, string name, bool active = true)
    {
        var go = _w.CreateObject(name, parent);
        go.AddComponent<FillImage>();
        if (!active) go.SetActive(false);
        return go;
    }

    public Label Label(Transform parent, string name, string text = "")
    {
        var l = _w.CreateObject(name, parent).AddComponent<Label>();
        l.Text = text;
        return l;
    }

    public FillImage Image(Transform parent, string name, Color color)
    {
        var i = _w.CreateObject(name, parent).AddComponent<FillImage>();
        i.Color = color;
        return i;
    }

    public PushButton Button(Transform parent, string name, string text, Action onClick)
    {
        var go = _w.CreateObject(name, parent);
        go.AddComponent<FillImage>();
        Label(go.Transform, "Text", text);
        var b = go.AddComponent<PushButton>();
        b.OnClick = onClick;
        return b;
    }

    /// <summary>A button that holds the named virtual button down while pressed.</summary>
    public ButtonControll HoldButton(Transform parent, string name, string text, string virtualButton)
    {
        var b = Button(parent, name, text, () => { });
        var c = b.GameObject.AddComponent<ButtonControll>();
        c.Name = virtualButton;
        b.OnDown = c.SetDownState;
        b.OnUp = c.SetUpState;
        return c;
    }

    public ValueSlider Slider(Transform parent, string name, float min, float max)
    {
        var s = _w.CreateObject(name, parent).AddComponent<ValueSlider>();
        s.MinValue = min;
        s.MaxValue = max;
        return s;
    }

    public JoystickControll Joystick(Transform parent, string name)
    {
        var go = _w.CreateObject(name, parent);
        go.AddComponent<FillImage>();
        _w.CreateObject("Knob", go.Transform).AddComponent<FillImage>();
        return go.AddComponent<JoystickControll>();
    }

    /// <summary>A full-screen fade with a clip that covers the scene and one that uncovers it.</summary>
    public ClipPlayer Fade(Transform parent, string name, float seconds)
    {
        var go = _w.CreateObject(name, parent);
        go.AddComponent<FillImage>().Color = Color.Black;
        var clips = go.AddComponent<ClipPlayer>();
        clips.Clips["FadeIn"] = seconds;
        clips.Clips["FadeOut"] = seconds;
        return clips;
    }

    public static Vector2 Px(float x, float y) => new(x, y);
}
