using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineCamera = Velkoran.Engine.Camera;
using EngineShader = Velkoran.Engine.ImageShader;
using RlShader = Raylib_cs.Shader;

namespace Velkoran.Engine.Raylib;

/// <summary>
/// The desktop side of the per-camera post-processing: a camera with effects draws into an off-screen texture of
/// the output's size, the effects choose their passes, and the picture is drawn to the output through each pass's
/// shader with the material's floats, the game time and the output size as uniforms. A shader that does not
/// compile is reported once and its pass drawn plain.
/// </summary>
internal sealed class PostProcessRenderer : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private sealed class Program
    {
        public RlShader Shader;
        public bool Ok;
        public int LocTime, LocScreen;
        public readonly Dictionary<string, int> Locs = new(StringComparer.Ordinal);
    }

    private readonly World _world;
    private readonly Dictionary<EngineCamera, RenderTexture2D> _images = new();
    private readonly Dictionary<EngineShader, Program> _programs = new();
    private readonly List<IPostProcessEffect> _effects = new();
    private readonly RenderImage _image = new();
    private readonly List<EngineCamera> _gone = new();
    private RenderTexture2D _swapA, _swapB;

    public PostProcessRenderer(World world) => _world = world;

    /// <summary>Whether the camera has live effects.</summary>
    public bool HasEffects(EngineCamera cam)
    {
        PostProcessing.Effects(cam, _effects);
        return _effects.Count > 0;
    }

    /// <summary>True when the camera has live effects; its picture then goes to <paramref name="image"/> first.</summary>
    public bool Begin(EngineCamera cam, RenderTexture? target, out RenderTexture2D image)
    {
        image = default;
        PostProcessing.Effects(cam, _effects);
        if (_effects.Count == 0) return false;
        var (w, h) = OutputSize(target);
        image = Sized(_images.TryGetValue(cam, out var old) ? old : default, w, h);
        _images[cam] = image;
        return true;
    }

    /// <summary>Runs the camera's effects and draws its picture to the screen or to <paramref name="output"/>.</summary>
    public void Finish(EngineCamera cam, RenderTexture2D image, RenderTexture2D? output)
    {
        var w = image.Texture.Width;
        var h = image.Texture.Height;
        var passes = PostProcessing.Run(cam, _image, _effects, w, h);
        var source = image;
        for (var i = 0; i < passes.Count - 1; i++)
        {
            // Every pass but the last goes to a spare texture, in turns.
            ref var spare = ref (i % 2 == 0 ? ref _swapA : ref _swapB);
            spare = Sized(spare, w, h);
            RL.BeginTextureMode(spare);
            Draw(source.Texture, passes[i], w, h);
            RL.EndTextureMode();
            source = spare;
        }
        if (output is { } o) RL.BeginTextureMode(o);
        var (ow, oh) = output is { } t ? (t.Texture.Width, t.Texture.Height) : (RL.GetScreenWidth(), RL.GetScreenHeight());
        Draw(source.Texture, passes.Count > 0 ? passes[^1] : null, ow, oh);
        if (output != null) RL.EndTextureMode();
    }

    private static (int, int) OutputSize(RenderTexture? target) =>
        target != null ? (target.Width, target.Height) : (Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()));

    private static RenderTexture2D Sized(RenderTexture2D current, int w, int h)
    {
        if (current.Id != 0 && current.Texture.Width == w && current.Texture.Height == h) return current;
        if (current.Id != 0) RL.UnloadRenderTexture(current);
        return RL.LoadRenderTexture(w, h);
    }

    private void Draw(Texture2D source, Material? pass, int w, int h)
    {
        var program = pass?.Shader == null ? null : ProgramFor(pass.Shader);
        if (program is { Ok: true })
        {
            RL.BeginShaderMode(program.Shader);
            // The material's own table, walked without boxing an enumerator every frame.
            var floats = pass!.Floats as Dictionary<string, float> ?? new Dictionary<string, float>(pass.Floats);
            foreach (var kv in floats)
            {
                if (!program.Locs.TryGetValue(kv.Key, out var loc)) program.Locs[kv.Key] = loc = RL.GetShaderLocation(program.Shader, kv.Key);
                if (loc >= 0) RL.SetShaderValue(program.Shader, loc, kv.Value, ShaderUniformDataType.Float);
            }
            if (program.LocTime >= 0) RL.SetShaderValue(program.Shader, program.LocTime, _image.Time, ShaderUniformDataType.Float);
            if (program.LocScreen >= 0) RL.SetShaderValue(program.Shader, program.LocScreen, new Vector2(w, h), ShaderUniformDataType.Vec2);
        }
        // Render textures are stored bottom-up: the source rectangle is flipped.
        RL.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f,
            new Raylib_cs.Color(255, 255, 255, 255));
        if (program is { Ok: true }) RL.EndShaderMode();
    }

    private Program ProgramFor(EngineShader shader)
    {
        if (_programs.TryGetValue(shader, out var p)) return p;
        p = new Program();
        _programs[shader] = p;
        if (string.IsNullOrEmpty(shader.FragmentSource))
        {
            _world.Log.Warning($"The {shader} has no program for this host; its pass is drawn plain.");
            return p;
        }
        p.Shader = RL.LoadShaderFromMemory(Vertex, shader.FragmentSource);
        p.Ok = p.Shader.Id != 0 && RL.IsShaderValid(p.Shader);
        if (!p.Ok)
        {
            _world.Log.Error($"The {shader} did not compile; its pass is drawn plain.");
            return p;
        }
        p.LocTime = RL.GetShaderLocation(p.Shader, "_Time");
        p.LocScreen = RL.GetShaderLocation(p.Shader, "_ScreenParams");
        return p;
    }

    /// <summary>Frees the pictures of cameras that are gone.</summary>
    public void Evict()
    {
        _gone.Clear();
        foreach (var kv in _images)
            if (!kv.Key.IsAlive || !kv.Key.IsActiveAndEnabled) _gone.Add(kv.Key);
        foreach (var c in _gone)
        {
            RL.UnloadRenderTexture(_images[c]);
            _images.Remove(c);
        }
    }

    public void Dispose()
    {
        foreach (var rt in _images.Values) RL.UnloadRenderTexture(rt);
        _images.Clear();
        if (_swapA.Id != 0) RL.UnloadRenderTexture(_swapA);
        if (_swapB.Id != 0) RL.UnloadRenderTexture(_swapB);
        _swapA = _swapB = default;
        foreach (var p in _programs.Values)
            if (p.Ok) RL.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
