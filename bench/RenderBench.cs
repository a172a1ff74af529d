using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velkoran.Engine;
using Velkoran.Engine.Raylib;
using Velkoran.Engine.Raylib.Ui;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using EngineMesh = Velkoran.Engine.Mesh;
using EngineMaterial = Velkoran.Engine.Material;
using EngineTexture = Velkoran.Engine.Texture;
using RL = Raylib_cs.Raylib;

namespace Velkoran.Bench;

/// <summary>
/// The desktop frame as the game ships it, against a bare Raylib program drawing the same scene with the same
/// settings. It needs a display (run under xvfb-run on a server).
///
/// The game: the Cave past its intro and its fade, its sound and interface as the executable installs them, the
/// frame cap off, multisampling as the window chooses it, the player turning on the spot by a fixed angle a frame,
/// with a seeded random source and preferences of its own, so every run sees the same views.
///
/// The bare program: what the game draws, taken over as plain data once the screen has faded in (every mesh with its
/// material, uploaded once) and read again before each of its turns (the meshes' places, the lamps, the fog, the
/// ambient light, and the interface's visible rectangles, images and text in the same font, sizes and outlines),
/// drawn with the game's shader straight through Raylib. Each frame it takes
/// the game's camera pose of the same measured frame, picks the nearest eight lamps, culls to the view and draws
/// opaque surfaces near first and blended ones far first, as a careful hand-written program would.
///
/// Both draw into the same window (so the same size and the same multisampling) in turns of a few frames, so a change
/// in the machine's load falls on both alike. The first frame of each turn carries what the other left unfinished
/// and is not counted. Both report the median whole frame and where it goes. Arguments: [FRAMES] [--msaa] (forces
/// multisampling on) [--shots DIR] (saves four of the game's measured frames there, to compare looks across changes).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int Warmup = 40;
    /// <summary>Frames each side draws in its turn.</summary>
    private const int Turns = 10;
    private const int Seed = 30;

    public string Name => "render";
    public string Description => "the game's frame as shipped against a bare Raylib program of the same scene (needs a display)";

    private sealed class Draw(MeshRenderer source, EngineMesh mesh, EngineMaterial material)
    {
        public readonly MeshRenderer Source = source;
        public readonly EngineMesh Mesh = mesh;
        public readonly EngineMaterial Material = material;
        public Matrix4x4 Model;
        public Vector3 Centre;
        public float Radius;
    }
    private sealed record Lamp(Vector3 Position, Vector3 Color, float Range);
    private sealed record UiRect(Rect Screen, Rect Region, Velkoran.Engine.Color Color, EngineTexture? Texture, string? Path);
    private sealed record UiText(string Text, Vector2 Position, float Size, Velkoran.Engine.Color Color, Velkoran.Engine.Color? Outline, float OutlineSize);

    /// <summary>What the game drew, as plain data for the bare program.</summary>
    private sealed class Scene
    {
        public readonly List<Draw> Draws = new();
        public readonly List<Lamp> Lamps = new();
        public readonly List<object> Ui = new();
        public readonly List<(Vector3 Eye, Quaternion Rotation)> Poses = new();
        public float Fov = 60f, Near = 0.1f, Far = 80f;
        public Vector3 Ambient, SunDirection = new(0, -1, 0), SunColor, FogColor, Background;
        public int FogMode;
        public float FogDensity, FogStart, FogEnd;
    }

    private sealed class Timings
    {
        public readonly List<double> Frame = new(), Step = new(), Scene = new(), Overlay = new(), Present = new();
        public long Drawn;
    }

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 60 ? f : 600;
        var forceMsaa = args.Contains("--msaa");
        // One connection held for the whole run, so the display does not reset when the window closes.
        string? problem = null;
        using var hold = OperatingSystem.IsLinux() ? DisplayProbe.Open(out problem) : null;
        if (OperatingSystem.IsLinux() && hold == null)
        {
            Console.WriteLine($"Skipped: no display ({problem}).");
            return;
        }
        var software = hold?.SoftwareRenderer() ?? false;
        var msaa = forceMsaa || !software;
        Console.WriteLine($"renderer: {hold?.Device ?? "unknown"}; multisampling {(msaa ? "on" : "off")}");
        var shotsAt = Array.IndexOf(args, "--shots");
        var shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? args[shotsAt + 1] : null;
        var bare = new Timings();
        var game = RunGame(frames, forceMsaa ? true : null, bare, shots, out var allocated, out var collections);
        if (game.Frame.Count == 0) return;
        var g = Median(game.Frame);
        var b = Median(bare.Frame);
        Console.WriteLine($"game as shipped: {game.Frame.Count} frames, {game.Drawn / (double)game.Frame.Count:F1} meshes a frame; " +
                          $"frame median {g:F2} ms (p95 {P95(game.Frame):F2}), {1000 / g:F1} fps; {Parts(game)}");
        Console.WriteLine($"                 the scene pass allocated {allocated} bytes after the first ten frames; {collections} collections while measured");
        Console.WriteLine($"bare Raylib:     {bare.Frame.Count} frames, {bare.Drawn / (double)bare.Frame.Count:F1} meshes a frame; " +
                          $"frame median {b:F2} ms (p95 {P95(bare.Frame):F2}), {1000 / b:F1} fps; {Parts(bare)}");
        Console.WriteLine($"game / bare frame rate: {b / g:F2} ({Load()})");
    }

    private static double Median(List<double> v) { var c = v.ToList(); c.Sort(); return c[c.Count / 2]; }
    private static double P95(List<double> v) { var c = v.ToList(); c.Sort(); return c[(int)(c.Count * 0.95)]; }
    private static string Parts(Timings t) =>
        $"step {Median(t.Step):F2}, 3D pass {Median(t.Scene):F2}, interface {Median(t.Overlay):F2}, present {Median(t.Present):F2} ms";

    private static string Load()
    {
        try { return "load " + string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "load unknown"; }
    }

    private static Timings RunGame(int frames, bool? msaa, Timings bareTimes, string? shots, out long allocated, out int collections)
    {
        var world = new World(new WorldOptions { Log = new Log(), Random = new SystemRandomSource(Seed), Preferences = new MemoryPreferences() });
        GameScenes.Register(world);
        var t = new Timings();
        var gcAtStart = 0;
        var gcMeasured = 0;
        using var host = new DesktopHost(world, new DesktopHostOptions { MaxFrames = 2 * frames + 3000, VSync = false, Msaa = msaa });
        allocated = 0;
        collections = 0;
        try { host.Open(); }
        catch (InvalidOperationException ex)
        {
            Console.WriteLine($"Skipped: {ex.Message}");
            return t;
        }
        world.App.TargetFrameRate = 0;
        // Sound and interface as the executable installs them.
        var audio = new RaylibAudioBackend(world.Log);
        AudioSystem.Install(world, audio);
        host.Unloading += audio.Dispose;
        var ui = new UiRenderer(world);
        host.DrawOverlay += ui.Draw;
        host.Unloading += ui.Unload;
        var last = Stopwatch.GetTimestamp();
        GameControll? game = null;
        Bare? bare = null;
        var scene = new Scene();
        var skip = false;
        host.DrawOverlay += () =>
        {
            var now = Stopwatch.GetTimestamp();
            if (host.FrameCount == 2)
            {
                // Past the intro.
                using var _ = World.Enter(world);
                game = world.FindObjectOfType<GameControll>();
                game?.SkipCutscene();
            }
            if (bare == null && host.FrameCount >= Warmup && game?.m_cutscenePanel is not { ActiveSelf: true } && game?.fadeScreen is not { IsPlaying: true })
            {
                // The screen has faded in: the bare program takes the scene over, and the player starts turning on
                // the spot, one whole turn over the measured frames (and the one uncounted frame after each turn).
                using var _ = World.Enter(world);
                Capture(world, scene);
                bare = new Bare(scene);
                game?.player?.GameObject.AddComponent<Turn>().DegreesPerFrame = 360f / (frames + frames / Turns);
                gcAtStart = GC.CollectionCount(0);
                skip = true;
            }
            else if (bare != null && skip) skip = false;
            else if (bare != null && t.Frame.Count < frames)
            {
                t.Frame.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                t.Step.Add(host.LastStepMilliseconds);
                t.Scene.Add(host.LastScenePassMilliseconds);
                t.Overlay.Add(host.LastOverlayMilliseconds);
                t.Present.Add(host.LastPresentMilliseconds);
                t.Drawn += host.DrawnLastFrame;
                var cam = RenderRegistry.Of(world).MainCamera;
                if (cam != null) scene.Poses.Add((cam.Transform.Position, cam.Transform.Rotation));
                if (shots != null && t.Frame.Count % (frames / 4) == 1) Shoot(Path.Combine(shots, $"game-{t.Frame.Count / (frames / 4)}.png"));
                if (t.Frame.Count % Turns == 0)
                {
                    // The bare program's turn, over the same views; its first frame finishes the game's frame and
                    // is not counted, and neither is the game's next one, whose picture it already finished.
                    Refresh(world, scene);
                    bare.Refresh();
                    for (var i = -1; i < Turns; i++) bare.Frame(scene.Poses[Math.Max(t.Frame.Count - Turns + i, 0)], i >= 0 ? bareTimes : null);
                    skip = true;
                }
                if (t.Frame.Count == frames)
                {
                    gcMeasured = GC.CollectionCount(0) - gcAtStart;
                    world.App.Quit();
                }
            }
            last = Stopwatch.GetTimestamp();
        };
        try { host.Run(CaveScene.Name); }
        finally { bare?.Dispose(); }
        allocated = host.RenderAllocatedBytes;
        collections = gcMeasured;
        return t;
    }

    /// <summary>Saves what the window holds so far (the frame before its presentation).</summary>
    private static void Shoot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        RL.ExportImage(image, path);
        RL.UnloadImage(image);
    }

    /// <summary>Turns the player on the spot by a fixed angle a frame, so every run sees the same views.</summary>
    private sealed class Turn : Component
    {
        public float DegreesPerFrame;

        protected override void Update() => Transform.Rotation *= MathUtil.Euler(0f, DegreesPerFrame, 0f);
    }

    /// <summary>The game's scene as plain data: its meshes and the camera's lens, then what <see cref="Refresh"/> reads.</summary>
    private static void Capture(World world, Scene scene)
    {
        var registry = RenderRegistry.Of(world);
        var cam = registry.MainCamera!;
        scene.Fov = cam.FieldOfView;
        scene.Near = MathF.Max(0.01f, cam.NearClipPlane);
        scene.Far = cam.FarClipPlane;
        scene.Background = RaylibSpace.Rgb(cam.BackgroundColor);
        foreach (var r in registry.Renderers)
            if (r.Mesh is { TriangleCount: > 0 } mesh && r.Material != null && cam.SeesLayer(r.GameObject.Layer))
                scene.Draws.Add(new Draw(r, r.Mesh, r.Material));
        Refresh(world, scene);
    }

    /// <summary>
    /// What changes as the game runs, read again before each of the bare program's turns: where the meshes stand (a
    /// monster walks), the lamps, fog and ambient light, and the interface (a glow while a monster sees the player).
    /// </summary>
    private static void Refresh(World world, Scene scene)
    {
        var registry = RenderRegistry.Of(world);
        foreach (var d in scene.Draws)
        {
            d.Model = d.Source.Transform.LocalToWorld;
            var bounds = d.Mesh.Bounds.Transformed(d.Model);
            d.Centre = bounds.Center;
            d.Radius = bounds.Extents.Length();
        }
        scene.Lamps.Clear();
        foreach (var l in registry.Lights)
            if (l.Type == LightType.Point && l.Intensity > 0f && l.Range > 0f)
                scene.Lamps.Add(new Lamp(l.Position, RaylibSpace.Rgb(l.Color, l.Intensity), l.Range));
        var settings = RenderSettings.Of(world);
        scene.Ambient = RaylibSpace.Rgb(settings.AmbientLight);
        if (registry.Sun(settings) is { } sun)
        {
            scene.SunDirection = RaylibSpace.ToRaylib(Vector3.Normalize(sun.Direction));
            scene.SunColor = RaylibSpace.Rgb(sun.Color, MathF.Max(0f, sun.Intensity));
        }
        scene.FogMode = !settings.Fog ? 0 : settings.FogMode switch { Velkoran.Engine.FogMode.Linear => 1, Velkoran.Engine.FogMode.Exponential => 2, _ => 3 };
        scene.FogColor = RaylibSpace.Rgb(settings.FogColor);
        scene.FogDensity = settings.FogDensity;
        scene.FogStart = settings.FogStartDistance;
        scene.FogEnd = settings.FogEndDistance;
        scene.Ui.Clear();
        foreach (var batch in UiSystem.Of(world).Batches)
            foreach (var item in batch.Items)
            {
                if (!item.Graphic.IsAlive || !item.Graphic.IsActiveAndEnabled || item.Alpha <= 0f) continue;
                if (item.Graphic is Velkoran.Engine.Ui.Image img)
                {
                    var color = img.DrawColor;
                    if (color.A * item.Alpha <= 0f) continue;
                    var rect = img.DrawRect(item.ScreenRect);
                    if (img.Type == ImageType.Filled) rect = rect with { Width = rect.Width * Math.Clamp(img.FillAmount, 0f, 1f) };
                    scene.Ui.Add(new UiRect(rect, img.Sprite?.Region ?? new Rect(0, 0, 1, 1), color with { A = color.A * item.Alpha },
                        img.Sprite?.Texture, img.Sprite?.Texture == null ? img.Sprite?.Path : null));
                }
                else if (item.Graphic is Text text && text.Layout is { } layout && text.Value.Length > 0)
                {
                    var scale = item.Scale;
                    var lift = (layout.LineHeight - text.DrawnFontSize) * 0.5f * scale;
                    for (var i = 0; i < layout.Lines.Count; i++)
                    {
                        var (ox, oy) = layout.Origin(i, text.CanvasRect.Width, text.CanvasRect.Height, text.Alignment);
                        foreach (var piece in layout.Lines[i].Pieces)
                        {
                            if (string.IsNullOrWhiteSpace(piece.Text)) continue;
                            var pos = new Vector2(item.ScreenRect.X + (ox + piece.X) * scale, item.ScreenRect.Y + oy * scale + lift);
                            var color = text.DrawColor;
                            scene.Ui.Add(new UiText(piece.Text, Vec.Round(pos), text.DrawnFontSize * scale, color with { A = color.A * item.Alpha },
                                text.OutlineSize > 0f ? text.OutlineColor with { A = text.OutlineColor.A * item.Alpha } : null,
                                MathF.Max(1f, text.OutlineSize * scale)));
                        }
                    }
                }
            }
    }

    private static Raylib_cs.Color Rgba(Velkoran.Engine.Color c) => RaylibSpace.ToRaylib(c);

    /// <summary>The bare program: the captured scene uploaded once, then drawn a frame at a time straight through Raylib.</summary>
    private sealed unsafe class Bare : IDisposable
    {
        private readonly Scene _scene;
        private readonly Shader _shader;
        private Raylib_cs.Material _material;
        private readonly Dictionary<EngineMesh, Raylib_cs.Mesh> _meshes = new();
        private readonly Dictionary<object, Texture2D> _textures = new();
        private readonly Raylib_cs.Mesh[] _gpuMeshes;
        private readonly Raylib_cs.Color[] _tints;
        private readonly Texture2D[] _maps;
        private readonly Vector3[] _emissive;
        private readonly Matrix4x4[] _models;
        private readonly FontSet _fonts;
        private readonly int _locEye, _locCount, _locPos, _locCol, _locRange, _locEmissive, _locUnlit, _locAdditive;
        private readonly Vector3[] _pos = new Vector3[8];
        private readonly Vector3[] _col = new Vector3[8];
        private readonly float[] _range = new float[8];
        private float[] _score = [];
        private int[] _lampOrder = [];
        private readonly int[] _order, _blended;
        private readonly float[] _keys, _blendKeys;
        private readonly Raylib_cs.Color _background;

        public Bare(Scene scene)
        {
            _scene = scene;
            _shader = RL.LoadShaderFromMemory(DefaultShader.Vertex, DefaultShader.Fragment);
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(_shader, "matModel");
            _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(_shader, "matNormal");
            _material = RL.LoadMaterialDefault();
            var white = _material.Maps[0].Texture;
            _material.Shader = _shader;
            // Every mesh and texture uploaded once, as any program would at load.
            var n = scene.Draws.Count;
            _gpuMeshes = new Raylib_cs.Mesh[n];
            _tints = new Raylib_cs.Color[n];
            _maps = new Texture2D[n];
            _emissive = new Vector3[n];
            _models = new Matrix4x4[n];
            for (var i = 0; i < n; i++)
            {
                var d = scene.Draws[i];
                if (!_meshes.TryGetValue(d.Mesh, out var m)) _meshes[d.Mesh] = m = SceneRenderer.Upload(d.Mesh, out _);
                _gpuMeshes[i] = m;
                _tints[i] = Rgba(d.Material.Color);
                _maps[i] = d.Material.Texture != null ? TextureOf(d.Material.Texture) : white;
                _emissive[i] = RaylibSpace.Rgb(d.Material.Emission);
                _models[i] = RaylibSpace.ToRaylibModel(d.Model);
            }
            _fonts = FontSet.Locate();
            _fonts.Load(new Log());

            int Loc(string name) => RL.GetShaderLocation(_shader, name);
            RL.SetShaderValue(_shader, Loc("ambientColor"), scene.Ambient, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, Loc("sunDirection"), scene.SunDirection, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, Loc("sunColor"), scene.SunColor, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, Loc("fogMode"), scene.FogMode, ShaderUniformDataType.Int);
            RL.SetShaderValue(_shader, Loc("fogColor"), scene.FogColor, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, Loc("fogDensity"), scene.FogDensity, ShaderUniformDataType.Float);
            RL.SetShaderValue(_shader, Loc("fogStart"), scene.FogStart, ShaderUniformDataType.Float);
            RL.SetShaderValue(_shader, Loc("fogEnd"), scene.FogEnd, ShaderUniformDataType.Float);
            _locEye = Loc("eyePos");
            _locCount = Loc("pointCount");
            _locPos = Loc("pointPositions");
            _locCol = Loc("pointColors");
            _locRange = Loc("pointRanges");
            _locEmissive = Loc("emissive");
            _locUnlit = Loc("unlit");
            _locAdditive = Loc("additive");
            Refresh();
            _order = new int[n];
            _keys = new float[n];
            _blended = new int[n];
            _blendKeys = new float[n];
            var bg = scene.Background;
            _background = new Raylib_cs.Color((byte)(bg.X * 255), (byte)(bg.Y * 255), (byte)(bg.Z * 255), (byte)255);
        }

        /// <summary>Takes over what the scene read last: the meshes' places, the lamps, the interface's images.</summary>
        public void Refresh()
        {
            for (var i = 0; i < _models.Length; i++) _models[i] = RaylibSpace.ToRaylibModel(_scene.Draws[i].Model);
            if (_score.Length != _scene.Lamps.Count)
            {
                _score = new float[_scene.Lamps.Count];
                _lampOrder = new int[_scene.Lamps.Count];
            }
            foreach (var u in _scene.Ui)
                if (u is UiRect { Texture: { } code }) TextureOf(code);
                else if (u is UiRect { Path: { } path } && !_textures.ContainsKey(path)) _textures[path] = RL.LoadTexture(path);
        }

        private Texture2D TextureOf(EngineTexture tex)
        {
            if (!_textures.TryGetValue(tex, out var gpu)) _textures[tex] = gpu = SceneRenderer.Upload(tex);
            return gpu;
        }

        /// <summary>One whole frame from the given pose, timed into <paramref name="t"/> when given.</summary>
        public void Frame((Vector3 Eye, Quaternion Rotation) pose, Timings? t)
        {
            var scene = _scene;
            var start = Stopwatch.GetTimestamp();
            var (eye, rotation) = pose;
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var camera = new Camera3D(RaylibSpace.ToRaylib(eye), RaylibSpace.ToRaylib(eye + forward), RaylibSpace.ToRaylib(up), scene.Fov, CameraProjection.Perspective);

            // The nearest eight lamps (by distance past their reach).
            for (var i = 0; i < _score.Length; i++) { _score[i] = Vector3.Distance(scene.Lamps[i].Position, eye) - scene.Lamps[i].Range; _lampOrder[i] = i; }
            Array.Sort(_score, _lampOrder);
            var lamps = 0;
            for (var i = 0; i < _lampOrder.Length && lamps < 8; i++)
            {
                if (_score[i] > scene.Far) break;
                var l = scene.Lamps[_lampOrder[i]];
                _pos[lamps] = RaylibSpace.ToRaylib(l.Position);
                _col[lamps] = l.Color;
                _range[lamps] = l.Range;
                lamps++;
            }

            // What the view holds: bounding spheres against the frustum, opaque near first, blended far first.
            var inv = Quaternion.Inverse(rotation);
            var tanY = MathF.Tan(scene.Fov * 0.5f * MathUtil.Deg2Rad);
            var tanX = tanY * RL.GetScreenWidth() / Math.Max(1, RL.GetScreenHeight());
            var lenX = MathF.Sqrt(1f + tanX * tanX);
            var lenY = MathF.Sqrt(1f + tanY * tanY);
            int opaque = 0, blend = 0;
            for (var i = 0; i < scene.Draws.Count; i++)
            {
                var d = scene.Draws[i];
                var p = Vector3.Transform(d.Centre - eye, inv);
                if (p.Z + d.Radius < scene.Near || p.Z - d.Radius > scene.Far) continue;
                if ((MathF.Abs(p.X) - tanX * p.Z) / lenX > d.Radius) continue;
                if ((MathF.Abs(p.Y) - tanY * p.Z) / lenY > d.Radius) continue;
                var dist = MathF.Max(0f, Vector3.Distance(d.Centre, eye) - d.Radius);
                if (d.Material.IsBlended) { _blended[blend] = i; _blendKeys[blend++] = -dist; }
                else { _order[opaque] = i; _keys[opaque++] = dist; }
            }
            Array.Sort(_keys, _order, 0, opaque);
            Array.Sort(_blendKeys, _blended, 0, blend);

            RL.BeginDrawing();
            RL.ClearBackground(_background);
            Rlgl.SetClipPlanes(scene.Near, scene.Far);
            RL.BeginMode3D(camera);
            RL.SetShaderValue(_shader, _locEye, RaylibSpace.ToRaylib(eye), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, _locCount, lamps, ShaderUniformDataType.Int);
            RL.SetShaderValueV(_shader, _locPos, _pos.AsSpan(), ShaderUniformDataType.Vec3, lamps);
            RL.SetShaderValueV(_shader, _locCol, _col.AsSpan(), ShaderUniformDataType.Vec3, lamps);
            RL.SetShaderValueV(_shader, _locRange, _range.AsSpan(), ShaderUniformDataType.Float, lamps);
            for (var k = 0; k < opaque; k++) DrawOne(_order[k]);
            if (blend > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                for (var k = 0; k < blend; k++)
                {
                    var additive = scene.Draws[_blended[k]].Material.Blend == Velkoran.Engine.BlendMode.Additive;
                    RL.BeginBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                    RL.SetShaderValue(_shader, _locAdditive, additive ? 1 : 0, ShaderUniformDataType.Int);
                    DrawOne(_blended[k]);
                    RL.SetShaderValue(_shader, _locAdditive, 0, ShaderUniformDataType.Int);
                    RL.EndBlendMode();
                }
                Rlgl.EnableDepthMask();
            }
            RL.EndMode3D();
            var uiStart = Stopwatch.GetTimestamp();
            foreach (var u in scene.Ui)
            {
                if (u is UiRect r)
                {
                    var dest = new Rectangle(r.Screen.X, r.Screen.Y, r.Screen.Width, r.Screen.Height);
                    var key = (object?)r.Texture ?? r.Path;
                    if (key != null && _textures.TryGetValue(key, out var tex))
                        RL.DrawTexturePro(tex, new Rectangle(r.Region.X, r.Region.Y, r.Region.Width, r.Region.Height), dest, Vector2.Zero, 0f, Rgba(r.Color));
                    else RL.DrawRectangleRec(dest, Rgba(r.Color));
                }
                else if (u is UiText s)
                {
                    var font = _fonts.FontFor(s.Size);
                    var spacing = _fonts.SpacingFor(s.Size);
                    if (s.Outline is { } outline)
                        for (var dx = -1; dx <= 1; dx++)
                            for (var dy = -1; dy <= 1; dy++)
                                if (dx != 0 || dy != 0)
                                    RL.DrawTextEx(font, s.Text, s.Position + new Vector2(dx, dy) * s.OutlineSize, s.Size, spacing, Rgba(outline));
                    RL.DrawTextEx(font, s.Text, s.Position, s.Size, spacing, Rgba(s.Color));
                }
            }
            var uiEnd = Stopwatch.GetTimestamp();
            RL.EndDrawing();
            var end = Stopwatch.GetTimestamp();
            if (t == null) return;
            t.Frame.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            t.Step.Add(0);
            t.Scene.Add(Stopwatch.GetElapsedTime(start, uiStart).TotalMilliseconds);
            t.Overlay.Add(Stopwatch.GetElapsedTime(uiStart, uiEnd).TotalMilliseconds);
            t.Present.Add(Stopwatch.GetElapsedTime(uiEnd, end).TotalMilliseconds);
            t.Drawn += opaque + blend;
        }

        private void DrawOne(int i)
        {
            var mat = _scene.Draws[i].Material;
            _material.Maps[0].Color = _tints[i];
            _material.Maps[0].Texture = _maps[i];
            RL.SetShaderValue(_shader, _locEmissive, _emissive[i], ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, _locUnlit, mat.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(_gpuMeshes[i], _material, _models[i]);
            if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        }

        public void Dispose()
        {
            foreach (var m in _meshes.Values) RL.UnloadMesh(m);
            foreach (var tex in _textures.Values) RL.UnloadTexture(tex);
            _fonts.Unload();
            RL.UnloadShader(_shader);
        }
    }
}
