using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velkoran.Engine;
using Velkoran.Engine.Raylib;
using Velkoran.Engine.Raylib.Ui;
using Velkoran.Game.Scenes;
using RL = Raylib_cs.Raylib;

namespace Velkoran.Bench;

/// <summary>
/// The desktop frame as the game ships it, against a bare Raylib program drawing the same kind of scene with the
/// same settings. It needs a display (run under xvfb-run on a server). The game: the Cave past its intro, its
/// interface drawn, the frame cap off, multisampling as the window chooses it, the player turning on the spot. The
/// bare program: one window of the same size and multisampling, every box of the Cave's rock (its meshes, texture and
/// tiling) drawn with the game's shader (the nearest eight lamps, fog), the camera turning the same way, a few lines
/// of text. Both report the median whole frame; the game also its scene pass and what the pass allocated. Arguments: [FRAMES] [--msaa]
/// (--msaa forces multisampling on in both).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const float TurnDegreesPerSecond = 40f;

    public string Name => "render";
    public string Description => "the game's frame as shipped against a bare Raylib program of the same scene (needs a display)";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 60 ? f : 600;
        var forceMsaa = args.Contains("--msaa");
        // One connection held for the whole run, so the display does not reset between the two windows.
        string? problem = null;
        using var hold = OperatingSystem.IsLinux() ? DisplayProbe.Open(out problem) : null;
        if (OperatingSystem.IsLinux() && hold == null)
        {
            Console.WriteLine($"Skipped: no display ({problem}).");
            return;
        }
        // --msaa forces multisampling on in both, to see what it would cost here.
        var software = hold?.SoftwareRenderer() ?? false;
        var msaa = forceMsaa || !software;
        Console.WriteLine($"renderer: {hold?.Device ?? "unknown"}; multisampling {(msaa ? "on" : "off")}");
        var game = RunGame(frames, forceMsaa ? true : null, out var drawn, out var pass, out var allocated);
        if (game.Count == 0) return;
        var bare = RunBare(frames, msaa, out var bareDrawn);
        double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        double P95(List<double> v) => v[(int)(v.Count * 0.95)];
        var g = Median(game);
        var b = Median(bare);
        Console.WriteLine($"game as shipped: {game.Count} frames, {drawn} meshes a frame; frame median {g:F2} ms (p95 {P95(game):F2}), " +
                          $"{1000 / g:F1} fps; scene pass median {Median(pass):F2} ms; the pass allocated {allocated} bytes after the first ten frames");
        Console.WriteLine($"bare Raylib:     {bare.Count} frames, {bareDrawn} meshes a frame; frame median {b:F2} ms (p95 {P95(bare):F2}), {1000 / b:F1} fps");
        Console.WriteLine($"game / bare frame rate: {b / g:F2}");
    }

    private static List<double> RunGame(int frames, bool? msaa, out int drawn, out List<double> pass, out long allocated)
    {
        var world = new World(new WorldOptions { Log = new Log() });
        GameScenes.Register(world);
        var whole = new List<double>(frames);
        var passes = new List<double>(frames);
        var meshes = 0;
        using var host = new DesktopHost(world, new DesktopHostOptions { MaxFrames = frames + 40, VSync = false, Msaa = msaa });
        try { host.Open(); }
        catch (InvalidOperationException ex)
        {
            Console.WriteLine($"Skipped: {ex.Message}");
            drawn = 0; pass = passes; allocated = 0;
            return whole;
        }
        world.App.TargetFrameRate = 0;
        var ui = new UiRenderer(world);
        host.DrawOverlay += ui.Draw;
        host.Unloading += ui.Unload;
        var last = Stopwatch.GetTimestamp();
        host.DrawOverlay += () =>
        {
            var now = Stopwatch.GetTimestamp();
            if (host.FrameCount == 2)
            {
                // Past the intro, and the player turning on the spot.
                using var _ = World.Enter(world);
                var gc = world.FindObjectOfType<GameControll>();
                gc?.SkipCutscene();
                gc?.player?.GameObject.AddComponent<Turn>();
            }
            if (host.FrameCount > 40)
            {
                whole.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                passes.Add(host.LastScenePassMilliseconds);
                meshes = host.DrawnLastFrame;
            }
            last = now;
        };
        host.Run(CaveScene.Name);
        drawn = meshes;
        pass = passes;
        allocated = host.RenderAllocatedBytes;
        return whole;
    }

    /// <summary>Turns the player on the spot: the camera sweeps the chamber.</summary>
    private sealed class Turn : Component
    {
        protected override void Update() =>
            Transform.Rotation *= MathUtil.Euler(0f, TurnDegreesPerSecond * Time.DeltaTime, 0f);
    }

    /// <summary>A level box into Raylib's space: z mirrored, v flipped, winding reversed.</summary>
    private static unsafe Raylib_cs.Mesh Upload(Velkoran.Engine.Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        var tris = mesh.Triangles;
        var rm = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = tris.Length / 3 };
        rm.Vertices = (float*)RL.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        rm.Normals = (float*)RL.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        rm.TexCoords = (float*)RL.MemAlloc((uint)(v.Length * 2 * sizeof(float)));
        rm.Indices = (ushort*)RL.MemAlloc((uint)(tris.Length * sizeof(ushort)));
        for (var i = 0; i < v.Length; i++)
        {
            rm.Vertices[i * 3] = v[i].X; rm.Vertices[i * 3 + 1] = v[i].Y; rm.Vertices[i * 3 + 2] = -v[i].Z;
            rm.Normals[i * 3] = n[i].X; rm.Normals[i * 3 + 1] = n[i].Y; rm.Normals[i * 3 + 2] = -n[i].Z;
            rm.TexCoords[i * 2] = uv[i].X; rm.TexCoords[i * 2 + 1] = 1f - uv[i].Y;
        }
        for (var i = 0; i < tris.Length; i += 3)
        {
            rm.Indices[i] = (ushort)tris[i];
            rm.Indices[i + 1] = (ushort)tris[i + 2];
            rm.Indices[i + 2] = (ushort)tris[i + 1];
        }
        RL.UploadMesh(ref rm, false);
        return rm;
    }

    private static unsafe List<double> RunBare(int frames, bool msaa, out int drawn)
    {
        var geo = CaveLayout.Create().Build();
        var boxes = geo.Solids.ToList();
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(1280, 720, "Velkoran bare Raylib");
        RL.SetTargetFPS(0);
        var shader = RL.LoadShaderFromMemory(DefaultShader.Vertex, DefaultShader.Fragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(shader, "matNormal");
        int Loc(string n) => RL.GetShaderLocation(shader, n);
        // The same rock: the level's own texture, tiled over every box as the game tiles it, so both sample alike.
        var look = LevelLook.Rock(new Velkoran.Engine.Color(0.34f, 0.3f, 0.26f), new Velkoran.Engine.Color(0.42f, 0.38f, 0.34f),
            new Velkoran.Engine.Color(0.26f, 0.24f, 0.22f));
        var rock = look.Floor.Texture!;
        var bytes = new byte[rock.Width * rock.Height * 4];
        for (var i = 0; i < rock.Pixels.Length; i++)
        {
            var (r, g, b, a) = rock.Pixels[i].ToBytes();
            bytes[i * 4] = r; bytes[i * 4 + 1] = g; bytes[i * 4 + 2] = b; bytes[i * 4 + 3] = a;
        }
        Texture2D texture;
        fixed (byte* px = bytes)
            texture = RL.LoadTextureFromImage(new Image { Data = px, Width = rock.Width, Height = rock.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Repeat);
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[0].Texture = texture;
        var meshes = boxes.Select(b => Upload(LevelBuild.BoxMesh(b, look.TextureTile))).ToArray();
        var tints = boxes.Select(b => RaylibSpace.ToRaylib(look.For(b.Surface).Color)).ToArray();
        var models = boxes.Select(b => Matrix4x4.Transpose(Matrix4x4.CreateTranslation(RaylibSpace.ToRaylib(b.Center)))).ToArray();

        RL.SetShaderValue(shader, Loc("ambientColor"), new Vector3(0.1f, 0.1f, 0.11f), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, Loc("sunDirection"), Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.4f)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, Loc("sunColor"), new Vector3(0.06f, 0.066f, 0.084f), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, Loc("fogMode"), 3, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, Loc("fogColor"), new Vector3(0.035f, 0.04f, 0.05f), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, Loc("fogDensity"), 0.05f, ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, Loc("unlit"), 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, Loc("emissive"), Vector3.Zero, ShaderUniformDataType.Vec3);
        int locEye = Loc("eyePos"), locCount = Loc("pointCount"), locPos = Loc("pointPositions"), locCol = Loc("pointColors"), locRange = Loc("pointRanges");

        var spawn = geo.Markers.First(m => m.Name == "Spawn").Position + new Vector3(0f, 1.6f, 0f);
        var eye = RaylibSpace.ToRaylib(spawn);
        var lights = geo.Lights.Select(l => (Pos: RaylibSpace.ToRaylib(l.Position), l.Color, l.Range, l.Intensity)).ToArray();
        var pos = new Vector3[8];
        var col = new Vector3[8];
        var range = new float[8];
        var whole = new List<double>(frames);
        var yaw = 90f;
        var last = Stopwatch.GetTimestamp();
        for (var frame = 0; frame < frames + 40 && !RL.WindowShouldClose(); frame++)
        {
            yaw += TurnDegreesPerSecond * RL.GetFrameTime();
            var forward = RaylibSpace.ToRaylib(new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad)));
            var camera = new Camera3D(eye, eye + forward, Vector3.UnitY, 65f, CameraProjection.Perspective);
            // The eight nearest lamps, as a plain program would pick them.
            var nearest = lights.OrderBy(l => Vector3.Distance(l.Pos, eye) - l.Range).Take(8).ToArray();
            for (var i = 0; i < nearest.Length; i++)
            {
                pos[i] = nearest[i].Pos;
                col[i] = nearest[i].Color * nearest[i].Intensity;
                range[i] = nearest[i].Range;
            }
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(9, 10, 13, 255));
            RL.BeginMode3D(camera);
            RL.SetShaderValue(shader, locEye, eye, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, locCount, nearest.Length, ShaderUniformDataType.Int);
            RL.SetShaderValueV(shader, locPos, pos.AsSpan(), ShaderUniformDataType.Vec3, nearest.Length);
            RL.SetShaderValueV(shader, locCol, col.AsSpan(), ShaderUniformDataType.Vec3, nearest.Length);
            RL.SetShaderValueV(shader, locRange, range.AsSpan(), ShaderUniformDataType.Float, nearest.Length);
            for (var i = 0; i < meshes.Length; i++)
            {
                material.Maps[0].Color = tints[i];
                RL.DrawMesh(meshes[i], material, models[i]);
            }
            RL.EndMode3D();
            RL.DrawRectangle(466, 675, 346, 14, new Raylib_cs.Color(0, 255, 0, 255));
            RL.DrawText("0/5", 84, 28, 30, new Raylib_cs.Color(235, 225, 205, 255));
            RL.DrawText("0", 84, 90, 28, new Raylib_cs.Color(235, 225, 205, 255));
            RL.DrawText("Pause", 1168, 40, 22, new Raylib_cs.Color(235, 225, 205, 255));
            RL.EndDrawing();
            var now = Stopwatch.GetTimestamp();
            if (frame >= 40) whole.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        drawn = meshes.Length;
        foreach (var m in meshes) RL.UnloadMesh(m);
        RL.UnloadTexture(texture);
        RL.UnloadShader(shader);
        RL.CloseWindow();
        return whole;
    }
}
