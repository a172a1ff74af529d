using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using static Velkoran.Game.Scenes.MenuKit;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The scene the game opens in: the title fades up out of the dark, and an event on that fade calls the boot
/// component, which loads the menu scene in the background and lets it take over.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>When the fade's event starts loading the menu, in seconds.</summary>
    public const float LoadAt = 0.35f;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World w, Scene scene)
    {
        RenderSettings.Of(w).Reset();
        var canvas = UiFactory.Canvas(w, "BootCanvas");
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        Deco(canvas.Transform, "Black", Color.Black).RectTransform!.Stretch();
        var title = UiFactory.Label(canvas.Transform, "Title", "VELKORAN", 168f, TextAnchor.MiddleCenter, new Color(0.86f, 0.8f, 0.72f, 0f));
        title.RectTransform!.At(Center, new Vector2(0f, 40f), new Vector2(1500f, 220f));
        title.OutlineSize = 4f;
        title.OutlineColor = new Color(0.45f, 0.02f, 0.02f, 0f);

        var boot = w.CreateObject("Boot");
        var loader = boot.AddComponent<intro>();
        var relay = boot.AddComponent<AnimationEvent>();
        relay.m_Event.AddListener(loader.LoadScenee);

        var fade = new AnimationClip("TitleFade", 1.2f)
            .Float("", (_, a) =>
            {
                title.Color = title.Color.WithAlpha(a);
                title.OutlineColor = title.OutlineColor.WithAlpha(a * 0.85f);
            }, (0f, 0f), (0.6f, 1f))
            .Event(LoadAt, _ => relay.MyNewAnimationEvent(), "MyNewAnimationEvent");
        var anim = boot.AddComponent<Animation>();
        anim.AddClip(fade);
        anim.Clip = fade;
        anim.PlayAutomatically = true;
    }
}
