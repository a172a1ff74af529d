using System.Numerics;
using Velkoran.Engine;

/// <summary>
/// A fan of sunlight sheets hung from the water surface above the camera, shown while the camera is under water. The
/// sheets follow the sun's direction (never flatter than a fall of 0.15) and turn their faces to the camera; the mesh
/// is rebuilt only when the light, the side or a size changes.
/// </summary>
public class UnderwaterLightShafts : Component
{
    public const string MeshName = "LightShafts";

    public Material? material;
    public Light? sun;
    public int planeCount = 3;
    public float width = 110f;
    public float length = 60f;
    public float spreadAngle = 24f;
    public float waterLevel = -0.6f;
    public float enterDepth = 0.05f;

    private MeshRenderer? _mr;
    private Vector3[] _verts = Array.Empty<Vector3>();
    private Vector3[] _norms = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int[] _tris = Array.Empty<int>();
    private Vector3 _builtRay, _builtSide;
    private int _builtPlanes;
    private float _builtW, _builtL, _builtSpread;
    private bool _visible;
    private bool _levelTaken;

    /// <summary>How many times the sheets were built, for tests and the benchmark.</summary>
    public int BuildCount { get; private set; }
    public Mesh? Mesh => _mr?.Mesh;

    protected override void OnEnable()
    {
        _mr = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _mr.CastShadows = false;
        if (material != null) _mr.Material = material;
        _visible = _mr.Enabled;
        if (sun == null) sun = RenderRegistry.Of(World).Sun(RenderSettings.Of(World));
        TakeLevel();
        _builtSide = Vector3.Zero;
    }

    /// <summary>Copies the scene's water level; a water object made after this one is picked up at the first frame.</summary>
    private void TakeLevel()
    {
        if (_levelTaken || float.IsNegativeInfinity(UnderwaterEffect.Level) || float.IsNaN(UnderwaterEffect.Level)) return;
        waterLevel = UnderwaterEffect.Level;
        _levelTaken = true;
    }

    protected override void LateUpdate()
    {
        TakeLevel();
        var cam = UnderwaterEffect.ActiveCamera(World);
        if (cam == null || _mr == null || !_mr.IsAlive) return;
        if (_mr.Material != material) _mr.Material = material;
        var cp = cam.Transform.Position;
        var visible = cp.Y < waterLevel - enterDepth;
        if (visible != _visible)
        {
            _visible = visible;
            _mr.Enabled = visible;
        }
        if (!visible) return;

        Transform.SetPositionAndRotation(new Vector3(cp.X, waterLevel, cp.Z), Quaternion.Identity);
        Transform.LocalScale = Vector3.One;
        var ray = RayDir();
        var side = Vector3.Cross(ray, cp - Transform.Position);
        side.Y = 0f;
        if (side.LengthSquared() < 1e-4f) side = MathUtil.Right;
        side = Normalised(side);
        Rebuild(ray, side);
        if (material != null && !UnderwaterEffect.Approximately(material.GetFloat("_WaterLevel", float.NaN), waterLevel))
            material.SetFloat("_WaterLevel", waterLevel);
    }

    /// <summary>The way the light travels: the sun's forward falling at least 0.15, or a fixed slant without a sun.</summary>
    public Vector3 RayDir()
    {
        var s = sun != null && sun.IsAlive ? sun.Transform.Forward : new Vector3(-0.25f, -0.8f, -0.55f);
        if (sun != null && sun.IsAlive) s.Y = MathF.Min(s.Y, -0.15f);
        return Normalised(s);
    }

    private static Vector3 Normalised(Vector3 v) => v.Length() > 1e-5f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>Builds the sheets for a ray and a side vector, unless the last build still fits them.</summary>
    public void Rebuild(Vector3 ray, Vector3 side)
    {
        var mesh = _mr?.Mesh;
        if (_builtPlanes == planeCount && UnderwaterEffect.Approximately(width, _builtW) && UnderwaterEffect.Approximately(length, _builtL)
            && UnderwaterEffect.Approximately(spreadAngle, _builtSpread) && Vector3.Dot(ray, _builtRay) > 0.9999f
            && Vector3.Dot(side, _builtSide) > 0.9996f && mesh != null)
            return;
        _builtPlanes = planeCount;
        _builtW = width;
        _builtL = length;
        _builtSpread = spreadAngle;
        _builtRay = ray;
        _builtSide = side;
        var n = Math.Max(planeCount, 1);
        if (_verts.Length != 4 * n)
        {
            _verts = new Vector3[4 * n];
            _norms = new Vector3[4 * n];
            _uvs = new Vector2[4 * n];
            _tris = new int[6 * n];
        }
        for (var i = 0; i < n; i++)
        {
            // Float division: with three sheets the turns are -1, 0 and 1 times the spread.
            var t = planeCount < 2 ? 0f : (float)i / (planeCount - 1) * 2f - 1f;
            var s = Vector3.Transform(side, MathUtil.Euler(0f, t * spreadAngle, 0f));
            var half = s * (width * 0.5f);
            var far = ray * length;
            var k = 4 * i;
            _verts[k] = -half;
            _verts[k + 1] = half;
            _verts[k + 2] = far - half;
            _verts[k + 3] = far + half;
            _uvs[k] = new Vector2(0f, 0f);
            _uvs[k + 1] = new Vector2(1f, 0f);
            _uvs[k + 2] = new Vector2(0f, 1f);
            _uvs[k + 3] = new Vector2(1f, 1f);
            var normal = Normalised(Vector3.Cross(s, ray));
            for (var j = 0; j < 4; j++) _norms[k + j] = normal;
            var q = 6 * i;
            _tris[q] = k; _tris[q + 1] = k + 2; _tris[q + 2] = k + 1;
            _tris[q + 3] = k + 1; _tris[q + 4] = k + 2; _tris[q + 5] = k + 3;
        }
        if (mesh == null || mesh.Name != MeshName)
        {
            mesh = new Mesh(MeshName);
            mesh.MarkDynamic();
            if (_mr != null) _mr.Mesh = mesh;
        }
        mesh.Clear();
        mesh.Set(_verts, _tris, _norms, _uvs);
        BuildCount++;
    }
}
