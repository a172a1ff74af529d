/*
 * Sets up the world that the UI tests share and plays the mouse for them. The constructor
 * registers a scene that makes the canvas and runs the caller's build callback, opens it and steps
 * once, so the layout is ready when it returns. Click and Drag then queue input and step the host,
 * and ButtonAt and PlaceAt put widgets at known screen points.
 */
using System.Numerics;

using Velkoran.Engine.Ui;

namespace Velkoran.Engine.Tests.Ui;

/// <summary>A headless world with one 1920x1080 overlay canvas (scale 1) and helpers to click and drag the mouse.</summary>
internal sealed class UiFixture
{
    public UiFixture(Action<World, Transform>? build = null, float screenW = 1920, float screenH = 1080)
    {
        Host = new HeadlessHost();
        // Set before the scene opens, so the first layout already uses this size.
        World.App.ScreenSize = new Vector2(screenW, screenH);
        Host.World.Scenes.Register("Ui", (w, _) =>
        {
            Canvas = UiFactory.Canvas(w, "Canvas");
            build?.Invoke(w, Canvas.Transform);
        });
        Host.Open("Ui");
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>
    /// Filled in by the scene callback, before the build callback gets its transform.
    /// </summary>
    public GameObject Canvas { get; private set; } = null!;
    public UiSystem Ui => UiSystem.Of(World);

    public void Click(Vector2 at)
    {
        World.Input.SetMousePosition(at);
        World.Input.SetMouseButton(0, true);
        // The press gets a step of its own; with the release in the same frame the UI would see no
        // button held down.
        Host.Step();
        World.Input.SetMouseButton(0, false);
        Host.Step();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        World.Input.SetMousePosition(from);
        World.Input.SetMouseButton(0, true);
        Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            // The delta is taken from the old mouse position, so it must be added before the
            // position is overwritten. The last step has i equal to steps and lands on the end
            // point.
            World.Input.AddMouseDelta(p - World.Input.MousePosition);
            World.Input.SetMousePosition(p);
            Host.Step();
        }
        World.Input.SetMouseButton(0, false);
        Host.Step();
    }

    /// <summary>A 200x100 button centred at a screen point (canvas y is up, screen y is down).</summary>
    public static Button ButtonAt(Transform parent, string name, Vector2 screenCentre, List<string> log)
    {
        var b = UiFactory.Button(parent, name, name, () => log.Add(name));
        PlaceAt(b.GameObject, screenCentre, new Vector2(200, 100));
        return b;
    }

    /// <summary>
    /// The height 1080 turns the y axis round: screen y 400 becomes canvas y 680. This expects the
    /// default screen and a parent whose lower-left corner is the canvas's. Place sets the pivot to
    /// its anchor, so the pivot is moved to the middle afterwards to centre the rectangle on the
    /// point.
    /// </summary>
    public static void PlaceAt(GameObject go, Vector2 screenCentre, Vector2 size) =>
        RectTransform.Of(go).Place(Vector2.Zero, new Vector2(screenCentre.X, 1080 - screenCentre.Y), size) .Pivot = new Vector2(0.5f, 0.5f);
}
