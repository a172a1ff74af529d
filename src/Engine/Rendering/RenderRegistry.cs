namespace Velkoran.Engine;

/// <summary>
/// The live cameras, renderers and lights of a world, kept by the components themselves as they are enabled and
/// disabled, so a host draws a frame without searching the scene or allocating.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Terrain> _terrains = new();

    public static RenderRegistry Of(World world) => world.Service(_ => new RenderRegistry());

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    /// <summary>The scene's active terrain: the first enabled one, or null.</summary>
    public Terrain? ActiveTerrain => _terrains.Count > 0 ? _terrains[0] : null;

    /// <summary>Raised before each camera draws; the camera's own event fires first.</summary>
    public event Action<Camera>? BeforeCameraRender;

    /// <summary>The first live camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
                if (_cameras[i].GameObject.CompareTag(Camera.MainCameraTag)) return _cameras[i];
            return null;
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the live cameras by rising depth (ties keep the enable order). Reuses the
    /// list, so a host calls it every frame without allocating.
    /// </summary>
    public void CamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = into.Count;
            into.Add(c);
            while (j > 0 && into[j - 1].Depth > c.Depth)
            {
                into[j] = into[j - 1];
                j--;
            }
            into[j] = c;
        }
    }

    /// <summary>The light that plays the sun: <see cref="RenderSettings.Sun"/> when live, else the first live directional light.</summary>
    public Light? Sun(RenderSettings settings)
    {
        var s = settings.Sun;
        if (s != null && s.IsAlive && s.IsActiveAndEnabled && s.Type == LightType.Directional) return s;
        for (var i = 0; i < _lights.Count; i++)
            if (_lights[i].Type == LightType.Directional) return _lights[i];
        return null;
    }

    internal void RaiseBeforeRender(Camera camera) => BeforeCameraRender?.Invoke(camera);

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(MeshRenderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleSystem p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
    internal void Add(Terrain t) { if (!_terrains.Contains(t)) _terrains.Add(t); }
    internal void Remove(Terrain t) => _terrains.Remove(t);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Global look of a world: fog and ambient light. Scenes set what they need when they are built.</summary>
public sealed class RenderSettings
{
    public static RenderSettings Of(World world) => world.Service(_ => new RenderSettings());

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    /// <summary>For the exponential modes.</summary>
    public float FogDensity { get; set; } = 0.01f;
    /// <summary>For the linear mode: distances from the camera where fog starts and where it is whole.</summary>
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);
    /// <summary>The directional light that lights the scene; when unset the first live directional light is used.</summary>
    public Light? Sun { get; set; }

    /// <summary>How much of the surface colour is kept at a distance (1 none fogged, 0 all fog), as the shader does it.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        distance = MathF.Max(0f, distance);
        float f;
        switch (FogMode)
        {
            case FogMode.Linear:
                var span = FogEndDistance - FogStartDistance;
                f = MathF.Abs(span) < 1e-6f ? (distance < FogEndDistance ? 1f : 0f) : (FogEndDistance - distance) / span;
                break;
            case FogMode.Exponential:
                f = MathF.Exp(-FogDensity * distance);
                break;
            default:
                var d = FogDensity * distance;
                f = MathF.Exp(-d * d);
                break;
        }
        return Math.Clamp(f, 0f, 1f);
    }

    /// <summary>Back to the defaults (no fog, grey ambient, no sun chosen).</summary>
    public void Reset()
    {
        var d = new RenderSettings();
        Fog = d.Fog; FogMode = d.FogMode; FogColor = d.FogColor; FogDensity = d.FogDensity;
        FogStartDistance = d.FogStartDistance; FogEndDistance = d.FogEndDistance; AmbientLight = d.AmbientLight; Sun = null;
    }
}
