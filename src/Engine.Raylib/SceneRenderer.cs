/*
 * Draws the world's cameras through Raylib, turning engine meshes, textures and particles into GPU
 * resources and draw calls. Load needs an open graphics context and has to run before DrawFrame,
 * which returns at once without it. For a camera, Collect fills an opaque and a blended queue,
 * SetFrameUniforms sends the camera-wide shader values, and the queues, particles, debug lines and
 * overlay follow inside one 3D pass. The _sent fields, _meshState and _boundTexture mirror what
 * the shader and OpenGL hold, so code that changes that state outside DrawMesh has to reset them.
 * Dispose releases the uploads and ends drawing.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineCamera = Velkoran.Engine.Camera;
using EngineMesh = Velkoran.Engine.Mesh;
using EngineTexture = Velkoran.Engine.Texture;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Velkoran.Engine.Raylib;

/// <summary>
/// Draws every live camera of a world in depth order with the default shader. Meshes and textures are uploaded once
/// and kept until they change or go unused for a while; a frame allocates nothing once everything is uploaded.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Serves both as the interval between sweeps and as the idle age that an entry must exceed. An
    /// entry last used in frame 1 has age 599 at the sweep of frame 600 and stays; at frame 1200
    /// its age is 1199 and it goes.
    /// </summary>
    private const int EvictAfterFrames = 600;

    /// <summary>
    /// An engine mesh as uploaded. The Raylib struct keeps its CPU arrays as well, and
    /// UpdateVertices rewrites those before sending them again.
    /// </summary>
    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        /// <summary>
        /// The engine mesh's version at the last upload or rewrite; -1 marks an entry that holds no
        /// GPU data yet.
        /// </summary>
        public int Version;
        /// <summary>
        /// While this matches the engine mesh, a new Version is handled by rewriting positions and
        /// normals in place; a difference forces a full upload.
        /// </summary>
        public int ShapeVersion;
        public int LastUsed;
        /// <summary>
        /// Set for a mesh without triangles. Its Mesh is then a default struct with no buffers,
        /// which is neither drawn nor unloaded.
        /// </summary>
        public bool Empty;
        /// <summary>
        /// Set when the vertices were written out once per triangle corner. Buffer order then
        /// differs from the engine's vertex order, so the in-place rewrite is ruled out.
        /// </summary>
        public bool Expanded;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        /// <summary>
        /// As for meshes, -1 means not uploaded; it decides between creating a texture and
        /// overwriting the pixels of the existing one.
        /// </summary>
        public int Version;
        public int LastUsed;
    }

    private readonly World _world;
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new();
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new();
    /// <summary>
    /// Off-screen targets by engine render texture, created at first use in Target and held until
    /// Dispose.
    /// </summary>
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    private readonly List<EngineCamera> _order = new();
    private readonly List<EngineMesh> _evict = new();
    private readonly List<EngineTexture> _evictTextures = new();
    /// <summary>
    /// The point light arrays run in parallel: one index names the same light in all of them, and
    /// the first _pointCount slots are valid. These positions are in Raylib's space, while
    /// _pointWorld keeps the engine's for distance tests against boxes.
    /// </summary>
    private readonly Vector3[] _pointPositions = new Vector3[DefaultShader.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[DefaultShader.MaxPointLights];
    private readonly float[] _pointRanges = new float[DefaultShader.MaxPointLights];
    private readonly float[] _pointScore = new float[DefaultShader.MaxPointLights];
    // The camera's lamps in world space, and the share of them a draw is sent: those whose reach touches its box.
    private readonly Vector3[] _pointWorld = new Vector3[DefaultShader.MaxPointLights];
    /// <summary>
    /// The packed copy that is uploaded. It is separate so that choosing lights for one draw leaves
    /// the camera's full set intact for the next.
    /// </summary>
    private readonly Vector3[] _drawPositions = new Vector3[DefaultShader.MaxPointLights];
    private readonly Vector3[] _drawColors = new Vector3[DefaultShader.MaxPointLights];
    private readonly float[] _drawRanges = new float[DefaultShader.MaxPointLights];
    private int _pointCount;
    /// <summary>
    /// Bit i is set when light slot i was part of the last upload; -1 stands for nothing sent yet
    /// for this camera.
    /// </summary>
    private int _sentLights = -1;
    private readonly RaylibDebugDraw _debugDraw = new();
    /// <summary>
    /// Collect fills both queues and the matching draw method empties them, so they start empty for
    /// the next camera and their memory is reused.
    /// </summary>
    private readonly List<QueuedDraw> _blended = new();
    private readonly List<QueuedDraw> _opaque = new();
    private readonly BlendedFarFirst _farFirst = new();
    private readonly NearFirst _nearFirst = new();
    /// <summary>
    /// A round white spot that fades to transparent, used for particle systems whose material has
    /// no texture.
    /// </summary>
    private Texture2D _softDot;
    private PostProcessRenderer? _post;
    private Shader _shader;
    private RlMaterial _material;
    /// <summary>
    /// The default material's own texture, used for materials without one, so the shader samples
    /// something in either case.
    /// </summary>
    private Texture2D _white;
    private int _frame;
    private bool _loaded;
    private bool _warnedIndices;
    // Per-draw uniforms as last sent: most draws share them, and every upload costs the driver.
    private Vector3 _sentEmissive;
    /// <summary>
    /// -1 differs from both 0 and 1, so the first draw sends the value whatever it is.
    /// </summary>
    private int _sentUnlit = -1, _sentAdditive = -1;
    // The mesh pass keeps the default shader, the sampler and the last texture bound between draws.
    private bool _meshState, _meshPass;
    /// <summary>
    /// The texture DrawMesh bound last, meaningful while _meshState is true; a rebind sets it to
    /// uint.MaxValue to force the next texture to be bound.
    /// </summary>
    private uint _boundTexture;
    /// <summary>
    /// Real colours lie between 0 and 1, so a vector of -1 cannot match and the next draw sends its
    /// colour.
    /// </summary>
    private Vector4 _sentColor = new(-1f);
    private Matrix4x4 _view, _projection;
    /// <summary>
    /// Raylib gives -1 for a uniform the linked shader does not have. The raw Rlgl calls in
    /// DrawMesh test for that, and a missing mvp sends the draw to DrawPlain.
    /// </summary>
    private int _locMvp, _locModel, _locNormal, _locColor, _locTexture;
    // A depth-only camera with nothing to draw leaves its clear to the next screen camera that draws without one.
    private bool _depthClearPending;

    private int _locEye, _locAmbient, _locSunDir, _locSunColor, _locPointCount, _locPointPos, _locPointColor, _locPointRange;
    private int _locEmissive, _locUnlit, _locAdditive, _locFogMode, _locFogColor, _locFogDensity, _locFogStart, _locFogEnd;

    /// <summary>
    /// Looked up at the first depth clear and shared by all instances; it stays null when no
    /// library offers the function.
    /// </summary>
    private static delegate* unmanaged<uint, void> s_glClear;
    private static bool s_glLooked;

    public SceneRenderer(World world) => _world = world;

    /// <summary>Raw Raylib drawing inside each camera's 3D pass, in Raylib's space (see <see cref="RaylibSpace"/>).</summary>
    public Action<EngineCamera>? DrawInScene { get; set; }

    /// <summary>
    /// Counts mesh draws over all cameras of the frame, so a mesh seen by two cameras counts twice.
    /// Empty meshes and particles are not included.
    /// </summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Creates the shader, the fallback material and the built-in textures. Setting _loaded comes
    /// last, because DrawFrame and Dispose take it as proof that all of these exist.
    /// </summary>
    public void Load()
    {
        _shader = RL.LoadShaderFromMemory(DefaultShader.Vertex, DefaultShader.Fragment);
        if (_shader.Id == 0 || !RL.IsShaderValid(_shader))
            _world.Log.Error("The default shader did not compile; meshes are drawn with Raylib's plain shader.");
        _material = RL.LoadMaterialDefault();
        // Read now, because DrawPlain later overwrites this map with the texture of whatever it
        // draws.
        _white = _material.Maps[0].Texture;
        // Puts DrawPlain on the same shader, so a mesh that takes the fallback route is lit and
        // fogged like the others. With an invalid shader the material keeps Raylib's own.
        if (RL.IsShaderValid(_shader)) _material.Shader = _shader;
        _locEye = Loc("eyePos");
        _locAmbient = Loc("ambientColor");
        _locSunDir = Loc("sunDirection");
        _locSunColor = Loc("sunColor");
        _locPointCount = Loc("pointCount");
        _locPointPos = Loc("pointPositions");
        _locPointColor = Loc("pointColors");
        _locPointRange = Loc("pointRanges");
        _locEmissive = Loc("emissive");
        _locUnlit = Loc("unlit");
        _locAdditive = Loc("additive");
        _locFogMode = Loc("fogMode");
        _locFogColor = Loc("fogColor");
        _locFogDensity = Loc("fogDensity");
        _locFogStart = Loc("fogStart");
        _locFogEnd = Loc("fogEnd");
        _locMvp = Loc("mvp");
        _locModel = Loc("matModel");
        _locNormal = Loc("matNormal");
        _locColor = Loc("colDiffuse");
        _locTexture = Loc("texture0");
        _post = new PostProcessRenderer(_world);
        var dot = RL.GenImageGradientRadial(32, 32, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _softDot = RL.LoadTextureFromImage(dot);
        // The pixels have been copied to the GPU, so the CPU image can go.
        RL.UnloadImage(dot);
        RL.SetTextureFilter(_softDot, TextureFilter.Bilinear);
        _loaded = true;
    }

    private int Loc(string name) => RL.GetShaderLocation(_shader, name);

    /// <summary>The GPU texture a camera draws into, for an interface image that shows it.</summary>
    public bool TryGetTarget(RenderTexture target, out RenderTexture2D texture) => _targets.TryGetValue(target, out texture);

    public void DrawFrame()
    {
        if (!_loaded) return;
        _frame++;
        DrawnLastFrame = 0;
        var registry = RenderRegistry.Of(_world);
        UploadNew(registry);
        // A clear left over from the last frame must not carry into this one.
        _depthClearPending = false;
        registry.CamerasInDrawOrder(_order);
        // Without a camera nothing else here would clear the screen, and the previous picture
        // could stay visible.
        if (_order.Count == 0) RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var main = registry.MainCamera;
        for (var i = 0; i < _order.Count; i++)
        {
            var cam = _order[i];
            // A failure is logged and the loop goes on, so one broken camera does not take the
            // others off the screen.
            try { DrawCamera(cam, registry, cam == main); }
            catch (Exception ex) { _world.Log.Error($"Drawing camera {cam.GameObject.Transform.Path} failed: {ex.Message}"); }
        }
        if (_frame % EvictAfterFrames == 0)
        {
            Evict();
            _post?.Evict();
        }
    }

    /// <summary>
    /// Uploads the meshes and textures of every registered renderer that has none yet, so a surface coming into view
    /// costs no upload in that frame, and keeps them from eviction while their renderers live.
    /// </summary>
    private void UploadNew(RenderRegistry registry)
    {
        var renderers = registry.Renderers;
        // Entries that exist only get their LastUsed refreshed. A changed version is left for the
        // draw to pick up, so a mesh that animates out of view costs no upload here.
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is { } mesh)
            {
                if (_meshes.TryGetValue(mesh, out var gpu)) gpu.LastUsed = _frame;
                else Gpu(mesh);
            }
            if (r.Material?.Texture is { } tex)
            {
                if (_textures.TryGetValue(tex, out var gpuTex)) gpuTex.LastUsed = _frame;
                else Gpu(tex);
            }
        }
    }

    private void DrawCamera(EngineCamera cam, RenderRegistry registry, bool isMain)
    {
        // Comes before anything is read from the camera, so changes made by its listeners count in
        // this frame; the check below covers a camera they destroyed or switched off.
        cam.NotifyBeforeRender();
        if (!cam.IsAlive || !cam.IsActiveAndEnabled) return;
        var target = cam.TargetTexture;
        var t = cam.Transform;
        var eye = t.Position;
        // The projection needs a positive near plane and a far plane beyond it. Clip planes of 0
        // and 0 become 0.01 and 0.02.
        var near = MathF.Max(0.01f, cam.NearClipPlane);
        var far = MathF.Max(near + 0.01f, cam.FarClipPlane);
        Collect(cam, registry, eye, near, far);
        var debug = isMain && DebugDrawRegistry.Of(_world).Enabled;
        // An attached overlay makes a camera count as busy even if it ends up drawing nothing,
        // since that cannot be known before calling it.
        var idle = _opaque.Count == 0 && _blended.Count == 0 && !HasParticles(cam, registry) && DrawInScene == null && !debug;
        // A camera without content still has work to do when it fills a texture, paints a
        // background or has effects that produce a picture, so these cases go on.
        if (idle && target == null && cam.ClearFlags != CameraClearFlags.SolidColor && !_post!.HasEffects(cam))
        {
            // Nothing to show (an examining camera with nothing held): no clear, no pass.
            if (cam.ClearFlags == CameraClearFlags.DepthOnly) _depthClearPending = true;
            return;
        }
        // A camera with post-processing draws into its own picture first; the effects bring it to the output.
        var post = _post!.Begin(cam, target, out var picture);
        // Effects take precedence over the target: the scene goes to the camera's own picture, and
        // Finish writes the result to the target later.
        if (post) RL.BeginTextureMode(picture);
        else if (target != null) RL.BeginTextureMode(Target(target));
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                // Alpha is forced to 1, so a see-through background colour does not leave
                // transparent pixels in an off-screen picture.
                RL.ClearBackground(RaylibSpace.ToRaylib(cam.BackgroundColor.WithAlpha(1f)));
                // A clear on the screen settles the pending one. A clear inside an off-screen
                // picture leaves the screen's depth as it was, so the flag stays.
                if (!post && target == null) _depthClearPending = false;
                break;
            case CameraClearFlags.DepthOnly:
                ClearDepth();
                if (!post && target == null) _depthClearPending = false;
                break;
            case CameraClearFlags.Nothing:
                // Example: an idle depth-only camera is followed by an overlay camera that clears
                // nothing. Without this clear the overlay would be depth-tested against the scene
                // drawn earlier and could vanish behind it.
                if (!post && target == null && _depthClearPending)
                {
                    ClearDepth();
                    _depthClearPending = false;
                }
                break;
        }

        // BeginMode3D builds its projection from these planes, so they have to be set first.
        Rlgl.SetClipPlanes(near, far);
        var view = new Camera3D
        {
            Position = RaylibSpace.ToRaylib(eye),
            Target = RaylibSpace.ToRaylib(eye + t.Forward),
            Up = RaylibSpace.ToRaylib(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        RL.BeginMode3D(view);
        // Goes before the mesh passes: it fills the light slots from which SetLightsFor picks and
        // makes the first draw send its lights.
        SetFrameUniforms(cam, registry, eye);
        // Opaque surfaces write the depth that the blended surfaces and particles are then tested
        // against, so this order has to stay.
        DrawOpaque();
        DrawBlended();
        DrawParticles(cam, registry);

        if (debug) DebugDrawRegistry.Of(_world).DrawAll(_debugDraw, _world.Log);
        // Caught here so that EndMode3D and EndTextureMode below still run; otherwise the next
        // camera would start inside this one's pass.
        try { DrawInScene?.Invoke(cam); }
        catch (Exception ex) { _world.Log.Error($"A scene overlay failed: {ex.Message}"); }
        RL.EndMode3D();
        if (post)
        {
            // Finish opens texture modes of its own and reads this picture, so drawing into it has
            // to end first.
            RL.EndTextureMode();
            _post.Finish(cam, picture, target != null ? Target(target) : null);
        }
        else if (target != null) RL.EndTextureMode();
    }

    /// <summary>
    /// Applies the same count and layer tests as DrawParticles, but no distance test, so a system
    /// wholly beyond the far plane still makes its camera busy.
    /// </summary>
    private static bool HasParticles(EngineCamera cam, RenderRegistry registry)
    {
        var systems = registry.ParticleSystems;
        for (var s = 0; s < systems.Count; s++)
            if (systems[s].ParticleCount > 0 && cam.SeesLayer(systems[s].GameObject.Layer)) return true;
        return false;
    }

    /// <summary>Queues every renderer the camera sees: its layers, its cull distances, its view frustum.</summary>
    private void Collect(EngineCamera cam, RenderRegistry registry, Vector3 eye, float near, float far)
    {
        // Undoes the camera's rotation, so an offset from the eye gets z along the view, x to the
        // side and y up.
        var inv = Quaternion.Inverse(cam.Transform.Rotation);
        // Half-width of the view per unit of depth. A field of view of 90 degrees gives 1, so at
        // depth 10 the view reaches 10 up and down.
        var tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var tanX = tanY * cam.Aspect;
        // Length of the side plane's normal (1, -tanX); dividing by it turns the plane equation
        // into a true distance.
        var lenX = MathF.Sqrt(1f + tanX * tanX);
        var lenY = MathF.Sqrt(1f + tanY * tanY);
        var renderers = registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh == null || mat == null || mesh.TriangleCount == 0) continue;
            var layer = r.GameObject.Layer;
            if (!cam.SeesLayer(layer)) continue;
            var model = r.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transformed(model);
            // Measured to the box and not to its centre, so a large floor under the camera counts
            // as near. It serves the layer culling and both sort orders.
            var dist = MathF.Sqrt(bounds.SqrDistance(eye));
            // Bounding sphere against the view frustum, in camera space.
            var radius = bounds.Extents.Length();
            var p = Vector3.Transform(bounds.Center - eye, inv);
            // Layer distances measure from the eye, or along the view only when the camera does not cull spherically.
            var layerDistance = cam.LayerCullSpherical ? dist : p.Z - radius;
            if (layerDistance > cam.CullDistance(layer)) continue;
            // A sphere that straddles a plane is kept; it has to lie wholly before the near plane
            // or past the far one to be dropped.
            if (p.Z + radius < near || p.Z - radius > far) continue;
            // The absolute value folds the left and right planes into one test. With tanX 1, a
            // centre at x 5 and depth 3 lies (5 - 3) / 1.414 = 1.41 outside, so a sphere of radius
            // 1 is dropped and one of radius 2 kept.
            if ((MathF.Abs(p.X) - tanX * p.Z) / lenX > radius) continue;
            if ((MathF.Abs(p.Y) - tanY * p.Z) / lenY > radius) continue;
            var draw = new QueuedDraw(mesh, mat, model, bounds, dist);
            if (mat.IsBlended) _blended.Add(draw);
            else _opaque.Add(draw);
        }
    }

    private void SetFrameUniforms(EngineCamera cam, RenderRegistry registry, Vector3 eye)
    {
        var settings = RenderSettings.Of(_world);
        SetVec3(_locEye, RaylibSpace.ToRaylib(eye));
        SetVec3(_locAmbient, RaylibSpace.Rgb(settings.AmbientLight));
        var sun = registry.Sun(settings);
        // Without a sun the light colour sent below is black, and the direction is still a valid
        // unit vector.
        SetVec3(_locSunDir, sun == null ? new Vector3(0, -1, 0) : RaylibSpace.ToRaylib(Vector3.Normalize(sun.Direction)));
        SetVec3(_locSunColor, sun == null ? Vector3.Zero : RaylibSpace.Rgb(sun.Color, MathF.Max(0f, sun.Intensity)));

        // The nearest point lights (by distance past their reach) to the camera.
        var count = 0;
        var lights = registry.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Point || l.Intensity <= 0f || l.Range <= 0f) continue;
            var pos = l.Position;
            // Distance to the edge of the light's reach, negative when the eye is inside it. A
            // light 10 away with range 4 scores 6 and loses to one 12 away with range 9, which
            // scores 3.
            var score = Vector3.Distance(pos, eye) - l.Range;
            if (score > cam.FarClipPlane) continue;
            var slot = count;
            // With all slots taken, the light with the highest score is found and replaced if the
            // new one scores lower; on a tie the earlier light stays. Slot order carries no
            // meaning.
            if (count == DefaultShader.MaxPointLights)
            {
                slot = 0;
                for (var k = 1; k < count; k++) if (_pointScore[k] > _pointScore[slot]) slot = k;
                if (_pointScore[slot] <= score) continue;
            }
            else count++;
            _pointScore[slot] = score;
            _pointWorld[slot] = pos;
            _pointPositions[slot] = RaylibSpace.ToRaylib(pos);
            _pointColors[slot] = RaylibSpace.Rgb(l.Color, l.Intensity);
            _pointRanges[slot] = l.Range;
        }
        // Each draw is sent its share of these (SetLightsFor).
        _pointCount = count;
        // The slots may now hold other lights, so an equal mask would no longer mean equal data;
        // this forces the next draw to upload.
        _sentLights = -1;

        // These numbers are the shader's fog modes: 0 is off, and 3 takes any mode that is neither
        // linear nor plain exponential.
        var fogMode = !settings.Fog ? 0 : settings.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        RL.SetShaderValue(_shader, _locFogMode, fogMode, ShaderUniformDataType.Int);
        SetVec3(_locFogColor, RaylibSpace.Rgb(settings.FogColor));
        RL.SetShaderValue(_shader, _locFogDensity, settings.FogDensity, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _locFogStart, settings.FogStartDistance, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _locFogEnd, settings.FogEndDistance, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// One renderer as it stood when collected. The matrix is a copy, and Distance is the sort key
    /// for both queues.
    /// </summary>
    private readonly record struct QueuedDraw(EngineMesh Mesh, Material Material, Matrix4x4 Model, Bounds Bounds, float Distance);

    private sealed class BlendedFarFirst : IComparer<QueuedDraw>
    {
        /// <summary>
        /// The operands are swapped to sort in descending order.
        /// </summary>
        public int Compare(QueuedDraw a, QueuedDraw b) => b.Distance.CompareTo(a.Distance);
    }

    private sealed class NearFirst : IComparer<QueuedDraw>
    {
        public int Compare(QueuedDraw a, QueuedDraw b) => a.Distance.CompareTo(b.Distance);
    }

    /// <summary>Opaque surfaces near first, so the depth test spares the shading of what they hide.</summary>
    private void DrawOpaque()
    {
        _opaque.Sort(_nearFirst);
        BeginMeshes();
        for (var i = 0; i < _opaque.Count; i++)
        {
            var d = _opaque[i];
            // Switched per draw and restored right after, so culling is on again for the next
            // single-sided mesh.
            if (d.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            DrawMesh(d.Mesh, d.Material, d.Model, d.Bounds);
            if (d.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        EndMeshes();
        _opaque.Clear();
    }

    /// <summary>Blended surfaces after the opaque ones, far first, reading depth without writing it.</summary>
    private void DrawBlended()
    {
        if (_blended.Count == 0) return;
        _blended.Sort(_farFirst);
        // Raylib batches its geometry, and a batch is drawn with the state in force when it is
        // flushed. Flushing here keeps earlier geometry from being drawn with depth writes off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        BeginMeshes();
        for (var i = 0; i < _blended.Count; i++)
        {
            var d = _blended[i];
            var additive = d.Material.Blend == BlendMode.Additive;
            // A change of blend mode draws Raylib's pending batch with its own shader.
            RL.BeginBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            // The DrawMesh below therefore binds the shader, sampler and texture again.
            _meshState = false;
            if (d.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            SetAdditive(additive);
            DrawMesh(d.Mesh, d.Material, d.Model, d.Bounds);
            if (d.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        EndMeshes();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        // DrawOpaque does not set this uniform itself, so the next camera's opaque surfaces rely
        // on it being back at 0.
        SetAdditive(false);
        _blended.Clear();
    }

    /// <summary>
    /// Every particle as a camera-facing quad, one batch per system, fogged on the CPU as the shader would fog a
    /// surface at that distance.
    /// </summary>
    private void DrawParticles(EngineCamera cam, RenderRegistry registry)
    {
        var systems = registry.ParticleSystems;
        if (systems.Count == 0) return;
        var settings = RenderSettings.Of(_world);
        var t = cam.Transform;
        var eye = t.Position;
        // Converted once, so the corner offsets below can be added directly to centres in Raylib's
        // space.
        var right = RaylibSpace.ToRaylib(t.Right);
        var up = RaylibSpace.ToRaylib(t.Up);
        var fog = settings.FogColor;
        var far = cam.FarClipPlane;
        // Draws what is pending before depth writes and culling change for the particles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.ParticleCount == 0 || !cam.SeesLayer(ps.GameObject.Layer)) continue;
            var mat = ps.Material;
            var additive = mat?.Blend == BlendMode.Additive;
            var tint = mat?.Color ?? Color.White;
            // Fetched before the quads begin, because a first use uploads the texture and binds
            // state of its own.
            var tex = mat?.Texture != null ? Gpu(mat.Texture).Texture : _softDot;
            RL.BeginBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var parts = ps.Particles;
            for (var i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                var dist = Vector3.Distance(p.Position, eye);
                if (dist > far) continue;
                // The share of its own colour a particle keeps: 1 is clear air, 0 is full fog.
                var keep = settings.FogFactor(dist);
                var c = p.Color * tint;
                var a = c.A * ps.FadeOf(p);
                // An additive particle fades towards black, since adding the fog's colour would
                // brighten the fog behind it; a blended one fades towards the fog colour.
                var rgb = additive
                    ? new Vector3(c.R, c.G, c.B) * keep
                    : Vector3.Lerp(new Vector3(fog.R, fog.G, fog.B), new Vector3(c.R, c.G, c.B), keep);
                var col = RaylibSpace.ToRaylib(new Color(rgb.X, rgb.Y, rgb.Z, a));
                var centre = RaylibSpace.ToRaylib(p.Position);
                var h = p.Size * 0.5f;
                var rx = right * h;
                var uy = up * h;
                // Flushes the batch if four more vertices do not fit. It stands before the first
                // corner so that a quad is not split between two batches.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                // The corners run top left, bottom left, bottom right, top right as the camera
                // sees them.
                Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(centre.X - rx.X + uy.X, centre.Y - rx.Y + uy.Y, centre.Z - rx.Z + uy.Z);
                Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(centre.X - rx.X - uy.X, centre.Y - rx.Y - uy.Y, centre.Z - rx.Z - uy.Z);
                Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(centre.X + rx.X - uy.X, centre.Y + rx.Y - uy.Y, centre.Z + rx.Z - uy.Z);
                Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(centre.X + rx.X + uy.X, centre.Y + rx.Y + uy.Y, centre.Z + rx.Z + uy.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Draws the system's quads while its blend mode and the disabled depth writes still
            // apply.
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Sends the flag when it differs from the last value sent, so a run of surfaces with the same
    /// blend mode costs one upload.
    /// </summary>
    private void SetAdditive(bool additive)
    {
        var value = additive ? 1 : 0;
        if (value == _sentAdditive) return;
        RL.SetShaderValue(_shader, _locAdditive, value, ShaderUniformDataType.Int);
        _sentAdditive = value;
    }

    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>The view and projection of the 3D pass in force, for the draws that follow.</summary>
    private void BeginMeshes()
    {
        // Has to be called inside BeginMode3D, as these matrices are the current ones of that
        // pass. DrawMesh uses the copies for all its draws.
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        _meshState = false;
        _meshPass = false;
    }

    /// <summary>Leaves the state as Raylib's own drawing expects it: no shader, texture or vertex array bound.</summary>
    private void EndMeshes()
    {
        // Nothing was bound if the queue was empty or its draws all took the plain route, so there
        // is nothing to undo.
        if (!_meshPass) return;
        _meshPass = false;
        // The vertex array goes first: the index buffer binding belongs to it, and unbinding that
        // buffer while the array is bound would detach it from the mesh.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _meshState = false;
    }

    /// <summary>
    /// One mesh with the default shader. Raylib's own mesh call binds and unbinds the shader, every texture slot and
    /// the vertex array around each draw, which a software renderer pays for in full every time; here they stay
    /// bound through the pass, and only what changes between draws is sent: the model, normal and view-projection
    /// matrices as Raylib computes them, and the colour, texture and material terms when they differ.
    /// </summary>
    private void DrawMesh(EngineMesh mesh, Material mat, Matrix4x4 model, Bounds bounds)
    {
        // The mesh and texture are fetched before _meshState is tested, because an upload clears
        // that flag and the bindings must then be made again.
        var gpu = Gpu(mesh);
        if (gpu.Empty) return;
        SetLightsFor(bounds);
        var texture = mat.Texture != null ? Gpu(mat.Texture).Texture : _white;
        var emissive = RaylibSpace.Rgb(mat.Emission);
        // _sentEmissive starts at zero, which equals a black emission. The test for _sentUnlit
        // being -1 makes sure the first draw sends it even so.
        if (emissive != _sentEmissive || _sentUnlit == -1)
        {
            SetVec3(_locEmissive, emissive);
            _sentEmissive = emissive;
        }
        var unlit = mat.Unlit ? 1 : 0;
        if (unlit != _sentUnlit)
        {
            RL.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Int);
            _sentUnlit = unlit;
        }
        var color = RaylibSpace.ToRaylib(mat.Color);
        var transform = RaylibSpace.ToRaylibModel(model);
        DrawnLastFrame++;
        // The direct route needs a valid shader, an mvp uniform and a vertex array; without one of
        // them Raylib's own call takes over.
        if (!RL.IsShaderValid(_shader) || _locMvp < 0 || gpu.Mesh.VaoId == 0)
        {
            DrawPlain(gpu.Mesh, color, texture, transform);
            return;
        }
        if (!_meshState)
        {
            Rlgl.EnableShader(_shader.Id);
            var slot = 0;
            if (_locTexture >= 0) Rlgl.SetUniform(_locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            // After a rebind the bound texture is unknown, and this value makes the comparison
            // below fail.
            _boundTexture = uint.MaxValue;
            // _meshState can drop to false within a pass, while _meshPass stays true so that
            // EndMeshes knows it has to unbind.
            _meshState = _meshPass = true;
        }
        var diffuse = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        if (diffuse != _sentColor && _locColor >= 0)
        {
            Rlgl.SetUniform(_locColor, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
            _sentColor = diffuse;
        }
        if (texture.Id != _boundTexture)
        {
            Rlgl.EnableTexture(texture.Id);
            _boundTexture = texture.Id;
        }
        if (_locModel >= 0) Rlgl.SetUniformMatrix(_locModel, transform);
        // The inverse transpose keeps normals perpendicular to a surface under uneven scaling: a
        // scale of (2, 1, 1) acts on normals as (0.5, 1, 1).
        if (_locNormal >= 0) Rlgl.SetUniformMatrix(_locNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(transform)));
        // Raymath applies the left matrix first, so this reads model, then view, then projection.
        Rlgl.SetUniformMatrix(_locMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(transform, _view), _projection));
        if (!Rlgl.EnableVertexArray(gpu.Mesh.VaoId))
        {
            DrawPlain(gpu.Mesh, color, texture, transform);
            return;
        }
        // The null pointer is an offset of zero into the bound index buffer. Expanded meshes have
        // no index list and are drawn straight from their vertices.
        if (gpu.Mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, gpu.Mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, gpu.Mesh.VertexCount);
    }

    /// <summary>
    /// Sends the draw only the camera's lamps whose reach touches its world box. A lamp adds nothing past its range, so
    /// the picture is the same, but the shader's light loop (paid for every pixel, in full on a software renderer)
    /// runs only as often as there are lamps that can light the surface. Draws in a row mostly share their lamps.
    /// </summary>
    private void SetLightsFor(Bounds bounds)
    {
        // One bit for each light slot. If lights 0 and 2 reach the box, the mask is 1 + 4 = 5.
        var mask = 0;
        for (var i = 0; i < _pointCount; i++)
            if (bounds.SqrDistance(_pointWorld[i]) < _pointRanges[i] * _pointRanges[i]) mask |= 1 << i;
        if (mask == _sentLights) return;
        _sentLights = mask;
        var n = 0;
        for (var i = 0; i < _pointCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            // Closes the gaps, because the shader gets a count and not a mask: with mask 5, slots
            // 0 and 2 move to places 0 and 1 and n ends at 2.
            _drawPositions[n] = _pointPositions[i];
            _drawColors[n] = _pointColors[i];
            _drawRanges[n] = _pointRanges[i];
            n++;
        }
        RL.SetShaderValue(_shader, _locPointCount, n, ShaderUniformDataType.Int);
        // With a count of zero the arrays are not needed, so their old contents may stay.
        if (n == 0) return;
        RL.SetShaderValueV(_shader, _locPointPos, _drawPositions.AsSpan(), ShaderUniformDataType.Vec3, n);
        RL.SetShaderValueV(_shader, _locPointColor, _drawColors.AsSpan(), ShaderUniformDataType.Vec3, n);
        RL.SetShaderValueV(_shader, _locPointRange, _drawRanges.AsSpan(), ShaderUniformDataType.Float, n);
    }

    /// <summary>Raylib's own mesh call, where the bound-state pass cannot be used.</summary>
    private void DrawPlain(RlMesh mesh, Raylib_cs.Color color, Texture2D texture, Matrix4x4 transform)
    {
        // One shared material serves all plain draws, so its colour and texture are set again on
        // each call.
        _material.Maps[0].Color = color;
        _material.Maps[0].Texture = texture;
        RL.DrawMesh(mesh, _material, transform);
        // Raylib's call binds and then unbinds its own shader, texture and vertex array, and sends
        // its own diffuse colour. Both memories are reset so that the next DrawMesh restores them.
        _meshState = false;
        _sentColor = new Vector4(-1f);
    }

    /// <summary>
    /// Returns the mesh's GPU entry, brought up to the engine mesh's current version and marked as
    /// used in this frame. Callers have to check Empty before drawing.
    /// </summary>
    private GpuMesh Gpu(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Version = -1 };
            _meshes[mesh] = gpu;
        }
        gpu.LastUsed = _frame;
        if (gpu.Version != mesh.Version)
        {
            // A skinned mesh moves its vertices every frame: write them into the buffers it has instead of new ones.
            if (gpu.Version != -1 && !gpu.Empty && !gpu.Expanded && gpu.ShapeVersion == mesh.ShapeVersion) UpdateVertices(gpu, mesh);
            else
            {
                // Frees the old buffers before the entry is overwritten; an entry that was new or
                // empty has none.
                if (gpu.Version != -1 && !gpu.Empty) RL.UnloadMesh(gpu.Mesh);
                gpu.Mesh = Upload(mesh, out gpu.Empty);
                // This has to stay the same test as in Upload, which picks the vertex layout by
                // it.
                gpu.Expanded = mesh.VertexCount > ushort.MaxValue;
                if (gpu.Expanded && !_warnedIndices)
                {
                    _warnedIndices = true;
                    _world.Log.Warning($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices; sent without an index list.");
                }
            }
            gpu.Version = mesh.Version;
            gpu.ShapeVersion = mesh.ShapeVersion;
            // Uploads bind buffers and vertex arrays of their own.
            _meshState = false;
        }
        return gpu;
    }

    private static void UpdateVertices(GpuMesh gpu, EngineMesh mesh)
    {
        // A copy of the struct, but its pointers lead to the same arrays, so the writes below
        // reach the cached mesh. Texture coordinates, colours and indices are left as uploaded.
        var rm = gpu.Mesh;
        // Keeps the loop within both the buffers and the engine's arrays.
        var count = Math.Min(rm.VertexCount, mesh.VertexCount);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (var i = 0; i < count; i++)
        {
            rm.Vertices[i * 3] = v[i].X; rm.Vertices[i * 3 + 1] = v[i].Y; rm.Vertices[i * 3 + 2] = -v[i].Z;
            rm.Normals[i * 3] = n[i].X; rm.Normals[i * 3 + 1] = n[i].Y; rm.Normals[i * 3 + 2] = -n[i].Z;
        }
        // Buffer 0 holds the positions, buffer 2 the normals.
        RL.UpdateMeshBuffer(rm, 0, rm.Vertices, count * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(rm, 2, rm.Normals, count * 3 * sizeof(float), 0);
    }

    /// <summary>Copies a mesh into Raylib's space: z mirrored, v flipped (Raylib's images start at the top), winding reversed.</summary>
    internal static RlMesh Upload(EngineMesh mesh, out bool empty)
    {
        var tris = mesh.Triangles;
        empty = tris.Length == 0;
        var rm = new RlMesh();
        if (empty) return rm;
        // Raylib indices are 16-bit; a bigger mesh is sent as a plain triangle list.
        var expand = mesh.VertexCount > ushort.MaxValue;
        // An expanded mesh repeats shared vertices: 70,000 vertices in 100,000 triangles become
        // 300,000.
        var count = expand ? tris.Length : mesh.VertexCount;
        rm.VertexCount = count;
        rm.TriangleCount = tris.Length / 3;
        // Taken from Raylib's allocator, since UnloadMesh later frees these arrays with the
        // matching call.
        rm.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        rm.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        rm.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
        var colors = mesh.Colors.Length > 0;
        // Without colours the pointer stays null and Raylib uses white for the attribute.
        if (colors) rm.Colors = (byte*)RL.MemAlloc((uint)(count * 4));

        if (expand)
        {
            for (var i = 0; i < tris.Length; i += 3)
            {
                // The second and third corners trade places. Mirroring z turns triangles inside
                // out, and the swap makes their front face the viewer again under backface
                // culling.
                Put(mesh, rm, colors, i, tris[i]);
                Put(mesh, rm, colors, i + 1, tris[i + 2]);
                Put(mesh, rm, colors, i + 2, tris[i + 1]);
            }
        }
        else
        {
            for (var i = 0; i < count; i++) Put(mesh, rm, colors, i, i);
            rm.Indices = (ushort*)RL.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (var i = 0; i < tris.Length; i += 3)
            {
                // The cast loses nothing, since this branch has at most 65,535 vertices and
                // indices end at 65,534.
                rm.Indices[i] = (ushort)tris[i];
                rm.Indices[i + 1] = (ushort)tris[i + 2];
                rm.Indices[i + 2] = (ushort)tris[i + 1];
            }
        }
        RL.UploadMesh(ref rm, mesh.IsDynamic);
        return rm;
    }

    /// <summary>
    /// Writes engine vertex src to place dst. The struct comes by value, but its pointers reach the
    /// caller's arrays, which must be allocated already.
    /// </summary>
    private static void Put(EngineMesh mesh, RlMesh rm, bool colors, int dst, int src)
    {
        var v = mesh.Vertices[src];
        var n = mesh.Normals[src];
        var uv = mesh.Uvs[src];
        rm.Vertices[dst * 3] = v.X; rm.Vertices[dst * 3 + 1] = v.Y; rm.Vertices[dst * 3 + 2] = -v.Z;
        rm.Normals[dst * 3] = n.X; rm.Normals[dst * 3 + 1] = n.Y; rm.Normals[dst * 3 + 2] = -n.Z;
        // A v of 0.25 from the bottom becomes 0.75 from the top.
        rm.TexCoords[dst * 2] = uv.X; rm.TexCoords[dst * 2 + 1] = 1f - uv.Y;
        if (colors)
        {
            var (r, g, b, a) = mesh.Colors[src].ToBytes();
            rm.Colors[dst * 4] = r; rm.Colors[dst * 4 + 1] = g; rm.Colors[dst * 4 + 2] = b; rm.Colors[dst * 4 + 3] = a;
        }
    }

    /// <summary>
    /// Returns the texture's GPU entry at its current version. The first use creates it; later
    /// versions overwrite the pixels in place, which relies on width and height staying as first
    /// uploaded.
    /// </summary>
    private GpuTexture Gpu(EngineTexture tex)
    {
        if (!_textures.TryGetValue(tex, out var gpu))
        {
            gpu = new GpuTexture { Version = -1 };
            _textures[tex] = gpu;
        }
        gpu.LastUsed = _frame;
        if (gpu.Version != tex.Version)
        {
            if (gpu.Version == -1) gpu.Texture = Upload(tex);
            else
            {
                var bytes = Rgba(tex);
                fixed (byte* p = bytes) RL.UpdateTexture(gpu.Texture, p);
            }
            gpu.Version = tex.Version;
            // Uploads bind textures of their own.
            _meshState = false;
        }
        return gpu;
    }

    /// <summary>
    /// Four bytes per pixel in the engine's row order. The array is sized from width and height, so
    /// Pixels may not hold more than their product.
    /// </summary>
    private static byte[] Rgba(EngineTexture tex)
    {
        var bytes = new byte[tex.Width * tex.Height * 4];
        for (var i = 0; i < tex.Pixels.Length; i++)
        {
            var (r, g, b, a) = tex.Pixels[i].ToBytes();
            bytes[i * 4] = r; bytes[i * 4 + 1] = g; bytes[i * 4 + 2] = b; bytes[i * 4 + 3] = a;
        }
        return bytes;
    }

    /// <summary>A new GPU texture of the pixels, filtered and repeating as every surface samples it.</summary>
    internal static Texture2D Upload(EngineTexture tex)
    {
        var bytes = Rgba(tex);
        fixed (byte* p = bytes)
        {
            // Data points at the pinned managed array, so this image must not go to UnloadImage;
            // the pin has to last until the texture is loaded.
            var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(texture, TextureWrap.Repeat);
            return texture;
        }
    }

    /// <summary>
    /// Creates the target at the engine texture's size on first use. TryGetTarget finds it from
    /// then on.
    /// </summary>
    private RenderTexture2D Target(RenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var rt))
        {
            rt = RL.LoadRenderTexture(target.Width, target.Height);
            _targets[target] = rt;
        }
        return rt;
    }

    private void Evict()
    {
        // Keys are gathered first and removed after the walk, so the dictionary does not change
        // while it is enumerated.
        _evict.Clear();
        foreach (var kv in _meshes)
            if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        foreach (var m in _evict)
        {
            var g = _meshes[m];
            // An empty mesh has no buffers to free; just its entry is dropped.
            if (g.Version != -1 && !g.Empty) RL.UnloadMesh(g.Mesh);
            _meshes.Remove(m);
        }
        _evictTextures.Clear();
        foreach (var kv in _textures)
            if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evictTextures.Add(kv.Key);
        foreach (var t in _evictTextures)
        {
            RL.UnloadTexture(_textures[t].Texture);
            _textures.Remove(t);
        }
    }

    /// <summary>Clears only the depth buffer; Raylib clears colour and depth together, so this asks OpenGL directly.</summary>
    private static void ClearDepth()
    {
        // Geometry still in the batch belongs to the depth buffer as it was, so it is drawn before
        // the clear.
        Rlgl.DrawRenderBatchActive();
        if (!s_glLooked)
        {
            // Set before the search, so a failed search is not repeated on every clear.
            s_glLooked = true;
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                {
                    s_glClear = (delegate* unmanaged<uint, void>)fn;
                    break;
                }
            }
        }
        const uint depthBufferBit = 0x00000100;
        // Does nothing if no library was found. OpenGL's clear obeys the depth mask, so the passes
        // that turn depth writes off have to turn them on again before this runs.
        if (s_glClear != null) s_glClear(depthBufferBit);
    }

    /// <summary>
    /// Needs the graphics context still open. Clearing _loaded makes a second call, or a later
    /// DrawFrame, return at once.
    /// </summary>
    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        foreach (var g in _meshes.Values)
            if (g.Version != -1 && !g.Empty) RL.UnloadMesh(g.Mesh);
        _meshes.Clear();
        foreach (var t in _textures.Values) RL.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var rt in _targets.Values) RL.UnloadRenderTexture(rt);
        _targets.Clear();
        _post?.Dispose();
        if (_softDot.Id != 0) RL.UnloadTexture(_softDot);
        if (RL.IsShaderValid(_shader)) RL.UnloadShader(_shader);
    }
}

/// <summary>Debug lines in our space, drawn with Raylib inside a 3D pass.</summary>
internal sealed class RaylibDebugDraw : IDebugDraw
{
    private const int CircleSegments = 24;

    public void Line(Vector3 from, Vector3 to, Color color) =>
        RL.DrawLine3D(RaylibSpace.ToRaylib(from), RaylibSpace.ToRaylib(to), RaylibSpace.ToRaylib(color));

    public void WireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        // Corner signs of -1 and 1 are multiplied by this half size, then rotated, then moved to
        // the centre.
        var h = size * 0.5f;
        Vector3 C(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        for (var i = 0; i < 4; i++)
        {
            // The two low bits of i give the four sign pairs; i = 2 gives (-1, 1). Each pair
            // places one edge along z, y and x, so four rounds draw the box's 12 edges.
            var sx = (i & 1) == 0 ? -1f : 1f;
            var sy = (i & 2) == 0 ? -1f : 1f;
            Line(C(sx, sy, -1), C(sx, sy, 1), color);
            Line(C(sx, -1, sy), C(sx, 1, sy), color);
            Line(C(-1, sx, sy), C(1, sx, sy), color);
        }
    }

    public void WireSphere(Vector3 center, float radius, Color color)
    {
        // Draws three circles around the centre, one in the plane across each world axis.
        for (var axis = 0; axis < 3; axis++)
        {
            var prev = Vector3.Zero;
            // Runs one step past the last segment, back to the starting angle, so 25 points give
            // 24 lines and a closed circle.
            for (var s = 0; s <= CircleSegments; s++)
            {
                // Each step is 15 degrees; s = 6 gives a quarter turn.
                var a = 2f * MathF.PI * s / CircleSegments;
                var (sin, cos) = MathF.SinCos(a);
                var p = axis switch
                {
                    0 => new Vector3(0, cos, sin),
                    1 => new Vector3(cos, 0, sin),
                    _ => new Vector3(cos, sin, 0),
                } * radius + center;
                // The first point has no predecessor, so drawing starts with the second.
                if (s > 0) Line(prev, p, color);
                prev = p;
            }
        }
    }
}
