/*
 * Times whole frames of a large menu without a window, and counts the bytes they allocate. A
 * registered scene builds panels, a long chat text and a grid of buttons; the local Script then
 * steps the host while a scripted mouse moves and clicks. After warm-up frames, Measure.Frames
 * times the same Script, and a separate loop finds what a layout pass allocates by itself.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Bench;

/// <summary>A menu-sized interface in the headless host: layout twice a frame, hit tests and hover under a moving mouse.</summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";
    public string Description => "a menu of ~600 interface objects (rows, buttons, a 200-line chat) with a moving mouse (goal: median <= 0.5 ms a frame)";

    public void Run(string[] args)
    {
        var frames = Measure.FrameCount(args, 5_000);
        var host = new HeadlessHost();
        var w = host.World;
        w.App.ScreenSize = new Vector2(1280, 720);
        var clicks = 0;
        w.Scenes.Register("Menu", (world, _) =>
        {
            var canvas = UiFactory.Canvas(world, "Canvas");
            for (var p = 0; p < 8; p++)
            {
                var panel = UiFactory.Panel(canvas.Transform, "Panel" + p);
                // Two of the eight panels are active; the other six are part of the object count
                // but stay inactive.
                panel.GameObject.SetActive(p < 2);
                var rows = UiFactory.Node(panel.Transform, "Rows");
                var g = rows.GameObject.AddComponent<VerticalLayoutGroup>();
                g.Spacing = 8;
                g.ChildForceExpandWidth = true;
                for (var r = 0; r < 6; r++)
                {
                    var row = UiFactory.Image(rows.Transform, "Row" + r, Color.Gray);
                    row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;
                    var h = UiFactory.Node(row.Transform, "Cells");
                    h.GameObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = true;
                    foreach (var cell in new[] { "NameText", "MapText", "EnemyText", "DiffText", "PlayersText", "PingText" })
                        UiFactory.Label(h.Transform, cell, cell + " değer", 26);
                    UiFactory.Button(row.Transform, "JoinButton", "JOIN", () => clicks++);
                }
            }
            var chatBox = UiFactory.Node(canvas.Transform, "ChatPanel").Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(600, 400));
            var scroll = UiFactory.ScrollView(chatBox.Transform, "ChatScroll");
            var chat = UiFactory.Label(scroll.Content!.Transform, "ChatText", "", 26, TextAnchor.UpperLeft);
            chat.RichText = true;
            // Two hundred lines go into one label as a single rich text with a colour tag on each
            // line, which makes it by far the longest text in the menu.
            chat.Value = string.Join("\n", Enumerable.Range(0, 200).Select(i => $"<color=#F5C542>Oyuncu{i}:</color> merhaba, oda hazır mı? satır {i}"));
            for (var b = 0; b < 40; b++)
            {
                var btn = UiFactory.Button(canvas.Transform, "Btn" + b, "BUTTON " + b, () => clicks++);
                // Ten buttons to a row, 180 across and 100 down: button 23 is in column 3 of row
                // 2, at (560, -220).
                RectTransform.Of(btn.GameObject).Place(new Vector2(0, 1), new Vector2(20 + b % 10 * 180, -20 - b / 10 * 100), new Vector2(160, 80));
            }
        });
        host.Open("Menu");
        host.Step();
        var input = w.Input;
        var frame = 0;
        void Script()
        {
            var t = frame * 0.01f;
            // The path stays within x 40 to 1240 and y 20 to 700, inside the 1280 by 720 screen.
            // The differing speeds of the two axes keep it from retracing one ellipse, so it
            // passes over different objects.
            input.SetMousePosition(new Vector2(640 + 600 * MathF.Sin(t), 360 + 340 * MathF.Cos(t * 1.3f)));
            // Held for 2 frames of every 30, so the interface sees both the press and the release
            // that make a click.
            input.SetMouseButton(0, frame % 30 < 2);
            frame++;
            host.Step();
        }
        // Warm-up: compiling the code and filling caches should not count in the timings. The
        // frame counter runs on, so the measured frames continue the same mouse path.
        for (var i = 0; i < 300; i++) Script();
        var objects = w.AllObjects().Count();
        // Counts this thread alone, and includes anything Measure.Frames allocates on it between
        // the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var times = Measure.Frames(frames, Script);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var ui = UiSystem.Of(w);
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        // No frame is stepped here, so the average over 100 passes is the layout's share without
        // input or drawing work.
        for (var i = 0; i < 100; i++) ui.ForceLayout();
        var layoutBytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0;
        Console.WriteLine($"one layout pass allocates {layoutBytes:F0} bytes");
        // The clicks include those of the warm-up; a zero would mean the scripted mouse never
        // reached a button.
        Console.WriteLine($"objects {objects}, graphics drawn {ui.Batches.Sum(b => b.Items.Count)}, clicks {clicks}, {bytes:F0} bytes allocated a frame");
        Measure.PrintFrames(times);
    }
}
