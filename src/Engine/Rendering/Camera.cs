using System.Numerics;

namespace Velkoran.Engine;

public enum CameraClearFlags
{
    /// <summary>Colour and depth cleared to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Only depth is cleared: the camera draws over what earlier cameras drew.</summary>
    DepthOnly,
    /// <summary>Nothing is cleared.</summary>
    Nothing,
}

/// <summary>
/// Looks along its object's forward (+z) with its object's up. Screen points are in pixels with the origin at the
/// top left, x to the right and y down; their z is the distance in metres in front of the camera. The screen is the
/// target texture when there is one, else <see cref="Application.ScreenSize"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float[] _layerCullDistances = new float[Layers.Count];

    /// <summary>Vertical field of view in degrees, kept within 1 to 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Bit per layer; renderers on layers whose bit is clear are not drawn.</summary>
    public int CullingMask { get; set; } = Layers.AllLayers;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.05f, 0.07f);
    /// <summary>Cameras draw by rising depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }
    /// <summary>When set the camera draws into this texture and not onto the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Raised before this camera draws.</summary>
    public event Action<Camera>? PreRender;

    /// <summary>
    /// Per-layer distances past which renderers are not drawn; 0 means the far clip plane. The array is the camera's
    /// own (32 entries); assigning copies it.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => _layerCullDistances;
        set
        {
            var copy = new float[Layers.Count];
            if (value != null) Array.Copy(value, copy, Math.Min(value.Length, copy.Length));
            _layerCullDistances = copy;
        }
    }

    /// <summary>
    /// How <see cref="LayerCullDistances"/> measure: true from the camera's position in every direction, false along
    /// the view direction only (what lies to the side is kept longer).
    /// </summary>
    public bool LayerCullSpherical { get; set; }

    /// <summary>The enabled camera tagged "MainCamera" (the first one enabled), or null.</summary>
    public static Camera? Main(World world) => RenderRegistry.Of(world).MainCamera;

    public Vector2 PixelSize
    {
        get
        {
            if (TargetTexture != null) return new Vector2(TargetTexture.Width, TargetTexture.Height);
            var s = World.App.ScreenSize;
            return new Vector2(MathF.Max(1f, s.X), MathF.Max(1f, s.Y));
        }
    }

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.X / s.Y;
        }
    }

    /// <summary>The distance past which a renderer on <paramref name="layer"/> is skipped.</summary>
    public float CullDistance(int layer)
    {
        var d = (uint)layer < Layers.Count ? _layerCullDistances[layer] : 0f;
        return d > 0f && d < FarClipPlane ? d : FarClipPlane;
    }

    public bool SeesLayer(int layer) => (uint)layer < Layers.Count && (CullingMask & (1 << layer)) != 0;

    /// <summary>Layer mask and per-layer distance test for something on <paramref name="layer"/> at <paramref name="distance"/>.</summary>
    public bool ShouldDraw(int layer, float distance) => SeesLayer(layer) && distance <= CullDistance(layer);

    /// <summary>World to camera space: x right, y up, z forward (left-handed), in metres.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>A left-handed perspective projection with depth from 0 (near) to 1 (far).</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, Aspect,
            MathF.Max(1e-4f, NearClipPlane), MathF.Max(NearClipPlane + 1e-3f, FarClipPlane));

    /// <summary>A ray from the near plane through a screen pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var x = (2f * screen.X / size.X - 1f) * tanHalf * Aspect;
        var y = (1f - 2f * screen.Y / size.Y) * tanHalf;
        var local = new Vector3(x, y, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(Transform.Position + dir * NearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>
    /// A world point on the screen: x and y in pixels (top-left origin), z its distance in front of the camera;
    /// a negative z means the point is behind the camera and x and y are then meaningless.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var size = PixelSize;
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var z = p.Z;
        if (MathF.Abs(z) < 1e-6f) z = z < 0f ? -1e-6f : 1e-6f;
        var nx = p.X / (z * tanHalf * Aspect);
        var ny = p.Y / (z * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * size.X, (1f - ny) * 0.5f * size.Y, p.Z);
    }

    /// <summary>The world point at a pixel (top-left origin) and <c>screen.Z</c> metres in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = PixelSize;
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var x = (2f * screen.X / size.X - 1f) * tanHalf * Aspect * screen.Z;
        var y = (1f - 2f * screen.Y / size.Y) * tanHalf * screen.Z;
        return Transform.Position + Vector3.Transform(new Vector3(x, y, screen.Z), Transform.Rotation);
    }

    internal void RaisePreRender() => PreRender?.Invoke(this);

    /// <summary>Called by a host just before the camera draws: the camera's event, then the registry's.</summary>
    public void NotifyBeforeRender()
    {
        RaisePreRender();
        RenderRegistry.Of(World).RaiseBeforeRender(this);
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    protected internal override void OnCloned(Component source)
    {
        _layerCullDistances = (float[])((Camera)source)._layerCullDistances.Clone();
        PreRender = null;
    }
}
