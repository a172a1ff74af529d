/*
 * Builds the loading screen: a backdrop, a caption and an empty progress bar, then a SceneLoader
 * that is given the bar and the menu scene's name. Nothing here starts the load or moves the bar;
 * that is left to the loader, so it is created last, when the bar exists.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using static Velkoran.Game.Scenes.MenuKit;

namespace Velkoran.Game.Scenes;

/// <summary>The loading screen between a level and the menu: a dark screen with a bar that fills as the next scene loads.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World w, Scene scene)
    {
        RenderSettings.Of(w).Reset();
        var canvas = UiFactory.Canvas(w, "LoadingCanvas");
        // A match of 1 scales the layout by window height alone, so its vertical proportions hold
        // at any width.
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        var root = canvas.Transform;
        Deco(root, "Backdrop", Color.White, MenuArt.Backdrop()).RectTransform!.Stretch();
        var caption = UiFactory.Label(root, "Caption", "Loading", 44f, TextAnchor.MiddleCenter, Dim);
        caption.RectTransform!.At(Center, new Vector2(0f, 60f), new Vector2(800f, 80f));
        var frame = Deco(root, "BarFrame", CardEdge);
        frame.RectTransform!.At(Center, new Vector2(0f, -20f), new Vector2(804f, 24f));
        var back = Deco(frame.Transform, "Back", Field);
        // An inset of 2 inside the 804 by 24 frame leaves 800 by 20, the same area the bar gets.
        back.RectTransform!.Inset(2, 2, 2, 2);
        var bar = Deco(frame.Transform, "Bar", Blood);
        bar.RectTransform!.Inset(2, 2, 2, 2);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;

        var loader = w.CreateObject("SceneLoader").AddComponent<SceneLoader>();
        loader.loadingBar = bar;
        loader.mainMenuSceneName = MenuScene.Name;
    }
}
