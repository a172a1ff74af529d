using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>
/// The dark look the level's pause, game-over and win panels take in a match: dark sliced buttons, near-black
/// backdrops, a red slider fill, white translated labels, and labels for buttons that have none.
/// </summary>
public class MpUiTheme : Component
{
    public const string ResourcePath = "MpUiTheme";

    /// <summary>The dark button sprite, drawn nine-sliced. This engine draws one typeface, so there is no font to set.</summary>
    public Sprite? btnDark;

    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.88f);
    public static readonly Color SliderBack = new(0.03f, 0.03f, 0.03f, 1f);
    public static readonly Color SliderFill = new(0.76f, 0.045f, 0.045f, 1f);

    private static readonly (string Text, string Key)[] Replaced =
    {
        ("Back", "BACK"), ("Apply", "APPLY"), ("Continue", "RESUME"), ("Options", "OPTIONS"),
        ("Main Menu", "MAIN MENU"), ("Yes", "YES"), ("No", "NO"),
    };

    private static readonly (string Name, string Key)[] Labelled =
    {
        ("ButtonContinue", "RESUME"), ("ButtonOptions", "OPTIONS"), ("ButtonMenu", "MAIN MENU"),
        ("ButtonYes", "YES"), ("ButtonNo", "NO"), ("Title", "QUIT TO MENU?"),
    };

    /// <summary>The theme of the template at "MpUiTheme"; null when the template or its theme is missing.</summary>
    public static MpUiTheme? Load() => Load(World.Current);

    public static MpUiTheme? Load(World world) =>
        world.Resources.Has(ResourcePath) ? world.Resources.Load<MpUiTheme>(ResourcePath) : null;

    /// <summary>Restyles one panel once; without a theme the panel stays as designed.</summary>
    public static void Restyle(GameObject? panel)
    {
        if (panel == null || !panel.IsAlive) return;
        var theme = Load(panel.World);
        if (theme == null) return;

        foreach (var img in panel.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (img.GameObject.GetComponent<Button>() != null)
            {
                if (theme.btnDark == null) continue;
                img.Sprite = theme.btnDark;
                img.Type = ImageType.Sliced;
                img.Color = Color.White;
            }
            else if (!InSlider(img.Transform))
            {
                img.Color = img.GameObject == panel ? Backdrop : new Color(0.02f, 0.018f, 0.016f, MathF.Max(img.Color.A, 0.85f));
            }
        }

        foreach (var slider in panel.GetComponentsInChildren<Slider>(includeInactive: true))
        {
            if (slider.Transform.Find("Background")?.GameObject.GetComponent<Image>() is { } back) back.Color = SliderBack;
            if (slider.FillRect?.GameObject.GetComponent<Image>() is { } fill) fill.Color = SliderFill;
            if (slider.HandleRect?.GameObject.GetComponent<Image>() is { } handle) handle.Color = Color.White;
        }

        foreach (var label in panel.GetComponentsInChildren<Text>(includeInactive: true))
        {
            label.Color = Color.White;
            foreach (var (text, key) in Replaced)
            {
                if (label.Value != text) continue;
                label.Value = Loc.Tr(key);
                break;
            }
            if (label.Transform.Parent?.GameObject.GetComponent<Button>() == null) continue;
            var rt = RectTransform.Of(label.GameObject);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
            label.Transform.LocalScale = Vector3.One;
            label.Alignment = TextAnchor.MiddleCenter;
            label.BestFit = true;
            label.MinFontSize = 10f;
            label.MaxFontSize = 34f;
        }

        foreach (var (name, key) in Labelled) AddLabelIfMissing(panel, name, key);
    }

    private static bool InSlider(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Slider>() != null) return true;
        return false;
    }

    private static void AddLabelIfMissing(GameObject panel, string name, string key)
    {
        var target = FindDeep(panel.Transform, name);
        if (target == null || target.GameObject.GetComponentInChildren<Text>(includeInactive: true) != null) return;
        var label = UiFactory.Label(target, "Label", Loc.Tr(key), 28f, TextAnchor.MiddleCenter, Color.White);
        label.BestFit = true;
        label.MinFontSize = 12f;
        label.MaxFontSize = 34f;
        label.RaycastTarget = false;
    }

    /// <summary>Depth first: the root itself when it has the name, else each child in order; the first match wins.</summary>
    private static Transform? FindDeep(Transform root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
            if (FindDeep(child, name) is { } found) return found;
        return null;
    }
}
